namespace Rubble.Game;

/// <summary>
/// A street grid as stored in Content/Grounds/CityMaker{n}.json: straight roads (axis-aligned centre lines with a
/// width) and the blocks between them. Every coordinate pair is (x, z) in world units.
/// </summary>
public sealed class GroundLayout
{
    public string name = "";
    /// <summary>Size (x, z) of the whole ground including the outskirts.</summary>
    public float[] size = { 700, 700 };
    public float[] center = { 0, 0 };
    public float roadWidth = 12;
    /// <summary>Width of the pavement strip between a road and the blocks beside it.</summary>
    public float pavement = 3;
    public List<RoadSegment> roads = new();
    public List<CityBlock> blocks = new();

    /// <summary>The rectangle (min x, min z, max x, max z) the streets and blocks cover.</summary>
    public (float x0, float z0, float x1, float z1) Extent
    {
        get
        {
            float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
            foreach (var b in blocks)
            {
                x0 = MathF.Min(x0, b.min[0]); z0 = MathF.Min(z0, b.min[1]);
                x1 = MathF.Max(x1, b.max[0]); z1 = MathF.Max(z1, b.max[1]);
            }
            foreach (var r in roads)
            {
                x0 = MathF.Min(x0, MathF.Min(r.from[0], r.to[0])); x1 = MathF.Max(x1, MathF.Max(r.from[0], r.to[0]));
                z0 = MathF.Min(z0, MathF.Min(r.from[1], r.to[1])); z1 = MathF.Max(z1, MathF.Max(r.from[1], r.to[1]));
            }
            return (x0, z0, x1, z1);
        }
    }

    /// <summary>Roads that run along z (constant x).</summary>
    public IEnumerable<RoadSegment> RoadsAlongZ => roads.Where(r => r.IsAlongZ);
    /// <summary>Roads that run along x (constant z).</summary>
    public IEnumerable<RoadSegment> RoadsAlongX => roads.Where(r => !r.IsAlongZ);

    /// <summary>True when the point lies on the asphalt of a road.</summary>
    public bool OnRoad(float x, float z)
    {
        foreach (var r in roads)
        {
            float h = r.width / 2;
            if (r.IsAlongZ)
            {
                if (MathF.Abs(x - r.from[0]) <= h && z >= MathF.Min(r.from[1], r.to[1]) && z <= MathF.Max(r.from[1], r.to[1])) return true;
            }
            else if (MathF.Abs(z - r.from[1]) <= h && x >= MathF.Min(r.from[0], r.to[0]) && x <= MathF.Max(r.from[0], r.to[0])) return true;
        }
        return false;
    }

    /// <summary>Checks what the builders rely on; returns the first problem, or null.</summary>
    public string? Validate()
    {
        if (roads.Count == 0) return "it has no roads";
        if (blocks.Count == 0) return "it has no blocks";
        foreach (var r in roads)
        {
            if (r.from is not { Length: 2 } || r.to is not { Length: 2 }) return "a road needs 'from' and 'to' as [x, z]";
            if (r.from[0] != r.to[0] && r.from[1] != r.to[1]) return $"the road from ({r.from[0]}, {r.from[1]}) to ({r.to[0]}, {r.to[1]}) is not straight along x or z";
            if (r.width <= 0) return "a road has no width";
        }
        foreach (var b in blocks)
        {
            if (b.min is not { Length: 2 } || b.max is not { Length: 2 }) return "a block needs 'min' and 'max' as [x, z]";
            if (b.max[0] <= b.min[0] || b.max[1] <= b.min[1]) return $"the block at ({b.min[0]}, {b.min[1]}) is empty";
            if (b.kind is not ("lot" or "park" or "plaza")) return $"the block kind '{b.kind}' is not lot, park or plaza";
        }
        return null;
    }
}

/// <summary>A straight road between two (x, z) points.</summary>
public sealed class RoadSegment
{
    public float[] from = { 0, 0 };
    public float[] to = { 0, 0 };
    public float width = 12;

    public bool IsAlongZ => from[0] == to[0];
    /// <summary>The constant coordinate: x for a road along z, z for a road along x.</summary>
    public float Line => IsAlongZ ? from[0] : from[1];
    public float Start => IsAlongZ ? MathF.Min(from[1], to[1]) : MathF.Min(from[0], to[0]);
    public float End => IsAlongZ ? MathF.Max(from[1], to[1]) : MathF.Max(from[0], to[0]);
}

/// <summary>A block between roads: building lots, a park or a plaza.</summary>
public sealed class CityBlock
{
    public float[] min = { 0, 0 };
    public float[] max = { 0, 0 };
    /// <summary>"lot", "park" or "plaza".</summary>
    public string kind = "lot";
    public int[] cell = { 0, 0 };

    public float Width => max[0] - min[0];
    public float Depth => max[1] - min[1];
    public Vector2 Center => new((min[0] + max[0]) / 2, (min[1] + max[1]) / 2);
}
