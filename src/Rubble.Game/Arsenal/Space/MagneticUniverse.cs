namespace Rubble.Game;

/// <summary>
/// The magnetic storm. From its first frame it pulls for three and a half seconds: every loose piece on
/// <see cref="buildingLayer"/> within <see cref="radius"/> of the storm has its velocity replaced by one towards
/// <see cref="tordadoCenter"/> (<see cref="pullForce"/> × the frame time) — or, with a <see cref="ringRadius"/>,
/// towards the nearest point of a level ring round it, turned along the ring by <see cref="swirl"/>, so the debris
/// hangs in a spinning ring. Then it lets go (the pieces keep their last velocity and fall), and two seconds later
/// the storm is destroyed. The template's <see cref="MagneticArcs"/> break the buildings under it.
/// </summary>
public sealed class MagneticUniverse : MonoBehaviour
{
    /// <summary>Radius of the pull sphere, round the storm's own position.</summary>
    public float radius = 1f;
    public float pullForce = 100f;
    /// <summary>The point pieces are pulled to (the centre of the ring).</summary>
    public Transform? tordadoCenter;
    public bool isPull;
    public LayerMask buildingLayer;
    /// <summary>Radius of the level ring round <see cref="tordadoCenter"/> the pieces are pulled onto; 0 pulls them to the point.</summary>
    public float ringRadius;
    /// <summary>Share of the pull speed that carries the pieces along the ring.</summary>
    public float swirl;

    /// <summary>Seconds of the pull, and from its end to the storm's removal.</summary>
    public const float PullSeconds = 3.5f, ReleaseSeconds = 2f;
    /// <summary>The crackle when the pull starts and the thump when it ends.</summary>
    public const int StartSound = 11, EndSound = 12;
    /// <summary>Duration of the shake when the pull starts, and of the strong shake when it ends.</summary>
    public const float StartShake = 0.55f, EndShake = 0.1f;

    [RuntimeState] private List<Collider>? _found;
    [RuntimeState] private Coroutine? _cycle;

    protected override void Start() => _cycle = StartCoroutine(MegaticStopDelay());

    /// <summary>Starts another run of the life cycle.</summary>
    public void MegaticStop() => _cycle = StartCoroutine(MegaticStopDelay());

    public IEnumerator MegaticStopDelay()
    {
        isPull = true;
        this.PostEvent(EventID.CamShakeCustom, StartShake);
        this.PostEvent(EventID.PlaySoundOneShot, StartSound);
        yield return new WaitForSeconds(PullSeconds);
        isPull = false;
        this.PostEvent(EventID.CamShakeCustomStrong, EndShake);
        this.PostEvent(EventID.PlaySoundOneShot, EndSound);
        yield return new WaitForSeconds(ReleaseSeconds);
        Destroy(gameObject);
    }

    protected override void Update()
    {
        if (!isPull) return;
        var centre = tordadoCenter != null ? tordadoCenter.position : transform.position;
        float speed = pullForce * Time.deltaTime;
        _found ??= new List<Collider>(256);
        _found.Clear();
        PhysicsWorld.Current?.OverlapSphere(transform.position, radius, _found, buildingLayer, QueryTriggerInteraction.Ignore);
        foreach (var col in _found)
        {
            var rb = col.attachedRigidbody;
            if (rb == null || rb.isKinematic) continue;
            rb.velocity = PullVelocity(col.transform.position, centre, speed);
        }
        _found.Clear();
    }

    /// <summary>
    /// The velocity of a pulled piece: <paramref name="speed"/> towards the centre (turned by <see cref="swirl"/>), or,
    /// with a ring, towards its nearest point of the ring (slowing as it arrives) plus <see cref="swirl"/> of the
    /// speed along the ring.
    /// </summary>
    public Vector3 PullVelocity(Vector3 from, Vector3 centre, float speed)
    {
        if (ringRadius <= 0f) return BlackHoleController.PullVelocity(from, centre, speed, swirl);
        // Onto the ring: no faster than reaches it this frame, so the pieces settle on it instead of buzzing across.
        var to = PullPoint(from, centre);
        float dt = Time.deltaTime;
        float reach = dt > 0f ? Vector3.Distance(from, to) / dt : speed;
        var v = BlackHoleController.PullVelocity(from, to, MathF.Min(speed, reach), 0f);
        if (swirl == 0f) return v;
        var round = Vector3.Cross(Vector3.UnitY, new Vector3(centre.X - from.X, 0f, centre.Z - from.Z));
        return round.LengthSquared() > 1e-8f ? v + Vector3.Normalize(round) * (speed * swirl) : v;
    }

    /// <summary>Where a piece at <paramref name="from"/> is pulled to: the centre, or the nearest point of the ring round it.</summary>
    public Vector3 PullPoint(Vector3 from, Vector3 centre)
    {
        if (ringRadius <= 0f) return centre;
        var flat = new Vector3(from.X - centre.X, 0f, from.Z - centre.Z);
        var dir = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitX;
        return centre + dir * ringRadius;
    }
}
