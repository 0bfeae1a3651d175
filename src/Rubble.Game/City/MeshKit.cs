namespace Rubble.Game;

/// <summary>
/// Accumulates coloured, textured triangles for the city's procedural geometry (ground, buildings, cars) and turns
/// them into engine meshes. Faces are given with their corners clockwise seen from the front, as the engine draws
/// them; walls are given by a bottom edge walked so that the outside is on its right (counter-clockwise around a
/// footprint seen from above). Large batches are split so that no mesh exceeds <see cref="MaxVertices"/> vertices
/// (the windowed backend draws with 16-bit indices).
/// </summary>
public sealed class MeshKit
{
    public const int MaxVertices = 60_000;

    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color32> _c = new();
    private readonly List<int> _t = new();
    // Start of each closed group of vertices: a split never cuts through a group.
    private readonly List<(int vertex, int index)> _groups = new() { (0, 0) };

    public static readonly Color32 White = new(255, 255, 255);

    public int VertexCount => _v.Count;
    public int TriangleCount => _t.Count / 3;
    public bool IsEmpty => _v.Count == 0;

    /// <summary>Marks the start of a new part (the split into several meshes happens only between parts; every
    /// primitive starts one).</summary>
    public void BeginPart()
    {
        if (_groups[^1].vertex != _v.Count) _groups.Add((_v.Count, _t.Count));
    }

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color32 c)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(c);
        return _v.Count - 1;
    }

    public void Tri(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

    /// <summary>A quad with corners clockwise seen from the front; the normal is computed from the corners.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        // The diagonals' cross product stays right when two corners meet (a triangle given as a quad).
        var cross = Vector3.Cross(c - a, d - b);
        if (cross.LengthSquared() < 1e-12f) return; // no area
        BeginPart();
        var n = Vector3.Normalize(cross);
        int i = Vertex(a, n, uvA, color); Vertex(b, n, uvB, color); Vertex(c, n, uvC, color); Vertex(d, n, uvD, color);
        Tri(i, i + 1, i + 2); Tri(i, i + 2, i + 3);
    }

    /// <summary>A horizontal rectangle facing up at height <paramref name="y"/>; texture coordinates in world units × <paramref name="uvScale"/>.</summary>
    public void FlatRect(float x0, float z0, float x1, float z1, float y, Color32 color, float uvScale = 0f)
    {
        if (x1 <= x0 || z1 <= z0) return;
        Vector2 Uv(float x, float z) => new(x * uvScale, z * uvScale);
        Quad(new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), color, Uv(x0, z0), Uv(x0, z1), Uv(x1, z1), Uv(x1, z0));
    }

    /// <summary>A horizontal quad of any four corners (x, z) counter-clockwise seen from above, facing up.</summary>
    public void FlatQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float y, Color32 color)
    {
        // Counter-clockwise in (x, z) maths orientation is clockwise seen from above in this world: reverse it.
        Quad(new(p0.X, y, p0.Y), new(p3.X, y, p3.Y), new(p2.X, y, p2.Y), new(p1.X, y, p1.Y), color);
    }

    /// <summary>A vertical wall above the edge p0 → p1 (x, z), from y0 to y1; its outside is to the right of the edge.</summary>
    public void Wall(Vector2 p0, Vector2 p1, float y0, float y1, Color32 color,
        Vector2 uv0 = default, Vector2 uv1 = default)
    {
        // uv0 is the bottom-left texture corner (at p0, y0), uv1 the top-right (at p1, y1).
        Quad(new(p0.X, y0, p0.Y), new(p0.X, y1, p0.Y), new(p1.X, y1, p1.Y), new(p1.X, y0, p1.Y), color,
            uv0, new(uv0.X, uv1.Y), uv1, new(uv1.X, uv0.Y));
    }

    /// <summary>An axis-aligned box, all six faces.</summary>
    public void Box(Vector3 min, Vector3 max, Color32 color) => Box(min, max, color, color);

    /// <summary>An axis-aligned box with its own colour on the top face.</summary>
    public void Box(Vector3 min, Vector3 max, Color32 sides, Color32 top, Vector2 uv = default)
    {
        Vector2 a = new(min.X, min.Z), b = new(max.X, min.Z), c = new(max.X, max.Z), d = new(min.X, max.Z);
        Wall(a, b, min.Y, max.Y, sides, uv, uv); Wall(b, c, min.Y, max.Y, sides, uv, uv);
        Wall(c, d, min.Y, max.Y, sides, uv, uv); Wall(d, a, min.Y, max.Y, sides, uv, uv);
        Quad(new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z), new(max.X, max.Y, min.Z), top, uv, uv, uv, uv);
        Quad(new(min.X, min.Y, max.Z), new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), sides, uv, uv, uv, uv);
    }

    /// <summary>A box turned about the vertical axis by <paramref name="yawDeg"/> around its own centre.</summary>
    public void BoxYaw(Vector3 center, Vector3 size, float yawDeg, Color32 sides, Color32 top)
    {
        int start = _v.Count;
        Box(center - size / 2, center + size / 2, sides, top);
        var m = Matrix4x4.CreateTranslation(-center) * Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center);
        TransformRange(start, m);
    }

    /// <summary>
    /// A convex six-faced solid from eight corners: the bottom four counter-clockwise seen as maths x-z (x right,
    /// z up on paper), then the top four above them in the same order. Faces of no area (a ridge, an apex) are left
    /// out. Side i joins corners i and i + 1; <paramref name="sides"/> colours them in that order.
    /// </summary>
    public void Hexa(ReadOnlySpan<Vector3> c, ReadOnlySpan<Color32> sides, Color32 top, Color32 bottom, Vector2 uv = default)
    {
        if (c.Length != 8 || sides.Length != 4) throw new ArgumentException("A hexahedron needs 8 corners and 4 side colours.");
        Quad(c[0], c[1], c[2], c[3], bottom, uv, uv, uv, uv);
        Quad(c[4], c[7], c[6], c[5], top, uv, uv, uv, uv);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Quad(c[i], c[i + 4], c[j + 4], c[j], sides[i], uv, uv, uv, uv);
        }
    }

    /// <summary>
    /// A rectangular frustum standing at y0: bottom half-size <paramref name="bottomHalf"/> around <paramref name="center"/>,
    /// top half-size <paramref name="topHalf"/> around center + <paramref name="topShift"/> at y1. A zero top gives a
    /// pyramid, a zero top width a gable, a shifted zero width a saw tooth. Sides in order -z, +x, +z, -x.
    /// </summary>
    public void Frustum(Vector2 center, Vector2 bottomHalf, Vector2 topHalf, Vector2 topShift, float y0, float y1,
        ReadOnlySpan<Color32> sides, Color32 top, Color32 bottom, Vector2 uv = default)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        var tc = center + topShift;
        c[0] = new(center.X - bottomHalf.X, y0, center.Y - bottomHalf.Y);
        c[1] = new(center.X + bottomHalf.X, y0, center.Y - bottomHalf.Y);
        c[2] = new(center.X + bottomHalf.X, y0, center.Y + bottomHalf.Y);
        c[3] = new(center.X - bottomHalf.X, y0, center.Y + bottomHalf.Y);
        c[4] = new(tc.X - topHalf.X, y1, tc.Y - topHalf.Y);
        c[5] = new(tc.X + topHalf.X, y1, tc.Y - topHalf.Y);
        c[6] = new(tc.X + topHalf.X, y1, tc.Y + topHalf.Y);
        c[7] = new(tc.X - topHalf.X, y1, tc.Y + topHalf.Y);
        Hexa(c, sides, top, bottom, uv);
    }

    /// <summary>A convex cap (fan) at height y, facing up or down.</summary>
    public void Cap(IReadOnlyList<Vector2> outline, float y, Color32 color, bool up, Vector2 uv = default)
    {
        BeginPart();
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int s = _v.Count;
        foreach (var p in outline) Vertex(new Vector3(p.X, y, p.Y), n, uv, color);
        for (int i = 1; i + 1 < outline.Count; i++)
            if (up) Tri(s, s + i + 1, s + i); else Tri(s, s + i, s + i + 1);
    }

    /// <summary>An upright cylinder (or frustum) of <paramref name="segments"/> sides standing on <paramref name="baseCenter"/>.</summary>
    public void Cylinder(Vector3 baseCenter, float r0, float r1, float height, int segments, Color32 sides, Color32 top, bool caps = true)
    {
        var ring0 = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            ring0[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        for (int i = 0; i < segments; i++)
        {
            var p = ring0[i]; var q = ring0[(i + 1) % segments];
            var a0 = new Vector3(baseCenter.X + p.X * r0, baseCenter.Y, baseCenter.Z + p.Y * r0);
            var b0 = new Vector3(baseCenter.X + q.X * r0, baseCenter.Y, baseCenter.Z + q.Y * r0);
            var a1 = new Vector3(baseCenter.X + p.X * r1, baseCenter.Y + height, baseCenter.Z + p.Y * r1);
            var b1 = new Vector3(baseCenter.X + q.X * r1, baseCenter.Y + height, baseCenter.Z + q.Y * r1);
            if (r1 <= 1e-4f)
            {
                BeginPart();
                var n = MathUtil.NormalizedOrZero(Vector3.Cross(a1 - a0, b0 - a0));
                int s = Vertex(a0, n, default, sides); Vertex(a1, n, default, sides); Vertex(b0, n, default, sides);
                Tri(s, s + 1, s + 2);
            }
            else Quad(a0, a1, b1, b0, sides);
        }
        if (!caps) return;
        var bottom = ring0.Select(p => new Vector2(baseCenter.X + p.X * r0, baseCenter.Z + p.Y * r0)).ToArray();
        Cap(bottom, baseCenter.Y, sides, false);
        if (r1 > 1e-4f) Cap(ring0.Select(p => new Vector2(baseCenter.X + p.X * r1, baseCenter.Z + p.Y * r1)).ToArray(), baseCenter.Y + height, top, true);
    }

    /// <summary>A low-polygon ball (an octahedron, refined once unless <paramref name="refine"/> is off), for tree crowns and bushes.</summary>
    public void Blob(Vector3 center, Vector3 radii, Color32 color, int seed, bool refine = true)
    {
        var rng = new Random(seed);
        Vector3[] baseV = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int[,] faces = { { 2, 4, 0 }, { 2, 0, 5 }, { 2, 5, 1 }, { 2, 1, 4 }, { 3, 0, 4 }, { 3, 5, 0 }, { 3, 1, 5 }, { 3, 4, 1 } };
        for (int f = 0; f < 8; f++)
        {
            var a = baseV[faces[f, 0]]; var b = baseV[faces[f, 1]]; var c = baseV[faces[f, 2]];
            var ab = Vector3.Normalize(a + b); var bc = Vector3.Normalize(b + c); var ca = Vector3.Normalize(c + a);
            var tris = refine ? new[] { (a, ab, ca), (ab, b, bc), (ca, bc, c), (ab, bc, ca) } : new[] { (a, b, c) };
            foreach (var (p, q, r) in tris)
            {
                Vector3 P(Vector3 d) => center + d * radii;
                var pa = P(p); var pb = P(q); var pc = P(r);
                var n = MathUtil.NormalizedOrZero(Vector3.Cross(pb - pa, pc - pa));
                // Orient outward: the face normal must point away from the centre.
                if (Vector3.Dot(n, (pa + pb + pc) / 3 - center) < 0) { (pb, pc) = (pc, pb); n = -n; }
                float shade = 0.9f + (float)rng.NextDouble() * 0.2f;
                BeginPart();
                var col = new Color32((byte)Math.Min(255, color.r * shade), (byte)Math.Min(255, color.g * shade), (byte)Math.Min(255, color.b * shade), color.a);
                int s = Vertex(pa, n, default, col); Vertex(pb, n, default, col); Vertex(pc, n, default, col);
                Tri(s, s + 1, s + 2);
            }
        }
    }

    /// <summary>Moves the vertices from <paramref name="start"/> on by a matrix (rotation and translation only).</summary>
    public void TransformRange(int start, Matrix4x4 m)
    {
        for (int i = start; i < _v.Count; i++)
        {
            _v[i] = Vector3.Transform(_v[i], m);
            _n[i] = MathUtil.NormalizedOrZero(Vector3.TransformNormal(_n[i], m));
        }
    }

    /// <summary>Sets the texture coordinate of every vertex from <paramref name="start"/> on.</summary>
    public void SetUvRange(int start, Vector2 uv)
    {
        for (int i = start; i < _uv.Count; i++) _uv[i] = uv;
    }

    /// <summary>The geometry as one mesh (throws when it is too large for one).</summary>
    public Mesh ToMesh(string name)
    {
        if (_v.Count > MaxVertices) throw new InvalidOperationException($"{name}: {_v.Count} vertices do not fit one mesh; use ToMeshes.");
        return Mesh.FromArrays(_v.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray(), _c.ToArray(), name);
    }

    /// <summary>The geometry split between parts into meshes of at most <see cref="MaxVertices"/> vertices.</summary>
    public List<Mesh> ToMeshes(string name)
    {
        var result = new List<Mesh>();
        if (_v.Count == 0) return result;
        var bounds = new List<(int v, int t)>(_groups) { (_v.Count, _t.Count) };
        int from = 0;
        while (from < bounds.Count - 1)
        {
            int to = from + 1;
            while (to < bounds.Count - 1 && bounds[to + 1].v - bounds[from].v <= MaxVertices) to++;
            int v0 = bounds[from].v, v1 = bounds[to].v, t0 = bounds[from].t, t1 = bounds[to].t;
            if (v1 - v0 > MaxVertices) throw new InvalidOperationException($"{name}: one part has {v1 - v0} vertices, more than a mesh holds.");
            var tris = new int[t1 - t0];
            for (int i = 0; i < tris.Length; i++) tris[i] = _t[t0 + i] - v0;
            result.Add(Mesh.FromArrays(_v.GetRange(v0, v1 - v0).ToArray(), tris, _n.GetRange(v0, v1 - v0).ToArray(),
                _uv.GetRange(v0, v1 - v0).ToArray(), _c.GetRange(v0, v1 - v0).ToArray(), result.Count == 0 ? name : $"{name} {result.Count + 1}"));
            from = to;
        }
        return result;
    }

    /// <summary>Multiplies a colour by a brightness factor (clamped).</summary>
    public static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp(c.r * f, 0, 255), (byte)Math.Clamp(c.g * f, 0, 255), (byte)Math.Clamp(c.b * f, 0, 255), c.a);

    public static Color32 Hex(string hex) => Color.FromHex(hex);
}
