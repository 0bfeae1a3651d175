namespace Rubble.Game;

/// <summary>
/// The tap marker: where a tap on the city ends while an item is chosen, a marker drops from the pool 6 units above
/// the point under the finger (over the city's middle when the ray meets nothing). A touch that moves, or a <see cref="EventID.ResetTouch"/> (a button that chose an
/// item), drops none; nor does a press on the interface or a tap in the map editor, which shows its own selection.
/// The marker (<see cref="SelectionMarker"/>) takes itself back to the pool.
/// </summary>
public sealed class SelectionTrap : MonoBehaviour
{
    public Camera? _camera;
    public RaycastHit raycastHit;
    /// <summary>The marker template.</summary>
    public GameObject? hoverIcon;
    /// <summary>A copy of the last touch that dropped a marker.</summary>
    public Touch touch;
    public Vector3 pos1;
    /// <summary>0 armed, <see cref="TapDispatch.VoidTouch"/> void, else the time before which no marker drops.</summary>
    public float timeTouch;
    public float touchRate = 1f;
    public GameController? gameController;
    private Action<object?>? _ResetTouch;

    /// <summary>Height of the marker above the point.</summary>
    public const float Height = 6f;

    protected override void Start()
    {
        _camera = Camera.main;
        gameController = GameController.Instance;
        _ResetTouch = _ => timeTouch = TapDispatch.VoidTouch;
        this.RegisterListener(EventID.ResetTouch, _ResetTouch);
    }

    protected override void Update()
    {
        if (Input.touchCount <= 0) return;
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                timeTouch = TapDispatch.PressedOnInterface(t.position) ? TapDispatch.VoidTouch : 0f;
                return;
            case TouchPhase.Moved:
                timeTouch = TapDispatch.VoidTouch;
                return;
            case TouchPhase.Ended: break;
            default: return;
        }
        if (timeTouch != 0f) return;
        touch = t;
        if (Time.time < timeTouch || gameController == null || gameController.rocketType == RocketType.none) return;
        if (GameManager.instance is { isEditor: true }) return;
        timeTouch = Time.time + touchRate;
        var camera = _camera != null ? _camera : Camera.main;
        if (camera == null || hoverIcon == null) return;
        pos1 = camera.ScreenToWorldPoint(new Vector3(t.position.X, t.position.Y, TapDispatch.TargetDepth));
        var origin = camera.transform.position;
        if (!Physics.Raycast(origin, (pos1 - origin) * TapDispatch.RayDirectionFactor, out raycastHit)) raycastHit = default;
        var p = raycastHit.point;
        Pool.Spawn(hoverIcon, p == Vector3.Zero ? new Vector3(0f, Height, 0f) : new Vector3(p.X, p.Y + Height, p.Z));
    }

    // ------------------------------------------------------------------ the marker template

    /// <summary>Resource path of the marker template.</summary>
    public const string MarkerPath = "UI/SelectionTrap";

    /// <summary>
    /// The marker: a pale-blue pin that drops onto the point and a ring rippling out over the surface under it.
    /// The root stands <see cref="Height"/> above the point, so the ring sits that far below the root.
    /// </summary>
    public static GameObject BuildMarker()
    {
        var root = GameObject.CreateTemplate("SelectionTrap");
        var marker = root.AddComponent<SelectionMarker>();
        var pin = root.CreateChild("Pin");
        // Sized for the overview camera, 200 to 300 m out: the pin's tip stops a metre and a half over the surface.
        ArsenalContent.Part(pin, "Head", ArsenalLooks.Sphere(16, 10), MarkerLook, new Vector3(0, 6.2f, 0), Vector3.One * 6.4f, shadows: false);
        ArsenalContent.Part(pin, "Point", ArsenalLooks.Cone(0.5f, 1f, 16), MarkerLook, new Vector3(0, 0.5f, 0), new Vector3(4.6f, 10f, 4.6f), new Vector3(180, 0, 0), shadows: false);
        var ripple = ArsenalContent.Part(root, "Ripple", ArsenalLooks.Ring(0.8f, 1f, 64), RippleLook, new Vector3(0, 0.15f - Height, 0), Vector3.One, shadows: false);
        var dot = ArsenalContent.Part(root, "Dot", ArsenalLooks.Ring(0f, 1f, 32), RippleLook, new Vector3(0, 0.1f - Height, 0), Vector3.One * 4f, shadows: false);
        marker.pin = pin.transform;
        marker.ripple = ripple.transform;
        marker.dot = dot.transform;
        return root;
    }

    private static Material MarkerLook => ArsenalLooks.Unlit("UI/SelectionPin", new Color(0.62f, 0.9f, 1f, 0.95f), BlendMode.Transparent, emission: new Color(0.35f, 0.75f, 1f));
    private static Material RippleLook => ArsenalLooks.Unlit("UI/SelectionRipple", new Color(0.25f, 0.75f, 1f, 0.85f), BlendMode.Transparent, doubleSided: true, emission: new Color(0.1f, 0.45f, 0.8f));
}

/// <summary>
/// The tap marker's motion, replayed on every spawn: the pin drops in from above with a little bounce and the ring
/// spreads out from under it; then both shrink away and the marker returns to the pool by itself.
/// </summary>
public sealed class SelectionMarker : MonoBehaviour
{
    public Transform? pin, ripple, dot;
    /// <summary>Seconds the marker shows.</summary>
    public float lifetime = 1.1f;
    /// <summary>Radius the ring spreads to.</summary>
    public float rippleRadius = 22f;
    [RuntimeState] private float _age;

    public float Age => _age;

    protected override void OnEnable()
    {
        _age = 0f;
        Pose(0f);
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= lifetime) Pool.Despawn(gameObject);
        else Pose(_age / lifetime);
    }

    private void Pose(float u)
    {
        // The pin drops 14 units onto its place in the first third, then shrinks away in the last quarter.
        float drop = 1f - Easing.Evaluate(Ease.OutBack, Math.Clamp(u / 0.3f, 0f, 1f));
        float fade = u > 0.75f ? 1f - (u - 0.75f) / 0.25f : 1f;
        if (pin != null)
        {
            pin.localPosition = new Vector3(0f, 14f * drop, 0f);
            pin.localScale = Vector3.One * MathF.Max(0.01f, fade);
            pin.localRotation = MathUtil.Euler(0f, u * 240f, 0f);
        }
        // The ring spreads from the pin's landing on, fast at first.
        float spread = Easing.Evaluate(Ease.OutQuad, Math.Clamp((u - 0.2f) / 0.8f, 0f, 1f));
        if (ripple != null) ripple.localScale = new Vector3(1f + (rippleRadius - 1f) * spread, 1f, 1f + (rippleRadius - 1f) * spread) * MathF.Max(0.01f, u < 0.2f ? 0.01f : 1f - spread * 0.15f);
        if (dot != null) dot.localScale = Vector3.One * MathF.Max(0.01f, 4f * fade * (u < 0.25f ? u / 0.25f : 1f));
    }
}
