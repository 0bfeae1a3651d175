/*
 * Checks that the built-in font covers the characters the interface needs, that bad font data is
 * refused, and that canvases and groups combine correctly. The font tests read the character list
 * from the source tree, which RepoFile locates. The canvas tests build boxes in a UIFixture and
 * read the result from the draw list and from hit tests, which must agree on what lies on top.
 */
using System.Text;
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.UI;

public class FontTests
{
    private static string RepoFile(string relative)
    {
        // Tests run from a build output folder, so this climbs through the parents until it finds
        // the one holding the solution file. Reaching the drive root without it ends in the
        // exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rubble.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("Repository root not found from " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Interface_font_has_ascii_and_every_listed_character()
    {
        var font = Font.Default;
        Assert.IsType<TrueTypeMetrics>(font.metrics);
        // Lines starting with # are skipped. Runes are used instead of chars, so a character
        // stored as a surrogate pair counts once. The added range is 95 code points, 0x20 to 0x7E,
        // the printable ASCII characters.
        var listed = File.ReadAllLines(RepoFile("src/Rubble.Engine/Assets/Fonts/characters.txt"))
            .Where(l => !l.StartsWith('#'))
            .SelectMany(l => l.EnumerateRunes())
            .Where(r => !Rune.IsWhiteSpace(r))
            .Select(r => r.Value)
            .Concat(Enumerable.Range(0x20, 0x5F))
            .Distinct()
            .ToList();
        var missing = listed.Where(c => !font.metrics.HasGlyph(c)).Select(char.ConvertFromUtf32).ToList();
        Assert.True(missing.Count == 0, "Run scripts/subset-font.sh: the font lacks " + string.Concat(missing));
        // Chinese characters are one em wide, Latin letters narrower: the metrics are the font's own.
        Assert.Equal(1f, font.Advance('图', 1f), 3);
        Assert.InRange(font.Advance('i', 1f), 0.1f, 0.5f);
    }

    [Fact]
    public void Collections_and_broken_files_are_refused_with_a_clear_message()
    {
        // Only the four-byte tag marks this as a collection; the 60 zero bytes after it are
        // filler. The message must name .ttc, so the user learns that the format is the problem.
        var ttcHeader = "ttcf"u8.ToArray().Concat(new byte[60]).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => Font.FromTrueType("x", ttcHeader));
        Assert.Contains(".ttc", e.Message);
        var good = Font.Default.data!;
        Assert.Throws<InvalidDataException>(() => Font.FromTrueType("cut", good[..200]));
        Assert.Throws<InvalidDataException>(() => Font.FromTrueType("junk", new byte[] { 1, 2, 3 }));
        Assert.Throws<FileNotFoundException>(() => Font.Load("/nonexistent/font.ttf"));
    }
}

public class CanvasOrderTests
{
    [Fact]
    public void Group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var f = new UIFixture();
        var outer = UIFixture.Box(f.Root, "outer", Vector2.Zero, new(500, 500), new(300, 300));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UIFixture.Box(outer.gameObject, "inner", new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        inner.color = new Color(1, 1, 1, 0.8f);
        var items = new List<UIDrawItem>();
        UISystem.Ensure().CollectDrawItems(items);
        var it = items.Single(i => i.graphic == inner);
        // Both groups count: 0.5 × 0.5 = 0.25. The box's own alpha of 0.8 is applied only in
        // DrawColor, giving 0.2.
        Assert.Equal(0.25f, it.alpha, 4);
        Assert.Equal(0.2f, inner.DrawColor(it.alpha).a, 4);
        innerGroup.ignoreParentGroups = true;
        // The same list is passed again, and Single would throw on a second entry for inner, so
        // collecting has to replace the old items.
        UISystem.Ensure().CollectDrawItems(items);
        Assert.Equal(0.5f, items.Single(i => i.graphic == inner).alpha, 4);
    }

    [Fact]
    public void Nested_canvas_with_its_own_order_is_drawn_and_hit_in_its_turn()
    {
        using var f = new UIFixture();
        var popup = f.Root.CreateUIChild("Popup");
        popup.GetRectTransform().Stretch();
        var nested = popup.AddComponent<Canvas>();
        UIFixture.Box(popup, "popupBox", Vector2.Zero, new(500, 500), new(100, 100));
        var other = new GameObject("Later"); other.AddComponent<RectTransform>();
        var later = other.AddComponent<Canvas>();
        UIFixture.Box(other, "laterBox", Vector2.Zero, new(500, 500), new(100, 100));

        Assert.Equal("laterBox", f.HitAt(new(500, 500))?.name);  // same order 0: the later root is on top
        nested.overrideSorting = true;
        // An order of 5 beats the 0 of the later root, so the nested canvas leaves its parent's
        // turn and is drawn last, which also makes it the first to be hit.
        nested.sortingOrder = 5;
        Assert.Equal("popupBox", f.HitAt(new(500, 500))?.name);
        var items = new List<UIDrawItem>();
        UISystem.Ensure().CollectDrawItems(items);
        Assert.Equal("popupBox", items[^1].graphic.name);
        Assert.Single(items, i => i.graphic.name == "popupBox"); // drawn once, in its own turn
        Assert.NotNull(later);
    }
}
