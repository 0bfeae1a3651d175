namespace Rubble.Engine;

/// <summary>The ad formats the local ad service serves.</summary>
public enum AdFormat { Interstitial, Rewarded, AppOpen, Banner }

/// <summary>How the local ad service behaves: fill rate, load latency, countdowns and the failure codes it reports.</summary>
public sealed class LocalAdSettings
{
    /// <summary>Share of load requests that fill (0..1); the others fail with <see cref="loadFailCode"/>.</summary>
    public float fillRate = 1f;
    /// <summary>Seconds (real time) between a load request and its answer.</summary>
    public float loadLatency = 0.5f;
    /// <summary>Seconds an interstitial or app-open card counts down before it can be closed.</summary>
    public float interSeconds = 5f;
    /// <summary>Seconds a rewarded card counts down; the reward is granted when it ends.</summary>
    public float rewardSeconds = 15f;
    /// <summary>Error code of a load that does not fill.</summary>
    public int loadFailCode = 204;
    /// <summary>When not 0, every show fails with this code (display failed) instead of showing.</summary>
    public int displayFailCode;
}

/// <summary>One paid impression: what the revenue callback reports.</summary>
public readonly record struct AdImpression(double Revenue, string NetworkName, string AdUnitIdentifier, string Format, string Placement);

/// <summary>
/// A local ad network for the desktop: ads are house ads that the game draws itself. Load, is-ready and show per
/// format, with the usual callbacks; a showing card counts down in real time (the game clock may be stopped
/// meanwhile) and is closed by <see cref="Close"/>; a rewarded card grants its reward only when its countdown ends.
/// Every callback is raised from the frame loop, so always on the main thread.
/// </summary>
public sealed class LocalAdService : EngineSystem
{
    public const string NetworkName = "Rubble House Ads";

    private sealed class Slot
    {
        public string unit = "";
        public bool loading, ready, showing, rewardGiven;
        public double answerAt;
        public float left;
    }

    private readonly Slot[] _slots = { new(), new(), new(), new() };
    private readonly System.Random _rng;
    private double _now;

    public LocalAdSettings Settings { get; set; } = new();
    public bool Initialized { get; private set; }
    public string SdkKey { get; private set; } = "";

    public event Action? Initialised;
    public event Action<AdFormat, string>? Loaded;
    public event Action<AdFormat, string, int>? LoadFailed;
    public event Action<AdFormat, string>? Displayed;
    public event Action<AdFormat, string, int>? DisplayFailed;
    public event Action<AdFormat, string>? Clicked;
    public event Action<AdFormat, string>? Hidden;
    public event Action<string>? ReceivedReward;
    public event Action<AdFormat, AdImpression>? RevenuePaid;

    /// <summary>The banner: created at the top centre of the screen, shown or hidden.</summary>
    public bool BannerCreated { get; private set; }
    public bool BannerVisible { get; private set; }

    public LocalAdService(int seed = 1) => _rng = new System.Random(seed);

    /// <summary>The engine's ad service, created on first use.</summary>
    public static LocalAdService Of(GameEngine engine) => engine.GetSystem<LocalAdService>() ?? engine.AddSystem(new LocalAdService());

    /// <summary>Starts the service with its key; <see cref="Initialised"/> follows in the next frame.</summary>
    public void Initialize(string sdkKey)
    {
        SdkKey = sdkKey;
        _pendingInit = true;
    }

    private bool _pendingInit;

    public void Load(AdFormat format, string unit)
    {
        var s = _slots[(int)format];
        if (s.loading || s.ready || s.showing) return;
        s.unit = unit;
        s.loading = true;
        s.answerAt = _now + Math.Max(0f, Settings.loadLatency);
    }

    public bool IsReady(AdFormat format) => _slots[(int)format].ready;

