/*
 * Plays a scenario file through the game without a display and judges the run afterwards from its
 * trace, which is JSON, one object per line, collected in a string.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.CameraTests;

public class ScreenEffectsScenarioTests
{
    [Fact]
    public void The_shipped_screen_effects_scenario_runs_every_step_in_the_whole_game()
    {
        var text = new StringWriter();
        int exit;
        using (var trace = new TraceWriter(text))
            exit = new ScenarioRunner(Scenario.Load(TestHost.RepoFile("scenarios/screen-effects.json")), trace, GameSetup.InstallContent).Run();
        Assert.Equal(0, exit);
        // Clone detaches each element from its JsonDocument, so the list does not depend on the
        // documents that were parsed for it.
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        // Only the pictures are skipped headless; both clicks went through the event system.
        Assert.All(lines.Where(l => l.TryGetProperty("skipped", out _)), l => Assert.True(l.TryGetProperty("screenshot", out _), l.ToString()));
        Assert.Equal(2, lines.Count(l => l.TryGetProperty("click", out _) && l.GetProperty("via").GetString() == "pointer"));
        var posts = lines.Where(l => l.TryGetProperty("post", out _)).Select(l => l.GetProperty("post").GetString()).ToList();
        // Each of these must have been posted at least once; neither their order nor their number
        // is checked.
        foreach (var e in new[] { "FadeThermalIn", "FadeThermalOut", "ActiveFPSCam", "ActiveMainCam" }) Assert.Contains(e, posts);
        Assert.Equal(2, posts.Count(p => p == "FadeIn")); // to first person and back
    }
}
