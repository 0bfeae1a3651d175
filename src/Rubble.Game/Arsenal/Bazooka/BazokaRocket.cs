namespace Rubble.Game;

/// <summary>
/// The bazooka's rocket. Loaded, it sits in the tube and waits for <see cref="EventID.BazokaLaunch"/>; launched,
/// it leaves the weapon (so it no longer swings with the view), flies straight at the point under the crosshair
/// with its smoke trail, breaks the chunks it meets, and at its first contact explodes: the explosion effect, the
/// blast that breaks the building around the hit, the sounds and a shake; the model goes and the rocket flies on
/// hidden until it returns to the pool <see cref="timeDestroy"/> s later. A rocket that hits nothing goes back to
/// the pool after <see cref="lifetime"/> s. Presses while it flies are ignored.
/// </summary>
public sealed class BazokaRocket : RocketFlight
{
    /// <summary>The weapon's recoil, kicked at each launch (found on the weapon when not set).</summary>
    public ProceduralRecoil? recoil;
    /// <summary>The weapon's muzzle flash, fired at each launch (found on the weapon when not set).</summary>
    public MuzzleFlash? muzzleFlash;
    /// <summary>Seconds a launched rocket that hits nothing flies before it goes back to the pool.</summary>
    public float lifetime = 6f;
    /// <summary>How far ahead the crosshair's aim point is taken when the view looks at empty sky.</summary>
    public float aimDistance = 300f;
    /// <summary>Launched and flying.</summary>
    [RuntimeState] public bool move;
    private Action<object?>? _bazokaLaunch;
    [RuntimeState] private float _flown;

    /// <summary>The launch sound (the rocket motor's whoosh).</summary>
    public const int LaunchSound = 1;

    public BazokaRocket()
    {
        speed = 70f;
        timeDestroy = 0.35f;
    }

    protected override void OnEnable()
    {
        once = false;
        move = false;
        _flown = 0f;
        _bazokaLaunch = _ => LaunchBazoka();
        this.RegisterListener(EventID.BazokaLaunch, _bazokaLaunch);
        modelRocket?.SetActive(true);
        trail?.SetActive(false);
        trailRocket?.SetActive(false);
        explode?.SetActive(false);
        eplodeSource?.SetActive(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_bazokaLaunch != null && EventDispatcher.HasInstance) EventDispatcher.Instance.RemoveListener(EventID.BazokaLaunch, _bazokaLaunch);
    }

    /// <summary>Fires the rocket; a rocket already flying ignores it.</summary>
    public void LaunchBazoka()
    {
        if (move) return;
        recoil ??= GetComponentInParent<ProceduralRecoil>();
        muzzleFlash ??= recoil != null ? recoil.GetComponentInChildren<MuzzleFlash>() : null;
        move = true;
        _flown = 0f;
        // Off the weapon: from here on the rocket flies straight at the point under the crosshair.
        var from = transform.position;
        transform.SetParent(null, true);
        var cam = Camera.main;
        if (cam != null)
        {
            var eye = cam.transform;
            var aim = Physics.Raycast(eye.position, eye.forward, out var hit, 2000f, layerMask) ? hit.point : eye.position + eye.forward * aimDistance;
            var d = aim - from;
            if (d.LengthSquared() > 1f && Vector3.Dot(d, eye.forward) > 0f) transform.rotation = MathUtil.LookRotation(Vector3.Normalize(d));
        }
        trail?.SetActive(true);
        meteorDestroy = StartCoroutine(TrailOff());
        if (trailRocket != null)
        {
            trailRocket.SetActive(true);
            if (trailRocket.GetComponent<TrailRenderer>() is { } smoke) { smoke.Clear(); smoke.emitting = false; }
        }
        muzzleFlash?.Flash();
        this.PostEvent(EventID.PlaySoundOneShot, LaunchSound);
        recoil?.recoil();
    }

    protected override IEnumerator TrailOff()
    {
        yield return new WaitForSeconds(TrailSeconds);
        trail?.SetActive(false);
        // The smoke ribbon starts a few metres out, so it does not fill the view at the muzzle.
        if (trailRocket != null && trailRocket.GetComponent<TrailRenderer>() is { } smoke) smoke.emitting = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (move)
        {
            var forward = transform.forward;
            float step = speed * dt;
            // Up to the first thing ahead, never through it before the hit; afterwards it flies on into the building.
            if (!once && Physics.Raycast(transform.position, forward, out var ahead, step, layerMask))
                transform.position = ahead.point - forward * (radius * 0.5f);
            else transform.position += forward * step;
        }

        ProbeAhead(alsoDetached: false);

        if (!move) return;
        _flown += dt;
        if (!once && _flown >= lifetime) { Pool.Despawn(gameObject); return; }
        if (once || !Touches(transform.position)) return;
        Pool.Despawn(gameObject, timeDestroy);
        Burst(transform.position, blastOnRocket: true);
        EndHit();
    }
}

/// <summary>The flash at the bazooka's muzzle: a burst of flame and light for a few hundredths of a second, and a puff of smoke.</summary>
public sealed class MuzzleFlash : MonoBehaviour
{
    /// <summary>The flame and its light, shown for <see cref="seconds"/>.</summary>
    public GameObject? flash;
    /// <summary>Smoke puffed out of both ends of the tube.</summary>
    public ParticleSystem? smoke;
    public float seconds = 0.07f;
    [RuntimeState] private float _left;

    protected override void OnEnable()
    {
        _left = 0f;
        flash?.SetActive(false);
    }

    public void Flash()
    {
        if (flash != null)
        {
            flash.SetActive(true);
            flash.transform.localRotation = MathUtil.Euler(0f, 0f, Rng.Range(0f, 360f));
        }
        _left = seconds;
        smoke?.Emit(14);
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.deltaTime;
        if (_left <= 0f) flash?.SetActive(false);
    }
}
