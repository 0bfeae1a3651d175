namespace Rubble.Game;

/// <summary>
/// Drives the tank: every frame it moves along its own forward axis by the "Movement" stick's vertical axis. The
/// horizontal axis plays no part here and nothing keeps the tank inside the city (<see cref="CharacterSteering"/>
/// turns it).
/// </summary>
public sealed class TankMovement : MonoBehaviour
{
    [RuntimeState] public OnScreenJoystick? ultimateJoystick;
    public float speed;
    /// <summary>Turning speed in degrees per second (used by the tank's steering, not by this drive).</summary>
    public float speedRotate;
    public float smoothTime = 0.3f;
    public GameController? gameController;

    protected override void Start()
    {
        ultimateJoystick = OnScreenJoystick.TryGet(CameraMovement.MovementStick, out var s) ? s : OnScreenJoystick.Register(CameraMovement.MovementStick);
        gameController = GameController.Instance;
    }

    protected override void Update() => Movement();

    /// <summary>One driving step: (0, 0, v) × speed × frame time × smoothTime in the tank's own frame.</summary>
    public void Movement()
    {
        float v = ultimateJoystick?.VerticalAxisRaw ?? 0f;
        if (v == 0f) return;
        var step = new Vector3(0f, 0f, v) * speed * Time.deltaTime * smoothTime;
        transform.position += Vector3.Transform(step, transform.rotation);
    }
}
