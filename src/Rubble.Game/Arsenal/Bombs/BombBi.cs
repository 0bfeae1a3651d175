namespace Rubble.Game;

/// <summary>
/// The cluster bomb: dropped over the target, it falls under its own physics and, 2 s after every spawn (landed
/// or not), bursts: the burst effect, five bomblets kicked outward and upward, and 0.1 s later the knock-back object
/// at the burst point; then the bomb goes back to the pool.
/// </summary>
public sealed class BombBi : MonoBehaviour
{
    /// <summary>The bomblet template (carries <see cref="BombiChild"/>).</summary>
    public GameObject? bombChild;
    /// <summary>The knock-back object left at the burst point (a pooled template carrying <see cref="ExplosionForceB"/>).</summary>
    public GameObject? force;
    /// <summary>The burst effect.</summary>
    public GameObject? partical;
    /// <summary>Speed of the drop at the spawn, straight down (the rest is gravity).</summary>
    public float dropSpeed = 45f;
    /// <summary>How hard the bomblets are thrown out sideways and up at the burst.</summary>
    public float scatterSpeed = 3f, scatterUp = 6f;
    /// <summary>How far from the bomb's centre the bomblets appear (outside the bomb's own collider).</summary>
    public float scatterStart = 1.4f;

    public const float BurstSeconds = 2f, ForceDelay = 0.1f;
    public const int Bomblets = 5;

    [RuntimeState] private Rigidbody? _rb;

    protected override void OnEnable()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb != null)
        {
            _rb.velocity = new Vector3(0f, -dropSpeed, 0f);
            _rb.angularVelocity = new Vector3(0f, 4f, 0f);
        }
        // Every spawn counts its own two seconds.
        SpawnChild();
    }

    /// <summary>Starts the burst routine.</summary>
    public void SpawnChild() => StartCoroutine(Burst());

    private IEnumerator Burst()
    {
        yield return new WaitForSeconds(BurstSeconds);
        var at = transform.position;
        this.PostEvent(EventID.PlaySoundOneShot, 4);
        if (partical != null) Pool.Spawn(partical, at);
        float turn = Rng.Range(0f, 360f);
        for (int i = 0; i < Bomblets; i++)
        {
            if (bombChild == null) break;
            float a = (turn + 360f * i / Bomblets) * MathUtil.Deg2Rad;
            var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var child = Pool.Spawn(bombChild, at + outward * scatterStart, MathUtil.Euler(0f, Rng.Range(0f, 360f), 0f));
            child.SetActive(true);
            if (child.GetComponent<Rigidbody>() is { } rb)
            {
                rb.velocity = outward * scatterSpeed * Rng.Range(0.8f, 1.2f) + new Vector3(0f, scatterUp * Rng.Range(0.8f, 1.2f), 0f);
                rb.angularVelocity = new Vector3(Rng.Range(-8f, 8f), Rng.Range(-8f, 8f), Rng.Range(-8f, 8f));
            }
        }
        yield return new WaitForSeconds(ForceDelay);
        if (force != null) Pool.Spawn(force, at);
        Pool.Despawn(gameObject);
    }
}

/// <summary>
/// One bomblet of the cluster bomb. Thrown out at the burst, it arms itself 0.15 s later (so the five do not all
/// go off on the spot where they start); from then on, the first frame its contact sphere touches
/// <see cref="layer"/>, it explodes: the blast effect (fire, smoke, the chunk-breaking and the knock-back) at its
/// position, the bomb sound and a light shake, and the bomblet goes back to the pool.
/// </summary>
public sealed class BombiChild : MonoBehaviour
{
    /// <summary>The explosion, spawned from the pool (it breaks, pushes and returns itself).</summary>
    public GameObject? particle;
    /// <summary>Radius of the contact sphere.</summary>
    public float radius = 0.5f;
    /// <summary>What counts as contact.</summary>
    public LayerMask layer;
    /// <summary>Optional object switched on at the explosion point.</summary>
    public Transform? explosionSource;
    /// <summary>Optional object moved to the explosion point and switched off there.</summary>
    public Transform? explode;
    /// <summary>Seconds after each spawn before contact counts.</summary>
    public float armDelay = 0.15f;
    /// <summary>Seconds a bomblet that never touches anything stays out before it goes back to the pool.</summary>
    public float lifetime = 12f;

    [RuntimeState] private float _age;

    /// <summary>Whether contact counts yet.</summary>
    public bool armed => _age >= armDelay;

    protected override void OnEnable() => _age = 0f;

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= lifetime) { Pool.Despawn(gameObject); return; }
        if (!armed) return;
        var at = transform.position;
        if (!Physics.CheckSphere(at, radius, layer)) return;
        if (particle != null) Pool.Spawn(particle, at);
        if (explosionSource != null)
        {
            explosionSource.position = at;
            explosionSource.gameObject.SetActive(true);
        }
        if (explode != null) explode.position = at;
        this.PostEvent(EventID.PlaySoundOneShot, 4);
        this.PostEvent(EventID.CamShakeLight);
        explode?.gameObject.SetActive(false);
        Pool.Despawn(gameObject);
    }
}
