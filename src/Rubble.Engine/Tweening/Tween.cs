namespace Rubble.Engine;

/// <summary>How a looping tween starts each new cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>How a rotation tween given in Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>Each axis takes the shorter way round (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Each axis turns by exactly end minus start degrees, so 360 makes a full turn.</summary>
    FastBeyond360,
}

/// <summary>
/// A running tween: a value animated over a duration with an easing, or a <see cref="Sequence"/> of them.
/// Tweens are created by the <c>DO...</c> extension methods and <see cref="Tweener"/>; they start on their own and
/// are advanced by the <see cref="TweenSystem"/> once per frame after Update and the routines. Settings are chained:
/// <c>t.DOMove(p, 0.3f).SetEase(Ease.OutBack).OnComplete(Done)</c>.
/// <para>Timing: a tween created at game time t (anywhere in a frame) is first evaluated in that frame's tween phase
/// at its start, and ends in the first frame whose time is at least t + delay + duration × loops, the same rule as
/// <see cref="WaitForSeconds"/>. The start value is read when the tween starts (after its delay).</para>
/// </summary>
public abstract class Tween
{
    internal const double Epsilon = 1e-6;

    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal bool independentUpdate;
    internal bool relative;
    internal float speed = 1f;
    internal Action? onComplete, onUpdate, onStart, onKill, onStepComplete;

    internal double elapsed;            // seconds since the tween began, delay included
    internal int createdFrame;
    internal bool started, completed, paused;
    internal bool alive = true;
    internal bool appliedEarly;         // a zero-duration tween that already set its end value on creation
    internal Sequence? parentSequence;
    internal TweenSystem? system;

    /// <summary>What the tween animates; <see cref="Tweener.Kill(object, bool)"/> finds tweens by it.
    /// A tween whose target is an <see cref="EngineObject"/> that has been destroyed ends silently.</summary>
    public object? target { get; internal set; }

    /// <summary>A free identifier (kill or find tweens by it).</summary>
    public object? id { get; internal set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => alive;

    /// <summary>True once the tween ran to its end (also after it was killed with completion).</summary>
    public bool IsComplete => completed;

    public bool IsPlaying => alive && !paused && started;
    public bool IsPaused => paused;

    /// <summary>Seconds of one cycle (without delay).</summary>
    public float Duration => duration;

    /// <summary>Delay plus every cycle; infinity for endless loops.</summary>
    public double TotalDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>Seconds since the tween began, delay included.</summary>
    public double Elapsed => elapsed;

    public int Loops => loops;
    public float Delay => delay;
    public Ease EaseType => ease;
    public bool IsIndependentUpdate => independentUpdate;

    internal Tween(Ease defaultEase) { ease = defaultEase; }

