namespace Rubble.Game;

/// <summary>
/// What every rocket of the arsenal shares (the rocket, the missile plane's missile, the bazooka's rocket): the
/// parts and values of its flight and hit, the ignition flare that goes out after <see cref="TrailSeconds"/>, the
/// chunk probe ahead of it, and the hit itself: the explosion effect from the pool (back after
/// <see cref="EffectSeconds"/>), the explosion and crumbling sounds, the smoke trail kept on the rocket, a shake and
/// the model gone. How each one flies, what its hit leaves behind and how it ends are its own.
/// </summary>
public abstract class RocketFlight : MonoBehaviour
{
    public Rigidbody? rb;
    /// <summary>Flight speed in units per second.</summary>
    public float speed;
    /// <summary>What counts as a hit for the contact sphere.</summary>
    public LayerMask layerMask;
    public float ExplosionForce = 10000f;
    public float ExplosionRadius = 1f;
    /// <summary>The explosion effect template, spawned from the pool at the hit and returned 1.8 s later.</summary>
    public GameObject? explodeP;
    /// <summary>Radius of the contact sphere.</summary>
    public float radius = 0.06f;
    public GameObject? modelRocket;
    /// <summary>The running trail routine.</summary>
    [RuntimeState] public Coroutine? meteorDestroy;
    /// <summary>The ignition flare, switched off <see cref="TrailSeconds"/> after the start.</summary>
    public GameObject? trail;
    /// <summary>The smoke trail: moved onto the rocket itself at the hit, so it stays visible while the model goes.</summary>
    public GameObject? trailRocket;
    /// <summary>Seconds from the hit until the rocket goes.</summary>
    public float timeDestroy;
    /// <summary>The blast that breaks the building around the hit, and its flash.</summary>
    public GameObject? explode, eplodeSource;
    public bool playSoundOnce;
    public bool once;
    public bool soundOn = true;

    /// <summary>Seconds the explosion effect stays out of the pool.</summary>
    public const float EffectSeconds = 1.8f;
    /// <summary>Seconds after the start at which <see cref="trail"/> goes off.</summary>
    public const float TrailSeconds = 0.1f;

    /// <summary>Sets the rocket moving along its forward axis at <see cref="speed"/> and starts the flare's routine.</summary>
    protected void LaunchAlongForward()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = transform.forward * speed;
        meteorDestroy = StartCoroutine(TrailOff());
    }

    /// <summary>The flare's routine: it goes out <see cref="TrailSeconds"/> after the start.</summary>
    protected virtual IEnumerator TrailOff()
    {
        yield return new WaitForSeconds(TrailSeconds);
        trail?.SetActive(false);
    }

    protected override void OnDisable()
    {
        playSoundOnce = false;
        StopCoroutine(meteorDestroy);
    }

    /// <summary>Breaks the chunks just ahead (also pieces already loose when <paramref name="alsoDetached"/>).</summary>
    protected void ProbeAhead(bool alsoDetached) => ChunkProbe.Run(transform, ExplosionForce, ExplosionRadius, alsoDetached);

    /// <summary>Whether the contact sphere touches something on <see cref="layerMask"/>.</summary>
    protected bool Touches(Vector3 at) => Physics.CheckSphere(at, radius, layerMask);

    /// <summary>
    /// The explosion at <paramref name="at"/>, once per flight: the effect, the explosion and crumbling sounds and,
    /// with <paramref name="blastOnRocket"/>, the blast objects switched on where they are; later contacts only
    /// crumble.
    /// </summary>
    protected void Burst(Vector3 at, bool blastOnRocket)
    {
        if (!playSoundOnce && soundOn)
        {
            var effect = explodeP != null ? Pool.Spawn(explodeP, at) : null;
            this.PostEvent(EventID.PlaySoundOneShot, 0);
            this.PostEvent(EventID.PlayDetachSound);
            if (blastOnRocket)
            {
                explode?.SetActive(true);
                eplodeSource?.SetActive(true);
            }
            Pool.Despawn(effect, EffectSeconds);
            playSoundOnce = true;
        }
        else this.PostEvent(EventID.PlayDetachSound);
    }

    /// <summary>The end of the hit: the smoke trail stays on the rocket, the camera shakes, the model goes.</summary>
    protected void EndHit()
    {
        if (trailRocket != null) trailRocket.transform.SetParent(transform, true);
        this.PostEvent(EventID.CamShakeOnce);
        modelRocket?.SetActive(false);
        once = true;
    }
}
