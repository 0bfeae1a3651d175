/*
 * Synthesises the small interface sounds and the win and lose jingles as sample buffers. Every
 * public recipe follows one path: it allocates a silent buffer of len seconds, builds voices,
 * shapes them with an envelope or decaying modes, layers them into the buffer, and returns the
 * result of s.Finish. Bell and Pluck supply the ringing and plucked voices, and Midi turns note
 * numbers into the pitches for the jingles. Echo and reverb run on the finished mix, so they must
 * come after the last layer and before s.Finish.
 */
namespace Rubble.Game.Audio;

internal static partial class SoundRecipes
{
    /// <summary>The settings toggle: a tiny, crisp tick.</summary>
    public static float[] ToggleClick(Synth s)
    {
        const float len = 0.06f;
        var x = s.Silence(len);
        var tick = s.Tone(Wave.Sine, Curve.Exp(0, 3200f, 0.01f, 2400f), len);
        s.Env(tick, Curve.Decay(0.0004f, 0.006f));
        Layer(s, x, tick, 0, 0.8f);
        Layer(s, x, Crack(s, 0.01f, 0.0012f, 5000f), 0, 0.5f);
        return s.Finish(x, 0.5f, 0.01f, 0.0003f);
    }

    /// <summary>A button press: a soft, woody tock.</summary>
    public static float[] ButtonClick(Synth s)
    {
        const float len = 0.09f;
        var x = s.Silence(len);
        var body = s.Modes(len, [1750f, 2900f, 4700f], [1f, 0.4f, 0.2f], [0.012f, 0.008f, 0.005f]);
        Layer(s, x, body, 0, 0.9f);
        Layer(s, x, Crack(s, 0.01f, 0.001f, 3500f), 0, 0.4f);
        return s.Finish(x, 0.55f, 0.015f, 0.0003f);
    }

    /// <summary>A panel opening: a quick rising pop.</summary>
    public static float[] PanelPop(Synth s)
    {
        const float len = 0.16f;
        var x = s.Silence(len);
        var pop = s.Tone(Wave.Sine, Curve.Exp(0, 600f, 0.07f, 1500f), len);
        // The pop is silent from 0.14 s, inside the 0.16 s buffer, so it ends by its own envelope
        // and is not cut off.
        s.Env(pop, Curve.Line(0, 0, 0.003f, 1f, 0.05f, 0.5f, 0.14f, 0f));
        Layer(s, x, pop, 0, 0.8f);
        var air = s.Tone(Wave.Sine, Curve.Exp(0, 1800f, 0.07f, 4200f), len);
        s.Env(air, Curve.Decay(0.002f, 0.02f));
        Layer(s, x, air, 0, 0.25f);
        return s.Finish(x, 0.5f, 0.02f, 0.0005f);
    }

    /// <summary>
    /// The partials are not whole multiples of hz, which is what makes the tone ring like metal.
    /// Higher ones are quieter and die sooner: a decay of 0.12 s gives 0.12, 0.072, 0.042 and 0.024
    /// s.
    /// </summary>
    private static float[] Bell(Synth s, float hz, float len, float decay)
        => s.Modes(len, [hz, hz * 2.76f, hz * 5.4f, hz * 8.93f], [1f, 0.5f, 0.25f, 0.1f], [decay, decay * 0.6f, decay * 0.35f, decay * 0.2f]);

    /// <summary>A coin: two bright bell pings, the second higher.</summary>
    public static float[] Coin(Synth s)
    {
        const float len = 0.6f;
        var x = s.Silence(len);
        Layer(s, x, Bell(s, 1976f, len, 0.12f), 0, 0.7f);
        // The second ping is shortened by its own delay, so 0.07 + 0.53 s ends exactly at the
        // buffer's 0.6 s.
        Layer(s, x, Bell(s, 2637f, len - 0.07f, 0.2f), 0.07f, 0.8f);
        return s.Finish(x, 0.6f, 0.1f, 0.0005f);
    }

    /// <summary>A handful of coins jingling.</summary>
    public static float[] CoinJingle(Synth s)
    {
        const float len = 0.9f;
        var x = s.Silence(len);
        for (int i = 0; i < 7; i++)
        {
            float f = s.Rand.Range(2200f, 4200f);
            // A ping starts at 0.35 s at the latest and lasts 0.4 s, so all of them end by 0.75 s,
            // within the buffer.
            Layer(s, x, Bell(s, f, 0.4f, s.Rand.Range(0.05f, 0.12f)), s.Rand.Range(0f, 0.35f), s.Rand.Range(0.4f, 0.8f));
        }
        return s.Finish(x, 0.6f, 0.15f, 0.0005f);
    }

    /// <summary>Plucked tone for the jingles: a soft triangle with a quick decay.</summary>
    private static float[] Pluck(Synth s, float hz, float len, float decay)
    {
        var t = s.Tone(Wave.Triangle, Curve.Const(hz), len);
        s.Mix(t, s.Tone(Wave.Sine, Curve.Const(hz * 2f), len), 0, 0.3f);
        return s.Env(t, Curve.Decay(0.004f, decay));
    }

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz and twelve steps to the octave: note 72 gives 440 *
    /// 2^(3/12), about 523 Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Winning: a bright rising major arpeggio that lands on a ringing chord.</summary>
    public static float[] WinJingle(Synth s)
    {
        const float len = 2.4f;
        var x = s.Silence(len);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            Layer(s, x, Pluck(s, Midi(notes[i]), 0.5f, 0.18f), i * 0.12f, 0.6f);
            Layer(s, x, Bell(s, Midi(notes[i] + 12), 0.5f, 0.15f), i * 0.12f, 0.15f);
        }
        // The chord enters after the last arpeggio note has started at 0.36 s, and its 1.9 s from
        // 0.5 s fill the buffer exactly.
        foreach (var n in new[] { 72, 76, 79, 84 })
            Layer(s, x, Pluck(s, Midi(n), 1.9f, 0.55f), 0.5f, 0.4f);
        s.Echo(x, 0.18f, 0.3f, 0.25f);
        s.Reverb(x, 0.25f, 0.6f, 0.5f);
        return s.Finish(x, 0.75f, 0.4f, 0.002f);
    }

    /// <summary>Losing: a slow sagging minor line, soft and short.</summary>
    public static float[] LoseJingle(Synth s)
    {
        const float len = 2.4f;
        var x = s.Silence(len);
        int[] notes = [67, 66, 65, 62];
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes start every 0.32 s but last 0.34 s, so neighbours overlap slightly. The last
            // runs from 0.96 to 2.16 s.
            float at = i * 0.32f, d = i == notes.Length - 1 ? 1.2f : 0.34f;
            // Only the final note sags, from about 294 to 276 Hz; for the others the factor 1
            // keeps the pitch level.
            var tone = s.Tone(Wave.Square, Curve.Exp(0, Midi(notes[i]), d, Midi(notes[i]) * (i == notes.Length - 1 ? 0.94f : 1f)), d, 0.012f, 5f);
            s.Lowpass(tone, 1800f);
            s.Env(tone, Curve.Gate(0.01f, d - 0.08f, 0.08f));
            Layer(s, x, tone, at, 0.5f);
        }
        s.Reverb(x, 0.25f, 0.6f, 0.5f);
        return s.Finish(x, 0.65f, 0.4f, 0.002f);
    }
}
