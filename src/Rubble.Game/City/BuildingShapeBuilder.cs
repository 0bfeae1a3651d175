/*
 * Turns a building type's data into separate convex meshes, plus one facade texture and material
 * for them. Build first stacks the tiers from the ground up, then uses their outlines and storeys
 * to size the facade picture, and only then makes the storey blocks, whose texture coordinates
 * depend on that size. The roof and details follow; they skip the picture and show plain vertex
 * colours through its white spot. Tier positions and picture rows are counted in the same
 * bottom-up order, and the two counts must stay in step. The total height is measured last, from
 * the finished pieces.
 */
namespace Rubble.Game;

/// <summary>One closed, convex part of a building (a storey block, a roof, a chimney...), in building space.</summary>
public sealed class BuildingPiece
{
    public string name = "";
    public Mesh mesh = null!;
    /// <summary>"body" (storeys), "roof" or "detail".</summary>
    public string role = "body";
    public Bounds bounds => mesh.bounds;
    /// <summary>
    /// Volume of the bounding box, not of the solid: a 6 x 3 x 6 pyramid gives 108, though the
    /// solid fills only a third of that.
    /// </summary>
    public float Volume => bounds.size.X * bounds.size.Y * bounds.size.Z;
}

/// <summary>The intact building: its parts, its facade picture and the material they share.</summary>
public sealed class BuildingShape
{
    public BuildingType type = null!;
    /// <summary>
    /// Stays null when Build runs with paint off, and so does the material; callers that only want
    /// geometry must not read either.
    /// </summary>
    public Texture2D facade = null!;
    public Material material = null!;
    /// <summary>Where the facade picture is plain white: roofs and details sample it under their vertex colours.</summary>
    public Vector2 whiteUv;
    /// <summary>
    /// Build appends storey blocks from the bottom up, then the roof, then the details. Detail
    /// names take their number from the current count, so changing this order renames them.
    /// </summary>
    public readonly List<BuildingPiece> pieces = new();
    /// <summary>Height of the top of the highest tier (roofs and masts go above it).</summary>
    public float roofLevel;
    /// <summary>Height of the highest point.</summary>
    public float height;
}

/// <summary>
/// Builds a building type's intact shape: tiers of storeys (box or octagon outlines) whose walls show the facade
/// picture, a roof (flat with a parapet, gable, hip, pyramid, saw-tooth or spire) and the details of the type.
/// The building stands on y = 0 and is centred on its footprint. Every part is convex and closed so the fracturing
/// can cut it.
/// </summary>
public static class BuildingShapeBuilder
{
    /// <summary>
    /// The catalogue check accepts exactly these kinds, and AddDetail's switch has a case for each.
    /// A kind added here without a case there would pass the check and draw nothing.
    /// </summary>
    private static readonly string[] Details = { "box", "chimney", "cylinder", "tank", "antenna", "mast", "bandedChimney", "awning", "canopy", "sign", "helipad" };

    public static bool IsDetail(string kind) => Details.Contains(kind);

    /// <summary>
    /// A tier with its place resolved. The Vector2 values are (x, z), so their Y is the building's
    /// z. The tier's storeys use picture rows row0 to row0 + rows - 1, and groundTop equals y0 when
    /// the tier has no special ground floor.
    /// </summary>
    private readonly record struct Tier(TierSpec spec, Vector2 center, Vector2 half, float y0, float y1, int row0, int rows, bool groundSplit, float groundTop);

