/*
 * Turns the physics library's contacts and trigger overlaps into enter, stay and exit calls on
 * components. During a step OnBeginCollide and OnEndCollide only queue events; DispatchContacts
 * later finds their colliders, tells the observer and keeps a TrackedPair where an object has
 * handlers, from which stay and exit calls follow. RunTriggers instead compares each trigger's
 * overlaps with those of its previous run. On both paths kind 0 is enter, 1 is stay and 2 is exit.
 * The trackedPairs counts of the bodies mirror _tracked, so adding or removing a pair must change
 * both bodies' counts.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rubble.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// There is no stay event: the library reports only the start and the end, and stays are worked
    /// out from the tracked pairs.
    /// </summary>
    private enum EventKind : byte { Begin, End }

    /// <summary>
    /// Record fills the bodies, key, arbiter and velocities inside the step; the colliders, normal
    /// and points stay empty until the event is dispatched.
    /// </summary>
    private struct ContactEvent
    {
        public EventKind kind;
        public PhysicsBody b1, b2;
        public Collider c1, c2;
        public ArbiterKey key;
        public Arbiter arbiter;
        /// <summary>
        /// Velocities at the moment the event was raised; by delivery the bodies may already move
        /// differently.
        /// </summary>
        public Vector3 v1, v2;
        public Vector3 normal; // from body 1 towards body 2
        /// <summary>
        /// A slice of _eventPoints, so that an event needs no array of its own.
        /// </summary>
        public int pointStart, pointCount;
    }

    /// <summary>
    /// A touching pair that had a collision handler when it began. Instances are pooled, so a
    /// reference to one must not be kept after Recycle.
    /// </summary>
    private sealed class TrackedPair
    {
        public Arbiter arbiter = null!;
        public ArbiterKey key;
        public PhysicsBody b1 = null!, b2 = null!;
        public Collider c1 = null!, c2 = null!;
        /// <summary>
        /// The step of the enter call; stays are sent only in later steps.
        /// </summary>
        public int beganStep;
        /// <summary>
        /// Set when the pair leaves _tracked. The stay loop tests it first, because Recycle has
        /// then cleared the arbiter, bodies and colliders.
        /// </summary>
        public bool dead;
    }

    // Room for the contacts of a city falling at once, so a collapse does not grow the list step by step.
    private readonly List<ContactEvent> _events = new(8192);
    /// <summary>
    /// Points of all events being dispatched, one after the other; each event refers to its part by
    /// start and count.
    /// </summary>
    private readonly List<Vector3> _eventPoints = new();
    private readonly Dictionary<ArbiterKey, TrackedPair> _tracked = new();
    private readonly List<TrackedPair> _trackedScratch = new();
    private readonly Stack<TrackedPair> _pairPool = new();
    /// <summary>
    /// One object serves each collision call and is overwritten by the next, so a handler that
    /// needs the data later must copy it.
    /// </summary>
    private readonly Collision _collision = new();
    /// <summary>
    /// Used like a stack by Deliver and DeliverTrigger: each call works above the count it found
    /// and cuts the list back to it, so a delivery started from within a handler leaves the outer
    /// one's entries alone.
    /// </summary>
    private readonly List<Component> _handlerScratch = new();

    /// <summary>Raised on the main thread during the step; we only record it and deliver after the step.</summary>
    internal void OnBeginCollide(PhysicsBody self, Arbiter arb) => Record(EventKind.Begin, self, arb);

    internal void OnEndCollide(PhysicsBody self, Arbiter arb) => Record(EventKind.End, self, arb);

    private void Record(EventKind kind, PhysicsBody self, Arbiter arb)
    {
        // Both bodies raise the event; the pair is recorded once, from its first body. Only what cannot be read
        // later is taken here (this runs inside the step): colliders and contact points are looked up afterwards.
        if (!ReferenceEquals(arb.Body1, self.jb)) return;
        // A library body without a PhysicsBody tag has no engine objects to notify.
        if (arb.Body2.Tag is not PhysicsBody other) return;
        _events.Add(new ContactEvent
        {
            kind = kind, b1 = self, b2 = other, key = arb.Handle.Data.Key, arbiter = arb,
            v1 = self.jb.Velocity.ToV(), v2 = other.jb.Velocity.ToV(),
        });
    }

    /// <summary>
    /// Finds the colliders from the two shape ids in the key, whose order need not follow that of
    /// the bodies. With ids 7 and 9, where body 1 owns 9, the first lookup finds nothing and the
    /// swapped one gives c1 = shape 9 and c2 = shape 7. Returns false when either shape no longer
    /// has a collider on its body.
    /// </summary>
    private static bool ResolveColliders(ref ContactEvent ev)
    {
        var c1 = ev.b1.ColliderOfShapeId(ev.key.Key1);
        Collider? c2;
        if (c1 != null) c2 = ev.b2.ColliderOfShapeId(ev.key.Key2);
        else { c1 = ev.b1.ColliderOfShapeId(ev.key.Key2); c2 = ev.b2.ColliderOfShapeId(ev.key.Key1); }
        if (c1 == null || c2 == null) return false;
        ev.c1 = c1;
        ev.c2 = c2;
        return true;
    }

    /// <summary>Reads the arbiter's contact points, if the arbiter still belongs to this pair.</summary>
    private void ReadPoints(ref ContactEvent ev)
    {
        // Set before the key is compared, so that an arbiter now used by another pair still leaves
        // a valid, empty slice and a zero normal.
        ev.pointStart = _eventPoints.Count;
        ev.pointCount = 0;
        ref var cd = ref ev.arbiter.Handle.Data;
        if (cd.Key != ev.key) return;
        var p1 = ev.b1.jb.Position.ToV();
        var p2 = ev.b2.jb.Position.ToV();
        // An arbiter holds up to four contacts, and a bit of the mask tells which slots are in
        // use; the others may hold old data.
        uint mask = cd.UsageMask;
        AddPoint(ref ev, mask & ContactData.MaskContact0, ref cd.Contact0, p1, p2);
        AddPoint(ref ev, mask & ContactData.MaskContact1, ref cd.Contact1, p1, p2);
        AddPoint(ref ev, mask & ContactData.MaskContact2, ref cd.Contact2, p1, p2);
        AddPoint(ref ev, mask & ContactData.MaskContact3, ref cd.Contact3, p1, p2);
    }

    private void AddPoint(ref ContactEvent ev, uint used, ref ContactData.Contact c, Vector3 p1, Vector3 p2)
    {
        if (used == 0) return;
        // Each side stores its point as an offset from its body's position. The two can differ
        // slightly when the shapes overlap or are a little apart, so the midpoint is reported:
        // heights 0.02 and 0 give 0.01.
        var a = p1 + c.RelativePosition1.ToV();
        var b = p2 + c.RelativePosition2.ToV();
        _eventPoints.Add((a + b) * 0.5f);
        // The normal of the first used contact stands for the whole event.
        if (ev.pointCount == 0) ev.normal = c.Normal.ToV();
        ev.pointCount++;
    }

    /// <summary>
    /// Works in two passes: first the queued begin and end events in the order they were recorded,
    /// then a stay for pairs that were already touching before this step.
    /// </summary>
    private void DispatchContacts()
    {
        var observer = contactObserver;
        // Count is read again on each turn, so an event queued while handlers run is still
        // handled, where a foreach would throw.
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            // A handler called for an earlier event may have removed a body or collider, so this
            // is tested per event.
            if (ev.b1.removed || ev.b2.removed || !ResolveColliders(ref ev)) continue;
            if (ev.kind == EventKind.Begin)
            {
                // This and the observer come before the handler test, so they also see contacts
                // between objects without any collision handlers.
                if (_frozenCount > 0 && (ev.b1.frozen || ev.b2.frozen)) CheckFrozenHit(ev.b1, ev.v1, ev.b2, ev.v2);
                observer?.OnContactBegin(ev.c1, ev.b1.rb, ev.v1, ev.c2, ev.b2.rb, ev.v2);
                if (!HasCollisionHandlers(ev.c1) && !HasCollisionHandlers(ev.c2)) continue;
                // A pair that is already tracked has had its enter call and must not get a second
                // one or be counted twice.
                if (_tracked.ContainsKey(ev.key)) continue;
                ReadPoints(ref ev);
                var pair = _pairPool.Count > 0 ? _pairPool.Pop() : new TrackedPair();
                pair.arbiter = ev.arbiter; pair.key = ev.key; pair.b1 = ev.b1; pair.b2 = ev.b2;
                pair.c1 = ev.c1; pair.c2 = ev.c2; pair.beganStep = StepIndex; pair.dead = false;
                _tracked[ev.key] = pair;
                ev.b1.trackedPairs++;
                ev.b2.trackedPairs++;
                SendEventPair(0, ev.c1, ev.c2, ev.v1, ev.v2, ev.normal, ev.pointStart, ev.pointCount, Vector3.Zero);
            }
            else if (_tracked.Remove(ev.key, out var pair))
            {
                // Reached only for pairs that were tracked; the end of any other contact is
                // dropped without a call.
                pair.b1.trackedPairs--;
                pair.b2.trackedPairs--;
                pair.dead = true;
                if (!pair.c1.destroyed && !pair.c2.destroyed)
                    SendEventPair(2, pair.c1, pair.c2, ev.v1, ev.v2, Vector3.Zero, 0, 0, Vector3.Zero);
                // Only after the exit call, which still needs the pair's colliders.
                Recycle(pair);
            }
        }
        _events.Clear();
        _eventPoints.Clear();

        if (_tracked.Count == 0) return;
        _trackedScratch.Clear();
        // A pair that began in step 100 gets enter in step 100 and its first stay in step 101. The
        // pairs are copied because handlers may change _tracked during the calls.
        foreach (var p in _tracked.Values) if (p.beganStep < StepIndex) _trackedScratch.Add(p);
        foreach (var pair in _trackedScratch)
        {
            if (pair.dead || pair.b1.removed || pair.b2.removed) continue;
            if (!HasHandler<ICollisionStayHandler>(pair.c1) && !HasHandler<ICollisionStayHandler>(pair.c2)) continue;
            var ev = new ContactEvent { b1 = pair.b1, b2 = pair.b2, arbiter = pair.arbiter, key = pair.key };
            ReadPoints(ref ev);
            ref var cd = ref pair.arbiter.Handle.Data;
            // Without points the arbiter may belong to another pair, so the mask is zeroed to keep
            // foreign impulses out of the sum.
            uint mask = ev.pointCount > 0 ? cd.UsageMask : 0u;
            var impulse = Vector3.Zero;
            // Adds up normal times impulse over the used contacts: two with the same normal and
            // impulses 3 and 2 give 5 along it. The sum points from body 1 to body 2, and
            // SendEventPair flips it for the first object.
            if ((mask & ContactData.MaskContact0) != 0) impulse += cd.Contact0.Normal.ToV() * cd.Contact0.Impulse;
            if ((mask & ContactData.MaskContact1) != 0) impulse += cd.Contact1.Normal.ToV() * cd.Contact1.Impulse;
            if ((mask & ContactData.MaskContact2) != 0) impulse += cd.Contact2.Normal.ToV() * cd.Contact2.Impulse;
            if ((mask & ContactData.MaskContact3) != 0) impulse += cd.Contact3.Normal.ToV() * cd.Contact3.Impulse;
            SendEventPair(1, pair.c1, pair.c2, pair.b1.jb.Velocity.ToV(), pair.b2.jb.Velocity.ToV(), ev.normal, ev.pointStart, ev.pointCount, impulse);
        }
        _eventPoints.Clear();
    }

    /// <summary>Delivers one contact to both objects, each seeing the other as <see cref="Collision.collider"/>.</summary>
    private void SendEventPair(int kind, Collider c1, Collider c2, Vector3 v1, Vector3 v2, Vector3 normal12, int start, int count, Vector3 impulse)
    {
        // Each object gets the other's velocity relative to its own, and a normal towards itself.
        // If the first falls at (0,-5,0) onto a still one, it receives (0,5,0) and the other
        // (0,-5,0).
        Send(kind, c1, c2, v2 - v1, -normal12, start, count, -impulse);
        Send(kind, c2, c1, v1 - v2, normal12, start, count, impulse);
    }

    private void Send(int kind, Collider self, Collider other, Vector3 relVel, Vector3 normalTowardsSelf, int start, int count, Vector3 impulse)
    {
        // An inactive or missing object on the collider also stops the call to its rigidbody's
        // object.
        if (self.destroyed || self.gameObjectRef is not { activeInHierarchy: true }) return;
        var col = _collision;
        col.collider = other;
        col.thisCollider = self;
        col.relativeVelocity = relVel;
        col.impulse = impulse;
        col.count = Math.Min(count, 4);
        for (int i = 0; i < col.count; i++)
            col.points[i] = new ContactPoint(_eventPoints[start + i], normalTowardsSelf, self, other, 0f);
        var go = self.gameObject;
        Deliver(go, kind, col);
        // A collider may sit on a child of the rigidbody's object; then both objects are told, and
        // a single shared object is told once.
        var rbo = self.body?.rb?.gameObjectRef ?? self.attachedRigidbody?.gameObjectRef;
        if (rbo != null && rbo != go) Deliver(rbo, kind, col);
    }

    private void Deliver(GameObject go, int kind, Collision col)
    {
        if (!go.activeInHierarchy) return;
        var scratch = _handlerScratch;
        int baseIndex = scratch.Count;
        // Matching components are gathered before the first call, because a handler may add or
        // remove components while the list is being walked.
        foreach (var c in go.components)
            if (!c.destroyed && (kind == 0 ? c is ICollisionEnterHandler : kind == 1 ? c is ICollisionStayHandler : c is ICollisionExitHandler))
                scratch.Add(c);
        for (int i = baseIndex; i < scratch.Count; i++)
        {
            var c = scratch[i];
            // An earlier handler in this round may have destroyed this component.
            if (c.destroyed) continue;
            // Caught per handler, so one that throws is logged and the remaining ones still run.
            try
            {
                switch (kind)
                {
                    case 0: ((ICollisionEnterHandler)c).OnCollisionEnter(col); break;
                    case 1: ((ICollisionStayHandler)c).OnCollisionStay(col); break;
                    default: ((ICollisionExitHandler)c).OnCollisionExit(col); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        scratch.RemoveRange(baseIndex, scratch.Count - baseIndex);
    }

    /// <summary>
    /// Decides whether a pair is worth tracking. It looks at the same two places that get the
    /// calls, the collider's object and its rigidbody's object, and any of the three handler kinds
    /// counts.
    /// </summary>
    private static bool HasCollisionHandlers(Collider c)
    {
        if (ObjectHasCollisionHandlers(c.gameObjectRef)) return true;
        var rbo = c.body?.rb?.gameObjectRef;
        return rbo != null && rbo != c.gameObjectRef && ObjectHasCollisionHandlers(rbo);
    }

    private static bool ObjectHasCollisionHandlers(GameObject? go)
    {
        if (go == null) return false;
        foreach (var c in go.components)
            if (c is ICollisionEnterHandler or ICollisionStayHandler or ICollisionExitHandler) return true;
        return false;
    }

    /// <summary>
    /// Checks only for the type; whether a component is destroyed or its object inactive is left to
    /// Deliver.
    /// </summary>
    private static bool HasHandler<T>(Collider c) where T : class
    {
        var go = c.gameObjectRef;
        if (go != null) foreach (var comp in go.components) if (comp is T) return true;
        var rbo = c.body?.rb?.gameObjectRef;
        if (rbo != null && rbo != go) foreach (var comp in rbo.components) if (comp is T) return true;
        return false;
    }

    // A pair waiting for reuse holds no bodies or colliders: they would otherwise stay alive (with their whole
    // scene) for as long as the pair sits in the pool.
    private void Recycle(TrackedPair pair)
    {
        pair.dead = true;
        pair.arbiter = null!;
        pair.b1 = pair.b2 = null!;
        pair.c1 = pair.c2 = null!;
        _pairPool.Push(pair);
    }

    /// <summary>
    /// Drops the pairs of one body without sending exit calls.
    /// </summary>
    private void ForgetPairsOf(PhysicsBody pb)
    {
        _trackedScratch.Clear();
        foreach (var p in _tracked.Values) if (p.b1 == pb || p.b2 == pb) _trackedScratch.Add(p);
        foreach (var p in _trackedScratch)
        {
            _tracked.Remove(p.key);
            // The counts must be lowered before Recycle, which clears the references to the
            // bodies.
            p.b1.trackedPairs--;
            p.b2.trackedPairs--;
            p.dead = true;
            Recycle(p);
        }
        _trackedScratch.Clear();
    }

    // ---------------------------------------------------------------- triggers

    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _triggerScratch = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Collected for all triggers before any is delivered, so handlers cannot disturb the overlap
    /// search halfway.
    /// </summary>
    private readonly List<(int kind, Collider trigger, Collider other)> _triggerEvents = new();
    /// <summary>
    /// Overlap lists are handed around between triggers; a list must be empty when it is pushed
    /// here.
    /// </summary>
    private readonly Stack<List<Collider>> _overlapListPool = new();

    /// <summary>
    /// The flag makes repeated calls harmless. Switching off forgets the overlaps without exit
    /// calls, so after switching on again whatever lies inside is reported as entering.
    /// </summary>
    internal void SetTriggerRegistration(Collider c, bool on)
    {
        if (c.triggerRegistered == on) return;
        c.triggerRegistered = on;
        if (on) _triggers.Add(c);
        else
        {
            _triggers.Remove(c);
            if (c.triggerOverlaps != null) { c.triggerOverlaps.Clear(); _overlapListPool.Push(c.triggerOverlaps); c.triggerOverlaps = null; }
        }
    }

    private void RunTriggers()
    {
        if (_triggers.Count == 0) return;
        _triggerScratch.Clear();
        _triggerScratch.AddRange(_triggers);
        foreach (var t in _triggerScratch)
        {
            // A trigger without a shape or body is passed over and keeps its previous overlaps.
            if (t.shape is not RigidBodyShape ts || t.body is not { } tb) continue;
            var cur = _overlapListPool.Count > 0 ? _overlapListPool.Pop() : new List<Collider>();
            var box = ts.WorldBoundingBox;
            _candidates.Clear();
            // A coarse search by bounding box; the exact shape test follows last, after the
            // cheaper checks.
            world.DynamicTree.Query(_candidates, in box);
            var tPos = tb.jb.Position;
            var tOri = tb.jb.Orientation;
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape os || ReferenceEquals(os, ts) || os.RigidBody?.Tag is not PhysicsBody ob || ob == tb) continue;
                var oc = ob.ColliderOf(os);
                if (oc == null) continue;
                if (tb.rb == null && ob.rb == null) continue; // two static colliders never report
                // With ids 5 and 8, the turn of 8 skips 5 and the turn of 5 keeps 8. Both are
                // still told, since each event is sent in both directions.
                if (oc.isTrigger && oc.InstanceId < t.InstanceId) continue; // trigger pairs once, from the older trigger
                // The trigger's layer picks the row and the other's layer the bit: layer 4 tests
                // bit 16. Masking with 31 keeps the index and the shift within 0 to 31.
                if ((layerCollisionMask[t.gameObjectRef!.layer & 31] & (1u << (oc.gameObjectRef!.layer & 31))) == 0) continue;
                var oPos = ob.jb.Position;
                var oOri = ob.jb.Orientation;
                if (!NarrowPhase.Overlap(in ts, in os, in tOri, in oOri, in tPos, in oPos)) continue;
                cur.Add(oc);
            }
            var prev = t.triggerOverlaps;
            // If the previous list held A and B and the current one holds B and C, then C enters,
            // B stays and A, in the loop below, exits.
            foreach (var oc in cur)
                _triggerEvents.Add((prev != null && prev.Contains(oc) ? 1 : 0, t, oc));
            if (prev != null)
            {
                // Colliders that have been destroyed or have lost their shape leave the list
                // without an exit call.
                foreach (var oc in prev)
                    if (!cur.Contains(oc) && oc.shape != null && !oc.destroyed) _triggerEvents.Add((2, t, oc));
                prev.Clear();
                _overlapListPool.Push(prev);
            }
            // The current list becomes the one the next run compares with; the old one has gone
            // back to the pool.
            t.triggerOverlaps = cur;
        }
        foreach (var (kind, t, oc) in _triggerEvents)
        {
            SendTrigger(kind, t, oc);
            SendTrigger(kind, oc, t);
        }
        _triggerEvents.Clear();
    }

    /// <summary>
    /// Passes the other collider to self's object and, when it is a different one, to the object of
    /// self's rigidbody.
    /// </summary>
    private void SendTrigger(int kind, Collider self, Collider other)
    {
        if (self.destroyed) return;
        var go = self.gameObjectRef;
        if (go == null) return;
        DeliverTrigger(go, kind, other);
        var rbo = self.body?.rb?.gameObjectRef;
        if (rbo != null && rbo != go) DeliverTrigger(rbo, kind, other);
    }

    /// <summary>
    /// Follows the same scheme as Deliver: gather the handlers first, skip those destroyed
    /// meanwhile, log exceptions and cut the shared list back to where it began.
    /// </summary>
    private void DeliverTrigger(GameObject go, int kind, Collider other)
    {
        if (!go.activeInHierarchy) return;
        var scratch = _handlerScratch;
        int baseIndex = scratch.Count;
        foreach (var c in go.components)
            if (!c.destroyed && (kind == 0 ? c is ITriggerEnterHandler : kind == 1 ? c is ITriggerStayHandler : c is ITriggerExitHandler))
                scratch.Add(c);
        for (int i = baseIndex; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.destroyed) continue;
            try
            {
                switch (kind)
                {
                    case 0: ((ITriggerEnterHandler)c).OnTriggerEnter(other); break;
                    case 1: ((ITriggerStayHandler)c).OnTriggerStay(other); break;
                    default: ((ITriggerExitHandler)c).OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        scratch.RemoveRange(baseIndex, scratch.Count - baseIndex);
    }
}
