namespace Rubble.Game;

/// <summary>
/// The pictures of the splash, the menu and the loading screen, drawn by code once and kept as sprites: glossy
/// button faces, their icons, the loading bar's parts and the screen gradients.
/// </summary>
public static class MenuArt
{
    /// <summary>Pixels per canvas unit of the menu's sprites (twice the reference screen, crisp on large windows).</summary>
    public const float PixelsPerUnit = 200f;
    private const int Scale = 2;

    /// <summary>The colours of one menu button: face gradient, the icon disc and the rim light.</summary>
    public readonly record struct ButtonStyle(string name, Color top, Color bottom, Color disc, Color glow);

    public static readonly ButtonStyle PlayStyle = new("play", Color.FromHex("#FFC23D"), Color.FromHex("#F2541B"), Color.FromHex("#B8300C"), Color.FromHex("#FFE7A0"));
    public static readonly ButtonStyle EditorStyle = new("editor", Color.FromHex("#4FD6F0"), Color.FromHex("#1C69D8"), Color.FromHex("#12409A"), Color.FromHex("#C6F4FF"));

    /// <summary>
    /// A glossy button face <paramref name="size"/> canvas units large: a vertical gradient, a soft gloss over the
    /// upper half, a thin lit rim along the top and a darker lip along the bottom.
    /// </summary>
    public static Sprite ButtonFace(ButtonStyle style, Vector2 size, float radius)
    {
        int w = (int)(size.X * Scale), h = (int)(size.Y * Scale);
        float r = radius * Scale;
        return Sprite.Draw(FormattableString.Invariant($"menu/button-face/{style.name}/{size.X:0}x{size.Y:0}"), w, h, b =>
        {
            // Darker lip: the whole shape in the bottom colour, the face sits a few pixels higher on it.
            var lip = Color.Lerp(style.bottom, Color.black, 0.35f);
            b.FillRoundedRect(0, 0, w, h, r, lip);
            float lipH = 7 * Scale;
            b.FillRoundedRectGradient(0, 0, w, h - lipH, r, style.top, style.bottom);
            // Gloss over the upper half.
            var gHalf = new Vector2(w / 2f - 6 * Scale, (h - lipH) * 0.26f);
            var gCenter = new Vector2(w / 2f, 5 * Scale + gHalf.Y);
            b.FillSdf(p => Sdf.RoundedBox(p - gCenter, gHalf, MathF.Max(2, r - 6 * Scale)), new Rect(0, 0, w, h),
                p => Color.white.WithAlpha(0.32f * (1f - Math.Clamp((p.Y - gCenter.Y + gHalf.Y) / (2 * gHalf.Y), 0f, 1f))));
            // Lit rim along the top edge.
            b.FillSdf(p => MathF.Abs(Sdf.RoundedBox(p - new Vector2(w / 2f, (h - lipH) / 2f), new Vector2(w / 2f - 1.5f * Scale, (h - lipH) / 2f - 1.5f * Scale), r - 1.5f * Scale)) - 1.1f * Scale,
                new Rect(0, 0, w, h * 0.5f), p => style.glow.WithAlpha(0.9f * (1f - Math.Clamp(p.Y / (h * 0.45f), 0f, 1f))));
        }, PixelsPerUnit);
    }

