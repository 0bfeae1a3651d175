using Rubble.Engine;

namespace Rubble;

/// <summary>Starts the game in the host the settings ask for.</summary>
public static class GameLauncher
{
    public static int Run(LaunchSettings s)
    {
        if (s.ReplayCheck != null) return ReplayCheckCommand.Run(s);
        if (s.Record != null && (s.Headless || s.Scenario != null))
        {
            Console.Error.WriteLine("--record records a game played in the window: drop --headless and --scenario.");
            return 2;
        }
        if (s.Scenario != null) return ScenarioCommand.Run(s);
        using var log = LogFile.Open(s.DataDir, s.Verbose);
        if (!s.Headless) return RecordingLauncher.Run(s);
        if (s.Screenshot != null) { Console.Error.WriteLine(WindowedLauncher.ScreenshotNeedsWindow); return 2; }
        using var host = new HeadlessHost(new EngineOptions { Headless = true, Seed = s.Seed, ScreenWidth = s.Width, ScreenHeight = s.Height, DataDirectory = s.DataDir });
        QuitSignals.Forward(host.Engine);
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
        QuitSignals.Forward(engine);
        InstallContent(engine);
        if (engine.Scenes.BuildCount > 0) engine.Scenes.LoadImmediately(0);
    }

    /// <summary>Runs every installer without loading a scene (the scenario runner picks the first scene itself).</summary>
    public static void InstallContent(GameEngine engine)
    {
        QuitSignals.Forward(engine);
        foreach (var i in Installers) i(engine);
        // Every installer has registered its templates: each item's template paths must now be there.
        engine.Resources.Load<Rubble.Game.ArsenalItems>(Rubble.Game.ArsenalItems.ResourcePath).CheckTemplates(engine.Resources);
    }
}

/// <summary>
/// The run's hold on its data folder: the folder's lock (one game per folder), then the debug log file
/// "rubble.log" in it (the previous run's kept as "rubble.log.1"; links planted at either name are replaced, never
/// followed) and stdout with --verbose. A folder another game holds ends the command with one line; a folder
/// that cannot be written is said in one line and the game runs without saving (or, when the command needs the
/// folder, ends too).
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly DataFolderLock? _lock;
    private readonly Action<LogLevel, string> _sink;
    private readonly object _gate = new();

    /// <summary>False when the data folder cannot be written: nothing of this run will be saved.</summary>
    public bool Writable { get; }

    private LogFile(string dataDir, bool verbose, bool requireWritable)
    {
        switch (DataFolderLock.TryAcquire(dataDir, out _lock, out var problem))
        {
            case DataFolderLock.Outcome.InUse:
                throw new CliExit(CliExit.Failed, problem);
            case DataFolderLock.Outcome.NotWritable when requireWritable:
                throw new CliExit(CliExit.Failed, problem);
            case DataFolderLock.Outcome.NotWritable:
                Console.Error.WriteLine(problem + " The game runs, but nothing will be saved.");
                break;
        }
        Writable = _lock != null;
        if (Writable)
        {
            try
            {
                var path = Path.Combine(dataDir, "rubble.log");
                var previous = path + ".1";
                RemoveLink(path);
                RemoveLink(previous);
                // Keep the previous run's log beside the new one: it is the one a player sends after a crash.
                if (File.Exists(path)) File.Move(path, previous, overwrite: true);
                _writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot write the log file in {dataDir}: {e.Message}");
            }
        }
        _sink = (level, text) =>
        {
            var line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}";
            lock (_gate) _writer?.WriteLine(line);
            if (verbose) Console.WriteLine(line);
        };
        Debug.AddSink(_sink);
    }

    private static void RemoveLink(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) info.Delete();
    }

    public static LogFile Open(string dataDir, bool verbose, bool requireWritable = false) => new(dataDir, verbose, requireWritable);

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        lock (_gate) _writer?.Dispose();
        _lock?.Dispose();
    }
}
