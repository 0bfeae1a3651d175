namespace Rubble.Game;

/// <summary>
/// A row of buttons wider than its viewport: dragging sideways (or the mouse wheel over it) slides the content,
/// kept between its two ends. A drag that starts on a button scrolls instead of clicking it.
/// </summary>
public sealed class HudScrollRow : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The sliding content; its left edge is the row's start.</summary>
    public RectTransform? content;
    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float wheelStep = 120f;

    public RectTransform viewport => gameObject.GetRectTransform();

    /// <summary>How far the content can slide left (0 when it fits).</summary>
    public float MaxScroll => content == null ? 0f : MathF.Max(0f, content.rect.width - viewport.rect.width);

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        float scale = viewport.canvasScale;
        if (scale > 0) ScrollBy(eventData.delta.X / scale);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    protected override void Update()
    {
        var wheel = Input.mouseScrollDelta;
        if (wheel == Vector2.Zero || content == null) return;
        if (!viewport.ContainsScreenPoint(Input.mousePosition)) return;
        float notches = wheel.X != 0 ? wheel.X : wheel.Y;
        ScrollBy(notches * wheelStep);
    }

    /// <summary>Slides the content the least that shows <paramref name="item"/> (a child of the content) whole.</summary>
    public void ScrollTo(RectTransform item)
    {
        float scale = viewport.canvasScale;
        if (scale <= 0) return;
        var view = viewport.GetScreenRect();
        var r = item.GetScreenRect();
        if (r.xMax > view.xMax) ScrollBy(-(r.xMax - view.xMax) / scale);
        else if (r.xMin < view.xMin) ScrollBy((view.xMin - r.xMin) / scale);
    }

    /// <summary>Moves the content by <paramref name="dx"/> canvas units (positive = towards the row's start).</summary>
    public void ScrollBy(float dx)
    {
        if (content == null) return;
        var p = content.anchoredPosition;
        p.X = Math.Clamp(p.X + dx, -MaxScroll, 0f);
        content.anchoredPosition = p;
    }
}
