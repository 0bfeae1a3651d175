namespace Rubble.Game.Tests;

/// <summary>A headless engine for one test, with the debug log captured.</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public List<(LogLevel level, string text)> Log { get; } = new();
    private readonly Action<LogLevel, string> _sink;

    private static readonly List<string> s_folders = new();

    /// <summary>A fresh temporary data folder for one test (kept across the engines of that test, which may restart
    /// the game on it; removed at the end of the test run by <see cref="TestRun"/>).</summary>
    public static string NewDataDir()
    {
        var dir = Directory.CreateTempSubdirectory("rubble-test-").FullName;
        lock (s_folders) s_folders.Add(dir);
        return dir;
    }

    // The runner ends the test process moments after the last test, too soon to delete folder after folder here:
    // on Unix-like systems a separate "rm" does it, and outlives this process if it has to.
    internal static void RemoveFolders()
    {
        string[] dirs;
        lock (s_folders)
        {
            dirs = s_folders.Where(Directory.Exists).ToArray();
            s_folders.Clear();
        }
        if (dirs.Length == 0) return;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                var psi = new System.Diagnostics.ProcessStartInfo("rm") { UseShellExecute = false };
                psi.ArgumentList.Add("-rf");
                psi.ArgumentList.Add("--");
                foreach (var d in dirs) psi.ArgumentList.Add(d);
                System.Diagnostics.Process.Start(psi)?.Dispose();
                return;
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
        foreach (var dir in dirs)
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception) { } // whatever stops one folder, the others still go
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

    /// <summary>A file of the repository (the shipped scenarios, say), found above the test's build folder.</summary>
    public static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rubble.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("The repository root (Rubble.slnx) is not above the test folder.");
    }

    /// <summary>A test's player answered the first-run consent form on an earlier run, so it does not cover the game;
    /// a test of the form sets this (after making the host, before the first frame): the player never answered.</summary>
    public static bool NeverAnsweredConsent;

    private static readonly Action<GameObject> s_consentAnswered = go => go.AddComponent<AnsweredConsent>();

    // Writes the answer when the persistent objects start (not when they are made: a first run's seeded keys come first).
    private sealed class AnsweredConsent : MonoBehaviour
    {
        protected override void Start()
        {
            if (!NeverAnsweredConsent && !PlayerPrefs.HasKey(LocalConsent.ChoiceKey)) PlayerPrefs.SetInt(LocalConsent.ChoiceKey, (int)ConsentChoice.Agreed);
        }
    }

    /// <summary>Every engine made from here on plays as a player who answered the consent form (unless a test sets
    /// <see cref="NeverAnsweredConsent"/>). A test that makes its own <see cref="HeadlessHost"/> calls this first:
    /// whether an earlier test did it depends on the order the runner picks.</summary>
    public static void ConsentAnswered()
    {
        NeverAnsweredConsent = false;
        if (!GameBootstrap.PersistentParts.Contains(s_consentAnswered)) GameBootstrap.PersistentParts.Insert(0, s_consentAnswered);
    }

    public TestHost(int seed = 1, string? dataDir = null, int width = 1280, int height = 720)
    {
        GameEngine.TryCurrent?.Dispose();
        ConsentAnswered();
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
