namespace Rubble.Game;

/// <summary>The falling helicopter's launcher: from a launch point other than the last one used, facing the target.</summary>
public sealed class HelicopterLaunch : TapLauncher
{
    public List<Transform> pos = new();
    public GameObject? helicopter;
    private Action<object?>? _helicopterLaunch;

    public override RocketType Item => RocketType.Helicopter;
    protected override bool IsCoolingDown(UIController ui) => ui.isHelicopterCooldown;
    protected override EventID CooldownEvent => EventID.CooldownHelicopterFall;
    protected override EventID LaunchEvent => EventID.HelicopterLaunch;

    protected override void RegisterLaunchListener()
    {
        _helicopterLaunch = p => SpawnHelicopter(Point(p));
        this.RegisterListener(EventID.HelicopterLaunch, _helicopterLaunch);
    }

    public void SpawnHelicopter(Vector3 hit)
    {
        var from = pos[GetRandom(0, 3)].position;
        Pool.Spawn(helicopter!, from, Facing(from, hit));
        TavrinBridge.LogEvent("SpawnHelicopter");
    }
}

/// <summary>The falling bus's launcher: from a launch point other than the last one used, facing the target.</summary>
public sealed class BusLaunch : TapLauncher
{
    public List<Transform> pos = new();
    public GameObject? bus;
    private Action<object?>? _busLaunch;

    public override RocketType Item => RocketType.Bus;
    protected override bool IsCoolingDown(UIController ui) => ui.isBusCooldown;
    protected override EventID CooldownEvent => EventID.CooldownBusFall;
    protected override EventID LaunchEvent => EventID.BusLaunch;

    protected override void RegisterLaunchListener()
    {
        _busLaunch = p => SpawnBus(Point(p));
        this.RegisterListener(EventID.BusLaunch, _busLaunch);
    }

    public void SpawnBus(Vector3 hit)
    {
        var from = pos[GetRandom(0, 3)].position;
        Pool.Spawn(bus!, from, Facing(from, hit));
        TavrinBridge.LogEvent("SpawnBus");
    }
}

/// <summary>
/// The missile plane's launcher: a tap fires one missile from where the missile template stands towards the
/// target, hides the HUD and puts the thermal filter on.
/// </summary>
public sealed class PlaneMistleLaunch : TapLauncher
{
    /// <summary>The missile template, standing at the launch point.</summary>
    public Transform? rocketTrf;
    private Action<object?>? _planeMistleLaunch;
    /// <summary>The HUD again, for its hide/show state.</summary>
    public UIController? uIController;
    /// <summary>The missile camera: it follows the last missile fired, or this launcher's parent when none flies.</summary>
    public VirtualCamera? mistleCam;

    public override RocketType Item => RocketType.PlaneMistle;
    protected override bool IsCoolingDown(UIController ui) => ui.isMistlePlaneCooldown;
    protected override EventID CooldownEvent => EventID.CooldownMistlePlane;
    protected override EventID LaunchEvent => EventID.PlaneMistleLaunch;

    protected override void RegisterLaunchListener()
    {
        uIController = UIController.Instance;
        _planeMistleLaunch = p => SpawnPlaneMistle(Point(p));
        this.RegisterListener(EventID.PlaneMistleLaunch, _planeMistleLaunch);
    }

    public void SpawnPlaneMistle(Vector3 hit)
    {
        if (uIController != null && uIController.isEyeOn) this.PostEvent(EventID.SwitchEye);
        this.PostEvent(EventID.FadeThermalIn);
        var from = rocketTrf!.position;
        var missile = Pool.Spawn(rocketTrf.gameObject, from, Facing(from, hit));
        if (mistleCam != null) mistleCam.follow = missile.transform;
        SpawnMarker(hit, 2f);
        this.PostEvent(EventID.PlaySoundOneShot, 1);
    }

    /// <summary>Points the missile camera back at the plane (the launcher's parent).</summary>
    public void ResetMistleCamPos()
    {
        if (mistleCam != null) mistleCam.follow = transform.parent;
    }
}
