namespace Rubble.Game;

/// <summary>
/// The flying dragon's fire: while the tapped point is within <see cref="range"/> of its mouth and ahead of it, the
/// dragon breathes a stream of fire at it, and every <see cref="burnEvery"/> seconds the stream burns the first chunk
/// along it (an impact at the hit, so the stream eats its way into the building) and flames burst there.
/// </summary>
public sealed class DragonBreath : MonoBehaviour
{
    public Transform? mouth;
    /// <summary>The stream of fire (a looping particle system on the mouth, aimed at the target while breathing).</summary>
    public ParticleSystem? fire;
    /// <summary>Flames spawned where the stream burns (pooled).</summary>
    public GameObject? burnEffect;
    public float range = 75f;
    public float burnEvery = 0.1f;
    /// <summary>Radius around the target within which each burn lands.</summary>
    public float spread = 9f;
    public float ExplosionForce = 9000f;
    public float ExplosionRadius = 3.2f;
    [RuntimeState] public bool breathing;
    [RuntimeState] private float _nextBurn;
    [RuntimeState] private PathFollower? _follower;

    /// <summary>Sound index of the breath (a roaring flame).</summary>
    public const int BreathSound = 21;
    /// <summary>Rays a burn tries around the target for a piece still standing.</summary>
    public const int BurnTries = 4;

    protected override void OnEnable()
    {
        breathing = false;
        _nextBurn = 0f;
        fire?.Stop();
    }

    protected override void Update()
    {
        _follower ??= GetComponent<PathFollower>();
        var target = FlightTarget.Of(_follower);
        var from = mouth != null ? mouth.position : transform.position;
        bool want = false;
        Vector3 dir = default;
        if (target is { } t)
        {
            var d = t - from;
            float dist = d.Length();
            dir = dist > 1e-3f ? d / dist : transform.forward;
            want = dist <= range && Vector3.Dot(dir, transform.forward) > -0.2f;
        }
        if (want != breathing)
        {
            breathing = want;
            if (want) { fire?.Play(); this.PostEvent(EventID.PlaySoundOneShot, BreathSound); }
            else fire?.Stop();
        }
        if (!breathing) return;
        if (fire != null) fire.transform.rotation = MathUtil.LookRotation(dir);
        if (Time.time < _nextBurn) return;
        _nextBurn = Time.time + burnEvery;
        // The plume is wide: each burn lands on a standing piece within spread of the target (a few tries, reaching a
        // little further each time, then straight at it), so the fire eats a crater that grows around the point
        // instead of one hole that it then breathes through.
        FractureChunk? chunk = null;
        RaycastHit hit = default;
        for (int attempt = 0; attempt < BurnTries && chunk == null; attempt++)
        {
            var aim = target!.Value + Rng.insideUnitSphere * (spread * (1f + 0.5f * attempt)) - from;
            if (aim.LengthSquared() > 1e-6f) chunk = FirstStandingChunk(from, Vector3.Normalize(aim), range + 10f, out hit);
        }
        chunk ??= FirstStandingChunk(from, dir, range + 10f, out hit);
        if (chunk == null) return;
        chunk.Impact(hit.point, ExplosionForce, ExplosionRadius, true);
        if (burnEffect != null) Pool.Spawn(burnEffect, hit.point);
    }

    /// <summary>Pieces the stream has already burnt out fall through it: the fire goes past them (a few at most) to
    /// the first piece still standing in a building, so it keeps eating into the facade instead of pushing debris.</summary>
    private static FractureChunk? FirstStandingChunk(Vector3 from, Vector3 dir, float length, out RaycastHit hit)
    {
        const int MaxDebrisSkipped = 4;
        var origin = from;
        for (int i = 0; i <= MaxDebrisSkipped && length > 0; i++)
        {
            var chunk = FractureChunk.ChunkRaycast(origin, dir, out hit, length);
            if (chunk == null) return null;
            if (!chunk.isDetached) return chunk;
            float travelled = Vector3.Dot(hit.point - origin, dir) + 0.05f;
            origin += dir * travelled;
            length -= travelled;
        }
        hit = default;
        return null;
    }
}

/// <summary>
/// The strafing plane's gun: right after the plane appears it fires a short burst, five bullets 0.1 s apart, each
/// leaving the muzzle with the plane's rotation at that moment. The barrels spin and the muzzle flashes while it fires.
/// </summary>
public sealed class PlaneShootController : MonoBehaviour
{
    /// <summary>The bullet template (pooled; shared by every plane).</summary>
    public GameObject? bullet;
    /// <summary>Where bullets leave the gun.</summary>
    public Transform? muzzle;
    public RotorSpin? barrels;
    public GameObject? muzzleFlash;