    /// <summary>The card now on screen, if any: its format, unit and seconds left of its countdown.</summary>
    public (AdFormat format, string unit, float secondsLeft)? Showing
    {
        get
        {
            for (int i = 0; i < 3; i++)
                if (_slots[i].showing) return ((AdFormat)i, _slots[i].unit, MathF.Max(0f, _slots[i].left));
            return null;
        }
    }

    /// <summary>Shows a ready full-screen ad; false when none is ready or another card is on screen.</summary>
    public bool Show(AdFormat format)
    {
        var s = _slots[(int)format];
        if (format == AdFormat.Banner || !s.ready || Showing != null) return false;
        s.ready = false;
        if (Settings.displayFailCode != 0)
        {
            DisplayFailed?.Invoke(format, s.unit, Settings.displayFailCode);
            return true;
        }
        s.showing = true;
        s.rewardGiven = false;
        s.left = format == AdFormat.Rewarded ? Settings.rewardSeconds : Settings.interSeconds;
        Displayed?.Invoke(format, s.unit);
        RevenuePaid?.Invoke(format, new AdImpression(Revenue(format), NetworkName, s.unit, format.ToString().ToUpperInvariant(), "house"));
        return true;
    }

    private static double Revenue(AdFormat f) => f switch
    {
        AdFormat.Rewarded => 0.012, AdFormat.Interstitial => 0.008, AdFormat.AppOpen => 0.006, _ => 0.0005,
    };

    /// <summary>Whether the card on screen may be closed now (its countdown has ended).</summary>
    public bool CanClose => Showing is { } s && s.secondsLeft <= 0f;

    /// <summary>The player closes the card on screen; a rewarded card closed before its countdown ends grants nothing.</summary>
    public void Close()
    {
        for (int i = 0; i < 3; i++)
        {
            var s = _slots[i];
            if (!s.showing) continue;
            s.showing = false;
            Hidden?.Invoke((AdFormat)i, s.unit);
        }
    }

    /// <summary>The player clicks the card on screen.</summary>
    public void Click()
    {
        if (Showing is { } s) Clicked?.Invoke(s.format, s.unit);
    }

    public void CreateBanner(string unit) { BannerCreated = true; Load(AdFormat.Banner, unit); }
    /// <summary>Shows the banner; each time it comes into view counts as one paid impression.</summary>
    public void ShowBanner()
    {
        var s = _slots[(int)AdFormat.Banner];
        if (!BannerCreated || !s.ready || BannerVisible) return;
        BannerVisible = true;
        RevenuePaid?.Invoke(AdFormat.Banner, new AdImpression(Revenue(AdFormat.Banner), NetworkName, s.unit, "BANNER", "house"));
    }
    public void HideBanner() => BannerVisible = false;

    /// <summary>The connectivity probe: there is no network here, so the local service answers for it.</summary>
    public bool Reachable(string address) => Initialized;

    /// <summary>Advances the service by <paramref name="seconds"/> of real time (the frame loop calls it).</summary>
    public void Advance(float seconds)
    {
        _now += seconds;
        if (_pendingInit)
        {
            _pendingInit = false;
            Initialized = true;
            Initialised?.Invoke();
        }
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            var f = (AdFormat)i;
            if (s.loading && _now >= s.answerAt - 1e-9)
            {
                s.loading = false;
                if (Settings.fillRate >= 1f || _rng.NextDouble() < Settings.fillRate)
                {
                    s.ready = true;
                    Loaded?.Invoke(f, s.unit);
                }
                else LoadFailed?.Invoke(f, s.unit, Settings.loadFailCode);
            }
            if (s.showing && s.left > 0f)
            {
                s.left -= seconds;
                if (s.left <= 0f && f == AdFormat.Rewarded && !s.rewardGiven)
                {
                    s.rewardGiven = true;
                    ReceivedReward?.Invoke(s.unit);
                }
            }
        }
    }

    protected internal override void OnUpdate() => Advance(Engine.Clock.unscaledDeltaTime);
}
