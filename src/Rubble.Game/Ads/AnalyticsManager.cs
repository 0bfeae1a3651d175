using System.Globalization;

namespace Rubble.Game;

/// <summary>Whether the analytics service can run, as its start-up check reports.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableOther }

/// <summary>
/// The wrapper around the analytics and remote-configuration services: logs game events, and when it starts fetches
/// the remote values and copies them into the preference store, where the ad pacing and the rate prompt read them.
/// Each remote value is read on its own: one that is missing or malformed keeps the value stored before (or its
/// default), and the pause between interstitials never drops below <see cref="PublisherSettings.minTimeShowAds"/>.
/// </summary>
public sealed class AnalyticsManager : MonoBehaviour
{
    /// <summary>The analytics service's own event when it has started.</summary>
    public const string AppOpenEvent = "app_open";
    public const float PromotionSizeOfScreenWidth = 0.15f;

    /// <summary>The keys in the order <see cref="GetData"/> reads them.</summary>
    public static readonly string[] RemoteKeys =
    {
        "game_rate_dialog", "game_time_show_ad", "spam_ads_time_check", "spam_ads_editor_time_check",
        "inter_spam_type", "save_map_rewarded", "crosspromotion_url_game", "image_url_game",
    };

    public DependencyStatus dependencyStatus = DependencyStatus.Available;
    /// <summary>Where remote values are read; the engine's local service when none is set.</summary>
    [RuntimeState] public IRemoteConfig? remoteConfig;
    [RuntimeState] private Task? _fetch;

    /// <summary>The rate prompt's variant: 1 offers coins for rating.</summary>
    public static int RateType { get => PlayerPrefs.GetInt("RateType", 0); set => PlayerPrefs.SetInt("RateType", value); }

    private LocalRemoteConfig Local => LocalRemoteConfig.Of(GameEngine.Current);
    private IRemoteConfig Config => remoteConfig ??= Local;

    protected override void Start()
    {
        // The local service needs nothing installed: the check always finds it available.
        Local.Settings = PublisherSettings.LocalRemoteConfig();
        if (dependencyStatus == DependencyStatus.Available)
        {
            LogGameEvent(AppOpenEvent);
            _fetch = FetchDataAsync();
        }
        else Debug.LogError($"Could not resolve all analytics dependencies: {dependencyStatus}");
    }

    /// <summary>Logs an event without parameters.</summary>
    public void LogGameEvent(string name) => LocalAnalytics.Log(name);

    /// <summary>A remote value as text ("" when it has none).</summary>
    public string GetConfigData(string name) => Config.GetValue(name).text ?? "";

    /// <summary>Fetches the remote values (cache lifetime zero) and continues with <see cref="FetchComplete"/> on the main thread.</summary>
    public async Task FetchDataAsync()
    {
        Debug.Log("Fetching data...");
        var fetch = Local.FetchAsync(TimeSpan.Zero);
        try { await fetch; }
        catch (Exception) { /* the outcome is read from the task below */ }
        FetchComplete(fetch);
    }

    public void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Debug.Log("Fetch canceled.");
        else if (fetchTask.IsFaulted) Debug.Log("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Debug.Log("Fetch completed successfully!");
        var service = Local;
        switch (service.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                _ = service.ActivateAsync();
                GetData();
                break;
            case LastFetchStatus.Failure:
                if (service.LastFailureReason == FetchFailureReason.Throttled)
                    Debug.Log("Fetch throttled until " + service.ThrottledEndTime.ToString("o", CultureInfo.InvariantCulture));
                else Debug.Log("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Debug.Log("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>Copies the remote values into the preferences and the promotion, key by key in <see cref="RemoteKeys"/> order.</summary>
    public void GetData()
    {
        var config = Config;
        if (ReadInt(config, "game_rate_dialog") is int rate) RateType = rate;
        int? timeShowAd = ReadInt(config, "game_time_show_ad");
        int? spam = ReadInt(config, "spam_ads_time_check");
        int? spamEditor = ReadInt(config, "spam_ads_editor_time_check");
        int? interSpamType = ReadInt(config, "inter_spam_type");
        int? saveMapReward = ReadInt(config, "save_map_rewarded");
        if (interSpamType is int ist) TavrinBridge.InterSpamType = ist;
        if (saveMapReward is int smr) TavrinBridge.SaveMapReward = smr;

        var link = config.GetValue("crosspromotion_url_game").text;
        var picture = config.GetValue("image_url_game").text;
        var promo = TavrinBridge.instance?.promo;
        if (promo != null)
        {
            float side = PromotionSizeOfScreenWidth * Screen.width;
            promo.SetData(link ?? promo.CrossPromotionUrl, picture ?? promo.ImageUrl, new Vector2(side, side));
            promo.position = 1;
        }

        if (timeShowAd is int t)
        {
            float floor = PublisherSettings.File.minTimeShowAds;
            float pause = MathF.Max(t, floor);
            if (pause > t) Debug.LogWarning($"Remote value \"game_time_show_ad\" {t} is below the shortest pause between interstitials; using {pause}.");
            TavrinBridge.TimeShowAds = pause;
            AdsBridge.TimeShowAds = pause;
        }
        if (spam is int s) AdsBridge.TimeShowAdsSpam = s;
        if (spamEditor is int se) AdsControllerEditor.TimeShowAdsSpamEditor = se;
    }

    /// <summary>A remote whole number; null (keeping what is stored) when it is missing or is not one.</summary>
    private static int? ReadInt(IRemoteConfig config, string key)
    {
        var v = config.GetValue(key);
        if (!v.HasValue)
        {
            Debug.Log($"Remote value \"{key}\" is not set; the stored value stays.");
            return null;
        }
        if (v.TryGetLong(out long n) && n is >= int.MinValue and <= int.MaxValue) return (int)n;
        Debug.LogWarning($"Remote value \"{key}\" is \"{v.text}\", not a whole number; the stored value stays.");
        return null;
    }
}
