/*
 * Plays one scenario file, headless or in a window, and maps the outcome to an exit code. Run
 * loads the file, completes it from the command line and settles the data folder. RunIn then opens
 * the log and the optional trace, and drives the scenario runner to its end. A temporary data
 * folder outlives RunIn and is deleted by its caller.
 */
using Rubble.Engine;
using Rubble.Game;

namespace Rubble;

/// <summary>`rubble --headless --scenario FILE [--trace OUT.jsonl]`: runs the real game from a scenario file.</summary>
public static class ScenarioCommand
{
    /// <summary>Exit code of a scenario the game cannot run (bad JSON, a wrong field, an unknown scene).</summary>
    public const int BadScenario = 2;

    public static int Run(LaunchSettings s)
    {
        Scenario scenario;
        try { scenario = Game.Scenario.Load(s.Scenario!); }
        catch (ScenarioFormatException e)
        {
            Console.Error.WriteLine($"Scenario {s.Scenario}: {e.Message}");
            return BadScenario;
        }
        // Checked before a temporary folder is named or a log opened, so this exit leaves nothing
        // to clean up.
        if (!s.Headless && !Rubble.Engine.Raylib.RaylibHost.HasDisplay(out var noDisplay))
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        if (!scenario.seedGiven && s.SeedGiven) scenario.seed = s.Seed;
        if (!scenario.screenGiven && s.SizeGiven) { scenario.width = s.Width; scenario.height = s.Height; }
        if (scenario.dataDir == null && s.DataDirGiven) scenario.dataDir = s.DataDir;
        // Without a data folder the run gets a fresh temporary one, removed again when the run is over.
        string? temporary = scenario.dataDir == null ? Path.Combine(Path.GetTempPath(), "rubble-scenario-" + Guid.NewGuid().ToString("N")[..12]) : null;
        // The local stays null when a folder was given, so the deletion below can only reach the
        // folder named here.
        scenario.dataDir ??= temporary;
        // RunIn has disposed its log and trace by the time the finally block runs, so they no
        // longer hold files open during the delete.
        try { return RunIn(s, scenario); }
        finally
        {
            if (temporary != null)
            {
                try { Directory.Delete(temporary, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static int RunIn(LaunchSettings s, Scenario scenario)
    {
        // Needs scenario.dataDir to be set, which Run does before calling.
        using var log = LogFile.Open(Path.GetFullPath(scenario.dataDir!), s.Verbose, requireWritable: true);
        TraceWriter? trace = null;
        try
        {
            if (s.Trace != null) trace = TraceWriter.ToFile(s.Trace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the trace file {s.Trace}: {e.Message}");
            return 1;
        }
        // A using statement accepts null, so a run without --trace takes the same path.
        using (trace)
        {
            try
            {
                Func<EngineOptions, IScenarioHost>? window = s.Headless ? null : o => new WindowedScenarioHost(o, scenario.realTime);
                var runner = new ScenarioRunner(scenario, trace, GameSetup.InstallContent, window);
                int code = runner.Run();
                Console.WriteLine($"Scenario {Path.GetFileName(s.Scenario)} " + (QuitSignals.Requested ? "stopped by a quit signal" : "done") +
                                  $" after {runner.Frames} frames; data in {runner.DataDir}.");
                return code;
            }
            catch (ScenarioFormatException e)
            {
                Console.Error.WriteLine($"Scenario {s.Scenario}: {e.Message}");
                // BadScenario also covers faults that only show up while the scenario runs.
                return BadScenario;
            }
            catch (InvalidOperationException e) when (!s.Headless && GameEngine.TryCurrent == null)
            {
                Console.Error.WriteLine($"The window could not open: {e.Message}");
                return 1;
            }
        }
    }
}
