using RL = Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// Tells the engine's <see cref="AppFocus"/> when the window loses or regains the keyboard focus: polled once per
/// shown frame. Only changes of what the window says are reported, so a state set by hand (a scenario step) stands
/// until the window's focus really changes.
/// </summary>
internal static class WindowFocusPoll
{
    public static void Attach(RaylibHost host)
    {
        var focus = AppFocus.Of(host.Engine);
        bool last = true;
        host.FrameShown += () =>
        {
            bool now = RL.IsWindowFocused();
            if (now == last) return;
            last = now;
            focus.Report(now);
        };
    }
}