    public const int Bullets = 5;
    public const float FirstWait = 0.2f, SecondWait = 0.1f, BetweenBullets = 0.1f;
    /// <summary>Sound index of the burst.</summary>
    public const int BurstSound = 2;

    protected override void Start() => StartCoroutine(Burst());

    private IEnumerator Burst()
    {
        this.PostEvent(EventID.PlaySoundOneShot, BurstSound);
        yield return new WaitForSeconds(FirstWait);
        yield return new WaitForSeconds(SecondWait);
        if (barrels != null) barrels.enabled = true;
        muzzleFlash?.SetActive(true);
        for (int i = 0; i < Bullets; i++)
        {
            if (i > 0) yield return new WaitForSeconds(BetweenBullets);
            var at = muzzle != null ? muzzle.position : transform.position;
            var rotation = MathUtil.Euler(MathUtil.ToEuler(transform.rotation));
            if (bullet != null) Pool.Spawn(bullet, at, rotation);
        }
        yield return new WaitForSeconds(BetweenBullets);
        muzzleFlash?.SetActive(false);
        if (barrels != null) barrels.enabled = false;
    }
}

/// <summary>
/// A bullet: a fast ray along its forward axis. Each frame it looks along the stretch it covers; the first solid
/// thing it meets stops it, with sparks there, and a building chunk hit that way breaks off (an impact of
/// <see cref="ExplosionForce"/> over <see cref="ExplosionRadius"/>). The trail behind it is the tracer.
/// </summary>
public sealed class PlaneBullet : MonoBehaviour
{
    public float speed = 420f;
    public float lifetime = 1.6f;
    public LayerMask layerMask;
    public float ExplosionForce = 16000f;
    public float ExplosionRadius = 2.4f;
    /// <summary>Sparks and dust at the hit (pooled).</summary>
    public GameObject? hitEffect;
    [RuntimeState] private float _age;
    [RuntimeState] public bool spent;
    /// <summary>Seconds since this bullet left the gun.</summary>
    public float age => _age;

    /// <summary>Chunks that came off under this bullet's last hit (for the tests and the scenario figures).</summary>
    [RuntimeState] public int lastBroken;

    protected override void OnEnable()
    {
        _age = 0f;
        spent = false;
        lastBroken = 0;
        if (GetComponentInChildren<TrailRenderer>() is { } tr) tr.Clear();
    }

    protected override void Update()
    {
        if (spent) return;
        float dt = Time.deltaTime;
        _age += dt;
        var from = transform.position;
        var forward = transform.forward;
        float step = speed * dt;
        if (Physics.Raycast(from, forward, out var hit, step, layerMask))
        {
            transform.position = hit.point;
            spent = true;
            if (FractureChunk.Of(hit.collider) is { } chunk)
            {
                var building = chunk.building;
                int before = building != null ? building.chunksLeft : 0;
                chunk.Impact(hit.point, ExplosionForce, ExplosionRadius, true);
                lastBroken = building != null ? before - building.chunksLeft : 0;
            }
            if (hitEffect != null) Pool.Spawn(hitEffect, hit.point, MathUtil.LookRotation(hit.normal == Vector3.Zero ? -forward : hit.normal));
            Pool.Despawn(gameObject, 0.08f);
            return;
        }
        transform.position = from + forward * step;
        if (_age >= lifetime) { spent = true; Pool.Despawn(gameObject); }
    }
}

/// <summary>
/// The bomber's bomb bay: as the bomber nears the tapped point it works out where a bomb let go now would land
/// (thrown out of the bay, falling from its height) and opens the bay so that the stick of
/// <see cref="bombs"/> bombs lands across the point, the middle of the stick on it.
/// </summary>
public sealed class BomberController : MonoBehaviour
{
    public GameObject? bomb;
    public Transform? bay;
    public int bombs = 6;
    /// <summary>Seconds between two bombs of the stick.</summary>
    public float spacing = 0.16f;
    /// <summary>The bay doors (swung open while the stick falls).</summary>
    public Transform? doorLeft, doorRight;
    /// <summary>
    /// A bomb leaves the bay with this share of the bomber's speed and <see cref="releaseDown"/> units per second
    /// downwards (the bay throws them out), so the stick comes down steeply, between the towers.
    /// </summary>
    public float releaseSpeedFactor = 0.35f;
    public float releaseDown = 25f;
    [RuntimeState] public int dropped;
    [RuntimeState] private float _next;
    [RuntimeState] private PathFollower? _follower;
    [RuntimeState] private Vector3 _last;
    [RuntimeState] private bool _hasLast;

