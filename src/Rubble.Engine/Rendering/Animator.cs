/*
 * Plays keyframed clips through a state machine and writes the result to transforms. Clips, states
 * and controllers describe the animation, while the Animator holds what changes during playback,
 * so one controller can serve several animators. Each Update advances the state clocks, fires the
 * events passed, takes at most one transition and then samples. Sampling collects curve values
 * into a pose, blends the current state over the outgoing one and applies the pose before the
 * bones and the clip's sampler run.
 */
using System.Reflection;

namespace Rubble.Engine;

/// <summary>A property a clip can animate on a transform.</summary>
public enum AnimatedProperty
{
    /// <summary>
    /// The order is relied on: ApplyPose casts to int and takes 0 to 2 as position, 3 to 5 as Euler
    /// angles and the rest as scale. LocalEulerY is 4, so it sets axis 4 - 3 = 1.
    /// </summary>
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
}

/// <summary>A call to a method by name on the animated object's behaviours at a time of a clip.</summary>
public sealed record AnimationEvent(float time, string functionName, object? parameter = null);

/// <summary>
/// A procedural animation: curves on transform properties of the object or of children (by slash path), events at
/// times, and optionally a sampler called with the object and the clip time for anything curves cannot express.
/// </summary>
public sealed partial class AnimationClip
{
    public sealed record Binding(string path, AnimatedProperty property, AnimationCurve curve);

    public string name { get; set; }
    /// <summary>Seconds; 0 = the end of the longest curve.</summary>
    public float length { get => _length > 0 ? _length : CurveLength(); set => _length = value; }
    public bool loop;
    public readonly List<Binding> bindings = new();
    public readonly List<AnimationEvent> events = new();
    /// <summary>Called after the curves with the animated object and the clip time in seconds.</summary>
    public Action<GameObject, float>? sampler;
    private float _length;

    public AnimationClip(string name = "Clip", float length = 0, bool loop = false) { this.name = name; _length = length; this.loop = loop; }

    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        bindings.RemoveAll(b => b.path == path && b.property == property);
        bindings.Add(new Binding(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, object? parameter = null)
    {
        events.Add(new AnimationEvent(time, functionName, parameter));
        // Keeps events of one pass firing in time order; List.Sort is not stable, so events with
        // equal times have no guaranteed order.
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>
    /// Events and bone tracks count as well as curves: an event at 3 s stretches a clip whose
    /// curves end at 2 s to 3 s. It is worked out on each read of length while no positive length
    /// is set, so edits to the clip show at once.
    /// </summary>
    private float CurveLength()
    {
        float l = 0;
        foreach (var b in bindings) if (b.curve.length > 0) l = MathF.Max(l, b.curve[b.curve.length - 1].time);
        foreach (var e in events) l = MathF.Max(l, e.time);
        foreach (var b in boneTracks) if (b.times.Length > 0) l = MathF.Max(l, b.times[^1]);
        return l;
    }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed record AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0);

/// <summary>A way from one state to another: when every condition holds (and the exit time passed, if it has one).</summary>
public sealed class AnimatorTransition
{
    public AnimatorState destination;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state after which the transition may happen.</summary>
    public float exitTime = 1f;
    /// <summary>Seconds of cross-fade.</summary>
    public float duration = 0.15f;

    public AnimatorTransition(AnimatorState destination) { this.destination = destination; }

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger) => When(AnimatorConditionMode.If, trigger);
}

public sealed class AnimatorState
{
    public string name;
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>Name of a float parameter multiplying the speed (empty = none).</summary>
    public string speedParameter = "";
    public readonly List<AnimatorTransition> transitions = new();

    public AnimatorState(string name, AnimationClip? clip) { this.name = name; this.clip = clip; }

