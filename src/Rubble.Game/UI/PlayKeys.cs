namespace Rubble.Game;

/// <summary>
/// The keyboard controls of the play scene, as input actions by name. The binding table is the one place a key is
/// chosen: change a row (or add a path to it) to rebind. The help overlay lists the same table.
/// </summary>
public static class PlayKeys
{
    public const string Pause = "Pause", Step = "Step", SlowMotion = "SlowMotion";

    /// <summary>Action name → its binding paths.</summary>
    public static readonly Dictionary<string, string[]> Bindings = new(StringComparer.Ordinal)
    {
        [Pause] = new[] { "<Keyboard>/space", "<Keyboard>/p" },
        [Step] = new[] { "<Keyboard>/period" },
        [SlowMotion] = new[] { "<Keyboard>/t" },
        [PauseMenu.Back] = new[] { "<Keyboard>/escape" },
    };

    /// <summary>True while a text field has the keyboard: the play keys then do nothing.</summary>
    public static bool Typing =>
        EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    /// <summary>A button action with the table's bindings for <paramref name="name"/> (not yet enabled).</summary>
    public static InputAction Create(string name)
    {
        var a = new InputAction(name, InputActionType.Button);
        if (Bindings.TryGetValue(name, out var paths))
            foreach (var p in paths) a.AddBinding(p);
        return a;
    }
}
