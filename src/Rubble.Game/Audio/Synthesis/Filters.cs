using System.Runtime.CompilerServices;

namespace Rubble.Game.Audio;

/// <summary>Filter responses of the state-variable filter.</summary>
public enum FilterType { LowPass, HighPass, BandPass, Notch }

/// <summary>
/// Zero-delay-feedback state-variable filter (trapezoidal integration): stable under fast cutoff sweeps,
/// resonance from <c>q</c> (0.5 gentle, 0.707 flat, 5+ ringing).
/// </summary>
internal struct StateVariableFilter
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;
    private float _lastCutoff, _lastQ;

    public void Set(float cutoff, float q, int rate)
    {
        if (cutoff == _lastCutoff && q == _lastQ) return;
        _lastCutoff = cutoff; _lastQ = q;
        float fc = Math.Clamp(cutoff, 10f, rate * 0.47f);
        float g = MathF.Tan(MathF.PI * fc / rate);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float v0, FilterType mode)
    {
        float v3 = v0 - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return mode switch
        {
            FilterType.LowPass => v2,
            FilterType.BandPass => v1,
            FilterType.HighPass => v0 - _k * v1 - v2,
            _ => v0 - _k * v1,
        };
    }
}

/// <summary>
/// Mono reverberator: eight damped feedback comb filters in parallel and four all-passes in series
/// (the classic Schroeder/Moorer layout). <c>spread</c> offsets the delay lengths so that two instances make a
/// decorrelated stereo pair.
/// </summary>
internal sealed class Reverberator
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassLengths = [556, 441, 341, 225];

    private readonly float[][] _comb;
    private readonly int[] _combPos;
    private readonly float[] _combLow;
    private readonly float[][] _allPass;
    private readonly int[] _allPassPos;
    private readonly float _feedback, _damp;

    /// <param name="room">0..1: decay length (0.5 is a hall of a couple of seconds).</param>
    /// <param name="damp">0..1: how fast the highs die away.</param>
    public Reverberator(int rate, float room, float damp, int spread = 0)
    {
        float scale = rate / 44100f;
        _comb = new float[CombLengths.Length][];
        for (int i = 0; i < _comb.Length; i++) _comb[i] = new float[Math.Max(1, (int)((CombLengths[i] + spread) * scale))];
        _allPass = new float[AllPassLengths.Length][];
        for (int i = 0; i < _allPass.Length; i++) _allPass[i] = new float[Math.Max(1, (int)((AllPassLengths[i] + spread) * scale))];
        _combPos = new int[_comb.Length];
        _combLow = new float[_comb.Length];
        _allPassPos = new int[_allPass.Length];
        _feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
        _damp = 0.4f * Math.Clamp(damp, 0f, 1f);
    }

    /// <summary>
    /// The wet signal for a block of input (output may not alias input). Each delay line runs over the whole
    /// block in turn, which keeps its state in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> input, Span<float> output)
    {
        int n = Math.Min(input.Length, output.Length);
        output[..n].Clear();
        float fb = _feedback, damp = _damp, keep = 1f - _damp;
        for (int c = 0; c < _comb.Length; c++)
        {
            var buf = _comb[c];
            int p = _combPos[c], len = buf.Length;
            float low = _combLow[c];
            for (int i = 0; i < n; i++)
            {
                float y = buf[p];
                low = y * keep + low * damp;
                buf[p] = input[i] * 0.015f + low * fb;
                if (++p == len) p = 0;
                output[i] += y;
            }
            _combPos[c] = p;
            _combLow[c] = low;
        }
        for (int a = 0; a < _allPass.Length; a++)
        {
            var buf = _allPass[a];
            int p = _allPassPos[a], len = buf.Length;
            for (int i = 0; i < n; i++)
            {
                float b = buf[p], v = output[i];
                buf[p] = v + b * 0.5f;
                output[i] = b - v;
                if (++p == len) p = 0;
            }
            _allPassPos[a] = p;
        }
    }
}
