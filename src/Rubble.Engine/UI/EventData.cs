namespace Rubble.Engine;

/// <summary>Marker of every interface that receives UI events.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Called every frame on the selected object (text entry reads the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

/// <summary>Data passed with every UI event.</summary>
public class BaseEventData
{
    public EventSystem? eventSystem { get; }
    public bool used { get; private set; }
    public BaseEventData(EventSystem? eventSystem) { this.eventSystem = eventSystem; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public GameObject? selectedObject => eventSystem?.currentSelectedGameObject;
}

/// <summary>What a raycast into the canvases found: the graphic, its object and where it sorts.</summary>
public readonly record struct RaycastResult(Graphic graphic, Canvas canvas, int depth)
{
    public GameObject gameObject => graphic.gameObject;
    public bool isValid => graphic != null;
}

/// <summary>The state of one pointer (the mouse, id -1, or a touch by finger id) as the event system tracks it.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object under the pointer now (the top-most hit), or null over the world.</summary>
    public GameObject? pointerEnter;
    /// <summary>The object that took the current press (receives the release and the click).</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit when the press began, handler or not.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public bool isPressed;
    public float clickTime;
    public int clickCount;
    /// <summary>The current press began over an interface element (stays true until the pointer is up).</summary>
    public bool pressBeganOverUI;
    public readonly List<GameObject> hovered = new();

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press={pointerPress?.name ?? "-"} enter={pointerEnter?.name ?? "-"} drag={(dragging ? pointerDrag?.name : "-")}";
}

public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6,
    Scroll = 7, UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12,
    BeginDrag = 13, EndDrag = 14, Submit = 15, Cancel = 16,
}

/// <summary>
/// Sends its object's pointer events to per-event handler lists, for objects that are not controls themselves
/// (press-and-hold buttons, touch areas). Add an <see cref="Entry"/> per event type.
/// </summary>
public class EventTrigger : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISelectHandler,
    IDeselectHandler, IUpdateSelectedHandler
{
    public sealed class TriggerEvent : UIEvent<BaseEventData> { }

    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    public List<Entry> triggers = new();

    private void Execute(EventTriggerType id, BaseEventData data)
    {
        // Copy: a handler may add or remove entries.
        foreach (var e in triggers.ToArray())
            if (e.eventID == id) e.callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData d) => Execute(EventTriggerType.PointerEnter, d);
    public virtual void OnPointerExit(PointerEventData d) => Execute(EventTriggerType.PointerExit, d);
    public virtual void OnPointerDown(PointerEventData d) => Execute(EventTriggerType.PointerDown, d);
    public virtual void OnPointerUp(PointerEventData d) => Execute(EventTriggerType.PointerUp, d);
    public virtual void OnPointerClick(PointerEventData d) => Execute(EventTriggerType.PointerClick, d);
    public virtual void OnInitializePotentialDrag(PointerEventData d) => Execute(EventTriggerType.InitializePotentialDrag, d);
    public virtual void OnBeginDrag(PointerEventData d) => Execute(EventTriggerType.BeginDrag, d);
    public virtual void OnDrag(PointerEventData d) => Execute(EventTriggerType.Drag, d);
    public virtual void OnEndDrag(PointerEventData d) => Execute(EventTriggerType.EndDrag, d);
    public virtual void OnSelect(BaseEventData d) => Execute(EventTriggerType.Select, d);
    public virtual void OnDeselect(BaseEventData d) => Execute(EventTriggerType.Deselect, d);
    public virtual void OnUpdateSelected(BaseEventData d) => Execute(EventTriggerType.UpdateSelected, d);

    protected internal override void OnCloned(Component original)
    {
        var src = ((EventTrigger)original).triggers;
        triggers = new List<Entry>(src.Count);
        foreach (var e in src)
        {
            var copy = new Entry { eventID = e.eventID };
            copy.callback.CopyPersistentFrom(e.callback, UICloning.Map);
            triggers.Add(copy);
        }
    }
}

/// <summary>Sends an event to the handlers of an object, or of the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every active and enabled handler of type T on the object; true if any ran.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || !target.activeInHierarchy) return false;
        // Snapshot the handlers first (a handler may add or destroy components); the buffers are reused, and a
        // handler that sends another event gets a buffer of its own.
        var buffer = s_buffers.Count > 0 ? s_buffers.Pop() : new List<Component>(4);
        try
        {
            foreach (var c in target.Components) if (c is T && IsLive(c)) buffer.Add(c);
            foreach (var c in buffer)
            {
                try { call((T)(object)c, data); } catch (Exception e) { Debug.LogException(e); }
            }
            return buffer.Count > 0;
        }
        finally
        {
            buffer.Clear();
            s_buffers.Push(buffer);
        }
    }

    [ThreadStatic] private static Stack<List<Component>>? t_buffers;
    private static Stack<List<Component>> s_buffers => t_buffers ??= new Stack<List<Component>>();

    /// <summary>Runs the event on the first object, going up from <paramref name="root"/>, that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler != null) Execute(handler, data, call);
        return handler;
    }

    /// <summary>The object, going up from <paramref name="root"/>, with an active and enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.activeInHierarchy) return false;
        foreach (var c in go.Components) if (c is T && IsLive(c)) return true;
        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
}

/// <summary>Remapping of references while a component is being copied by instantiation.</summary>
internal static class UICloning
{
    public static EngineObject? Map(EngineObject original) =>
        GameEngine.TryCurrent?.Cloning.TryGetCopy(original, out var copy) == true ? copy : null;
}
