namespace Rubble.Game;

/// <summary>
/// The tornado item's behaviour (on the "Arsenal/Tornado" template): 2 s after each spawn it starts pulling (sound
/// 24), for <see cref="lifetime"/> seconds in all, while it drifts slowly around where it was dropped; then the
/// funnel thins out and the tornado goes back to the pool. The pull itself is <see cref="TornadoPull"/> and the look
/// <see cref="TornadoFunnel"/>; both work on any object, so a steered tornado can use them too.
/// </summary>
public sealed class TornadoTrap : MonoBehaviour
{
    /// <summary>The pull radius.</summary>
    public float radius = 1f;
    /// <summary>The pull strength (a force towards <see cref="tordadoCenter"/>, applied every physics step).</summary>
    public float pullForce = 100f;
    /// <summary>The point towards which bodies are pulled.</summary>
    public Transform? tordadoCenter;
    /// <summary>The pull is running.</summary>
    public bool isPull;
    /// <summary>The layers that are pulled.</summary>
    public LayerMask buildingLayer = Physics.AllLayers;

    /// <summary>Seconds from the spawn until it pulls, until it starts to thin out, and how long it takes to go.</summary>
    public float pullDelay = 2f, lifetime = 12f, fadeSeconds = 2.5f;
    /// <summary>How far from its drop point it wanders, and how fast (units per second at most).</summary>
    public float wanderRadius = 22f, wanderSpeed = 6f;

    public TornadoPull? pull;
    public TornadoFunnel? funnel;

    [RuntimeState] private Vector3 _home;
    [RuntimeState] private float _age, _seed;

    /// <summary>Seconds since the last spawn.</summary>
    public float Age => _age;

    protected override void OnEnable()
    {
        TavrinBridge.LogEvent("tornado");
        // Every spawn starts over: a tornado taken from the pool waits again before it pulls.
        isPull = false;
        _age = 0f;
        _seed = Rng.Range(0f, 500f);
        _home = transform.position;
        if (pull != null)
        {
            pull.radius = radius;
            pull.pullForce = pullForce;
            pull.center = tordadoCenter;
            pull.layers = buildingLayer;
            pull.pulling = false;
        }
        funnel?.SetDensity(1f);
        StartCoroutine(Life());
    }

    protected override void OnDisable()
    {
        isPull = false;
        if (pull != null) pull.pulling = false;
    }

    private IEnumerator Life()
    {
        yield return new WaitForSeconds(pullDelay);
        isPull = true;
        if (pull != null) pull.pulling = true;
        this.PostEvent(EventID.PlaySoundOneShot, 24);
        yield return new WaitForSeconds(MathF.Max(0f, lifetime - pullDelay));
        // It thins out: the pull ends, the funnel fades, and the tornado goes.
        isPull = false;
        if (pull != null) pull.pulling = false;
        for (float t = 0f; t < fadeSeconds; t += Time.deltaTime)
        {
            funnel?.SetDensity(1f - t / fadeSeconds);
            yield return null;
        }
        funnel?.SetDensity(0f);
        yield return new WaitForSeconds(1.5f); // the last particles die away
        Pool.Despawn(gameObject);
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (wanderRadius <= 0f) return;
        // A slow, smooth wander around the drop point, never faster than wanderSpeed.
        float t = _age * 0.08f;
        var goal = _home + new Vector3(SmoothNoise.Value(t + _seed) * wanderRadius, 0f, SmoothNoise.Value(t + _seed + 71.3f) * wanderRadius);
        transform.position = MathUtil.MoveTowards(transform.position, goal, wanderSpeed * Time.deltaTime);
    }
}

/// <summary>
/// A tornado's pull, every physics step while <see cref="pulling"/> is set: every body with a rigid body in
/// <see cref="radius"/> (on <see cref="layers"/>) is pulled towards <see cref="center"/> with <see cref="pullForce"/>
/// (a force, so the same in every step whatever the frame rate), swirled around the funnel, carried up it and, once
/// above <see cref="height"/>, flung out of the top. Intact building pieces the funnel touches (within
/// <see cref="ripRadius"/> of its axis, below its top) are torn out of their building first, at most
/// <see cref="ripPerStep"/> a step. Self-contained: put it on any object that stands where the funnel's foot is.
/// </summary>
public sealed class TornadoPull : MonoBehaviour
{
    public float radius = 30f;
    public float pullForce = 100f;
    /// <summary>The point pulled towards (the object itself when empty).</summary>
    public Transform? center;
    public LayerMask layers = Physics.AllLayers;
    public bool pulling;

