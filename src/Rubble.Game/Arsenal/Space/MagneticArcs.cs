namespace Rubble.Game;

/// <summary>
/// The crackling arcs of the magnetic storm and what they break. While the storm pulls, every
/// <see cref="strikeInterval"/> seconds an arc jumps from the storm's eye (<see cref="hub"/>) down to a building
/// piece within <see cref="reach"/> of the storm, breaks the pieces round the point it strikes and throws sparks;
/// in between, smaller arcs crawl round the ring of lifted debris. The arcs are jagged lines drawn anew every frame
/// they live, so they flicker.
/// </summary>
public sealed class MagneticArcs : MonoBehaviour
{
    public MagneticUniverse? storm;
    /// <summary>Where the arcs start: the eye of the storm.</summary>
    public Transform? hub;
    /// <summary>The lines the arcs are drawn with (reused in turn).</summary>
    public List<LineRenderer> arcs = new();
    /// <summary>Sparks thrown where an arc strikes (moved to the point and burst).</summary>
    public ParticleSystem? sparks;
    /// <summary>Ground distance from the storm within which the arcs strike.</summary>
    public float reach = 30f;
    public float strikeInterval = 0.09f;
    /// <summary>Force and radius of the impact where an arc strikes.</summary>
    public float strikeForce = 6000f, strikeRadius = 3.2f;
    /// <summary>Seconds an arc shows.</summary>
    public float arcSeconds = 0.22f;
    /// <summary>Sideways jitter of an arc's kinks, as a share of its length.</summary>
    public float jag = 0.12f;

    private struct Arc
    {
        public Vector3 from, to;
        public float left;
    }

    [RuntimeState] private Arc[]? _live;
    [RuntimeState] private int _nextLine;
    [RuntimeState] private float _untilStrike;
    [RuntimeState] private List<FractureChunk>? _candidates;

    /// <summary>Arcs that struck a building piece since the storm started.</summary>
    public int Strikes { get; private set; }

    protected override void OnEnable()
    {
        _live = new Arc[arcs.Count];
        foreach (var l in arcs) if (l != null) l.enabled = false;
        _untilStrike = 0f;
        _candidates = null;
        Strikes = 0;
    }

    protected override void Update()
    {
        var live = _live!;
        float dt = Time.deltaTime;
        bool pulling = storm != null && storm.isPull;
        if (pulling)
        {
            _candidates ??= Gather();
            _untilStrike -= dt;
            while (_untilStrike <= 0f)
            {
                _untilStrike += strikeInterval;
                Strike();
                Crawl();
            }
        }
        for (int i = 0; i < live.Length; i++)
        {
            var line = arcs[i];
            if (line == null) continue;
            live[i].left -= dt;
            bool on = live[i].left > 0f;
            line.enabled = on;
            if (on) Draw(line, live[i].from, live[i].to);
        }
    }

    /// <summary>Intact building pieces within reach of the storm, gathered when the pull starts.</summary>
    private List<FractureChunk> Gather()
    {
        var list = new List<FractureChunk>(256);
        var c = transform.position;
        foreach (var building in FindObjectsOfType<FracturedObject>())
            foreach (var chunk in building.chunks)
            {
                if (!chunk || chunk.isDetached) continue;
                var p = chunk.transform.position;
                float dx = p.X - c.X, dz = p.Z - c.Z;
                if (dx * dx + dz * dz <= reach * reach) list.Add(chunk);
            }
        return list;
    }

    private void Strike()
    {
        var list = _candidates!;
        var from = hub != null ? hub.position : transform.position;
        FractureChunk? target = null;
        // A few tries at a random piece still standing; the list forgets the ones already broken.
        for (int tries = 0; tries < 6 && list.Count > 0 && target == null; tries++)
        {
            int i = Rng.Range(0, list.Count);
            var k = list[i];
            if (k && !k.isDetached && k.gameObject.activeInHierarchy) target = k;
            else { list[i] = list[^1]; list.RemoveAt(list.Count - 1); }
        }
        if (target == null)
        {
            // Nothing left standing: the arc earths itself on the ground below.
            var ground = transform.position + new Vector3(Rng.Range(-reach, reach) * 0.5f, 0f, Rng.Range(-reach, reach) * 0.5f);
            ground.Y = 0f;
            Show(from, ground);
            return;
        }
        var at = target.transform.position;
        target.Impact(at, strikeForce, strikeRadius, alsoImpactFreeChunks: true);
        Strikes++;
        Show(from, at);
        if (sparks != null)
        {
            sparks.transform.position = at;
            sparks.Emit(24);
        }
    }

    /// <summary>A small arc between two points of the ring of lifted debris.</summary>
    private void Crawl()
    {
        if (storm == null || storm.tordadoCenter == null || storm.ringRadius <= 0f) return;
        var c = storm.tordadoCenter.position;
        float a = Rng.Range(0f, MathF.Tau), b = a + Rng.Range(0.4f, 1.2f);
        float r = storm.ringRadius;
        Show(c + new Vector3(MathF.Cos(a) * r, Rng.Range(-2f, 2f), MathF.Sin(a) * r),
             c + new Vector3(MathF.Cos(b) * r, Rng.Range(-2f, 2f), MathF.Sin(b) * r));
    }

    private void Show(Vector3 from, Vector3 to)
    {
        if (_live == null || _live.Length == 0) return;
        int i = _nextLine++ % _live.Length;
        _live[i] = new Arc { from = from, to = to, left = arcSeconds };
    }

    private void Draw(LineRenderer line, Vector3 from, Vector3 to)
    {
        int n = line.positionCount;
        if (n < 2) return;
        var d = to - from;
        float len = d.Length();
        var side = Vector3.Cross(d, Vector3.UnitY);
        if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var up = Vector3.Normalize(Vector3.Cross(side, d.LengthSquared() > 1e-6f ? d : Vector3.UnitY));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            var p = from + d * t;
            if (i > 0 && i < n - 1)
            {
                // Kinks largest in the middle, fresh every frame: the arc crackles.
                float k = jag * len * MathF.Sin(t * MathF.PI);
                p += side * (Rng.Range(-1f, 1f) * k) + up * (Rng.Range(-1f, 1f) * k * 0.6f);
            }
            line.SetPosition(i, p);
        }
    }
}
