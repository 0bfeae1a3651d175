using System.Text;
using System.Text.Json;

namespace Rubble.Game;

/// <summary>
/// The analytics service of the desktop game: every event is one JSON line (game time, frame, wall-clock time,
/// name) in <see cref="FileName"/> of the data folder, and is handed to <see cref="TavrinBridge.EventObserver"/> (the
/// scenario trace). The lines are queued and written off the main thread by the engine's <see cref="LineAppender"/>
/// (flushed when the engine shuts down). A file that cannot be written is reported once in the log and the game goes
/// on; the observer still sees every event.
/// </summary>
public static class LocalAnalytics
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions s_json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Where the events of the running engine go (null without an engine).</summary>
    public static string? FilePath =>
        GameEngine.TryCurrent is { } e ? Path.Combine(DataPaths.Resolve(e.Options.DataDirectory), FileName) : null;

    public static void Log(string name)
    {
        Append(name);
        TavrinBridge.EventObserver?.Invoke(name);
    }

    /// <summary>Waits until every event logged so far is in the file.</summary>
    public static void Flush()
    {
        if (GameEngine.TryCurrent is { } e) e.GetSystem<LineAppender>()?.Flush();
    }

    private static void Append(string name)
    {
        var path = FilePath;
        if (path == null) return;
        var engine = GameEngine.Current;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, s_json))
        {
            w.WriteStartObject();
            w.WriteNumber("t", Math.Round(engine.Clock.time, 4));
            w.WriteNumber("frame", engine.Clock.frameCount);
            w.WriteString("time", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteEndObject();
        }
        LineAppender.Of(engine).Append(path, Encoding.UTF8.GetString(buffer.WrittenSpan), ReportFailure(path));
    }

    private static Action<string> ReportFailure(string path) => s_report.GetOrAdd(path, p => message =>
        Debug.LogWarning($"Analytics events cannot be written to {p} ({message}); the game goes on without them."));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Action<string>> s_report = new();
}
