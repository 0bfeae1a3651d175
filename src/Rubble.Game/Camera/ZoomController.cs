namespace Rubble.Game;

/// <summary>
/// The HUD's zoom slider: sets the lens of the overview virtual camera, 60 degrees at the slider's minimum and
/// 10 degrees at its maximum, in a straight line between.
/// </summary>
public sealed class ZoomController : MonoBehaviour
{
    public GameController? gameController;
    public VirtualCamera? zoomCamera;
    public Slider? zoomSlider;
    public VirtualCamera? mainCam, fpsCam;
    public float minZoom = 1f;
    public float maxZoom = 10f;
    /// <summary>The last value the slider gave.</summary>
    public float currentZoom;

    public const float WideFieldOfView = 60f, NarrowFieldOfView = 10f;

    protected override void Start()
    {
        gameController ??= GameController.Instance;
        zoomCamera = gameController?.mainCam;
        if (zoomSlider == null) return;
        zoomSlider.minValue = minZoom;
        zoomSlider.maxValue = maxZoom;
        zoomSlider.onValueChanged.AddListener(ChangeZoom);
    }

    public void ChangeZoom(float zoomValue)
    {
        currentZoom = zoomValue;
        if (zoomCamera == null) return;
        float t = (zoomValue - minZoom) / (maxZoom - minZoom);
        zoomCamera.fieldOfView = MathUtil.Lerp(WideFieldOfView, NarrowFieldOfView, t);
    }
}
