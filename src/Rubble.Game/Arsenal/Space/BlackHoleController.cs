namespace Rubble.Game;

/// <summary>
/// The black hole. Each time it is switched on it hums (sound 7), waits a second, then pulls for five seconds:
/// every loose piece on <see cref="buildingLayer"/> within <see cref="radius"/> of <see cref="BHCenter"/> has its
/// velocity replaced by one towards the centre (<see cref="pullForce"/> × the frame time, turned round the centre
/// by <see cref="swirl"/>), and what reaches <see cref="radiusDestroy"/> of <see cref="DestroyCenter"/> is
/// swallowed. Three seconds after the pull it goes back to the pool. Pieces still part of a building are not moved
/// by the pull; the template's <see cref="GravityTear"/> breaks them out.
/// </summary>
public sealed class BlackHoleController : MonoBehaviour
{
    /// <summary>Radius of the pull sphere.</summary>
    public float radius = 1f;
    /// <summary>Pull strength: the pulled pieces move at pullForce × the frame time.</summary>
    public float pullForce = 100f;
    /// <summary>Centre of the pull sphere and the point pieces are pulled to.</summary>
    public Transform? BHCenter;
    public bool isPull;
    /// <summary>Layers of the pieces that are pulled and swallowed.</summary>
    public LayerMask buildingLayer;
    /// <summary>Radius of the swallowing sphere.</summary>
    public float radiusDestroy;
    public Transform? DestroyCenter;
    /// <summary>The vortex, on while the pull is.</summary>
    public GameObject? explosionSource;
    /// <summary>Share of the pull speed that goes round the centre (about the world's up axis): 0 pulls straight in.</summary>
    public float swirl;

    /// <summary>Seconds from the switch-on to the pull, of the pull, and from its end to the return to the pool.</summary>
    public const float ArmSeconds = 1f, PullSeconds = 5f, FadeSeconds = 3f;
    /// <summary>The hum when the black hole opens.</summary>
    public const int OpenSound = 7;
    /// <summary>Duration of the shake when the pull starts.</summary>
    public const float PullShake = 1.2f;

    [RuntimeState] private List<Collider>? _found;
    [RuntimeState] private Coroutine? _cycle;

    /// <summary>Pieces swallowed since the last switch-on.</summary>
    public int Swallowed { get; private set; }

    protected override void OnEnable()
    {
        Swallowed = 0;
        isPull = false;
        explosionSource?.SetActive(false);
        BlackHoleSuck();
    }

    protected override void OnDisable()
    {
        isPull = false;
        StopCoroutine(_cycle);
    }

    /// <summary>The hum, and the life cycle: arming, pulling, fading, back to the pool.</summary>
    public void BlackHoleSuck()
    {
        this.PostEvent(EventID.PlaySoundOneShot, OpenSound);
        _cycle = StartCoroutine(MegaticStopDelay());
    }

    public IEnumerator MegaticStopDelay()
    {
        yield return new WaitForSeconds(ArmSeconds);
        isPull = true;
        explosionSource?.SetActive(true);
        this.PostEvent(EventID.CamShakeCustom, PullShake);
        yield return new WaitForSeconds(PullSeconds);
        isPull = false;
        explosionSource?.SetActive(false);
        yield return new WaitForSeconds(FadeSeconds);
        Pool.Despawn(gameObject);
    }

    protected override void Update()
    {
        if (!isPull) return;
        var centre = BHCenter != null ? BHCenter.position : transform.position;
        Pull(centre, radius, pullForce * Time.deltaTime);
        Swallow(DestroyCenter != null ? DestroyCenter.position : centre);
    }

    private List<Collider> Query(Vector3 at, float r)
    {
        _found ??= new List<Collider>(256);
        _found.Clear();
        PhysicsWorld.Current?.OverlapSphere(at, r, _found, buildingLayer, QueryTriggerInteraction.Ignore);
        return _found;
    }

    /// <summary>Replaces the velocity of every piece with a rigid body in reach by one of <paramref name="speed"/> towards the centre.</summary>
    private void Pull(Vector3 centre, float r, float speed)
    {
        foreach (var col in Query(centre, r))
        {
            var rb = col.attachedRigidbody;
            if (rb == null || rb.isKinematic) continue;
            rb.velocity = PullVelocity(col.transform.position, centre, speed, swirl);
        }
        _found!.Clear();
    }

    /// <summary>Velocity towards <paramref name="centre"/> at <paramref name="speed"/>, plus <paramref name="swirl"/> of it round the up axis.</summary>
    public static Vector3 PullVelocity(Vector3 from, Vector3 centre, float speed, float swirl)
    {
        var d = centre - from;
        float len = d.Length();
        if (len < 1e-4f) return Vector3.Zero;
        d /= len;
        var v = d * speed;
        if (swirl != 0f)
        {
            var round = Vector3.Cross(Vector3.UnitY, d);
            if (round.LengthSquared() > 1e-8f) v += Vector3.Normalize(round) * (speed * swirl);
        }
        return v;
    }

    /// <summary>
    /// What reaches the core goes: a piece still part of its building is broken out first (with the structure check,
    /// so nothing is left hanging above it), then every loose piece in reach is taken out of the world.
    /// </summary>
    private void Swallow(Vector3 at)
    {
        var found = Query(at, radiusDestroy);
        foreach (var col in found)
            if (FractureChunk.Of(col) is { isDetached: false } intact) intact.Detach(checkStructure: true);
        foreach (var col in found)
        {
            if (!col) continue;
            var go = col.gameObject;
            if (!go.activeInHierarchy) continue;
            if (FractureChunk.Of(col) is { } chunk)
            {
                if (chunk.ReturnToBuilding()) Swallowed++;
            }
            else
            {
                Pool.Despawn(go);
                Swallowed++;
            }
        }
        found.Clear();
    }
}
