namespace Rubble.Game;

/// <summary>
/// The missile plane's missile. It flies and hits like the rocket (straight along its forward axis, the chunk probe
/// ahead of it, the explosion at the first contact, destroyed <see cref="timeDestroy"/> seconds later), but its blast
/// objects are left in the world where it exploded, and its end gives the player the view back: the thermal filter
/// fades out, the missile camera returns to the plane and the HUD is shown again. A missile that has met nothing
/// after <see cref="lifetime"/> seconds blows where it is, so the view always comes back.
/// </summary>
public sealed class MistlePlaneController : RocketFlight
{
    /// <summary>The launcher whose camera goes back to the plane when this missile ends.</summary>
    public PlaneMistleLaunch? planeMistleLaunch;
    /// <summary>Seconds of flight after which a missile that met nothing blows where it is.</summary>
    public float lifetime = DefaultLifetime;
    /// <summary>Seconds the blast objects stay in the world after the explosion.</summary>
    public float blastSeconds = 4f;

    public const float DefaultLifetime = 8f;
    [RuntimeState] private float _age;
    [RuntimeState] private bool _flying;

    /// <summary>Whether the missile is out and its end has not given the view back yet.</summary>
    public bool Flying => _flying;

    protected override void OnEnable()
    {
        modelRocket?.SetActive(true);
        _age = 0f;
        _flying = true;
    }

    protected override void Start() => LaunchAlongForward();

    protected override void Update()
    {
        _age += Time.deltaTime;
        ProbeAhead(alsoDetached: true);
        if (once) return;
        if (Touches(transform.position) || _age >= lifetime) Explode();
    }

    /// <summary>The hit: the explosion, its sounds and shake, the blast objects left in the world; the end follows <see cref="RocketFlight.timeDestroy"/> s later.</summary>
    public void Explode()
    {
        if (once) return;
        var at = transform.position;
        Destroy(gameObject, timeDestroy);
        Burst(at, blastOnRocket: false);
        LeaveInWorld(explode);
        LeaveInWorld(eplodeSource);
        EndHit();
    }

    private void LeaveInWorld(GameObject? o)
    {
        if (o == null) return;
        o.SetActive(true);
        o.transform.SetParent(null, true);
        Destroy(o, blastSeconds);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_flying) return;
        _flying = false;
        if (!EventDispatcher.HasInstance) return; // the scene is going: nobody is left to tell
        this.PostEvent(EventID.FadeThermalOut);
        if (planeMistleLaunch != null) planeMistleLaunch.ResetMistleCamPos();
        var ui = UIController.Instance;
        if (ui != null && !ui.isEyeOn) this.PostEvent(EventID.SwitchEye);
    }
}
