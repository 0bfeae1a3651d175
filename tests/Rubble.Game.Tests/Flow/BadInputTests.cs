/*
 * Feeds the command line entry bad option values, broken scenarios and data folders that are
 * locked or unusable, then checks the exit code and what went to standard error. Most tests go
 * through Rubble, which swaps the console writers, calls Cli.Run in this process and hands back
 * the captured text. Scenario and Unusable prepare the input on disk first, below folders from
 * TestHost. In these cases code 2 answers a bad option or scenario, 1 a data folder that is taken
 * or that a scenario run cannot write, and 0 a run that went ahead. The trace test skips the
 * command line and drives a TraceWriter directly.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Rubble.Game.Tests.Flow;

/// <summary>Bad command lines, bad scenarios and busy or unusable data folders: one clear line, nothing lost.</summary>
public class BadInputTests
{
    /// <summary>
    /// Console.Out and Console.Error belong to the whole process, so a call to Rubble holds this
    /// lock from before the swap until the old writers are back.
    /// </summary>
    private static readonly object s_console = new();

    private static (int code, string stdout, string stderr) Rubble(params string[] args)
    {
        lock (s_console)
        {
            var (oldOut, oldErr) = (Console.Out, Console.Error);
            var (o, e) = (new StringWriter(), new StringWriter());
            Console.SetOut(o);
            Console.SetError(e);
            // Tuple elements are evaluated left to right, so Run has returned before the two
            // writers are read. The finally restores the console even when Run throws; otherwise
            // later tests would print into these writers.
            try { return (global::Rubble.Cli.Run(args), o.ToString(), e.ToString()); }
            finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
        }
    }

    /// <summary>
    /// Trimming happens before empty entries are dropped, so a final newline, a carriage return or
    /// a blank line does not count: "a\r\n \n" gives one line. The "exactly one line" checks rest
    /// on this.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string Scenario(string json)
    {
        var file = Path.Combine(TestHost.NewDataDir(), "s.json");
        File.WriteAllText(file, json);
        return file;
    }

    // A path that cannot be a folder: it goes through a plain file.
    private static string Unusable()
    {
        var file = Path.Combine(TestHost.NewDataDir(), "plain.txt");
        File.WriteAllText(file, "x");
        // Creating a directory below a regular file fails whatever the user's rights are, so the
        // case does not depend on permission bits.
        return Path.Combine(file, "data");
    }

    [Theory]
    [InlineData("--size", "abc", "--size")]
    [InlineData("--size", "0x0", "--size")]
    [InlineData("--size", "-5x9999999", "--size")]
    [InlineData("--frames", "-1", "--frames")]
    [InlineData("--data-dir", "", "--data-dir")]
    public void A_bad_option_value_is_one_line_and_exit_2(string option, string value, string named)
    {
        // A second --frames would blur the case that tests --frames itself, so that one passes the
        // option once. The other cases add --frames 1, which keeps the run short should the bad
        // value be accepted.
        var (code, _, stderr) = option == "--frames" ? Rubble("--headless", option, value) : Rubble("--headless", "--frames", "1", option, value);
        Assert.Equal(2, code);
        var line = Assert.Single(Lines(stderr));
        Assert.Contains(named, line);
        // A .NET stack trace starts its frames with " at ", so this catches an exception dump. It
        // also means the messages for these cases cannot contain that word between spaces.
        Assert.DoesNotContain(" at ", stderr);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_said_at_start_and_the_game_still_runs()
    {
        // No scenario is given here, and the unusable folder costs just a warning and still ends
        // with 0. The same folder together with a scenario is an error with code 1, as a later
        // test checks.
        var (code, _, stderr) = Rubble("--headless", "--frames", "3", "--data-dir", Unusable());
        Assert.Equal(0, code);
        var line = Assert.Single(Lines(stderr));
        Assert.Contains("nothing will be saved", line);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_and_the_first_keeps_its_log()
    {
        var dir = TestHost.NewDataDir();
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(dir, out var first, out _));
        // The test itself plays the first game by holding the lock. Leaving this block disposes
        // it, and the last run below depends on that release.
        using (first)
        {
            // The lock also refuses a second holder inside the same process, which is what lets
            // the in-process run below stand in for a second game.
            Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(dir, out var second, out var message));
            Assert.Null(second);
            Assert.Contains(dir, message);
            var (code, _, stderr) = Rubble("--headless", "--frames", "1", "--data-dir", dir);
            Assert.Equal(1, code);
            Assert.Contains("already running", Assert.Single(Lines(stderr)));
            // The test wrote no log of its own, so a missing file shows that the refused run
            // stopped before it opened one in a folder held by another.
            Assert.False(File.Exists(Path.Combine(dir, "rubble.log")));
        }
        Assert.Equal(0, Rubble("--headless", "--frames", "1", "--data-dir", dir).code);
    }

    [Fact]
    public void A_link_planted_at_the_log_is_replaced_not_followed()
    {
        var dir = TestHost.NewDataDir();
        var victim = Path.Combine(TestHost.NewDataDir(), "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Both the log and the name ending in .1 point at the victim, so writing through either
        // link, or moving one over the other, would show up in the checks below.
        File.CreateSymbolicLink(Path.Combine(dir, "rubble.log"), victim);
        File.CreateSymbolicLink(Path.Combine(dir, "rubble.log.1"), victim);
        Assert.Equal(0, Rubble("--headless", "--frames", "2", "--data-dir", dir).code);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // LinkTarget is null for an entry that is not a link, so the log must now be a file of its
        // own. The next check shows that the run's output landed there.
        Assert.Null(new FileInfo(Path.Combine(dir, "rubble.log")).LinkTarget);
        Assert.Contains("Headless run ended", File.ReadAllText(Path.Combine(dir, "rubble.log")));
    }

    /// <summary>
    /// The numbers sit just past a limit or far beyond it: 1e39 fits a double but exceeds the
    /// largest float, about 3.4e38. "ResetTouch, FadeIn" and "3" are texts that Enum.Parse would
    /// accept, as a list and as a number, so they check that an event must be given by a single
    /// name.
    /// </summary>
    [Theory]
    [InlineData("""{ "steps": [ { "at": 1e7, "quit": true } ] }""", "at most 86400 seconds")]
    [InlineData("""{ "steps": [ { "at": 1e308, "quit": true } ] }""", "at most 86400 seconds")]
    [InlineData("""{ "steps": [ { "at": 1, "tap": [1e39, 5] } ] }""", "beyond the range of a float")]
    [InlineData("""{ "steps": [ { "at": 1, "tapWorld": [0, -1e300, 0] } ] }""", "beyond the range of a float")]
    [InlineData("""{ "steps": [ { "at": 1, "post": "CamShakeCustom", "arg": 1e39 } ] }""", "range of a float")]
    [InlineData("""{ "prefs": { "volume": 1e39 } }""", "prefs.volume")]
    [InlineData("""{ "steps": [ { "at": 1, "post": "ResetTouch, FadeIn" } ] }""", "is not an event name")]
    [InlineData("""{ "steps": [ { "at": 1, "post": "3" } ] }""", "is not an event name")]
    [InlineData("""{ "gameManager": { "mapid": -1 } }""", "gameManager.mapid")]
    [InlineData("""{ "start": "MainGame", "gameManager": { "mapid": 99 } }""", "there is no map 99")]
    [InlineData("""{ "customMaps": { "name": "Mine" } }""", "must be a list of maps")]
    [InlineData("""{ "customMaps": [ { "name": "Mine", "idRoad": 0, "buildings": [ { "idBuilding": 1, "pos": [0, 0] } ] } ] }""", "building 0: field \"pos\" must be [x, y, z]")]
    [InlineData("""{ "customMaps": [ { "name": "Mine", "idRoad": 0, "buildings": [ { "idBuilding": 999, "pos": [0, 0, 0] } ] } ] }""", "map 0 (\"Mine\"): building id 999 is out of range")]
    [InlineData("""{ "customMaps": [ { "name": "Mine", "idRoad": 77, "buildings": [] } ] }""", "ground 77 does not exist")]
    public void A_scenario_the_game_cannot_run_is_refused_with_exit_2_naming_the_field(string json, string expected)
    {
        var (code, _, stderr) = Rubble("--headless", "--scenario", Scenario(json));
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
        // The search is narrower than " at " because an expected message such as "at most 86400
        // seconds" may contain that word.
        Assert.DoesNotContain(" at Rubble", stderr);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("empty")]
    public void A_scenario_path_that_is_not_a_plain_file_is_refused_without_waiting(string kind)
    {
        var dir = TestHost.NewDataDir();
        var path = Path.Combine(dir, "scenario.json");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // Opening a named pipe for reading blocks until someone opens it for writing, and
            // nobody does here. A run that simply read the path would hang instead of failing.
            case "pipe": Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "empty": File.WriteAllText(path, ""); break;
        }
        var (code, _, stderr) = Rubble("--headless", "--scenario", path);
        Assert.Equal(2, code);
        Assert.Contains(path, Assert.Single(Lines(stderr)));
    }

    [Fact]
    public void A_scenario_data_folder_that_cannot_be_used_is_exit_1_with_one_line()
    {
        var (code, _, stderr) = Rubble("--headless", "--scenario", Scenario("""{ "steps": [ { "at": 0.1, "quit": true } ] }"""), "--data-dir", Unusable());
        Assert.Equal(1, code);
        Assert.Contains("cannot be written", Assert.Single(Lines(stderr)));
    }

    [Fact]
    public void A_value_the_trace_cannot_write_never_changes_what_the_game_does()
    {
        var text = new StringWriter();
        using (var trace = new TraceWriter(text))
        {
            // JSON has no number for NaN or infinity. The line must still be written, with null as
            // its argument, and Post must not throw into the game.
            trace.Post(EventID.RocketLaunch, new Vector3(float.NaN, 1, float.PositiveInfinity));
            // The callback fails after opening an object, which leaves half a line behind. That
            // half must be replaced by a complete line carrying traceError, and the next line must
            // come out untouched.
            trace.Line(w => { w.WriteStartObject("half"); throw new InvalidOperationException("cannot write this"); });
            trace.Line(w => w.WriteString("after", "fine"));
        }
        // Parsing throws on broken JSON, so this step also proves that each line is whole.
        var lines = Lines(text.ToString()).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Equal(JsonValueKind.Null, lines[0].GetProperty("arg").ValueKind);
        Assert.Contains("cannot write this", lines[1].GetProperty("traceError").GetString());
        Assert.Equal("fine", lines[2].GetProperty("after").GetString());
    }

    [Fact]
    public void A_scenario_without_a_data_folder_leaves_no_folder_behind()
    {
        string Pattern() => string.Join(",", Directory.GetDirectories(Path.GetTempPath(), "rubble-scenario-*").Order());
        var before = Directory.GetDirectories(Path.GetTempPath(), "rubble-scenario-*").ToHashSet();
        var (code, stdout, _) = Rubble("--headless", "--scenario", Scenario("""{ "steps": [ { "at": 0.1, "quit": true } ] }"""));
        Assert.Equal(0, code);
        // Takes what follows "data in " and strips the newline and the closing full stop, so the
        // path has to be the last thing on standard output.
        var folder = stdout.Split("data in ")[1].Trim().TrimEnd('.');
        Assert.StartsWith(Path.Combine(Path.GetTempPath(), "rubble-scenario-"), folder);
        Assert.False(Directory.Exists(folder), Pattern());
    }
}
