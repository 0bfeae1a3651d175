using System.Text;
using System.Text.Json;

namespace Rubble.Game;

/// <summary>
/// The analytics service of the desktop game: every event is appended as one JSON line (game time, frame,
/// wall-clock time, name) to <see cref="FileName"/> in the data folder, and handed to
/// <see cref="TavrinBridge.EventObserver"/> (the scenario trace). A file that cannot be written is reported once
/// in the log and the game goes on; the observer still sees every event.
/// </summary>
public static class LocalAnalytics
{
    public const string FileName = "analytics.jsonl";

    private static string? s_failedPath;
    private static readonly object s_lock = new();

    /// <summary>Where the events of the running engine go (null without an engine).</summary>
    public static string? FilePath =>
        GameEngine.TryCurrent is { } e ? Path.Combine(DataPaths.Resolve(e.Options.DataDirectory), FileName) : null;

    public static void Log(string name)
    {
        Append(name);
        TavrinBridge.EventObserver?.Invoke(name);
    }

    private static void Append(string name)
    {
        var path = FilePath;
        if (path == null) return;
        var engine = GameEngine.Current;
        var line = new StringBuilder(96);
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteNumber("t", Math.Round(engine.Clock.time, 4));
                w.WriteNumber("frame", engine.Clock.frameCount);
                w.WriteString("time", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("event", name);
                w.WriteEndObject();
            }
            line.Append(Encoding.UTF8.GetString(ms.ToArray())).Append('\n');
        }
        lock (s_lock)
        {
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.AppendAllText(path, line.ToString(), new UTF8Encoding(false));
                if (s_failedPath == path) s_failedPath = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (s_failedPath == path) return;
                s_failedPath = path;
                Debug.LogWarning($"Analytics events cannot be written to {path} ({e.Message}); the game goes on without them.");
            }
        }
    }
}
