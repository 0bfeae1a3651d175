using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.UI;

public class HitTestingTests
{
    [Fact]
    public void Top_most_element_takes_the_point_later_siblings_children_and_higher_canvases_on_top()
    {
        using var f = new UIFixture();
        var back = UIFixture.Box(f.Root, "back", Vector2.Zero, new(500, 500), new(400, 400));
        var front = UIFixture.Box(f.Root, "front", Vector2.Zero, new(600, 500), new(400, 400));
        var child = UIFixture.Box(back.gameObject, "child", new(0.5f, 0.5f), Vector2.Zero, new(50, 50));

        Assert.Equal("front", f.HitAt(new(550, 500))?.name);   // front is the later sibling: drawn over back and its child
        Assert.Equal("back", f.HitAt(new(350, 500))?.name);    // only back is there
        front.gameObject.SetActive(false);
        Assert.Equal("child", f.HitAt(new(500, 500))?.name);   // child over its parent

        // A canvas with a higher sorting order wins even though it was created later... and earlier.
        var overlayRoot = new GameObject("Overlay"); overlayRoot.AddComponent<RectTransform>();
        var overlay = overlayRoot.AddComponent<Canvas>(); overlay.sortingOrder = -5;
        UIFixture.Box(overlayRoot, "overlayBox", Vector2.Zero, new(500, 500), new(100, 100));
        Assert.Equal("child", f.HitAt(new(500, 500))?.name);
        overlay.sortingOrder = 10;
        Assert.Equal("overlayBox", f.HitAt(new(500, 500))?.name);
    }

    [Fact]
    public void Non_targets_and_groups_that_do_not_block_let_the_press_through()
    {
        using var f = new UIFixture();
        var under = UIFixture.Box(f.Root, "under", Vector2.Zero, new(300, 300), new(200, 200));
        var over = UIFixture.Box(f.Root, "over", Vector2.Zero, new(300, 300), new(200, 200));
        Assert.Equal("over", f.HitAt(new(300, 300))?.name);

        over.raycastTarget = false;
        Assert.Equal("under", f.HitAt(new(300, 300))?.name);

        over.raycastTarget = true;
        var group = over.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Equal("under", f.HitAt(new(300, 300))?.name);

        group.blocksRaycasts = true;
        group.alpha = 0f; // invisible but still blocking
        Assert.Equal("over", f.HitAt(new(300, 300))?.name);

        over.enabled = false;
        Assert.Equal("under", f.HitAt(new(300, 300))?.name);
        f.Canvas.enabled = false;
        Assert.Null(f.HitAt(new(300, 300)));
    }

    // A 200x100 box anchored at the top-right corner, 100 canvas units in from both edges, on a 1920x1080 reference
    // matching width and height equally: its centre and size on screen for several window sizes.
    [Theory]
    [InlineData(1920, 1080, 1820, 980, 200, 100)]
    [InlineData(1280, 720, 1213.333, 653.333, 133.333, 66.667)]
    [InlineData(2560, 1080, 2444.530, 964.530, 230.940, 115.470)]   // wide: scale sqrt(4/3)
    [InlineData(1080, 1920, 980, 1820, 200, 100)]    // tall: the two ratios cancel out, scale 1
    public void Anchored_rect_follows_its_corner_when_the_screen_changes(int w, int h, double cx, double cy, double sw, double sh)
    {
        using var f = new UIFixture();
        var box = UIFixture.Box(f.Root, "corner", Vector2.One, new(-100, -100), new(200, 100));
        f.Screen(w, h);
        var r = box.rectTransform.GetScreenRect();
        Assert.Equal(cx, r.center.X, 2);
        Assert.Equal(cy, r.center.Y, 2);
        Assert.Equal(sw, r.width, 2);
        Assert.Equal(sh, r.height, 2);
        Assert.Equal("corner", f.HitAt(r.center)?.name);
        Assert.Null(f.HitAt(new((float)(cx - sw / 2 - 2), (float)cy)));
    }

