/*
 * Synthesises the weather and disaster sounds as sample buffers: earthquake, lightning, storm,
 * tornado, rain and fire. The recipes filter noise into bands, make it gust with s.Wobble, shape
 * it with envelopes and scatter short grains over it for cracks, drops and embers. Thunder is the
 * shared building block of LightningStrike and ThunderStorm; it returns an unfinished layer with
 * its own reverb, and the caller mixes it and calls s.Finish. The other one-shot sounds also end
 * in s.Finish, while RainLoop ends in s.MakeLoop and therefore keeps its texture even from start
 * to end.
 */
namespace Rubble.Game.Audio;

internal static partial class SoundRecipes
{
    /// <summary>
    /// The earthquake: a deep grinding rumble that swells over half a second, shakes for three and settles,
    /// with the ground cracking and stones rattling.
    /// </summary>
    public static float[] Earthquake(Synth s)
    {
        const float len = 4.8f;
        var x = s.Silence(len);
        var shape = Curve.Line(0, 0, 0.5f, 0.75f, 0.8f, 1f, 3.6f, 0.9f, len, 0f);
        var deep = s.Brown(len);
        s.Lowpass(deep, 80f, 0.9f);
        // A second low-pass after the first steepens the cut, leaving little but the deep part of
        // the noise.
        s.Lowpass(deep, 110f, 0.7f);
        s.Multiply(deep, s.Wobble(len, 7f, 0.6f));
        s.Env(deep, shape);
        Layer(s, x, deep, 0, 1f);
        var sub = s.Tone(Wave.Sine, Curve.Line(0, 30f, len, 36f), len, 0.08f, 1.3f);
        s.Env(sub, shape);
        // Here the drive follows the envelope, so the sub is pushed harder as the quake swells and
        // eases off as it settles.
        s.Drive(sub, 2f);
        Layer(s, x, sub, 0, 0.45f);
        var grind = NoiseSweep(s, len, FilterType.BandPass, Curve.Const(320f), 1.2f, shape);
        s.Multiply(grind, s.Wobble(len, 12f, 0.8f));
        Layer(s, x, grind, 0, 0.16f);
        var cracks = s.Silence(len);
        s.Scatter(cracks, s.NoiseGrains(8, 200f, 1400f, 0.02f, 0.09f, 1.8f), 0.4f, 3.9f, 6f, 10f, 0.3f);
        Layer(s, x, cracks, 0, 0.22f);
        var d = s.Silence(len);
        Rubble(s, d, 0.6f, 4f, 20f, 12f, 1f, 300f, 2200f);
        Layer(s, x, d, 0, 0.12f);
        s.Reverb(x, 0.15f, 0.6f, 0.7f);
        return s.Finish(x, 0.92f, 0.3f, 0.02f);
    }

    /// <summary>Thunder: a cluster of low rolling bursts, each a low-passed noise swell, echoing away.</summary>
    private static float[] Thunder(Synth s, float len, float start, int rolls, float cutoff)
    {
        var x = s.Silence(len);
        float t = start;
        // Both callers reach their full count of rolls: the latest possible start is 2.15 s
        // against a limit of 3.1 s for the bolt, and 4.28 s against 5 s for the storm. The time
        // check guards shorter buffers or more rolls.
        for (int i = 0; i < rolls && t < len - 0.5f; i++)
        {
            float dur = s.Rand.Range(0.8f, 1.8f);
            // The extra second is the tail: the envelope falls to 0.35 at dur and reaches zero at
            // dur + 1. A late roll can therefore run past the end of the buffer.
            var roll = s.Brown(dur + 1f);
            s.Lowpass(roll, cutoff * s.Rand.Range(0.7f, 1.3f), 0.8f);
            s.Env(roll, Curve.Line(0, 0, s.Rand.Range(0.03f, 0.2f), 1f, dur, 0.35f, dur + 1f, 0f));
            s.Multiply(roll, s.Wobble(dur + 1f, 9f, 0.7f));
            // Later rolls get quieter: gains run 1, 0.74, 0.59, 0.49. A roll lasts at least 1.8 s
            // and the next starts within 0.7 s, so they merge into one rolling sound.
            Layer(s, x, roll, t, 1f / (1f + 0.35f * i));
            t += s.Rand.Range(0.25f, 0.7f);
        }
        s.Reverb(x, 0.35f, 0.8f, 0.7f);
        return x;
    }

