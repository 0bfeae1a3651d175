namespace Rubble.Engine;

/// <summary>
/// The geometry of one chunk, shared by every copy of its building: flat-shaded triangles (positions, normals,
/// texture coordinates, colours; clockwise seen from the front, relative to the chunk's centroid), the convex hull
/// for its collider, its volume and bounds. Faces made by cuts are tinted darker than the building's outside.
/// </summary>
public sealed class ChunkMesh
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color32[] colors = Array.Empty<Color32>();
    public int[] indices = Array.Empty<int>();
    public ConvexHull hull = null!;
    public float volume;
    public Vector3 boundsMin, boundsMax;

    private Mesh? _mesh;

    /// <summary>The renderer's mesh of this chunk (made once, shared by every copy of the building).</summary>
    public Mesh mesh => _mesh ??= Mesh.FromArrays(vertices, indices, normals, uv, colors, "Chunk");

    public static readonly Color32 OutsideColor = new(255, 255, 255, 255);
    public static readonly Color32 BrokenColor = new(150, 146, 140, 255);

    internal static ChunkMesh FromCell(ConvexCell cell, Vector3 centroid, float storeyHeight) => FromCell(cell, centroid, storeyHeight, null);

    /// <summary>
    /// Faces with a caller's look get its texture mapping and colour; with <paramref name="source"/> the cut faces get
    /// its interior texture coordinate and colour. Faces without either use the box mapping and the default colours.
    /// </summary>
    internal static ChunkMesh FromCell(ConvexCell cell, Vector3 centroid, float storeyHeight, FractureSource? source)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color32>();
        var tris = new List<int>();
        float uvScale = 1f / MathF.Max(0.1f, storeyHeight);
        foreach (var f in cell.faces)
        {
            int start = verts.Count;
            var n = f.normal;
            var an = Vector3.Abs(n);
            foreach (var p in f.verts)
            {
                verts.Add(p - centroid);
                norms.Add(n);
                if (f.interior && source != null) { uvs.Add(source.interiorUv); cols.Add(source.interiorColor); continue; }
                if (!f.interior && f.look != null) { uvs.Add(f.look.Map(p)); cols.Add(f.look.color); continue; }
                // Box mapping in building space: one texture repeat per storey.
                var t = an.Y >= an.X && an.Y >= an.Z ? new Vector2(p.X, p.Z) : an.X >= an.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
                uvs.Add(t * uvScale);
                cols.Add(f.interior ? BrokenColor : OutsideColor);
            }
            for (int i = 1; i + 1 < f.verts.Count; i++) { tris.Add(start); tris.Add(start + i); tris.Add(start + i + 1); }
        }
        var hullPoints = cell.UniqueVertices().Select(p => p - centroid).ToArray();
        var m = new ChunkMesh
        {
            vertices = verts.ToArray(),
            normals = norms.ToArray(),
            uv = uvs.ToArray(),
            colors = cols.ToArray(),
            indices = tris.ToArray(),
            hull = new ConvexHull(hullPoints),
            volume = cell.Volume(),
        };
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var p in hullPoints) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        m.boundsMin = mn;
        m.boundsMax = mx;
        return m;
    }
}
