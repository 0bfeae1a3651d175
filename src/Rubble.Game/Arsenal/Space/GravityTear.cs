namespace Rubble.Game;

/// <summary>
/// The part of the black hole's vortex that breaks buildings: from each switch-on, a ragged front grows from the
/// object out to <see cref="radius"/> (farther down than across, <see cref="verticalScale"/>) over
/// <see cref="seconds"/> and tears out every building piece it reaches,
/// nearest first, with a tug towards the centre; whatever is left without support falls at the next structure
/// check. The pull of the black hole then takes the torn pieces in.
/// </summary>
public sealed class GravityTear : MonoBehaviour
{
    /// <summary>Distance from the object the front reaches.</summary>
    public float radius = 40f;
    /// <summary>Seconds the front takes to reach <see cref="radius"/>.</summary>
    public float seconds = 4f;
    /// <summary>How the front grows: its reach is radius × (age / seconds)^growth (below 1: fast at first).</summary>
    public float growth = 0.6f;
    /// <summary>Share by which each piece's distance is shuffled, so that the front is ragged (0 = a clean sphere).</summary>
    public float ragged = 0.3f;
    /// <summary>Weight of height differences in the distance (below 1 the front reaches farther down than across).</summary>
    public float verticalScale = 0.6f;
    /// <summary>Speed given to a torn piece towards the centre.</summary>
    public float tug = 6f;

    private struct Target
    {
        public FractureChunk chunk;
        public float reach;
    }

    [RuntimeState] private List<Target>? _targets;
    [RuntimeState] private int _next;
    [RuntimeState] private float _age;
    [RuntimeState] private bool _collected;

    /// <summary>Pieces torn out of their buildings in the current run.</summary>
    public int Torn { get; private set; }

    protected override void OnEnable()
    {
        _collected = false;
        _next = 0;
        _age = 0f;
        Torn = 0;
        _targets?.Clear();
    }

    // The black hole is pooled and outlives the scene it was used in: a finished or switched-off front lets go of
    // the pieces it walked, or they would keep that whole city alive.
    protected override void OnDisable() => _targets?.Clear();

    // The pieces are gathered in the first frame, so the front starts where the black hole stands by then.
    private void Collect()
    {
        _collected = true;
        _targets ??= new List<Target>(512);
        _targets.Clear();
        var centre = transform.position;
        foreach (var building in FindObjectsOfType<FracturedObject>())
            foreach (var chunk in building.chunks)
            {
                if (!chunk || chunk.isDetached) continue;
                var off = chunk.transform.position - centre;
                off.Y *= verticalScale;
                float d = off.Length();
                if (d > radius) continue;
                float reach = d * (1f - ragged * 0.5f + ragged * Rng.value);
                _targets.Add(new Target { chunk = chunk, reach = MathF.Min(reach, radius) });
            }
        _targets.Sort((a, b) => a.reach.CompareTo(b.reach));
    }

    /// <summary>How far the front reaches <paramref name="age"/> seconds after the switch-on.</summary>
    public float Front(float age) =>
        seconds > 0f ? radius * MathF.Pow(Math.Clamp(age / seconds, 0f, 1f), growth) : radius;

    protected override void Update()
    {
        if (!_collected) Collect();
        _age += Time.deltaTime;
        float front = Front(_age);
        var targets = _targets!;
        var centre = transform.position;
        while (_next < targets.Count && targets[_next].reach <= front)
        {
            Tear(targets[_next].chunk, centre);
            _next++;
        }
        if (_next >= targets.Count && front >= radius) { targets.Clear(); _next = 0; }
    }

    private void Tear(FractureChunk chunk, Vector3 centre)
    {
        if (!chunk || chunk.isDetached || !chunk.gameObject.activeInHierarchy) return;
        var d = centre - chunk.transform.position;
        var dir = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitY;
        float mass = chunk.rigidbody?.mass ?? 1f;
        // A push over one physics step: mass × Δv / dt.
        chunk.Detach(dir * (mass * tug / MathF.Max(1e-4f, Time.fixedDeltaTime)));
        chunk.building?.RequestStructureCheck();
        Torn++;
    }
}
