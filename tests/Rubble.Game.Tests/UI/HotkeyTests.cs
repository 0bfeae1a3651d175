/*
 * Plays scripted key presses and clicks in the play scene and checks the tab, the item and the
 * overlays they lead to. Run records a State for each frame in which the interface and the
 * PlayHotkeys component exist, and At picks the one in force at a given time. Each test samples
 * shortly before the next step, so a reading shows the result of the step before it.
 */
namespace Rubble.Game.Tests.UI;

/// <summary>The play scene's hotkeys: tabs, the next item, hiding the interface, the help overlay and the hint.</summary>
public class HotkeyTests
{
    private sealed record State(double t, ChooseHolderType holder, RocketType? item, bool eyeOn, bool help, bool hint);

    /// <summary>
    /// The prefs are a JSON object spliced into the scenario; the empty default stands for a player
    /// with nothing saved.
    /// </summary>
    private static List<State> Run(string steps, string prefs = "{}")
    {
        var states = new List<State>();
        var runner = new ScenarioRunner(Scenario.Parse($$"""
        { "seed": 1, "start": "MainGame", "prefs": {{prefs}}, "gameManager": { "mapid": 0 }, "steps": [ {{steps}} ] }
        """), null, e => { GameInstaller.Install(e); CameraInstaller.Install(e); AudioInstaller.Install(e); ArsenalInstaller.Install(e); });
        runner.OnFrame = e =>
        {
            var ui = UIController.instance;
            var keys = EngineObject.FindObjectOfType<PlayHotkeys>();
            // Frames without the interface or the hotkeys are skipped, so the list may start later
            // than the run does.
            if (!EngineObject.IsAlive(ui) || keys == null) return;
            states.Add(new State(e.Clock.unscaledTime, ui!.chooseHolder, ui.gameController?.rocketType, ui.isEyeOn,
                keys.help != null && keys.help.activeSelf, keys.hint != null && keys.hint.activeSelf));
        };
        Assert.Equal(0, runner.Run());
        return states;
    }

    /// <summary>
    /// Expects a recorded frame at or before t and throws if there is none.
    /// </summary>
    private static State At(List<State> s, double t) => s.Last(x => x.t <= t);

    [Fact]
    public void Number_keys_open_their_tabs_and_tab_walks_the_items_of_the_open_panel()
    {
        var s = Run("""
            { "at": 1.0, "key": "Alpha2" },
            { "at": 1.5, "key": "Alpha5" },
            { "at": 2.0, "key": "Alpha1" },
            { "at": 2.5, "key": "Tab" },
            { "at": 3.0, "key": "Tab" },
            { "at": 3.5, "quit": true }
        """);
        Assert.Equal(ChooseHolderType.ChooseMonsterHolder, At(s, 1.4).holder);
        Assert.Equal(ChooseHolderType.ChooseUniverseHolder, At(s, 1.9).holder);
        Assert.Equal(ChooseHolderType.ChooseRocketHolder, At(s, 2.4).holder);
        // Sampled after the first Tab and again after the second, so the comparison shows that Tab
        // moves on from the item it chose before.
        var first = At(s, 2.9).item;
        var second = At(s, 3.4).item;
        Assert.NotNull(first);
        Assert.NotEqual(first, second);
        Assert.NotNull(second);
    }

    [Fact]
    public void H_hides_the_interface_F1_opens_help_and_escape_closes_it_first()
    {
        var s = Run("""
            { "at": 1.0, "key": "H" },
            { "at": 1.5, "key": "H" },
            { "at": 2.0, "key": "F1" },
            { "at": 2.5, "key": "Escape" },
            { "at": 3.0, "quit": true }
        """);
        Assert.False(At(s, 1.4).eyeOn);
        Assert.True(At(s, 1.9).eyeOn);
        Assert.True(At(s, 2.4).help);
        Assert.False(At(s, 2.9).help);
        // Read after the run has ended: the Escape that closed the help must not have opened the
        // pause menu as well.
        Assert.False(EngineObject.IsAlive(PauseMenu.instance) && PauseMenu.instance!.isOpen);
    }

    [Fact]
    public void The_hint_shows_on_the_first_play_until_the_first_launch_and_not_again()
    {
        // Choosing the item at 1.3 must leave the hint up; only the tap into the world at 2.0,
        // which launches the rocket, takes it away.
        var first = Run("""
            { "at": 1.0, "click": "Tab/ChooseRocketHolder" },
            { "at": 1.3, "click": "Item/Rocket" },
            { "at": 2.0, "tapWorld": [0, 14, -11] },
            { "at": 3.0, "quit": true }
        """);
        Assert.True(At(first, 1.9).hint);
        Assert.False(At(first, 2.9).hint);

        // The saved value plays the part of a launch made in an earlier session, so the hint must
        // stay hidden in all recorded frames.
        var later = Run("""{ "at": 1.0, "quit": true }""", """{ "_FirstLaunch": 1 }""");
        Assert.All(later, x => Assert.False(x.hint));
    }
}
