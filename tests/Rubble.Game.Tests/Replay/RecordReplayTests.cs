namespace Rubble.Game.Tests.Replay;

/// <summary>
/// A game played through the input (clicks held for a few frames, a tap on the city, a key, the wheel, the pointer
/// wandering) is recorded, and its file replays to the same end: the same chunks off, the same bodies in the same
/// places, the same coins, frame for frame.
/// </summary>
public class RecordReplayTests
{
    private static void InstallGame(GameEngine e)
    {
        GameInstaller.Install(e);
        CameraInstaller.Install(e);
        AudioInstaller.Install(e);
        ArsenalInstaller.Install(e);
    }

    private sealed class Player(HeadlessHost host, InputInjector input)
    {
        public void Frames(int n) => host.Run(n);

        public Vector2 Centre(string name)
        {
            var go = GameObject.Find(name) ?? throw new InvalidOperationException($"no {name} on screen");
            Assert.True(ScenarioClicks.TryScreenPoint(go, out var p), $"{name} is not under its own centre");
            return p;
        }

        /// <summary>A click as a hand makes it: the pointer comes over, the button is held a few frames.</summary>
        public void Click(Vector2 p, int hold = 4)
        {
            input.MoveMouse(p + new Vector2(-30, 12));
            Frames(2);
            input.MoveMouse(p);
            Frames(1);
            input.Press(p);
            Frames(hold);
            input.Release(p);
            Frames(3);
        }

        public void Key(KeyCode key, int hold)
        {
            input.KeyDown(key);
            Frames(hold);
            input.KeyUp(key);
            Frames(1);
        }

        public void Wheel(float notches)
        {
            input.Scroll(notches);
            Frames(2);
        }
    }

    /// <summary>Plays a short game on map 0 (or on a custom map laid out as map 0 is) while recording it; returns the
    /// end state and the file.</summary>
    private static (ReplayState end, string file) PlayAndRecord(bool onCustomMap = false)
    {
        TestHost.ConsentAnswered();
        var dir = TestHost.NewDataDir();
        var file = Path.Combine(dir, "recordings", "game.json");
        GameEngine.TryCurrent?.Dispose();
        ReplayState end;
        using (var host = new HeadlessHost(new EngineOptions { Headless = true, Seed = 4, DataDirectory = dir, ScreenWidth = 1280, ScreenHeight = 720 }))
        {
            var e = host.Engine;
            var input = new InputInjector();
            e.Input.Source = input;
            InstallGame(e);
            ScenarioUnlock.Apply(GameBootstrap.EnsurePersistent(), new List<string>());
            var gm = GameBootstrap.EnsurePersistent();
            gm.mapid = 0;
            if (onCustomMap) gm.mapid = AddCustomMap(gm);
            e.Scenes.LoadImmediately(e.Scenes.IndexOf(GameScenes.Play));
            GameRecorder.Start(e, file);
            var p = new Player(host, input);
            p.Frames(50);
            p.Click(p.Centre("Tab/ChooseRocketHolder"));
            p.Frames(20);
            p.Click(p.Centre("Item/ManyRocket"), hold: 6);
            p.Frames(10);
            p.Wheel(1);
            var city = Camera.main!.WorldToScreenPoint(new Vector3(0, 10, 0));
            p.Click(new Vector2(city.X, city.Y), hold: 5);
            p.Frames(90);
            p.Key(KeyCode.T, 3); // slow motion for a while
            p.Frames(60);
            p.Key(KeyCode.T, 1);
            p.Key(KeyCode.T, 1);
            p.Frames(200);
            end = ReplayState.Take();
        }
        return (end, file);
    }

    // The player's own map, as the editor stores one: map 0's buildings, under a name typed in the editor.
    private static int AddCustomMap(GameManager gm)
    {
        var maps = gm.saveNLoad!.mapData!;
        var layout = maps.mapBuildingBros[0].Clone();
        layout.isLevelEditor = true;
        layout.name = "我的城";
        layout.idMAp = maps.mapBuildingBros.Count;
        maps.mapBuildingBros.Add(layout);
        gm.saveNLoad.SaveMapDataSO();
        return maps.mapBuildingBros.Count - 1;
    }

    // One recorded game serves every test of the class.
    private static readonly Lazy<(ReplayState end, string file)> s_recording = new(() => PlayAndRecord());

