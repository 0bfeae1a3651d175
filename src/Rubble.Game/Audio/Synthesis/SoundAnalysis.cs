using System.Runtime.CompilerServices;

namespace Rubble.Game.Audio;

/// <summary>Measured properties of a sound: what we check instead of listening.</summary>
public readonly record struct SoundStats(
    float Duration,
    float Peak,
    float Rms,
    float DcOffset,
    float Centroid,
    float PowerCentroid,
    float LowShare,
    float HighShare,
    float SeamJump,
    float TypicalStep)
{
    public override string ToString() =>
        $"{Duration,6:0.00} s  peak {Peak:0.000}  rms {Rms:0.000}  dc {DcOffset,7:F4}  centroid {Centroid,5:0} Hz  power centroid {PowerCentroid,5:0} Hz  low {LowShare:0.00}  high {HighShare:0.00}";
}

/// <summary>Level and spectrum measurements on float PCM.</summary>
public static class SoundAnalysis
{
    /// <summary>Upper edge of the "low" band (booms and rumbles live below it).</summary>
    public const float LowBandHz = 200f;
    /// <summary>Lower edge of the "high" band (glass, clicks, hiss).</summary>
    public const float HighBandHz = 4000f;

    public static SoundStats Measure(SynthSound s)
    {
        var mono = s.ToMono();
        float peak = 0;
        foreach (var v in s.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        var sp = Spectrum(mono, s.SampleRate);
        var (jump, step) = Seam(mono);
        return new SoundStats(s.Duration, peak, Rms(mono), Mean(mono), sp.Centroid, sp.PowerCentroid, sp.LowShare, sp.HighShare, jump, step);
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double sum = 0;
        foreach (var v in x) sum += (double)v * v;
        return (float)Math.Sqrt(sum / x.Length);
    }

    public static float Mean(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double sum = 0;
        foreach (var v in x) sum += v;
        return (float)(sum / x.Length);
    }

    /// <summary>
    /// Spectral centroid (Hz) of the whole sound weighted by magnitude (perceived brightness) and by power
    /// (where the energy is: low for booms, high for glass), and the shares of spectral power below
    /// <see cref="LowBandHz"/> and above <see cref="HighBandHz"/>, from Hann-windowed 2048-point frames.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static (float Centroid, float PowerCentroid, float LowShare, float HighShare) Spectrum(ReadOnlySpan<float> x, int rate)
    {
        const int n = 2048;
        var mag = new double[n / 2];
        var re = new double[n];
        var im = new double[n];
        var window = new double[n];
        for (int i = 0; i < n; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
        int frames = 0;
        for (int start = 0; start == 0 || start + n <= x.Length; start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                int k = start + i;
                re[i] = k < x.Length ? x[k] * window[i] : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int b = 0; b < n / 2; b++) mag[b] += Math.Sqrt(re[b] * re[b] + im[b] * im[b]);
            frames++;
            if (start + n >= x.Length) break;
        }
        double wsum = 0, msum = 0, pwsum = 0, ptotal = 0, plow = 0, phigh = 0;
        double binHz = (double)rate / n;
        for (int b = 1; b < n / 2; b++)
        {
            double f = b * binHz, m = mag[b], p = m * m;
            wsum += f * m; msum += m; pwsum += f * p; ptotal += p;
            if (f < LowBandHz) plow += p;
            if (f >= HighBandHz) phigh += p;
        }
        if (msum <= 0) return (0, 0, 0, 0);
        return ((float)(wsum / msum), (float)(pwsum / ptotal), (float)(plow / ptotal), (float)(phigh / ptotal));
    }

    /// <summary>
    /// The jump from the last sample to the first (what a loop plays at its seam) and the typical step between
    /// neighbouring samples inside the sound (the 99th percentile of |x[i+1] − x[i]|).
    /// </summary>
    public static (float Jump, float TypicalStep) Seam(ReadOnlySpan<float> x)
    {
        if (x.Length < 2) return (0, 0);
        var d = new float[x.Length - 1];
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Abs(x[i + 1] - x[i]);
        Array.Sort(d);
        return (MathF.Abs(x[0] - x[^1]), d[(int)(d.Length * 0.99)]);
    }

    /// <summary>RMS of each consecutive window of <paramref name="seconds"/> s (a loudness contour).</summary>
    public static float[] RmsContour(ReadOnlySpan<float> x, int rate, float seconds)
    {
        int w = Math.Max(1, (int)(rate * seconds));
        var r = new float[Math.Max(1, x.Length / w)];
        for (int i = 0; i < r.Length; i++) r[i] = Rms(x.Slice(i * w, Math.Min(w, x.Length - i * w)));
        return r;
    }

    /// <summary>In-place iterative radix-2 FFT; the length must be a power of two.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        if ((n & (n - 1)) != 0) throw new ArgumentException("FFT length must be a power of two.");
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr; cr = ncr;
                }
            }
        }
    }
}
