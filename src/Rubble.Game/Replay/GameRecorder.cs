using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rubble.Game;

/// <summary>
/// Records what the player does as a scenario file (docs/SCENARIOS.md) that replays the game: the start conditions
/// (seed, screen, preferences, unlocked items, coins, start scene and map, the player's custom maps, one physics
/// thread) and, frame by frame, the input the frame read: pointer moves ("mouse"), button presses and releases
/// ("press"/"release", with the interface element a press began on as "on"), wheel notches ("wheel"), keys ("key" for
/// a press of one frame, else "keyDown"/"keyUp") and typed text ("type"). Each step's "at" is the start of the frame
/// that read it, so the scenario runner hands it to the same frame. The file ends with a snapshot and a quit where
/// the game ended, and is written whole (crash-safe) every few seconds and when the game shuts down.
/// </summary>
/// <remarks>
/// The game must run on fixed frames of 1/60 s (as the scenario runner does) for the times to line up; the window
/// host does so while recording. F12 (a photo) is not recorded: a replay takes no pictures of its own.
/// </remarks>
public sealed class GameRecorder : EngineSystem
{
    /// <summary>Before the interface takes the frame's typed text.</summary>
    public override int Order => -1000;

    /// <summary>Seconds of real time between the writes of the file while the game runs.</summary>
    public const double WriteEverySeconds = 10;
    /// <summary>Preferences of the window and not of the game: a replay keeps its own.</summary>
    public static readonly string[] SkippedPrefs = { DesktopSettings.FullscreenKey, DesktopSettings.WindowWidthKey, DesktopSettings.WindowHeightKey };

    public string FilePath { get; }
    /// <summary>Steps recorded so far.</summary>
    public int StepCount => _steps.Count;
    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    private readonly GameEngine _engine;
    private readonly string _header;
    private readonly List<string?> _steps = new();
    private readonly Dictionary<KeyCode, (int step, int frame)> _keyDown = new();
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>()
        .Where(k => k is not (KeyCode.None or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2 or KeyCode.F12)).Distinct().ToArray();
    private readonly List<RaycastResult> _hits = new();
    private Vector2 _mouse;
    private bool _hadMouse;
    private double _lastAt, _frameTime = 1.0 / 60, _nextWrite;
    private bool _sizeWarned;
    private readonly int _width, _height;

    private GameRecorder(GameEngine engine, string path)
    {
        _engine = engine;
        FilePath = Path.GetFullPath(path);
        _width = engine.ScreenWidth;
        _height = engine.ScreenHeight;
        _header = Header(engine);
        _nextWrite = engine.Clock.Realtime + WriteEverySeconds;
    }

    /// <summary>Starts recording the engine's game into <paramref name="path"/> (before its first frame).</summary>
    public static GameRecorder Start(GameEngine engine, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var r = engine.AddSystem(new GameRecorder(engine, path));
        // One physics thread: the replays (headless, one thread) then break the same chunks frame for frame.
        if (engine.GetSystem<PhysicsWorld>() is { } physics) physics.multiThreaded = false;
        r.Write();
        Debug.Log($"Recording the game to {r.FilePath}.");
        return r;
    }

    // ------------------------------------------------------------------ the header

