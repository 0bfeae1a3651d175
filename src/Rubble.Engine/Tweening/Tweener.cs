namespace Rubble.Engine;

/// <summary>
/// Creating and finding tweens. Every tween here starts on its own and is advanced by the running engine's
/// <see cref="TweenSystem"/>. Components add their own tween helpers as one-line extension methods over
/// <see cref="To(object?, Func{float}, Action{float}, float, float)"/> and its overloads, passing themselves as the
/// target so <see cref="Kill(object, bool)"/> finds the tween and a destroyed component ends it silently:
/// <code>public static ValueTween&lt;float&gt; DOFade(this Image i, float a, float d) =&gt;
///     Tweener.To(i, () =&gt; i.color.a, v =&gt; i.color = i.color.WithAlpha(v), a, d);</code>
/// </summary>
public static class Tweener
{
    /// <summary>Easing of new tweens that are not told otherwise (OutQuad), per engine.</summary>
    public static Ease defaultEase
    {
        get => TweenSystem.Current.DefaultEase;
        set => TweenSystem.Current.DefaultEase = value;
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => To(null, getter, setter, endValue, duration, TweenMaths.Float);
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => To(null, getter, setter, endValue, duration, TweenMaths.Vector2);
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => To(null, getter, setter, endValue, duration, TweenMaths.Vector3);
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => To(null, getter, setter, endValue, duration, TweenMaths.Color);
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => To(null, getter, setter, endValue, duration, TweenMaths.Quaternion);

    /// <summary>A float tween on <paramref name="target"/> (the entry point for components' own tween helpers).</summary>
    public static ValueTween<float> To(object? target, Func<float> getter, Action<float> setter, float endValue, float duration)
        => To(target, getter, setter, endValue, duration, TweenMaths.Float);
    public static ValueTween<Vector2> To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => To(target, getter, setter, endValue, duration, TweenMaths.Vector2);
    public static ValueTween<Vector3> To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => To(target, getter, setter, endValue, duration, TweenMaths.Vector3);
    public static ValueTween<Color> To(object? target, Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => To(target, getter, setter, endValue, duration, TweenMaths.Color);
    public static ValueTween<Quaternion> To(object? target, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => To(target, getter, setter, endValue, duration, TweenMaths.Quaternion);

    /// <summary>A tween of any value type with its own interpolation.</summary>
    public static ValueTween<T> To<T>(object? target, Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(math);
        var sys = TweenSystem.Current;
        var t = new ValueTween<T>(getter, setter, endValue, duration, math, sys.DefaultEase) { target = target };
        sys.Add(t);
        t.ApplyEarlyIfInstant();
        return t;
    }

    /// <summary>An empty sequence, started on its own; fill it before the next frame.</summary>
    public static Sequence Sequence()
    {
        var sys = TweenSystem.Current;
        return sys.Add(new Sequence());
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (scaled, or real time when asked).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var s = Sequence().AppendInterval(delay).AppendCallback(callback);
        s.independentUpdate = ignoreTimeScale;
        return s;
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenSystem.Current.Kill(target, complete);

    /// <summary>Jumps every running tween of <paramref name="target"/> to its end and completes it; returns how many.</summary>
    public static int Complete(object target) => TweenSystem.Current.Kill(target, true);

    public static int KillById(object id, bool complete = false) => TweenSystem.Current.KillById(id, complete);
    public static void KillAll(bool complete = false) => TweenSystem.Current.KillAll(complete);
    public static bool IsTweening(object target) => TweenSystem.Current.IsTweening(target);
    public static List<Tween> TweensOf(object target) => TweenSystem.Current.TweensOf(target);
}

/// <summary>Chained settings of tweens. Each returns the tween itself.</summary>
public static class TweenSettings
{
    /// <summary>The easing of the tween (default OutQuad; Linear for sequences).</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ThrowIfLocked("the easing");
        t.ease = ease;
        t.customEase = null;
        return t;
    }

    /// <summary>A custom easing: progress for normalised time in [0, 1]; it should map 0 to 0 and 1 to 1.</summary>
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(ease);
        t.ThrowIfLocked("the easing");
        t.customEase = ease;
        return t;
    }

    /// <summary>Seconds to wait before starting (the start value is read when the delay is over).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.ThrowIfLocked("the delay");
        if (t.started && !t.appliedEarly) throw new InvalidOperationException("Cannot delay a tween that has already started.");
        t.RevertEarly();
        t.delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        t.ApplyEarlyIfInstant();
        return t;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times (-1: endlessly).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.ThrowIfLocked("the loops");
        t.RevertEarly();
        t.loops = loops < 0 ? (t.parentSequence != null ? 1 : -1) : Math.Max(1, loops);
        t.loopType = loopType;
        t.ApplyEarlyIfInstant();
        return t;
    }

    /// <summary>With true the tween runs on unscaled (real) time and goes on while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool independentUpdate) where T : Tween
    {
        t.independentUpdate = independentUpdate;
        return t;
    }

    /// <summary>The end value counts from the start value (start + end).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.ThrowIfLocked("relativity");
        if (t.started && !t.appliedEarly) throw new InvalidOperationException("Cannot make a started tween relative.");
        t.RevertEarly();
        t.relative = relative;
        t.ApplyEarlyIfInstant();
        return t;
    }

    /// <summary>Speed factor of the tween's own clock (1 = normal).</summary>
    public static T SetSpeed<T>(this T t, float speed) where T : Tween
    {
        t.speed = float.IsFinite(speed) ? MathF.Max(0f, speed) : 1f;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }

    /// <summary>Called once when the tween reaches its end (not when it is killed without completion).</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }
    /// <summary>Called after every update that applied a value.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }
    /// <summary>Called once when the tween starts (after its delay).</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }
    /// <summary>Called once when the tween stops for any reason (completed, killed, target destroyed).</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.onKill = callback; return t; }
}
