namespace Rubble.Game;

/// <summary>The publisher bridge's analytics entry point: parts log events by name through it.</summary>
public partial class TavrinBridge
{
    /// <summary>Sees every analytics event (the scenario trace uses it); null costs one test.</summary>
    public static Action<string>? EventObserver;

    /// <summary>The analytics wrapper of the bridge; the local service's when the scene has set none.</summary>
    public static AnalyticsManager? analytics;

    /// <summary>Logs an analytics event by name (no parameters).</summary>
    public static void LogEvent(string eventName)
    {
        if (EngineObject.IsAlive(analytics)) analytics!.LogGameEvent(eventName);
        else LocalAnalytics.Log(eventName);
    }
}
