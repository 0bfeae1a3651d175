namespace Rubble.Game;

/// <summary>
/// What the lightning storm and the ice rain share: one cloud, spawned when the launcher starts and switched off
/// between storms, that glides from where it waits (<see cref="end"/>) over the city (<see cref="start"/>) and back.
/// </summary>
public abstract class StormLauncher : TapLauncher
{
    /// <summary>The cloud template.</summary>
    public GameObject? stormCloud;
    /// <summary>The one cloud, reused for every storm.</summary>
    public ParticleSystem? cloud;
    /// <summary>Where the cloud stands during a storm, and where it waits between storms.</summary>
    public Vector3 start, end;

    /// <summary>Seconds the cloud takes to come and to go.</summary>
    public const float CloudSeconds = 1f;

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
