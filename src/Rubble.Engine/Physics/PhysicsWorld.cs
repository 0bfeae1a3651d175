using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Rubble.Engine;

/// <summary>
/// The physics of the running engine: owns the simulation world, keeps bodies and transforms in sync, steps the
/// simulation once per fixed step (after every FixedUpdate) and delivers contacts and trigger overlaps afterwards.
/// Hosts add it with <see cref="Install"/>; game code uses <see cref="Physics"/>, <see cref="Rigidbody"/> and the
/// colliders and never sees the library underneath.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>The physics of the running engine, or null when the host added none.</summary>
    public static PhysicsWorld? Current { get; private set; }

    /// <summary>Adds the physics (and the fracturing facility) to an engine; returns the existing one if present.</summary>
    public static PhysicsWorld Install(GameEngine engine)
    {
        var existing = engine.GetSystem<PhysicsWorld>();
        if (existing != null) return existing;
        PhysicsWarmUp.Once();
        var w = engine.AddSystem(new PhysicsWorld { multiThreaded = !engine.IsHeadless });
        Current = w;
        engine.AddSystem(new FractureSystem(w));
        return w;
    }

    /// <summary>Told about every new contact (after the step), before the behaviours hear of it.</summary>
    internal IContactObserver? contactObserver;

    /// <summary>Runs at the start of every step, inside its timing (the fracturing facility's activations).</summary>
    internal IStepObserver? stepObserver;

    internal readonly World world;
    private readonly BroadPhaseFilter _broadPhase;

    /// <summary>Step on the library's worker threads (results may then differ slightly from run to run).</summary>
    public bool multiThreaded;

    /// <summary>Bodies whose centre falls below this height are removed (returned to their pool or destroyed).</summary>
    public float killHeight = -200f;

    /// <summary>Whether queries report trigger colliders by default.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Number of physics steps taken so far.</summary>
    public int StepIndex { get; private set; }

    /// <summary>Wall-clock milliseconds of the last physics step, our bookkeeping included.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Wall-clock milliseconds the library itself took in the last step.</summary>
    public double LastSolverMilliseconds { get; private set; }

    /// <summary>Bodies in the world (dynamic, kinematic and static).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bodies awake and simulated.</summary>
    public int AwakeBodyCount => world.RigidBodies.ActiveCount;

    /// <summary>Total thread count of the library's worker pool (shared by the process), including the stepping thread.</summary>
    public static int ThreadCount
    {
        get => JThreadPool.Instance.ThreadCount;
        set => JThreadPool.Instance.ChangeThreadCount(Math.Max(1, value));
    }

    /// <summary>Solver iterations per step and velocity relaxation iterations (library defaults 6 and 4).</summary>
    public (int solver, int relaxation) solverIterations
    {
        get => world.SolverIterations;
        set => world.SolverIterations = (Math.Max(1, value.solver), Math.Max(0, value.relaxation));
    }

    /// <summary>World gravity (default −9.81 on y).</summary>
    public Vector3 gravity
    {
        get => world.Gravity.ToV();
        set => world.Gravity = value.ToJ();
    }

    internal readonly List<PhysicsBody> _bodies = new();
    private List<Collider> _dirtyColliders = new(), _dirtyCollidersSpare = new();
    private List<Rigidbody> _dirtyRigidbodies = new(), _dirtyRigidbodiesSpare = new();
    private readonly List<Rigidbody> _forceQueue = new();
    private readonly List<Rigidbody> _movers = new();
    private readonly List<PhysicsBody> _killed = new();
    private readonly List<Collider> _scratchColliders = new();
    internal readonly uint[] layerCollisionMask = new uint[32];
    private int _syncedStamp = int.MinValue;
    private bool _flushing, _stepping;
    private readonly Stopwatch _watch = new();

    public PhysicsWorld()
    {
        world = new World();
        world.Gravity = new JVector(0f, -9.81f, 0f);
        Array.Fill(layerCollisionMask, 0xFFFF_FFFFu);
        _broadPhase = new BroadPhaseFilter(this);
        world.BroadPhaseFilter = _broadPhase;
        InitQueries();
        _writeBackBatch = WriteBackRange;
    }

    public override int Order => 0;

    /// <summary>Benchmarks: count the bytes the library allocates inside each step (costs a little per step).</summary>
    public bool measureAllocations;

    /// <summary>With <see cref="measureAllocations"/>: bytes allocated inside the library during the last step.</summary>
    public long LastLibraryAllocatedBytes { get; private set; }

    private long _measuredLibraryBytes;

    /// <summary>With <see cref="measureAllocations"/>: bytes allocated inside the library since the last call.</summary>
    public long TakeMeasuredLibraryBytes()
    {
        long b = _measuredLibraryBytes;
        _measuredLibraryBytes = 0;
        return b;
    }

    // ---------------------------------------------------------------- layers

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are numbered 0 to 31.");
        if (ignore)
        {
            layerCollisionMask[layer1] &= ~(1u << layer2);
            layerCollisionMask[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollisionMask[layer1] |= 1u << layer2;
            layerCollisionMask[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (layerCollisionMask[layer1] & (1u << layer2)) == 0;

    // ---------------------------------------------------------------- registration

    internal void MarkDirty(Collider c)
    {
        if (c.queued) return;
        c.queued = true;
        _dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody r)
    {
        if (r.queued) return;
        r.queued = true;
        _dirtyRigidbodies.Add(r);
    }

    internal void QueueForces(Rigidbody r) => _forceQueue.Add(r);

    internal void QueueMover(Rigidbody r)
    {
        if (r.moverQueued) return;
        r.moverQueued = true;
        _movers.Add(r);
    }

    /// <summary>Nearest live rigid body on the collider's object or an ancestor.</summary>
    internal static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.gameObject.transform; t != null; t = t.parentRef)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && !r.destroyed && r.mergedInto == null) return r;
        }
        return null;
    }

    private static bool WantsPhysics(Component c) =>
        !c.destroyed && c.gameObjectRef is { activeInHierarchy: true, isTemplate: false };

    /// <summary>Creates, rebuilds and removes bodies for every component changed since the last flush.</summary>
    internal void Flush()
    {
        if (_flushing || _stepping) return;
        if (_dirtyColliders.Count == 0 && _dirtyRigidbodies.Count == 0) return;
        _flushing = true;
        try
        {
            for (int round = 0; round < 16 && (_dirtyColliders.Count > 0 || _dirtyRigidbodies.Count > 0); round++)
            {
                (_dirtyColliders, _dirtyCollidersSpare) = (_dirtyCollidersSpare, _dirtyColliders);
                foreach (var c in _dirtyCollidersSpare) ProcessCollider(c);
                _dirtyCollidersSpare.Clear();
                (_dirtyRigidbodies, _dirtyRigidbodiesSpare) = (_dirtyRigidbodiesSpare, _dirtyRigidbodies);
                foreach (var r in _dirtyRigidbodiesSpare) ProcessRigidbody(r);
                _dirtyRigidbodiesSpare.Clear();
            }
        }
        finally { _flushing = false; }
    }

    private void ProcessCollider(Collider c)
    {
        c.queued = false;
        bool want = c.enabled && WantsPhysics(c);
        Rigidbody? rb = want ? FindRigidbody(c) : null;
        if (rb != null && !WantsPhysics(rb)) rb = null;
        var cur = c.body;
        if (cur != null)
        {
            if (cur.rb == null)
            {
                if (want && rb == null) { RebuildShapes(cur); return; }
                RemoveBody(cur);
            }
            else
            {
                MarkDirty(cur.rb);
                if (cur.rb == rb) return;
            }
        }
        if (!want) { SetTriggerRegistration(c, false); return; }
        if (rb != null) MarkDirty(rb);
        else CreateStaticBody(c);
    }

    private void ProcessRigidbody(Rigidbody r)
    {
        r.queued = false;
        bool want = WantsPhysics(r) && r.mergedInto == null;
        if (!want)
        {
            if (r.body != null)
            {
                var pb = r.body;
                _scratchColliders.Clear();
                _scratchColliders.AddRange(pb.colliders);
                RemoveBody(pb);
                // Colliders that stay alive fall back to static colliders (or a rigid body further up).
                foreach (var c in _scratchColliders) MarkDirty(c);
                _scratchColliders.Clear(); // holds nothing between calls (a scene's colliders would outlive it)
            }
            return;
        }
        if (r.body == null) CreateDynamicBody(r);
        else if (!ShapesUnchanged(r.body)) RebuildShapes(r.body);
    }

    /// <summary>
    /// True when collecting the rigid body's colliders again would give the same colliders, all on the body's own
    /// object (so their pose relative to the body cannot have changed) and none with a changed shape.
    /// </summary>
    private bool ShapesUnchanged(PhysicsBody pb)
    {
        var go = pb.rb!.gameObject;
        foreach (var c in pb.colliders)
            if (c.shapeDirty || c.destroyed || !c.enabled || c.gameObjectRef != go || c.body != pb) return false;
        if (go.transform.childCount > 0) return false;
        int count = 0;
        foreach (var comp in go.components)
            if (comp is Collider c && !c.destroyed && c.enabled) count++;
        return count == pb.colliders.Count;
    }

    private PhysicsBody NewBody(Transform t, Rigidbody? rb)
    {
        var jb = world.CreateRigidBody();
        var pb = new PhysicsBody(this, jb, rb, t);
        jb.Tag = pb;
        var pos = t.position;
        var rot = t.rotation;
        // Place before adding shapes: moving a body with shapes costs a tree update.
        jb.Position = pos.ToJ();
        jb.Orientation = rot.ToJ();
        pb.lastPos = pb.prevPos = pb.curPos = pos;
        pb.lastRot = pb.prevRot = pb.curRot = rot;
        pb.lastScale = t.lossyScale;
        pb.syncedVersion = t.version;
        jb.BeginCollide += pb.onBegin;
        jb.EndCollide += pb.onEnd;
        pb.index = _bodies.Count;
        _bodies.Add(pb);
        return pb;
    }

    private void CreateStaticBody(Collider c)
    {
        var pb = NewBody(c.transform, null);
        pb.jb.MotionType = MotionType.Static;
        pb.colliders.Add(c);
        c.body = pb;
        RebuildShapes(pb, collect: false);
        pb.jb.SetActivationState(false);
    }

    private void CreateDynamicBody(Rigidbody r)
    {
        var pb = NewBody(r.transform, r);
        r.body = pb;
        var jb = pb.jb;
        jb.MotionType = MotionType.Static; // shapes first, then the real motion type
        RebuildShapes(pb);
        pb.ApplyDamping();
        pb.ApplySleepSettings();
        pb.RefreshCollisionFlags();
        jb.AllowedMotion = r.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        jb.EnableCcd = r.collisionDetectionMode is CollisionDetectionMode.Continuous or CollisionDetectionMode.ContinuousDynamic;
        jb.AffectedByGravity = r.useGravity;
        pb.ApplyMotionType();
        if (jb.MotionType == MotionType.Static) jb.SetActivationState(false);
        if (r.freezeWhenResting) ReserveRestNodes(pb);
    }

    /// <summary>Rebuilds a body's shapes from its colliders (and, for a rigid body, collects them anew).</summary>
    private void RebuildShapes(PhysicsBody pb, bool collect = true)
    {
        var jb = pb.jb;
        if (pb.rb != null && collect)
        {
            foreach (var c in pb.colliders)
                if (c.body == pb) { c.body = null; c.shape = null; }
            pb.colliders.Clear();
            CollectColliders(pb.rb, pb.rb.gameObject, pb);
        }
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var bodyT = pb.transform;
        var bodyPos = bodyT.position;
        var invRot = Quaternion.Inverse(bodyT.rotation);
        bool any = false;
        for (int i = 0; i < pb.colliders.Count; i++)
        {
            var c = pb.colliders[i];
            c.shape = null;
            c.shapeDirty = false;
            var ct = c.transform;
            var scale = ct.lossyScale;
            var baseShape = c.CreateShape(scale, out var offset, out var extraRot);
            if (baseShape == null) continue;
            // Pose of the collider in the body's frame.
            Vector3 relPos = Vector3.Zero;
            Quaternion relRot = Quaternion.Identity;
            if (!ReferenceEquals(ct, bodyT))
            {
                relPos = Vector3.Transform(ct.position - bodyPos, invRot);
                relRot = Quaternion.Normalize(invRot * ct.rotation);
            }
            var shapeRot = Quaternion.Normalize(relRot * extraRot);
            var shapePos = relPos + Vector3.Transform(offset, relRot);
            RigidBodyShape shape = baseShape;
            if (shapePos.LengthSquared() > 1e-12f || MathF.Abs(shapeRot.W) < 0.999999f)
                shape = new TransformedShape(baseShape, shapePos.ToJ(), JMatrix.CreateFromQuaternion(shapeRot.ToJ()));
            c.shape = shape;
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (!any)
            {
                jb.Friction = c.friction;
                jb.Restitution = c.bounciness;
                any = true;
            }
            SetTriggerRegistration(c, c.isTrigger);
        }
        pb.lastScale = bodyT.lossyScale;
        if (pb.rb != null) pb.ApplyMass();
    }

    private void CollectColliders(Rigidbody owner, GameObject go, PhysicsBody pb)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Rigidbody other && other != owner && !other.destroyed && other.mergedInto == null) return; // a nested body owns this branch
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.destroyed || !c.enabled) continue;
            if (c.body != null && c.body != pb)
            {
                if (c.body.rb == null) RemoveBody(c.body);
                else MarkDirty(c.body.rb);
            }
            c.body = pb;
            pb.colliders.Add(c);
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) CollectColliders(owner, ch[i].gameObject, pb);
    }

    private void RemoveBody(PhysicsBody pb)
    {
        if (pb.removed) return;
        pb.removed = true;
        ReleaseRestState(pb);
        foreach (var c in pb.colliders)
        {
            if (c.body != pb) continue;
            c.body = null;
            c.shape = null;
            SetTriggerRegistration(c, false);
        }
        pb.colliders.Clear();
        if (pb.rb != null && pb.rb.body == pb) pb.rb.body = null;
        if (pb.trackedPairs > 0) ForgetPairsOf(pb);
        if (!pb.collides) { pb.collides = true; nonCollidingBodies--; }
        int i = pb.index, last = _bodies.Count - 1;
        if (i >= 0 && i <= last && _bodies[i] == pb)
        {
            _bodies[i] = _bodies[last];
            _bodies[i].index = i;
            _bodies.RemoveAt(last);
        }
        pb.index = -1;
        pb.jb.BeginCollide -= pb.onBegin;
        pb.jb.EndCollide -= pb.onEnd;
        world.Remove(pb.jb);
    }

    // ---------------------------------------------------------------- transforms

    /// <summary>Pushes script-made transform changes to the bodies (kinematic and static bodies follow their transforms).</summary>
    internal void SyncTransforms()
    {
        Flush();
        if (_syncedStamp == Transform.s_changeStamp) return;
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var t = pb.transform;
            int v = t.version;
            if (v == pb.syncedVersion) continue;
            pb.syncedVersion = v;
            var pos = t.position;
            var rot = t.rotation;
            if (pos != pb.lastPos || rot != pb.lastRot)
            {
                pb.lastPos = pb.prevPos = pb.curPos = pos;
                pb.lastRot = pb.prevRot = pb.curRot = rot;
                pb.jb.Position = pos.ToJ();
                pb.jb.Orientation = rot.ToJ();
                // A script placed a frozen body somewhere else: it falls from there. A moved static or kinematic
                // body shoves the frozen bodies it now overlaps, and what froze resting on it is left hanging otherwise.
                if (pb.frozen) Unfreeze(pb);
                else if (_frozenCount > 0 && pb.jb.MotionType != MotionType.Dynamic) WakeFrozenTouching(pb, Vector3.Zero);
                if (pb.dependents >= 0) WakeDependents(pb);
                // A moved static body would otherwise stay in the awake set for good.
                if (pb.jb.MotionType == MotionType.Static) pb.jb.SetActivationState(false);
            }
            if (pb.rb is not { ignoreScaleChanges: true })
            {
                var s = t.lossyScale;
                if (s != pb.lastScale)
                {
                    pb.lastScale = s;
                    foreach (var c in pb.colliders) c.shapeDirty = true;
                    if (pb.rb != null) MarkDirty(pb.rb);
                    else if (pb.colliders.Count > 0) MarkDirty(pb.colliders[0]);
                }
            }
        }
        Flush();
        _syncedStamp = Transform.s_changeStamp;
    }

    private void ApplyForcesAndMoves(float dt)
    {
        for (int i = 0; i < _forceQueue.Count; i++)
        {
            var r = _forceQueue[i];
            r.forcesQueued = false;
            var pb = r.body;
            if (pb is { frozen: true, removed: false } && r.HasPendingMotion) Unfreeze(pb);
            if (pb != null && !pb.removed && pb.jb.MotionType == MotionType.Dynamic)
            {
                var jb = pb.jb;
                var dv = r.pendingVelocity;
                var dw = r.pendingAngular;
                if (r.pendingTorque != Vector3.Zero)
                {
                    var t = r.pendingTorque.ToJ();
                    dw += JVector.Transform(t, jb.Data.InverseInertiaWorld).ToV();
                }
                if (dv != Vector3.Zero) jb.Velocity = (jb.Velocity.ToV() + dv).ToJ();
                if (dw != Vector3.Zero) jb.AngularVelocity = (jb.AngularVelocity.ToV() + dw).ToJ();
                pb.Wake();
            }
            r.pendingVelocity = r.pendingAngular = r.pendingTorque = Vector3.Zero;
        }
        _forceQueue.Clear();

        for (int i = _movers.Count - 1; i >= 0; i--)
        {
            var r = _movers[i];
            var pb = r.body;
            if (pb == null || pb.removed || !r.isKinematic)
            {
                r.hasMoveTarget = r.hasRotateTarget = r.moverQueued = false;
                _movers.RemoveAt(i);
                continue;
            }
            var jb = pb.jb;
            if (!r.hasMoveTarget && !r.hasRotateTarget)
            {
                // No target this step: come to rest (the body sleeps after its rest delay).
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                r.moverQueued = false;
                _movers.RemoveAt(i);
                continue;
            }
            if (!r.kinematicMoving)
            {
                r.kinematicMoving = true;
                pb.ApplyMotionType();
            }
            var pos = jb.Position.ToV();
            var vel = r.hasMoveTarget ? (r.moveTarget - pos) / dt : Vector3.Zero;
            // Contacts are only made with dynamic bodies: frozen ones in the way must move again to be pushed.
            WakeFrozenTouching(pb, vel * dt);
            var ang = Vector3.Zero;
            if (r.hasRotateTarget)
            {
                var q = jb.Orientation.ToQ();
                var d = Quaternion.Normalize(r.rotateTarget * Quaternion.Inverse(q));
                if (d.W < 0) d = -d;
                float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
                if (s > 1e-6f) ang = new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
            }
            jb.Velocity = vel.ToJ();
            jb.AngularVelocity = ang.ToJ();
            r.velocityMirror = vel;
            r.angularMirror = ang;
            r.hasMoveTarget = r.hasRotateTarget = false;
            pb.Wake();
        }
    }

    /// <summary>Dynamic and moving kinematic bodies drive their transforms after a step.</summary>
    private void WriteBackTransforms()
    {
        int count = world.RigidBodies.ActiveCount;
        if (multiThreaded && count >= ParallelWriteBackThreshold)
        {
            // Root transforms with no children are independent objects: write them on the worker threads.
            _writeBackDeferred.Clear();
            int tasks = Math.Clamp(JThreadPool.Instance.ThreadCount, 1, 16);
            Jitter2.Parallelization.Parallel.ForBatch(0, count, tasks, _writeBackBatch, true);
            foreach (var pb in _writeBackDeferred) WriteBack(pb, pb.jb, allowDeferral: false);
            _writeBackDeferred.Clear();
        }
        else
        {
            var active = world.RigidBodies.Active;
            for (int i = 0; i < active.Length; i++)
                if (active[i].Tag is PhysicsBody pb) WriteBack(pb, active[i], allowDeferral: false);
        }
    }

    internal static int ParallelWriteBackThreshold = 1024;
    private float _stepDt;
    private readonly List<PhysicsBody> _writeBackDeferred = new();
    private Action<Jitter2.Parallelization.Parallel.Batch> _writeBackBatch = null!;

    private void WriteBackRange(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var active = world.RigidBodies.Active;
        for (int i = batch.Start; i < batch.End; i++)
            if (active[i].Tag is PhysicsBody pb) WriteBack(pb, active[i], allowDeferral: true);
    }

    private void WriteBack(PhysicsBody pb, JRigidBody jb, bool allowDeferral)
    {
        if (pb.rb == null || jb.MotionType == MotionType.Static) return;
        var t = pb.transform;
        if (allowDeferral && (t.parentRef != null || t.children.Count > 0))
        {
            lock (_writeBackDeferred) _writeBackDeferred.Add(pb);
            return;
        }
        var p = jb.Position.ToV();
        var q = jb.Orientation.ToQ();
        int step = StepIndex;
        if (pb.movedStep == step - 1) { pb.prevPos = pb.curPos; pb.prevRot = pb.curRot; }
        else { pb.prevPos = pb.lastPos; pb.prevRot = pb.lastRot; }
        pb.curPos = p;
        pb.curRot = q;
        pb.movedStep = step;
        t.SetWorldPose(p, q);
        pb.lastPos = p;
        pb.lastRot = q;
        pb.syncedVersion = t.version;
        if (p.Y < killHeight) lock (_killed) _killed.Add(pb);
        TrackRest(pb, jb, _stepDt, onWorkerThread: allowDeferral);
    }

    private void RemoveKilled()
    {
        if (_killed.Count == 0) return;
        foreach (var pb in _killed)
        {
            var rb = pb.rb;
            if (pb.removed || rb == null || rb.destroyed) continue;
            if (rb.Listener is { } l && l.OnFellOutOfWorld(rb)) continue;
            var go = rb.gameObject;
            GameObject? pooled = null;
            for (var t = go.transform; t != null; t = t.parentRef)
                if (t.gameObject.poolTemplate != null) { pooled = t.gameObject; break; }
            if (pooled != null) Engine.Pool.Despawn(pooled);
            else EngineObject.Destroy(go);
            // Out of the simulation at once, whatever the owner does with the object.
            pb.jb.MotionType = MotionType.Static;
        }
        _killed.Clear();
    }

    // ---------------------------------------------------------------- the step

    protected internal override void OnFixedStep(float fixedDeltaTime)
    {
        _watch.Restart();
        stepObserver?.BeforeStep();
        SyncTransforms();
        ApplyForcesAndMoves(fixedDeltaTime);
        PrepareFilter();
        StepIndex++;
        long before = _watch.ElapsedTicks;
        _stepping = true;
        long allocBefore = measureAllocations ? GC.GetTotalAllocatedBytes(true) : 0;
        try { world.Step(fixedDeltaTime, multiThreaded); }
        finally { _stepping = false; }
        if (measureAllocations)
        {
            LastLibraryAllocatedBytes = GC.GetTotalAllocatedBytes(true) - allocBefore + TakeLibraryBytesOutsideStep();
            _measuredLibraryBytes += LastLibraryAllocatedBytes;
        }
        LastSolverMilliseconds = (_watch.ElapsedTicks - before) * 1000.0 / Stopwatch.Frequency;
        _stepDt = fixedDeltaTime;
        WriteBackTransforms();
        _syncedStamp = Transform.s_changeStamp;
        FreezeResting();
        DispatchContacts();
        RunTriggers();
        RemoveKilled();
        LastStepMilliseconds = _watch.Elapsed.TotalMilliseconds;
    }

    protected internal override void OnShutdown()
    {
        if (Current == this) Current = null;
        world.Dispose();
    }

    // ---------------------------------------------------------------- filters

    /// <summary>
    /// The broad-phase filter is only installed when something needs filtering (ignored layer pairs, triggers, bodies
    /// that do not collide); it then reads each single-collider body's layer and trigger flag cached here.
    /// </summary>
    private void PrepareFilter()
    {
        bool anyIgnored = false;
        foreach (var m in layerCollisionMask) if (m != 0xFFFF_FFFFu) { anyIgnored = true; break; }
        bool need = anyIgnored || _triggers.Count > 0 || nonCollidingBodies > 0;
        world.BroadPhaseFilter = need ? _broadPhase : null;
        if (!need) return;
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.colliders.Count == 1)
            {
                var c = pb.colliders[0];
                pb.filterLayer = c.gameObjectRef!.layer & 31;
                pb.filterTrigger = c.isTrigger;
            }
            else pb.filterLayer = -1;
        }
    }

    /// <summary>Bodies with collisions switched off (they need the filter).</summary>
    internal int nonCollidingBodies;

    private sealed class BroadPhaseFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sa.RigidBody?.Tag is not PhysicsBody pa || sb.RigidBody?.Tag is not PhysicsBody pb) return true;
            if (!pa.collides || !pb.collides) return false;
            // Fast path: single-collider bodies carry their layer and trigger flag (refreshed before each step).
            if (pa.filterLayer >= 0 && pb.filterLayer >= 0)
                return !pa.filterTrigger && !pb.filterTrigger && (owner.layerCollisionMask[pa.filterLayer] & (1u << pb.filterLayer)) != 0;
            var ca = pa.ColliderOf(sa);
            var cb = pb.ColliderOf(sb);
            if (ca == null || cb == null) return true;
            if (ca.isTrigger || cb.isTrigger) return false;
            int la = ca.gameObjectRef!.layer & 31, lb = cb.gameObjectRef!.layer & 31;
            return (owner.layerCollisionMask[la] & (1u << lb)) != 0;
        }
    }
}

/// <summary>An engine facility that owns a rigid body and reacts to what happens to it.</summary>
internal interface IRigidbodyListener
{
    /// <summary>A script made the kinematic body dynamic.</summary>
    void OnMadeDynamic(Rigidbody body);
    /// <summary>The body fell below the kill height; return true when the facility removed it itself.</summary>
    bool OnFellOutOfWorld(Rigidbody body);
}

internal interface IStepObserver
{
    void BeforeStep();
}

/// <summary>Sees every new contact after the step (velocities are those just before the contact was solved).</summary>
internal interface IContactObserver
{
    void OnContactBegin(Collider c1, Rigidbody? rb1, Vector3 v1, Collider c2, Rigidbody? rb2, Vector3 v2);
}
