/*
 * Colour and alpha are kept as two independent key arrays, which SetKeys sorts and Evaluate relies
 * on being sorted and non-empty. Evaluate interpolates each array separately at the clamped time
 * and joins the results. Times before the first key or after the last take that key's value.
 */
namespace Rubble.Engine;

/// <summary>Colour and alpha keys over [0, 1] (particle colour over life, line colours).</summary>
public sealed class Gradient
{
    public readonly record struct ColorKey(Color color, float time);
    public readonly record struct AlphaKey(float alpha, float time);

    private ColorKey[] _colors = { new(Color.white, 0), new(Color.white, 1) };
    private AlphaKey[] _alphas = { new(1, 0), new(1, 1) };

    public Gradient() { }

    /// <summary>A two-key gradient from <paramref name="from"/> to <paramref name="to"/> (alpha included).</summary>
    public Gradient(Color from, Color to) => SetKeys(new[] { new ColorKey(from, 0), new ColorKey(to, 1) }, new[] { new AlphaKey(from.a, 0), new AlphaKey(to.a, 1) });

    /// <summary>
    /// Exposes the current array; SetKeys installs new arrays, so a list fetched earlier keeps
    /// showing the old keys.
    /// </summary>
    public IReadOnlyList<ColorKey> colorKeys => _colors;
    public IReadOnlyList<AlphaKey> alphaKeys => _alphas;

    public void SetKeys(IEnumerable<ColorKey> colors, IEnumerable<AlphaKey> alphas)
    {
        // OrderBy is stable, so keys sharing a time keep their given order, which makes a hard
        // step possible.
        var c = colors.OrderBy(k => k.time).ToArray();
        var a = alphas.OrderBy(k => k.time).ToArray();
        // Checked before either field is assigned, so a failed call leaves the previous keys in
        // place.
        if (c.Length == 0 || a.Length == 0) throw new ArgumentException("A gradient needs at least one colour key and one alpha key.");
        _colors = c; _alphas = a;
    }

    public Color Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var c = _colors;
        Color rgb;
        if (t <= c[0].time) rgb = c[0].color;
        else if (t >= c[^1].time) rgb = c[^1].color;
        else
        {
            // Finds the first key at or after t; the loop ends because t is below the last key's
            // time.
            int i = 1;
            while (c[i].time < t) i++;
            float u = (t - c[i - 1].time) / MathF.Max(1e-6f, c[i].time - c[i - 1].time);
            rgb = Color.LerpUnclamped(c[i - 1].color, c[i].color, u);
        }
        var a = _alphas;
        float alpha;
        if (t <= a[0].time) alpha = a[0].alpha;
        else if (t >= a[^1].time) alpha = a[^1].alpha;
        else
        {
            int i = 1;
            while (a[i].time < t) i++;
            // Alpha 1 at time 0 and 0 at time 1, read at t = 0.25, gives u = 0.25 and alpha 0.75.
            // The floor on the divisor guards nearly coincident keys.
            float u = (t - a[i - 1].time) / MathF.Max(1e-6f, a[i].time - a[i - 1].time);
            alpha = a[i - 1].alpha + (a[i].alpha - a[i - 1].alpha) * u;
        }
        // The alpha inside colour keys is dropped; only alpha keys count.
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }
}
