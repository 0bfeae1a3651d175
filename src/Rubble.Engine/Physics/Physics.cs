/*
 * Gives game code one static entry to the current physics world: settings, layer rules, ray casts
 * and sphere checks forward to PhysicsWorld.Current and throw when no world is installed. Queries
 * that return several results let the world fill one of its own scratch lists, copy what the
 * caller needs and then empty the list. Because those lists belong to the world and are shared
 * between calls, a result must be copied out before the next query of the same kind runs.
 */
namespace Rubble.Engine;

/// <summary>Physics queries and settings of the running engine.</summary>
public static class Physics
{
    /// <summary>
    /// A mask and not a layer index: 1 &lt;&lt; 2 is 4, the bit of layer 2, which LayerMask names
    /// "Ignore Raycast" by default.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer except "Ignore Raycast": what ray casts and sphere checks see unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// All 32 bits set, so it includes layer 2 as well. The OverlapSphere methods default to this,
    /// while casts and CheckSphere default to DefaultRaycastLayers, so the same sphere can give
    /// different answers in the two.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up at each use and not cached here, so a call made after the world is replaced
    /// reaches the new one.
    /// </summary>
    private static PhysicsWorld W => PhysicsWorld.Current ?? throw new InvalidOperationException("The engine has no physics; the host must call PhysicsWorld.Install.");

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }
    /// <summary>Bodies that fall below this height are removed.</summary>
    public static float killHeight { get => W.killHeight; set => W.killHeight = value; }

    /// <summary>
    /// Leaving out the last argument turns collisions between the two layers off; pass false to
    /// turn them on again.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Applies transform changes made by scripts to the bodies now (queries and steps do it by themselves).</summary>
    public static void SyncTransforms() => W.SyncTransforms();

    /// <summary>
    /// Runs the same cast as the overload with a hit and drops the hit, so both agree for equal
    /// arguments.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Unpacks the ray and leaves the copying to the overload that takes origin and direction.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(start, end - start, out hitInfo, Vector3.Distance(start, end), layerMask, queryTriggerInteraction);

    /// <summary>
    /// Goes through the overload above, which turns the two points into a direction and a length:
    /// from (0,0,0) to (0,0,5) it passes (0,0,5) as direction and 5 as the maximum distance.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along a ray, nearest first (a new array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Read once, so the query and the scratch list it fills belong to the same world.
        var w = W;
        w.RaycastAll(origin, direction, w.HitScratch, maxDistance, layerMask, queryTriggerInteraction);
        // The copy must come before the clear: the caller owns the array, while the list is reused
        // by the next query.
        var r = w.HitScratch.ToArray();
        w.HitScratch.Clear();
        return r;
    }

    /// <summary>Hits along a ray, nearest first, into an existing array; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        w.RaycastAll(origin, direction, w.HitScratch, maxDistance, layerMask, queryTriggerInteraction);
        // The shorter of the two lengths wins: 10 hits and an array of 4 write the 4 nearest and
        // return 4, with no sign that more were found. Slots from n on keep their old contents, so
        // callers must read only the first n.
        int n = Math.Min(results.Length, w.HitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = w.HitScratch[i];
        w.HitScratch.Clear();
        return n;
    }

    /// <summary>Every collider whose shape lies within <paramref name="radius"/> of <paramref name="position"/> (a new array).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        w.OverlapSphere(position, radius, w.OverlapScratch, layerMask, queryTriggerInteraction);
        // Copied out for the caller before the shared list is emptied, as in RaycastAll.
        var r = w.OverlapScratch.ToArray();
        w.OverlapScratch.Clear();
        return r;
    }

    /// <summary>Colliders within the sphere into an existing array; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        w.OverlapSphere(position, radius, w.OverlapScratch, layerMask, queryTriggerInteraction);
        // When the array is too small, the colliders that come first in the world's list are kept;
        // unlike the ray version, no order by distance is promised here.
        int n = Math.Min(results.Length, w.OverlapScratch.Count);
        for (int i = 0; i < n; i++) results[i] = w.OverlapScratch[i];
        w.OverlapScratch.Clear();
        return n;
    }

    /// <summary>Whether any collider lies within the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        // Only whether the count is above zero matters, so firstOnly asks the world for no more
        // than a first match. The scratch list is still passed in and has to be emptied
        // afterwards.
        bool any = w.OverlapSphere(position, radius, w.OverlapScratch, layerMask, queryTriggerInteraction, firstOnly: true) > 0;
        w.OverlapScratch.Clear();
        return any;
    }
}
