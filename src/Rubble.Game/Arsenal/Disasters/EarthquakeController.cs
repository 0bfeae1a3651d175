namespace Rubble.Game;

/// <summary>
/// The earthquake's launcher and sequencer: a tap moves the quake objects to the target; half a second later they
/// switch on for three seconds. The camera shakes from the tap to the end.
/// </summary>
public sealed class EarthquakeController : TapLauncher
{
    /// <summary>The companion object of the quake (its dust), moved and switched with it.</summary>
    public Transform? earthquakeSource;
    /// <summary>The quake object itself.</summary>
    public Transform? earthquakeTrf;

    public const float ArmSeconds = 0.5f, QuakeSeconds = 3f;

    /// <summary>Makes the quake object and its dust under the launcher, both switched off.</summary>
    public override void SetUp(ItemDefinition definition)
    {
        base.SetUp(definition);
        var quake = gameObject.CreateChild("Earthquake");
        quake.SetActive(false);
        var source = gameObject.CreateChild("EarthquakeSource");
        var dust = EffectKit.DustPuff(source, 3f, 40);
        dust.loop = true; dust.duration = 1f; dust.rateOverTime = 30f; dust.startSpeed = new MinMax(6f, 14f);
        source.SetActive(false);
        earthquakeTrf = quake.transform;
        earthquakeSource = source.transform;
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
