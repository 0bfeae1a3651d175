/*
 * Renders the creature calls and the giant footstep into sample buffers. Four of the five recipes
 * build a throat with Voice, shape it with an envelope and stack it with other layers in a silent
 * buffer; the footstep has no voice. Layer normalises whatever it adds, so its gain alone sets a
 * part's level. The looping roar ends in MakeLoop, the one-shots in Finish. Random draws come from
 * the Synth passed in, so adding or reordering them changes the resulting samples.
 */
namespace Rubble.Game.Audio;

internal static partial class SoundRecipes
{
    /// <summary>
    /// A throat: a buzzing source (saw plus breath noise) following a pitch contour with jitter and a growling
    /// subharmonic, shaped by parallel formant filters and saturated.
    /// </summary>
    private static float[] Voice(Synth s, float len, Curve pitch, float jitter, float breath, float growl,
                                 ReadOnlySpan<float> formants, ReadOnlySpan<float> gains, float q = 5f, float vibrato = 0f, float drive = 2.5f)
    {
        int n = s.Samples(len);
        var f = pitch.Render(s.Rate, n);
        var jit = s.Wobble(len, 25f, 1f);
        // A wobble value of 0.5 leaves the pitch alone; with jitter 0.25, a value of 1 multiplies
        // it by 1.125.
        for (int i = 0; i < n; i++) f[i] *= 1f + jitter * (jit[i] - 0.5f);
        var src = s.Tone(Wave.Saw, f, vibrato, 5.5f);
        var half = new float[n];
        // Halving the already jittered pitch keeps the subharmonic an octave below the saw as both
        // wander.
        for (int i = 0; i < n; i++) half[i] = f[i] * 0.5f;
        var sub = s.Tone(Wave.Sine, half, vibrato, 5.5f);
        var noise = s.White(len);
        // The sine moves the saw's gain between 1 and 1 - growl, so growl 0.7 dips it to 0.3 once
        // every two saw cycles. Breath is added afterwards and keeps its level.
        for (int i = 0; i < n; i++) src[i] = src[i] * (1f - growl * 0.5f * (1f + sub[i])) + breath * noise[i];
        var outp = new float[n];
        for (int k = 0; k < formants.Length; k++)
        {
            // Bandpass works in place, so each formant needs its own copy; sharing one would chain
            // the filters in series. There must be a gain for each formant.
            var band = (float[])src.Clone();
            s.Bandpass(band, formants[k], q);
            s.Mix(outp, band, 0, gains[k]);
        }
        // Unit peak first, so the saturation doesn't depend on how many formants were summed or on
        // their gains.
        s.Normalize(outp, 1f);
        return s.Drive(outp, drive);
    }

    /// <summary>The dinosaur, loopable: a huge roar, then a low rumbling growl while it catches its breath.</summary>
    public static float[] DinosaurRoar(Synth s)
    {
        const float loop = 5f, fade = 0.35f, len = loop + 2 * fade;
        var x = s.Silence(len);
        // The pitch starts and ends at 52 Hz, so the growl matches where the loop joins.
        var growl = Voice(s, len, Curve.Line(0, 52f, len * 0.5f, 58f, len, 52f), 0.25f, 0.35f, 0.7f, [350f, 750f], [1f, 0.5f], 4f);
        s.Multiply(growl, s.Wobble(len, 1.2f, 0.5f));
        Layer(s, x, growl, 0, 0.22f);
        const float roarLen = 2.6f;
        var roar = Voice(s, roarLen, Curve.Line(0, 70f, 0.35f, 118f, 1.4f, 108f, roarLen, 72f), 0.18f, 0.25f, 0.55f,
                         [520f, 1050f, 2400f], [1f, 0.7f, 0.25f], 4f, 0.01f, 3f);
        s.Env(roar, Curve.Line(0, 0, 0.25f, 1f, 1.7f, 0.85f, roarLen, 0f));
        // The roar runs from 0.4 s to 3.0 s of the 5.7 s buffer, clear of the fade length at both
        // ends.
        Layer(s, x, roar, fade + 0.05f, 0.9f);
        var chest = Boom(s, roarLen, 60f, 45f, 1f, 0.9f, 1.5f, 0.2f);
        Layer(s, x, chest, fade + 0.05f, 0.35f);
        // Reverb comes before MakeLoop so that its tail is part of the looped samples.
        s.Reverb(x, 0.2f, 0.6f, 0.6f);
        return s.MakeLoop(x, loop, fade, 0.9f, equalPower: true);
    }

    /// <summary>The flying dragon's cry: a shrieking call over beating wings.</summary>
    public static float[] DragonCry(Synth s)
    {
        const float len = 2.8f;
        var x = s.Silence(len);
        var cry = Voice(s, 1.8f, Curve.Line(0, 420f, 0.2f, 820f, 1.0f, 760f, 1.8f, 480f), 0.06f, 0.3f, 0.25f,
                        [950f, 1900f, 3300f], [1f, 0.8f, 0.35f], 6f, 0.025f, 2.2f);
        s.Env(cry, Curve.Line(0, 0, 0.12f, 1f, 1.2f, 0.8f, 1.8f, 0f));
        Layer(s, x, cry, 0.1f, 0.8f);
        // Six wing beats start from 0 to 2.25 s; the bound lets the last 0.4 s flap finish inside
        // the buffer.
        for (float t = 0; t < len - 0.4f; t += 0.45f)
        {
            var flap = NoiseSweep(s, 0.4f, FilterType.LowPass, Curve.Exp(0, 300f, 0.15f, 900f, 0.4f, 250f), 1f, Curve.Line(0, 0, 0.12f, 1f, 0.4f, 0f), pink: true);
            Layer(s, x, flap, t, 0.45f);
        }
        s.Reverb(x, 0.3f, 0.7f, 0.5f);
        return s.Finish(x, 0.85f, 0.3f, 0.01f);
    }

