/*
 * Turns a textual binding path into a small immutable value that names one input source, then
 * reads that source from an InputSystem on request. TryParse lower-cases the parts, strips a
 * trailing component and hands the rest to the method of the named device, which either builds the
 * result or goes through Fail with a reason. InputAction parses a path when a binding is added and
 * uses the value kind, isButton and behaviour to choose how it reacts. Its later evaluations call
 * only Read, so no string work is done per frame.
 */
namespace Rubble.Engine;

/// <summary>What kind of value a bound control gives.</summary>
public enum InputValueKind { Float, Vector2 }

/// <summary>
/// A resolved binding path such as "&lt;Touchscreen&gt;/touch0/press" or "&lt;Mouse&gt;/scroll/y". Paths are matched
/// without regard to case.
/// </summary>
/// <remarks>
/// Devices and controls:
/// <list type="bullet">
/// <item>&lt;Touchscreen&gt;: touch0..touch9 and primaryTouch with press, position, delta (finger N is the touch whose
/// fingerId is N); position and press alone mean the primary touch.</item>
/// <item>&lt;Mouse&gt;: position, delta, scroll (120 units per notch), leftButton, rightButton, middleButton.</item>
/// <item>&lt;Pointer&gt;: position, delta, press (the primary touch when a finger is down, else the mouse).</item>
/// <item>&lt;Keyboard&gt;: a key by name ("space", "enter", "escape", "a", "1", "leftArrow", "leftShift", "ctrl",
/// "f1", ... or any <see cref="KeyCode"/> name) and "anyKey".</item>
/// </list>
/// A Vector2 control followed by "/x" or "/y" gives that component as a float.
/// </remarks>
public readonly struct InputControlPath
{
    /// <summary>
    /// A new source also needs a case in Read, where an unlisted one gives zero. It also needs an
    /// entry in IsButtonSource if it is a press, or in behaviour if it is a delta; otherwise it
    /// counts as a continuous 2D control.
    /// </summary>
    internal enum Source : byte
    {
        TouchPress, TouchPosition, TouchDelta,
        PrimaryPress, PrimaryPosition, PrimaryDelta,
        MousePosition, MouseDelta, MouseScroll, MouseButton,
        PointerPosition, PointerDelta, PointerPress,
        Key, KeyEither, AnyKey,
    }

    /// <summary>How a control's value changes: a button, a value that holds, or a delta that is fresh every frame.</summary>
    internal enum Behaviour : byte { Button, Continuous, Delta }

    internal readonly Source source;
    /// <summary>
    /// The meaning depends on source: a finger id for the Touch sources, a button number for
    /// MouseButton, a KeyCode cast to int for Key and KeyEither. Only KeyEither uses arg2, for the
    /// second of its two keys. Other sources leave both at 0.
    /// </summary>
    internal readonly int arg, arg2;
    /// <summary>0 = the whole value, 1 = x, 2 = y.</summary>
    internal readonly byte component;

    /// <summary>
    /// The text as the caller wrote it, with its case and outer spaces, because TryParse passes on
    /// the untouched string and lower-cases only its split copies.
    /// </summary>
    public string path { get; }

    /// <summary>
    /// Checks nothing: the device methods below must pass arguments that fit the source. They leave
    /// component at 0 for buttons and keys.
    /// </summary>
    private InputControlPath(string path, Source source, int arg = 0, int arg2 = 0, byte component = 0)
    {
        this.path = path;
        this.source = source;
        this.arg = arg;
        this.arg2 = arg2;
        this.component = component;
    }

    /// <summary>
    /// A component turns a 2D control into a float, so "&lt;Mouse&gt;/scroll/y" and
    /// "&lt;Keyboard&gt;/w" can share one InputAction, while "&lt;Mouse&gt;/scroll" and
    /// "&lt;Keyboard&gt;/w" make its AddBinding throw.
    /// </summary>
    public InputValueKind valueKind => component != 0 || IsButtonSource(source) ? InputValueKind.Float : InputValueKind.Vector2;

    /// <summary>True for presses, buttons and keys.</summary>
    public bool isButton => IsButtonSource(source);

    /// <summary>
    /// The component plays no part here: "&lt;Mouse&gt;/scroll/y" is still a Delta. InputAction
    /// relies on this to perform on each frame with a nonzero delta, even when two frames in a row
    /// give the same value.
    /// </summary>
    internal Behaviour behaviour => source switch
    {
        _ when IsButtonSource(source) => Behaviour.Button,
        Source.TouchDelta or Source.PrimaryDelta or Source.MouseDelta or Source.MouseScroll or Source.PointerDelta => Behaviour.Delta,
        _ => Behaviour.Continuous,
    };

    /// <summary>
    /// The one list of on/off sources. It decides the value kind, the button behaviour and whether
    /// TryParse rejects a trailing /x or /y.
    /// </summary>
    private static bool IsButtonSource(Source s) =>
        s is Source.TouchPress or Source.PrimaryPress or Source.MouseButton or Source.PointerPress or Source.Key or Source.KeyEither or Source.AnyKey;

    public override string ToString() => path;

    /// <summary>Resolves <paramref name="path"/>; an unknown path is an <see cref="ArgumentException"/> naming it.</summary>
    public static InputControlPath Parse(string path)
    {
        // Uses the private overload because the public TryParse drops the reason that goes into
        // the exception message. A null path arrives here as "the path is empty."
        if (TryParse(path, out var p, out var why)) return p;
        throw new ArgumentException($"Unknown input binding path \"{path}\": {why}", nameof(path));
    }

    public static bool TryParse(string path, out InputControlPath result) => TryParse(path, out result, out _);

    /// <summary>
    /// Result is meaningful only when this returns true. On failure it is the default value, whose
    /// source is the enum's first entry, TouchPress, and not a marker for "none".
    /// </summary>
    private static bool TryParse(string? path, out InputControlPath result, out string why)
    {
        result = default;
        why = "";
        if (string.IsNullOrWhiteSpace(path)) { why = "the path is empty."; return false; }
        // Empty entries are dropped, so doubled or trailing slashes do not matter:
        // "<Mouse>//position/" resolves like "<Mouse>/position".
        var parts = path.Trim().Split('/', StringSplitOptions.RemoveEmptyEntries);
        var device = parts[0];
        // Length 3 is the shortest that leaves a name between the brackets, so "<>" is refused
        // here while "<a>" goes on to fail as an unknown device.
        if (device.Length < 3 || device[0] != '<' || device[^1] != '>')
        {
            why = "a path starts with a device in angle brackets, like <Mouse>/position.";
            return false;
        }
        device = device[1..^1].ToLowerInvariant();
        // Invariant lower-casing keeps matching independent of the user's culture. The device
        // methods and KeyNames compare with lower-case text only, so they depend on this step.
        var rest = parts.Skip(1).Select(s => s.ToLowerInvariant()).ToArray();

        // A trailing /x or /y picks a component of a 2D control.
        byte component = 0;
        // Two parts are required so that a lone "x" or "y" remains a control name: "<Keyboard>/x"
        // is the X key, while "<Mouse>/delta/x" becomes "delta" with component 1.
        if (rest.Length >= 2 && rest[^1] is "x" or "y")
        {
            component = rest[^1] == "x" ? (byte)1 : (byte)2;
            rest = rest[..^1];
        }

        // Each arm assigns both result and why, through a device method or Fail. The
        // unknown-device message takes the name from parts[0] to show it in the caller's own case.
        bool ok = device switch
        {
            "touchscreen" => Touchscreen(path, rest, component, out result, out why),
            "mouse" => Mouse(path, rest, component, out result, out why),
            "pointer" => Pointer(path, rest, component, out result, out why),
            "keyboard" => Keyboard(path, rest, component, out result, out why),
            _ => Fail($"the device <{parts[0][1..^1]}> is unknown (use <Touchscreen>, <Mouse>, <Pointer> or <Keyboard>).", out result, out why),
        };
        // The device methods for touch, mouse and pointer accept a press without looking at the
        // component, so "<Mouse>/leftButton/x" gets this far and is refused here.
        if (ok && component != 0 && IsButtonSource(result.source))
            return Fail("/x and /y only follow 2D controls (position, delta, scroll).", out result, out why);
        return ok;
    }

    /// <summary>
    /// Returns false and fills both out parameters, so a caller can fail in a single return
    /// statement.
    /// </summary>
    private static bool Fail(string message, out InputControlPath result, out string why)
    {
        result = default;
        why = message;
        return false;
    }

    private static bool Touchscreen(string path, string[] rest, byte comp, out InputControlPath r, out string why)
    {
        why = "";
        if (rest.Length == 1)
        {
            switch (rest[0])
            {
                case "position": r = new(path, Source.PrimaryPosition, component: comp); return true;
                case "delta": r = new(path, Source.PrimaryDelta, component: comp); return true;
                case "press": r = new(path, Source.PrimaryPress); return true;
            }
        }
        if (rest.Length == 2)
        {
            // primaryTouch and touchN share the switch below. Finger stays -1 unless the name is a
            // valid touchN, which keeps names such as "touch" or "touch10" out of it.
            bool primary = rest[0] == "primarytouch";
            int finger = -1;
            if (!primary && rest[0].StartsWith("touch", StringComparison.Ordinal) && int.TryParse(rest[0].AsSpan(5), out var f) && f is >= 0 and <= 9)
                finger = f;
            if (primary || finger >= 0)
            {
                switch (rest[1])
                {
                    // The finger goes into arg, which Read later hands to the InputSystem:
                    // "touch3" gives arg 3. An unmatched control name leaves the switch and
                    // reaches Fail.
                    case "press": r = primary ? new(path, Source.PrimaryPress) : new(path, Source.TouchPress, finger); return true;
                    case "position": r = primary ? new(path, Source.PrimaryPosition, component: comp) : new(path, Source.TouchPosition, finger, component: comp); return true;
                    case "delta": r = primary ? new(path, Source.PrimaryDelta, component: comp) : new(path, Source.TouchDelta, finger, component: comp); return true;
                }
            }
        }
        return Fail("touchscreen controls are touch0..touch9 or primaryTouch followed by /press, /position or /delta.", out r, out why);
    }

    private static bool Mouse(string path, string[] rest, byte comp, out InputControlPath r, out string why)
    {
        why = "";
        if (rest.Length == 1)
        {
            switch (rest[0])
            {
                case "position": r = new(path, Source.MousePosition, component: comp); return true;
                case "delta": r = new(path, Source.MouseDelta, component: comp); return true;
                case "scroll": r = new(path, Source.MouseScroll, component: comp); return true;
                // These numbers are the button indices given to GetMouseButton: 0 left, 1 right, 2
                // middle. "press" is accepted as another name for the left button.
                case "leftbutton" or "press": r = new(path, Source.MouseButton, 0); return true;
                case "rightbutton": r = new(path, Source.MouseButton, 1); return true;
                case "middlebutton": r = new(path, Source.MouseButton, 2); return true;
            }
        }
        return Fail("mouse controls are position, delta, scroll, leftButton, rightButton and middleButton.", out r, out why);
    }

    private static bool Pointer(string path, string[] rest, byte comp, out InputControlPath r, out string why)
    {
        why = "";
        if (rest.Length == 1)
        {
            switch (rest[0])
            {
                case "position": r = new(path, Source.PointerPosition, component: comp); return true;
                case "delta": r = new(path, Source.PointerDelta, component: comp); return true;
                case "press": r = new(path, Source.PointerPress); return true;
            }
        }
        return Fail("pointer controls are position, delta and press.", out r, out why);
    }

    private static bool Keyboard(string path, string[] rest, byte comp, out InputControlPath r, out string why)
    {
        why = "";
        // Keys have no components, so "<Keyboard>/a/x" fails here, with the keyboard message and
        // not the one about 2D controls.
        if (rest.Length == 1 && comp == 0)
        {
            var n = rest[0];
            switch (n)
            {
                case "anykey": r = new(path, Source.AnyKey); return true;
                // Names without a side bind both keys, and Read reports a press while either is
                // held. "leftShift" and the like resolve to a single key further down.
                case "shift": r = new(path, Source.KeyEither, (int)KeyCode.LeftShift, (int)KeyCode.RightShift); return true;
                case "ctrl": r = new(path, Source.KeyEither, (int)KeyCode.LeftControl, (int)KeyCode.RightControl); return true;
                case "alt": r = new(path, Source.KeyEither, (int)KeyCode.LeftAlt, (int)KeyCode.RightAlt); return true;
            }
            // The table is tried first, then the KeyCode names regardless of case. The letter
            // check matters because Enum.TryParse also accepts numbers, so "42" would otherwise
            // become whichever key has that value. The range test refuses None and values from
            // Mouse0 up, which are not keyboard keys. Since && binds tighter than ||, these checks
            // apply to the enum route only.
            if (KeyNames.TryGetValue(n, out var key) || char.IsLetter(n[0]) && Enum.TryParse(n, true, out key) && key is not KeyCode.None and < KeyCode.Mouse0)
            {
                r = new(path, Source.Key, (int)key);
                return true;
            }
        }
        return Fail("keyboard controls are key names such as space, enter, escape, a, 1, leftArrow, leftShift, ctrl, f1 or anyKey.", out r, out why);
    }

    /// <summary>
    /// Built once and only read afterwards. Keys must be lower case, since the comparison is
    /// ordinal and the looked-up name has already been lower-cased.
    /// </summary>
    private static readonly Dictionary<string, KeyCode> KeyNames = BuildKeyNames();

    private static Dictionary<string, KeyCode> BuildKeyNames()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.Ordinal)
        {
            ["space"] = KeyCode.Space, ["enter"] = KeyCode.Return, ["return"] = KeyCode.Return, ["escape"] = KeyCode.Escape,
            ["esc"] = KeyCode.Escape, ["tab"] = KeyCode.Tab, ["backspace"] = KeyCode.Backspace, ["delete"] = KeyCode.Delete,
            ["insert"] = KeyCode.Insert, ["home"] = KeyCode.Home, ["end"] = KeyCode.End, ["pageup"] = KeyCode.PageUp,
            ["pagedown"] = KeyCode.PageDown, ["uparrow"] = KeyCode.UpArrow, ["downarrow"] = KeyCode.DownArrow,
            ["leftarrow"] = KeyCode.LeftArrow, ["rightarrow"] = KeyCode.RightArrow, ["up"] = KeyCode.UpArrow,
            ["down"] = KeyCode.DownArrow, ["left"] = KeyCode.LeftArrow, ["right"] = KeyCode.RightArrow,
            ["leftshift"] = KeyCode.LeftShift, ["rightshift"] = KeyCode.RightShift, ["leftctrl"] = KeyCode.LeftControl,
            ["rightctrl"] = KeyCode.RightControl, ["leftalt"] = KeyCode.LeftAlt, ["rightalt"] = KeyCode.RightAlt,
            ["leftmeta"] = KeyCode.LeftCommand, ["rightmeta"] = KeyCode.RightCommand, ["capslock"] = KeyCode.CapsLock,
            ["minus"] = KeyCode.Minus, ["equals"] = KeyCode.Equals, ["comma"] = KeyCode.Comma, ["period"] = KeyCode.Period,
            ["slash"] = KeyCode.Slash, ["backslash"] = KeyCode.Backslash, ["semicolon"] = KeyCode.Semicolon,
            ["quote"] = KeyCode.Quote, ["leftbracket"] = KeyCode.LeftBracket, ["rightbracket"] = KeyCode.RightBracket,
            ["backquote"] = KeyCode.BackQuote, ["numpadenter"] = KeyCode.KeypadEnter, ["numpadplus"] = KeyCode.KeypadPlus,
            ["numpadminus"] = KeyCode.KeypadMinus, ["numpadmultiply"] = KeyCode.KeypadMultiply,
            ["numpaddivide"] = KeyCode.KeypadDivide, ["numpadperiod"] = KeyCode.KeypadPeriod,
        };
        // Relies on KeyCode numbering the letters in sequence: "c" is KeyCode.A + 2. The digit,
        // keypad and function key loops below need the same of their ranges, for example "f12" is
        // KeyCode.F1 + 11.
        for (char c = 'a'; c <= 'z'; c++) d[c.ToString()] = KeyCode.A + (c - 'a');
        for (int i = 0; i <= 9; i++)
        {
            d[i.ToString()] = KeyCode.Alpha0 + i;
            d["digit" + i] = KeyCode.Alpha0 + i;
            d["numpad" + i] = KeyCode.Keypad0 + i;
        }
        for (int i = 1; i <= 12; i++) d["f" + i] = KeyCode.F1 + (i - 1);
        return d;
    }

    /// <summary>The control's current value (a float is in X).</summary>
    internal Vector2 Read(InputSystem s)
    {
        // Only the 2D sources set v and go on to the component step. Buttons and keys return at
        // once with 1 or 0 in X.
        Vector2 v;
        switch (source)
        {
            case Source.TouchPress: return new Vector2(s.FingerPressed(arg) ? 1f : 0f, 0f);
            case Source.PrimaryPress: return new Vector2(s.PrimaryPressed ? 1f : 0f, 0f);
            case Source.MouseButton: return new Vector2(s.GetMouseButton(arg) ? 1f : 0f, 0f);
            // Touch takes over entirely while TouchCount is above 0, so a held mouse button is not
            // mixed in. The count includes a finger that ended this frame, so the mouse is
            // consulted only from the frame after. Position and delta below switch by the same
            // test, which keeps all three on one device.
            case Source.PointerPress: return new Vector2(s.TouchCount > 0 ? (s.PrimaryPressed ? 1f : 0f) : (s.GetMouseButton(0) ? 1f : 0f), 0f);
            case Source.Key: return new Vector2(s.GetKey((KeyCode)arg) ? 1f : 0f, 0f);
            case Source.KeyEither: return new Vector2(s.GetKey((KeyCode)arg) || s.GetKey((KeyCode)arg2) ? 1f : 0f, 0f);
            case Source.AnyKey: return new Vector2(s.AnyKey ? 1f : 0f, 0f);
            case Source.TouchPosition: v = s.FingerPosition(arg); break;
            case Source.TouchDelta: v = s.FingerDelta(arg); break;
            case Source.PrimaryPosition: v = s.PrimaryPosition; break;
            case Source.PrimaryDelta: v = s.PrimaryDelta; break;
            case Source.MousePosition: v = s.MousePosition; break;
            case Source.MouseDelta: v = s.MouseDelta; break;
            // ScrollDelta counts notches, while bindings give scroll units: at 120 units per
            // notch, a delta of (0, 1) reads as (0, 120).
            case Source.MouseScroll: v = s.ScrollDelta * s.ScrollUnitsPerNotch; break;
            case Source.PointerPosition: v = s.TouchCount > 0 ? s.PrimaryPosition : s.MousePosition; break;
            case Source.PointerDelta: v = s.TouchCount > 0 ? s.PrimaryDelta : s.MouseDelta; break;
            default: return Vector2.Zero;
        }
        // The chosen component moves into X, where InputAction looks for floats: a value of (3, 7)
        // reads as (7, 0) with /y and as (3, 0) with /x.
        return component switch
        {
            1 => new Vector2(v.X, 0f),
            2 => new Vector2(v.Y, 0f),
            _ => v,
        };
    }
}
