namespace Rubble.Game;

/// <summary>
/// One arsenal item as the data file Content/Items/ArsenalItems.json defines it: where its buttons are and what
/// choosing it does, its cooldown, the behaviour that uses it in the play scene and that behaviour's templates,
/// its analytics name and its sticker. The HUD cards, the panels' choose operations, the cooldown table and the
/// launchers are all built from these.
/// </summary>
public sealed class ItemDefinition
{
    public RocketType item;
    /// <summary>The name of the item's picture in <see cref="HudIcons"/>'s sticker table.</summary>
    public string sticker = "";
    /// <summary>The analytics event a launch logs (none when null).</summary>
    public string? analytics;
    /// <summary>The item's buttons; the first names the panel that owns the item (its cooldown shows there).</summary>
    public IReadOnlyList<PanelChoice> panels = Array.Empty<PanelChoice>();
    public CooldownDefinition? cooldown;
    public LauncherDefinition? launcher;
    /// <summary>Template field of the behaviour → resource path; the installer fills each field with the loaded template.</summary>
    public IReadOnlyDictionary<string, string> templates = new Dictionary<string, string>();

    /// <summary>The panel that owns the item.</summary>
    public ChooseHolderType Owner => panels.Count > 0 ? panels[0].panel : ChooseHolderType.None;

    /// <summary>Whether a tap on the city uses the item (its behaviour is a <see cref="TapLauncher"/>).</summary>
    public bool IsTapped => launcher is { IsTap: true };

    /// <summary>The item's button on <paramref name="panel"/> (null when the panel does not offer it).</summary>
    public PanelChoice? On(ChooseHolderType panel)
    {
        foreach (var p in panels)
            if (p.panel == panel) return p;
        return null;
    }

    public override string ToString() => item.ToString();
}

/// <summary>The steps a choose operation is made of, in the order an item's list gives them.</summary>
public enum ChooseStep
{
    /// <summary>No panel is marked open any more.</summary>
    ClearHolder,
    /// <summary>The item becomes the chosen one.</summary>
    SetItem,
    OnPinchZoom,
    OffPinchZoom,
    CheckTrapSpawn,
    ResetTouch,
    /// <summary>The overview mode: joystick, crosshair and launch button hidden, the main camera back.</summary>
    FPSOff,
    /// <summary>The first-person mode of the bazooka.</summary>
    FPSOn,
    /// <summary>Clears the launch button, shows it with the choice's picture.</summary>
    LaunchButton,
    /// <summary>Clears the launch button and hides it.</summary>
    HideLaunchButton,
    /// <summary>Shows or hides the crosshair as the choice says.</summary>
    Crosshair,
    /// <summary>Posts the choice's camera-mode event.</summary>
    Camera,
    /// <summary>Adds the choice's attack as the launch button's click handler.</summary>
    Attack,
    /// <summary>Calls the choice's attach operation once (it fits the launch button itself).</summary>
    Attach,
    /// <summary>Switches the panel's own rectangle off.</summary>
    ClosePanel,
    /// <summary>The fire dragon's breath, once, shortly after choosing.</summary>
    FireBreath,
}

/// <summary>One button of an item on one panel, and the step list its choose operation runs.</summary>
public sealed class PanelChoice
{
    public ChooseHolderType panel;
    /// <summary>The panel's named choose operation bound to the button (none: the panel's generic chooser).</summary>
    public string? choose;
    public IReadOnlyList<ChooseStep> steps = Array.Empty<ChooseStep>();
    /// <summary>The event the button posts instead of calling the operation (the panel listens to it); None for a direct binding.</summary>
    public EventID chooseEvent = EventID.None;
    /// <summary>The launch button's picture (index into <see cref="UIController.launchSprite"/>).</summary>
    public int picture;
    public EventID camera = EventID.None;
    public bool crosshair;
    /// <summary>Name of the panel operation the launch button calls in the item's mode.</summary>
    public string? attack;
    /// <summary>Name of a panel operation that fits the launch button itself (the laser's press-and-hold).</summary>
    public string? attach;
}

/// <summary>An item's cooldown: how long, the event that starts it and the HUD flag that shows it.</summary>
public sealed class CooldownDefinition
{
    public float seconds;
    public EventID @event;
    /// <summary>The <see cref="UIController"/> flag that reads this cooldown (none for items without a named flag).</summary>
    public string? flag;
}

/// <summary>The behaviour that uses the item in the play scene ("Arsenal/Launcher/&lt;item&gt;").</summary>
public sealed class LauncherDefinition
{
    public Type behaviour = typeof(TapLauncher);
    /// <summary>The event the launcher posts with the target point, and listens to.</summary>
    public EventID launchEvent = EventID.None;
    /// <summary>Whether a <see cref="EventID.ResetTouch"/> voids the tap in progress.</summary>
    public bool resetTouch = true;
    /// <summary>Whether a tap on nothing aims at (x, 75, −11); otherwise the raw zero point is posted.</summary>
    public bool defaultTarget = true;
    /// <summary>Height of the target marker above the target (0: no marker).</summary>
    public float marker;
    /// <summary>Whether the behaviour gets the launch points around the city (its <c>pos</c> list).</summary>
    public bool launchPoints;
    /// <summary>Whether the item takes one-finger drags for itself (the sun ray): the overview camera does not pan then.</summary>
    public bool ownsDrag;

    public bool IsTap => typeof(TapLauncher).IsAssignableFrom(behaviour);
}
