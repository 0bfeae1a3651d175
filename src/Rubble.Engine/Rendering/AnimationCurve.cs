/*
 * Evaluates a float over time by finding the two keys around that time and blending them with a
 * cubic Hermite polynomial. The constructor, the setter and AddKey keep the key array sorted by
 * time, which the binary search in Evaluate depends on. Times outside the keys first go through
 * Wrap, which repeats them, mirrors them or passes them on to be held at an end value. AddKey does
 * not recompute slopes, so SmoothTangents has to be called again after adding keys to a smoothed
 * curve.
 */
namespace Rubble.Engine;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time with in and out slopes.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = outTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

public enum WrapMode { Clamp, Loop, PingPong }

/// <summary>A curve of values over time made of Hermite segments between keys.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public WrapMode preWrapMode = WrapMode.Clamp;
    public WrapMode postWrapMode = WrapMode.Clamp;

    public AnimationCurve(params Keyframe[] keys) { _keys = keys.OrderBy(k => k.time).ToArray(); }

    /// <summary>
    /// The getter hands out a copy, so changing an element has no effect on the curve until the
    /// array is assigned back.
    /// </summary>
    public Keyframe[] keys { get => (Keyframe[])_keys.Clone(); set => _keys = value.OrderBy(k => k.time).ToArray(); }
    public int length => _keys.Length;
    public Keyframe this[int i] => _keys[i];

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Giving both ends the line's own slope makes the cubic collapse to a straight line; equal
        // times would divide by zero, so the slope is then 0.
        float s = timeEnd == timeStart ? 0 : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, s, s), new Keyframe(timeEnd, valueEnd, s, s));
    }

    /// <summary>An S-shaped ease with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe k)
    {
        var list = _keys.ToList();
        // Inserting before the first later key puts a key with an equal time after the existing
        // ones.
        int i = list.FindIndex(x => x.time > k.time);
        if (i < 0) i = list.Count;
        list.Insert(i, k);
        _keys = list.ToArray();
        return i;
    }

    /// <summary>Sets every key's slopes so the curve passes smoothly through them (Catmull-Rom style).</summary>
    public void SmoothTangents()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            float s;
            if (_keys.Length < 2) s = 0;
            else if (i == 0) s = Slope(0, 1);
            else if (i == _keys.Length - 1) s = Slope(i - 1, i);
            else s = Slope(i - 1, i + 1);
            _keys[i].inTangent = _keys[i].outTangent = s;
        }
        float Slope(int a, int b) => _keys[b].time == _keys[a].time ? 0 : (_keys[b].value - _keys[a].value) / (_keys[b].time - _keys[a].time);
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0;
        if (k.Length == 1) return k[0].value;
        float start = k[0].time, end = k[^1].time, span = end - start;
        if (time < start) time = Wrap(time, start, span, preWrapMode);
        else if (time > end) time = Wrap(time, start, span, postWrapMode);
        if (time <= start) return k[0].value;
        if (time >= end) return k[^1].value;
        int lo = 0, hi = k.Length - 1;
        // Narrows until lo and hi are neighbours with k[lo].time <= time < k[hi].time; times at or
        // beyond the end keys have returned above.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo]; var b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped
        float t = (time - a.time) / dt, t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.value + (t3 - 2 * t2 + t) * dt * a.outTangent
             + (-2 * t3 + 3 * t2) * b.value + (t3 - t2) * dt * b.inTangent;
    }

    private static float Wrap(float t, float start, float span, WrapMode mode)
    {
        if (span <= 0 || mode == WrapMode.Clamp) return t;
        float u = (t - start) / span;
        // With start 0 and span 2, time 5 gives u = 2.5 and loops to 1.
        if (mode == WrapMode.Loop) return start + (u - MathF.Floor(u)) * span;
        // Folds u into 0 to 2, where the second half runs backwards: with start 0 and span 2, time
        // 3 gives u = 1.5, mirrored to 0.5, so the result is 1.
        float m = u - 2f * MathF.Floor(u / 2f);
        return start + (m <= 1 ? m : 2 - m) * span;
    }
}
