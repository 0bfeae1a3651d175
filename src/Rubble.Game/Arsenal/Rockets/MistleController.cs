namespace Rubble.Game;

/// <summary>
/// The rocket: flies straight along its forward axis at <see cref="speed"/>, breaks the chunks it meets, and at its
/// first contact explodes (effect, sounds, a shake, model off). It flies on hidden, still breaking what it meets,
/// until it is destroyed <see cref="timeDestroy"/> seconds after the hit.
/// </summary>
public sealed class MistleController : MonoBehaviour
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
    /// <summary>Switched off 0.1 s after the start (the ignition flare).</summary>
    public GameObject? trail;
    /// <summary>Moved onto the rocket itself at the hit, so it stays visible while the model goes.</summary>
    public GameObject? trailRocket;
    /// <summary>Seconds from the hit until the rocket is destroyed.</summary>
    public float timeDestroy;
    public GameObject? explode;
    public GameObject? eplodeSource;
    public bool playSoundOnce;
    public bool once;
    public bool soundOn = true;

    /// <summary>Seconds the explosion effect stays out of the pool.</summary>
    public const float EffectSeconds = 1.8f;
    /// <summary>Seconds after the start at which <see cref="trail"/> goes off.</summary>
    public const float TrailSeconds = 0.1f;

    protected override void OnEnable() => modelRocket?.SetActive(true);

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = transform.forward * speed;
        meteorDestroy = StartCoroutine(TrailOff());
    }

    protected override void OnDisable()
    {
        playSoundOnce = false;
        StopCoroutine(meteorDestroy);
    }

    private IEnumerator TrailOff()
    {
        yield return new WaitForSeconds(TrailSeconds);
        trail?.SetActive(false);
    }

    protected override void Update()
    {
        ChunkProbe.Run(transform, ExplosionForce, ExplosionRadius, alsoDetached: true);

        var at = transform.position;
        if (once || !Physics.CheckSphere(at, radius, layerMask)) return;

        Destroy(gameObject, timeDestroy);
        if (!playSoundOnce && soundOn)
        {
            var effect = explodeP != null ? Pool.Spawn(explodeP, at) : null;
            this.PostEvent(EventID.PlaySoundOneShot, 0);
            this.PostEvent(EventID.PlayDetachSound);
            if (explode != null)
            {
                explode.SetActive(true);
                eplodeSource!.SetActive(true);
            }
            Pool.Despawn(effect, EffectSeconds);
            playSoundOnce = true;
        }
        else this.PostEvent(EventID.PlayDetachSound);

        if (trailRocket != null) trailRocket.transform.SetParent(transform, true);
        this.PostEvent(EventID.CamShakeOnce);
        modelRocket?.SetActive(false);
        once = true;
    }
}
