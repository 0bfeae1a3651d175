namespace Rubble.Game.Tests;

/// <summary>A headless engine for one test, with the debug log captured.</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public List<(LogLevel level, string text)> Log { get; } = new();
    private readonly Action<LogLevel, string> _sink;

    private static readonly List<string> s_folders = new();

    static TestHost()
    {
        // The folders outlive the engines of their test (a test restarts the game on one folder); they go when
        // the test run ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveFolders();
    }

    /// <summary>A fresh temporary data folder for one test (kept across the engines of that test, removed at the
    /// end of the test run).</summary>
    public static string NewDataDir()
    {
        var dir = Directory.CreateTempSubdirectory("rubble-test-").FullName;
        lock (s_folders) s_folders.Add(dir);
        return dir;
    }

    private static void RemoveFolders()
    {
        lock (s_folders)
        {
            foreach (var dir in s_folders)
            {
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            s_folders.Clear();
        }
    }

    /// <summary>An engine with the game's resources and scenes registered (nothing loaded yet).</summary>
    public static TestHost Game(string? dataDir = null, int seed = 1)
    {
        var h = new TestHost(seed, dataDir ?? NewDataDir());
        GameInstaller.Install(h.Engine);
        return h;
    }

    public string DataDir => Engine.Options.DataDirectory ?? "";

    public TestHost(int seed = 1, string? dataDir = null, int width = 1280, int height = 720)
    {
        GameEngine.TryCurrent?.Dispose();
        // Never the player's own data folder: a fresh temporary one unless the test gives one.
        Host = new HeadlessHost(new EngineOptions { Headless = true, Seed = seed, DataDirectory = dataDir ?? NewDataDir(), ScreenWidth = width, ScreenHeight = height });
        _sink = (l, t) => { lock (Log) Log.Add((l, t)); };
        Debug.AddSink(_sink);
    }

    public void Step(int frames = 1) => Host.Run(frames);

    public IEnumerable<string> Lines(LogLevel level) { lock (Log) return Log.Where(l => l.level == level).Select(l => l.text).ToList(); }

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        Host.Dispose();
    }
}
