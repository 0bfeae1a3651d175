/*
 * Checks how the splash, the menu and the loading card look and move: fonts, the city backdrop,
 * the camera orbit, the title picture, the progress bars and the tips. Each test that needs a
 * scene loads it on a TestHost and steps at least one frame before looking up its objects. Timed
 * behaviour is then sampled either after a fixed number of seconds or frame by frame, from a
 * RunUntil condition that also ends the wait.
 */
namespace Rubble.Game.Tests.Flow;

/// <summary>The dressing of the splash, the menu and the loading screen.</summary>
public class MenuLookTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which is why the tests bind it to a
    /// using variable.
    /// </summary>
    private static (TestHost h, MenuController menu) Menu()
    {
        var h = TestHost.Game();
        h.Engine.Scenes.LoadImmediately(GameScenes.Menu);
        // One frame runs before the lookup, so the menu has had a chance to set itself up.
        h.Step();
        return (h, EngineObject.FindObjectOfType<MenuController>()!);
    }

    [Fact]
    public void Every_label_of_the_splash_the_menu_and_the_loading_screen_is_in_the_interface_font()
    {
        using var h = TestHost.Game();
        var shown = new List<string>();
        h.Engine.Scenes.LoadImmediately(0);
        h.Step(2);
        shown.AddRange(EngineObject.FindObjectsOfType<Text>(true).Select(t => t.text));
        h.Engine.Scenes.LoadImmediately(GameScenes.Menu);
        h.Step(2);
        shown.AddRange(EngineObject.FindObjectsOfType<Text>(true).Select(t => t.text));
        shown.AddRange(MenuCanvas.Texts);
        // These two checks guard the collection itself: if the lookups came back empty, the font
        // check below would pass without testing anything.
        Assert.Contains(MenuCanvas.PlayCaption, shown);
        Assert.Contains(LoadingScreen.Tips[^1], shown);

        // A single label is reused as a probe: setting its text refreshes missingCharacters, which
        // stays empty when the font has every character.
        var probe = new GameObject("Probe").AddComponent<Text>();
        var missing = new List<string>();
        foreach (var s in shown.Distinct())
        {
            probe.text = s;
            if (probe.missingCharacters.Length > 0) missing.Add($"\"{s}\" lacks {probe.missingCharacters}");
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void The_menu_stands_the_first_layout_behind_the_title_and_the_camera_circles_its_centre()
    {
        var (h, _) = Menu();
        using var _h = h;
        var layout = GameResourcesProbe.Layout(0);
        var backdrop = EngineObject.FindObjectOfType<MenuBackdrop>()!;
        var placed = EngineObject.FindObjectsOfType<BuildingController>();
        Assert.Equal(layout.buildings.Count, backdrop.placed);
        Assert.Equal(layout.buildings.Count, placed.Count);
        Assert.All(placed, b => Assert.Equal("MenuCity", b.transform.parent!.name));
        // The lookup order need not match the layout's, so both sides are sorted by X and then Z
        // before they are compared exactly.
        Assert.Equal(layout.buildings.Select(b => b.pos).OrderBy(p => p.X).ThenBy(p => p.Z),
            placed.Select(b => b.transform.position).OrderBy(p => p.X).ThenBy(p => p.Z));

        // The expected pivot is the mean of the building positions. Height is left out, since the
        // orbit adds its own height above the pivot.
        var centre = layout.buildings.Aggregate(Vector3.Zero, (s, b) => s + b.pos) / layout.buildings.Count;
        var orbit = Camera.main!.GetComponent<MenuCameraOrbit>()!;
        Assert.Equal(centre.X, orbit.pivot.X, 3);
        Assert.Equal(centre.Z, orbit.pivot.Z, 3);

        var cam = Camera.main!.transform;
        var before = cam.position;
        h.Host.RunSeconds(4f);
        var after = cam.position;
        Assert.True(Vector3.Distance(before, after) > 20f, $"{before} -> {after}");
        foreach (var p in new[] { before, after })
        {
            // Dropping Y leaves the distance on the ground plane, which must equal the radius at
            // both moments. Together with the movement check this shows a circle and not a drift.
            var flat = new Vector2(p.X - orbit.pivot.X, p.Z - orbit.pivot.Z);
            Assert.Equal(orbit.radius, flat.Length(), 1);
            Assert.Equal(orbit.height, p.Y - orbit.pivot.Y, 1);
        }
        // It keeps looking at the centre of the city.
        var look = Vector3.Normalize(orbit.pivot + new Vector3(0, orbit.lookHeight, 0) - after);
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // 0.999 allows about 2.6 degrees.
        Assert.True(Vector3.Dot(look, cam.forward) > 0.999f);
    }

    [Fact]
    public void The_english_caption_line_follows_the_caption_through_the_press_highlight()
    {
        var (h, menu) = Menu();
        using var _h = h;
        // The English line is found through the parent it shares with the caption, under the child
        // name "English".
        var english = menu.TextP[0]!.transform.parent!.Find("English")!.GetComponent<Text>()!;
        var other = menu.TextP[1]!.transform.parent!.Find("English")!.GetComponent<Text>()!;
        Assert.Equal(Color.white.WithAlpha(0.8f), english.color);
        menu.TapToStart();
        // The highlight lasts 0.2 seconds, so 0.1 lands in the middle of the colour change, where
        // a line that merely jumped at the end would be caught.
        h.Host.RunSeconds(0.1f);
        var mid = menu.TextP[0]!.color;
        Assert.True(mid.r is > 0.05f and < 0.95f, mid.ToString());   // the caption is on its way to black
        Assert.Equal(mid.r, english.color.r, 3);
        // The English line keeps 0.8 of the caption's opacity while it takes over its colour; the
        // button that was not pressed stays at its resting colour.
        Assert.Equal(mid.a * 0.8f, english.color.a, 3);
        Assert.Equal(Color.white.WithAlpha(0.8f), other.color);
    }

    [Fact]
    public void The_title_picture_has_solid_letters_and_a_clear_margin_on_every_side()
    {
        var t = TitleLogo.Sprite().texture;
        // Two calls must return the same object, so the picture is not built again for each use.
        Assert.Same(TitleLogo.Sprite(), TitleLogo.Sprite());
        // Fully transparent edge pixels on all four sides show that no letter or outline is cut
        // off by the texture's border.
        for (int x = 0; x < t.width; x++) { Assert.Equal(0, t.GetPixel(x, 0).a); Assert.Equal(0, t.GetPixel(x, t.height - 1).a); }
        for (int y = 0; y < t.height; y++) { Assert.Equal(0, t.GetPixel(0, y).a); Assert.Equal(0, t.GetPixel(t.width - 1, y).a); }
        int opaque = t.pixels.Count(p => p.a == 255);
        Assert.InRange(opaque / (float)t.pixels.Length, 0.3f, 0.85f);
        // The six letters stand apart as six columns of opaque face colour along the middle row.
        int runs = 0; bool inFace = false;
        for (int x = 0; x < t.width; x++)
        {
            var p = t.GetPixel(x, t.height / 2 - 20);
            bool face = p.a == 255 && p.r > 200 && p.g > 90;
            // A run is counted where face colour begins after something else, so the pattern off,
            // on, on, off, on counts 2.
            if (face && !inFace) runs++;
            inFace = face;
        }
        // One letter can cross the row in several pieces, so up to three runs per letter are
        // allowed: 6 to 18 for six letters.
        Assert.InRange(runs, TitleLogo.Word.Length, TitleLogo.Word.Length * 3);
    }

    [Fact]
    public void The_splash_pops_the_title_in_and_fills_its_bar_steadily_until_the_menu()
    {
        using var h = TestHost.Game();
        h.Engine.Scenes.LoadImmediately(0);
        h.Step();
        var intro = EngineObject.FindObjectOfType<SplashIntro>()!;
        var fills = new List<float>();
        Assert.True(h.Host.RunUntil(() =>
        {
            // The scene is tested first so that no sample is taken once the menu has replaced the
            // splash.
            if (SceneManager.GetActiveScene().name == GameScenes.Menu) return true;
            fills.Add(intro.progressFill!.fillAmount);
            return false;
        }, 600));
        // A list equal to its sorted copy never goes down, though it may stand still. The middle
        // sample below rules out a bar that waits and then leaps to the end.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.InRange(fills[0], 0f, 0.02f);
        Assert.InRange(fills[fills.Count / 2], 0.4f, 0.75f);
        Assert.True(fills[^1] > 0.99f, fills[^1].ToString());
        Assert.EndsWith("100%", intro.progressLabel!.text);
    }

    [Fact]
    public void The_splash_title_pops_to_full_size_and_opacity_then_breathes_gently()
    {
        using var h = TestHost.Game();
        h.Engine.Scenes.LoadImmediately(0);
        h.Step();
        var intro = EngineObject.FindObjectOfType<SplashIntro>()!;
        // One frame in, the title must still be small, or the later check for full size would
        // prove nothing about the pop.
        Assert.True(intro.logo!.localScale.X < 0.7f);
        // The extra 0.05 seconds is three frames at 60 per second, enough to be past the end of
        // the pop.
        h.Host.RunSeconds(SplashIntro.PopSeconds + 0.05f);
        Assert.InRange(intro.logo.localScale.X, 0.999f, 1.001f);
        Assert.Equal(1f, intro.logoGroup!.alpha, 3);
        // Then it breathes gently, never far from its size.
        var scales = new List<float>();
        for (int i = 0; i < 120; i++) { h.Step(); scales.Add(intro.logo.localScale.X); }
        // The lower bound makes sure the title really moves during these 120 frames, and the upper
        // one keeps the swing to about two percent.
        Assert.InRange(scales.Max(), 1.01f, 1.021f);
        Assert.All(scales, s => Assert.InRange(s, 0.999f, 1.021f));
    }

    [Fact]
    public void The_loading_card_shows_the_bar_as_a_percentage_and_a_new_tip_on_each_visit()
    {
        var (h, menu) = Menu();
        using var _h = h;
        var screen = menu.loadPanel!.GetComponent<LoadingScreen>()!;
        menu.TapToStart();
        Assert.True(h.Host.RunUntil(() => menu.loadPanel.activeSelf, 30));
        var first = screen.tip!.text;
        Assert.Contains(first, LoadingScreen.Tips);
        var seen = new List<(float value, string label)>();
        Assert.True(h.Host.RunUntil(() =>
        {
            if (SceneManager.GetActiveScene().name == GameScenes.Play) return true;
            seen.Add((screen.bar!.value, screen.percent!.text));
            return false;
        }, 120));
        Assert.True(seen.Count >= 3);
        // The label must match the bar in each sampled frame, rounded and not cut off: 0.456 gives
        // 45.6 and so "46%".
        Assert.All(seen, s => Assert.Equal($"{(int)MathF.Round(s.value * 100)}%", s.label));
        Assert.Contains(seen, s => s.value > 0.2f);

        // Back to the menu: the next visit shows the next tip.
        h.Engine.Scenes.LoadImmediately(GameScenes.Menu);
        h.Step();
        // Loading the scene again builds a new menu, so the old reference has to be replaced
        // before the button is pressed.
        menu = EngineObject.FindObjectOfType<MenuController>()!;
        menu.TapToStart();
        Assert.True(h.Host.RunUntil(() => menu.loadPanel!.activeSelf, 30));
        var second = menu.loadPanel!.GetComponent<LoadingScreen>()!.tip!.text;
        // The expected tip is worked out from the first one seen, because the starting tip is not
        // fixed here. The remainder wraps the last tip round to index 0.
        Assert.Equal(LoadingScreen.Tips[(Array.IndexOf(LoadingScreen.Tips, first) + 1) % LoadingScreen.Tips.Length], second);
    }
}
