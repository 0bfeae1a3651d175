namespace Rubble.Game;

/// <summary>
/// A behaviour that serves one arsenal item in the play scene ("Arsenal/Launcher/&lt;item&gt;"). The installer adds
/// the class the item's definition names, fills the template fields the definition lists and calls
/// <see cref="SetUp"/>, where the behaviour builds scene parts of its own.
/// </summary>
public interface IItemBehaviour
{
    /// <summary>Called once by the installer, after the item and the template fields are set.</summary>
    void SetUp(ItemDefinition definition);
}

/// <summary>
/// The launcher of a tapped arsenal item. The play scene's one <see cref="TapDispatch"/> runs the tap test and hands
/// an accepted tap on the city to the chosen item's launcher, which posts the item's cooldown event and then its
/// launch event with the target point. The launcher listens to its own launch event and spawns the effect there
/// (<see cref="OnLaunch"/>), so anything that posts the event with a point gets the effect too. Which events, marker,
/// analytics name and touch rules apply is the item's definition (Content/Items/ArsenalItems.json); a launcher
/// class holds only what its effect does.
/// </summary>
public abstract class TapLauncher : MonoBehaviour, IItemBehaviour
{
    /// <summary>The item this launcher serves.</summary>
    public RocketType item;
    public UIController? uiController;
    public GameController? gameController;
    public Camera? cam;
    /// <summary>The item's definition (looked up by <see cref="item"/> when the launcher starts).</summary>
    [RuntimeState] public ItemDefinition? definition;
    protected Action<object?>? _launch;

    /// <summary>Depth of the screen-to-world point of a tap.</summary>
    public const float TargetDepth = TapDispatch.TargetDepth;
    /// <summary>The mark of a voided touch.</summary>
    public const float VoidTouch = TapDispatch.VoidTouch;

    public RocketType Item => item;
    public ItemDefinition Definition => definition ??= ArsenalItems.Current.Get(item);
    private LauncherDefinition Rules => Definition.launcher!;

    /// <summary>Whether a <see cref="EventID.ResetTouch"/> voids the tap in progress for this item.</summary>
    public bool ListensToResetTouch => Rules.resetTouch;
    /// <summary>Whether a tap on nothing becomes the default target (otherwise the raw hit point, zero, is posted).</summary>
    public bool UsesDefaultTarget => Rules.defaultTarget;

    /// <summary>Whether this launcher's listener is on the bus (tests and the scene check).</summary>
    public bool Registered { get; private set; }

    public virtual void SetUp(ItemDefinition definition) => this.definition = definition;

    protected override void Start()
    {
        uiController = UIController.Instance;
        cam = Camera.main;
        gameController = GameController.Instance;
        RegisterListeners();
        Registered = true;
    }

    /// <summary>Registers the listener on the launch event (and, in launchers that need them, further listeners).</summary>
    protected virtual void RegisterListeners()
    {
        _launch = p => OnLaunch(Point(p));
        this.RegisterListener(Rules.launchEvent, _launch);
    }

    /// <summary>Spawns the effect at <paramref name="target"/> (the launch event's point).</summary>
    protected abstract void OnLaunch(Vector3 target);

    /// <summary>Whether the item's cooldown holds it back.</summary>
    public bool IsCoolingDown => uiController != null && uiController.IsCoolingDown(item);

    /// <summary>An accepted tap: posts the cooldown event, then the launch event with the target.</summary>
    public virtual void Launch(Vector3 target, RaycastHit hit)
    {
        PostCooldown();
        this.PostEvent(Rules.launchEvent, target);
    }

    protected void PostCooldown()
    {
        if (Definition.cooldown is { } c) this.PostEvent(c.@event);
    }

    /// <summary>Logs the item's analytics event (if it has one).</summary>
    protected void LogLaunch()
    {
        if (Definition.analytics is { } name) TavrinBridge.LogEvent(name);
    }

    /// <summary>Spawns the target marker at the item's marker height above <paramref name="hit"/>; it removes itself.</summary>
    protected void SpawnMarker(Vector3 hit)
    {
        float height = Rules.marker;
        var marker = gameController != null ? gameController.pointTrap : null;
        if (height > 0f && marker != null) Pool.Spawn(marker, new Vector3(hit.X, hit.Y + height, hit.Z));
    }

    /// <summary>
    /// A launch-point index in [min, max) that differs from the last one any launcher used
    /// (<see cref="GameController.lastNumber"/>, shared by rockets, helicopters and buses).
    /// </summary>
    public int GetRandom(int min, int max)
    {
        var gc = gameController != null ? gameController : GameController.Instance;
        int last = gc != null ? gc.lastNumber : 0;
        int n;
        if (max - min <= 1) n = min; // a single choice cannot differ from itself
        else do n = Rng.Range(min, max); while (n == last);
        if (gc != null) gc.lastNumber = n;
        return n;
    }

    /// <summary>The launch event's boxed point (the event's fixed argument type).</summary>
    protected static Vector3 Point(object? arg) => (Vector3)arg!;

    /// <summary>Spawns a template at (x, the template's own height, z), switched on.</summary>
    protected static GameObject SpawnAtTemplateHeight(GameObject template, Vector3 hit, float dz = 0f)
    {
        var go = Pool.Spawn(template, new Vector3(hit.X, template.transform.position.Y, hit.Z + dz));
        go.SetActive(true);
        return go;
    }

    /// <summary>A rotation looking from <paramref name="from"/> at <paramref name="to"/> (identity when they coincide).</summary>
    protected static Quaternion Facing(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() < 1e-10f ? Quaternion.Identity : MathUtil.LookRotation(Vector3.Normalize(d));
    }
}

/// <summary>
/// A launcher that drops its one template from the template's own height over the target, switched on (the
/// tornado, the spike wheel, the gas tank, the cluster bomb, the magnetic storm). <see cref="Drop"/> names the
/// template; <see cref="BeyondZ"/> moves the drop further away.
/// </summary>
public abstract class DropLauncher : TapLauncher
{
    protected abstract GameObject? Drop { get; }
    protected virtual float BeyondZ => 0f;

    protected override void OnLaunch(Vector3 target)
    {
        SpawnAtTemplateHeight(Drop!, target, BeyondZ);
        SpawnMarker(target);
        Dropped(target);
        LogLaunch();
    }

    /// <summary>What the launcher does besides the drop (a sound, say).</summary>
    protected virtual void Dropped(Vector3 target) { }
}
