namespace Rubble.Game;

/// <summary>
/// A burning rock from the sky. It flies straight along its forward axis at <see cref="speed"/> (roaring, sound
/// 14), smashes the building pieces just ahead of it every frame (with a small blast at each), and when its contact
/// sphere first touches <see cref="layerMask"/> it explodes: rock off, a shake, the impact burst, its trail left
/// behind in the scene, the blast and fire switched on, sound 13. It stops there, shrinks away from a second after
/// the explosion and is removed <see cref="timeDestroy"/> seconds after it.
/// </summary>
public sealed class MeteorController : MonoBehaviour
{
    public Rigidbody? rb;
    public float speed;
    /// <summary>The layers whose touch makes the meteor explode.</summary>
    public LayerMask layerMask;
    public float ExplosionForce = 10000f;
    public float ExplosionRadius = 1f;
    /// <summary>The impact burst, spawned from the pool at the explosion.</summary>
    public GameObject? explodeP;
    /// <summary>The small blast spawned from the pool at each chunk the rock smashes.</summary>
    public GameObject? explodeGO;
    /// <summary>The visible rock.</summary>
    public GameObject? meteorModel;
    /// <summary>Radius of the contact sphere.</summary>
    public float radius = 0.06f;
    /// <summary>The shrink routine, kept so that it can be stopped.</summary>
    [RuntimeState] public Coroutine? meteorDestroy;
    /// <summary>The fiery smoke trail; it stays in the scene when the meteor goes.</summary>
    public GameObject? trail;
    /// <summary>Seconds between the explosion and the meteor's removal.</summary>
    public float timeDestroy;
    public GameObject? explosionSource;
    public GameObject? explode;
    public bool once;

    /// <summary>The roar of the fall, and the impact.</summary>
    public const int FallSound = 14, ImpactSound = 13;
    /// <summary>The shrink: it starts this long after the explosion and takes <see cref="ShrinkSeconds"/>.</summary>
    public const float ShrinkDelay = 1f, ShrinkSeconds = 0.3f;
    /// <summary>Seconds the trail left behind lingers before it is cleared away.</summary>
    public const float TrailLinger = 8f;
    /// <summary>Seconds the impact burst stays out of the pool.</summary>
    public const float BurstSeconds = 4f;

    /// <summary>Chunks the rock's probe smashed (small blasts spawned).</summary>
    public int Smashes { get; private set; }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = transform.forward * speed;
        this.PostEvent(EventID.PlaySoundOneShot, FallSound);
    }

    protected override void OnDisable()
    {
        StopCoroutine(meteorDestroy);
        meteorDestroy = null;
        meteorModel?.SetActive(true);
    }

    /// <summary>The shrink: after <see cref="ShrinkDelay"/> the meteor scales to nothing over <see cref="ShrinkSeconds"/>, and the trail goes off.</summary>
    public IEnumerator DestroyMeteorDelay()
    {
        yield return new WaitForSeconds(ShrinkDelay);
        transform.DOScale(0f, ShrinkSeconds);
        // A trail already left behind in the scene stays; one still on the meteor goes with it.
        if (trail != null && trail.transform.IsChildOf(transform)) trail.SetActive(false);
    }

    protected override void Update()
    {
        var at = transform.position;
        if (ChunkProbe.Run(transform, ExplosionForce, ExplosionRadius, alsoDetached: true, out var hit) != null)
        {
            if (explodeGO != null) Pool.Spawn(explodeGO, hit.point);
            Smashes++;
        }

        if (once || !Physics.CheckSphere(at, radius, layerMask)) return;
        Explode(at);
    }

    private void Explode(Vector3 at)
    {
        once = true;
        meteorModel?.SetActive(false);
        this.PostEvent(EventID.CamShakeOnce);
        if (explodeP != null) Pool.Despawn(Pool.Spawn(explodeP, at), BurstSeconds);
        if (trail != null)
        {
            // Left where the rock came down: its fire stops, its smoke drifts off, then it is cleared away.
            trail.transform.SetParent(null, true);
            foreach (var ps in trail.GetComponentsInChildren<ParticleSystem>()) ps.Stop();
            Destroy(trail, TrailLinger);
        }
        explosionSource?.SetActive(true);
        explode?.SetActive(true);
        this.PostEvent(EventID.PlaySoundOneShot, ImpactSound);
        // The rock is buried where it struck: the blast and the fire stay at the crater.
        if (rb != null) rb.velocity = Vector3.Zero;
        meteorDestroy = StartCoroutine(DestroyMeteorDelay());
        Destroy(gameObject, timeDestroy);
    }
}
