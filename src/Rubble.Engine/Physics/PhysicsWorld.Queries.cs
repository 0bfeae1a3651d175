/*
 * Answers ray and sphere queries against the physics world. Each public query rejects unusable
 * input, then calls BeginQuery, which syncs transforms and stores the mask, trigger rule and extra
 * filter in fields. The library's dynamic tree then supplies shapes, which are mapped back to
 * their Collider and tested by Accepts. Accepts reads those shared fields, so an extra filter must
 * not start another query while one is running.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rubble.Engine;

public sealed partial class PhysicsWorld
{
    // Query state: queries run on the main thread, so one set of cached filters (no allocation per query) serves all.
    private int _qMask;
    private bool _qTriggers;
    private Func<Collider, bool>? _qExtra;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private readonly List<RaycastHit> _hitScratch = new();
    private readonly List<Collider> _overlapScratch = new();
    private static readonly Comparison<RaycastHit> s_byDistance = (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>
    /// Must run before the first Raycast, as both filters are null until then. They read the query
    /// fields when called, so one pair serves every mask.
    /// </summary>
    private void InitQueries()
    {
        _rayPre = proxy => ColliderOfProxy(proxy) is { } c && Accepts(c);
        // A ray that starts inside a collider does not report that collider.
        _rayPost = r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
    }

    /// <summary>
    /// Null for a proxy that is not a body's shape or whose body carries no PhysicsBody tag; the
    /// queries skip those.
    /// </summary>
    internal static Collider? ColliderOfProxy(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && s.RigidBody?.Tag is PhysicsBody pb ? pb.ColliderOf(s) : null;

    private bool Accepts(Collider c)
    {
        // Layer 3 tests bit 1 << 3 = 8, so mask 8 accepts it and mask 4 does not.
        if ((_qMask & (1 << (c.gameObjectRef!.layer & 31))) == 0) return false;
        if (c.isTrigger && !_qTriggers) return false;
        return _qExtra == null || _qExtra(c);
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction q, Func<Collider, bool>? extra = null)
    {
        SyncTransforms();
        _qMask = layerMask;
        // Collide overrides the world setting, UseGlobal defers to queriesHitTriggers, and any
        // other value leaves triggers out.
        _qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        _qExtra = extra;
    }

    /// <summary>The nearest hit along a ray (direction need not be normalised), optionally with an extra collider filter.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal, Func<Collider, bool>? filter = null)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparisons also reject NaN, which a plain "less than or equal" test would
        // let through.
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        // With unit length, lambda is the distance itself: (0, 0, 4) becomes (0, 0, 1), and lambda
        // 5 means 5 units away.
        var dir = direction / len;
        BeginQuery(layerMask, q, filter);
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool ok = world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda);
        // Drops the reference so the caller's delegate and what it captures are not kept alive.
        _qExtra = null;
        if (!ok || proxy == null || ColliderOfProxy(proxy) is not { } c) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = normal.ToV(), distance = lambda, collider = c };
        return true;
    }

    /// <summary>Every hit along a ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask,
        QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return 0;
        var dir = direction / len;
        BeginQuery(layerMask, q);
        var o = origin.ToJ();
        var d = dir.ToJ();
        _candidates.Clear();
        // This query takes no maximum length, so shapes beyond maxDistance are dropped in the
        // loop.
        world.DynamicTree.Query(_candidates, in o, in d);
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape s || ColliderOfProxy(proxy) is not { } c || !Accepts(c)) continue;
            if (!s.RayCast(in o, in d, out var normal, out float lambda)) continue;
            if (lambda <= 0f && normal.LengthSquared() == 0f) continue; // origin inside
            if (lambda > maxDistance) continue;
            results.Add(new RaycastHit { point = origin + dir * lambda, normal = normal.ToV(), distance = lambda, collider = c });
        }
        _candidates.Clear();
        results.Sort(s_byDistance);
        return results.Count;
    }

    /// <summary>Every collider whose shape overlaps the sphere, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask,
        QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal, bool firstOnly = false)
    {
        results.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius)) return 0;
        BeginQuery(layerMask, q);
        var c = center.ToJ();
        var r = new JVector(radius);
        // Coarse pass: with radius 2 around the origin, a point at (1.9, 1.9, 1.9) is inside the
        // box but about 3.29 away, so the exact test below must decide.
        var box = new JBoundingBox(c - r, c + r);
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, in box);
        // A zero radius is allowed and tested as a tiny sphere.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape s || s.RigidBody is not { } jb || ColliderOfProxy(proxy) is not { } col || !Accepts(col)) continue;
            var ori = jb.Orientation;
            // The sphere sits unrotated at the origin of the test, so the body's position is taken
            // relative to its centre.
            var pos = jb.Position - c;
            if (!NarrowPhase.Overlap(in sphere, in s, in ori, in pos)) continue;
            results.Add(col);
            // Stops at whichever match the tree listed first, not the nearest.
            if (firstOnly) break;
        }
        _candidates.Clear();
        return results.Count;
    }

    internal List<RaycastHit> HitScratch => _hitScratch;
    internal List<Collider> OverlapScratch => _overlapScratch;
}
