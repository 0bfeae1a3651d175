namespace Rubble.Game;

/// <summary>
/// The gas tank (on the "Arsenal/GasTank" template): every spawn it falls, lands (the detach sound at the first
/// ground contact) and hisses, venting gas ever harder and shuddering, and 3 s after the spawn it blows (sound 4, a
/// camera kick): the blast objects <see cref="explosion"/> and <see cref="explodeSource"/> switch on and break the
/// block around it, the fireball <see cref="explodeP"/> is spawned where the tank stands, and 0.1 s later the tank
/// goes back to the pool.
/// </summary>
public sealed class GasTrap : MonoBehaviour
{
    /// <summary>The blast objects, switched on at the explosion.</summary>
    public GameObject? explosion, explodeSource;
    /// <summary>The explosion effect.</summary>
    public GameObject? explodeP;
    /// <summary>The ground-contact sphere.</summary>
    public LayerMask layer = Physics.AllLayers;
    public float radius = 2.5f;
    /// <summary>The landing sound has played.</summary>
    public bool once;

    /// <summary>The hissing vent, and the model that shudders before the blast.</summary>
    public ParticleSystem? vent;
    public Transform? model;

    public const float FuseSeconds = 3f, AfterBlastSeconds = 0.1f;

    [RuntimeState] private float _age;

    /// <summary>Whether the tank has blown since its last spawn.</summary>
    public bool Exploded { get; private set; }

    protected override void OnEnable()
    {
        DropClear.LiftOutOfBuildings(transform, 3f);
        _age = 0f;
        Exploded = false;
        StartCoroutine(Fuse());
    }

    private IEnumerator Fuse()
    {
        yield return new WaitForSeconds(FuseSeconds);
        this.PostEvent(EventID.PlaySoundOneShot, 4);
        this.PostEvent(EventID.CamShakeOnce);
        explosion?.SetActive(true);
        explodeSource?.SetActive(true);
        if (explodeP != null) Pool.Spawn(explodeP, transform.position);
        Exploded = true;
        if (model != null) model.gameObject.SetActive(false);
        if (vent != null) vent.Stop();
        yield return new WaitForSeconds(AfterBlastSeconds);
        Pool.Despawn(gameObject);
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (Physics.CheckSphere(transform.position, radius, layer) && !once)
        {
            this.PostEvent(EventID.PlayDetachSound);
            once = true;
        }
        if (Exploded) return;
        // Hissing harder as the fuse burns down, and shuddering in the last second.
        float u = Math.Clamp(_age / FuseSeconds, 0f, 1f);
        if (vent != null) { vent.rateOverTime = 25f + 110f * u * u; vent.startSpeed = new MinMax(6f + 10f * u, 10f + 16f * u); }
        if (model != null)
        {
            float shake = u > 0.66f ? (u - 0.66f) * 3f : 0f;
            model.localPosition = new Vector3(SmoothNoise.Value(_age * 25f) * 0.12f * shake, 0f, SmoothNoise.Value(_age * 25f + 9f) * 0.12f * shake);
            model.localScale = Vector3.One * (1f + 0.04f * shake * (0.5f + 0.5f * MathF.Sin(_age * 60f)));
        }
    }

    protected override void OnDisable()
    {
        once = false;
        explosion?.SetActive(false);
        explodeSource?.SetActive(false);
        if (model != null)
        {
            model.gameObject.SetActive(true);
            model.localPosition = Vector3.Zero;
            model.localScale = Vector3.One;
        }
    }
}
