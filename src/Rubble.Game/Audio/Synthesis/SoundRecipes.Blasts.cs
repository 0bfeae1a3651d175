namespace Rubble.Game.Audio;

internal static partial class SoundRecipes
{
    /// <summary>A missile or rocket hit: crack, low boom, fireball, debris.</summary>
    public static float[] MissileExplosion(Synth s)
    {
        var x = Explosion(s, 2.8f, 1f, 1f, 1f, 115f);
        return s.Finish(x, 0.95f, 0.4f);
    }

    /// <summary>C4, bomblets, cluster bombs, the gas tank: a punchier, grittier blast with a crunch in the mids.</summary>
    public static float[] BombExplosion(Synth s)
    {
        var x = Explosion(s, 3.0f, 1.15f, 1.2f, 1.3f, 95f);
        var crunch = NoiseSweep(s, 0.6f, FilterType.BandPass, Curve.Exp(0, 1800f, 0.5f, 500f), 1.4f, Curve.Decay(0.002f, 0.09f));
        s.Drive(s.Normalize(crunch, 1f), 3f);
        Layer(s, x, crunch, 0, 0.35f);
        return s.Finish(x, 0.95f, 0.4f);
    }

    /// <summary>Something heavy slams into the ground: a dull thud, a metallic clang and a little debris.</summary>
    public static float[] HeavyThud(Synth s)
    {
        var x = s.Silence(1.6f);
        Layer(s, x, Boom(s, 1.6f, 90f, 42f, 0.12f, 0.16f, 2f, 0.002f), 0, 1f);
        var clang = s.Modes(1.4f, [180f, 437f, 712f, 1093f, 1571f], [1f, 0.7f, 0.5f, 0.35f, 0.2f], [0.5f, 0.35f, 0.25f, 0.18f, 0.12f]);
        Layer(s, x, clang, 0.003f, 0.35f);
        Layer(s, x, Crack(s, 0.08f, 0.01f, 400f), 0, 0.35f);
        var d = s.Silence(1.6f);
        Rubble(s, d, 0.05f, 1.0f, 30f, 4f, 1f);
        Layer(s, x, d, 0, 0.25f);
        s.Reverb(x, 0.15f, 0.5f, 0.6f);
        return s.Finish(x, 0.9f, 0.2f);
    }

    /// <summary>The meteor hits: a huge, deep impact with a long rumble and a rain of debris.</summary>
    public static float[] MeteorImpact(Synth s)
    {
        var x = Explosion(s, 4.2f, 1.6f, 1.1f, 1.6f, 85f);
        Layer(s, x, Boom(s, 4.2f, 60f, 26f, 0.9f, 0.9f, 1.8f, 0.01f), 0, 0.7f);
        Layer(s, x, Rumble(s, 4.2f, 90f, 0.2f, 1.4f, 1.5f, 0.5f), 0.1f, 0.45f);
        return s.Finish(x, 0.97f, 0.6f);
    }

    /// <summary>A meteor tearing through the sky: a falling whistle over a roar that grows as it comes, with fire crackle.</summary>
    public static float[] MeteorFall(Synth s)
    {
        const float len = 2.4f;
        var x = s.Silence(len);
        var swell = Curve.Line(0, 0, 1.6f, 0.6f, 2.1f, 1f, len, 0f);
        Layer(s, x, NoiseSweep(s, len, FilterType.BandPass, Curve.Exp(0, 3200f, 2.2f, 700f), 3.5f, swell), 0, 0.5f);
        Layer(s, x, NoiseSweep(s, len, FilterType.LowPass, Curve.Exp(0, 600f, 2.2f, 1800f), 0.9f, swell, pink: true), 0, 0.7f);
        var whistle = s.Tone(Wave.Sine, Curve.Exp(0, 2100f, len, 500f), len, 0.01f, 9f);
        s.Env(whistle, Curve.Line(0, 0, 1.2f, 0.25f, 2.1f, 0.5f, len, 0f));
        Layer(s, x, whistle, 0, 0.18f);
        var crackle = s.Silence(len);
        s.Scatter(crackle, s.NoiseGrains(8, 1500f, 6000f, 0.002f, 0.008f, 0.9f), 0, len - 0.2f, 25f, 90f, 0.2f, 1f);
        s.Env(crackle, swell);
        Layer(s, x, crackle, 0, 0.25f);
        Layer(s, x, Rumble(s, len, 120f, 1.8f, 1.5f, 2f, 0.3f), 0, 0.45f);
        return s.Finish(x, 0.85f, 0.15f);
    }

