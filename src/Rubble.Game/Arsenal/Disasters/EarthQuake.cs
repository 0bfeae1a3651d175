namespace Rubble.Game;

/// <summary>
/// The pulsing quake (on the earthquake's quake object): while the object is on, every 0.1 s (the first 0.2 s after
/// the switch-on) every body within <see cref="radius"/> on <see cref="layer"/> is made dynamic — an intact building
/// chunk thereby breaks off — and pushed away from the centre by an explosion force of <see cref="power"/>.
/// </summary>
public sealed class EarthQuake : MonoBehaviour
{
    /// <summary>The pulse radius, also the radius of the push.</summary>
    public float radius = 1f;
    /// <summary>The push force (continuous-force mode: applied over one physics step per pulse).</summary>
    public float power = 1000f;
    /// <summary>The layers a pulse affects.</summary>
    public LayerMask layer = Physics.AllLayers;
    /// <summary>The running pulse routine.</summary>
    [RuntimeState] public Coroutine? quake;

    public const float FirstWait = 0.1f, PulseSeconds = 0.1f;

    /// <summary>Pulses since the last switch-on, and bodies woken by them.</summary>
    public int PulseCount { get; private set; }
    public int BodiesPushed { get; private set; }

    protected override void OnEnable()
    {
        PulseCount = 0;
        BodiesPushed = 0;
        quake = StartCoroutine(Pulses());
    }

    protected override void OnDisable()
    {
        if (quake != null) StopCoroutine(quake);
        quake = null;
    }

    private IEnumerator Pulses()
    {
        yield return new WaitForSeconds(FirstWait);
        yield return new WaitForSeconds(FirstWait);
        while (true)
        {
            Pulse();
            yield return new WaitForSeconds(PulseSeconds);
        }
    }

    /// <summary>One pulse: every body in reach made dynamic and pushed away from the centre.</summary>
    public void Pulse()
    {
        PulseCount++;
        var at = transform.position;
        foreach (var c in Physics.OverlapSphere(at, radius, layer))
        {
            var rb = c.attachedRigidbody;
            if (rb == null) continue;
            rb.isKinematic = false;
            rb.AddExplosionForce(power, at, radius, 0f, ForceMode.Force);
            BodiesPushed++;
        }
    }
}
