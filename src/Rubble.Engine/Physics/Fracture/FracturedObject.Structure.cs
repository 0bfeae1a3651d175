namespace Rubble.Engine;

/// <summary>
/// The structural side of a fracturable building: bonds between touching chunks with a strength from the building's
/// material, a stress pass that carries the weight of every intact chunk down to the supports (bonds that get more
/// than they hold fail), and clusters: a group of intact chunks cut off from the ground falls as one body.
/// </summary>
public sealed partial class FracturedObject
{
    /// <summary>
    /// Chunks are held by bonds that can fail under the building's own weight, and what comes loose falls as whole
    /// clusters that break on impact. Off: every chunk left without support falls on its own, and nothing else
    /// fails by weight (the plain behaviour).
    /// </summary>
    public bool structural = true;
    /// <summary>What the bonds are made of (shared by every copy of a template).</summary>
    public StructuralMaterial structuralMaterial = StructuralMaterial.Concrete();
    /// <summary>Groups of fewer chunks than this fall as single chunks; a breaking cluster splits down to this size.</summary>
    public int minClusterChunks = 6;

    /// <summary>Raised when a falling cluster of this building breaks: where, and how many single chunks came off.</summary>
    public event Action<FracturedObject, Vector3, int>? clusterBroke;

    internal StructuralMaterial material3 => structuralMaterial ??= StructuralMaterial.Concrete();

    // Bonds: both directions of every adjacency (the union of the chunks' lists, as built), in compressed rows.
    [RuntimeState] private int[]? _bondStart, _bondOther, _bondId;
    [RuntimeState] private float[]? _designCarried, _load;
    [RuntimeState] private bool[]? _broken;
    [RuntimeState] private int[]? _level, _order, _stack;
    [RuntimeState] private int _bondCount;
    [RuntimeState] private bool _designDone;
    [RuntimeState] private bool _anyBroken;
    [RuntimeState] internal int stressPasses;
    [RuntimeState] internal bool stressQueued, structureCheckQueued;
    [RuntimeState] internal List<ChunkCluster>? clusters;

    /// <summary>How many stress passes this building has run (a building nothing touched runs none).</summary>
    public int stressPassCount => stressPasses;

    /// <summary>Bonds that have failed so far.</summary>
    public int brokenBondCount
    {
        get
        {
            if (_broken == null) return 0;
            int n = 0;
            for (int i = 0; i < _bondCount; i++) if (_broken[i]) n++;
            return n;
        }
    }

    internal void RaiseClusterBroke(Vector3 point, int pieces)
    {
        try { clusterBroke?.Invoke(this, point, pieces); } catch (Exception e) { Debug.LogException(e); }
    }

    private void EnsureBonds()
    {
        int n = chunks.Count;
        if (_bondStart != null && _bondStart.Length == n + 1)
        {
            // Made before the first frame: once, at the first damage, they are checked against the chunks' lists as
            // they are now (a script may have changed them in between) and made again if they differ.
            if (_bondsChecked) return;
            _bondsChecked = true;
            if (AdjacencyPairs(out int count) == _bondPairSum && count == _bondCount) return;
        }
        var pairs = new HashSet<long>();
        for (int i = 0; i < n; i++)
        {
            var c = chunks[i];
            if (!c) continue;
            foreach (var nb in c.adjacent)
            {
                if (!nb || nb.building != this || (uint)nb.index >= (uint)n || nb.index == i) continue;
                int a = Math.Min(i, nb.index), b = Math.Max(i, nb.index);
                pairs.Add(((long)a << 32) | (uint)b);
            }
        }
        var sorted = pairs.ToArray();
        Array.Sort(sorted);
        _bondCount = sorted.Length;
        _bondPairSum = 0;
        foreach (var p in sorted) _bondPairSum += PairKey((int)(p >> 32), (int)(p & 0xFFFFFFFF));
        var degree = new int[n + 1];
        foreach (var p in sorted) { degree[(int)(p >> 32)]++; degree[(int)(p & 0xFFFFFFFF)]++; }
        _bondStart = new int[n + 1];
        for (int i = 0; i < n; i++) _bondStart[i + 1] = _bondStart[i] + degree[i];
        _bondOther = new int[_bondStart[n]];
        _bondId = new int[_bondStart[n]];
        var fill = new int[n];
        for (int k = 0; k < sorted.Length; k++)
        {
            int a = (int)(sorted[k] >> 32), b = (int)(sorted[k] & 0xFFFFFFFF);
            int sa = _bondStart[a] + fill[a]++; _bondOther[sa] = b; _bondId[sa] = k;
            int sb = _bondStart[b] + fill[b]++; _bondOther[sb] = a; _bondId[sb] = k;
        }
        _broken = new bool[_bondCount];
        _designCarried = new float[n];
        _load = new float[n];
        _level = new int[n];
        _order = new int[n];
        _designDone = false;
    }