    /// <summary>The shape of a type; without <paramref name="paint"/> only the geometry (no facade picture, no material).</summary>
    public static BuildingShape Build(BuildingType t, int cellPixels, bool paint = true)
    {
        var shape = new BuildingShape { type = t };
        var pal = t.palette;
        var tiers = LayTiers(t);

        // Facade picture: columns = the most bays any face has, rows = every storey from the ground up.
        int bays = 1;
        // The cut corners of an octagon count as faces too. A 12 x 9 box with 3-wide bays has
        // faces of 4 and 3 bays, so the picture gets 4 columns.
        foreach (var tier in tiers)
            foreach (var (p0, p1) in Edges(Outline(tier)))
                bays = Math.Max(bays, BaysOn(Vector2.Distance(p0, p1), t.bayWidth));
        var rows = new List<FacadePainter.Row>();
        foreach (var tier in tiers)
            for (int s = 0; s < tier.spec.storeys; s++)
            {
                // The list is empty only for the lowest storey of the lowest tier, so a single row
                // can take the ground floor style.
                bool ground = rows.Count == 0 && t.groundFloor != null;
                // The last argument marks the top storey of this tier, so a building with three
                // tiers has three such rows.
                rows.Add(new FacadePainter.Row(tier.spec.facade ?? t.facade, ground ? t.groundFloor!.style : null, s == tier.spec.storeys - 1));
            }
        // Worked out even without paint, because the meshes' texture coordinates need it; the
        // geometry is then the same in both modes.
        float texH = FacadePainter.HeightOf(rows.Count, cellPixels), cell = cellPixels;
        if (paint)
        {
            // Adding the id gives types that share a seed different pictures: seed 1 gives 7921
            // for id 2 and 7922 for id 3.
            var tex = FacadePainter.Paint($"Facade {t.name}", bays, rows, pal, cellPixels, t.seed * 7919 + t.id);
            shape.facade = tex;
            bool glassy = FacadeAtlas.IsGlassy(t);
            shape.material = new Material { name = $"Building {t.name}", mainTexture = tex, color = Color.white, smoothness = glassy ? 0.45f : 0.12f };
        }
        var white = FacadePainter.WhiteUv(texH);
        shape.whiteUv = white;

        var roofCol = pal.Resolve("roof");
        var plinth = pal.Resolve("plinth");
        // The first cycle colour wins over the palette's wall colour. It is used for the gable
        // ends and saw-tooth ends, not for the storey walls.
        var wall = pal.wallCycle.Count > 0 ? pal.Resolve(pal.wallCycle[0]) : pal.Resolve("wall");

        // Storey blocks.
        for (int i = 0; i < tiers.Count; i++)
        {
            var tier = tiers[i];
            var outline = Outline(tier);
            void Block(string name, float y0, float y1, int row0, int rowCount)
            {
                var k = new MeshKit();
                // Rows become fractions of the picture's height: with 32-pixel cells and a height
                // of 320, three storeys from row 2 span 0.2 to 0.5.
                float v0 = row0 * cell / texH, v1 = (row0 + rowCount) * cell / texH;
                foreach (var (p0, p1) in Edges(outline))
                {
                    int n = BaysOn(Vector2.Distance(p0, p1), t.bayWidth);
                    // A narrower face shows only the first columns instead of squeezing them all
                    // in: 3 bays of a 4-bay picture use u from 0 to 0.75. The bay count must come
                    // from the same function that sized the picture, or u could pass 1.
                    k.Wall(p0, p1, y0, y1, MeshKit.White, new Vector2(0, v0), new Vector2(n / (float)bays, v1));
                }
                // Both ends are capped even where a neighbouring block hides them, since each
                // block is cut as a closed solid of its own.
                k.Cap(outline, y1, roofCol, true, white);
                k.Cap(outline, y0, plinth, false, white);
                shape.pieces.Add(new BuildingPiece { name = name, mesh = k.ToMesh(name), role = "body" });
            }
            // The ground floor has its own height but fills one picture row like any storey, so
            // one wall over both would misplace the windows. It becomes a block of its own, unless
            // it is the tier's only storey.
            if (tier.groundSplit)
            {
                Block($"Tier {i} ground", tier.y0, tier.groundTop, tier.row0, 1);
                Block($"Tier {i}", tier.groundTop, tier.y1, tier.row0 + 1, tier.rows - 1);
            }
            else Block($"Tier {i}", tier.y0, tier.y1, tier.row0, tier.rows);
        }

        // Needs at least one tier, which the catalogue check guarantees. It also demands positive
        // storey counts and heights, so the last tier is the highest.
        var top = tiers[^1];
        shape.roofLevel = top.y1;
        AddRoof(shape, t, top, roofCol, wall, pal, white);
        foreach (var d in t.details) AddDetail(shape, t, d, tiers, pal, white);
        shape.height = shape.pieces.Max(p => p.bounds.max.Y);
        return shape;
    }

