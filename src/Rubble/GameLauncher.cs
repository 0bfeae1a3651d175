using Rubble.Engine;

namespace Rubble;

/// <summary>Starts the game in the host the settings ask for.</summary>
public static class GameLauncher
{
    public static int Run(LaunchSettings s)
    {
        if (s.Scenario != null) return ScenarioCommand.Run(s);
        using var log = LogFile.Open(s.DataDir, s.Verbose);
        if (!s.Headless) return WindowedLauncher.Run(s, GameSetup.Install);
        if (s.Screenshot != null) { Console.Error.WriteLine(WindowedLauncher.ScreenshotNeedsWindow); return 2; }
        using var host = new HeadlessHost(new EngineOptions { Headless = true, Seed = s.Seed, ScreenWidth = s.Width, ScreenHeight = s.Height, DataDirectory = s.DataDir });
        GameSetup.Install(host.Engine);
        int frames = s.Frames;
        if (frames > 0) host.Run(frames);
        else while (!host.Engine.QuitRequested) host.Step();
        Debug.Log($"Headless run ended after {host.Engine.Clock.frameCount} frames.");
        return 0;
    }
}

/// <summary>Hooks the game's content and scenes into a fresh engine.</summary>
public static partial class GameSetup
{
    public static readonly List<Action<GameEngine>> Installers = new() { Rubble.Game.GameInstaller.Install, Rubble.Game.ArsenalInstaller.Install,
        Rubble.Game.CameraInstaller.Install, Rubble.Game.AudioInstaller.Install, Rubble.Game.CharacterInstaller.Install, GameShaders.Install };

    public static void Install(GameEngine engine)
    {
        InstallContent(engine);
        if (engine.Scenes.BuildCount > 0) engine.Scenes.LoadImmediately(0);
    }

    /// <summary>Runs every installer without loading a scene (the scenario runner picks the first scene itself).</summary>
    public static void InstallContent(GameEngine engine)
    {
        foreach (var i in Installers) i(engine);
        // Every installer has registered its templates: each item's template paths must now be there.
        engine.Resources.Load<Rubble.Game.ArsenalItems>(Rubble.Game.ArsenalItems.ResourcePath).CheckTemplates(engine.Resources);
    }
}

/// <summary>The debug log file in the data folder (and stdout with --verbose).</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly Action<LogLevel, string> _sink;
    private readonly object _lock = new();

    private LogFile(string dataDir, bool verbose)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, "rubble.log");
            // Keep the previous run's log beside the new one: it is the one a player sends after a crash.
            if (File.Exists(path)) File.Copy(path, path + ".1", overwrite: true);
            _writer = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Cannot write the log file in {dataDir}: {e.Message}");
        }
        _sink = (level, text) =>
        {
            var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}";
            lock (_lock) _writer?.WriteLine(line);
            if (verbose) Console.WriteLine(line);
        };
        Debug.AddSink(_sink);
    }

    public static LogFile Open(string dataDir, bool verbose) => new(dataDir, verbose);

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        lock (_lock) _writer?.Dispose();
    }
}
