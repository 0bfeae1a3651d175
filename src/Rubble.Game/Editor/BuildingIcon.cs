/*
 * Paints a front view of a building type into a square pixel buffer and returns it as a sprite.
 * Paint first fits the building's metres to the buffer, then stacks ground floor, tiers and roof
 * from the bottom up. Two running values link these stages: y, the top edge reached so far, which
 * gets smaller as the building rises, and w, the current width in metres.
 */
namespace Rubble.Game;

/// <summary>
/// The picture on a building button: the type's front elevation drawn from its data — the tiers with their
/// storeys and window bays in the type's colours, and its roof — on a soft sky, scaled to one height for all types.
/// </summary>
public static class BuildingIcon
{
    public const int Size = 160;
    /// <summary>Height in metres that fills the picture (the tallest types are shrunk to it).</summary>
    private const float FullHeight = 120f;

    public static Sprite For(BuildingType t) => Sprite.Draw("editor/building/" + t.id, Size, Size, buf => Paint(buf, t), 100f);

    private static void Paint(PixelBuffer buf, BuildingType t)
    {
        var p = t.palette;
        Color wall = p.Resolve("wall"), window = p.Resolve("window"), roof = p.Resolve("roof"), trim = p.Resolve("trim");
        float height = (t.groundFloor?.height ?? 0) + t.tiers.Sum(x => x.storeys * x.storeyHeight) + RoofHeight(t);
        float widest = MathF.Max(t.Width, t.tiers.Select(x => x.size?[0] ?? 0).DefaultIfEmpty(0).Max());
        // Pixels per metre: the tighter of the height fit and the width fit. A type 68 m high and
        // 20 m wide gets min(136/68, 136/20) = 2. The minimums of 12 and 8 keep a tiny type from
        // being blown up and rule out a division by zero.
        float scale = MathF.Min((Size - 24f) / MathF.Max(height, 12f), (Size - 24f) / MathF.Max(widest, 8f));
        scale = MathF.Min(scale, (Size - 24f) / MathF.Min(FullHeight, MathF.Max(height, 12f)));
        float ground = Size - 10f, cx = Size / 2f;
        buf.FillRect(12, ground, Size - 24, 4, new Color(0.2f, 0.22f, 0.25f, 0.9f));

        float y = ground, w = t.Width;
        if (t.groundFloor is { } gf && gf.height > 0)
        {
            float h = gf.height * scale;
            buf.FillRect(cx - w * scale / 2, y - h, w * scale, h, Color.Lerp(wall, Color.black, 0.25f));
            buf.FillRect(cx - w * scale / 2 + 3, y - h * 0.8f, w * scale - 6, h * 0.6f, Color.Lerp(window, Color.white, 0.2f));
            y -= h;
        }
        foreach (var tier in t.tiers)
        {
            // A size sets the width outright; without one the tier steps in on both sides from the
            // width below, so 20 m with an inset of 2 becomes 16 m.
            if (tier.size != null) w = tier.size[0];
            else w -= tier.inset * 2;
            w = MathF.Max(w, 2f);
            float h = tier.storeys * tier.storeyHeight * scale, left = cx - w * scale / 2 + tier.offset[0] * scale;
            buf.FillRect(left, y - h, w * scale, h, wall);
            int bays = Math.Max(1, (int)MathF.Round(w / MathF.Max(t.bayWidth, 1f)));
            float bayW = w * scale / bays, storeyH = tier.storeyHeight * scale;
            // Bays or storeys under 3 pixels would blur into noise, so such a tier gets one flat
            // blend of wall and window colour.
            if (bayW >= 3 && storeyH >= 3)
                for (int s = 0; s < tier.storeys; s++)
                    for (int b = 0; b < bays; b++)
                        buf.FillRect(left + b * bayW + bayW * 0.22f, y - (s + 1) * storeyH + storeyH * 0.25f, bayW * 0.56f, storeyH * 0.5f, window);
            else
                buf.FillRect(left + 2, y - h + 2, w * scale - 4, h - 4, Color.Lerp(wall, window, 0.5f));
            // The next tier is painted over this ledge, so it stays visible only where that tier
            // is narrower.
            buf.FillRect(left - 1, y - h - 2, w * scale + 2, 2, trim);
            y -= h;
        }
        float rh = RoofHeight(t) * scale, half = w * scale / 2 + t.roof.overhang * scale;
        switch (t.roof.kind)
        {
            case "gable" or "hip" or "pyramid":
                buf.FillPolygon(new[] { new Vector2(cx - half, y), new Vector2(cx + half, y), new Vector2(cx, y - rh) }, roof);
                break;
            case "spire":
                buf.FillPolygon(new[] { new Vector2(cx - half * 0.4f, y), new Vector2(cx + half * 0.4f, y), new Vector2(cx, y - rh) }, roof);
                break;
            case "sawtooth":
                int n = Math.Max(2, t.roof.count);
                float step = 2 * half / n;
                for (int i = 0; i < n; i++)
                    buf.FillPolygon(new[] { new Vector2(cx - half + i * step, y), new Vector2(cx - half + (i + 1) * step, y), new Vector2(cx - half + (i + 1) * step, y - rh) }, roof);
                break;
            default:
                buf.FillRect(cx - half, y - 3, half * 2, 3, roof);
                break;
        }
    }

    /// <summary>
    /// A flat roof counts as 0.5 m whatever height its data holds.
    /// </summary>
    private static float RoofHeight(BuildingType t) => t.roof.kind == "flat" ? 0.5f : t.roof.height;
}
