namespace Rubble.Game;

/// <summary>
/// The map editor's countdown to its next interstitial, as far as the HUD and the settings use it: whether the
/// countdown runs, and putting it back to a full period with its labels hidden.
/// </summary>
public sealed class AdsControllerEditor : MonoBehaviour
{
    public static AdsControllerEditor? instance;
    public GameManager? gameManager;
    /// <summary>True while the countdown to the next editor interstitial runs.</summary>
    public bool countTime;

    /// <summary>Seconds left until the next countdown; kept in the preferences so it carries over to the next start.</summary>
    public static float TimeRangeEditor
    {
        get => PlayerPrefs.GetFloat("Adnet_TimeRangeEditor", 60f);
        set => PlayerPrefs.SetFloat("Adnet_TimeRangeEditor", value);
    }

    /// <summary>Seconds between two editor countdowns (tuned by remote configuration).</summary>
    public static float TimeShowAdsSpamEditor => PlayerPrefs.GetFloat("TimeShowAdsSpamEditor", 60f);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetCountTime(bool flag) => countTime = flag;

    /// <summary>Stops the countdown, starts a full period again and hides the countdown's labels.</summary>
    public void ResetCountTime()
    {
        countTime = false;
        TimeRangeEditor = TimeShowAdsSpamEditor;
        var canvas = CanvasIngame.instance;
        if (canvas == null) return;
        canvas.bg?.SetActive(false);
        if (canvas.labelWaiting != null) canvas.labelWaiting.gameObject.SetActive(false);
        if (canvas.labelCount != null) canvas.labelCount.gameObject.SetActive(false);
    }
}
