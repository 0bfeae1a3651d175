namespace Rubble.Engine;

/// <summary>
/// Smooth 3D value noise: a fixed lattice of pseudo-random values blended with a quintic fade, so it is continuous
/// with continuous slopes. The same point always gives the same value, in every run and on every machine.
/// Used for turbulence (particles), wandering and flicker.
/// </summary>
public static class SmoothNoise
{
    /// <summary>Noise in [−1, 1] at a point; features are about one unit across.</summary>
    public static float Value(float x, float y, float z)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y), z0 = (int)MathF.Floor(z);
        float fx = Fade(x - x0), fy = Fade(y - y0), fz = Fade(z - z0);
        float c000 = Lattice(x0, y0, z0), c100 = Lattice(x0 + 1, y0, z0);
        float c010 = Lattice(x0, y0 + 1, z0), c110 = Lattice(x0 + 1, y0 + 1, z0);
        float c001 = Lattice(x0, y0, z0 + 1), c101 = Lattice(x0 + 1, y0, z0 + 1);
        float c011 = Lattice(x0, y0 + 1, z0 + 1), c111 = Lattice(x0 + 1, y0 + 1, z0 + 1);
        float a = Lerp(Lerp(c000, c100, fx), Lerp(c010, c110, fx), fy);
        float b = Lerp(Lerp(c001, c101, fx), Lerp(c011, c111, fx), fy);
        return Lerp(a, b, fz);
    }

    /// <summary>Noise in [−1, 1] along a line (time, say).</summary>
    public static float Value(float t) => Value(t, 17.31f, -4.77f);

    /// <summary>Three independent noises at a point (each component in [−1, 1]): a smooth random direction field.</summary>
    public static Vector3 Vector(float x, float y, float z) => new(
        Value(x, y, z),
        Value(x + 31.416f, y - 47.853f, z + 12.734f),
        Value(x - 73.129f, y + 19.577f, z - 58.261f));

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A hash of the lattice point mapped to [−1, 1].</summary>
    private static float Lattice(int x, int y, int z)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)z * 0xCB1AB31Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) * (2f / 0xFFFFFF) - 1f;
        }
    }
}