    /// <summary>A lightning bolt: a splitting crack with snapping sub-cracks, then the thunder boom.</summary>
    public static float[] LightningStrike(Synth s)
    {
        const float len = 3.6f;
        var x = s.Silence(len);
        Layer(s, x, Crack(s, 0.2f, 0.02f, 1200f), 0, 1f);
        // Seven short snaps fall at random within the first 0.16 s, so the bolt seems to split and
        // does not strike as one clean click.
        for (int i = 0; i < 7; i++)
            Layer(s, x, Crack(s, 0.05f, s.Rand.Range(0.002f, 0.008f), 2000f), s.Rand.Range(0.005f, 0.16f), s.Rand.Range(0.3f, 0.7f));
        var sizzle = NoiseSweep(s, 0.5f, FilterType.HighPass, Curve.Const(3000f), 0.7f, Curve.Decay(0.001f, 0.08f));
        s.Multiply(sizzle, s.Wobble(0.5f, 300f, 0.9f));
        Layer(s, x, sizzle, 0, 0.35f);
        Layer(s, x, Boom(s, len, 120f, 38f, 0.3f, 0.45f, 2.4f, 0.003f), 0.01f, 0.8f);
        // Thunder brings its own reverb, so the crack, sizzle and boom around it stay dry and
        // sharp.
        Layer(s, x, Thunder(s, len, 0.05f, 4, 260f), 0, 0.9f);
        return s.Finish(x, 0.95f, 0.4f, 0.0005f);
    }

    /// <summary>The storm (and the ice rain) arrives: a distant crack, long rolling thunder and the hiss of rain setting in.</summary>
    public static float[] ThunderStorm(Synth s)
    {
        const float len = 5.5f;
        var x = s.Silence(len);
        Layer(s, x, Crack(s, 0.3f, 0.03f, 700f), 0, 0.5f);
        Layer(s, x, Thunder(s, len, 0.08f, 7, 220f), 0, 1f);
        // The rain is still building when the thunder starts to fade, reaching full level only at
        // 4.6 s, and then falls to zero at the end.
        var rain = NoiseSweep(s, len, FilterType.HighPass, Curve.Const(1200f), 0.6f, Curve.Line(0, 0, 2.5f, 0.7f, 4.6f, 1f, len, 0f), pink: true);
        s.Lowpass(rain, 5000f);
        Layer(s, x, rain, 0, 0.05f);
        return s.Finish(x, 0.93f, 0.6f, 0.005f);
    }

