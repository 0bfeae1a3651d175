namespace Rubble.Engine;

/// <summary>
/// The device state an <see cref="IInputSource"/> writes in its <c>Poll</c>: mouse position (pixels, origin at the
/// bottom-left), three mouse buttons, wheel movement, keys held, and optionally real touch contacts. The input
/// system turns it into the per-frame state (touches with phases, key and button edges, axes, actions).
/// </summary>
/// <remarks>
/// Presses are latched: a button or key pressed and released again before the next frame still counts as held for
/// one frame, so a quick click is never lost. While any real touch contact is present, the mouse does not emulate
/// touches.
/// </remarks>
public sealed class RawInput
{
    internal static readonly int KeyCount = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;

    internal readonly bool[] keys = new bool[KeyCount];
    internal readonly bool[] keyLatch = new bool[KeyCount];
    internal readonly bool[] buttons = new bool[3];
    internal readonly bool[] buttonLatch = new bool[3];
    internal Vector2 scroll;
    internal readonly List<RawContact> contacts = new();

    /// <summary>Pointer position in pixels, origin at the bottom-left of the screen.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>True once a position has been given (before that the mouse produces no movement).</summary>
    public bool HasMouse { get; private set; }

    /// <summary>Wheel movement gathered since the last frame, in notches (y positive away from the player).</summary>
    public Vector2 Scroll => scroll;

    /// <summary>Real touch contacts currently known (down, or released and not yet reported).</summary>
    public int ContactCount => contacts.Count;

    public void SetMouse(float x, float y) => SetMouse(new Vector2(x, y));

    public void SetMouse(Vector2 position)
    {
        MousePosition = position;
        HasMouse = true;
    }

    /// <summary>Sets a mouse button (0 left, 1 right, 2 middle) held or released.</summary>
    public void SetButton(int button, bool down)
    {
        if ((uint)button >= 3) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        buttons[button] = down;
        if (down) buttonLatch[button] = true;
    }

    public bool GetButton(int button) => (uint)button < 3 && buttons[button];

    /// <summary>Adds wheel movement in notches.</summary>
    public void AddScroll(float x, float y) => scroll += new Vector2(x, y);

    public void AddScroll(Vector2 delta) => scroll += delta;

    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= (uint)KeyCount || key == KeyCode.None) return;
        if (key is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2) { SetButton(key - KeyCode.Mouse0, down); return; }
        keys[i] = down;
        if (down) keyLatch[i] = true;
    }

    public bool GetKey(KeyCode key) => (uint)key < (uint)KeyCount && keys[(int)key];

    /// <summary>Puts a real finger down (or moves it) at <paramref name="position"/>. Ids are the source's own.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        int i = FindContact(id);
        if (i < 0) { contacts.Add(new RawContact { id = id, position = position, down = true }); return; }
        var c = contacts[i];
        c.position = position;
        c.down = true;
        c.canceled = false;
        contacts[i] = c;
    }

    /// <summary>Lifts a real finger, at <paramref name="position"/> if given.</summary>
    public void ReleaseTouch(int id, Vector2? position = null) => EndContact(id, position, false);

    /// <summary>Ends a real finger without a release (the system took it away).</summary>
    public void CancelTouch(int id, Vector2? position = null) => EndContact(id, position, true);

    /// <summary>Releases every button, key and finger (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(buttons);
        for (int i = 0; i < contacts.Count; i++) EndContact(contacts[i].id, null, false);
    }

    private void EndContact(int id, Vector2? position, bool canceled)
    {
        int i = FindContact(id);
        if (i < 0) return;
        var c = contacts[i];
        if (position.HasValue) c.position = position.Value;
        c.down = false;
        c.canceled = canceled;
        contacts[i] = c;
    }

    private int FindContact(int id)
    {
        for (int i = 0; i < contacts.Count; i++) if (contacts[i].id == id) return i;
        return -1;
    }

    internal struct RawContact
    {
        public int id;
        public Vector2 position;
        public bool down, canceled, seen;
    }
}
