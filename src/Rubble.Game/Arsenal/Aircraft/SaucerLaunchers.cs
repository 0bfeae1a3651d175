namespace Rubble.Game;

/// <summary>The flying saucer's launcher: a tap brings a saucer over the target, where it lifts the loose pieces up its beam.</summary>
public sealed class SpawnUFO : TapLauncher
{
    public GameObject? ufo;

    protected override void OnLaunch(Vector3 target) => SpawnSaucer(target);

    /// <summary>The saucer's visit, placed at the target and turned with the camera's heading: it swoops in over the point and hovers there.</summary>
    public void SpawnSaucer(Vector3 hit)
    {
        Pool.Spawn(ufo!, hit, PathLauncher.FlightRotation(cam != null ? cam : Camera.main));
        SpawnMarker(hit);
        LogLaunch();
    }
}

/// <summary>The balloon bomb's launcher: a tap lets a balloon drift down onto the target, where it bursts into a blast.</summary>
public sealed class SpawnBalloon : TapLauncher
{
    public GameObject? balloon;

    protected override void OnLaunch(Vector3 target) => SpawnBalloonAt(target);

    public void SpawnBalloonAt(Vector3 hit)
    {
        // It starts high over whatever stands at the point (a tap on a wall is under the roof).
        float top = hit.Y;
        var above = new Vector3(hit.X, BalloonBomb.CeilingHeight, hit.Z);
        if (Physics.Raycast(above, -Vector3.UnitY, out var roof, BalloonBomb.CeilingHeight - hit.Y)) top = MathF.Max(top, roof.point.Y);
        var b = Pool.Spawn(balloon!, new Vector3(hit.X, top + BalloonBomb.StartHeight, hit.Z));
        if (b.GetComponent<BalloonBomb>() is { } bomb) bomb.target = hit;
        SpawnMarker(hit);
        LogLaunch();
    }
}
