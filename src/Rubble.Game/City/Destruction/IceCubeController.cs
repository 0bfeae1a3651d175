namespace Rubble.Game;

/// <summary>
/// A falling block of the ice rain: launched along its forward axis, it breaks the chunks it meets and, at its
/// first contact, shatters (effect and sound source on, a light shake every contact frame) and is gone
/// <see cref="timeDestroy"/> seconds later.
/// </summary>
public sealed class IceCubeController : MonoBehaviour
{
    public Rigidbody? rb;
    public float speed;
    public LayerMask layerMask;
    public float ExplosionForce = 10000f;
    public float ExplosionRadius = 1f;
    public float radius = 0.06f;
    public GameController? gameController;
    public GameObject? modelRocket;
    public float timeDestroy;
    public GameObject? explode;
    public GameObject? eplodeSource;
    public bool playSoundOnce;
    public bool soundOn = true;

    protected override void Start()
    {
        gameController = GameController.Instance;
        rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = transform.forward * speed;
    }

    protected override void Update()
    {
        ChunkProbe.Run(transform, ExplosionForce, ExplosionRadius, alsoDetached: true);
        if (!Physics.CheckSphere(transform.position, radius, layerMask)) return;

        Destroy(gameObject, timeDestroy);
        if (!playSoundOnce && soundOn)
        {
            gameController?.VibrationLight();
            explode?.SetActive(true);
            eplodeSource?.SetActive(true);
            playSoundOnce = true;
        }
        this.PostEvent(EventID.CamShakeLight);
    }
}
