namespace Rubble.Game;

/// <summary>The wrapper around the analytics service: logs game events by name.</summary>
public sealed class AnalyticsManager : MonoBehaviour
{
    /// <summary>Logs an event without parameters.</summary>
    public void LogGameEvent(string name) => LocalAnalytics.Log(name);
}
