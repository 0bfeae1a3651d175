/*
 * Plays timed clicks, taps and typing through an installed game and checks the trace that comes
 * out. Json builds the scenario text, and the Run constructor plays it to the end and parses the
 * trace, whose lines the properties then filter by kind. State that the trace does not carry is
 * read from live objects in an OnFinished callback. Two runs given the same data directory act as
 * a restart, since the saves stay there; a new directory starts with the five shipped maps.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.Editor;

/// <summary>The map editor, the map choice and the settings, driven through the real game by scenarios.</summary>
public class EditorFlowTests
{
    /// <summary>
    /// ScenarioRunner calls this to set up its engine. The switches test reads
    /// AudioManager.instance, so the audio installer has to stay in this set.
    /// </summary>
    private static void InstallGame(GameEngine e)
    {
        GameInstaller.Install(e);
        CameraInstaller.Install(e);
        AudioInstaller.Install(e);
        ArsenalInstaller.Install(e);
    }

    /// <summary>
    /// The whole scenario is played inside the constructor; afterwards the object holds nothing but
    /// the parsed trace.
    /// </summary>
    private sealed class Run
    {
        public readonly List<JsonElement> lines = new();

        /// <summary>
        /// setUp receives the runner before it starts, which is the moment to attach callbacks such
        /// as OnFinished.
        /// </summary>
        public Run(string json, Action<ScenarioRunner>? setUp = null)
        {
            var text = new StringWriter();
            // The writer is disposed before the text is read, so nothing it may still hold back is
            // missing from the lines.
            using (var trace = new TraceWriter(text))
            {
                var runner = new ScenarioRunner(Scenario.Parse(json), trace, InstallGame);
                setUp?.Invoke(runner);
                // A non-zero result fails the test right here, so even a run whose object is
                // thrown away is checked.
                Assert.Equal(0, runner.Run());
            }
            // The trace has one JSON object per line. Clone detaches the element from its
            // JsonDocument, so it can be kept in the list.
            foreach (var l in text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                lines.Add(JsonDocument.Parse(l).RootElement.Clone());
        }

        /// <summary>
        /// Entries follow the order of the snapshot steps: index 0 is the first snapshot in the
        /// scenario, whatever was traced in between.
        /// </summary>
        public List<JsonElement> Snapshots => lines.Where(l => l.TryGetProperty("snapshot", out _)).Select(l => l.GetProperty("snapshot")).ToList();
        public IEnumerable<string> Posts => lines.Where(l => l.TryGetProperty("post", out _)).Select(l => l.GetProperty("post").GetString()!);
        public IEnumerable<string> Logs => lines.Where(l => l.TryGetProperty("log", out _)).Select(l => l.GetProperty("log").GetString()!);
        /// <summary>
        /// Keeps the whole line as text, so a failing Assert.Empty shows which step was skipped.
        /// </summary>
        public IEnumerable<string> Skipped => lines.Where(l => l.TryGetProperty("skipped", out _)).Select(l => l.ToString());
    }

    /// <summary>
    /// The names come in catalogue order, so a name's position is its mapid and the number in a
    /// button such as Map/5.
    /// </summary>
    private static List<string> Maps(JsonElement snapshot) => snapshot.GetProperty("maps").EnumerateArray().Select(m => m.GetString()!).ToList();

    // A second save waits for a rewarded video: a short one here, closed by the scenario.
    private const string ShortVideo = """{ "LocalAds.rewardSeconds": 0.5, "LocalAds.loadLatency": 0.0 }""";

    /// <summary>
    /// With two dollar signs, doubled braces insert a value and single ones are plain JSON. The
    /// directory is serialized to escape its backslashes; steps and prefs go in as raw JSON, so
    /// steps must be objects separated by commas.
    /// </summary>
    private static string Json(string dataDir, bool editor, int mapid, string steps, string prefs = "{}") => $$"""
        {
          "dataDir": {{JsonSerializer.Serialize(dataDir)}},
          "prefs": {{prefs}},
          "start": "MainGame",
          "gameManager": { "mapid": {{mapid}}, "isEditor": {{(editor ? "true" : "false")}} },
          "steps": [ {{steps}} ]
        }
        """;

    [Fact]
    public void A_map_built_in_the_editor_is_saved_encrypted_chosen_after_a_restart_and_breaks()
    {
        string dir = TestHost.NewDataDir();
        // Six houses go up at least 40 apart, so the distance rule rejects none of them. The later
        // taps at x -60 aim at the first house, whose removal brings the count from 6 to 5.
        var build = new Run(Json(dir, true, 0, """
            { "at": 1.0, "click": "Tab/Building1" },
            { "at": 1.3, "click": "Building/0" },
            { "at": 1.6, "tapWorld": [-60, 0, 10] },
            { "at": 1.9, "tapWorld": [-20, 0, 10] },
            { "at": 2.2, "tapWorld": [20, 0, 10] },
            { "at": 2.5, "tapWorld": [60, 0, 10] },
            { "at": 2.8, "tapWorld": [0, 0, 60] },
            { "at": 3.1, "tapWorld": [0, 0, -40] },
            { "at": 3.4, "snapshot": true },
            { "at": 3.6, "tapWorld": [-60, 3, 10] },
            { "at": 3.9, "tapWorld": [-60, 3, 10] },
            { "at": 4.3, "tapWorld": [-60, 22, 10] },
            { "at": 4.8, "snapshot": true },
            { "at": 5.0, "click": "Btn/Settings" },
            { "at": 5.4, "click": "Input/MapName" },
            { "at": 5.6, "type": "我的小城" },
            { "at": 5.8, "click": "Btn/Save" },
            { "at": 6.3, "snapshot": true }
            """));
        Assert.Empty(build.Skipped);
        var snaps = build.Snapshots;
        Assert.Equal(6, snaps[0].GetProperty("buildings").GetInt32());
        Assert.Equal("LevelChose", snaps[0].GetProperty("gameState").GetString());
        // The removed building went back to the pool.
        Assert.Equal(5, snaps[1].GetProperty("buildings").GetInt32());
        Assert.Equal(1, snaps[1].GetProperty("pool").GetProperty("House").GetProperty("idle").GetInt32());
        Assert.Contains("Remove success!!", build.Logs);
        // The new map is appended after the five shipped ones, so it is last and the count is 6.
        Assert.Equal("我的小城", Maps(snaps[2])[^1]);
        Assert.Equal(6, Maps(snaps[2]).Count);
        Assert.Equal("LevelChose", snaps[2].GetProperty("gameState").GetString());
        // The catalogue file is encrypted: the name is not in it in the clear.
        var file = Directory.GetFiles(Path.Combine(dir, "saves"), "mapData*.json").First(f => !f.EndsWith(".bak", StringComparison.Ordinal));
        var stored = File.ReadAllText(file);
        // A plain JSON file would show this field name even if the writer escaped the Chinese
        // characters of the map name, so this check does not depend on escaping.
        Assert.DoesNotContain("mapBuildingBros", stored);
        Assert.DoesNotContain("我的小城", stored);

        // A restart: the map is in the catalogue, is chosen from the map choice and then breaks like a built-in one.
        var play = new Run(Json(dir, false, 0, """
            { "at": 1.0, "snapshot": true },
            { "at": 1.2, "click": "Btn/Map" },
            { "at": 1.7, "click": "Map/5" },
            { "at": 3.5, "snapshot": true },
            { "at": 3.6, "click": "Tab/ChooseRocketHolder" },
            { "at": 3.9, "click": "Item/Rocket" },
            { "at": 4.3, "tapWorld": [20, 4, 10] },
            { "at": 10.0, "snapshot": true }
            """));
        var p = play.Snapshots;
        // The second run shares nothing with the first but the directory, so the name must have
        // come from the saved file.
        Assert.Equal("我的小城", Maps(p[0])[5]);
        Assert.Equal(5, p[1].GetProperty("mapid").GetInt32());
        // Five, not six: the house removed before the save does not come back.
        Assert.Equal(5, p[1].GetProperty("buildings").GetInt32());
        Assert.Equal(1000, p[1].GetProperty("coins").GetInt32()); // a custom map earns no coins
        // The rocket was aimed at the house at x 20, z 10. Detached chunks show that a map loaded
        // from a save really breaks.
        Assert.True(p[2].GetProperty("chunks").GetProperty("detached").GetInt32() > 0);
    }

    [Fact]
    public void The_editor_fires_no_item_and_closing_its_settings_keeps_it_so()
    {
        // One tap comes before the settings panel is opened and one after it is closed. Both must
        // place a building, which gives the final count of 2.
        var run = new Run(Json(TestHost.NewDataDir(), true, 0, """
            { "at": 1.0, "tapWorld": [0, 0, 0] },
            { "at": 1.4, "click": "Btn/Settings" },
            { "at": 1.8, "click": "Btn/CloseSettings" },
            { "at": 2.4, "snapshot": true },
            { "at": 2.5, "tapWorld": [60, 0, 0] },
            { "at": 3.0, "snapshot": true }
            """));
        Assert.DoesNotContain(run.Posts, p => p is "RocketLaunch" or "CooldownRocketAction");
        Assert.All(run.Snapshots, s => Assert.Equal("LevelChose", s.GetProperty("gameState").GetString()));
        Assert.Equal(2, run.Snapshots[1].GetProperty("buildings").GetInt32());
    }

    [Fact]
    public void A_taken_name_saves_nothing_and_the_test_button_then_stays_in_the_editor()
    {
        // The typed name belongs to a shipped map, as the data directory is new. The warning label
        // is not in the snapshot, so it is looked up when the scenario finishes.
        var run = new Run(Json(TestHost.NewDataDir(), true, 0, """
            { "at": 1.0, "tapWorld": [0, 0, 0] },
            { "at": 1.3, "click": "Btn/Settings" },
            { "at": 1.6, "click": "Input/MapName" },
            { "at": 1.8, "type": "市中心" },
            { "at": 2.0, "click": "Btn/Test" },
            { "at": 3.0, "snapshot": true }
            """), r => r.OnFinished = _ => Assert.NotNull(GameObject.Find("Label/NameTaken")));
        var s = run.Snapshots[0];
        Assert.Equal(5, Maps(s).Count);
        Assert.True(s.GetProperty("isEditor").GetBoolean());
        Assert.Single(run.Logs, l => l == "is Editor Mode"); // no reload
    }

    [Fact]
    public void A_second_save_waits_for_the_video_then_saves_and_the_test_plays_it()
    {
        // The field keeps its text between the two saves, so the second input is appended and
        // gives 一二. The video opens with the click at 3.3 and is closed at 4.2, well past its 0.5
        // of reward time.
        var run = new Run(Json(TestHost.NewDataDir(), true, 0, """
            { "at": 1.0, "tapWorld": [0, 0, 0] },
            { "at": 1.3, "click": "Btn/Settings" },
            { "at": 1.6, "click": "Input/MapName" },
            { "at": 1.8, "type": "一" },
            { "at": 2.0, "click": "Btn/Save" },
            { "at": 2.6, "click": "Btn/Settings" },
            { "at": 2.9, "click": "Input/MapName" },
            { "at": 3.1, "type": "二" },
            { "at": 3.3, "click": "Btn/Test" },
            { "at": 4.2, "click": "Ad/Close" },
            { "at": 6.0, "snapshot": true }
            """, ShortVideo));
        var s = run.Snapshots[0];
        Assert.Equal(new[] { "一", "一二" }, Maps(s).Skip(5));
        Assert.Contains("rewarded!", run.Logs);
        Assert.Contains(run.lines, l => l.TryGetProperty("analytics", out var a) && a.GetString() == "watch_ads_next");
        Assert.False(s.GetProperty("isEditor").GetBoolean());
        // The saved maps take indexes 5 and 6 after the shipped ones, and the test button starts
        // the newer one, out of the editor.
        Assert.Equal(6, s.GetProperty("mapid").GetInt32());
        // Both maps hold the same single house, placed before the first save.
        Assert.Equal(1, s.GetProperty("buildings").GetInt32());
    }

    [Fact]
    public void The_switches_follow_the_saved_preferences_across_a_reload_and_mute_the_audio()
    {
        // Mute flags and the knob position are read from live objects at the end of the run, so
        // they are carried out through these locals.
        bool musicMuted = false, soundMuted = false;
        float knobX = 0;
        // The three switches go off, the restart reloads the scene, and then music alone goes back
        // on. The end state has music at 1 and sound at 0, so a mute that mixed up the two would
        // be noticed.
        var run = new Run(Json(TestHost.NewDataDir(), false, 0, """
            { "at": 1.0, "click": "Btn/Settings" },
            { "at": 1.3, "click": "Toggle/Music" },
            { "at": 1.5, "click": "Toggle/Sound" },
            { "at": 1.7, "click": "Toggle/Vibrate" },
            { "at": 2.0, "snapshot": true },
            { "at": 2.2, "click": "Btn/CloseSettings" },
            { "at": 2.5, "click": "Btn/Restart" },
            { "at": 4.5, "snapshot": true },
            { "at": 4.6, "click": "Btn/Settings" },
            { "at": 5.0, "click": "Toggle/Music" },
            { "at": 5.4, "snapshot": true }
            """), r => r.OnFinished = _ =>
            {
                musicMuted = AudioManager.instance!.music!.mute;
                soundMuted = AudioManager.instance!.sound!.mute;
                knobX = GameObject.Find("Toggle/Sound")!.transform.Find("Knob")!.gameObject.GetRectTransform().anchoredPosition.X;
            });
        var s = run.Snapshots;
        Assert.Empty(run.Skipped);
        foreach (var key in new[] { "music", "sound", "vibrate" })
        {
            Assert.Equal(0, s[0].GetProperty("prefs").GetProperty(key).GetInt32());
            Assert.Equal(0, s[1].GetProperty("prefs").GetProperty(key).GetInt32()); // the reload keeps the choice
        }
        Assert.Equal(1, s[2].GetProperty("prefs").GetProperty("music").GetInt32());
        Assert.False(musicMuted);
        Assert.True(soundMuted);
        Assert.Equal(SettingController.KnobOffX, knobX); // drawn from the saved preference after the reload
    }

    [Fact]
    public void Deleting_a_custom_map_before_the_current_one_keeps_the_current_map()
    {
        string dir = TestHost.NewDataDir();
        // Prepares two maps: 甲 with one building at index 5, and 甲乙 with two at index 6. The
        // second save passes through the video, which is why the scenario ends by closing it.
        new Run(Json(dir, true, 0, """
            { "at": 1.0, "tapWorld": [0, 0, 0] },
            { "at": 1.3, "click": "Btn/Settings" },
            { "at": 1.6, "click": "Input/MapName" },
            { "at": 1.8, "type": "甲" },
            { "at": 2.0, "click": "Btn/Save" },
            { "at": 2.5, "tapWorld": [60, 0, 0] },
            { "at": 2.8, "click": "Btn/Settings" },
            { "at": 3.1, "click": "Input/MapName" },
            { "at": 3.3, "type": "乙" },
            { "at": 3.5, "click": "Btn/Save" },
            { "at": 4.4, "click": "Ad/Close" }
            """, ShortVideo));
        // Starts on map 6 and deletes map 5. The current map slides down one place, so its id must
        // go from 6 to 5.
        var run = new Run(Json(dir, false, 6, """
            { "at": 1.0, "click": "Btn/Map" },
            { "at": 1.5, "click": "Btn/DeleteMap/5" },
            { "at": 1.8, "snapshot": true },
            { "at": 2.0, "click": "Btn/Restart" },
            { "at": 4.0, "snapshot": true }
            """));
        var s = run.Snapshots;
        Assert.Empty(run.Skipped);
        Assert.Equal(new[] { "甲乙" }, Maps(s[0]).Skip(5));
        Assert.Equal(5, s[0].GetProperty("mapid").GetInt32());
        // The deleted map had one building, so the 2 after the restart tells the two maps apart.
        Assert.Equal(2, s[1].GetProperty("buildings").GetInt32()); // the same map, now at 5
    }
}
