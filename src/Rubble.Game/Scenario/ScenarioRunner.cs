/*
 * Plays a list of timed steps against a real engine and can write what happened to a trace. Run
 * picks the data folder, and RunInFolder creates the host, applies the start conditions, loads the
 * first scene and then loops: carry out the steps that are due, hand their input to the injector,
 * step one frame. Execute either acts on the game at once or queues input in two lists that
 * FlushInput empties before the frame. The static classes further down change the saved catalogue
 * ahead of the first scene and collect the game state for a snapshot step.
 */
using System.Text.Json;

namespace Rubble.Game;

/// <summary>Runs frames for a scenario: headless, or a window that can also take screenshots.</summary>
public interface IScenarioHost : IDisposable
{
    GameEngine Engine { get; }
    /// <summary>Runs one frame of 1/60 s of game time.</summary>
    void Step();
    /// <summary>Whether <see cref="Screenshot"/> can write a picture (false headless).</summary>
    bool CanScreenshot { get; }
    /// <summary>
    /// Execute asks CanScreenshot first and notes the step as skipped when it is false, so a host
    /// without pictures can leave this empty.
    /// </summary>
    void Screenshot(string path);
}

/// <summary>The headless host of a scenario: no window, no GPU, fixed 60 frames per second.</summary>
public sealed class HeadlessScenarioHost(EngineOptions options) : IScenarioHost
{
    private readonly HeadlessHost _host = new(options);
    public GameEngine Engine => _host.Engine;
    public void Step() => _host.Step();
    public bool CanScreenshot => false;
    public void Screenshot(string path) { }
    public void Dispose() => _host.Dispose();
}

/// <summary>
/// Drives the real game from a <see cref="Scenario"/>: sets the start conditions, builds the first scene, then
/// runs frames at 60 per second and carries out each step when its time has come, writing the trace.
/// </summary>
public sealed class ScenarioRunner
{
    private readonly Scenario _s;
    private readonly TraceWriter? _trace;
    private readonly Action<GameEngine> _install;
    private readonly Func<EngineOptions, IScenarioHost> _makeHost;
    private InputInjector _input = null!;
    /// <summary>
    /// Input actions queued by Execute while the due steps run. FlushInput empties both before the
    /// next frame, so nothing is carried from one pass of the loop to another.
    /// </summary>
    private readonly List<Action<InputInjector>> _now = new(), _next = new();

    /// <summary>Frames the run took.</summary>
    public int Frames { get; private set; }

    /// <summary>The data folder the run used (a fresh temporary folder unless the scenario names one).</summary>
    public string DataDir { get; private set; } = "";

    /// <summary>Called after the run's first scene is built and before the first frame (tests look around here).</summary>
    public Action<GameEngine>? OnStarted;

    /// <summary>Called after every frame, with the engine still running.</summary>
    public Action<GameEngine>? OnFrame;

    /// <summary>Called once when the run ends, before the engine shuts down.</summary>
    public Action<GameEngine>? OnFinished;

    /// <summary>
    /// Without a trace the run goes ahead but records nothing; without makeHost it runs headless.
    /// </summary>
    public ScenarioRunner(Scenario scenario, TraceWriter? trace, Action<GameEngine> install, Func<EngineOptions, IScenarioHost>? makeHost = null)
    {
        _s = scenario;
        _trace = trace;
        _install = install;
        _makeHost = makeHost ?? (o => new HeadlessScenarioHost(o));
    }

