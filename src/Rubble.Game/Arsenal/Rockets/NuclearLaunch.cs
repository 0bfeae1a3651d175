namespace Rubble.Game;

/// <summary>The nuclear bomb's launcher: a tap drops the bomb from its template height over the target.</summary>
public sealed class NuclearLaunch : TapLauncher
{
    /// <summary>The bomb template; its height is the drop height and its forward axis the falling direction.</summary>
    public GameObject? nuclear;
    private Action<object?>? _nuclearLaunch;

    public const float MarkerHeight = 6f;

    public override RocketType Item => RocketType.Nuclear;
    protected override bool IsCoolingDown(UIController ui) => ui.isNuclearCooldown;
    protected override EventID CooldownEvent => EventID.CooldownNuclearAction;
    protected override EventID LaunchEvent => EventID.NuclearLaunch;

    protected override void RegisterLaunchListener()
    {
        _nuclearLaunch = p => SpawnNuclear(Point(p));
        this.RegisterListener(EventID.NuclearLaunch, _nuclearLaunch);
    }

    /// <summary>Drops one bomb over <paramref name="hit"/>. No sound at launch: the blast makes its own.</summary>
    public void SpawnNuclear(Vector3 hit)
    {
        var t = nuclear!.transform;
        Pool.Spawn(nuclear, new Vector3(hit.X, t.position.Y, hit.Z), t.rotation);
        SpawnMarker(hit, MarkerHeight);
        TavrinBridge.LogEvent("SpawnNuclearBomb");
    }
}
