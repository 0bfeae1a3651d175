/*
 * Turns the JSON text of a scripted run into a checked Scenario object, or stops with a
 * ScenarioFormatException that says where the text is wrong. Load vets the file and passes its
 * text to Parse, which refuses unknown top-level names, reads the start conditions, hands the
 * elements of "steps" to ParseStep one by one and then sorts the result by time. The small readers
 * at the end (Int, Float, Bool, NonEmptyString, Numbers) check the JSON type and range and take
 * the field's path for their message. GameRecorder writes this same format and shares ButtonNames
 * and MaxFileBytes, so a change of names or limits here affects recordings too.
 */
using System.Globalization;
using System.Text.Json;

namespace Rubble.Game;

/// <summary>A scenario file that cannot be run: the message names the step and the field.</summary>
public sealed class ScenarioFormatException(string message) : Exception(message);

/// <summary>What a scenario step does.</summary>
public enum ScenarioStepKind { Tap, TapWorld, Touch, Click, Invoke, Post, Snapshot, Screenshot, Quit, Stick, Type, Key, RightDrag, Scroll, Mouse, Press, Release, KeyDown, KeyUp, Focus, HoverWorld }

/// <summary>One timed step of a scenario.</summary>
public sealed class ScenarioStep
{
    /// <summary>
    /// Zero-based position in the file's "steps" array. It survives the sort by time, so messages
    /// still point at the right element and steps with equal times keep their file order.
    /// </summary>
    public int index;
    /// <summary>
    /// Seconds since the start, from 0 to MaxAt once ParseStep has accepted the step.
    /// </summary>
    public double at;
    /// <summary>
    /// Decides which of the fields below carry meaning; the others keep their defaults.
    /// </summary>
    public ScenarioStepKind kind;
    /// <summary>
    /// Screen pixels for the tap, touch, mouse, press, release and rightDrag (start point) steps. A
    /// "stick" step stores its horizontal and vertical values here instead, each from -1 to 1, so
    /// check the kind before treating this as a position.
    /// </summary>
    public Vector2 screen;
    /// <summary>Where a "rightDrag" step ends.</summary>
    public Vector2 screenTo;
    /// <summary>Wheel notches of a "scroll" step.</summary>
    public float notches;
    /// <summary>
    /// The target of a "tapWorld" or "hoverWorld" step, in world units.
    /// </summary>
    public Vector3 world;
    /// <summary>
    /// Filled in by a "touch" step only.
    /// </summary>
    public TouchPhase phase;
    /// <summary>The key a "key" step presses and releases.</summary>
    public KeyCode key;
    /// <summary>
    /// The finger of a "touch" step, 0 to 9; 0 when the file leaves it out.
    /// </summary>
    public int finger;
    /// <summary>What a "focus" step reports: the window has the focus (true) or lost it (false).</summary>
    public bool focused;
    /// <summary>The mouse button of a "press" or "release" step (0 left, 1 right, 2 middle).</summary>
    public int button;
    /// <summary>Whether a "press" or "release" step gave "pos" (else it acts where the pointer is).</summary>
    public bool hasPos;
    /// <summary>The interface element a recorded "press" began on ("on"), for the reader and the trace.</summary>
    public string? on;
    /// <summary>Object name (click), "Class.Method" (invoke), event name (post), file (screenshot) or the typed text (type).</summary>
    public string text = "";
    /// <summary>
    /// The parsed form of the name in text, set for a "post" step.
    /// </summary>
    public EventID eventId;
    /// <summary>
    /// The boxed argument. An "invoke" step holds an int; a "post" step holds a bool, int, float or
    /// Vector3, depending on how the JSON value was written.
    /// </summary>
    public object? arg;
    /// <summary>
    /// True when the file gave "arg", so a step without an argument can be told from one with it
    /// without looking at the value.
    /// </summary>
    public bool hasArg;
    /// <summary>
    /// Built from index and at, so both must be set before it goes into a message. The invariant
    /// culture keeps the decimal point: "step 3 (at 1.5)" on a system that writes 1,5 too.
    /// </summary>
    public string Label => $"step {index} (at {at.ToString(CultureInfo.InvariantCulture)})";
}

