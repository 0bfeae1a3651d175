namespace Rubble.Engine;

/// <summary>
/// An on-screen joystick registered by name. The interface layer writes the stick's deflection with
/// <see cref="SetInput"/> while it is dragged (each axis −1..+1, one being the stick's full travel) and
/// <see cref="ResetInput"/> when it is let go. Readers take the raw axes, each exactly −1, 0 or +1: 0 while the
/// deflection on that axis is within <see cref="deadZone"/>, otherwise its sign. On the desktop WASD and the arrow
/// keys drive the same axes (a held key wins over the stick) unless <see cref="keyboardDrive"/> is off.
/// </summary>
public sealed class OnScreenJoystick
{
    private readonly InputSystem _system;
    private Vector2 _input;

    internal OnScreenJoystick(string name, InputSystem system)
    {
        this.name = name;
        _system = system;
    }

    public string name { get; }

    /// <summary>Deflection (fraction of the full travel, per axis) within which an axis reads 0. Default 0.2.</summary>
    public float deadZone { get; set; } = 0.2f;

    /// <summary>Whether WASD/arrow keys drive the axes too.</summary>
    public bool keyboardDrive { get; set; } = true;

    /// <summary>The stick's current deflection as the interface set it, each axis in [−1, 1].</summary>
    public Vector2 input => _input;

    /// <summary>True while the interface reports a deflection other than zero.</summary>
    public bool isDragged => _input != Vector2.Zero;

    /// <summary>Sets the stick's deflection; each axis is clamped to [−1, 1].</summary>
    public void SetInput(Vector2 deflection) =>
        _input = new Vector2(Math.Clamp(deflection.X, -1f, 1f), Math.Clamp(deflection.Y, -1f, 1f));

    public void SetInput(float horizontal, float vertical) => SetInput(new Vector2(horizontal, vertical));

    /// <summary>The stick is let go: both axes read 0.</summary>
    public void ResetInput() => _input = Vector2.Zero;

    /// <summary>−1, 0 or +1.</summary>
    public float HorizontalAxisRaw => Raw(_input.X, keyboardDrive ? _system.KeyboardHorizontal : 0f);

    /// <summary>−1, 0 or +1.</summary>
    public float VerticalAxisRaw => Raw(_input.Y, keyboardDrive ? _system.KeyboardVertical : 0f);

    /// <summary>The deflection beyond the dead zone rescaled to [−1, 1] (a held key gives ±1).</summary>
    public float HorizontalAxis => Analog(_input.X, keyboardDrive ? _system.KeyboardHorizontal : 0f);

    /// <summary>The deflection beyond the dead zone rescaled to [−1, 1] (a held key gives ±1).</summary>
    public float VerticalAxis => Analog(_input.Y, keyboardDrive ? _system.KeyboardVertical : 0f);

    private float Raw(float stick, float keys)
    {
        if (keys != 0f) return keys;
        return MathF.Abs(stick) <= deadZone ? 0f : MathF.Sign(stick);
    }

    private float Analog(float stick, float keys)
    {
        if (keys != 0f) return keys;
        float a = MathF.Abs(stick);
        if (a <= deadZone) return 0f;
        float dz = Math.Clamp(deadZone, 0f, 0.999f);
        return MathF.Sign(stick) * MathF.Min(1f, (a - dz) / (1f - dz));
    }

    /// <summary>The joystick registered under <paramref name="name"/> on the running engine; created on first use.</summary>
    public static OnScreenJoystick Register(string name) => GameEngine.Current.Input.RegisterJoystick(name);

    /// <summary>The joystick registered under <paramref name="name"/>; a clear error when none is.</summary>
    public static OnScreenJoystick Get(string name) => GameEngine.Current.Input.GetJoystick(name);

    public static bool TryGet(string name, out OnScreenJoystick joystick) => GameEngine.Current.Input.TryGetJoystick(name, out joystick);

    public static bool Unregister(string name) => GameEngine.Current.Input.UnregisterJoystick(name);

    public override string ToString() => $"OnScreenJoystick(\"{name}\", {_input.X:0.##}, {_input.Y:0.##})";
}
