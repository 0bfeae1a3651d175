namespace Rubble.Game;

/// <summary>The flying saucer's launcher: a tap brings a saucer over the target, where it lifts the loose pieces up its beam.</summary>
public sealed class SpawnUFO : TapLauncher
{
    public GameObject? ufo;
    private Action<object?>? _spawnUFO;

    public override RocketType Item => RocketType.UFO;
    protected override bool IsCoolingDown(UIController ui) => ui.isUFOCooldown;
    protected override EventID CooldownEvent => EventID.CooldownUFO;
    protected override EventID LaunchEvent => EventID.SpawnUFO;

    protected override void RegisterLaunchListener()
    {
        _spawnUFO = p => SpawnSaucer(Point(p));
        this.RegisterListener(EventID.SpawnUFO, _spawnUFO);
    }

    /// <summary>The saucer's flight, placed at the target: it swoops in over the point and hovers there.</summary>
    public void SpawnSaucer(Vector3 hit)
    {
        Pool.Spawn(ufo!, hit, Facing(Vector3.Zero, FlatForward()));
        SpawnMarker(hit, 2f);
        TavrinBridge.LogEvent("ufo");
    }

    // The saucer comes in from the player's left, whichever way the camera looks.
    private Vector3 FlatForward()
    {
        var camera = cam != null ? cam : Camera.main;
        var f = camera != null ? camera.transform.forward : Vector3.UnitZ;
        f.Y = 0;
        return f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
    }
}

/// <summary>The balloon bomb's launcher: a tap lets a balloon drift down onto the target, where it bursts into a blast.</summary>
public sealed class SpawnBalloon : TapLauncher
{
    public GameObject? balloon;
    private Action<object?>? _spawnBalloon;

    public override RocketType Item => RocketType.Balloon;
    protected override bool IsCoolingDown(UIController ui) => ui.isBalloonCooldown;
    protected override EventID CooldownEvent => EventID.CooldownBalloon;
    protected override EventID LaunchEvent => EventID.SpawnBalloon;

    protected override void RegisterLaunchListener()
    {
        _spawnBalloon = p => SpawnBalloonAt(Point(p));
        this.RegisterListener(EventID.SpawnBalloon, _spawnBalloon);
    }

    public void SpawnBalloonAt(Vector3 hit)
    {
        // It starts high over whatever stands at the point (a tap on a wall is under the roof).
        float top = hit.Y;
        var above = new Vector3(hit.X, BalloonBomb.CeilingHeight, hit.Z);
        if (Physics.Raycast(above, -Vector3.UnitY, out var roof, BalloonBomb.CeilingHeight - hit.Y)) top = MathF.Max(top, roof.point.Y);
        var b = Pool.Spawn(balloon!, new Vector3(hit.X, top + BalloonBomb.StartHeight, hit.Z));
        if (b.GetComponent<BalloonBomb>() is { } bomb) bomb.target = hit;
        SpawnMarker(hit, 2f);
        TavrinBridge.LogEvent("balloon");
    }
}
