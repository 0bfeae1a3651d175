namespace Rubble.Game;

/// <summary>
/// The game's title drawn by code: chunky slanted block letters with a deep extruded side, a dark outline and a
/// soft drop shadow, a warm gradient face with a bevel, cracks through the strokes and corners knocked off.
/// The same painter makes the loose chunks that crumble off it on the splash.
/// </summary>
public static class TitleLogo
{
    public const string SpriteId = "menu/logo";
    public const string Word = "RUBBLE";
    /// <summary>Pixels of the logo sprite per canvas unit (drawn twice as fine as the reference screen).</summary>
    public const float PixelsPerUnit = 200f;

    // Letter geometry in sprite pixels (y down).
    private const float H = 300f;          // cap height
    private const float T = 78f;           // stroke
    private const float Rc = 12f;          // corner rounding of the strokes
    private const float Gap = 24f;
    private const float Slant = 0.13f;     // italic shear (x shift per pixel of height)
    private const float Outline = 10f;
    private const int Depth = 24;          // extrusion steps, one pixel down each
    private const float DepthDx = 0.42f;   // extrusion's sideways drift per step
    private const int Margin = 34;
    private const int TopPad = 16;      // room for the tilted letters' corners

    private static readonly Color FaceTop = Color.FromHex("#FFE98A");
    private static readonly Color FaceMid = Color.FromHex("#FFB733");
    private static readonly Color FaceBottom = Color.FromHex("#F0601E");
    private static readonly Color SideNear = Color.FromHex("#B23C16");
    private static readonly Color SideFar = Color.FromHex("#4E170A");
    private static readonly Color Ink = Color.FromHex("#1C0E08");
    private static readonly Color CrackInk = Color.FromHex("#5A1E0B");

    private sealed record Glyph(char c, float width, float dx, float dy, float tilt, Vector2[][] cracks, Vector2[][] chips);

    // The word: widths, small offsets and tilts give the letters a stacked, shaken look. Cracks and chips are in
    // fractions of the letter's cell (0,0 top-left, 1,1 bottom-right).
    private static readonly Glyph[] s_glyphs =
    [
        new('R', 214, 0, 0, -3.5f,
            [[new(0f, .56f), new(.12f, .50f), new(.2f, .6f), new(.34f, .54f)], [new(.62f, 1f), new(.66f, .86f), new(.6f, .8f)]],
            [[new(.98f, .02f), new(.72f, -.05f), new(1.05f, .24f)]]),
        new('U', 212, 0, 10, 2.5f,
            [[new(.8f, 0f), new(.76f, .16f), new(.84f, .27f), new(.78f, .42f)], [new(.3f, 1.02f), new(.36f, .9f), new(.46f, .93f)]],
            [[new(-.05f, -.04f), new(.2f, -.04f), new(-.05f, .16f)]]),
        new('B', 206, 0, -6, -1.5f,
            [[new(.52f, 0f), new(.47f, .1f), new(.56f, .18f)], [new(.0f, .78f), new(.12f, .71f), new(.21f, .79f), new(.17f, .9f)]],
            []),
        new('B', 206, 0, 8, 3f,
            [[new(1f, .7f), new(.86f, .66f), new(.8f, .74f), new(.7f, .7f)]],
            [[new(.95f, 1.05f), new(1.05f, .8f), new(1.05f, 1.05f)]]),
        new('L', 178, 0, -4, -2.5f,
            [[new(0f, .28f), new(.16f, .34f), new(.1f, .46f), new(.26f, .5f)], [new(.64f, 1f), new(.68f, .86f), new(.8f, .88f)]],
            [[new(1.05f, .72f), new(.78f, .76f), new(1.05f, .96f)]]),
        new('E', 188, 0, 4, 3.5f,
            [[new(1f, .06f), new(.84f, .13f), new(.76f, .04f)], [new(.1f, .6f), new(.22f, .66f), new(.16f, .8f)]],
            [[new(.92f, 1.05f), new(1.05f, .86f), new(1.05f, 1.05f)]]),
    ];

    /// <summary>The logo sprite (made once and cached).</summary>
    public static Sprite Sprite()
    {
        if (SpriteRegistry.TryGet(SpriteId) is { } s) return s;
        return SpriteRegistry.Add(new Sprite(SpriteId, Paint(), null, default, PixelsPerUnit));
    }

