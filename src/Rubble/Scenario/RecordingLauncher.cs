/*
 * Runs the windowed game with a recorder attached when one is wanted, and checks a scenario by
 * comparing two headless runs of it. The recording path settles its target file before the window
 * opens, adds the recorder after the game is installed, and prunes once the window has closed. The
 * check fills gaps in the scenario from the command line and turns the comparison into an exit
 * code.
 */
using Rubble.Engine;
using Rubble.Game;

namespace Rubble;

/// <summary>
/// The windowed game, recorded when asked: `--record FILE`, or the "record_games" setting, which records every game
/// into the data folder's "recordings" (the newest <see cref="GameRecordings.Keep"/> are kept).
/// </summary>
public static class RecordingLauncher
{
    public static int Run(LaunchSettings s)
    {
        // A path in s.Record wins over the setting; null here means neither asked for a recording.
        var file = s.Record ?? (GameRecordings.Enabled(s.DataDir) ? GameRecordings.NewFile(s.DataDir) : null);
        if (file == null) return WindowedLauncher.Run(s, GameSetup.Install);
        string full;
        try
        {
            // Path trouble ends the run with 1 before a window opens, not after a game has been
            // played.
            full = Path.GetFullPath(file);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot record into {file}: {e.Message}");
            return 1;
        }
        int code = WindowedLauncher.Run(s, e =>
        {
            GameSetup.Install(e);
            GameRecorder.Start(e, full);
        }, record: true);
        // Only a run recorded through the setting prunes; one with an explicit file leaves the
        // older recordings alone.
        if (s.Record == null) GameRecordings.Prune(s.DataDir);
        Console.WriteLine($"Recorded the game to {full}; replay it with: rubble --scenario \"{full}\" (or check it with --replay-check).");
        return code;
    }
}

/// <summary>`rubble --replay-check FILE`: two headless runs of one scenario, compared.</summary>
public static class ReplayCheckCommand
{
    public static int Run(LaunchSettings s)
    {
        Scenario scenario;
        try { scenario = Game.Scenario.Load(s.ReplayCheck!); }
        catch (ScenarioFormatException e)
        {
            Console.Error.WriteLine($"Scenario {s.ReplayCheck}: {e.Message}");
            return ScenarioCommand.BadScenario;
        }
        // The file's own values win: a scenario with seed 7 keeps it under --seed 9.
        if (!scenario.seedGiven && s.SeedGiven) scenario.seed = s.Seed;
        if (!scenario.screenGiven && s.SizeGiven) { scenario.width = s.Width; scenario.height = s.Height; }
        ReplayCheck.Result result;
        // A scenario that loads can still prove unusable once it runs, so the same exception is
        // handled again.
        try { result = ReplayCheck.Run(scenario, GameSetup.InstallContent); }
        catch (ScenarioFormatException e)
        {
            Console.Error.WriteLine($"Scenario {s.ReplayCheck}: {e.Message}");
            return ScenarioCommand.BadScenario;
        }
        var name = Path.GetFileName(s.ReplayCheck);
        if (result.Same)
        {
            Console.WriteLine($"Replay check of {name}: both runs ended in the same state: {result.first}.");
            return 0;
        }
        Console.WriteLine($"Replay check of {name}: the runs differ: {string.Join("; ", result.differences)}.");
        Console.WriteLine($"  first:  {result.first}");
        Console.WriteLine($"  second: {result.second}");
        return 1;
    }
}
