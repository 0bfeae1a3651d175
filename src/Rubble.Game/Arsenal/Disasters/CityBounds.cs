namespace Rubble.Game;

/// <summary>
/// Where the city stands on the ground: the rectangle (x and z) around the buildings of the current layout, so
/// that weather fills the city whatever map is played. The placed buildings are measured when there are any (the
/// map editor adds and removes them while playing); otherwise the chosen layout's entries; otherwise the fallback.
/// </summary>
public readonly struct CityBounds
{
    public readonly float minX, maxX, minZ, maxZ;

    public CityBounds(float minX, float maxX, float minZ, float maxZ)
    {
        this.minX = MathF.Min(minX, maxX); this.maxX = MathF.Max(minX, maxX);
        this.minZ = MathF.Min(minZ, maxZ); this.maxZ = MathF.Max(minZ, maxZ);
    }

    public Vector3 Centre(float y) => new((minX + maxX) * 0.5f, y, (minZ + maxZ) * 0.5f);

    /// <summary>How far in from the back edge a storm cloud stands.</summary>
    public const float CloudBackset = 30f;

    /// <summary>
    /// Where a storm cloud stands over the city at height <paramref name="y"/>: over the middle across, and over the
    /// back of the city in depth. The overview looks at the city from its front, high up, so a cloud deck wide
    /// enough to cover the city hangs along the top of the picture there instead of hiding the streets.
    /// </summary>
    public Vector3 CloudStand(float y) => new((minX + maxX) * 0.5f, y, maxZ - CloudBackset);
    public float Width => maxX - minX;
    public float Depth => maxZ - minZ;
    public bool Contains(float x, float z) => x >= minX && x <= maxX && z >= minZ && z <= maxZ;

    public override string ToString() => FormattableString.Invariant($"x {minX:0.#}..{maxX:0.#}, z {minZ:0.#}..{maxZ:0.#}");

    /// <summary>The current city, or <paramref name="fallback"/> when there is no building at all.</summary>
    public static CityBounds Current(CityBounds fallback)
    {
        var gc = GameController.Instance;
        if (gc != null && Of(gc.m_aFracturedObjects.Where(b => b && b.gameObject.activeInHierarchy).Select(b => b.transform.position)) is { } placed)
            return placed;
        if (gc?.SetUpMap is { buildingBro: { } bro } && Of(bro.buildings.Select(b => b.pos)) is { } layout) return layout;
        return fallback;
    }

    /// <summary>The rectangle around some ground positions, or null when there are none.</summary>
    public static CityBounds? Of(IEnumerable<Vector3> positions)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        bool any = false;
        foreach (var p in positions)
        {
            any = true;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
        }
        return any ? new CityBounds(x0, x1, z0, z1) : null;
    }
}
