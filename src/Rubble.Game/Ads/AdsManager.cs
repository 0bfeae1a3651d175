namespace Rubble.Game;

/// <summary>
/// Loads and shows the ads of the four formats on the engine's ad service, retries failed loads after
/// 2^min(6, n) seconds, and turns the service's callbacks into the game's: an interstitial's close callback runs
/// once per shown interstitial, a rewarded video's completion only when its reward came before its close.
/// </summary>
public sealed class AdsManager : MonoBehaviour
{
    public string sdkKey = "";
    public string bannerAdUnitID = "", adUnitIdInter = "", adUnitIdReward = "", appOpenId = "";
    public int retryAttemptInter, retryAttemptReward, retryAttemptBanner;
    public bool isAppOpenAdsShowOnStartUp;
    public DateTime _timeStartPause = AppFocus.Epoch;
    public bool isCanShowAOAWhenBackToGame = true;
    public bool interClosedFlag;
    public readonly List<Action> onInterClose = new();
    public bool rewardClosedFlag, rewardCompletedFlag;
    public readonly List<Action> rvCompletetd = new(), rvFailed = new();
    public bool isBannerLoaded;
    public float timeStart;

    /// <summary>Ads shown so far in this run, per format (the scenario snapshot reads them).</summary>
    public int shownInter, shownReward, shownAppOpen;

    [RuntimeState] public LocalAdService? service;
    private bool _hooked;
    [RuntimeState] private AppFocus? _focus;
    private Action<bool>? _onApplicationPause;

    public const float BannerDelaySeconds = 0.5f;

    /// <summary>Seconds to wait before the next load after <paramref name="attempt"/> failures in a row: 2, 4, …, 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(6, attempt));

    /// <summary>Whether interstitials and the banner may show ("Adnet_CanShowAd", 1 by default).</summary>
    public static int CanShowAd => PlayerPrefs.GetInt("Adnet_CanShowAd", 1);

    // ------------------------------------------------------------------ start

    protected override void Awake()
    {
        // The window's focus is the desktop's "in the background": losing it pauses the app, regaining it returns.
        _focus = AppFocus.Of(GameEngine.Current);
        _onApplicationPause = OnApplicationPause;
        _focus.PauseChanged += _onApplicationPause;
        _timeStartPause = _focus.Now;
    }

    protected override void OnDestroy()
    {
        if (_focus != null && _onApplicationPause != null) _focus.PauseChanged -= _onApplicationPause;
    }

    public void InitSdk()
    {
        service ??= LocalAdService.Of(GameEngine.Current);
        service.Settings = AdsSettings.Local();
        if (!_hooked)
        {
            _hooked = true;
            service.Initialised += OnSdkInitialised;
            service.RevenuePaid += OnAdRevenuePaid;
            service.Loaded += OnLoaded;
            service.LoadFailed += OnLoadFailed;
            service.DisplayFailed += OnDisplayFailed;
            service.Hidden += OnHidden;
            service.ReceivedReward += _ => rewardCompletedFlag = true;
        }
        service.Initialize(sdkKey);
    }

    private void OnSdkInitialised()
    {
        timeStart = Time.time;
        service!.Load(AdFormat.AppOpen, appOpenId);
        StartCoroutine(DelayInitBannerRoutine(BannerDelaySeconds));
        LoadInterstitial();
        LoadRewardedAd();
    }

    private void OnAdRevenuePaid(AdFormat format, AdImpression impression) => AdRevenue.Report(impression);

    private void OnLoaded(AdFormat f, string unit)
    {
        switch (f)
        {
            case AdFormat.Interstitial: retryAttemptInter = 0; break;
            case AdFormat.Rewarded: retryAttemptReward = 0; break;
            case AdFormat.Banner:
                retryAttemptBanner = 0;
                isBannerLoaded = true;
                Debug.Log("Banner Loaded:" + unit);
                break;
        }
    }

    private void OnLoadFailed(AdFormat f, string unit, int code)
    {
        switch (f)
        {
            case AdFormat.Interstitial: StartCoroutine(Retry(RetryDelay(++retryAttemptInter), LoadInterstitial)); break;
            case AdFormat.Rewarded: StartCoroutine(Retry(RetryDelay(++retryAttemptReward), LoadRewardedAd)); break;
            case AdFormat.Banner:
                isBannerLoaded = false;
                retryAttemptBanner++;
                Debug.Log("Banner failed to load with error code: " + code);
                Debug.Log("Load Banner Fail:" + unit);
                StartCoroutine(DelayInitBannerRoutine(RetryDelay(retryAttemptBanner)));
                break;
            case AdFormat.AppOpen: break; // the next start-up check or return asks again
        }
    }

    private static IEnumerator Retry(float seconds, Action load)
    {
        yield return new WaitForSecondsRealtime(seconds);
        load();
    }

    private void OnDisplayFailed(AdFormat f, string unit, int code)
    {
        if (f == AdFormat.Interstitial) LoadInterstitial();
        else if (f == AdFormat.Rewarded) LoadRewardedAd();
        else if (f == AdFormat.AppOpen) service!.Load(AdFormat.AppOpen, appOpenId);
    }

    private void OnHidden(AdFormat f, string unit)
    {
        switch (f)
        {
            case AdFormat.Interstitial:
                interClosedFlag = true;
                HandleInterClosed();
                break;
            case AdFormat.Rewarded:
                rewardClosedFlag = true;
                HandleRewardClosed();
                break;
            case AdFormat.AppOpen:
                service!.Load(AdFormat.AppOpen, appOpenId);
                break;
        }
    }

