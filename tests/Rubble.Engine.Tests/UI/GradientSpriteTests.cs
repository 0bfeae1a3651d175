/*
 * Checks generated sprites and painted shapes by reading single pixels back from their
 * PixelBuffer. Near compares colours as floats with a tolerance, while exact checks use the stored
 * channel values from 0 to 255.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.UI;

public class GradientSpriteTests
{
    private static Color At(PixelBuffer b, int x, int y) => b.GetPixel(x, y);

    /// <summary>
    /// Alpha is compared too. The tolerance leaves room for rounding to 8-bit channels, where one
    /// step is about 0.004.
    /// </summary>
    private static void Near(Color want, Color got, float tolerance = 0.02f)
    {
        Assert.InRange(got.r, want.r - tolerance, want.r + tolerance);
        Assert.InRange(got.g, want.g - tolerance, want.g + tolerance);
        Assert.InRange(got.b, want.b - tolerance, want.b + tolerance);
        Assert.InRange(got.a, want.a - tolerance, want.a + tolerance);
    }

    [Fact]
    public void A_vertical_gradient_runs_through_its_stops_from_the_top_row_to_the_bottom_row()
    {
        var red = new Color(1, 0, 0, 1); var green = new Color(0, 1, 0, 0.5f); var blue = new Color(0, 0, 1, 0);
        // With 101 rows the three stops fall exactly on rows 0, 50 and 100, and row 25 is half way
        // between the first two.
        var s = Sprite.VerticalGradient("test/rgb", 101, red, green, blue);
        var t = s.texture;
        Near(red, At(t, 0, 0));
        Near(green, At(t, 2, 50));
        Near(blue, At(t, 3, 100));
        Near(Color.Lerp(red, green, 0.5f), At(t, 1, 25));
        // Every row is one colour, so stretching the sprite sideways changes nothing.
        for (int y = 0; y < t.height; y++) Assert.Equal(t.GetPixel(0, y), t.GetPixel(t.width - 1, y));
        // Asking again with the same arguments must return the same instance, not an equal one.
        Assert.Same(s, Sprite.VerticalGradient("test/rgb", 101, red, green, blue));
        Assert.Throws<ArgumentException>(() => Sprite.VerticalGradient("test/none", 8));
    }

    [Fact]
    public void A_glow_is_opaque_white_in_the_middle_and_fades_steadily_to_nothing_at_the_rim()
    {
        var t = Sprite.Glow(64).texture;
        int c = t.width / 2;
        var row = Enumerable.Range(c, t.width - c).Select(x => (int)t.GetPixel(x, c).a).ToArray();
        Assert.True(row[0] > 240, $"centre alpha {row[0]}");
        Assert.Equal(0, row[^1]);
        // Equal to its own descending sort, so alpha never rises on the way out from the centre.
        Assert.Equal(row.OrderByDescending(a => a), row);
        Assert.Equal(0, t.GetPixel(0, 0).a);                        // corners are outside the disc
        Assert.All(t.pixels, p => Assert.True(p.a == 0 || p.r == 255 && p.g == 255 && p.b == 255));
    }

    [Fact]
    public void Painted_shapes_take_each_pixel_colour_from_the_paint_and_keep_anti_aliased_edges()
    {
        var b = new PixelBuffer(40, 40);
        // Left half red, right half blue, inside a circle.
        b.FillSdf(p => Vector2.Distance(p, new Vector2(20, 20)) - 15, new Rect(0, 0, 40, 40), p => p.X < 20 ? Color.red : Color.blue);
        Near(Color.red, At(b, 12, 20));
        Near(Color.blue, At(b, 28, 20));
        Assert.Equal(0, b.GetPixel(1, 1).a);
        // This half row crosses the left edge near x = 5, where at least one pixel must be partly
        // covered.
        Assert.Contains(Enumerable.Range(0, 20).Select(x => (int)b.GetPixel(x, 20).a), a => a > 0 && a < 255);

        var g = new PixelBuffer(20, 50);
        g.FillRoundedRectGradient(0, 0, 20, 50, 4, Color.white, Color.black);
        Assert.True(At(g, 10, 2).r > 0.9f && At(g, 10, 47).r < 0.1f);
        Assert.True(At(g, 10, 25).r is > 0.4f and < 0.6f);
        Assert.Equal(0, g.GetPixel(0, 0).a);                        // rounded corner
    }
}
