namespace Rubble.Engine;

/// <summary>
/// Chunks of one building cut off from the ground that fall together as one compound rigid body: the chunks'
/// convex colliders on one body whose mass is theirs and whose origin is their centre of mass. The chunks count as
/// detached from the moment the group forms; only their simulation is shared. A group breaks where it hits something
/// faster than its material's <see cref="StructuralMaterial.breakSpeed"/> and where pushes (impacts, blasts) give a
/// chunk more than that speed; what stays connected goes on as smaller groups, groups below the building's
/// <see cref="FracturedObject.minClusterChunks"/> fall apart into single chunks, each with the group's velocity at
/// its place.
/// </summary>
public sealed class ChunkCluster : Component, IRigidbodyListener
{
    /// <summary>The building the chunks came from.</summary>
    public FracturedObject? building;

    [RuntimeState] internal readonly List<FractureChunk> members = new();
    [RuntimeState] internal Rigidbody? body;
    [RuntimeState] internal double formedAt;
    [RuntimeState] internal double restingSince = -1;
    [RuntimeState] internal bool breakQueued, shatter, dissolved;
    [RuntimeState] internal readonly List<(Vector3 point, float radius)> hits = new();

    /// <summary>The chunks moving together.</summary>
    public IReadOnlyList<FractureChunk> chunks => members;

    /// <summary>The group's rigid body.</summary>
    public Rigidbody? rigidbody => body;

    /// <summary>Whether the group has broken up (its chunks fall on their own or in other groups).</summary>
    public bool isBroken => dissolved;

    public Vector3 velocity => body != null ? body.velocity : Vector3.Zero;
    public Vector3 angularVelocity => body != null ? body.angularVelocity : Vector3.Zero;

    /// <summary>The velocity of a world point moving with the group.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint) =>
        body == null ? Vector3.Zero : body.velocity + Vector3.Cross(body.angularVelocity, worldPoint - transform.position);

    /// <summary>
    /// A push on one member (a velocity change of that chunk alone): enough to tear it off and it leaves the group
    /// at the next step with that push on top of the group's motion; less, and the group takes its share by mass.
    /// </summary>
    internal void Push(Rigidbody chunkBody, Vector3 dv)
    {
        if (dissolved || body == null) return;
        var chunk = chunkBody.Listener as FractureChunk;
        var mat = building?.material3;
        float breakSpeed = mat?.breakSpeed ?? 3f;
        if (chunk != null && dv.Length() >= breakSpeed)
        {
            chunk.breakLoose = true;
            chunk.looseKick += dv;
            QueueBreak();
            return;
        }
        float share = chunkBody.mass / MathF.Max(1e-4f, body.mass);
        body.AddForce(dv * share, ForceMode.VelocityChange);
    }

    /// <summary>A hit at a member: the chunks within <paramref name="radius"/> of the point break off at the next step.</summary>
    internal void Hit(Vector3 point, float radius)
    {
        if (dissolved) return;
        hits.Add((point, radius));
        QueueBreak();
    }

    /// <summary>Breaks the whole group into single chunks at the next step.</summary>
    public void Shatter()
    {
        if (dissolved) return;
        shatter = true;
        QueueBreak();
    }

    /// <summary>A script set a member's velocity: that chunk leaves the group at once (it then moves as told).</summary>
    internal void Release(Rigidbody chunkBody)
    {
        if (dissolved || chunkBody.Listener is not FractureChunk chunk) return;
        if (!members.Remove(chunk)) return;
        var v = PointVelocity(chunk.transform.position);
        var w = angularVelocity;
        Leave(chunk);
        FractureSystem.Current?.ActivateLoose(chunk, v, w);
        if (body != null) body.mass = MathF.Max(0.05f, MassOf(members));
        QueueBreak(); // what is left may no longer hold together
    }

    internal void WakeUp() => body?.WakeUp();
    internal bool IsSleeping() => body == null || body.IsSleeping();

    private void QueueBreak()
    {
        if (breakQueued) return;
        breakQueued = true;
        FractureSystem.Current?.QueueClusterBreak(this);
    }

    internal static float MassOf(List<FractureChunk> list)
    {
        float m = 0f;
        foreach (var c in list) if (c) m += c.Mass;
        return m;
    }

    /// <summary>Takes a chunk out of the group's body (it stays where it is, at the scene root).</summary>
    internal static void Leave(FractureChunk c)
    {
        LeaveBody(c);
        c.transform.SetParent(null, true);
    }

