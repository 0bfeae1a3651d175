/*
 * Renders single notes, chords and drum hits into mono float buffers for the composer to place in
 * a track. Each voice follows the same path: oscillators, noise or modes from the Synth are
 * layered, filtered, shaped by one or more envelopes and then scaled. The Synth calls whose result
 * is ignored change the buffer in place, so their order is the order of the signal chain. Pitched
 * voices take MIDI note numbers through Hz, and most of them render a little longer than the
 * requested duration so that the release can ring out.
 */
using System.Runtime.CompilerServices;

namespace Rubble.Game.Audio;

/// <summary>The voices of the background music: each renders one note (or one drum hit) as a mono buffer.</summary>
internal static class Instruments
{
    /// <summary>
    /// Equal temperament around A4: 69 gives 440 Hz, 81 gives 880 Hz and 60 gives about 261.6 Hz.
    /// </summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Warm pad: two slightly detuned saws per note under a soft low-pass, slow attack and release.</summary>
    public static float[] Pad(Synth s, ReadOnlySpan<int> notes, float dur, float cutoff = 1100f)
    {
        const float attack = 0.5f, release = 0.9f;
        float len = dur + release;
        var x = s.Silence(len);
        foreach (var m in notes)
        {
            float f = Hz(m);
            // The two saws sit about 6 cents either side of the note, so they beat slowly: at 220
            // Hz they differ by 1.54 Hz.
            var a = s.Tone(Wave.Saw, Curve.Const(f * 1.0035f), len, 0f, 5f, s.Rand.Float());
            var b = s.Tone(Wave.Saw, Curve.Const(f * 0.9965f), len, 0f, 5f, s.Rand.Float());
            for (int i = 0; i < a.Length; i++) x[i] += a[i] + b[i];
        }
        // The cutoff opens and closes again: with the default 1100 it runs from 660 Hz up to 1100
        // Hz at half of dur, then down to 770 Hz at the end.
        s.Lowpass(x, Curve.Line(0, cutoff * 0.6f, dur * 0.5f, cutoff, len, cutoff * 0.7f), 0.6f);
        s.Lowpass(x, cutoff * 1.8f, 0.5f);
        s.Env(x, Curve.Gate(attack, dur, release));
        // Scaling by note count keeps big chords from growing louder: three notes give 0.167 each,
        // four give 0.125. The Max avoids a division by zero for an empty chord.
        return s.Gain(x, 0.5f / MathF.Max(1, notes.Length));
    }

    /// <summary>Electric piano: a sine carrier with a decaying FM bite and a faint tine.</summary>
    public static float[] EPiano(Synth s, int midi, float dur, float velocity = 1f)
    {
        float f = Hz(midi), len = dur + 0.35f;
        // Velocity scales the FM depth here and the level at the end, so harder notes are brighter
        // as well as louder.
        var x = s.Fm(Curve.Const(f), 1f, Curve.Decay(0.001f, 0.35f, 1.6f * velocity), len);
        var tine = s.Fm(Curve.Const(f), 14f, Curve.Decay(0f, 0.02f, 0.8f), len);
        s.Env(tine, Curve.Decay(0.001f, 0.03f));
        s.Mix(x, tine, 0, 0.15f);
        s.Env(x, Curve.Decay(0.002f, 1.1f));
        // Multiplies with the decay above: a held note fades by itself, while a short one is cut
        // off soon after dur.
        s.Env(x, Curve.Gate(0.001f, dur, 0.3f));
        return s.Gain(x, velocity);
    }

