namespace Rubble.Game;

/// <summary>
/// The ice rain's launcher: a tap brings the rain cloud over the city and drops 25 blocks of ice at random over the
/// city, whatever the target. It does not listen to ResetTouch. The area is the rectangle around the current
/// layout's buildings (<see cref="CityBounds"/>), measured at every tap, and the cloud comes over it (<see cref="CityBounds.CloudStand"/>) from
/// <see cref="end"/> and goes back there; <see cref="start"/> and <see cref="end"/> are set from the bounds then.
/// </summary>
public sealed class RainKick : TapLauncher
{
    public GameObject? icePrefab;
    /// <summary>The rain-cloud template ("Particals/StormRainKick").</summary>
    public GameObject? stormCloud;
    public ParticleSystem? cloud;
    private Action<object?>? _setRainKick;
    public Vector3 start = new(183.7f, 130f, -115.5f);
    public Vector3 end = new(212f, 130f, -338f);

    public const string CloudResource = "Particals/StormRainKick";
    public const int Blocks = 25;
    public const float BlockSeconds = 0.2f, CloudSeconds = 1f, ArriveSeconds = 1.3f;
    /// <summary>The area used when the scene has no building at all (x and z ranges).</summary>
    public const float MinX = -100f, MaxX = 300f, MinZ = -55f, MaxZ = 20f;
    public static readonly CityBounds FallbackArea = new(MinX, MaxX, MinZ, MaxZ);
    /// <summary>Where the cloud waits between rains, seen from where it stands during one.</summary>
    public static readonly Vector3 RestOffset = new(212f - 183.7f, 0f, -338f + 115.5f);

    /// <summary>The area of the last rain.</summary>
    public CityBounds area = FallbackArea;

    public override RocketType Item => RocketType.RainKick;
    protected override bool IsCoolingDown(UIController ui) => ui.isRainKickCooldown;
    protected override EventID CooldownEvent => EventID.CooldownRainKick;
    protected override EventID LaunchEvent => EventID.SpawnRainKick;
    protected override bool ListensToResetTouch => false;

    protected override void RegisterLaunchListener()
    {
        stormCloud = Resources.Load<GameObject>(CloudResource);
        _setRainKick = p => SpawnRainKick(Point(p));
        this.RegisterListener(EventID.SpawnRainKick, _setRainKick);
        var c = Pool.Spawn(stormCloud, end);
        cloud = c.GetComponent<ParticleSystem>();
        c.SetActive(false);
    }

    public void SpawnRainKick(Vector3 hit)
    {
        StartCoroutine(SpawnRainKickDelay());
        TavrinBridge.LogEvent("RainKick");
    }

    /// <summary>The rain: the target is not used.</summary>
    public IEnumerator SpawnRainKickDelay()
    {
        FitToCity();
        var c = cloud != null ? cloud.gameObject : null;
        c?.SetActive(true);
        c?.transform.DOMove(start, CloudSeconds);
        yield return new WaitForSeconds(ArriveSeconds);
        this.PostEvent(EventID.PlaySoundOneShot, 23);
        for (int i = 0; i < Blocks; i++)
        {
            yield return new WaitForSeconds(BlockSeconds);
            float height = c != null ? c.transform.position.Y : start.Y;
            Pool.Spawn(icePrefab!, new Vector3(Rng.Range(area.minX, area.maxX), height, Rng.Range(area.minZ, area.maxZ)));
        }
        yield return new WaitForSeconds(1f);
        c?.transform.DOMove(end, CloudSeconds);
        yield return new WaitForSeconds(CloudSeconds);
        c?.SetActive(false);
    }

    /// <summary>Takes the rain's area and the cloud's path from the city as it stands now.</summary>
    public void FitToCity()
    {
        area = CityBounds.Current(FallbackArea);
        start = area.CloudStand(start.Y);
        end = start + RestOffset;
        if (cloud != null && !cloud.gameObject.activeSelf) cloud.transform.position = end;
    }
}
