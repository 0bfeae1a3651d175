namespace Rubble.Engine;

/// <summary>
/// Keys of the keyboard (and the three mouse buttons as <see cref="Mouse0"/>..<see cref="Mouse2"/>). The values are
/// the engine's own, dense from 0 so that key state fits in a flat array; backends map their key codes onto these.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, RightArrow, LeftArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    CapsLock,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Quote, LeftBracket, RightBracket, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter,
    Mouse0, Mouse1, Mouse2,
}

/// <summary>Phase of a touch in the current frame. Began and Ended (or Canceled) last exactly one frame.</summary>
public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger on the screen in the current frame (positions in pixels, origin at the bottom-left).</summary>
public struct Touch
{
    /// <summary>Stable id of the finger while it is down; the lowest free id is given to a new finger.</summary>
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement since the previous frame, in pixels (zero in the frame the touch began).</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float deltaTime;

    public override readonly string ToString() => $"Touch({fingerId}, {phase}, {position.X:0.#},{position.Y:0.#}, d={deltaPosition.X:0.#},{deltaPosition.Y:0.#})";
}