    /// <summary>The map editor's icon: a tower block with lit windows and a pencil across it (white, tint it).</summary>
    public static Sprite EditorIcon() => Sprite.Draw("menu/icon/editor", 96, 96, b =>
    {
        var W = Color.white;
        b.FillRoundedRect(14, 22, 40, 64, 5, W);
        b.FillRoundedRect(54, 44, 26, 42, 4, W);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 2; col++)
                b.FillRoundedRect(21 + col * 15, 30 + row * 13, 9, 7, 1.5f, W, 1f, PixelBuffer.Blend.Erase);
        for (int row = 0; row < 2; row++) b.FillRoundedRect(61, 52 + row * 13, 12, 7, 1.5f, W, 1f, PixelBuffer.Blend.Erase);
        // Pencil, with a clear gap around it so it reads over the building.
        var a = new Vector2(34, 80); var c = new Vector2(84, 18);
        b.DrawLine(a, c, 26, W, PixelBuffer.Blend.Erase);
        var dir = Vector2.Normalize(c - a); var n = new Vector2(-dir.Y, dir.X);
        var tipBase = a + dir * 14;
        b.FillPolygon([a - dir * 2, tipBase + n * 8, tipBase - n * 8], W, 1f);
        b.FillPolygon([tipBase + dir * 3 + n * 8, c + n * 8, c - n * 8, tipBase + dir * 3 - n * 8], W, 2f);
    }, 200f);

    /// <summary>A lightbulb for the loading tips (white, tint it).</summary>
    public static Sprite TipIcon() => Sprite.Draw("menu/icon/tip", 96, 96, b =>
    {
        var W = Color.white;
        b.FillCircle(48, 40, 26, W);
        b.FillPolygon([new(34, 56), new(62, 56), new(58, 70), new(38, 70)], W, 2f);
        b.FillRoundedRect(37, 73, 22, 6, 3, W);
        b.FillRoundedRect(40, 82, 16, 6, 3, W);
        b.DrawLine(new(40, 34), new(46, 26), 5, W, PixelBuffer.Blend.Erase);
    }, 200f);

    /// <summary>
    /// A bar's fill or track <paramref name="height"/> canvas units tall with round ends: a vertical gradient that
    /// stays whole when the bar is stretched sideways (the slice border spans the full height).
    /// </summary>
    public static Sprite BarSprite(string name, float height, Color top, Color bottom, bool gloss)
    {
        int h = (int)(height * Scale), w = h + 8;
        float r = h / 2f;
        return Sprite.Draw("menu/bar/" + name, w, h, b =>
        {
            b.FillRoundedRectGradient(0, 0, w, h, r, top, bottom);
            if (gloss)
            {
                var half = new Vector2(w / 2f - r * 0.5f, h * 0.18f);
                var ctr = new Vector2(w / 2f, h * 0.3f);
                b.FillSdf(p => Sdf.RoundedBox(p - ctr, half, half.Y), new Rect(0, 0, w, h), Color.white.WithAlpha(0.38f), 2f);
            }
        }, PixelsPerUnit, new Vector4(r, h / 2f, r, h / 2f));
    }

    /// <summary>Diagonal hazard stripes on a transparent ground, tiled across the loading bar's fill.</summary>
    public static Sprite Stripes() => Sprite.Draw("menu/stripes", 64, 64, b =>
    {
        for (int i = -2; i < 3; i++)
        {
            float x = i * 32;
            b.FillPolygon([new(x, 64), new(x + 16, 64), new(x + 80, 0), new(x + 64, 0)], Color.white.WithAlpha(0.18f), 0f);
        }
    }, 200f);

    /// <summary>Vertical darkening behind the title and the buttons so they read over any part of the city.</summary>
    public static Sprite TopShade() => Sprite.VerticalGradient("menu/top-shade", 128,
        new Color(0.03f, 0.05f, 0.12f, 0.72f), new Color(0.03f, 0.05f, 0.12f, 0.35f), new Color(0.03f, 0.05f, 0.12f, 0f));

    public static Sprite BottomShade() => Sprite.VerticalGradient("menu/bottom-shade", 128,
        new Color(0.03f, 0.04f, 0.1f, 0f), new Color(0.03f, 0.04f, 0.1f, 0.45f), new Color(0.03f, 0.04f, 0.1f, 0.85f));

    /// <summary>The splash backdrop: a deep dusk gradient.</summary>
    public static Sprite SplashSky() => Sprite.VerticalGradient("menu/splash-sky", 256,
        Color.FromHex("#0B1026"), Color.FromHex("#1B2450"), Color.FromHex("#46305E"), Color.FromHex("#A2453A"));

    /// <summary>
    /// A city skyline in silhouette for the splash: a hazy far row and a dark near row with lit windows, some roofs
    /// broken off. <paramref name="width"/> x <paramref name="height"/> canvas units.
    /// </summary>
    public static Sprite Skyline(int width = 1280, int height = 260) => Sprite.Draw($"menu/skyline/{width}x{height}", width * Scale, height * Scale, b =>
    {
        const float k = Scale;
        var random = new Random(11);
        float R(float a, float c) => a + (float)random.NextDouble() * (c - a);
        Row(new Color(0.2f, 0.16f, 0.33f, 0.8f), 0.45f, 0.95f, 26, 70, false);
        Row(new Color(0.06f, 0.05f, 0.12f, 1f), 0.2f, 0.72f, 34, 96, true);

        void Row(Color c, float minH, float maxH, float minW, float maxW, bool windows)
        {
            float x = R(-30, 0);
            while (x < width)
            {
                float w = R(minW, maxW), h = height * R(minH, maxH);
                float top = height - h;
                if (random.NextDouble() < 0.3)
                {
                    // A roof knocked off: a jagged top line.
                    var pts = new List<Vector2> { new(x, height), new(x, top + R(0, 18)) };
                    const int teeth = 4;
                    for (int i = 1; i < teeth; i++) pts.Add(new Vector2(x + w * i / teeth, top + R(0, 34)));
                    pts.Add(new Vector2(x + w, top + R(6, 26)));
                    pts.Add(new Vector2(x + w, height));
                    b.FillPolygon(pts.Select(p => p * k).ToArray(), c);
                }
                else
                {
                    b.FillRect(x * k, top * k, w * k, (h + 1) * k, c);
                    if (random.NextDouble() < 0.25) b.FillRect((x + w * 0.45f) * k, (top - R(12, 30)) * k, 3 * k, 30 * k, c); // antenna
                }
                if (windows)
                {
                    for (float wy = top + 14; wy < height - 8; wy += 13)
                        for (float wx = x + 6; wx < x + w - 8; wx += 10)
                            if (random.NextDouble() < 0.16)
                                b.FillRoundedRect(wx * k, wy * k, 5 * k, 6 * k, 1.5f, new Color(1f, 0.78f, 0.42f, R(0.35f, 0.9f)));
                }
                x += w + R(-6, 8);
            }
        }
    }, PixelsPerUnit);

    /// <summary>A sparse field of faint stars for the top of the splash sky (fading out towards its lower edge).</summary>
    public static Sprite Stars(int width = 1280, int height = 400) => Sprite.Draw($"menu/stars/{width}x{height}", width * Scale, height * Scale, b =>
    {
        var random = new Random(5);
        for (int i = 0; i < 140; i++)
        {
            float x = (float)random.NextDouble() * width, y = (float)random.NextDouble() * height;
            float a = (0.25f + 0.6f * (float)random.NextDouble()) * (1f - y / height);
            float r = random.NextDouble() < 0.1 ? 1.6f : 0.9f;
            b.FillCircle(x * Scale, y * Scale, r * Scale, Color.white.WithAlpha(a));
        }
    }, PixelsPerUnit);
}
