namespace Rubble.Engine;

/// <summary>Roof shape on top of a building's highest tier.</summary>
public enum RoofKind
{
    Flat,
    /// <summary>Two slopes meeting at a ridge along the longer side.</summary>
    Gable,
    /// <summary>Four slopes meeting at a shorter ridge.</summary>
    Hip,
}

/// <summary>From storey <see cref="fromStorey"/> upward the footprint is <see cref="inset"/> units smaller on every side.</summary>
public readonly record struct SetBack(int fromStorey, float inset);

/// <summary>
/// The outline of a building to break into chunks: a rectangular footprint centred on the object's origin with the
/// ground at y = 0, a number of storeys, optional set-backs (narrower upper tiers) and a roof.
/// </summary>
public sealed class BuildingVolume
{
    public float width = 10f;   // along x
    public float depth = 10f;   // along z
    public int storeys = 4;
    public float storeyHeight = 3f;
    public List<SetBack> setBacks = new();
    public RoofKind roof = RoofKind.Flat;
    public float roofHeight = 2.5f;
    /// <summary>Chunks wanted (0 = chosen from the size: 60 to 200).</summary>
    public int targetChunks;
    /// <summary>How far cuts lean away from the axes (0 = boxes, 1 = strongly slanted pieces).</summary>
    public float irregularity = 0.6f;
    /// <summary>No chunk is cut thinner than this (the simulation is unstable with tiny pieces).</summary>
    public float minChunkSize = 0.9f;
    public int seed = 1;

    public float wallHeight => storeys * storeyHeight;
    public float totalHeight => wallHeight + (roof == RoofKind.Flat ? 0f : roofHeight);
}

/// <summary>One chunk made by the generator: its mesh (centred on <see cref="position"/>), volume, support flag and neighbours.</summary>
public sealed class FracturePiece
{
    public ChunkMesh mesh = null!;
    /// <summary>Centroid in the building's frame; the chunk object stands there and its mesh is relative to it.</summary>
    public Vector3 position;
    public float volume;
    public bool isSupport;
    public int[] neighbours = Array.Empty<int>();
}

/// <summary>
/// Pre-fractures buildings: recursive, seeded cuts of the building volume into irregular convex pieces (slanted
/// vertical cuts, horizontal cuts on storey lines), adjacency from shared faces, supports where a piece stands on the
/// ground. The same volume and seed always give the same pieces.
/// </summary>
public static class FractureGenerator
{
    public const int MinDefaultChunks = 60, MaxDefaultChunks = 200;

    public static int ChunkCountFor(BuildingVolume v)
    {
        if (v.targetChunks > 0) return Math.Clamp(v.targetChunks, 1, 1000);
        float vol = ApproximateVolume(v);
        return Math.Clamp((int)MathF.Round(vol / 25f), MinDefaultChunks, MaxDefaultChunks);
    }

    private static float ApproximateVolume(BuildingVolume v)
    {
        float sum = 0f;
        foreach (var (min, max) in Tiers(v)) { var e = max - min; sum += e.X * e.Y * e.Z; }
        return sum;
    }

    /// <summary>The boxes of the tiers, bottom to top.</summary>
    private static List<(Vector3 min, Vector3 max)> Tiers(BuildingVolume v)
    {
        var tiers = new List<(Vector3, Vector3)>();
        var backs = v.setBacks.Where(s => s.fromStorey > 0 && s.fromStorey < v.storeys).OrderBy(s => s.fromStorey).ToList();
        int storey = 0;
        float inset = 0f;
        foreach (var sb in backs.Append(new SetBack(v.storeys, 0f)))
        {
            if (sb.fromStorey <= storey) { inset += sb.inset; continue; }
            float hw = MathF.Max(v.minChunkSize, v.width / 2f - inset), hd = MathF.Max(v.minChunkSize, v.depth / 2f - inset);
            tiers.Add((new Vector3(-hw, storey * v.storeyHeight, -hd), new Vector3(hw, sb.fromStorey * v.storeyHeight, hd)));
            storey = sb.fromStorey;
            inset += sb.inset;
        }
        return tiers;
    }

    public static List<FracturePiece> Generate(BuildingVolume v)
    {
        if (!(v.width > 0f) || !(v.depth > 0f) || v.storeys < 1 || !(v.storeyHeight > 0f))
            throw new ArgumentException("A building needs a positive width, depth, storey height and at least one storey.");
        var start = new List<ConvexCell>();
        var tiers = Tiers(v);
        foreach (var (min, max) in tiers) start.Add(ConvexCell.Box(min, max));
        if (v.roof != RoofKind.Flat && v.roofHeight > 0f)
        {
            var (tmin, tmax) = tiers[^1];
            start.Add(RoofCell(tmin, tmax, v.roof, v.roofHeight));
        }
        return Cut(start, ChunkCountFor(v), v.storeyHeight, v.irregularity, v.minChunkSize, v.seed, null);
    }