    [RuntimeState] private bool _bondsChecked;
    [RuntimeState] private long _bondPairSum;

    private static long PairKey(int a, int b) => (((long)a << 32) | (uint)b) * unchecked((long)0x9E3779B97F4A7C15UL);

    /// <summary>The distinct neighbour pairs in the chunks' lists now (count and an order-free sum of their keys), without allocating.</summary>
    private long AdjacencyPairs(out int count)
    {
        int n = chunks.Count;
        long sum = 0;
        count = 0;
        for (int i = 0; i < n; i++)
        {
            var c = chunks[i];
            if (!c) continue;
            foreach (var nb in c.adjacent)
            {
                if (!nb || nb.building != this || (uint)nb.index >= (uint)n || nb.index == i) continue;
                int j = nb.index;
                // Each pair once: from its lower end, or from the upper end when the lower one does not list it.
                if (j < i && chunks[j] is { } lower && lower && lower.adjacent.Contains(c)) continue;
                sum += PairKey(Math.Min(i, j), Math.Max(i, j));
                count++;
            }
        }
        return sum;
    }

    private void PrepareStructure()
    {
        int n = chunks.Count;
        if (n == 0) return;
        EnsureBonds();
        EnsureDesign();
        if (_visit == null || _visit.Length != n) { _visit = new int[n]; _visitStamp = 0; }
        Stack(n);
        _island ??= new List<FractureChunk>(n);
    }

    [RuntimeState] private List<FractureChunk>? _island;

    private int[] Stack(int n)
    {
        if (_stack == null || _stack.Length < n) _stack = new int[Math.Max(16, n)];
        return _stack;
    }

    /// <summary>Whether the walk may go from chunk <paramref name="i"/> along its bond slot <paramref name="slot"/>.</summary>
    private bool Walkable(int i, int slot)
    {
        if (_broken![_bondId![slot]]) return false;
        var c = chunks[i];
        int degree = _bondStart![i + 1] - _bondStart[i];
        // A list cleared or trimmed by a script is honoured as the structure check always has: no walking out of it.
        return c.adjacent.Count == degree || c.adjacent.Contains(chunks[_bondOther![slot]]);
    }

    /// <summary>The structure check of a structural building: islands cut off from the supports fall as clusters.</summary>
    private int CheckStructureBonded()
    {
        int n = chunks.Count;
        EnsureBonds();
        if (_visit == null || _visit.Length != n) { _visit = new int[n]; _visitStamp = 0; }
        int stamp = ++_visitStamp;
        var stack = Stack(n);
        int top = 0;
        for (int i = 0; i < n; i++)
        {
            var c = chunks[i];
            if (c && !c.detached && c.isSupport) { _visit[i] = stamp; stack[top++] = i; }
        }
        while (top > 0)
        {
            int i = stack[--top];
            for (int s = _bondStart![i]; s < _bondStart[i + 1]; s++)
            {
                int j = _bondOther![s];
                if (_visit[j] == stamp) continue;
                var nb = chunks[j];
                if (!nb || nb.detached || !Walkable(i, s)) continue;
                _visit[j] = stamp;
                stack[top++] = j;
            }
        }
        // Whatever was not reached: group it into islands by its bonds.
        int fell = 0;
        int islandStamp = ++_visitStamp;
        List<FractureChunk>? island = null;
        for (int i = 0; i < n; i++)
        {
            var c = chunks[i];
            if (!c || c.detached || _visit[i] == stamp || _visit[i] == islandStamp) continue;
            island ??= _island ??= new List<FractureChunk>();
            island.Clear();
            _visit[i] = islandStamp;
            stack[top++] = i;
            while (top > 0)
            {
                int a = stack[--top];
                island.Add(chunks[a]);
                for (int s = _bondStart![a]; s < _bondStart[a + 1]; s++)
                {
                    int j = _bondOther![s];
                    if (_visit[j] == islandStamp || _visit[j] == stamp) continue;
                    var nb = chunks[j];
                    if (!nb || nb.detached || _broken![_bondId![s]]) continue;
                    _visit[j] = islandStamp;
                    stack[top++] = j;
                }
            }
            bool asCluster = island.Count >= Math.Max(2, minClusterChunks) && FractureSystem.Current != null;
            foreach (var k in island) if (DetachChunk(k, Vector3.Zero, clustered: asCluster)) fell++;
            if (asCluster) FormCluster(new List<FractureChunk>(island), Vector3.Zero, _toppleSpin);
        }
        _toppleSpin = Vector3.Zero;
        if (_detachedCount > 0) FractureSystem.Current?.RequestStressPass(this);
        return fell;
    }

