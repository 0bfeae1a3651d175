using System.Text;
using System.Text.Json;

namespace Rubble.Game;

/// <summary>
/// The ad-revenue tracker of the desktop game: every paid impression is logged as the analytics event
/// "ad_impression" and appended as one JSON line to <see cref="FileName"/> in the data folder (written off the main thread by
/// the engine's <see cref="LineAppender"/>). A file that cannot be written is reported once in the log and the game goes on.
/// </summary>
public static class AdRevenue
{
    public const string FileName = "ad_revenue.jsonl";
    public const string Platform = "Rubble House Ads";

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Action<string>> s_report = new();

    public static string? FilePath =>
        GameEngine.TryCurrent is { } e ? Path.Combine(DataPaths.Resolve(e.Options.DataDirectory), FileName) : null;

    public static void Report(AdImpression imp)
    {
        TavrinBridge.LogEvent("ad_impression");
        var path = FilePath;
        if (path == null) return;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("ad_platform", Platform);
            w.WriteString("source", "local");
            w.WriteString("ad_source", imp.NetworkName);
            w.WriteString("ad_unit_name", imp.AdUnitIdentifier);
            w.WriteString("ad_format", imp.Format);
            w.WriteString("placement", imp.Placement);
            w.WriteNumber("value", imp.Revenue);
            w.WriteString("currency", "USD");
            w.WriteEndObject();
        }
        LineAppender.Of(GameEngine.Current).Append(path, Encoding.UTF8.GetString(ms.ToArray()), s_report.GetOrAdd(path, p => message =>
            Debug.LogWarning($"Ad revenue cannot be written to {p} ({message}); the game goes on without it.")));
    }
}
