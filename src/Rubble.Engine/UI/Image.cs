namespace Rubble.Engine;

/// <summary>
/// Draws a sprite (or a plain rectangle without one) tinted by its colour. <see cref="Type.Sliced"/> keeps the
/// sprite's 9-slice border at its size while the middle stretches (rounded panels); <see cref="Type.Filled"/>
/// shows only <see cref="fillAmount"/> of it, cut horizontally, vertically or radially from <see cref="fillOrigin"/>
/// (cooldown sweeps, bars).
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private float _fillAmount = 1f;

    public Sprite? sprite;
    public Type type = Type.Simple;
    public bool preserveAspect;
    public bool fillCenter = true;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts: a value of the origin enumeration that matches <see cref="fillMethod"/>.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Scales the 9-slice border down (values above 1 make corners smaller).</summary>
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Presses hit only where the sprite's alpha is at least this (0 = the whole rectangle).</summary>
    public float alphaHitTestMinimumThreshold;

    /// <summary>The shown part of a filled image, clamped to [0, 1].</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>The sprite's override with a different name (the game's "sprite" wording for a picture).</summary>
    public Sprite? overrideSprite { get => sprite; set => sprite = value; }

    public override void SetNativeSize()
    {
        if (sprite == null) return;
        float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
        rectTransform.sizeDelta = sprite.rect.size * (refPpu / sprite.pixelsPerUnit);
        // Anchors spanning an area keep their span; the size delta above is for point anchors.
        if (rectTransform.anchorMin != rectTransform.anchorMax)
        {
            rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rectTransform.sizeDelta.X);
            rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rectTransform.sizeDelta.Y);
        }
    }

    /// <summary>The local rectangle actually covered (smaller than the rectangle with <see cref="preserveAspect"/>).</summary>
    public Rect DrawingRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite == null || type == Type.Sliced || sprite.rect.height <= 0 || r.height <= 0) return r;
        float spriteAspect = sprite.rect.width / sprite.rect.height, rectAspect = r.width / r.height;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
    }

    [RuntimeState] private (Sprite? sprite, Type type, bool preserveAspect, bool fillCenter, FillMethod fillMethod, int fillOrigin, bool fillClockwise,
        float pixelsPerUnitMultiplier, float fillAmount, float referencePixelsPerUnit) _builtLook;

    private (Sprite?, Type, bool, bool, FillMethod, int, bool, float, float, float) Look() =>
        (sprite, type, preserveAspect, fillCenter, fillMethod, fillOrigin, fillClockwise, pixelsPerUnitMultiplier, _fillAmount,
            // Only a sliced border reads the canvas's pixels per unit (finding the canvas walks up the hierarchy).
            type == Type.Sliced && sprite is { hasBorder: true } ? canvas?.referencePixelsPerUnit ?? 100f : 0f);

    protected override bool LookChanged() => Look() != _builtLook;
    protected override void RememberLook() => _builtLook = Look();

    public override void PopulateMesh(UIMesh mesh, Color color)
    {
        mesh.Clear();
        var m = rectTransform.localToScreenMatrix;
        var r = DrawingRect();
        if (r.width <= 0 || r.height <= 0) return;
        switch (type)
        {
            case Type.Sliced when sprite != null && sprite.hasBorder:
                BuildSliced(mesh, m, r, color);
                break;
            case Type.Filled:
                BuildFilled(mesh, m, r, color);
                break;
            default:
                Graphic.AddRectQuad(mesh, m, r, UVAt(0, 0), UVAt(1, 1), color);
                break;
        }
    }

    // Texture coordinate of a normalised point of the sprite (0,0 bottom-left).
    private Vector2 UVAt(float nx, float ny) =>
        sprite == null ? new Vector2(nx, 1 - ny) : sprite.UV(nx * sprite.rect.width, ny * sprite.rect.height);

    /// <summary>The 9-slice border in local units (left, bottom, right, top), shrunk to fit a small rectangle.</summary>
    public Vector4 AdjustedBorder(Rect r)
    {
        if (sprite == null) return Vector4.Zero;
        float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
        float mult = sprite.pixelsPerUnit / refPpu * MathF.Max(pixelsPerUnitMultiplier, 0.0001f);
        var b = sprite.border / mult;
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        return new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
    }

    private void BuildSliced(UIMesh mesh, in Matrix3x2 m, Rect r, Color32 color)
    {
        var s = sprite!;
        var b = AdjustedBorder(r);
        Span<float> xs = [r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax];
        float w = s.rect.width, h = s.rect.height;
        Span<float> us = [0, s.border.X, w - s.border.Z, w];
        Span<float> vs = [0, s.border.Y, h - s.border.W, h];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                Graphic.AddRectQuad(mesh, m, Rect.MinMaxRect(xs[i], ys[j], xs[i + 1], ys[j + 1]),
                    s.UV(us[i], vs[j]), s.UV(us[i + 1], vs[j + 1]), color);
            }
    }

    private void BuildFilled(UIMesh mesh, in Matrix3x2 m, Rect r, Color32 color)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float x0 = fillOrigin == (int)OriginHorizontal.Right ? 1 - f : 0, x1 = x0 + f;
                Graphic.AddRectQuad(mesh, m, Rect.MinMaxRect(r.xMin + r.width * x0, r.yMin, r.xMin + r.width * x1, r.yMax), UVAt(x0, 0), UVAt(x1, 1), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float y0 = fillOrigin == (int)OriginVertical.Top ? 1 - f : 0, y1 = y0 + f;
                Graphic.AddRectQuad(mesh, m, Rect.MinMaxRect(r.xMin, r.yMin + r.height * y0, r.xMax, r.yMin + r.height * y1), UVAt(0, y0), UVAt(1, y1), color);
                return;
            }
        }
        // Radial: a fan from the centre over the part of the rectangle inside the swept angle.
        Span<Vector2> poly = stackalloc Vector2[8];
        int n = RadialPolygon(fillMethod, fillOrigin, fillClockwise, f, poly);
        if (n < 3) return;
        int first = mesh.vertices.Count;
        for (int k = 0; k < n; k++)
        {
            var p = poly[k];
            mesh.AddVertex(Vector2.Transform(r.PointAt(p), m), UVAt(p.X, p.Y), color);
        }
        for (int k = 1; k + 1 < n; k++) mesh.AddTriangle(first, first + k, first + k + 1);
    }

    /// <summary>
    /// The filled region of a radial fill in normalised rectangle coordinates: the centre, then boundary points
    /// in sweep order. Returns the number of points written.
    /// </summary>
    internal static int RadialPolygon(FillMethod method, int origin, bool clockwise, float amount, Span<Vector2> pts)
    {
        Vector2 c; float lo, span;
        switch (method)
        {
            case FillMethod.Radial90:
                (c, lo) = origin switch
                {
                    (int)Origin90.TopLeft => (new Vector2(0, 1), -90f),
                    (int)Origin90.TopRight => (new Vector2(1, 1), 180f),
                    (int)Origin90.BottomRight => (new Vector2(1, 0), 90f),
                    _ => (new Vector2(0, 0), 0f),
                };
                span = 90f;
                break;
            case FillMethod.Radial180:
                (c, lo) = origin switch
                {
                    (int)Origin180.Left => (new Vector2(0, 0.5f), -90f),
                    (int)Origin180.Top => (new Vector2(0.5f, 1), 180f),
                    (int)Origin180.Right => (new Vector2(1, 0.5f), 90f),
                    _ => (new Vector2(0.5f, 0), 0f),
                };
                span = 180f;
                break;
            default:
                c = new Vector2(0.5f, 0.5f);
                // The fill starts at the origin's edge and sweeps a full turn.
                lo = origin switch { (int)Origin360.Right => 0f, (int)Origin360.Top => 90f, (int)Origin360.Left => 180f, _ => 270f };
                span = 360f;
                break;
        }
        // Clockwise (with y up) runs towards smaller angles from the top of the range.
        float start, end;
        if (span >= 360f) { start = lo; end = clockwise ? lo - 360f * amount : lo + 360f * amount; }
        else if (clockwise) { start = lo + span; end = lo + span - span * amount; }
        else { start = lo; end = lo + span * amount; }
        float a0 = MathF.Min(start, end), a1 = MathF.Max(start, end);
        if (a1 - a0 <= 1e-4f) return 0;

        int n = 0;
        pts[n++] = c;
        pts[n++] = BoundaryPoint(c, a0);
        // Corners of the unit square strictly inside the sweep, in increasing angle.
        Span<float> cornerAngles = stackalloc float[4];
        Span<Vector2> corners = [new(1, 1), new(0, 1), new(0, 0), new(1, 0)];
        int m = 0;
        for (int k = 0; k < 4; k++)
        {
            var d = corners[k] - c;
            if (d.LengthSquared() < 1e-8f) { cornerAngles[k] = float.NaN; continue; }
            float ang = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            while (ang < a0) ang += 360f;
            while (ang - 360f >= a0) ang -= 360f;
            cornerAngles[k] = ang;
        }
        Span<int> order = [0, 1, 2, 3];
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                if (Key(cornerAngles[order[j]]) < Key(cornerAngles[order[i]])) (order[i], order[j]) = (order[j], order[i]);
        foreach (int k in order)
        {
            float ang = cornerAngles[k];
            if (float.IsNaN(ang) || ang <= a0 + 1e-4f || ang >= a1 - 1e-4f) continue;
            pts[n++] = corners[k];
            m++;
        }
        pts[n++] = BoundaryPoint(c, a1);
        return n;

        static float Key(float a) => float.IsNaN(a) ? float.MaxValue : a;
    }

    // Where a ray from c at the given angle (degrees) leaves the unit square.
    private static Vector2 BoundaryPoint(Vector2 c, float deg)
    {
        float rad = deg * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float tx = d.X > 1e-6f ? (1 - c.X) / d.X : d.X < -1e-6f ? -c.X / d.X : float.PositiveInfinity;
        float ty = d.Y > 1e-6f ? (1 - c.Y) / d.Y : d.Y < -1e-6f ? -c.Y / d.Y : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }

    public override bool Raycast(Vector2 screenPoint)
    {
        var rt = rectTransform;
        if (!rt.ScreenToLocal(screenPoint, out var local)) return false;
        var r = DrawingRect();
        if (!rt.rect.Contains(local)) return false;
        if (alphaHitTestMinimumThreshold <= 0f || sprite == null) return true;
        if (!r.Contains(local)) return false;
        return sprite.AlphaAt(SpritePointAt(local, r)) >= alphaHitTestMinimumThreshold;
    }

    // Normalised sprite coordinates under a local point (undoing the 9-slice stretch).
    private Vector2 SpritePointAt(Vector2 local, Rect r)
    {
        if (type != Type.Sliced || sprite == null || !sprite.hasBorder)
            return new Vector2((local.X - r.x) / r.width, (local.Y - r.y) / r.height);
        var b = AdjustedBorder(r);
        var s = sprite;
        return new Vector2(
            Map(local.X - r.xMin, r.width, b.X, b.Z, s.border.X, s.border.Z, s.rect.width) / s.rect.width,
            Map(local.Y - r.yMin, r.height, b.Y, b.W, s.border.Y, s.border.W, s.rect.height) / s.rect.height);

        static float Map(float v, float size, float b0, float b1, float s0, float s1, float full)
        {
            if (v < b0) return b0 <= 0 ? 0 : v / b0 * s0;
            if (v > size - b1) return b1 <= 0 ? full : full - (size - v) / b1 * s1;
            float mid = size - b0 - b1;
            return s0 + (mid <= 0 ? 0 : (v - b0) / mid * (full - s0 - s1));
        }
    }
}
