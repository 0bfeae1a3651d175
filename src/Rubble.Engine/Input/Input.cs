namespace Rubble.Engine;

/// <summary>
/// The running engine's input of the current frame: touches, mouse, keyboard and named axes. Screen positions are
/// in pixels with the origin at the bottom-left. On the desktop the left mouse button is finger 0 and Ctrl-drag adds
/// a mirrored finger 1 for pinching (see <see cref="InputSystem"/>).
/// </summary>
public static class Input
{
    private static InputSystem S => GameEngine.Current.Input;

    /// <summary>Fingers on the screen this frame, including one that ended in this frame.</summary>
    public static int touchCount => S.TouchCount;

    public static Touch GetTouch(int index) => S.GetTouch(index);

    public static Touch[] touches => S.Touches;

    public static bool touchSupported => true;

    public static bool mousePresent => true;

    /// <summary>Pointer position in pixels, origin at the bottom-left.</summary>
    public static Vector2 mousePosition => S.MousePosition;

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public static Vector2 mousePositionDelta => S.MouseDelta;

    /// <summary>Wheel movement this frame in notches.</summary>
    public static Vector2 mouseScrollDelta => S.ScrollDelta;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => S.AnyKey;

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown => S.AnyKeyDown;

    /// <summary>"Horizontal", "Vertical" (eased), "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxis(string axisName) => S.GetAxis(axisName);

    /// <summary>As <see cref="GetAxis"/> without easing ("Horizontal"/"Vertical" are −1, 0 or +1).</summary>
    public static float GetAxisRaw(string axisName) => S.GetAxisRaw(axisName);
}
