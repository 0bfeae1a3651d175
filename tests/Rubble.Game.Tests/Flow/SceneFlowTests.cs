/*
 * Plays scenarios through the installed game and checks the path from splash to menu to play,
 * using the trace the run leaves behind. TraceRun does everything in its constructor: it parses
 * the JSON, lets the test adjust the runner, runs to the end and keeps the trace as parsed lines.
 * Tests then filter those lines by key, while state that exists just in the live scene is captured
 * through OnFinished. GameResourcesProbe supplies the expected layouts from the game's own
 * catalogue.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.Flow;

/// <summary>Runs a scenario through the real game and keeps the trace as parsed lines.</summary>
public sealed class TraceRun
{
    public readonly List<JsonElement> lines = new();
    public readonly ScenarioRunner runner;
    /// <summary>
    /// Holds the value returned by Run; 0 is the success the tests look for.
    /// </summary>
    public int exit;

    public TraceRun(string json, Action<ScenarioRunner>? setUp = null)
    {
        var text = new StringWriter();
        // The writer is disposed before the text is read, so whatever it still held back has been
        // written by then.
        using (var trace = new TraceWriter(text))
        {
            runner = new ScenarioRunner(Scenario.Parse(json), trace, GameInstaller.Install);
            // The hook comes after construction and before Run, the one point where a test can
            // still attach OnFinished.
            setUp?.Invoke(runner);
            exit = runner.Run();
        }
        foreach (var l in text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            lines.Add(JsonDocument.Parse(l).RootElement.Clone());
    }

    /// <summary>
    /// The filter runs again on each enumeration. Each trace line has to be a JSON object, since
    /// TryGetProperty throws on other kinds.
    /// </summary>
    public IEnumerable<JsonElement> With(string key) => lines.Where(l => l.TryGetProperty(key, out _));
    public List<JsonElement> Snapshots => With("snapshot").Select(l => l.GetProperty("snapshot")).ToList();
    public IEnumerable<string> Posts => With("post").Select(l => l.GetProperty("post").GetString()!);
    public IEnumerable<string> Logs => With("log").Select(l => l.GetProperty("log").GetString()!);
}

public class SceneFlowTests
{
    [Fact]
    public void Splash_then_menu_then_play_runs_headless_from_a_scenario()
    {
        // The first two snapshots lie on either side of the move from splash to menu, at 5.9 and
        // 6.2 seconds. The later times leave room for the highlight and the load, so changing the
        // splash length means moving all the steps.
        var run = new TraceRun("""
        {
          "seed": 3,
          "prefs": { "LocalAds.fillRate": 0.0 },
          "steps": [
            { "at": 5.9, "snapshot": true },
            { "at": 6.2, "snapshot": true },
            { "at": 7.0, "click": "Btn/Play" },
            { "at": 7.1, "snapshot": true },
            { "at": 8.0, "snapshot": true },
            { "at": 8.5, "post": "PlaySoundOneShot", "arg": 3 },
            { "at": 8.6, "post": "RocketLaunch", "arg": [10, 0, 5] },
            { "at": 9.0, "quit": true }
          ]
        }
        """);
        Assert.Equal(0, run.exit);
        var snaps = run.Snapshots;
        Assert.Equal("Splash", snaps[0].GetProperty("scene").GetString());
        Assert.Equal("StartScene", snaps[1].GetProperty("scene").GetString());
        Assert.Equal("StartScene", snaps[2].GetProperty("scene").GetString()); // the highlight shows for 0.2 s first
        var play = snaps[3];
        Assert.Equal("MainGame", play.GetProperty("scene").GetString());
        Assert.Equal("Playing", play.GetProperty("gameState").GetString());
        Assert.Equal("MainCam", play.GetProperty("typeCamera").GetString());
        Assert.False(play.GetProperty("isEditor").GetBoolean());
        Assert.Equal(0, play.GetProperty("mapid").GetInt32());
        Assert.Equal(1000, play.GetProperty("coins").GetInt32());
        // The expected count comes from the shipped layout and not from a number here, so editing
        // the map does not break the test.
        var layout = GameResourcesProbe.LayoutBuildingCount(0);
        Assert.Equal(layout, play.GetProperty("buildings").GetInt32());

        // The click went through the event system as a press, and the play scene said it started.
        Assert.Contains(run.With("click"), l => l.GetProperty("via").GetString() == "pointer");
        Assert.Contains("FadeStopSound", run.Posts);
        // Single also checks that the event was posted once during the whole run.
        var rocket = run.With("post").Single(l => l.GetProperty("post").GetString() == "RocketLaunch");
        Assert.Equal(45, rocket.GetProperty("id").GetInt32());
        // The three numbers of the step's argument must return in the same order and as exact
        // floats.
        Assert.Equal(new[] { 10f, 0f, 5f }, rocket.GetProperty("arg").EnumerateArray().Select(e => e.GetSingle()));
        var sound = run.With("post").Single(l => l.GetProperty("post").GetString() == "PlaySoundOneShot");
        Assert.Equal(3, sound.GetProperty("arg").GetInt32());
        Assert.All(run.lines, l => { Assert.True(l.TryGetProperty("t", out _)); Assert.True(l.TryGetProperty("frame", out _)); });

        // Frames run at a fixed 60 per second: the quit at 9 s is frame 540.
        Assert.Equal(540, run.With("quit").Single().GetProperty("frame").GetInt32());
    }

    [Fact]
    public void The_editor_button_opens_the_play_scene_in_editor_mode_with_an_empty_city()
    {
        // The object can be looked up just while the scene is alive, so the hook stores the answer
        // for the assertion after the run.
        bool selectionShown = false;
        var run = new TraceRun("""
        {
          "start": "StartScene",
          "steps": [
            { "at": 0.5, "click": "Btn/Editor" },
            { "at": 1.5, "snapshot": true },
            { "at": 1.6, "quit": true }
          ]
        }
        """, r => r.OnFinished = _ => selectionShown = GameObject.Find("SelectionTool") != null);
        var snap = run.Snapshots.Single();
        Assert.Equal("MainGame", snap.GetProperty("scene").GetString());
        Assert.True(snap.GetProperty("isEditor").GetBoolean());
        // Editor mode starts with no buildings, although the play scene would otherwise build the
        // chosen layout.
        Assert.Equal(0, snap.GetProperty("buildings").GetInt32());
        Assert.Contains("is Editor Mode", run.Logs);
        Assert.True(selectionShown);
    }

    [Fact]
    public void Starting_in_the_play_scene_with_a_chosen_map_builds_that_layout_at_its_positions()
    {
        // Starting from -1 makes the test fail if the hook is not called, since no layout has a
        // negative count.
        int buildings = -1;
        var positions = new List<Vector3>();
        var run = new TraceRun("""
        { "start": "MainGame", "gameManager": { "mapid": 2 }, "steps": [ { "at": 0.2, "quit": true } ] }
        """, r => r.OnFinished = e =>
        {
            var placed = EngineObject.FindObjectsOfType<BuildingController>();
            buildings = placed.Count;
            positions.AddRange(placed.Select(b => b.transform.position));
            // These checks sit inside the hook because parents and the controller's list belong to
            // the live scene.
            Assert.All(placed, b => Assert.Equal("Buildings", b.transform.parent!.name));
            Assert.Equal(buildings, EngineObject.FindObjectOfType<GameController>()!.m_aFracturedObjects.Count);
        });
        var layout = GameResourcesProbe.Layout(2);
        Assert.Equal(layout.buildings.Count, buildings);
        // Sorting both sides by X and then Z removes the order of creation from the comparison;
        // the positions themselves must match exactly.
        Assert.Equal(layout.buildings.Select(b => b.pos).OrderBy(p => p.X).ThenBy(p => p.Z), positions.OrderBy(p => p.X).ThenBy(p => p.Z));
    }

    [Fact]
    public void Returning_to_the_splash_does_not_make_a_second_loader()
    {
        using var h = TestHost.Game();
        h.Engine.Scenes.LoadImmediately(0);
        h.Step();
        var first = GameLoaderStart.instance;
        Assert.NotNull(first);
        // The load is requested here and takes effect while the engine steps, so two frames pass
        // before the loader is compared.
        SceneManager.LoadScene(0);
        h.Step(2);
        // The same instance must survive, and the count below shows that the reloaded splash left
        // no second one beside it.
        Assert.Same(first, GameLoaderStart.instance);
        Assert.Single(EngineObject.FindObjectsOfType<GameLoaderStart>());
        // The survivor still takes the player to the menu.
        h.Host.RunSeconds(6.2f);
        Assert.Equal("StartScene", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_play_button_does_not_clear_the_editor_flag()
    {
        var run = new TraceRun("""
        { "start": "StartScene", "gameManager": { "isEditor": true },
          "steps": [ { "at": 0.2, "click": "Btn/Play" }, { "at": 1.2, "snapshot": true }, { "at": 1.3, "quit": true } ] }
        """);
        // The flag was set before the press, so it must pass through the menu and the scene change
        // and still be true in the play scene.
        Assert.True(run.Snapshots.Single().GetProperty("isEditor").GetBoolean());
    }
}

/// <summary>The shipped layouts, read the way the game reads them.</summary>
public static class GameResourcesProbe
{
    /// <summary>
    /// The id is a position in the catalogue counted from 0, so an id outside it throws here
    /// instead of returning an empty layout.
    /// </summary>
    public static MapBuildingBro Layout(int id) => GameResources.LoadMapCatalogue().mapBuildingBros[id];
    public static int LayoutBuildingCount(int id) => Layout(id).buildings.Count;
}