    /// <summary>Breadth-first levels from the supports: intact chunks over unbroken bonds, or the whole intact building.</summary>
    private int Levels(bool asBuilt)
    {
        int n = chunks.Count;
        var level = _level!;
        var order = _order!;
        Array.Fill(level, -1);
        int head = 0, tail = 0;
        for (int i = 0; i < n; i++)
        {
            var c = chunks[i];
            if (c && c.isSupport && (asBuilt || !c.detached)) { level[i] = 0; order[tail++] = i; }
        }
        while (head < tail)
        {
            int i = order[head++];
            for (int s = _bondStart![i]; s < _bondStart[i + 1]; s++)
            {
                int j = _bondOther![s];
                if (level[j] >= 0) continue;
                var nb = chunks[j];
                if (!nb) continue;
                if (!asBuilt && (nb.detached || !Walkable(i, s))) continue;
                level[j] = level[i] + 1;
                order[tail++] = j;
            }
        }
        return tail;
    }

    /// <summary>A piece stands on a neighbour whose centre is lower by this part of its own size.</summary>
    private const float StandsBelow = 0.35f;

    /// <summary>What every chunk carries in the intact building (the load it was built for).</summary>
    private void EnsureDesign()
    {
        if (_designDone) return;
        _designDone = true;
        int count = Levels(asBuilt: true);
        CarryLoads(count, design: true, out _, out _);
        // A building that stands off-centre as built (a tower on one corner of its base) is judged by its whole
        // footprint; the rest by the middle of it.
        _kernScale = OutsideFootprint(count, Kern) ? 1f : Kern;
    }

    /// <summary>
    /// How much of the supports' footprint the weight must stand over, about the footprint's centre: the middle third
    /// of a wall, as in masonry (outside it the far side of the base would have to pull).
    /// </summary>
    private const float Kern = 2f / 3f;
    /// <summary>Speed (units/s) at which the centre of mass of a toppling building starts to move over.</summary>
    private const float ToppleStartSpeed = 0.8f;
    [RuntimeState] private Vector3 _footCom, _toppleSpin;
    [RuntimeState] private Vector2 _footCentre;
    [RuntimeState] private Vector3 _crushedAt;
    [RuntimeState] private bool _crushedAny;
    [RuntimeState] private float _kernScale = Kern;

