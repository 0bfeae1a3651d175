namespace Rubble.Game.Audio;

/// <summary>
/// The recipes of every sound of the game. Each one renders from its own seeded <see cref="Synth"/>; the
/// building blocks below are shared by the recipes in the other files of this class.
/// </summary>
internal static partial class SoundRecipes
{
    /// <summary>Normalises a layer to unit peak and adds it with the given gain at <paramref name="at"/> s.</summary>
    private static void Layer(Synth s, float[] dst, float[] src, float at, float gain)
    {
        s.Normalize(src, 1f);
        s.Mix(dst, src, at, gain);
    }

    /// <summary>Low boom: a sine whose pitch falls from f0 to f1, saturated so the harmonics carry on small speakers.</summary>
    private static float[] Boom(Synth s, float len, float f0, float f1, float sweep, float tau, float drive = 2f, float attack = 0.004f)
    {
        var env = Curve.Decay(attack, tau);
        var b = s.Tone(Wave.Sine, Curve.Exp(0, f0, sweep, f1), Synth.Audible(len, env));
        s.Env(b, env);
        return s.Drive(b, drive);
    }

    /// <summary>A sharp broadband crack (high-passed noise with a very short decay).</summary>
    private static float[] Crack(Synth s, float len, float tau, float highpass)
    {
        var env = Curve.Decay(0.0003f, tau);
        var c = s.White(Synth.Audible(len, env));
        s.Highpass(c, highpass, 0.6f);
        return s.Env(c, env);
    }

    /// <summary>Low rolling rumble: brown noise, low-passed, with a slow random swell.</summary>
    private static float[] Rumble(Synth s, float len, float cutoff, float attack, float tau, float wobbleHz = 3f, float wobbleDepth = 0.5f)
    {
        var env = Curve.Decay(attack, tau);
        len = Synth.Audible(len, env);
        var r = s.Brown(len);
        s.Lowpass(r, cutoff, 0.8f);
        s.Lowpass(r, cutoff * 1.5f, 0.6f);
        s.Env(r, env);
        return s.Multiply(r, s.Wobble(len, wobbleHz, wobbleDepth));
    }

    /// <summary>Filtered noise under a moving cutoff and an envelope: whooshes, wind, roars.</summary>
    private static float[] NoiseSweep(Synth s, float len, FilterType mode, Curve cutoff, float q, Curve env, bool pink = false)
    {
        len = Synth.Audible(len, env);
        var n = pink ? s.Pink(len) : s.White(len);
        s.Filter(n, mode, cutoff, q);
        return s.Env(n, env);
    }

    /// <summary>Concrete rubble: thuds and gritty bursts falling over [from, to) with a thinning rate.</summary>
    private static void Rubble(Synth s, float[] dst, float from, float to, float rateStart, float rateEnd, float gain, float lowHz = 250f, float highHz = 2500f)
    {
        var grit = s.NoiseGrains(10, lowHz, highHz, 0.015f, 0.07f, 1.5f);
        s.Scatter(dst, grit, from, to, rateStart, rateEnd, 0.25f, 0.3f, gain);
        var chunks = s.NoiseGrains(6, 80f, 300f, 0.06f, 0.16f, 1.2f);
        s.Scatter(dst, chunks, from, to, rateStart * 0.25f, rateEnd * 0.25f, 0.4f, 0.3f, gain * 1.3f);
    }

    /// <summary>
    /// An explosion: crack, pitch-falling boom, a fireball of noise whose brightness falls, a long rumble and
    /// falling debris. <paramref name="size"/> stretches the decays (1 is a missile hit), <paramref name="bright"/>
    /// scales the crack and fireball.
    /// </summary>
    private static float[] Explosion(Synth s, float len, float size, float bright, float debris, float boomHz = 110f)
    {
        var x = s.Silence(len);
        Layer(s, x, Crack(s, 0.12f, 0.012f * size, 900f), 0, 0.55f * bright);
        Layer(s, x, Boom(s, len, boomHz, 34f, 0.45f * size, 0.32f * size, 2.5f), 0, 1.0f);
        var fire = NoiseSweep(s, len, FilterType.LowPass, Curve.Exp(0, 5000f * bright, 0.15f * size, 1400f, 0.9f * size, 250f), 0.8f,
                              Curve.Decay(0.004f, 0.38f * size));
        s.Multiply(fire, s.Wobble(len, 18f, 0.35f));
        Layer(s, x, fire, 0, 0.75f);
        Layer(s, x, Rumble(s, len, 140f, 0.06f, 0.75f * size, 2.5f, 0.4f), 0.02f, 0.55f);
        if (debris > 0)
        {
            var d = s.Silence(len);
            Rubble(s, d, 0.15f, MathF.Min(len, 1.6f * size + 0.4f), 40f, 6f, 1f);
            s.Lowpass(d, 3500f);
            Layer(s, x, d, 0, 0.3f * debris);
        }
        s.Reverb(x, 0.18f, 0.55f, 0.6f);
        return x;
    }
}
