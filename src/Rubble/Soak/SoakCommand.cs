using System.CommandLine;
using Process = System.Diagnostics.Process;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Rubble.Engine;
using Rubble.Game;

namespace Rubble;

/// <summary>
/// "rubble soak --minutes N": N minutes of game time of seeded random play, headless, through the scenario runner's
/// own inputs (category tabs, item buttons, taps on the city, drags, restarts, map changes through the map choice and
/// directly, as the map choice does it), watching the log and
/// the process's memory. Ends with one JSON line:
/// <c>{"soak":"passed"|"failed","minutes","seed","frames","errors","warnings","rssStartMB","rssEndMB","rssPeakMB",
/// "bodiesEnd","poolLive","actions"}</c>, where rssStartMB is the resident set after the first minute of game time
/// (the game is warm by then) and "passed" means no error and an end within 15 % of that.
/// </summary>
public static class SoakCommand
{
    /// <summary>
    /// How far the resident set may end above where it was after the first minute. Ending below is no fault: the
    /// collector gives memory back over a long run (20–27 % less after 30 minutes on some seeds).
    /// </summary>
    public const double RssTolerance = 0.15;

    /// <summary>Whether a soak passed: no error logged, and the resident set at the end at most <see cref="RssTolerance"/> above its first-minute figure.</summary>
    public static bool Passes(int errors, double rssStartMB, double rssEndMB) => errors == 0 && rssEndMB - rssStartMB <= rssStartMB * RssTolerance;

    [ModuleInitializer]
    internal static void Register() => CliExtensions.All.Add(root =>
    {
        var minutes = new Option<double>("--minutes") { Description = "Minutes of game time to play.", DefaultValueFactory = _ => 30 };
        var cmd = new Command("soak", "Random play, headless, for N minutes of game time; ends with one JSON line of errors, warnings and memory.");
        cmd.Options.Add(minutes);
        cmd.SetAction(pr =>
        {
            var s = Cli.ReadSettings(pr);
            double m = pr.GetValue(minutes);
            if (!(m > 0) || m > Game.Scenario.MaxAt / 60)
                throw new CliExit(CliExit.Usage, $"--minutes must be more than 0 and at most {Game.Scenario.MaxAt / 60:0} (a day); got {m.ToString(CultureInfo.InvariantCulture)}.");
            return Run(m, s.Seed, s.DataDirGiven ? s.DataDir : null, s.Verbose, Console.Out, s.Trace);
        });
        root.Subcommands.Add(cmd);
    });

    public sealed record Result(string soak, double minutes, int seed, int frames, int errors, int warnings, double rssStartMB, double rssEndMB,
        double rssPeakMB, int bodiesEnd, int poolLive, int actions);

    public static int Run(double minutes, int seed, string? dataDir, bool verbose, TextWriter output, string? tracePath = null)
    {
        using var temporary = dataDir == null ? new ScratchFolder("rubble-soak-") : null;
        var result = Play(minutes, seed, dataDir ?? temporary!.Path, verbose, tracePath);
        output.WriteLine(JsonSerializer.Serialize(result));
        return result.soak == "passed" ? 0 : 1;
    }

    private static Result Play(double minutes, int seed, string dataDir, bool verbose, string? tracePath)
    {
        var (json, actions, mapChanges) = Plan(minutes, seed);
        var scenario = Game.Scenario.Parse(json, "soak");
        scenario.dataDir = dataDir;

        using var log = LogFile.Open(dataDir, verbose, requireWritable: true);
        int errors = 0, warnings = 0;
        Action<LogLevel, string> count = (level, _) =>
        {
            if (level == LogLevel.Error) Interlocked.Increment(ref errors);
            else if (level == LogLevel.Warning) Interlocked.Increment(ref warnings);
        };
        Debug.AddSink(count);
        using var trace = tracePath != null ? TraceWriter.ToFile(tracePath) : null;
        var me = Process.GetCurrentProcess();
        double Rss() { me.Refresh(); return me.WorkingSet64 / (1024.0 * 1024.0); }
        double start = 0, peak = 0, end = 0;
        int bodies = 0, live = 0;
        try
        {
            var runner = new ScenarioRunner(scenario, trace, GameSetup.InstallContent);
            int nextChange = 0;
            runner.OnFrame = engine =>
            {
                // A map change the way the map choice makes one: the chosen map id, then the play scene again.
                if (nextChange < mapChanges.Count && engine.Clock.unscaledTime >= mapChanges[nextChange].At && GameManager.instance is { } gm)
                {
                    int maps = gm.saveNLoad?.mapData?.mapBuildingBros.Count ?? 1;
                    gm.mapid = mapChanges[nextChange++].Pick % Math.Max(1, maps);
                    SceneManager.LoadScene(GameScenes.Play);
                }
                int frame = engine.Clock.frameCount;
                if (frame % 60 != 0) return;   // once a second of game time
                double rss = Rss();
                peak = Math.Max(peak, rss);
                if (frame == 60 * 60) start = rss;
                if (frame % 3600 == 0)
                {
                    var counters = engine.Pool.Counters().Values;
                    Debug.Log($"Soak minute {frame / 3600}: {rss:0.0} MB resident, {GC.GetTotalMemory(verbose) / (1024 * 1024)} MB managed, " +
                              $"{counters.Sum(c => c.live)} pooled copies live, {counters.Sum(c => c.idle)} idle, map {GameManager.instance?.mapid}.");
                }
            };
            runner.OnFinished = engine =>
            {
                bodies = EngineObject.FindObjectsOfType<Rigidbody>().Count(rb => !rb.isKinematic);
                live = engine.Pool.Counters().Values.Sum(c => c.live);
                end = Rss();
                peak = Math.Max(peak, end);
            };
            runner.Run();
            if (start == 0) start = end;   // a run shorter than a minute
            bool passed = Passes(errors, start, end);
            return new Result(passed ? "passed" : "failed", minutes, seed, runner.Frames, errors, warnings,
                Math.Round(start, 1), Math.Round(end, 1), Math.Round(peak, 1), bodies, live, actions);
        }
        finally { Debug.RemoveSink(count); }
    }