    /// <summary>
    /// The tornado: a howling wind from resonant filters whose pitches wander, over a deep roar, gusting and
    /// swelling in as the funnel starts pulling.
    /// </summary>
    public static float[] TornadoWind(Synth s)
    {
        const float len = 6.5f;
        var x = s.Silence(len);
        var shape = Curve.Line(0, 0, 1.4f, 0.8f, 2.5f, 1f, 5.2f, 1f, len, 0f);
        float[] centres = [420f, 690f, 1050f];
        for (int i = 0; i < centres.Length; i++)
        {
            float c = centres[i];
            // Each howl begins and ends at its centre and wanders between. The 420 Hz one rises to
            // 462..567 Hz, dips to 336..399 Hz and rises again to 441..546 Hz. Separate random
            // draws for each howl keep the three from moving in parallel.
            var howl = NoiseSweep(s, len, FilterType.BandPass,
                Curve.Exp(0, c, 1.3f, c * s.Rand.Range(1.1f, 1.35f), 3f, c * s.Rand.Range(0.8f, 0.95f), 4.6f, c * s.Rand.Range(1.05f, 1.3f), len, c), 7f, shape, pink: true);
            // The wobble rates differ, 0.9, 1.3 and 1.7, so the gusts of the three howls drift
            // against each other.
            s.Multiply(howl, s.Wobble(len, 0.9f + i * 0.4f, 0.7f));
            Layer(s, x, howl, 0, 0.75f / (1 + i * 0.3f));
        }
        var roar = NoiseSweep(s, len, FilterType.LowPass, Curve.Const(260f), 0.8f, shape);
        s.Multiply(roar, s.Wobble(len, 1.6f, 0.5f));
        Layer(s, x, roar, 0, 0.6f);
        var hiss = NoiseSweep(s, len, FilterType.BandPass, Curve.Exp(0, 1800f, len, 2600f), 0.9f, shape, pink: true);
        s.Multiply(hiss, s.Wobble(len, 2.5f, 0.8f));
        Layer(s, x, hiss, 0, 0.1f);
        var d = s.Silence(len);
        // Debris starts at 2 s, once the wind has swelled, and thickens from 5 to 10 pieces a
        // second.
        Rubble(s, d, 2f, 6f, 5f, 10f, 1f);
        Layer(s, x, d, 0, 0.1f);
        return s.Finish(x, 0.88f, 0.6f, 0.02f);
    }

    /// <summary>Steady rain, loopable: a soft hiss with countless droplets.</summary>
    public static float[] RainLoop(Synth s)
    {
        const float loop = 4f, fade = 0.5f, len = loop + 2 * fade;
        var x = s.Silence(len);
        var hiss = s.Pink(len);
        s.Highpass(hiss, 700f);
        s.Lowpass(hiss, 7000f);
        s.Multiply(hiss, s.Wobble(len, 0.7f, 0.25f));
        Layer(s, x, hiss, 0, 0.6f);
        var drops = s.Silence(len);
        // Start and end rates are equal and the drops cover the whole buffer, fades included, so
        // the density does not change where the loop joins.
        s.Scatter(drops, s.NoiseGrains(12, 1800f, 7000f, 0.003f, 0.012f, 3f), 0, len, 260f, 260f, 0.1f);
        Layer(s, x, drops, 0, 0.35f);
        var patter = s.Silence(len);
        s.Scatter(patter, s.NoiseGrains(8, 400f, 1200f, 0.01f, 0.03f, 2f), 0, len, 35f, 35f, 0.2f);
        Layer(s, x, patter, 0, 0.2f);
        // Noise on the two sides of the join is unrelated, so no pitch has to be snapped here, and
        // the linear cross-fade asked for by the tonal loops is not requested.
        return s.MakeLoop(x, loop, fade, 0.5f);
    }

    /// <summary>A building on fire: a soft roar with popping, crackling embers.</summary>
    public static float[] FireCrackle(Synth s)
    {
        const float len = 3.2f;
        var x = s.Silence(len);
        var shape = Curve.Line(0, 0, 0.3f, 1f, 2.4f, 0.9f, len, 0f);
        var roar = NoiseSweep(s, len, FilterType.LowPass, Curve.Const(500f), 0.7f, shape, pink: true);
        s.Multiply(roar, s.Wobble(len, 5f, 0.6f));
        Layer(s, x, roar, 0, 0.7f);
        var pops = s.Silence(len);
        s.Scatter(pops, s.NoiseGrains(10, 1200f, 6000f, 0.002f, 0.01f, 1.2f), 0.05f, len - 0.3f, 40f, 25f, 0.15f);
        Layer(s, x, pops, 0, 0.5f);
        var snaps = s.Silence(len);
        // The deeper snaps are rare, 3 to 4 a second against 25 to 40 pops, and stop 0.4 s before
        // the end so that they die out with the roar.
        s.Scatter(snaps, s.NoiseGrains(5, 500f, 2000f, 0.01f, 0.03f, 2f), 0.1f, len - 0.4f, 4f, 3f, 0.5f);
        Layer(s, x, snaps, 0, 0.5f);
        return s.Finish(x, 0.8f, 0.3f, 0.05f);
    }
}