    // ------------------------------------------------------------------ control

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and raises OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!alive) return;
        if (complete) { CompleteNow(); if (!alive) return; }
        MarkKilled();
    }

    /// <summary>Jumps to the end value at once and raises OnComplete; the tween is then finished.</summary>
    public void Complete() => Kill(true);

    public void Pause() => paused = true;
    public void Play() => paused = false;
    public void TogglePause() => paused = !paused;

    /// <summary>A routine can <c>yield return tween.WaitForCompletion()</c>: it resumes once the tween completed or was killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new TweenWait(this);

    private sealed class TweenWait(Tween tween) : CustomYieldInstruction
    {
        public override bool keepWaiting => tween.alive;
    }

    // ------------------------------------------------------------------ evaluation

    internal bool TargetGone => target is EngineObject eo && !EngineObject.IsAlive(eo);

    internal float EaseValue(float t) => customEase != null ? customEase(t) : Easing.Evaluate(ease, t);

    /// <summary>Reads start values (called once, when the tween starts after its delay).</summary>
    internal abstract void Startup();

    /// <summary>Applies the eased progress of the current cycle.</summary>
    internal abstract void ApplyProgress(float eased, int cycle, bool backwards);

    /// <summary>Puts the target back at its start values (a sequence restarting a cycle).</summary>
    internal abstract void Rewind();

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds; false when it is finished.</summary>
    internal bool Advance(double dt)
    {
        if (!alive) return false;
        if (paused) return true;
        elapsed += dt * speed;
        Evaluate(elapsed);
        if (completed && alive) MarkKilled();
        return alive;
    }

    /// <summary>Shows the tween as it is <paramref name="t"/> seconds after it began (delay included).
    /// With <paramref name="mayComplete"/> false the end is shown without completing (a sequence playing backwards).</summary>
    internal void Evaluate(double t, bool mayComplete = true)
    {
        if (!alive) return;
        if (t < delay - Epsilon && !started) return;
        if (!started)
        {
            if (TargetGone) { MarkKilled(); return; }
            started = true;
            Startup();
            if (!Invoke(onStart)) return;
        }
        else if (TargetGone) { MarkKilled(); return; }

        double local = Math.Max(0.0, t - delay);
        bool finished;
        int cycle;
        float pos;
        if (duration <= 0f)
        {
            finished = true;
            cycle = Math.Max(loops, 1) - 1;
            pos = 1f;
        }
        else if (loops > 0 && local >= (double)duration * loops - Epsilon)
        {
            finished = true;
            cycle = loops - 1;
            pos = 1f;
        }
        else
        {
            finished = false;
            cycle = (int)Math.Floor(local / duration);
            double inCycle = local - (double)cycle * duration;
            // A cycle boundary within the tolerance counts as the end of the previous cycle.
            if (cycle > 0 && inCycle < Epsilon) { cycle--; inCycle = duration; }
            pos = (float)Math.Clamp(inCycle / duration, 0.0, 1.0);
        }
        bool backwards = loopType == LoopType.Yoyo && (cycle & 1) == 1;
        if (backwards) pos = 1f - pos;
        if (!appliedEarly)
        {
            try { ApplyProgress(EaseValue(pos), cycle, backwards); }
            catch (Exception e) { Debug.LogException(e); MarkKilled(); return; }
        }
        if (!Invoke(onUpdate)) return;
        if (finished && !completed && mayComplete)
        {
            completed = true;
            Invoke(onComplete);
        }
    }

    private bool Invoke(Action? a)
    {
        if (a == null) return alive;
        try { a(); } catch (Exception e) { Debug.LogException(e); }
        return alive;
    }

    private void CompleteNow()
    {
        if (completed) return;
        if (!started)
        {
            if (TargetGone) { MarkKilled(); return; }
            started = true;
            try { Startup(); } catch (Exception e) { Debug.LogException(e); MarkKilled(); return; }
        }
        double end = loops < 0 ? delay + (double)duration : TotalDuration;
        if (loops < 0)
        {
            // An endless tween completes where its current cycle would end.
            int cycle = duration > 0 ? (int)Math.Floor(Math.Max(0, elapsed - delay) / duration) : 0;
            end = delay + (double)duration * (cycle + 1);
            bool backwards = loopType == LoopType.Yoyo && (cycle & 1) == 1;
            if (!appliedEarly) { try { ApplyProgress(EaseValue(backwards ? 0f : 1f), cycle, backwards); } catch (Exception e) { Debug.LogException(e); } }
            completed = true;
            elapsed = end;
            Invoke(onComplete);
            return;
        }
        elapsed = end;
        Evaluate(end);
    }

    internal void MarkKilled()
    {
        if (!alive) return;
        alive = false;
        OnKilled();
        if (onKill != null) { try { onKill(); } catch (Exception e) { Debug.LogException(e); } }
    }

    /// <summary>Lets a sequence end its parts with it.</summary>
    internal virtual void OnKilled() { }

    // ------------------------------------------------------------------ zero-duration tweens

    /// <summary>A zero-duration tween without delay sets its end value inside the call that creates it.</summary>
    internal void ApplyEarlyIfInstant()
    {
        if (duration > 0f || delay > 0f || parentSequence != null || started) return;
        if (TargetGone) { MarkKilled(); return; }
        started = true;
        try { Startup(); ApplyProgress(1f, Math.Max(loops, 1) - 1, false); }
        catch (Exception e) { Debug.LogException(e); MarkKilled(); return; }
        appliedEarly = true;
    }

    /// <summary>Undoes an early application (a delay or relative end was set afterwards, or the tween joined a sequence).</summary>
    internal void RevertEarly()
    {
        if (!appliedEarly) return;
        appliedEarly = false;
        try { Rewind(); } catch (Exception e) { Debug.LogException(e); }
        started = false;
    }

    internal void ThrowIfLocked(string what)
    {
        if (parentSequence != null && parentSequence.started)
            throw new InvalidOperationException($"Cannot change {what} of a tween inside a sequence that has started.");
    }
}

