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
    };

    /// <summary>The controls overlay's rows: keys and what they do (the keys of the table above, and the mouse).</summary>
    public static IEnumerable<(string keys, string what)> HelpRows()
    {
        yield return ("左键 / Left click", "使用所选武器 / Use the chosen item on the city");
        yield return ("左键拖动 / Left drag", "平移视角 / Pan the view");
        yield return ("滚轮 / Wheel", "缩放 / Zoom");
        yield return ("WASD / ←↑↓→", "移动视角 / Move the view");
        yield return (Keys(PlayHotkeys.TabAction(0)) + "–" + Keys(PlayHotkeys.TabAction(4)), "打开五个武器栏 / Open the five arsenal tabs");
        yield return (Keys(PlayHotkeys.NextItem), "下一个武器 / Next item on the open tab");
        yield return (Keys(Pause), "暂停 / Pause and resume");
        yield return (Keys(Step), "暂停时单步 / One step while paused");
        yield return (Keys(SlowMotion), "慢动作 1 → 0.5 → 0.25 / Slow motion");
        yield return (Keys(PlayHotkeys.HideInterface), "隐藏界面 / Hide the interface");
        yield return (Keys(PauseMenu.Back), "关闭面板或暂停菜单 / Close a panel, pause menu");
        yield return (Keys(PlayHotkeys.Help), "帮助 / This help");
        yield return ("F11", "全屏 / Fullscreen");
        yield return ("O", "拍照模式 / Photo mode");
        yield return ("F12", "截图 / Save a picture");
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