    /// <summary>
    /// Carries every chunk's weight down, from the highest level to the supports: a chunk shares what it carries
    /// equally among its bonds to chunks one level lower. With <paramref name="design"/> what each chunk carries is
    /// recorded as what it was built for; otherwise a chunk carrying more than its bonds hold (its built load times
    /// the safety factor, and at least the bond strength times its mass: the frame around it spreads a load that
    /// takes another way) loses its bonds below, and a support carrying more than it holds is crushed.
    /// </summary>
    private void CarryLoads(int count, bool design, out int failed, out int crushed)
    {
        failed = crushed = 0;
        var level = _level!; var order = _order!; var load = _load!; var built = _designCarried!;
        var mat = material3;
        Array.Clear(load);
        for (int k = count - 1; k >= 0; k--)
        {
            int i = order[k];
            var c = chunks[i];
            float mi = c.Mass;
            float carried = load[i] + mi;
            int L = level[i];
            if (design) built[i] = carried;
            bool holds = design || mat.Holds(carried, built[i], mi, mi);
            if (L == 0)
            {
                if (!holds && Crush(c)) crushed++;
                continue;
            }
            int down = 0;
            bool standsOnSomething = false;
            float y = c.restPosition.Y, below = StandsBelow * MathF.Cbrt(mi / MathF.Max(1e-4f, chunkDensity));
            for (int s = _bondStart![i]; s < _bondStart[i + 1]; s++)
            {
                int j = _bondOther![s];
                if (level[j] != L - 1 || !(design || Walkable(i, s))) continue;
                down++;
                if (y - chunks[j].restPosition.Y > below) standsOnSomething = true;
            }
            if (down == 0) continue;
            // A piece that still stands on something passes its load down (the frame around it spreads what comes
            // its way); one that only hangs from its sides is an overhang and holds what its bonds hold.
            if (standsOnSomething) holds = true;
            float share = carried / down;
            for (int s = _bondStart![i]; s < _bondStart[i + 1]; s++)
            {
                int j = _bondOther![s];
                if (level[j] != L - 1 || !(design || Walkable(i, s))) continue;
                if (!holds)
                {
                    _broken![_bondId![s]] = true;
                    _anyBroken = true;
                    failed++;
                    continue;
                }
                load[j] += share;
            }
        }
    }

    /// <summary>
    /// The stress pass: loads carried down to the supports through what is left of the building; overloaded bonds
    /// fail, overloaded supports are crushed, and a building whose weight stands outside its remaining footprint
    /// breaks off its supports (it then leans over on them as one piece). Chunks cut off by this fall at once.
    /// Returns the bonds and supports that failed.
    /// </summary>
    public int StressPass()
    {
        if (!structural || chunks.Count == 0 || _detachedCount == 0) return 0;
        stressPasses++;
        EnsureBonds();
        EnsureDesign();
        int count = Levels(asBuilt: false);
        int crushed = 0;
        int failed = TopplesOffSupports(count);
        if (failed == 0) CarryLoads(count, design: false, out failed, out crushed);
        if (failed + crushed > 0) CheckStructureBonded();
        if (_crushedAny)
        {
            // The base giving way is a break the game shows (dust, the crumble).
            _crushedAny = false;
            RaiseClusterBroke(_crushedAt, 1);
        }
        return failed + crushed;
    }

    /// <summary>
    /// When the centre of mass of what stands on the supports lies outside the footprint of the supports that are
    /// left, the bonds to the supports give way; returns how many.
    /// </summary>
    private int TopplesOffSupports(int count)
    {
        if (!OutsideFootprint(count, _kernScale)) return 0;
        // The base gives way on the side the weight leans to: what comes off starts to turn over that way.
        var lean = new Vector3(_footCom.X - _footCentre.X, 0f, _footCom.Z - _footCentre.Y);
        float h = MathF.Max(1f, _footCom.Y - transform.position.Y);
        _toppleSpin = lean.LengthSquared() > 1e-8f ? Vector3.Cross(Vector3.UnitY, Vector3.Normalize(lean)) * (ToppleStartSpeed / h) : Vector3.Zero;
        var level = _level!; var order = _order!;
        int failed = 0;
        var leanDir = lean.LengthSquared() > 1e-8f ? Vector3.Normalize(lean) : Vector3.Zero;
        for (int k = 0; k < count; k++)
        {
            int i = order[k];
            if (level[i] != 0) break;
            // The edge it leans over is crushed: the supports under the weight and on the side it leans to give way,
            // and it turns over on the ones behind.
            if (Reach(chunks[i], leanDir) > -CrushBehind && Crush(chunks[i]))
            {
                failed++;
                continue;
            }
            for (int s = _bondStart![i]; s < _bondStart[i + 1]; s++)
            {
                if (level[_bondOther![s]] <= 0 || _broken![_bondId![s]]) continue;
                _broken[_bondId[s]] = true;
                _anyBroken = true;
                failed++;
            }
        }
        return failed;
    }

    /// <summary>Supports closer than this behind the centre of mass of a toppling building are crushed too.</summary>
    private const float CrushBehind = 0.5f;

