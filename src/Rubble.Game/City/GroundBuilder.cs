/*
 * Builds the ground in one pass: Build validates the layout, then roads, crossings, blocks and the
 * country write into one Result, and the collider boxes come last from the same layout numbers.
 * One Random made from the seed is handed to the blocks in list order and then to the country, so
 * adding or removing a draw changes what is rolled after it; roads draw nothing. Flat layers lie
 * on top of one another by lifts of a few millimetres, so their order of height matters more than
 * their order of drawing. In the Vector2 values used here, Y holds the world z coordinate.
 */
namespace Rubble.Game;

/// <summary>
/// Turns a street grid into the city's ground: asphalt roads with lane markings and zebra crossings, raised
/// pavements with kerbs, street lamps and trees, paved lots, parks with grass, paths, a pond and trees, plazas with
/// tiles and a fountain, and farmland with woods out to the horizon. The geometry is merged into a few meshes
/// (vertex colours on one shared material) and the walkable surfaces are described as a handful of boxes for the
/// static colliders.
/// Heights: lots, parks, plazas and pavements are at y = 0 (where buildings stand); roads and the open country are
/// <see cref="RoadLevel"/> lower, behind a kerb.
/// </summary>
public static class GroundBuilder
{
    /// <summary>
    /// Drawing and colliders both read this value, so moving the road surface here moves the
    /// collider tops, the kerb walls and the country along with it.
    /// </summary>
    public const float RoadLevel = -0.15f;
    /// <summary>
    /// Lifts paint off the asphalt. Two surfaces at the same height would flicker against each
    /// other, so stacked layers need distinct heights.
    /// </summary>
    public const float MarkLift = 0.012f;
    /// <summary>Half the side of the open country around the city.</summary>
    public const float CountryHalfSize = 1400f;
    /// <summary>
    /// Thickness of the collider boxes, measured downward from the walkable top: a road box spans y
    /// = -2.15 to -0.15, a block box -2 to 0. Changing it leaves the surface where it is.
    /// </summary>
    public const float ColliderDepth = 2f;

    // Palette.
    private static readonly Color32 Asphalt = MeshKit.Hex("#3b3d42");
    /// <summary>
    /// Colours the squares where two roads cross, so they stand out slightly from the Asphalt of
    /// the spans between them.
    /// </summary>
    private static readonly Color32 AsphaltJoint = MeshKit.Hex("#35373b");
    private static readonly Color32 CountryAsphalt = MeshKit.Hex("#45474b");
    private static readonly Color32 MarkWhite = MeshKit.Hex("#e6e4dc");
    private static readonly Color32 MarkYellow = MeshKit.Hex("#e2b23a");
    private static readonly Color32 Pavement = MeshKit.Hex("#a9a49b");
    private static readonly Color32 Kerb = MeshKit.Hex("#c4c0b8");
    private static readonly Color32 KerbSide = MeshKit.Hex("#9c9890");
    private static readonly Color32 Grass = MeshKit.Hex("#5f9140");
    private static readonly Color32 Path = MeshKit.Hex("#c8b48e");
    private static readonly Color32 Stone = MeshKit.Hex("#aaa49a");
    private static readonly Color32 TileA = MeshKit.Hex("#cdbfa4");
    private static readonly Color32 TileB = MeshKit.Hex("#b7a78b");
    private static readonly Color32 Water = MeshKit.Hex("#4f86b0");
    private static readonly Color32 Trunk = MeshKit.Hex("#5b4331");
    private static readonly Color32 PoleGrey = MeshKit.Hex("#5d6166");
    private static readonly Color32 LampGlass = MeshKit.Hex("#f3eccb");
    /// <summary>
    /// Trees pick from this list by its length, so a new tone needs no other change, but it alters
    /// which colours an existing seed gives.
    /// </summary>
    private static readonly Color32[] Leaves = { MeshKit.Hex("#3f6f2c"), MeshKit.Hex("#4c7f33"), MeshKit.Hex("#5a8a3a"), MeshKit.Hex("#36612a"), MeshKit.Hex("#6b8f3a") };
    private static readonly Color32[] LotTones = { MeshKit.Hex("#9a958b"), MeshKit.Hex("#a19b91"), MeshKit.Hex("#948f86"), MeshKit.Hex("#9f978a") };
    private static readonly Color32[] Fields = { MeshKit.Hex("#6f9447"), MeshKit.Hex("#7c9b4b"), MeshKit.Hex("#8f9e52"), MeshKit.Hex("#a89c5c"), MeshKit.Hex("#668c42"), MeshKit.Hex("#94a35a"), MeshKit.Hex("#7a8a46") };

    /// <summary>The result: merged geometry per material and the collider boxes (world space).</summary>
    public sealed class Result
    {
        /// <summary>
        /// Holds ground, markings and kerbs, and also the solid stonework of the plaza: fountain
        /// basin, column, bowl and planters.
        /// </summary>
        public readonly MeshKit Surface = new();
        /// <summary>
        /// Filled only by the pond and the fountain pool. Inside the builder, r.Water is this mesh
        /// while plain Water is the palette colour.
        /// </summary>
        public readonly MeshKit Water = new();
        /// <summary>
        /// Lamps, trees and benches. They add no collider boxes.
        /// </summary>
        public readonly MeshKit Props = new();
        /// <summary>
        /// One box per road, one per block and four for the country, in that order.
        /// </summary>
        public readonly List<Bounds> Colliders = new();
    }

