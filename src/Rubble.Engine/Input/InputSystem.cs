namespace Rubble.Engine;

/// <summary>
/// Per-frame input state of the engine. The host's input source is read once at the start of every frame; then
/// touches get their phases, keys and buttons their edges, the axes their values, and the enabled input actions
/// fire their callbacks. Everything stays as it is until the next frame.
/// </summary>
/// <remarks>
/// Desktop emulation (when the source supplies no real touch contacts): the left mouse button is finger 0
/// (press = Began, drag = Moved, still = Stationary, release = Ended). Holding Ctrl while the left button is down adds
/// finger 1 mirrored about the pivot point (the press point, or where the pointer was when Ctrl went down in the
/// middle of a drag): finger 1 is at pivot − (pointer − pivot), so dragging away from the pivot spreads two fingers
/// apart, a pinch. Releasing Ctrl lifts finger 1; releasing the button lifts both.
/// </remarks>
public sealed partial class InputSystem
{
    private readonly GameEngine _engine;

    internal InputSystem(GameEngine engine)
    {
        _engine = engine;
        _keys = new bool[RawInput.KeyCount];
        _prevKeys = new bool[RawInput.KeyCount];
    }

    /// <summary>Where raw input comes from (the window, or the injector of the headless host).</summary>
    public IInputSource? Source { get; set; }

    /// <summary>The device state the source fills in its poll (it may also be written directly between frames).</summary>
    public RawInput Raw { get; } = new();

    /// <summary>"Mouse X"/"Mouse Y" per pixel of pointer movement (0.1: a 100-pixel flick gives 10).</summary>
    public float MouseAxisSensitivity { get; set; } = 0.1f;

    /// <summary>Scroll units per wheel notch reported by the "&lt;Mouse&gt;/scroll" binding (120, the desktop convention).</summary>
    public float ScrollUnitsPerNotch { get; set; } = 120f;

    /// <summary>Units per second at which "Horizontal"/"Vertical" move towards a held direction.</summary>
    public float AxisSensitivity { get; set; } = 3f;

    /// <summary>Units per second at which "Horizontal"/"Vertical" fall back to 0 when released.</summary>
    public float AxisGravity { get; set; } = 3f;

    /// <summary>Whether the left mouse button acts as finger 0 (and Ctrl-drag as finger 1) without real touches.</summary>
    public bool EmulateTouchWithMouse { get; set; } = true;

    // ------------------------------------------------------------------ per-frame state

    private readonly bool[] _keys, _prevKeys;
    private readonly bool[] _buttons = new bool[3], _prevButtons = new bool[3];
    private Vector2 _mousePos, _mouseDelta, _scroll;
    private bool _hadMouse;
    private float _horizontal, _vertical;
    private int _frame;

    private struct TouchSlot
    {
        public int rawId;
        public Touch touch;
    }

    private struct Sample
    {
        public int rawId;
        public Vector2 position;
        public bool down, canceled, used;
    }

    private readonly List<TouchSlot> _slots = new(4);
    private readonly List<Sample> _samples = new(4);
    private Vector2[] _lastFingerPosition = new Vector2[8];
    private Touch[] _touchArray = Array.Empty<Touch>();
    private int _touchArrayFrame = -1;
    private bool _mirrorActive;
    private Vector2 _mirrorPivot;

    private const int MouseRawId = -1, MirrorRawId = -2;

    internal void BeginFrame()
    {
        _frame = _engine.Clock.frameCount;
        Source?.Poll(this);
        ReadDevices();
        UpdateTouches();
        UpdateAxes(_engine.Clock.unscaledDeltaTime);
        EvaluateActions();
    }

    internal void EndFrame() { }

    /// <summary>The frame whose input is current (the engine's frame count at the last poll).</summary>
    public int Frame => _frame;

    private void ReadDevices()
    {
        var raw = Raw;
        Array.Copy(_keys, _prevKeys, _keys.Length);
        for (int i = 0; i < _keys.Length; i++)
        {
            _keys[i] = raw.keys[i] || raw.keyLatch[i];
            raw.keyLatch[i] = false;
        }
        for (int b = 0; b < 3; b++)
        {
            _prevButtons[b] = _buttons[b];
            _buttons[b] = raw.buttons[b] || raw.buttonLatch[b];
            raw.buttonLatch[b] = false;
        }
        if (raw.HasMouse)
        {
            var p = raw.MousePosition;
            _mouseDelta = _hadMouse ? p - _mousePos : Vector2.Zero;
            _mousePos = p;
            _hadMouse = true;
        }
        else _mouseDelta = Vector2.Zero;
        _scroll = raw.scroll;
        raw.scroll = Vector2.Zero;
    }

