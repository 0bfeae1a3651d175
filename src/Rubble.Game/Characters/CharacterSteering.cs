namespace Rubble.Game;

/// <summary>
/// Turning, which the movement itself never does. The stick moves a character relative to its rig (and so to the
/// camera behind it); the model turns smoothly to face the way it walks, and the rig, with the camera on it, swings
/// round after the model's heading, so holding the stick to one side walks a curve and forward walks straight on.
/// A vehicle (<see cref="turnInPlace"/>) turns on the spot with the stick's horizontal axis instead.
/// </summary>
[ExecutionOrder(10)]
public sealed class CharacterSteering : MonoBehaviour
{
    /// <summary>The model that turns to face its motion (the animator's object).</summary>
    public Transform? model;
    /// <summary>How fast the model turns, degrees per second.</summary>
    public float turnSpeed = 220f;
    /// <summary>How fast the rig follows the model's heading (fraction of the gap per second, exponential).</summary>
    public float followRate = 1.6f;
    /// <summary>Turn on the spot with the horizontal axis at <see cref="turnInPlaceSpeed"/> degrees per second.</summary>
    public bool turnInPlace;
    public float turnInPlaceSpeed = 45f;
    [RuntimeState] private OnScreenJoystick? _stick;

    protected override void Start() =>
        _stick = OnScreenJoystick.TryGet(CameraMovement.MovementStick, out var s) ? s : OnScreenJoystick.Register(CameraMovement.MovementStick);

    protected override void FixedUpdate() => Steer(Time.fixedDeltaTime);

    /// <summary>One turning step of <paramref name="dt"/> seconds.</summary>
    public void Steer(float dt)
    {
        float h = _stick?.HorizontalAxisRaw ?? 0f, v = _stick?.VerticalAxisRaw ?? 0f;
        var rig = transform;
        if (turnInPlace)
        {
            if (h != 0f) rig.rotation = MathUtil.Euler(0, rig.eulerAngles.Y + h * turnInPlaceSpeed * dt, 0);
            return;
        }
        if ((h == 0f && v == 0f) || model == null) return;
        float local = model.localEulerAngles.Y;
        float target = MathF.Atan2(h, v) * MathUtil.Rad2Deg;
        float d = MathUtil.DeltaAngle(local, target);
        float turn = Math.Clamp(d, -turnSpeed * dt, turnSpeed * dt);
        local += turn;
        // The rig (and the camera) close part of the gap to the model's heading; the model keeps its world heading.
        float follow = MathUtil.DeltaAngle(0, local) * (1f - MathF.Exp(-followRate * dt));
        rig.rotation = MathUtil.Euler(0, rig.eulerAngles.Y + follow, 0);
        model.localRotation = MathUtil.Euler(0, local - follow, 0);
    }
}