    /// <summary>
    /// The same layout and seed repeat the same sequence of random choices, because the generator
    /// is created here and passed down.
    /// </summary>
    public static Result Build(GroundLayout g, int seed)
    {
        // Validate returns null for a usable layout and otherwise the reason, which goes into the
        // exception before any geometry is made.
        var err = g.Validate();
        if (err != null) throw new InvalidDataException($"Ground \"{g.name}\" cannot be built: {err}.");
        var r = new Result();
        var rng = new Random(seed);
        var (ex0, ez0, ex1, ez1) = g.Extent;

        // Copied to lists once, because they are walked again for each road and each pair of
        // roads.
        var alongZ = g.RoadsAlongZ.ToList();
        var alongX = g.RoadsAlongX.ToList();

        // Roads: spans between crossings, crossings, and their continuation into the country.
        foreach (var road in g.roads) BuildRoad(r, g, road, road.IsAlongZ ? alongX : alongZ, ex0, ez0, ex1, ez1);
        foreach (var a in alongZ)
            foreach (var b in alongX)
            {
                float hx = a.width / 2, hz = b.width / 2;
                // The ends count as touching, so a road that stops exactly on another's centre
                // line still gets a crossing square. BuildRoad uses the same inclusive test to
                // leave the gap that this square fills; change one without the other and holes or
                // overlapping asphalt appear.
                if (b.Line < a.Start || b.Line > a.End || a.Line < b.Start || a.Line > b.End) continue;
                r.Surface.FlatRect(a.Line - hx, b.Line - hz, a.Line + hx, b.Line + hz, RoadLevel, AsphaltJoint);
            }

        // Blocks with their pavements.
        foreach (var b in g.blocks) BuildBlock(r, g, b, rng);

        // Runs after the blocks, so its random draws depend on how many the blocks used: editing a
        // single block can also change the fields.
        BuildCountry(r, g, rng, ex0, ez0, ex1, ez1);

        // Colliders: roads (top at road level), each block with its pavement (top at 0), the open country.
        foreach (var road in g.roads)
        {
            // Road boxes run the full length from Start to End, straight through crossings, so the
            // crossing squares need no box of their own.
            float h = road.width / 2;
            var min = road.IsAlongZ ? new Vector3(road.Line - h, RoadLevel - ColliderDepth, road.Start) : new Vector3(road.Start, RoadLevel - ColliderDepth, road.Line - h);
            var max = road.IsAlongZ ? new Vector3(road.Line + h, RoadLevel, road.End) : new Vector3(road.End, RoadLevel, road.Line + h);
            r.Colliders.Add(Bounds.FromMinMax(min, max));
        }
        foreach (var b in g.blocks)
        {
            // Uses the same grown rectangle that BuildBlock draws, which keeps the collider edge
            // under the visible kerb.
            var (x0, z0, x1, z1) = WithPavement(g, b);
            r.Colliders.Add(Bounds.FromMinMax(new Vector3(x0, -ColliderDepth, z0), new Vector3(x1, 0, z1)));
        }
        // Four boxes frame the city: two span the full width below ez0 and above ez1, two fill the
        // sides between. This only works while the city extent lies inside -1400 to 1400. Country
        // roads rest on these boxes too.
        float C = CountryHalfSize;
        r.Colliders.Add(Bounds.FromMinMax(new Vector3(-C, RoadLevel - ColliderDepth, -C), new Vector3(C, RoadLevel, ez0)));
        r.Colliders.Add(Bounds.FromMinMax(new Vector3(-C, RoadLevel - ColliderDepth, ez1), new Vector3(C, RoadLevel, C)));
        r.Colliders.Add(Bounds.FromMinMax(new Vector3(-C, RoadLevel - ColliderDepth, ez0), new Vector3(ex0, RoadLevel, ez1)));
        r.Colliders.Add(Bounds.FromMinMax(new Vector3(ex1, RoadLevel - ColliderDepth, ez0), new Vector3(C, RoadLevel, ez1)));
        return r;
    }

    // ------------------------------------------------------------------ roads

    private static void BuildRoad(Result r, GroundLayout g, RoadSegment road, List<RoadSegment> crossing, float ex0, float ez0, float ex1, float ez1)
    {
        float h = road.width / 2;
        // Crossing intervals along this road.
        var cuts = crossing.Where(c => c.Line >= road.Start && c.Line <= road.End && road.Line >= c.Start && road.Line <= c.End)
            .Select(c => (lo: c.Line - c.width / 2, hi: c.Line + c.width / 2)).OrderBy(c => c.lo).ToList();
        // Walks along the road and collects the stretches between crossings. For a road from -100
        // to 100 with a 12 m wide road crossing at 0, the cut is -6 to 6 and the spans are -100 to
        // -6 (crossing at its end) and 6 to 100 (crossing at its start).
        float pos = road.Start;
        var spans = new List<(float a, float b, bool startsAtCrossing, bool endsAtCrossing)>();
        bool prevCrossing = false;
        foreach (var (lo, hi) in cuts)
        {
            // Stretches of a centimetre or less are dropped. A crossing at the very start of the
            // road has lo before pos, so it adds no span and only moves pos on.
            if (lo > pos + 0.01f) spans.Add((pos, lo, prevCrossing, true));
            // The maximum keeps pos from going back when one crossing interval lies inside
            // another.
            pos = MathF.Max(pos, hi);
            prevCrossing = true;
        }
        if (road.End > pos + 0.01f) spans.Add((pos, road.End, prevCrossing, false));

        foreach (var (a, b, startX, endX) in spans) CitySpan(r, road, a, b, startX, endX);

        // The road goes on into the country up to the horizon.
        float cityLo = road.IsAlongZ ? ez0 : ex0, cityHi = road.IsAlongZ ? ez1 : ex1;
        // Only a road that reaches the edge of the city extent continues outward; one that ends
        // inside the city gets no country part.
        if (road.Start <= cityLo + 0.01f) CountrySpan(r, road, -CountryHalfSize, road.Start);
        if (road.End >= cityHi - 0.01f) CountrySpan(r, road, road.End, CountryHalfSize);
    }

    /// <summary>A rectangle across (u, v): u along the road, v across it (offset from the centre line).</summary>
    private static void RoadRect(MeshKit k, RoadSegment road, float u0, float u1, float v0, float v1, float y, Color32 c)
    {
        // FlatRect takes x0, z0, x1, z1, so the along and across values swap places with the
        // direction of the road. Positive v means +x for a road along z and +z for a road along x.
        if (road.IsAlongZ) k.FlatRect(road.Line + v0, u0, road.Line + v1, u1, y, c);
        else k.FlatRect(u0, road.Line + v0, u1, road.Line + v1, y, c);
    }

