namespace Rubble.Game;

/// <summary>
/// The HUD's on-screen stick: dragging the knob inside the base ring deflects the named joystick (each axis −1
/// to 1; the knob stops at the ring). Releasing the press, or the stick being hidden, centres it.
/// </summary>
public sealed class HudJoystick : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string joystickName = "Movement";
    /// <summary>The knob, moved inside this object's rectangle.</summary>
    public RectTransform? knob;
    /// <summary>How far the knob may travel from the centre, in canvas units.</summary>
    public float radius = 110f;

    [RuntimeState] private OnScreenJoystick? _stick;
    [RuntimeState] private int _pointer = int.MinValue;

    public OnScreenJoystick Stick => _stick ??= OnScreenJoystick.Register(joystickName);

    protected override void Awake() => _stick = OnScreenJoystick.Register(joystickName);

    public void OnPointerDown(PointerEventData eventData)
    {
        _pointer = eventData.pointerId;
        Follow(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId == _pointer) Follow(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != _pointer) return;
        _pointer = int.MinValue;
        Centre();
    }

    protected override void OnDisable()
    {
        _pointer = int.MinValue;
        Centre();
    }

    /// <summary>Deflects the stick towards a screen point (pixels, origin bottom-left).</summary>
    public void Follow(Vector2 screenPoint)
    {
        var rt = gameObject.GetRectTransform();
        if (!rt.ScreenToLocal(screenPoint, out var local) || radius <= 0) return;
        var d = local / radius;
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        Stick.SetInput(d);
        if (knob != null) knob.anchoredPosition = d * radius;
    }

    private void Centre()
    {
        _stick?.ResetInput();
        if (knob != null) knob.anchoredPosition = Vector2.Zero;
    }
}