    /// <summary>The nuclear blast's body: an immense, long, sub-heavy boom that rolls on for seconds.</summary>
    public static float[] NuclearBlast(Synth s)
    {
        const float len = 8.5f;
        var x = s.Silence(len);
        Layer(s, x, Boom(s, 2f, 130f, 40f, 0.2f, 0.3f, 3f, 0.002f), 0, 1.2f);
        Layer(s, x, Boom(s, len, 70f, 22f, 1.6f, 1.6f, 2.2f, 0.02f), 0, 1f);
        Layer(s, x, Rumble(s, len, 110f, 0.25f, 2.6f, 0.8f, 0.55f), 0, 0.8f);
        var roar = NoiseSweep(s, len, FilterType.LowPass, Curve.Exp(0, 2000f, 0.8f, 600f, 5f, 160f), 0.7f, Curve.Decay(0.05f, 1.7f), pink: true);
        s.Multiply(roar, s.Wobble(len, 4f, 0.45f));
        Layer(s, x, roar, 0, 0.55f);
        // Aftershock rolls: a few late low swells.
        foreach (var at in new[] { 1.3f, 2.6f, 3.9f })
            Layer(s, x, Rumble(s, 3.5f, 90f, 0.3f, 0.9f, 2f, 0.3f), at, 0.35f / (1f + at * 0.3f));
        var d = s.Silence(len);
        Rubble(s, d, 0.4f, 5f, 35f, 4f, 1f, 150f, 1500f);
        Layer(s, x, d, 0, 0.18f);
        s.Drive(s.Normalize(x, 1f), 1.6f);
        s.Reverb(x, 0.25f, 0.8f, 0.7f);
        return s.Finish(x, 0.97f, 1.5f, 0.01f);
    }

    /// <summary>The nuclear flash: a blinding crack and the shock wave's rushing roar (played over the blast body).</summary>
    public static float[] NuclearFlash(Synth s)
    {
        const float len = 4.5f;
        var x = s.Silence(len);
        Layer(s, x, Crack(s, 0.3f, 0.03f, 500f), 0, 1f);
        Layer(s, x, Boom(s, 1.2f, 160f, 50f, 0.25f, 0.25f, 3f, 0.001f), 0, 0.8f);
        var shock = NoiseSweep(s, len, FilterType.BandPass, Curve.Exp(0, 7000f, 1.8f, 450f, len, 250f), 0.9f,
                               Curve.Line(0, 0.4f, 0.25f, 1f, 1.2f, 0.7f, len, 0f));
        Layer(s, x, shock, 0, 0.75f);
        var wind = NoiseSweep(s, len, FilterType.LowPass, Curve.Exp(0, 900f, len, 300f), 1.3f, Curve.Line(0, 0, 0.6f, 1f, len, 0f), pink: true);
        s.Multiply(wind, s.Wobble(len, 2f, 0.5f));
        Layer(s, x, wind, 0, 0.5f);
        s.Reverb(x, 0.3f, 0.75f, 0.6f);
        return s.Finish(x, 0.95f, 0.8f, 0.0005f);
    }

    private static float[] Gunshot(Synth s, float len, float bodyHz, float tau, float thumpHz)
    {
        var x = s.Silence(len);
        Layer(s, x, Crack(s, 0.05f, 0.004f, 1800f), 0, 0.9f);
        Layer(s, x, NoiseSweep(s, len, FilterType.BandPass, Curve.Exp(0, bodyHz * 2f, 0.06f, bodyHz), 1.1f, Curve.Decay(0.0005f, tau)), 0, 0.8f);
        Layer(s, x, Boom(s, len, thumpHz * 1.8f, thumpHz, 0.03f, tau * 1.3f, 2f, 0.0008f), 0, 0.6f);
        return x;
    }

    /// <summary>A strafing plane's burst: a fast rattle of cannon shots with an outdoor slap-back.</summary>
    public static float[] PlaneGunBurst(Synth s)
    {
        const float len = 1.6f;
        var x = s.Silence(len);
        var shots = new List<float[]>();
        for (int i = 0; i < 4; i++) shots.Add(s.Normalize(Gunshot(s, 0.14f, s.Rand.Range(700f, 1000f), 0.025f, 95f), 1f));
        for (int k = 0; k < 14; k++)
            s.Mix(x, shots[s.Rand.Range(0, shots.Count)], k * 0.062f + s.Rand.Range(0f, 0.006f), s.Rand.Range(0.75f, 1f));
        s.Echo(x, 0.13f, 0.25f, 0.3f);
        s.Reverb(x, 0.12f, 0.5f, 0.5f);
        return s.Finish(x, 0.9f, 0.25f);
    }

    /// <summary>A single gunshot with a short tail.</summary>
    public static float[] GunShot(Synth s)
    {
        var x = Gunshot(s, 0.9f, 850f, 0.04f, 100f);
        s.Echo(x, 0.11f, 0.2f, 0.25f);
        s.Reverb(x, 0.15f, 0.5f, 0.5f);
        return s.Finish(x, 0.9f, 0.3f);
    }

    /// <summary>A tank cannon: a heavy muzzle blast with a deep thump.</summary>
    public static float[] CannonShot(Synth s)
    {
        var x = Gunshot(s, 1.8f, 500f, 0.08f, 60f);
        Layer(s, x, Boom(s, 1.8f, 100f, 38f, 0.2f, 0.3f, 2.2f, 0.001f), 0, 0.8f);
        Layer(s, x, Rumble(s, 1.8f, 150f, 0.02f, 0.5f), 0, 0.3f);
        s.Reverb(x, 0.2f, 0.6f, 0.6f);
        return s.Finish(x, 0.93f, 0.4f);
    }
}