    /// <summary>
    /// Rounds to the nearest whole bay, with halves going to the even number: 7.5 / 3 gives 2 and
    /// 10.5 / 3 gives 4. An edge much shorter than a bay still gets one.
    /// </summary>
    private static int BaysOn(float width, float bayWidth) => Math.Max(1, (int)MathF.Round(width / bayWidth));

    private static List<Tier> LayTiers(BuildingType t)
    {
        var list = new List<Tier>();
        var half = new Vector2(t.Width / 2, t.Depth / 2);
        var center = Vector2.Zero;
        float y = 0;
        int row = 0;
        for (int i = 0; i < t.tiers.Count; i++)
        {
            var s = t.tiers[i];
            // An explicit size replaces the inherited one, and later insets start from it.
            // Otherwise the inset comes off each side: 20 x 16 with inset 2 becomes 16 x 12. The
            // lowest tier ignores its inset.
            if (s.size is { Length: 2 }) half = new Vector2(s.size[0] / 2, s.size[1] / 2);
            else if (i > 0) half -= new Vector2(s.inset);
            // These are half sizes, so a tier 1 wide or less is refused.
            if (half.X <= 0.5f || half.Y <= 0.5f) throw new InvalidDataException($"Building type {t.name}: tier {i} is too small after its inset.");
            // Offsets count from the building's centre and do not add up from tier to tier.
            center = new Vector2(s.offset[0], s.offset[1]);
            bool ground = i == 0 && t.groundFloor != null;
            float groundTop = ground ? y + t.groundFloor!.height : y;
            // The ground floor replaces one normal storey: 3 storeys of 3.2 over a 4-high ground
            // floor reach 4 + 2 x 3.2 = 10.4.
            float y1 = ground ? groundTop + (s.storeys - 1) * s.storeyHeight : y + s.storeys * s.storeyHeight;
            bool split = ground && s.storeys > 1;
            list.Add(new Tier(s, center, half, y, y1, row, s.storeys, split, groundTop));
            y = y1;
            // Must advance exactly as the row list in Build grows, one row per storey, or blocks
            // would show another tier's windows.
            row += s.storeys;
        }
        return list;
    }

    /// <summary>The tier's outline counter-clockwise (maths x-z), starting at the -x/-z corner.</summary>
    private static List<Vector2> Outline(Tier t)
    {
        var c = t.center; var h = t.half;
        if (t.spec.shape == "octagon")
        {
            // The cut is held to 80% of the shorter half side so the straight edges never vanish:
            // half sizes 10 x 5 with a chamfer of 6 cut only 4, leaving edges of 12 and 2.
            float k = MathF.Min(t.spec.chamfer, MathF.Min(h.X, h.Y) * 0.8f);
            return new List<Vector2>
            {
                c + new Vector2(-h.X + k, -h.Y), c + new Vector2(h.X - k, -h.Y), c + new Vector2(h.X, -h.Y + k), c + new Vector2(h.X, h.Y - k),
                c + new Vector2(h.X - k, h.Y), c + new Vector2(-h.X + k, h.Y), c + new Vector2(-h.X, h.Y - k), c + new Vector2(-h.X, -h.Y + k),
            };
        }
        return new List<Vector2> { c + new Vector2(-h.X, -h.Y), c + new Vector2(h.X, -h.Y), c + new Vector2(h.X, h.Y), c + new Vector2(-h.X, h.Y) };
    }

    private static IEnumerable<(Vector2, Vector2)> Edges(List<Vector2> outline)
    {
        // The modulo closes the ring: with four corners the last edge runs from corner 3 back to
        // corner 0.
        for (int i = 0; i < outline.Count; i++) yield return (outline[i], outline[(i + 1) % outline.Count]);
    }

