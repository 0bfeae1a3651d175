using System.Collections.Concurrent;
using System.Text;

namespace Rubble.Engine;

/// <summary>
/// Appends text lines to files off the main thread: <see cref="Append"/> only queues the line; a pool thread writes
/// the queued lines of a file in one go, in the order they were queued. <see cref="Flush"/> waits until everything
/// queued so far is on disk; the engine's shutdown flushes, so nothing queued is lost on quit. A file that cannot be
/// written is reported once through the given callback (on the writing thread) and its lines are dropped.
/// </summary>
public sealed class LineAppender : EngineSystem
{
    private sealed class Target
    {
        public readonly ConcurrentQueue<string> lines = new();
        public readonly object writeGate = new();
        public Task running = Task.CompletedTask;
        public int scheduled; // 1 while a write is queued or running
        public bool failed;
        public Action<string>? onError;
    }

    private readonly ConcurrentDictionary<string, Target> _targets = new(StringComparer.Ordinal);
    private readonly object _scheduleGate = new();

    /// <summary>The running engine's appender, created on first use.</summary>
    public static LineAppender Of(GameEngine engine) => engine.GetSystem<LineAppender>() ?? engine.AddSystem(new LineAppender());

    /// <summary>Queues <paramref name="line"/> (a newline is added) for the end of <paramref name="path"/>.</summary>
    public void Append(string path, string line, Action<string>? onError = null)
    {
        var t = _targets.GetOrAdd(path, _ => new Target());
        if (onError != null) t.onError = onError;
        t.lines.Enqueue(line);
        if (Interlocked.CompareExchange(ref t.scheduled, 1, 0) != 0) return;
        lock (_scheduleGate) t.running = Task.Run(() => Drain(path, t));
    }

    /// <summary>Lines queued and not yet written, over every file.</summary>
    public int Pending => _targets.Values.Sum(t => t.lines.Count);

    /// <summary>Writes everything queued so far before returning.</summary>
    public void Flush()
    {
        foreach (var (path, t) in _targets)
        {
            Task running;
            lock (_scheduleGate) running = t.running;
            try { running.Wait(); } catch (AggregateException) { }
            if (!t.lines.IsEmpty) Drain(path, t, reschedule: false);
        }
    }

    private static void Drain(string path, Target t, bool reschedule = true)
    {
        lock (t.writeGate)
        {
            while (true)
            {
                var sb = new StringBuilder();
                while (t.lines.TryDequeue(out var line)) sb.Append(line).Append('\n');
                if (sb.Length > 0) Write(path, t, sb.ToString());
                if (!reschedule) return;
                Interlocked.Exchange(ref t.scheduled, 0);
                // A line queued after the queue looked empty and before the flag cleared is ours to write.
                if (t.lines.IsEmpty || Interlocked.CompareExchange(ref t.scheduled, 1, 0) != 0) return;
            }
        }
    }

    private static void Write(string path, Target t, string text)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(path, text, new UTF8Encoding(false));
            t.failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (t.failed) return;
            t.failed = true;
            try { t.onError?.Invoke(e.Message); } catch { /* a report must not stop the writer */ }
        }
    }

    protected internal override void OnShutdown() => Flush();
}
