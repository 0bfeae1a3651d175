namespace Rubble.Game;

/// <summary>
/// The play scene's one tap test, on the first touch, once per frame. A touch that begins arms it (unless it lands
/// on the interface: one UI hit test per press), one that moves voids it, a <see cref="EventID.ResetTouch"/> voids it
/// for the items whose definition listens to resets, and one that ends while armed in the Playing state is a tap.
/// Only when the chosen item has a tap launcher is the tap turned into a target under the finger (one world ray per
/// release) and, unless the item is cooling down, handed to that launcher.
/// </summary>
public sealed class TapDispatch : MonoBehaviour
{
    /// <summary>Seconds added to the current time when a tap is accepted.</summary>
    public float touchRate = 1f;
    /// <summary>0 armed, <see cref="VoidTouch"/> void, anything else used (acceptance time plus <see cref="touchRate"/>).</summary>
    public float timeTouch;
    /// <summary>Whether a reset arrived since the touch began.</summary>
    public bool resetSinceBegan;
    /// <summary>A copy of the last accepted touch.</summary>
    public Touch touch;
    /// <summary>The world point under the accepted touch, <see cref="TargetDepth"/> units in front of the camera.</summary>
    public Vector3 pos1;
    public GameController? gameController;
    public Camera? cam;
    private Action<object?>? _ResetTouch;
    [RuntimeState] private Dictionary<RocketType, TapLauncher>? _launchers;

    /// <summary>The mark of a voided touch.</summary>
    public const float VoidTouch = 10000f;
    /// <summary>Depth of the screen-to-world point of a tap.</summary>
    public const float TargetDepth = 150f;
    /// <summary>Factor of the tap ray's direction (the ray has no length limit).</summary>
    public const float RayDirectionFactor = 10f;
    /// <summary>Height and depth of the target of a tap that hits nothing.</summary>
    public const float DefaultTargetY = 75f, DefaultTargetZ = -11f;

    protected override void Start()
    {
        gameController = GameController.Instance;
        cam = Camera.main;
        _ResetTouch = _ => resetSinceBegan = true;
        this.RegisterListener(EventID.ResetTouch, _ResetTouch);
    }

    /// <summary>The launcher of a tapped item in this scene (null for items used otherwise).</summary>
    public TapLauncher? LauncherOf(RocketType item)
    {
        if (_launchers == null)
        {
            _launchers = new Dictionary<RocketType, TapLauncher>();
            foreach (var l in FindObjectsOfType<TapLauncher>(includeInactive: true)) _launchers.TryAdd(l.item, l);
        }
        return _launchers.TryGetValue(item, out var launcher) && launcher ? launcher : null;
    }

    /// <summary>Adds a launcher made after the scene started.</summary>
    public void Add(TapLauncher launcher)
    {
        LauncherOf(launcher.item);
        _launchers![launcher.item] = launcher;
    }

    protected override void Update()
    {
        if (Input.touchCount <= 0) return;
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                resetSinceBegan = false;
                timeTouch = PressedOnInterface(t.position) ? VoidTouch : 0f;
                return;
            case TouchPhase.Moved: timeTouch = VoidTouch; return;
            case TouchPhase.Ended: break;
            default: return;
        }
        if (timeTouch != 0f || gameController == null || gameController.gameState != GameState.Playing) return;
        var launcher = LauncherOf(gameController.rocketType);
        if (launcher != null && resetSinceBegan && launcher.ListensToResetTouch)
        {
            timeTouch = VoidTouch;
            return;
        }
        // The touch is used up even when no tap item is chosen or the item cools down.
        touch = t;
        timeTouch = Time.time + touchRate;
        if (launcher == null) return;
        var target = Target(t.position, launcher.UsesDefaultTarget, out var hit);
        if (launcher.IsCoolingDown) return;
        launcher.Launch(target, hit);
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
    /// is hit, (<see cref="pos1"/>.x, 75, −11) for items with a default target (the raw zero point otherwise).
    /// </summary>
    public Vector3 Target(Vector2 screen, bool defaultTarget, out RaycastHit hit)
    {
        var camera = cam != null ? cam : Camera.main;
        hit = default;
        if (camera == null) return defaultTarget ? new Vector3(pos1.X, DefaultTargetY, DefaultTargetZ) : Vector3.Zero;
        pos1 = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, TargetDepth));
        var origin = camera.transform.position;
        var direction = (pos1 - origin) * RayDirectionFactor;
        if (!Physics.Raycast(origin, direction, out hit)) hit = default;
        var point = hit.point;
        if (point == Vector3.Zero && defaultTarget) point = new Vector3(pos1.X, DefaultTargetY, DefaultTargetZ);
        return point;
    }
}