    private static void AddPiece(BuildingShape s, string name, string role, Action<MeshKit> draw)
    {
        var k = new MeshKit();
        draw(k);
        if (k.IsEmpty) return;
        // Moves the piece's texture coordinates to the white spot so its vertex colours show
        // unaltered. The Cylinder calls pass no uv of their own, so they depend on this step.
        k.SetUvRange(0, s.whiteUv);
        s.pieces.Add(new BuildingPiece { name = name, mesh = k.ToMesh(name), role = role });
    }

    private static void AddRoof(BuildingShape s, BuildingType t, Tier top, Color32 roof, Color32 wall, PaletteSpec pal, Vector2 uv)
    {
        var r = t.roof;
        // y0 is the top of the walls. The flat roof and the spire do not use y1: parapets have a
        // fixed height and the spire adds its own crown.
        float y0 = top.y1, y1 = top.y1 + r.height;
        var c = top.center; var h = top.half;
        bool alongX = r.axis != "z";
        var trim = pal.Resolve("trim");
        var under = MeshKit.Shade(roof, 0.7f);
        switch (r.kind)
        {
            case "flat":
                // The runs below follow the four sides of a box, so an octagon gets no parapet and
                // its top cap serves as the roof.
                if (top.spec.shape != "box") break;
                // A parapet: low walls around the roof, in short lengths so they break like the rest.
                const float pt = 0.35f, ph = 0.9f;
                var capCol = MeshKit.Shade(trim, 1.05f);
                void Run(string name, Vector3 a, Vector3 b)
                {
                    var size = b - a;
                    // The direction of this wall, hiding the outer variable of the same name,
                    // which is the ridge direction.
                    bool alongX = size.X >= size.Z;
                    float len = alongX ? size.X : size.Z;
                    // Lengths of at most 5: a wall of 12 becomes 3 pieces of 4.
                    int n = Math.Max(1, (int)MathF.Ceiling(len / 5f));
                    for (int i = 0; i < n; i++)
                    {
                        var s0 = alongX ? new Vector3(a.X + size.X * i / n, a.Y, a.Z) : new Vector3(a.X, a.Y, a.Z + size.Z * i / n);
                        var s1 = alongX ? new Vector3(a.X + size.X * (i + 1) / n, b.Y, b.Z) : new Vector3(b.X, b.Y, a.Z + size.Z * (i + 1) / n);
                        AddPiece(s, $"{name} {i}", "roof", k => k.Box(s0, s1, trim, capCol, uv));
                    }
                }
                Run("Parapet -z", new(c.X - h.X, y0, c.Y - h.Y), new(c.X + h.X, y0 + ph, c.Y - h.Y + pt));
                Run("Parapet +z", new(c.X - h.X, y0, c.Y + h.Y - pt), new(c.X + h.X, y0 + ph, c.Y + h.Y));
                // The x walls are shortened by the parapet thickness at both ends, because the z
                // walls already fill the corners and pieces should not overlap.
                Run("Parapet -x", new(c.X - h.X, y0, c.Y - h.Y + pt), new(c.X - h.X + pt, y0 + ph, c.Y + h.Y - pt));
                Run("Parapet +x", new(c.X + h.X - pt, y0, c.Y - h.Y + pt), new(c.X + h.X, y0 + ph, c.Y + h.Y - pt));
                break;
            case "gable":
            {
                float o = r.overhang;
                // Eaves overhang the long sides; the gable ends are flush with the walls.
                var bh = alongX ? new Vector2(h.X, h.Y + o) : new Vector2(h.X + o, h.Y);
                // A zero half size across the ridge collapses the top to a line. ToSolid skips the
                // triangles that lose their area this way.
                var th = alongX ? new Vector2(h.X, 0) : new Vector2(0, h.Y);
                // Side colours go in the order -z, +x, +z, -x, so the wall colour lands on the two
                // gable ends.
                Color32[] sides = alongX ? new[] { roof, wall, roof, wall } : new[] { wall, roof, wall, roof };
                AddPiece(s, "Roof", "roof", k => k.Frustum(c, bh, th, Vector2.Zero, y0, y1, sides, roof, under, uv));
                break;
            }
            case "hip":
            {
                float o = r.overhang;
                var bh = h + new Vector2(o);
                // Shortening the ridge by the depth gives the ends nearly the same slope as the
                // sides: half sizes 10 x 6 leave a ridge 8 long. A square plan, or a ridge along
                // the shorter side, shrinks to almost a point.
                var th = alongX ? new Vector2(MathF.Max(0.05f, h.X - h.Y), 0.05f) : new Vector2(0.05f, MathF.Max(0.05f, h.Y - h.X));
                AddPiece(s, "Roof", "roof", k => k.Frustum(c, bh, th, Vector2.Zero, y0, y1, new[] { roof, roof, roof, roof }, roof, under, uv));
                break;
            }
            case "pyramid":
                AddPiece(s, "Roof", "roof", k => k.Frustum(c, h + new Vector2(r.overhang), Vector2.Zero, Vector2.Zero, y0, y1, new[] { roof, roof, roof, roof }, roof, under, uv));
                break;
            case "spire":
            {
                // A crown storey, then the spire, then a slim mast.
                var crown = h * 0.8f;
                // The crown's 2.5 and the mast come on top of the roof height: a height of 10
                // reaches 2.5 + 10 + 4 = 16.5 above the walls.
                float cy = y0 + 2.5f;
                var accent = pal.Resolve("accent");
                AddPiece(s, "Crown", "roof", k => k.Box(new(c.X - crown.X, y0, c.Y - crown.Y), new(c.X + crown.X, cy, c.Y + crown.Y), accent, roof, uv));
                // The spire ends in a small flat top on which the mast stands.
                var tip = new Vector2(0.35f, 0.35f);
                AddPiece(s, "Spire", "roof", k => k.Frustum(c, crown * 0.9f, tip, Vector2.Zero, cy, cy + r.height, new[] { roof, MeshKit.Shade(roof, 0.9f), roof, MeshKit.Shade(roof, 0.9f) }, roof, under, uv));
                AddPiece(s, "Spire mast", "roof", k => k.Cylinder(new Vector3(c.X, cy + r.height, c.Y), 0.3f, 0.06f, r.height * 0.4f, 6, trim, trim));
                break;
            }
            case "sawtooth":
            {
                int n = Math.Max(1, r.count);
                var glass = pal.Resolve("window");
                float len = alongX ? 2 * h.X : 2 * h.Y;
                float step = len / n;
                for (int i = 0; i < n; i++)
                {
                    // Centre of the tooth, measured from the tier's centre: a length of 20 with 4
                    // teeth gives -7.5, -2.5, 2.5 and 7.5.
                    float u = -len / 2 + step * (i + 0.5f);
                    var tc = alongX ? new Vector2(c.X + u, c.Y) : new Vector2(c.X, c.Y + u);
                    var bh = alongX ? new Vector2(step / 2, h.Y) : new Vector2(h.X, step / 2);
                    var th = alongX ? new Vector2(0, h.Y) : new Vector2(h.X, 0);
                    // Moves the ridge half a tooth towards the positive end, which makes that side
                    // vertical: a tooth from -10 to -5 has its ridge at -5.
                    var shift = alongX ? new Vector2(step / 2, 0) : new Vector2(0, step / 2);
                    // The steep side is glazed; the long slope is roofing; the ends are wall.
                    Color32[] sides = alongX ? new[] { wall, glass, wall, roof } : new[] { roof, wall, glass, wall };
                    AddPiece(s, $"Roof tooth {i}", "roof", k => k.Frustum(tc, bh, th, shift, y0, y1, sides, roof, under, uv));
                }
                break;
            }
        }
    }

