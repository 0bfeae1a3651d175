/*
 * Turns a list of storey rows and a palette into one texture, drawn as layers of rectangles in
 * which later ones cover earlier ones. Paint makes a pixel buffer and a Ctx that holds it together
 * with the resolved colours and a single random stream. It then asks Ctx.Cell for each bay of each
 * storey, bottom row first, and uploads the result. Cell sets the origin and wall colour that the
 * drawing helpers read, so it has to run before them. As the cells share the random stream, one
 * extra draw in a style alters the shades of the cells painted after it.
 */
namespace Rubble.Game;

/// <summary>
/// Paints a building's facade picture: one cell per window bay (columns) and per storey (rows, from the ground up),
/// with a strip of plain white texels on top that roofs and details sample (their colour comes from the vertex
/// colours). Every window gets its own glass shade, some have blinds, so the facades do not look stamped.
/// </summary>
public static class FacadePainter
{
    /// <summary>
    /// These names match the cases in Ctx.Upper, and a new style needs both. Neither switch has a
    /// default, so an unknown name leaves its cell unpainted.
    /// </summary>
    private static readonly string[] Styles = { "sash", "punched", "bands", "curtain", "grid", "industrial", "balcony", "hotel" };
    /// <summary>
    /// "same" has no case in Ctx.Ground: Cell sends it to the upper style, just like null.
    /// </summary>
    private static readonly string[] GroundStyles = { "same", "shopfront", "lobby", "door", "loading" };

    public static bool IsStyle(string s) => Styles.Contains(s);
    public static bool IsGroundStyle(string s) => GroundStyles.Contains(s);

    /// <summary>Height in pixels of the white strip at the top of every facade picture.</summary>
    public const int WhiteStrip = 8;

    /// <summary>What one storey row of the picture shows.</summary>
    public readonly record struct Row(string style, string? ground, bool tierTop);