    /// <summary>How far a chunk's footprint reaches past the centre of mass of the last footprint test, along a direction.</summary>
    private float Reach(FractureChunk c, Vector3 dir)
    {
        var t = c.transform;
        float best = float.NegativeInfinity;
        if (c.chunkMesh?.hull is { } shape)
            foreach (var q in shape.points)
            {
                var w = t.TransformPoint(q);
                best = MathF.Max(best, (w.X - _footCom.X) * dir.X + (w.Z - _footCom.Z) * dir.Z);
            }
        else
        {
            var p = t.position;
            best = (p.X - _footCom.X) * dir.X + (p.Z - _footCom.Z) * dir.Z;
        }
        return best;
    }

    /// <summary>A support that gives way under its load is crushed to dust: it leaves at once, switched off.</summary>
    private bool Crush(FractureChunk c)
    {
        if (!DetachChunk(c, Vector3.Zero)) return false;
        _crushedAt = c.transform.position;
        _crushedAny = true;
        FractureSystem.Current?.Release(c);
        return true;
    }

    /// <summary>
    /// Whether the centre of mass of what the supports carry lies outside their footprint (its horizontal convex
    /// hull) shrunk by <paramref name="scale"/> about the footprint's centre.
    /// </summary>
    private bool OutsideFootprint(int count, float scale)
    {
        var level = _level!; var order = _order!;
        float mass = 0f;
        var com = Vector3.Zero;
        for (int k = 0; k < count; k++)
        {
            var c = chunks[order[k]];
            if (level[order[k]] == 0) continue;
            float m = c.Mass;
            mass += m;
            com += c.transform.position * m;
        }
        if (mass <= 0f) return false;
        com /= mass;
        var pts = s_footprint;
        pts.Clear();
        for (int k = 0; k < count && level[order[k]] == 0; k++)
        {
            var c = chunks[order[k]];
            if (c.chunkMesh?.hull is not { } shape) { var p = c.transform.position; pts.Add(new Vector2(p.X, p.Z)); continue; }
            var t = c.transform;
            foreach (var q in shape.points) { var w = t.TransformPoint(q); pts.Add(new Vector2(w.X, w.Z)); }
        }
        if (pts.Count == 0) return false;
        var hull = ConvexHull2D(pts);
        if (hull.Count < 3) return false;
        var centre = Vector2.Zero;
        foreach (var q in hull) centre += q;
        centre /= hull.Count;
        _footCom = com;
        _footCentre = centre;
        for (int i = 0; i < hull.Count; i++) hull[i] = centre + (hull[i] - centre) * scale;
        return !Inside(hull, new Vector2(com.X, com.Z));
    }

    // Scratch of the footprint test (main thread only).
    private static readonly List<Vector2> s_footprint = new(), s_hull = new();
    private static readonly Comparison<Vector2> s_byX = (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);