    private static void AddDetail(BuildingShape s, BuildingType t, DetailSpec d, List<Tier> tiers, PaletteSpec pal, Vector2 uv)
    {
        var col = pal.Resolve(d.color);
        var col2 = d.color2 != null ? pal.Resolve(d.color2) : MeshKit.Shade(col, 0.8f);
        // A detail on the roof starts at the top of the walls, not on the roof's surface, so under
        // a pitched roof its lower part is inside the roof. Tier numbers out of range are clamped.
        float baseY = d.on switch
        {
            "ground" => 0,
            "tier" => tiers[Math.Clamp(d.tier, 0, tiers.Count - 1)].y1,
            _ => tiers[^1].y1,
        };
        // Two values mean (x, z) and three mean (x, y, z), with y added to the base. Both are
        // relative to the building's centre, even on an offset tier.
        var p = new Vector3(d.pos[0], baseY + (d.pos.Length > 2 ? d.pos[1] : 0), d.pos.Length > 2 ? d.pos[2] : d.pos[1]);
        // Missing sizes repeat the first: { 2 } gives 2 x 2 x 2 and { 2, 5 } gives 2 x 5 x 2.
        var size = new Vector3(d.size[0], d.size.Length > 1 ? d.size[1] : d.size[0], d.size.Length > 2 ? d.size[2] : d.size[0]);
        string name = $"{d.kind} {s.pieces.Count}";
        switch (d.kind)
        {
            case "box":
            case "chimney":
            case "sign":
                // The position is the centre of the underside, so the box stands on its base
                // height.
                AddPiece(s, name, "detail", k => k.Box(p - new Vector3(size.X / 2, 0, size.Z / 2), p + new Vector3(size.X / 2, size.Y, size.Z / 2), col, col2, uv));
                break;
            case "cylinder":
                AddPiece(s, name, "detail", k => k.Cylinder(p, size.X / 2, size.X / 2, size.Y, 12, col, col2));
                break;
            case "tank":
                AddPiece(s, name, "detail", k => k.Cylinder(p, size.X / 2, size.X / 2, size.Y, 12, col, col2));
                AddPiece(s, name + " cap", "detail", k => k.Cylinder(p + new Vector3(0, size.Y, 0), size.X / 2 + 0.1f, 0.05f, size.X * 0.35f, 12, col2, col2, true));
                break;
            case "antenna":
                AddPiece(s, name, "detail", k => k.Box(p - new Vector3(size.X / 2, 0, size.X / 2), p + new Vector3(size.X / 2, size.Y, size.X / 2), col, col2, uv));
                break;
            case "mast":
                AddPiece(s, name, "detail", k => k.Cylinder(p, size.X / 2, size.X / 6, size.Y, 8, col, col2));
                break;
            case "bandedChimney":
            {
                // A tall round chimney in alternating bands, each band its own piece.
                int bands = Math.Max(1, (int)(size.Y / 3.5f));
                float bh = size.Y / bands;
                for (int i = 0; i < bands; i++)
                {
                    // The chimney narrows to 75% at the top, and a band's upper radius equals the
                    // next one's lower, so they meet flush: width 4 in 3 bands gives 2, 1.83, 1.67
                    // and 1.5.
                    float r0 = size.X / 2 * (1 - 0.25f * i / bands), r1 = size.X / 2 * (1 - 0.25f * (i + 1) / bands);
                    var c = i % 2 == 0 ? col : col2;
                    var at = p + new Vector3(0, bh * i, 0);
                    AddPiece(s, $"{name} band {i}", "detail", k => k.Cylinder(at, r0, r1, bh, 12, c, MeshKit.Shade(c, 0.6f)));
                }
                break;
            }
            case "helipad":
            {
                // A dark pad with a yellow H painted on it (three thin strips).
                AddPiece(s, name, "detail", k => k.Cylinder(p, size.X / 2, size.X / 2, 0.3f, 20, col2, col));
                float hs = size.X * 0.22f, w = size.X * 0.05f, top = p.Y + 0.3f;
                AddPiece(s, name + " H left", "detail", k => k.Box(new(p.X - hs, top, p.Z - hs), new(p.X - hs + w, top + 0.05f, p.Z + hs), col2, col2, uv));
                AddPiece(s, name + " H right", "detail", k => k.Box(new(p.X + hs - w, top, p.Z - hs), new(p.X + hs, top + 0.05f, p.Z + hs), col2, col2, uv));
                // The bar fits between the inner edges of the two strips, so the three pieces
                // touch without overlapping.
                AddPiece(s, name + " H bar", "detail", k => k.Box(new(p.X - hs + w, top, p.Z - w / 2), new(p.X + hs - w, top + 0.05f, p.Z + w / 2), col2, col2, uv));
                break;
            }
            case "awning":
            case "canopy":
                // Awnings and canopies hang on the lowest tier's walls whatever base the detail
                // names; that base only sets their height.
                AddFacadePart(s, d, tiers[0], p.Y, size, col, col2, uv);
                break;
        }
    }