    /// <summary>
    /// rows[0] is the street storey and ends up in the lowest pixel rows. The same arguments and
    /// seed repeat the same picture, since the cells are visited in a fixed order.
    /// </summary>
    public static Texture2D Paint(string name, int bays, IReadOnlyList<Row> rows, PaletteSpec pal, int cell, int seed)
    {
        int w = bays * cell, h = HeightOf(rows.Count, cell);
        var px = new Color[w * h];
        var rng = new Random(seed);
        var ctx = new Ctx(px, w, cell, pal, rng);
        for (int r = 0; r < rows.Count; r++)
            for (int b = 0; b < bays; b++)
                ctx.Cell(b, r, rows[r], bays);
        // Pure white without noise, so that the vertex colours of roofs and details come through
        // unchanged. Rect clips at the cell's top, so no storey paints into this strip.
        for (int y = rows.Count * cell; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = Color.white;
        var tex = new Texture2D(w, h) { name = name, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var c32 = new Color32[px.Length];
        for (int i = 0; i < px.Length; i++) c32[i] = px[i];
        tex.SetPixels32(c32);
        tex.Apply();
        return tex;
    }

    /// <summary>The texture coordinate of the white strip (roofs and details).</summary>
    public static Vector2 WhiteUv(Texture2D t) => WhiteUv(t.height);

    /// <summary>
    /// Aims at the middle of the strip, 4 pixels from its lower edge, so bilinear filtering does
    /// not pick up wall colour. With 10 storeys of 32 pixels the height is 328 and v is 1 - 4/328,
    /// which is pixel 324 in the strip 320 to 327.
    /// </summary>
    public static Vector2 WhiteUv(float textureHeight) => new(0.5f, 1f - WhiteStrip * 0.5f / textureHeight);

    /// <summary>Height in pixels of the picture of a building with <paramref name="rows"/> storeys.</summary>
    public static int HeightOf(int rows, int cell) => rows * cell + WhiteStrip;

    private sealed class Ctx(Color[] px, int width, int cell, PaletteSpec pal, Random rng)
    {
        /// <summary>
        /// Pixel position of the current cell's lower left corner; Rect adds it to every write.
        /// </summary>
        private int _ox, _oy;
        private readonly Color _wall = pal.Resolve("wall");
        private readonly Color _trim = pal.Resolve("trim");
        private readonly Color _glass = pal.Resolve("window");
        private readonly Color _frame = pal.Resolve("frame");
        private readonly Color _accent = pal.Resolve("accent");
        private readonly Color _plinth = pal.Resolve("plinth");
        private readonly Color _door = pal.Resolve("door");
        private readonly Color[] _cycle = pal.wallCycle.Select(c => (Color)pal.Resolve(c)).ToArray();
        /// <summary>
        /// Wall colour of the current bay, chosen in Cell from the cycle or the plain wall colour.
        /// </summary>
        private Color _w;

        // Cell coordinates are in 0..31 whatever the cell size, y up from the bottom of the storey.
        private int S(int v) => v * cell / 32;

        /// <summary>
        /// Fills a rectangle whose corners are both inclusive. The noise scales the three channels
        /// together, so the brightness varies by texel and the hue stays. Only the upper ends are
        /// clipped to the cell, so coordinates must not be negative.
        /// </summary>
        private void Rect(int x0, int y0, int x1, int y1, Color c, float noise = 0.025f)
        {
            // At least one pixel each way, so thin lines survive small cells: with cell 16, y 6 to
            // 6 gives ay = 3 and an end of 7 * 16 / 32 = 3, which is raised to 4.
            int ax = S(x0), ay = S(y0), bx = Math.Max(ax + 1, S(x1 + 1)), by = Math.Max(ay + 1, S(y1 + 1));
            for (int y = ay; y < by && y < cell; y++)
                for (int x = ax; x < bx && x < cell; x++)
                {
                    float n = 1f + ((float)rng.NextDouble() - 0.5f) * 2f * noise;
                    px[(_oy + y) * width + _ox + x] = new Color(c.r * n, c.g * n, c.b * n, 1);
                }
        }

        /// <summary>A glass pane: sky reflection brighter towards the top, its own shade, sometimes a blind.</summary>
        private void Glass(int x0, int y0, int x1, int y1, bool blinds = true, float tint = 1f)
        {
            float shade = (0.88f + (float)rng.NextDouble() * 0.24f) * tint;
            bool blind = blinds && rng.NextDouble() < 0.16;
            // A blind hangs from the top over 30 to 60 percent of the pane's height. For y 8 to 24
            // it starts between 15 and 20. The number is drawn even when there is no blind.
            int blindFrom = y1 - (int)((y1 - y0) * (0.3 + rng.NextDouble() * 0.3));
            var blindCol = Color.Lerp(new Color(0.86f, 0.82f, 0.72f), _trim, 0.3f);
            for (int yy = y0; yy <= y1; yy++)
            {
                // Runs from 0 at the bottom to 1 at the top, which brightens the glass from 0.82
                // to 1.22 times its shade. The Max avoids dividing by zero for a pane one row
                // high.
                float t = (yy - y0) / (float)Math.Max(1, y1 - y0);
                var c = blind && yy >= blindFrom ? blindCol * 0.95f : _glass * (shade * (0.82f + 0.4f * t));
                Rect(x0, yy, x1, yy, c, 0.015f);
            }
        }

        /// <summary>
        /// Draws only the four edges, one unit thick; the inside is left for Glass, which callers
        /// place one unit further in.
        /// </summary>
        private void Frame(int x0, int y0, int x1, int y1, Color c)
        {
            Rect(x0, y0, x1, y0, c); Rect(x0, y1, x1, y1, c); Rect(x0, y0, x0, y1, c); Rect(x1, y0, x1, y1, c);
        }

        public void Cell(int bay, int row, Row spec, int bays)
        {
            _ox = bay * cell; _oy = row * cell;
            // Neighbouring bays share a colour in groups. With bayGroup 2 and three colours, bays
            // 0 and 1 take the first, 2 and 3 the second, 4 and 5 the third, and bay 6 starts
            // over.
            _w = _cycle.Length > 0 ? _cycle[bay / Math.Max(1, pal.bayGroup) % _cycle.Length] : _wall;
            if (spec.ground is { } g && g != "same") Ground(g, bay, bays);
            else Upper(spec.style, bay);
            // The cornice goes over the finished storey, and only over an upper style: a storey
            // with its own ground style keeps its top as painted.
            if (spec.tierTop && spec.ground is null or "same")
            {
                Rect(0, 29, 31, 31, _trim);
                Rect(0, 28, 31, 28, _trim * 0.8f);
            }
        }

        private void Upper(string style, int bay)
        {
            switch (style)
            {
                case "sash":
                    Rect(0, 0, 31, 31, _w, 0.03f);
                    for (int y = 2; y < 32; y += 3) Rect(0, y, 31, y, _w * 0.93f, 0.02f); // brick courses
                    Rect(10, 6, 22, 6, _trim);
                    Frame(11, 7, 21, 25, _frame);
                    Glass(12, 8, 20, 24);
                    Rect(16, 8, 16, 24, _frame); Rect(12, 18, 20, 18, _frame);
                    Rect(10, 26, 22, 27, _trim * 0.92f);
                    break;
                case "punched":
                    Rect(0, 0, 31, 31, _w, 0.02f);
                    Rect(6, 8, 26, 8, _trim);
                    Frame(7, 9, 25, 24, _frame * 0.7f);
                    Glass(8, 10, 24, 23);
                    Rect(16, 10, 16, 23, _frame * 0.7f);
                    break;
                case "bands":
                    Rect(0, 0, 31, 31, _w, 0.02f);
                    Rect(0, 8, 31, 8, _trim * 0.85f);
                    // The glass runs the full width of the cell so that the band continues from
                    // bay to bay.
                    Glass(0, 9, 31, 25, false);
                    Rect(0, 9, 0, 25, _frame); Rect(16, 9, 16, 25, _frame);
                    Rect(0, 26, 31, 26, _w * 0.9f);
                    break;
                case "curtain":
                    Glass(0, 0, 31, 31, false, 1.05f);
                    Rect(0, 0, 31, 2, _glass * 0.6f, 0.01f);
                    // Only the left edge gets a post; the next bay's post closes this one on the
                    // right.
                    Rect(0, 0, 1, 31, _frame);
                    Rect(0, 20, 31, 20, _frame * 0.9f);
                    Rect(16, 3, 16, 31, _frame * 0.85f);
                    break;
                case "grid":
                    // No wall fill is needed first: the pane, the two side piers and the sill
                    // below cover the whole cell between them.
                    Glass(4, 6, 27, 31, false);
                    Rect(0, 0, 3, 31, _w); Rect(28, 0, 31, 31, _w);
                    Rect(0, 0, 31, 5, _w * 0.95f);
                    Rect(16, 6, 16, 31, _frame * 0.8f);
                    break;
                case "industrial":
                    Rect(0, 0, 31, 31, _w, 0.02f);
                    // The spacing of 4 divides 32, so the ribs stay evenly spaced across bay
                    // borders.
                    for (int x = 1; x < 32; x += 4) Rect(x, 0, x, 31, _w * 0.88f, 0.01f);
                    Rect(2, 17, 29, 17, _trim * 0.8f);
                    Glass(3, 18, 28, 27, false, 1.1f);
                    for (int x = 3; x <= 28; x += 6) Rect(x, 18, x, 27, _frame * 0.6f);
                    break;
                case "balcony":
                    Rect(0, 0, 31, 31, _w, 0.02f);
                    Frame(3, 9, 14, 26, _frame);
                    Glass(4, 10, 13, 25);
                    Frame(17, 3, 28, 26, _frame);
                    Glass(18, 4, 27, 25);
                    Rect(0, 2, 31, 3, _trim * 0.9f);
                    // Rail and bars come after the glass because they stand in front of it.
                    Rect(0, 11, 31, 11, _accent);
                    for (int x = 1; x < 32; x += 3) Rect(x, 4, x, 10, _accent * 0.9f);
                    break;
                case "hotel":
                    Rect(0, 0, 31, 31, _w, 0.02f);
                    Rect(0, 0, 2, 31, _accent * 0.95f);
                    Frame(5, 9, 14, 25, _frame); Glass(6, 10, 13, 24);
                    Frame(18, 9, 27, 25, _frame); Glass(19, 10, 26, 24);
                    Rect(4, 8, 28, 8, _trim);
                    break;
            }
        }

        private void Ground(string style, int bay, int bays)
        {
            switch (style)
            {
                case "shopfront":
                    Rect(0, 0, 31, 31, _w, 0.02f);
                    Rect(0, 0, 31, 2, _plinth);
                    Frame(1, 3, 30, 22, _frame * 0.6f);
                    Glass(2, 4, 29, 21, false, 1.15f);
                    // Bays 1, 4, 7 and so on get the shop door; a facade of one bay has none.
                    if (bay % 3 == 1) { Rect(11, 3, 20, 19, _glass * 0.55f); Frame(11, 3, 20, 19, _frame * 0.5f); }
                    else Rect(2, 14, 29, 14, _frame * 0.6f);
                    Rect(0, 23, 31, 31, _accent, 0.015f);
                    Rect(0, 23, 31, 23, _accent * 0.7f);
                    // Blocks of pale sign lettering start every 5 units and are 3 or 4 wide, so a
                    // gap always remains; about 30 percent are left out.
                    for (int x = 4; x < 28; x += 5)
                        if (rng.NextDouble() < 0.7) Rect(x, 26, x + 2 + rng.Next(2), 28, Color.Lerp(_accent, Color.white, 0.75f));
                    break;
                case "lobby":
                    Rect(0, 0, 31, 31, _w);
                    Rect(0, 0, 2, 31, _plinth); Rect(29, 0, 31, 31, _plinth);
                    Glass(3, 0, 28, 27, false, 1.2f);
                    Rect(3, 19, 28, 19, _frame); Rect(15, 0, 16, 27, _frame);
                    // The entrance is in the middle bay, or right of the middle when the count is
                    // even (bay 2 of 4). Its dark fill covers the centre post, which is therefore
                    // drawn again.
                    if (bay == bays / 2) { Rect(8, 0, 23, 16, _glass * 0.5f); Rect(15, 0, 16, 16, _frame * 0.8f); }
                    Rect(0, 28, 31, 31, _trim);
                    break;
                case "door":
                    Rect(0, 0, 31, 31, _w, 0.03f);
                    Rect(0, 0, 31, 3, _plinth);
                    // One bay holds the door: the middle one, or left of the middle when the count
                    // is even (bay 2 of 5, bay 1 of 4). The others get a window.
                    if (bay == Math.Max(0, bays / 2 - (bays % 2 == 0 ? 1 : 0)))
                    {
                        Rect(9, 4, 23, 26, _trim);
                        Rect(11, 4, 21, 24, _door, 0.04f);
                        Rect(19, 13, 19, 14, new Color(0.85f, 0.75f, 0.4f));
                        Glass(13, 19, 19, 23, false);
                    }
                    else
                    {
                        Rect(10, 7, 22, 7, _trim);
                        Frame(11, 8, 21, 25, _frame);
                        Glass(12, 9, 20, 24);
                        Rect(16, 9, 16, 24, _frame); Rect(12, 19, 20, 19, _frame);
                    }
                    break;
                case "loading":
                    Rect(0, 0, 31, 31, _w, 0.02f);
                    for (int x = 1; x < 32; x += 4) Rect(x, 0, x, 31, _w * 0.9f, 0.01f);
                    // Even bays get a slatted gate, odd bays a high window.
                    if (bay % 2 == 0)
                    {
                        Rect(3, 0, 28, 25, _trim * 0.65f);
                        for (int y = 1; y < 25; y += 2) Rect(4, y, 27, y, _trim * 0.55f, 0.01f);
                        Rect(3, 26, 28, 27, new Color(0.85f, 0.65f, 0.15f));
                    }
                    else { Frame(8, 14, 23, 26, _frame * 0.6f); Glass(9, 15, 22, 25, false); }
                    break;
            }
        }
    }
}
