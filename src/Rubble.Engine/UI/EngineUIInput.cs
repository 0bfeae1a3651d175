using System.Text;

namespace Rubble.Engine;

/// <summary>
/// The UI's default input: the engine's touches (on the desktop the left mouse button is finger 0), the mouse for
/// hovering while no button is down, typed text that the backend passes to <see cref="InputSystem.AddTypedText"/>,
/// and the editing keys (with key repeat while held).
/// </summary>
public sealed class EngineUIInput : IUIInputSource
{
    private readonly GameEngine _engine;
    private readonly Dictionary<KeyCode, double> _nextRepeat = new();
    private const double RepeatDelay = 0.45, RepeatInterval = 0.04;

    private static readonly (KeyCode key, UITextKey ui, bool repeats)[] s_keys =
    [
        (KeyCode.Backspace, UITextKey.Backspace, true), (KeyCode.Delete, UITextKey.Delete, true),
        (KeyCode.LeftArrow, UITextKey.Left, true), (KeyCode.RightArrow, UITextKey.Right, true),
        (KeyCode.Home, UITextKey.Home, false), (KeyCode.End, UITextKey.End, false),
        (KeyCode.Return, UITextKey.Submit, false), (KeyCode.KeypadEnter, UITextKey.Submit, false),
        (KeyCode.Escape, UITextKey.Cancel, false),
    ];

    public EngineUIInput(GameEngine engine) { _engine = engine; }

    public void GetPointers(List<UIPointer> pointers)
    {
        var input = _engine.Input;
        var touches = input.Touches;
        foreach (var t in touches)
        {
            var phase = t.phase switch
            {
                TouchPhase.Began => UIPointerPhase.Began,
                TouchPhase.Ended => UIPointerPhase.Ended,
                TouchPhase.Canceled => UIPointerPhase.Canceled,
                _ => UIPointerPhase.Held,
            };
            pointers.Add(new UIPointer(t.fingerId, t.position, phase));
        }
        bool anyButton = input.GetMouseButton(0) || input.GetMouseButtonUp(0);
        if (!input.EmulateTouchWithMouse)
        {
            var phase = input.GetMouseButtonDown(0) ? UIPointerPhase.Began
                : input.GetMouseButtonUp(0) ? UIPointerPhase.Ended
                : input.GetMouseButton(0) ? UIPointerPhase.Held : UIPointerPhase.Hover;
            if (input.Raw.HasMouse) pointers.Add(new UIPointer(EventSystem.MousePointerId, input.MousePosition, phase));
        }
        else if (input.Raw.HasMouse && !anyButton && touches.Length == 0)
        {
            pointers.Add(new UIPointer(EventSystem.MousePointerId, input.MousePosition, UIPointerPhase.Hover));
        }
    }

    public void GetTextInput(List<UITextInput> result)
    {
        var input = _engine.Input;
        var typed = input.TakeTypedText();
        if (typed.Length > 0) result.Add(UITextInput.Chars(typed));
        double now = _engine.Clock.unscaledTime;
        foreach (var (key, ui, repeats) in s_keys)
        {
            if (input.GetKeyDown(key)) { result.Add(UITextInput.Key(ui)); _nextRepeat[key] = now + RepeatDelay; }
            else if (repeats && input.GetKey(key) && _nextRepeat.TryGetValue(key, out var at) && now >= at)
            {
                result.Add(UITextInput.Key(ui));
                _nextRepeat[key] = now + RepeatInterval;
            }
        }
    }
}

public sealed partial class InputSystem
{
    private readonly StringBuilder _typed = new();
    private const int TypedTextCap = 256;

    /// <summary>Characters typed on the keyboard (the backend calls this while polling; tests may too).</summary>
    public void AddTypedText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (_typed.Length + text.Length > TypedTextCap) _typed.Clear(); // nobody is reading: drop the old text
        _typed.Append(text);
    }

    public void AddTypedChar(int codepoint)
    {
        if (codepoint <= 0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        AddTypedText(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>The text typed since the last call (the UI reads it once per frame).</summary>
    public string TakeTypedText()
    {
        if (_typed.Length == 0) return "";
        var s = _typed.ToString();
        _typed.Clear();
        return s;
    }

    /// <summary>True when the pointer (-1 the mouse, else a finger id) is over an interface element this frame.</summary>
    public bool PointerOverUI(int pointerId) => EventSystem.current?.IsPointerOverGameObject(pointerId) ?? false;

    /// <summary>True while the pointer's press began on the interface (a UI press, not a world tap).</summary>
    public bool PressClaimedByUI(int pointerId) => EventSystem.current?.IsPointerPressOnUI(pointerId) ?? false;
}
