namespace Rubble.Game;

/// <summary>
/// The lightning storm's launcher: a tap brings the storm cloud over the city and strikes ten pairs of bolts
/// scattered around the target, one pair every half second, then takes the cloud away. It does not listen to
/// ResetTouch. The cloud stands over the current city (<see cref="CityBounds"/>, measured at every
/// tap) and waits behind it; <see cref="start"/> and <see cref="end"/> are set from the bounds then.
/// </summary>
public sealed class SpawnMultiLightning : TapLauncher
{
    public GameObject? lightningPrefab;
    /// <summary>The storm-cloud template ("Particals/StormCloud").</summary>
    public GameObject? stormCloud;
    /// <summary>The one cloud, reused for every storm.</summary>
    public ParticleSystem? cloud;
    private Action<object?>? _setMultiLightning;
    /// <summary>Offset of the first bolt of the current pair from the target.</summary>
    public float clampX, clampZ;
    /// <summary>Where the cloud stands during a storm, and where it waits between storms.</summary>
    public Vector3 start = new(183.7f, 117f, -115.5f);
    public Vector3 end = new(212f, 117f, -338f);

    public const string CloudResource = "Particals/StormCloud";
    /// <summary>Where the cloud stands and waits when the scene has no building at all.</summary>
    public static readonly Vector3 FallbackStart = new(183.7f, 117f, -115.5f);
    /// <summary>Where the cloud waits between storms, seen from where it stands during one.</summary>
    public static readonly Vector3 RestOffset = new(212f - 183.7f, 0f, -338f + 115.5f);
    public const int Rounds = 10;
    public const float RoundSeconds = 0.5f, CloudSeconds = 1f;

    public override RocketType Item => RocketType.MultiLightning;
    protected override bool IsCoolingDown(UIController ui) => ui.isMultiLightningCooldown;
    protected override EventID CooldownEvent => EventID.CooldownMultiLightning;
    protected override EventID LaunchEvent => EventID.SpawnMultiLightning;
    protected override bool ListensToResetTouch => false;

    protected override void RegisterLaunchListener()
    {
        stormCloud = Resources.Load<GameObject>(CloudResource);
        _setMultiLightning = p => SetMultiLightning(Point(p));
        this.RegisterListener(EventID.SpawnMultiLightning, _setMultiLightning);
        var c = Pool.Spawn(stormCloud, end);
        cloud = c.GetComponent<ParticleSystem>();
        c.SetActive(false);
    }

    public void SetMultiLightning(Vector3 hit) => StartCoroutine(SpawnMultiLightningDelay(hit));

    public IEnumerator SpawnMultiLightningDelay(Vector3 hit)
    {
        FitToCity();
        var c = cloud != null ? cloud.gameObject : null;
        c?.SetActive(true);
        c?.transform.DOMove(start, CloudSeconds);
        yield return new WaitForSeconds(CloudSeconds);
        this.PostEvent(EventID.PlaySoundOneShot, 23);
        float y = lightningPrefab!.transform.position.Y;
        for (int i = 0; i < Rounds; i++)
        {
            clampX = Rng.Range(-15f, 15f);
            clampZ = Rng.Range(-15f, 15f);
            float x2 = Rng.Range(-30f, 30f), z2 = Rng.Range(-30f, 30f);
            yield return new WaitForSeconds(RoundSeconds);
            Pool.Spawn(lightningPrefab, new Vector3(hit.X + clampX, y, hit.Z + clampZ));
            Pool.Spawn(lightningPrefab, new Vector3(hit.X + x2, y, hit.Z + z2));
        }
        c?.transform.DOMove(end, CloudSeconds);
        yield return new WaitForSeconds(CloudSeconds);
        c?.SetActive(false);
    }

    /// <summary>Puts the cloud's stand over the city as it is now, and its waiting place behind it.</summary>
    public void FitToCity()
    {
        var area = CityBounds.Current(new CityBounds(FallbackStart.X, FallbackStart.X, FallbackStart.Z, FallbackStart.Z));
        start = area.CloudStand(start.Y);
        end = start + RestOffset;
        if (cloud != null && !cloud.gameObject.activeSelf) cloud.transform.position = end;
    }
}
