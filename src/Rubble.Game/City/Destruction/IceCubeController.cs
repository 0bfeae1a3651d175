namespace Rubble.Game;

/// <summary>
/// A falling block of the ice rain: launched along its forward axis, it breaks the chunks it meets and, at its
/// first contact, shatters (effect and sound source on, a light shake) and is gone <see cref="timeDestroy"/> seconds
/// later. The shake is one per block, and one per frame however many blocks land in it: a rain of 25 blocks shakes
/// the camera at most 25 times, not in every frame a block lies in contact.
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
    /// <summary>Whether this block has shaken the camera (at its first contact).</summary>
    [RuntimeState] private bool _shaken;
    // The engine and frame of the last light shake any block posted.
    private static readonly WeakReference<GameEngine?> s_shakeEngine = new(null);
    private static int s_shakeFrame = -1;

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
        if (_shaken) return;
        _shaken = true;
        var engine = GameEngine.Current;
        if (s_shakeFrame == Time.frameCount && s_shakeEngine.TryGetTarget(out var last) && ReferenceEquals(last, engine)) return;
        s_shakeFrame = Time.frameCount;
        s_shakeEngine.SetTarget(engine);
        this.PostEvent(EventID.CamShakeLight);
    }
}
