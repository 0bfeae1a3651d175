namespace Rubble.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time (frozen at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of unscaled time (runs on at time scale 0).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after rendering, at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>It carries nothing, so one instance serves every routine that waits every frame (no allocation per wait).</summary>
    public static readonly WaitForEndOfFrame shared = new();
}

/// <summary>Resumes right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    /// <summary>It carries nothing either: one instance serves every routine that waits step by step.</summary>
    public static readonly WaitForFixedUpdate shared = new();
}

/// <summary>A wait whose condition is checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    // Cleared when the routine ends: a stopped routine may wait in a timer queue until its time comes, and must
    // not keep its (perhaps destroyed) behaviour and that behaviour's scene alive meanwhile.
    internal Behaviour? owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal bool done;
    internal int readyFrame;
    internal object? waitingOn;

    internal Coroutine(Behaviour? owner) { this.owner = owner; }

    public bool IsDone => done;
}

/// <summary>Runs routines at the frame-loop points their yields ask for; times resume on exactly the right frame.</summary>
public sealed class CoroutineScheduler
{
    // A wait started at t resumes in the first frame whose time is at least t + seconds (within this tolerance).
    private const double Tolerance = 1e-6;

    private readonly GameEngine _engine;
    private List<Coroutine> _nextFrame = new(), _nextFrameSwap = new();
    private readonly PriorityQueue<Coroutine, double> _scaled = new();
    private readonly PriorityQueue<Coroutine, double> _realtime = new();
    private List<Coroutine> _polled = new(), _polledSwap = new();
    private List<Coroutine> _endOfFrame = new(), _endOfFrameSwap = new();
    private List<Coroutine> _fixed = new(), _fixedSwap = new();
    private readonly List<(Coroutine c, double due)> _deferred = new();
    private readonly Dictionary<Behaviour, List<Coroutine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal CoroutineScheduler(GameEngine engine) { _engine = engine; }

    /// <summary>Number of routines that have not finished (diagnostics, benchmarks).</summary>
    public int ActiveCount { get; private set; }

    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner);
        if (owner != null && (owner.destroyed || owner.gameObjectRef is not { activeCache: true }))
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive.");
            c.done = true;
            return c;
        }
        c.stack.Push(routine);
        ActiveCount++;
        if (owner != null)
        {
            if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<Coroutine>(2);
            list.Add(c);
        }
        Step(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        if (c.done) return;
        Finish(c);
    }

    public void StopAll(Behaviour owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        _byOwner.Remove(owner);
        foreach (var c in list) if (!c.done) { c.done = true; ActiveCount--; c.stack.Clear(); c.waitingOn = null; c.owner = null; }
    }

    private void Finish(Coroutine c)
    {
        c.done = true;
        c.stack.Clear();
        ActiveCount--;
        if (c.owner != null && _byOwner.TryGetValue(c.owner, out var list))
        {
            list.Remove(c);
            if (list.Count == 0) _byOwner.Remove(c.owner);
        }
        c.owner = null;
        c.waitingOn = null;
    }

    /// <summary>Advances a routine until it yields something to wait on, or ends.</summary>
    private void Step(Coroutine c)
    {
        while (!c.done)
        {
            var top = c.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish(c);
                return;
            }
            if (c.done) return; // stopped from inside itself
            if (!more)
            {
                c.stack.Pop();
                if (c.stack.Count == 0) { Finish(c); return; }
                continue;
            }
            var y = top.Current;
            var clock = _engine.Clock;
            switch (y)
            {
                case null:
                    c.readyFrame = clock.frameCount + 1;
                    _nextFrame.Add(c);
                    return;
                case WaitForSeconds w:
                    c.readyFrame = clock.frameCount + 1;
                    _scaled.Enqueue(c, clock.time + w.Seconds);
                    return;
                case WaitForSecondsRealtime w:
                    c.readyFrame = clock.frameCount + 1;
                    _realtime.Enqueue(c, clock.unscaledTime + w.Seconds);
                    return;
                case WaitForEndOfFrame:
                    c.readyFrame = clock.frameCount;
                    _endOfFrame.Add(c);
                    return;
                case WaitForFixedUpdate:
                    c.readyFrame = clock.frameCount;
                    _fixed.Add(c);
                    return;
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case Coroutine or CustomYieldInstruction or Task:
                    c.waitingOn = y;
                    c.readyFrame = clock.frameCount + 1;
                    _polled.Add(c);
                    return;
                default:
                    c.readyFrame = clock.frameCount + 1;
                    _nextFrame.Add(c);
                    return;
            }
        }
    }

    private bool Runnable(Coroutine c) => !c.done && (c.owner == null || (!c.owner.destroyed && c.owner.gameObjectRef!.activeCache));

    /// <summary>The per-frame resumption point (after Update): next-frame yields, timed waits, polled waits.</summary>
    internal void RunFrame()
    {
        int frame = _engine.Clock.frameCount;

        (_nextFrame, _nextFrameSwap) = (_nextFrameSwap, _nextFrame);
        var ready = _nextFrameSwap;
        for (int i = 0; i < ready.Count; i++)
        {
            var c = ready[i];
            if (c.done) continue;
            if (c.readyFrame > frame) { _nextFrame.Add(c); continue; }
            if (Runnable(c)) Step(c);
        }
        ready.Clear();

        DrainTimed(_scaled, _engine.Clock.time, frame);
        DrainTimed(_realtime, _engine.Clock.unscaledTime, frame);

        (_polled, _polledSwap) = (_polledSwap, _polled);
        var polled = _polledSwap;
        for (int i = 0; i < polled.Count; i++)
        {
            var c = polled[i];
            if (c.done) continue;
            if (c.readyFrame > frame || StillWaiting(c)) { _polled.Add(c); continue; }
            c.waitingOn = null;
            if (Runnable(c)) Step(c);
        }
        polled.Clear();
    }

    private static bool StillWaiting(Coroutine c)
    {
        try
        {
            return c.waitingOn switch
            {
                Coroutine other => !other.done,
                CustomYieldInstruction cy => cy.keepWaiting,
                Task t => !t.IsCompleted,
                _ => false,
            };
        }
        catch (Exception e) { Debug.LogException(e); return false; }
    }

    private void DrainTimed(PriorityQueue<Coroutine, double> queue, double now, int frame)
    {
        while (queue.TryPeek(out var c, out var due) && due <= now + Tolerance)
        {
            queue.Dequeue();
            if (c.done) continue;
            if (c.readyFrame > frame) { _deferred.Add((c, due)); continue; }
            if (Runnable(c)) Step(c);
        }
        foreach (var (c, due) in _deferred) queue.Enqueue(c, due);
        _deferred.Clear();
    }

    internal void RunEndOfFrame()
    {
        (_endOfFrame, _endOfFrameSwap) = (_endOfFrameSwap, _endOfFrame);
        var list = _endOfFrameSwap;
        for (int i = 0; i < list.Count; i++) { var c = list[i]; if (Runnable(c)) Step(c); }
        list.Clear();
    }

    internal void RunFixed()
    {
        (_fixed, _fixedSwap) = (_fixedSwap, _fixed);
        var list = _fixedSwap;
        for (int i = 0; i < list.Count; i++) { var c = list[i]; if (Runnable(c)) Step(c); }
        list.Clear();
    }
}
