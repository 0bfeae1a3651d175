namespace Rubble.Game;

/// <summary>
/// The ice rain's launcher: a tap brings the rain cloud over the city and drops 25 blocks of ice at random over the
/// city, whatever the target: over the rectangle around the current layout's buildings (<see cref="CityBounds"/>,
/// measured at every tap).
/// </summary>
public sealed class RainKick : StormLauncher
{
    public GameObject? icePrefab;

    /// <summary>Where the cloud template is registered.</summary>
    public const string CloudResource = "Particals/StormRainKick";
    public const int Blocks = 25;
    public const float BlockSeconds = 0.2f, ArriveSeconds = 1.3f;
    /// <summary>The area used when the scene has no building at all (x and z ranges).</summary>
    public const float MinX = -100f, MaxX = 300f, MinZ = -55f, MaxZ = 20f;
    protected override CityBounds FallbackArea => new(MinX, MaxX, MinZ, MaxZ);

    public RainKick()
    {
        start = new Vector3(183.7f, 130f, -115.5f);
        end = new Vector3(212f, 130f, -338f);
    }

    protected override void OnLaunch(Vector3 target) => SpawnRainKick(target);

    public void SpawnRainKick(Vector3 hit)
    {
        StartCoroutine(SpawnRainKickDelay());
        LogLaunch();
    }

    /// <summary>The rain: the target is not used.</summary>
    public IEnumerator SpawnRainKickDelay()
    {
        var c = CloudIn();
        yield return new WaitForSeconds(ArriveSeconds);
        this.PostEvent(EventID.PlaySoundOneShot, 23);
        for (int i = 0; i < Blocks; i++)
        {
            yield return new WaitForSeconds(BlockSeconds);
            float height = c != null ? c.transform.position.Y : start.Y;
            Pool.Spawn(icePrefab!, new Vector3(Rng.Range(area.minX, area.maxX), height, Rng.Range(area.minZ, area.maxZ)));
        }
        yield return new WaitForSeconds(1f);
        yield return CloudOut(c);
    }
}