    /// <summary>Native size of the logo in canvas units.</summary>
    public static Vector2 NativeSize => Sprite().nativeSize;

    private sealed class Placed
    {
        public required Glyph glyph;
        public Vector2 center;   // of the cell, in sprite pixels
        public float cos, sin;
        public Rect bounds;      // rough bounds in sprite pixels, padded
        public Vector2[][] chips = [];   // in cell pixels
        public (Vector2 a, Vector2 b, float taper)[] cracks = [];
    }

    private static List<Placed> Layout(out int width, out int height)
    {
        float total = s_glyphs.Sum(g => g.width) + Gap * (s_glyphs.Length - 1) + H * Slant;
        width = (int)MathF.Ceiling(total) + 2 * Margin + Depth;
        height = (int)MathF.Ceiling(H) + 2 * Margin + Depth + TopPad + 10;
        var list = new List<Placed>();
        float x = Margin;
        foreach (var g in s_glyphs)
        {
            float a = g.tilt * MathUtil.Deg2Rad;
            var c = new Vector2(x + g.width / 2 + H * Slant / 2, Margin + TopPad + H / 2 + g.dy);
            float pad = 40;
            list.Add(new Placed
            {
                glyph = g, center = c, cos = MathF.Cos(a), sin = MathF.Sin(a),
                bounds = Rect.MinMaxRect(c.X - g.width / 2 - H * Slant - pad, c.Y - H / 2 - pad, c.X + g.width / 2 + H * Slant + pad, c.Y + H / 2 + pad),
                chips = g.chips.Select(chip => chip.Select(f => Frac(g, f)).ToArray()).ToArray(),
                // Cracks taper: wide where they start at the edge, thin at their end.
                cracks = g.cracks.SelectMany(cr => Enumerable.Range(0, cr.Length - 1)
                    .Select(i => (Frac(g, cr[i]), Frac(g, cr[i + 1]), 1f - i / (float)cr.Length * 0.55f))).ToArray(),
            });
            x += g.width + Gap;
        }
        return list;
    }

    // Sprite pixel -> the letter's own cell coordinates (x right, y down, 0..width x 0..H), undoing tilt and slant.
    private static Vector2 ToCell(Placed p, Vector2 q)
    {
        var d = q - p.center;
        var r = new Vector2(d.X * p.cos + d.Y * p.sin, -d.X * p.sin + d.Y * p.cos);
        var cell = new Vector2(r.X + p.glyph.width / 2, r.Y + H / 2);
        cell.X -= (H - cell.Y) * Slant - H * Slant / 2;
        return cell;
    }

    private static float Box(Vector2 p, float x0, float y0, float x1, float y1, float r)
    {
        var half = new Vector2((x1 - x0) / 2, (y1 - y0) / 2);
        return Sdf.RoundedBox(p - new Vector2(x0 + half.X, y0 + half.Y), half, MathF.Min(r, MathF.Min(half.X, half.Y)));
    }

    private static float Cut(float shape, float hole) => MathF.Max(shape, -hole);

