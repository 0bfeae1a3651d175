namespace Rubble.Engine;

/// <summary>
/// A UI input source driven by code (headless tests, the scenario runner): press, move and release pointers, type
/// text. A press is reported as began in the next frame and as held after that; a release as ended once.
/// <code>var input = ScriptedUIInput.Install(); input.Press(new(100, 200)); host.Step(); input.Release(); host.Step();</code>
/// </summary>
public sealed class ScriptedUIInput : IUIInputSource
{
    private readonly Dictionary<int, (Vector2 pos, UIPointerPhase phase)> _pointers = new();
    private readonly List<UITextInput> _text = new();
    private Vector2? _mouse;
    private readonly List<int> _ids = new();

    /// <summary>Creates a source and makes it the running engine's UI input.</summary>
    public static ScriptedUIInput Install()
    {
        var s = new ScriptedUIInput();
        UISystem.Ensure().InputSource = s;
        return s;
    }

    /// <summary>Puts a finger (or, with id -1, the mouse button) down at a screen point.</summary>
    public void Press(Vector2 position, int pointerId = 0) => _pointers[pointerId] = (position, UIPointerPhase.Began);

    public void Move(Vector2 position, int pointerId = 0)
    {
        if (_pointers.TryGetValue(pointerId, out var p)) _pointers[pointerId] = (position, p.phase);
        else if (pointerId == EventSystem.MousePointerId) _mouse = position;
    }

    public void Release(int pointerId = 0)
    {
        if (_pointers.TryGetValue(pointerId, out var p)) _pointers[pointerId] = (p.pos, UIPointerPhase.Ended);
    }

    /// <summary>Moves the mouse without a button (hover).</summary>
    public void Hover(Vector2 position) => _mouse = position;

    public void Type(string text) => _text.Add(UITextInput.Chars(text));
    public void Key(UITextKey key) => _text.Add(UITextInput.Key(key));

    public bool IsDown(int pointerId = 0) => _pointers.TryGetValue(pointerId, out var p) && p.phase is UIPointerPhase.Began or UIPointerPhase.Held;

    public void GetPointers(List<UIPointer> pointers)
    {
        foreach (var (id, (pos, phase)) in _pointers) pointers.Add(new UIPointer(id, pos, phase));
        if (_mouse is { } m && !_pointers.ContainsKey(EventSystem.MousePointerId)) pointers.Add(new UIPointer(EventSystem.MousePointerId, m, UIPointerPhase.Hover));
        _ids.Clear();
        _ids.AddRange(_pointers.Keys);
        foreach (var id in _ids)
        {
            var (pos, phase) = _pointers[id];
            if (phase == UIPointerPhase.Began) _pointers[id] = (pos, UIPointerPhase.Held);
            else if (phase == UIPointerPhase.Ended)
            {
                _pointers.Remove(id);
                if (id == EventSystem.MousePointerId) _mouse = pos;
            }
        }
    }

    public void GetTextInput(List<UITextInput> input)
    {
        input.AddRange(_text);
        _text.Clear();
    }
}
