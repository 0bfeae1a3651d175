namespace Rubble.Engine;

/// <summary>
/// Turns pointer input into UI events. Each frame, right after input is read and before any Update, it raycasts
/// every pointer into the canvases: the top-most graphic under the pointer takes a press (the nearest object at
/// or above it with a pointer-down handler, else with a click handler), receives the release wherever it happens,
/// and gets the click if the release is over it too. Dragging goes to the nearest drag handler once the pointer
/// has moved <see cref="pixelDragThreshold"/> pixels. Pressing a control selects it; pressing anything else (the
/// world included) clears the selection.
/// <para>
/// Telling UI presses from world taps: <see cref="IsPointerOverGameObject()"/> (any pointer over UI this frame),
/// <see cref="IsPointerOverGameObject(int)"/> (that pointer) and <see cref="IsPointerPressOnUI(int)"/> (the
/// pointer's current press began on UI; true through the frame it is released).
/// </para>
/// </summary>
[ExecutionOrder(-10000)]
public sealed class EventSystem : MonoBehaviour
{
    /// <summary>Pointer id of the mouse (touches use their finger ids).</summary>
    public const int MousePointerId = -1;

    private static EventSystem? s_current;

    /// <summary>The event system in charge (the last one enabled).</summary>
    public static EventSystem? current
    {
        get => s_current != null && !s_current.IsDestroyed ? s_current : null;
        set => s_current = value;
    }

    internal static void ClearCurrent() => s_current = null;

    public int pixelDragThreshold = 10;
    /// <summary>The selected object when none has been chosen yet.</summary>
    public GameObject? firstSelectedGameObject;

    [RuntimeState] private GameObject? _selected;
    [RuntimeState] private bool _selecting;
    [RuntimeState] private Dictionary<int, PointerEventData>? _pointers;
    [RuntimeState] private List<UIPointer>? _frame;
    [RuntimeState] private List<UITextInput>? _text;
    [RuntimeState] private HashSet<int>? _seen;
    [RuntimeState] private int _processedFrame = -1;
    [RuntimeState] private BaseEventData? _updateData;

    private Dictionary<int, PointerEventData> pointers => _pointers ??= new();

    public GameObject? currentSelectedGameObject => _selected != null && !_selected.IsDestroyed ? _selected : null;
    public bool alreadySelecting => _selecting;

    /// <summary>Text typed and editing keys pressed this frame (read by the selected input field).</summary>
    public IReadOnlyList<UITextInput> textInput => (IReadOnlyList<UITextInput>?)_text ?? Array.Empty<UITextInput>();

    protected override void OnEnable()
    {
        var ui = UISystem.Ensure();
        if (!ui.eventSystems.Contains(this)) ui.eventSystems.Add(this);
        current = this;
        if (firstSelectedGameObject != null && _selected == null) SetSelectedGameObject(firstSelectedGameObject);
    }

    protected override void OnDisable()
    {
        var ui = UISystem.TryGet();
        ui?.eventSystems.Remove(this);
        if (s_current == this) s_current = ui != null && ui.eventSystems.Count > 0 ? ui.eventSystems[^1] : null;
        foreach (var p in pointers.Values) ReleasePointer(p, cancel: true);
        pointers.Clear();
    }

    /// <summary>Selects an object (null clears the selection): the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        if (_selecting) { Debug.LogWarning("Selection changed while a selection change was running; ignored."); return; }
        if (selected == currentSelectedGameObject) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>True when any pointer seen this frame (mouse or touch) is over an interface element.</summary>
    public bool IsPointerOverGameObject()
    {
        foreach (var p in pointers.Values) if (p.pointerCurrentRaycast.isValid) return true;
        return false;
    }

    /// <summary>True when the pointer with this id (-1 the mouse, else a finger id) is over an interface element this frame.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerCurrentRaycast.isValid;

