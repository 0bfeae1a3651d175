namespace Rubble.Game;

/// <summary>The black hole's launcher: opens the black hole 50 units beyond the target.</summary>
public sealed class SpawnBlackHole : TapLauncher
{
    public GameObject? BlackHole;
    private Action<object?>? _spawnBlackHole;
    public AudioManager? audioManager;

    public const float BeyondZ = 50f;

    public override RocketType Item => RocketType.BlackHole;
    protected override bool IsCoolingDown(UIController ui) => ui.isBlackHoleCooldown;
    protected override EventID CooldownEvent => EventID.CooldownBlackHole;
    protected override EventID LaunchEvent => EventID.SpawnBlackHole;

    protected override void RegisterLaunchListener()
    {
        audioManager = AudioManager.instance;
        _spawnBlackHole = p => SpawnBHs(Point(p));
        this.RegisterListener(EventID.SpawnBlackHole, _spawnBlackHole);
    }

    public void SpawnBHs(Vector3 hit)
    {
        SpawnAtTemplateHeight(BlackHole!, hit, BeyondZ);
        audioManager?.SoundPlayOneShot(0);
        TavrinBridge.LogEvent("blackhole");
    }
}

/// <summary>The magnetic storm's launcher: opens the storm over the target.</summary>
public sealed class SpawnMegnaticStorm : TapLauncher
{
    public GameObject? MagneticStormGO;
    private Action<object?>? _spawnMagneticStorm;

    public override RocketType Item => RocketType.MagneticStorm;
    protected override bool IsCoolingDown(UIController ui) => ui.MagneticStormCooldown;
    protected override EventID CooldownEvent => EventID.CooldownMagneticStorm;
    protected override EventID LaunchEvent => EventID.SpawnMagneticStorm;

    protected override void RegisterLaunchListener()
    {
        _spawnMagneticStorm = p => SpawnMagneticSt(Point(p));
        this.RegisterListener(EventID.SpawnMagneticStorm, _spawnMagneticStorm);
    }

    public void SpawnMagneticSt(Vector3 hit)
    {
        SpawnAtTemplateHeight(MagneticStormGO!, hit);
        TavrinBridge.LogEvent("magneticStorm");
    }
}

/// <summary>The meteor's launcher: a rock from one of the first three launch points (repeats allowed), facing the target.</summary>
public sealed class SpawnMeteorite : TapLauncher
{
    public List<Transform> pos = new();
    public GameObject? Meteor;
    private Action<object?>? _spawnMeteorite;

    public override RocketType Item => RocketType.Meteor;
    protected override bool IsCoolingDown(UIController ui) => ui.isMeteorCooldown;
    protected override EventID CooldownEvent => EventID.CooldownMeteor;
    protected override EventID LaunchEvent => EventID.SpawnMeteorite;

    protected override void RegisterLaunchListener()
    {
        _spawnMeteorite = p => SpawnMeteor(Point(p));
        this.RegisterListener(EventID.SpawnMeteorite, _spawnMeteorite);
    }

    public void SpawnMeteor(Vector3 hit)
    {
        var from = pos[Rng.Range(0, 3)].position;
        Pool.Spawn(Meteor!, from, Facing(from, hit));
        TavrinBridge.LogEvent("meteor");
    }
}