    private static void LeaveBody(FractureChunk c)
    {
        c.cluster = null;
        c.breakLoose = false;
        c.looseKick = Vector3.Zero;
        if (c.rigidbody is { } rb) rb.MergeInto(null);
    }

    /// <summary>
    /// Every member's object leaves the group's object, the last child first: taking the first child of a few hundred
    /// shifts all the others each time.
    /// </summary>
    private static void LeaveObjects(List<FractureChunk> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is { } c && c) c.transform.SetParent(null, true);
    }

    /// <summary>
    /// Carries out the breaks asked for since the last step: chunks torn off or within reach of a hit leave as single
    /// pieces, the rest regroups by its bonds (groups too small fall apart too).
    /// </summary>
    internal void ProcessBreak()
    {
        breakQueued = false;
        if (dissolved) return;
        var b = building;
        members.RemoveAll(c => !c || c.cluster != this);
        int min = b != null ? Math.Max(2, b.minClusterChunks) : 2;
        var sys = FractureSystem.Current;
        var staying = sys?.ClusterScratchA ?? new List<FractureChunk>();
        var leaving = sys?.ClusterScratchB ?? new List<FractureChunk>();
        staying.Clear();
        leaving.Clear();
        foreach (var c in members)
        {
            bool goes = shatter || c.breakLoose;
            if (!goes)
            {
                var p = c.transform.position;
                foreach (var (point, radius) in hits)
                    if (Vector3.DistanceSquared(p, point) <= radius * radius) { goes = true; break; }
            }
            (goes ? leaving : staying).Add(c);
        }
        hits.Clear();
        shatter = false;
        if (leaving.Count == 0 && b != null && b.StaysWhole(staying, min))
        {
            staying.Clear();
            return;
        }
        var v = velocity;
        var w = angularVelocity;
        var com = transform.position;
        var breakPoint = leaving.Count > 0 ? Centroid(leaving) : com;
        dissolved = true;
        // Every member leaves this body; the parts that hold together form new groups.
        var groups = b != null && staying.Count >= min ? b.SplitByBonds(staying, min) : null;
        foreach (var c in members)
        {
            var kick = c.looseKick;
            var pv = v + Vector3.Cross(w, c.transform.position - com);
            LeaveBody(c);
            c.pendingKick = pv + kick;
        }
        LeaveObjects(members);
        members.Clear();
        int loose = 0;
        foreach (var c in leaving) { sys?.ActivateLoose(c, c.pendingKick, w); loose++; }
        if (groups != null)
        {
            foreach (var g in groups.singles) { sys?.ActivateLoose(g, g.pendingKick, w); loose++; }
            foreach (var g in groups.groups)
            {
                var gcom = FracturedObject.CentreOfMass(g);
                b!.FormCluster(g, v + Vector3.Cross(w, gcom - com), w);
            }
        }
        else
            foreach (var c in staying) { sys?.ActivateLoose(c, c.pendingKick, w); loose++; }
        staying.Clear();
        leaving.Clear();
        sys?.ForgetCluster(this);
        if (b != null && loose > 0) b.RaiseClusterBroke(breakPoint, loose);
        DestroyImmediate(gameObject);
    }

    private static Vector3 Centroid(List<FractureChunk> list)
    {
        var s = Vector3.Zero;
        foreach (var c in list) s += c.transform.position;
        return list.Count > 0 ? s / list.Count : s;
    }

    /// <summary>Puts every member back under its building, switched off (the group fell out of the world or is dropped).</summary>
    internal void ReleaseAll()
    {
        if (dissolved) return;
        dissolved = true;
        var sys = FractureSystem.Current;
        foreach (var c in members) if (c) LeaveBody(c);
        LeaveObjects(members);
        foreach (var c in members) if (c) sys?.Release(c);
        members.Clear();
        sys?.ForgetCluster(this);
        DestroyImmediate(gameObject);
    }

    void IRigidbodyListener.OnMadeDynamic(Rigidbody rb) { }

    bool IRigidbodyListener.OnFellOutOfWorld(Rigidbody rb)
    {
        ReleaseAll();
        return true;
    }

    protected internal override void OnComponentDestroyed()
    {
        // The object went with its scene or its building: its chunks go with it.
        if (dissolved) return;
        dissolved = true;
        FractureSystem.Current?.ForgetCluster(this);
    }
}