    /// <summary>The mammoth's trumpeting call: a brassy, nasal blare that rises and falls.</summary>
    public static float[] MammothCall(Synth s)
    {
        const float len = 2.4f;
        var x = s.Silence(len);
        // Formants pair with gains by position, not by pitch: 600 Hz gets 0.4.
        var call = Voice(s, 1.9f, Curve.Line(0, 240f, 0.15f, 440f, 0.9f, 470f, 1.5f, 420f, 1.9f, 280f), 0.04f, 0.12f, 0.15f,
                         [1150f, 2450f, 600f], [1f, 0.6f, 0.4f], 7f, 0.02f, 3.5f);
        s.Env(call, Curve.Line(0, 0, 0.08f, 1f, 1.5f, 0.85f, 1.9f, 0f));
        Layer(s, x, call, 0.05f, 0.85f);
        var grunt = Voice(s, 0.4f, Curve.Line(0, 90f, 0.4f, 70f), 0.2f, 0.4f, 0.6f, [300f, 700f], [1f, 0.5f], 3f);
        s.Env(grunt, Curve.Line(0, 0, 0.05f, 1f, 0.4f, 0f));
        Layer(s, x, grunt, 0, 0.35f);
        s.Reverb(x, 0.25f, 0.65f, 0.5f);
        return s.Finish(x, 0.88f, 0.3f, 0.01f);
    }

    /// <summary>The giant worm: a burrowing rumble with a guttural, gurgling growl.</summary>
    public static float[] WormGrowl(Synth s)
    {
        const float len = 3.2f;
        var x = s.Silence(len);
        var shape = Curve.Line(0, 0, 0.3f, 1f, 2.4f, 0.8f, len, 0f);
        Layer(s, x, Rumble(s, len, 120f, 0.3f, 2f, 4f, 0.6f), 0, 0.8f);
        var throat = Voice(s, len, Curve.Line(0, 48f, 1.2f, 62f, len, 44f), 0.35f, 0.3f, 0.8f, [280f, 640f, 1300f], [1f, 0.6f, 0.2f], 3f, 0.03f, 3f);
        s.Env(throat, shape);
        Layer(s, x, throat, 0, 0.7f);
        var bubbles = new List<float[]>();
        for (int i = 0; i < 6; i++)
        {
            // Each bubble chirps upwards: f0 200 and d 0.05 rise from 200 to 360 Hz in 0.05 s,
            // within a 0.1 s tone.
            float f0 = s.Rand.Range(180f, 420f), d = s.Rand.Range(0.03f, 0.07f);
            var b = s.Tone(Wave.Sine, Curve.Exp(0, f0, d, f0 * 1.8f), d * 2f);
            s.Env(b, Curve.Decay(0.003f, d * 0.5f));
            bubbles.Add(s.Normalize(b, 1f));
        }
        var gurgle = s.Silence(len);
        // The six bubbles are reused at random times, thinning from 14 to 8 a second.
        s.Scatter(gurgle, bubbles, 0.2f, len - 0.4f, 14f, 8f, 0.3f);
        Layer(s, x, gurgle, 0, 0.3f);
        var d2 = s.Silence(len);
        Rubble(s, d2, 0.1f, len - 0.3f, 12f, 6f, 1f, 200f, 1500f);
        Layer(s, x, d2, 0, 0.2f);
        return s.Finish(x, 0.88f, 0.3f, 0.02f);
    }

    /// <summary>A giant creature's footstep: a heavy ground thud with a shiver of rubble.</summary>
    public static float[] GiantStep(Synth s)
    {
        const float len = 1.3f;
        var x = s.Silence(len);
        Layer(s, x, Boom(s, len, 75f, 36f, 0.12f, 0.2f, 2.2f, 0.006f), 0, 1f);
        Layer(s, x, Rumble(s, len, 110f, 0.01f, 0.35f, 6f, 0.3f), 0, 0.55f);
        var slap = NoiseSweep(s, 0.2f, FilterType.LowPass, Curve.Exp(0, 1200f, 0.1f, 300f), 0.8f, Curve.Decay(0.002f, 0.03f));
        Layer(s, x, slap, 0, 0.3f);
        // Debris gets its own buffer so that Layer can level the random pile-up as a whole,
        // without rescaling the thud.
        var d = s.Silence(len);
        Rubble(s, d, 0.05f, 0.8f, 25f, 4f, 1f);
        Layer(s, x, d, 0, 0.15f);
        return s.Finish(x, 0.9f, 0.25f, 0.004f);
    }
}
