namespace Rubble.Game;

/// <summary>
/// What the lightning storm and the ice rain share: one cloud, spawned when the launcher starts and switched off
/// between storms, that glides from where it waits (<see cref="end"/>) over the city (<see cref="start"/>) and back.
/// Both places are taken from the city as it stands at every storm (<see cref="FitToCity"/>): the cloud stands over
/// it (<see cref="CityBounds.CloudStand"/>, at the launcher's own height) and waits behind it.
/// </summary>
public abstract class StormLauncher : TapLauncher
{
    /// <summary>The cloud template.</summary>
    public GameObject? stormCloud;
    /// <summary>The one cloud, reused for every storm.</summary>
    public ParticleSystem? cloud;
    /// <summary>Where the cloud stands during a storm, and where it waits between storms.</summary>
    public Vector3 start, end;

    /// <summary>The rectangle of the city at the last storm.</summary>
    public CityBounds area;

    /// <summary>Seconds the cloud takes to come and to go.</summary>
    public const float CloudSeconds = 1f;
    /// <summary>Where the cloud waits between storms, seen from where it stands during one.</summary>
    public static readonly Vector3 RestOffset = new(212f - 183.7f, 0f, -338f + 115.5f);

    /// <summary>The rectangle used when the scene has no building at all.</summary>
    protected abstract CityBounds FallbackArea { get; }

    /// <summary>Takes the storm's area and the cloud's path from the city as it stands now.</summary>
    public void FitToCity()
    {
        area = CityBounds.Current(FallbackArea);
        start = area.CloudStand(start.Y);
        end = start + RestOffset;
        if (cloud != null && !cloud.gameObject.activeSelf) cloud.transform.position = end;
    }

    protected override void Start()
    {
        base.Start();
        if (stormCloud == null) return;
        var c = Pool.Spawn(stormCloud, end);
        cloud = c.GetComponent<ParticleSystem>();
        c.SetActive(false);
    }

    /// <summary>The cloud, switched on and gliding over the city.</summary>
    protected GameObject? CloudIn()
    {
        FitToCity();
        var c = cloud != null ? cloud.gameObject : null;
        c?.SetActive(true);
        c?.transform.DOMove(start, CloudSeconds);
        return c;
    }

    /// <summary>Sends the cloud back and switches it off when it is there.</summary>
    protected IEnumerator CloudOut(GameObject? c)
    {
        c?.transform.DOMove(end, CloudSeconds);
        yield return new WaitForSeconds(CloudSeconds);
        c?.SetActive(false);
    }
}