    private static void CitySpan(Result r, RoadSegment road, float a, float b, bool startsAtCrossing, bool endsAtCrossing)
    {
        var k = r.Surface;
        float h = road.width / 2, y = RoadLevel + MarkLift;
        RoadRect(k, road, a, b, -h, h, RoadLevel, Asphalt);
        // Zebra crossings and stop lines next to crossings.
        const float zebra = 3.2f, stripeW = 0.55f, stripeGap = 0.55f, setback = 1.0f;
        // The range left for lengthwise markings. It stays the full span at an end without a
        // crossing.
        float ma = a, mb = b;
        // The stop line covers only one half of the road, from the centre line to 0.4 m short of
        // the edge. The other end of the span uses the opposite half.
        if (startsAtCrossing) { Zebra(k, road, a + setback, a + setback + zebra, h); RoadRect(k, road, a + setback + zebra + 0.8f, a + setback + zebra + 1.2f, 0, h - 0.4f, y, MarkWhite); ma = a + setback + zebra + 1.6f; }
        if (endsAtCrossing) { Zebra(k, road, b - setback - zebra, b - setback, h); RoadRect(k, road, b - setback - zebra - 1.2f, b - setback - zebra - 0.8f, -(h - 0.4f), 0, y, MarkWhite); mb = b - setback - zebra - 1.6f; }
        // A span between two crossings needs more than 11.6 m (twice 5.8) to have room for
        // lengthwise lines. Shorter ones keep only asphalt, zebras and stop lines.
        if (mb <= ma) return;
        // Double yellow centre line, dashed lane lines, solid edge lines.
        RoadRect(k, road, ma, mb, -0.28f, -0.14f, y, MarkYellow);
        RoadRect(k, road, ma, mb, 0.14f, 0.28f, y, MarkYellow);
        RoadRect(k, road, ma, mb, -h + 0.45f, -h + 0.6f, y, MarkWhite);
        RoadRect(k, road, ma, mb, h - 0.6f, h - 0.45f, y, MarkWhite);
        if (road.width >= 10)
        {
            // The dashes split each half of the road into two lanes: at 12 m width, h is 6 and
            // they sit at -3 and +3. Each dash is 3 m with a 6 m gap, and one that would run past
            // mb is left out.
            float lane = h / 2;
            for (float u = ma + 1f; u + 3f <= mb; u += 9f)
            {
                RoadRect(k, road, u, u + 3f, -lane - 0.07f, -lane + 0.07f, y, MarkWhite);
                RoadRect(k, road, u, u + 3f, lane - 0.07f, lane + 0.07f, y, MarkWhite);
            }
        }

        void Zebra(MeshKit kit, RoadSegment rd, float u0, float u1, float half)
        {
            // Stripes repeat every 1.1 m across the road and must end 0.6 m before the far edge.
            // With half = 6 they start at -5.2 and the last one at 4.7, ten in total.
            for (float v = -half + 0.8f; v + stripeW <= half - 0.6f; v += stripeW + stripeGap)
                RoadRect(kit, rd, u0, u1, v, v + stripeW, y, MarkWhite);
        }
    }

    private static void CountrySpan(Result r, RoadSegment road, float a, float b)
    {
        // The asphalt loses 1.5 m on either side, and the gravel strip below adds it back, so the
        // whole still has the width of the city road. BuildCountry lays fields under the road at
        // RoadLevel and crop rows 0.01 above it; the asphalt at 0.012 lies over both, and the
        // centre dashes go one MarkLift higher.
        float h = road.width / 2 - 1.5f, y = RoadLevel + MarkLift;
        // Country roads are a little narrower: a verge of gravel, then the asphalt.
        RoadRect(r.Surface, road, a, b, -h - 1.5f, h + 1.5f, RoadLevel + MarkLift * 0.5f, MeshKit.Hex("#8d8a7c"));
        RoadRect(r.Surface, road, a, b, -h, h, y, CountryAsphalt);
        for (float u = a + 2f; u + 4f <= b; u += 12f)
            RoadRect(r.Surface, road, u, u + 4f, -0.08f, 0.08f, y + MarkLift, MarkWhite);
    }

    // ------------------------------------------------------------------ blocks

    /// <summary>Whether a road runs along the given side of a block (side 0 = -x, 1 = +x, 2 = -z, 3 = +z).</summary>
    internal static bool RoadOnSide(GroundLayout g, CityBlock b, int side)
    {
        // Finds the side's coordinate and the centre line a neighbouring road must have. With the
        // +x edge at 40, a 3 m pavement and a 12 m road, the road must lie at x = 40 + 3 + 6 = 49,
        // within 0.05.
        float edge = side switch { 0 => b.min[0], 1 => b.max[0], 2 => b.min[1], _ => b.max[1] };
        float dir = side is 0 or 2 ? -1 : 1;
        bool wantAlongZ = side < 2;
        float lo = side < 2 ? b.min[1] : b.min[0], hi = side < 2 ? b.max[1] : b.max[0];
        foreach (var road in g.roads)
        {
            if (road.IsAlongZ != wantAlongZ) continue;
            float expected = edge + dir * (g.pavement + road.width / 2);
            // The road must also cover the whole side. One that stops partway along does not
            // count, and that side then gets no pavement, kerb stone or lamps.
            if (MathF.Abs(road.Line - expected) < 0.05f && road.Start <= lo + 0.01f && road.End >= hi - 0.01f) return true;
        }
        return false;
    }

