namespace Rubble.Game;

/// <summary>
/// The earthquake's launcher and sequencer: a tap moves the quake objects to the target; half a second later they
/// switch on for three seconds. The camera shakes from the tap to the end.
/// </summary>
public sealed class EarthquakeController : TapLauncher
{
    /// <summary>The companion object of the quake (its look: rolling ground, cracks, rocking buildings), moved and switched with it.</summary>
    public Transform? earthquakeSource;
    /// <summary>The quake object itself.</summary>
    public Transform? earthquakeTrf;

    public const float ArmSeconds = 0.5f, QuakeSeconds = 3f;

    /// <summary>Makes the quake object and its companion under the launcher, both switched off (<see cref="DisasterContent.BuildQuake"/>).</summary>
    public override void SetUp(ItemDefinition definition)
    {
        base.SetUp(definition);
        DisasterContent.BuildQuake(this);
    }

    protected override void OnLaunch(Vector3 target) => OnEarthQuake(target);

    public void OnEarthQuake(Vector3 pos)
    {
        this.PostEvent(EventID.CamDinaShaked);
        if (earthquakeTrf != null) earthquakeTrf.position = pos;
        if (earthquakeSource != null) earthquakeSource.position = pos;
        this.PostEvent(EventID.PlaySoundOneShot, 6);
        StartCoroutine(EarthquakeDelay());
        LogLaunch();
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
