/*
 * Paints the HUD pictures into pixel buffers with plain shape calls and hands them out as sprites
 * whose ids begin with "hud/". An item request goes from its id to the sticker name in the item's
 * definition, then to a painter in the Stickers table, and finally through a composition step that
 * shrinks the art and adds badge, rim and drop shadow. Category, launch, crosshair and detonator
 * pictures skip that composition and are painted straight into their buffer. Painters share the
 * colour fields and a small set of helpers for turning, scaling and ellipses. Coordinates are
 * pixels with y growing downwards, and later shapes cover earlier ones, so the order of calls
 * inside a painter is part of the picture.
 */
namespace Rubble.Game;

/// <summary>
/// The HUD's pictures, drawn with shapes: a coloured sticker per arsenal item (with a dark rim, and a small stick
/// badge on items the player steers), white category and launch-button symbols to be tinted, the crosshair.
/// Every picture is drawn once and kept in the sprite registry under "hud/...".
/// </summary>
public static class HudIcons
{
    /// <summary>Pixel size of the item pictures (square).</summary>
    public const int Size = 128;
    /// <summary>
    /// Works out to about 133.3 pixels per unit, so 128 pixels span 0.96 units. Size cancels out of
    /// the displayed size, but the painters use absolute coordinates on a 128-pixel square, so
    /// changing Size alone would crop the art or leave it in a corner.
    /// </summary>
    private const float Ppu = 100f * Size / 96f; // 96 canvas units native size

    public static readonly Color Ink = Color.FromHex("#1D2230");
    private static readonly Color Red = Color.FromHex("#E5484D"), DarkRed = Color.FromHex("#A8262B");
    private static readonly Color Orange = Color.FromHex("#FF8A1F"), Yellow = Color.FromHex("#FFC93C"), Cream = Color.FromHex("#FFF1B8");
    private static readonly Color Green = Color.FromHex("#43B55F"), DarkGreen = Color.FromHex("#2C7A40"), Lime = Color.FromHex("#9BE15D");
    private static readonly Color Blue = Color.FromHex("#3B82F6"), Sky = Color.FromHex("#7DD3FC"), Ice = Color.FromHex("#D6F3FF");
    private static readonly Color Purple = Color.FromHex("#8B5CF6"), Violet = Color.FromHex("#5B2BB5"), Pink = Color.FromHex("#F472B6");
    private static readonly Color Steel = Color.FromHex("#B8C2D6"), Grey = Color.FromHex("#7C8799"), DarkGrey = Color.FromHex("#3A4254");
    private static readonly Color Brown = Color.FromHex("#8B5A2B"), LightBrown = Color.FromHex("#C08850"), Sand = Color.FromHex("#E8C18A");
    private static readonly Color Olive = Color.FromHex("#7D8B4E"), Teal = Color.FromHex("#21A9A1"), Skin = Color.FromHex("#F5C9A0");
    private static readonly Color White = Color.white;

    /// <summary>The sticker of an arsenal item: the one its definition names (a grey disc for an item without one).</summary>
    public static Sprite Item(RocketType type) =>
        Sprite.Draw(ItemSpriteId(type), Size, Size, b => Sticker(b, p => PaintSticker(StickerOf(type), p), Steered(type)), Ppu);

    /// <summary>
    /// Makes every defined item's sticker known to the sprite registry by its id (drawn on first request), so a
    /// catalogue or a save that names a sticker by id gets that very sprite back.
    /// </summary>
    public static void RegisterItemStickers(ArsenalItems items)
    {
        // An id the registry already holds is left as it is, so calling this again does not
        // replace earlier entries. The factory captures only the item's enum value and looks the
        // sticker up through Item when it runs.
        foreach (var d in items.All)
        {
            var type = d.item;
            var id = ItemSpriteId(type);
            if (!SpriteRegistry.Has(id)) SpriteRegistry.Register(id, () => Item(type));
        }
    }

    /// <summary>The sticker of a defined item; null for an item without a definition.</summary>
    public static Sprite? ItemOrNull(RocketType type) =>
        GameEngine.TryCurrent?.Resources.TryLoad<ArsenalItems>(ArsenalItems.ResourcePath) is { } items && items.TryGet(type, out _) ? Item(type) : null;

    /// <summary>The sprite id of an item's sticker, the id saves store for it.</summary>
    public static string ItemSpriteId(RocketType type) => "hud/item/" + type;

    /// <summary>Whether a sticker of this name exists.</summary>
    public static bool HasSticker(string name) => Stickers.ContainsKey(name);

    /// <summary>
    /// The keys of a dictionary, so callers should not rely on their order.
    /// </summary>
    public static IEnumerable<string> StickerNames => Stickers.Keys;

    /// <summary>
    /// Yields a name that is not in the sticker table when there is no running engine, no loaded
    /// catalogue or no definition for the item; PaintSticker then falls back to its disc. Item
    /// calls this from inside the paint callback, so the definition is read when the picture is
    /// painted.
    /// </summary>
    private static string StickerOf(RocketType type) =>
        GameEngine.TryCurrent?.Resources.TryLoad<ArsenalItems>(ArsenalItems.ResourcePath) is { } items && items.TryGet(type, out var d) ? d.sticker : "";

    private static void PaintSticker(string name, PixelBuffer b)
    {
        // The lookup is ordinal, so "rocket" does not find "Rocket" and gets the grey disc instead
        // of an exception.
        if (Stickers.TryGetValue(name, out var paint)) paint(b);
        else b.FillCircle(64, 64, 40, Grey);
    }

    /// <summary>True for the items the player steers in first or third person (their stickers carry the stick badge).</summary>
    public static bool Steered(RocketType t) => t is >= RocketType.FPSBazoka and <= RocketType.TPSTank;

    /// <summary>The white symbol of a category tab.</summary>
    public static Sprite Holder(ChooseHolderType type) =>
        Sprite.Draw("hud/holder/" + type, Size, Size, b => PaintHolder(type, b), Ppu);

    /// <summary>The white symbols of the launch button: 0 bazooka and tank, 1 smash, 2 saucer beam, 3 hero power.</summary>
    public static Sprite Launch(int index) =>
        Sprite.Draw("hud/launch/" + index, Size, Size, b => PaintLaunch(index, b), Ppu);

    /// <summary>
    /// Painted directly, without the sticker composition, because it brings its own dark outline.
    /// </summary>
    public static Sprite Crosshair() => Sprite.Draw("hud/crosshair", Size, Size, PaintCrosshair, Ppu);

    /// <summary>The C4 detonator symbol (white).</summary>
    public static Sprite Detonator() => Sprite.Draw("hud/detonator", Size, Size, PaintDetonator, Ppu);

