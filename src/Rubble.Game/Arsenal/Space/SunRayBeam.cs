namespace Rubble.Game;

/// <summary>
/// The visible beam of the sun ray (its <c>rayP</c>): a blinding column from high in the sky down to the first
/// thing under the sun ray's position, in layers that flicker, and the impact objects kept at the point where it
/// lands.
/// </summary>
public sealed class SunRayBeam : MonoBehaviour
{
    /// <summary>The sun ray object whose position the beam stands on.</summary>
    public Transform? ray;
    /// <summary>The layers of the column (lines from where it lands up into the sky).</summary>
    public List<LineRenderer> lines = new();
    /// <summary>Objects kept at the point where the beam lands (the burn, the smoke, the light).</summary>
    public List<Transform> atImpact = new();
    /// <summary>Height the beam comes down from.</summary>
    public float top = 420f;
    /// <summary>Layers the beam lands on.</summary>
    public LayerMask layerMask = Physics.DefaultRaycastLayers;

    /// <summary>Where the beam lands this frame, and the surface's normal there.</summary>
    public Vector3 ImpactPoint { get; private set; }
    public Vector3 ImpactNormal { get; private set; } = Vector3.UnitY;

    [RuntimeState] private Vector2[]? _widths;

    protected override void OnEnable() => Place();

    protected override void LateUpdate() => Place();

    /// <summary>Finds where the beam lands and fits the column and the impact objects to it.</summary>
    public void Place()
    {
        var at = ray != null ? ray.position : transform.position;
        var from = new Vector3(at.X, top, at.Z);
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, top + 50f, layerMask, QueryTriggerInteraction.Ignore))
        {
            ImpactPoint = hit.point;
            ImpactNormal = hit.normal;
        }
        else
        {
            ImpactPoint = new Vector3(at.X, 0f, at.Z);
            ImpactNormal = Vector3.UnitY;
        }
        float flicker = 1f + 0.08f * MathF.Sin(Time.time * 37f) + 0.05f * MathF.Sin(Time.time * 23f + 1.3f);
        var sky = new Vector3(ImpactPoint.X, MathF.Max(top, ImpactPoint.Y + 1f), ImpactPoint.Z);
        if (_widths == null || _widths.Length != lines.Count)
        {
            _widths = new Vector2[lines.Count];
            for (int i = 0; i < lines.Count; i++) if (lines[i] != null) _widths[i] = new Vector2(lines[i].startWidth, lines[i].endWidth);
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line == null) continue;
            line.SetPosition(0, ImpactPoint);
            line.SetPosition(1, sky);
            line.startWidth = _widths[i].X * flicker;
            line.endWidth = _widths[i].Y * flicker;
        }
        foreach (var t in atImpact) if (t != null) t.position = ImpactPoint;
    }
}

/// <summary>
/// The burn where the sun ray lands (on its <c>explosion</c> object): every <see cref="interval"/> seconds the
/// building piece under the beam and those round it within <see cref="radius"/> break off and are thrown up and
/// out, and wherever the beam has passed it leaves a scorched, smoking scar (<see cref="BurnScar"/>).
/// </summary>
public sealed class SunRayBurn : MonoBehaviour
{
    public SunRayBeam? beam;
    public float interval = 0.05f;
    public float radius = 3.2f;
    /// <summary>Force of the burn's impact (a force over one physics step).</summary>
    public float force = 9000f;
    /// <summary>Distance the beam travels between two scorch marks.</summary>
    public float scarSpacing = 1.6f;

    [RuntimeState] private float _untilBurn;
    [RuntimeState] private Vector3 _lastMark;
    [RuntimeState] private bool _marked;

    /// <summary>Times the burn broke or threw building pieces.</summary>
    public int Burns { get; private set; }

    protected override void OnEnable()
    {
        _untilBurn = 0f;
        _marked = false;
    }

    protected override void Update()
    {
        if (beam == null) return;
        var p = beam.ImpactPoint;
        _untilBurn -= Time.deltaTime;
        if (_untilBurn <= 0f)
        {
            _untilBurn += interval;
            if (_untilBurn < 0f) _untilBurn = interval;
            Burn(p);
        }
        if (!_marked || Vector3.DistanceSquared(p, _lastMark) >= scarSpacing * scarSpacing)
        {
            BurnScar.Current.Mark(p, beam.ImpactNormal);
            _lastMark = p;
            _marked = true;
        }
    }

    /// <summary>Breaks the pieces under the beam: the chunk it lands on and those round the point.</summary>
    private void Burn(Vector3 p)
    {
        var from = p + Vector3.UnitY * 2f;
        var chunk = FractureChunk.ChunkRaycast(from, -Vector3.UnitY, out var hit, 6f);
        if (chunk == null) return;
        // Pushed from a little below the point, so the pieces fly up out of the glare.
        chunk.Impact(hit.point - Vector3.UnitY * 1.5f, force, radius, alsoImpactFreeChunks: true);
        Burns++;
    }
}

/// <summary>
/// The scar the sun ray burns into what it passes over: scorch marks that glow like embers at first, char dark,
/// smoke for a while and fade after <see cref="lifetime"/>. One per scene, made on first use; the marks are a
/// fixed ring of reused objects, the oldest taken first.
/// </summary>
public sealed class BurnScar : MonoBehaviour
{
    public int capacity = 160;
    public float markSize = 5.5f;
    /// <summary>Seconds a mark glows, smokes and lasts.</summary>
    public float glowSeconds = 1.8f, smokeSeconds = 6f, lifetime = 24f;
    /// <summary>Smoke puffs per second from each smoking mark.</summary>
    public float smokeRate = 2.5f;
    public ParticleSystem? smoke;

