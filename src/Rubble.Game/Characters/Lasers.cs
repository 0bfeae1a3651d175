namespace Rubble.Game;

/// <summary>
/// What the aimed lasers share: while the launch button is held the beam runs from the behaviour's object to
/// where the camera's centre ray meets the city (or <see cref="maxDistance"/> along the view over empty sky) and
/// the impact effects stand at the hit; released, the beam collapses onto its last end point and the effects go
/// off. When the hero leaves the screen the button's press hooks are taken off.
/// </summary>
public abstract class AimedLaser : MonoBehaviour
{
    public Camera? cam;
    public LayerMask layerMask = Physics.DefaultRaycastLayers;
    public float maxDistance = 300f;
    public LineRenderer? _lineRenderer;
    public Vector3 _targetCoordinates;
    public bool isShootLaser;
    protected Action<object?>? _onShootLaser;
    public Transform[] explodeSources = Array.Empty<Transform>();
    public UIController? uiController;
    public Transform? origin;

    protected override void Start()
    {
        cam = Camera.main;
        uiController = UIController.Instance;
        _lineRenderer ??= GetComponent<LineRenderer>();
        _onShootLaser = b => isShootLaser = b is true;
        this.RegisterListener(EventID.SupermanShotLaser, _onShootLaser);
    }

    [RuntimeState] private EventTrigger? _hooks;

    protected override void Update() => ShootLaser();

    // The hooks this hero was given come off the button when it leaves (see HoldHooks).
    protected override void OnEnable() => _hooks = HoldHooks.Current(uiController);

    protected override void OnDisable()
    {
        HoldHooks.Remove(uiController, _hooks);
        _hooks = null;
        isShootLaser = false;
    }

    public void CheckShotLaser(bool c) => isShootLaser = c;

    /// <summary>One beam update.</summary>
    public void ShootLaser()
    {
        if (!isShootLaser)
        {
            SetBeams(_targetCoordinates, _targetCoordinates, collapsed: true);
            foreach (var e in explodeSources) e?.gameObject.SetActive(false);
            return;
        }
        var start = transform.position;
        var camera = cam != null ? cam : Camera.main;
        if (camera == null) return;
        var rayStart = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0f));
        var forward = camera.transform.forward;
        if (Physics.Raycast(rayStart, forward, out var hit, maxDistance, layerMask))
        {
            _targetCoordinates = hit.point;
            foreach (var e in explodeSources)
            {
                if (e == null) continue;
                e.gameObject.SetActive(true);
                e.position = hit.point;
            }
        }
        else _targetCoordinates = rayStart + forward * maxDistance;
        SetBeams(start, _targetCoordinates, collapsed: false);
    }

    /// <summary>Puts every beam's two points; <paramref name="collapsed"/> gives all points the same place.</summary>
    protected abstract void SetBeams(Vector3 start, Vector3 end, bool collapsed);

    protected static void Line(LineRenderer? line, Vector3 a, Vector3 b)
    {
        if (line == null) return;
        if (line.positionCount != 2) line.positionCount = 2;
        line.SetPosition(0, a);
        line.SetPosition(1, b);
    }
}

/// <summary>
/// The caped hero's two eye beams. The second runs parallel to the first, one unit to the hero's left along the
/// hero's own right axis (so the pair keeps its spacing whichever way the hero faces).
/// </summary>
public sealed class LaserSuperman : AimedLaser
{
    public LineRenderer? _lineRenderer2;
    /// <summary>Spacing of the two eyes.</summary>
    public const float EyeSpacing = 1f;

    protected override void SetBeams(Vector3 start, Vector3 end, bool collapsed)
    {
        var side = transform.right * EyeSpacing;
        Line(_lineRenderer, collapsed ? end : start, end);
        Line(_lineRenderer2, collapsed ? end : start - side, collapsed ? end : end - side);
    }
}

/// <summary>The armoured hero's single beam.</summary>
public sealed class BeamIronman : AimedLaser
{
    protected override void SetBeams(Vector3 start, Vector3 end, bool collapsed) =>
        Line(_lineRenderer, collapsed ? end : start, end);
}

