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
        if (jb.MotionType != MotionType.Static && !jb.IsActive) jb.SetActivationState(true);
    }

    public void ApplyMass()
    {
        if (rb == null) return;
        jb.SetMassInertia(rb.mass);
    }

    public void ApplyDamping()
    {
        if (rb == null) return;
        float dt = world.Engine?.Clock.fixedDeltaTime ?? 0.02f;
        jb.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
    }

    public void ApplySleepSettings()
    {
        if (rb == null) return;
        jb.DeactivationThreshold = (rb.sleepThreshold, rb.sleepThreshold);
        jb.DeactivationTime = TimeSpan.FromSeconds(rb.sleepDelay);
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
        MotionType want = rb == null ? MotionType.Static
            : !rb.isKinematic ? MotionType.Dynamic
            : rb.kinematicMoving ? MotionType.Kinematic
            : MotionType.Static;
        if (jb.MotionType == want) return;
        jb.MotionType = want;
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
