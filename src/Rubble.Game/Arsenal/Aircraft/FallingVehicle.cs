namespace Rubble.Game;

/// <summary>
/// A thrown vehicle (the falling helicopter and bus): a heavy rigid body that leaves its launch point on an arc that
/// comes down on whatever it faces (the tapped point), tumbling. It hits with its real mass: the facility breaks
/// the chunks it runs into, and every hard contact also knocks out the chunks around the contact point. At the first
/// hard contact it crashes: a blast of fire, the crash sounds, a shake, the rotors slow down, and it burns until it
/// goes back to the pool.
/// </summary>
public sealed class FallingVehicle : MonoBehaviour, ICollisionEnterHandler, ICollisionStayHandler
{
    /// <summary>Speed along the arc towards the target, in units per second (the flight lasts distance / speed).</summary>
    public float speed = 70f;
    /// <summary>Tumble given at the launch, in radians per second about the body's own axes.</summary>
    public Vector3 tumble = new(0.6f, 0.3f, 1.2f);
    /// <summary>Layers the launch ray may aim at.</summary>
    public LayerMask aimMask;
    /// <summary>A contact faster than this (relative speed, units per second) knocks out chunks.</summary>
    public float hardContactSpeed = 6f;
    public float ExplosionForce = 40000f;
    public float ExplosionRadius = 3.5f;
    /// <summary>The flames and smoke switched on at the crash.</summary>
    public GameObject? fire;
    /// <summary>The crash effect template (pooled, returned after <see cref="RocketFlight.EffectSeconds"/>).</summary>
    public GameObject? crashEffect;
    public List<RotorSpin> rotors = new();
    /// <summary>Seconds from the spawn until it goes back to the pool.</summary>
    public float lifeSeconds = 14f;
    /// <summary>Sound posted at the launch (the rotor chop or the engine), or −1.</summary>
    public int launchSound = -1;
    [RuntimeState] public bool crashed;
    [RuntimeState] public int chunksBroken;
    [RuntimeState] private Rigidbody? _rb;
    [RuntimeState] private float _rotorSpeed;
    [RuntimeState] private bool _launched;

    /// <summary>Sound indexes of the crash: a heavy landing and the explosion.</summary>
    public const int ThudSound = 3, CrashSound = 4;

    protected override void OnEnable()
    {
        crashed = false;
        chunksBroken = 0;
        _launched = false;
        fire?.SetActive(false);
        if (rotors.Count > 0 && _rotorSpeed == 0f) _rotorSpeed = rotors[0].speed;
        foreach (var r in rotors) if (r != null) r.speed = _rotorSpeed;
        Pool.Despawn(gameObject, lifeSeconds);
    }

    protected override void FixedUpdate()
    {
        if (_launched) return;
        _launched = true;
        Launch();
    }

    /// <summary>Sets the body on the arc that ends on the first thing straight ahead (or flying straight when nothing is ahead).</summary>
    public void Launch()
    {
        _rb ??= GetComponent<Rigidbody>();
        if (_rb == null) return;
        var from = transform.position;
        var forward = transform.forward;
        if (launchSound >= 0) this.PostEvent(EventID.PlaySoundOneShot, launchSound);
        _rb.angularVelocity = Vector3.Transform(tumble, transform.rotation);
        if (!Physics.Raycast(from, forward, out var hit, 2000f, aimMask))
        {
            _rb.velocity = forward * speed;
            return;
        }
        _rb.velocity = ArcVelocity(from, hit.point, speed, Physics.gravity);
    }

    /// <summary>The launch velocity that brings a body from <paramref name="from"/> to <paramref name="to"/> under gravity in distance / speed seconds.</summary>
    public static Vector3 ArcVelocity(Vector3 from, Vector3 to, float speed, Vector3 gravity)
    {
        var d = to - from;
        float t = MathF.Max(0.5f, d.Length() / MathF.Max(1f, speed));
        return d / t - 0.5f * gravity * t;
    }

    public void OnCollisionEnter(Collision collision) => Contact(collision);
    public void OnCollisionStay(Collision collision) => Contact(collision);

    private void Contact(Collision collision)
    {
        float hitSpeed = collision.relativeVelocity.Length();
        if (hitSpeed < hardContactSpeed) return;
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        if (FractureChunk.Of(collision.collider) is { } chunk && !chunk.isDetached)
        {
            var building = chunk.building;
            int before = building != null ? building.chunksLeft : 0;
            chunk.Impact(point, ExplosionForce, ExplosionRadius, true);
            if (building != null) chunksBroken += before - building.chunksLeft;
        }
        if (!crashed) Crash(point);
    }

    private void Crash(Vector3 point)
    {
        crashed = true;
        fire?.SetActive(true);
        if (crashEffect != null) Pool.Despawn(Pool.Spawn(crashEffect, point), RocketFlight.EffectSeconds);
        this.PostEvent(EventID.PlaySoundOneShot, ThudSound);
        this.PostEvent(EventID.PlaySoundOneShot, CrashSound);
        this.PostEvent(EventID.PlayDetachSound);
        this.PostEvent(EventID.CamShakeOnce);
        foreach (var r in rotors) if (r != null) r.speed *= 0.15f;
    }
}
