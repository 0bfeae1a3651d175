using System.Runtime.CompilerServices;

namespace Rubble.Engine;

/// <summary>How an action reacts to its controls.</summary>
public enum InputActionType
{
    /// <summary>started + performed when the value leaves zero, performed on every change (every frame for deltas), canceled back at zero.</summary>
    Value,
    /// <summary>started + performed on press, canceled on release. A control already held when enabled is ignored until pressed again.</summary>
    Button,
    /// <summary>performed on every change of the value, zero included; never started or canceled.</summary>
    PassThrough,
}

public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>One binding of an action: a control path.</summary>
public readonly struct InputBinding
{
    internal readonly InputControlPath control;

    internal InputBinding(InputControlPath control) { this.control = control; }

    public string path => control.path;

    public override string ToString() => control.path;
}

/// <summary>
/// An input action bound to one or more control paths (see <see cref="InputControlPath"/>). Enabled actions belong to
/// the running engine and are evaluated once per frame right after input is read, before any fixed step or
/// <c>Update</c>; their callbacks run there, on the main thread. Disabling an action that is in progress fires
/// <see cref="canceled"/>.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> _bindings = new(1);
    private bool _typeExplicit;
    private InputValueKind _valueKind = InputValueKind.Float;
    private bool _hasDelta;

    internal InputSystem? system;
    private Vector2 _lastValue;
    private bool _pressed, _inProgress;
    private int _pressedFrame = -1, _releasedFrame = -1, _performedFrame = -1;

    /// <summary>Press threshold for buttons and for pressed-state queries on value controls.</summary>
    public const float PressPoint = 0.5f;

    public InputAction() : this("", InputActionType.Value, null) { _typeExplicit = false; }

    /// <summary>An action with one binding; a press, button or key makes it a button action, anything else a value action.</summary>
    public InputAction(string binding) : this("", InputActionType.Value, null)
    {
        _typeExplicit = false;
        AddBinding(binding);
    }

    public InputAction(string name, InputActionType type, string? binding = null)
    {
        this.name = name ?? "";
        this.type = type;
        _typeExplicit = true;
        if (binding != null) AddBinding(binding);
    }

    public string name { get; set; }

    public InputActionType type { get; private set; }

    public IReadOnlyList<InputBinding> bindings => _bindings;

    public bool enabled => system != null;

    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>The kind of value the bindings give (Float for presses, buttons, keys and components).</summary>
    public InputValueKind valueKind => _valueKind;

    public event Action<CallbackContext>? started;
    public event Action<CallbackContext>? performed;
    public event Action<CallbackContext>? canceled;

    /// <summary>Adds a binding. All bindings of one action must give the same kind of value.</summary>
    public InputAction AddBinding(string path)
    {
        var control = InputControlPath.Parse(path);
        if (_bindings.Count == 0)
        {
            _valueKind = control.valueKind;
            if (!_typeExplicit) type = control.isButton ? InputActionType.Button : InputActionType.Value;
        }
        else if (control.valueKind != _valueKind)
            throw new ArgumentException($"Binding \"{path}\" gives a {control.valueKind} but the action's bindings give a {_valueKind}.", nameof(path));
        _bindings.Add(new InputBinding(control));
        _hasDelta |= control.behaviour == InputControlPath.Behaviour.Delta;
        if (system != null) Baseline(system);
        return this;
    }

    /// <summary>Starts evaluating the action on the running engine (from its next frame).</summary>
    public void Enable()
    {
        var s = GameEngine.Current.Input;
        if (system == s) return;
        if (system != null) Disable();
        system = s;
        Baseline(s);
        phase = InputActionPhase.Waiting;
        s.AddAction(this);
    }

    /// <summary>Stops evaluating the action; an action in progress is canceled first.</summary>
    public void Disable()
    {
        var s = system;
        if (s == null) return;
        s.RemoveAction(this);
        bool wasInProgress = _inProgress;
        _inProgress = false;
        _pressed = false;
        system = null;
        phase = InputActionPhase.Disabled;
        if (wasInProgress) Fire(canceled, InputActionPhase.Canceled);
    }

    private void Baseline(InputSystem s)
    {
        var v = Read(s);
        // Value actions check the initial state (a value already there is performed in the first frame);
        // a button already held is not a press.
        _lastValue = type == InputActionType.Button ? v : Vector2.Zero;
        _pressed = type == InputActionType.Button && Magnitude(v) >= PressPoint;
        _inProgress = false;
    }

    private Vector2 Read(InputSystem s)
    {
        int n = _bindings.Count;
        if (n == 0) return Vector2.Zero;
        var best = _bindings[0].control.Read(s);
        if (n == 1) return best;
        float bestMag = Magnitude(best);
        for (int i = 1; i < n; i++)
        {
            var v = _bindings[i].control.Read(s);
            float m = Magnitude(v);
            if (m > bestMag) { best = v; bestMag = m; }
        }
        return best;
    }

    private float Magnitude(Vector2 v) => _valueKind == InputValueKind.Float ? MathF.Abs(v.X) : v.Length();

    internal void Evaluate(InputSystem s)
    {
        var v = Read(s);
        int frame = s.Frame;
        bool pressed = Magnitude(v) >= PressPoint;
        bool pressEdge = pressed && !_pressed, releaseEdge = !pressed && _pressed;
        if (pressEdge) _pressedFrame = frame;
        if (releaseEdge) _releasedFrame = frame;
        _pressed = pressed;

        switch (type)
        {
            case InputActionType.Button:
                if (pressEdge)
                {
                    _inProgress = true;
                    phase = InputActionPhase.Started;
                    Fire(started, InputActionPhase.Started);
                    if (system != s) break;
                    phase = InputActionPhase.Performed;
                    _performedFrame = frame;
                    Fire(performed, InputActionPhase.Performed);
                }
                else if (releaseEdge && _inProgress)
                {
                    _inProgress = false;
                    phase = InputActionPhase.Canceled;
                    Fire(canceled, InputActionPhase.Canceled);
                    if (system == s) phase = InputActionPhase.Waiting;
                }
                break;

            case InputActionType.Value:
                if (v != Vector2.Zero)
                {
                    bool changed = v != _lastValue || _hasDelta;
                    if (!_inProgress)
                    {
                        _inProgress = true;
                        phase = InputActionPhase.Started;
                        Fire(started, InputActionPhase.Started);
                        if (system != s) break;
                        changed = true;
                    }
                    if (changed)
                    {
                        phase = InputActionPhase.Performed;
                        _performedFrame = frame;
                        Fire(performed, InputActionPhase.Performed);
                    }
                }
                else if (_inProgress)
                {
                    _inProgress = false;
                    phase = InputActionPhase.Canceled;
                    Fire(canceled, InputActionPhase.Canceled);
                    if (system == s) phase = InputActionPhase.Waiting;
                }
                break;

            case InputActionType.PassThrough:
                if (v != _lastValue || (_hasDelta && v != Vector2.Zero))
                {
                    phase = InputActionPhase.Performed;
                    _performedFrame = frame;
                    Fire(performed, InputActionPhase.Performed);
                }
                break;
        }
        _lastValue = v;
    }

    private void Fire(Action<CallbackContext>? handler, InputActionPhase p)
    {
        if (handler == null) return;
        var ctx = new CallbackContext(this, p);
        try { handler(ctx); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// The current value of the bound controls: <c>float</c> for presses, buttons, keys and /x, /y components
    /// (1 pressed, 0 released), <c>Vector2</c> for positions, deltas and scroll. A disabled action reads the default.
    /// </summary>
    public T ReadValue<T>() where T : struct
    {
        var v = system != null ? Read(system) : Vector2.Zero;
        if (typeof(T) == typeof(Vector2))
        {
            if (_valueKind != InputValueKind.Vector2 && _bindings.Count > 0) throw WrongType(typeof(T));
            return Unsafe.As<Vector2, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            if (_valueKind != InputValueKind.Float && _bindings.Count > 0) throw WrongType(typeof(T));
            float f = v.X;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(bool))
        {
            if (_valueKind != InputValueKind.Float && _bindings.Count > 0) throw WrongType(typeof(T));
            bool b = MathF.Abs(v.X) >= PressPoint;
            return Unsafe.As<bool, T>(ref b);
        }
        throw WrongType(typeof(T));
    }

    private InvalidOperationException WrongType(Type t) =>
        new($"Cannot read a {t.Name} from input action \"{DisplayName}\": its bindings give a {(_valueKind == InputValueKind.Float ? "float" : "Vector2")}.");

    private string DisplayName => name.Length > 0 ? name : _bindings.Count > 0 ? _bindings[0].path : "(unbound)";

    /// <summary>True while the value is at or beyond the press point.</summary>
    public bool IsPressed() => system != null && _pressed;

    public bool WasPressedThisFrame() => system != null && _pressedFrame == system.Frame;

    public bool WasReleasedThisFrame() => system != null && _releasedFrame == system.Frame;

    public bool WasPerformedThisFrame() => system != null && _performedFrame == system.Frame;

    /// <summary>Performed in the current frame.</summary>
    public bool triggered => WasPerformedThisFrame();

    public override string ToString() => $"InputAction(\"{DisplayName}\", {type}, {phase})";

    /// <summary>What a callback receives.</summary>
    public readonly struct CallbackContext
    {
        public InputAction action { get; }
        public InputActionPhase phase { get; }

        internal CallbackContext(InputAction action, InputActionPhase phase)
        {
            this.action = action;
            this.phase = phase;
        }

        public bool started => phase == InputActionPhase.Started;
        public bool performed => phase == InputActionPhase.Performed;
        public bool canceled => phase == InputActionPhase.Canceled;

        public T ReadValue<T>() where T : struct => action.ReadValue<T>();

        /// <summary>Unscaled seconds since the engine started, when the callback ran.</summary>
        public double time => GameEngine.TryCurrent?.Clock.unscaledTime ?? 0;

        public override string ToString() => $"{action} {phase}";
    }
}
