using System.CommandLine;
using Rubble.Engine;

namespace Rubble;

/// <summary>The command line of the game: global options, the default action (play) and the subcommands.</summary>
public static class Cli
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (fixed 60 frames per second, no GPU, no sound card)." };
    public static readonly Option<int> Seed = new("--seed") { Description = "Seed of the game's random source.", DefaultValueFactory = _ => 1 };
    public static readonly Option<string> Size = new("--size") { Description = "Window or virtual screen size as WIDTHxHEIGHT.", DefaultValueFactory = _ => "1280x720" };
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for preferences, saves and logs (default $RUBBLE_DATA_DIR, else $XDG_DATA_HOME/rubble, else ~/.local/share/rubble)." };
    public static readonly Option<int> Frames = new("--frames") { Description = "Stop after this many frames (0 = run until quit).", DefaultValueFactory = _ => 0 };
    public static readonly Option<string?> Scenario = new("--scenario") { Description = "Run a scenario file (JSON) and exit; see docs/SCENARIOS.md." };
    public static readonly Option<string?> Trace = new("--trace") { Description = "With --scenario: write the trace (one JSON object per line) to this file." };
    public static readonly Option<bool> Verbose = new("--verbose") { Description = "Also print the debug log to stdout (it always goes to rubble.log in the data folder)." };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG of the window to FILE at the game time given by --at, then exit (windowed only)." };
    public static readonly Option<string?> Record = new("--record") { Description = "Play in the window and record your inputs as a scenario file (replay it with --scenario FILE); see docs/SCENARIOS.md." };
    public static readonly Option<string?> ReplayCheck = new("--replay-check") { Description = "Run a scenario (a recorded game) twice headless and say whether both runs ended in the same state." };
    public static readonly Option<float> At = new("--at") { Description = "Game time in seconds for --screenshot.", DefaultValueFactory = _ => 0f };

    public static RootCommand Build()
    {
        var root = new RootCommand("Rubble — a 3D city-destruction sandbox. Without options it opens the game in a window.");
        foreach (var o in new Option[] { Headless, Seed, Size, DataDir, Frames, Verbose, Scenario, Trace, Screenshot, At, Record, ReplayCheck }) { o.Recursive = true; root.Options.Add(o); }
        root.SetAction(pr => GameLauncher.Run(ReadSettings(pr)));
        foreach (var extension in CliExtensions.All) extension(root);
        return root;
    }

    /// <summary>Runs the command line: the exit code of the command, or the one of a <see cref="CliExit"/> after its
    /// one-line message. SIGTERM, SIGINT and SIGHUP end the running game cleanly (see <see cref="QuitSignals"/>).</summary>
    public static int Run(string[] args)
    {
        using var signals = QuitSignals.Install();
        try
        {
            return Build().Parse(args).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (CliExit e)
        {
            Console.Error.WriteLine(e.Message);
            return e.Code;
        }
    }

    public static LaunchSettings ReadSettings(ParseResult pr)
    {
        var size = pr.GetValue(Size) ?? "1280x720";
        if (!TryParseSize(size, out int w, out int h))
            throw new CliExit(CliExit.Usage, $"--size must be WIDTHxHEIGHT with each between 64 and 16384 pixels, like 1280x720; got \"{size}\".");
        int frames = pr.GetValue(Frames);
        if (frames < 0) throw new CliExit(CliExit.Usage, $"--frames must be 0 (run until quit) or a number of frames; got {frames}.");
        var dataDir = pr.GetValue(DataDir);
        if (pr.GetResult(DataDir) is { Implicit: false } && string.IsNullOrWhiteSpace(dataDir))
            throw new CliExit(CliExit.Usage, "--data-dir needs a folder path; leave it out to use the default folder.");
        return new LaunchSettings
        {
            Headless = pr.GetValue(Headless),
            Seed = pr.GetValue(Seed),
            Width = w,
            Height = h,
            DataDir = DataPaths.Resolve(pr.GetValue(DataDir)),
            Frames = pr.GetValue(Frames),
            Verbose = pr.GetValue(Verbose),
            Scenario = pr.GetValue(Scenario),
            Trace = pr.GetValue(Trace),
            SeedGiven = pr.GetResult(Seed) is { Implicit: false },
            SizeGiven = pr.GetResult(Size) is { Implicit: false },
            DataDirGiven = pr.GetValue(DataDir) != null,
            Screenshot = pr.GetValue(Screenshot),
            ScreenshotAt = pr.GetValue(At),
            Record = pr.GetValue(Record),
            ReplayCheck = pr.GetValue(ReplayCheck),
        };
    }

    public static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.ToLowerInvariant().Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out w) &&
               int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out h) &&
               w >= 64 && h >= 64 && w <= 16384 && h <= 16384;
    }
}

/// <summary>Ends a command with a one-line message on stderr and an exit code (no stack trace).</summary>
public sealed class CliExit(int code, string message) : Exception(message)
{
    /// <summary>A command line the game cannot run (bad option values).</summary>
    public const int Usage = 2;
    /// <summary>The game could not start (data folder in use or unusable).</summary>
    public const int Failed = 1;

    public int Code { get; } = code;
}

/// <summary>Everything the launcher needs to start the game.</summary>
public sealed record LaunchSettings
{
    public bool Headless { get; init; }
    public int Seed { get; init; } = 1;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string DataDir { get; init; } = "";
    public int Frames { get; init; }
    public bool Verbose { get; init; }
    public string? Scenario { get; init; }
    public string? Trace { get; init; }
    public bool SeedGiven { get; init; }
    public bool SizeGiven { get; init; }
    public bool DataDirGiven { get; init; }
    /// <summary>PNG to write at <see cref="ScreenshotAt"/> seconds of game time (windowed).</summary>
    public string? Screenshot { get; init; }
    public float ScreenshotAt { get; init; }
    /// <summary>Scenario file the windowed game records the player's inputs into.</summary>
    public string? Record { get; init; }
    /// <summary>Scenario file to run twice headless and compare.</summary>
    public string? ReplayCheck { get; init; }
}

/// <summary>Subcommands and options added by other parts of the executable (bench, demo, scenario...).</summary>
public static partial class CliExtensions
{
    public static readonly List<Action<RootCommand>> All = new();
}