    /// <summary>Sideways and upward acceleration (units/s²) near the axis, fading to nothing at the radius.</summary>
    public float swirl = 30f, lift = 26f;
    /// <summary>Height of the funnel's top above the object; above it pieces are thrown out at <see cref="flingSpeed"/>.</summary>
    public float height = 60f, flingSpeed = 24f;
    /// <summary>Reach of the funnel for tearing pieces out of buildings, and the most torn out per physics step.</summary>
    public float ripRadius = 9f;
    public int ripPerStep = 5;

    [RuntimeState] private Collider[]? _found;

    /// <summary>Pieces torn out of buildings, bodies pulled in the last step, pieces flung out, since the object was made.</summary>
    public int Ripped { get; private set; }
    public int PulledLastStep { get; private set; }
    public int Flung { get; private set; }

    protected override void FixedUpdate()
    {
        PulledLastStep = 0;
        if (!pulling) return;
        var foot = transform.position;
        var target = center != null ? center.position : foot;
        _found ??= new Collider[1024];
        int n = Physics.OverlapSphereNonAlloc(foot, radius, _found, layers);
        if (n == _found.Length) { _found = new Collider[_found.Length * 2]; n = Physics.OverlapSphereNonAlloc(foot, radius, _found, layers); }
        int ripped = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _found[i];
            _found[i] = null!;
            var rb = c.attachedRigidbody;
            if (rb == null) continue;
            var p = rb.transform.position;
            var flat = new Vector3(p.X - foot.X, 0f, p.Z - foot.Z);
            float r = flat.Length();
            float h = p.Y - foot.Y;
            if (rb.isKinematic)
            {
                // An intact piece of a building: the funnel tears it out when it passes over it.
                if (ripped < ripPerStep && r <= ripRadius && h < height && FractureChunk.Of(c) is { isDetached: false } chunk)
                {
                    var spin = r > 1e-3f ? Vector3.Cross(Vector3.UnitY, flat / r) : Vector3.UnitX;
                    float mass = rb.mass;
                    chunk.Detach((spin * 6f + Vector3.UnitY * 4f) * (mass / MathF.Max(1e-4f, Time.fixedDeltaTime)));
                    chunk.building?.RequestStructureCheck();
                    ripped++;
                    Ripped++;
                }
                continue;
            }
            PulledLastStep++;
            var toCentre = target - p;
            if (toCentre.LengthSquared() > 1e-8f) rb.AddForce(Vector3.Normalize(toCentre) * pullForce, ForceMode.Force);
            float near = 1f - Math.Clamp(r / radius, 0f, 1f);
            if (r > 1e-3f)
            {
                var radial = flat / r;
                var tangent = Vector3.Cross(Vector3.UnitY, radial);
                if (h > height)
                {
                    // Out of the top: thrown away from the funnel.
                    rb.AddForce(radial * (flingSpeed * 3f) + tangent * swirl * 0.5f, ForceMode.Acceleration);
                    if (h < height + 1.5f) Flung++;
                }
                else
                {
                    rb.AddForce(tangent * (swirl * near) + Vector3.UnitY * (lift * near * near) - radial * (swirl * 0.25f * near), ForceMode.Acceleration);
                }
            }
        }
    }
}

/// <summary>
/// A tornado's look, built in code under any object: a funnel of swirling dust that widens upward and bends and
/// sways with its own wander (stacked rings of world-space particles circling the axis, so the funnel trails its
/// object when it moves), a dark core, and a ring of debris and a skirt of dust whirling at its foot.
/// <see cref="Build"/> makes one; <see cref="SetDensity"/> thins it out (0 = no new particles).
/// </summary>
public sealed class TornadoFunnel : MonoBehaviour
{
    public float height = 64f, bottomRadius = 2.2f, topRadius = 20f;
    /// <summary>How far the funnel's top sways from above its foot.</summary>
    public float bend = 9f;
    public List<ParticleSystem> rings = new();
    public List<ParticleSystem> foot = new();
    public List<float> baseRates = new();