    protected override void OnEnable() { dropped = 0; _hasLast = false; }

    protected override void Update()
    {
        _follower ??= GetComponent<PathFollower>();
        var at = bay != null ? bay.position : transform.position;
        var flight = _hasLast && Time.deltaTime > 0 ? (at - _last) / Time.deltaTime : transform.forward * (_follower?.speed ?? 0f);
        _last = at;
        _hasLast = true;
        var velocity = flight * releaseSpeedFactor - Vector3.UnitY * releaseDown;
        if (dropped >= bombs || bomb == null || FlightTarget.Of(_follower) is not { } target) { Doors(dropped > 0 && dropped < bombs); return; }

        if (dropped == 0)
        {
            var landing = LandingPoint(at, velocity, target.Y);
            var flat = new Vector3(flight.X, 0, flight.Z);
            if (flat.LengthSquared() < 1e-4f) return;
            var dir = Vector3.Normalize(flat);
            // The bombs land as far apart as the bomber flies between two of them.
            float halfStick = 0.5f * (bombs - 1) * spacing * flat.Length();
            if (Vector3.Dot(landing - target, dir) < -halfStick) return;
        }
        else if (Time.time < _next) return;

        var b = Pool.Spawn(bomb, at, MathUtil.LookRotation(velocity == Vector3.Zero ? Vector3.UnitY * -1 : Vector3.Normalize(velocity)));
        if (b.GetComponent<Rigidbody>() is { } rb) rb.velocity = velocity;
        dropped++;
        _next = Time.time + spacing;
        Doors(true);
    }

    /// <summary>Where something let go at <paramref name="from"/> with <paramref name="velocity"/> comes down to the height <paramref name="groundY"/>.</summary>
    public static Vector3 LandingPoint(Vector3 from, Vector3 velocity, float groundY)
    {
        float g = -Physics.gravity.Y;
        float h = from.Y - groundY;
        if (g <= 0f || h <= 0f) return from;
        // y(t) = h + vy t - g t^2 / 2 = 0
        float vy = velocity.Y;
        float t = (vy + MathF.Sqrt(vy * vy + 2f * g * h)) / g;
        return new Vector3(from.X + velocity.X * t, groundY, from.Z + velocity.Z * t);
    }

    private void Doors(bool open)
    {
        var angle = open ? 70f : 0f;
        if (doorLeft != null) doorLeft.localRotation = MathUtil.Euler(0, 0, -angle);
        if (doorRight != null) doorRight.localRotation = MathUtil.Euler(0, 0, angle);
    }
}

/// <summary>
/// A falling bomb (the bomber's stick): it noses along its velocity, and on its first contact it blows: the blast
/// breaks the chunks around it, the fireball and the sound go off, the camera shakes, and the bomb goes back to
/// the pool a moment later.
/// </summary>
public sealed class FallingBomb : MonoBehaviour
{
    public LayerMask layerMask;
    public float radius = 1.2f;
    public GameObject? model;
    /// <summary>The breaking blast (a <see cref="ChunkBlast"/>, switched on at the hit).</summary>
    public GameObject? blast;
    /// <summary>The explosion effect template (pooled, returned after <see cref="RocketFlight.EffectSeconds"/>).</summary>
    public GameObject? explodeP;
    [RuntimeState] public bool exploded;
    [RuntimeState] private Rigidbody? _rb;

    /// <summary>Sound index of the bomb's blast.</summary>
    public const int BlastSound = 4;

    protected override void OnEnable()
    {
        exploded = false;
        model?.SetActive(true);
        blast?.SetActive(false);
    }

    protected override void Update()
    {
        if (exploded) return;
        _rb ??= GetComponent<Rigidbody>();
        if (_rb != null && _rb.velocity.LengthSquared() > 1f) transform.rotation = MathUtil.LookRotation(Vector3.Normalize(_rb.velocity));
        if (!Physics.CheckSphere(transform.position, radius, layerMask)) return;
        Explode();
    }

    public void Explode()
    {
        exploded = true;
        if (_rb != null) { _rb.velocity = Vector3.Zero; _rb.isKinematic = true; }
        model?.SetActive(false);
        blast?.SetActive(true);
        if (explodeP != null) Pool.Despawn(Pool.Spawn(explodeP, transform.position), RocketFlight.EffectSeconds);
        this.PostEvent(EventID.PlaySoundOneShot, BlastSound);
        this.PostEvent(EventID.PlayDetachSound);
        this.PostEvent(EventID.CamShakeOnce);
        Pool.Despawn(gameObject, 0.6f);
    }

    protected override void OnDisable()
    {
        if (_rb != null) _rb.isKinematic = false;
    }
}