/// <summary>
/// A beam that burns straight ahead for as long as its object is on: from its position along its own forward axis
/// to the first hit within <see cref="maxDistance"/>, where the impact effects stand.
/// </summary>
public sealed class LaserInfinity : MonoBehaviour
{
    public Camera? cam;
    public LayerMask layerMask = Physics.DefaultRaycastLayers;
    public float maxDistance = 200f;
    public LineRenderer? _lineRenderer;
    public Vector3 _targetCoordinates;
    public Transform[] explodeSources = Array.Empty<Transform>();
    public UIController? uiController;
    public Transform? origin;
    /// <summary>Kept for the shape the lasers share; this beam is never told to fire, it burns while on.</summary>
    public Action<object?>? _onShootLaser;

    protected override void Start()
    {
        cam = Camera.main;
        uiController = UIController.Instance;
        _lineRenderer ??= GetComponent<LineRenderer>();
    }

    [RuntimeState] private EventTrigger? _hooks;

    protected override void Update() => ShootLaser();

    protected override void OnEnable() => _hooks = HoldHooks.Current(uiController);

    protected override void OnDisable()
    {
        HoldHooks.Remove(uiController, _hooks);
        _hooks = null;
    }

    public void CheckShotLaser(bool c) { }

    public void ShootLaser()
    {
        var start = transform.position;
        var fwd = transform.forward;
        if (Physics.Raycast(start, fwd, out var hit, maxDistance, layerMask))
        {
            _targetCoordinates = hit.point;
            foreach (var e in explodeSources)
            {
                if (e == null) continue;
                e.gameObject.SetActive(true);
                e.position = hit.point;
            }
        }
        else _targetCoordinates = start + fwd * maxDistance;
        if (_lineRenderer == null) return;
        if (_lineRenderer.positionCount != 2) _lineRenderer.positionCount = 2;
        _lineRenderer.SetPosition(0, start);
        _lineRenderer.SetPosition(1, _targetCoordinates);
    }
}

/// <summary>
/// A beam that shoots out: every frame it grows by <see cref="speed"/> (per frame, whatever the frame rate) with
/// its tip effects riding on the end, and on the first frame at 220 or more it bursts there and the line goes
/// out. Switched off, it is ready to shoot again.
/// </summary>
public sealed class KameLineController : MonoBehaviour
{
    public LineRenderer? line;
    public Transform? explosionSource, explode;
    public float length = 1f;
    public float speed = 50f;
    public GameObject? particalExplode;
    public bool once;

    /// <summary>The length at which the beam bursts.</summary>
    public const float BurstLength = 220f;

    protected override void Awake()
    {
        if (line != null)
        {
            if (line.positionCount < 2) line.positionCount = 2;
            line.SetPosition(1, Vector3.Zero);
        }
    }

    protected override void Update() => ShootBeamInDir();

    public void ShootBeamInDir()
    {
        if (length < BurstLength)
        {
            length += speed;
            var tip = new Vector3(0f, 0f, length);
            if (line != null)
            {
                line.positionCount = 2;
                line.SetPosition(1, tip);
            }
            if (explosionSource != null) explosionSource.localPosition = tip;
            if (explode != null) explode.localPosition = tip;
        }
        else if (!once)
        {
            if (particalExplode != null && explosionSource != null) Pool.Spawn(particalExplode, explosionSource.position, Quaternion.Identity);
            if (line != null) line.gameObject.SetActive(false);
            once = true;
        }
    }

    protected override void OnDisable()
    {
        length = 1f;
        if (line != null)
        {
            if (line.positionCount < 2) line.positionCount = 2;
            line.SetPosition(1, Vector3.Zero);
            line.gameObject.SetActive(true);
        }
        once = false;
    }
}

/// <summary>
/// The impact of a beam or a flame: while on, it breaks the chunks within <see cref="radius"/> of where it stands
/// every <see cref="interval"/> seconds, so a beam held on a wall burns a hole through it.
/// </summary>
public sealed class BeamBurn : MonoBehaviour
{
    public float radius = 3f;
    public float force = 20000f;
    public float interval = 0.15f;
    [RuntimeState] public int broken;
    [RuntimeState] private float _next;

    protected override void OnEnable() => _next = 0f;

    protected override void Update()
    {
        if (Time.time < _next) return;
        _next = Time.time + interval;
        int n = CharacterBlast.BreakAround(transform.position, radius, force);
        broken += n;
        if (n > 0) this.PostEvent(EventID.CamShakeLight);
    }
}
