namespace Rubble.Game;

/// <summary>
/// The eye switch: hides the HUD's buttons, its name and coin frames and slides the arsenal bar out of view for
/// a clear look at the city, and brings them back. The player's eye button and the missile plane use it.
/// </summary>
public sealed class EyeController : MonoBehaviour
{
    public UIController? uIController;
    /// <summary>The HUD buttons that are hidden, and their images that fade.</summary>
    public List<GameObject> btns = new();
    public List<Image> btnImg = new();
    /// <summary>The map-name frame and the coin frame.</summary>
    public GameObject? Khungten, khungcoin;
    /// <summary>The arsenal bar, slid down out of view.</summary>
    public RectTransform? ChooseTrapHolder;
    /// <summary>The bar's anchored height while hidden (canvas units below its shown place).</summary>
    public float hiddenHeight = -218f;
    private Action<object?>? _actionSwitch;

    public const float FadeSeconds = 0.2f, HideSeconds = 0.3f;

    protected override void Start()
    {
        uIController = UIController.Instance;
        _actionSwitch = _ => SwitchEye();
        this.RegisterListener(EventID.SwitchEye, _actionSwitch);
    }

    public void SwitchEye()
    {
        this.PostEvent(EventID.ResetTouch);
        if (uIController == null) return;
        if (uIController.isEyeOn)
        {
            uIController.isEyeOn = false;
            StartCoroutine(EyeOn());
        }
        else
        {
            uIController.isEyeOn = true;
            EyeOff();
        }
    }

    /// <summary>The hide routine: fade, slide, and switch the buttons off once they have faded.</summary>
    public IEnumerator EyeOn()
    {
        foreach (var img in btnImg) img?.DOFade(0f, FadeSeconds);
        ChooseTrapHolder?.DOAnchorPosY(hiddenHeight, FadeSeconds);
        Khungten?.SetActive(false);
        khungcoin?.SetActive(false);
        yield return new WaitForSeconds(HideSeconds);
        foreach (var b in btns) b?.SetActive(false);
    }

    /// <summary>Shows everything again.</summary>
    public void EyeOff()
    {
        foreach (var b in btns) b?.SetActive(true);
        foreach (var img in btnImg) img?.DOFade(1f, FadeSeconds);
        ChooseTrapHolder?.DOAnchorPosY(0f, FadeSeconds);
    }
}
