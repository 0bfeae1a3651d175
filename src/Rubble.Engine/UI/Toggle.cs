namespace Rubble.Engine;

/// <summary>
/// An on/off switch: a press flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> (the check mark or the
/// "on" look) and raises <see cref="onValueChanged"/> with the new value, then the button's own click handlers.
/// </summary>
public class Toggle : Button
{
    public sealed class ToggleEvent : UIEvent<bool> { }

    [RuntimeState] private bool _isOn;
    /// <summary>Shown while the switch is on (optional).</summary>
    public Graphic? graphic;
    public ToggleEvent onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (graphic != null) graphic.enabled = value;
        if (_isOn == value) return;
        _isOn = value;
        if (notify) onValueChanged.Invoke(value);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
        base.OnPointerClick(eventData);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        var o = (Toggle)original;
        _isOn = o._isOn;
        onValueChanged = new ToggleEvent();
        onValueChanged.CopyPersistentFrom(o.onValueChanged, UICloning.Map);
    }
}
