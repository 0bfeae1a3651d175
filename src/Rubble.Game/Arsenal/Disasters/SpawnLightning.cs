namespace Rubble.Game;

/// <summary>The single lightning bolt's launcher: a tap strikes one bolt exactly at the target.</summary>
public sealed class SpawnLightning : TapLauncher
{
    public GameObject? lightningPrefab;
    private Action<object?>? _setLightning;

    public override RocketType Item => RocketType.Lightning;
    protected override bool IsCoolingDown(UIController ui) => ui.isLightningCooldown;
    protected override EventID CooldownEvent => EventID.CooldownLightning;
    protected override EventID LaunchEvent => EventID.SpawnLightning;

    protected override void RegisterLaunchListener()
    {
        _setLightning = p => SetLightning(Point(p));
        this.RegisterListener(EventID.SpawnLightning, _setLightning);
    }

    public void SetLightning(Vector3 hit)
    {
        Pool.Spawn(lightningPrefab!, hit);
        SpawnMarker(hit, 2f);
    }
}
