/*
 * Each test writes its key presses, clicks and snapshots as JSON steps, and Run plays them in the
 * play scene with a fixed seed. Run returns two records of the same session: the trace lines, from
 * which Snapshots picks the reported state, and one Frame per rendered frame with the clocks and a
 * falling box. Steps are timed on the unscaled clock, which keeps running during a pause, so
 * Frame.unscaled is the value that lines frames up with steps.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.UI;

/// <summary>Pause, single steps and slow motion of the play scene, driven by keys through the scenario runner.</summary>
public class TimeControlTests
{
    /// <summary>
    /// While the game is paused unscaled goes on and game stands still; fixedSteps counts the
    /// physics steps since the previous frame, and body is where the test box is.
    /// </summary>
    private sealed record Frame(double unscaled, double game, int fixedSteps, Vector3? body);

    /// <summary>
    /// The steps go straight between the brackets of a JSON array, so the last one must not end
    /// with a comma.
    /// </summary>
    private static (List<JsonElement> lines, List<Frame> frames) Run(string steps)
    {
        var frames = new List<Frame>();
        var text = new StringWriter();
        using (var trace = new TraceWriter(text))
        {
            var runner = new ScenarioRunner(Scenario.Parse($$"""
            { "seed": 3, "start": "MainGame", "gameManager": { "mapid": 0 }, "steps": [ {{steps}} ] }
            """), trace, GameInstaller.Install);
            Rigidbody? falling = null;
            double lastFixed = 0;
            runner.OnFrame = e =>
            {
                if (falling == null)
                {
                    // A box falling from high up: it moves every physics step unless the game is paused.
                    var go = new GameObject("TestBox");
                    go.transform.position = new Vector3(0, 400, 0);
                    go.AddComponent<BoxCollider>();
                    falling = go.AddComponent<Rigidbody>();
                }
                // The count comes from how far the fixed clock moved: 0.04 s at 0.02 s a step
                // gives 2. Rounding matters, because a cast alone would turn a floating-point
                // 0.9999 into 0.
                int steps = (int)Math.Round((e.Clock.fixedTime - lastFixed) / e.Clock.fixedDeltaTime);
                lastFixed = e.Clock.fixedTime;
                frames.Add(new Frame(e.Clock.unscaledTime, e.Clock.time, steps, falling.transform.position));
            };
            Assert.Equal(0, runner.Run());
        }
        // The text is read only after the trace writer has been disposed. Clone detaches each
        // element from its JsonDocument, so the list does not depend on the documents staying
        // alive.
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (lines, frames);
    }

    /// <summary>
    /// Trace order is kept, so index 0 belongs to the first snapshot step of the scenario.
    /// </summary>
    private static List<JsonElement> Snapshots(List<JsonElement> lines) =>
        lines.Where(l => l.TryGetProperty("snapshot", out _)).Select(l => l.GetProperty("snapshot")).ToList();

    [Fact]
    public void Space_pauses_everything_the_dot_steps_one_physics_step_and_space_resumes_where_it_was()
    {
        // Space at 1.0 pauses, Period at 1.5 makes the single step and P at 2.0 resumes; the
        // snapshots fall inside the pause and after it.
        var (lines, frames) = Run("""
            { "at": 1.0, "key": "Space" },
            { "at": 1.2, "snapshot": true },
            { "at": 1.5, "key": "Period" },
            { "at": 2.0, "key": "P" },
            { "at": 2.2, "snapshot": true },
            { "at": 2.5, "quit": true }
        """);
        var snaps = Snapshots(lines);
        Assert.True(snaps[0].GetProperty("paused").GetBoolean());
        Assert.Equal(0f, snaps[0].GetProperty("timeScale").GetSingle());
        Assert.False(snaps[1].GetProperty("paused").GetBoolean());
        Assert.Equal(1f, snaps[1].GetProperty("timeScale").GetSingle());

        // The window stays 0.05 s clear of the key presses at 1.0 and 2.0, so frames in which the
        // pause begins or ends are not counted as frozen.
        var paused = frames.Where(f => f.unscaled > 1.05 && f.unscaled < 1.95).ToList();
        var stepped = paused.Where(f => f.fixedSteps > 0).ToList();
        Assert.Single(stepped); // the dot: exactly one physics step
        Assert.Equal(1, stepped[0].fixedSteps);
        var before = paused.TakeWhile(f => f.fixedSteps == 0).ToList();
        // Skip(1) leaves out the frame that made the step, so this list holds only the frozen
        // frames after it.
        var after = paused.SkipWhile(f => f.fixedSteps == 0).Skip(1).ToList();
        Assert.NotEmpty(before); Assert.NotEmpty(after);
        // Frozen: neither game time nor the falling box move while paused, before or after the single step.
        Assert.All(before, f => { Assert.Equal(before[0].game, f.game, 6); Assert.Equal(before[0].body, f.body); });
        Assert.All(after, f => { Assert.Equal(after[0].game, f.game, 6); Assert.Equal(after[0].body, f.body); });
        // One physics step is 0.02 s, and game time must move by exactly that much across the
        // whole pause.
        Assert.Equal(before[0].game + 0.02, after[0].game, 4);
        Assert.True(after[0].body!.Value.Y < before[0].body!.Value.Y, "the single step moved the box");

        // Resumed where it was: game time goes on from the paused value, not from the wall clock.
        var resumed = frames.Where(f => f.unscaled > 2.1).ToList();
        // The pause lasts about a second. Had game time followed the wall clock, it would be about
        // 1.1 s ahead by now, well outside the 0.2 s allowed.
        Assert.InRange(resumed[0].game, after[0].game, after[0].game + 0.2);
        Assert.True(resumed[^1].body!.Value.Y < after[0].body!.Value.Y, "the box falls again");
    }

    [Fact]
    public void T_cycles_the_speed_one_half_quarter_and_back_and_game_time_follows_it()
    {
        var (lines, frames) = Run("""
            { "at": 1.0, "key": "T" },
            { "at": 1.1, "snapshot": true },
            { "at": 2.0, "key": "T" },
            { "at": 2.1, "snapshot": true },
            { "at": 3.0, "key": "T" },
            { "at": 3.1, "snapshot": true },
            { "at": 3.5, "quit": true }
        """);
        var scales = Snapshots(lines).Select(s => s.GetProperty("timeScale").GetSingle()).ToArray();
        Assert.Equal(new[] { 0.5f, 0.25f, 1f }, scales);
        Assert.All(Snapshots(lines), s => Assert.False(s.GetProperty("paused").GetBoolean()));

        // Takes the last frame at or before each moment, so the result is the game time that
        // passed between two unscaled times. Each window must lie within one speed: 1.3 to 1.7 is
        // 0.4 s at half speed, which gives 0.2 s of game time.
        double GameBetween(double a, double b) =>
            frames.Last(f => f.unscaled <= b).game - frames.Last(f => f.unscaled <= a).game;
        Assert.Equal(0.4 * 0.5, GameBetween(1.3, 1.7), 3);
        Assert.Equal(0.4 * 0.25, GameBetween(2.3, 2.7), 3);
        Assert.Equal(0.4, GameBetween(3.05, 3.45), 3);
    }

    [Fact]
    public void Leaving_for_the_menu_while_paused_goes_through_and_the_menu_runs_at_full_speed()
    {
        // Home is clicked with the game paused and T already pressed, so leaving must work while
        // game time stands still. The snapshot comes 1.7 s after the click, when the menu scene is
        // up.
        var (lines, _) = Run("""
            { "at": 1.0, "key": "Space" },
            { "at": 1.1, "key": "T" },
            { "at": 1.3, "click": "Btn/Home" },
            { "at": 3.0, "snapshot": true },
            { "at": 3.1, "quit": true }
        """);
        var snap = Snapshots(lines).Single();
        Assert.Equal("StartScene", snap.GetProperty("scene").GetString());
        Assert.Equal(1f, snap.GetProperty("timeScale").GetSingle());
        Assert.False(snap.GetProperty("paused").GetBoolean());
    }
}
