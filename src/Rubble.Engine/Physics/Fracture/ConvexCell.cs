namespace Rubble.Engine;

/// <summary>
/// A convex polyhedron as a list of planar faces, used by the building generator. Face vertices are ordered so that
/// Cross(v1 - v0, v2 - v0) points along the outward normal (the front side, as the renderer expects).
/// </summary>
internal sealed class ConvexCell
{
    internal sealed class Face
    {
        public readonly List<Vector3> verts;
        public Vector3 normal;
        public float d;          // normal · x = d on the face's plane
        public bool interior;    // made by a cut (a broken surface) rather than the building's outside
        public FaceLook? look;   // texture mapping and colour given by the caller (kept by every piece of the face)

        public Face(List<Vector3> verts, Vector3 normal, bool interior, FaceLook? look = null)
        {
            this.verts = verts;
            this.normal = normal;
            d = Vector3.Dot(normal, verts[0]);
            this.interior = interior;
            this.look = look;
        }
    }

    public readonly List<Face> faces = new();
    private const float Eps = 1e-4f;

    public static ConvexCell Box(Vector3 min, Vector3 max)
    {
        var c = new ConvexCell();
        Vector3 P(float x, float y, float z) => new(x, y, z);
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        c.AddQuad(P(x0, y1, z0), P(x0, y1, z1), P(x1, y1, z1), P(x1, y1, z0), Vector3.UnitY);
        c.AddQuad(P(x0, y0, z1), P(x0, y0, z0), P(x1, y0, z0), P(x1, y0, z1), -Vector3.UnitY);
        c.AddQuad(P(x0, y0, z0), P(x0, y1, z0), P(x1, y1, z0), P(x1, y0, z0), -Vector3.UnitZ);
        c.AddQuad(P(x1, y0, z1), P(x1, y1, z1), P(x0, y1, z1), P(x0, y0, z1), Vector3.UnitZ);
        c.AddQuad(P(x1, y0, z0), P(x1, y1, z0), P(x1, y1, z1), P(x1, y0, z1), Vector3.UnitX);
        c.AddQuad(P(x0, y0, z1), P(x0, y1, z1), P(x0, y1, z0), P(x0, y0, z0), -Vector3.UnitX);
        return c;
    }

