namespace Rubble.Game;

/// <summary>
/// The persistent entry point of the ad layer: starts the ad service, gates and paces interstitials by
/// "Adnet_CanShowAd" and <see cref="TimeShowAds"/> seconds of game time, and passes rewarded videos, the banner
/// and the app-open check to the <see cref="AdsManager"/>.
/// </summary>
public partial class AdsBridge : MonoBehaviour
{
    public static AdsBridge? instance;
    public AdsManager? adsManager;
    /// <summary>Game time at which the bridge last showed an interstitial.</summary>
    public float lastTimeShowAd;

    /// <summary>Minimum seconds of game time between two interstitials of the bridge.</summary>
    public static float TimeShowAds { get => PlayerPrefs.GetFloat("Adnet_TimeShowAds", 45f); set => PlayerPrefs.SetFloat("Adnet_TimeShowAds", value); }
    public static float TimeShowAdsSpam { get => PlayerPrefs.GetFloat("Adnet_TimeShowAdsSpam", 30f); set => PlayerPrefs.SetFloat("Adnet_TimeShowAdsSpam", value); }

    protected override void Awake()
    {
        if (EngineObject.IsAlive(instance) && instance != this)
        {
            // The bridge rides on the persistent manager's object: a second one removes only itself.
            Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void InitAds() => adsManager?.InitSdk();

    public bool ShowInterAds(Action? onClose)
    {
        if (!PacingAllows() || adsManager == null || !adsManager.ShowInterstitial(onClose)) return false;
        lastTimeShowAd = Time.time;
        return true;
    }

    /// <summary>Whether <see cref="ShowInterAds"/> would show an interstitial now; nothing is shown.</summary>
    public bool CheckShowAds() => PacingAllows() && adsManager != null && adsManager.isAvailableInter();

    private bool PacingAllows() => AdsManager.CanShowAd == 1 && Time.time - lastTimeShowAd >= TimeShowAds;

    /// <summary>A rewarded video, without gate or pacing; see <see cref="AdsManager.ShowReward"/>.</summary>
    public bool ShowRewardAds(Action? onCompleted, Action? onFailed = null) =>
        adsManager != null && adsManager.ShowReward(onCompleted, onFailed);

    /// <summary>
    /// Runs a rewarded-video request through the ad layer; <paramref name="onCompleted"/> runs once the video has been
    /// watched to its end. Without an ad layer (a test rig without the persistent objects) it completes at once. False
    /// when no video could be started: nothing is called back then.
    /// </summary>
    public static bool RequestReward(Action onCompleted)
    {
        if (instance == null) { onCompleted(); return true; }
        return instance.ShowRewardAds(onCompleted, null);
    }

    public void ShowBannerAds()
    {
        if (AdsManager.CanShowAd == 1) adsManager?.ShowBanner();
    }

    public void HideBannerAds() => adsManager?.HidenBanner();

    public bool availableBanner() => adsManager != null && adsManager.isBannerLoaded;

    /// <summary>Shows the app-open ad of the start-up when one is ready.</summary>
    public void CheckOpenAds() => adsManager?.ShowAdsOnStartUp();
}
