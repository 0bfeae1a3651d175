/*
 * Checks how an Image turns its type, fill settings, border and sprite into triangles and a hit
 * area, along with the sprite, registry and PNG code behind it. Layout tests start from a
 * UIFixture, place a box in canvas units and, for partial fills, configure it through Filled. Mesh
 * then builds triangles on demand, so a test must call it again after changing a property. The
 * final test goes through GetDrawMesh instead, which keeps its triangles between calls, and uses a
 * fresh PopulateMesh as the reference. Sprite and pixel tests need no fixture.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// The box is 200x100 centred on (500, 500), so it spans x 400 to 600 and y 450 to 550; the
    /// probe points in the fill tests are chosen from those edges. The meaning of origin depends on
    /// method, which is why it is passed as a plain int and callers cast the matching enum.
    /// </summary>
    private static Image Filled(UIFixture f, Image.FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var img = UIFixture.Box(f.Root, "fill", Vector2.Zero, new(500, 500), new(200, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        return img;
    }

    /// <summary>
    /// Calls PopulateMesh directly on a new UIMesh, so the result reflects the graphic's current
    /// properties and leaves the mesh kept by GetDrawMesh out of the test.
    /// </summary>
    private static UIMesh Mesh(Graphic g) { var m = new UIMesh(); g.PopulateMesh(m, Color.white); return m; }

    // The sweep is measured in the rectangle's normalised space (a 2:1 box fills like a square stretched): linear
    // fills and halves cover the fraction; a radial sweep is not linear in area (30 degrees of a corner sweep
    // covers tan(30)/2 of the box).
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.75f, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.25f, 0.25f)]   // a quarter turn from the top covers a quadrant
    [InlineData(Image.FillMethod.Radial360, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.125f, 0.125f)]  // 45 degrees from the bottom: a triangle to the corner
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 1f / 3f, 0.288675f)]
    [InlineData(Image.FillMethod.Radial360, 1, 1f, 1f)]
    [InlineData(Image.FillMethod.Radial90, 3, 0f, 0f)]
    public void Fill_amount_covers_the_expected_share_of_the_rectangle(Image.FillMethod method, int origin, float amount, float share)
    {
        using var f = new UIFixture();
        var img = Filled(f, method, origin, amount);
        // The share is scaled to the box's 20000 square units and compared within 1 unit. For the
        // one-third corner sweep that is 0.288675 * 20000 = 5773.5, not the 6666.7 a fill linear
        // in area would give.
        Assert.Equal(share * 200 * 100, Mesh(img).Area(), 1.0);
    }

    [Fact]
    public void Radial_fill_from_the_top_sweeps_clockwise_or_counter_clockwise()
    {
        using var f = new UIFixture();
        var img = Filled(f, Image.FillMethod.Radial360, (int)Image.Origin360.Top, 0.25f);
        var m = Mesh(img);
        Assert.True(m.Covers(new(550, 530)));    // top-right quadrant
        Assert.False(m.Covers(new(450, 530)));   // top-left
        Assert.False(m.Covers(new(550, 470)));   // bottom-right
        // The mesh in m is a snapshot, so it has to be built again after the direction flips; the
        // quarter turn then covers the top-left quadrant instead.
        img.fillClockwise = false;
        m = Mesh(img);
        Assert.True(m.Covers(new(450, 530)));
        Assert.False(m.Covers(new(550, 530)));
    }

    [Fact]
    public void Horizontal_fill_from_the_right_keeps_the_right_end_and_its_texture()
    {
        using var f = new UIFixture();
        var img = Filled(f, Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 0.25f);
        var m = Mesh(img);
        // A quarter of 200 is 50, so the fill occupies x 550 to 600: 590 is inside it and 540 is
        // not.
        Assert.True(m.Covers(new(590, 500)));
        Assert.False(m.Covers(new(540, 500)));
        // The texture is cropped, not squeezed: the remaining strip runs from u 0.75 to 1,
        // matching its place in the full box.
        Assert.Equal(0.75f, m.vertices.Min(v => v.uv.X), 3);
        Assert.Equal(1f, m.vertices.Max(v => v.uv.X), 3);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        using var f = new UIFixture();
        var img = Filled(f, Image.FillMethod.Horizontal, 0, 0.5f);
        img.fillAmount = set;
        // NaN needs its own row because comparisons with it are false, so a plain below-zero or
        // above-one check would let it through; the expected result is an empty fill.
        Assert.Equal(expected, img.fillAmount);
    }

    [Fact]
    public void Sliced_panel_keeps_its_corners_when_it_grows_and_shrinks_them_when_too_small()
    {
        using var f = new UIFixture();
        var img = UIFixture.Box(f.Root, "panel", Vector2.Zero, new(500, 500), new(400, 200));
        img.sprite = Sprite.RoundedRect(24);
        img.type = Image.Type.Sliced;
        var b = img.AdjustedBorder(img.rectTransform.rect);
        Assert.Equal(24f, b.X, 3);
        var m = Mesh(img);
        // Nine quads with four vertices each and none shared between neighbours, giving 36.
        // Dropping the centre below leaves eight quads and 32 vertices.
        Assert.Equal(9 * 4, m.vertices.Count);
        // The bottom-left corner quad is 24x24 on screen, whatever the panel size.
        Assert.Contains(m.vertices, v => Vector2.Distance(v.position, new(300 + 24, 400 + 24)) < 0.01f);
        img.fillCenter = false;
        Assert.Equal(8 * 4, Mesh(img).vertices.Count);
        img.rectTransform.sizeDelta = new(30, 200);                 // narrower than two corners: they shrink
        // Two 24-unit corners need 48 units but the panel is only 30 wide, so each side gets half,
        // 15. The height of 200 still has room.
        Assert.Equal(15f, img.AdjustedBorder(img.rectTransform.rect).X, 3);
    }

    [Fact]
    public void Alpha_hit_threshold_makes_a_round_button_round()
    {
        using var f = new UIFixture();
        var img = UIFixture.Box(f.Root, "round", Vector2.Zero, new(500, 500), new(100, 100));
        img.sprite = Sprite.Circle(64);
        // The point is 48 from the centre on both axes, inside the square's half-size of 50 but
        // about 68 away along the diagonal, so outside a circle of radius 50. Without a threshold
        // the rectangle alone decides; with 0.5 the transparent texel there rejects the press,
        // while (500, 545) lies 45 from the centre and still hits.
        Assert.Equal("round", f.HitAt(new(548, 548))?.name);       // corner of the square
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.Null(f.HitAt(new(548, 548)));
        Assert.Equal("round", f.HitAt(new(500, 545))?.name);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        using var f = new UIFixture();
        var img = UIFixture.Box(f.Root, "icon", Vector2.Zero, new(500, 500), new(200, 100));
        img.sprite = SpriteIcons.Get("close");   // square
        img.preserveAspect = true;
        // The rectangle is local, centred on the pivot. The height of 100 is the tighter limit for
        // a square sprite, so the drawing becomes 100x100 and leaves 50 units free on both sides.
        Assert.Equal(new Rect(-50, -50, 100, 100), img.DrawingRect());
        img.SetNativeSize();
        Assert.Equal(new Vector2(48, 48), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void Rounded_sprite_has_transparent_corners_soft_edges_and_an_opaque_middle()
    {
        var s = Sprite.RoundedRect(16);
        var t = s.texture;
        Assert.Equal(0, t.GetPixel(0, 0).a);
        Assert.Equal(255, t.GetPixel(t.width / 2, t.height / 2).a);
        Assert.Equal(255, t.GetPixel(0, t.height / 2).a);           // straight edge is full
        // Along the diagonal from the corner the alpha rises through partial values (anti-aliasing).
        var diag = Enumerable.Range(0, t.width / 2).Select(i => (int)t.GetPixel(i, i).a).ToArray();
        Assert.Contains(diag, a => a > 20 && a < 235);
        // Comparing the sequence with its sorted self proves that alpha never drops on the way in;
        // equal neighbours are allowed.
        Assert.Equal(diag.OrderBy(a => a), diag);
        Assert.Same(s, Sprite.RoundedRect(16));                     // one sprite per shape
        Assert.Equal(s.border.X, s.border.W);
    }

    [Fact]
    public void Registry_makes_icons_on_demand_and_names_unknown_ids()
    {
        foreach (var name in SpriteIcons.Names)
        {
            var icon = SpriteIcons.Get(name);
            // An icon needs both a fully opaque and a fully transparent pixel, which catches a
            // drawing routine that leaves the buffer blank or fills it completely.
            Assert.Contains(icon.texture.pixels, p => p.a == 255);
            Assert.Contains(icon.texture.pixels, p => p.a == 0);
        }
        var e = Assert.Throws<KeyNotFoundException>(() => SpriteRegistry.Get("icon/no-such-thing"));
        Assert.Contains("icon/no-such-thing", e.Message);
        SpriteRegistry.Register("test/dot", () => Sprite.Circle(8));
        // Asking twice must return the same instance, so the registered factory's result is kept
        // and not made anew per request.
        Assert.Same(SpriteRegistry.Get("test/dot"), SpriteRegistry.Get("test/dot"));
    }

    [Fact]
    public void Png_encoding_writes_a_valid_header_and_size()
    {
        var b = new PixelBuffer(3, 2);
        b.FillRect(0, 0, 3, 2, Color.red);
        var png = b.EncodePng();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // PNG stores width and height as big-endian 32-bit numbers at bytes 16 to 19 and 20 to 23,
        // so a small size shows up in the last byte of each. Using 3 by 2 makes swapped dimensions
        // visible.
        Assert.Equal(3, png[19]);
        Assert.Equal(2, png[23]);
    }

    [Fact]
    public void A_copy_of_a_template_draws_its_plain_graphics_and_text_in_their_own_colour()
    {
        using var f = new UIFixture();
        var template = GameObject.CreateTemplate("Hud");
        template.AddComponent<RectTransform>().Stretch();
        var img = template.CreateUIChild<Image>("Panel");
        img.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var label = template.CreateUIChild<Text>("Label");
        label.color = Color.white;
        var copy = EngineObject.Instantiate(template, f.Root.transform);
        // Runs a frame on the copy before its colours are read, so the check covers the state
        // after the engine has processed the new objects.
        f.Host.Step();
        Assert.Equal(img.color, copy.transform.Find("Panel")!.gameObject.GetComponent<Image>()!.DrawColor(1f));
        Assert.Equal(Color.white, copy.transform.Find("Label")!.gameObject.GetComponent<Text>()!.DrawColor(1f));
    }

    // The drawn triangles are kept while nothing they depend on changes: each change below must build them again
    // (and give the same triangles as building from scratch), a frame without one must not.
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("fill amount", true)]
    [InlineData("fill method", true)]
    [InlineData("type", true)]
    [InlineData("colour", true)]
    [InlineData("moved", true)]
    [InlineData("resized", true)]
    [InlineData("parent moved", true)]
    [InlineData("screen size", true)]
    [InlineData("scaled", true)]
    public void Drawing_triangles_are_built_again_only_when_something_they_depend_on_changed(string change, bool rebuilds)
    {
        using var f = new UIFixture();
        var panel = UIFixture.Box(f.Root, "panel", Vector2.Zero, new(600, 500), new(400, 300));
        var img = Filled(f, Image.FillMethod.Radial360, 0, 0.4f);
        // Parenting the image to the panel is what lets the "parent moved" case change the image's
        // screen position without touching the image itself.
        img.transform.SetParent(panel.transform, false);
        var color = Color.white;
        // The first call builds the mesh, so the count taken next excludes that initial build.
        img.GetDrawMesh(color);
        int before = img.meshRebuildCount;
        // "nothing" matches no case, which leaves everything untouched and makes it the control.
        // The colour case changes the argument passed to GetDrawMesh, not a property of the image.
        switch (change)
        {
            case "fill amount": img.fillAmount = 0.7f; break;
            case "fill method": img.fillMethod = Image.FillMethod.Horizontal; break;
            case "type": img.type = Image.Type.Simple; break;
            case "colour": color = new Color(1f, 0f, 0f, 0.5f); break;
            case "moved": img.rectTransform.anchoredPosition += new Vector2(10, 0); break;
            case "resized": img.rectTransform.sizeDelta = new(250, 100); break;
            case "parent moved": panel.rectTransform.anchoredPosition += new Vector2(0, 20); break;
            case "screen size": f.Screen(1280, 720); break;
            case "scaled": img.transform.localScale = new Vector3(1.5f, 1.5f, 1f); break;
        }
        var drawn = img.GetDrawMesh(color);
        Assert.Equal(before + (rebuilds ? 1 : 0), img.meshRebuildCount);
        var fresh = new UIMesh();
        img.PopulateMesh(fresh, color);
        // A correct count alone would not reveal stale triangles, so the kept mesh is also
        // compared with one built from scratch.
        Assert.Equal(fresh.vertices, drawn.vertices);
        Assert.Equal(fresh.indices, drawn.indices);
        // A repeat call with nothing changed must leave the count alone, which shows that a change
        // causes one rebuild and not one per call.
        img.GetDrawMesh(color);
        Assert.Equal(before + (rebuilds ? 1 : 0), img.meshRebuildCount);
    }
}
