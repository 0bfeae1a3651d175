namespace Rubble.Game;

/// <summary>
/// The persistent object through which the game reaches the publisher's services: analytics events, the values remote
/// configuration tunes, the consent step before the ads start, the store page for rating and the cross-promotion card.
/// It rides on the persistent "GameManager" object with its <see cref="analytics"/>, <see cref="gdpr"/> and
/// <see cref="promo"/>.
/// </summary>
public partial class TavrinBridge : MonoBehaviour
{
    public static TavrinBridge? instance;

    /// <summary>The app's page in the store (a setting); opened by <see cref="RateGame"/>.</summary>
    public string url = "";
    /// <summary>The consent service asks that the player be offered the privacy options (the settings' consent button).</summary>
    public bool isHaveGDPR;
    public AnalyticsManager? analytics;
    public PromotionManager? promo;
    public GDPRScript? gdpr;

    protected override void Awake()
    {
        if (IsAlive(instance) && instance != this)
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

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        if (gdpr != null) gdpr.CallGDPR();
        else AdsBridge.instance?.InitAds();
        Debug.Log("Type game " + InterSpamType);
        Debug.Log("Save map " + SaveMapReward);
    }

    /// <summary>A remote value as text ("" without the analytics wrapper).</summary>
    public string GetConfig(string cfgName) => analytics != null ? analytics.GetConfigData(cfgName) : "";

    /// <summary>Opens the app's store page through the desktop's link opener (only an https address is opened).</summary>
    public void RateGame() => Application.OpenURL(url);

    public void SetCrosspromotionPosition(int positionID) => promo?.SetPosition(positionID);
    public void ShowPromotion() => promo?.ShowPromotion();
    public void HidePromotion() => promo?.HidePromotion();

    /// <summary>The settings' consent button: shows the consent form again to a player who has answered it.</summary>
    public void OnCornfirmAds() =>
        LocalConsent.Of(GameEngine.Current).ShowPrivacyOptionsForm(error => { if (error != null) Debug.Log(error); });

    // ---------------------------------------------------------------- preferences

    /// <summary>Seconds between interstitials as remote configuration last set them (the ad bridge keeps its own copy).</summary>
    public static float TimeShowAds { get => PlayerPrefs.GetFloat("TimeShowAds", 45f); set => PlayerPrefs.SetFloat("TimeShowAds", value); }

    /// <summary>Whether saving a further custom map asks for a rewarded video (remote value; only logged at start).</summary>
    public static int SaveMapReward { get => PlayerPrefs.GetInt("SaveMapReward", 0); set => PlayerPrefs.SetInt("SaveMapReward", value); }
}
