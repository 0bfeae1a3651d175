/*
 * Synthesises the sounds of weapons, vehicles, beams and other powers as sample buffers. Each
 * recipe starts from silence, builds tonal and noise voices, gives them envelopes that are often
 * shared so the voices swell and fade together, and layers them into one mix. Most one-shot
 * recipes then go straight to s.Finish or pass through echo or reverb first. SunRayLoop and UfoHum
 * instead render extra time around the loop and end in s.MakeLoop. Voices are edited in place, so
 * the order of filter, drive, envelope and layer calls matters, and a voice must be complete
 * before it is layered.
 */
namespace Rubble.Game.Audio;

internal static partial class SoundRecipes
{
    /// <summary>
    /// A rocket leaves its launcher: an ignition thump and pop, then the motor's hissing roar, whose band
    /// sweeps up as it lights and down as the rocket flies away, crackling.
    /// </summary>
    public static float[] RocketLaunch(Synth s)
    {
        const float len = 2.6f;
        var x = s.Silence(len);
        Layer(s, x, Boom(s, 0.4f, 150f, 55f, 0.08f, 0.07f, 2f, 0.001f), 0, 0.6f);
        Layer(s, x, Crack(s, 0.06f, 0.006f, 1500f), 0, 0.4f);
        // One loudness curve drives both whoosh and roar, so the motor lights and recedes as a
        // single source. It peaks at 0.06 s and has dropped to 0.35 by 1.4 s.
        var body = Curve.Line(0, 0, 0.06f, 1f, 0.35f, 0.85f, 1.4f, 0.35f, len, 0f);
        // The band climbs from 700 to 3800 Hz in the first 0.12 s, then sinks to 500 Hz by 2.4 s,
        // which suggests the rocket getting farther away.
        var band = Curve.Exp(0, 700f, 0.12f, 3800f, 0.5f, 2600f, 2.4f, 500f);
        var whoosh = NoiseSweep(s, len, FilterType.BandPass, band, 2.4f, body, pink: true);
        Layer(s, x, whoosh, 0, 0.9f);
        var roar = NoiseSweep(s, len, FilterType.LowPass, Curve.Exp(0, 1600f, 2.3f, 300f), 0.9f, body);
        s.Multiply(roar, s.Wobble(len, 40f, 0.6f)); // the motor's flicker
        Layer(s, x, roar, 0, 0.6f);
        var hiss = NoiseSweep(s, len, FilterType.HighPass, Curve.Exp(0, 5000f, 2f, 2500f), 0.7f, Curve.Line(0, 0, 0.04f, 1f, 0.8f, 0.25f, 2f, 0f));
        Layer(s, x, hiss, 0, 0.22f);
        var crackle = s.Silence(len);
        // The crackle thins from 70 to 15 grains a second and stops at 1.6 s, well before the roar
        // has faded.
        s.Scatter(crackle, s.NoiseGrains(6, 1200f, 5000f, 0.002f, 0.006f, 1f), 0.05f, 1.6f, 70f, 15f, 0.2f, 0.3f);
        Layer(s, x, crackle, 0, 0.2f);
        s.Reverb(x, 0.2f, 0.6f, 0.5f);
        return s.Finish(x, 0.88f, 0.3f);
    }

    /// <summary>A C4 charge sticks to a wall and arms: a dull thunk and two electronic beeps.</summary>
    public static float[] C4Placed(Synth s)
    {
        const float len = 0.7f;
        var x = s.Silence(len);
        var thunk = NoiseSweep(s, 0.12f, FilterType.BandPass, Curve.Const(420f), 1.5f, Curve.Decay(0.0005f, 0.02f));
        Layer(s, x, thunk, 0, 0.8f);
        Layer(s, x, Boom(s, 0.12f, 200f, 120f, 0.03f, 0.025f, 1.5f, 0.0005f), 0, 0.5f);
        // Each beep lasts 0.08 s, so they sound at 0.16 to 0.24 s and 0.36 to 0.44 s, after the
        // thunk has ended at 0.12 s.
        foreach (var at in new[] { 0.16f, 0.36f })
        {
            var beep = s.Tone(Wave.Square, Curve.Const(2350f), 0.08f);
            s.Lowpass(beep, 5000f);
            s.Env(beep, Curve.Gate(0.003f, 0.065f, 0.012f));
            Layer(s, x, beep, at, 0.45f);
        }
        return s.Finish(x, 0.7f, 0.05f);
    }

