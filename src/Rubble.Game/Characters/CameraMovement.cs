namespace Rubble.Game;

/// <summary>What the first-person weapon offers the carrier's movement: how fast it sways (0 = at rest).</summary>
public interface IWeaponSway
{
    float currentSpeed { get; set; }
}

/// <summary>
/// A steered rig (the first-person carrier, a monster, a hero or a vehicle) that is shown only in its own camera
/// mode. While it is on, every physics step moves it by the "Movement" stick in its own frame, feeds its
/// animator's "xAxis", bobs the first-person camera and keeps it inside the city; the launch button's smash plays
/// its "Attack" and switches on its smash effects, which a re-centring beat every 3 s takes down again.
/// </summary>
public partial class CameraMovement : MonoBehaviour
{
    [RuntimeState] public OnScreenJoystick? ultimateJoystick;
    /// <summary>The character's speed factor.</summary>
    public float speed;
    /// <summary>A second factor of every step's displacement.</summary>
    public float smoothTime = 0.3f;
    public GameController? gameController;
    /// <summary>The animated model (may be empty; <see cref="CamTPSSetup"/> may replace it).</summary>
    public Animator? animator;
    private Action<object?>? _smash;
    /// <summary>The camera mode in which this rig is active.</summary>
    public TypeCamera typeCamera;
    /// <summary>Height and angular speed (radians per second) of the first-person camera bob.</summary>
    public float shakeAmount = 0.1f;
    public float shakeSpeed = 10f;
    /// <summary>The first-person camera's position as last read by the bob.</summary>
    public Vector3 originalPosition;
    /// <summary>Effect objects a smash switches on.</summary>
    public List<GameObject> explodes = new();
    /// <summary>The first-person weapon's sway (an <see cref="IWeaponSway"/>), on the carrier only.</summary>
    public MonoBehaviour? weaponSwayAndBobScript;

    /// <summary>The play area a character is kept in.</summary>
    public const float MinX = -180f, MaxX = 180f, MinZ = -110f, MaxZ = 120f;
    /// <summary>Seconds of the re-centring beat and of its tween.</summary>
    public const float RearrangeSeconds = 3f, RecentreTweenSeconds = 0.3f;
    public const string MovementStick = "Movement", XAxis = "xAxis", AttackState = "Attack";
    /// <summary>Seconds of the blend into the attack.</summary>
    public const float AttackFade = 0.1f;

    // The head's resting height under its body: the bob swings around it instead of adding to wherever it is.
    [RuntimeState] private bool _hasBobBase;
    [RuntimeState] private float _bobBase;
    [RuntimeState] private bool _bobbing;

    /// <summary>Whether the listener is on the bus (the object has been on at least once).</summary>
    public bool Registered => _smash != null;

    protected override void Start()
    {
        ultimateJoystick = OnScreenJoystick.TryGet(MovementStick, out var s) ? s : OnScreenJoystick.Register(MovementStick);
        gameController = GameController.Instance;
        _smash = _ => SmashAnimPlay();
        this.RegisterListener(EventID.SetAnimSmash, _smash);
        StartCoroutine(Rearrange());
    }

    protected override void FixedUpdate() => MoveMent();

    private float H => ultimateJoystick?.HorizontalAxisRaw ?? 0f;
    private float V => ultimateJoystick?.VerticalAxisRaw ?? 0f;

    /// <summary>True while either stick axis is off centre.</summary>
    public bool AllowWeaponSway() => H != 0f || V != 0f;

    /// <summary>One movement step (see the class summary).</summary>
    public void MoveMent()
    {
        float h = H, v = V;
        var t = transform;
        var step = new Vector3(h, 0f, v) * speed * Time.fixedDeltaTime * smoothTime;
        if (step != Vector3.Zero) t.position += Vector3.Transform(step, t.rotation);
        animator?.SetFloat(XAxis, new Vector3(h, 0f, v).Length());

        if (h != 0f || v != 0f) Bob();
        else if (_bobbing) EndBob();

        var p = t.position;
        var clamped = new Vector3(Math.Clamp(p.X, MinX, MaxX), p.Y, Math.Clamp(p.Z, MinZ, MaxZ));
        if (clamped != p) t.position = clamped;

        if (weaponSwayAndBobScript is IWeaponSway sway) sway.currentSpeed = AllowWeaponSway() ? speed : 0f;
    }

    /// <summary>The first-person camera's bob: a sine around the head's resting height, so it never drifts.</summary>
    private void Bob()
    {
        var cam = gameController?.fpsCam;
        if (cam == null) return;
        var ct = cam.transform;
        if (!_hasBobBase) { _bobBase = ct.localPosition.Y; _hasBobBase = true; }
        originalPosition = ct.position;
        var local = ct.localPosition;
        local.Y = _bobBase + MathF.Sin(Time.time * shakeSpeed) * shakeAmount;
        ct.localPosition = local;
        _bobbing = true;
    }

    private void EndBob()
    {
        _bobbing = false;
        var cam = gameController?.fpsCam;
        if (cam == null || !_hasBobBase) return;
        var local = cam.transform.localPosition;
        local.Y = _bobBase;
        cam.transform.localPosition = local;
    }

    /// <summary>
    /// The smash: the model plays "Attack" and the smash effects come on. An effect still on from the last smash is
    /// switched off and on again, so every smash lands. A character that is not on the screen ignores it (its effects
    /// would otherwise wait, switched on, and go off by themselves the next time it appears).
    /// </summary>
    public void SmashAnimPlay()
    {
        if (!gameObject.activeInHierarchy) return;
        if (animator != null && animator.controller?.FindState(AttackState) != null) animator.CrossFade(AttackState, AttackFade);
        foreach (var e in explodes)
        {
            if (e == null) continue;
            if (e.activeSelf) e.SetActive(false);
            e.SetActive(true);
        }
    }

    // The beat is a routine of this object, so it stops when the character leaves; it starts again when it comes back.
    protected override void OnEnable()
    {
        if (Registered) StartCoroutine(Rearrange());
    }

    protected override void OnDisable()
    {
        foreach (var e in explodes) e?.SetActive(false);
    }

    /// <summary>Every 3 s from the first frame: the model back to the rig's origin, the smash effects off.</summary>
    public IEnumerator Rearrange()
    {
        while (animator != null)
        {
            yield return new WaitForSeconds(RearrangeSeconds);
            if (animator == null) yield break;
            animator.transform.DOLocalMove(Vector3.Zero, RecentreTweenSeconds);
            foreach (var e in explodes) e?.SetActive(false);
        }
    }
}