    /// <summary>A soft vertical gradient for panels: white at the top fading to <paramref name="bottomAlpha"/> (tint it).</summary>
    public static Sprite Gradient(float bottomAlpha) =>
        Sprite.Draw(FormattableString.Invariant($"hud/gradient/{bottomAlpha:0.##}"), 4, 64, b =>
        {
            // Dividing by 63 makes row 0 exactly opaque and row 63 exactly bottomAlpha. The sprite
            // id keeps two decimals of that alpha, so 0.251 and 0.254 both map to
            // "hud/gradient/0.25" and share one picture; the invariant format keeps the id the
            // same under any system language.
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 4; x++)
                    b.SetPixel(x, y, White.WithAlpha(MathUtil.Lerp(1f, bottomAlpha, y / 63f)));
        });

    // ---------------------------------------------------------------- composition

    // Draws the picture, then puts a dark rim and a soft drop under its whole silhouette.
    private static void Sticker(PixelBuffer target, Action<PixelBuffer> paint, bool badge)
    {
        // The art goes into its own buffer first because the rim and the shadow are both derived
        // from its finished silhouette.
        var full = new PixelBuffer(Size, Size);
        paint(full);
        // With a margin of 10 the 128-pixel art becomes 108 pixels wide, which leaves room for the
        // rim and for the shadow that is shifted down.
        var art = Shrink(full, 10);
        // The badge is added after shrinking, so it keeps its full size and corner position, and
        // before the rim is made, so the rim and shadow follow its outline too.
        if (badge) Badge(art);
        var rim = new PixelBuffer(Size, Size);
        rim.Draw(art, 0, 0);
        rim.BlurAlpha(2, Ink);
        // Multiplying the blurred alpha by 5 turns the soft falloff into a nearly solid band:
        // alpha 51 or more becomes 255, while alpha 10 becomes 50 and still smooths the outer
        // edge. The cap is needed because the cast to byte would otherwise wrap around.
        for (int i = 0; i < rim.pixels.Length; i++)
        {
            var p = rim.pixels[i];
            rim.pixels[i] = new Color32(p.r, p.g, p.b, (byte)Math.Min(255, p.a * 5));
        }
        // The shadow starts from the art again, not from the rim, with a wider blur and
        // translucent black.
        var drop = new PixelBuffer(Size, Size);
        drop.Draw(art, 0, 0);
        drop.BlurAlpha(4, new Color(0, 0, 0, 0.45f));
        // Back to front: the shadow 5 pixels lower, then the rim, then the art. Another order
        // would let the rim or the shadow cover the picture.
        target.Draw(drop, 0, 5);
        target.Draw(rim, 0, 0);
        target.Draw(art, 0, 0);
    }

    // The picture scaled down into the middle, leaving a margin for the rim and the drop.
    private static PixelBuffer Shrink(PixelBuffer src, int margin)
    {
        // The result keeps the source's dimensions and only the content gets smaller. A margin of
        // half the size or more leaves no area to fill, so the buffer would come back empty.
        var dst = new PixelBuffer(src.width, src.height);
        int w = src.width - 2 * margin, h = src.height - 2 * margin;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Adding 0.5 samples at the middle of each target pixel, in coordinates from 0 to
                // 1. For a width of 108, x = 0 reads at 0.0046 and x = 107 at 0.9954, so both
                // sides are treated alike and nothing is read beyond the edge.
                var c = src.Sample((x + 0.5f) / w, (y + 0.5f) / h);
                // Fully transparent samples are skipped, which leaves those target pixels at their
                // initial value. The index moves by the margin in both directions: row (y +
                // margin), column (x + margin).
                if (c.a > 0) dst.pixels[(y + margin) * dst.width + x + margin] = c;
            }
        return dst;
    }

    // A small round badge with a stick: this item is steered.
    private static void Badge(PixelBuffer b)
    {
        // The dark disc is 3 pixels larger than the blue one and so forms the badge's border. It
        // reaches to 124 on both axes, leaving 4 pixels for the rim that Sticker adds afterwards.
        b.FillCircle(104, 104, 20, Ink);
        b.FillCircle(104, 104, 17, Blue);
        b.FillRoundedRect(93, 108, 22, 7, 3, White);
        b.DrawLine(V(104, 108), V(104, 95), 4, White);
        b.FillCircle(104, 94, 5, Red);
    }

    /// <summary>
    /// Shorthand that keeps the long point lists below readable.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Turns points around c by deg degrees and returns a new array in the same order, so callers
    /// may pick a result by index. Because y grows downwards, a positive angle turns clockwise on
    /// screen: (64, 8) turned by 45 around (64, 64) lands near (103.6, 24.4), the upper right.
    /// </summary>
    private static Vector2[] Rot(float deg, Vector2 c, params Vector2[] pts)
    {
        float r = deg * MathUtil.Deg2Rad, cs = MathF.Cos(r), sn = MathF.Sin(r);
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var d = pts[i] - c;
            o[i] = c + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
        }
        return o;
    }

    /// <summary>
    /// Scales the points about the origin first and shifts them afterwards, so the shift itself is
    /// not scaled. Callers that want to scale about another point must work that into the shift, as
    /// Rocket and Plane do.
    /// </summary>
    private static Vector2[] Move(Vector2 by, float scale, Vector2[] pts)
    {
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) o[i] = by + pts[i] * scale;
        return o;
    }

    /// <summary>
    /// Fills an ellipse with half-axes rx and ry, turned clockwise on screen for a positive rotDeg,
    /// the same sense as Rot. Both radii must be above zero because the distance formula divides by
    /// them.
    /// </summary>
    private static void Ellipse(PixelBuffer b, float cx, float cy, float rx, float ry, Color c, float rotDeg = 0f, PixelBuffer.Blend mode = PixelBuffer.Blend.Over)
    {
        var ctr = new Vector2(cx, cy);
        // The angle is negated because the sampled point is turned back into the ellipse's own
        // axes, instead of turning the ellipse.
        float r = -rotDeg * MathUtil.Deg2Rad, cs = MathF.Cos(r), sn = MathF.Sin(r);
        // The larger radius bounds the shape at any rotation, so a square of that half-width is
        // enough as the area to paint.
        float m = MathF.Max(rx, ry);
        b.FillSdf(p =>
        {
            var d = p - ctr;
            var q = new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
            // k is 1 on the outline, below 1 inside and above 1 outside. Multiplying by the
            // smaller radius only approximates a distance in pixels: with radii 40 and 10, a point
            // 1 pixel past the short end gives 1.0, but 1 pixel past the long end gives 0.25, so
            // the long ends get a softer edge.
            float k = new Vector2(q.X / rx, q.Y / ry).Length();
            return (k - 1f) * MathF.Min(rx, ry);
        }, new Rect(cx - m, cy - m, 2 * m, 2 * m), c, 1f, mode);
    }

    /// <summary>
    /// Three circles over a rounded bar that closes the gaps and gives a level base. At scale 1 it
    /// reaches from 34 left to 37 right of cx and from 30 above to 20 below cy; callers use that
    /// base to hide the tops of bolts.
    /// </summary>
    private static void Cloud(PixelBuffer b, float cx, float cy, float s, Color c)
    {
        b.FillCircle(cx - 18 * s, cy + 4 * s, 16 * s, c);
        b.FillCircle(cx + 2 * s, cy - 8 * s, 22 * s, c);
        b.FillCircle(cx + 22 * s, cy + 4 * s, 15 * s, c);
        b.FillRoundedRect(cx - 34 * s, cy + 2 * s, 70 * s, 18 * s, 9 * s, c);
    }

    /// <summary>
    /// The point (x, y) is close to the bolt's upper left corner, not its centre. The shape spans
    /// -2 to 28 across and 0 to 52 down before scaling, so Bolt(38, 8, 2.1) ends at about y = 117.
    /// </summary>
    private static Vector2[] Bolt(float x, float y, float s) => Move(V(x, y), s, new[]
    {
        V(6, 0), V(24, 0), V(16, 18), V(28, 18), V(4, 52), V(10, 28), V(-2, 28),
    });

    /// <summary>
    /// Draws a rocket centred on at, with its nose up at 0 degrees and to the upper right at 45.
    /// The flames and fins come first so that the hull covers the places where they join it.
    /// </summary>
    private static void Rocket(PixelBuffer b, Vector2 at, float scale, float deg, Color body, Color nose)
    {
        var c = at;
        // Maps the 128-pixel design square so that its centre (64, 64) lands on at, then turns it
        // there. For at = (40, 78) and scale 0.62 the shift is (0.32, 38.32), and 64 * 0.62 plus
        // that gives (40, 78) again.
        Vector2[] P(params Vector2[] p) => Rot(deg, c, Move(c - V(64, 64) * scale, scale, p));
        b.FillPolygon(P(V(54, 92), V(74, 92), V(64, 124)), Orange, 2);
        b.FillPolygon(P(V(58, 92), V(70, 92), V(64, 112)), Yellow, 1);
        b.FillPolygon(P(V(48, 68), V(30, 96), V(50, 92)), nose, 2);
        b.FillPolygon(P(V(80, 68), V(98, 96), V(78, 92)), nose, 2);
        b.FillPolygon(P(V(64, 8), V(80, 34), V(80, 92), V(48, 92), V(48, 34)), body, 3);
        b.FillPolygon(P(V(64, 8), V(80, 34), V(48, 34)), nose, 2);
        // A circle looks the same at any angle, so only its centre goes through the mapping; its
        // radius has to be scaled by hand below.
        var w = P(V(64, 52))[0];
        b.FillCircle(w.X, w.Y, 8 * scale, Ink);
        b.FillCircle(w.X, w.Y, 5.5f * scale, Sky);
    }

    /// <summary>
    /// Everything is proportional to r except the fuse's line width of 4. Without a spark the bomb
    /// has neither fuse nor flame, which suits the tiny ones.
    /// </summary>
    private static void RoundBomb(PixelBuffer b, float cx, float cy, float r, bool spark = true)
    {
        // The corners run top left, top right, bottom right, bottom left before turning; the fuse
        // below relies on the first two being the outer edge. The cap starts 0.8 r from the
        // centre, so the ball painted next hides its inner end.
        var cap = Rot(35, V(cx, cy), V(cx - r * 0.3f, cy - r * 1.18f), V(cx + r * 0.3f, cy - r * 1.18f), V(cx + r * 0.3f, cy - r * 0.8f), V(cx - r * 0.3f, cy - r * 0.8f));
        b.FillPolygon(cap, Grey, 2);
        b.FillCircle(cx, cy, r, DarkGrey);
        Ellipse(b, cx - r * 0.35f, cy - r * 0.4f, r * 0.28f, r * 0.16f, White.WithAlpha(0.7f), -35);
        if (!spark) return;
        // The fuse starts in the middle of the cap's outer edge and bends twice. For the "Bomb"
        // sticker (centre 58, 74, radius 38) it runs from about (84, 37) over (97, 24) to (106,
        // 26), where both stars are centred.
        var f0 = (cap[1] + cap[0]) * 0.5f;
        var f1 = f0 + V(r * 0.35f, -r * 0.35f);
        var f2 = f1 + V(r * 0.25f, r * 0.05f);
        b.DrawPolyline(new[] { f0, f1, f2 }, 4, Sand);
        b.FillPolygon(SpriteIcons.Star(f2.X, f2.Y, r * 0.42f, r * 0.18f, 6), Orange, 1);
        b.FillPolygon(SpriteIcons.Star(f2.X, f2.Y, r * 0.24f, r * 0.1f, 6), Yellow, 1);
    }

    /// <summary>
    /// The dome is painted before the hull so that the hull covers its lower part and it seems to
    /// sit inside.
    /// </summary>
    private static void Saucer(PixelBuffer b, float cx, float cy, float s)
    {
        Ellipse(b, cx, cy - 8 * s, 20 * s, 17 * s, Sky);
        Ellipse(b, cx - 6 * s, cy - 14 * s, 6 * s, 4 * s, White.WithAlpha(0.8f), -20);
        Ellipse(b, cx, cy + 4 * s, 48 * s, 14 * s, Steel);
        Ellipse(b, cx, cy + 9 * s, 40 * s, 6 * s, Grey);
        // Five lights, 16 * s apart, so the outer ones sit 32 * s from the middle, well inside the
        // hull's half-width of 48 * s.
        for (int i = -2; i <= 2; i++) b.FillCircle(cx + i * 16 * s, cy + 5 * s, 3.5f * s, Yellow);
    }

    /// <summary>
    /// Uses the same mapping as Rocket: designed nose up around (64, 64), then scaled and turned
    /// about (cx, cy). An angle of 90 therefore makes it fly to the right. Wings and tail come
    /// first so that the fuselage covers their joints.
    /// </summary>
    private static void Plane(PixelBuffer b, float cx, float cy, float s, float deg, Color body, Color wing)
    {
        var c = V(cx, cy);
        Vector2[] P(params Vector2[] p) => Rot(deg, c, Move(c - V(64, 64) * s, s, p));
        b.FillPolygon(P(V(60, 58), V(14, 84), V(14, 94), V(64, 78), V(114, 94), V(114, 84), V(68, 58)), wing, 3);
        b.FillPolygon(P(V(58, 100), V(40, 116), V(88, 116), V(70, 100)), wing, 2);
        b.FillPolygon(P(V(64, 8), V(74, 26), V(74, 108), V(54, 108), V(54, 26)), body, 4);
        var w = P(V(64, 34))[0];
        // The cockpit is longer than wide, so unlike the rocket's round window it must be given
        // the angle as well as the turned centre.
        Ellipse(b, w.X, w.Y, 5 * s, 9 * s, Sky, deg);
    }

    private static void Tornado(PixelBuffer b, float cx, float top, float s, Color c)
    {
        // Each band is 14 * s narrower than the one above, from a half-width of 46 * s down to 11
        // * s. Bands are 12 * s high and 15 * s apart, which leaves thin gaps, and the sine (in
        // radians) shifts them sideways for the twist. The whole funnel is 87 * s high.
        for (int i = 0; i < 6; i++)
        {
            float y = top + i * 15 * s, w = (46 - i * 7) * s, x = cx + MathF.Sin(i * 0.9f) * 6 * s;
            b.FillRoundedRect(x - w, y, w * 2, 12 * s, 6 * s, i % 2 == 0 ? c : Color.Lerp(c, White, 0.35f));
        }
    }

    // ---------------------------------------------------------------- items

    /// <summary>
    /// The stickers by name; an item's definition names its sticker ("sticker"), so items may share one (a monster
    /// and its steered form). Each draws on a 128-pixel square.
    /// </summary>
    private static readonly Dictionary<string, Action<PixelBuffer>> Stickers = new(StringComparer.Ordinal)
    {
        ["Rocket"] = b => Rocket(b, V(64, 64), 1f, 45, White, Red),
        ["Salvo"] = b =>
        {
            // The rockets overlap, so the last one painted, the top one, lies in front.
            Rocket(b, V(40, 78), 0.62f, 45, White, Red);
            Rocket(b, V(84, 70), 0.62f, 45, White, Orange);
            Rocket(b, V(60, 40), 0.62f, 45, White, Red);
        },
        ["Nuclear"] = b =>
        {
            b.FillPolygon(new[] { V(14, 44), V(34, 56), V(34, 80), V(14, 92) }, DarkGrey, 3);
            Ellipse(b, 66, 68, 46, 30, Yellow);
            Ellipse(b, 52, 56, 14, 6, White.WithAlpha(0.6f), -10);
            b.FillCircle(70, 68, 6, Ink);
            for (int k = 0; k < 3; k++)
            {
                // Each blade covers 60 degrees and the blades are 120 apart, centred on -90, 30
                // and 150, where -90 points up. For k = 0 the blade runs from -120 to -60.
                float a0 = -90 + k * 120 - 30, a1 = a0 + 60;
                var pts = new List<Vector2>();
                foreach (var p in SpriteIcons.Arc(70, 68, 22, a0, a1, 8)) pts.Add(p);
                // The inner arc is walked backwards, from a1 to a0, so that both arcs join into
                // one closed ring segment. Walking it forwards would make the outline cross
                // itself.
                foreach (var p in SpriteIcons.Arc(70, 68, 9, a1, a0, 4)) pts.Add(p);
                b.FillPolygon(pts.ToArray(), Ink, 1);
            }
        },
        ["Bomb"] = b => RoundBomb(b, 58, 74, 38),
        ["C4"] = b =>
        {
            b.FillRoundedRect(12, 50, 104, 56, 8, Olive);
            b.FillRect(12, 64, 104, 6, Color.FromHex("#66733C"));
            b.FillRect(12, 86, 104, 6, Color.FromHex("#66733C"));
            b.FillRoundedRect(36, 30, 56, 32, 6, DarkGrey);
            b.FillRoundedRect(41, 35, 46, 22, 3, Color.FromHex("#1A1D24"));
            for (int i = 0; i < 4; i++) b.FillRoundedRect(45 + i * 10.5f, 39, 7, 14, 2, i == 1 || i == 3 ? Red : Color.FromHex("#FF6B6B"));
            b.DrawPolyline(new[] { V(36, 46), V(20, 40), V(14, 56) }, 4, Red);
            b.DrawPolyline(new[] { V(92, 46), V(108, 40), V(114, 56) }, 4, Blue);
        },
        ["ClusterBomb"] = b =>
        {
            // The large bomb comes first and the small ones follow, so they lie in front of it
            // where they overlap.
            RoundBomb(b, 54, 70, 32);
            RoundBomb(b, 98, 96, 14, spark: false);
            RoundBomb(b, 22, 104, 12, spark: false);
            RoundBomb(b, 74, 112, 11, spark: false);
        },
        ["Bazooka"] = b =>
        {
            var c = V(64, 64);
            // The grips are painted before the tube, which covers their upper ends. The parts
            // share the angle -22 and the centre c, so the weapon tilts as one piece with its
            // front end raised; a new part needs the same two values.
            b.FillPolygon(Rot(-22, c, V(44, 70), V(56, 70), V(52, 96), V(40, 96)), DarkGrey, 3);
            b.FillPolygon(Rot(-22, c, V(70, 70), V(80, 70), V(80, 90), V(70, 90)), DarkGrey, 3);
            b.FillPolygon(Rot(-22, c, V(10, 52), V(100, 52), V(100, 72), V(10, 72)), Olive, 5);
            b.FillPolygon(Rot(-22, c, V(4, 48), V(18, 48), V(18, 76), V(4, 76)), Color.FromHex("#5E6A36"), 3);
            b.FillPolygon(Rot(-22, c, V(100, 50), V(112, 50), V(126, 62), V(112, 74), V(100, 74)), Red, 3);
            b.FillPolygon(Rot(-22, c, V(40, 40), V(56, 40), V(56, 52), V(40, 52)), DarkGrey, 2);
        },
        ["Dino"] = b => Dino(b, Green, DarkGreen),
        ["Dragon"] = b => Dragon(b, Purple, Violet, fire: false),
        ["FireDragon"] = b => Dragon(b, Red, DarkRed, fire: true),
        ["Mammoth"] = b => Mammoth(b),
        ["Lizard"] = b => Lizard(b),
        ["Ape"] = b => Ape(b),
        ["Worm"] = b => Worm(b),
        ["Golem"] = b => Golem(b),
        ["Fist"] = b => Fist(b, Lime, DarkGreen),
        ["Earthquake"] = b =>
        {
            // The ragged right edge of this slab and the left edge of the next follow each other
            // 12 to 14 pixels apart. The crack is the unpainted space between them, so moving a
            // point on one side means moving its partner.
            b.FillPolygon(new[] { V(6, 62), V(58, 56), V(70, 74), V(56, 88), V(64, 104), V(52, 122), V(6, 122) }, LightBrown, 3);
            b.FillPolygon(new[] { V(122, 52), V(70, 48), V(82, 70), V(68, 84), V(78, 100), V(66, 122), V(122, 122) }, Brown, 3);
            b.FillRect(6, 58, 52, 8, Green);
            b.FillRect(74, 46, 48, 8, Green);
            b.FillRoundedRect(20, 26, 14, 12, 3, Grey);
            b.FillRoundedRect(92, 18, 12, 10, 3, Grey);
            b.FillRoundedRect(56, 30, 9, 8, 2, Grey);
        },
        ["Lightning"] = b =>
        {
            b.FillPolygon(Bolt(38, 8, 2.1f), Yellow, 2);
            b.FillPolygon(Bolt(44, 14, 1.5f), Cream, 1);
        },
        ["Storm"] = b =>
        {
            // The bolts come before the clouds because their tops, at y = 52 and 58, must vanish
            // behind a cloud base near y = 67.
            b.FillPolygon(Bolt(30, 52, 1.2f), Yellow, 2);
            b.FillPolygon(Bolt(72, 58, 1.1f), Yellow, 2);
            // The darker, slightly larger cloud stays visible around the lighter one as its shaded
            // underside.
            Cloud(b, 62, 40, 1.35f, Grey);
            Cloud(b, 60, 36, 1.2f, Steel);
        },
        ["Tornado"] = b => Tornado(b, 64, 16, 1.1f, Color.FromHex("#8FA3BF")),
        ["SpikeWheel"] = b =>
        {
            for (int i = 0; i < 12; i++)
            {
                // Twelve spikes, 30 degrees apart. d points outwards and n at right angles to it;
                // the base corners lie about 37 pixels from the centre, so the disc of radius 40
                // painted afterwards hides them and only the tips up to 58 show.
                float a = i * MathF.PI / 6;
                var d = V(MathF.Cos(a), MathF.Sin(a)); var n = V(-d.Y, d.X);
                var c = V(64, 64);
                b.FillPolygon(new[] { c + d * 36 - n * 8, c + d * 58, c + d * 36 + n * 8 }, Steel, 1);
            }
            b.FillCircle(64, 64, 40, DarkGrey);
            b.StrokeCircle(64, 64, 30, 6, Grey);
            b.FillCircle(64, 64, 12, Steel);
            b.FillCircle(64, 64, 5, DarkGrey);
        },
        ["GasTank"] = b =>
        {
            b.FillRoundedRect(52, 8, 24, 14, 4, DarkGrey);
            b.FillRoundedRect(30, 18, 68, 100, 26, Red);
            b.FillRoundedRect(38, 26, 10, 80, 5, White.WithAlpha(0.35f));
            b.FillPolygon(new[] { V(64, 46), V(88, 70), V(64, 94), V(40, 70) }, Yellow, 3);
            b.FillPolygon(new[] { V(64, 56), V(74, 74), V(64, 84), V(54, 74) }, Orange, 2);
        },
        ["IceRain"] = b =>
        {
            for (int i = 0; i < 4; i++)
            {
                // Odd shards hang 18 pixels lower, giving the heights 66, 84, 66, 84 at x = 28,
                // 52, 76 and 100.
                float x = 28 + i * 24, y = 66 + (i % 2) * 18;
                b.FillPolygon(new[] { V(x, y), V(x + 8, y + 14), V(x, y + 36), V(x - 8, y + 14) }, Ice, 1);
                b.FillPolygon(new[] { V(x, y + 4), V(x + 4, y + 14), V(x, y + 28) }, Sky, 1);
            }
            Cloud(b, 64, 38, 1.35f, Color.FromHex("#6B7FA3"));
            Cloud(b, 62, 34, 1.2f, Color.FromHex("#9FB4D6"));
        },
        ["Bomber"] = b =>
        {
            Plane(b, 60, 52, 0.78f, 90, Grey, DarkGrey);
            RoundBomb(b, 64, 100, 15, spark: false);
        },
        ["Fighter"] = b =>
        {
            b.DrawLine(V(20, 108), V(40, 88), 5, Yellow);
            b.DrawLine(V(40, 118), V(58, 100), 5, Yellow);
            Plane(b, 72, 56, 0.85f, 45, Steel, Blue);
        },
        ["Saucer"] = b => Saucer(b, 64, 64, 1.15f),
        ["SaucerBeam"] = b =>
        {
            b.FillPolygon(new[] { V(48, 62), V(80, 62), V(108, 124), V(20, 124) }, Color.FromHex("#C9F7A0"), 2);
            Saucer(b, 64, 44, 1.05f);
        },
        ["Balloon"] = b =>
        {
            // Three ellipses with the same height and shrinking widths, 38, 14 and 5, read as the
            // curved stripes of a round envelope.
            Ellipse(b, 64, 46, 38, 40, Red);
            Ellipse(b, 64, 46, 14, 40, White);
            Ellipse(b, 64, 46, 5, 40, Red);
            b.DrawLine(V(44, 80), V(54, 96), 3, Brown);
            b.DrawLine(V(84, 80), V(74, 96), 3, Brown);
            b.FillRoundedRect(50, 94, 28, 16, 3, LightBrown);
            RoundBomb(b, 64, 118, 8, spark: false);
        },
        ["Helicopter"] = b =>
        {
            var c = V(64, 64);
            b.FillPolygon(Rot(18, c, V(70, 58), V(122, 54), V(122, 64), V(70, 74)), Teal, 3);
            b.FillPolygon(Rot(18, c, V(114, 40), V(124, 40), V(124, 62), V(114, 62)), Teal, 2);
            Ellipse(b, 52, 66, 38, 24, Teal, 18);
            Ellipse(b, 34, 60, 13, 12, Sky, 18);
            // Index 1 picks the second turned point, the top of the mast, near (65.6, 26.7); the
            // rotor is hung on it.
            var top = Rot(18, c, V(54, 40), V(54, 28))[1];
            b.DrawLine(Rot(18, c, V(54, 42))[0], top, 6, DarkGrey);
            // Turning (50, 0) around the origin gives a direction, not a position. Subtracting and
            // adding it puts the two blade ends 50 pixels either side of the mast top, parallel to
            // the tilted fuselage.
            b.DrawLine(top - Rot(18, V(0, 0), V(50, 0))[0], top + Rot(18, V(0, 0), V(50, 0))[0], 6, DarkGrey);
            b.DrawLine(Rot(18, c, V(30, 94))[0], Rot(18, c, V(78, 94))[0], 5, DarkGrey);
        },
        ["Bus"] = b =>
        {
            var c = V(64, 64);
            b.FillPolygon(Rot(-14, c, V(8, 34), V(112, 34), V(122, 58), V(122, 96), V(8, 96)), Yellow, 8);
            // Windows are 18 wide on a step of 24, so they start at 16, 40, 64 and 88. Each corner
            // is turned with the body's angle to stay in line with it.
            for (int i = 0; i < 4; i++)
                b.FillPolygon(Rot(-14, c, V(16 + i * 24, 44), V(34 + i * 24, 44), V(34 + i * 24, 62), V(16 + i * 24, 62)), Sky, 3);
            b.FillPolygon(Rot(-14, c, V(8, 72), V(122, 72), V(122, 78), V(8, 78)), Orange, 1);
            // Only the wheel centres are turned, as the wheels are circles. They are painted last
            // and so overlap the lower edge of the body.
            foreach (var w in Rot(-14, c, V(32, 98), V(96, 98))) { b.FillCircle(w.X, w.Y, 13, DarkGrey); b.FillCircle(w.X, w.Y, 5, Steel); }
        },
        ["MissilePlane"] = b =>
        {
            // The missile is painted first so that the plane lies over it.
            Rocket(b, V(92, 92), 0.5f, 45, White, Red);
            Plane(b, 56, 56, 0.82f, 45, DarkGrey, Grey);
        },
        ["Tank"] = b =>
        {
            b.FillRoundedRect(10, 84, 108, 30, 15, DarkGrey);
            for (int i = 0; i < 5; i++) { b.FillCircle(24 + i * 20, 99, 9, Grey); b.FillCircle(24 + i * 20, 99, 3, DarkGrey); }
            b.FillPolygon(new[] { V(14, 86), V(22, 66), V(106, 66), V(114, 86) }, Olive, 3);
            b.FillRoundedRect(40, 44, 48, 28, 10, Color.FromHex("#8E9C5C"));
            b.FillRoundedRect(84, 52, 40, 9, 4, DarkGrey);
        },
        ["Magnet"] = b =>
        {
            // The half circle from 180 to 360 degrees goes over the top because y grows downwards.
            // It ends at x = 34 and x = 94, the middle lines of the two legs below, and its line
            // width of 22 equals their width, so the pieces join without a step.
            var arcs = SpriteIcons.Arc(64, 60, 30, 180, 360, 20);
            b.DrawPolyline(arcs, 22, Red);
            b.FillRect(23, 58, 22, 34, Red);
            b.FillRect(83, 58, 22, 34, Red);
            b.FillRect(23, 86, 22, 16, Steel);
            b.FillRect(83, 86, 22, 16, Steel);
            b.DrawPolyline(new[] { V(18, 112), V(30, 120), V(40, 110), V(50, 122) }, 4, Sky);
            b.DrawPolyline(new[] { V(78, 122), V(88, 110), V(98, 120), V(110, 110) }, 4, Sky);
            b.DrawPolyline(new[] { V(56, 40), V(64, 28), V(72, 40) }, 4, Sky);
        },
        ["Meteor"] = b =>
        {
            // The fiery tail comes first so that the rock covers its blunt end.
            b.FillPolygon(new[] { V(120, 8), V(84, 56), V(60, 34) }, Orange.WithAlpha(0.9f), 4);
            b.FillPolygon(new[] { V(108, 10), V(80, 48), V(66, 36) }, Yellow, 3);
            b.FillCircle(52, 78, 34, Color.FromHex("#7A5A46"));
            b.FillCircle(40, 70, 8, Color.FromHex("#5A4030"));
            b.FillCircle(62, 92, 6, Color.FromHex("#5A4030"));
            b.FillCircle(64, 66, 4, Color.FromHex("#5A4030"));
        },
        ["BlackHole"] = b =>
        {
            b.FillCircle(64, 64, 56, Violet.WithAlpha(0.55f));
            for (int k = 0; k < 3; k++)
            {
                // Three arcs of 200 degrees, each starting 120 further round and 10 pixels closer
                // in (radii 46, 36 and 26), which together look like a spiral.
                var arc = SpriteIcons.Arc(64, 64, 46 - k * 10, k * 120, k * 120 + 200, 24);
                b.DrawPolyline(arc, 6, k == 1 ? Pink : Orange);
            }
            b.FillCircle(64, 64, 20, Color.FromHex("#0B0712"));
            b.StrokeCircle(64, 64, 21, 3, Yellow);
        },
        ["SunRay"] = b =>
        {
            b.FillPolygon(new[] { V(54, 60), V(74, 60), V(92, 124), V(36, 124) }, Cream, 2);
            for (int i = 0; i < 10; i++)
            {
                // Ten rays, 36 degrees apart. They start 32 pixels from the centre while the disc
                // has a radius of 28, so a narrow ring stays free between them.
                float a = i * MathF.PI / 5;
                var d = V(MathF.Cos(a), MathF.Sin(a)); var n = V(-d.Y, d.X); var c = V(64, 48);
                b.FillPolygon(new[] { c + d * 32 - n * 7, c + d * 46, c + d * 32 + n * 7 }, Orange, 1);
            }
            b.FillCircle(64, 48, 28, Yellow);
            b.FillCircle(56, 40, 8, Cream);
        },
        ["FlyingHero"] = b => FlyingHero(b),
        ["ArmouredHero"] = b => ArmouredHero(b),
        ["SeaGuardian"] = b => SeaGuardian(b),
        ["RobotHead"] = b => RobotHead(b),
    };

    /// <summary>
    /// Also used for the monster category symbol, with the same white for both colours. PaintHolder
    /// then cuts out the eye and mouth at fixed positions, so moving the head here means moving
    /// those cut-outs as well.
    /// </summary>
    private static void Dino(PixelBuffer b, Color body, Color dark)
    {
        b.FillPolygon(new[] { V(38, 70), V(4, 100), V(10, 104), V(48, 86) }, body, 4);
        Ellipse(b, 54, 76, 28, 24, body, -10);
        b.FillRoundedRect(44, 90, 14, 30, 5, dark);
        b.FillRoundedRect(64, 88, 14, 32, 5, body);
        b.FillPolygon(new[] { V(58, 66), V(66, 36), V(84, 34), V(78, 70) }, body, 5);
        b.FillRoundedRect(62, 18, 56, 30, 12, body);
        b.FillRoundedRect(78, 42, 38, 12, 5, dark);
        // Four teeth side by side, each 8 wide and 7 deep, hanging from the upper edge of the
        // lower jaw.
        for (int i = 0; i < 4; i++) b.FillPolygon(new[] { V(84 + i * 8, 42), V(92 + i * 8, 42), V(88 + i * 8, 49) }, White, 0);
        b.FillCircle(84, 28, 5, White);
        b.FillCircle(85, 28, 2.5f, Ink);
        b.DrawPolyline(new[] { V(74, 70), V(84, 76), V(88, 72) }, 5, dark);
    }

    private static void Dragon(PixelBuffer b, Color body, Color dark, bool fire)
    {
        // The flames go first so that the head, painted later, covers their inner end and they
        // seem to come from the mouth.
        if (fire)
        {
            b.FillPolygon(new[] { V(96, 40), V(126, 20), V(126, 70) }, Orange, 6);
            b.FillPolygon(new[] { V(98, 42), V(124, 34), V(122, 58) }, Yellow, 4);
        }
        // Both wings come before the body, so their roots disappear behind it.
        b.FillPolygon(new[] { V(56, 52), V(20, 8), V(4, 54), V(24, 50), V(30, 70) }, dark, 3);
        b.FillPolygon(new[] { V(64, 52), V(96, 10), V(112, 56), V(92, 52), V(84, 70) }, dark, 3);
        b.FillPolygon(new[] { V(40, 78), V(8, 112), V(16, 116), V(52, 94) }, body, 4);
        Ellipse(b, 60, 78, 26, 18, body, -15);
        b.FillPolygon(new[] { V(70, 72), V(82, 44), V(94, 48), V(84, 78) }, body, 5);
        Ellipse(b, 92, 40, 16, 11, body, -20);
        b.FillPolygon(new[] { V(86, 32), V(80, 16), V(92, 28) }, Cream, 1);
        b.FillCircle(95, 36, 3, Yellow);
        b.FillRoundedRect(50, 90, 10, 22, 4, dark);
        b.FillRoundedRect(66, 88, 10, 22, 4, dark);
    }

    private static void Mammoth(PixelBuffer b)
    {
        Ellipse(b, 56, 66, 42, 32, Brown);
        b.FillRoundedRect(22, 84, 18, 34, 6, Brown);
        b.FillRoundedRect(64, 84, 18, 34, 6, Brown);
        b.FillCircle(92, 54, 26, LightBrown);
        b.FillCircle(74, 52, 16, Brown);
        // The trunk starts on the head and uses the head's colour, so the two merge; the tusk
        // follows in order to cross in front.
        b.DrawPolyline(new[] { V(104, 64), V(110, 88), V(106, 108), V(96, 114) }, 12, LightBrown);
        b.DrawPolyline(new[] { V(92, 76), V(84, 98), V(66, 106), V(56, 100) }, 7, Cream);
        b.FillCircle(100, 46, 4, Ink);
        for (int i = 0; i < 5; i++) b.DrawLine(V(26 + i * 12, 40), V(22 + i * 12, 32), 3, Color.FromHex("#6B4420"));
    }

    private static void Lizard(PixelBuffer b)
    {
        var body = Color.FromHex("#4E7F5A");
        // The back plates are painted before the body so that it hides their inner edges. Each is
        // 14 lower and 3 further left than the one before, following the slope of the back.
        for (int i = 0; i < 5; i++)
        {
            float y = 34 + i * 14, x = 42 - i * 3;
            b.FillPolygon(new[] { V(x, y), V(x - 18, y + 4), V(x - 2, y + 12) }, Sky, 2);
        }
        b.FillPolygon(new[] { V(50, 94), V(8, 120), V(18, 124), V(66, 108) }, body, 5);
        Ellipse(b, 62, 78, 24, 36, body, 8);
        Ellipse(b, 66, 82, 12, 24, Color.FromHex("#9CC48A"), 8);
        b.FillRoundedRect(58, 14, 42, 30, 12, body);
        b.FillRoundedRect(74, 34, 30, 10, 4, Color.FromHex("#2F5A3A"));
        b.FillCircle(80, 24, 4, Yellow);
        b.DrawPolyline(new[] { V(70, 60), V(92, 66), V(100, 58) }, 8, body);
        b.FillRoundedRect(50, 104, 14, 18, 5, body);
        b.FillRoundedRect(70, 104, 14, 18, 5, body);
    }

    private static void Ape(PixelBuffer b)
    {
        var fur = Color.FromHex("#3F2E26"); var face = Color.FromHex("#8C6E5A");
        b.FillCircle(24, 60, 12, fur);
        b.FillCircle(104, 60, 12, fur);
        b.FillCircle(64, 58, 46, fur);
        Ellipse(b, 64, 72, 34, 30, face);
        // The brow bar in fur colour is laid over the face after it has been painted, which
        // flattens its top edge. The eyes follow later so that the bar does not cut into them.
        b.FillRoundedRect(30, 40, 68, 16, 8, fur);
        b.FillCircle(50, 60, 6, White); b.FillCircle(78, 60, 6, White);
        b.FillCircle(51, 61, 3, Ink); b.FillCircle(77, 61, 3, Ink);
        Ellipse(b, 64, 78, 16, 9, Color.FromHex("#6E5444"));
        b.FillCircle(58, 78, 3, Ink); b.FillCircle(70, 78, 3, Ink);
        b.DrawPolyline(new[] { V(48, 94), V(64, 90), V(80, 94) }, 4, Ink);
    }

    private static void Worm(PixelBuffer b)
    {
        Ellipse(b, 64, 114, 56, 14, Brown);
        var pts = new[] { V(40, 108), V(34, 92), V(40, 76), V(56, 64), V(70, 52), V(76, 38) };
        // The points run from the ground to the head and the radius grows from 16 to 23.5 along
        // them. The discs overlap, so with alternating pinks each later one leaves just a crescent
        // of the previous one showing, like body rings.
        for (int i = 0; i < pts.Length; i++) b.FillCircle(pts[i].X, pts[i].Y, 16 + i * 1.5f, i % 2 == 0 ? Pink : Color.FromHex("#E0559C"));
        b.FillCircle(80, 28, 22, Pink);
        b.FillCircle(82, 26, 14, Color.FromHex("#5A1035"));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4; var d = V(MathF.Cos(a), MathF.Sin(a)); var c = V(82, 26);
            // The base corners sit about on the mouth's edge at 14 and the tip at 6, so the teeth
            // point inwards.
            b.FillPolygon(new[] { c + d * 14 + V(-d.Y, d.X) * 3, c + d * 6, c + d * 14 - V(-d.Y, d.X) * 3 }, White, 0);
        }
        // A second patch of earth in front of the body, painted last so that the worm seems to
        // come out of the ground.
        Ellipse(b, 64, 112, 30, 6, LightBrown);
    }

    private static void Golem(PixelBuffer b)
    {
        var s1 = Color.FromHex("#8D8A86"); var s2 = Color.FromHex("#6C6964");
        b.FillRoundedRect(34, 44, 60, 48, 8, s1);
        b.FillRoundedRect(46, 14, 36, 32, 7, s2);
        b.FillRoundedRect(12, 46, 22, 46, 7, s2);
        b.FillRoundedRect(94, 46, 22, 46, 7, s2);
        b.FillRoundedRect(38, 92, 22, 30, 6, s2);
        b.FillRoundedRect(68, 92, 22, 30, 6, s2);
        b.FillRoundedRect(52, 26, 9, 6, 2, Orange);
        b.FillRoundedRect(67, 26, 9, 6, 2, Orange);
        // The two cracks are painted over the finished torso, and the glowing core after them
        // stays on top.
        b.DrawPolyline(new[] { V(50, 54), V(60, 66), V(54, 78) }, 3, Color.FromHex("#4E4B47"));
        b.DrawPolyline(new[] { V(82, 60), V(74, 72), V(84, 84) }, 3, Color.FromHex("#4E4B47"));
        b.FillCircle(64, 68, 6, Orange.WithAlpha(0.9f));
    }

    private static void Fist(PixelBuffer b, Color skin, Color dark)
    {
        b.DrawLine(V(10, 40), V(30, 40), 5, Steel);
        b.DrawLine(V(6, 64), V(26, 64), 5, Steel);
        b.DrawLine(V(10, 88), V(30, 88), 5, Steel);
        b.FillRoundedRect(34, 34, 70, 64, 18, skin);
        for (int i = 0; i < 3; i++) b.DrawLine(V(52 + i * 16, 40), V(52 + i * 16, 62), 4, dark);
        // The folded thumb is the skin colour mixed with 20 percent white, so it follows whatever
        // skin colour is passed in.
        b.FillRoundedRect(40, 72, 40, 18, 8, Color.Lerp(skin, White, 0.2f));
        b.FillRoundedRect(94, 50, 26, 40, 10, dark);
    }

    private static void FlyingHero(PixelBuffer b)
    {
        var c = V(64, 64);
        // The figure is laid out level, flying to the right, and tilted by -30 degrees so that the
        // fist points up. The cape is painted first and stays behind the body.
        b.FillPolygon(Rot(-30, c, V(38, 50), V(4, 34), V(14, 66), V(2, 92), V(40, 80)), Red, 4);
        b.FillPolygon(Rot(-30, c, V(36, 52), V(92, 52), V(92, 76), V(36, 76)), Blue, 10);
        b.FillPolygon(Rot(-30, c, V(88, 56), V(118, 56), V(118, 70), V(88, 70)), Blue, 6);
        var fist = Rot(-30, c, V(120, 63))[0];
        b.FillCircle(fist.X, fist.Y, 9, Skin);
        var head = Rot(-30, c, V(96, 40))[0];
        b.FillCircle(head.X, head.Y, 14, Skin);
        // This offset of (-3, -9) is applied after the head centre was turned, in picture axes,
        // and the tilt is given separately. Changing the figure's angle therefore needs both
        // adjusted by hand.
        Ellipse(b, head.X - 3, head.Y - 9, 12, 6, Ink, -30);
        b.FillPolygon(Rot(-30, c, V(36, 54), V(52, 54), V(52, 74), V(36, 74)), Yellow, 3);
    }

    private static void ArmouredHero(PixelBuffer b)
    {
        var armour = Color.FromHex("#5B6B8C"); var plate = Color.FromHex("#8FA0C2");
        b.FillRoundedRect(22, 12, 84, 104, 38, armour);
        b.FillRoundedRect(32, 20, 64, 44, 22, plate);
        b.FillRoundedRect(28, 56, 72, 18, 8, Color.FromHex("#1C2333"));
        b.FillRoundedRect(34, 60, 26, 9, 4, Color.FromHex("#5CF2FF"));
        b.FillRoundedRect(68, 60, 26, 9, 4, Color.FromHex("#5CF2FF"));
        b.FillRoundedRect(44, 86, 40, 8, 4, plate);
        b.FillRoundedRect(48, 100, 32, 6, 3, plate);
    }

    private static void SeaGuardian(PixelBuffer b)
    {
        b.DrawLine(V(96, 10), V(96, 118), 5, Yellow);
        b.DrawPolyline(new[] { V(82, 12), V(82, 26), V(110, 26), V(110, 12) }, 5, Yellow);
        b.DrawLine(V(96, 4), V(96, 26), 5, Yellow);
        b.FillPolygon(new[] { V(40, 20), V(66, 20), V(70, 74), V(54, 100), V(36, 74) }, Teal, 10);
        b.FillPolygon(new[] { V(54, 96), V(22, 124), V(54, 112), V(84, 124) }, Color.FromHex("#1B8079"), 4);
        // Angles from 20 to 160 lie below the arc's centre here, so these are three hanging
        // curves, 14 pixels apart.
        for (int i = 0; i < 3; i++) b.DrawPolyline(SpriteIcons.Arc(53, 50 + i * 14, 10, 20, 160, 8), 3, Color.FromHex("#7FE3DA"));
        b.FillCircle(53, 14, 13, Skin);
    }

    private static void RobotHead(PixelBuffer b)
    {
        var metal = Color.FromHex("#4A79C9"); var dark = Color.FromHex("#2B3F66");
        b.FillRoundedRect(26, 22, 76, 88, 14, metal);
        b.FillRoundedRect(14, 40, 16, 40, 5, dark);
        b.FillRoundedRect(98, 40, 16, 40, 5, dark);
        b.FillRoundedRect(56, 6, 16, 20, 4, dark);
        b.FillRoundedRect(34, 38, 60, 20, 6, dark);
        b.FillRoundedRect(40, 43, 20, 10, 3, Yellow);
        b.FillRoundedRect(68, 43, 20, 10, 3, Yellow);
        b.FillRoundedRect(38, 72, 52, 28, 5, Steel);
        // Four bars, 5 wide and 11 apart, from x = 44 to 82, inside the mouth plate that spans 38
        // to 90.
        for (int i = 0; i < 4; i++) b.FillRect(44 + i * 11, 76, 5, 20, DarkGrey);
    }

    // ---------------------------------------------------------------- white symbols

    private static void PaintHolder(ChooseHolderType t, PixelBuffer b)
    {
        // A symbol is tinted as a whole, so inner details cannot rely on a second colour. They are
        // cut out with the Erase blend instead, which must come after the fill it cuts into.
        var w = White;
        switch (t)
        {
            case ChooseHolderType.ChooseRocketHolder:
            {
                // Builds its own rocket instead of calling Rocket, which paints its flames and
                // window in fixed colours.
                var c = V(64, 64);
                b.FillPolygon(Rot(45, c, V(64, 10), V(82, 38), V(82, 92), V(46, 92), V(46, 38)), w, 4);
                b.FillPolygon(Rot(45, c, V(46, 66), V(26, 98), V(46, 94)), w, 3);
                b.FillPolygon(Rot(45, c, V(82, 66), V(102, 98), V(82, 94)), w, 3);
                b.FillPolygon(Rot(45, c, V(54, 98), V(74, 98), V(64, 122)), w, 3);
                var win = Rot(45, c, V(64, 52))[0];
                b.FillCircle(win.X, win.Y, 8, w, 1f, PixelBuffer.Blend.Erase);
                break;
            }
            case ChooseHolderType.ChooseMonsterHolder:
                Dino(b, w, w);
                // The radius of 6 is 1 more than the eye that Dino paints, so the hole takes in
                // the whole eye.
                b.FillCircle(84, 28, 6, w, 1f, PixelBuffer.Blend.Erase);
                b.FillRoundedRect(76, 42, 40, 4, 2, w, 1f, PixelBuffer.Blend.Erase);
                break;
            case ChooseHolderType.ChooseDisasterHolder:
                Cloud(b, 64, 40, 1.3f, w);
                b.FillPolygon(Bolt(48, 58, 1.2f), w, 2);
                break;
            case ChooseHolderType.ChoosePlaneHolder:
                Plane(b, 64, 64, 1.05f, 45, w, w);
                break;
            default:
                b.FillCircle(64, 64, 32, w);
                Ellipse(b, 64, 66, 60, 16, w, -20);
                // Erasing the smaller ellipse leaves just the band of the ring, but it also cuts a
                // slit through the disc beneath it. The disc is therefore filled again on the next
                // line, and the small crater is erased last.
                Ellipse(b, 64, 66, 46, 8, w, -20, PixelBuffer.Blend.Erase);
                b.FillCircle(64, 64, 32, w);
                b.FillCircle(52, 52, 7, w, 1f, PixelBuffer.Blend.Erase);
                break;
        }
    }

    private static void PaintLaunch(int index, PixelBuffer b)
    {
        var w = White;
        switch (index)
        {
            case 0:
                b.StrokeCircle(64, 64, 40, 9, w);
                // The four bars reach from 8 to 42 and from 86 to 120, so they cross the ring at
                // radius 40 and stop short of the centre dot.
                b.FillRoundedRect(59, 8, 10, 34, 4, w);
                b.FillRoundedRect(59, 86, 10, 34, 4, w);
                b.FillRoundedRect(8, 59, 34, 10, 4, w);
                b.FillRoundedRect(86, 59, 34, 10, 4, w);
                b.FillCircle(64, 64, 9, w);
                break;
            case 1:
                b.FillRoundedRect(22, 30, 76, 68, 20, w);
                // Three gaps at x = 42, 60 and 78 separate the fingers. They are cut before the
                // thumb is added, so it stays whole.
                for (int i = 0; i < 3; i++) b.DrawLine(V(42 + i * 18, 34), V(42 + i * 18, 58), 5, w, PixelBuffer.Blend.Erase);
                b.FillRoundedRect(92, 46, 24, 40, 10, w);
                b.DrawLine(V(8, 104), V(24, 120), 6, w);
                b.DrawLine(V(40, 106), V(40, 124), 6, w);
                b.DrawLine(V(72, 104), V(60, 122), 6, w);
                break;
            case 2:
                Ellipse(b, 64, 26, 22, 16, w);
                Ellipse(b, 64, 40, 54, 14, w);
                // Three chevrons pointing down, 20 pixels apart; the lowest point is at y = 122,
                // just inside the picture.
                for (int i = 0; i < 3; i++)
                    b.DrawPolyline(new[] { V(40, 66 + i * 20), V(64, 82 + i * 20), V(88, 66 + i * 20) }, 8, w);
                break;
            default:
                // Reached by index 3 and by any other index without a case, so an unexpected
                // number still gives a symbol, stored under its own id.
                b.FillPolygon(SpriteIcons.Star(64, 64, 58, 24, 8), w, 3);
                b.FillCircle(64, 64, 14, w, 1f, PixelBuffer.Blend.Erase);
                break;
        }
    }

    private static void PaintCrosshair(PixelBuffer b)
    {
        // Draws the whole figure, thickened by grow pixels in total. Positions move back by grow /
        // 2 while sizes gain grow, so the centre stays put: the upper bar runs from x = 61 to 67
        // normally and from 58.5 to 69.5 with grow = 5.
        void Draw(Color c, float grow)
        {
            b.StrokeCircle(64, 64, 34, 6 + grow, c);
            b.FillRoundedRect(61 - grow / 2, 10 - grow / 2, 6 + grow, 30 + grow, 3, c);
            b.FillRoundedRect(61 - grow / 2, 88 - grow / 2, 6 + grow, 30 + grow, 3, c);
            b.FillRoundedRect(10 - grow / 2, 61 - grow / 2, 30 + grow, 6 + grow, 3, c);
            b.FillRoundedRect(88 - grow / 2, 61 - grow / 2, 30 + grow, 6 + grow, 3, c);
            b.FillCircle(64, 64, 5 + grow / 2, c);
        }
        // The translucent dark version goes first and sticks out 2.5 pixels around the bars and
        // the dot. The white one on top leaves that edge visible, which keeps the crosshair
        // readable on bright backgrounds.
        Draw(Ink.WithAlpha(0.7f), 5);
        Draw(White, 0);
    }

    private static void PaintDetonator(PixelBuffer b)
    {
        var w = White;
        b.FillRoundedRect(22, 64, 84, 52, 10, w);
        b.FillRoundedRect(58, 26, 12, 40, 4, w);
        b.FillRoundedRect(34, 18, 60, 14, 6, w);
        // Two slots are cut into the box so that it keeps some structure once tinted in a single
        // colour; they have to follow the box fill.
        b.FillRoundedRect(34, 80, 60, 8, 4, w, 1f, PixelBuffer.Blend.Erase);
        b.FillRoundedRect(34, 96, 60, 8, 4, w, 1f, PixelBuffer.Blend.Erase);
    }
}
