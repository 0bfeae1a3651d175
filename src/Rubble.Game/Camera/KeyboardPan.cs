namespace Rubble.Game;

/// <summary>
/// WASD and the arrow keys slide the overview rig over the city while no character is steered (the overview or
/// the first-person bazooka is live). It runs on real time, so the view also moves while the game is paused, and it
/// keeps the rig inside <see cref="CameraClamp"/>'s bounds itself (the clamp's own physics step does not run then).
/// W moves up the screen whichever way the overview is turned; the settings' pan speed scales the rate.
/// </summary>
public sealed class KeyboardPan : MonoBehaviour
{
    /// <summary>World units per second at full deflection.</summary>
    public float speed = 60f;
    public GameController? gameController;
    public OverviewCamera? overview;

    [RuntimeState] private InputAction? _left, _right, _forward, _back;

    protected override void OnEnable()
    {
        _left = PlayKeys.Create(PlayKeys.PanLeft); _right = PlayKeys.Create(PlayKeys.PanRight);
        _forward = PlayKeys.Create(PlayKeys.PanForward); _back = PlayKeys.Create(PlayKeys.PanBack);
        _left.Enable(); _right.Enable(); _forward.Enable(); _back.Enable();
    }

    protected override void OnDisable()
    {
        _left?.Disable(); _right?.Disable(); _forward?.Disable(); _back?.Disable();
    }

    protected override void Start()
    {
        gameController ??= GameController.Instance;
        overview ??= GetComponent<OverviewCamera>();
    }

    /// <summary>
    /// The rig's move for a key deflection (x right, y up the screen) over <paramref name="seconds"/> with the view
    /// turned by <paramref name="yaw"/> degrees, kept in bounds.
    /// </summary>
    public static Vector3 Pan(Vector3 position, Vector2 deflection, float speed, float seconds, float yaw = 0f) =>
        CameraClamp.Clamp(position + OverviewCamera.ScreenAxes(deflection, yaw) * speed * seconds);

    protected override void Update()
    {
        if (PlayKeys.Typing || gameController == null) return;
        // A steered character or saucer takes these keys for itself.
        if (gameController.typeCamera is not (TypeCamera.MainCam or TypeCamera.FPSCam) || gameController.rocketType == RocketType.UFO) return;
        var d = new Vector2((_right!.IsPressed() ? 1 : 0) - (_left!.IsPressed() ? 1 : 0), (_forward!.IsPressed() ? 1 : 0) - (_back!.IsPressed() ? 1 : 0));
        if (d == Vector2.Zero) return;
        transform.position = Pan(transform.position, d, speed * DesktopSettings.PanSpeed, Time.unscaledDeltaTime, overview?.yaw ?? 0f);
    }
}
