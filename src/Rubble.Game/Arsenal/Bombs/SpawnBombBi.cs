namespace Rubble.Game;

/// <summary>The cluster bomb's launcher: a tap drops the bomb from its template height over the target.</summary>
public sealed class SpawnBombBi : TapLauncher
{
    public GameObject? bombBi;
    private Action<object?>? _spawnBombi;

    public override RocketType Item => RocketType.Bombi;
    protected override bool IsCoolingDown(UIController ui) => ui.isBombiCooldown;
    protected override EventID CooldownEvent => EventID.CooldownBombi;
    protected override EventID LaunchEvent => EventID.SpawnBombi;

    protected override void RegisterLaunchListener()
    {
        _spawnBombi = p => SpawnBombBii(Point(p));
        this.RegisterListener(EventID.SpawnBombi, _spawnBombi);
    }

    public void SpawnBombBii(Vector3 hit)
    {
        SpawnAtTemplateHeight(bombBi!, hit);
        TavrinBridge.LogEvent("bombi");
    }
}
