namespace Rubble.Game;

/// <summary>
/// The destructive part of a nuclear blast (the bomb's <c>explodeNuclear</c>): a shock front runs out from the
/// blast over <see cref="waveSeconds"/> to <see cref="radius"/> (measured on the ground, so towers fall whole) and
/// breaks every building chunk it passes, throwing it outward and up — hard near the centre, softly at the edge.
/// Pieces already loose when the front passes are thrown too. Each switch-on runs one front.
/// </summary>
public sealed class NuclearBlast : MonoBehaviour
{
    /// <summary>Ground distance the front reaches.</summary>
    public float radius = 90f;
    /// <summary>Seconds the front takes to reach <see cref="radius"/>.</summary>
    public float waveSeconds = 2.2f;
    /// <summary>Outward speed (units per second) given to a piece at the centre and at the edge.</summary>
    public float speedAtCentre = 20f, speedAtEdge = 4f;
    /// <summary>Upward share of the throw (1 = as much up as out).</summary>
    public float lift = 0.5f;


    private struct Target
    {
        public FractureChunk chunk;
        public float distance;
    }

    [RuntimeState] private List<Target>? _targets;
    [RuntimeState] private int _next;
    [RuntimeState] private float _age;
    [RuntimeState] private Vector3 _centre;

    /// <summary>Chunks the front has reached in its current run.</summary>
    public int Reached => _next;
    /// <summary>Chunks in reach when the run started.</summary>
    public int InReach => _inReach;
    /// <summary>Whether the front has passed the edge.</summary>
    public bool Done => _collected && _next >= _inReach;

    [RuntimeState] private bool _collected;
    [RuntimeState] private int _inReach;

    // The bomb switches this object on and only then puts it over the blast, so the front is set up in the first
    // physics step rather than at the switch-on.
    protected override void OnEnable()
    {
        _collected = false;
        _next = 0;
        _age = 0f;
        _inReach = 0;
        _targets?.Clear();
    }

    // The bomb is pooled and outlives the scene it went off in: a finished or switched-off front lets go of the
    // pieces it walked, or they would keep that whole city alive.
    protected override void OnDisable() => _targets?.Clear();

    /// <summary>Every piece of every building in reach, nearest first: the front then only walks the list.</summary>
    private void Collect()
    {
        _collected = true;
        _targets ??= new List<Target>(1024);
        _targets.Clear();
        _centre = transform.position;
        foreach (var building in FindObjectsOfType<FracturedObject>())
            foreach (var chunk in building.chunks)
            {
                if (!chunk) continue;
                float d = GroundDistance(chunk.transform.position);
                if (d <= radius) _targets.Add(new Target { chunk = chunk, distance = d });
            }
        _targets.Sort((a, b) => a.distance.CompareTo(b.distance));
        _inReach = _targets.Count;
    }

    // The front moves with the physics steps, not the frames: it breaks the same pieces in the same steps whatever
    // the frame rate or the game's speed, so a blast in slow motion plays out exactly as at full speed.
    protected override void FixedUpdate()
    {
        if (!_collected) Collect();
        _age += Time.fixedDeltaTime;
        float front = waveSeconds > 0f ? radius * Math.Min(1f, _age / waveSeconds) : radius;
        var targets = _targets!;
        while (_next < targets.Count && targets[_next].distance <= front)
        {
            Throw(targets[_next]);
            _next++;
        }
        if (_next >= targets.Count) targets.Clear();
    }

    private float GroundDistance(Vector3 p)
    {
        float dx = p.X - _centre.X, dz = p.Z - _centre.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void Throw(in Target t)
    {
        var chunk = t.chunk;
        if (!chunk || !chunk.gameObject.activeInHierarchy) return;
        var p = chunk.transform.position;
        var outward = new Vector3(p.X - _centre.X, 0f, p.Z - _centre.Z);
        outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitX;
        var dir = Vector3.Normalize(outward + new Vector3(0f, lift, 0f));
        float k = radius > 0f ? Math.Clamp(t.distance / radius, 0f, 1f) : 1f;
        float speed = speedAtCentre + (speedAtEdge - speedAtCentre) * k;
        var rb = chunk.rigidbody;
        float mass = rb != null ? rb.mass : 1f;

        if (!chunk.isDetached)
        {
            // Broken off with a push along dir (a force over one physics step, so mass × Δv / dt); what is left
            // without support falls at the next structure check, once per building however many pieces came off.
            float force = mass * speed / MathF.Max(1e-4f, Time.fixedDeltaTime);
            chunk.Detach(dir * force);
            chunk.building?.RequestStructureCheck();
        }
        else if (rb != null && !rb.isKinematic)
        {
            rb.AddForce(dir * speed, ForceMode.VelocityChange);
        }
    }
}

/// <summary>
/// The visible flash of a nuclear blast (the bomb's <c>explodeSource</c>): a white-hot fireball that swells and
/// fades, a light that floods the city, and a ring of dust racing over the ground. It switches itself off.
/// </summary>
public sealed class BlastFlash : MonoBehaviour
{
    public Transform? fireball;
    public MeshRenderer? fireballRenderer;
    public Transform? shockRing;
    public MeshRenderer? shockRingRenderer;
    /// <summary>Ground radius the ring reaches, and seconds it takes.</summary>
    public float ringRadius = 90f, ringSeconds = 2.2f;
    public float fireballRadius = 28f, fireballSeconds = 2.2f;
    /// <summary>Height of the ground under this object (the blast objects stand 20 units above the bomb).</summary>
    public float groundOffset = -20f;
    [RuntimeState] private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        transform.rotation = Quaternion.Identity;
        Apply();
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        if (fireball != null)
        {
            float u = Math.Clamp(_age / fireballSeconds, 0f, 1f);
            float r = fireballRadius * (0.15f + 0.85f * Easing.Evaluate(Ease.OutCubic, u));
            fireball.localScale = Vector3.One * (2f * r);
            fireball.localPosition = new Vector3(0f, groundOffset + r * 0.6f, 0f);
            if (fireballRenderer != null)
            {
                var m = fireballRenderer.material;
                m.color = new Color(1f, 0.92f - 0.5f * u, 0.75f - 0.6f * u, 0.95f * (1f - u));
            }
        }
        if (shockRing != null)
        {
            float u = Math.Clamp(_age / ringSeconds, 0f, 1f);
            float r = MathF.Max(0.5f, ringRadius * Easing.Evaluate(Ease.OutQuad, u));
            shockRing.localScale = new Vector3(2f * r, 1f, 2f * r);
            shockRing.localPosition = new Vector3(0f, groundOffset + 0.4f, 0f);
            if (shockRingRenderer != null) shockRingRenderer.material.color = new Color(1f, 0.85f, 0.6f, 0.55f * (1f - u));
        }
    }
}

/// <summary>
/// The mushroom cloud: its cap rises from the fireball to full height while it billows, leaving the stem behind.
/// Sits on the root of "Particals/nuclearBomb", whose particle systems make the look.
/// </summary>
public sealed class MushroomCloud : MonoBehaviour
{
    public Transform? cap;
    public float capStart = 12f, capTop = 78f, riseSeconds = 4.5f;
    [RuntimeState] private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        if (cap != null) cap.localPosition = new Vector3(0f, capStart, 0f);
    }

    protected override void Update()
    {
        if (cap == null) return;
        _age += Time.deltaTime;
        float u = Math.Clamp(_age / riseSeconds, 0f, 1f);
        cap.localPosition = new Vector3(0f, capStart + (capTop - capStart) * Easing.Evaluate(Ease.OutCubic, u), 0f);
    }
}