    /// <summary>The block grown by its pavement on every side that faces a road.</summary>
    internal static (float x0, float z0, float x1, float z1) WithPavement(GroundLayout g, CityBlock b)
    {
        float w = g.pavement;
        return (b.min[0] - (RoadOnSide(g, b, 0) ? w : 0), b.min[1] - (RoadOnSide(g, b, 2) ? w : 0),
                b.max[0] + (RoadOnSide(g, b, 1) ? w : 0), b.max[1] + (RoadOnSide(g, b, 3) ? w : 0));
    }

    /// <summary>
    /// Draws from the outside in: pavement, kerb, the ground for the block's kind, then lamps and
    /// street trees on the sides with a road.
    /// </summary>
    private static void BuildBlock(Result r, GroundLayout g, CityBlock b, Random rng)
    {
        var k = r.Surface;
        float bx0 = b.min[0], bz0 = b.min[1], bx1 = b.max[0], bz1 = b.max[1];
        // On a side without a road the outer edge equals the block edge, so the pavement strip
        // there has zero width.
        var (px0, pz0, px1, pz1) = WithPavement(g, b);

        // Pavement frame (four strips, corners included in the x strips) with a kerb stone along the road.
        k.FlatRect(px0, pz0, px1, bz0, 0, Pavement);
        k.FlatRect(px0, bz1, px1, pz1, 0, Pavement);
        k.FlatRect(px0, bz0, bx0, bz1, 0, Pavement);
        k.FlatRect(bx1, bz0, px1, bz1, 0, Pavement);
        const float kerbW = 0.3f, kerbLift = 0.004f;
        // The kerbs on the z sides lie at 0.004 and those on the x sides at 0.008, because both
        // run through the corners and would flicker there at equal height.
        if (RoadOnSide(g, b, 2)) k.FlatRect(px0, pz0, px1, pz0 + kerbW, kerbLift, Kerb);
        if (RoadOnSide(g, b, 3)) k.FlatRect(px0, pz1 - kerbW, px1, pz1, kerbLift, Kerb);
        if (RoadOnSide(g, b, 0)) k.FlatRect(px0, pz0, px0 + kerbW, pz1, kerbLift * 2, Kerb);
        if (RoadOnSide(g, b, 1)) k.FlatRect(px1 - kerbW, pz0, px1, pz1, kerbLift * 2, Kerb);
        // Kerb faces down to the road (or the country) on all four sides.
        Vector2 A = new(px0, pz0), B = new(px1, pz0), C = new(px1, pz1), D = new(px0, pz1);
        // The walls reach 5 cm below the road surface, so no slit shows at the foot of the kerb.
        k.Wall(A, B, RoadLevel - 0.05f, 0, KerbSide); k.Wall(B, C, RoadLevel - 0.05f, 0, KerbSide);
        k.Wall(C, D, RoadLevel - 0.05f, 0, KerbSide); k.Wall(D, A, RoadLevel - 0.05f, 0, KerbSide);

        switch (b.kind)
        {
            case "park": BuildPark(r, b, rng); break;
            case "plaza": BuildPlaza(r, b, rng); break;
            // Any other kind is paved like a lot, but the street trees further down need the kind
            // to be exactly "lot".
            default: BuildLot(r, b, rng); break;
        }

        // Street furniture along the pavements that face roads: lamps, and trees where the pavement is clear.
        for (int side = 0; side < 4; side++)
        {
            if (!RoadOnSide(g, b, side)) continue;
            bool alongX = side >= 2;
            // The range is the block's own side without the pavement corners, so lamps and trees
            // stay off the corners.
            float lo = alongX ? bx0 : bz0, hi = alongX ? bx1 : bz1;
            float across = side switch { 0 => bx0 - g.pavement + 0.8f, 1 => bx1 + g.pavement - 0.8f, 2 => bz0 - g.pavement + 0.8f, _ => bz1 + g.pavement - 0.8f };
            float treeLine = side switch { 0 => bx0 - g.pavement / 2, 1 => bx1 + g.pavement / 2, 2 => bz0 - g.pavement / 2, _ => bz1 + g.pavement / 2 };
            Vector2 inward = side switch { 0 => Vector2.UnitX, 1 => -Vector2.UnitX, 2 => Vector2.UnitY, _ => -Vector2.UnitY };
            // One lamp per full 26 m and at least one, each in the middle of an equal share. A 100
            // m side gets 3 lamps, at about 16.7, 50 and 83.3 m.
            int n = Math.Max(1, (int)((hi - lo) / 26f));
            for (int i = 0; i < n; i++)
            {
                float u = lo + (hi - lo) * (i + 0.5f) / n;
                var p = alongX ? new Vector2(u, across) : new Vector2(across, u);
                // The arm points away from the block, out over the road.
                StreetLamp(r.Props, p, -inward);
            }
            if (b.kind == "lot" && (hi - lo) > 30)
            {
                int trees = (int)((hi - lo) / 13f);
                for (int i = 0; i < trees; i++)
                {
                    // Equal shares as for the lamps, plus a shift that depends on the lamp count
                    // n. On a 100 m side with 3 lamps there are 7 trees, the first at 7.1 + 2.2 =
                    // 9.3 m.
                    float u = lo + (hi - lo) * (i + 0.5f) / trees + 13f / (2 * n);
                    // Keeps 4 m free at both ends. A tree skipped here uses no random draw, while
                    // one that fails the 80 % chance below uses one.
                    if (u < lo + 4 || u > hi - 4) continue;
                    var p = alongX ? new Vector2(u, treeLine) : new Vector2(treeLine, u);
                    if (rng.NextDouble() < 0.8) StreetTree(r.Props, p, rng);
                }
            }
        }
    }