    /// <summary>True while the pointer's current press began on an interface element (and in the frame it is released).</summary>
    public bool IsPointerPressOnUI(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pressBeganOverUI;

    /// <summary>The tracked state of a pointer, or null if it has not been seen.</summary>
    public PointerEventData? GetPointerData(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>Every interface element under a screen point, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => UISystem.Ensure().RaycastAll(screenPoint, results);

    /// <summary>True when a screen point is over an interface element that takes presses.</summary>
    public static bool IsScreenPointOverUI(Vector2 screenPoint) => UISystem.TryGet()?.Raycast(screenPoint).isValid ?? false;

    // ---------------------------------------------------------------- per-frame processing

    internal void Process(IUIInputSource? source)
    {
        int frame = GameEngine.Current.Clock.frameCount;
        if (_processedFrame == frame) return;
        _processedFrame = frame;
        var list = _frame ??= new List<UIPointer>();
        var text = _text ??= new List<UITextInput>();
        var seen = _seen ??= new HashSet<int>();
        list.Clear(); text.Clear(); seen.Clear();
        source?.GetPointers(list);
        source?.GetTextInput(text);

        // A press released in the last frame is no longer "on UI".
        foreach (var p in pointers.Values) if (!p.isPressed) p.pressBeganOverUI = false;

        foreach (var ptr in list)
        {
            seen.Add(ptr.pointerId);
            ProcessPointer(ptr);
        }
        // Pointers that vanished without an end (a touch lost, the window left): release without a click.
        List<int>? gone = null;
        foreach (var (id, p) in pointers)
            if (!seen.Contains(id)) { ReleasePointer(p, cancel: true); HandleEnterExit(p, null); p.pointerCurrentRaycast = default; (gone ??= new()).Add(id); }
        if (gone != null) foreach (var id in gone) pointers.Remove(id);

        var sel = currentSelectedGameObject;
        if (sel != null)
        {
            var data = _updateData ??= new BaseEventData(this);
            data.Reset();
            ExecuteEvents.Execute(sel, data, ExecuteEvents.updateSelectedHandler);
        }
    }

    private void ProcessPointer(UIPointer ptr)
    {
        bool isNew = !pointers.TryGetValue(ptr.pointerId, out var data);
        if (isNew) { data = new PointerEventData(this) { pointerId = ptr.pointerId, position = ptr.position }; pointers[ptr.pointerId] = data; }
        data!.Reset();
        data.delta = ptr.position - data.position;
        data.position = ptr.position;
        var hit = UISystem.Ensure().Raycast(ptr.position);
        data.pointerCurrentRaycast = hit;
        var hitGo = hit.isValid ? hit.gameObject : null;
        bool touch = ptr.pointerId != MousePointerId;

        switch (ptr.phase)
        {
            case UIPointerPhase.Began:
                if (data.isPressed) ReleasePointer(data, cancel: true); // a press we never saw end
                data.delta = Vector2.Zero;
                HandleEnterExit(data, hitGo);
                Press(data, hit, hitGo);
                break;
            case UIPointerPhase.Held:
                HandleEnterExit(data, hitGo);
                if (!data.isPressed) Press(data, hit, hitGo); // a press that began before we looked
                Drag(data);
                break;
            case UIPointerPhase.Ended:
            case UIPointerPhase.Canceled:
                HandleEnterExit(data, hitGo);
                if (data.isPressed) { if (data.delta != Vector2.Zero) Drag(data); Release(data, hitGo, ptr.phase == UIPointerPhase.Canceled); }
                if (touch) HandleEnterExit(data, null);
                break;
            default:
                if (data.isPressed) Release(data, hitGo, true);
                HandleEnterExit(data, hitGo);
                break;
        }
    }

    private void Press(PointerEventData data, RaycastResult hit, GameObject? hitGo)
    {
        data.isPressed = true;
        data.eligibleForClick = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = hit;
        data.pressBeganOverUI = hit.isValid;
        data.dragging = false;
        data.useDragThreshold = true;

        // Pressing somewhere that is not the selected control clears the selection.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hitGo);
        if (selectable != currentSelectedGameObject) SetSelectedGameObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(hitGo, data, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitGo);
        float now = (float)GameEngine.Current.Clock.unscaledTime;
        if (pressed != null && pressed == data.pointerPress && now - data.clickTime < 0.3f) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = hitGo;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hitGo);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag == null || !data.isPressed) return;
        if (!data.dragging)
        {
            bool moved = !data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * (float)pixelDragThreshold;
            if (!moved) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (data.pointerPress != data.pointerDrag)
        {
            // A drag that is not the pressed control's own ends the press without a click.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData data, GameObject? hitGo, bool cancel)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitGo);
        if (!cancel && data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        if (data.pointerDrag != null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.isPressed = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    private void ReleasePointer(PointerEventData data, bool cancel)
    {
        if (data.isPressed) Release(data, null, cancel);
    }

    // Enter and exit events for the objects that the pointer starts or stops being over (hierarchies included).
    private void HandleEnterExit(PointerEventData data, GameObject? newEnter)
    {
        if (data.pointerEnter == newEnter && (newEnter == null || !newEnter.IsDestroyed)) return;
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null && t.gameObject != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnter;
        if (newEnter != null)
        {
            for (var t = newEnter.transform; t != null && t.gameObject != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
                data.hovered.Add(t.gameObject);
            }
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }
}
