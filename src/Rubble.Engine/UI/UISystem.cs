namespace Rubble.Engine;

/// <summary>A pointer as the UI input source reports it each frame.</summary>
public enum UIPointerPhase { Hover = 0, Began = 1, Held = 2, Ended = 3, Canceled = 4 }

/// <summary>One pointer this frame: the mouse is id -1, touches use their finger id; position in screen pixels (origin bottom-left).</summary>
public readonly record struct UIPointer(int pointerId, Vector2 position, UIPointerPhase phase);

public enum UITextKey { None = 0, Backspace, Delete, Left, Right, Home, End, Submit, Cancel }

/// <summary>Typed text (<see cref="text"/>) or an editing key (<see cref="key"/>) this frame.</summary>
public readonly record struct UITextInput(string text, UITextKey key)
{
    public static UITextInput Chars(string s) => new(s, UITextKey.None);
    public static UITextInput Key(UITextKey k) => new("", k);
}

/// <summary>Where the UI reads pointers and typed text from, once per frame.</summary>
public interface IUIInputSource
{
    void GetPointers(List<UIPointer> pointers);
    void GetTextInput(List<UITextInput> input);
}

/// <summary>One graphic in drawing order with what the canvases above it say about it.</summary>
public readonly record struct UIDrawItem(Graphic graphic, Canvas canvas, float alpha, bool blocksRaycasts, Rect? clip, Mask? mask, int depth)
{
    /// <summary>True when the graphic defines a mask's shape and must not itself be drawn.</summary>
    public bool hiddenMaskShape => graphic.GetComponent<Mask>() is { isActiveAndEnabled: true, showMaskGraphic: false };
}

/// <summary>
/// The engine facility behind the canvases: keeps the canvases in drawing order, gathers their graphics with
/// group alpha, clipping and masks, answers raycasts, fades control tints and runs the current
/// <see cref="EventSystem"/> right after input is read each frame (so clicks are handled before any Update).
/// Added to the engine by the first canvas or event system.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private bool _orderDirty;
    private readonly List<Graphic> _fading = new();
    internal readonly List<EventSystem> eventSystems = new();

    public override int Order => -100;

    /// <summary>Pointer and text source: the engine's input by default (<see cref="EngineUIInput"/>), or a script in tests.</summary>
    public IUIInputSource? InputSource { get; set; }

    public static UISystem Ensure()
    {
        var e = GameEngine.Current;
        return e.GetSystem<UISystem>() ?? e.AddSystem(new UISystem { InputSource = new EngineUIInput(e) });
    }

    public static UISystem? TryGet() => GameEngine.TryCurrent?.GetSystem<UISystem>();

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); _orderDirty = true; } }
    internal void Unregister(Canvas c) { _canvases.Remove(c); }
    internal void MarkCanvasOrderDirty() => _orderDirty = true;

    /// <summary>Canvases that sort on their own (roots and overriding nested ones), bottom first.</summary>
    public IReadOnlyList<Canvas> SortedCanvases => Sorted();

    private List<Canvas> Sorted()
    {
        if (_orderDirty)
        {
            _canvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.order.CompareTo(b.order));
            _orderDirty = false;
        }
        return _canvases;
    }

    /// <summary>Every visible graphic of every canvas in drawing order (bottom first).</summary>
    public void CollectDrawItems(List<UIDrawItem> items)
    {
        items.Clear();
        var canvases = Sorted();
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            if (!c.isActiveAndEnabled || !c.isSortingRoot) continue;
            var (alpha, blocks) = GroupStateAbove(c.transform);
            Walk(c.gameObject, c, alpha, blocks, null, null, items, 0);
        }
    }

    // Groups above a nested sorting canvas still apply to it.
    private static (float alpha, bool blocks) GroupStateAbove(Transform t)
    {
        float a = 1f; bool blocks = true;
        for (var p = t.parent; p != null; p = p.parent)
            foreach (var comp in p.gameObject.Components)
                if (comp is CanvasGroup { enabled: true } g)
                {
                    a *= g.alpha; blocks &= g.blocksRaycasts;
                    if (g.ignoreParentGroups) return (a, blocks);
                }
        return (a, blocks);
    }

    private static void Walk(GameObject go, Canvas canvas, float alpha, bool blocks, Rect? clip, Mask? mask, List<UIDrawItem> items, int depth)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        Rect? childClip = clip; Mask? childMask = mask;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true } g:
                    if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
                    break;
                case Canvas { enabled: false } nested when nested != canvas:
                    return;
                case RectMask { enabled: true } rm:
                    var r = rm.rectTransform.GetScreenRect();
                    childClip = clip.HasValue ? Rect.Intersect(clip.Value, r) : r;
                    break;
                case Mask { enabled: true } m when m.graphic != null:
                    childMask = m;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { enabled: true } gr && !gr.IsDestroyed)
                items.Add(new UIDrawItem(gr, canvas, alpha, blocks, clip, mask, depth));
        var ch = go.transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject;
            if (child.GetComponent<Canvas>() is { overrideSorting: true }) continue; // drawn in its own turn
            Walk(child, canvas, alpha, blocks, childClip, childMask, items, depth + 1);
        }
    }

    private readonly List<UIDrawItem> _scratch = new();

    /// <summary>Every graphic under a screen point that takes presses, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        CollectDrawItems(_scratch);
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var it = _scratch[i];
            if (!IsHit(it, screenPoint)) continue;
            results.Add(new RaycastResult(it.graphic, it.canvas, i));
        }
    }

    /// <summary>The top-most graphic under a screen point that takes presses.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        CollectDrawItems(_scratch);
        for (int i = _scratch.Count - 1; i >= 0; i--)
            if (IsHit(_scratch[i], screenPoint)) return new RaycastResult(_scratch[i].graphic, _scratch[i].canvas, i);
        return default;
    }

    private static bool IsHit(in UIDrawItem it, Vector2 p)
    {
        var g = it.graphic;
        if (!g.raycastTarget || !it.blocksRaycasts || !g.isActiveAndEnabled) return false;
        if (it.clip is { } c && !c.Contains(p)) return false;
        if (it.mask != null && g is not CutoutMask && !it.mask.Contains(p)) return false;
        return g.Raycast(p);
    }

    internal void AddTintFade(Graphic g) { if (!_fading.Contains(g)) _fading.Add(g); }

    protected internal override void OnFrameStart()
    {
        var current = EventSystem.current;
        if (current != null && current.isActiveAndEnabled) current.Process(InputSource);
    }

    protected internal override void OnUpdate()
    {
        if (_fading.Count == 0) return;
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (g.IsDestroyed || !g.StepTint(g.tintIgnoreTimeScale ? unscaled : scaled)) _fading.RemoveAt(i);
        }
    }

    protected internal override void OnShutdown()
    {
        _canvases.Clear(); _fading.Clear(); eventSystems.Clear();
        EventSystem.ClearCurrent();
    }
}
