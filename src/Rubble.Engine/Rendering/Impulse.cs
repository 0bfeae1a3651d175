namespace Rubble.Engine;

/// <summary>
/// One shake in flight: a strength along a direction, shaped over time by an attack, sustain and decay envelope.
/// </summary>
public readonly record struct Impulse(float startTime, Vector3 velocity, float attack, float sustain, float decay, float frequency, int seed)
{
    public float strength => velocity.Length();
    public float duration => attack + sustain + decay;

    /// <summary>Envelope in [0, 1] at <paramref name="time"/>: rises over the attack, holds, falls to 0 over the decay.</summary>
    public float Envelope(float time)
    {
        float t = time - startTime;
        if (t < 0) return 0;
        if (t < attack) return Smooth(t / attack);
        t -= attack;
        if (t <= sustain) return 1;
        t -= sustain;
        if (t >= decay) return 0;
        return 1 - Smooth(t / decay);
    }

    private static float Smooth(float x) => x * x * (3 - 2 * x);
}

/// <summary>
/// Every impulse generated and not yet over. Impulses add up: the shake at a moment is the sum of all of them.
/// <see cref="Clear"/> drops them all (a new scene starts still).
/// </summary>
public sealed class ImpulseManager
{
    private readonly List<Impulse> _active = new();
    private int _seed = 1;

    public int ActiveCount => _active.Count;
    public IReadOnlyList<Impulse> Active => _active;

    public void Add(float time, Vector3 velocity, float attack, float sustain, float decay, float frequency = 1f) =>
        _active.Add(new Impulse(time, velocity, MathF.Max(0, attack), MathF.Max(0, sustain), MathF.Max(0, decay), frequency, _seed++));

    public void Clear() => _active.Clear();

    /// <summary>Sum of every impulse's strength times its envelope at <paramref name="time"/>.</summary>
    public float StrengthAt(float time)
    {
        float s = 0;
        foreach (var i in _active) s += i.strength * i.Envelope(time);
        return s;
    }

    /// <summary>The combined shake at <paramref name="time"/>: a wobbling displacement along each impulse's direction
    /// plus a smaller sideways jitter.</summary>
    public Vector3 SignalAt(float time)
    {
        var sum = Vector3.Zero;
        foreach (var i in _active)
        {
            float env = i.Envelope(time);
            if (env <= 0) continue;
            float t = (time - i.startTime) * i.frequency;
            float main = Wave(t * 25f, i.seed);
            var side = new Vector3(Wave(t * 19f, i.seed + 11), Wave(t * 23f, i.seed + 23), Wave(t * 17f, i.seed + 37)) * 0.35f;
            sum += (i.velocity * main + side * i.strength) * env;
        }
        return sum;
    }

    /// <summary>Drops the impulses that have run out (in place: called every frame, it allocates nothing).</summary>
    internal void Prune(float time)
    {
        int kept = 0;
        for (int k = 0; k < _active.Count; k++)
        {
            var i = _active[k];
            if (time - i.startTime > i.duration) continue;
            _active[kept++] = i;
        }
        if (kept < _active.Count) _active.RemoveRange(kept, _active.Count - kept);
    }

    /// <summary>Smooth noise in [-1, 1] made of two detuned sines with a per-impulse phase.</summary>
    private static float Wave(float x, int seed)
    {
        float p = seed * 1.618f;
        return MathF.Sin(x + p) * 0.7f + MathF.Sin(x * 2.13f + p * 3.1f) * 0.3f;
    }
}

/// <summary>
/// Generates camera shake: each <see cref="GenerateImpulse(float)"/> adds an impulse of the given strength with this
/// source's envelope (set <see cref="decayTime"/> before generating to change how long it rings).
/// </summary>
public sealed class ImpulseSource : Behaviour
{
    /// <summary>Direction (and base strength) of the shake.</summary>
    public Vector3 defaultVelocity = new(0, -1, 0);
    /// <summary>World units of displacement per unit of strength.</summary>
    public float amplitudeGain = 0.05f;
    public float frequencyGain = 1f;
    public float attackTime;
    public float sustainTime;
    public float decayTime = 0.2f;

    public void GenerateImpulse() => GenerateImpulse(1f);

    /// <summary>An impulse of <paramref name="force"/> times the default velocity.</summary>
    public void GenerateImpulse(float force) => GenerateImpulse(defaultVelocity * force);

    public void GenerateImpulseWithForce(float force) => GenerateImpulse(force);

    public void GenerateImpulse(Vector3 velocity)
    {
        var w = GraphicsWorld.Of(GameEngine.Current);
        w.Impulses.Add((float)w.Engine.Clock.time, velocity * amplitudeGain, attackTime, sustainTime, decayTime, frequencyGain);
    }

    /// <summary>Drops every impulse still in flight (of every source).</summary>
    public static void ClearAll() => GraphicsWorld.Current.Impulses.Clear();
}

/// <summary>Put on a virtual camera (or the main camera): the camera brain adds the impulses' shake to the shot.</summary>
public sealed class ImpulseListener : Behaviour
{
    public float gain = 1f;
    /// <summary>Degrees of tilt per world unit of displacement.</summary>
    public float rotationGain = 2f;

    /// <summary>The displacement applied in the last evaluation (observable headless).</summary>
    [RuntimeState] public Vector3 lastOffset;

    internal void Evaluate(ImpulseManager impulses, float time, Quaternion shot, out Vector3 offset, out Quaternion tilt)
    {
        var s = impulses.SignalAt(time) * gain;
        lastOffset = s;
        offset = s;
        // A little roll and pitch in the shot's own frame makes it feel like a hit, not a slide.
        var local = Vector3.Transform(s, Quaternion.Inverse(shot));
        tilt = MathUtil.Euler(-local.Y * rotationGain, 0, local.X * rotationGain);
    }
}
