namespace Rubble.Game;

/// <summary>The tornado's launcher: a tap drops the tornado over the target. It does not listen to ResetTouch.</summary>
public sealed class SpawnTornado : TapLauncher
{
    public GameObject? tornadoGO;
    private Action<object?>? _spawnTornado;

    public override RocketType Item => RocketType.Tornado;
    protected override bool IsCoolingDown(UIController ui) => ui.isTornadoCooldown;
    protected override EventID CooldownEvent => EventID.CooldownTornado;
    protected override EventID LaunchEvent => EventID.SpawnTornado;
    protected override bool ListensToResetTouch => false;

    protected override void RegisterLaunchListener()
    {
        _spawnTornado = p => SpawnTornadoo(Point(p));
        this.RegisterListener(EventID.SpawnTornado, _spawnTornado);
    }

    public void SpawnTornadoo(Vector3 hit)
    {
        SpawnAtTemplateHeight(tornadoGO!, hit);
        TavrinBridge.LogEvent("tornado");
    }
}

/// <summary>The spike wheel's launcher: a tap drops the wheel over the target. It does not listen to ResetTouch.</summary>
public sealed class SpawnSpikeWheel : TapLauncher
{
    public GameObject? spikeWheel;
    private Action<object?>? _spawnSpikeWheel;

    public override RocketType Item => RocketType.SpikeWheel;
    protected override bool IsCoolingDown(UIController ui) => ui.isSpikeWheelCooldown;
    protected override EventID CooldownEvent => EventID.CooldownSpikeWheel;
    protected override EventID LaunchEvent => EventID.SpawnSpikeWheel;
    protected override bool ListensToResetTouch => false;

    protected override void RegisterLaunchListener()
    {
        _spawnSpikeWheel = p => SpawnWheel(Point(p));
        this.RegisterListener(EventID.SpawnSpikeWheel, _spawnSpikeWheel);
    }

    public void SpawnWheel(Vector3 hit)
    {
        SpawnAtTemplateHeight(spikeWheel!, hit);
        SpawnMarker(hit, 2f);
        TavrinBridge.LogEvent("spikeWheel");
    }
}

/// <summary>The gas tank's launcher: a tap drops the tank over the target. It does not listen to ResetTouch.</summary>
public sealed class SpawnGasTank : TapLauncher
{
    public GameObject? gasTank;
    private Action<object?>? _spawnGas;

    public override RocketType Item => RocketType.GasTank;
    protected override bool IsCoolingDown(UIController ui) => ui.isGasCooldown;
    protected override EventID CooldownEvent => EventID.CooldownGas;
    protected override EventID LaunchEvent => EventID.SpawnGas;
    protected override bool ListensToResetTouch => false;

    protected override void RegisterLaunchListener()
    {
        _spawnGas = p => SpawnGasTankk(Point(p));
        this.RegisterListener(EventID.SpawnGas, _spawnGas);
    }

    public void SpawnGasTankk(Vector3 hit)
    {
        SpawnAtTemplateHeight(gasTank!, hit);
        SpawnMarker(hit, 2f);
        TavrinBridge.LogEvent("gas");
    }
}
