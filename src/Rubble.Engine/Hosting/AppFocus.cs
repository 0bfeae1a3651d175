namespace Rubble.Engine;

/// <summary>
/// Whether the application is in the foreground: the desktop's window focus. The host reports what it sees
/// (<see cref="Report"/>: the window polls its focus once a frame; headless hosts, tests and scenarios report it by
/// hand) and the change is raised at the start of the next frame, on the main thread, as <see cref="PauseChanged"/>:
/// paused when the focus went away, not paused when it came back. Reporting the state it already has does nothing.
/// Times are on the engine's unscaled clock, so a headless run measures time away exactly as a windowed one.
/// </summary>
public sealed class AppFocus : EngineSystem
{
    private bool _reported = true;

    /// <summary>Runs first in the frame start, before anything reads input.</summary>
    public override int Order => -1000;

    /// <summary>Whether the application has the focus (as last raised).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Unscaled seconds at which the focus last went away.</summary>
    public double LostAt { get; private set; }

    /// <summary>Unscaled seconds the focus was away before its last return (0 before any).</summary>
    public double SecondsAway { get; private set; }

    /// <summary>The focus went away (true) or came back (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>The engine's focus hook, created on first use.</summary>
    public static AppFocus Of(GameEngine engine) => engine.GetSystem<AppFocus>() ?? engine.AddSystem(new AppFocus());

    /// <summary>A moment on the engine's unscaled clock as a date: what the game stores to measure time away.</summary>
    public DateTime Now => Epoch.AddSeconds(Engine.Clock.unscaledTime);

    /// <summary>The date of unscaled time 0 (a fixed one, so runs with the same steps give the same dates).</summary>
    public static readonly DateTime Epoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The host saw the focus go (false) or come (true); raised at the next frame start if it changed.</summary>
    public void Report(bool focused) => _reported = focused;

    protected internal override void OnFrameStart()
    {
        if (_reported == HasFocus) return;
        HasFocus = _reported;
        double now = Engine.Clock.unscaledTime;
        if (HasFocus) SecondsAway = now - LostAt;
        else LostAt = now;
        Debug.Log(HasFocus ? $"Focus back after {SecondsAway:0.##} s" : "Focus lost");
        var handlers = PauseChanged;
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(!HasFocus); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