    /// <summary>Signed distance (pixels, negative inside) to one letter in its cell.</summary>
    private static float Letter(char c, float w, Vector2 p)
    {
        switch (c)
        {
            case 'R':
            {
                float stem = Box(p, 0, 0, T, H, Rc);
                float bh = H * 0.6f;
                float outer = MathF.Min(Box(p, 0, 0, w, bh, bh * 0.45f), Box(p, 0, 0, w * 0.5f, bh, Rc));
                float inner = Box(p, T, T * 0.85f, w - T, bh - T * 0.85f, MathF.Max(bh * 0.45f - T, 8));
                var leg = new[] { new Vector2(w * 0.34f, bh - T * 0.7f), new Vector2(w * 0.34f + T * 1.1f, bh - T * 0.7f), new Vector2(w + 2, H), new Vector2(w + 2 - T * 1.15f, H) };
                return MathF.Min(MathF.Min(stem, Cut(outer, inner)), Sdf.Polygon(p, leg));
            }
            case 'U':
            {
                float r = w * 0.44f;
                float outer = MathF.Min(Box(p, 0, 0, w, H, r), Box(p, 0, 0, w, H * 0.5f, Rc));
                float inner = MathF.Min(Box(p, T, -H, w - T, H - T, MathF.Max(r - T, 8)), Box(p, T, -H, w - T, H * 0.5f, 0));
                return Cut(outer, inner);
            }
            case 'B':
            {
                float stem = Box(p, 0, 0, T, H, Rc);
                float tw = w * 0.9f, th = H * 0.53f;
                float outerT = MathF.Min(Box(p, 0, 0, tw, th, th * 0.42f), Box(p, 0, 0, tw * 0.5f, th, Rc));
                float innerT = Box(p, T, T * 0.8f, tw - T, th - T * 0.55f, 10);
                float by = H * 0.45f;
                float outerB = MathF.Min(Box(p, 0, by, w, H, (H - by) * 0.44f), Box(p, 0, by, w * 0.5f, H, Rc));
                float innerB = Box(p, T, by + T * 0.55f, w - T, H - T * 0.8f, 10);
                return MathF.Min(stem, MathF.Min(Cut(outerT, innerT), Cut(outerB, innerB)));
            }
            case 'L':
                return MathF.Min(Box(p, 0, 0, T, H, Rc), Box(p, 0, H - T, w, H, Rc));
            case 'E':
            {
                float stem = Box(p, 0, 0, T, H, Rc);
                float top = Box(p, 0, 0, w, T * 0.92f, Rc);
                float mid = Box(p, 0, H / 2 - T * 0.42f, w * 0.84f, H / 2 + T * 0.42f, Rc);
                float bottom = Box(p, 0, H - T * 0.92f, w, H, Rc);
                return MathF.Min(MathF.Min(stem, top), MathF.Min(mid, bottom));
            }
            default:
                return float.MaxValue;
        }
    }

    private static Vector2 Frac(Glyph g, Vector2 f) => new(f.X * g.width, f.Y * H);

    // The face of the whole word with its knocked-off corners.
    private static float Face(List<Placed> placed, Vector2 q)
    {
        float d = 1e6f;
        foreach (var p in placed)
        {
            if (!p.bounds.Contains(q))
            {
                // Outside the padded cell: a lower bound is enough (the field is only read near the letters).
                d = MathF.Min(d, MathF.Max(p.bounds.xMin - q.X, MathF.Max(q.X - p.bounds.xMax, MathF.Max(p.bounds.yMin - q.Y, q.Y - p.bounds.yMax))) + 40);
                continue;
            }
            var cell = ToCell(p, q);
            float l = Letter(p.glyph.c, p.glyph.width, cell);
            foreach (var chip in p.chips) l = Cut(l, Sdf.Polygon(cell, chip));
            d = MathF.Min(d, l);
        }
        return d;
    }