    // The scenario of the run: from the play scene of map 0, a player's action every 0.5 to 2.5 s of game time.
    /// <summary>The scenario of a run and the map changes it makes (at a time, a map picked by a number).</summary>
    public static (string Json, int Actions, List<(double At, int Pick)> MapChanges) Plan(double minutes, int seed)
    {
        var mapChanges = new List<(double, int)>();
        var rng = new Random(seed);
        var items = ArsenalItems.LoadShipped();
        var panels = HudCatalogue.Panels
            .Select(p => (tab: "Tab/" + p.type, cards: items.OnPanel(p.type).Select(o => HudCatalogue.CardName(o.item.item, o.item.Owner != p.type)).ToArray()))
            .Where(p => p.cards.Length > 0).ToArray();
        int maps = 5;
        var steps = new List<string>();
        string At(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);
        void Click(double t, string name) => steps.Add($$"""{ "at": {{At(t)}}, "click": "{{name}}" }""");
        double end = minutes * 60;
        int actions = 0;
        for (double t = 1.0; t < end - 3; t += 0.5 + rng.NextDouble() * 2, actions++)
        {
            int roll = rng.Next(100);
            if (roll < 30)
            {
                // Choose an item: open its panel, press its button, close an unlock offer if one came up.
                var (tab, cards) = panels[rng.Next(panels.Length)];
                Click(t, tab);
                Click(t + 0.3, cards[rng.Next(cards.Length)]);
                Click(t + 0.6, "Btn/RewardClose");
                t += 0.6;
            }
            else if (roll < 65)
            {
                float x = (float)(rng.NextDouble() * 300 - 150), z = (float)(rng.NextDouble() * 200 - 100);
                steps.Add($$"""{ "at": {{At(t)}}, "tapWorld": [{{x.ToString("0.#", CultureInfo.InvariantCulture)}}, 0, {{z.ToString("0.#", CultureInfo.InvariantCulture)}}] }""");
            }
            else if (roll < 75)
            {
                // A drag: pans the overview, steers or turns in the other views.
                float x = 300 + rng.Next(680), y = 200 + rng.Next(320), dx = rng.Next(-200, 200), dy = rng.Next(-120, 120);
                steps.Add($$"""{ "at": {{At(t)}}, "touch": "began", "pos": [{{x}}, {{y}}] }""");
                steps.Add($$"""{ "at": {{At(t + 0.1)}}, "touch": "moved", "pos": [{{x + dx / 2}}, {{y + dy / 2}}] }""");
                steps.Add($$"""{ "at": {{At(t + 0.2)}}, "touch": "moved", "pos": [{{x + dx}}, {{y + dy}}] }""");
                steps.Add($$"""{ "at": {{At(t + 0.3)}}, "touch": "ended", "pos": [{{x + dx}}, {{y + dy}}] }""");
                t += 0.3;
            }
            else if (roll < 85) Click(t, "Btn/Launch");
            else if (roll < 90) steps.Add($$"""{ "at": {{At(t)}}, "invoke": "GameController.MainCamOn" }""");
            else if (roll < 95)
            {
                Click(t, "Btn/Restart");
                t += 2;
            }
            else if (roll < 97)
            {
                // Through the map choice, where the game has one.
                Click(t, "Btn/Map");
                Click(t + 0.5, "Map/" + rng.Next(maps));
                Click(t + 1.0, "Btn/CloseMap");
                t += 3;
            }
            else
            {
                mapChanges.Add((t, rng.Next(1000)));
                t += 2;
            }
        }
        steps.Add($$"""{ "at": {{At(end)}}, "quit": true }""");
        var sb = new StringBuilder();
        sb.Append($$"""{ "seed": {{seed}}, "start": "MainGame", "gameManager": { "mapid": 0 }, "steps": [""");
        sb.AppendJoin(",\n", steps);
        sb.Append("] }");
        return (sb.ToString(), actions, mapChanges);
    }
}