    public AnimatorTransition AddTransition(AnimatorState to, float duration = 0.15f)
    {
        var t = new AnimatorTransition(to) { duration = duration };
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition back to <paramref name="to"/> when this state's clip has played once.</summary>
    public AnimatorTransition AddExitTransition(AnimatorState to, float duration = 0.15f)
    {
        var t = AddTransition(to, duration);
        t.hasExitTime = true;
        t.exitTime = 1f;
        return t;
    }
}

/// <summary>The states, their transitions and the parameters of an <see cref="Animator"/> (shared by every copy).</summary>
public sealed class AnimatorController
{
    public string name = "Controller";
    public readonly List<AnimatorState> states = new();
    public readonly Dictionary<string, (AnimatorParameterType type, float defaultValue)> parameters = new();
    /// <summary>Transitions tried from whatever state is playing.</summary>
    public readonly List<AnimatorTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorState(stateName, clip);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string stateName) => states.Find(s => s.name == stateName);

    public AnimatorController AddParameter(string parameter, AnimatorParameterType type, float defaultValue = 0)
    {
        parameters[parameter] = (type, defaultValue);
        return this;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration = 0.15f)
    {
        var t = new AnimatorTransition(to) { duration = duration };
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: the current state's clip advances every frame, parameters
/// (floats, ints, bools, triggers) drive the transitions, <see cref="Play"/> jumps to a state, and events in the clips
/// call methods by name on the object's behaviours. Runs headless too (the pose is real transform data).
/// </summary>
public sealed partial class Animator : MonoBehaviour
{
    public AnimatorController? controller;
    public float speed = 1f;

    /// <summary>
    /// Floats, ints and bools all live here as floats; a name is absent until it is set, and reads
    /// then fall back to the controller's default, or to 0.
    /// </summary>
    [RuntimeState] private Dictionary<string, float>? _values;
    [RuntimeState] private HashSet<string>? _triggers;
    [RuntimeState] private AnimatorState? _state, _fromState;
    /// <summary>
    /// The two state times are not wrapped at the clip's end, so normalizedTime can exceed 1 and
    /// events can be found across loop wraps.
    /// </summary>
    [RuntimeState] private float _time, _fromTime, _fadeTime, _fadeDuration;
    [RuntimeState] private Dictionary<(Transform t, AnimatedProperty p), float>? _pose;
    [RuntimeState] private Dictionary<string, Transform?>? _paths;

    private Dictionary<string, float> Values => _values ??= new();
    private HashSet<string> Triggers => _triggers ??= new();

    /// <summary>The state playing now (the destination while cross-fading).</summary>
    public string? currentStateName => _state?.name;
    /// <summary>Seconds into the current state.</summary>
    public float stateTime => _time;
    /// <summary>Plays of the current clip so far (1.5 = half way through the second play).</summary>
    public float normalizedTime => _state?.clip is { } c && c.length > 0 ? _time / c.length : 0;
    public bool isInTransition => _fromState != null;

    public bool IsInState(string name) => _state?.name == name;

    protected override void OnEnable()
    {
        // Enters the default state only when none is active, so disabling and enabling again
        // resumes at the old state and time.
        if (_state == null && controller?.defaultState is { } d) Enter(d, 0, 0);
    }

    // ------------------------------------------------------------------ parameters

    public void SetFloat(string name, float value) => Values[name] = value;
    public float GetFloat(string name) => Values.TryGetValue(name, out var v) ? v : Default(name);
    public void SetInteger(string name, int value) => Values[name] = value;
    public int GetInteger(string name) => (int)GetFloat(name);
    public void SetBool(string name, bool value) => Values[name] = value ? 1 : 0;
    public bool GetBool(string name) => GetFloat(name) != 0;
    /// <summary>
    /// Stays set until a transition uses it or ResetTrigger removes it; setting it twice before
    /// then counts once.
    /// </summary>
    public void SetTrigger(string name) => Triggers.Add(name);
    public void ResetTrigger(string name) => Triggers.Remove(name);
    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Triggers.Contains(name);

    private float Default(string name) => controller != null && controller.parameters.TryGetValue(name, out var p) ? p.defaultValue : 0;

    // ------------------------------------------------------------------ playing

    /// <summary>Jumps to a state (no fade), at a normalised time (0 = its start).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        var s = controller?.FindState(stateName) ?? throw new ArgumentException($"The animator on \"{name}\" has no state \"{stateName}\".", nameof(stateName));
        // Converts plays to seconds: 0.5 on a 2 s clip starts at 1 s. Negative values and states
        // without a clip start at 0.
        Enter(s, 0, MathF.Max(0, normalizedTime) * (s.clip?.length ?? 0));
        // Shows the new pose at once, whereas CrossFade leaves sampling to the next Update.
        Sample();
    }

    /// <summary>Fades over <paramref name="duration"/> seconds into a state.</summary>
    public void CrossFade(string stateName, float duration)
    {
        var s = controller?.FindState(stateName) ?? throw new ArgumentException($"The animator on \"{name}\" has no state \"{stateName}\".", nameof(stateName));
        Enter(s, duration, 0);
    }

    /// <summary>
    /// With a fade and a state already playing, that state becomes the outgoing one and keeps its
    /// time; otherwise the change is immediate and a running fade is dropped. A fade begun during
    /// another keeps only the state that was current, so the older outgoing one stops contributing.
    /// </summary>
    private void Enter(AnimatorState s, float fade, float time)
    {
        if (fade > 0 && _state != null) { _fromState = _state; _fromTime = _time; _fadeTime = 0; _fadeDuration = fade; }
        else _fromState = null;
        _state = s;
        _time = time;
        _lastEventTime = time - 1e-6f;
    }

    [RuntimeState] private float _lastEventTime;

    protected override void Update()
    {
        if (controller == null) return;
        if (_state == null) { if (controller.defaultState != null) Enter(controller.defaultState, 0, 0); else return; }
        // The animator's speed scales fades as well as clips: at speed 2 a 0.3 s fade takes 0.15
        // s, and at 0 both stand still.
        float dt = Time.deltaTime * speed;
        // A speed parameter that is neither set nor declared reads as 0 and holds the clip still.
        float stateSpeed = _state!.speed * (_state.speedParameter.Length > 0 ? GetFloat(_state.speedParameter) : 1);
        float before = _time;
        _time += dt * stateSpeed;
        if (_fromState != null)
        {
            _fromTime += dt * _fromState.speed;
            _fadeTime += dt;
            if (_fadeTime >= _fadeDuration) _fromState = null;
        }
        // Events fire before transitions are tried, so those at a clip's end are still called in
        // the frame that leaves the state, and a trigger set by a handler can be used at once.
        FireEvents(_state, before, _time);
        TryTransitions();
        Sample();
    }

    private void TryTransitions()
    {
        // Any-state transitions go before the state's own, and the first that holds wins, so list
        // order is priority. The playing state is skipped as a destination; otherwise a condition
        // that stays true would restart it every frame.
        foreach (var t in controller!.anyStateTransitions)
            if (t.destination != _state && Holds(t, _state!)) { Take(t); return; }
        foreach (var t in _state!.transitions)
            if (Holds(t, _state)) { Take(t); return; }
    }

    private bool Holds(AnimatorTransition t, AnimatorState from)
    {
        if (t.hasExitTime)
        {
            float len = from.clip?.length ?? 0;
            // Since the time is not wrapped, an exit time of 2 on a looping clip waits for two
            // plays. A state without a clip or length counts as played once, which meets the
            // default exit time of 1 right away.
            float nt = len > 0 ? _time / len : 1;
            if (nt < t.exitTime) return false;
        }
        // A transition with neither conditions nor an exit time is never taken.
        if (t.conditions.Count == 0) return t.hasExitTime;
        foreach (var c in t.conditions)
        {
            float v = GetFloat(c.parameter);
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => IsTrigger(c.parameter) ? Triggers.Contains(c.parameter) : v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                _ => v != c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// The declared type decides; an undeclared name counts as a trigger only while it is set as
    /// one.
    /// </summary>
    private bool IsTrigger(string p) =>
        controller != null && controller.parameters.TryGetValue(p, out var d) ? d.type == AnimatorParameterType.Trigger : Triggers.Contains(p);

    private void Take(AnimatorTransition t)
    {
        // Triggers are cleared here and not in Holds, so one survives when another condition of
        // the same transition fails. Triggers this transition did not test stay set.
        foreach (var c in t.conditions) if (c.mode == AnimatorConditionMode.If && IsTrigger(c.parameter)) Triggers.Remove(c.parameter);
        Enter(t.destination, t.duration, 0);
    }

    /// <summary>
    /// Covers times after from, up to and including to, so an event on the boundary of two frames
    /// is not fired by both. Nothing fires while time stands still or runs backwards.
    /// </summary>
    private void FireEvents(AnimatorState s, float from, float to)
    {
        var clip = s.clip;
        if (clip == null || clip.events.Count == 0 || to <= from) return;
        float len = clip.length;
        foreach (var e in clip.events)
        {
            // Every crossing of the event's time, also across loop wraps.
            if (clip.loop && len > 0)
            {
                // Starts in the loop that contains from and steps by whole lengths. With len 2, an
                // event at 0.5, from 1.9 and to 2.6, the first time 0.5 is not past from, and 2.5
                // fires. A step longer than the clip can fire the same event several times.
                float first = MathF.Floor(from / len) * len + e.time;
                for (float at = first; at <= to; at += len) if (at > from) Invoke(e);
            }
            else if (e.time > from && e.time <= to) Invoke(e);
        }
    }

    /// <summary>
    /// Shared by all animators; a null entry records that a type has no matching method, so the
    /// reflection search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    private void Invoke(AnimationEvent e)
    {
        foreach (var b in gameObject.GetComponents<Behaviour>())
        {
            var key = (b.GetType(), e.functionName);
            if (!s_methods.TryGetValue(key, out var m))
            {
                m = b.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .FirstOrDefault(x => x.Name == e.functionName && x.GetParameters().Length <= 1);
                s_methods[key] = m;
            }
            if (m == null) continue;
            // Reflection wraps what the called method throws; the inner exception is logged and
            // the remaining behaviours still get the event.
            try { m.Invoke(b, m.GetParameters().Length == 0 ? null : new[] { e.parameter }); }
            catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
        }
    }

    // ------------------------------------------------------------------ sampling

    private void Sample()
    {
        if (_state == null) return;
        var pose = _pose ??= new();
        pose.Clear();
        // Weight of the current state: 0.075 s into a 0.15 s fade gives 0.5, and outside a fade it
        // is 1.
        float w = _fromState != null && _fadeDuration > 0 ? Math.Clamp(_fadeTime / _fadeDuration, 0, 1) : 1;
        // The outgoing clip goes in first at full weight, because the next call blends over what
        // it finds in the pose. Properties that only the outgoing clip animates keep its full
        // value until the fade ends, after which these curves no longer write them.
        if (w < 1 && _fromState?.clip != null) Collect(_fromState.clip, _fromTime, pose, 1f, false);
        if (_state.clip != null) Collect(_state.clip, _time, pose, w, true);
        ApplyPose(pose);
        SampleBones(w);
        // Runs last, so it can overwrite what the curves set; the outgoing state's sampler is not
        // called.
        if (_state.clip?.sampler is { } sampler) sampler(gameObject, ClipTime(_state.clip, _time));
    }

    private static float ClipTime(AnimationClip c, float t)
    {
        float len = c.length;
        if (len <= 0) return 0;
        // A looping 2 s clip at 5 s is sampled at 1 s; a clip that does not loop holds its end.
        return c.loop ? t - MathF.Floor(t / len) * len : MathF.Min(t, len);
    }

    private void Collect(AnimationClip clip, float time, Dictionary<(Transform, AnimatedProperty), float> pose, float weight, bool blendOver)
    {
        float ct = ClipTime(clip, time);
        foreach (var b in clip.bindings)
        {
            var target = Resolve(b.path);
            if (target == null) continue;
            float v = b.curve.Evaluate(ct);
            var key = (target, b.property);
            if (blendOver && weight < 1)
            {
                // If the outgoing clip has no value for this property, the blend starts from what
                // the transform holds now.
                float from = pose.TryGetValue(key, out var f) ? f : Read(target, b.property);
                // Angles take their difference from MathUtil.DeltaAngle, other properties from
                // plain subtraction: 2 towards 6 at weight 0.25 gives 3.
                if (b.property is AnimatedProperty.LocalEulerX or AnimatedProperty.LocalEulerY or AnimatedProperty.LocalEulerZ)
                    v = from + MathUtil.DeltaAngle(from, v) * weight;
                else v = from + (v - from) * weight;
            }
            pose[key] = v;
        }
    }

    private Transform? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path)) return transform;
        var cache = _paths ??= new();
        // A cached transform that is no longer alive is looked up again. A null entry is returned
        // as it is, so a missing path costs one search, and a child added there later is not
        // noticed while the cache lives.
        if (cache.TryGetValue(path, out var t) && (t == null || EngineObject.IsAlive(t))) return t;
        return cache[path] = transform.Find(path);
    }