    /// <summary>Plucked string (Karplus-Strong): a noise burst recirculating through a damped, tuned delay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Pluck(Synth s, int midi, float dur, float brightness = 0.6f, float decay = 1.2f)
    {
        float hz = Hz(midi), len = dur + 0.25f;
        int n = s.Samples(len);
        var y = new float[n];
        // The two-point average in the loop delays the signal by half a sample, which is taken off
        // here to stay in tune. At 44100 Hz, A4 needs 100.23 - 0.5 = 99.73 samples, so p is 99 and
        // frac is 0.73.
        float period = s.Rate / hz - 0.5f;
        int p = Math.Max(2, (int)period);
        float frac = period - p;
        // About one period of noise, just enough to fill the delay line once; brightness then sets
        // how much treble the string starts with.
        var exc = s.White(p / (float)s.Rate + 1f / s.Rate);
        s.Lowpass(exc, 800f + 6000f * brightness, 0.6f);
        // The loop runs hz times a second, so after decay seconds the gain has reached 10^-3, or
        // -60 dB. For 440 Hz and 1.2 s that is 528 passes at about 0.987 each.
        float fb = MathF.Pow(10f, -3f / (decay * hz));
        for (int i = 0; i < n; i++)
        {
            float v = i < exc.Length ? exc[i] : 0f;
            int j = i - p;
            // The first period has nothing to feed back. Since p is at least 2, the samples read
            // here are already written.
            if (j - 1 >= 0)
            {
                float d0 = y[j] * (1 - frac) + y[j - 1] * frac;
                float d1 = y[j - 1] * (1 - frac) + (j >= 2 ? y[j - 2] : 0) * frac;
                // Averaging two neighbouring interpolated reads damps high partials a little more
                // on every pass, as a real string does.
                v += fb * 0.5f * (d0 + d1);
            }
            y[i] = v;
        }
        // Applied after the loop, so the fade does not feed back into the string.
        s.Env(y, Curve.Gate(0.001f, dur, 0.2f));
        return s.Normalize(y, 1f);
    }

    /// <summary>Marimba-like bar: a fundamental with the bar's high partials, short and round.</summary>
    public static float[] Mallet(Synth s, int midi, float velocity = 1f)
    {
        float f = Hz(midi);
        // The upper partials are not whole multiples of the fundamental and die within a fraction
        // of its decay, leaving a woody attack and a plain tone.
        var x = s.Modes(0.9f, [f, f * 3.93f, f * 9.2f], [1f, 0.25f, 0.06f], [0.38f, 0.07f, 0.02f]);
        return s.Gain(s.Normalize(x, 1f), velocity);
    }

    /// <summary>Round bass: sine plus a low-passed saw with a plucky filter envelope.</summary>
    public static float[] Bass(Synth s, int midi, float dur, float bite = 1f)
    {
        float f = Hz(midi), len = dur + 0.08f;
        var x = s.Tone(Wave.Sine, Curve.Const(f), len);
        var saw = s.Tone(Wave.Saw, Curve.Const(f), len);
        // The pluck is this fall in cutoff: bite 1 starts at 1350 Hz and bite 0.6 at 910 Hz, both
        // reaching 260 Hz after 0.12 s.
        s.Lowpass(saw, Curve.Exp(0, 250f + 1100f * bite, 0.12f, 260f, len, 220f), 1.1f);
        s.Mix(x, saw, 0, 0.6f);
        s.Env(x, Curve.Gate(0.006f, dur, 0.07f));
        return s.Normalize(x, 1f);
    }

    /// <summary>Soft lead: triangle and a little square, gentle vibrato, rounded by a low-pass.</summary>
    public static float[] Lead(Synth s, int midi, float dur, float brightness = 0.5f)
    {
        float f = Hz(midi), len = dur + 0.2f;
        var x = s.Tone(Wave.Triangle, Curve.Const(f), len, 0.004f, 5.2f);
        // The square uses the same vibrato settings as the triangle, so the two blend as one
        // voice.
        s.Mix(x, s.Tone(Wave.Square, Curve.Const(f), len, 0.004f, 5.2f), 0, 0.25f * brightness);
        s.Lowpass(x, 1500f + 3000f * brightness, 0.7f);
        s.Env(x, Curve.Gate(0.02f, dur, 0.18f));
        return s.Normalize(x, 1f);
    }

    /// <summary>Short saw chord stab for driving off-beats.</summary>
    public static float[] Stab(Synth s, ReadOnlySpan<int> notes, float dur, float cutoff = 1800f)
    {
        float len = dur + 0.12f;
        var x = s.Silence(len);
        foreach (var m in notes)
        {
            var a = s.Tone(Wave.Saw, Curve.Const(Hz(m) * 1.003f), len);
            var b = s.Tone(Wave.Saw, Curve.Const(Hz(m) * 0.997f), len);
            for (int i = 0; i < x.Length; i++) x[i] += a[i] + b[i];
        }
        s.Lowpass(x, Curve.Exp(0, cutoff, len, cutoff * 0.35f), 0.9f);
        s.Env(x, Curve.Gate(0.004f, dur, 0.1f));
        // Normalizing makes the level independent of the number of notes, unlike the pad's
        // division by chord size.
        return s.Normalize(x, 1f);
    }

