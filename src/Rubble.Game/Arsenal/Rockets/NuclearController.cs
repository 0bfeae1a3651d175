namespace Rubble.Game;

/// <summary>
/// The nuclear bomb: falls along its forward axis at <see cref="speed"/> and, when its contact sphere touches
/// <see cref="layerMask"/>, goes off: the blast objects switch on 20 units above the bomb (they carry the
/// destruction), the scene's mushroom cloud plays, the model vanishes and the camera shakes hard. Ten seconds
/// later the destructive blast switches off and the bomb goes back to the pool.
/// </summary>
public sealed class NuclearController : MonoBehaviour
{
    public bool once;
    public Rigidbody? rb;
    /// <summary>Falling speed in units per second along the forward axis.</summary>
    public float speed = 5f;
    public LayerMask layerMask;
    public GameObject? explodeSource;
    public GameObject? explodeNuclear;
    /// <summary>The scene's shared mushroom cloud (<see cref="GameController.nuclearP"/>).</summary>
    public ParticleSystem? particleNuclear;
    public float radius = 1f;
    public GameObject? AtomObj;

    /// <summary>Height of the blast objects above the bomb.</summary>
    public const float BlastHeight = 20f;
    /// <summary>Seconds the destructive blast stays on.</summary>
    public const float BlastSeconds = 10f;

    protected override void OnEnable()
    {
        once = false;
        rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = transform.forward * speed;
        AtomObj?.SetActive(true);
    }

    protected override void Start()
    {
        var gc = GameController.Instance;
        if (gc != null) particleNuclear = gc.nuclearP;
    }

    protected override void Update()
    {
        if (once || !Physics.CheckSphere(transform.position, radius, layerMask)) return;
        once = true;
        StartCoroutine(Blast());
    }

    private IEnumerator Blast()
    {
        // The bomb stays where it went off, so its blast objects stand over the point of impact.
        if (rb != null) rb.velocity = Vector3.Zero;
        var at = transform.position;
        this.PostEvent(EventID.PlaySoundOneShot, 16);
        var above = at + new Vector3(0f, BlastHeight, 0f);
        if (explodeSource != null) { explodeSource.SetActive(true); explodeSource.transform.position = above; }
        if (explodeNuclear != null) { explodeNuclear.SetActive(true); explodeNuclear.transform.position = above; }
        this.PostEvent(EventID.PlaySoundOneShot, 15);
        if (particleNuclear != null)
        {
            var cloud = particleNuclear.gameObject;
            cloud.SetActive(true);
            cloud.transform.position = new Vector3(at.X, cloud.transform.position.Y, at.Z);
            particleNuclear.Play();
        }
        AtomObj?.SetActive(false);
        this.PostEvent(EventID.CamShakeStrong);

        yield return new WaitForSeconds(BlastSeconds);
        explodeNuclear?.SetActive(false);
        Pool.Despawn(gameObject);
    }
}
