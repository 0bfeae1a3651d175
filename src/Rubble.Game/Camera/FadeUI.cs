namespace Rubble.Game;

/// <summary>
/// The play scene's full-screen overlays: the black fade that hides every camera-mode switch and the way out of the
/// scene, the iris that opens when the scene starts, and the thermal filter (greyscale picture with a noise
/// overlay) of the missile plane. Four events drive it: <see cref="EventID.FadeIn"/>, <see cref="EventID.FadeOut"/>,
/// <see cref="EventID.FadeThermalIn"/> and <see cref="EventID.FadeThermalOut"/>.
/// </summary>
public sealed class FadeUI : MonoBehaviour
{
    /// <summary>The full-screen black image; inactive when not fading.</summary>
    public Image? fadeImg;
    /// <summary>The greyscale effect of the main camera; enabled while the thermal filter is on.</summary>
    public GreyscaleEffect? greyScale;
    /// <summary>0 the normal screen noise, 1 the strong noise shown while the thermal filter goes off.</summary>
    public List<Material> noiseMaterials = new();
    public GameController? gameController;
    private Action<object?>? _fadeIn, _fadeOut, _fadeThermalIn, _fadeThermalOut;
    /// <summary>The growing iris (a masking circle whose child covers the rest of the screen).</summary>
    public RectTransform? cutoutImg;
    /// <summary>The black cover shown until the iris starts.</summary>
    public GameObject? blacka;

    public const float FadeSeconds = 0.3f;
    public const float IrisDelay = 0.1f, IrisSeconds = 2f, IrisScale = 50f;
    public const float ThermalSwitchDelay = 0.4f;

    protected override void Awake()
    {
        _fadeIn = _ => FadeIn();
        _fadeOut = _ => FadeOut();
        this.RegisterListener(EventID.FadeIn, _fadeIn);
        this.RegisterListener(EventID.FadeOut, _fadeOut);
        StartCoroutine(OpenIris());
    }

    protected override void Start()
    {
        if (greyScale == null && Camera.main != null) greyScale = Camera.main.GetComponent<GreyscaleEffect>();
        gameController = GameController.Instance;
        _fadeThermalIn = _ => StartCoroutine(ThermalOn());
        _fadeThermalOut = _ => StartCoroutine(ThermalOff());
        this.RegisterListener(EventID.FadeThermalIn, _fadeThermalIn);
        this.RegisterListener(EventID.FadeThermalOut, _fadeThermalOut);
    }

    /// <summary>Shows the black image and takes it to opaque over 0.3 s.</summary>
    public void FadeIn()
    {
        if (fadeImg == null) return;
        fadeImg.gameObject.SetActive(true);
        fadeImg.DOFade(1f, FadeSeconds);
    }

    /// <summary>Takes the black image to clear over 0.3 s (from wherever it is), then hides it.</summary>
    public void FadeOut()
    {
        if (fadeImg == null) return;
        var img = fadeImg;
        img.DOFade(0f, FadeSeconds).OnComplete(() => img.gameObject.SetActive(false));
    }

    private IEnumerator OpenIris()
    {
        yield return new WaitForSeconds(IrisDelay);
        if (blacka != null) blacka.SetActive(false);
        if (cutoutImg != null)
        {
            cutoutImg.gameObject.SetActive(true);
            cutoutImg.transform.DOScale(IrisScale, IrisSeconds);
        }
        yield return new WaitForSeconds(IrisSeconds);
        if (cutoutImg != null) cutoutImg.gameObject.SetActive(false);
    }

    private IEnumerator ThermalOn()
    {
        FadeIn();
        yield return new WaitForSeconds(ThermalSwitchDelay);
        if (gameController != null && gameController.thermalFilter != null) gameController.thermalFilter.SetActive(true);
        if (greyScale != null) greyScale.enabled = true;
        FadeOut();
    }

    private IEnumerator ThermalOff()
    {
        var noise = gameController?.noiseImage;
        if (noise != null && noiseMaterials.Count > 1) noise.material = noiseMaterials[1];
        yield return new WaitForSeconds(ThermalSwitchDelay);
        if (gameController != null && gameController.thermalFilter != null) gameController.thermalFilter.SetActive(false);
        if (greyScale != null) greyScale.enabled = false;
        if (fadeImg != null) fadeImg.gameObject.SetActive(false);
        if (noise != null && noiseMaterials.Count > 0) noise.material = noiseMaterials[0];
        FadeOut();
    }
}