    // ---- drums -------------------------------------------------------------------------------------------

    public static float[] Kick(Synth s)
    {
        // The thump is a fast pitch drop from 160 to 50 Hz in 70 ms, settling towards 44 Hz.
        var x = s.Tone(Wave.Sine, Curve.Exp(0, 160f, 0.07f, 50f, 0.4f, 44f), 0.45f);
        s.Env(x, Curve.Line(0, 0, 0.0015f, 1f, 0.02f, 0.9f, 0.45f, 0f));
        s.Env(x, Curve.Decay(0, 0.16f));
        var click = s.White(0.006f);
        s.Highpass(click, 2500f);
        s.Env(click, Curve.Line(0, 0, 0.0008f, 1f, 0.006f, 0f));
        s.Mix(x, click, 0, 0.2f);
        // Drive alters the level, so normalizing has to come last.
        return s.Normalize(s.Drive(x, 1.4f), 1f);
    }

    public static float[] Snare(Synth s)
    {
        var tone = s.Tone(Wave.Sine, Curve.Exp(0, 200f, 0.05f, 170f), 0.3f);
        s.Env(tone, Curve.Decay(0.001f, 0.05f));
        var noise = s.White(0.3f);
        s.Bandpass(noise, 3200f, 0.7f);
        s.Env(noise, Curve.Decay(0.001f, 0.09f));
        // The noise is mixed in louder than the tone, which only adds body under the rattle.
        s.Mix(tone, noise, 0, 1.3f);
        return s.Normalize(tone, 1f);
    }

    public static float[] Clap(Synth s)
    {
        var x = s.Silence(0.35f);
        for (int i = 0; i < 3; i++)
        {
            // Three bursts start at 0, 9 and 18 ms, like several hands not quite together; the
            // longer tail follows at 20 ms.
            var b = s.White(0.03f);
            s.Env(b, Curve.Decay(0.0005f, 0.005f));
            s.Mix(x, b, i * 0.009f, 1f);
        }
        var tail = s.White(0.35f);
        s.Env(tail, Curve.Decay(0.002f, 0.07f));
        s.Mix(x, tail, 0.02f, 0.6f);
        // Filtering after the mix gives bursts and tail the same colour.
        s.Bandpass(x, 1400f, 0.9f);
        return s.Normalize(x, 1f);
    }

    public static float[] HatClosed(Synth s)
    {
        var x = s.White(0.12f);
        s.Highpass(x, 7000f, 0.8f);
        s.Lowpass(x, 12000f, 0.7f);
        // This decay is the main difference from the open hat: 0.022 here against 0.16 there.
        s.Env(x, Curve.Decay(0.0005f, 0.022f));
        return s.Normalize(x, 1f);
    }

    public static float[] HatOpen(Synth s)
    {
        var x = s.White(0.6f);
        s.Highpass(x, 6500f, 0.8f);
        s.Lowpass(x, 12000f, 0.7f);
        s.Env(x, Curve.Decay(0.001f, 0.16f));
        return s.Normalize(x, 1f);
    }

    public static float[] Shaker(Synth s)
    {
        var x = s.White(0.14f);
        s.Bandpass(x, 6500f, 1.2f);
        s.Env(x, Curve.Line(0, 0, 0.012f, 1f, 0.14f, 0f));
        // Both envelopes rise over 12 ms and multiply, so the sound swells in instead of clicking.
        s.Env(x, Curve.Decay(0.012f, 0.035f));
        return s.Normalize(x, 1f);
    }

    public static float[] Rim(Synth s)
    {
        var x = s.Modes(0.08f, [1650f, 3100f], [1f, 0.4f], [0.01f, 0.006f]);
        var c = s.White(0.004f);
        s.Highpass(c, 3000f);
        s.Mix(x, c, 0, 0.3f);
        return s.Normalize(x, 1f);
    }

    public static float[] Crash(Synth s)
    {
        var x = s.White(2.2f);
        s.Highpass(x, 3500f, 0.7f);
        s.Lowpass(x, 11000f, 0.7f);
        var ring = s.White(2.2f);
        // A narrower band of noise around 5200 Hz gives the wash a hint of pitch.
        s.Bandpass(ring, 5200f, 3f);
        s.Mix(x, ring, 0, 0.6f);
        s.Env(x, Curve.Decay(0.002f, 0.55f));
        return s.Normalize(x, 1f);
    }
}
