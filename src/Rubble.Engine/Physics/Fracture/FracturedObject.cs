using System.Reflection;

namespace Rubble.Engine;

/// <summary>
/// A fracturable building: owns its chunks (child objects), keeps them as cheap kinematic colliders while intact,
/// and breaks them off when they are hit. Settings here are template data: chunk masses, debris lifetime, the
/// minimum hit that breaks a chunk, and the method told when the building starts to break.
/// </summary>
public sealed partial class FracturedObject : MonoBehaviour
{
    /// <summary>Every chunk of the building, in generation order.</summary>
    public List<FractureChunk> chunks = new();
    /// <summary>Mass per unit of chunk volume.</summary>
    public float chunkDensity = 1f;
    /// <summary>Seconds a detached chunk lives before it shrinks away (0 or less: until the debris cap removes it).</summary>
    public float debrisLifetime = 12f;
    /// <summary>Seconds the shrinking takes.</summary>
    public float debrisShrinkTime = 0.6f;
    /// <summary>
    /// A moving body breaks an intact chunk it runs into when its mass times its speed towards the chunk reaches this
    /// (0 = never break by contact).
    /// </summary>
    public float minDetachForce = 300f;
    /// <summary>Sliding friction of falling chunks (the higher of the two surfaces counts in a contact).</summary>
    public float debrisFriction = 0.5f;
    /// <summary>Bounciness of falling chunks (0 = none).</summary>
    public float debrisBounciness = 0f;
    /// <summary>Linear drag of falling chunks, per second (air: it takes the edge off long falls and wide scatter).</summary>
    public float debrisDrag = 0.3f;
    /// <summary>Angular drag of falling chunks in the air, per second.</summary>
    public float debrisAngularDrag = 0.3f;
    /// <summary>Extra angular drag per second while a chunk touches something: pieces stop rolling soon after landing.</summary>
    public float debrisRollingDrag = 4f;
    /// <summary>Speed (units/s, rad/s) under which a chunk counts as resting.</summary>
    public float debrisRestSpeed = 0.6f;
    /// <summary>Seconds a chunk must rest, touching the ground or resting debris, before it is frozen in place.</summary>
    public float debrisRestTime = 0.4f;
    /// <summary>Resting chunks leave the simulation (see <see cref="Rigidbody.freezeWhenResting"/>); off, they only sleep
    /// when their whole pile comes to rest.</summary>
    public bool debrisFreezes = true;
    /// <summary>After an impact, chunks left without support fall too.</summary>
    public bool checkStructureOnImpact = true;
    /// <summary>Object told when the first chunk detaches (null: this building's own object).</summary>
    public GameObject? detachNotifyTarget;
    /// <summary>Name of a public or private parameterless method on a component of the target, called once.</summary>
    public string detachNotifyMethod = "";
    /// <summary>Material of the chunk renderers (shared by all chunks of all copies).</summary>
    public Material? material;

    /// <summary>Raised once, when the first chunk of the building detaches.</summary>
    public event Action<FracturedObject>? chunksStartedDetaching;

    [RuntimeState] private bool _notified;
    [RuntimeState] private int _detachedCount;
    [RuntimeState] private bool _anyDetachedEver;
    [RuntimeState] private int[]? _visit;
    [RuntimeState] private int _visitStamp;

    /// <summary>Chunks still part of the building.</summary>
    public int chunksLeft => chunks.Count - _detachedCount;

    /// <summary>Whether the building has started to break (its notification has fired).</summary>
    public bool hasStartedBreaking => _notified;

    /// <summary>Live debris the whole game keeps at most; beyond it the oldest pieces shrink away first.</summary>
    public static int maxLiveDebris
    {
        get => FractureSystem.Current?.maxLiveDebris ?? FractureSystem.DefaultMaxLiveDebris;
        set { if (FractureSystem.Current is { } s) s.maxLiveDebris = Math.Max(0, value); }
    }

    /// <summary>Chunks that start falling per physics step at most (the rest follow in the next steps).</summary>
    public static int maxActivationsPerStep
    {
        get => FractureSystem.Current?.maxActivationsPerStep ?? FractureSystem.DefaultMaxActivations;
        set { if (FractureSystem.Current is { } s) s.maxActivationsPerStep = Math.Max(1, value); }
    }

    /// <summary>Live detached chunks in the whole game.</summary>
    public static int liveDebrisCount => FractureSystem.Current?.LiveDebris ?? 0;

    /// <summary>Chunk ray cast: see <see cref="FractureChunk.ChunkRaycast"/>.</summary>
    public static FractureChunk? ChunkRaycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => FractureChunk.ChunkRaycast(origin, direction, out hit, maxDistance);

    /// <summary>
    /// Builds the chunks of <paramref name="volume"/> under <paramref name="go"/> (a template or a scene object) and
    /// returns its fracturable building. Chunk meshes are shared by every copy made from the template later.
    /// </summary>
    public static FracturedObject Build(GameObject go, BuildingVolume volume, Material? material = null)
        => Build(go, FractureGenerator.Generate(volume), material);

