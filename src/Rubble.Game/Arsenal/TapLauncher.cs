namespace Rubble.Game;

/// <summary>
/// The tap-to-target pattern every tapped arsenal item shares. Each frame the launcher looks at the first touch:
/// a touch that begins arms it, one that moves voids it, and one that ends while armed in the Playing state is a
/// tap. The tap becomes a target point under the finger (a ray from the main camera); if the launcher's own item
/// is chosen and not cooling down, it posts the item's cooldown event and then its launch event with the point.
/// The launcher listens to its own launch event and spawns the effect there, so anything that posts the event with
/// a point gets the effect too.
/// </summary>
public abstract class TapLauncher : MonoBehaviour
{
    public UIController? uiController;
    /// <summary>Seconds added to the current time when a tap is accepted.</summary>
    public float touchRate = 1f;
    /// <summary>0 armed, <see cref="VoidTouch"/> void, anything else used (acceptance time plus <see cref="touchRate"/>).</summary>
    public float timeTouch;
    public GameController? gameController;
    /// <summary>A copy of the last accepted touch.</summary>
    public Touch touch;
    /// <summary>The world point under the accepted touch, <see cref="TargetDepth"/> units in front of the camera.</summary>
    public Vector3 pos1;
    public Camera? cam;
    protected Action<object?>? _ResetTouch;

    /// <summary>The mark of a voided touch.</summary>
    public const float VoidTouch = 10000f;
    /// <summary>Depth of the screen-to-world point of a tap.</summary>
    public const float TargetDepth = 150f;
    /// <summary>Factor of the tap ray's direction (the ray has no length limit).</summary>
    public const float RayDirectionFactor = 10f;
    /// <summary>Height and depth of the target of a tap that hits nothing.</summary>
    public const float DefaultTargetY = 75f, DefaultTargetZ = -11f;

    /// <summary>The item whose launcher this is.</summary>
    public abstract RocketType Item { get; }
    /// <summary>Reads the item's cooldown flag on the HUD.</summary>
    protected abstract bool IsCoolingDown(UIController ui);
    protected abstract EventID CooldownEvent { get; }
    protected abstract EventID LaunchEvent { get; }
    /// <summary>Whether a <see cref="EventID.ResetTouch"/> voids this launcher's touch.</summary>
    protected virtual bool ListensToResetTouch => true;
    /// <summary>Whether a tap on nothing becomes the default target (otherwise the raw hit point, zero, is posted).</summary>
    protected virtual bool UsesDefaultTarget => true;
    /// <summary>Registers the listener on the launcher's own launch event (kept in the launcher's own field).</summary>
    protected abstract void RegisterLaunchListener();

    /// <summary>Whether this launcher's listener is on the bus (tests and the scene check).</summary>
    public bool Registered { get; private set; }

    protected override void Start()
    {
        uiController = UIController.Instance;
        cam = Camera.main;
        RegisterLaunchListener();
        gameController = GameController.Instance;
        if (ListensToResetTouch)
        {
            _ResetTouch = _ => ResetTouch();
            this.RegisterListener(EventID.ResetTouch, _ResetTouch);
        }
        Registered = true;
    }

    protected override void Update() => TapTest();

    /// <summary>Voids the current touch: it will not launch when it ends.</summary>
    public void ResetTouch() => timeTouch = VoidTouch;

    /// <summary>The tap test on the first touch; see the class summary.</summary>
    protected void TapTest()
    {
        if (Input.touchCount <= 0) return;
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began: timeTouch = PressedOnInterface(t.position) ? VoidTouch : 0f; return;
            case TouchPhase.Moved: timeTouch = VoidTouch; return;
            case TouchPhase.Ended: break;
            default: return;
        }
        if (timeTouch != 0f || gameController == null || gameController.gameState != GameState.Playing) return;

        touch = t;
        timeTouch = Time.time + touchRate;
        var target = Target(t.position, out var hit);

        // The item test comes after the touch is used up: a tap made for another item is spent too.
        if (gameController.rocketType != Item || (uiController != null && IsCoolingDown(uiController))) return;
        Launch(target, hit);
    }

    private static readonly List<RaycastResult> _uiHits = new();

    /// <summary>
    /// Whether a press at this screen point lands on the interface (a label, an item panel, the zoom control): such a
    /// press is not a tap on the city. The view's own drag areas (pan and first-person look) are interface elements
    /// too, but presses on them are meant for the city.
    /// </summary>
    public static bool PressedOnInterface(Vector2 screen)
    {
        var es = EventSystem.current;
        if (es == null) return false;
        _uiHits.Clear();
        es.RaycastAll(screen, _uiHits);
        if (_uiHits.Count == 0 || _uiHits[0].gameObject is not { } top) return false;
        return top.GetComponentInParent<PanAndZoom>() == null && top.GetComponentInParent<FixedTouchField>() == null;
    }

    /// <summary>
    /// The target under a screen point: the first hit of a ray from the camera through the point, or, when nothing
    /// is hit, (<see cref="pos1"/>.x, 75, −11) for launchers with a default target (the raw zero point otherwise).
    /// </summary>
    protected Vector3 Target(Vector2 screen, out RaycastHit hit)
    {
        var camera = cam != null ? cam : Camera.main;
        hit = default;
        if (camera == null) return UsesDefaultTarget ? new Vector3(pos1.X, DefaultTargetY, DefaultTargetZ) : Vector3.Zero;
        pos1 = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, TargetDepth));
        var origin = camera.transform.position;
        var direction = (pos1 - origin) * RayDirectionFactor;
        if (!Physics.Raycast(origin, direction, out hit)) hit = default;
        var point = hit.point;
        if (point == Vector3.Zero && UsesDefaultTarget) point = new Vector3(pos1.X, DefaultTargetY, DefaultTargetZ);
        return point;
    }

    /// <summary>Posts the cooldown event, then the launch event with the target.</summary>
    protected virtual void Launch(Vector3 target, RaycastHit hit)
    {
        this.PostEvent(CooldownEvent);
        this.PostEvent(LaunchEvent, target);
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

    /// <summary>Spawns the target marker <paramref name="height"/> units above <paramref name="hit"/>; it removes itself.</summary>
    protected void SpawnMarker(Vector3 hit, float height)
    {
        var marker = gameController != null ? gameController.pointTrap : null;
        if (marker != null) Pool.Spawn(marker, new Vector3(hit.X, hit.Y + height, hit.Z));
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
