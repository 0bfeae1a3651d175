namespace Rubble.Game;

/// <summary>
/// Zooms the main camera's field of view with a two-finger pinch (spreading the fingers zooms in) and with the
/// mouse wheel. While two fingers are down it clears <see cref="GameController.canRotate"/>, so the pinch never
/// also turns the first-person view. It sits on the HUD's pinch-zoom control, which the HUD shows and hides.
/// </summary>
public sealed class PinchScrollDetection : MonoBehaviour
{
    /// <summary>The overview virtual camera (kept for reference; the zoom acts on <see cref="cam"/>).</summary>
    public VirtualCamera? vCam;
    public Camera? cam;
    /// <summary>Degrees of field of view per pixel of pinch, and per unit of wheel scroll.</summary>
    public float speed = 0.01f;
    /// <summary>The finger distance at the previous update; 0 while no pinch is in progress.</summary>
    public float prevMagnitude;
    /// <summary>Fingers down among the first two touches.</summary>
    public int touchCount;
    /// <summary>An action whose first binding is written to the log when the control is enabled.</summary>
    public InputAction? test;
    public GameController? controller;
    [RuntimeState] public InputAction? touch0contact, touch1contact, touch0pos, touch1pos;
    [RuntimeState] private InputAction? wheel;

    public const float MinFieldOfView = 20f, MaxFieldOfView = 60f;

    protected override void Start()
    {
        cam = Camera.main;
        vCam = GameController.Instance?.mainCam;
    }

    protected override void OnEnable()
    {
        controller = GameController.Instance;

        // The wheel keeps zooming while the control is hidden: its action is made once and never disabled. (One
        // action per control, not one per enabling: otherwise every show of the control would add a zoom step.)
        if (wheel == null)
        {
            wheel = new InputAction("", InputActionType.Value, "<Mouse>/scroll");
            wheel.performed += ctx => CameraZoom(ctx.ReadValue<Vector2>().Y * speed);
            wheel.Enable();
        }

        if (test != null && test.bindings.Count > 0) Debug.Log(test.bindings[0].ToString());

        touch0contact = new InputAction("", InputActionType.Button, "<Touchscreen>/touch0/press");
        touch1contact = new InputAction("", InputActionType.Button, "<Touchscreen>/touch1/press");
        touch0pos = new InputAction("", InputActionType.Value, "<Touchscreen>/touch0/position");
        touch1pos = new InputAction("", InputActionType.Value, "<Touchscreen>/touch1/position");
        touch0contact.Enable();
        touch1contact.Enable();
        touch0pos.Enable();
        touch1pos.Enable();

        touch0contact.performed += _ => touchCount++;
        touch1contact.performed += _ => touchCount++;
        touch0contact.canceled += _ =>
        {
            touchCount--;
            if (controller != null) controller.canRotate = true;
            prevMagnitude = 0;
        };
        touch1contact.canceled += _ =>
        {
            prevMagnitude = 0;
            touchCount--;
        };
        touch1pos.performed += _ => SecondFingerMoved();
    }

    protected override void OnDisable()
    {
        touch1contact?.Disable();
        touch0contact?.Disable();
        touch0pos?.Disable();
        touch1pos?.Disable();
    }

    // The wheel outlives hiding the control, not the control itself: an action left enabled would keep this
    // behaviour, and through it the whole play scene, alive after the scene is gone.
    protected override void OnDestroy()
    {
        wheel?.Disable();
        wheel = null;
    }

    private void SecondFingerMoved()
    {
        if (touchCount < 2)
        {
            if (controller != null) controller.canRotate = true;
            return;
        }
        float magnitude = Vector2.Distance(touch0pos!.ReadValue<Vector2>(), touch1pos!.ReadValue<Vector2>());
        if (controller != null) controller.canRotate = false;
        if (prevMagnitude == 0) prevMagnitude = magnitude;
        float difference = magnitude - prevMagnitude;
        prevMagnitude = magnitude;
        CameraZoom(-difference * speed);
    }

    /// <summary>
    /// One zoom step in degrees of lens (positive zooms out), scaled by the settings' zoom speed. In the overview,
    /// zooming out past the widest lens backs the camera away until the whole city is in view, and zooming in brings
    /// it back first (<see cref="OverviewCamera.Zoom"/>).
    /// </summary>
    private void CameraZoom(float increment)
    {
        if (cam == null) cam = Camera.main;
        if (cam == null) return;
        increment *= DesktopSettings.ZoomSpeed;
        if (Overview() is { IsLive: true } overview) increment = overview.Zoom(increment, cam.fieldOfView);
        cam.fieldOfView = Math.Clamp(cam.fieldOfView + increment, MinFieldOfView, MaxFieldOfView);
    }

    [RuntimeState] private OverviewCamera? _overview;

    private OverviewCamera? Overview()
    {
        if (_overview == null || !IsAlive(_overview)) _overview = FindObjectOfType<OverviewCamera>();
        return _overview;
    }
}