    private static List<Vector2> ConvexHull2D(List<Vector2> p)
    {
        p.Sort(s_byX);
        var h = s_hull;
        h.Clear();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int pass = 0; pass < 2; pass++)
        {
            int start = h.Count;
            for (int k = 0; k < p.Count; k++)
            {
                var q = pass == 0 ? p[k] : p[p.Count - 1 - k];
                while (h.Count >= start + 2 && Cross(h[^2], h[^1], q) <= 0) h.RemoveAt(h.Count - 1);
                h.Add(q);
            }
            h.RemoveAt(h.Count - 1);
        }
        return h;
    }

    private static bool Inside(List<Vector2> hull, Vector2 q)
    {
        if (hull.Count < 3) return false;
        for (int i = 0; i < hull.Count; i++)
        {
            var a = hull[i]; var b = hull[(i + 1) % hull.Count];
            if ((b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X) < 0) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- clusters

    /// <summary>A cluster sleeps only below this speed, after <see cref="ClusterRestTime"/> seconds.</summary>
    private const float ClusterRestSpeed = 0.05f, ClusterRestTime = 1.5f;

    internal static Vector3 CentreOfMass(List<FractureChunk> list)
    {
        var s = Vector3.Zero;
        float m = 0f;
        foreach (var c in list)
        {
            if (!c) continue;
            float mc = c.Mass;
            s += c.transform.position * mc;
            m += mc;
        }
        return m > 0f ? s / m : s;
    }

    /// <summary>Makes one falling body of detached chunks, moving with <paramref name="velocity"/> at its centre of mass.</summary>
    internal ChunkCluster FormCluster(List<FractureChunk> members, Vector3 velocity, Vector3 angularVelocity)
    {
        var go = new GameObject(name + " cluster") { layer = gameObject.layer };
        go.transform.position = CentreOfMass(members);
        var cl = go.AddComponent<ChunkCluster>();
        cl.building = this;
        cl.formedAt = FractureSystem.Current?.PhysicsTime ?? Time.timeAsDouble;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = MathF.Max(0.05f, ChunkCluster.MassOf(members));
        rb.drag = debrisDrag;
        rb.angularDrag = debrisAngularDrag;
        rb.rollingDrag = debrisRollingDrag;
        // A leaning mass starts slowly: it must not be taken for resting debris and frozen or put to sleep.
        rb.sleepThreshold = ClusterRestSpeed;
        rb.sleepDelay = ClusterRestTime;
        rb.freezeWhenResting = false;
        cl.body = rb;
        foreach (var c in members)
        {
            if (!c) continue;
            c.cluster = cl;
            c.pendingActivation = false;
            c.breakLoose = false;
            c.looseKick = Vector3.Zero;
            cl.members.Add(c);
            c.rigidbody?.MergeInto(cl);
            c.transform.SetParent(go.transform, true);
            foreach (var comp in c.gameObject.components)
                if (comp is Collider col) { col.friction = debrisFriction; col.bounciness = debrisBounciness; }
        }
        if (velocity != Vector3.Zero) rb.velocity = velocity;
        if (angularVelocity != Vector3.Zero) rb.angularVelocity = angularVelocity;
        (clusters ??= new List<ChunkCluster>()).Add(cl);
        FractureSystem.Current?.TrackCluster(cl);
        return cl;
    }

    /// <summary>Whether a set of chunks still holds together by its bonds as one group of at least <paramref name="min"/>.</summary>
    internal bool StaysWhole(List<FractureChunk> set, int min)
    {
        if (set.Count < min) return false;
        var split = SplitByBonds(set, min);
        return split.groups.Count == 1 && split.singles.Count == 0;
    }

    internal sealed class Split
    {
        public readonly List<List<FractureChunk>> groups = new();
        public readonly List<FractureChunk> singles = new();
    }

    /// <summary>The parts of a set of chunks that hold together by unbroken bonds; parts smaller than <paramref name="min"/> come as singles.</summary>
    internal Split SplitByBonds(List<FractureChunk> set, int min)
    {
        EnsureBonds();
        int n = chunks.Count;
        if (_visit == null || _visit.Length != n) { _visit = new int[n]; _visitStamp = 0; }
        int inSet = ++_visitStamp;
        foreach (var c in set) if (c && c.building == this) _visit[c.index] = inSet;
        int seen = ++_visitStamp;
        var stack = Stack(n);
        var result = new Split();
        foreach (var c in set)
        {
            if (!c || c.building != this || _visit[c.index] != inSet) continue;
            var part = new List<FractureChunk>();
            int top = 0;
            stack[top++] = c.index;
            _visit[c.index] = seen;
            while (top > 0)
            {
                int a = stack[--top];
                part.Add(chunks[a]);
                for (int s = _bondStart![a]; s < _bondStart[a + 1]; s++)
                {
                    int j = _bondOther![s];
                    if (_visit[j] != inSet || _broken![_bondId![s]]) continue;
                    _visit[j] = seen;
                    stack[top++] = j;
                }
            }
            if (part.Count >= min) result.groups.Add(part);
            else result.singles.AddRange(part);
        }
        return result;
    }

    /// <summary>Breaks up every falling cluster of the building into its chunks, where they are.</summary>
    private void DropClusters(bool release)
    {
        if (clusters == null) return;
        var list = clusters.ToArray();
        clusters.Clear();
        foreach (var cl in list)
        {
            if (!cl || cl.dissolved) continue;
            if (release) cl.ReleaseAll();
            else
            {
                cl.dissolved = true;
                foreach (var c in cl.members) if (c) ChunkCluster.Leave(c);
                cl.members.Clear();
                FractureSystem.Current?.ForgetCluster(cl);
                DestroyImmediate(cl.gameObject);
            }
        }
    }

    private void ResetBonds()
    {
        if (_broken != null && _anyBroken) Array.Clear(_broken);
        _anyBroken = false;
        stressPasses = 0;
    }
}
