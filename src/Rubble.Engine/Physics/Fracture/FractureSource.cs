namespace Rubble.Engine;

/// <summary>
/// Shapes to pre-fracture that the caller made itself: closed convex solids in the building's frame (ground at
/// y = 0) whose faces carry texture coordinates and a colour. Cuts keep the look of the outside faces exactly (each
/// face's texture mapping is affine on its plane); new cut faces get <see cref="interiorUv"/> and
/// <see cref="interiorColor"/>. Solids that touch (a storey block on another, a chimney on a roof) become neighbours
/// where they share a face; solids must not overlap.
/// </summary>
public sealed class FractureSource
{
    public List<ConvexSolid> solids = new();
    /// <summary>Horizontal cuts prefer multiples of this height (the storey lines).</summary>
    public float storeyHeight = 3f;
    /// <summary>Chunks wanted (0 = chosen from the volume: 60 to 200).</summary>
    public int targetChunks;
    public int seed = 1;
    public float irregularity = 0.6f;
    public float minChunkSize = 0.9f;
    /// <summary>Texture coordinate of the faces made by cuts.</summary>
    public Vector2 interiorUv;
    public Color32 interiorColor = ChunkMesh.BrokenColor;
}

/// <summary>A closed convex polyhedron given by its faces.</summary>
public sealed class ConvexSolid
{
    public List<SolidFace> faces = new();
}

/// <summary>A planar convex polygon of a solid: corners clockwise seen from outside, one texture coordinate per corner.</summary>
public sealed class SolidFace
{
    public Vector3[] corners = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color32 color = ChunkMesh.OutsideColor;
}

/// <summary>The look of a face on its plane: texture coordinates as an affine function of the position, and a colour.</summary>
public sealed class FaceLook
{
    public Vector3 uAxis, vAxis;
    public float uOffset, vOffset;
    public Color32 color = ChunkMesh.OutsideColor;

    public Vector2 Map(Vector3 p) => new(Vector3.Dot(uAxis, p) + uOffset, Vector3.Dot(vAxis, p) + vOffset);

    /// <summary>
    /// The mapping through three well-spread corners of a face (constant along the face's normal), or null when the
    /// face has no area.
    /// </summary>
    public static FaceLook? FromFace(IReadOnlyList<Vector3> corners, IReadOnlyList<Vector2> uv, Vector3 normal, Color32 color)
    {
        if (corners.Count < 3 || uv.Count != corners.Count) return null;
        int i0 = 0, i1 = 0, i2 = 0;
        float best = 0;
        for (int i = 1; i < corners.Count; i++)
        {
            float d = Vector3.DistanceSquared(corners[i], corners[0]);
            if (d > best) { best = d; i1 = i; }
        }
        best = 0;
        for (int i = 1; i < corners.Count; i++)
        {
            float a = Vector3.Cross(corners[i1] - corners[i0], corners[i] - corners[i0]).LengthSquared();
            if (a > best) { best = a; i2 = i; }
        }
        if (best < 1e-12f) return null;
        var e1 = corners[i1] - corners[i0];
        var e2 = corners[i2] - corners[i0];
        // Solve A·[e1 e2 n] = [du1 du2 0] for the two rows of A.
        var m = new Matrix4x4(e1.X, e1.Y, e1.Z, 0, e2.X, e2.Y, e2.Z, 0, normal.X, normal.Y, normal.Z, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(m, out var inv)) return null;
        var du1 = uv[i1] - uv[i0];
        var du2 = uv[i2] - uv[i0];
        // The matrix rows are e1, e2, n: the axis is inv · (du1, du2, 0).
        Vector3 Row(float a, float b) => new(
            a * inv.M11 + b * inv.M12,
            a * inv.M21 + b * inv.M22,
            a * inv.M31 + b * inv.M32);
        var look = new FaceLook { uAxis = Row(du1.X, du2.X), vAxis = Row(du1.Y, du2.Y), color = color };
        look.uOffset = uv[i0].X - Vector3.Dot(look.uAxis, corners[i0]);
        look.vOffset = uv[i0].Y - Vector3.Dot(look.vAxis, corners[i0]);
        return look;
    }
}
