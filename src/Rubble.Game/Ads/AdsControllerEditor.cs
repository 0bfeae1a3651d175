namespace Rubble.Game;

/// <summary>
/// The map editor's countdown interstitial: every <see cref="TimeShowAdsSpamEditor"/> seconds of editing it counts
/// "Ads in 4 seconds" down to "Ads in 0 seconds", stops the game clock and shows an interstitial; the clock runs
/// again when the ad closes. A close that never comes does not leave the clock stopped: it comes back after
/// <see cref="CloseTimeoutSeconds"/> of real time, and when the scene goes.
/// </summary>
public sealed class AdsControllerEditor : MonoBehaviour
{
    public static AdsControllerEditor? instance;
    public GameManager? gameManager;
    /// <summary>True while the countdown to the next editor interstitial runs.</summary>
    public bool countTime;
    [RuntimeState] private Coroutine? _countdown, _timeout;

    /// <summary>Real seconds after which a stopped clock runs again although the ad has not reported its close.</summary>
    public const float CloseTimeoutSeconds = 30f;

    // Whether the countdown stopped the clock (across scenes: the clock belongs to the engine, not the scene).
    private static bool s_clockStopped;

    /// <summary>Seconds left until the next countdown; kept in the preferences so it carries over to the next start.</summary>
    public static float TimeRangeEditor
    {
        get => PlayerPrefs.GetFloat("Adnet_TimeRangeEditor", 60f);
        set => PlayerPrefs.SetFloat("Adnet_TimeRangeEditor", value);
    }

    /// <summary>Seconds between two editor countdowns (tuned by remote configuration).</summary>
    public static float TimeShowAdsSpamEditor { get => PlayerPrefs.GetFloat("TimeShowAdsSpamEditor", 60f); set => PlayerPrefs.SetFloat("TimeShowAdsSpamEditor", value); }

    protected override void Awake()
    {
        instance = this;
        RestoreClock(); // a clock left stopped by an earlier scene
    }

    protected override void Start()
    {
        gameManager = GameManager.instance;
        TimeRangeEditor = TimeShowAdsSpamEditor;
        Debug.Log("Time range " + TimeRangeEditor);
        if (gameManager is { isEditor: true }) SetCountTime(true);
    }

    protected override void OnDestroy()
    {
        RestoreClock();
        if (instance == this) instance = null;
    }

    public void SetCountTime(bool flag)
    {
        countTime = flag;
        Debug.Log("Start ads middle");
    }

    public void ContinueCountTime() => countTime = true;

    /// <summary>Stops the countdown, starts a full period again and hides the countdown's labels.</summary>
    public void ResetCountTime()
    {
        countTime = false;
        TimeRangeEditor = TimeShowAdsSpamEditor;
        ShowLabels(count: false, waiting: false);
        if (_countdown != null)
        {
            StopCoroutine(_countdown);
            _countdown = null;
        }
    }

    protected override void Update()
    {
        if (!countTime) return;
        float left = TimeRangeEditor - Time.deltaTime;
        TimeRangeEditor = left;
        if (left > 0f) return;
        ResetCountTime();
        if (AdsBridge.instance != null && AdsBridge.instance.CheckShowAds() && TavrinBridge.InterSpamType == 1)
            _countdown = StartCoroutine(Countdown());
        else countTime = true;
    }

    private IEnumerator Countdown()
    {
        var canvas = CanvasIngame.instance;
        ShowLabels(count: true, waiting: false);
        for (int s = 4; s >= 0; s--)
        {
            if (canvas?.labelCount != null) canvas.labelCount.text = GameText.Format(TextId.AdsCountdown, s);
            if (s > 0) yield return new WaitForSeconds(1f);
        }
        yield return new WaitForSeconds(0.2f);
        ShowLabels(count: false, waiting: true);
        Time.timeScale = 0f;
        s_clockStopped = true;
        bool shown = AdsBridge.instance != null && AdsBridge.instance.ShowInterAds(AfterAd);
        _countdown = null;
        if (!shown) AfterAd();
        else _timeout = StartCoroutine(CloseTimeout());
    }

    private IEnumerator CloseTimeout()
    {
        yield return new WaitForSecondsRealtime(CloseTimeoutSeconds);
        _timeout = null;
        if (s_clockStopped) AfterAd();
    }

    private void AfterAd()
    {
        if (_timeout != null) { StopCoroutine(_timeout); _timeout = null; }
        countTime = true;
        RestoreClock();
        ShowLabels(count: false, waiting: false);
    }

    private static void RestoreClock()
    {
        if (!s_clockStopped) return;
        s_clockStopped = false;
        if (GameEngine.TryCurrent != null) Time.timeScale = 1f;
    }

    private static void ShowLabels(bool count, bool waiting)
    {
        var canvas = CanvasIngame.instance;
        if (canvas == null) return;
        canvas.bg?.SetActive(waiting);
        if (canvas.labelWaiting != null) canvas.labelWaiting.gameObject.SetActive(waiting);
        if (canvas.labelCount != null) canvas.labelCount.gameObject.SetActive(count);
    }
}