/// <summary>
/// A scripted run of the game: the start conditions and the timed steps. Parsing validates everything it can
/// before the run starts, so a malformed file fails at once with a message naming the step and field.
/// </summary>
public sealed class Scenario
{
    /// <summary>
    /// Holds 1 when the file has no "seed"; seedGiven tells that case from a file that asks for 1.
    /// </summary>
    public int seed = 1;
    /// <summary>
    /// Defaults that stand when "screen" is absent; given sizes are limited to 64 to 16384 pixels.
    /// </summary>
    public int width = 1280, height = 720;
    /// <summary>Whether the file gave "seed" / "screen" (otherwise the command line's values apply).</summary>
    public bool seedGiven, screenGiven;
    /// <summary>
    /// Null when the file names no folder. ReplayCheck sets it to null before both of its runs, so
    /// that neither sees the saves of the other.
    /// </summary>
    public string? dataDir;
    /// <summary>Preference values applied before the first scene: int, float or string.</summary>
    public List<(string key, object value)> prefs = new();
    /// <summary>
    /// Name of the scene to start in, or null when the file gives none. Parsing checks only that it
    /// is not blank, not that such a scene exists.
    /// </summary>
    public string? start;
    /// <summary>Items marked unlocked in the catalogue before the first scene: null none, empty list all ("all").</summary>
    public List<string>? unlock;
    /// <summary>
    /// This and isEditor come from the "gameManager" object. Null means the file did not give the
    /// value, which differs from giving 0 or false.
    /// </summary>
    public int? mapid;
    public bool? isEditor;
    /// <summary>The custom maps of the game the scenario was recorded in (catalogue order), or null.</summary>
    public List<MapBuildingBro>? customMaps;
    /// <summary>The item catalogue's coin balance set (and saved) before the first scene; null leaves it.</summary>
    public int? coins;
    /// <summary>Physics worker threads; null keeps the host's way (one headless, all of them in the window).</summary>
    public int? physicsThreads;
    /// <summary>In a window, show the frames at 60 a second (a recorded game plays at the pace it was played), not as fast as they draw.</summary>
    public bool realTime;
    /// <summary>
    /// In order of time after Parse, with ties in file order; code that adds steps afterwards has
    /// to keep that order itself.
    /// </summary>
    public List<ScenarioStep> steps = new();
    /// <summary>Seconds after the last step at which a run without a quit step ends.</summary>
    public const double TailSeconds = 1.0;
    /// <summary>The latest time a step may have: a day of game time.</summary>
    public const double MaxAt = 86_400;
    /// <summary>The largest scenario file read (a script, not data).</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>
    /// The accepted top-level names, also printed in the error for an unknown one. A name added
    /// here needs reading code in Parse as well, or the field is accepted and then ignored.
    /// </summary>
    private static readonly string[] s_topFields = { "seed", "screen", "dataDir", "prefs", "unlock", "coins", "physicsThreads", "realTime", "start", "gameManager", "customMaps", "steps" };
    /// <summary>
    /// The names that say what a step does; a step has exactly one of them. A new name also needs a
    /// case in ParseStep: without one the step would pass unread and keep the enum's first kind,
    /// Tap, at (0, 0).
    /// </summary>
    private static readonly string[] s_actionFields = { "tap", "tapWorld", "touch", "click", "invoke", "post", "snapshot", "screenshot", "quit", "stick", "type", "key", "rightDrag", "scroll",
        "mouse", "press", "release", "wheel", "keyDown", "keyUp", "focus", "hoverWorld" };
    /// <summary>
    /// Names that only qualify an action. ParseStep skips them while it looks for the action, and
    /// NoExtra then refuses those that the action does not use.
    /// </summary>
    private static readonly string[] s_extraFields = { "finger", "pos", "arg", "on" };
    /// <summary>The mouse buttons by name, in button order.</summary>
    public static readonly string[] ButtonNames = { "left", "right", "middle" };

