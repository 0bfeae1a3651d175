namespace Rubble.Engine;

/// <summary>
/// Scripted input for the headless host and tests. Calls queue changes for the next frame's poll; after
/// <see cref="NextFrame"/> further calls go to the frame after that, so a whole gesture can be written up front:
/// <c>inj.Press(p).NextFrame().Move(q).NextFrame().Release()</c>. State holds between frames (a pressed button stays
/// down until released), exactly like a device.
/// </summary>
/// <remarks>
/// <see cref="Touch(int, TouchPhase, Vector2)"/> drives real touch contacts (the mouse then stops emulating touches
/// until every scripted finger has lifted). Press/Move/Release drive the mouse, which the engine turns into finger 0
/// (and, with Ctrl held, a mirrored finger 1).
/// </remarks>
public sealed class InputInjector : IInputSource
{
    private enum Op : byte { Mouse, Button, Scroll, Key, TouchDown, TouchUp, TouchCancel, ReleaseAll }

    private readonly struct Change
    {
        public readonly Op op;
        public readonly int arg;
        public readonly bool flag;
        public readonly Vector2 v;

        public Change(Op op, int arg = 0, bool flag = false, Vector2 v = default)
        {
            this.op = op;
            this.arg = arg;
            this.flag = flag;
            this.v = v;
        }
    }

    private readonly List<List<Change>> _frames = new() { new List<Change>() };
    private int _writeFrame;

    /// <summary>Frames whose changes are still queued (the one being written included when it holds any).</summary>
    public int PendingFrames
    {
        get
        {
            int n = _frames.Count;
            while (n > 0 && _frames[n - 1].Count == 0) n--;
            return n;
        }
    }

    /// <summary>How many polls have been served.</summary>
    public int PollCount { get; private set; }

    private InputInjector Add(Change c)
    {
        while (_frames.Count <= _writeFrame) _frames.Add(new List<Change>());
        _frames[_writeFrame].Add(c);
        return this;
    }

    /// <summary>Further calls are applied one frame later than the calls before.</summary>
    public InputInjector NextFrame() => Wait(1);

    /// <summary>Further calls are applied <paramref name="frames"/> frames later.</summary>
    public InputInjector Wait(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        _writeFrame += frames;
        while (_frames.Count <= _writeFrame) _frames.Add(new List<Change>());
        return this;
    }

    // ------------------------------------------------------------------ mouse

    /// <summary>Moves the pointer (pixels, origin at the bottom-left).</summary>
    public InputInjector MoveMouse(Vector2 position) => Add(new Change(Op.Mouse, v: position));

    public InputInjector MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));

    /// <summary>Moves the pointer to <paramref name="position"/> and presses <paramref name="button"/> (0 = left = finger 0).</summary>
    public InputInjector Press(Vector2 position, int button = 0) => MoveMouse(position).Button(button, true);

    public InputInjector Press(float x, float y, int button = 0) => Press(new Vector2(x, y), button);

    /// <summary>Moves the pointer (a drag while a button is held).</summary>
    public InputInjector Move(Vector2 position) => MoveMouse(position);

    public InputInjector Move(float x, float y) => MoveMouse(new Vector2(x, y));

    /// <summary>Releases <paramref name="button"/> where the pointer is.</summary>
    public InputInjector Release(int button = 0) => Button(button, false);

    /// <summary>Moves the pointer to <paramref name="position"/> and releases <paramref name="button"/> there.</summary>
    public InputInjector Release(Vector2 position, int button = 0) => MoveMouse(position).Button(button, false);

    public InputInjector Button(int button, bool down)
    {
        if ((uint)button >= 3) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        return Add(new Change(Op.Button, button, down));
    }

    /// <summary>A click without movement: press now, release in the next frame.</summary>
    public InputInjector Tap(Vector2 position, int button = 0) => Press(position, button).NextFrame().Release(button);

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> equal steps (one per frame) to <paramref name="to"/>, release there in the frame after.</summary>
    public InputInjector Drag(Vector2 from, Vector2 to, int steps, int button = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        Press(from, button);
        for (int i = 1; i <= steps; i++) NextFrame().Move(Vector2.Lerp(from, to, i / (float)steps));
        return NextFrame().Release(button);
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive away from the player).</summary>
    public InputInjector Scroll(float notches) => Add(new Change(Op.Scroll, v: new Vector2(0f, notches)));

    public InputInjector Scroll(Vector2 notches) => Add(new Change(Op.Scroll, v: notches));

    // ------------------------------------------------------------------ keyboard

    public InputInjector Key(KeyCode key, bool down) => Add(new Change(Op.Key, (int)key, down));

    public InputInjector KeyDown(KeyCode key) => Key(key, true);

    public InputInjector KeyUp(KeyCode key) => Key(key, false);

    /// <summary>Press now, release in the next frame.</summary>
    public InputInjector TapKey(KeyCode key) => KeyDown(key).NextFrame().KeyUp(key);

    // ------------------------------------------------------------------ real touches

    /// <summary>
    /// Scripts finger <paramref name="finger"/>: Began puts it down, Moved moves it, Stationary keeps it where it is
    /// (the position is ignored), Ended lifts it at the position, Canceled takes it away. The engine derives the
    /// phase each frame from what the finger did, so a Moved to the same position reads as Stationary.
    /// </summary>
    public InputInjector Touch(int finger, TouchPhase phase, Vector2 position) => phase switch
    {
        TouchPhase.Began or TouchPhase.Moved => Add(new Change(Op.TouchDown, finger, v: position)),
        TouchPhase.Stationary => this,
        TouchPhase.Ended => Add(new Change(Op.TouchUp, finger, v: position)),
        TouchPhase.Canceled => Add(new Change(Op.TouchCancel, finger, v: position)),
        _ => throw new ArgumentOutOfRangeException(nameof(phase), phase, "Unknown touch phase."),
    };

    public InputInjector Touch(int finger, TouchPhase phase, float x, float y) => Touch(finger, phase, new Vector2(x, y));

    /// <summary>Releases every key, button and finger.</summary>
    public InputInjector ReleaseAll() => Add(new Change(Op.ReleaseAll));

    // ------------------------------------------------------------------ poll

    public void Poll(InputSystem input)
    {
        PollCount++;
        var raw = input.Raw;
        if (_frames.Count > 0)
        {
            var changes = _frames[0];
            foreach (var c in changes) Apply(raw, c);
            changes.Clear();
            _frames.RemoveAt(0);
            if (_frames.Count == 0) _frames.Add(changes);
        }
        _writeFrame = Math.Max(0, _writeFrame - 1);
    }

    private static void Apply(RawInput raw, Change c)
    {
        switch (c.op)
        {
            case Op.Mouse: raw.SetMouse(c.v); break;
            case Op.Button: raw.SetButton(c.arg, c.flag); break;
            case Op.Scroll: raw.AddScroll(c.v); break;
            case Op.Key: raw.SetKey((KeyCode)c.arg, c.flag); break;
            case Op.TouchDown: raw.SetTouch(c.arg, c.v); break;
            case Op.TouchUp: raw.ReleaseTouch(c.arg, c.v); break;
            case Op.TouchCancel: raw.CancelTouch(c.arg, c.v); break;
            case Op.ReleaseAll: raw.ReleaseAll(); break;
        }
    }
}
