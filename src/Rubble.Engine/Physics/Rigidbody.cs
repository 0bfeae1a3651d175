using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rubble.Engine;

/// <summary>
/// Makes an object a simulated body. Dynamic bodies fall under gravity, respond to forces and contacts and drive
/// their transform after every physics step; kinematic bodies follow their transform (or <see cref="MovePosition"/>)
/// and push dynamic bodies without being pushed. The colliders on the object and its children (down to the next
/// rigid body) make up the body's shape. The centre of mass is the object's origin.
/// </summary>
public sealed class Rigidbody : Component, IRenderInterpolated
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _rollingDrag;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private bool _freezeRotation;
    private CollisionDetectionMode _collisionDetectionMode;
    private float _sleepThreshold = 0.3f;
    private float _sleepDelay = 1f;
    private bool _freezeWhenResting;

    [RuntimeState] internal PhysicsBody? body;
    [RuntimeState] internal bool queued;
    [RuntimeState] internal bool forcesQueued;
    [RuntimeState] internal Vector3 pendingVelocity, pendingAngular, pendingTorque;
    [RuntimeState] internal Vector3 velocityMirror, angularMirror;
    [RuntimeState] internal bool hasMoveTarget, hasRotateTarget, moverQueued;
    [RuntimeState] internal Vector3 moveTarget;
    [RuntimeState] internal Quaternion rotateTarget;
    /// <summary>Set while a kinematic body is driven by <see cref="MovePosition"/>: the body then carries a velocity.</summary>
    [RuntimeState] internal bool kinematicMoving;
    /// <summary>Set by the fracturing facility on chunks that shrink away: scale changes do not rebuild the shape.</summary>
    [RuntimeState] internal bool ignoreScaleChanges;
    /// <summary>
    /// Set by the fracturing facility while the chunk that owns this body moves as part of a cluster (one compound
    /// body of several chunks): the component then has no body of its own, its collider belongs to the cluster's
    /// body, pushes go to the cluster and its velocity is the cluster's at the chunk.
    /// </summary>
    [RuntimeState] internal ChunkCluster? mergedInto;

    /// <summary>Mass in kilograms (positive). Inertia follows the colliders' shapes scaled to this mass.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be positive.");
            _mass = value;
            body?.ApplyMass();
        }
    }

    /// <summary>Linear drag per second (0 = none): each step the velocity loses drag × dt of itself.</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0f, value); body?.ApplyDamping(); } }

    /// <summary>Angular drag per second, like <see cref="drag"/>.</summary>
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); body?.ApplyDamping(); } }

    /// <summary>
    /// Extra angular drag per second while the body touches something (rolling resistance): irregular pieces stop
    /// rolling on the ground without tumbling any slower through the air. 0 by default.
    /// </summary>
    public float rollingDrag { get => _rollingDrag; set { _rollingDrag = MathF.Max(0f, value); body?.ApplyDamping(); } }

    public bool useGravity { get => _useGravity; set { _useGravity = value; if (body != null) body.jb.AffectedByGravity = value; } }

    /// <summary>Kinematic bodies are moved by their transform or <see cref="MovePosition"/>; forces and contacts do not move them.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (!value) kinematicMoving = false;
            body?.ApplyMotionType();
            if (!value) Listener?.OnMadeDynamic(this);
        }
    }

    /// <summary>When false the body passes through everything (queries still see its colliders).</summary>
    public bool detectCollisions { get => _detectCollisions; set { _detectCollisions = value; body?.RefreshCollisionFlags(); } }

    /// <summary>Keeps the body from rotating under contacts and torques.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (body != null) body.jb.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set { _collisionDetectionMode = value; if (body != null) body.jb.EnableCcd = value is CollisionDetectionMode.Continuous or CollisionDetectionMode.ContinuousDynamic; }
    }

    /// <summary>Linear and angular speed (units/s, rad/s) under which a body counts as resting.</summary>
    public float sleepThreshold { get => _sleepThreshold; set { _sleepThreshold = MathF.Max(0f, value); body?.ApplySleepSettings(); } }

    /// <summary>Seconds a body must rest before it sleeps.</summary>
    public float sleepDelay { get => _sleepDelay; set { _sleepDelay = MathF.Max(0f, value); body?.ApplySleepSettings(); } }

    /// <summary>
    /// Lets the body leave the simulation on its own while it rests (debris): once it has moved slower than
    /// <see cref="sleepThreshold"/> for <see cref="sleepDelay"/> seconds while touching something that does not move
    /// (the ground, an intact building, other frozen bodies), it is frozen in place. A frozen body keeps its colliders
    /// (queries see it, bodies land on it) but costs the solver nothing, even if the pile around it never comes to
    /// rest. It moves again when it is pushed (forces, a velocity, <see cref="WakeUp"/>), hit hard by a moving body,
    /// or when what it rests on moves or goes. Bodies resting on a moving body never freeze.
    /// </summary>
    public bool freezeWhenResting
    {
        get => _freezeWhenResting;
        set
        {
            _freezeWhenResting = value;
            if (body is not { } pb) return;
            pb.ApplySleepSettings();
            if (value) pb.world.ReserveRestNodes(pb);
            else if (pb.frozen) pb.world.Unfreeze(pb);
        }
    }

    /// <summary>Whether the body is frozen while resting (see <see cref="freezeWhenResting"/>).</summary>
    public bool IsFrozen => body is { frozen: true, removed: false };

    /// <summary>Linear velocity in world units per second (kinematic bodies report the velocity last given to them).</summary>
    public Vector3 velocity
    {
        get => mergedInto != null ? mergedInto.PointVelocity(transform.position)
            : body != null && body.jb.MotionType != MotionType.Static ? body.jb.Velocity.ToV() : velocityMirror;
        set
        {
            mergedInto?.Release(this);
            velocityMirror = value;
            if (body is { frozen: true } && value != Vector3.Zero) body.world.Unfreeze(body);
            if (body != null && body.jb.MotionType == MotionType.Dynamic)
            {
                body.jb.Velocity = value.ToJ();
                if (value != Vector3.Zero) body.Wake();
            }
        }
    }

    /// <summary>Angular velocity in radians per second around world axes.</summary>
    public Vector3 angularVelocity
    {
        get => mergedInto != null ? mergedInto.angularVelocity
            : body != null && body.jb.MotionType != MotionType.Static ? body.jb.AngularVelocity.ToV() : angularMirror;
        set
        {
            mergedInto?.Release(this);
            angularMirror = value;
            if (body is { frozen: true } && value != Vector3.Zero) body.world.Unfreeze(body);
            if (body != null && body.jb.MotionType == MotionType.Dynamic)
            {
                body.jb.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero) body.Wake();
            }
        }
    }

    /// <summary>The body's world position (its transform's position).</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }

    /// <summary>The body's world rotation (its transform's rotation).</summary>
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>The centre of mass in world space (the object's origin).</summary>
    public Vector3 worldCenterOfMass => transform.position;

    /// <summary>Adds a force, acceleration, impulse or velocity change; applied at the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        var dv = mode switch
        {
            ForceMode.Force => force / _mass * Time.fixedDeltaTime,
            ForceMode.Acceleration => force * Time.fixedDeltaTime,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        if (mergedInto != null) { mergedInto.Push(this, dv); return; }
        pendingVelocity += dv;
        QueueForces();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>Adds a torque (world axes). Force and impulse modes use the body's inertia; the others ignore it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        if (mergedInto != null) return; // a cluster turns as a whole: the push of the same call moves it

        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque * Time.fixedDeltaTime; break;
            case ForceMode.Impulse: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngular += torque * Time.fixedDeltaTime; break;
            default: pendingAngular += torque; break;
        }
        QueueForces();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>Adds a force at a world point: the linear part as <see cref="AddForce(Vector3, ForceMode)"/> plus the torque it causes.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Adds the force of an explosion at <paramref name="explosionPosition"/>: full strength at the centre, falling off
    /// linearly to zero at <paramref name="explosionRadius"/> (no force beyond it; radius 0 means no fall-off), pushing
    /// away from the centre. <paramref name="upwardsModifier"/> moves the point the push comes from down by that many
    /// units, so bodies are thrown upwards as well.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var center = worldCenterOfMass;
        float distance = Vector3.Distance(center, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = center - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>
    /// Moves a kinematic body to a world position over the next physics step (pushing dynamic bodies on the way);
    /// a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!_isKinematic) { transform.position = position; return; }
        moveTarget = position;
        hasMoveTarget = true;
        PhysicsWorld.Current?.QueueMover(this);
    }

    /// <summary>Turns a kinematic body to a world rotation over the next physics step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic) { transform.rotation = rotation; return; }
        rotateTarget = Quaternion.Normalize(rotation);
        hasRotateTarget = true;
        PhysicsWorld.Current?.QueueMover(this);
    }

    /// <summary>Puts the body to sleep at the next step (it wakes when touched or pushed).</summary>
    public void Sleep() => body?.jb.SetActivationState(false);

    /// <summary>Wakes the body at the next step (a frozen body is simulated again at once).</summary>
    public void WakeUp() { if (mergedInto != null) mergedInto.WakeUp(); else body?.Wake(); }

    /// <summary>Whether the body is asleep (a body not in the world counts as asleep).</summary>
    public bool IsSleeping() => mergedInto != null ? mergedInto.IsSleeping() : body == null || !body.jb.IsActive;

    /// <summary>
    /// The pose to draw between the last two physics steps: alpha 0 is the previous step, 1 the last one.
    /// Returns false when the body did not move in the last step (draw the transform as it is).
    /// </summary>
    public bool TryGetRenderPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        var pb = body;
        if (pb == null || PhysicsWorld.Current is not { } w || pb.movedStep != w.StepIndex)
        {
            position = default; rotation = default;
            return false;
        }
        alpha = Math.Clamp(alpha, 0f, 1f);
        position = Vector3.Lerp(pb.prevPos, pb.curPos, alpha);
        rotation = Quaternion.Slerp(pb.prevRot, pb.curRot, alpha);
        return true;
    }

    /// <summary>The interpolated pose for the renderer (the transform's pose when the body did not move).</summary>
    public (Vector3 position, Quaternion rotation) InterpolatedPose(float alpha) =>
        TryGetRenderPose(alpha, out var p, out var r) ? (p, r) : (transform.position, transform.rotation);

    /// <summary>An engine facility that owns this body (a building chunk) and wants to hear about it.</summary>
    [RuntimeState] internal IRigidbodyListener? listener;
    [RuntimeState] private bool _listenerLooked;

    internal IRigidbodyListener? Listener
    {
        get
        {
            if (listener == null && !_listenerLooked && gameObjectRef != null)
            {
                listener = gameObjectRef.GetComponent<IRigidbodyListener>();
                _listenerLooked = listener != null;
            }
            return listener;
        }
    }

    private void QueueForces()
    {
        if (forcesQueued || gameObjectRef is null or { isTemplate: true }) return;
        forcesQueued = true;
        PhysicsWorld.Current?.QueueForces(this);
    }

    internal void MarkDirty()
    {
        if (gameObjectRef is null or { isTemplate: true }) return;
        PhysicsWorld.Current?.MarkDirty(this);
    }

    protected internal override void OnActiveChanged(bool active) => MarkDirty();
    protected internal override void OnParentChanged() => MarkDirty();
    protected internal override void OnComponentDestroyed() => MarkDirty();

    protected internal override void OnCloned(Component original)
    {
        body = null;
        queued = forcesQueued = moverQueued = false;
        hasMoveTarget = hasRotateTarget = kinematicMoving = ignoreScaleChanges = false;
        pendingVelocity = pendingAngular = pendingTorque = Vector3.Zero;
        listener = null;
        _listenerLooked = false;
    }

    /// <summary>Joins the body to a cluster's compound body (null: gives it its own body again at the next step).</summary>
    internal void MergeInto(ChunkCluster? cluster)
    {
        mergedInto = cluster;
        if (cluster != null)
        {
            // Dynamic as far as scripts see: pushes reach the cluster through AddForce.
            _isKinematic = false;
            kinematicMoving = false;
            pendingVelocity = pendingAngular = pendingTorque = Vector3.Zero;
            velocityMirror = angularMirror = Vector3.Zero;
        }
        MarkDirty();
    }

    internal bool HasPendingMotion => pendingVelocity != Vector3.Zero || pendingAngular != Vector3.Zero || pendingTorque != Vector3.Zero;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
