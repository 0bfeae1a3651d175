namespace Rubble.Game;

/// <summary>
/// Decides when the banner is visible: shown when the connectivity probe succeeds and a banner has loaded,
/// hidden while a panel covers the game and when this object goes away.
/// </summary>
public class ShowBanner : MonoBehaviour
{
    public static ShowBanner? instance;
    public GameObject? panelBlack;
    /// <summary>The address the connectivity probe asks.</summary>
    public string probeAddress = "https://ads.local/ping";
    public const int ProbeTimeoutMs = 2000;

    private Task<bool>? _probe;
    private bool _connected;

    protected override void Awake() => instance = this;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        HiddenBanner();
        if (instance == this) instance = null;
    }

    public void CheckBanner()
    {
        var bridge = AdsBridge.instance;
        bool show = IsConnected(probeAddress) && bridge != null && bridge.availableBanner();
        if (show) bridge!.ShowBannerAds();
        else bridge?.HideBannerAds();
        SetStrip(show);
    }

    public void HiddenBanner()
    {
        AdsBridge.instance?.HideBannerAds();
        SetStrip(false);
    }

    public void CheckMask(bool on) => panelBlack?.SetActive(on);

    private static void SetStrip(bool on)
    {
        var canvas = CanvasIngame.instance;
        if (canvas != null && canvas.banner != null) canvas.banner.SetActive(on);
    }

    /// <summary>
    /// Whether the address answers. The probe runs off the main thread with a timeout and never blocks a frame:
    /// this returns the last answer and starts a new probe when none runs. There is no network here, so the local
    /// ad service answers (before its first answer the banner counts as reachable once the service is up).
    /// </summary>
    public bool IsConnected(string address)
    {
        var service = GameEngine.TryCurrent?.GetSystem<LocalAdService>();
        if (service == null) return false;
        if (_probe is { IsCompleted: true }) { _connected = _probe.IsCompletedSuccessfully && _probe.Result; _probe = null; }
        else if (_probe == null)
        {
            _connected = _connected || service.Initialized;
            _probe = Task.Run(async () =>
            {
                var ask = Task.Run(() => service.Reachable(address));
                return await Task.WhenAny(ask, Task.Delay(ProbeTimeoutMs)) == ask && ask.Result;
            });
        }
        return _connected;
    }
}

/// <summary>Hides the banner each time its panel is switched on.</summary>
public sealed class HiddenBanner : MonoBehaviour
{
    public GameObject? bg;

    protected override void OnEnable()
    {
        bg?.SetActive(false);
        ShowBanner.instance?.HiddenBanner();
    }
}
