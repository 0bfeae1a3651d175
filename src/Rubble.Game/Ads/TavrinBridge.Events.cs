namespace Rubble.Game;

/// <summary>The publisher bridge's analytics entry point: parts log events by name through it.</summary>
public partial class TavrinBridge
{
    /// <summary>Sees every analytics event (the scenario trace uses it); null costs one test.</summary>
    public static Action<string>? EventObserver;

    /// <summary>Logs an analytics event by name (no parameters); without a bridge the local service logs it directly.</summary>
    public static void LogEvent(string eventName)
    {
        if (IsAlive(instance) && IsAlive(instance!.analytics)) instance.analytics!.LogGameEvent(eventName);
        else LocalAnalytics.Log(eventName);
    }
}