    /// <summary>
    /// A block of building lots: paved, with its inner part laid out as lawns, car parks and courtyards. All of it is
    /// flat, so buildings (also those the map editor places anywhere) simply stand on top of it.
    /// </summary>
    private static void BuildLot(Result r, CityBlock b, Random rng)
    {
        var k = r.Surface;
        float x0 = b.min[0], z0 = b.min[1], x1 = b.max[0], z1 = b.max[1];
        var tone = LotTones[rng.Next(LotTones.Length)];
        k.FlatRect(x0, z0, x1, z1, 0, tone);
        // Paving joints every few metres.
        var joint = MeshKit.Shade(tone, 0.92f);
        // The two directions of joints sit at 0.002 and 0.0025 so their crossings do not flicker;
        // both stay below the parcels at 0.006.
        for (float gx = x0 + 6; gx < x1 - 1; gx += 6) k.FlatRect(gx - 0.06f, z0, gx + 0.06f, z1, 0.002f, joint);
        for (float gz = z0 + 6; gz < z1 - 1; gz += 6) k.FlatRect(x0, gz - 0.06f, x1, gz + 0.06f, 0.0025f, joint);
        const float y = 0.006f;
        // Buildings line the street fronts; the parcels fill what is left inside (or most of a narrow block).
        float fx = MathF.Min(13f, b.Width * 0.22f), fz = MathF.Min(13f, b.Depth * 0.22f);
        // What remains after the inset of 22 % of the size, capped at 13 m. A 40 m side loses 8.8
        // m at each end, an 80 m side 13 m.
        float ix0 = x0 + fx, iz0 = z0 + fz, ix1 = x1 - fx, iz1 = z1 - fz;
        // Too small for parcels: the block keeps its plain paving and joints.
        if (ix1 - ix0 < 6 || iz1 - iz0 < 6) return;
        bool alongX = ix1 - ix0 >= iz1 - iz0;
        // Cuts the longer direction into one to three parcels of at least 12 m before trimming. An
        // inner length of 34 m gives 2 parcels, each 17 m less 0.6 m at both ends, so 1.2 m of
        // paving shows between them.
        int parts = Math.Clamp((int)((alongX ? ix1 - ix0 : iz1 - iz0) / 12f), 1, 3);
        for (int p = 0; p < parts; p++)
        {
            float a0 = p / (float)parts, a1 = (p + 1) / (float)parts;
            float px0 = alongX ? ix0 + (ix1 - ix0) * a0 + 0.6f : ix0, px1 = alongX ? ix0 + (ix1 - ix0) * a1 - 0.6f : ix1;
            float pz0 = alongX ? iz0 : iz0 + (iz1 - iz0) * a0 + 0.6f, pz1 = alongX ? iz1 : iz0 + (iz1 - iz0) * a1 - 0.6f;
            // A single roll decides the parcel: 55 % lawn, 27 % car park, 18 % courtyard.
            double roll = rng.NextDouble();
            if (roll < 0.55)
            {
                // A lawn with a paved edge, a footpath across it and flower beds.
                k.FlatRect(px0, pz0, px1, pz1, y, MeshKit.Shade(Stone, 1.05f));
                var lawn = MeshKit.Shade(Grass, 0.95f + (float)rng.NextDouble() * 0.12f);
                k.FlatRect(px0 + 0.5f, pz0 + 0.5f, px1 - 0.5f, pz1 - 0.5f, y + 0.002f, lawn);
                k.FlatRect(px0 + 1.1f, pz0 + 1.1f, px1 - 1.1f, pz1 - 1.1f, y + 0.003f, MeshKit.Shade(lawn, 1.06f));
                var c = new Vector2((px0 + px1) / 2, (pz0 + pz1) / 2);
                // The path follows the longer direction; a square parcel gets it along z. The test
                // for flower beds below relies on the same choice.
                if (px1 - px0 > pz1 - pz0) k.FlatRect(px0 + 0.5f, c.Y - 0.8f, px1 - 0.5f, c.Y + 0.8f, y + 0.004f, Path);
                else k.FlatRect(c.X - 0.8f, pz0 + 0.5f, c.X + 0.8f, pz1 - 0.5f, y + 0.004f, Path);
                Color32[] flowers = { MeshKit.Hex("#c8485a"), MeshKit.Hex("#e6b43c"), MeshKit.Hex("#9a5fb8"), MeshKit.Hex("#e9e3d6") };
                int beds = 2 + rng.Next(3);
                for (int f = 0; f < beds; f++)
                {
                    // Beds start 2.5 m in from the edges. The lower limit of 0.1 keeps the random
                    // range positive on a parcel narrower than 5 m.
                    float bx = px0 + 2.5f + (float)rng.NextDouble() * MathF.Max(0.1f, px1 - px0 - 5), bz = pz0 + 2.5f + (float)rng.NextDouble() * MathF.Max(0.1f, pz1 - pz0 - 5);
                    // Skips a bed centred within 2.2 m of the path's middle, measured across the
                    // path. It is not placed again elsewhere, so a lawn may end up with fewer beds
                    // than were drawn.
                    if (MathF.Abs(bx - c.X) < 2.2f && px1 - px0 <= pz1 - pz0 || MathF.Abs(bz - c.Y) < 2.2f && px1 - px0 > pz1 - pz0) continue;
                    Disc(k, new Vector2(bx, bz), 1.2f + (float)rng.NextDouble(), 10, y + 0.005f, MeshKit.Hex("#5a4432"), Vector2.One);
                    Disc(k, new Vector2(bx, bz), 0.9f + (float)rng.NextDouble() * 0.4f, 10, y + 0.006f, flowers[rng.Next(flowers.Length)], Vector2.One);
                }
            }
            else if (roll < 0.82)
            {
                // A car park: asphalt and rows of painted bays.
                k.FlatRect(px0, pz0, px1, pz1, y, MeshKit.Shade(Asphalt, 1.12f));
                bool rowsAlongX = px1 - px0 >= pz1 - pz0;
                float u0 = rowsAlongX ? px0 : pz0, u1 = rowsAlongX ? px1 : pz1;
                float v0 = rowsAlongX ? pz0 : px0, v1 = rowsAlongX ? pz1 : px1;
                // Bays are 5 m deep and rows repeat every 11 m, leaving a 6 m aisle. On a parcel
                // 17 m deep, rows start at 0.5 and 11.5 m. The inner loop draws a dividing line
                // every 2.6 m.
                for (float v = v0 + 0.5f; v + 5f <= v1; v += 11f)
                    for (float u = u0 + 0.5f; u <= u1 - 0.5f; u += 2.6f)
                    {
                        if (rowsAlongX) k.FlatRect(u, v, u + 0.12f, v + 5f, y + 0.003f, MarkWhite);
                        else k.FlatRect(v, u, v + 5f, u + 0.12f, y + 0.003f, MarkWhite);
                    }
            }
            else
            {
                // A paved courtyard in two tones.
                k.FlatRect(px0, pz0, px1, pz1, y, TileB);
                k.FlatRect(px0 + 1.2f, pz0 + 1.2f, px1 - 1.2f, pz1 - 1.2f, y + 0.002f, TileA);
            }
        }
    }

