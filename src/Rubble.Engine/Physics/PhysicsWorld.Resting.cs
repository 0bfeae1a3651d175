using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rubble.Engine;

/// <summary>
/// Resting bodies that leave the solver (debris, <see cref="Rigidbody.freezeWhenResting"/>).
/// The library only puts a whole island of touching bodies to sleep, and a debris pile is one island that never
/// comes fully to rest: a few pieces keep rocking and the whole pile stays awake. So a body that rests on its own
/// (slow for its sleep delay, touching a body that does not move) is made a static body of the library: it keeps its
/// collider, the island splits around it, and its neighbours can rest on it and freeze in turn, from the ground up.
/// The supporters it touched when it froze remember it, so that it is simulated again when one of them moves or goes.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A moving body that runs into a frozen one wakes it when the hit could give it at least this speed (units/s): the
    /// shared speed of both after a plastic hit, the hitter's mass × speed over both masses. Light pieces landing on a
    /// pile leave it frozen; a heavy or fast hit sets it moving.
    /// </summary>
    public float frozenWakeSpeed = 2f;

    /// <summary>Bodies frozen while resting.</summary>
    public int FrozenBodyCount => _frozenCount;

    private int _frozenCount;
    private readonly List<PhysicsBody> _restCandidates = new();
    private readonly List<PhysicsBody> _supporters = new();
    private readonly Stack<PhysicsBody> _wakeStack = new();
    private readonly List<IDynamicTreeProxy> _wakeCandidates = new();
    // Supporter lists live in one node store (no allocation per list): body, its freeze stamp, next node.
    private struct DependentNode { public PhysicsBody? body; public int stamp, next; }
    // Room for 4 096 resting bodies from the start (256 KB): a collapse then does not grow the store mid-fall.
    private DependentNode[] _nodes = new DependentNode[16384];
    private int _nodeCount, _freeNode = -1, _reservedNodes;
    private const int NodesPerRestingBody = 4;
    private long _libraryBytesOutsideStep;

    /// <summary>
    /// Room in the supporter-list store for a body that may freeze, taken when it is created or opts in (so that the
    /// store grows when debris appears, not while it settles).
    /// </summary>
    internal void ReserveRestNodes(PhysicsBody pb)
    {
        if (pb.reservedRestNodes || pb.removed) return;
        pb.reservedRestNodes = true;
        _reservedNodes += NodesPerRestingBody;
        if (_nodes.Length < _reservedNodes) Array.Resize(ref _nodes, Math.Max(_nodes.Length * 2, _reservedNodes));
    }

    /// <summary>Changes a body's motion type; with allocation counting on, what the library allocates doing so is its own.</summary>
    internal void SetMotionType(JRigidBody jb, MotionType type)
    {
        if (!measureAllocations) { jb.MotionType = type; return; }
        long before = GC.GetAllocatedBytesForCurrentThread();
        jb.MotionType = type;
        _libraryBytesOutsideStep += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Bytes the library allocated outside the step since the last call (motion type changes).</summary>
    internal long TakeLibraryBytesOutsideStep()
    {
        long b = _libraryBytesOutsideStep;
        _libraryBytesOutsideStep = 0;
        return b;
    }

    /// <summary>After the write-back (possibly on a worker thread): counts the body's rest time.</summary>
    private void TrackRest(PhysicsBody pb, JRigidBody jb, float dt, bool onWorkerThread)
    {
        var rb = pb.rb!;
        if (rb.rollingDrag > 0f) pb.UpdateTouchingDamping();
        if (!rb.freezeWhenResting || jb.MotionType != MotionType.Dynamic) { pb.restTime = 0f; return; }
        float limit = rb.sleepThreshold;
        float v2 = jb.Velocity.LengthSquared(), w2 = jb.AngularVelocity.LengthSquared();
        if (v2 >= limit * limit || w2 >= limit * limit) { pb.restTime = 0f; return; }
        pb.restTime += dt;
        if (pb.restTime < rb.sleepDelay) return;
        // Only the write-back spread over the worker threads needs the lock: taken for every resting piece on every
        // step, it cost a quarter of a millisecond a step with a few hundred pieces settling.
        if (onWorkerThread) lock (_restCandidates) _restCandidates.Add(pb);
        else _restCandidates.Add(pb);
    }

    /// <summary>
    /// After the step: freezes the bodies that rested long enough, touch something that does not move and touch
    /// nothing that still moves fast.
    /// </summary>
    private void FreezeResting()
    {
        if (_restCandidates.Count == 0) return;
        foreach (var pb in _restCandidates)
        {
            if (pb.removed || pb.frozen || pb.jb.MotionType != MotionType.Dynamic || pb.rb is not { freezeWhenResting: true }) continue;
            if (CanFreeze(pb)) Freeze(pb);
        }
        _restCandidates.Clear();
        _supporters.Clear();
    }

    /// <summary>
    /// Whether a resting body may freeze: it touches at least one static body (the ground, a building, frozen debris),
    /// no awake dynamic body it touches moves faster than twice its rest speed (a collapsing neighbour would drag it
    /// along; a piece still jiggling on the pile does not count), and it touches no moving kinematic body. The static
    /// bodies it touches go to the scratch list: they are told when it froze.
    /// </summary>
    private bool CanFreeze(PhysicsBody pb)
    {
        _supporters.Clear();
        bool grounded = false;
        var jb = pb.jb;
        float fast = 2f * pb.rb!.sleepThreshold, fast2 = fast * fast;
        foreach (var arb in jb.Contacts)
        {
            if ((arb.Handle.Data.UsageMask & ContactData.MaskContactAll) == 0) continue;
            var other = ReferenceEquals(arb.Body1, jb) ? arb.Body2 : arb.Body1;
            if (other.Tag is not PhysicsBody s || s.removed) continue;
            switch (other.MotionType)
            {
                case MotionType.Static: grounded = true; break;
                case MotionType.Dynamic:
                    if (other.IsActive && (other.Velocity.LengthSquared() >= fast2 || other.AngularVelocity.LengthSquared() >= fast2)) return false;
                    continue;
                default: return false;
            }
            _supporters.Add(s);
        }
        return grounded;
    }

    private void Freeze(PhysicsBody pb)
    {
        var rb = pb.rb!;
        pb.frozen = true;
        pb.freezeStamp++;
        pb.restTime = 0f;
        _frozenCount++;
        rb.velocityMirror = rb.angularMirror = Vector3.Zero;
        // Static in the library: out of its island and the solver, contacts with other static bodies dropped.
        SetMotionType(pb.jb, MotionType.Static);
        pb.jb.SetActivationState(false);
        foreach (var s in _supporters) AddDependent(s, pb);
        if (pb.trackedPairs > 0) EndPairsWithStatic(pb);
    }

    private void AddDependent(PhysicsBody supporter, PhysicsBody pb)
    {
        // The ground collects every piece that ever froze on it: drop those that woke or went since.
        if (supporter.dependentCount >= 16 && supporter.dependentCount >= 2 * supporter.dependentsAfterPrune) Prune(supporter);
        int n = NewNode();
        _nodes[n] = new DependentNode { body = pb, stamp = pb.freezeStamp, next = supporter.dependents };
        supporter.dependents = n;
        supporter.dependentCount++;
    }

    private int NewNode()
    {
        if (_freeNode >= 0)
        {
            int n = _freeNode;
            _freeNode = _nodes[n].next;
            return n;
        }
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        return _nodeCount++;
    }

    private void FreeNode(int n)
    {
        _nodes[n] = new DependentNode { next = _freeNode };
        _freeNode = n;
    }

    private void Prune(PhysicsBody supporter)
    {
        int kept = -1, count = 0;
        for (int n = supporter.dependents; n >= 0;)
        {
            int next = _nodes[n].next;
            if (IsValidDependent(n)) { _nodes[n].next = kept; kept = n; count++; }
            else FreeNode(n);
            n = next;
        }
        supporter.dependents = kept;
        supporter.dependentCount = supporter.dependentsAfterPrune = count;
    }

    private bool IsValidDependent(int n)
    {
        var b = _nodes[n].body;
        return b != null && b.frozen && !b.removed && b.freezeStamp == _nodes[n].stamp;
    }

    /// <summary>Simulates a frozen body again (and whatever froze resting on it).</summary>
    internal void Unfreeze(PhysicsBody pb)
    {
        if (!pb.frozen) return;
        ForgetFrozen(pb);
        pb.ApplyMotionType(); // dynamic again; wakes its own dependents
    }

    /// <summary>Clears the frozen state without touching the library body (the caller sets its motion type).</summary>
    internal void ForgetFrozen(PhysicsBody pb)
    {
        if (!pb.frozen) return;
        pb.frozen = false;
        pb.restTime = 0f;
        _frozenCount--;
    }

    /// <summary>Wakes every body that froze resting on <paramref name="pb"/>, and what rested on those, and so on.</summary>
    internal void WakeDependents(PhysicsBody pb)
    {
        var stack = _wakeStack;
        stack.Push(pb);
        while (stack.Count > 0)
        {
            var s = stack.Pop();
            int n = s.dependents;
            s.dependents = -1;
            s.dependentCount = s.dependentsAfterPrune = 0;
            while (n >= 0)
            {
                int next = _nodes[n].next;
                if (IsValidDependent(n))
                {
                    var d = _nodes[n].body!;
                    ForgetFrozen(d);
                    // Its own dependents are handled by this loop rather than woken recursively.
                    int own = d.dependents;
                    d.dependents = -1;
                    d.ApplyMotionType();
                    if (own >= 0) { d.dependents = own; stack.Push(d); }
                }
                FreeNode(n);
                n = next;
            }
        }
    }

    /// <summary>
    /// A static or kinematic body that moves (by <see cref="Rigidbody.MovePosition"/> or its transform) wakes the frozen
    /// bodies it overlaps or is about to sweep through: the library makes contacts only with dynamic bodies.
    /// </summary>
    private void WakeFrozenTouching(PhysicsBody mover, Vector3 displacement)
    {
        if (_frozenCount == 0) return;
        foreach (var c in mover.colliders)
        {
            if (c.shape is not RigidBodyShape s) continue;
            var box = s.WorldBoundingBox;
            var d = displacement.ToJ();
            var min = JVector.Min(box.Min, box.Min + d) - new JVector(0.05f);
            var max = JVector.Max(box.Max, box.Max + d) + new JVector(0.05f);
            WakeFrozenIn(new JBoundingBox(min, max), mover);
        }
    }

    private void WakeFrozenIn(in JBoundingBox box, PhysicsBody except)
    {
        _wakeCandidates.Clear();
        world.DynamicTree.Query(_wakeCandidates, in box);
        foreach (var proxy in _wakeCandidates)
            if (proxy is RigidBodyShape s && s.RigidBody?.Tag is PhysicsBody pb && pb != except && pb.frozen) Unfreeze(pb);
        _wakeCandidates.Clear();
    }

    /// <summary>
    /// A new contact between a frozen body and a moving one: a hard enough hit wakes the frozen one. The step has
    /// already stopped the hitter as if against a wall, so the hit is replayed as a plastic one: both go on with the
    /// shared velocity.
    /// </summary>
    private void CheckFrozenHit(PhysicsBody a, Vector3 va, PhysicsBody b, Vector3 vb)
    {
        if (a.frozen == b.frozen) return;
        var (frozen, hitter, hitterVelocity) = a.frozen ? (a, b, vb) : (b, a, va);
        if (frozen.removed || hitter.removed || hitter.rb == null || hitter.jb.MotionType != MotionType.Dynamic) return;
        float mh = hitter.rb.mass, mf = frozen.rb!.mass;
        var shared = hitterVelocity * (mh / (mh + mf));
        if (shared.LengthSquared() < frozenWakeSpeed * frozenWakeSpeed) return;
        Unfreeze(frozen);
        frozen.jb.Velocity = shared.ToJ();
        hitter.jb.Velocity = shared.ToJ();
    }

    /// <summary>
    /// Freezing dropped the body's contacts with other static bodies without telling anyone: those pairs end for the
    /// behaviours too (an exit delivered with this step's contacts; a new enter follows if the body moves and touches again).
    /// </summary>
    private void EndPairsWithStatic(PhysicsBody pb)
    {
        foreach (var p in _tracked.Values)
        {
            if (p.b1 != pb && p.b2 != pb) continue;
            var other = p.b1 == pb ? p.b2 : p.b1;
            if (other.jb.MotionType == MotionType.Dynamic) continue;
            _events.Add(new ContactEvent { kind = EventKind.End, b1 = p.b1, b2 = p.b2, key = p.key, arbiter = p.arbiter });
        }
    }

    /// <summary>A body leaves the world: what froze on it wakes, its own list goes back to the pool.</summary>
    private void ReleaseRestState(PhysicsBody pb)
    {
        if (pb.reservedRestNodes) { pb.reservedRestNodes = false; _reservedNodes -= NodesPerRestingBody; }
        if (pb.dependents >= 0) WakeDependents(pb);
        ForgetFrozen(pb);
    }
}
