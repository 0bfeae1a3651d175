using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.UI;

public class TextTests
{
    private static Text Label(UIFixture f, string text, float width, float height = 400, int size = 40)
    {
        var t = f.Root.CreateUIChild<Text>("label");
        t.rectTransform.Place(Vector2.Zero, new(width, height), new(500, 500), new(0, 1));
        t.fontSize = size;
        t.text = text;
        return t;
    }

    [Fact]
    public void Br_tag_breaks_the_line_and_is_not_drawn()
    {
        using var f = new UIFixture();
        var t = Label(f, "      观看视频 <br> 保存新地图", 2000);
        Assert.Equal(new[] { "      观看视频 ", " 保存新地图" }, t.layout.LineTexts);
        Assert.DoesNotContain(t.layout.glyphs, g => g.codepoint == '<' || g.codepoint == '>');
        Assert.Equal("      观看视频 \n 保存新地图", t.displayedText);
        // The second line sits one line height below the first.
        var lines = t.layout.lines;
        Assert.Equal(t.usedFont.lineHeightEm * 40, lines[0].baseline - lines[1].baseline, 3);
        foreach (var variant in new[] { "a<BR>b", "a<br/>b", "a<br />b", "a\nb" })
            Assert.Equal(new[] { "a", "b" }, Label(f, variant, 2000).layout.LineTexts);
    }

    [Fact]
    public void Chinese_wraps_between_characters_but_keeps_closing_punctuation_on_the_line()
    {
        using var f = new UIFixture();
        // Each ideograph is one em wide in this font: room for exactly four per line.
        var t = Label(f, "你想解锁这个吗？", 4 * 40 + 1);
        Assert.Equal(new[] { "你想解锁", "这个吗？" }, t.layout.LineTexts);
        t.text = "你想解锁这个吗？x";
        t.rectTransform.sizeDelta = new(3 * 40 + 1, 400);
        // "吗？" stays together: "？" never starts a line.
        Assert.All(t.layout.LineTexts, l => Assert.False(l.StartsWith('？')));
        Assert.Equal("你想解锁这个吗？x", string.Concat(t.layout.LineTexts));
    }

    [Fact]
    public void Latin_text_wraps_at_spaces_and_long_words_are_cut()
    {
        using var f = new UIFixture();
        var t = Label(f, "Save the new map", 0);
        float w = t.usedFont.Advance('S', 40) + t.usedFont.Advance('a', 40) * 2 + t.usedFont.Advance('v', 40) + t.usedFont.Advance('e', 40)
                  + t.usedFont.Advance(' ', 40) + t.usedFont.Advance('t', 40) + t.usedFont.Advance('h', 40) * 2;
        t.rectTransform.sizeDelta = new(w, 400); // fits "Save the" but not "Save the new"
        Assert.Equal(new[] { "Save the ", "new map" }, t.layout.LineTexts);
        Assert.True(t.layout.lines[0].width < w);   // the trailing space does not count
        t.text = "Supercalifragilistic";
        t.rectTransform.sizeDelta = new(100, 400);
        Assert.True(t.layout.lines.Count > 1);
        Assert.All(t.layout.lines, l => Assert.True(l.width <= 100.01f));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void Alignment_places_lines_in_the_rectangle(TextAnchor anchor, float k)
    {
        using var f = new UIFixture();
        var t = Label(f, "地图", 400, 200);
        t.alignment = anchor;
        var line = t.layout.lines[0];
        var r = t.rectTransform.rect;
        Assert.Equal(r.xMin + (r.width - line.width) * k, t.layout.glyphs[0].position.X, 3);
        float top = r.yMax - (r.height - t.layout.size.Y) * k;
        Assert.Equal(top - t.usedFont.ascentEm * 40, line.baseline, 3);
    }

    private static float t0(UIFixture f) => Font.Default.lineHeightEm * 40;

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        using var f = new UIFixture();
        var t = Label(f, "一<br>二<br>三", 400, t0(f) * 2.2f);
        Assert.Equal(2, t.layout.lines.Count);
        Assert.True(t.layout.truncated);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.layout.lines.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var f = new UIFixture();
        var t = Label(f, "保存地图", 200, 100);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10; t.resizeTextMaxSize = 80;
        Assert.Equal(50, t.layout.fontSize);   // four one-em characters in 200 units
        t.text = "保存";
        Assert.True(t.layout.fontSize > 50);
    }

    [Fact]
    public void Colour_and_bold_tags_apply_to_their_span()
    {
        using var f = new UIFixture();
        var t = Label(f, "a<color=#FF0000>b<b>c</b></color>d", 1000);
        Assert.Equal("abcd", t.displayedText);
        var g = t.layout.glyphs;
        Assert.Null(g[0].color);
        Assert.Equal(Color.red, g[1].color);
        Assert.True(g[2].bold && g[2].color == Color.red);
        Assert.False(g[3].bold);
        t.supportRichText = false;
        Assert.Equal("a<color=#FF0000>b<b>c</b></color>d", t.displayedText);
    }

    [Fact]
    public void Measured_width_uses_the_font_advances()
    {
        using var f = new UIFixture();
        var t = Label(f, "地图: 市中心", 2000);
        float expected = t.text.Sum(c => t.usedFont.Advance(c, 40));
        Assert.Equal(expected, t.preferredWidth, 3);
        Assert.Equal(5 * 40 + t.usedFont.Advance(':', 40) + t.usedFont.Advance(' ', 40), expected, 3);
        Assert.Equal("", t.missingCharacters);
        t.text = "地图 ☃";
        Assert.Equal("☃", t.missingCharacters);
    }
}