    protected override void Update()
    {
        if (interClosedFlag) HandleInterClosed();
        if (rewardClosedFlag) HandleRewardClosed();
    }

    private void HandleInterClosed()
    {
        if (!interClosedFlag) return;
        interClosedFlag = false;
        Invoke(onInterClose);
        onInterClose.Clear(); // once per shown interstitial
        LoadInterstitial();
    }

    private void HandleRewardClosed()
    {
        if (!rewardClosedFlag) return;
        rewardClosedFlag = false;
        bool completed = rewardCompletedFlag;
        rewardCompletedFlag = false;
        var callbacks = completed ? rvCompletetd.ToArray() : rvFailed.ToArray();
        rvCompletetd.Clear();
        rvFailed.Clear();
        LoadRewardedAd();
        Invoke(callbacks);
    }

    private static void Invoke(IEnumerable<Action> callbacks)
    {
        foreach (var cb in callbacks.ToArray())
        {
            try { cb(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ------------------------------------------------------------------ interstitials and videos

    public void LoadInterstitial() => service?.Load(AdFormat.Interstitial, adUnitIdInter);
    public void LoadRewardedAd() => service?.Load(AdFormat.Rewarded, adUnitIdReward);

    public bool isAvailableInter() => service != null && service.IsReady(AdFormat.Interstitial);
    public bool isAvailableVideo() => service != null && service.IsReady(AdFormat.Rewarded);
    public bool isAvailableBanner() => isBannerLoaded;

    public bool ShowInterstitial(Action? onClose)
    {
        if (!isAvailableInter() || service!.Showing != null)
        {
            Debug.Log("Ad not ready");
            return false;
        }
        onInterClose.Clear();
        if (onClose != null) onInterClose.Add(onClose);
        interClosedFlag = false;
        if (!service.Show(AdFormat.Interstitial))
        {
            Debug.Log("Ad not ready");
            onInterClose.Clear();
            return false;
        }
        Debug.Log("Showing");
        isCanShowAOAWhenBackToGame = false;
        shownInter++;
        return true;
    }

    /// <summary>
    /// Shows a rewarded video. <paramref name="onCompleted"/> runs once on the main thread after the video closed
    /// with its reward granted, <paramref name="onFailed"/> after a close without it; neither runs when no video was
    /// ready (the result is false then).
    /// </summary>
    public bool ShowReward(Action? onCompleted, Action? onFailed = null)
    {
        // A request that shows nothing leaves the pending video's callbacks alone, so a video on screen still
        // answers the request that started it.
        if (!isAvailableVideo() || service!.Showing != null)
        {
            Debug.Log("Ad not ready");
            return false;
        }
        rewardClosedFlag = false;
        rewardCompletedFlag = false;
        rvCompletetd.Clear();
        rvFailed.Clear();
        if (onCompleted != null) rvCompletetd.Add(onCompleted);
        if (onFailed != null) rvFailed.Add(onFailed);
        if (!service.Show(AdFormat.Rewarded))
        {
            Debug.Log("Ad not ready");
            rvCompletetd.Clear();
            rvFailed.Clear();
            return false;
        }
        Debug.Log("Showing");
        isCanShowAOAWhenBackToGame = false;
        shownReward++;
        return true;
    }

    // ------------------------------------------------------------------ banner

    private IEnumerator DelayInitBannerRoutine(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        DelayInitBanner();
    }

    /// <summary>Creates the banner at the top centre of the screen (400 wide, on a transparent background).</summary>
    public void DelayInitBanner() => service?.CreateBanner(bannerAdUnitID);

    public void ShowBanner()
    {
        if (CanShowAd == 1) service?.ShowBanner();
    }

    public void HidenBanner() => service?.HideBanner();

    public bool BannerVisible => service is { BannerVisible: true };

    // ------------------------------------------------------------------ app-open

    public void ShowAdsOnStartUp()
    {
        if (service != null && service.IsReady(AdFormat.AppOpen) && !isAppOpenAdsShowOnStartUp)
        {
            if (service.Show(AdFormat.AppOpen)) shownAppOpen++;
            isAppOpenAdsShowOnStartUp = true;
        }
        else
        {
            service?.Load(AdFormat.AppOpen, appOpenId);
            isAppOpenAdsShowOnStartUp = false;
        }
    }

    public void ShowAdIfReady()
    {
        if (service != null && service.IsReady(AdFormat.AppOpen))
        {
            if (service.Show(AdFormat.AppOpen)) shownAppOpen++;
        }
        else service?.Load(AdFormat.AppOpen, appOpenId);
    }

    /// <summary>The app went to the background (<paramref name="paused"/>) or came back; called by the engine's
    /// <see cref="AppFocus"/> when the window loses or regains the focus, timed on its clock.</summary>
    public void OnApplicationPause(bool paused) =>
        OnApplicationPause(paused, _focus != null ? _focus.Now : AppFocus.Of(GameEngine.Current).Now);

    public void OnApplicationPause(bool paused, DateTime now)
    {
        if (paused) { _timeStartPause = now; return; }
        if ((now - _timeStartPause).TotalSeconds > TavrinBridge.TimeShowAOA && isCanShowAOAWhenBackToGame) ShowAdIfReady();
        isCanShowAOAWhenBackToGame = true;
    }
}
