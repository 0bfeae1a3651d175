namespace Rubble.Game;

/// <summary>
/// The keys of photo mode and of pictures, as input actions by name: the binding table is the one place a key is
/// chosen (the play scene's own keys are <see cref="PlayKeys"/>; photo mode switches those off while it runs).
/// </summary>
public static class PhotoKeys
{
    public const string Toggle = "PhotoMode", Leave = "PhotoLeave", Forward = "PhotoForward", Back = "PhotoBack",
        Left = "PhotoLeft", Right = "PhotoRight", Down = "PhotoDown", Up = "PhotoUp", Fast = "PhotoFast", Look = "PhotoLook",
        DepthOfField = "PhotoDepthOfField", Filter = "PhotoFilter", HideHints = "PhotoHideHints";

    public static readonly Dictionary<string, string[]> Bindings = new(StringComparer.Ordinal)
    {
        [Toggle] = new[] { "<Keyboard>/o" },
        [Leave] = new[] { "<Keyboard>/escape" },
        [Forward] = new[] { "<Keyboard>/w", "<Keyboard>/upArrow" },
        [Back] = new[] { "<Keyboard>/s", "<Keyboard>/downArrow" },
        [Left] = new[] { "<Keyboard>/a", "<Keyboard>/leftArrow" },
        [Right] = new[] { "<Keyboard>/d", "<Keyboard>/rightArrow" },
        [Down] = new[] { "<Keyboard>/q" },
        [Up] = new[] { "<Keyboard>/e" },
        [Fast] = new[] { "<Keyboard>/shift" },
        [Look] = new[] { "<Mouse>/rightButton" },
        [DepthOfField] = new[] { "<Keyboard>/g" },
        [Filter] = new[] { "<Keyboard>/c" },
        [HideHints] = new[] { "<Keyboard>/h" },
        [ScreenshotKey.Shot] = new[] { "<Keyboard>/f12" },
    };

    /// <summary>A button action with the table's bindings for <paramref name="name"/> (not yet enabled).</summary>
    public static InputAction Create(string name)
    {
        var a = new InputAction(name, InputActionType.Button);
        if (Bindings.TryGetValue(name, out var paths))
            foreach (var p in paths) a.AddBinding(p);
        return a;
    }
}
