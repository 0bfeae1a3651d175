namespace Rubble.Game.Audio;

internal static partial class SoundRecipes
{
    /// <summary>
    /// Concrete breaking away: the crack of the fracture, chunks and grit cascading down with a thinning rate,
    /// and the low rumble of the mass shifting. <paramref name="heft"/> scales the weight of the fall.
    /// </summary>
    private static float[] Crumble(Synth s, float len, float heft, float rate)
    {
        var x = s.Silence(len);
        Layer(s, x, Crack(s, 0.1f, 0.01f, 500f), 0, 0.5f);
        Layer(s, x, Boom(s, len, 85f * (1.6f - 0.4f * heft), 45f, 0.1f, 0.18f * heft, 1.8f, 0.003f), 0, 0.45f * heft);
        var d = s.Silence(len);
        Rubble(s, d, 0.01f, len - 0.25f, rate, rate * 0.08f, 1f, 200f, 2800f);
        Layer(s, x, d, 0, 0.8f);
        var sand = NoiseSweep(s, len, FilterType.BandPass, Curve.Exp(0, 1800f, len, 900f), 0.8f, Curve.Decay(0.02f, len * 0.3f));
        s.Multiply(sand, s.Wobble(len, 20f, 0.7f));
        Layer(s, x, sand, 0, 0.2f);
        Layer(s, x, Rumble(s, len, 150f, 0.05f, len * 0.3f * heft, 5f, 0.5f), 0, 0.35f * heft);
        s.Reverb(x, 0.15f, 0.5f, 0.6f);
        return s.Finish(x, 0.85f, 0.25f);
    }

    public static float[] ConcreteCrumbleLight(Synth s) => Crumble(s, 2.0f, 0.7f, 70f);
    public static float[] ConcreteCrumbleHeavy(Synth s) => Crumble(s, 2.6f, 1.1f, 55f);
    public static float[] ConcreteCollapse(Synth s) => Crumble(s, 3.2f, 1.4f, 90f);

    /// <summary>Breaking glass: a sharp impact, a burst of bright shards and the tinkle of pieces falling after.</summary>
    private static float[] Glass(Synth s, float len, float burst, float tinkle)
    {
        var x = s.Silence(len);
        Layer(s, x, Crack(s, 0.08f, 0.006f, 2500f), 0, 0.7f);
        var shards = s.ShardGrains(14);
        var b = s.Silence(len);
        s.Scatter(b, shards, 0, 0.35f, burst, burst * 0.2f, 0.3f, 0.5f);
        Layer(s, x, b, 0, 0.8f);
        var t = s.Silence(len);
        s.Scatter(t, shards, 0.25f, len - 0.3f, tinkle, tinkle * 0.15f, 0.2f, 0.3f);
        Layer(s, x, t, 0, 0.35f);
        var crash = NoiseSweep(s, len, FilterType.HighPass, Curve.Const(3500f), 0.7f, Curve.Decay(0.001f, 0.12f));
        Layer(s, x, crash, 0, 0.3f);
        s.Reverb(x, 0.12f, 0.4f, 0.3f);
        return s.Finish(x, 0.8f, 0.2f, 0.0005f);
    }

    public static float[] GlassShatter(Synth s) => Glass(s, 1.4f, 180f, 25f);

    /// <summary>A facade giving way: glass bursting out of crumbling concrete.</summary>
    public static float[] GlassAndConcrete(Synth s)
    {
        var x = Crumble(s, 2.2f, 0.9f, 60f);
        s.Gain(x, 0.8f);
        var g = Glass(s, 1.5f, 140f, 18f);
        s.Mix(x, g, 0.02f, 0.6f);
        return s.Finish(x, 0.85f, 0.2f, 0.0005f);
    }
}