    [Fact]
    public void A_recorded_game_replays_to_the_same_end_with_one_physics_thread()
    {
        var (recorded, file) = s_recording.Value;
        Assert.True(recorded.chunksDetached > 20, $"the salvo broke the city ({recorded})");
        Assert.True(recorded.statsChunks > 20);

        var scenario = Scenario.Load(file);
        Assert.Equal(1, scenario.physicsThreads);
        Assert.True(scenario.realTime);
        Assert.Equal(GameScenes.Play, scenario.start);
        Assert.Equal(0, scenario.mapid);
        Assert.Contains(scenario.steps, s => s.kind == ScenarioStepKind.Press && s.on == "Item/ManyRocket");
        Assert.Contains(scenario.steps, s => s.kind == ScenarioStepKind.Scroll);
        Assert.Contains(scenario.steps, s => s.kind == ScenarioStepKind.Key && s.key == KeyCode.T);
        Assert.Contains(scenario.steps, s => s.kind == ScenarioStepKind.KeyDown && s.key == KeyCode.T);

        ReplayState replayed = default;
        var runner = new ScenarioRunner(scenario, null, InstallGame) { OnFinished = _ => replayed = ReplayState.Take() };
        Assert.Equal(0, runner.Run());
        Assert.Empty(ReplayState.Differences(recorded, replayed));

        var check = ReplayCheck.Run(Scenario.Load(file), InstallGame);
        Assert.True(check.Same, string.Join("; ", check.differences));
        Assert.Equal(recorded, check.first);
    }

    [Fact]
    public void A_game_on_a_custom_map_replays_in_a_fresh_data_folder_and_never_over_another_folders_maps()
    {
        var (recorded, file) = PlayAndRecord(onCustomMap: true);
        Assert.True(recorded.chunksDetached > 20, $"the salvo broke the custom city ({recorded})");
        var scenario = Scenario.Load(file);
        var map = Assert.Single(scenario.customMaps!);
        Assert.Equal("我的城", map.name);
        Assert.Equal(scenario.mapid, map.idMAp);

        var check = ReplayCheck.Run(scenario, InstallGame);
        Assert.True(check.Same, string.Join("; ", check.differences));
        Assert.Equal(recorded, check.first);

        // A folder with custom maps of its own: the run is refused and the folder's maps stay as they were.
        var dir = TestHost.NewDataDir();
        using (var h = TestHost.Game(dir))
        {
            var gm = GameBootstrap.EnsurePersistent();
            var other = gm.saveNLoad!.mapData!.mapBuildingBros[1].Clone();
            other.isLevelEditor = true;
            other.name = "Harbour";
            gm.saveNLoad.mapData.mapBuildingBros.Add(other);
            gm.saveNLoad.SaveMapDataSO();
        }
        var inFolder = Scenario.Load(file);
        inFolder.dataDir = dir;
        var refused = Assert.Throws<ScenarioFormatException>(() => new ScenarioRunner(inFolder, null, InstallGame).Run());
        Assert.Contains("custom map(s) of its own", refused.Message);
        using (var h = TestHost.Game(dir))
        {
            var maps = GameBootstrap.EnsurePersistent().saveNLoad!.mapData!.mapBuildingBros;
            Assert.Equal("Harbour", Assert.Single(maps, m => m.isLevelEditor).name);
        }
    }

    [Theory]
    [InlineData("\"press\":\"left\"", "\"press\":\"thumb\"", "field \"press\" must be a mouse button")]
    [InlineData("\"keyDown\":\"T\"", "\"keyDown\":\"Tee\"", "\"Tee\" is not a key name")]
    [InlineData("\"physicsThreads\": 1", "\"physicsThreads\": 0", "field \"physicsThreads\" must be 1 to 256")]
    [InlineData("\"snapshot\":true", "\"snapshot\":true,\"mouse\":[1,2]", "both given")]
    public void A_damaged_recording_is_refused_with_the_runners_message(string part, string damaged, string message)
    {
        var file = s_recording.Value.file;
        var text = File.ReadAllText(file);
        Assert.Contains(part, text);
        var broken = Path.Combine(Path.GetDirectoryName(file)!, "broken.json");
        File.WriteAllText(broken, text.Replace(part, damaged));
        var e = Assert.Throws<ScenarioFormatException>(() => Scenario.Load(broken));
        Assert.Contains(message, e.Message);
    }
}