    /// <summary>
    /// Builds the chunks of the caller's own solids (<see cref="FractureSource"/>) under <paramref name="go"/>, keeping
    /// the solids' texture mapping and colours on the outside of every chunk.
    /// </summary>
    public static FracturedObject Build(GameObject go, FractureSource source, Material? material = null)
        => Build(go, FractureGenerator.Generate(source), material);

    private static FracturedObject Build(GameObject go, List<FracturePiece> pieces, Material? material)
    {
        var fo = go.GetComponent<FracturedObject>() ?? go.AddComponent<FracturedObject>();
        fo.material = material ?? fo.material;
        foreach (var old in fo.chunks) if (old) DestroyImmediate(old.gameObject);
        fo.chunks.Clear();
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var child = go.CreateChild("Chunk " + i);
            child.layer = go.layer;
            child.tag = go.tag;
            child.transform.localPosition = p.position;
            var chunk = child.AddComponent<FractureChunk>();
            chunk.building = fo;
            chunk.chunkMesh = p.mesh;
            chunk.volume = p.volume;
            chunk.isSupport = p.isSupport;
            chunk.index = i;
            chunk.restPosition = p.position;
            var rb = child.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.mass = MathF.Max(0.05f, p.volume * fo.chunkDensity);
            rb.angularDrag = 0.2f;
            rb.sleepDelay = 0.5f;
            rb.sleepThreshold = 0.35f;
            child.AddComponent<ConvexCollider>().hull = p.mesh.hull;
            var mr = child.AddComponent<MeshRenderer>();
            // Every copy of a building shows the same pieces: merged by look, never one instanced draw per piece.
            p.mesh.mesh.alwaysMerge = true;
            mr.mesh = p.mesh.mesh;
            if (fo.material != null) mr.sharedMaterial = fo.material;
            fo.chunks.Add(chunk);
        }
        for (int i = 0; i < pieces.Count; i++)
            foreach (int j in pieces[i].neighbours) fo.chunks[i].adjacent.Add(fo.chunks[j]);
        return fo;
    }

    /// <summary>Takes one chunk out (queued to start falling at the next physics step), pushing it with <paramref name="push"/> (a force).</summary>
    /// <remarks>With <paramref name="clustered"/> the chunk is about to join a falling cluster instead.</remarks>
    internal bool DetachChunk(FractureChunk c, Vector3 push, bool activateNow = false, bool clustered = false)
    {
        if (c.detached || c.building != this) return false;
        c.detached = true;
        _detachedCount++;
        _anyDetachedEver = true;
        c.pushForce = push;
        var sys = FractureSystem.Current;
        if (clustered && sys != null)
        {
            Notify();
            return true;
        }
        var t = c.transform;
        if (t.parentRef != null) t.SetParent(null, true);
        if (sys != null) sys.QueueActivation(c, activateNow);
        else if (c.rigidbody is { } rb) rb.isKinematic = false;
        Notify();
        return true;
    }

    private void Notify()
    {
        if (_notified) return;
        _notified = true;
        try { chunksStartedDetaching?.Invoke(this); } catch (Exception e) { Debug.LogException(e); }
        if (string.IsNullOrEmpty(detachNotifyMethod)) return;
        var target = detachNotifyTarget ? detachNotifyTarget! : gameObject;
        foreach (var comp in target.GetComponents<Component>())
        {
            var m = comp.GetType().GetMethod(detachNotifyMethod, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m == null) continue;
            try { m.Invoke(comp, null); } catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            return;
        }
        Debug.LogWarning($"{name}: no method {detachNotifyMethod}() on {target.name} for the detach notification.");
    }

    /// <summary>
    /// Detaches every intact chunk no longer connected to a support chunk through intact chunks; returns how many.
    /// With <see cref="structural"/> each island of at least <see cref="minClusterChunks"/> chunks falls as one
    /// cluster (and the stress pass follows before the next step); otherwise each island falls as separate chunks.
    /// </summary>
    public int CheckStructure()
    {
        int n = chunks.Count;
        if (_detachedCount == 0 || n == 0) return 0;
        if (structural) return CheckStructureBonded();
        if (_visit == null || _visit.Length != n) { _visit = new int[n]; _visitStamp = 0; }
        int stamp = ++_visitStamp;
        var stack = Stack(n);
        int top = 0;
        foreach (var c in chunks)
            if (c && !c.detached && c.isSupport) { _visit[c.index] = stamp; stack[top++] = c.index; }
        while (top > 0)
        {
            var c = chunks[stack[--top]];
            foreach (var nb in c.adjacent)
            {
                if (!nb || nb.detached || nb.building != this || (uint)nb.index >= (uint)n || _visit[nb.index] == stamp) continue;
                _visit[nb.index] = stamp;
                stack[top++] = nb.index;
            }
        }
        int fell = 0;
        foreach (var c in chunks)
            if (c && !c.detached && _visit[c.index] != stamp && DetachChunk(c, Vector3.Zero)) fell++;
        return fell;
    }

    /// <summary>Runs the structure check before the next physics step (once, however often it is asked for).</summary>
    public void RequestStructureCheck() => FractureSystem.Current?.RequestStructureCheck(this);

    internal static void ImpactAt(FractureChunk hitChunk, Vector3 point, float force, float radius, bool alsoFree)
    {
        var sys = FractureSystem.Current;
        var w = PhysicsWorld.Current;
        if (w == null) return;
        var found = sys?.ImpactScratch ?? new List<Collider>();
        w.OverlapSphere(point, MathF.Max(radius, 0.01f), found, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        var affected = sys?.ChunkScratch ?? new List<FractureChunk>();
        affected.Clear();
        // Visit stamps instead of list look-ups: a big blast overlaps hundreds of chunks.
        int stamp = NextImpactStamp();
        hitChunk.impactStamp = stamp;
        affected.Add(hitChunk);
        foreach (var col in found)
            if (FractureChunk.Of(col) is { } k && k.impactStamp != stamp) { k.impactStamp = stamp; affected.Add(k); }
        found.Clear();
        var buildings = sys?.BuildingScratch ?? new List<FracturedObject>();
        buildings.Clear();
        foreach (var k in affected)
        {
            var push = PushFor(k, point, force, radius);
            if (!k.detached)
            {
                var b = k.building;
                if (b != null && b.DetachChunk(k, push) && b.checkStructureOnImpact && b._impactStamp != stamp)
                {
                    b._impactStamp = stamp;
                    buildings.Add(b);
                }
            }
            else if (alsoFree && !k.pendingActivation && k.rigidbody is { isKinematic: false } rb)
                rb.AddForce(push, ForceMode.Force);
        }
        foreach (var b in buildings) b.CheckStructure();
        affected.Clear();
        buildings.Clear();
    }

    private static int s_impactStamp;
    [RuntimeState] private int _impactStamp;
    private static int NextImpactStamp() => ++s_impactStamp == 0 ? ++s_impactStamp : s_impactStamp;

    /// <summary>The push of an impact on a chunk: away from the point, full at the chunk's surface nearest the point.</summary>
    private static Vector3 PushFor(FractureChunk k, Vector3 point, float force, float radius)
    {
        var center = k.transform.position;
        var dir = center - point;
        float len = dir.Length();
        dir = len > 1e-5f ? dir / len : Vector3.UnitY;
        float falloff = 1f;
        if (radius > 0f)
        {
            float surface = k.GetComponent<Collider>() is { } col ? DistanceToBounds(col, point) : len;
            falloff = Math.Clamp(1f - surface / radius, 0f, 1f);
        }
        return dir * (force * falloff);
    }

    private static float DistanceToBounds(Collider c, Vector3 p)
    {
        c.GetWorldBounds(out var mn, out var mx);
        var q = Vector3.Clamp(p, mn, mx);
        return Vector3.Distance(p, q);
    }

    /// <summary>Puts every chunk back in place, intact (a building spawned again from the pool comes back whole).</summary>
    public void Restore()
    {
        DropClusters(release: false);
        ResetBonds();
        var sys = FractureSystem.Current;
        foreach (var c in chunks)
        {
            if (!c) continue;
            sys?.Forget(c);
            c.detached = c.pendingActivation = c.released = c.shrinking = false;
            var t = c.transform;
            if (t.parentRef != transform) t.SetParent(transform, false);
            t.localPosition = c.restPosition;
            t.localRotation = c.restRotation;
            t.localScale = Vector3.One;
            if (c.rigidbody is { } rb)
            {
                rb.ignoreScaleChanges = false;
                if (!rb.isKinematic) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
                rb.isKinematic = true;
            }
            if (!c.gameObject.activeSelf) c.gameObject.SetActive(true);
        }
        _detachedCount = 0;
        _notified = false;
        _anyDetachedEver = false;
    }

    protected override void OnEnable()
    {
        if (_anyDetachedEver) Restore();
    }

    // The bonds and the loads the building was built for are worked out before its first frame, while the city is
    // set up, rather than in the step that first damages it (in a collapse that is a building after another).
    protected override void Start()
    {
        if (structural) PrepareStructure();
    }

    protected override void OnDestroy()
    {
        // Debris that left the hierarchy goes with its building.
        foreach (var c in chunks)
            if (c && c.detached && !c.transform.IsChildOf(transform)) Destroy(c.gameObject);
        if (clusters != null)
            foreach (var cl in clusters)
                if (cl && !cl.dissolved) { FractureSystem.Current?.ForgetCluster(cl); cl.dissolved = true; Destroy(cl.gameObject); }
    }
}
