using System.Collections.Concurrent;

namespace Rubble.Engine;

/// <summary>
/// The main thread's synchronisation context: continuations posted from any thread run in the frame loop,
/// once per frame after the routines, so <c>await Task.Delay(ms)</c> in a behaviour resumes on the main thread.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Post(s => { try { d(s); } finally { done.Set(); } }, state);
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the continuations queued before this call (new ones wait for the next frame).</summary>
    public void Pump()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    public int Pending => _queue.Count;
}
