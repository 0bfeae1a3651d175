using Rubble.Engine;
using Rubble.Engine.Tests.Storage;

namespace Rubble.Engine.Tests.Core;

/// <summary>The frame loop's bookkeeping: fixed steps against frame time, systems in order, failures contained.</summary>
public class FrameLoopTests
{
    private sealed class FixedCounter : MonoBehaviour
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    [Theory]
    // frame seconds, time scale, frames, fixed steps in all, game time at the end
    [InlineData(0.02f, 1f, 1, 1, 0.02)]
    [InlineData(0.05f, 1f, 2, 5, 0.1)]           // 2 steps, then 3 with the carried 0.01 s
    [InlineData(1f / 60f, 1f, 60, 50, 1.0)]
    [InlineData(0.04f, 0.5f, 3, 3, 0.06)]        // scaled time drives the steps
    [InlineData(0.04f, 0f, 5, 0, 0.0)]           // paused: no steps at all
    [InlineData(0.1f, 2f, 1, 8, 0.2)]            // 10 due, at most 8 per frame
    [InlineData(0.3f, 1f, 2, 16, 0.6)]           // the backlog past the cap is dropped, not carried
    [InlineData(1f, 1f, 1, 8, 1.0 / 3.0)]        // a long frame counts as maximumDeltaTime
    public void Fixed_steps_follow_the_scaled_frame_time_with_the_cap_and_the_clamp(float frame, float scale, int frames, int steps, double time)
    {
        using var host = EngineTestHost.Create();
        host.FrameTime = frame;
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.Engine.Clock.timeScale = scale;
        host.Run(frames);
        Assert.Equal(steps, counter.steps);
        Assert.Equal(time, host.Engine.Clock.time, 5);
        Assert.Equal(frames * (double)frame, host.Engine.Clock.unscaledTime, 5);
    }

    private sealed class Probe(int order, string name, List<string> log, bool throws = false) : EngineSystem
    {
        public override int Order => order;
        protected internal override void OnUpdate()
        {
            log.Add(name);
            if (throws) throw new InvalidOperationException(name + " failed");
        }
    }

    private sealed class Thrower : MonoBehaviour
    {
        public List<string>? log;
        protected override void Update()
        {
            log!.Add("thrower");
            throw new InvalidOperationException("behaviour failed");
        }
    }

    private sealed class After : MonoBehaviour
    {
        public List<string>? log;
        protected override void Update() => log!.Add("after");
        protected override void LateUpdate() => log!.Add("late");
    }

    [Fact]
    public void Systems_run_by_order_then_by_adding_and_a_throwing_hook_is_logged_while_the_frame_goes_on()
    {
        using var host = EngineTestHost.Create();
        using var capture = new LogCapture();
        var log = new List<string>();
        host.Engine.AddSystem(new Probe(5, "five-a", log, throws: true));
        host.Engine.AddSystem(new Probe(-1, "minus-one", log));
        host.Engine.AddSystem(new Probe(5, "five-b", log));
        host.Engine.AddSystem(new Probe(0, "zero", log));
        var go = new GameObject("b");
        go.SetActive(false);
        go.AddComponent<Thrower>().log = log;
        go.AddComponent<After>().log = log;
        go.SetActive(true);

        host.Step();
        Assert.Equal(new[] { "thrower", "after", "minus-one", "zero", "five-a", "five-b", "late" }, log);
        var errors = capture.Of(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("behaviour failed"));
        Assert.Contains(errors, e => e.Contains("five-a failed"));

        log.Clear();
        host.Step();   // and the next frame is the same
        Assert.Equal(new[] { "thrower", "after", "minus-one", "zero", "five-a", "five-b", "late" }, log);
    }
}
