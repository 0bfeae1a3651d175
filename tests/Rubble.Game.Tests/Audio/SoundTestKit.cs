using Rubble.Game.Audio;

namespace Rubble.Game.Tests.Audio;

/// <summary>Shared helpers for the sound tests: finding sounds by name and measuring parts of them.</summary>
internal static class SoundTestKit
{
    public static SoundBank Bank => SoundBank.Shared;

    public static SynthSound Named(string name) =>
        Bank.Entries(includeMusic: name.StartsWith("music_", StringComparison.Ordinal)).Select(e => e.Sound).First(s => s.Name == name);

    public static SynthSound Effect(int index) => Bank.SoundEffects[index];

    /// <summary>Mono samples between t0 and t1 seconds.</summary>
    public static float[] Window(SynthSound s, float t0, float t1)
    {
        var m = s.ToMono();
        int a = Math.Clamp((int)(t0 * s.SampleRate), 0, m.Length);
        int b = Math.Clamp((int)(t1 * s.SampleRate), a, m.Length);
        return m[a..b];
    }

    public static float PowerCentroid(SynthSound s, float t0, float t1) => SoundAnalysis.Spectrum(Window(s, t0, t1), s.SampleRate).PowerCentroid;
    public static float Centroid(SynthSound s, float t0, float t1) => SoundAnalysis.Spectrum(Window(s, t0, t1), s.SampleRate).Centroid;
    public static float Rms(SynthSound s, float t0, float t1) => SoundAnalysis.Rms(Window(s, t0, t1));

    /// <summary>
    /// A loop seam is clean when the jump from the last sample to the first is no bigger than the sound's own
    /// typical steps and the level on both sides of the seam matches.
    /// Music starts each loop on a downbeat, so there only the jump is checked (<paramref name="levels"/> false).
    /// </summary>
    public static (bool Ok, string Why) SeamIsClean(float[] x, int rate, bool levels = true)
    {
        var (jump, step) = SoundAnalysis.Seam(x);
        int w = rate / 20;
        float end = SoundAnalysis.Rms(x.AsSpan(x.Length - w));
        float start = SoundAnalysis.Rms(x.AsSpan(0, w));
        float ratio = (end + 1e-6f) / (start + 1e-6f);
        bool ok = jump <= 2f * step + 1e-3f && (!levels || ratio is > 0.5f and < 2f);
        return (ok, $"jump {jump:0.0000} vs typical step {step:0.0000}, level end/start {ratio:0.00}");
    }

    /// <summary>One channel of an interleaved sound.</summary>
    public static float[] Channel(SynthSound s, int channel)
    {
        var c = new float[s.FrameCount];
        for (int i = 0; i < c.Length; i++) c[i] = s.Samples[i * s.Channels + channel];
        return c;
    }
}
