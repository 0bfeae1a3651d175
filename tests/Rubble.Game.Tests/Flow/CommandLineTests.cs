/*
 * Runs the shipped scenario files and two malformed ones through the command line parser in this
 * process. Rubble captures the console while the parsed command is invoked, and the run writes its
 * trace to a file in a folder from TestHost. Read then turns that file into JSON elements, one per
 * line, and the tests look up lines by the property they carry.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.Flow;

/// <summary>The scenario command of the executable, run in-process on the shipped scenario files.</summary>
public class CommandLineTests
{
    private static (int code, string stdout, string stderr) Rubble(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        // Run order matters: the command has to finish before the writers are turned into strings,
        // and the tuple's left-to-right evaluation ensures it.
        try { return (global::Rubble.Cli.Build().Parse(args).Invoke(), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so the list does not depend on the
    /// documents staying alive.
    /// </summary>
    private static List<JsonElement> Read(string trace) =>
        File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void The_shipped_flow_scenario_goes_from_the_splash_through_the_menu_into_the_play_scene()
    {
        var trace = Path.Combine(TestHost.NewDataDir(), "flow.jsonl");
        var (code, stdout, stderr) = Rubble("--headless", "--scenario", TestHost.RepoFile("scenarios/menu-to-play.json"), "--trace", trace);
        // Passing stderr as the message makes a failed run show its own explanation instead of a
        // bare exit code.
        Assert.True(code == 0, stderr);
        // At 60 frames per second, 660 frames are 11 seconds of game time. Changing the length of
        // the shipped scenario changes this number.
        Assert.Contains("done after 660 frames", stdout);
        var lines = Read(trace);
        var scenes = lines.Where(l => l.TryGetProperty("snapshot", out _))
            .Select(l => l.GetProperty("snapshot").GetProperty("scene").GetString()).ToArray();
        // This fixes the number of snapshots as well as their order, so a snapshot step added to
        // the scenario file has to be added here too.
        Assert.Equal(new[] { "Splash", "StartScene", "MainGame", "MainGame" }, scenes);
        var last = lines.Last(l => l.TryGetProperty("snapshot", out _)).GetProperty("snapshot");
        Assert.Equal("TPSGolemCam", last.GetProperty("typeCamera").GetString());
        Assert.Contains(lines, l => l.TryGetProperty("analytics", out var a) && a.GetString() == "golem");
        // Without a window the screenshot step still leaves a trace line, which gives the reason
        // in "skipped".
        Assert.Contains(lines, l => l.TryGetProperty("screenshot", out _) && l.GetProperty("skipped").GetString() == "headless");
    }

    [Fact]
    public void The_shipped_editor_scenario_opens_the_editor()
    {
        var trace = Path.Combine(TestHost.NewDataDir(), "editor.jsonl");
        var (code, _, stderr) = Rubble("--headless", "--scenario", TestHost.RepoFile("scenarios/editor.json"), "--trace", trace);
        Assert.True(code == 0, stderr);
        // Single throws unless the scenario takes exactly one snapshot.
        var snap = Read(trace).Single(l => l.TryGetProperty("snapshot", out _)).GetProperty("snapshot");
        Assert.True(snap.GetProperty("isEditor").GetBoolean());
        Assert.Equal("MainGame", snap.GetProperty("scene").GetString());
    }

    /// <summary>
    /// The first case gives a tap three numbers where a pair is expected; the second names an
    /// unknown scene and expects the message to list the valid ones.
    /// </summary>
    [Theory]
    [InlineData("""{ "steps": [ { "at": 1, "tap": [1, 2, 3] } ] }""", "step 0 (at 1): field \"tap\"")]
    [InlineData("""{ "start": "Nowhere" }""", "field \"start\": no scene named \"Nowhere\" (scenes: Splash, StartScene, MainGame)")]
    public void A_malformed_scenario_exits_with_2_and_names_the_step_and_field(string json, string expected)
    {
        var file = Path.Combine(TestHost.NewDataDir(), "bad.json");
        File.WriteAllText(file, json);
        var (code, _, stderr) = Rubble("--headless", "--scenario", file);
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
    }
}
