namespace Rubble.Game;

/// <summary>
/// The spike wheel (on the "Arsenal/SpikeWheel" template): every spawn turns it to a random heading (never 0–30°),
/// it falls and lands (sound 18 at the first ground contact), starts rolling along its heading <see cref="timeWait"/>
/// seconds after the spawn (sound 17) and goes back to the pool 4 s later. It is a heavy body that keeps upright:
/// the model spins about its axle at the speed it moves (<see cref="spinner"/>), <see cref="SpikeCutter"/> cuts the
/// facades in its way, and a drive keeps it going at <see cref="speed"/> through the rubble.
/// </summary>
public sealed class SpikeWheelControll : MonoBehaviour
{
    /// <summary>The rolling speed.</summary>
    public float speed = 14f;
    /// <summary>The time at which the wheel starts rolling.</summary>
    public float timeMove;
    /// <summary>Seconds from the spawn until it rolls.</summary>
    public float timeWait = 3f;
    /// <summary>The downward push given once, before its first frame.</summary>
    public float force = 2f;
    public Rigidbody? rb;
    /// <summary>The ground-contact sphere.</summary>
    public float radius = 5f;
    public LayerMask layer = Physics.AllLayers;
    /// <summary>The landing sound has played.</summary>
    public bool once2;
    /// <summary>The wheel has started rolling.</summary>
    public bool once;

    /// <summary>The model that turns about the axle (its local x) as the wheel rolls.</summary>
    public Transform? spinner;
    /// <summary>Radius used to turn the model: one turn per 2πr moved.</summary>
    public float wheelRadius = 4.5f;
    /// <summary>While rolling, the drive brings the speed along the heading back up to this share of <see cref="speed"/>.</summary>
    public float driveShare = 0.85f;
    /// <summary>Grit kicked up under the wheel while it rolls on something.</summary>
    public ParticleSystem? grit;

    public const float RollSeconds = 4f;
    /// <summary>The heading's range in degrees: never below 30.</summary>
    public const float MinHeading = 30f, MaxHeading = 360f;

    [RuntimeState] private Vector3 _heading;
    [RuntimeState] private float _spin;

    /// <summary>Where the wheel rolls (its forward axis when it started).</summary>
    public Vector3 Heading => _heading;

    protected override void OnEnable()
    {
        DropClear.LiftOutOfBuildings(transform, radius);
        var e = MathUtil.ToEuler(transform.rotation);
        transform.rotation = MathUtil.Euler(e.X, Rng.Range(MinHeading, MaxHeading), e.Z);
        timeMove = Time.time + timeWait;
        _spin = 0f;
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        rb?.AddForce(Vector3.UnitY * -force);
    }

    protected override void FixedUpdate()
    {
        bool touching = Physics.CheckSphere(transform.position, radius, layer);
        if (Time.time > timeMove && !once)
        {
            this.PostEvent(EventID.PlaySoundOneShot, 17);
            _heading = transform.forward;
            if (rb != null) rb.velocity = _heading * speed;
            Pool.Despawn(gameObject, RollSeconds);
            once = true;
        }
        if (touching && !once2)
        {
            this.PostEvent(EventID.PlaySoundOneShot, 18);
            once2 = true;
        }
        if (once && touching && grit != null && Rng.value < 0.6f) grit.Emit(2);
        if (once && rb != null && driveShare > 0f)
        {
            // Keeps rolling through what it hits: the speed along the heading is brought back up, the rest is physics.
            float along = Vector3.Dot(rb.velocity, _heading);
            float want = speed * driveShare;
            if (along < want) rb.AddForce(_heading * MathF.Min(want - along, 40f * Time.fixedDeltaTime), ForceMode.VelocityChange);
        }
    }

    protected override void Update()
    {
        if (spinner == null || rb == null || wheelRadius <= 0f) return;
        float along = Vector3.Dot(rb.velocity, transform.forward);
        _spin += along / wheelRadius * MathUtil.Rad2Deg * Time.deltaTime;
        spinner.localRotation = MathUtil.Euler(_spin, 0f, 0f); // the scale of the model stays as set
    }

    protected override void OnDisable()
    {
        if (rb != null) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
        once = false;
        once2 = false;
    }
}

/// <summary>
/// The spikes biting through facades: while its wheel rolls, every intact building piece within <see cref="radius"/>
/// of a point <see cref="ahead"/> of the wheel along its heading is torn off and thrown forward and up, with dust;
/// while it falls onto a building, the same happens below it, so it crashes down through the floors.
/// </summary>
public sealed class SpikeCutter : MonoBehaviour
{
    public SpikeWheelControll? wheel;
    public float radius = 5.5f, ahead = 2.5f;
    /// <summary>Speed (units per second) the cut pieces are thrown with.</summary>
    public float throwSpeed = 9f;
    public LayerMask layers = Physics.AllLayers;
    [RuntimeState] private Collider[]? _found;

    /// <summary>Pieces cut since the object was made.</summary>
    public int Cut { get; private set; }

    /// <summary>Falling faster than this (units per second), the wheel smashes down through what is under it.</summary>
    public float smashSpeed = 2f;

    protected override void FixedUpdate()
    {
        if (wheel == null) return;
        var rb = wheel.rb;
        bool falling = rb != null && rb.velocity.Y < -smashSpeed;
        if (!wheel.once && !falling) return;
        // Rolling: the facade ahead. Falling onto a building: the floor below, so it crashes down through it.
        var heading = wheel.once ? wheel.Heading : -Vector3.UnitY;
        var at = transform.position + heading * ahead;
        _found ??= new Collider[256];
        int n = Physics.OverlapSphereNonAlloc(at, radius, _found, layers);
        for (int i = 0; i < n; i++)
        {
            var c = _found[i];
            _found[i] = null!;
            if (FractureChunk.Of(c) is not { isDetached: false } chunk) continue;
            var body = chunk.rigidbody;
            float mass = body != null ? body.mass : 1f;
            var side = Vector3.Normalize(chunk.transform.position - transform.position + new Vector3(0f, 1f, 0f));
            var dir = Vector3.Normalize(heading * 1.2f + side + Vector3.UnitY * 0.6f);
            chunk.Detach(dir * (mass * throwSpeed / MathF.Max(1e-4f, Time.fixedDeltaTime)));
            chunk.building?.RequestStructureCheck();
            Cut++;
            if (Cut % 3 == 0) DustField.Current.Puff(chunk.transform.position, 2, 3);
        }
    }
}