    /// <summary>An awning (striped, sloping down away from the wall) or a flat canopy on one side of a tier.</summary>
    private static void AddFacadePart(BuildingShape s, DetailSpec d, Tier tier, float y, Vector3 size, Color32 col, Color32 col2, Vector2 uv)
    {
        // Local frame of the side: 'along' runs along the wall, 'outward' away from it.
        var c = tier.center; var h = tier.half;
        (Vector2 origin, Vector2 along, Vector2 outward) = d.side switch
        {
            "-z" => (new Vector2(c.X, c.Y - h.Y), new Vector2(1, 0), new Vector2(0, -1)),
            "+x" => (new Vector2(c.X + h.X, c.Y), new Vector2(0, 1), new Vector2(1, 0)),
            "-x" => (new Vector2(c.X - h.X, c.Y), new Vector2(0, -1), new Vector2(-1, 0)),
            _ => (new Vector2(c.X, c.Y + h.Y), new Vector2(-1, 0), new Vector2(0, 1)),
        };
        // Positive values run counter-clockwise round the plan, as the outline does: towards +x on
        // the -z side, but towards -x on the +z side.
        origin += along * d.pos[0];
        float length = size.X, depth = size.Z, drop = d.kind == "awning" ? size.Y : 0f;
        const float thick = 0.18f;
        // Stripes are about 1.6 wide, so a length of 8 gives 5; a canopy stays in one piece.
        int segs = d.kind == "awning" ? Math.Max(1, (int)MathF.Round(length / 1.6f)) : 1;
        for (int i = 0; i < segs; i++)
        {
            float a = -length / 2 + length * i / segs, b = -length / 2 + length * (i + 1) / segs;
            var colour = d.kind == "awning" && i % 2 == 1 ? col2 : col;
            // Corners: at the wall (w) and at the outer edge (o), from 'a' to 'b' along the wall.
            Vector3 P(float u, float v, float yy) { var q = origin + along * u + outward * v; return new Vector3(q.X, yy, q.Y); }
            // The height given is that of the outer edge: at 3 with a drop of 0.8 the awning meets
            // the wall at 3.8. A canopy has no drop and stays level.
            float yw = y + drop, yo = y;
            var cs = new Vector3[8];
            // Bottom four counter-clockwise seen from above (maths x-z): the frame (along, outward) may be mirrored.
            var quad = new[] { (a, 0f), (b, 0f), (b, depth), (a, depth) };
            var flat = quad.Select(q => origin + along * q.Item1 + outward * q.Item2).ToArray();
            float area = 0;
            for (int k = 0; k < 4; k++) { var u = flat[k]; var v = flat[(k + 1) % 4]; area += u.X * v.Y - v.X * u.Y; }
            // The sum is twice the signed area, negative when the corners run clockwise, as they
            // do for the four frames above: 2 long and 1 deep gives -4. Reversing restores the
            // counter-clockwise order.
            if (area < 0) Array.Reverse(quad);
            for (int k = 0; k < 4; k++)
            {
                var (u, v) = quad[k];
                float yy = v == 0 ? yw : yo;
                // Corners 0 to 3 are the underside and 4 to 7 the top in the same order, so corner
                // k + 4 sits straight above corner k.
                cs[k] = P(u, v, yy - thick);
                cs[k + 4] = P(u, v, yy);
            }
            var sideCols = new[] { MeshKit.Shade(colour, 0.85f), MeshKit.Shade(colour, 0.85f), MeshKit.Shade(colour, 0.85f), MeshKit.Shade(colour, 0.85f) };
            AddPiece(s, $"{d.kind} {s.pieces.Count}", "detail", k => k.Hexa(cs, sideCols, colour, MeshKit.Shade(colour, 0.6f), uv));
        }
    }
}
