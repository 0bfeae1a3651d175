/*
 * Converts pointer positions along a track into a number, and that number into anchors for the
 * fill and handle. A press or drag goes through UpdateDrag to normalizedValue, then value, then
 * Set, which clamps, stores, redraws and finally raises onValueChanged. Changes to the range or to
 * whole-number mode use the same Set silently. The grab offset taken at press time is kept for the
 * drags that follow.
 */
namespace Rubble.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the slider.
/// The fill rectangle's anchors span the value and the handle's anchors sit at it. Pressing the handle keeps the
/// grab offset, so the handle does not jump; pressing the track moves the handle under the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public sealed class SliderEvent : UIEvent<float> { }

    private float _value;
    private float _min, _max = 1f;
    private bool _wholeNumbers;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    /// <summary>
    /// A plain field, like the two rectangles above: assigning it redraws nothing, so call
    /// UpdateVisuals afterwards.
    /// </summary>
    public Direction direction = Direction.LeftToRight;
    public SliderEvent onValueChanged = new();

    [RuntimeState] private Vector2 _grabOffset;

    /// <summary>
    /// Set re-clamps the value but returns early when it is unchanged, so the visuals need their
    /// own refresh: 5 sits at 0.5 in 0..10 but at 0.25 in 0..20.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }

    public float value { get => Clamp(_value); set => Set(value, true); }

    public float normalizedValue
    {
        // A range with no width reads as 0, which avoids dividing by zero.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : MathUtil.InverseLerp(_min, _max, value);
        set => this.value = MathUtil.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so the bounds are sorted
        // first and a maximum below the minimum still works.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Compared after clamping, so dragging past an end or within one whole-number step raises
        // no event. The value is stored before the event, so handlers read the new one.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        if (gameObjectRef == null) return;
        float n = normalizedValue;
        int a = axis;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.25 the fill spans 0..0.25, or 0.75..1 when reversed.
            if (reversed) Set(ref min, a, 1 - n); else Set(ref max, a, n);
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float p = reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis, so the handle moves without
            // stretching that way.
            Set(ref min, a, p); Set(ref max, a, p);
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    // The rectangle the value is measured across: the handle's or the fill's parent (the track), else the slider.
    private RectTransform ClickRect() => handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        _grabOffset = Vector2.Zero;
        // Grabbing 3 units right of the handle's centre stores 3, which UpdateDrag subtracts
        // again.
        if (handleRect != null && handleRect.ContainsScreenPoint(eventData.position) && handleRect.ScreenToLocal(eventData.position, out var local))
            _grabOffset = local - handleRect.rect.center;
        else
            UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData e)
    {
        var track = ClickRect();
        if (!track.ScreenToLocal(e.position, out var local)) return;
        var r = track.rect;
        local -= _grabOffset;
        // With xMin -100 and width 200, a local X of 50 gives 0.75. An empty track gives 0 instead
        // of dividing by zero.
        float t = axis == 0 ? (r.width <= 0 ? 0 : (local.X - r.xMin) / r.width) : (r.height <= 0 ? 0 : (local.Y - r.yMin) / r.height);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = reversed ? 1 - t : t;
    }

    protected internal override void OnCloned(Component original)
    {
        // A fresh event object keeps the clone from sharing the original's handler list.
        onValueChanged = new SliderEvent();
        onValueChanged.CopyPersistentFrom(((Slider)original).onValueChanged, UICloning.Map);
    }
}