    /// <summary>
    /// Pre-fractures the caller's own convex solids (see <see cref="FractureSource"/>): the same cuts, adjacency and
    /// supports as for a building volume, with the solids' texture mapping and colours kept on their faces.
    /// </summary>
    public static List<FracturePiece> Generate(FractureSource source)
    {
        var start = new List<ConvexCell>();
        for (int i = 0; i < source.solids.Count; i++)
            start.Add(ConvexCell.FromSolid(source.solids[i]) ?? throw new ArgumentException($"Solid {i} of the fracture source encloses no volume."));
        if (start.Count == 0) throw new ArgumentException("A fracture source needs at least one solid.");
        if (!(source.storeyHeight > 0f)) throw new ArgumentException("A fracture source needs a positive storey height.");
        int target = source.targetChunks > 0
            ? Math.Clamp(source.targetChunks, 1, 1000)
            : Math.Clamp((int)MathF.Round(start.Sum(c => c.Volume()) / 25f), MinDefaultChunks, MaxDefaultChunks);
        return Cut(start, Math.Max(target, start.Count), source.storeyHeight, source.irregularity, source.minChunkSize, source.seed, source);
    }

    private static List<FracturePiece> Cut(List<ConvexCell> start, int target, float storeyHeight, float irregularity, float minChunkSize, int seed, FractureSource? source)
    {
        var rng = new SplitRandom(seed);
        var queue = new PriorityQueue<ConvexCell, float>();
        var done = new List<ConvexCell>();
        foreach (var cell in start) queue.Enqueue(cell, -cell.Volume());
        float minSize = MathF.Max(0.2f, minChunkSize);
        while (queue.Count > 0 && queue.Count + done.Count < target)
        {
            var cell = queue.Dequeue();
            var parts = TrySplit(cell, storeyHeight, irregularity, minSize, rng);
            if (parts == null) { done.Add(cell); continue; }
            queue.Enqueue(parts.Value.a, -parts.Value.a.Volume());
            queue.Enqueue(parts.Value.b, -parts.Value.b.Volume());
        }
        while (queue.Count > 0) done.Add(queue.Dequeue());
        // A stable order (bottom to top, then x, then z) so indices do not depend on the queue's internals.
        var cells = done.Select(c => (cell: c, vol: c.MassProperties(out var centroid), centroid))
            .OrderBy(t => MathF.Round(t.centroid.Y, 3)).ThenBy(t => MathF.Round(t.centroid.X, 3)).ThenBy(t => MathF.Round(t.centroid.Z, 3))
            .ToList();

        var pieces = new List<FracturePiece>(cells.Count);
        var mins = new Vector3[cells.Count];
        var maxs = new Vector3[cells.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            var (cell, vol, centroid) = cells[i];
            cell.Bounds(out mins[i], out maxs[i]);
            pieces.Add(new FracturePiece
            {
                mesh = ChunkMesh.FromCell(cell, centroid, storeyHeight, source),
                position = centroid,
                volume = vol,
                isSupport = mins[i].Y <= 1e-3f,
            });
        }
        var adjacency = new List<int>[cells.Count];
        for (int i = 0; i < cells.Count; i++) adjacency[i] = new List<int>();
        const float touch = 2e-3f;
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count; j++)
            {
                if (mins[i].X > maxs[j].X + touch || mins[j].X > maxs[i].X + touch ||
                    mins[i].Y > maxs[j].Y + touch || mins[j].Y > maxs[i].Y + touch ||
                    mins[i].Z > maxs[j].Z + touch || mins[j].Z > maxs[i].Z + touch) continue;
                if (!ShareFace(cells[i].cell, cells[j].cell)) continue;
                adjacency[i].Add(j);
                adjacency[j].Add(i);
            }
        for (int i = 0; i < pieces.Count; i++) pieces[i].neighbours = adjacency[i].ToArray();
        return pieces;
    }

    private static bool ShareFace(ConvexCell a, ConvexCell b)
    {
        foreach (var fa in a.faces)
            foreach (var fb in b.faces)
                if (ConvexCell.SharedArea(fa, fb) > 0.02f) return true;
        return false;
    }

    private static float Volume(Vector3 min, Vector3 max) { var e = max - min; return e.X * e.Y * e.Z; }

    private static ConvexCell RoofCell(Vector3 tmin, Vector3 tmax, RoofKind kind, float h)
    {
        float y0 = tmax.Y;
        var cell = ConvexCell.Box(new Vector3(tmin.X, y0, tmin.Z), new Vector3(tmax.X, y0 + h, tmax.Z));
        bool ridgeAlongX = tmax.X - tmin.X >= tmax.Z - tmin.Z;
        // Slopes across the short side meet at the ridge.
        float a0 = ridgeAlongX ? tmin.Z : tmin.X, a1 = ridgeAlongX ? tmax.Z : tmax.X;
        float mid = (a0 + a1) * 0.5f;
        cell = CutSlope(cell, ridgeAlongX, a0, mid, y0, h, true) ?? cell;
        cell = CutSlope(cell, ridgeAlongX, a1, mid, y0, h, false) ?? cell;
        if (kind == RoofKind.Hip)
        {
            float b0 = ridgeAlongX ? tmin.X : tmin.Z, b1 = ridgeAlongX ? tmax.X : tmax.Z;
            float halfShort = (a1 - a0) * 0.5f;
            // The hip ends lean in as steeply as the sides.
            cell = CutSlope(cell, !ridgeAlongX, b0, b0 + halfShort, y0, h, true) ?? cell;
            cell = CutSlope(cell, !ridgeAlongX, b1, b1 - halfShort, y0, h, false) ?? cell;
        }
        return cell;
    }

    /// <summary>Keeps the part under the plane through the eave line (at <paramref name="eave"/>, height y0) and the ridge line.</summary>
    private static ConvexCell? CutSlope(ConvexCell cell, bool acrossZ, float eave, float ridge, float y0, float h, bool lowSide)
    {
        float run = MathF.Abs(ridge - eave);
        if (run < 1e-4f) return cell;
        // Plane normal in (across, y): leans out over the eave.
        float sign = lowSide ? -1f : 1f;
        var n2 = Vector2.Normalize(new Vector2(sign * h, run));
        var n = acrossZ ? new Vector3(0, n2.Y, n2.X) : new Vector3(n2.X, n2.Y, 0);
        var p = acrossZ ? new Vector3(0, y0, eave) : new Vector3(eave, y0, 0);
        var (below, _) = cell.Split(n, Vector3.Dot(n, p), interiorCap: false);
        return below;
    }

    private static (ConvexCell a, ConvexCell b)? TrySplit(ConvexCell cell, float storeyHeight, float irregularity, float minSize, SplitRandom rng)
    {
        cell.Bounds(out var min, out var max);
        var ext = max - min;
        float parentVol = cell.Volume();
        for (int attempt = 0; attempt < 8; attempt++)
        {
            Vector3 n;
            float d;
            bool horizontal = ext.Y >= MathF.Max(ext.X, ext.Z) * 0.9f;
            if (attempt >= 4) horizontal = !horizontal; // try the other way round when one way keeps failing
            if (horizontal)
            {
                if (ext.Y < 2f * minSize) continue;
                n = Vector3.UnitY;
                // Prefer a storey line near the middle; otherwise cut freely.
                float mid = min.Y + ext.Y * rng.Range(0.35f, 0.65f);
                float line = MathF.Round(mid / storeyHeight) * storeyHeight;
                d = line > min.Y + minSize && line < max.Y - minSize ? line : mid;
            }
            else
            {
                bool alongX = ext.X >= ext.Z;
                float extent = alongX ? ext.X : ext.Z;
                if (extent < 2f * minSize) continue;
                var axis = alongX ? Vector3.UnitX : Vector3.UnitZ;
                var other = alongX ? Vector3.UnitZ : Vector3.UnitX;
                float irr = Math.Clamp(irregularity, 0f, 1f);
                n = Vector3.Normalize(axis + other * (rng.Range(-1f, 1f) * 0.7f * irr) + Vector3.UnitY * (rng.Range(-1f, 1f) * 0.25f * irr));
                var c = (min + max) * 0.5f + axis * (extent * (rng.Range(0.35f, 0.65f) - 0.5f));
                d = Vector3.Dot(n, c);
            }
            var (a, b) = cell.Split(n, d);
            if (a == null || b == null) continue;
            if (!BigEnough(a, minSize) || !BigEnough(b, minSize)) continue;
            float va = a.Volume(), vb = b.Volume();
            if (va < parentVol * 0.15f || vb < parentVol * 0.15f) continue;
            return (a, b);
        }
        return null;
    }

    private static bool BigEnough(ConvexCell c, float minSize)
    {
        c.Bounds(out var mn, out var mx);
        var e = mx - mn;
        if (e.X < minSize || e.Y < minSize || e.Z < minSize) return false;
        // A thin wedge has a big box but little volume: ask for a fair share of the box.
        return c.Volume() >= e.X * e.Y * e.Z * 0.2f;
    }

    /// <summary>A small seeded generator with a fixed algorithm, so chunks never change with the runtime version.</summary>
    private sealed class SplitRandom(int seed)
    {
        private ulong _s = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 7;
            _s ^= _s << 17;
            return (_s >> 40) / (float)(1UL << 24);
        }

        public float Range(float a, float b) => a + (b - a) * Next();
    }
}