    /// <summary>A cell from a caller's convex solid; faces without area are left out. Null when it encloses nothing.</summary>
    public static ConvexCell? FromSolid(ConvexSolid solid)
    {
        var c = new ConvexCell();
        foreach (var f in solid.faces)
        {
            if (f.corners.Length < 3) continue;
            var sum = Vector3.Zero;
            for (int i = 1; i + 1 < f.corners.Length; i++) sum += Vector3.Cross(f.corners[i] - f.corners[0], f.corners[i + 1] - f.corners[0]);
            if (sum.LengthSquared() < 1e-12f) continue;
            var n = Vector3.Normalize(sum);
            var look = f.uv.Length == f.corners.Length ? FaceLook.FromFace(f.corners, f.uv, n, f.color) : new FaceLook { color = f.color };
            c.faces.Add(new Face(new List<Vector3>(f.corners), n, false, look));
        }
        return c.faces.Count >= 4 && c.Volume() > 1e-6f ? c : null;
    }

    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        var list = new List<Vector3> { a, b, c, d };
        // Make sure the winding matches the normal whichever way the corners were listed.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0) list.Reverse();
        faces.Add(new Face(list, n, false));
    }

    /// <summary>Cuts the cell by the plane n·x = d; returns the part below (n·x ≤ d) and above, either may be null.</summary>
    public (ConvexCell? below, ConvexCell? above) Split(Vector3 n, float d, bool interiorCap = true)
    {
        var below = new ConvexCell();
        var above = new ConvexCell();
        var capPoints = new List<Vector3>();
        foreach (var f in faces)
        {
            var lo = Clip(f.verts, n, d, keepBelow: true, capPoints);
            var hi = Clip(f.verts, -n, -d, keepBelow: true, null);
            if (lo.Count >= 3) below.faces.Add(new Face(lo, f.normal, f.interior, f.look));
            if (hi.Count >= 3) above.faces.Add(new Face(hi, f.normal, f.interior, f.look));
        }
        var cap = OrderedCap(capPoints, n);
        bool hasBelow = below.faces.Count >= 3 && below.Volume() > 1e-5f;
        bool hasAbove = above.faces.Count >= 3 && above.Volume() > 1e-5f;
        if (cap == null || !hasBelow || !hasAbove)
        {
            // The plane misses the cell (or only grazes it): the cell stays whole on its side.
            float side = Vector3.Dot(n, Average()) - d;
            return side <= 0 ? (this, null) : (null, this);
        }
        below.faces.Add(new Face(cap, n, interiorCap));
        var rev = new List<Vector3>(cap);
        rev.Reverse();
        above.faces.Add(new Face(rev, -n, interiorCap));
        return (below, above);
    }

    private static List<Vector3> Clip(List<Vector3> poly, Vector3 n, float d, bool keepBelow, List<Vector3>? onPlane)
    {
        var r = new List<Vector3>(poly.Count + 2);
        int count = poly.Count;
        for (int i = 0; i < count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % count];
            float da = Vector3.Dot(n, a) - d;
            float db = Vector3.Dot(n, b) - d;
            bool ina = da <= Eps, inb = db <= Eps;
            if (ina) { r.Add(a); if (MathF.Abs(da) <= Eps) onPlane?.Add(a); }
            if (ina != inb && MathF.Abs(da) > Eps && MathF.Abs(db) > Eps)
            {
                var p = a + (b - a) * (da / (da - db));
                r.Add(p);
                onPlane?.Add(p);
            }
        }
        // Drop repeated corners.
        for (int i = r.Count - 1; i >= 0 && r.Count > 0; i--)
            if (Vector3.DistanceSquared(r[i], r[(i + 1) % r.Count]) < Eps * Eps) r.RemoveAt(i);
        return r;
    }

    private static List<Vector3>? OrderedCap(List<Vector3> pts, Vector3 n)
    {
        var unique = new List<Vector3>();
        foreach (var p in pts)
        {
            bool dup = false;
            foreach (var q in unique) if (Vector3.DistanceSquared(p, q) < 1e-6f) { dup = true; break; }
            if (!dup) unique.Add(p);
        }
        if (unique.Count < 3) return null;
        var c = Vector3.Zero;
        foreach (var p in unique) c += p;
        c /= unique.Count;
        Basis(n, out var u, out var v);
        unique.Sort((a, b) => MathF.Atan2(Vector3.Dot(a - c, v), Vector3.Dot(a - c, u))
            .CompareTo(MathF.Atan2(Vector3.Dot(b - c, v), Vector3.Dot(b - c, u))));
        return PolygonArea(unique, n) > 1e-6f ? unique : null;
    }

    /// <summary>Two unit vectors spanning the plane of <paramref name="n"/>, with Cross(u, v) = n.</summary>
    public static void Basis(Vector3 n, out Vector3 u, out Vector3 v)
    {
        var a = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(a, n));
        v = Vector3.Cross(n, u);
    }

    public static float PolygonArea(List<Vector3> poly, Vector3 n)
    {
        var sum = Vector3.Zero;
        for (int i = 1; i + 1 < poly.Count; i++) sum += Vector3.Cross(poly[i] - poly[0], poly[i + 1] - poly[0]);
        return Vector3.Dot(sum, n) * 0.5f;
    }

    public Vector3 Average()
    {
        var s = Vector3.Zero;
        int k = 0;
        foreach (var f in faces) foreach (var p in f.verts) { s += p; k++; }
        return k == 0 ? s : s / k;
    }

    public float Volume() => MassProperties(out _);

    /// <summary>Volume and centroid by tetrahedra from an inner point.</summary>
    public float MassProperties(out Vector3 centroid)
    {
        var r = Average();
        float vol = 0;
        var acc = Vector3.Zero;
        foreach (var f in faces)
        {
            var v = f.verts;
            for (int i = 1; i + 1 < v.Count; i++)
            {
                float t = Vector3.Dot(v[0] - r, Vector3.Cross(v[i] - r, v[i + 1] - r)) / 6f;
                vol += t;
                acc += t * (r + v[0] + v[i] + v[i + 1]) / 4f;
            }
        }
        centroid = MathF.Abs(vol) > 1e-9f ? acc / vol : r;
        return MathF.Abs(vol);
    }

    public void Bounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var f in faces)
            foreach (var p in f.verts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
    }

    public List<Vector3> UniqueVertices()
    {
        var list = new List<Vector3>();
        foreach (var f in faces)
            foreach (var p in f.verts)
            {
                bool dup = false;
                foreach (var q in list) if (Vector3.DistanceSquared(p, q) < 1e-6f) { dup = true; break; }
                if (!dup) list.Add(p);
            }
        return list;
    }

    /// <summary>Area where face <paramref name="a"/> and the opposite-facing, coplanar face <paramref name="b"/> overlap.</summary>
    public static float SharedArea(Face a, Face b)
    {
        if (Vector3.Dot(a.normal, b.normal) > -0.999f) return 0f;
        if (MathF.Abs(a.d + b.d) > 2e-3f) return 0f;
        Basis(a.normal, out var u, out var v);
        var pa = new List<Vector2>(a.verts.Count);
        foreach (var p in a.verts) pa.Add(new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)));
        var pb = new List<Vector2>(b.verts.Count);
        foreach (var p in b.verts) pb.Add(new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)));
        pb.Reverse(); // b faces the other way: make it counter-clockwise in a's frame too
        var clipped = pa;
        for (int i = 0; i < pb.Count && clipped.Count >= 3; i++)
        {
            var e0 = pb[i];
            var e1 = pb[(i + 1) % pb.Count];
            clipped = ClipLeft(clipped, e0, e1);
        }
        if (clipped.Count < 3) return 0f;
        float area = 0;
        for (int i = 0; i < clipped.Count; i++)
        {
            var p = clipped[i];
            var q = clipped[(i + 1) % clipped.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(area) * 0.5f;
    }

    private static List<Vector2> ClipLeft(List<Vector2> poly, Vector2 e0, Vector2 e1)
    {
        var r = new List<Vector2>(poly.Count + 2);
        var e = e1 - e0;
        float Side(Vector2 p) => e.X * (p.Y - e0.Y) - e.Y * (p.X - e0.X);
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            float sa = Side(a), sb = Side(b);
            if (sa >= -1e-6f) r.Add(a);
            if ((sa >= -1e-6f) != (sb >= -1e-6f)) r.Add(a + (b - a) * (sa / (sa - sb)));
        }
        return r;
    }
}
