namespace Rubble.Game;

/// <summary>
/// The first-person body: a capsule rigid body that stands on the city's ground, turned by a 2D look input (the
/// drag of the last frame, in pixels). The drag's x turns the body, its y tilts the head; the view follows its
/// target angles smoothly and the tilt stays within <see cref="minimumPitch"/>..<see cref="maximumPitch"/>.
/// Walking is the character movement's (it moves the transform); this controller never changes the position,
/// except to bring the body back to where it started when it has fallen out of the world.
/// </summary>
public sealed class RigidbodyFirstPersonController : MonoBehaviour
{
    /// <summary>The head: tilted up and down; the first-person virtual camera sits on it.</summary>
    public Transform? cam;
    /// <summary>This frame's look input (set every frame by the look area).</summary>
    public Vector2 lookInput;
    /// <summary>Degrees of turn per pixel of horizontal drag.</summary>
    public float xSensitivity = 0.15f;
    /// <summary>Degrees of tilt per pixel of vertical drag.</summary>
    public float ySensitivity = 0.12f;
    /// <summary>Tilt limits in degrees (negative looks up).</summary>
    public float minimumPitch = -70f, maximumPitch = 75f;
    public bool smooth = true;
    /// <summary>How fast the view catches up with the target angles (per second; larger is snappier).</summary>
    public float smoothTime = 16f;
    /// <summary>Below this height the body is put back where it started.</summary>
    public float fallLimit = -50f;

    [RuntimeState] private float _targetYaw, _targetPitch, _yaw, _pitch;
    [RuntimeState] private Vector3 _start;
    [RuntimeState] private Quaternion _startRotation = Quaternion.Identity;
    [RuntimeState] private Rigidbody? _body;

    /// <summary>The current heading and tilt in degrees.</summary>
    public float yaw => _yaw;
    public float pitch => _pitch;
    public float targetYaw => _targetYaw;
    public float targetPitch => _targetPitch;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        _start = transform.position;
        _startRotation = transform.rotation;
        _yaw = _targetYaw = transform.eulerAngles.Y;
        _pitch = _targetPitch = cam != null ? Math.Clamp(MathUtil.DeltaAngle(0, cam.localEulerAngles.X), minimumPitch, maximumPitch) : 0f;
    }

    protected override void Update()
    {
        _targetYaw += lookInput.X * xSensitivity;
        // Upward drag (screen y grows upwards) looks up; a positive tilt looks down.
        _targetPitch = Math.Clamp(_targetPitch - lookInput.Y * ySensitivity, minimumPitch, maximumPitch);
        if (smooth)
        {
            float k = 1f - MathF.Exp(-smoothTime * Time.deltaTime);
            _yaw += (_targetYaw - _yaw) * k;
            _pitch += (_targetPitch - _pitch) * k;
        }
        else
        {
            _yaw = _targetYaw;
            _pitch = _targetPitch;
        }
        if (MathF.Abs(_yaw) > 3600f) { float wrap = MathF.Floor(_yaw / 360f) * 360f; _yaw -= wrap; _targetYaw -= wrap; }
        transform.rotation = MathUtil.Euler(0, _yaw, 0);
        if (cam != null) cam.localRotation = MathUtil.Euler(_pitch, 0, 0);
    }

    protected override void FixedUpdate()
    {
        if (transform.position.Y >= fallLimit) return;
        transform.SetPositionAndRotation(_start, _startRotation);
        if (_body != null && !_body.isKinematic) _body.velocity = Vector3.Zero;
    }
}
