using System.Runtime.CompilerServices;

namespace Rubble.Game;

/// <summary>
/// Every building type's facade picture in one texture, so the whole city shares two materials (matte walls and
/// glassy towers) and its pieces batch together across buildings instead of drawing once per look. The pictures
/// are shelf-packed with a border of repeated edge texels (bilinear filtering never reaches a neighbour), and each
/// type's shape has its texture coordinates moved into its place in the atlas.
/// </summary>
public sealed class FacadeAtlas
{
    /// <summary>Widest atlas row, in pixels.</summary>
    public const int MaxWidth = 2048;
    /// <summary>Repeated edge texels around every picture.</summary>
    public const int Border = 2;

    public Texture2D texture = null!;
    /// <summary>The material of matte walls and the one of glassy facades (curtain walls, grids, bands).</summary>
    public Material matte = null!, glassy = null!;
    private readonly List<BuildingShape> _shapes = new();
    private readonly List<(Vector2 offset, Vector2 scale)> _rects = new();

    private static readonly ConditionalWeakTable<BuildingTypeCatalogue, FacadeAtlas> s_byCatalogue = new();

    /// <summary>The atlas of a catalogue, painted the first time it is asked for.</summary>
    public static FacadeAtlas Of(BuildingTypeCatalogue catalogue)
    {
        lock (s_byCatalogue) return s_byCatalogue.GetValue(catalogue, Build);
    }

    /// <summary>The shape of a type, its texture coordinates in the atlas and its material the shared one.</summary>
    public BuildingShape Shape(int id) => _shapes[id];

    /// <summary>Where a texture coordinate of type <paramref name="id"/>'s own picture lies in the atlas.</summary>
    public Vector2 ToAtlas(int id, Vector2 uv)
    {
        var (o, s) = _rects[id];
        return new Vector2(o.X + uv.X * s.X, o.Y + uv.Y * s.Y);
    }

    /// <summary>Whether a type's facade is glassy (shinier material).</summary>
    public static bool IsGlassy(BuildingType t) => t.facade is "curtain" or "grid" or "bands";

    private static FacadeAtlas Build(BuildingTypeCatalogue catalogue)
    {
        var atlas = new FacadeAtlas();
        var shapes = catalogue.types.Select(t => BuildingShapeBuilder.Build(t, catalogue.cellPixels)).ToList();
        // Shelf packing, tallest first.
        var order = Enumerable.Range(0, shapes.Count).OrderByDescending(i => shapes[i].facade.height).ToList();
        var place = new (int x, int y)[shapes.Count];
        int x = 0, y = 0, shelf = 0, width = 0;
        foreach (int i in order)
        {
            var f = shapes[i].facade;
            int w = f.width + 2 * Border, h = f.height + 2 * Border;
            if (x > 0 && x + w > MaxWidth) { y += shelf; x = 0; shelf = 0; }
            place[i] = (x + Border, y + Border);
            x += w;
            shelf = Math.Max(shelf, h);
            width = Math.Max(width, x);
        }
        int height = y + shelf;
        var px = new Color32[width * height];
        for (int i = 0; i < shapes.Count; i++)
        {
            var f = shapes[i].facade;
            var src = f.pixels;
            var (ox, oy) = place[i];
            for (int py = -Border; py < f.height + Border; py++)
                for (int qx = -Border; qx < f.width + Border; qx++)
                {
                    int sx = Math.Clamp(qx, 0, f.width - 1), sy = Math.Clamp(py, 0, f.height - 1);
                    px[(oy + py) * width + ox + qx] = src[sy * f.width + sx];
                }
        }
        var tex = new Texture2D(width, height) { name = "Facades", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32(px);
        tex.Apply();
        atlas.texture = tex;
        atlas.matte = new Material { name = "Buildings", mainTexture = tex, color = Color.white, smoothness = 0.12f };
        atlas.glassy = new Material { name = "Buildings (glass)", mainTexture = tex, color = Color.white, smoothness = 0.45f };
        for (int i = 0; i < shapes.Count; i++)
        {
            var f = shapes[i].facade;
            atlas._rects.Add((new Vector2(place[i].x / (float)width, place[i].y / (float)height),
                new Vector2(f.width / (float)width, f.height / (float)height)));
        }
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            foreach (var piece in shape.pieces)
            {
                var uv = piece.mesh.uv.ToArray();
                for (int k = 0; k < uv.Length; k++) uv[k] = atlas.ToAtlas(i, uv[k]);
                piece.mesh.uv = uv;
            }
            shape.whiteUv = atlas.ToAtlas(i, shape.whiteUv);
            shape.material = IsGlassy(shape.type) ? atlas.glassy : atlas.matte;
            atlas._shapes.Add(shape);
        }
        return atlas;
    }
}
