namespace Rubble.Game;

/// <summary>The salvo's launcher: a tap sends one rocket from every launch point, 0.2 s apart.</summary>
public sealed class RocketLaunchMany : TapLauncher
{
    /// <summary>Launch points, used in list order, one rocket each.</summary>
    public List<Transform> pos = new();
    public GameObject? rocket;

    /// <summary>Seconds before the first rocket and between two rockets.</summary>
    public const float Interval = 0.2f;

    protected override void OnLaunch(Vector3 target) => SpawnRocketMany(target);

    public void SpawnRocketMany(Vector3 hit)
    {
        StartCoroutine(SpawnRocketManyDelay(hit));
        LogLaunch();
    }

    /// <summary>The salvo: rockets at 0.2, 0.4, 0.6 … s, then the marker. An empty list drops only the marker, at once.</summary>
    public IEnumerator SpawnRocketManyDelay(Vector3 hit)
    {
        if (pos.Count > 0) yield return new WaitForSeconds(Interval);
        for (int i = 0; i < pos.Count; i++)
        {
            var from = pos[i].position;
            Pool.Spawn(rocket!, from, Facing(from, hit));
            this.PostEvent(EventID.PlaySoundOneShot, 1);
            if (i < pos.Count - 1) yield return new WaitForSeconds(Interval);
        }
        SpawnMarker(hit);
    }
}
