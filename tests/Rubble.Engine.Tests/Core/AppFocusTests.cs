namespace Rubble.Engine.Tests.Core;

/// <summary>The focus hook: a reported change is raised once, at the next frame start, with the time away.</summary>
public sealed class AppFocusTests
{
    [Fact]
    public void A_change_is_raised_once_at_the_next_frame_and_the_time_away_is_on_the_unscaled_clock()
    {
        using var h = EngineTestHost.Create();
        h.FrameTime = 0.5f;
        var focus = AppFocus.Of(h.Engine);
        Assert.Same(focus, AppFocus.Of(h.Engine));
        var seen = new List<bool>();
        focus.PauseChanged += p => seen.Add(p);
        h.Engine.Clock.timeScale = 0f; // a stopped game clock does not stop the time away

        focus.Report(true); // no change
        h.Step();
        Assert.Empty(seen);

        focus.Report(false);
        Assert.Empty(seen); // not before the frame
        h.Step();
        focus.Report(false);
        h.Step();
        Assert.Equal(new[] { true }, seen);
        Assert.False(focus.HasFocus);

        h.Run(7);
        var before = focus.Now;
        focus.Report(true);
        h.Step();
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(4.5, focus.SecondsAway, 6);
        Assert.Equal(0.5, (focus.Now - before).TotalSeconds, 6);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_change()
    {
        using var h = EngineTestHost.Create();
        var focus = AppFocus.Of(h.Engine);
        int heard = 0;
        focus.PauseChanged += _ => throw new InvalidOperationException("boom");
        focus.PauseChanged += _ => heard++;
        focus.Report(false);
        h.Step();
        Assert.Equal(1, heard);
    }
}
