using System.Runtime.CompilerServices;

namespace Rubble.Game.Audio;

/// <summary>Small deterministic random source for the synthesiser (xorshift32); the same seed gives the same sound.</summary>
internal sealed class SynthRandom
{
    private uint _s;

    public SynthRandom(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A seed derived from a name with FNV-1a (stable across runs, unlike string.GetHashCode).</summary>
    public static uint SeedFrom(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) { h ^= c; h *= 16777619u; }
        return h == 0 ? 1u : h;
    }

    public uint NextUInt()
    {
        uint s = _s;
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        _s = s;
        return s;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Float() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => Float() * 2f - 1f;

    public float Range(float a, float b) => a + (b - a) * Float();

    /// <summary>Uniform integer in [a, b).</summary>
    public int Range(int a, int b) => a + (int)(Float() * (b - a));

    public bool Chance(float p) => Float() < p;

    /// <summary>Fills with uniform noise in [-gain, gain) (the hot path of every noise generator).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillBipolar(Span<float> dst, float gain)
    {
        uint st = _s;
        float k = gain * (2f / 16777216f);
        for (int i = 0; i < dst.Length; i++)
        {
            st ^= st << 13; st ^= st >> 17; st ^= st << 5;
            dst[i] = (st >> 8) * k - gain;
        }
        _s = st;
    }

    /// <summary>Waiting time of a Poisson process with the given rate (events per second).</summary>
    public float Exponential(float rate) => -MathF.Log(1f - Float() + 1e-9f) / MathF.Max(rate, 1e-6f);
}