    // ------------------------------------------------------------------ touches

    private void UpdateTouches()
    {
        float dt = _engine.Clock.unscaledDeltaTime;
        GatherSamples();

        // Touches that ended or were canceled last frame are gone now.
        int w = 0;
        for (int i = 0; i < _slots.Count; i++)
        {
            var ph = _slots[i].touch.phase;
            if (ph is TouchPhase.Ended or TouchPhase.Canceled) continue;
            _slots[w++] = _slots[i];
        }
        if (w < _slots.Count) _slots.RemoveRange(w, _slots.Count - w);

        // Fingers that were down: moved, still, lifted or taken away.
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            var t = slot.touch;
            var old = t.position;
            int s = FindSample(slot.rawId);
            if (s >= 0)
            {
                var sample = _samples[s];
                sample.used = true;
                _samples[s] = sample;
                t.position = sample.position;
                t.phase = sample.down ? (sample.position != old ? TouchPhase.Moved : TouchPhase.Stationary)
                                      : (sample.canceled ? TouchPhase.Canceled : TouchPhase.Ended);
            }
            else t.phase = TouchPhase.Ended;
            t.deltaPosition = t.position - old;
            t.deltaTime = dt;
            slot.touch = t;
            _slots[i] = slot;
            RememberFinger(t.fingerId, t.position);
        }

