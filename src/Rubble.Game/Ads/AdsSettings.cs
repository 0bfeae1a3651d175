namespace Rubble.Game;

/// <summary>
/// The ad layer's settings, read from Settings/ads.json: the key, the unit id of each format and the local ad
/// service's fill rate, load latency, countdowns and failure codes. The preferences "LocalAds.fillRate",
/// "LocalAds.loadLatency", "LocalAds.interSeconds", "LocalAds.rewardSeconds" (floats), "LocalAds.loadFailCode"
/// and "LocalAds.displayFailCode" (ints) override the local values.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "Settings/ads.json";
    public const string PrefPrefix = "LocalAds.";

    public string sdkKey = "";
    public string bannerAdUnitID = "", adUnitIdInter = "", adUnitIdReward = "", appOpenId = "";
    public LocalAdSettings local = new();

    private static AdsSettings? s_file;

    /// <summary>The settings file (read once); none gives empty ids and the service's defaults.</summary>
    public static AdsSettings File => s_file ??= GameContent.Exists(FileName) ? GameContent.LoadJson<AdsSettings>(FileName) : new AdsSettings();

    /// <summary>The local service's settings: the file's, then the preference overrides.</summary>
    public static LocalAdSettings Local()
    {
        var f = File.local;
        return new LocalAdSettings
        {
            fillRate = Math.Clamp(PlayerPrefs.GetFloat(PrefPrefix + "fillRate", f.fillRate), 0f, 1f),
            loadLatency = MathF.Max(0f, PlayerPrefs.GetFloat(PrefPrefix + "loadLatency", f.loadLatency)),
            interSeconds = MathF.Max(0f, PlayerPrefs.GetFloat(PrefPrefix + "interSeconds", f.interSeconds)),
            rewardSeconds = MathF.Max(0f, PlayerPrefs.GetFloat(PrefPrefix + "rewardSeconds", f.rewardSeconds)),
            loadFailCode = PlayerPrefs.GetInt(PrefPrefix + "loadFailCode", f.loadFailCode),
            displayFailCode = PlayerPrefs.GetInt(PrefPrefix + "displayFailCode", f.displayFailCode),
        };
    }
}