    private static void BuildPark(Result r, CityBlock b, Random rng)
    {
        var k = r.Surface;
        float x0 = b.min[0], z0 = b.min[1], x1 = b.max[0], z1 = b.max[1];
        var c = b.Center;
        k.FlatRect(x0, z0, x1, z1, 0, Grass);
        // Grass patches of a slightly different green break up the lawn.
        for (int i = 0; i < 10; i++)
        {
            float px = x0 + (float)rng.NextDouble() * (b.Width - 10), pz = z0 + (float)rng.NextDouble() * (b.Depth - 10);
            k.FlatRect(px, pz, px + 6 + (float)rng.NextDouble() * 6, pz + 6 + (float)rng.NextDouble() * 6, 0.003f, MeshKit.Shade(Grass, 1.08f + (float)rng.NextDouble() * 0.06f));
        }
        const float pw = 2.6f, ly = 0.008f;
        // Cross paths and a ring path.
        k.FlatRect(x0, c.Y - pw / 2, x1, c.Y + pw / 2, ly, Path);
        // Raised a millimetre over the first path, and the ring another millimetre, because the
        // three overlap.
        k.FlatRect(c.X - pw / 2, z0, c.X + pw / 2, z1, ly + 0.001f, Path);
        float ringR = MathF.Min(b.Width, b.Depth) * 0.3f;
        Ring(k, c, ringR - pw / 2, ringR + pw / 2, 28, ly + 0.002f, Path);
        // A pond in one quadrant.
        var pondC = new Vector2(c.X + b.Width * 0.25f, c.Y - b.Depth * 0.25f);
        // Radius of the pond. In an 80 m square park it is 10.4 m, with its centre 20 m from the
        // park centre on both axes.
        float pr = MathF.Min(b.Width, b.Depth) * 0.13f;
        Ring(k, pondC, pr, pr + 0.8f, 24, 0.05f, Stone);
        Disc(r.Water, pondC, pr + 0.05f, 24, 0.02f, Water, new Vector2(1.25f, 1f));
        // Trees, away from the paths and the pond.
        int count = (int)(b.Width * b.Depth / 110f);
        // Tries at most six times the wanted number, so the loop ends even when paths and pond
        // leave little room; the park then has fewer trees. An 80 m square asks for 58.
        for (int i = 0, placed = 0; i < count * 6 && placed < count; i++)
        {
            var p = new Vector2(x0 + 2.5f + (float)rng.NextDouble() * (b.Width - 5), z0 + 2.5f + (float)rng.NextDouble() * (b.Depth - 5));
            if (MathF.Abs(p.X - c.X) < 3.5f || MathF.Abs(p.Y - c.Y) < 3.5f) continue;
            float d = Vector2.Distance(p, c);
            if (MathF.Abs(d - ringR) < 3.5f) continue;
            // The factor 1.25 matches the stretch of the water along x, so trees keep 3 m from its
            // widest point.
            if (Vector2.Distance(p, pondC) < pr * 1.25f + 3f) continue;
            ParkTree(r.Props, p, rng);
            placed++;
        }
    }

