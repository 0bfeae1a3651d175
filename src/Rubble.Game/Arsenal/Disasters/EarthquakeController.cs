namespace Rubble.Game;

/// <summary>
/// The earthquake's launcher and sequencer: a tap moves the quake objects to the target; half a second later they
/// switch on for three seconds. The camera shakes from the tap to the end. It does not listen to ResetTouch.
/// </summary>
public sealed class EarthquakeController : TapLauncher
{
    private Action<object?>? _earthquake;
    /// <summary>The companion object of the quake, moved and switched with it.</summary>
    public Transform? earthquakeSource;
    /// <summary>The quake object itself.</summary>
    public Transform? earthquakeTrf;

    public const float ArmSeconds = 0.5f, QuakeSeconds = 3f;

    public override RocketType Item => RocketType.Earthquake;
    protected override bool IsCoolingDown(UIController ui) => ui.isEarthquakeCooldown;
    protected override EventID CooldownEvent => EventID.CooldownEarthquake;
    protected override EventID LaunchEvent => EventID.OnEarthquake;
    protected override bool ListensToResetTouch => false;

    protected override void RegisterLaunchListener()
    {
        _earthquake = p => OnEarthQuake(Point(p));
        this.RegisterListener(EventID.OnEarthquake, _earthquake);
    }

    public void OnEarthQuake(Vector3 pos)
    {
        this.PostEvent(EventID.CamDinaShaked);
        if (earthquakeTrf != null) earthquakeTrf.position = pos;
        if (earthquakeSource != null) earthquakeSource.position = pos;
        this.PostEvent(EventID.PlaySoundOneShot, 6);
        StartCoroutine(EarthquakeDelay());
        TavrinBridge.LogEvent("Earthquake");
    }

    public IEnumerator EarthquakeDelay()
    {
        yield return new WaitForSeconds(ArmSeconds);
        earthquakeSource?.gameObject.SetActive(true);
        earthquakeTrf?.gameObject.SetActive(true);
        yield return new WaitForSeconds(QuakeSeconds);
        this.PostEvent(EventID.StopCamDinaShake);
        earthquakeTrf?.gameObject.SetActive(false);
        earthquakeSource?.gameObject.SetActive(false);
    }
}
