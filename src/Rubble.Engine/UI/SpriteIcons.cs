/*
 * Paints interface icons on demand. SpriteRegistry.TryGet calls TryCreate for an id that has
 * neither a sprite nor a factory, Paint draws the shapes for that name, and the registry keeps the
 * result, so later requests reuse it. Shapes go onto one buffer in order, and Erase shapes cut
 * holes in what is already there, so reordering the calls in a case changes the picture. Arc and
 * Star only compute points, in the same y-down pixel coordinates.
 */
namespace Rubble.Engine;

/// <summary>
/// Generic interface icons drawn with shapes: white on transparent (tint them with the image colour), except the coin.
/// Ids are "icon/" + name, e.g. <c>SpriteRegistry.Get("icon/close")</c> or <c>SpriteIcons.Get("close")</c>.
/// Each is drawn on a 96-pixel square at 2 pixels per canvas unit (48 canvas units native size).
/// </summary>
public static class SpriteIcons
{
    /// <summary>
    /// The coordinates in Paint are literal pixels for this size, so changing it alone resizes the
    /// canvas but not the drawings.
    /// </summary>
    public const int Size = 96;
    private const float PixelsPerUnit = 200f;

    /// <summary>
    /// Lookup does not read this list: Paint's switch decides which names exist, so a new icon
    /// needs both a case there and an entry here.
    /// </summary>
    public static readonly string[] Names =
    [
        "close", "check", "plus", "minus", "play", "pause", "home", "restart", "gear", "chevron-down", "chevron-up",
        "chevron-left", "chevron-right", "eye", "eye-off", "lock", "coin", "video", "map", "trash", "save", "star",
    ];

    /// <summary>
    /// An unknown name throws KeyNotFoundException from the registry.
    /// </summary>
    public static Sprite Get(string name) => SpriteRegistry.Get("icon/" + name);

    internal static Sprite? TryCreate(string id)
    {
        // Null, here or for a name Paint does not know, tells the registry that the id is not an
        // icon. The match is case-sensitive.
        if (!id.StartsWith("icon/", StringComparison.Ordinal)) return null;
        var name = id[5..];
        var buf = new PixelBuffer(Size, Size);
        if (!Paint(name, buf)) return null;
        return new Sprite(id, buf, null, default, PixelsPerUnit);
    }

    private static readonly Color W = Color.white;

