/*
 * Ray casting, box overlap and view culling rest on three small value types. Bounds stores a
 * centre and half sizes and derives its corners on demand, so overlap tests reduce to comparing
 * absolute distances per axis. Transform re-wraps a box in another space, and Frustum turns a
 * world-to-clip matrix into six inward planes that boxes and points are checked against. Nothing
 * is shared between instances; a copied struct changes independently of its source.
 */
namespace Rubble.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    /// <summary>
    /// Both the constructor and the setter normalise, so distances along the ray are world units. A
    /// default Ray has a zero direction, and GetPoint then returns the origin at any finite
    /// distance.
    /// </summary>
    private Vector3 _direction;

    public Vector3 origin;

    /// <summary>Always of unit length (a zero vector stays zero).</summary>
    public Vector3 direction { readonly get => _direction; set => _direction = MathUtil.NormalizedOrZero(value); }

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = MathUtil.NormalizedOrZero(direction); }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() => FormattableString.Invariant($"Ray(origin {origin}, dir {_direction})");
}

/// <summary>An axis-aligned box given by its centre and extents (half sizes).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    /// <summary>
    /// The constructor takes a full size and halves it, hence max - min here without a factor.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    /// <summary>
    /// Moves one corner and holds the opposite one, so centre and extents both change.
    /// </summary>
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }

    /// <summary>
    /// Corners are not sorted: an mn above mx on an axis gives a negative extent there, and
    /// Contains then rejects every point.
    /// </summary>
    public void SetMinMax(Vector3 mn, Vector3 mx) { center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f; }

    /// <summary>
    /// A default box is a point at the origin, so growing one from it keeps the origin inside;
    /// start from the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    /// <summary>
    /// Each face moves by half the amount, so every full side grows by the amount.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    /// <summary>
    /// Boxes overlap when their centres are no farther apart on each axis than the summed half
    /// sizes; touching faces count.
    /// </summary>
    public readonly bool Intersects(Bounds o)
    {
        var d = Vector3.Abs(o.center - center);
        var e = extents + o.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(ClosestPoint(p), p);

    /// <summary>Slab test; <paramref name="distance"/> is where the ray enters (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        // Starting at 0 rather than minus infinity rejects boxes wholly behind the origin and
        // yields 0 from inside.
        float tMin = 0, tMax = float.PositiveInfinity;
        var mn = min; var mx = max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.origin[axis], d = ray.direction[axis], lo = mn[axis], hi = mx[axis];
            // A ray parallel to this slab never crosses its faces, so dividing is avoided: it
            // misses if it starts outside, otherwise the axis sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            // With faces at x = -1 and 1, a ray from x = -3 along +X gets 2 and 4, so it enters at
            // 2. A negative direction gives them reversed, hence the swap.
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>The axis-aligned box around this box after a transformation.</summary>
    public readonly Bounds Transform(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = extents;
        // Absolute matrix entries give the farthest reach of any corner without transforming all
        // eight. Half sizes of 1 turned 45 degrees about Z reach about 1.414 in X and Y. The
        // result can be looser than the rotated box, and there is no perspective divide, so the
        // matrix should be affine.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = ex };
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds x, Bounds y) => x.Equals(y);
    public static bool operator !=(Bounds x, Bounds y) => !x.Equals(y);
    public override readonly string ToString() => FormattableString.Invariant($"Bounds(center {center}, size {size})");
}

/// <summary>Six planes of a view volume, pointing inwards; used to skip what the camera cannot see.</summary>
public struct Frustum
{
    // Plane i: dot(normal, p) + d >= 0 inside.
    private Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    /// <summary>From a world-to-clip matrix in row-vector form whose clip z runs over [0, w] (near to far).</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        // Columns of a row-vector matrix: clip = (x, y, z, 1) * M.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // In order, the planes express x >= -w, x <= w, y >= -w, y <= w, z >= 0 and z <= w.
        var f = new Frustum
        {
            _p0 = Normalize(c3 + c0), _p1 = Normalize(c3 - c0),
            _p2 = Normalize(c3 + c1), _p3 = Normalize(c3 - c1),
            _p4 = Normalize(c2), _p5 = Normalize(c3 - c2),
        };
        return f;
        static Vector4 Normalize(Vector4 p)
        {
            // Dividing by the normal's length makes Dist a true distance; a zero normal is left
            // alone to avoid dividing by zero.
            float l = new Vector3(p.X, p.Y, p.Z).Length();
            return l > 0 ? p / l : p;
        }
    }

    public readonly bool Intersects(in Bounds b) =>
        Test(_p0, b) && Test(_p1, b) && Test(_p2, b) && Test(_p3, b) && Test(_p4, b) && Test(_p5, b);

    public readonly bool Contains(Vector3 p) =>
        Dist(_p0, p) >= 0 && Dist(_p1, p) >= 0 && Dist(_p2, p) >= 0 && Dist(_p3, p) >= 0 && Dist(_p4, p) >= 0 && Dist(_p5, p) >= 0;

    private static float Dist(Vector4 pl, Vector3 p) => pl.X * p.X + pl.Y * p.Y + pl.Z * p.Z + pl.W;

    /// <summary>
    /// The extents projected on the normal give the box's reach r towards the plane, so only a box
    /// wholly behind it fails. A box near a frustum corner may pass all six tests while outside.
    /// </summary>
    private static bool Test(Vector4 pl, in Bounds b)
    {
        var e = b.extents;
        float r = MathF.Abs(pl.X) * e.X + MathF.Abs(pl.Y) * e.Y + MathF.Abs(pl.Z) * e.Z;
        return Dist(pl, b.center) >= -r;
    }
}