    [RuntimeState] private float _time, _seed = float.NaN, _density = 1f;

    public float Density => _density;

    /// <summary>Builds the funnel's particle systems under <paramref name="parent"/>.</summary>
    public static TornadoFunnel Build(GameObject parent, float height = 64f, float bottomRadius = 2.2f, float topRadius = 20f)
    {
        var holder = parent.CreateChild("Funnel");
        var f = holder.AddComponent<TornadoFunnel>();
        f.height = height; f.bottomRadius = bottomRadius; f.topRadius = topRadius;
        const int count = 10;
        for (int k = 0; k < count; k++)
        {
            float u = k / (float)(count - 1);
            float y = height * u;
            float radius = bottomRadius + (topRadius - bottomRadius) * u * u;
            var go = holder.CreateChild("Ring" + k);
            go.transform.localPosition = new Vector3(0f, y, 0f);
            go.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f); // the cone's +z points up
            var ps = go.AddComponent<ParticleSystem>();
            ps.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.loop = true; ps.duration = 2f;
            ps.rateOverTime = 40f + 16f * u;
            ps.shape = ParticleShape.Cone; ps.shapeAngle = 0f; ps.shapeRadius = radius;
            ps.startSpeed = new MinMax(0.2f, 1f);
            ps.startLifetime = new MinMax(1.4f, 2.2f);
            ps.startSize = new MinMax(4f + 8f * u, 7f + 12f * u);
            ps.startRotation = new MinMax(0, 360); ps.rotationOverLifetime = new MinMax(-60, 60);
            ps.velocityOverLifetime = new Vector3(0f, height / count * 0.9f, 0f);
            ps.orbitalSpeed = 320f - 150f * u; // the narrow foot spins faster
            ps.orbitalAxis = Vector3.UnitZ;    // the system's +z is world up
            ps.radialVelocity = (topRadius - bottomRadius) / count * 0.6f;
            ps.noiseStrength = 1.5f + 2f * u; ps.noiseFrequency = 0.15f; ps.noiseScrollSpeed = 0.6f;
            ps.startColor = new Color(0.3f, 0.28f, 0.26f, 0.8f); ps.startColorRandom = new Color(0.5f, 0.46f, 0.41f, 0.7f);
            ps.colorOverLifetime = FadeInOut();
            ps.sizeOverLifetime = AnimationCurve.Linear(0, 0.7f, 1, 1.25f);
            ps.material = EffectKit.Smoke;
            ps.maxParticles = 180;
            f.rings.Add(ps);
            f.baseRates.Add(ps.rateOverTime);
        }
        // The dark core: thin, dense, fast.
        var coreGo = holder.CreateChild("Core");
        coreGo.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f);
        var core = coreGo.AddComponent<ParticleSystem>();
        core.simulationSpace = ParticleSystemSimulationSpace.World;
        core.loop = true; core.duration = 2f; core.rateOverTime = 30f;
        core.shape = ParticleShape.Cone; core.shapeAngle = 8f; core.shapeRadius = bottomRadius * 0.6f;
        core.startSpeed = new MinMax(14f, 22f); core.startLifetime = new MinMax(1.8f, 2.6f); core.startSize = new MinMax(2f, 4f);
        core.orbitalSpeed = 400f; core.orbitalAxis = Vector3.UnitZ; core.radialVelocity = 2.5f;
        core.sizeOverLifetime = AnimationCurve.Linear(0, 0.8f, 1, 3f);
        core.startColor = new Color(0.22f, 0.2f, 0.19f, 0.6f); core.startColorRandom = new Color(0.32f, 0.3f, 0.28f, 0.5f);
        core.colorOverLifetime = FadeInOut(); core.material = EffectKit.Smoke; core.maxParticles = 100;
        f.foot.Add(core); f.baseRates.Add(core.rateOverTime);

        // Debris whirling round the foot, thrown up and falling back.
        var debrisGo = holder.CreateChild("DebrisRing");
        debrisGo.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        debrisGo.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f);
        var debris = debrisGo.AddComponent<ParticleSystem>();
        debris.simulationSpace = ParticleSystemSimulationSpace.World;
        debris.loop = true; debris.duration = 2f; debris.rateOverTime = 70f;
        debris.shape = ParticleShape.Cone; debris.shapeAngle = 25f; debris.shapeRadius = 9f;
        debris.startSpeed = new MinMax(6f, 16f); debris.startLifetime = new MinMax(1.2f, 2.4f); debris.startSize = new MinMax(0.3f, 1.1f);
        debris.gravityModifier = 1f; debris.orbitalSpeed = 240f; debris.orbitalAxis = Vector3.UnitZ; debris.radialVelocity = 1.5f;
        debris.startRotation = new MinMax(0, 360); debris.rotationOverLifetime = new MinMax(-400, 400);
        debris.startColor = new Color(0.42f, 0.4f, 0.37f); debris.startColorRandom = new Color(0.25f, 0.22f, 0.2f);
        debris.material = EffectKit.ConcreteBits; debris.maxParticles = 200;
        f.foot.Add(debris); f.baseRates.Add(debris.rateOverTime);

        // A skirt of dust rolling out along the ground.
        var skirtGo = holder.CreateChild("DustSkirt");
        skirtGo.transform.localPosition = new Vector3(0f, 1f, 0f);
        skirtGo.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f);
        var skirt = skirtGo.AddComponent<ParticleSystem>();
        skirt.simulationSpace = ParticleSystemSimulationSpace.World;
        skirt.loop = true; skirt.duration = 2f; skirt.rateOverTime = 24f;
        skirt.shape = ParticleShape.Cone; skirt.shapeAngle = 80f; skirt.shapeRadius = 6f;
        skirt.startSpeed = new MinMax(2f, 6f); skirt.startLifetime = new MinMax(2f, 3.5f); skirt.startSize = new MinMax(5f, 9f);
        skirt.orbitalSpeed = 120f; skirt.orbitalAxis = Vector3.UnitZ; skirt.radialVelocity = 3f; skirt.drag = 0.4f;
        skirt.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.8f);
        skirt.startColor = new Color(0.55f, 0.5f, 0.44f, 0.5f); skirt.startColorRandom = new Color(0.66f, 0.6f, 0.52f, 0.4f);
        skirt.colorOverLifetime = FadeInOut(); skirt.material = EffectKit.Smoke; skirt.maxParticles = 110;
        f.foot.Add(skirt); f.baseRates.Add(skirt.rateOverTime);
        return f;
    }

    private static Gradient FadeInOut()
    {
        var g = new Gradient();
        g.SetKeys(new[] { new Gradient.ColorKey(Color.white, 0), new Gradient.ColorKey(Color.white, 1) },
            new[] { new Gradient.AlphaKey(0, 0), new Gradient.AlphaKey(1, 0.2f), new Gradient.AlphaKey(0.8f, 0.7f), new Gradient.AlphaKey(0, 1) });
        return g;
    }

    /// <summary>Scales the funnel's emission: 1 full, 0 nothing new (what is in the air dies away).</summary>
    public void SetDensity(float density)
    {
        _density = Math.Clamp(density, 0f, 1f);
        int i = 0;
        foreach (var ps in rings.Concat(foot))
        {
            if (ps && i < baseRates.Count) ps.rateOverTime = baseRates[i] * _density;
            i++;
        }
    }

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        _time += Time.deltaTime;
        if (float.IsNaN(_seed)) _seed = Rng.Range(0f, 1000f);
        // The funnel bends: each ring sways off the axis, more the higher it is, the top lagging the foot.
        for (int k = 0; k < rings.Count; k++)
        {
            var ring = rings[k];
            if (!ring) continue;
            float u = rings.Count > 1 ? k / (float)(rings.Count - 1) : 0f;
            float t = _time * 0.35f - u * 0.6f + _seed;
            float sway = bend * u * u;
            ring.transform.localPosition = new Vector3(SmoothNoise.Value(t) * sway, height * u, SmoothNoise.Value(t + 40f) * sway);
        }
    }
}
