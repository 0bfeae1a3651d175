/*
 * Plays scripted scenarios through the whole installed game and judges them by the JSON trace they
 * write. Run parses the script, lets the caller alter the scene on the first frame, plays to the
 * quit step and returns the trace as one JSON element per line. The tests then search those lines
 * for posts and analytics and compare their frames and order. Objects captured in the first-frame
 * callback are read again after the run has ended.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.Arsenal;

/// <summary>The road of one tap through the scenario runner: the HUD's rocket button, a tap on a tower, the trace.</summary>
public class ScenarioRoadTests
{
    private static void InstallGame(GameEngine e)
    {
        GameInstaller.Install(e);
        CameraInstaller.Install(e);
        AudioInstaller.Install(e);
        ArsenalInstaller.Install(e);
    }

    /// <summary>
    /// The text is read only once the trace writer has been disposed. Each root element is cloned
    /// so that it doesn't depend on the JsonDocument it was parsed from.
    /// </summary>
    private static List<JsonElement> Run(string json, Action<GameEngine> atFirstFrame)
    {
        var text = new StringWriter();
        using (var trace = new TraceWriter(text))
        {
            var runner = new ScenarioRunner(Scenario.Parse(json), trace, InstallGame);
            // OnFrame is called again on later frames; the flag lets the scene be set up once
            // only.
            bool placed = false;
            runner.OnFrame = e =>
            {
                if (placed) return;
                placed = true;
                atFirstFrame(e);
            };
            Assert.Equal(0, runner.Run());
        }
        return text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public void Choosing_the_rocket_and_tapping_a_tower_launches_hits_and_breaks_it()
    {
        FracturedObject? tower = null;
        int total = 0, leftAtEnd = -1;
        // The taps aim at z -11, the front face of a tower centred at z -5 with a depth of 12.
        // They come at 1.8 s and 2.0 s, so the second falls inside the rocket's half-second
        // cooldown.
        var lines = Run("""
        {
          "seed": 2,
          "start": "MainGame",
          "gameManager": { "mapid": 0 },
          "steps": [
            { "at": 1.0, "click": "Tab/ChooseRocketHolder" },
            { "at": 1.3, "click": "Item/Rocket" },
            { "at": 1.8, "tapWorld": [0, 14, -11] },
            { "at": 2.0, "tapWorld": [0, 14, -11] },
            { "at": 7.0, "snapshot": true },
            { "at": 7.1, "quit": true }
          ]
        }
        """, e =>
        {
            // Only the test's tower stands, where the overview looks.
            if (EngineObject.FindObjectOfType<SetUpMap>()?.parentB is { } parent)
                foreach (var child in parent.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
            var go = new GameObject("TestTower") { layer = ArsenalLayers.Building };
            go.transform.position = new Vector3(0f, 0f, -5f);
            tower = FracturedObject.Build(go, new BuildingVolume { width = 12f, depth = 12f, storeys = 10, targetChunks = 80, seed = 2 });
            ArsenalInstaller.DecorateBuilding(go);
            total = tower.chunks.Count;
        });
        Assert.NotNull(tower);
        leftAtEnd = tower!.chunksLeft;

        // A post without an argument gets a default JsonElement, and reading a number from that
        // throws. The checks below therefore test the post's name before they call GetInt32.
        var posts = lines.Where(l => l.TryGetProperty("post", out _))
            .Select(l => (frame: l.GetProperty("frame").GetInt32(), name: l.GetProperty("post").GetString()!, arg: l.TryGetProperty("arg", out var a) ? a : default)).ToList();
        int choose = posts.FindIndex(p => p.name == "CheckTrapSpawn");
        Assert.True(choose >= 0, "the rocket button switches the launcher objects");
        Assert.Contains(posts.Skip(choose), p => p.name == "ResetTouch");

        var cooldown = posts.Single(p => p.name == "CooldownRocketAction");
        var launch = posts.Single(p => p.name == "RocketLaunch"); // the second tap came within the cooldown
        Assert.Equal(cooldown.frame, launch.frame);
        Assert.True(posts.IndexOf(cooldown) < posts.IndexOf(launch));
        var hit = launch.arg.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // The tap's ray is expected to stop on the front face, -5 - 6 = -11, compared to one
        // decimal.
        Assert.Equal(-11f, hit[2], 1);
        Assert.InRange(hit[1], 8f, 20f);
        Assert.Contains(posts, p => p.frame == launch.frame && p.name == "PlaySoundOneShot" && p.arg.GetInt32() == 1);
        Assert.Contains(lines, l => l.TryGetProperty("analytics", out var a) && a.GetString() == "SpawnRocket");

        int boom = posts.FindIndex(p => p.name == "PlaySoundOneShot" && p.arg.GetInt32() == 0);
        Assert.True(boom > posts.IndexOf(launch), "the rocket explodes");
        // This list holds the posts of all events, so the detach sound must follow the explosion
        // with nothing in between.
        Assert.Equal("PlayDetachSound", posts[boom + 1].name);
        Assert.Contains(posts.Skip(boom), p => p.name == "CamShakeOnce" && p.frame == posts[boom].frame);
        Assert.True(leftAtEnd < total, $"chunks of the tower detach ({leftAtEnd} of {total} left)");
    }

    [Fact]
    public void A_tap_while_the_screen_fades_for_a_mode_switch_still_launches()
    {
        // The fade starts at 2.0 s and the tap comes 0.2 s later, while the screen is still
        // fading. The callback is empty, so the map keeps its own buildings.
        var lines = Run("""
        {
          "seed": 2,
          "start": "MainGame",
          "gameManager": { "mapid": 0 },
          "steps": [
            { "at": 1.0, "click": "Tab/ChooseRocketHolder" },
            { "at": 1.3, "click": "Item/Rocket" },
            { "at": 2.0, "post": "FadeIn" },
            { "at": 2.2, "tapWorld": [0, 0, -11] },
            { "at": 2.6, "quit": true }
          ]
        }
        """, _ => { });
        Assert.Contains(lines, l => l.TryGetProperty("post", out var p) && p.GetString() == "RocketLaunch");
    }
}
