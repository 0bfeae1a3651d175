namespace Rubble.Game;

/// <summary>
/// The rocket: flies straight along its forward axis at <see cref="RocketFlight.speed"/>, breaks the chunks it meets,
/// and at its first contact explodes (effect, sounds, a shake, model off). It flies on hidden, still breaking what it
/// meets, until it is destroyed <see cref="RocketFlight.timeDestroy"/> seconds after the hit.
/// </summary>
public sealed class MistleController : RocketFlight
{
    protected override void OnEnable() => modelRocket?.SetActive(true);

    protected override void Start() => LaunchAlongForward();

    protected override void Update()
    {
        ProbeAhead(alsoDetached: true);

        var at = transform.position;
        if (once || !Touches(at)) return;

        Destroy(gameObject, timeDestroy);
        Burst(at, blastOnRocket: true);
        EndHit();
    }
}
