/*
 * Fans diagnostic text out to registered callbacks. The public log methods turn their argument
 * into text and pass it to Write, which copies the sink list under a lock and then calls the sinks
 * one after another on the logging thread.
 */
namespace Rubble.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Diagnostic log. Lines go to every registered sink (log file, console with --verbose, scenario trace).</summary>
public static class Debug
{
    private static readonly List<Action<LogLevel, string>> s_sinks = new();
    private static readonly object s_lock = new();

    public static void AddSink(Action<LogLevel, string> sink) { lock (s_lock) s_sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (s_lock) s_sinks.Remove(sink); }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());
    /// <summary>
    /// Formatting happens here, before Write and its catch, so a format string that does not match
    /// its arguments throws to the caller.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    private static void Write(LogLevel level, string text)
    {
        Action<LogLevel, string>[] sinks;
        // The sinks are called on a copy outside the lock, so a sink may add or remove sinks while
        // it handles a line.
        lock (s_lock) { if (s_sinks.Count == 0) return; sinks = s_sinks.ToArray(); }
        foreach (var s in sinks)
        {
            try { s(level, text); } catch { /* a broken sink must not break the game */ }
        }
    }
}
