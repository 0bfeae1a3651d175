namespace Rubble.Engine;

/// <summary>Clips everything below it (not its own graphic) to its rectangle, for drawing and for presses.</summary>
public sealed class RectMask : MonoBehaviour
{
    public RectTransform rectTransform => gameObject.GetRectTransform();
}

/// <summary>
/// Masks everything below it by the shape of the graphic on the same object (its rectangle, cut by the sprite's
/// alpha: a circle sprite gives a round window). With <see cref="showMaskGraphic"/> off the shape itself is not
/// drawn. Nested masks: the nearest one applies.
/// </summary>
public sealed class Mask : MonoBehaviour
{
    public bool showMaskGraphic = true;

    public Graphic? graphic => GetComponent<Graphic>();

    /// <summary>True when a screen point is inside the mask's shape.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var g = graphic;
        var rt = gameObject.GetRectTransform();
        if (!rt.ScreenToLocal(screenPoint, out var local)) return false;
        var r = g is Image img ? img.DrawingRect() : rt.rect;
        if (!r.Contains(local)) return false;
        if (g is Image { sprite: { } s }) return s.AlphaAt(new Vector2((local.X - r.x) / r.width, (local.Y - r.y) / r.height)) >= 0.5f;
        return true;
    }
}

/// <summary>
/// An image drawn everywhere except inside the shape of the nearest <see cref="Mask"/> above it: put it under a
/// masking circle and it covers the screen with a round hole (an iris that opens as the circle grows).
/// It takes presses only outside the hole.
/// </summary>
public class CutoutMask : Image
{
    internal Mask? FindMask()
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Mask>() is { isActiveAndEnabled: true } m) return m;
        return null;
    }

    public override bool Raycast(Vector2 screenPoint)
    {
        if (!base.Raycast(screenPoint)) return false;
        var m = FindMask();
        return m == null || !m.Contains(screenPoint);
    }
}
