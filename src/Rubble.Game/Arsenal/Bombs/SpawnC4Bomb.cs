namespace Rubble.Game;

/// <summary>
/// The C4 charge's launcher: a tap sticks a charge onto whatever it hits (and moves with it). It has no default
/// target: a tap on nothing starts the cooldown and places nothing. The HUD's detonate button
/// (<see cref="EventID.ActivateC4"/>) blows the charges placed so far in placement order, one every 0.3 s from
/// 0.1 s after the press, and returns each to the pool 0.3 s after its blast. Charges placed while a detonation
/// runs wait for the next press (the button comes back for them).
/// </summary>
public sealed class SpawnC4Bomb : TapLauncher
{
    /// <summary>The charges placed and not yet blown, in placement order.</summary>
    public List<BombC4Controller> bombC4s = new();
    /// <summary>The charge template (it carries <see cref="BombC4Controller"/>).</summary>
    public GameObject? C4bomb;
    private Action<object?>? _setParrentC4, _ActivateC4;
    /// <summary>The object the last tap hit; the next charge is attached to it.</summary>
    public Transform? trfTemp;

    /// <summary>Seconds from the button to the first blast, and between blasts (each charge goes back to the pool one interval after its own).</summary>
    public const float FirstDelay = 0.1f, Interval = 0.3f;

    /// <summary>Charges a running detonation has taken; a second press does not take them again.</summary>
    [RuntimeState] private HashSet<BombC4Controller>? _taken;
    /// <summary>Surface normal of the last tap's hit: the brick lies flat against it.</summary>
    [RuntimeState] private Vector3 _normal = Vector3.UnitY;

    protected override void RegisterListeners()
    {
        base.RegisterListeners();
        _setParrentC4 = p => SetParrentC4(p as Transform);
        this.RegisterListener(EventID.SetParrentC4, _setParrentC4);
        _ActivateC4 = _ => ActivateC4();
        this.RegisterListener(EventID.ActivateC4, _ActivateC4);
    }

    /// <summary>Cooldown, then the object hit (none on a miss), then the raw hit point.</summary>
    public override void Launch(Vector3 target, RaycastHit hit)
    {
        _normal = hit.collider != null && hit.normal.LengthSquared() > 0.5f ? hit.normal : Vector3.UnitY;
        PostCooldown();
        this.PostEvent(EventID.SetParrentC4, hit.collider != null ? hit.collider.transform : null);
        this.PostEvent(EventID.SpawnC4, target);
    }

    protected override void OnLaunch(Vector3 target) => SetPosC4(target);

    public void SetParrentC4(Transform? trf) => trfTemp = trf;

    /// <summary>Places one charge at <paramref name="hit"/> as a child of the object hit; nothing for the zero point.</summary>
    public void SetPosC4(Vector3 hit)
    {
        if (hit == Vector3.Zero || C4bomb == null) return;
        var parent = trfTemp != null && EngineObject.IsAlive(trfTemp) ? trfTemp : null;
        // The brick's up axis along the surface normal, so it lies flat on a roof and against a wall.
        var up = _normal;
        var along = MathF.Abs(up.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = MathUtil.LookRotation(Vector3.Normalize(along - up * Vector3.Dot(along, up)), up);
        var go = Pool.Spawn(C4bomb, hit, rotation, parent);
        go.SetActive(true);
        go.transform.position = hit;
        _normal = Vector3.UnitY;
        if (go.GetComponent<BombC4Controller>() is { } charge) bombC4s.Add(charge);
        this.PostEvent(EventID.PlaySoundOneShot, 5);
        this.PostEvent(EventID.ActiveBtnC4);
        LogLaunch();
    }

    /// <summary>The detonate button: blows the charges placed so far.</summary>
    public void ActivateC4()
    {
        // The routine runs on the play-scene controller, so the button works even while this launcher is off.
        MonoBehaviour runner = gameController != null && gameController.isActiveAndEnabled ? gameController : this;
        if (runner.isActiveAndEnabled) runner.StartCoroutine(ActivateC4Delay());
    }

    /// <summary>
    /// Charge k (from 1) of those placed before the press blows 0.1 + 0.3 (k − 1) s after it and goes back to the
    /// pool 0.3 s later; a charge that is gone meanwhile (its piece of building removed) is dropped unblown.
    /// </summary>
    public IEnumerator ActivateC4Delay()
    {
        _taken ??= new HashSet<BombC4Controller>();
        var run = new List<BombC4Controller>();
        foreach (var c in bombC4s)
            if (c != null && _taken.Add(c)) run.Add(c);

        yield return new WaitForSeconds(FirstDelay);
        foreach (var charge in run)
        {
            if (EngineObject.IsAlive(charge) && charge.gameObject.activeInHierarchy)
            {
                charge.BlowC4();
                yield return new WaitForSeconds(Interval);
            }
            Forget(charge);
        }
        yield return new WaitForSeconds(Interval);
        bombC4s.RemoveAll(c => !EngineObject.IsAlive(c));
        // Charges placed after the press are still waiting: the button stays for them.
        if (bombC4s.Count > 0) this.PostEvent(EventID.ActiveBtnC4);
    }

    private void Forget(BombC4Controller charge)
    {
        bombC4s.Remove(charge);
        _taken?.Remove(charge);
        if (EngineObject.IsAlive(charge)) Pool.Despawn(charge.gameObject);
    }
}
