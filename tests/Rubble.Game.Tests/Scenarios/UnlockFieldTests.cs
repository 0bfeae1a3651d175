/*
 * Follows a scenario's unlock field from its text to the game: accepted values are judged by the
 * locked list of the first snapshot, a value of the wrong shape by the error of Scenario.Parse,
 * and an unknown item name by the error that comes out of TraceRun.
 */
using Rubble.Game.Tests.Flow;

namespace Rubble.Game.Tests.Scenarios;

public sealed class UnlockFieldTests
{
    /// <summary>
    /// The list spells its names in another letter case than the snapshot does ("flying dragon" for
    /// "Flying Dragon"), so the match must ignore case.
    /// </summary>
    [Theory]
    [InlineData("\"all\"", 0)]
    [InlineData("[\"flying dragon\", \"Black Hole\"]", 36)]
    public void The_unlock_field_unlocks_the_named_items_before_the_first_scene(string unlock, int lockedLeft)
    {
        var run = new TraceRun($$"""{ "start": "MainGame", "unlock": {{unlock}}, "steps": [ { "at": 0.5, "snapshot": true }, { "at": 0.6, "quit": true } ] }""");
        Assert.Equal(0, run.exit);
        var locked = run.Snapshots[0].GetProperty("locked").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Equal(lockedLeft, locked.Count);
        Assert.DoesNotContain("Flying Dragon", locked);
        Assert.Equal(0, run.Snapshots[0].GetProperty("ads").GetProperty("shown").GetProperty("reward").GetInt32());
    }

    [Theory]
    [InlineData("\"some\"", "field \"unlock\" must be \"all\" or a list of item names")]
    [InlineData("[1]", "field \"unlock\" must be \"all\" or a list of item names")]
    public void A_malformed_unlock_field_is_refused_when_the_file_is_read(string unlock, string expected)
    {
        // The steps are empty because parsing alone must throw; no engine is made.
        var e = Assert.Throws<ScenarioFormatException>(() => Scenario.Parse($$"""{ "unlock": {{unlock}}, "steps": [] }""", "s.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_unknown_item_name_stops_the_run_with_the_names_there_are()
    {
        var e = Assert.ThrowsAny<Exception>(() => new TraceRun("""{ "start": "MainGame", "unlock": ["Nope"], "steps": [ { "at": 0.5, "quit": true } ] }"""));
        Assert.Contains("no item named \"Nope\"", e.Message);
        Assert.Contains("Flying Dragon", e.Message);
    }
}
