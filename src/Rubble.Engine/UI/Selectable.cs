namespace Rubble.Engine;

/// <summary>The colours a control's target graphic is tinted with in each state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls (button, slider, input field): interactable or not, pressed/highlighted/selected state
/// shown by tinting <see cref="targetGraphic"/>, and selection through the event system when pressed.
/// A control is interactable only if it and every canvas group above it are.
/// </summary>
public class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1 }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;

    [RuntimeState] private bool _pointerInside, _pointerDown, _hasSelection;
    [RuntimeState] private SelectionState _shown = SelectionState.Normal;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current?.currentSelectedGameObject == gameObjectRef) EventSystem.current!.SetSelectedGameObject(null);
            ApplyState(false);
        }
    }

    /// <summary>The target graphic as an image (null when it is something else).</summary>
    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is CanvasGroup g && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        return true;
    }

    public RectTransform rectTransform => gameObject.GetRectTransform();

    public bool isPointerInside => _pointerInside;
    public bool isPointerDown => _pointerDown;
    public bool hasSelection => _hasSelection;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState(true);

    protected override void OnDisable()
    {
        _pointerInside = _pointerDown = false;
        if (_hasSelection && EventSystem.current?.currentSelectedGameObject == gameObjectRef) EventSystem.current!.SetSelectedGameObject(null);
        _hasSelection = false;
        targetGraphic?.CrossFadeColor(Color.white, 0f);
    }

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.eventSystem != null) eventData.eventSystem.SetSelectedGameObject(gameObject, eventData);
        _pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData) { _pointerDown = false; ApplyState(false); }
    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; ApplyState(false); }
    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; ApplyState(false); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; ApplyState(false); }

    /// <summary>Re-applies the state tint (call after changing <see cref="colors"/> or <see cref="targetGraphic"/>).</summary>
    public void ApplyState(bool instant)
    {
        if (gameObjectRef == null) return;
        var state = currentSelectionState;
        if (!instant && state == _shown) return;
        _shown = state;
        if (transition != Transition.ColorTint || targetGraphic == null) return;
        var c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        } * colors.colorMultiplier;
        targetGraphic.CrossFadeColor(c, instant ? 0f : colors.fadeDuration, true, true);
    }
}

/// <summary>
/// A push button: a press that is released over the same button, while it is interactable, invokes
/// <see cref="onClick"/> (scene-bound handlers first, then those added at run time).
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected internal override void OnCloned(Component original)
    {
        onClick = new ButtonClickedEvent();
        onClick.CopyPersistentFrom(((Button)original).onClick, UICloning.Map);
    }
}
