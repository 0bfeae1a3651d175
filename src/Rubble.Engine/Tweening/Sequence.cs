namespace Rubble.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Build it before its first frame:
/// <see cref="Append"/> places a tween after everything so far, <see cref="Join"/> alongside the last appended one,
/// <see cref="Insert"/> at a given time. A tween put into a sequence is no longer advanced on its own; its own delay
/// and loops (endless loops count once) play inside the timeline. A sequence runs its timeline linearly unless given
/// an easing, and can loop like any tween (a restarting cycle puts every part back at its start values).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _lastAppendAt;
    private int _lastCycle = -1;
    private bool _lastBackwards;

    private sealed class Entry
    {
        public double at;
        public Tween? tween;
        public Action? callback;
        public bool done;
    }

    internal Sequence() : base(Ease.Linear) { }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween, append: true);

    /// <summary>Adds a tween starting together with the last appended (or inserted) one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendAt, tween, append: true);

    /// <summary>Adds a tween starting at <paramref name="atSeconds"/> into the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Insert(MathF.Max(0f, atSeconds), tween, append: true);

    /// <summary>Adds an empty stretch of time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Unlocked();
        _lastAppendAt = duration;
        duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Unlocked();
        _entries.Add(new Entry { at = MathF.Max(0f, atSeconds), callback = callback });
        duration = MathF.Max(duration, MathF.Max(0f, atSeconds));
        return this;
    }

    private Sequence Insert(double at, Tween tween, bool append)
    {
        ArgumentNullException.ThrowIfNull(tween);
        Unlocked();
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.");
        if (tween.parentSequence != null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (!tween.alive) throw new InvalidOperationException("Cannot add a killed tween to a sequence.");
        if (tween.started && !tween.appliedEarly) throw new InvalidOperationException("Cannot add a tween that has already started to a sequence.");
        tween.RevertEarly();
        tween.parentSequence = this;
        tween.system?.Detach(tween);
        if (tween.loops < 0) tween.loops = 1;
        _entries.Add(new Entry { at = at, tween = tween });
        _lastAppendAt = at;
        duration = (float)Math.Max(duration, at + tween.TotalDuration);
        return this;
    }

    private void Unlocked()
    {
        if (started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (!alive) throw new InvalidOperationException("The sequence has been killed.");
    }

    internal override void Startup() { }

    internal override void ApplyProgress(float eased, int cycle, bool backwards)
    {
        double time = Math.Clamp((double)eased * duration, 0.0, duration);
        if (_lastCycle >= 0 && cycle != _lastCycle)
        {
            // Finish the cycle we leave, then start the new one from its beginning.
            Play(_lastBackwards ? 0.0 : duration, _lastBackwards);
            if (loopType == LoopType.Restart) Rewind();
        }
        _lastCycle = cycle;
        _lastBackwards = backwards;
        Play(time, backwards);
    }

    private void Play(double time, bool backwards)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (!alive) return;
            var e = _entries[i];
            if (e.callback != null)
            {
                if (!backwards && !e.done && time >= e.at - Epsilon)
                {
                    e.done = true;
                    try { e.callback(); } catch (Exception ex) { Debug.LogException(ex); }
                }
                else if (backwards && time < e.at - Epsilon) e.done = false;
                continue;
            }
            var t = e.tween!;
            if (!t.alive) continue;
            double local = time - e.at;
            if (!backwards)
            {
                if (e.done || local < -Epsilon) continue;
                t.Evaluate(Math.Min(local, t.TotalDuration));
                if (t.completed) e.done = true;
            }
            else if (t.started)
            {
                e.done = false;
                t.completed = false;
                t.Evaluate(Math.Clamp(local, 0.0, t.TotalDuration), mayComplete: false);
            }
        }
    }

    internal override void OnKilled()
    {
        foreach (var e in _entries) e.tween?.MarkKilled();
    }

    internal override void Rewind()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            e.done = false;
            if (e.tween is { started: true } t)
            {
                try { t.Rewind(); } catch (Exception ex) { Debug.LogException(ex); }
                t.completed = false;
                if (t is Sequence s) s._lastCycle = -1;
            }
        }
    }
}
