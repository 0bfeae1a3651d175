namespace Rubble.Game;

/// <summary>The publisher bridge's analytics entry point: parts log events by name through it.</summary>
public partial class TavrinBridge
{
    /// <summary>Sees every analytics event (the scenario trace uses it); null costs one test.</summary>
    public static Action<string>? EventObserver;

    /// <summary>Logs an analytics event by name (no parameters). The desktop build has no analytics service.</summary>
    public static void LogEvent(string eventName) => EventObserver?.Invoke(eventName);
}
