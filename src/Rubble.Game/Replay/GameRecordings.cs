using System.Globalization;

namespace Rubble.Game;

/// <summary>
/// The "record every game" setting and the folder it records into: "recordings" in the data folder, one file per
/// game named by its start ("game-20261226-001500.json"), the newest <see cref="Keep"/> kept.
/// </summary>
public static class GameRecordings
{
    public const string Folder = "recordings";
    public const int Keep = 20;

    /// <summary>Whether the setting is on in the data folder's preferences (read before the game starts).</summary>
    public static bool Enabled(string dataDir)
    {
        var path = Path.Combine(dataDir, PreferenceStore.DefaultFileName);
        if (!File.Exists(path)) return false;
        try { return new PreferenceStore(path).GetInt(DesktopSettings.RecordGamesKey, 0) != 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static string NewFile(string dataDir) =>
        Path.Combine(dataDir, Folder, "game-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".json");

    /// <summary>Removes the oldest recordings beyond <see cref="Keep"/>.</summary>
    public static void Prune(string dataDir)
    {
        var dir = Path.Combine(dataDir, Folder);
        if (!Directory.Exists(dir)) return;
        foreach (var old in Directory.GetFiles(dir, "game-*.json").OrderByDescending(f => f, StringComparer.Ordinal).Skip(Keep))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
