/*
 * Runs the soak command from end to end through Cli.Run, then checks its planning and its verdict
 * by calling SoakCommand directly. The runs through Cli.Run swap the process-wide console writers
 * for string writers, so the tests restore them in a finally block and read the captured text
 * afterwards. The verdict test needs neither console nor engine, as it passes plain numbers.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.Flow;

public class SoakTests
{
    [Fact]
    public void A_short_soak_plays_seeded_random_input_and_reports_one_json_line()
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        int code;
        // The console is restored before the assertions, so a throw inside the run cannot leave
        // later output going into these writers.
        try { code = global::Rubble.Cli.Run(new[] { "soak", "--minutes", "0.5", "--seed", "3" }); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }

        Assert.True(code == 0, o + e.ToString());
        // The split drops the empty piece after the final newline, so a second line of output
        // fails here.
        var line = Assert.Single(o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var r = JsonDocument.Parse(line).RootElement;
        Assert.Equal("passed", r.GetProperty("soak").GetString());
        Assert.Equal(0.5, r.GetProperty("minutes").GetDouble());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        // Half a minute is 30 seconds, and 60 frames for each gives 1800.
        Assert.Equal(30 * 60, r.GetProperty("frames").GetInt32());
        foreach (var field in new[] { "warnings", "rssStartMB", "rssEndMB", "rssPeakMB", "bodiesEnd", "poolLive" })
            Assert.True(r.TryGetProperty(field, out _), field);
        Assert.True(r.GetProperty("actions").GetInt32() > 5);

        // The same seed plays the same game.
        var (a, b, c) = (global::Rubble.SoakCommand.Plan(0.5, 3), global::Rubble.SoakCommand.Plan(0.5, 3), global::Rubble.SoakCommand.Plan(0.5, 4));
        Assert.Equal(a.Json, b.Json);
        Assert.Equal(a.MapChanges, b.MapChanges);
        Assert.NotEqual(a.Json, c.Json);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("2000")]
    public void A_soak_length_out_of_range_is_one_line_and_exit_2(string minutes)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var e = new StringWriter();
        Console.SetOut(new StringWriter());
        Console.SetError(e);
        try { Assert.Equal(2, global::Rubble.Cli.Run(new[] { "soak", "--minutes", minutes })); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
        Assert.Contains("--minutes", Assert.Single(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// The growing rows bracket the limit: 55/400 = 13.75 % passes and 70/400 = 17.5 % does not.
    /// </summary>
    [Theory]
    [InlineData(0, 400.0, 455.0, true)]    // 14 % more
    [InlineData(0, 400.0, 470.0, false)]   // 17.5 % more: growth is what a soak looks for
    [InlineData(0, 480.0, 347.0, true)]    // the collector gave a quarter back over the run
    [InlineData(1, 400.0, 400.0, false)]   // an error fails it whatever the memory did
    public void A_soak_fails_on_an_error_or_on_growth_not_on_memory_given_back(int errors, double start, double end, bool passes) =>
        Assert.Equal(passes, global::Rubble.SoakCommand.Passes(errors, start, end));
}