    private static float CrackDistance(List<Placed> placed, Vector2 q)
    {
        float d = float.MaxValue;
        foreach (var p in placed)
        {
            if (!p.bounds.Contains(q)) continue;
            var cell = ToCell(p, q);
            foreach (var (a, b, taper) in p.cracks) d = MathF.Min(d, Sdf.Segment(cell, a, b) / taper);
        }
        return d;
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static PixelBuffer Paint()
    {
        var placed = Layout(out int w, out int h);
        var face = new float[w * h];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++) face[y * w + x] = Face(placed, new Vector2(x + 0.5f, y + 0.5f));
        });

        float At(int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h ? face[y * w + x] : 1e6f;

        var buf = new PixelBuffer(w, h);
        float top = Margin + TopPad, faceH = H;
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float f = face[y * w + x];
                // Extruded side: the nearest of the face copies pushed down and a little right.
                float side = 1e6f; int sideK = 0;
                for (int k = 1; k <= Depth; k++)
                {
                    float v = At(x - (int)MathF.Round(k * DepthDx), y - k);
                    if (v < side) { side = v; sideK = k; }
                }
                float body = MathF.Min(f, side);

                // Soft drop shadow of the whole block.
                float sh = MathF.Min(At(x - 10, y - 16), At(x - 10 - (int)(Depth * DepthDx), y - 16 - Depth)) - Outline;
                float shA = Math.Clamp(0.5f - sh / 18f, 0f, 1f);
                var px = new Color(0, 0, 0, 0);
                Over(ref px, new Color(0.05f, 0.02f, 0.02f, 0.5f), shA * shA);

                Over(ref px, Ink, Coverage(body - Outline));

                if (side < 0.5f)
                {
                    float k = sideK / (float)Depth;
                    var c = Color.Lerp(SideNear, SideFar, k);
                    float grit = (Hash(x, y) - 0.5f) * 0.06f;
                    c = new Color(c.r + grit, c.g + grit, c.b + grit);
                    Over(ref px, c, Coverage(side));
                }

                float fc = Coverage(f);
                if (fc > 0f)
                {
                    float t = Math.Clamp((y - top) / faceH, 0f, 1f);
                    var c = t < 0.5f ? Color.Lerp(FaceTop, FaceMid, t * 2f) : Color.Lerp(FaceMid, FaceBottom, (t - 0.5f) * 2f);
                    // Bevel: lit where the edge faces up-left, darker where it faces down.
                    float band = Math.Clamp(1f + f / 9f, 0f, 1f);
                    if (band > 0f)
                    {
                        var n = new Vector2(At(x + 1, y) - At(x - 1, y), At(x, y + 1) - At(x, y - 1));
                        float len = n.Length();
                        if (len > 1e-3f)
                        {
                            n /= len;
                            float light = Vector2.Dot(n, Vector2.Normalize(new Vector2(-0.5f, -1f)));
                            c = light > 0 ? Color.Lerp(c, Color.white, light * band * 0.6f) : Color.Lerp(c, SideNear, -light * band * 0.45f);
                        }
                    }
                    float grit = (Hash(x * 3, y * 7) - 0.5f) * 0.05f;
                    c = new Color(c.r + grit, c.g + grit, c.b + grit);
                    Over(ref px, c, fc);

                    // Cracks: a dark line with a light lip under it.
                    float cd = CrackDistance(placed, new Vector2(x + 0.5f, y + 0.5f));
                    float lip = CrackDistance(placed, new Vector2(x + 0.5f, y - 1.5f));
                    Over(ref px, Color.white.WithAlpha(0.55f), fc * Coverage(lip - 3.2f) * (1f - Coverage(cd - 3.2f)));
                    Over(ref px, CrackInk, fc * Coverage(cd - 3.2f));
                }
                buf.pixels[y * w + x] = px;
            }
        });
        return buf;
    }

    // Source-over in straight alpha.
    private static void Over(ref Color dst, Color src, float coverage)
    {
        float sa = src.a * Math.Clamp(coverage, 0f, 1f);
        if (sa <= 0f) return;
        float oa = sa + dst.a * (1f - sa);
        dst = new Color(
            (src.r * sa + dst.r * dst.a * (1f - sa)) / oa,
            (src.g * sa + dst.g * dst.a * (1f - sa)) / oa,
            (src.b * sa + dst.b * dst.a * (1f - sa)) / oa,
            oa);
    }

    // ---------------------------------------------------------------- loose chunks

    public const int ChunkKinds = 4;

    /// <summary>A small broken piece of the letters (same face, side and outline), for the crumbling on the splash.</summary>
    public static Sprite Chunk(int kind)
    {
        kind = ((kind % ChunkKinds) + ChunkKinds) % ChunkKinds;
        return global::Rubble.Engine.Sprite.Draw("menu/logo-chunk/" + kind, 64, 64, b =>
        {
            var shapes = new[]
            {
                new Vector2[] { new(10, 14), new(44, 8), new(52, 30), new(30, 50), new(12, 40) },
                new Vector2[] { new(8, 20), new(36, 10), new(50, 38), new(20, 48) },
                new Vector2[] { new(14, 10), new(50, 16), new(40, 46), new(8, 34) },
                new Vector2[] { new(18, 12), new(48, 22), new(44, 44), new(22, 50), new(10, 30) },
            };
            var pts = shapes[kind];
            var side = pts.Select(p => p + new Vector2(3, 6)).ToArray();
            b.FillPolygon(side, Ink, 5f);
            b.FillPolygon(side, SideNear, 2f);
            b.FillPolygon(pts, Ink, 4f);
            var minY = pts.Min(p => p.Y); var maxY = pts.Max(p => p.Y);
            b.FillSdf(p => Sdf.Polygon(p, pts) - 1f, Rect.MinMaxRect(0, 0, 64, 64),
                p => Color.Lerp(FaceTop, FaceBottom, Math.Clamp((p.Y - minY) / (maxY - minY), 0f, 1f)));
        }, 200f);
    }
}