/// <summary>A tween of one value of type <typeparamref name="T"/> between its start value and an end value.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath<T> _math;
    private T _endSetting;
    private T _start, _end;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T> math, Ease defaultEase) : base(defaultEase)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = end;
        _math = math;
        this.duration = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
    }

    /// <summary>The value read when the tween started.</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends on (resolved once the tween started).</summary>
    public T EndValue => started ? _end : _endSetting;

    internal override void Startup()
    {
        _start = _getter();
        var end = relative ? _math.Add(_start, _endSetting) : _endSetting;
        _end = _math.AdjustEnd != null ? _math.AdjustEnd(_start, end) : end;
    }

    internal override void ApplyProgress(float eased, int cycle, bool backwards) => _setter(_math.Lerp(_start, _end, eased));

    internal override void Rewind() { if (started) _setter(_start); }

    /// <summary>Changes the end value; a running tween goes on from its start value towards the new end.</summary>
    public ValueTween<T> ChangeEndValue(T end)
    {
        _endSetting = end;
        if (started) _end = _math.AdjustEnd != null ? _math.AdjustEnd(_start, relative ? _math.Add(_start, end) : end) : relative ? _math.Add(_start, end) : end;
        return this;
    }
}

/// <summary>Interpolation of one value type. Custom tween types pass one to <see cref="Tweener.To{T}"/>.</summary>
public sealed class TweenMath<T>(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T>? adjustEnd = null) where T : struct
{
    /// <summary>Value at progress p (unclamped: overshooting easings go past the ends).</summary>
    public Func<T, T, float, T> Lerp { get; } = lerp;
    /// <summary>Start plus a relative end.</summary>
    public Func<T, T, T> Add { get; } = add;
    /// <summary>Optional rewrite of the end value once the start is known (e.g. the shorter way round for angles).</summary>
    public Func<T, T, T>? AdjustEnd { get; } = adjustEnd;
}

/// <summary>The built-in interpolations.</summary>
public static class TweenMaths
{
    public static readonly TweenMath<float> Float = new(static (a, b, p) => a + (b - a) * p, static (a, b) => a + b);
    public static readonly TweenMath<Vector2> Vector2 = new(static (a, b, p) => a + (b - a) * p, static (a, b) => a + b);
    public static readonly TweenMath<Vector3> Vector3 = new(static (a, b, p) => a + (b - a) * p, static (a, b) => a + b);
    public static readonly TweenMath<Vector4> Vector4 = new(static (a, b, p) => a + (b - a) * p, static (a, b) => a + b);
    public static readonly TweenMath<Color> Color = new(static (a, b, p) => Engine.Color.LerpUnclamped(a, b, p), static (a, b) => a + b);
    public static readonly TweenMath<Quaternion> Quaternion = new(
        static (a, b, p) => System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(a, b, p)),
        static (a, b) => b * a);

    /// <summary>Euler angles in degrees, each axis the shorter way round.</summary>
    public static readonly TweenMath<Vector3> EulerFast = new(
        static (a, b, p) => a + (b - a) * p,
        static (a, b) => a + b,
        static (start, end) => start + new System.Numerics.Vector3(
            MathUtil.DeltaAngle(start.X, end.X), MathUtil.DeltaAngle(start.Y, end.Y), MathUtil.DeltaAngle(start.Z, end.Z)));

    /// <summary>Euler angles in degrees, turning by exactly end minus start.</summary>
    public static readonly TweenMath<Vector3> EulerBeyond360 = Vector3;
}
