namespace Rubble.Engine;

/// <summary>
/// One piece of a fracturable building: a child object with a mesh, a convex collider and a (kinematic while intact)
/// rigid body, linked to its building and to the chunks it touches. Detached chunks fall as dynamic bodies, sleep
/// when they come to rest and shrink away after the building's debris lifetime.
/// </summary>
public sealed class FractureChunk : Component, IRigidbodyListener
{
    /// <summary>The building this chunk belongs to.</summary>
    public FracturedObject? building;
    /// <summary>The chunks this one touches (shared faces). Readable and clearable; the structure check walks it.</summary>
    public List<FractureChunk> adjacent = new();
    /// <summary>Stands on the ground: keeps everything connected to it up.</summary>
    public bool isSupport;
    /// <summary>Geometry, shared by every copy of the building.</summary>
    public ChunkMesh? chunkMesh;
    public float volume;
    /// <summary>Index in the building's chunk list.</summary>
    public int index;
    /// <summary>Where the chunk sits in the intact building (its parent's frame).</summary>
    public Vector3 restPosition;
    public Quaternion restRotation = Quaternion.Identity;

    [RuntimeState] internal bool detached;
    [RuntimeState] internal bool pendingActivation;
    [RuntimeState] internal bool released;
    [RuntimeState] internal bool shrinking;
    [RuntimeState] internal int debrisGeneration;
    [RuntimeState] internal float shrinkStart;
    [RuntimeState] internal Vector3 shrinkFromScale;
    [RuntimeState] internal Vector3 pushForce;
    [RuntimeState] internal Rigidbody? body;
    /// <summary>The falling cluster this chunk moves with, if any.</summary>
    [RuntimeState] internal ChunkCluster? cluster;
    [RuntimeState] internal bool breakLoose;
    [RuntimeState] internal Vector3 looseKick, pendingKick;
    [RuntimeState] internal int impactStamp;

    /// <summary>The falling cluster this chunk moves with (null when it is intact or falls on its own).</summary>
    public ChunkCluster? fallingCluster => cluster is { dissolved: false } c ? c : null;

    /// <summary>The chunk's mass as a falling piece (its volume times the building's density).</summary>
    public float Mass => MathF.Max(0.05f, volume * (building?.chunkDensity ?? 1f));

    /// <summary>Whether the chunk has left its building (it may still wait a step or two to start falling).</summary>
    public bool isDetached => detached;

    /// <summary>The chunk's rigid body.</summary>
    public Rigidbody? rigidbody => body ??= GetComponent<Rigidbody>();

    /// <summary>The chunks this one touches.</summary>
    public IReadOnlyList<FractureChunk> ListAdjacentChunks => adjacent;

    /// <summary>Forgets every neighbour of this chunk (the neighbours keep their own lists).</summary>
    public void ClearAdjacency() => adjacent.Clear();

    /// <summary>
    /// Takes the chunk out of its building so that it falls on its own; with <paramref name="checkStructure"/> every
    /// chunk of the building no longer connected to a support through intact chunks falls too.
    /// </summary>
    public void Detach(bool checkStructure = false)
    {
        if (building == null) return;
        building.DetachChunk(this, Vector3.Zero);
        if (checkStructure) building.CheckStructure();
    }

    /// <summary>
    /// Detaches the chunk and pushes it with <paramref name="force"/> (world axes, applied over the physics step in
    /// which it starts to fall, like <see cref="ForceMode.Force"/>).
    /// </summary>
    public void Detach(Vector3 force, bool checkStructure = false)
    {
        if (building == null) return;
        building.DetachChunk(this, force);
        if (checkStructure) building.CheckStructure();
    }

    /// <summary>
    /// Takes a detached piece out of the world at once: it is switched off and put back under its building, as debris
    /// is at the end of its life (a building spawned again from the pool comes back whole). Returns false, and does
    /// nothing, for a chunk still part of its building: detach it first.
    /// </summary>
    public bool ReturnToBuilding()
    {
        if (!detached) return false;
        if (FractureSystem.Current is { } sys) sys.Release(this);
        else gameObject.SetActive(false);
        return true;
    }

    /// <summary>
    /// Detaches the chunks within <paramref name="radius"/> of <paramref name="point"/> (this one always) and pushes
    /// them away from the point with <paramref name="force"/> (full at the point, falling off to nothing at the radius).
    /// With <paramref name="alsoImpactFreeChunks"/> already detached chunks in reach are pushed too.
    /// </summary>
    public void Impact(Vector3 point, float force, float radius, bool alsoImpactFreeChunks)
        => FracturedObject.ImpactAt(this, point, force, radius, alsoImpactFreeChunks);

    /// <summary>
    /// The chunk hit first by a ray from <paramref name="origin"/> along <paramref name="direction"/> (the first solid
    /// collider hit, when it belongs to a chunk or to a child of one), and the hit; null when the ray hits no chunk.
    /// </summary>
    public static FractureChunk? ChunkRaycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        if (!Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, QueryTriggerInteraction.Ignore)) return null;
        return Of(hit.collider);
    }

    /// <summary>The chunk a collider belongs to (its own object or an ancestor), or null.</summary>
    public static FractureChunk? Of(Collider? c)
    {
        if (c == null) return null;
        if (!c.chunkResolved)
        {
            c.chunkCache = c.gameObjectRef?.GetComponentInParent<FractureChunk>();
            c.chunkResolved = true;
        }
        return c.chunkCache is { destroyed: false } k ? k : null;
    }

    protected internal override void OnActiveChanged(bool active)
    {
        if (!active) return;
        body = GetComponent<Rigidbody>();
        if (body != null) body.listener = this;
        foreach (var c in gameObject.components) if (c is Collider col) col.chunkResolved = false;
    }

    protected internal override void OnCloned(Component original)
    {
        detached = pendingActivation = released = shrinking = breakLoose = false;
        body = null;
        cluster = null;
    }

    protected internal override void OnComponentDestroyed() => FractureSystem.Current?.Forget(this);

    void IRigidbodyListener.OnMadeDynamic(Rigidbody rb)
    {
        // A script (an earthquake, say) made the intact chunk dynamic: it has left its building.
        if (detached || building == null) return;
        building.DetachChunk(this, Vector3.Zero, activateNow: true);
        building.RequestStructureCheck();
    }

    bool IRigidbodyListener.OnFellOutOfWorld(Rigidbody rb)
    {
        FractureSystem.Current?.Release(this);
        return true;
    }
}
