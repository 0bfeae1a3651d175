using System.Runtime.CompilerServices;

namespace Rubble.Game.Audio;

/// <summary>Oscillator shapes.</summary>
public enum Wave { Sine, Triangle, Saw, Square }

/// <summary>
/// The synthesiser's toolbox for one sound: generators that return new mono buffers (oscillators, noises,
/// scattered grains) and processors that change a buffer in place and return it (filters, envelopes,
/// distortion, echo, reverb, mixing, finishing). Every random choice comes from <see cref="Rand"/>, seeded
/// per sound, so a recipe always renders the same samples.
/// </summary>
internal sealed class Synth
{
    public Synth(int rate, uint seed)
    {
        Rate = rate;
        Rand = new SynthRandom(seed);
    }

    public int Rate { get; }
    public SynthRandom Rand { get; }

    public int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));
    public float[] Silence(float seconds) => new float[Samples(seconds)];

    // ---- generators -------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] White(float seconds, float gain = 1f)
    {
        var x = Silence(seconds);
        Rand.FillBipolar(x, gain);
        return x;
    }

    /// <summary>Pink (-3 dB/octave) noise, roughly unit peak.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Pink(float seconds, float gain = 1f)
    {
        var x = Silence(seconds);
        Rand.FillBipolar(x, 1f);
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float w = x[i];
            b0 = 0.99886f * b0 + w * 0.0555179f;
            b1 = 0.99332f * b1 + w * 0.0750759f;
            b2 = 0.96900f * b2 + w * 0.1538520f;
            b3 = 0.86650f * b3 + w * 0.3104856f;
            b4 = 0.55000f * b4 + w * 0.5329522f;
            b5 = -0.7616f * b5 - w * 0.0168980f;
            x[i] = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f) * 0.2f * gain;
            b6 = w * 0.115926f;
        }
        return x;
    }

    /// <summary>Brown (-6 dB/octave) noise: a leaky random walk, for rumbles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Brown(float seconds, float gain = 1f)
    {
        var x = Silence(seconds);
        Rand.FillBipolar(x, 0.04f);
        float y = 0, g = 1.5f * gain;
        for (int i = 0; i < x.Length; i++)
        {
            y = 0.998f * y + x[i];
            x[i] = y * g;
        }
        return x;
    }

    /// <summary>An oscillator following a frequency curve (Hz), with optional vibrato depth (fraction) and rate.</summary>
    public float[] Tone(Wave wave, Curve freq, float seconds, float vibratoDepth = 0f, float vibratoRate = 5f, float phase = 0f)
    {
        int n = Samples(seconds);
        var f = freq.Render(Rate, n);
        return Tone(wave, f, vibratoDepth, vibratoRate, phase);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Tone(Wave wave, float[] freq, float vibratoDepth = 0f, float vibratoRate = 5f, float phase = 0f)
    {
        var x = new float[freq.Length];
        float inv = 1f / Rate;
        float p = phase - MathF.Floor(phase);
        float vibInc = 2f * MathF.PI * vibratoRate * inv, vib = 0f;
        const float TwoPi = 2f * MathF.PI;
        for (int i = 0; i < x.Length; i++)
        {
            float fHz = freq[i];
            if (vibratoDepth != 0)
            {
                fHz *= 1f + vibratoDepth * MathF.Sin(vib);
                vib += vibInc;
                if (vib > TwoPi) vib -= TwoPi;
            }
            float dt = fHz * inv;
            switch (wave)
            {
                case Wave.Sine: x[i] = Sin01(p); break;
                case Wave.Triangle: x[i] = 1f - 4f * MathF.Abs(p - 0.5f); break;
                case Wave.Saw: x[i] = 2f * p - 1f - PolyBlep(p, dt); break;
                default:
                    float q = p + 0.5f; if (q >= 1f) q -= 1f;
                    x[i] = (p < 0.5f ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep(q, dt);
                    break;
            }
            p += dt;
            if (p >= 1f) p -= MathF.Floor(p);
        }
        return x;
    }

    /// <summary>Two-operator FM: a sine carrier on <paramref name="carrier"/> modulated at ratio × carrier with the given index curve.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Fm(Curve carrier, float ratio, Curve index, float seconds)
    {
        int n = Samples(seconds);
        var f = carrier.Render(Rate, n);
        var idx = index.Render(Rate, n);
        var x = new float[n];
        double pc = 0, pm = 0;
        float inv = 1f / Rate;
        for (int i = 0; i < n; i++)
        {
            float m = Sin01((float)pm) * idx[i] * (1f / (2f * MathF.PI));
            float ph = (float)pc + m;
            x[i] = Sin01(ph - MathF.Floor(ph));
            pc += f[i] * inv; if (pc >= 1) pc -= 1;
            pm += f[i] * ratio * inv; if (pm >= 1) pm -= Math.Floor(pm);
        }
        return x;
    }

    /// <summary>A bank of decaying sine partials (bells, metal, glass): frequencies, amplitudes and decay times in s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Modes(float seconds, ReadOnlySpan<float> freqs, ReadOnlySpan<float> amps, ReadOnlySpan<float> decays)
    {
        var x = Silence(seconds);
        for (int k = 0; k < freqs.Length; k++)
        {
            float w = 2f * MathF.PI * freqs[k] / Rate;
            if (freqs[k] >= Rate * 0.45f) continue;
            // Recursive sine: y[n] = 2cos(w) y[n-1] - y[n-2], scaled by a per-sample decay.
            float g = MathF.Exp(-1f / (decays[k] * Rate));
            float c = 2f * MathF.Cos(w) * g, g2 = g * g;
            float y1 = MathF.Sin(w) * amps[k], y2 = 0;
            int end = Math.Min(x.Length, Samples(decays[k] * 9f));
            for (int i = 0; i < end; i++)
            {
                x[i] += y2;
                float y = c * y1 - g2 * y2;
                y2 = y1; y1 = y;
            }
        }
        return x;
    }

    /// <summary>
    /// Scatters copies of short grains over [from, to) s with a Poisson rate that moves from
    /// <paramref name="rateStart"/> to <paramref name="rateEnd"/> per second, each copy with a random gain in
    /// [<paramref name="minGain"/>, 1] that fades with <paramref name="gainFade"/> (gain at the end relative to the start).
    /// </summary>
    public float[] Scatter(float[] dst, IReadOnlyList<float[]> grains, float from, float to, float rateStart, float rateEnd,
                           float minGain = 0.3f, float gainFade = 1f, float gain = 1f)
    {
        float t = from;
        float span = MathF.Max(to - from, 1e-4f);
        while (true)
        {
            float u = (t - from) / span;
            t += Rand.Exponential(rateStart + (rateEnd - rateStart) * Math.Clamp(u, 0, 1));
            if (t >= to) break;
            u = (t - from) / span;
            var g = grains[Rand.Range(0, grains.Count)];
            float amp = gain * Rand.Range(minGain, 1f) * (1f + (gainFade - 1f) * u);
            Mix(dst, g, t, amp);
        }
        return dst;
    }

    /// <summary>Short filtered noise bursts (rubble, clicks, crackles): count variants centred in [lowHz, highHz].</summary>
    public List<float[]> NoiseGrains(int count, float lowHz, float highHz, float minLen, float maxLen, float q = 1.2f)
    {
        var list = new List<float[]>(count);
        for (int i = 0; i < count; i++)
        {
            float len = Rand.Range(minLen, maxLen);
            float f = lowHz * MathF.Pow(highHz / lowHz, Rand.Float());
            var g = White(len);
            Filter(g, FilterType.BandPass, Curve.Const(f), q);
            Env(g, Curve.Decay(0.0008f, len * 0.3f));
            Normalize(g, 1f);
            list.Add(g);
        }
        return list;
    }

    /// <summary>Glass shards: bright inharmonic partials with fast decays over a crisp noise tick.</summary>
    public List<float[]> ShardGrains(int count, float lowHz = 2500f, float highHz = 9000f)
    {
        var list = new List<float[]>(count);
        Span<float> f = stackalloc float[4], a = stackalloc float[4], d = stackalloc float[4];
        for (int i = 0; i < count; i++)
        {
            float f0 = lowHz * MathF.Pow(highHz / lowHz, Rand.Float());
            float[] ratios = [1f, 1.58f, 2.31f, 3.07f];
            for (int k = 0; k < 4; k++)
            {
                f[k] = f0 * ratios[k] * Rand.Range(0.97f, 1.03f);
                a[k] = Rand.Range(0.3f, 1f) / (k + 1);
                d[k] = Rand.Range(0.015f, 0.09f) / (1f + 0.4f * k);
            }
            float len = 0.35f;
            var g = Modes(len, f, a, d);
            var tick = White(0.006f);
            Filter(tick, FilterType.HighPass, Curve.Const(4000f), 0.7f);
            Env(tick, Curve.Decay(0f, 0.0015f));
            Mix(g, tick, 0, 0.6f);
            Normalize(g, 1f);
            list.Add(g);
        }
        return list;
    }

    // ---- processors (in place) --------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Filter(float[] x, FilterType mode, Curve cutoff, float q = 0.707f)
    {
        var svf = new StateVariableFilter();
        // Cutoff moves slowly against the sample rate: refresh the coefficients every 16 samples.
        float dt = 1f / Rate;
        for (int i = 0; i < x.Length; i += 16)
        {
            svf.Set(cutoff.At(i * dt), q, Rate);
            int end = Math.Min(x.Length, i + 16);
            for (int j = i; j < end; j++) x[j] = svf.Process(x[j], mode);
        }
        return x;
    }

    public float[] Lowpass(float[] x, Curve cutoff, float q = 0.707f) => Filter(x, FilterType.LowPass, cutoff, q);
    public float[] Highpass(float[] x, Curve cutoff, float q = 0.707f) => Filter(x, FilterType.HighPass, cutoff, q);
    public float[] Bandpass(float[] x, Curve cutoff, float q = 1f) => Filter(x, FilterType.BandPass, cutoff, q);
    public float[] Lowpass(float[] x, float cutoff, float q = 0.707f) => Filter(x, FilterType.LowPass, Curve.Const(cutoff), q);
    public float[] Highpass(float[] x, float cutoff, float q = 0.707f) => Filter(x, FilterType.HighPass, Curve.Const(cutoff), q);
    public float[] Bandpass(float[] x, float cutoff, float q = 1f) => Filter(x, FilterType.BandPass, Curve.Const(cutoff), q);

    /// <summary>Multiplies by a curve (an amplitude envelope).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Env(float[] x, Curve c)
    {
        c.MultiplyInto(x, Rate);
        return x;
    }

    /// <summary>The part of <paramref name="seconds"/> that an envelope leaves audible (for rendering no more than that).</summary>
    public static float Audible(float seconds, Curve env) => MathF.Min(seconds, env.SilentAfter + 0.01f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Gain(float[] x, float g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
        return x;
    }

    /// <summary>Multiplies sample by sample with another buffer (ring modulation, amplitude modulation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Multiply(float[] x, float[] by)
    {
        int n = Math.Min(x.Length, by.Length);
        for (int i = 0; i < n; i++) x[i] *= by[i];
        for (int i = n; i < x.Length; i++) x[i] = 0;
        return x;
    }

    /// <summary>Slow random wobble in [1 - depth, 1]: smoothed noise at about <paramref name="rateHz"/>, for flicker and gusts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Wobble(float seconds, float rateHz, float depth)
    {
        // Random control points at twice the rate, joined by smooth (cosine) steps.
        var x = Silence(seconds);
        int step = Math.Max(1, (int)(Rate / (2f * MathF.Max(rateHz, 0.01f))));
        float a = Rand.Float(), b = Rand.Float();
        for (int i = 0; i < x.Length; i += step)
        {
            int end = Math.Min(x.Length, i + step);
            for (int j = i; j < end; j++)
            {
                float u = (j - i) / (float)step;
                float w = 0.5f - 0.5f * MathF.Cos(MathF.PI * u);
                x[j] = 1f - depth * (a + (b - a) * w);
            }
            a = b; b = Rand.Float();
        }
        return x;
    }

    /// <summary>Soft saturation: tanh(drive·x) renormalised so that a full-scale input stays full scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Drive(float[] x, float drive)
    {
        float norm = 1f / SoftClip(drive);
        for (int i = 0; i < x.Length; i++) x[i] = SoftClip(x[i] * drive) * norm;
        return x;
    }

    /// <summary>Feedback echo (the buffer should already hold room for the repeats).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Echo(float[] x, float delaySeconds, float feedback, float wet)
    {
        int d = Math.Max(1, Samples(delaySeconds));
        var line = new float[d];
        int p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float y = line[p];
            line[p] = x[i] + y * feedback;
            x[i] += y * wet;
            if (++p == d) p = 0;
        }
        return x;
    }

    /// <summary>Adds a reverberated copy; <paramref name="wet"/> near 0.3 is a room, 1 a wash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Reverb(float[] x, float wet, float room = 0.6f, float damp = 0.5f)
    {
        var r = new Reverberator(Rate, room, damp);
        float g = wet * 3f;
        Span<float> wetBlock = stackalloc float[1024];
        for (int i = 0; i < x.Length; i += wetBlock.Length)
        {
            var block = x.AsSpan(i, Math.Min(wetBlock.Length, x.Length - i));
            r.Process(block, wetBlock);
            for (int j = 0; j < block.Length; j++) block[j] += wetBlock[j] * g;
        }
        return x;
    }

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> starting at <paramref name="at"/> s (clipped to dst).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Mix(float[] dst, float[] src, float at = 0f, float gain = 1f)
    {
        int o = Samples(at);
        int n = Math.Min(src.Length, dst.Length - o);
        for (int i = 0; i < n; i++) dst[o + i] += src[i] * gain;
        return dst;
    }

    /// <summary>Scales so that the largest absolute sample is <paramref name="peak"/> (silence stays silence).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Normalize(float[] x, float peak)
    {
        float m = 0;
        for (int i = 0; i < x.Length; i++) m = MathF.Max(m, MathF.Abs(x[i]));
        if (m > 1e-9f) Gain(x, peak / m);
        return x;
    }

    /// <summary>Removes DC and sub-audio drift with a gentle 18 Hz high-pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] DcBlock(float[] x)
    {
        float r = 1f - 2f * MathF.PI * 18f / Rate;
        float px = 0, py = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float y = x[i] - px + r * py;
            px = x[i]; py = y;
            x[i] = y;
        }
        return x;
    }

    /// <summary>
    /// The last step of every one-shot: DC removal, a short fade-in against an initial click, a fade-out to
    /// exact silence and normalisation to the peak.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Finish(float[] x, float peak, float fadeOut = 0.05f, float fadeIn = 0.0015f)
    {
        DcBlock(x);
        int fi = Math.Min(x.Length, Samples(fadeIn));
        for (int i = 0; i < fi; i++) x[i] *= i / (float)fi;
        int fo = Math.Min(x.Length, Samples(fadeOut));
        for (int i = 0; i < fo; i++)
        {
            float u = i / (float)fo;
            x[x.Length - 1 - i] *= u * u;
        }
        return Normalize(x, peak);
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="loopSeconds"/> from a buffer rendered at least twice
    /// <paramref name="crossfadeSeconds"/> longer: the overhang is cross-faded into the start, so the last sample
    /// flows into the first. Equal-power fades suit noise, linear ones coherent tones.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] MakeLoop(float[] x, float loopSeconds, float crossfadeSeconds, float peak, bool equalPower = true)
    {
        int l = Samples(loopSeconds);
        int c = Samples(crossfadeSeconds);
        if (x.Length < l + 2 * c) throw new ArgumentException("The loop source must be longer than the loop plus two cross-fades.");
        DcBlock(x);
        var y = new float[l];
        Array.Copy(x, c, y, 0, l);
        // y[i] = x[c+i]; the end y[l-1] = x[c+l-1] flows into x[c+l]. Blend the start towards the overhang x[l+i].
        for (int i = 0; i < c; i++)
        {
            float u = (i + 0.5f) / c;
            float a = equalPower ? MathF.Sin(0.5f * MathF.PI * u) : u;
            float b = equalPower ? MathF.Cos(0.5f * MathF.PI * u) : 1f - u;
            y[i] = x[c + i] * a + x[c + l + i] * b;
        }
        return Normalize(y, peak);
    }

    /// <summary>The nearest frequency that completes a whole number of cycles in <paramref name="seconds"/> (for loops).</summary>
    public static float Snap(float hz, float seconds) => MathF.Max(1f, MathF.Round(hz * seconds)) / seconds;

    /// <summary>sin(2π·p) for a phase p in [0, 1), by a 9th-order polynomial (error below 4e-6).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin01(float p)
    {
        float u = p - 0.5f;                      // sin(2πp) = -sin(2πu)
        if (u > 0.25f) u = 0.5f - u;
        else if (u < -0.25f) u = -0.5f - u;
        float t = 2f * MathF.PI * u, t2 = t * t;
        return -t * (1f - t2 / 6f * (1f - t2 / 20f * (1f - t2 / 42f * (1f - t2 / 72f))));
    }

    /// <summary>A tanh-like soft clipper (Padé approximant, exactly ±1 beyond ±3).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }
}