    /// <summary>
    /// Reads and parses a scenario file. Missing, empty, oversized and unreadable files end in a
    /// ScenarioFormatException just as malformed text does, so a caller has one exception type to
    /// handle for them.
    /// </summary>
    public static Scenario Load(string path)
    {
        string text;
        try
        {
            // A folder, a pipe or a device is no scenario: refuse it before reading could wait for ever.
            if (Directory.Exists(path)) throw new ScenarioFormatException($"The scenario path {path} is a folder, not a file.");
            // Existence is tested before the length, because FileInfo.Length throws for a file
            // that is not there and the message would be less clear.
            var info = new FileInfo(path);
            if (!info.Exists) throw new ScenarioFormatException($"Cannot read the scenario file {path}: there is no such file.");
            // Pipes and devices commonly report a length of 0, so this test turns them away along
            // with empty files, before ReadAllText could block on them.
            if (info.Length == 0) throw new ScenarioFormatException($"The scenario file {path} is empty (or not a plain file).");
            // The limit is 16 << 20 = 16777216 bytes, and a file of exactly that size still
            // passes; shifting back by 20 prints it as 16. GameRecorder stops adding steps before
            // its file would get this big.
            if (info.Length > MaxFileBytes) throw new ScenarioFormatException($"The scenario file {path} is larger than {MaxFileBytes >> 20} MB.");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The exceptions thrown inside the try pass this filter untouched, since
            // ScenarioFormatException is neither an IOException nor an
            // UnauthorizedAccessException; only the system's own errors are reworded.
            throw new ScenarioFormatException($"Cannot read the scenario file {path}: {e.Message}");
        }
        // Only the bare file name goes along as the source, which keeps the prefix of the messages
        // short.
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>
    /// Builds a Scenario from JSON text; source is the prefix of the messages about top-level
    /// fields. Fields left out keep their defaults, and a file without "steps" gives an empty list.
    /// The first problem found ends the parse, so no half-read scenario reaches the caller.
    /// </summary>
    public static Scenario Parse(string json, string source = "scenario")
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are let through for scenarios written by hand; strict
            // JSON would refuse both.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ScenarioFormatException($"{source}: not valid JSON ({e.Message}).");
        }
        // The JsonElement values below are views into this document and are unusable once it is
        // disposed. What goes into the Scenario must therefore be copied out as strings, numbers
        // and new objects before the return.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ScenarioFormatException($"{source}: the scenario must be a JSON object.");
            var s = new Scenario();
            // Runs before any field is read, so a misspelt name such as "sede" is reported instead
            // of leaving a default in force unnoticed. Names are case-sensitive: "Seed" is unknown
            // too.
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(s_topFields, p.Name) < 0)
                    throw new ScenarioFormatException($"{source}: unknown field \"{p.Name}\" (expected one of {string.Join(", ", s_topFields)}).");

            if (root.TryGetProperty("seed", out var seed)) { s.seed = Int(seed, $"{source}: field \"seed\""); s.seedGiven = true; }
            if (root.TryGetProperty("screen", out var screen))
            {
                // The sizes are read as doubles and cast to int; comparing the two afterwards
                // catches fractions. For [1280.5, 720] the cast gives 1280, which differs from
                // 1280.5, so the field is refused rather than rounded.
                var wh = Numbers(screen, 2, $"{source}: field \"screen\"", "[width, height]");
                s.width = (int)wh[0]; s.height = (int)wh[1]; s.screenGiven = true;
                if (s.width < 64 || s.height < 64 || s.width > 16384 || s.height > 16384 || wh[0] != s.width || wh[1] != s.height)
                    throw new ScenarioFormatException($"{source}: field \"screen\" must be whole pixel sizes between 64 and 16384, got [{wh[0]}, {wh[1]}].");
            }
            if (root.TryGetProperty("dataDir", out var dd))
            {
                // The kind is tested first because GetString throws on a number or an object.
                if (dd.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(dd.GetString()))
                    throw new ScenarioFormatException($"{source}: field \"dataDir\" must be a folder path (a string).");
                s.dataDir = dd.GetString();
            }
            if (root.TryGetProperty("prefs", out var prefs))
            {
                if (prefs.ValueKind != JsonValueKind.Object) throw new ScenarioFormatException($"{source}: field \"prefs\" must be an object of key: value.");
                foreach (var p in prefs.EnumerateObject())
                {
                    // The spelling of the number picks the type: 3 becomes an int and 3.0 a float.
                    // GameRecorder relies on this when it adds ".0" to whole floats, as a
                    // preference read back with the other type would not match what was stored.
                    // Booleans, null, lists and objects are refused.
                    object v = p.Value.ValueKind switch
                    {
                        JsonValueKind.Number when p.Value.TryGetInt32(out int i) && !p.Value.GetRawText().Contains('.') => i,
                        JsonValueKind.Number => Float(p.Value, $"{source}: field \"prefs.{p.Name}\""),
                        JsonValueKind.String => p.Value.GetString()!,
                        _ => throw new ScenarioFormatException($"{source}: field \"prefs.{p.Name}\" must be a number or a string."),
                    };
                    // Entries keep their file order, and a key written twice gives two entries.
                    s.prefs.Add((p.Name, v));
                }
            }
            if (root.TryGetProperty("unlock", out var unlock))
            {
                // "all" becomes an empty list, while a missing field leaves null, so the two must
                // not be mixed up. An empty array [] passes the test below as well and so also
                // means all; GameRecorder leaves the field out when nothing is unlocked for that
                // reason.
                if (unlock.ValueKind == JsonValueKind.String && unlock.GetString() == "all") s.unlock = new List<string>();
                else if (unlock.ValueKind == JsonValueKind.Array && unlock.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())))
                    s.unlock = unlock.EnumerateArray().Select(e => e.GetString()!).ToList();
                else throw new ScenarioFormatException($"{source}: field \"unlock\" must be \"all\" or a list of item names.");
            }
            if (root.TryGetProperty("coins", out var coins))
            {
                s.coins = Int(coins, $"{source}: field \"coins\"");
                // The value was just set by Int, so the nullable comparison cannot be skipped here
                // by a null.
                if (s.coins < 0) throw new ScenarioFormatException($"{source}: field \"coins\" must be a coin balance, 0 or more.");
            }
            if (root.TryGetProperty("physicsThreads", out var threads))
            {
                s.physicsThreads = Int(threads, $"{source}: field \"physicsThreads\"");
                if (s.physicsThreads is < 1 or > 256) throw new ScenarioFormatException($"{source}: field \"physicsThreads\" must be 1 to 256.");
            }
            if (root.TryGetProperty("realTime", out var realTime)) s.realTime = Bool(realTime, $"{source}: field \"realTime\"");
            if (root.TryGetProperty("start", out var start))
            {
                if (start.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(start.GetString()))
                    throw new ScenarioFormatException($"{source}: field \"start\" must be a scene name.");
                s.start = start.GetString();
            }
            if (root.TryGetProperty("gameManager", out var gm))
            {
                if (gm.ValueKind != JsonValueKind.Object) throw new ScenarioFormatException($"{source}: field \"gameManager\" must be an object.");
                // Walks the properties rather than looking up the two known names, so that an
                // unknown one lands in the default branch and is reported.
                foreach (var p in gm.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "mapid":
                            s.mapid = Int(p.Value, $"{source}: field \"gameManager.mapid\"");
                            if (s.mapid < 0) throw new ScenarioFormatException($"{source}: field \"gameManager.mapid\" must be a map id, 0 or more.");
                            break;
                        case "isEditor": s.isEditor = Bool(p.Value, $"{source}: field \"gameManager.isEditor\""); break;
                        default: throw new ScenarioFormatException($"{source}: unknown field \"gameManager.{p.Name}\" (expected mapid, isEditor).");
                    }
                }
            }
            if (root.TryGetProperty("customMaps", out var maps)) s.customMaps = CustomMaps(maps, $"{source}: field \"customMaps\"");
            if (root.TryGetProperty("steps", out var steps))
            {
                if (steps.ValueKind != JsonValueKind.Array) throw new ScenarioFormatException($"{source}: field \"steps\" must be an array.");
                int i = 0;
                // The counter passes the position in the file. Sorting has to wait until after
                // this loop, otherwise "step 4" in a message would not be the fifth element the
                // reader sees.
                foreach (var st in steps.EnumerateArray()) s.steps.Add(ParseStep(st, i++));
                // Steps run in time order; steps at the same time keep their file order.
                s.steps = s.steps.OrderBy(x => x.at).ThenBy(x => x.index).ToList();
            }
            return s;
        }
    }

    /// <summary>
    /// Reads one step in two passes: the first finds the single action name and refuses unknown
    /// ones, the second, the switch, checks the action's value and fills in the matching fields. It
    /// is strict about leftovers, so a field that would have no effect is an error.
    /// </summary>
    private static ScenarioStep ParseStep(JsonElement e, int index)
    {
        // Messages start out as "step 3" and change to the fuller Label once "at" is known to be
        // good.
        string where = $"step {index}";
        if (e.ValueKind != JsonValueKind.Object) throw new ScenarioFormatException($"{where}: a step must be an object.");
        var step = new ScenarioStep { index = index };
        if (!e.TryGetProperty("at", out var at)) throw new ScenarioFormatException($"{where}: field \"at\" is missing (seconds since the start).");
        // TryGetDouble writes straight into step.at. The infinity test is needed because a number
        // too large for a double, such as 1e999, can be read as infinity instead of failing.
        if (at.ValueKind != JsonValueKind.Number || !at.TryGetDouble(out step.at) || step.at < 0 || double.IsNaN(step.at) || double.IsInfinity(step.at))
            throw new ScenarioFormatException($"{where}: field \"at\" must be a number of seconds, 0 or more.");
        if (step.at > MaxAt)
            throw new ScenarioFormatException($"{where}: field \"at\" must be at most {MaxAt.ToString(CultureInfo.InvariantCulture)} seconds (a day of game time); got {step.at.ToString(CultureInfo.InvariantCulture)}.");
        where = step.Label;

        // Stays null until the loop meets an action name, which is how both a missing and a second
        // action are noticed.
        string? action = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "at" || Array.IndexOf(s_extraFields, p.Name) >= 0) continue;
            if (Array.IndexOf(s_actionFields, p.Name) < 0)
                throw new ScenarioFormatException($"{where}: unknown field \"{p.Name}\" (a step has \"at\" and one of {string.Join(", ", s_actionFields)}).");
            // Catches two different actions and also one action written twice, as the enumeration
            // yields both copies of a repeated property.
            if (action != null) throw new ScenarioFormatException($"{where}: fields \"{action}\" and \"{p.Name}\" both given; a step does one thing.");
            action = p.Name;
        }
        if (action == null) throw new ScenarioFormatException($"{where}: no action field (one of {string.Join(", ", s_actionFields)}).");
        var v = e.GetProperty(action);
        string field = $"{where}: field \"{action}\"";

        // Refuses the extra fields that the current action does not take; call it first in a case,
        // with the allowed names. A "tap" step calls it with none, so {"at": 1, "tap": [5, 5],
        // "finger": 1} fails with a message about "finger" instead of ignoring it.
        void NoExtra(params string[] allowed)
        {
            foreach (var extra in s_extraFields)
                if (Array.IndexOf(allowed, extra) < 0 && e.TryGetProperty(extra, out _))
                    throw new ScenarioFormatException($"{where}: field \"{extra}\" does not belong to a \"{action}\" step.");
        }

        // There is no default branch: the loop above lets only names from s_actionFields through,
        // and those all have a case here.
        switch (action)
        {
            case "tap":
                NoExtra();
                step.kind = ScenarioStepKind.Tap;
                // Numbers has already checked the count and the float range, so the indexing and
                // the casts here and in the cases below cannot go out of bounds or reach infinity.
                var xy = Numbers(v, 2, field, "[x, y] screen pixels");
                step.screen = new Vector2((float)xy[0], (float)xy[1]);
                break;
            case "hoverWorld":
                NoExtra();
                step.kind = ScenarioStepKind.HoverWorld;
                var hw = Numbers(v, 3, field, "[x, y, z] world units");
                step.world = new Vector3((float)hw[0], (float)hw[1], (float)hw[2]);
                break;
            case "tapWorld":
                NoExtra();
                step.kind = ScenarioStepKind.TapWorld;
                var w = Numbers(v, 3, field, "[x, y, z] world units");
                step.world = new Vector3((float)w[0], (float)w[1], (float)w[2]);
                break;
            case "touch":
                NoExtra("finger", "pos");
                step.kind = ScenarioStepKind.Touch;
                if (v.ValueKind != JsonValueKind.String)
                    throw new ScenarioFormatException($"{field} must be a phase: began, moved, stationary, ended or canceled.");
                // Lower-casing makes "Began" as good as "began", and both spellings of "canceled"
                // are taken.
                step.phase = v.GetString()!.ToLowerInvariant() switch
                {
                    "began" => TouchPhase.Began,
                    "moved" => TouchPhase.Moved,
                    "stationary" => TouchPhase.Stationary,
                    "ended" => TouchPhase.Ended,
                    "canceled" or "cancelled" => TouchPhase.Canceled,
                    _ => throw new ScenarioFormatException($"{field} must be a phase: began, moved, stationary, ended or canceled; got \"{v.GetString()}\"."),
                };
                step.finger = e.TryGetProperty("finger", out var f) ? Int(f, $"{where}: field \"finger\"") : 0;
                if (step.finger < 0 || step.finger > 9) throw new ScenarioFormatException($"{where}: field \"finger\" must be 0 to 9.");
                // A touch must give its position, unlike "press" and "release", which can fall
                // back on where the pointer is.
                if (!e.TryGetProperty("pos", out var pos)) throw new ScenarioFormatException($"{where}: field \"pos\" is missing ([x, y] screen pixels).");
                var pxy = Numbers(pos, 2, $"{where}: field \"pos\"", "[x, y] screen pixels");
                step.screen = new Vector2((float)pxy[0], (float)pxy[1]);
                break;
            case "click":
                NoExtra();
                step.kind = ScenarioStepKind.Click;
                step.text = NonEmptyString(v, field, "an object name or path such as \"Btn/Play\"");
                break;
            case "invoke":
                NoExtra("arg");
                step.kind = ScenarioStepKind.Invoke;
                step.text = NonEmptyString(v, field, "\"Class.Method\"");
                // The last dot separates the method, so "A.B.Run" splits into "A.B" and "Run". A
                // dot at the start (".Run") or at the end ("Game.") leaves one side empty and is
                // refused.
                int dot = step.text.LastIndexOf('.');
                if (dot <= 0 || dot == step.text.Length - 1)
                    throw new ScenarioFormatException($"{field} must be \"Class.Method\", got \"{step.text}\".");
                if (e.TryGetProperty("arg", out var ia))
                {
                    // Only a whole number is taken here, whereas a "post" step accepts several
                    // types.
                    step.arg = Int(ia, $"{where}: field \"arg\"");
                    step.hasArg = true;
                }
                // Comes last because it receives the step itself: text, arg and hasArg have to be
                // filled in by then.
                ScenarioInvoker.Validate(step, where);
                break;
            case "post":
                NoExtra("arg");
                step.kind = ScenarioStepKind.Post;
                step.text = NonEmptyString(v, field, "an event name such as \"RocketLaunch\"");
                // One name exactly: no numbers and no "A, B" flag lists, which the enum parser would also take.
                if (Array.IndexOf(Enum.GetNames<EventID>(), step.text) < 0)
                    throw new ScenarioFormatException($"{field}: \"{step.text}\" is not an event name.");
                // Cannot fail, since the text was just found among the enum's names.
                step.eventId = Enum.Parse<EventID>(step.text);
                if (e.TryGetProperty("arg", out var pa))
                {
                    step.hasArg = true;
                    // The JSON form chooses the type: 5 gives an int, 5.0 and 5e0 give a float,
                    // and [1, 2, 3] gives a Vector3. Write the number in the form the event's
                    // listeners expect, because a boxed int cannot be unboxed as a float.
                    step.arg = pa.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        JsonValueKind.Number when pa.TryGetInt32(out int i) && !pa.GetRawText().Contains('.') && !pa.GetRawText().Contains('e') && !pa.GetRawText().Contains('E') => i,
                        JsonValueKind.Number => Float(pa, $"{where}: field \"arg\""),
                        JsonValueKind.Array => ToVector(Numbers(pa, 3, $"{where}: field \"arg\"", "[x, y, z]")),
                        _ => throw new ScenarioFormatException($"{where}: field \"arg\" must be a number, a bool or [x, y, z]."),
                    };
                }
                break;
            case "stick":
                NoExtra();
                step.kind = ScenarioStepKind.Stick;
                var hv = Numbers(v, 2, field, "[horizontal, vertical], each -1 to 1");
                // Checked as doubles before the cast, so 1.00000001 is refused although it would
                // round to 1 as a float.
                if (Math.Abs(hv[0]) > 1 || Math.Abs(hv[1]) > 1) throw new ScenarioFormatException($"{field} must be [horizontal, vertical], each -1 to 1.");
                step.screen = new Vector2((float)hv[0], (float)hv[1]);
                break;
            case "snapshot":
                NoExtra();
                step.kind = ScenarioStepKind.Snapshot;
                // Only true is accepted; false is an error, not a way to switch the step off.
                // "quit" follows the same rule.
                if (v.ValueKind != JsonValueKind.True) throw new ScenarioFormatException($"{field} must be true.");
                break;
            case "screenshot":
                NoExtra();
                step.kind = ScenarioStepKind.Screenshot;
                step.text = NonEmptyString(v, field, "a PNG file name");
                break;
            case "type":
                NoExtra();
                step.kind = ScenarioStepKind.Type;
                // Tests for empty text and not for blank text, which is why NonEmptyString is not
                // used: a single space is something a player can type.
                if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                    throw new ScenarioFormatException($"{field} must be the text to type (a non-empty string).");
                step.text = v.GetString()!;
                break;
            case "key":
                NoExtra();
                step.kind = ScenarioStepKind.Key;
                step.text = NonEmptyString(v, field, "a key name such as \"Escape\" or \"Return\"");
                // Enum.TryParse also takes numbers in text form, so "27" would pass as a key; the
                // int.TryParse test refuses it. Names are case-sensitive ("escape" fails), and
                // "None" is refused because it is no key.
                if (!Enum.TryParse(step.text, false, out step.key) || step.key == KeyCode.None || int.TryParse(step.text, out _))
                    throw new ScenarioFormatException($"{field}: \"{step.text}\" is not a key name (for example Escape, Return, Backspace, Space, A, F1).");
                break;
            case "focus":
                NoExtra();
                step.kind = ScenarioStepKind.Focus;
                step.focused = Bool(v, field);
                break;
            case "rightDrag":
            {
                NoExtra();
                step.kind = ScenarioStepKind.RightDrag;
                // The length has to be known before v[0] and v[1] are read, as indexing past the
                // end of a JSON array throws an exception of another type.
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                    throw new ScenarioFormatException($"{field} must be [[x, y], [x, y]]: where the right button goes down and where it comes up (screen pixels).");
                var a = Numbers(v[0], 2, field, "[[x, y], [x, y]] screen pixels");
                var b = Numbers(v[1], 2, field, "[[x, y], [x, y]] screen pixels");
                step.screen = new Vector2((float)a[0], (float)a[1]);
                step.screenTo = new Vector2((float)b[0], (float)b[1]);
                break;
            }
            case "scroll":
            case "wheel": // the same step; a recording writes "wheel"
                NoExtra();
                step.kind = ScenarioStepKind.Scroll;
                // Fractions and negative values are allowed; GameRecorder writes the frame's
                // vertical scroll with up to four decimals.
                step.notches = Float(v, field);
                if (Math.Abs(step.notches) > 1000) throw new ScenarioFormatException($"{field} must be a number of wheel notches from -1000 to 1000.");
                break;
            case "mouse":
                NoExtra();
                step.kind = ScenarioStepKind.Mouse;
                var mxy = Numbers(v, 2, field, "[x, y] screen pixels");
                step.screen = new Vector2((float)mxy[0], (float)mxy[1]);
                break;
            case "press":
            case "release":
                NoExtra("pos", "on");
                step.kind = action == "press" ? ScenarioStepKind.Press : ScenarioStepKind.Release;
                step.text = NonEmptyString(v, field, "a mouse button: left, right or middle");
                // The position in ButtonNames is the button number, so "middle" gives 2 and an
                // unknown or capitalised name gives -1. Reordering that array would change the
                // meaning of scenario files and of what GameRecorder writes.
                step.button = Array.IndexOf(ButtonNames, step.text);
                if (step.button < 0) throw new ScenarioFormatException($"{field} must be a mouse button: left, right or middle; got \"{step.text}\".");
                // hasPos is needed because screen is (0, 0) both when "pos" is missing and when it
                // names that corner.
                if (e.TryGetProperty("pos", out var bpos))
                {
                    var bxy = Numbers(bpos, 2, $"{where}: field \"pos\"", "[x, y] screen pixels");
                    step.screen = new Vector2((float)bxy[0], (float)bxy[1]);
                    step.hasPos = true;
                }
                // Kept as given: the name is not looked up here, so the press is placed by "pos"
                // or the pointer and not by this element.
                if (e.TryGetProperty("on", out var on)) step.on = NonEmptyString(on, $"{where}: field \"on\"", "the name of an interface element");
                break;
            case "keyDown":
            case "keyUp":
                NoExtra();
                step.kind = action == "keyDown" ? ScenarioStepKind.KeyDown : ScenarioStepKind.KeyUp;
                step.text = NonEmptyString(v, field, "a key name such as \"W\" or \"LeftShift\"");
                // Same rule as for "key": an exact, case-sensitive name, not "None" and not a
                // number in text form.
                if (!Enum.TryParse(step.text, false, out step.key) || step.key == KeyCode.None || int.TryParse(step.text, out _))
                    throw new ScenarioFormatException($"{field}: \"{step.text}\" is not a key name (for example W, LeftShift, Space, F1).");
                break;
            case "quit":
                NoExtra();
                step.kind = ScenarioStepKind.Quit;
                if (v.ValueKind != JsonValueKind.True) throw new ScenarioFormatException($"{field} must be true.");
                break;
        }
        return step;
    }

    // [{"name": "…", "idMAp": 5, "idRoad": 0, "buildings": [{"idBuilding": 3, "pos": [x, y, z]}, …]}, …]
    private static List<MapBuildingBro> CustomMaps(JsonElement e, string field)
    {
        // Reads maps in the form that GameRecorder.WriteCustomMaps writes. An empty list is valid
        // and gives an empty result, while a scenario without the field keeps customMaps null.
        if (e.ValueKind != JsonValueKind.Array) throw new ScenarioFormatException($"{field} must be a list of maps.");
        var maps = new List<MapBuildingBro>();
        foreach (var m in e.EnumerateArray())
        {
            // A map is added only at the end of its round, so the count of finished maps is the
            // zero-based index of the one being read. The building label below works the same way.
            string where = $"{field}, map {maps.Count}";
            if (m.ValueKind != JsonValueKind.Object) throw new ScenarioFormatException($"{where} must be an object with name, idRoad and buildings.");
            foreach (var p in m.EnumerateObject())
                if (p.Name is not ("name" or "idMAp" or "idRoad" or "buildings"))
                    throw new ScenarioFormatException($"{where}: unknown field \"{p.Name}\" (expected name, idMAp, idRoad, buildings).");
            // An empty name is allowed here; only a missing one or one that is not a string is
            // refused.
            if (!m.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                throw new ScenarioFormatException($"{where}: field \"name\" must be a string.");
            if (!m.TryGetProperty("idRoad", out var road)) throw new ScenarioFormatException($"{where}: field \"idRoad\" is missing.");
            if (!m.TryGetProperty("buildings", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ScenarioFormatException($"{where}: field \"buildings\" must be a list.");
            // Without an idMAp the runner gives the map its index in the catalogue.
            int idMap = m.TryGetProperty("idMAp", out var idm) ? Int(idm, $"{where}: field \"idMAp\"") : -1;
            // isLevelEditor is set because the file has no field for it: GameRecorder exports only
            // maps with that mark, so it has to be put back for them to count as the player's own.
            var layout = new MapBuildingBro { idMAp = idMap, isLevelEditor = true, name = name.GetString()!, idRoad = Int(road, $"{where}: field \"idRoad\"") };
            foreach (var b in list.EnumerateArray())
            {
                string bw = $"{where}, building {layout.buildings.Count}";
                // Both names must be present and the property count must be 2, which together rule
                // out any further field without a list of known names. The kind is tested first,
                // since TryGetProperty throws on anything but an object.
                if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("idBuilding", out var id) || !b.TryGetProperty("pos", out var pos) || b.EnumerateObject().Count() != 2)
                    throw new ScenarioFormatException($"{bw} must be {{\"idBuilding\": n, \"pos\": [x, y, z]}}.");
                layout.buildings.Add(new MapBuildings { idBuilding = Int(id, $"{bw}: field \"idBuilding\""), pos = ToVector(Numbers(pos, 3, $"{bw}: field \"pos\"", "[x, y, z]")) });
            }
            maps.Add(layout);
        }
        return maps;
    }

    /// <summary>
    /// Expects three items that Numbers has already checked against the float range.
    /// </summary>
    private static Vector3 ToVector(double[] d) => new((float)d[0], (float)d[1], (float)d[2]);

    /// <summary>
    /// Refuses fractions and values outside the int range, so 2.5 and 3000000000 both fail. The
    /// kind test must stay in front, because TryGetInt32 throws instead of returning false when the
    /// element is not a number.
    /// </summary>
    private static int Int(JsonElement e, string field)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) return i;
        throw new ScenarioFormatException($"{field} must be a whole number.");
    }

    // A number that fits a float; one that would overflow to infinity is refused.
    private static float Float(JsonElement e, string field)
    {
        // The range is tested on the double, before the cast: 1e39 is a fine double but would
        // become infinity as a float.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        throw new ScenarioFormatException($"{field} must be a number within the range of a float.");
    }

    /// <summary>
    /// Only the JSON literals count; 1, 0 and "true" are refused.
    /// </summary>
    private static bool Bool(JsonElement e, string field) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ScenarioFormatException($"{field} must be true or false."),
    };

    private static string NonEmptyString(JsonElement e, string field, string what)
    {
        // Blank text is refused, but accepted text is returned untrimmed, so spaces around a name
        // stay and can make a later comparison fail.
        if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) return e.GetString()!;
        throw new ScenarioFormatException($"{field} must be {what}.");
    }

    /// <summary>
    /// Reads an array of exactly count numbers, all finite and within the float range, so callers
    /// can index the result and cast to float without checks of their own. The shape text completes
    /// the error message.
    /// </summary>
    private static double[] Numbers(JsonElement e, int count, string field, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new ScenarioFormatException($"{field} must be {shape}.");
        var r = new double[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // TryGetDouble stores directly into r[i], and the tests after it look at that stored
            // value; i also names the bad item, counted from 0.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out r[i]) || double.IsNaN(r[i]) || double.IsInfinity(r[i]))
                throw new ScenarioFormatException($"{field} must be {shape} (item {i} is not a number).");
            if (Math.Abs(r[i]) > float.MaxValue)
                throw new ScenarioFormatException($"{field} must be {shape} (item {i} is beyond the range of a float).");
            i++;
        }
        return r;
    }
}
