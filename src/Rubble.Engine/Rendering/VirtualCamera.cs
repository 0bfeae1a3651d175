namespace Rubble.Engine;

/// <summary>How a virtual camera's <see cref="VirtualCamera.followOffset"/> is read.</summary>
public enum FollowOffsetSpace
{
    /// <summary>Offset in world axes (a camera that keeps its heading whatever the target does).</summary>
    World,
    /// <summary>Offset in the target's axes (a chase camera behind a character).</summary>
    Target,
    /// <summary>Offset in the target's axes turned by its heading only (no tilt or roll).</summary>
    TargetYaw,
}

/// <summary>
/// A camera shot the main camera can take: where to stand (its own transform, or following a target with an
/// offset), where to look (its own rotation, or at a target) and the lens. Among the enabled virtual cameras the one
/// with the highest <see cref="priority"/> is live (ties: the most recently enabled); the camera brain moves the main
/// camera to it, blending over <see cref="CameraBrain.defaultBlend"/> seconds when the live camera changes.
/// An <see cref="ImpulseListener"/> on the same object adds camera shake.
/// </summary>
public sealed class VirtualCamera : Behaviour, IIndexedItem
{
    public int priority = 10;
    public Transform? follow;
    public Vector3 followOffset = new(0, 2, -6);
    public FollowOffsetSpace followOffsetSpace = FollowOffsetSpace.Target;
    /// <summary>Seconds to close most of the gap to the follow position (0 = rigid).</summary>
    public float followDamping;
    public Transform? lookAt;
    /// <summary>Offset of the look-at point from the look-at target, in world axes.</summary>
    public Vector3 lookAtOffset;
    /// <summary>Seconds to close most of the gap to the look-at rotation (0 = rigid).</summary>
    public float lookAtDamping;
    /// <summary>Vertical field of view in degrees given to the main camera.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    [RuntimeState] private int _slot;
    [RuntimeState] internal long activation;
    [RuntimeState] internal bool hasState;
    [RuntimeState] internal Vector3 statePosition;
    [RuntimeState] internal Quaternion stateRotation = Quaternion.Identity;

    int IIndexedItem.ListSlot { get => _slot; set => _slot = value; }

    /// <summary>True while this camera drives the main camera (also during the blend towards it).</summary>
    public bool isLive => GameEngine.TryCurrent is { } e && GraphicsWorld.Of(e).Brain.live == this;

    /// <summary>The shot's position and rotation as last computed (before shake).</summary>
    public Vector3 State => statePosition;
    public Quaternion StateRotation => stateRotation;

    protected override void OnEnable()
    {
        var w = GraphicsWorld.Of(GameEngine.Current);
        activation = ++w.Brain.activationCounter;
        hasState = false;
        w.virtualCameras.Add(this);
    }

    protected override void OnDisable() => GameEngine.TryCurrent?.GetSystem<GraphicsWorld>()?.virtualCameras.Remove(this);

    /// <summary>Moves the shot to its target at once (no damping) — after a teleport.</summary>
    public void SnapToTarget() => hasState = false;

    /// <summary>Computes the shot for this frame (also moves this object's transform there).</summary>
    internal void UpdateState(float dt)
    {
        var t = transform;
        Vector3 desired = t.position;
        if (follow != null && EngineObject.IsAlive(follow))
        {
            var fp = follow.position;
            desired = followOffsetSpace switch
            {
                FollowOffsetSpace.World => fp + followOffset,
                FollowOffsetSpace.TargetYaw => fp + Vector3.Transform(followOffset, MathUtil.Euler(0, follow.eulerAngles.Y, 0)),
                _ => fp + Vector3.Transform(followOffset, follow.rotation),
            };
        }
        Quaternion desiredRot = t.rotation;
        if (lookAt != null && EngineObject.IsAlive(lookAt))
        {
            var dir = lookAt.position + lookAtOffset - desired;
            if (dir.LengthSquared() > 1e-8f) desiredRot = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        else if (follow != null && EngineObject.IsAlive(follow) && followOffsetSpace != FollowOffsetSpace.World)
        {
            desiredRot = followOffsetSpace == FollowOffsetSpace.TargetYaw ? MathUtil.Euler(0, follow.eulerAngles.Y, 0) : follow.rotation;
        }
        if (!hasState)
        {
            statePosition = desired;
            stateRotation = desiredRot;
            hasState = true;
        }
        else
        {
            statePosition = followDamping > 0 ? Vector3.Lerp(statePosition, desired, Damp(followDamping, dt)) : desired;
            stateRotation = lookAtDamping > 0 ? Quaternion.Slerp(stateRotation, desiredRot, Damp(lookAtDamping, dt)) : desiredRot;
        }
        if (follow != null || lookAt != null) t.SetPositionAndRotation(statePosition, stateRotation);
    }

    /// <summary>Fraction of the remaining gap closed in <paramref name="dt"/> (about 99% after the damping time).</summary>
    private static float Damp(float time, float dt) => 1f - MathF.Exp(-4.6f * dt / MathF.Max(1e-4f, time));
}

/// <summary>
/// Drives the main camera from the live virtual camera once per frame after LateUpdate (the engine's late systems).
/// Without any enabled virtual camera the main camera is left alone.
/// </summary>
public sealed class CameraBrain
{
    /// <summary>Seconds of the ease-in-out blend when the live camera changes (0 = cut).</summary>
    public float defaultBlend = 0.5f;
    /// <summary>The camera being driven; null means <see cref="Camera.main"/>.</summary>
    public Camera? outputCamera;

