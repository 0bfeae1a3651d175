namespace Rubble.Game;

/// <summary>
/// The keyboard controls of the play scene, as input actions by name. The binding table is the one place a key is
/// chosen: change a row (or add a path to it) to rebind. The help overlay lists the same table.
/// </summary>
public static class PlayKeys
{
    public const string Pause = "Pause", Step = "Step", SlowMotion = "SlowMotion";
    public const string PanLeft = "PanLeft", PanRight = "PanRight", PanForward = "PanForward", PanBack = "PanBack";

    /// <summary>Action name → its binding paths.</summary>
    public static readonly Dictionary<string, string[]> Bindings = new(StringComparer.Ordinal)
    {
        [Pause] = new[] { "<Keyboard>/space", "<Keyboard>/p" },
        [Step] = new[] { "<Keyboard>/period" },
        [SlowMotion] = new[] { "<Keyboard>/t" },
        [PauseMenu.Back] = new[] { "<Keyboard>/escape" },
        [PlayHotkeys.TabAction(0)] = new[] { "<Keyboard>/1" },
        [PlayHotkeys.TabAction(1)] = new[] { "<Keyboard>/2" },
        [PlayHotkeys.TabAction(2)] = new[] { "<Keyboard>/3" },
        [PlayHotkeys.TabAction(3)] = new[] { "<Keyboard>/4" },
        [PlayHotkeys.TabAction(4)] = new[] { "<Keyboard>/5" },
        [PlayHotkeys.NextItem] = new[] { "<Keyboard>/tab" },
        [PlayHotkeys.HideInterface] = new[] { "<Keyboard>/h" },
        [PlayHotkeys.Help] = new[] { "<Keyboard>/f1" },
        [PanLeft] = new[] { "<Keyboard>/a", "<Keyboard>/leftArrow" },
        [PanRight] = new[] { "<Keyboard>/d", "<Keyboard>/rightArrow" },
        [PanForward] = new[] { "<Keyboard>/w", "<Keyboard>/upArrow" },
        [PanBack] = new[] { "<Keyboard>/s", "<Keyboard>/downArrow" },
        [OverviewCamera.Orbit] = new[] { "<Mouse>/rightButton" },
        [OverviewCamera.Home] = new[] { "<Keyboard>/home" },
        [ViewToggle.Action] = new[] { "<Keyboard>/f" },
    };

    /// <summary>
    /// The controls overlay's rows: keys and what they do (the keys of the table above, and the mouse). The mouse
    /// rows name their keys through the text table (<c>mouse</c>); the others show the bound keys as they are.
    /// </summary>
    public static IEnumerable<(string keys, TextId? mouse, TextId what)> HelpRows()
    {
        yield return ("", TextId.HelpLeftClick, TextId.HelpLeftClickWhat);
        yield return ("", TextId.HelpLeftDrag, TextId.HelpLeftDragWhat);
        yield return ("", TextId.HelpRightDrag, TextId.HelpRightDragWhat);
        yield return ("", TextId.HelpWheel, TextId.HelpWheelWhat);
        yield return ("WASD / ←↑↓→", null, TextId.HelpMoveWhat);
        yield return (Keys(OverviewCamera.Home), null, TextId.HelpHomeWhat);
        yield return (Keys(PlayHotkeys.TabAction(0)) + "–" + Keys(PlayHotkeys.TabAction(4)), null, TextId.HelpTabsWhat);
        yield return (Keys(PlayHotkeys.NextItem), null, TextId.HelpNextItemWhat);
        yield return (Keys(Pause), null, TextId.HelpPauseWhat);
        yield return (Keys(Step), null, TextId.HelpStepWhat);
        yield return (Keys(SlowMotion), null, TextId.HelpSlowWhat);
        yield return (Keys(ViewToggle.Action), null, TextId.HelpViewWhat);
        yield return (Keys(PlayHotkeys.HideInterface), null, TextId.HelpHideWhat);
        yield return (Keys(PauseMenu.Back), null, TextId.HelpBackWhat);
        yield return (Keys(PlayHotkeys.Help), null, TextId.HelpHelpWhat);
        yield return ("F11", null, TextId.HelpFullscreenWhat);
        yield return ("O", null, TextId.HelpPhotoWhat);
        yield return ("F12", null, TextId.HelpPictureWhat);
    }

    /// <summary>The keys bound to an action as the player reads them ("Space / P").</summary>
    public static string Keys(string action) => Bindings.TryGetValue(action, out var paths)
        ? string.Join(" / ", paths.Select(p => KeyLabel(p[(p.LastIndexOf('/') + 1)..])))
        : "";

    private static string KeyLabel(string key) => key switch
    {
        "period" => ".",
        "escape" => "Esc",
        _ => key.Length == 1 ? key.ToUpperInvariant() : char.ToUpperInvariant(key[0]) + key[1..],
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
