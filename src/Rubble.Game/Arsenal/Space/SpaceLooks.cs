namespace Rubble.Game;

/// <summary>Turns its object about a local axis at <see cref="degreesPerSecond"/>.</summary>
public sealed class Spin : MonoBehaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;

    protected override void Update() =>
        transform.localRotation = transform.localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degreesPerSecond * MathUtil.Deg2Rad * Time.deltaTime);
}

/// <summary>Keeps its object turned towards the main camera (its local +y towards the viewer), like a halo.</summary>
public sealed class FaceCamera : MonoBehaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var to = cam.transform.position - transform.position;
        if (to.LengthSquared() < 1e-6f) return;
        to = Vector3.Normalize(to);
        var side = MathF.Abs(to.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        var forward = Vector3.Normalize(Vector3.Cross(Vector3.Cross(to, side), to));
        transform.rotation = MathUtil.LookRotation(forward, to);
    }
}

/// <summary>
/// How the black hole looks through its cycle: the dark core swells from nothing while it arms, the accretion disc and
/// the lens open to full while it pulls (the core trembling), and everything closes up while it fades.
/// </summary>
public sealed class BlackHoleLook : MonoBehaviour
{
    public BlackHoleController? hole;
    /// <summary>The disc of glowing matter round the core, and the bright ring at its edge.</summary>
    public Transform? disc, halo;
    public LensDistortion? lens;
    public Light? glow;
    /// <summary>Black puffs over the core, sized to it as they are made.</summary>
    public ParticleSystem? horizon;
    public float coreSize = 12f, discSize = 1.4f, haloSize = 15f;
    public float lensStrength = 0.35f, lensRadius = 46f, glowIntensity = 6f;

    [RuntimeState] private float _age;
    [RuntimeState] private float _open;

    protected override void OnEnable()
    {
        _age = 0f;
        _open = 0f;
        Apply();
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        Apply();
    }

    /// <summary>How open the black hole is at its age: 0..0.5 while arming, 1 while pulling, back to 0 while fading.</summary>
    public static float Openness(float age)
    {
        const float arm = BlackHoleController.ArmSeconds, pull = BlackHoleController.PullSeconds, fade = BlackHoleController.FadeSeconds;
        if (age < arm) return 0.5f * Easing.Evaluate(Ease.OutCubic, age / arm);
        if (age < arm + 0.4f) return 0.5f + 0.5f * Easing.Evaluate(Ease.OutBack, (age - arm) / 0.4f);
        if (age < arm + pull) return 1f;
        return 1f - Easing.Evaluate(Ease.InCubic, Math.Clamp((age - arm - pull) / fade, 0f, 1f));
    }

    private void Apply()
    {
        _open = Openness(_age);
        bool pulling = hole != null && hole.isPull;
        float tremble = pulling ? 1f + 0.04f * MathF.Sin(_age * 31f) : 1f;
        if (horizon != null) horizon.startSize = MathF.Max(0.01f, coreSize * _open * tremble * 1.45f);
        if (disc != null) disc.localScale = Vector3.One * MathF.Max(0.01f, discSize * (0.3f + 0.7f * _open));
        if (halo != null) halo.localScale = new Vector3(1f, 1f, 1f) * MathF.Max(0.01f, haloSize * _open * (2f - tremble));
        if (lens != null)
        {
            lens.strength = lensStrength * _open;
            lens.coreRadius = 0.75f * coreSize * _open; // the horizon and the bright ring round it stay in view
            lens.radius = lensRadius * (0.4f + 0.6f * _open);
            lens.ripple = pulling ? 0.35f : 0.12f * _open;
        }
        if (glow != null) glow.intensity = glowIntensity * _open * (pulling ? 1f + 0.2f * MathF.Sin(_age * 9f) : 0.5f);
    }
}

/// <summary>The storm's eye: it throbs while the storm pulls and its light flickers with the arcs; it dims when the storm lets go.</summary>
public sealed class StormEye : MonoBehaviour
{
    public MagneticUniverse? storm;
    public Transform? eye;
    public Light? light;
    public float size = 9f, intensity = 7f;
    [RuntimeState] private float _age, _level;

    protected override void OnEnable() { _age = 0f; _level = 0f; }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _age += dt;
        float target = storm != null && storm.isPull ? 1f : 0f;
        _level = MathUtil.MoveTowards(_level, target, dt * (target > _level ? 3f : 0.8f));
        float throb = 1f + 0.15f * MathF.Sin(_age * 14f) + 0.1f * (Rng.value - 0.5f);
        if (eye != null) eye.localScale = Vector3.One * MathF.Max(0.01f, size * _level * throb);
        if (light != null) light.intensity = intensity * _level * (0.6f + 0.8f * Rng.value);
    }
}