    private static string Header(GameEngine engine)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", engine.Options.Seed);
            w.WriteStartArray("screen");
            w.WriteNumberValue(engine.ScreenWidth);
            w.WriteNumberValue(engine.ScreenHeight);
            w.WriteEndArray();
            w.WriteNumber("physicsThreads", 1);
            w.WriteBoolean("realTime", true);
            w.WriteStartObject("prefs");
            foreach (var key in PlayerPrefs.Store.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                if (Array.IndexOf(SkippedPrefs, key) >= 0) continue;
                switch (PlayerPrefs.GetValue(key))
                {
                    case int i: w.WriteNumber(key, i); break;
                    // A float is written with its decimal point, so the runner reads it back as a float.
                    case float f when float.IsFinite(f):
                        var text = f.ToString("R", CultureInfo.InvariantCulture);
                        if (!text.Contains('.') && !text.Contains('E')) text += ".0";
                        w.WritePropertyName(key);
                        w.WriteRawValue(text);
                        break;
                    case string s: w.WriteString(key, s); break;
                }
            }
            w.WriteEndObject();
            var gm = GameManager.instance;
            var trap = gm?.saveNLoad?.trapDataSO;
            if (trap != null)
            {
                var open = trap.trapInfos.Where(t => !t.haveReward).Select(t => t.name).ToList();
                // An empty list would mean "all": leave the field out when nothing is unlocked.
                if (open.Count > 0)
                {
                    w.WriteStartArray("unlock");
                    foreach (var n in open) w.WriteStringValue(n);
                    w.WriteEndArray();
                }
                w.WriteNumber("coins", trap.totalCoin);
            }
            w.WriteString("start", engine.Scenes.ActiveScene.name);
            if (gm != null)
            {
                w.WriteStartObject("gameManager");
                w.WriteNumber("mapid", gm.mapid);
                w.WriteBoolean("isEditor", gm.isEditor);
                w.WriteEndObject();
                WriteCustomMaps(w, gm.saveNLoad?.mapData);
            }
            w.WriteEndObject();
        }
        var json = Encoding.UTF8.GetString(buffer.WrittenSpan);
        // The steps are added before the closing brace.
        return json[..json.LastIndexOf('}')].TrimEnd();
    }

    // The player's own maps go with the recording: a replay's fresh data folder has only the built-in ones.
    private static void WriteCustomMaps(Utf8JsonWriter w, MapData? maps)
    {
        var custom = maps?.mapBuildingBros.Where(m => m.isLevelEditor).ToList();
        if (custom == null || custom.Count == 0) return;
        w.WriteStartArray("customMaps");
        foreach (var m in custom)
        {
            w.WriteStartObject();
            w.WriteString("name", m.name);
            w.WriteNumber("idMAp", m.idMAp);
            w.WriteNumber("idRoad", m.idRoad);
            w.WriteStartArray("buildings");
            foreach (var b in m.buildings)
            {
                w.WriteStartObject();
                w.WriteNumber("idBuilding", b.idBuilding);
                w.WriteStartArray("pos");
                w.WriteNumberValue(b.pos.X);
                w.WriteNumberValue(b.pos.Y);
                w.WriteNumberValue(b.pos.Z);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    // ------------------------------------------------------------------ every frame

    protected override void OnFrameStart()
    {
        var clock = _engine.Clock;
        var input = _engine.Input;
        // The runner runs a step before the first frame whose start time has reached it.
        double at = Math.Max(0, clock.unscaledTime - clock.unscaledDeltaTime);
        if (clock.unscaledDeltaTime > 0) _frameTime = clock.unscaledDeltaTime;
        if (Full) return;
        _lastAt = at;
        Frames++;
        int frame = Frames;
        if (!_sizeWarned && (_engine.ScreenWidth != _width || _engine.ScreenHeight != _height))
        {
            _sizeWarned = true;
            Debug.LogWarning($"The window changed size while recording ({_width}×{_height} → {_engine.ScreenWidth}×{_engine.ScreenHeight}): the replay presses at the recorded pixels of a {_width}×{_height} screen.");
        }

        bool moved = input.Raw.HasMouse && (!_hadMouse || input.MousePosition != _mouse);
        if (input.Raw.HasMouse) { _mouse = input.MousePosition; _hadMouse = true; }
        bool buttonStep = false;
        for (int b = 0; b < 3; b++)
        {
            bool down = input.GetMouseButtonDown(b), up = input.GetMouseButtonUp(b);
            if (!down && !up) continue;
            // A button that went down and up between two frames reads as down here and up in the next frame.
            Add(at, w =>
            {
                w.WriteString(down ? "press" : "release", Scenario.ButtonNames[b]);
                WritePos(w, "pos", _mouse);
                if (down && b == 0 && ElementUnder(_mouse) is { } name) w.WriteString("on", name);
            });
            buttonStep = true;
        }
        if (moved && !buttonStep) Add(at, w => WritePos(w, "mouse", _mouse));
        var scroll = input.ScrollDelta;
        if (scroll.Y != 0) Add(at, w => { w.WritePropertyName("wheel"); w.WriteRawValue(Number(scroll.Y)); });
        foreach (var key in s_keys)
        {
            if (input.GetKeyDown(key))
            {
                _keyDown[key] = (_steps.Count, frame);
                Add(at, w => w.WriteString("keyDown", key.ToString()));
            }
            else if (input.GetKeyUp(key))
            {
                // Down in one frame and up in the next: the "key" step does exactly that.
                if (_keyDown.Remove(key, out var d) && d.frame == frame - 1 && d.step < _steps.Count)
                    _steps[d.step] = _steps[d.step]!.Replace("\"keyDown\"", "\"key\"", StringComparison.Ordinal);
                else Add(at, w => w.WriteString("keyUp", key.ToString()));
            }
        }
        var typed = input.TakeTypedText();
        if (typed.Length > 0)
        {
            input.AddTypedText(typed);
            Add(at, w => w.WriteString("type", typed));
        }
        if (clock.Realtime >= _nextWrite)
        {
            _nextWrite = clock.Realtime + WriteEverySeconds;
            Write();
        }
    }

    protected override void OnShutdown()
    {
        Write();
        var end = ReplayState.Take();
        Debug.Log($"Recorded {Frames} frames ({_steps.Count} steps) to {FilePath}; the game ended with {end}.");
    }

    /// <summary>The name of the interface element under a screen point (its nearest ancestor with a "Kind/Name" name).</summary>
    private string? ElementUnder(Vector2 point)
    {
        var es = EventSystem.current;
        if (es == null) return null;
        _hits.Clear();
        es.RaycastAll(point, _hits);
        if (_hits.Count == 0) return null;
        for (var t = _hits[0].gameObject?.transform; t != null; t = t.parent)
            if (t.gameObject.name.Contains('/')) return t.gameObject.name;
        return null;
    }

    /// <summary>True once the file reached the largest scenario the runner reads: the recording has stopped there.</summary>
    public bool Full { get; private set; }

    private void Add(double at, Action<Utf8JsonWriter> body)
    {
        if (Full) return;
        var buffer = new ArrayBufferWriter<byte>(96);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WritePropertyName("at");
            w.WriteRawValue(At(at));
            body(w);
            w.WriteEndObject();
        }
        _steps.Add(Encoding.UTF8.GetString(buffer.WrittenSpan));
        _bytes += buffer.WrittenCount + 6;
        if (_bytes + _header.Length + 4096 > Scenario.MaxFileBytes)
        {
            Full = true;
            _fullAt = _lastAt;
            Debug.LogWarning($"The recording {FilePath} has reached {Scenario.MaxFileBytes >> 20} MB, the most a scenario may hold: it stops here (the game goes on).");
        }
    }

    private long _bytes;
    private double _fullAt;

    /// <summary>A step time in seconds, rounded down to 0.1 ms (never after the frame it belongs to).</summary>
    public static string At(double at) => (Math.Floor(at * 10000 + 1e-7) / 10000).ToString("0.####", CultureInfo.InvariantCulture);

    private static string Number(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    private static void WritePos(Utf8JsonWriter w, string name, Vector2 p)
    {
        w.WriteStartArray(name);
        w.WriteRawValue(Number(p.X));
        w.WriteRawValue(Number(p.Y));
        w.WriteEndArray();
    }

    /// <summary>The scenario text of everything recorded so far, ending with a snapshot and a quit after the last frame.</summary>
    public string Text()
    {
        var sb = new StringBuilder(_header.Length + _steps.Count * 48 + 128);
        sb.Append(_header).Append(",\n  \"steps\": [\n");
        foreach (var s in _steps) sb.Append("    ").Append(s).Append(",\n");
        var end = At(Frames == 0 ? 0 : (Full ? _fullAt : _lastAt) + _frameTime);
        sb.Append("    {\"at\":").Append(end).Append(",\"snapshot\":true},\n");
        sb.Append("    {\"at\":").Append(end).Append(",\"quit\":true}\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Writes the file whole through the crash-safe path; a failure is logged and recording goes on.</summary>
    public void Write()
    {
        try { AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(Text())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Cannot write the recording {FilePath}: {e.Message}");
        }
    }
}