    private struct MarkState
    {
        public Transform t;
        public MeshRenderer r;
        public float born;
        public bool used;
    }

    [RuntimeState] private MarkState[]? _marks;
    [RuntimeState] private int _next;
    private static BurnScar? s_current;

    /// <summary>Marks made since the scene started.</summary>
    public int Made { get; private set; }

    /// <summary>The scene's scar, made on first use.</summary>
    public static BurnScar Current
    {
        get
        {
            if (s_current != null && IsAlive(s_current) && s_current.gameObject.Scene == SceneManager.GetActiveScene()) return s_current;
            var go = new GameObject("SunRayScar");
            s_current = go.AddComponent<BurnScar>();
            return s_current;
        }
    }

    private static Mesh Disc => ArsenalLooks.Mesh("Space/ScorchDisc", ScorchMesh);
    private static Material Char => ArsenalLooks.Unlit("Arsenal/Scorch", new Color(0.08f, 0.06f, 0.05f, 0.85f), BlendMode.Transparent, doubleSided: true);

    protected override void Awake()
    {
        _marks = new MarkState[capacity];
        for (int i = 0; i < capacity; i++)
        {
            var go = gameObject.CreateChild("Mark");
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Disc;
            r.sharedMaterial = new Material(Char);
            r.castShadows = false;
            go.SetActive(false);
            _marks[i] = new MarkState { t = go.transform, r = r };
        }
        if (smoke == null)
        {
            var s = gameObject.CreateChild("Smoke");
            smoke = EffectKit.SmokeCloud(s, 0.7f, 0, 1f);
            smoke.loop = true; smoke.rateOverTime = 0f; smoke.bursts.Clear(); smoke.maxParticles = 400;
            smoke.startLifetime = new MinMax(3f, 5.5f);
            smoke.startColor = new Color(0.2f, 0.19f, 0.18f, 0.7f); smoke.startColorRandom = new Color(0.42f, 0.4f, 0.38f, 0.6f);
        }
    }

    /// <summary>Scorches the surface at <paramref name="at"/> (lying on the plane of <paramref name="normal"/>).</summary>
    public void Mark(Vector3 at, Vector3 normal)
    {
        var marks = _marks!;
        ref var m = ref marks[_next];
        _next = (_next + 1) % marks.Length;
        var n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var side = MathF.Abs(n.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitZ;
        var forward = Vector3.Normalize(Vector3.Cross(Vector3.Cross(n, side), n));
        m.t.position = at + n * 0.08f;
        m.t.rotation = MathUtil.LookRotation(forward, n) * MathUtil.Euler(0f, Rng.Range(0f, 360f), 0f);
        m.t.localScale = Vector3.One * (markSize * Rng.Range(0.8f, 1.2f));
        m.born = Time.time;
        m.used = true;
        m.t.gameObject.SetActive(true);
        Tint(ref m, 0f);
        Made++;
    }

    protected override void Update()
    {
        var marks = _marks!;
        float now = Time.time, dt = Time.deltaTime;
        for (int i = 0; i < marks.Length; i++)
        {
            ref var m = ref marks[i];
            if (!m.used) continue;
            float age = now - m.born;
            if (age >= lifetime)
            {
                m.used = false;
                m.t.gameObject.SetActive(false);
                continue;
            }
            Tint(ref m, age);
            if (smoke != null && age < smokeSeconds && Rng.value < smokeRate * dt * (1f - age / smokeSeconds))
            {
                smoke.transform.position = m.t.position + Vector3.UnitY * 0.5f;
                smoke.Emit(1);
            }
        }
    }

    /// <summary>Ember-hot at first, then charred, fading out over the last quarter of its life.</summary>
    private void Tint(ref MarkState m, float age)
    {
        var mat = m.r.sharedMaterial!;
        float hot = Math.Clamp(1f - age / glowSeconds, 0f, 1f);
        float fade = Math.Clamp((lifetime - age) / (lifetime * 0.25f), 0f, 1f);
        mat.color = Color.Lerp(new Color(0.07f, 0.05f, 0.04f, 0.85f * fade), new Color(1f, 0.45f, 0.1f, 0.95f), hot * hot);
        mat.emission = new Color(1f, 0.4f, 0.08f) * (hot * 2.2f);
    }

    /// <summary>A ragged disc lying in the x-z plane, seen from both sides.</summary>
    private static Mesh ScorchMesh()
    {
        const int n = 18;
        var v = new Vector3[n + 1];
        var nn = new Vector3[n + 1];
        var tris = new int[n * 3];
        var r = new System.Random(7);
        v[0] = Vector3.Zero;
        nn[0] = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            float rad = 0.5f * (0.7f + 0.3f * (float)r.NextDouble());
            v[i + 1] = new Vector3(MathF.Cos(a) * rad, 0f, MathF.Sin(a) * rad);
            nn[i + 1] = Vector3.UnitY;
            tris[3 * i] = 0; tris[3 * i + 1] = 1 + (i + 1) % n; tris[3 * i + 2] = 1 + i;
        }
        return Mesh.FromArrays(v, tris, nn, name: "Scorch");
    }
}