    private static float Read(Transform t, AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPositionX => t.localPosition.X,
        AnimatedProperty.LocalPositionY => t.localPosition.Y,
        AnimatedProperty.LocalPositionZ => t.localPosition.Z,
        AnimatedProperty.LocalEulerX => t.localEulerAngles.X,
        AnimatedProperty.LocalEulerY => t.localEulerAngles.Y,
        AnimatedProperty.LocalEulerZ => t.localEulerAngles.Z,
        AnimatedProperty.LocalScaleX => t.localScale.X,
        AnimatedProperty.LocalScaleY => t.localScale.Y,
        _ => t.localScale.Z,
    };

    /// <summary>
    /// The mask records which parts the curves touched: 1 for position, 2 for Euler angles, 4 for
    /// scale.
    /// </summary>
    [RuntimeState] private Dictionary<Transform, (Vector3 pos, Vector3 euler, Vector3 scale, int mask)>? _grouped;

    /// <summary>Writes the sampled values, one transform at a time (rotation rebuilt once from all three angles).</summary>
    private void ApplyPose(Dictionary<(Transform t, AnimatedProperty p), float> pose)
    {
        var g = _grouped ??= new();
        g.Clear();
        foreach (var ((t, p), v) in pose)
        {
            // Starts from the transform's present values, so axes without a curve keep theirs when
            // the whole vector is written back.
            if (!g.TryGetValue(t, out var e)) e = (t.localPosition, t.localEulerAngles, t.localScale, 0);
            int i = (int)p;
            if (i < 3) { e.pos = Set(e.pos, i, v); e.mask |= 1; }
            else if (i < 6) { e.euler = Set(e.euler, i - 3, v); e.mask |= 2; }
            else { e.scale = Set(e.scale, i - 6, v); e.mask |= 4; }
            g[t] = e;
        }
        foreach (var (t, e) in g)
        {
            // Untouched parts are not written, so a clip that animates only position leaves
            // rotation and scale to other code.
            if ((e.mask & 1) != 0) t.localPosition = e.pos;
            if ((e.mask & 2) != 0) t.localRotation = MathUtil.Euler(e.euler);
            if ((e.mask & 4) != 0) t.localScale = e.scale;
        }
        static Vector3 Set(Vector3 v, int axis, float x) { v[axis] = x; return v; }
    }
}
