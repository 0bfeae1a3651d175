using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rubble.Engine;

/// <summary>
/// One body of the physics library and the engine objects behind it: a <see cref="Rigidbody"/> with the colliders it
/// owns, or a single static collider.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld world;
    public readonly JRigidBody jb;
    public readonly Rigidbody? rb;
    public readonly Transform transform;
    public readonly List<Collider> colliders = new(1);
    public readonly Action<Arbiter> onBegin, onEnd;
    public int index = -1;
    public bool removed;
    /// <summary>False when the body must not collide (detectCollisions off); read by the broad-phase filter.</summary>
    public bool collides = true;
    /// <summary>Layer of the only collider (-1 with several), and whether it is a trigger: the filter's fast path.</summary>
    public int filterLayer = -1;
    public bool filterTrigger;

    // Transform sync: what the body was last given or gave, to avoid echoing our own writes.
    public int syncedVersion;
    public Vector3 lastPos;
    public Quaternion lastRot = Quaternion.Identity;
    public Vector3 lastScale = Vector3.One;

    // Render interpolation: the poses after the previous and the last step that moved the body.
    public Vector3 prevPos, curPos;
    public Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;
    public int movedStep = -1;

    public int trackedPairs;

    // Resting debris leaves the solver: see PhysicsWorld.Resting.
    /// <summary>Seconds the body has moved slower than its rest speed (counted only while it is simulated).</summary>
    public float restTime;
    /// <summary>A dynamic body taken out of the solver while it rests (a static body in the library, collider kept).</summary>
    public bool frozen;
    /// <summary>Counts freezes, so that stale entries in the supporters' lists can be told apart.</summary>
    public int freezeStamp;
    /// <summary>
    /// Frozen bodies that rested on this one when they froze (woken when this one moves or goes): the first node of a
    /// list in the world's node store, -1 when empty.
    /// </summary>
    public int dependents = -1;
    public int dependentCount, dependentsAfterPrune;
    /// <summary>Whether this body holds a reservation in the world's supporter-list store.</summary>
    public bool reservedRestNodes;

    public PhysicsBody(PhysicsWorld world, JRigidBody jb, Rigidbody? rb, Transform transform)
    {
        this.world = world;
        this.jb = jb;
        this.rb = rb;
        this.transform = transform;
        onBegin = a => world.OnBeginCollide(this, a);
        onEnd = a => world.OnEndCollide(this, a);
    }

    public bool IsDynamic => jb.MotionType == MotionType.Dynamic;

    /// <summary>The collider behind one of this body's shapes.</summary>
    public Collider? ColliderOf(Shape shape)
    {
        var list = colliders;
        if (list.Count == 1) return list[0];
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].shape, shape)) return list[i];
        return null;
    }

    public Collider? ColliderOfShapeId(ulong id)
    {
        var list = colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].shape is { } s && s.ShapeId == id) return list[i];
        return null;
    }

    public void Wake()
    {
        if (frozen) world.Unfreeze(this);
        if (jb.MotionType != MotionType.Static && !jb.IsActive) jb.SetActivationState(true);
    }

    public void ApplyMass()
    {
        if (rb == null) return;
        // Mass means nothing to the library for a static or kinematic body; it is set when the body turns dynamic.
        if (jb.MotionType != MotionType.Dynamic) return;
        // A body of one unscaled convex hull (a chunk) takes the hull's inertia worked out once: the library works it
        // out from the shape, allocating as it goes, and thousands of chunks start falling in a collapse.
        if (colliders.Count == 1 && colliders[0] is ConvexCollider { hull: { } hull } cc && jb.Shapes.Count == 1
            && cc.shape is PointCloudShape && Vector3.DistanceSquared(lastScale, Vector3.One) <= 1e-10f)
        {
            if (!hull.hasUnitInverseInertia)
            {
                jb.SetMassInertia(rb.mass);
                hull.unitInverseInertia = Jitter2.LinearMath.JSymmetricMatrix.Multiply(jb.InverseInertia, rb.mass);
                hull.hasUnitInverseInertia = true;
                return;
            }
            float inv = 1f / rb.mass;
            var inverse = Jitter2.LinearMath.JSymmetricMatrix.Multiply(hull.unitInverseInertia, inv);
            jb.SetMassInertia(inverse, inv, setAsInverse: true);
            return;
        }
        jb.SetMassInertia(rb.mass);
    }

    /// <summary>Per-step damping factors: linear, angular in the air, angular while touching something.</summary>
    public float dampLinear, dampAngular, dampAngularTouching;
    /// <summary>Whether the value for lying on something is the one set on the library body.</summary>
    public bool dampingTouching;

    public void ApplyDamping()
    {
        if (rb == null) return;
        float dt = world.Engine?.Clock.fixedDeltaTime ?? 0.02f;
        dampLinear = Math.Clamp(rb.drag * dt, 0f, 1f);
        dampAngular = Math.Clamp(rb.angularDrag * dt, 0f, 1f);
        dampAngularTouching = Math.Clamp((rb.angularDrag + rb.rollingDrag) * dt, 0f, 1f);
        jb.Damping = (dampLinear, dampingTouching ? dampAngularTouching : dampAngular);
    }

    /// <summary>
    /// After a step: rolling drag only acts while the body lies on something that does not move (the ground, a
    /// building, frozen debris), so a stack of loose pieces still topples at full speed.
    /// </summary>
    public void UpdateTouchingDamping()
    {
        bool touching = false;
        foreach (var arb in jb.Contacts)
        {
            var other = ReferenceEquals(arb.Body1, jb) ? arb.Body2 : arb.Body1;
            if (other.MotionType == MotionType.Static && (arb.Handle.Data.UsageMask & ContactData.MaskContactAll) != 0) { touching = true; break; }
        }
        if (touching == dampingTouching) return;
        dampingTouching = touching;
        jb.Damping = (dampLinear, touching ? dampAngularTouching : dampAngular);
    }

    /// <summary>Seconds a body that may freeze waits beyond its sleep delay before the library may put its island to sleep.</summary>
    public const float FreezeBeforeSleep = 0.25f;

    public void ApplySleepSettings()
    {
        if (rb == null) return;
        jb.DeactivationThreshold = (rb.sleepThreshold, rb.sleepThreshold);
        // A body that may freeze gets the first chance: its island sleeps a little later than it would freeze.
        jb.DeactivationTime = TimeSpan.FromSeconds(rb.sleepDelay + (rb.freezeWhenResting ? FreezeBeforeSleep : 0f));
    }

    public void RefreshCollisionFlags()
    {
        bool want = rb == null || rb.detectCollisions;
        if (want == collides) return;
        collides = want;
        world.nonCollidingBodies += want ? -1 : 1;
    }

    /// <summary>Sets the library's motion type from the component: dynamic, or static/kinematic for kinematic bodies.</summary>
    public void ApplyMotionType()
    {
        if (frozen && (rb == null || rb.isKinematic)) world.ForgetFrozen(this);
        MotionType want = rb == null ? MotionType.Static
            : !rb.isKinematic ? (frozen ? MotionType.Static : MotionType.Dynamic)
            : rb.kinematicMoving ? MotionType.Kinematic
            : MotionType.Static;
        if (jb.MotionType == want) return;
        bool wasStatic = jb.MotionType == MotionType.Static;
        world.SetMotionType(jb, want);
        // Whatever froze while resting on this body loses its support.
        if (wasStatic && dependents >= 0) world.WakeDependents(this);
        if (want == MotionType.Dynamic)
        {
            ApplyMass();
            jb.AffectedByGravity = rb!.useGravity;
            if (rb.velocityMirror != Vector3.Zero) jb.Velocity = rb.velocityMirror.ToJ();
            if (rb.angularMirror != Vector3.Zero) jb.AngularVelocity = rb.angularMirror.ToJ();
            jb.SetActivationState(true);
        }
        else if (want == MotionType.Static)
        {
            // A body that was moving stays in the awake set unless told to sleep.
            jb.SetActivationState(false);
        }
        else if (want == MotionType.Kinematic)
        {
            jb.Velocity = Jitter2.LinearMath.JVector.Zero;
            jb.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
    }
}
