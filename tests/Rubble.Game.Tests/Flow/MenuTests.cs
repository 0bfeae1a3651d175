/*
 * Checks what the menu sets up on its own and what follows a press on the play button: highlight,
 * loading panel, then the play scene. Menu loads the scene and returns the host with its
 * controller, and the caller disposes the host. TapToStart begins the sequence, and the tests
 * advance the clock to look at it before and after each switch.
 */
namespace Rubble.Game.Tests.Flow;

public class MenuTests
{
    private static (TestHost h, MenuController menu) Menu()
    {
        var h = TestHost.Game();
        h.Engine.Scenes.LoadImmediately(GameScenes.Menu);
        h.Step();
        return (h, EngineObject.FindObjectOfType<MenuController>()!);
    }

    [Fact]
    public void The_menu_spawns_the_backdrop_ground_and_starts_its_traffic()
    {
        var (h, menu) = Menu();
        using var _ = h;
        // Exactly one live pooled ground is expected, so a second spawn would fail as much as a
        // missing one.
        Assert.Equal(1, h.Engine.Pool.Counters()["CityMaker0"].live);
        Assert.True(menu.trafficJam!.activeSelf);
        Assert.Same(GameManager.instance, menu.gameManager);
    }

    [Fact]
    public void The_pressed_button_is_highlighted_for_0_2_seconds_before_the_loading_panel_replaces_the_menu()
    {
        var (h, menu) = Menu();
        using var _ = h;
        menu.TapToStart();
        // 0.15 seconds is still inside the 0.2 second highlight; the further 0.1 below brings the
        // total to 0.25, just past it.
        h.Host.RunSeconds(0.15f);
        Assert.True(menu.border[0]!.gameObject.activeSelf);
        Assert.False(menu.border[1]!.gameObject.activeSelf);
        Assert.True(menu.mainPanel!.activeSelf);
        Assert.False(menu.loadPanel!.activeSelf);
        Assert.Equal(Color.white, menu.BG[0]!.color);          // alpha 1, white
        Assert.Equal(0.5f, menu.BG[1]!.color.a, 3);
        // The button that was not pressed keeps its half-transparent black background while the
        // other one turns white.
        Assert.Equal(Color.black.WithAlpha(0.5f), menu.BG[1]!.color);

        h.Host.RunSeconds(0.1f);
        Assert.Equal(Color.black, menu.TextP[0]!.color);
        Assert.Equal(Color.white, menu.TextP[1]!.color);
        Assert.False(menu.mainPanel.activeSelf);
        Assert.True(menu.loadPanel.activeSelf);
    }

    [Fact]
    public void The_loading_bar_follows_the_load_progress_until_the_play_scene_shows()
    {
        var (h, menu) = Menu();
        using var _ = h;
        var bar = menu.gameLoader!.slider!;
        menu.TapToStart();
        Assert.True(h.Host.RunUntil(() => menu.loadPanel!.activeSelf, 30));
        var seen = new List<float>();
        Assert.True(h.Host.RunUntil(() =>
        {
            // The scene is checked before the bar is read, so sampling stops as soon as the play
            // scene is active.
            if (SceneManager.GetActiveScene().name == GameScenes.Play) return true;
            seen.Add(bar.value);
            return false;
        }, 120));
        Assert.True(seen.Count >= 3, string.Join(", ", seen));
        // The values may repeat but not fall. The check below asks for three different ones, so a
        // bar that never moves fails.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen.Distinct().Count() >= 3, string.Join(", ", seen));
        Assert.InRange(seen[^1], 0.5f, 0.9f); // the engine reports at most 0.9 before the switch
    }
}