    /// <summary>
    /// The black hole opens: a deep drone falling into the abyss, wind swirling ever faster towards the centre,
    /// swelling for a second, sucking for five and dying away.
    /// </summary>
    public static float[] BlackHole(Synth s)
    {
        const float len = 7f;
        var x = s.Silence(len);
        // Drone, sub, swirl and suck all use this curve, so a change to its times moves the whole
        // sound. It reaches full level at 1.3 s, holds near it until 5.8 s and falls to zero at
        // the end.
        var shape = Curve.Line(0, 0, 1f, 0.7f, 1.3f, 1f, 5.8f, 0.9f, len, 0f);
        var drone = s.Tone(Wave.Saw, Curve.Exp(0, 110f, len, 38f), len, 0.02f, 0.5f);
        s.Lowpass(drone, Curve.Exp(0, 300f, 1.2f, 900f, len, 200f), 2f);
        s.Env(drone, shape);
        Layer(s, x, drone, 0, 0.55f);
        // The sine starts an octave below the drone, 55 against 110 Hz, and falls to 30 Hz while
        // the drone falls to 38 Hz.
        var sub = s.Tone(Wave.Sine, Curve.Exp(0, 55f, len, 30f), len);
        s.Env(sub, shape);
        Layer(s, x, sub, 0, 0.6f);
        // Swirl: a resonant band whose centre circles faster and faster.
        int n = s.Samples(len);
        var swirl = s.Pink(len);
        var lfo = new float[n];
        // Phase is counted in turns and kept as a double, because it is the sum of a great many
        // tiny steps.
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)s.Rate;
            // The speed rises from 0.4 turns a second to 4.6 at 7 s, about 17.5 turns in all.
            // Summing it sample by sample keeps the speed right; multiplying the current speed by
            // t inside the sine would make it climb twice as fast.
            ph += (0.4f + 0.6f * t) / s.Rate;
            // The sine moves the centre 1.3 octaves either way from 700 Hz, so it ranges from
            // about 284 to 1724 Hz. Using a power of two makes the swing equal in pitch above and
            // below.
            lfo[i] = 700f * MathF.Pow(2f, 1.3f * MathF.Sin(2f * MathF.PI * (float)ph));
        }
        var svf = new StateVariableFilter();
        for (int i = 0; i < n; i++)
        {
            // The filter is retuned once every 16 samples, since the centre moves slowly. The test
            // holds at i = 0, so the filter is set before it processes its first sample.
            if ((i & 15) == 0) svf.Set(lfo[i], 4f, s.Rate);
            // The filter carries state from one sample to the next, so one instance must run
            // through the buffer in order.
            swirl[i] = svf.Process(swirl[i], FilterType.BandPass);
        }
        s.Env(swirl, shape);
        Layer(s, x, swirl, 0, 0.45f);
        var suck = NoiseSweep(s, len, FilterType.LowPass, Curve.Exp(0, 3000f, len, 250f), 1.2f, shape);
        Layer(s, x, suck, 0, 0.35f);
        s.Reverb(x, 0.3f, 0.85f, 0.6f);
        return s.Finish(x, 0.9f, 0.6f, 0.05f);
    }

    /// <summary>A helicopter passing: blade slaps at rotor rate, a turbine whine and engine noise.</summary>
    public static float[] Helicopter(Synth s)
    {
        const float len = 3.2f;
        var x = s.Silence(len);
        var shape = Curve.Line(0, 0, 0.6f, 1f, 2.5f, 1f, len, 0f);
        var slap = s.Silence(len);
        var grain = NoiseSweep(s, 0.09f, FilterType.LowPass, Curve.Const(500f), 1.2f, Curve.Decay(0.002f, 0.022f));
        // Grain and thump are both brought to a peak of 1 before mixing, so the 0.7 sets their
        // balance whatever level the noise came out at.
        s.Normalize(grain, 1f);
        var thump = Boom(s, 0.09f, 110f, 70f, 0.05f, 0.03f, 1.5f, 0.002f);
        s.Mix(grain, s.Normalize(thump, 1f), 0, 0.7f);
        // Slaps come 11.5 times a second, about 0.087 s apart, so each 0.09 s grain just overlaps
        // the next. The same grain is reused, and only its gain varies. The last slap starts near
        // 3.13 s, so its tail reaches past the 3.2 s buffer.
        for (float t = 0; t < len; t += 1f / 11.5f) s.Mix(slap, grain, t, s.Rand.Range(0.85f, 1f));
        s.Env(slap, shape);
        Layer(s, x, slap, 0, 1f);
        var whine = s.Tone(Wave.Sine, Curve.Line(0, 2900f, len, 2820f), len, 0.002f, 3f);
        // The overtone's start and end are exactly double those of the first whine, keeping it
        // about an octave above as both sink.
        s.Mix(whine, s.Tone(Wave.Sine, Curve.Line(0, 5800f, len, 5640f), len), 0, 0.4f);
        s.Env(whine, shape);
        Layer(s, x, whine, 0, 0.06f);
        var engine = NoiseSweep(s, len, FilterType.LowPass, Curve.Const(700f), 0.8f, shape, pink: true);
        Layer(s, x, engine, 0, 0.35f);
        return s.Finish(x, 0.85f, 0.3f, 0.02f);
    }

    /// <summary>A heavy vehicle's engine revving up: a pulse train at the firing rate through a growling filter.</summary>
    public static float[] Engine(Synth s)
    {
        const float len = 3f;
        var x = s.Silence(len);
        var shape = Curve.Line(0, 0, 0.15f, 1f, 2.6f, 1f, len, 0f);
        // Both oscillators below read this one curve, so saw and square keep the same pitch while
        // the engine drops to 30 Hz, revs to 58 Hz and settles at 52 Hz.
        var firing = Curve.Exp(0, 32f, 0.3f, 30f, 1.6f, 58f, len, 52f);
        var pulses = s.Tone(Wave.Saw, firing, len);
        s.Mix(pulses, s.Tone(Wave.Square, firing, len, 0f, 5f, 0.3f), 0, 0.5f);
        s.Lowpass(pulses, Curve.Exp(0, 300f, 1.6f, 900f, len, 700f), 3f);
        // Normalising first gives s.Drive the same peak level whatever the mix and the filter
        // produced. The envelope comes afterwards, so fading in and out changes the loudness and
        // not the amount of drive.
        s.Drive(s.Normalize(pulses, 1f), 2.5f);
        s.Env(pulses, shape);
        Layer(s, x, pulses, 0, 1f);
        var exhaust = NoiseSweep(s, len, FilterType.BandPass, Curve.Const(250f), 1.5f, shape);
        s.Multiply(exhaust, s.Wobble(len, 30f, 0.7f));
        Layer(s, x, exhaust, 0, 0.3f);
        return s.Finish(x, 0.65f, 0.3f, 0.01f);
    }

    /// <summary>A laser shot: a bright zap diving in pitch, with a short echo.</summary>
    public static float[] Laser(Synth s)
    {
        const float len = 0.8f;
        var x = s.Silence(len);
        var zap = s.Fm(Curve.Exp(0, 2400f, 0.28f, 260f), 1.5f, Curve.Line(0, 4f, 0.28f, 0.5f), len);
        // The zap is silent from 0.3 s, and the buzz from 0.25 s, which leaves half a second of
        // buffer for the echoes.
        s.Env(zap, Curve.Line(0, 0, 0.004f, 1f, 0.2f, 0.5f, 0.3f, 0f));
        Layer(s, x, zap, 0, 0.8f);
        var buzz = s.Tone(Wave.Square, Curve.Exp(0, 1200f, 0.25f, 130f), len);
        s.Lowpass(buzz, 4000f);
        s.Env(buzz, Curve.Line(0, 0, 0.004f, 1f, 0.25f, 0f));
        Layer(s, x, buzz, 0, 0.25f);
        s.Echo(x, 0.085f, 0.35f, 0.4f);
        return s.Finish(x, 0.75f, 0.1f, 0.001f);
    }

    /// <summary>The magnetic storm powers up: an electric buzz, a climbing whine and crackling sparks.</summary>
    public static float[] MagneticStart(Synth s)
    {
        const float len = 4f;
        var x = s.Silence(len);
        var shape = Curve.Line(0, 0, 0.4f, 0.7f, 3.4f, 1f, len, 0f);
        var buzz = s.Tone(Wave.Saw, Curve.Const(55f), len);
        // 110.7 Hz lies 0.7 Hz above the second harmonic of the 55 Hz saw, so the two beat slowly,
        // about once every 1.4 s, and the buzz stays alive.
        s.Mix(buzz, s.Tone(Wave.Saw, Curve.Const(110.7f), len), 0, 0.6f);
        s.Bandpass(buzz, Curve.Exp(0, 250f, 3.5f, 1400f), 2f);
        s.Env(buzz, shape);
        Layer(s, x, buzz, 0, 0.7f);
        var whine = s.Tone(Wave.Sine, Curve.Exp(0, 180f, 3.5f, 1300f), len, 0.015f, 6f);
        s.Env(whine, shape);
        Layer(s, x, whine, 0, 0.3f);
        var hum = s.Tone(Wave.Sine, Curve.Const(50f), len);
        s.Env(hum, shape);
        Layer(s, x, hum, 0, 0.4f);
        var sparks = s.Silence(len);
        // Sparks grow denser from 4 to 22 a second, following the climb of the buzz and whine.
        s.Scatter(sparks, s.NoiseGrains(8, 2500f, 8000f, 0.003f, 0.015f, 0.8f), 0.2f, 3.7f, 4f, 22f, 0.3f);
        Layer(s, x, sparks, 0, 0.4f);
        s.Reverb(x, 0.2f, 0.6f, 0.5f);
        return s.Finish(x, 0.85f, 0.25f, 0.02f);
    }

    /// <summary>The magnetic storm lets go: a discharge zap and a power-down falling into silence.</summary>
    public static float[] MagneticEnd(Synth s)
    {
        const float len = 2.2f;
        var x = s.Silence(len);
        Layer(s, x, Crack(s, 0.15f, 0.02f, 1500f), 0, 0.6f);
        var down = s.Tone(Wave.Saw, Curve.Exp(0, 900f, 1.4f, 45f), len);
        s.Lowpass(down, Curve.Exp(0, 5000f, 1.6f, 300f), 1.5f);
        // Pitch and filter reach their lowest points at 1.4 and 1.6 s while the saw is still
        // audible; the envelope only closes at 2 s, so the whole drop is heard.
        s.Env(down, Curve.Line(0, 0, 0.01f, 1f, 1.5f, 0.3f, 2f, 0f));
        Layer(s, x, down, 0, 0.8f);
        var hum = s.Tone(Wave.Sine, Curve.Exp(0, 220f, 1.6f, 40f), len);
        s.Env(hum, Curve.Line(0, 0, 0.01f, 1f, 1.8f, 0f));
        Layer(s, x, hum, 0, 0.5f);
        s.Reverb(x, 0.25f, 0.7f, 0.5f);
        return s.Finish(x, 0.85f, 0.2f, 0.0005f);
    }

    /// <summary>The spike wheel rolling through the streets: heavy rumble, grinding and the clank of spikes biting.</summary>
    public static float[] SpikeWheelRoll(Synth s)
    {
        const float len = 4.2f;
        var x = s.Silence(len);
        var shape = Curve.Line(0, 0, 0.3f, 1f, 3.6f, 1f, len, 0f);
        var rumble = s.Brown(len);
        s.Lowpass(rumble, 160f, 0.9f);
        var turn = s.Tone(Wave.Sine, Curve.Exp(0, 2f, 2f, 4f), len);
        // This maps the sine from -1..1 to 0.2..1, so the rumble pulses with each turn of the
        // wheel but is never silenced. The pulse rate doubles from 2 to 4 Hz over the first two
        // seconds.
        for (int i = 0; i < turn.Length; i++) turn[i] = 0.6f + 0.4f * turn[i];
        s.Multiply(rumble, turn);
        s.Env(rumble, shape);
        Layer(s, x, rumble, 0, 1f);
        var grind = NoiseSweep(s, len, FilterType.BandPass, Curve.Const(900f), 2f, shape);
        s.Multiply(grind, s.Wobble(len, 15f, 0.7f));
        Layer(s, x, grind, 0, 0.2f);
        var clank = new List<float[]>();
        for (int i = 0; i < 3; i++)
        {
            float f0 = s.Rand.Range(600f, 800f);
            // Each of the three clanks has its own random base pitch but the same peak, so
            // loudness depends only on the gain drawn when it is placed.
            clank.Add(s.Normalize(s.Modes(0.3f, [f0, f0 * 1.62f, f0 * 2.37f, f0 * 3.3f], [1f, 0.6f, 0.4f, 0.25f], [0.06f, 0.05f, 0.04f, 0.03f]), 1f));
        }
        var clanks = s.Silence(len);
        // The step shrinks as t grows, from about 5 clanks a second at the start to about 8.6 near
        // the end. Starts stay below 3.8 s, so a 0.3 s clank ends inside the 4.2 s buffer. The
        // index must stay within 0 to 2, the three clanks built above.
        for (float t = 0.1f; t < len - 0.4f; t += 1f / (5f + 4f * t / len)) s.Mix(clanks, clank[s.Rand.Range(0, 3)], t, s.Rand.Range(0.5f, 1f));
        Layer(s, x, clanks, 0, 0.3f);
        var d = s.Silence(len);
        Rubble(s, d, 0.2f, len - 0.3f, 18f, 25f, 1f);
        Layer(s, x, d, 0, 0.25f);
        return s.Finish(x, 0.88f, 0.3f, 0.02f);
    }

    /// <summary>The spike wheel lands: a deep metallic slam that rings.</summary>
    public static float[] SpikeWheelLand(Synth s)
    {
        const float len = 1.8f;
        var x = s.Silence(len);
        Layer(s, x, Boom(s, len, 95f, 44f, 0.15f, 0.25f, 2.5f, 0.001f), 0, 1f);
        // The six modes are not harmonically related, which gives the metallic ring, and lower
        // ones last longer. They enter 2 ms after the boom and crack, so the impact leads.
        Layer(s, x, s.Modes(len, [150f, 383f, 611f, 932f, 1377f, 1901f], [1f, 0.8f, 0.6f, 0.45f, 0.3f, 0.2f], [0.9f, 0.6f, 0.5f, 0.35f, 0.25f, 0.15f]), 0.002f, 0.45f);
        Layer(s, x, Crack(s, 0.08f, 0.008f, 600f), 0, 0.4f);
        var d = s.Silence(len);
        Rubble(s, d, 0.03f, 0.9f, 35f, 5f, 1f);
        Layer(s, x, d, 0, 0.25f);
        s.Reverb(x, 0.18f, 0.55f, 0.5f);
        return s.Finish(x, 0.92f, 0.3f, 0.0005f);
    }

    /// <summary>An alien beam: a warbling, pulsing FM tone that rises and hangs in the air.</summary>
    public static float[] UfoBeam(Synth s)
    {
        const float len = 2.6f;
        var x = s.Silence(len);
        var beam = s.Fm(Curve.Exp(0, 300f, 0.6f, 520f, len, 480f), 3f, Curve.Line(0, 0.5f, 1f, 2.5f, len, 1.5f), len);
        var trem = s.Tone(Wave.Sine, Curve.Const(12f), len);
        // The 12 Hz sine becomes a gain between 0.3 and 1, so the beam pulses without dropping
        // out.
        for (int i = 0; i < trem.Length; i++) trem[i] = 0.65f + 0.35f * trem[i];
        s.Multiply(beam, trem);
        s.Env(beam, Curve.Line(0, 0, 0.25f, 1f, 2.1f, 0.9f, len, 0f));
        Layer(s, x, beam, 0, 0.8f);
        var shimmer = s.Tone(Wave.Triangle, Curve.Exp(0, 1040f, len, 1250f), len, 0.03f, 7f);
        s.Env(shimmer, Curve.Line(0, 0, 0.5f, 1f, len, 0f));
        Layer(s, x, shimmer, 0, 0.15f);
        s.Echo(x, 0.12f, 0.3f, 0.3f);
        return s.Finish(x, 0.75f, 0.2f, 0.01f);
    }

    /// <summary>A flying creature's breath of fire: a roaring, flaring whoosh with crackle under it.</summary>
    public static float[] FireBreath(Synth s)
    {
        const float len = 2.4f;
        var x = s.Silence(len);
        // Flare and roar share this curve, so the breath rises within 0.15 s and dies as one.
        var shape = Curve.Line(0, 0, 0.15f, 1f, 1.6f, 0.8f, len, 0f);
        var flare = NoiseSweep(s, len, FilterType.BandPass, Curve.Exp(0, 500f, 0.3f, 1500f, len, 700f), 0.9f, shape, pink: true);
        s.Multiply(flare, s.Wobble(len, 14f, 0.5f));
        Layer(s, x, flare, 0, 0.9f);
        var roar = NoiseSweep(s, len, FilterType.LowPass, Curve.Const(350f), 0.9f, shape);
        Layer(s, x, roar, 0, 0.6f);
        var crackle = s.Silence(len);
        s.Scatter(crackle, s.NoiseGrains(8, 1500f, 6000f, 0.002f, 0.008f, 1f), 0.1f, len - 0.3f, 60f, 30f, 0.2f);
        Layer(s, x, crackle, 0, 0.3f);
        s.Reverb(x, 0.15f, 0.5f, 0.5f);
        return s.Finish(x, 0.85f, 0.3f, 0.01f);
    }

    /// <summary>The sun ray ignites: a charging whine climbing over a growing sizzle.</summary>
    public static float[] SunRayStart(Synth s)
    {
        const float len = 1.2f;
        var x = s.Silence(len);
        var rise = s.Tone(Wave.Saw, Curve.Exp(0, 150f, 1f, 880f), len);
        s.Lowpass(rise, Curve.Exp(0, 600f, 1f, 5000f), 1.5f);
        // The rise still stands at 0.6 and the sizzle at full level when the buffer ends, so the
        // ending is left to s.Finish. The sound builds up and does not die away.
        s.Env(rise, Curve.Line(0, 0, 0.9f, 1f, len, 0.6f));
        Layer(s, x, rise, 0, 0.6f);
        var sizzle = NoiseSweep(s, len, FilterType.BandPass, Curve.Exp(0, 1500f, len, 4500f), 1.2f, Curve.Line(0, 0, len, 1f));
        Layer(s, x, sizzle, 0, 0.35f);
        return s.Finish(x, 0.8f, 0.08f, 0.01f);
    }

    /// <summary>The sun ray burning, loopable: a dense humming beam with a frying sizzle.</summary>
    public static float[] SunRayLoop(Synth s)
    {
        // The buffer holds the 2 s loop plus a fade length twice over, 2.8 s in all, so s.MakeLoop
        // has spare material to blend across the join.
        const float loop = 2f, fade = 0.4f, len = loop + 2 * fade;
        var x = s.Silence(len);
        // Snapping fits a whole number of cycles into the loop: 220 Hz already makes 440 in 2 s.
        // The fifth and the lower octave are snapped too, at 660 and 220 cycles, because one voice
        // out of step would click or dip at the join.
        float f = Synth.Snap(220f, loop);
        var beam = s.Tone(Wave.Saw, Curve.Const(f), len);
        s.Mix(beam, s.Tone(Wave.Saw, Curve.Const(Synth.Snap(f * 1.5f, loop)), len), 0, 0.5f);
        s.Mix(beam, s.Tone(Wave.Sine, Curve.Const(Synth.Snap(f * 0.5f, loop)), len), 0, 0.7f);
        s.Lowpass(beam, 2500f, 1.2f);
        Layer(s, x, beam, 0, 0.6f);
        // Band and level are constant on purpose, since any sweep or swell would be heard again at
        // each repeat.
        var sizzle = NoiseSweep(s, len, FilterType.BandPass, Curve.Const(3500f), 1f, Curve.Const(1f));
        s.Multiply(sizzle, s.Wobble(len, 40f, 0.8f));
        Layer(s, x, sizzle, 0, 0.35f);
        // The snapped tones meet in phase, so their amplitudes add directly and a linear
        // cross-fade keeps the level. Equal-power weights would make them bulge by up to about 1.4
        // times halfway through.
        return s.MakeLoop(x, loop, fade, 0.7f, equalPower: false);
    }

    /// <summary>The sun ray dies: the beam sags in pitch and fades with a last fizz.</summary>
    public static float[] SunRayEnd(Synth s)
    {
        const float len = 1.1f;
        var x = s.Silence(len);
        // The fall starts at 220 Hz with the filter at 2500 Hz, the pitch and cutoff SunRayLoop
        // holds. Keep these in step if either recipe changes.
        var fall = s.Tone(Wave.Saw, Curve.Exp(0, 220f, 0.9f, 55f), len);
        s.Lowpass(fall, Curve.Exp(0, 2500f, 0.9f, 300f), 1.2f);
        s.Env(fall, Curve.Line(0, 0, 0.01f, 1f, 0.9f, 0f));
        Layer(s, x, fall, 0, 0.7f);
        var fizz = NoiseSweep(s, len, FilterType.HighPass, Curve.Const(2500f), 0.7f, Curve.Decay(0.005f, 0.2f));
        Layer(s, x, fizz, 0, 0.3f);
        return s.Finish(x, 0.75f, 0.1f, 0.005f);
    }

    /// <summary>The flying saucer's hum, loopable: a deep pulsing drone with a slow warble and an eerie overtone.</summary>
    public static float[] UfoHum(Synth s)
    {
        const float loop = 2.4f, fade = 0.3f, len = loop + 2 * fade;
        var x = s.Silence(len);
        // Every period divides the loop, so the cross-fade joins in phase.
        float f = Synth.Snap(110f, loop);
        // In 2.4 s the warble makes 6 cycles and the pulse 12, so both modulations are back at
        // their starting point when the loop repeats.
        float warble = Synth.Snap(2.5f, loop);
        float pulse = Synth.Snap(5f, loop);
        var w = s.Tone(Wave.Sine, Curve.Const(warble), len);
        var freq = new float[w.Length];
        // The warble bends the pitch by 1.2 percent either way, about 108.7 to 111.3 Hz. Over its
        // whole cycles the shifts cancel out, so the drone still closes its loop in phase.
        for (int i = 0; i < w.Length; i++) freq[i] = f * (1f + 0.012f * w[i]);
        var drone = s.Tone(Wave.Sine, freq);
        var second = s.Tone(Wave.Triangle, Curve.Const(Synth.Snap(f * 2f, loop)), len);
        var eerie = s.Tone(Wave.Sine, Curve.Const(Synth.Snap(f * 7.5f, loop)), len);
        var p = s.Tone(Wave.Sine, Curve.Const(pulse), len);
        // The voices are combined sample by sample, so second, eerie, p and w must be at least as
        // long as drone. All of them derive from the same len.
        for (int i = 0; i < drone.Length; i++)
        {
            float am = 0.7f + 0.3f * p[i];
            // The eerie overtone is scaled by the warble from 0 to 0.12, so it fades out when the
            // pitch is lowest and is strongest when it is highest. The pulse gain, 0.4 to 1, then
            // applies to the whole sum.
            drone[i] = (drone[i] + 0.45f * second[i] + 0.12f * eerie[i] * (0.5f + 0.5f * w[i])) * am;
        }
        s.Lowpass(drone, 2000f);
        Layer(s, x, drone, 0, 1f);
        return s.MakeLoop(x, loop, fade, 0.6f, equalPower: false);
    }
}
