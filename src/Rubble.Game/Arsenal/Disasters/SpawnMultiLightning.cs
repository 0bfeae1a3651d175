namespace Rubble.Game;

/// <summary>
/// The lightning storm's launcher: a tap brings the storm cloud over the city and strikes ten pairs of bolts
/// scattered around the target, one pair every half second, then takes the cloud away.
/// </summary>
public sealed class SpawnMultiLightning : StormLauncher
{
    public GameObject? lightningPrefab;
    /// <summary>Offset of the first bolt of the current pair from the target.</summary>
    public float clampX, clampZ;

    /// <summary>Where the cloud template is registered.</summary>
    public const string CloudResource = "Particals/StormCloud";
    public const int Rounds = 10;
    public const float RoundSeconds = 0.5f;
    /// <summary>Where the cloud stands when the scene has no building at all.</summary>
    public static readonly Vector3 FallbackStart = new(183.7f, 117f, -115.5f);
    protected override CityBounds FallbackArea => new(FallbackStart.X, FallbackStart.X, FallbackStart.Z + CityBounds.CloudBackset, FallbackStart.Z + CityBounds.CloudBackset);

    public SpawnMultiLightning()
    {
        start = new Vector3(183.7f, 117f, -115.5f);
        end = new Vector3(212f, 117f, -338f);
    }

    protected override void OnLaunch(Vector3 target) => SetMultiLightning(target);

    public void SetMultiLightning(Vector3 hit) => StartCoroutine(SpawnMultiLightningDelay(hit));

    public IEnumerator SpawnMultiLightningDelay(Vector3 hit)
    {
        var c = CloudIn();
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
        yield return CloudOut(c);
    }
}