        // New fingers.
        for (int s = 0; s < _samples.Count; s++)
        {
            var sample = _samples[s];
            if (sample.used || !sample.down) continue;
            var t = new Touch
            {
                fingerId = AllocateFingerId(sample.rawId),
                position = sample.position,
                deltaPosition = Vector2.Zero,
                phase = TouchPhase.Began,
                deltaTime = dt,
            };
            _slots.Add(new TouchSlot { rawId = sample.rawId, touch = t });
            RememberFinger(t.fingerId, t.position);
        }
    }

    private void GatherSamples()
    {
        _samples.Clear();
        var contacts = Raw.contacts;
        if (contacts.Count > 0 || !EmulateTouchWithMouse)
        {
            _mirrorActive = false;
            for (int i = 0; i < contacts.Count; i++)
            {
                var c = contacts[i];
                bool wasSeen = c.seen;
                // A finger lifted before it was ever reported still begins now and ends next frame.
                bool down = c.down || !wasSeen;
                _samples.Add(new Sample { rawId = c.id, position = c.position, down = down, canceled = !down && c.canceled });
                c.seen = true;
                contacts[i] = c;
            }
            // Lifted fingers that are reported as ended now leave the raw state.
            int w = 0;
            for (int i = 0; i < contacts.Count; i++)
            {
                var c = contacts[i];
                bool reportedEnd = !c.down && FindSampleDown(c.id) == false;
                if (reportedEnd) continue;
                contacts[w++] = c;
            }
            if (w < contacts.Count) contacts.RemoveRange(w, contacts.Count - w);
            return;
        }

        bool left = _buttons[0];
        _samples.Add(new Sample { rawId = MouseRawId, position = _mousePos, down = left });
        bool ctrl = _keys[(int)KeyCode.LeftControl] || _keys[(int)KeyCode.RightControl];
        bool mirror = left && ctrl;
        if (mirror && !_mirrorActive) _mirrorPivot = _mousePos;
        if (mirror || _mirrorActive)
            _samples.Add(new Sample { rawId = MirrorRawId, position = 2f * _mirrorPivot - _mousePos, down = mirror });
        _mirrorActive = mirror;
    }

    private bool FindSampleDown(int rawId)
    {
        int s = FindSample(rawId);
        return s >= 0 && _samples[s].down;
    }

    private int FindSample(int rawId)
    {
        for (int i = 0; i < _samples.Count; i++) if (_samples[i].rawId == rawId) return i;
        return -1;
    }

    private int AllocateFingerId(int rawId)
    {
        int preferred = rawId >= 0 ? rawId : -rawId - 1;
        if (preferred < 32 && !FingerInUse(preferred)) return preferred;
        for (int id = 0; ; id++) if (!FingerInUse(id)) return id;
    }

    private bool FingerInUse(int fingerId)
    {
        for (int i = 0; i < _slots.Count; i++) if (_slots[i].touch.fingerId == fingerId) return true;
        return false;
    }

    private void RememberFinger(int fingerId, Vector2 position)
    {
        if (fingerId >= _lastFingerPosition.Length) Array.Resize(ref _lastFingerPosition, Math.Max(fingerId + 1, _lastFingerPosition.Length * 2));
        _lastFingerPosition[fingerId] = position;
    }

    /// <summary>Fingers on the screen this frame, including those that ended or were canceled in it.</summary>
    public int TouchCount => _slots.Count;

    /// <summary>The touch at <paramref name="index"/> (0 is the oldest finger still on the screen).</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_slots.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_slots.Count} touches this frame; check touchCount before reading a touch.");
        return _slots[index].touch;
    }

    /// <summary>This frame's touches (the array is reused while the number of touches stays the same).</summary>
    public Touch[] Touches
    {
        get
        {
            if (_touchArrayFrame != _frame || _touchArray.Length != _slots.Count)
            {
                if (_touchArray.Length != _slots.Count) _touchArray = _slots.Count == 0 ? Array.Empty<Touch>() : new Touch[_slots.Count];
                for (int i = 0; i < _slots.Count; i++) _touchArray[i] = _slots[i].touch;
                _touchArrayFrame = _frame;
            }
            return _touchArray;
        }
    }

    /// <summary>The touch of finger <paramref name="fingerId"/> this frame, if that finger is on the screen.</summary>
    public bool TryGetFinger(int fingerId, out Touch touch)
    {
        for (int i = 0; i < _slots.Count; i++)
            if (_slots[i].touch.fingerId == fingerId) { touch = _slots[i].touch; return true; }
        touch = default;
        return false;
    }

    internal bool FingerPressed(int fingerId) =>
        TryGetFinger(fingerId, out var t) && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    internal Vector2 FingerPosition(int fingerId) =>
        (uint)fingerId < (uint)_lastFingerPosition.Length ? _lastFingerPosition[fingerId] : Vector2.Zero;

    internal Vector2 FingerDelta(int fingerId) => TryGetFinger(fingerId, out var t) ? t.deltaPosition : Vector2.Zero;

    internal bool PrimaryPressed => _slots.Count > 0 && _slots[0].touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
    internal Vector2 PrimaryPosition => _slots.Count > 0 ? _slots[0].touch.position : FingerPosition(0);
    internal Vector2 PrimaryDelta => _slots.Count > 0 ? _slots[0].touch.deltaPosition : Vector2.Zero;

    // ------------------------------------------------------------------ mouse and keyboard

    /// <summary>Pointer position in pixels, origin at the bottom-left.</summary>
    public Vector2 MousePosition => _mousePos;

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta => _mouseDelta;

    /// <summary>Wheel movement this frame in notches (y positive when the wheel turns away from the player).</summary>
    public Vector2 ScrollDelta => _scroll;

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttons[button] && !_prevButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !_buttons[button] && _prevButtons[button];

    public bool GetKey(KeyCode key) => MouseKey(key, out int b) ? GetMouseButton(b) : Key(_keys, key);
    public bool GetKeyDown(KeyCode key) => MouseKey(key, out int b) ? GetMouseButtonDown(b) : Key(_keys, key) && !Key(_prevKeys, key);
    public bool GetKeyUp(KeyCode key) => MouseKey(key, out int b) ? GetMouseButtonUp(b) : !Key(_keys, key) && Key(_prevKeys, key);

    private static bool Key(bool[] keys, KeyCode key) => (uint)key < (uint)keys.Length && keys[(int)key];

    private static bool MouseKey(KeyCode key, out int button)
    {
        button = key - KeyCode.Mouse0;
        return key is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2;
    }

    /// <summary>True while any key or mouse button is held.</summary>
    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < _keys.Length; i++) if (_keys[i]) return true;
            return _buttons[0] || _buttons[1] || _buttons[2];
        }
    }

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < _keys.Length; i++) if (_keys[i] && !_prevKeys[i]) return true;
            for (int b = 0; b < 3; b++) if (_buttons[b] && !_prevButtons[b]) return true;
            return false;
        }
    }

    // ------------------------------------------------------------------ axes

    /// <summary>−1, 0 or +1 from D/Right arrow (+) and A/Left arrow (−).</summary>
    public float KeyboardHorizontal => KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow);

    /// <summary>−1, 0 or +1 from W/Up arrow (+) and S/Down arrow (−).</summary>
    public float KeyboardVertical => KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow);

    private float KeyAxis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        float v = 0f;
        if (Key(_keys, pos1) || Key(_keys, pos2)) v += 1f;
        if (Key(_keys, neg1) || Key(_keys, neg2)) v -= 1f;
        return v;
    }

    private void UpdateAxes(float dt)
    {
        _horizontal = Smooth(_horizontal, KeyboardHorizontal, dt);
        _vertical = Smooth(_vertical, KeyboardVertical, dt);
    }

    private float Smooth(float current, float target, float dt)
    {
        if (target == 0f) return MoveTowards(current, 0f, AxisGravity * dt);
        if (current != 0f && MathF.Sign(current) != MathF.Sign(target)) current = 0f; // reversing snaps through zero
        return MoveTowards(current, target, AxisSensitivity * dt);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" (WASD/arrows, eased in and out), "Mouse X" and "Mouse Y" (pointer
    /// movement this frame × <see cref="MouseAxisSensitivity"/>), "Mouse ScrollWheel" (notches × 0.1).
    /// </summary>
    public float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => GetAxisRaw(axisName),
    };

    /// <summary>The axis without easing: "Horizontal"/"Vertical" are exactly −1, 0 or +1.</summary>
    public float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => KeyboardHorizontal,
        "Vertical" => KeyboardVertical,
        "Mouse X" => _mouseDelta.X * MouseAxisSensitivity,
        "Mouse Y" => _mouseDelta.Y * MouseAxisSensitivity,
        "Mouse ScrollWheel" => _scroll.Y * 0.1f,
        _ => throw new ArgumentException(
            $"Input axis '{axisName}' is not set up; the axes are \"Horizontal\", \"Vertical\", \"Mouse X\", \"Mouse Y\" and \"Mouse ScrollWheel\".", nameof(axisName)),
    };

    // ------------------------------------------------------------------ actions

    private readonly List<InputAction> _actions = new();
    private InputAction[] _actionSnapshot = Array.Empty<InputAction>();
    private int _actionSnapshotCount;
    private bool _actionsDirty;

    /// <summary>How many input actions are enabled on this engine.</summary>
    public int EnabledActionCount => _actions.Count;

    internal void AddAction(InputAction action)
    {
        _actions.Add(action);
        _actionsDirty = true;
    }

    internal void RemoveAction(InputAction action)
    {
        if (_actions.Remove(action)) _actionsDirty = true;
    }

    private void EvaluateActions()
    {
        if (_actionsDirty)
        {
            if (_actionSnapshot.Length < _actions.Count) _actionSnapshot = new InputAction[Math.Max(_actions.Count, _actionSnapshot.Length * 2)];
            _actions.CopyTo(_actionSnapshot);
            for (int i = _actions.Count; i < _actionSnapshotCount; i++) _actionSnapshot[i] = null!;
            _actionSnapshotCount = _actions.Count;
            _actionsDirty = false;
        }
        // Actions enabled or disabled by a callback take effect from the next frame (a disabled one is skipped now).
        for (int i = 0; i < _actionSnapshotCount; i++)
        {
            var a = _actionSnapshot[i];
            if (a.system == this) a.Evaluate(this);
        }
    }

    // ------------------------------------------------------------------ on-screen joysticks

    private readonly Dictionary<string, OnScreenJoystick> _joysticks = new(StringComparer.Ordinal);

    /// <summary>The joystick registered under <paramref name="name"/>, created on first registration.</summary>
    public OnScreenJoystick RegisterJoystick(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_joysticks.TryGetValue(name, out var j)) _joysticks[name] = j = new OnScreenJoystick(name, this);
        return j;
    }

    public bool TryGetJoystick(string name, out OnScreenJoystick joystick) => _joysticks.TryGetValue(name, out joystick!);

    public OnScreenJoystick GetJoystick(string name) =>
        _joysticks.TryGetValue(name, out var j) ? j
            : throw new KeyNotFoundException($"No on-screen joystick is registered under the name \"{name}\".");

    public bool UnregisterJoystick(string name) => _joysticks.Remove(name);

    public IReadOnlyCollection<OnScreenJoystick> Joysticks => _joysticks.Values;
}

/// <summary>Supplies raw input once per frame by writing <see cref="InputSystem.Raw"/>.</summary>
public interface IInputSource
{
    void Poll(InputSystem input);
}
