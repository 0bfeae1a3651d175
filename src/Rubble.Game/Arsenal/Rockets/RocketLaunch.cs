namespace Rubble.Game;

/// <summary>The plain rocket's launcher: each tap sends one rocket from one of the first three launch points.</summary>
public sealed class RocketLaunch : TapLauncher
{
    /// <summary>Launch points; at least three (indices 0 to 2 are drawn).</summary>
    public List<Transform> pos = new();
    /// <summary>The rocket template (flies and explodes by itself).</summary>
    public GameObject? rocket;
    private Action<object?>? _rocketLaunch;

    public override RocketType Item => RocketType.Rocket;
    protected override bool IsCoolingDown(UIController ui) => ui.isRocketCooldown;
    protected override EventID CooldownEvent => EventID.CooldownRocketAction;
    protected override EventID LaunchEvent => EventID.RocketLaunch;

    protected override void RegisterLaunchListener()
    {
        _rocketLaunch = p => SpawnRocket(Point(p));
        this.RegisterListener(EventID.RocketLaunch, _rocketLaunch);
    }

    /// <summary>Sends one rocket at <paramref name="hit"/> from a launch point other than the last one used.</summary>
    public void SpawnRocket(Vector3 hit)
    {
        int index = GetRandom(0, 3);
        var from = pos[index].position;
        Pool.Spawn(rocket!, from, Facing(from, hit));
        SpawnMarker(hit, 2f);
        this.PostEvent(EventID.PlaySoundOneShot, 1);
        TavrinBridge.LogEvent("SpawnRocket");
    }
}
