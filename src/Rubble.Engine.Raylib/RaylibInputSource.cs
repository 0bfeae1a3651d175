/*
 * Copies raylib's mouse, wheel, text and keyboard state into the engine's raw input. Poll does the
 * whole job on each call: it checks focus first, then writes pointer and buttons, then scroll and
 * typed characters, and last the keys of a table that BuildKeyMap makes once for the class. The
 * only state kept between polls is whether the window had focus, so that losing it releases held
 * input once.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>Feeds the window's mouse and keyboard into the engine once per frame (y flipped to a bottom-left origin).</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode key, KeyboardKey rl)[] s_keys = BuildKeyMap();
    /// <summary>
    /// Starts true, so a first poll without focus still goes through the release.
    /// </summary>
    private bool _hadFocus = true;

    public void Poll(InputSystem input)
    {
        var raw = input.Raw;
        bool focus = RL.IsWindowFocused();
        if (!focus)
        {
            // Nothing is written while unfocused, so a key held at the moment of the switch would
            // stay down without this release.
            if (_hadFocus) raw.ReleaseAll();
            _hadFocus = false;
            return;
        }
        _hadFocus = true;
        var m = RL.GetMousePosition();
        // Raylib measures y from the top: in a window 720 high, y = 700 becomes 20.
        raw.SetMouse(m.X, RL.GetScreenHeight() - m.Y);
        // Button indices 0, 1 and 2 equal raylib's values for left, right and middle, which the
        // cast in the loop below relies on.
        raw.SetButton(0, RL.IsMouseButtonDown(MouseButton.Left));
        raw.SetButton(1, RL.IsMouseButtonDown(MouseButton.Right));
        raw.SetButton(2, RL.IsMouseButtonDown(MouseButton.Middle));
        // A press and release inside one frame still counts once.
        for (int b = 0; b < 3; b++)
            if (RL.IsMouseButtonPressed((MouseButton)b) && !raw.GetButton(b)) { raw.SetButton(b, true); raw.SetButton(b, false); }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) raw.AddScroll(wheel.X, wheel.Y);
        // Raylib queues typed characters and returns 0 once the queue is empty, so several typed
        // in one frame arrive in order.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) input.AddTypedChar(c);
        foreach (var (key, rl) in s_keys)
        {
            // Keys that are up are written too, which is how a release reaches the engine.
            bool down = RL.IsKeyDown(rl);
            if (!down && RL.IsKeyPressed(rl)) { raw.SetKey(key, true); raw.SetKey(key, false); }
            else raw.SetKey(key, down);
        }
    }

    /// <summary>
    /// Only keys listed here reach the engine, so a new key needs a pair in this table.
    /// </summary>
    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper), (KeyCode.CapsLock, KeyboardKey.CapsLock),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide), (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        };
        // Adding i works only while both enums number these runs consecutively: i = 3 pairs Alpha3
        // with raylib's Three.
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
