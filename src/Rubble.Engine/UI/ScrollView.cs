namespace Rubble.Engine;

/// <summary>
/// A viewport over content larger than itself: dragging (or the mouse wheel over it) slides the content along one
/// axis, kept between its two ends. A drag that starts on a button scrolls instead of clicking it.
/// <see cref="FitContent"/> sizes the content to its children (laying them out in a line first when
/// <see cref="arrangeChildren"/> is set). It shows where more content lies: <see cref="startHint"/> and
/// <see cref="endHint"/> are switched on while the content goes on past that end, and <see cref="thumb"/> (a child
/// of <see cref="track"/>) shows the visible part of the whole.
/// </summary>
public class ScrollView : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The sliding content. Horizontal: its left edge is the start; vertical: its top edge.</summary>
    public RectTransform? content;
    /// <summary>Scroll sideways (true) or up and down (false).</summary>
    public bool horizontal = true;
    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float wheelStep = 120f;
    /// <summary><see cref="FitContent"/> lays the active children out in a line, <see cref="spacing"/> apart.</summary>
    public bool arrangeChildren;
    public float spacing = 16f;
    /// <summary>Room left before the first and after the last child when fitting.</summary>
    public float padding;
    /// <summary>Shown while content lies before the visible part / after it.</summary>
    public GameObject? startHint, endHint;
    /// <summary>The scroll indicator: a track and the thumb in it (both optional); hidden when everything fits.</summary>
    public RectTransform? track, thumb;
    /// <summary>Canvas units the hints cover at each end: <see cref="ScrollTo"/> brings an item clear of them.</summary>
    public float hintInset;

    public RectTransform viewport => gameObject.GetRectTransform();

    // Copied with the template, which drew its hints for the same values.
    private float _shownMax = -1f, _shownAt = -1f;

    /// <summary>Content length along the axis minus the viewport's (0 when it fits).</summary>
    public float MaxScroll => content == null ? 0f : MathF.Max(0f, Length(content) - Length(viewport));

    /// <summary>How far the content is scrolled from its start, 0..<see cref="MaxScroll"/>.</summary>
    public float Scroll => content == null ? 0f : horizontal ? -content.anchoredPosition.X : content.anchoredPosition.Y;

    private float Length(RectTransform r) => horizontal ? r.rect.width : r.rect.height;

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        float scale = viewport.canvasScale;
        if (scale <= 0) return;
        ScrollBy(horizontal ? eventData.delta.X / scale : -eventData.delta.Y / scale);
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    protected override void Update()
    {
        var wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero && content != null && viewport.ContainsScreenPoint(Input.mousePosition))
        {
            // The wheel turned away from the player (positive) goes towards the start: left, or up a list.
            float notches = horizontal ? (wheel.X != 0 ? wheel.X : wheel.Y) : wheel.Y;
            ScrollBy(notches * wheelStep);
        }
        RefreshAffordance();
    }

    /// <summary>Slides the content the least that shows <paramref name="item"/> (a child of the content) whole.</summary>
    public void ScrollTo(RectTransform item)
    {
        float scale = viewport.canvasScale;
        if (scale <= 0) return;
        var view = viewport.GetScreenRect();
        float inset = MathF.Min(hintInset * scale, (horizontal ? view.width : view.height) / 3f);
        view = horizontal ? new Rect(view.xMin + inset, view.yMin, view.width - 2 * inset, view.height)
            : new Rect(view.xMin, view.yMin + inset, view.width, view.height - 2 * inset);
        var r = item.GetScreenRect();
        if (horizontal)
        {
            if (r.xMax > view.xMax) ScrollBy(-(r.xMax - view.xMax) / scale);
            else if (r.xMin < view.xMin) ScrollBy((view.xMin - r.xMin) / scale);
        }
        else
        {
            if (r.yMin < view.yMin) ScrollBy(-(view.yMin - r.yMin) / scale);
            else if (r.yMax > view.yMax) ScrollBy((r.yMax - view.yMax) / scale);
        }
    }

    /// <summary>Moves the content by <paramref name="d"/> canvas units (positive = towards its start).</summary>
    public void ScrollBy(float d)
    {
        if (content == null) return;
        var p = content.anchoredPosition;
        if (horizontal) p.X = Math.Clamp(p.X + d, -MaxScroll, 0f);
        else p.Y = Math.Clamp(p.Y - d, 0f, MaxScroll);
        content.anchoredPosition = p;
        RefreshAffordance();
    }

    /// <summary>One viewport length towards the start (negative pages: towards the end).</summary>
    public void Page(int pages) => ScrollBy(pages * Length(viewport) * 0.8f);

    public void PageBack() => Page(1);
    public void PageOn() => Page(-1);

    /// <summary>Back to the start.</summary>
    public void ScrollToStart() => ScrollBy(float.MaxValue / 4);

    /// <summary>
    /// Sizes the content along the axis to hold its active children (after laying them out in a line when
    /// <see cref="arrangeChildren"/> is set), and keeps the scroll inside the new ends.
    /// </summary>
    public void FitContent()
    {
        if (content == null) return;
        float end = padding;
        for (int i = 0; i < content.transform.childCount; i++)
        {
            var child = content.transform.GetChild(i);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            float len = horizontal ? rt.sizeDelta.X : rt.sizeDelta.Y;
            if (arrangeChildren)
            {
                if (horizontal)
                {
                    rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
                    rt.pivot = new Vector2(0, 0.5f);
                    rt.anchoredPosition = new Vector2(end, 0);
                }
                else
                {
                    rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
                    rt.pivot = new Vector2(0.5f, 1);
                    rt.anchoredPosition = new Vector2(0, -end);
                }
                end += len + spacing;
            }
            else
            {
                float far = horizontal ? rt.anchoredPosition.X + len * (1 - rt.pivot.X) : -rt.anchoredPosition.Y + len * rt.pivot.Y;
                end = MathF.Max(end, far + spacing);
            }
        }
        end = MathF.Max(0f, end - spacing + padding);
        var size = content.sizeDelta;
        if (horizontal) size.X = end; else size.Y = end;
        content.sizeDelta = size;
        ScrollBy(0f);
    }

    /// <summary>Shows the hints and the thumb for the current scroll.</summary>
    public void RefreshAffordance()
    {
        float max = MaxScroll, at = Scroll;
        // Nothing moved since the last refresh: the hints and the thumb are where they belong.
        if (max == _shownMax && at == _shownAt) return;
        _shownMax = max;
        _shownAt = at;
        const float eps = 0.5f;
        startHint?.SetActive(max > eps && at > eps);
        endHint?.SetActive(max > eps && at < max - eps);
        if (track != null) track.gameObject.SetActive(max > eps);
        if (thumb == null || track == null || content == null || max <= eps) return;
        float whole = Length(content), view = Length(viewport);
        float trackLen = Length(track);
        float thumbLen = MathF.Max(24f, trackLen * view / whole);
        float pos = (trackLen - thumbLen) * (at / max);
        if (horizontal)
        {
            thumb.anchorMin = thumb.anchorMax = new Vector2(0, 0.5f);
            thumb.pivot = new Vector2(0, 0.5f);
            thumb.sizeDelta = new Vector2(thumbLen, thumb.sizeDelta.Y);
            thumb.anchoredPosition = new Vector2(pos, 0);
        }
        else
        {
            thumb.anchorMin = thumb.anchorMax = new Vector2(0.5f, 1);
            thumb.pivot = new Vector2(0.5f, 1);
            thumb.sizeDelta = new Vector2(thumb.sizeDelta.X, thumbLen);
            thumb.anchoredPosition = new Vector2(0, -pos);
        }
    }
}
