namespace Rubble.Game;

/// <summary>The salvo's launcher: a tap sends one rocket from every launch point, 0.2 s apart.</summary>
public sealed class RocketLaunchMany : TapLauncher
{
    /// <summary>Launch points, used in list order, one rocket each.</summary>
    public List<Transform> pos = new();
    public GameObject? rocket;
    private Action<object?>? _rocketLaunchMany;

    /// <summary>Seconds before the first rocket and between two rockets.</summary>
    public const float Interval = 0.2f;
    /// <summary>Height of the marker above the target, dropped after the last rocket.</summary>
    public const float MarkerHeight = 6f;

    public override RocketType Item => RocketType.ManyRocket;
    protected override bool IsCoolingDown(UIController ui) => ui.isManyRocketsCooldown;
    protected override EventID CooldownEvent => EventID.CooldownManyRocketsAction;
    protected override EventID LaunchEvent => EventID.RocketLaunchMany;

    protected override void RegisterLaunchListener()
    {
        _rocketLaunchMany = p => SpawnRocketMany(Point(p));
        this.RegisterListener(EventID.RocketLaunchMany, _rocketLaunchMany);
    }

    public void SpawnRocketMany(Vector3 hit)
    {
        StartCoroutine(SpawnRocketManyDelay(hit));
        TavrinBridge.LogEvent("SpawnManyRocket");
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
        SpawnMarker(hit, MarkerHeight);
    }
}
