namespace Rubble.Engine;

/// <summary>
/// Triangle geometry: vertex positions with normals, texture coordinates and optional colours, and an index list.
/// Triangles are clockwise when seen from their front side (the side the normal Cross(b - a, c - a) points to),
/// in the engine's left-handed world. A mesh is a plain shared object: renderers that show the same mesh with the
/// same material are drawn together in one instanced batch. After changing the arrays, call
/// <see cref="MarkModified"/> (the setters do it) so the windowed backend uploads the new data.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _triangles = Array.Empty<int>();

    public string name { get; set; } = "Mesh";
    public Bounds bounds { get; set; }

    /// <summary>Bumped on every change; the backend re-uploads when it differs from what it has.</summary>
    public int version { get; private set; }

    /// <summary>Opaque handle of the backend (GPU buffers); null headless.</summary>
    [RuntimeState] internal object? backendData;
    /// <summary>Enabled mesh renderers showing this mesh (the backend draws it instanced when many, merged when few).</summary>
    public int renderUsers { get; internal set; }

    /// <summary>
    /// Merged into the pages of its look however many renderers show it (the pieces of a building: each copy of a
    /// building shows the same few hundred meshes, which instanced would cost one draw per piece).
    /// </summary>
    public bool alwaysMerge { get; set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); MarkModified(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); MarkModified(); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); MarkModified(); } }
    public Color32[] colors { get => _colors; set { _colors = value ?? Array.Empty<Color32>(); MarkModified(); } }
    public int[] triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException($"A triangle list needs a multiple of 3 indices, got {value.Length}.");
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {_vertices.Length} vertices.");
            _triangles = value;
            MarkModified();
        }
    }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    public void MarkModified() => version++;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>(); _triangles = Array.Empty<int>();
        bounds = default;
        MarkModified();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Area-weighted normals averaged over the triangles that share each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathUtil.NormalizedOrZero(n[i]);
        _normals = n;
        MarkModified();
    }

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Clone() => new()
    {
        name = name, _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(), _uv = (Vector2[])_uv.Clone(),
        _colors = (Color32[])_colors.Clone(), _triangles = (int[])_triangles.Clone(), bounds = bounds,
    };

    // ------------------------------------------------------------------ builders

    /// <summary>A mesh from raw arrays; normals are computed when not given.</summary>
    public static Mesh FromArrays(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color32[]? colors = null, string name = "Mesh")
    {
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException($"{normals.Length} normals for {vertices.Length} vertices.");
        if (uv != null && uv.Length != vertices.Length) throw new ArgumentException($"{uv.Length} texture coordinates for {vertices.Length} vertices.");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException($"{colors.Length} colours for {vertices.Length} vertices.");
        var m = new Mesh { name = name };
        m.vertices = vertices;
        m.triangles = triangles;
        if (normals != null) m.normals = normals; else m.RecalculateNormals();
        m.uv = uv ?? new Vector2[vertices.Length];
        if (colors != null) m.colors = colors;
        return m;
    }

    /// <summary>A box centred on the origin with flat faces (24 vertices).</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var b = new Builder("Box");
        var h = size * 0.5f;
        // Each face: four corners clockwise seen from outside, then its normal.
        b.Quad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY);       // top
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY);   // bottom
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ);   // back (-z)
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ);        // front (+z)
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);        // right
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX);   // left
        return b.Build();
    }

    public static Mesh CreateBox(float size = 1f) => CreateBox(new Vector3(size));

    /// <summary>A horizontal plane facing up (+y), centred on the origin, split into cells.</summary>
    public static Mesh CreatePlane(float width, float depth, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var verts = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float u = x / (float)cellsX, v = z / (float)cellsZ;
                verts.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth));
                uvs.Add(new Vector2(u, v));
            }
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int i = z * (cellsX + 1) + x, up = i + cellsX + 1;
                tris.AddRange(new[] { i, up, up + 1, i, up + 1, i + 1 });
            }
        var normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        return FromArrays(verts.ToArray(), tris.ToArray(), normals, uvs.ToArray(), name: "Plane");
    }

    /// <summary>A unit quad in the x-y plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        var b = new Builder("Quad");
        float w = width / 2, h = height / 2;
        b.Quad(new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0), -Vector3.UnitZ);
        return b.Build();
    }

    /// <summary>An upright cylinder centred on the origin (y from -height/2 to +height/2) with smooth sides.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 1f, int segments = 16, bool caps = true) =>
        CreateFrustum(radius, radius, height, segments, caps, "Cylinder");

    /// <summary>An upright cone with its base at y = -height/2 and its tip at +height/2.</summary>
    public static Mesh CreateCone(float radius = 0.5f, float height = 1f, int segments = 16, bool cap = true) =>
        CreateFrustum(radius, 0f, height, segments, cap, "Cone");

    /// <summary>A truncated cone (bottom radius, top radius) centred on the origin.</summary>
    public static Mesh CreateFrustum(float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true, string name = "Frustum")
    {
        segments = Math.Max(3, segments);
        var b = new Builder(name);
        float hy = height / 2;
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, height);
        // Sides: a ring of vertex pairs; the seam is duplicated for texture coordinates.
        int start = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex(dir * bottomRadius + new Vector3(0, -hy, 0), n, new Vector2(i / (float)segments, 0));
            b.Vertex(dir * topRadius + new Vector3(0, hy, 0), n, new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int v0 = start + i * 2, v1 = v0 + 1, v2 = v0 + 3, v3 = v0 + 2;
            // v0, v3 bottom and v1, v2 top; the angle grows from +z towards +x.
            b.Tri(v0, v3, v2); b.Tri(v0, v2, v1);
        }
        if (caps)
        {
            if (bottomRadius > 0) b.Disc(-hy, bottomRadius, segments, false);
            if (topRadius > 0) b.Disc(hy, topRadius, segments, true);
        }
        return b.Build();
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new Builder("Sphere");
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius, n, new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i = r * (segments + 1) + s, below = i + segments + 1;
                if (r > 0) b.Tri(i, below + 1, i + 1);
                if (r < rings - 1) b.Tri(i, below, below + 1);
            }
        return b.Build();
    }

    /// <summary>
    /// A prism: the polygon (x, z points, either winding, no self-crossings) extruded from y = 0 up to
    /// <paramref name="height"/>, with flat walls and both caps.
    /// </summary>
    public static Mesh CreateExtruded(IReadOnlyList<Vector2> outline, float height, bool caps = true)
    {
        if (outline.Count < 3) throw new ArgumentException("An extruded shape needs at least three outline points.");
        var pts = outline.ToList();
        if (SignedArea(pts) < 0) pts.Reverse(); // make it counter-clockwise in (x, z) maths orientation
        var b = new Builder("Extruded");
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % pts.Count];
            var a0 = new Vector3(p.X, 0, p.Y); var b0 = new Vector3(q.X, 0, q.Y);
            var edge = b0 - a0;
            if (edge.LengthSquared() < 1e-12f) continue;
            // Counter-clockwise outline (maths orientation in x-z): the outside is to the right of the edge.
            var n = Vector3.Normalize(new Vector3(edge.Z, 0, -edge.X));
            b.Quad(a0, a0 + new Vector3(0, height, 0), b0 + new Vector3(0, height, 0), b0, n);
        }
        if (caps)
        {
            var tri = Triangulate(pts);
            int top = b.Count;
            foreach (var p in pts) b.Vertex(new Vector3(p.X, height, p.Y), Vector3.UnitY, p);
            int bottom = b.Count;
            foreach (var p in pts) b.Vertex(new Vector3(p.X, 0, p.Y), -Vector3.UnitY, p);
            for (int i = 0; i < tri.Count; i += 3)
            {
                // Counter-clockwise in maths x-z orientation is clockwise when seen from above in this world.
                b.Tri(top + tri[i], top + tri[i + 2], top + tri[i + 1]);
                b.Tri(bottom + tri[i], bottom + tri[i + 1], bottom + tri[i + 2]);
            }
        }
        return b.Build();
    }

    /// <summary>Several meshes, each moved by its matrix, merged into one (static scenery).</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string name = "Combined")
    {
        var b = new Builder(name);
        foreach (var (mesh, m) in parts)
        {
            int start = b.Count;
            bool mirrored = m.GetDeterminant() < 0;
            for (int i = 0; i < mesh._vertices.Length; i++)
            {
                var n = i < mesh._normals.Length ? MathUtil.NormalizedOrZero(Vector3.TransformNormal(mesh._normals[i], InverseTranspose(m))) : Vector3.UnitY;
                b.Vertex(Vector3.Transform(mesh._vertices[i], m), n, i < mesh._uv.Length ? mesh._uv[i] : default,
                    i < mesh._colors.Length ? mesh._colors[i] : new Color32(255, 255, 255));
            }
            var t = mesh._triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
                if (mirrored) b.Tri(start + t[i], start + t[i + 2], start + t[i + 1]);
                else b.Tri(start + t[i], start + t[i + 1], start + t[i + 2]);
        }
        return b.Build();
        static Matrix4x4 InverseTranspose(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    private static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var u = p[i]; var v = p[(i + 1) % p.Count]; a += u.X * v.Y - v.X * u.Y; }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; returns index triples (counter-clockwise).</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> p)
    {
        var idx = Enumerable.Range(0, p.Count).ToList();
        var result = new List<int>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10_000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = p[ia], b = p[ib], c = p[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan out the rest
        }
        for (int i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
            Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0;
    }

    /// <summary>Accumulates vertices and triangles for the builders.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color32> _c = new();
        private readonly List<int> _t = new();
        private bool _hasColors;

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) => Vertex(p, n, uv, new Color32(255, 255, 255));

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color32 c)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(c);
            if (c != new Color32(255, 255, 255)) _hasColors = true;
            return _v.Count - 1;
        }

        public void Tri(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

        /// <summary>Four corners clockwise seen from the front.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int i = Vertex(a, n, new(0, 0)); Vertex(b, n, new(0, 1)); Vertex(c, n, new(1, 1)); Vertex(d, n, new(1, 0));
            Tri(i, i + 1, i + 2); Tri(i, i + 2, i + 3);
        }

        public void Disc(float y, float radius, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int c = Vertex(new Vector3(0, y, 0), n, new(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                Vertex(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), n, new(0.5f + MathF.Sin(a) / 2, 0.5f + MathF.Cos(a) / 2));
            }
            for (int i = 0; i < segments; i++)
                if (up) Tri(c, c + 1 + i, c + 2 + i); else Tri(c, c + 2 + i, c + 1 + i);
        }

        public Mesh Build()
        {
            var m = new Mesh { name = name };
            m._vertices = _v.ToArray(); m._normals = _n.ToArray(); m._uv = _uv.ToArray(); m._triangles = _t.ToArray();
            if (_hasColors) m._colors = _c.ToArray();
            m.RecalculateBounds();
            m.MarkModified();
            return m;
        }
    }
}
