using System.Runtime.CompilerServices;

namespace Rubble.Game.Audio;

/// <summary>
/// A control curve over time (seconds): an amplitude envelope, a frequency sweep, a filter cutoff.
/// Built from breakpoints joined linearly or exponentially, or as an attack/decay shape; rendered once per sample.
/// Before the first breakpoint the curve holds its first value, after the last one its last value.
/// </summary>
internal sealed class Curve
{
    private enum Kind { Points, ExpPoints, Decay }

    private readonly Kind _kind;
    private readonly float[] _t;
    private readonly float[] _v;
    private readonly float _attack, _tau, _peak;

    private Curve(Kind kind, float[] t, float[] v, float attack = 0, float tau = 0, float peak = 0)
    {
        _kind = kind; _t = t; _v = v; _attack = attack; _tau = tau; _peak = peak;
    }

    public static Curve Const(float v) => new(Kind.Points, [0f], [v]);

    /// <summary>Breakpoints as pairs (time, value, time, value, ...), joined by straight lines.</summary>
    public static Curve Line(params float[] pairs) => FromPairs(Kind.Points, pairs);

    /// <summary>Breakpoints joined exponentially (even steps in pitch or cutoff); all values must be positive.</summary>
    public static Curve Exp(params float[] pairs)
    {
        var c = FromPairs(Kind.ExpPoints, pairs);
        foreach (var v in c._v) if (!(v > 0)) throw new ArgumentException("Exponential curve values must be positive.");
        return c;
    }

    /// <summary>Linear rise to <paramref name="peak"/> over <paramref name="attack"/> s, then e^(-t/tau) decay.</summary>
    public static Curve Decay(float attack, float tau, float peak = 1f) => new(Kind.Decay, [], [], MathF.Max(attack, 0), MathF.Max(tau, 1e-4f), peak);

    /// <summary>Attack, hold at 1 until <paramref name="releaseStart"/>, linear release to 0 over <paramref name="release"/>.</summary>
    public static Curve Gate(float attack, float releaseStart, float release, float level = 1f)
        => Line(0, 0, MathF.Max(attack, 1e-4f), level, MathF.Max(releaseStart, attack + 1e-4f), level, MathF.Max(releaseStart, attack + 1e-4f) + MathF.Max(release, 1e-4f), 0);

    private static Curve FromPairs(Kind kind, float[] pairs)
    {
        if (pairs.Length < 2 || pairs.Length % 2 != 0) throw new ArgumentException("Breakpoints come in (time, value) pairs.");
        int n = pairs.Length / 2;
        var t = new float[n];
        var v = new float[n];
        for (int i = 0; i < n; i++)
        {
            t[i] = pairs[2 * i];
            v[i] = pairs[2 * i + 1];
            if (i > 0 && t[i] < t[i - 1]) throw new ArgumentException("Breakpoint times must not decrease.");
        }
        return new Curve(kind, t, v);
    }

    /// <summary>The value at time <paramref name="time"/> seconds.</summary>
    public float At(float time)
    {
        if (_kind == Kind.Decay)
        {
            if (time < _attack) return _attack <= 0 ? _peak : _peak * MathF.Max(time, 0) / _attack;
            return _peak * MathF.Exp(-(time - _attack) / _tau);
        }
        if (time <= _t[0]) return _v[0];
        int last = _t.Length - 1;
        if (time >= _t[last]) return _v[last];
        int i = 1;
        while (_t[i] < time) i++;
        return Interp(i - 1, time);
    }

    private float Interp(int i, float time)
    {
        float t0 = _t[i], t1 = _t[i + 1];
        float u = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        return _kind == Kind.ExpPoints
            ? _v[i] * MathF.Pow(_v[i + 1] / _v[i], u)
            : _v[i] + (_v[i + 1] - _v[i]) * u;
    }

    /// <summary>The curve sampled at <paramref name="rate"/> Hz for <paramref name="count"/> samples.</summary>
    public float[] Render(int rate, int count)
    {
        var dst = new float[count];
        RenderInto(dst, rate);
        return dst;
    }

    public void RenderInto(Span<float> dst, int rate) => Apply(dst, rate, multiply: false);

    /// <summary>Multiplies <paramref name="dst"/> by the curve sampled at <paramref name="rate"/> Hz (an envelope, in place).</summary>
    public void MultiplyInto(Span<float> dst, int rate) => Apply(dst, rate, multiply: true);

    /// <summary>
    /// The time after which the curve stays at (or decays below -80 dB of) zero; infinity if it never falls silent.
    /// Generators use it to skip rendering what an envelope silences.
    /// </summary>
    public float SilentAfter
    {
        get
        {
            if (_kind == Kind.Decay) return _attack + 9.3f * _tau;
            return _v[^1] == 0f ? _t[^1] : float.PositiveInfinity;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Apply(Span<float> dst, int rate, bool multiply)
    {
        float dt = 1f / rate;
        if (_kind == Kind.Decay)
        {
            int a = Math.Min(dst.Length, (int)(_attack * rate));
            for (int i = 0; i < a; i++) Put(dst, i, _peak * i / (float)a, multiply);
            float k = MathF.Exp(-dt / _tau), g = _peak;
            for (int i = Math.Max(a, 0); i < dst.Length; i++) { Put(dst, i, g, multiply); g *= k; }
            return;
        }
        int n = dst.Length;
        int last = _t.Length - 1;
        int s = 0;
        int head = Math.Min(n, (int)MathF.Ceiling(_t[0] * rate));
        for (; s < head; s++) Put(dst, s, _v[0], multiply);
        for (int seg = 0; seg < last && s < n; seg++)
        {
            int end = Math.Min(n, (int)MathF.Ceiling(_t[seg + 1] * rate));
            float t0 = _t[seg], t1 = _t[seg + 1];
            if (end <= s) continue;
            float span = t1 - t0;
            if (_kind == Kind.ExpPoints)
            {
                float v0 = _v[seg];
                float ratio = _v[seg + 1] / v0;
                float step = span > 0 ? MathF.Pow(ratio, dt / span) : 1f;
                float v = v0 * MathF.Pow(ratio, span > 0 ? (s * dt - t0) / span : 1f);
                for (; s < end; s++) { Put(dst, s, v, multiply); v *= step; }
            }
            else
            {
                float slope = span > 0 ? (_v[seg + 1] - _v[seg]) / span : 0f;
                for (; s < end; s++) Put(dst, s, _v[seg] + slope * (s * dt - t0), multiply);
            }
        }
        for (; s < n; s++) Put(dst, s, _v[last], multiply);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(Span<float> dst, int i, float v, bool multiply)
    {
        if (multiply) dst[i] *= v; else dst[i] = v;
    }
}
