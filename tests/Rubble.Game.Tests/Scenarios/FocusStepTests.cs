/*
 * Runs small scenarios through TraceRun and reads the trace to see what losing and regaining the
 * focus does, and checks that the parser refuses a focus value that is not a bool.
 */
using Rubble.Game.Tests.Flow;

namespace Rubble.Game.Tests.Scenarios;

/// <summary>The scenario's "focus" step: the window losing and regaining the focus, as the app leaving and returning.</summary>
public sealed class FocusStepTests
{
    [Theory]
    [InlineData(10.0, 0)]
    [InlineData(18.0, 1)]
    public void A_return_after_more_than_TimeShowAOA_seconds_away_shows_an_app_open_ad(double back, int aoa)
    {
        // The focus is lost at 1.0, so the rows mean 9 and 17 seconds away. Invariant formatting
        // keeps the decimal point, which JSON needs whatever the machine's culture.
        var run = new TraceRun($$"""
        { "start": "MainGame", "steps": [
            { "at": 1.0, "focus": false },
            { "at": {{back.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "focus": true },
            { "at": {{(back + 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "snapshot": true },
            { "at": {{(back + 0.6).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "quit": true } ] }
        """);
        Assert.Equal(0, run.exit);
        // The snapshot comes half a second after the return, leaving time for the ad to be
        // counted.
        Assert.Equal(aoa, run.Snapshots[0].GetProperty("ads").GetProperty("shown").GetProperty("aoa").GetInt32());
        Assert.Equal(2, run.With("focus").Count());
    }

    [Fact]
    public void A_focus_step_takes_true_or_false()
    {
        var e = Assert.Throws<ScenarioFormatException>(() => Scenario.Parse("""{ "steps": [ { "at": 1, "focus": "away" } ] }""", "s.json"));
        Assert.Contains("step 0 (at 1): field \"focus\" must be true or false", e.Message);
    }
}