    internal long activationCounter;
    internal VirtualCamera? live;
    // Whether a shot was live before the current one (a flag, not the camera: that may belong to a scene long gone).
    private bool _hadPrevious;
    private float _blendTime, _blendDuration;
    private Vector3 _fromPos;
    private Quaternion _fromRot = Quaternion.Identity;
    private float _fromFov;
    private float _lastLens = float.NaN;

    public VirtualCamera? LiveCamera => live;
    public bool IsBlending => _blendTime < _blendDuration;
    /// <summary>Blend progress in [0, 1] (1 when not blending).</summary>
    public float BlendWeight => _blendDuration <= 0 ? 1 : Math.Clamp(_blendTime / _blendDuration, 0, 1);

    internal void Update(GraphicsWorld world, float dt)
    {
        VirtualCamera? best = null;
        foreach (var v in world.virtualCameras.Items)
            if (best == null || v.priority > best.priority || (v.priority == best.priority && v.activation > best.activation)) best = v;
        var cam = outputCamera != null && EngineObject.IsAlive(outputCamera) ? outputCamera : world.MainCamera;
        if (best == null) { live = null; return; }
        if (cam == null) { live = best; best.UpdateState(dt); return; }

        var ct = cam.transform;
        if (best != live)
        {
            if (live == null && !_hadPrevious)
            {
                _blendDuration = 0; // the first shot: cut
            }
            else
            {
                _fromPos = ct.position; _fromRot = ct.rotation; _fromFov = cam.fieldOfView;
                _blendTime = 0; _blendDuration = MathF.Max(0, defaultBlend);
            }
            _hadPrevious = live != null;
            live = best;
            _lastLens = float.NaN;
        }
        best.UpdateState(dt);
        _blendTime += dt;

        var pos = best.statePosition;
        var rot = best.stateRotation;
        var fov = best.fieldOfView;
        float w = BlendWeight;
        if (w < 1)
        {
            float e = w * w * (3 - 2 * w);
            pos = Vector3.Lerp(_fromPos, pos, e);
            rot = Quaternion.Slerp(_fromRot, rot, e);
            fov = MathUtil.LerpUnclamped(_fromFov, fov, e);
        }
        // Shake from the impulse listener of the live camera (or of the main camera).
        var listener = best.GetComponent<ImpulseListener>() ?? cam.GetComponent<ImpulseListener>();
        if (listener != null && listener.isActiveAndEnabled)
        {
            listener.Evaluate(world.Impulses, (float)world.Engine.Clock.time, rot, out var dp, out var dr);
            pos += dp;
            rot = rot * dr;
        }
        ct.SetPositionAndRotation(pos, rot);
        // The lens goes to the camera while blending and whenever the shot's lens changes, so code may still zoom
        // the main camera itself between changes.
        if (w < 1 || fov != _lastLens)
        {
            cam.fieldOfView = fov;
            if (w >= 1) _lastLens = fov;
        }
        cam.nearClipPlane = best.nearClipPlane;
        cam.farClipPlane = best.farClipPlane;
    }
}

public sealed partial class GraphicsWorld
{
    internal readonly IndexedList<VirtualCamera> virtualCameras = new();

    /// <summary>Moves the main camera to the live virtual camera.</summary>
    public CameraBrain Brain { get; } = new();

    /// <summary>Camera shake impulses in flight.</summary>
    public ImpulseManager Impulses { get; } = new();

    public IReadOnlyList<VirtualCamera> VirtualCameras => virtualCameras.Items;

    partial void CameraBrainLateUpdate()
    {
        Impulses.Prune((float)Engine.Clock.time);
        Brain.Update(this, Engine.Clock.deltaTime);
    }
}