    [Fact]
    public void Resizing_the_screen_moves_the_hit_area_with_the_anchor()
    {
        using var f = new UIFixture();
        var box = UIFixture.Box(f.Root, "corner", Vector2.One, new(-100, -100), new(200, 100));
        var before = box.rectTransform.GetScreenRect().center;
        Assert.Equal("corner", f.HitAt(before)?.name);
        f.Screen(1280, 720);
        Assert.Null(f.HitAt(before));                          // the old place is now off the box
        Assert.Equal("corner", f.HitAt(box.rectTransform.GetScreenRect().center)?.name);
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]      // match width: scale follows the width only
    [InlineData(1280, 1080, 0f, 0.6667f)]
    [InlineData(1280, 1080, 1f, 1f)]      // match height: the height is unchanged, so is the scale
    [InlineData(3840, 1080, 0.5f, 1.4142f)]
    public void Scaler_blends_width_and_height_in_log_space(int w, int h, float match, float expected)
    {
        using var f = new UIFixture();
        f.Scaler.matchWidthOrHeight = match;
        f.Screen(w, h);
        Assert.Equal(expected, f.Canvas.scaleFactor, 3);
    }

    [Fact]
    public void Stretched_rect_keeps_margins_and_rotation_and_scale_change_the_hit_area()
    {
        using var f = new UIFixture();
        var bar = f.Root.CreateUIChild<Image>("bar");
        bar.rectTransform.Stretch(left: 100, bottom: 0, right: 100, top: 980);
        Assert.Equal(new Rect(100, 0, 1720, 100), bar.rectTransform.GetScreenRect());
        f.Screen(960, 540); // half size: margins halve
        Assert.Equal(new Rect(50, 0, 860, 50), bar.rectTransform.GetScreenRect());

        f.Screen(1920, 1080);
        var box = UIFixture.Box(f.Root, "spin", Vector2.Zero, new(500, 500), new(200, 20));
        Assert.Equal("spin", f.HitAt(new(590, 500))?.name);
        box.rectTransform.rotation = 90;     // now 20 wide and 200 tall
        Assert.Null(f.HitAt(new(590, 500)));
        Assert.Equal("spin", f.HitAt(new(500, 590))?.name);
        box.rectTransform.localScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Null(f.HitAt(new(500, 590)));
        Assert.Equal("spin", f.HitAt(new(500, 545))?.name);
    }

    [Fact]
    public void Rect_mask_clips_presses_and_cutout_takes_them_only_outside_the_hole()
    {
        using var f = new UIFixture();
        var window = UIFixture.Box(f.Root, "window", Vector2.Zero, new(500, 500), new(200, 200));
        window.gameObject.AddComponent<RectMask>();
        var content = UIFixture.Box(window.gameObject, "content", new(0.5f, 0.5f), Vector2.Zero, new(1000, 1000));
        Assert.Equal("content", f.HitAt(new(500, 500))?.name);
        Assert.Null(f.HitAt(new(900, 500)));                 // inside content's rect, outside the mask

        // Iris: a circle mask with a full-screen cutout under it.
        var iris = UIFixture.Box(f.Root, "iris", Vector2.Zero, new(1400, 500), new(100, 100));
        iris.sprite = Sprite.Circle(64);
        iris.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        iris.raycastTarget = false;
        var cover = iris.gameObject.CreateUIChild<CutoutMask>("cover");
        cover.color = Color.black;
        cover.rectTransform.Place(new(0.5f, 0.5f), new(4000, 4000), Vector2.Zero);
        Assert.Null(f.HitAt(new(1400, 500)));               // the hole
        Assert.Null(f.HitAt(new(1445, 500)));               // inside the circle, near its edge
        Assert.Equal("cover", f.HitAt(new(1449, 549))?.name); // the square's corner is outside the circle
        Assert.Equal("cover", f.HitAt(new(1400, 800))?.name);
        iris.rectTransform.localScale = new Vector3(10, 10, 1); // the iris opens
        Assert.Null(f.HitAt(new(1400, 800)));
    }
}
