/*
 * Plays scripted scenarios through the real scenes and checks what Escape, the pause menu, the
 * quit button and a key on the splash lead to. Run builds the scenario from a start scene and a
 * list of timed steps, and records one State for each frame. The tests then look back at chosen
 * moments with At, usually 0.1 s before the next step, when the previous one has had time to take
 * effect.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.UI;

/// <summary>Escape closes the top-most panel or opens the pause menu; the menu's quit; skipping the splash.</summary>
public class EscapeTests
{
    /// <summary>
    /// The time is unscaled, so it keeps running while the game is paused. The game state is null
    /// in frames that have no GameController.
    /// </summary>
    private sealed record State(double t, string scene, bool menu, bool settings, bool map, bool paused, GameState? gameState);

    /// <summary>
    /// The steps are spliced into the JSON as text, so they must be comma-separated objects without
    /// the surrounding brackets.
    /// </summary>
    private static (List<State> states, bool quit, int frames) Run(string start, string steps)
    {
        var states = new List<State>();
        var runner = new ScenarioRunner(Scenario.Parse($$"""
        { "seed": 1, "start": "{{start}}", "gameManager": { "mapid": 0 }, "steps": [ {{steps}} ] }
        """), null, GameInstaller.Install);
        bool quit = false;
        runner.OnFrame = e =>
        {
            var ui = UIController.instance;
            // Counts a panel as shown only if it exists, has not been destroyed and has all its
            // parents active.
            bool On(GameObject? g) => g != null && EngineObject.IsAlive(g) && g.activeInHierarchy;
            var pm = PauseMenu.instance;
            var tc = TimeController.instance;
            states.Add(new State(e.Clock.unscaledTime, e.Scenes.ActiveScene.name,
                EngineObject.IsAlive(pm) && pm!.isOpen,
                EngineObject.IsAlive(ui) && On(ui!.SettingPanel),
                EngineObject.IsAlive(ui) && On(ui!.ChoseMapPanel),
                EngineObject.IsAlive(tc) && tc!.paused,
                EngineObject.FindObjectOfType<GameController>()?.gameState));
            // Overwritten in each frame, so the value returned is that of the last one.
            quit = e.QuitRequested;
        };
        Assert.Equal(0, runner.Run());
        return (states, quit, states.Count);
    }

    /// <summary>
    /// Takes the latest frame at or before t, relying on states being in time order. It throws if t
    /// lies before the first frame.
    /// </summary>
    private static State At(List<State> s, double t) => s.Last(x => x.t <= t);

    [Fact]
    public void Escape_closes_panels_top_most_first_and_otherwise_opens_and_closes_the_pause_menu()
    {
        var (s, _, _) = Run("MainGame", """
            { "at": 1.0, "key": "Escape" },
            { "at": 1.5, "click": "Btn/PauseSettings" },
            { "at": 2.0, "key": "Escape" },
            { "at": 2.5, "key": "Escape" },
            { "at": 3.0, "click": "Btn/Map" },
            { "at": 3.5, "key": "Escape" },
            { "at": 4.0, "quit": true }
        """);
        Assert.False(At(s, 0.9).menu);
        var open = At(s, 1.4);
        Assert.True(open.menu && open.paused);
        Assert.Equal(GameState.Pausing, open.gameState);
        var settings = At(s, 1.9);
        // Settings opened from the pause menu replace it on screen, but the game has to stay
        // paused underneath.
        Assert.True(settings.settings && !settings.menu && settings.paused);
        var back = At(s, 2.4);   // settings closed: back on the pause menu, still paused
        Assert.True(back.menu && !back.settings && back.paused);
        var resumed = At(s, 2.9);
        Assert.False(resumed.menu || resumed.paused);
        Assert.Equal(GameState.Playing, resumed.gameState);
        Assert.True(At(s, 3.4).map);
        var afterMap = At(s, 3.9); // Escape closed the map choice and did not open the menu
        Assert.False(afterMap.map || afterMap.menu || afterMap.paused);
    }

    [Fact]
    public void A_game_paused_before_the_menu_stays_paused_when_the_menu_closes()
    {
        // Space pauses the game before Escape opens the menu, so Resume must return to that
        // earlier pause instead of starting the clock.
        var (s, _, _) = Run("MainGame", """
            { "at": 1.0, "key": "Space" },
            { "at": 1.2, "key": "Escape" },
            { "at": 1.5, "click": "Btn/Resume" },
            { "at": 2.0, "quit": true }
        """);
        Assert.True(At(s, 1.4).menu);
        var after = At(s, 1.9);
        Assert.False(after.menu);
        Assert.True(after.paused);
    }

    [Fact]
    public void Home_from_the_pause_menu_reaches_the_menu_and_quit_there_ends_the_game()
    {
        // The step at 9.0 keeps the script going long after the quit click. A run that ends before
        // 4.0 was therefore ended by the button and not by a lack of steps.
        var (s, quit, _) = Run("MainGame", """
            { "at": 1.0, "key": "Escape" },
            { "at": 1.3, "click": "Btn/PauseHome" },
            { "at": 3.5, "click": "Btn/Quit" },
            { "at": 9.0, "snapshot": true }
        """);
        Assert.Equal("StartScene", At(s, 3.4).scene);
        Assert.True(quit);
        Assert.True(s[^1].t < 4.0, "the run ended at the quit button");
    }

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.5, true)]
    public void A_key_skips_the_splash_after_its_first_second(double at, bool skipped)
    {
        // The invariant culture keeps the decimal point; with a comma, 0.5 would become 0,5 and
        // break the JSON.
        var (s, _, _) = Run("Splash", $$"""{ "at": {{at.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "key": "Space" }, { "at": 3.0, "quit": true }""");
        // The key at 0.5 s must be ignored, not remembered: the splash is still showing at 2.9 s.
        Assert.Equal(skipped ? "StartScene" : "Splash", At(s, 2.9).scene);
    }
}
