using System.Globalization;

namespace Rubble.Game;

/// <summary>
/// Pictures of the game (F12, in photo mode or not): a PNG named by the date and time ("Rubble_2026-12-26_00-19-39.png",
/// "_2" and on for more in one second) in $XDG_PICTURES_DIR/Rubble, else ~/Pictures/Rubble, else the data folder
/// (the first of these that can be made), then a short "已保存" ("Saved") toast.
/// </summary>
public static class Screenshots
{
    public const string FilePrefix = "Rubble_";

    /// <summary>The folders tried in order.</summary>
    public static IEnumerable<string> Folders(string dataDir)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) yield return Path.Combine(xdg, "Rubble");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) yield return Path.Combine(home, "Pictures", "Rubble");
        if (!string.IsNullOrEmpty(dataDir)) yield return dataDir;
    }

    /// <summary>The first folder that exists or can be made; null when none can.</summary>
    public static string? Folder(string dataDir)
    {
        foreach (var f in Folders(dataDir))
        {
            try
            {
                Directory.CreateDirectory(f);
                return f;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { }
        }
        return null;
    }

    /// <summary>A free file name in <paramref name="folder"/> for a picture taken at <paramref name="when"/>.</summary>
    public static string FileFor(string folder, DateTime when)
    {
        var stem = FilePrefix + when.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    /// <summary>Takes a picture of the next frame; <paramref name="done"/> gets the file, or null and the problem.</summary>
    public static void Take(Action<string?, string?> done)
    {
        var folder = Folder(GameEngine.Current.Options.DataDirectory ?? "");
        if (folder == null) { done(null, "no folder for pictures can be made"); return; }
        var path = FileFor(folder, DateTime.Now);
        ScreenCapture.CaptureScreenshot(path, problem =>
        {
            if (problem == null) Debug.Log($"Picture saved to {path}.");
            else Debug.LogWarning($"The picture {path} was not saved: {problem}");
            done(problem == null ? path : null, problem);
        });
    }
}