    private static void BuildPlaza(Result r, CityBlock b, Random rng)
    {
        var k = r.Surface;
        float x0 = b.min[0], z0 = b.min[1], x1 = b.max[0], z1 = b.max[1];
        var c = b.Center;
        const float tile = 4f;
        // Rounds to a whole number of tiles and then stretches them to fill the block exactly: 30
        // m gives 8 tiles of 3.75 m (7.5 rounds to the even number).
        int nx = Math.Max(1, (int)MathF.Round(b.Width / tile)), nz = Math.Max(1, (int)MathF.Round(b.Depth / tile));
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float ax = x0 + b.Width * i / nx, bx = x0 + b.Width * (i + 1) / nx;
                float az = z0 + b.Depth * j / nz, bz = z0 + b.Depth * (j + 1) / nz;
                // Concentric rings of the two tones around the centre.
                int ring = Math.Max(Math.Abs(2 * i + 1 - nx), Math.Abs(2 * j + 1 - nz)) / 2;
                // Doubling the indices keeps the ring number whole for odd and even counts. With 5
                // tiles the rings across the middle read 2, 1, 0, 1, 2; with 4 they read 1, 0, 0,
                // 1.
                k.FlatRect(ax, az, bx, bz, 0, ring % 2 == 0 ? TileA : TileB);
            }
        // The fountain: a stone basin, water, a column with a bowl.
        float br = MathF.Min(b.Width, b.Depth) * 0.16f;
        k.Cylinder(new Vector3(c.X, 0, c.Y), br + 0.6f, br + 0.6f, 0.7f, 28, Stone, MeshKit.Shade(Stone, 1.1f));
        // The basin is a solid drum 0.7 m high, so the water must lie just above its top to be
        // seen.
        Disc(r.Water, c, br, 28, 0.72f, Water, Vector2.One);
        k.Cylinder(new Vector3(c.X, 0.7f, c.Y), 0.7f, 0.5f, 2.2f, 10, Stone, Stone);
        k.Cylinder(new Vector3(c.X, 2.9f, c.Y), 0.6f, 1.8f, 0.5f, 14, Stone, MeshKit.Shade(Water, 1.1f));
        // Planted trees in square planters around the fountain and lamps at the corners.
        for (int q = 0; q < 4; q++)
        {
            float sx = q % 2 == 0 ? -1 : 1, sz = q < 2 ? -1 : 1;
            var p = new Vector2(c.X + sx * b.Width * 0.32f, c.Y + sz * b.Depth * 0.32f);
            k.Box(new Vector3(p.X - 1.4f, 0, p.Y - 1.4f), new Vector3(p.X + 1.4f, 0.5f, p.Y + 1.4f), Stone, MeshKit.Hex("#4d3a2a"));
            // Starts at 0.5, the top of the planter box.
            ParkTree(r.Props, p, rng, 0.5f);
            var l = new Vector2(c.X + sx * b.Width * 0.44f, c.Y + sz * b.Depth * 0.44f);
            StreetLamp(r.Props, l, Vector2.Normalize(c - l));
        }
        // Benches facing the fountain.
        for (int q = 0; q < 8; q++)
        {
            // Benches stand every 45 degrees, turned by 22.5, which leaves the straight lines
            // along x and z to the fountain open.
            float a = q / 8f * MathF.Tau + MathF.PI / 8;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (br + 4f);
            // Yaw 0 points along +z, as in StreetLamp, so 90 - a turns the bench's short side
            // along the line to the centre and its 2 m length across it.
            r.Props.BoxYaw(new Vector3(p.X, 0.25f, p.Y), new Vector3(2.0f, 0.5f, 0.6f), -a * 180f / MathF.PI + 90f, MeshKit.Hex("#6e4f35"), MeshKit.Hex("#7d5a3c"));
        }
    }

    // ------------------------------------------------------------------ the open country

    private static void BuildCountry(Result r, GroundLayout g, Random rng, float ex0, float ez0, float ex1, float ez1)
    {
        float C = CountryHalfSize;
        // Field boundaries on a grid of about 80 m that also meets the city edge exactly.
        List<float> Breaks(float lo, float hi)
        {
            // The city edges are breaks themselves, and the others are added only outside them, so
            // the city fills exactly one cell. The first break lies 70 m out and the next ones 60
            // to 110 m apart.
            var list = new List<float> { -C, C, lo, hi };
            for (float v = lo - 70; v > -C; v -= 60 + (float)rng.NextDouble() * 50) list.Add(v);
            for (float v = hi + 70; v < C; v += 60 + (float)rng.NextDouble() * 50) list.Add(v);
            return list.Distinct().OrderBy(v => v).ToList();
        }
        // The x breaks must be drawn before the z breaks to keep the result for a given seed.
        var xs = Breaks(ex0, ex1);
        var zs = Breaks(ez0, ez1);
        for (int i = 0; i + 1 < xs.Count; i++)
            for (int j = 0; j + 1 < zs.Count; j++)
            {
                float x0 = xs[i], x1 = xs[i + 1], z0 = zs[j], z1 = zs[j + 1];
                if (x0 >= ex0 - 0.01f && x1 <= ex1 + 0.01f && z0 >= ez0 - 0.01f && z1 <= ez1 + 0.01f) continue; // the city
                // The larger of the gaps to the city along x and z; an axis on which the cell
                // overlaps the city gives a negative value. Cells that touch the city, corners
                // included, give 0 and become the verge; the next ring starts at 70.
                float dist = MathF.Max(MathF.Max(ex0 - x1, x0 - ex1), MathF.Max(ez0 - z1, z0 - ez1));
                // A verge of plain grass around the city, then fields.
                var col = dist < 1 ? MeshKit.Shade(Grass, 1.05f) : Fields[rng.Next(Fields.Length)];
                r.Surface.FlatRect(x0, z0, x1, z1, RoadLevel, col);
                // The verge stays bare, and cells more than 480 m away get only their colour,
                // which limits the amount of geometry.
                if (dist < 1 || dist > 480) continue;
                float w = x1 - x0, d = z1 - z0;
                // 22 % wood, 33 % hedgerow, 20 % crop rows, and the remaining 25 % stay plain
                // field.
                double roll = rng.NextDouble();
                if (roll < 0.22)
                {
                    // A small wood.
                    int n = (int)(w * d / 260f);
                    // One tree per 260 square metres, at least 4 m inside the field edges; a field
                    // of 80 by 80 m gets 24.
                    for (int t = 0; t < n; t++)
                        CountryTree(r.Props, new Vector2(x0 + 4 + (float)rng.NextDouble() * (w - 8), z0 + 4 + (float)rng.NextDouble() * (d - 8)), rng);
                }
                else if (roll < 0.55)
                {
                    // A hedgerow of trees along one field edge.
                    bool alongX = rng.NextDouble() < 0.5;
                    float len = alongX ? w : d;
                    // Trees stand 9 to 15 m apart, 3 m inside the field's low-z or low-x edge.
                    for (float u = 5; u < len - 5; u += 9 + (float)rng.NextDouble() * 6)
                        CountryTree(r.Props, alongX ? new Vector2(x0 + u, z0 + 3) : new Vector2(x0 + 3, z0 + u), rng);
                }
                else if (roll < 0.75)
                {
                    // Crop rows.
                    var row = MeshKit.Shade(col, 0.88f);
                    for (float u = x0 + 3; u < x1 - 3; u += 6) r.Surface.FlatRect(u, z0 + 3, u + 2.2f, z1 - 3, RoadLevel + 0.01f, row);
                }
            }
    }

    // ------------------------------------------------------------------ props

    private static void StreetLamp(MeshKit k, Vector2 p, Vector2 towardRoad)
    {
        const float h = 7f;
        k.Cylinder(new Vector3(p.X, 0, p.Y), 0.14f, 0.09f, h, 6, PoleGrey, PoleGrey);
        // Needs towardRoad to have length 1, or the arm changes length and no longer fits the 1.7
        // m box drawn for it.
        var arm = new Vector3(towardRoad.X, 0, towardRoad.Y) * 1.6f;
        var top = new Vector3(p.X, h, p.Y);
        var mid = top + arm * 0.5f;
        // The arguments are x then z, so the angle is 0 toward +z, and the long z side of the
        // boxes follows the arm.
        float yaw = MathF.Atan2(towardRoad.X, towardRoad.Y) * 180f / MathF.PI;
        k.BoxYaw(mid, new Vector3(0.12f, 0.12f, 1.7f), yaw, PoleGrey, PoleGrey);
        k.BoxYaw(top + arm - new Vector3(0, 0.15f, 0), new Vector3(0.45f, 0.22f, 0.8f), yaw, PoleGrey, PoleGrey);
        // Hangs just under the lamp head: the head ends 0.26 m below the pole top and the glass
        // starts at 0.27 m.
        k.BoxYaw(top + arm - new Vector3(0, 0.3f, 0), new Vector3(0.35f, 0.06f, 0.6f), yaw, LampGlass, LampGlass);
    }

    private static void StreetTree(MeshKit k, Vector2 p, Random rng)
    {
        k.Box(new Vector3(p.X - 0.7f, 0, p.Y - 0.7f), new Vector3(p.X + 0.7f, 0.06f, p.Y + 0.7f), MeshKit.Hex("#6b5a48"));
        float h = 3.0f + (float)rng.NextDouble() * 0.9f;
        // The trunk ends 0.8 m below the crown's centre, so it runs up into the leaves without a
        // gap.
        k.Cylinder(new Vector3(p.X, 0, p.Y), 0.18f, 0.13f, h + 0.6f, 6, Trunk, Trunk);
        var leaf = Leaves[rng.Next(Leaves.Length)];
        float s = 1.45f + (float)rng.NextDouble() * 0.3f;
        k.Blob(new Vector3(p.X, h + 1.4f, p.Y), new Vector3(s, s * 1.2f, s), leaf, rng.Next());
    }

    /// <summary>
    /// Rolls a conifer (30 %) or a broadleaf tree. The two use different numbers of random draws,
    /// so changing the odds also moves whatever is placed afterwards. baseY lifts the whole tree,
    /// as for the planters.
    /// </summary>
    private static void ParkTree(MeshKit k, Vector2 p, Random rng, float baseY = 0)
    {
        var leaf = Leaves[rng.Next(Leaves.Length)];
        if (rng.NextDouble() < 0.3)
        {
            // A conifer.
            float ch = 5 + (float)rng.NextDouble() * 3;
            k.Cylinder(new Vector3(p.X, baseY, p.Y), 0.25f, 0.2f, 1.4f, 6, Trunk, Trunk);
            // The cone starts 0.2 m below the trunk's top to hide the joint, and narrows from 2 m
            // to a point.
            k.Cylinder(new Vector3(p.X, baseY + 1.2f, p.Y), 2.0f, 0f, ch, 8, MeshKit.Shade(leaf, 0.85f), leaf, false);
            return;
        }
        float h = 2.4f + (float)rng.NextDouble() * 1.6f;
        float s = 1.8f + (float)rng.NextDouble() * 1.2f;
        k.Cylinder(new Vector3(p.X, baseY, p.Y), 0.25f, 0.18f, h + s * 0.5f, 6, Trunk, Trunk);
        k.Blob(new Vector3(p.X, baseY + h + s * 0.8f, p.Y), new Vector3(s, s * 0.95f, s), leaf, rng.Next());
        // Half of the broadleaf trees get a second, smaller and lighter crown set off to one side,
        // which breaks up the round outline.
        if (rng.NextDouble() < 0.5)
            k.Blob(new Vector3(p.X + s * 0.5f, baseY + h + s * 0.5f, p.Y - s * 0.3f), new Vector3(s * 0.7f), MeshKit.Shade(leaf, 1.07f), rng.Next());
    }

    /// <summary>
    /// A simpler tree for the many placed in the fields: a four-sided trunk and an unrefined crown.
    /// It stands at RoadLevel, the height of the country, and its sizes scale with s.
    /// </summary>
    private static void CountryTree(MeshKit k, Vector2 p, Random rng)
    {
        var leaf = MeshKit.Shade(Leaves[rng.Next(Leaves.Length)], 0.9f);
        float s = 2.2f + (float)rng.NextDouble() * 1.8f;
        k.Cylinder(new Vector3(p.X, RoadLevel, p.Y), 0.3f, 0.22f, s * 1.4f, 4, Trunk, Trunk, false);
        k.Blob(new Vector3(p.X, RoadLevel + s * 1.9f, p.Y), new Vector3(s, s * 1.1f, s), leaf, rng.Next(), refine: false);
    }

    private static void Ring(MeshKit k, Vector2 c, float r0, float r1, int segments, float y, Color32 col)
    {
        for (int i = 0; i < segments; i++)
        {
            // The last segment ends at a full turn, so it meets the first and closes the ring.
            float a = i / (float)segments * MathF.Tau, b = (i + 1) / (float)segments * MathF.Tau;
            Vector2 D(float t) => new(MathF.Cos(t), MathF.Sin(t));
            k.FlatQuad(c + D(a) * r0, c + D(a) * r1, c + D(b) * r1, c + D(b) * r0, y, col);
        }
    }

    /// <summary>
    /// Builds the outline as a regular polygon, with the offsets from the centre scaled separately
    /// along x and z. The pond passes 1.25 and 1, so a radius of 10 reaches 12.5 m along x and 10 m
    /// along z.
    /// </summary>
    private static void Disc(MeshKit k, Vector2 c, float radius, int segments, float y, Color32 col, Vector2 stretch)
    {
        var outline = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            outline[i] = c + new Vector2(MathF.Cos(a) * stretch.X, MathF.Sin(a) * stretch.Y) * radius;
        }
        k.Cap(outline, y, col, true);
    }
}
