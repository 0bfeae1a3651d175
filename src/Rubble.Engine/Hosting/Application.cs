namespace Rubble.Engine;

/// <summary>Application-level queries and settings.</summary>
public static class Application
{
    public static int targetFrameRate { get => GameEngine.Current.Clock.targetFrameRate; set => GameEngine.Current.Clock.targetFrameRate = value; }
    public static bool isHeadless => GameEngine.Current.IsHeadless;
    public static string persistentDataPath => DataPaths.Resolve(GameEngine.Current.Options.DataDirectory);
    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    public static void Quit() => GameEngine.Current.RequestQuit();

    /// <summary>Hosts decide what opening a link means (the window opens the browser through
    /// <see cref="DesktopUrlOpener"/>; headless only logs it).</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Opens a web link: only a plain https address (<see cref="DesktopUrlOpener.IsSafe"/>) goes to the host.</summary>
    public static void OpenURL(string url)
    {
        if (!DesktopUrlOpener.IsSafe(url))
        {
            Debug.LogWarning("Open URL refused: not a plain https address.");
            return;
        }
        Debug.Log($"Open URL: {url}");
        UrlOpener?.Invoke(url);
    }
}

/// <summary>The screen (window, or the headless host's virtual screen) in pixels.</summary>
public static class Screen
{
    public static int width => GameEngine.Current.ScreenWidth;
    public static int height => GameEngine.Current.ScreenHeight;
}

/// <summary>Where the game keeps preferences, saves and logs.</summary>
public static class DataPaths
{
    /// <summary>An explicit folder, else RUBBLE_DATA_DIR, else $XDG_DATA_HOME/rubble, else ~/.local/share/rubble.</summary>
    public static string Resolve(string? explicitDir)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        var env = Environment.GetEnvironmentVariable("RUBBLE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "rubble");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "rubble");
    }
}