    private static bool Paint(string name, PixelBuffer b)
    {
        const float t = 11f; // stroke width
        switch (name)
        {
            case "close":
                b.DrawLine(new(28, 28), new(68, 68), t, W);
                b.DrawLine(new(68, 28), new(28, 68), t, W);
                return true;
            case "check":
                b.DrawPolyline([new(22, 50), new(40, 68), new(74, 30)], t, W);
                return true;
            case "plus":
                b.DrawLine(new(48, 22), new(48, 74), t, W);
                b.DrawLine(new(22, 48), new(74, 48), t, W);
                return true;
            case "minus":
                b.DrawLine(new(22, 48), new(74, 48), t, W);
                return true;
            case "play":
                // The triangle reaches from x 34 to 74, right of the middle, so that its centre of
                // mass, (34 + 34 + 74) / 3 = 47.3, lands near 48.
                b.FillPolygon([new(34, 24), new(34, 72), new(74, 48)], W, 5f);
                return true;
            case "pause":
                b.FillRoundedRect(26, 22, 15, 52, 4, W);
                b.FillRoundedRect(55, 22, 15, 52, 4, W);
                return true;
            case "home":
                b.FillPolygon([new(48, 12), new(86, 46), new(10, 46)], W, 3f);
                // The walls start at y 40, inside the roof that ends at 46, so no seam shows. The
                // door is erased down to y 88, past the wall's bottom at 84, which leaves it open
                // below.
                b.FillRoundedRect(20, 40, 56, 44, 6, W);
                b.FillRoundedRect(40, 58, 16, 30, 3, W, 1f, PixelBuffer.Blend.Erase);
                return true;
            case "restart":
            {
                // A clockwise circular arrow: the arc runs from the bottom round to the upper right, the head
                // points along the direction of travel.
                const float end = 330f;
                // With y down, angles grow clockwise on screen and 90 is straight down, so the arc
                // starts just before the bottom and sweeps 250 degrees.
                var pts = Arc(48, 50, 28, 80, end, 28);
                b.DrawPolyline(pts, t, W);
                float a = end * MathUtil.Deg2Rad;
                var tip = pts[^1];
                // The derivative of (cos, sin) is the direction of travel: at 330 degrees it is
                // about (0.5, 0.87), right and down. The head's base lies 4 pixels behind the
                // arc's end, so it overlaps the stroke.
                var dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                var nrm = new Vector2(MathF.Cos(a), MathF.Sin(a));
                b.FillPolygon([tip + dir * 14, tip - dir * 4 + nrm * 15, tip - dir * 4 - nrm * 15], W, 2f);
                return true;
            }
            case "gear":
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)); var n = new Vector2(-d.Y, d.X);
                    var c = new Vector2(48, 48);
                    // Each tooth tapers from half-width 8 at radius 20 to 6 at radius 41. The disc
                    // of radius 29 then hides the inner ends, and the hub hole must be erased
                    // after it.
                    b.FillPolygon([c + d * 20 - n * 8, c + d * 41 - n * 6, c + d * 41 + n * 6, c + d * 20 + n * 8], W, 2f);
                }
                b.FillCircle(48, 48, 29, W);
                b.FillCircle(48, 48, 12, W, 1f, PixelBuffer.Blend.Erase);
                return true;
            case "chevron-down": b.DrawPolyline([new(24, 38), new(48, 62), new(72, 38)], t, W); return true;
            case "chevron-up": b.DrawPolyline([new(24, 60), new(48, 36), new(72, 60)], t, W); return true;
            case "chevron-left": b.DrawPolyline([new(58, 24), new(34, 48), new(58, 72)], t, W); return true;
            case "chevron-right": b.DrawPolyline([new(38, 24), new(62, 48), new(38, 72)], t, W); return true;
            case "eye":
            case "eye-off":
            {
                var c1 = new Vector2(48, 92); var c2 = new Vector2(48, 4);
                // The larger of two circle distances is negative only inside both, which gives a
                // lens. The centres lie 44 from the middle, so it is 62 - 44 = 18 high each way
                // and √(62² - 44²) ≈ 43.7 wide each way, just within the rectangle.
                b.FillSdf(p => MathF.Max(Vector2.Distance(p, c1) - 62, Vector2.Distance(p, c2) - 62), new Rect(4, 20, 88, 56), W);
                b.FillCircle(48, 48, 17, W, 1f, PixelBuffer.Blend.Erase);
                b.FillCircle(48, 48, 9, W);
                if (name == "eye-off")
                {
                    // The erased line is 19 wide and the slash over it 9, leaving a clear gap of
                    // about 5 on each side.
                    b.DrawLine(new(16, 14), new(80, 82), t + 8, W, PixelBuffer.Blend.Erase);
                    b.DrawLine(new(18, 16), new(78, 80), t - 2, W);
                }
                return true;
            }
            case "lock":
                b.StrokeCircle(48, 38, 18, 10, W);
                // Cuts the ring from y 36 to 48, leaving an arch. The two bars rebuild its legs
                // straight, and the body, drawn afterwards, covers the rest of the ring.
                b.FillRect(20, 36, 56, 12, W, PixelBuffer.Blend.Erase);
                b.FillRect(25, 32, 10, 14, W); b.FillRect(61, 32, 10, 14, W);
                b.FillRoundedRect(18, 44, 60, 42, 8, W);
                b.FillCircle(48, 60, 7, W, 1f, PixelBuffer.Blend.Erase);
                b.FillRoundedRect(45, 60, 6, 14, 2, W, 1f, PixelBuffer.Blend.Erase);
                return true;
            case "coin":
                // The darker disc sits 4 pixels lower than the equal one above it, so only a
                // crescent shows as the coin's edge.
                b.FillCircle(48, 50, 42, Color.FromHex("#C98A12"));
                b.FillCircle(48, 46, 42, Color.FromHex("#FFC93C"));
                b.StrokeCircle(48, 46, 31, 5, Color.FromHex("#E5A21E"));
                b.FillPolygon(Star(48, 46, 18, 8, 5), Color.FromHex("#FFF1B8"), 1f);
                return true;
            case "video":
                b.FillRoundedRect(10, 26, 56, 44, 9, W);
                b.FillPolygon([new(60, 48), new(86, 30), new(86, 66)], W, 4f);
                return true;
            case "map":
                // Neighbouring panels slant in opposite directions with 4-pixel gaps, which reads
                // as a folded sheet.
                b.FillPolygon([new(10, 22), new(34, 14), new(34, 74), new(10, 82)], W, 2f);
                b.FillPolygon([new(38, 14), new(58, 22), new(58, 82), new(38, 74)], W, 2f);
                b.FillPolygon([new(62, 22), new(86, 14), new(86, 74), new(62, 82)], W, 2f);
                return true;
            case "trash":
                b.FillRoundedRect(16, 18, 64, 10, 4, W);
                b.FillRoundedRect(38, 10, 20, 10, 3, W);
                // The bin starts at y 32, 4 pixels below the lid's edge at 28, so the two stay
                // visibly apart.
                b.FillPolygon([new(22, 32), new(74, 32), new(69, 86), new(27, 86)], W, 4f);
                b.FillRoundedRect(36, 40, 6, 36, 3, W, 1f, PixelBuffer.Blend.Erase);
                b.FillRoundedRect(54, 40, 6, 36, 3, W, 1f, PixelBuffer.Blend.Erase);
                return true;
            case "save":
                b.FillPolygon([new(14, 14), new(70, 14), new(82, 26), new(82, 82), new(14, 82)], W, 6f);
                b.FillRoundedRect(28, 14, 34, 20, 3, W, 1f, PixelBuffer.Blend.Erase);
                b.FillCircle(48, 60, 11, W, 1f, PixelBuffer.Blend.Erase);
                return true;
            case "star":
                b.FillPolygon(Star(48, 50, 40, 17, 5), W, 3f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Points of a circular arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (degrees, y down).</summary>
    public static Vector2[] Arc(float cx, float cy, float r, float fromDeg, float toDeg, int segments)
    {
        // Both ends are included, hence one point more than segments, which must be at least 1
        // because the angle is divided by it.
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / segments) * MathUtil.Deg2Rad;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>Points of a star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Starts at -90 degrees, which is up when y points down. Five tips give ten points 36
            // degrees apart, with even indexes on the outer radius and odd ones on the inner.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }
}