    /// <summary>Runs the scenario; returns the exit code (0 done, 2 a scenario the game cannot start).</summary>
    public int Run()
    {
        // A run without a data folder gets a temporary one, removed when the run is over.
        bool temporary = _s.dataDir == null;
        // Twelve hex digits of a new GUID keep runs from sharing a temporary folder. A folder
        // named by the scenario is made absolute and is not deleted afterwards.
        DataDir = !temporary ? Path.GetFullPath(_s.dataDir!) : Path.Combine(Path.GetTempPath(), "rubble-scenario-" + Guid.NewGuid().ToString("N")[..12]);
        try { return RunInFolder(); }
        finally
        {
            if (temporary)
            {
                // By now RunInFolder has disposed its host. A file that is still locked or
                // protected leaves the folder behind, but must not replace the run's result or
                // hide an exception already on its way out.
                try { Directory.Delete(DataDir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private int RunInFolder()
    {
        Directory.CreateDirectory(DataDir);
        var options = new EngineOptions { Headless = true, Seed = _s.seed, ScreenWidth = _s.width, ScreenHeight = _s.height, DataDirectory = DataDir };
        // An engine left from earlier is disposed before the host makes its own, because the
        // engine is reached through a static current instance.
        GameEngine.TryCurrent?.Dispose();
        // Disposed after the finally block below, so OnFinished and the final trace flush still
        // have a running engine.
        using var host = _makeHost(options);
        var engine = host.Engine;
        _input = new InputInjector();
        engine.Input.Source = _input;

        Action<LogLevel, string>? sink = null;
        if (_trace != null)
        {
            // These hooks are static and outlive the run, so the finally block has to take them
            // off again. The log sink is kept in a variable so that the very same delegate can be
            // removed.
            EventDispatcher.PostObserver = _trace.Post;
            TavrinBridge.EventObserver = _trace.Analytics;
            sink = _trace.Log;
            Debug.AddSink(sink);
        }
        try
        {
            // Comes before the scene lookup, the preferences and the first scene load, so whatever
            // the callback sets up on the engine is in place for them.
            _install(engine);
            int startIndex = 0;
            if (_s.start != null)
            {
                startIndex = engine.Scenes.IndexOf(_s.start);
                if (startIndex < 0)
                {
                    var names = Enumerable.Range(0, engine.Scenes.BuildCount).Select(engine.Scenes.NameOf);
                    throw new ScenarioFormatException($"field \"start\": no scene named \"{_s.start}\" (scenes: {string.Join(", ", names)}).");
                }
            }
            // A scenario answers the first-run consent form as agreed unless its prefs set the answer themselves.
            if (!_s.prefs.Any(p => p.key == LocalConsent.ChoiceKey)) PlayerPrefs.SetInt(LocalConsent.ChoiceKey, (int)ConsentChoice.Agreed);
            foreach (var (key, value) in _s.prefs)
            {
                // The value's runtime type chooses the setter, so 1 is stored as an int and 1f as
                // a float. A value of another type, or null, stores nothing.
                switch (value)
                {
                    case int i: PlayerPrefs.SetInt(key, i); break;
                    case float f: PlayerPrefs.SetFloat(key, f); break;
                    case string str: PlayerPrefs.SetString(key, str); break;
                }
            }
            // From here to LoadImmediately the order matters: the catalogue and the game manager
            // are changed first, so that the first scene is built from the changed values.
            if (_s.unlock != null) ScenarioUnlock.Apply(GameBootstrap.EnsurePersistent(), _s.unlock);
            if (_s.coins.HasValue) ScenarioUnlock.SetCoins(GameBootstrap.EnsurePersistent(), _s.coins.Value);
            // A count of 1 turns threading off and leaves ThreadCount alone; 4 turns it on and
            // sets ThreadCount to 4. Without a physics system the field has no effect.
            if (_s.physicsThreads is { } threads && engine.GetSystem<PhysicsWorld>() is { } physics)
            {
                physics.multiThreaded = threads > 1;
                if (threads > 1) PhysicsWorld.ThreadCount = threads;
            }
            // Must come before the mapid check below, which counts the maps in the catalogue: a
            // recording made on a custom map has an index that exists only once these are added.
            if (_s.customMaps != null) ScenarioMaps.Apply(GameBootstrap.EnsurePersistent(), _s.customMaps, DataDir);
            // Starting at a scene other than index 0 also makes sure the persistent game manager
            // exists, even when neither field is given.
            if (_s.mapid.HasValue || _s.isEditor.HasValue || startIndex != 0)
            {
                var gm = GameBootstrap.EnsurePersistent();
                if (_s.mapid.HasValue)
                {
                    // A catalogue that is not loaded counts as 0 maps. With 5 maps, mapid 4 is
                    // accepted and 5 stops the run.
                    int maps = gm.saveNLoad?.mapData?.mapBuildingBros.Count ?? 0;
                    if (_s.mapid.Value >= maps)
                        throw new ScenarioFormatException($"field \"gameManager.mapid\": there is no map {_s.mapid.Value} (the maps are 0 to {maps - 1}).");
                    gm.mapid = _s.mapid.Value;
                }
                if (_s.isEditor.HasValue) gm.isEditor = _s.isEditor.Value;
            }
            engine.Scenes.LoadImmediately(startIndex);
            OnStarted?.Invoke(engine);

            // Takes the last step as the latest one, and the loop below stops at the first step
            // not yet due, so the steps have to be in ascending order of time.
            double lastAt = _s.steps.Count > 0 ? _s.steps[^1].at : 0;
            int next = 0;
            bool quit = false;
            while (true)
            {
                // Unscaled time keeps the steps on schedule while the game is paused or in slow
                // motion. The small tolerance absorbs rounding, so a step at 0.5 is not put off
                // when the clock reads 0.49999999. A step at 0.51 waits until the clock reads
                // about 0.5167.
                double now = engine.Clock.unscaledTime;
                while (!quit && next < _s.steps.Count && _s.steps[next].at <= now + 1e-6)
                    quit = Execute(host, _s.steps[next++]);
                // Has to run after the due steps and before host.Step, so that the coming frame
                // polls their input. After a quit no frame follows, so input queued by steps due
                // at the same moment is not played.
                FlushInput();
                if (quit || engine.QuitRequested) break;
                // Leaves the game TailSeconds to react to the last step. With no steps, lastAt is
                // 0 and the run lasts just that tail.
                if (next >= _s.steps.Count && now >= lastAt + Scenario.TailSeconds - 1e-6) break;
                host.Step();
                OnFrame?.Invoke(engine);
            }
            Frames = engine.Clock.frameCount;
            OnFinished?.Invoke(engine);
            // Start conditions that cannot be met do not come back as a number from here; they
            // leave as a ScenarioFormatException.
            return 0;
        }
        finally
        {
            // Also runs when a start condition or a frame throws, so a failed run keeps the trace
            // written so far and later runs do not report to this one's writer.
            if (_trace != null)
            {
                EventDispatcher.PostObserver = null;
                TavrinBridge.EventObserver = null;
                Debug.RemoveSink(sink!);
                _trace.Flush();
            }
        }
    }

    // Input of the steps due now goes to the next poll; second halves (the release of a tap) to the one after.
    private void FlushInput()
    {
        foreach (var a in _now) a(_input);
        if (_next.Count > 0)
        {
            // The _now actions must all be in before this call, since it separates them from the
            // second halves. Two taps due together give two presses in one poll and two releases
            // in the next; without the split, press and release would share a poll.
            _input.NextFrame();
            foreach (var a in _next) a(_input);
        }
        _now.Clear();
        _next.Clear();
    }

    /// <summary>
    /// Writes one trace line with the value under the given key, the step's index and, if the step
    /// could not be carried out, the reason. A skipped step does not stop the run.
    /// </summary>
    private void Note(ScenarioStep step, string key, object? value, string? skipped = null) => _trace?.Line(w =>
    {
        w.WritePropertyName(key);
        TraceWriter.WriteValue(w, value);
        w.WriteNumber("step", step.index);
        if (skipped != null) w.WriteString("skipped", skipped);
    });

    /// <summary>Carries out one step; true when it ends the run.</summary>
    private bool Execute(IScenarioHost host, ScenarioStep step)
    {
        // Pointer and key kinds only queue their input, while the others act right here. An invoke
        // step listed after a tap with the same time therefore takes effect before the game sees
        // the tap.
        switch (step.kind)
        {
            case ScenarioStepKind.Tap:
                Tap(step.screen);
                break;
            case ScenarioStepKind.TapWorld:
            {
                // The point is projected with the camera as it stands when the step falls due; the
                // tap reaches the game in the following frame, after any step still to run now.
                var cam = Camera.main;
                if (cam == null) { Note(step, "tapWorld", step.world, "no main camera"); break; }
                var sp = cam.WorldToScreenPoint(step.world);
                // A point at or behind the camera plane has no usable screen position: its
                // projection would land on an unrelated spot, so the step is skipped.
                if (sp.Z <= 0) { Note(step, "tapWorld", step.world, "the point is behind the main camera"); break; }
                Tap(new Vector2(sp.X, sp.Y));
                break;
            }
            case ScenarioStepKind.HoverWorld:
            {
                var cam = Camera.main;
                if (cam == null) { Note(step, "hoverWorld", step.world, "no main camera"); break; }
                var sp = cam.WorldToScreenPoint(step.world);
                if (sp.Z <= 0) { Note(step, "hoverWorld", step.world, "the point is behind the main camera"); break; }
                _now.Add(inj => inj.MoveMouse(new Vector2(sp.X, sp.Y)));
                break;
            }
            case ScenarioStepKind.Touch:
            {
                var (finger, phase, pos) = (step.finger, step.phase, step.screen);
                _now.Add(inj => inj.Touch(finger, phase, pos));
                break;
            }
            case ScenarioStepKind.Click:
                Click(step);
                break;
            case ScenarioStepKind.Invoke:
                if (ScenarioInvoker.TryInvoke(step, out var problem)) Note(step, "invoke", step.text);
                else Note(step, "invoke", step.text, problem);
                break;
            case ScenarioStepKind.Post:
                // An exception from a listener is logged and noted so that the remaining steps
                // still run. A post that succeeds adds no note here, as posts have their own trace
                // observer, set in RunInFolder.
                try { EventDispatcher.Instance.PostEvent(step.eventId, step.arg); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    Note(step, "post", step.text, $"a listener failed: {e.GetType().Name}: {e.Message}");
                }
                break;
            case ScenarioStepKind.Stick:
            {
                // Set directly on the joystick, not through the injector, and the stick is
                // registered first if the scene has not done so.
                var stick = OnScreenJoystick.TryGet(CameraMovement.MovementStick, out var j) ? j : OnScreenJoystick.Register(CameraMovement.MovementStick);
                stick.SetInput(step.screen);
                Note(step, "stick", new Vector3(step.screen.X, step.screen.Y, 0));
                break;
            }
            case ScenarioStepKind.Snapshot:
                // Without a trace the snapshot is not even collected.
                _trace?.Line(w => { w.WritePropertyName("snapshot"); TraceWriter.WriteValue(w, ScenarioSnapshot.Take()); });
                break;
            case ScenarioStepKind.Screenshot:
                if (!host.CanScreenshot) { Note(step, "screenshot", step.text, "headless"); break; }
                host.Screenshot(step.text);
                Note(step, "screenshot", step.text);
                break;
            case ScenarioStepKind.Type:
                // Goes to whatever field has the focus in the next frame, as typing on the keyboard does.
                GameEngine.Current.Input.AddTypedText(step.text);
                Note(step, "type", step.text);
                break;
            case ScenarioStepKind.Key:
            {
                var key = step.key;
                // Down in the coming frame and up in the one after, as for a tap, so the key is
                // seen as held for a poll.
                _now.Add(inj => inj.KeyDown(key));
                _next.Add(inj => inj.KeyUp(key));
                Note(step, "key", step.text);
                break;
            }
            case ScenarioStepKind.Focus:
                // As the window losing or regaining the focus: the app goes to the background or comes back.
                AppFocus.Of(GameEngine.Current).Report(step.focused);
                Note(step, "focus", step.focused);
                break;
            case ScenarioStepKind.RightDrag:
            {
                // The drag spans 12 frames, or 0.2 s, but the loop does not wait for it: steps due
                // within that time run while it is under way. The trace gets the movement, so a
                // drag from (100, 50) to (220, 50) is noted as (120, 0, 0).
                var (from, to) = (step.screen, step.screenTo);
                _now.Add(inj => inj.Drag(from, to, RightDragFrames, button: 1));
                Note(step, "rightDrag", new Vector3(to.X - from.X, to.Y - from.Y, 0));
                break;
            }
            case ScenarioStepKind.Scroll:
            {
                float n = step.notches;
                _now.Add(inj => inj.Scroll(n));
                Note(step, "scroll", n);
                break;
            }
            case ScenarioStepKind.Mouse:
            {
                var pos = step.screen;
                _now.Add(inj => inj.MoveMouse(pos));
                break;
            }
            case ScenarioStepKind.Press:
            case ScenarioStepKind.Release:
            {
                // The pointer moves before the button changes, so the press or release happens at
                // the given place; without a position it happens where the pointer already is. A
                // trace line is written only if the step names what it was on.
                var (pos, hasPos, button, down) = (step.screen, step.hasPos, step.button, step.kind == ScenarioStepKind.Press);
                _now.Add(inj =>
                {
                    if (hasPos) inj.MoveMouse(pos);
                    inj.Button(button, down);
                });
                if (step.on != null) _trace?.Line(w => { w.WriteString(down ? "press" : "release", step.text); w.WriteString("on", step.on); w.WriteNumber("step", step.index); });
                break;
            }
            case ScenarioStepKind.KeyDown:
            case ScenarioStepKind.KeyUp:
            {
                var (key, down) = (step.key, step.kind == ScenarioStepKind.KeyDown);
                _now.Add(inj => inj.Key(key, down));
                break;
            }
            case ScenarioStepKind.Quit:
                Note(step, "quit", true);
                return true;
        }
        return false;
    }

    /// <summary>Frames a "rightDrag" step takes from its press to its release (it moves in equal steps).</summary>
    public const int RightDragFrames = 12;

    private void Tap(Vector2 pos)
    {
        _now.Add(inj => inj.Press(pos));
        _next.Add(inj => inj.Release(pos));
    }

    private void Click(ScenarioStep step)
    {
        // Tries the pointer first, because a real press also tests that nothing covers the
        // element. That route only queues the tap, so the handlers run in later frames, and the
        // trace's "pointer" means sent, not handled.
        var go = GameObject.Find(step.text);
        if (go == null) { Note(step, "click", step.text, "no active object with that name"); return; }
        if (ScenarioClicks.TryScreenPoint(go, out var pos))
        {
            Tap(pos);
            _trace?.Line(w => { w.WriteString("click", step.text); w.WriteNumber("step", step.index); w.WriteString("via", "pointer"); });
            return;
        }
        // The fallback runs the handlers at once, inside this step, and is refused for a missing
        // or non-interactable button; that reason goes to the trace.
        if (ScenarioClicks.TryInvokeClick(go, out var problem))
        {
            _trace?.Line(w => { w.WriteString("click", step.text); w.WriteNumber("step", step.index); w.WriteString("via", "onClick"); });
            return;
        }
        Note(step, "click", step.text, problem);
    }
}

/// <summary>The scenario's "unlock" field: marks items unlocked in the catalogue and saves it.</summary>
public static partial class ScenarioUnlock
{
    /// <summary>Unlocks the named items (every item for an empty list); an unknown name stops the run with the names there are.</summary>
    public static void Apply(GameManager gm, IReadOnlyList<string> names)
    {
        var data = gm.saveNLoad?.trapDataSO ?? throw new ScenarioFormatException("field \"unlock\": the item catalogue is not loaded.");
        // All names are checked before any item changes, so one unknown name leaves the catalogue
        // untouched. Upper and lower case are treated alike.
        foreach (var n in names)
            if (!data.trapInfos.Any(t => string.Equals(t.name, n, StringComparison.OrdinalIgnoreCase)))
                throw new ScenarioFormatException($"field \"unlock\": no item named \"{n}\" (items: {string.Join(", ", data.trapInfos.Select(t => t.name))}).");
        foreach (var t in data.trapInfos)
        {
            // With an empty list nothing is skipped, which unlocks all items. An item counts as
            // locked while haveReward is set, the same flag the snapshot's "locked" list reads.
            if (names.Count > 0 && !names.Any(n => string.Equals(t.name, n, StringComparison.OrdinalIgnoreCase))) continue;
            t.haveReward = false;
            t.isAdsReward = false;
        }
        gm.saveNLoad!.SaveTrapDataSO();
    }
}

/// <summary>The scenario's "coins" field: the item catalogue's coin balance, saved at once.</summary>
public static partial class ScenarioUnlock
{
    public static void SetCoins(GameManager gm, int coins)
    {
        var data = gm.saveNLoad?.trapDataSO ?? throw new ScenarioFormatException("field \"coins\": the item catalogue is not loaded.");
        // Replaces the balance instead of adding to it: 500 gives 500 whatever was saved before.
        data.totalCoin = coins;
        gm.saveNLoad!.SaveTrapDataSO();
    }
}

/// <summary>The "snapshot" step's picture of the game state.</summary>
public static class ScenarioSnapshot
{
    /// <summary>Extra figures other systems add to the snapshot (name → value maker), e.g. the chunk counters.</summary>
    public static readonly Dictionary<string, Func<object?>> Providers = new();

    // The overview's framing and whether the whole city is in view; null outside the play scene.
    private static Dictionary<string, object?>? CameraState()
    {
        if (EngineObject.FindObjectOfType<OverviewCamera>() is not { } o || Camera.main is not { } cam) return null;
        return new Dictionary<string, object?>
        {
            ["yaw"] = MathF.Round(o.yaw, 2), ["pitch"] = MathF.Round(o.pitch, 2), ["distance"] = MathF.Round(o.distance, 2),
            ["fieldOfView"] = MathF.Round(cam.fieldOfView, 2), ["rig"] = o.transform.position,
            ["cityInView"] = o.CityInView(cam),
            ["firstPerson"] = EngineObject.FindObjectOfType<ViewToggle>()?.firstPerson ?? false,
        };
    }

    private static Dictionary<string, object?> Bodies()
    {
        int dynamic = 0, sleeping = 0;
        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            // Kinematic bodies are left out of both figures, so sleeping can never exceed dynamic,
            // and equal figures mean that all moving debris has come to rest.
            if (rb.isKinematic) continue;
            dynamic++;
            if (rb.IsSleeping()) sleeping++;
        }
        return new Dictionary<string, object?> { ["dynamic"] = dynamic, ["sleeping"] = sleeping };
    }

    // Every fracturable object of the loaded scenes: the placed buildings and anything else that breaks.
    private static Dictionary<string, object?> Chunks()
    {
        int total = 0, detached = 0;
        foreach (var fo in EngineObject.FindObjectsOfType<FracturedObject>())
        {
            total += fo.chunks.Count;
            // An object made of 40 chunks with 28 left adds 12 here.
            detached += fo.chunks.Count - fo.chunksLeft;
        }
        return new Dictionary<string, object?> { ["total"] = total, ["detached"] = detached };
    }

    /// <summary>
    /// The static reference may outlast the object it points to; with this test Take reports a
    /// destroyed controller as not paused instead of reading it.
    /// </summary>
    private static bool IsAliveTc() => EngineObject.IsAlive(TimeController.instance);

    private static Dictionary<string, object?>? Ads()
    {
        var m = AdsBridge.instance?.adsManager;
        if (m == null) return null;
        return new Dictionary<string, object?>
        {
            ["shown"] = new Dictionary<string, object?>
            {
                ["inter"] = m.shownInter, ["reward"] = m.shownReward, ["banner"] = m.BannerVisible, ["aoa"] = m.shownAppOpen,
            },
        };
    }

    /// <summary>The preference values the settings write, by key.</summary>
    public static readonly List<string> PrefKeys = new()
    {
        GameDataPref.Music, GameDataPref.Sound, GameDataPref.Vibrate,
        DesktopSettings.MasterVolumeKey, DesktopSettings.MusicVolumeKey, DesktopSettings.EffectsVolumeKey, DesktopSettings.QualityKey,
        DesktopSettings.ShadowsKey, DesktopSettings.ParticlesKey, DesktopSettings.DebrisCapKey, DesktopSettings.FullscreenKey,
        DesktopSettings.VSyncKey, DesktopSettings.GrabTheCityKey, DesktopSettings.PanSpeedKey, DesktopSettings.ZoomSpeedKey,
        DesktopSettings.LanguageKey, DesktopSettings.RecordGamesKey,
    };

    private static Dictionary<string, object?> Prefs()
    {
        var d = new Dictionary<string, object?>();
        foreach (var key in PrefKeys)
        {
            // A key that was never stored is listed with null, which tells it apart from a stored
            // 0 or empty text.
            if (!PlayerPrefs.HasKey(key)) { d[key] = null; continue; }
            d[key] = PlayerPrefs.GetValue(key);
        }
        return d;
    }

    public static Dictionary<string, object?> Take()
    {
        var engine = GameEngine.Current;
        var gc = EngineObject.FindObjectOfType<GameController>();
        var gm = GameManager.instance;
        // The same keys appear in any scene. Where the game controller, the game manager or its
        // catalogue is absent, the values taken from it are null, so snapshots from different
        // scenes can be compared key by key.
        var d = new Dictionary<string, object?>
        {
            ["scene"] = engine.Scenes.ActiveScene.name,
            ["gameState"] = gc != null ? gc.gameState : null,
            ["rocketType"] = gc != null ? gc.rocketType : null,
            ["typeCamera"] = gc != null ? gc.typeCamera : null,
            ["coins"] = gm != null && gm.saveNLoad != null && gm.saveNLoad.trapDataSO != null ? gm.saveNLoad.trapDataSO.totalCoin : null,
            ["mapid"] = gm != null ? gm.mapid : null,
            ["isEditor"] = gm != null ? gm.isEditor : null,
            ["buildings"] = EngineObject.FindObjectsOfType<BuildingController>().Count,
            ["locked"] = gm?.saveNLoad?.trapDataSO?.trapInfos.Where(t => t.haveReward).Select(t => t.name).ToList(),
            ["ads"] = Ads(),
            ["maps"] = gm?.saveNLoad?.mapData?.mapBuildingBros.Select(m => (object?)m.name).ToList(),
            ["prefs"] = Prefs(),
            ["chunks"] = Chunks(),
            ["bodies"] = Bodies(),
            ["timeScale"] = engine.Clock.timeScale,
            ["paused"] = TimeController.instance != null && IsAliveTc() && TimeController.instance.paused,
            ["camera"] = CameraState(),
        };
        // Runs after the built-in figures, so a provider with the same name replaces one of them,
        // except "pool", which is set last. A provider that throws leaves its error text as the
        // value and the rest of the snapshot survives.
        foreach (var (name, make) in Providers)
        {
            try { d[name] = make(); }
            catch (Exception e) { d[name] = $"error: {e.Message}"; }
        }
        var pool = new Dictionary<string, object?>();
        // Sorting by ordinal name makes the order independent of the culture and of the order in
        // which the pool lists its entries.
        foreach (var (name, (live, idle)) in engine.Pool.Counters().OrderBy(p => p.Key, StringComparer.Ordinal))
            pool[name] = new Dictionary<string, object?> { ["live"] = live, ["idle"] = idle };
        d["pool"] = pool;
        return d;
    }
}
