using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rubble.Engine;

/// <summary>
/// A list of handlers fired by a control (a button's click, a slider's value change). It keeps two kinds:
/// <b>persistent</b> handlers are part of the scene or template (added with <c>AddPersistentListener</c>; an instance
/// copy rebinds them to the copies of their targets), <b>runtime</b> handlers are added by code while the game runs
/// (<c>AddListener</c>) and are not copied. <c>RemoveListener</c> and <c>RemoveAllListeners</c> touch only the
/// runtime ones. Invoking runs the persistent handlers first, then the runtime ones, each in the order added; a
/// handler that throws is logged and the rest still run. Handlers added or removed during an invocation take
/// effect from the next one.
/// </summary>
public abstract class UIEventBase
{
    private protected readonly List<Delegate> persistent = new();
    private protected readonly List<Delegate> runtime = new();
    private Delegate[]? _snapshot;

    public int GetPersistentEventCount() => persistent.Count;
    public int runtimeListenerCount => runtime.Count;

    /// <summary>Removes every handler added at run time; the persistent (scene) handlers stay.</summary>
    public void RemoveAllListeners() { runtime.Clear(); _snapshot = null; }

    /// <summary>Removes every persistent handler too (for builders that rebind a template).</summary>
    public void RemoveAllPersistentListeners() { persistent.Clear(); _snapshot = null; }

    /// <summary>Removes the persistent handlers and hands them over, to be put back with <see cref="RestorePersistentListeners"/>.</summary>
    public Delegate[] TakePersistentListeners()
    {
        var taken = persistent.ToArray();
        persistent.Clear(); _snapshot = null;
        return taken;
    }

    /// <summary>Puts back persistent handlers taken with <see cref="TakePersistentListeners"/> (they run first again).</summary>
    public void RestorePersistentListeners(IEnumerable<Delegate> handlers)
    {
        persistent.InsertRange(0, handlers); _snapshot = null;
    }

    private protected void AddRuntime(Delegate d) { runtime.Add(d); _snapshot = null; }
    private protected void AddPersistent(Delegate d) { persistent.Add(d); _snapshot = null; }
    private protected void RemoveRuntime(Delegate d)
    {
        int i = runtime.LastIndexOf(d);
        if (i >= 0) { runtime.RemoveAt(i); _snapshot = null; }
    }

    private protected Delegate[] Snapshot()
    {
        if (_snapshot != null) return _snapshot;
        var all = new Delegate[persistent.Count + runtime.Count];
        persistent.CopyTo(all, 0);
        runtime.CopyTo(all, persistent.Count);
        return _snapshot = all;
    }

    private protected static void Report(Exception e) => Debug.LogException(e is TargetInvocationException { InnerException: { } inner } ? inner : e);

    /// <summary>Copies this event for an instantiated copy of its owner: persistent handlers rebound, runtime ones dropped.</summary>
    internal void CopyPersistentFrom(UIEventBase source, Func<EngineObject, EngineObject?> map)
    {
        persistent.Clear(); runtime.Clear(); _snapshot = null;
        foreach (var d in source.persistent) persistent.Add(DelegateRebinder.Rebind(d, map));
    }
}

/// <summary>An event without argument (a button's click).</summary>
public class UIEvent : UIEventBase
{
    public void AddListener(Action call) => AddRuntime(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action call) => RemoveRuntime(call);
    public void AddPersistentListener(Action call) => AddPersistent(call ?? throw new ArgumentNullException(nameof(call)));

    public void Invoke()
    {
        foreach (var d in Snapshot())
        {
            try { ((Action)d)(); } catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An event with one argument (a slider's value, an input field's text, a trigger's pointer data).</summary>
public class UIEvent<T> : UIEventBase
{
    public void AddListener(Action<T> call) => AddRuntime(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action<T> call) => RemoveRuntime(call);
    public void AddPersistentListener(Action<T> call) => AddPersistent(call ?? throw new ArgumentNullException(nameof(call)));
    /// <summary>A persistent handler that ignores the argument.</summary>
    public void AddPersistentListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        AddPersistent(new ArgOnly(call).Delegate);
    }

    public void Invoke(T value)
    {
        foreach (var d in Snapshot())
        {
            try { ((Action<T>)d)(value); } catch (Exception e) { Report(e); }
        }
    }

    // Wraps an argument-less handler; a class (not a lambda) so rebinding can see the inner delegate.
    private sealed class ArgOnly(Action inner)
    {
        public Action inner = inner;
        public Action<T> Delegate => Call;
        private void Call(T _) => inner();
    }
}

/// <summary>
/// Rebinds a delegate to the copies of its targets: a method on a scene object moves to the copy of that object; a
/// lambda's captured scene objects (and nested captures) are replaced by their copies. Targets outside the copied
/// hierarchy stay as they are.
/// </summary>
internal static class DelegateRebinder
{
    public static Delegate Rebind(Delegate d, Func<EngineObject, EngineObject?> map)
    {
        var list = d.GetInvocationList();
        if (list.Length > 1)
        {
            Delegate? acc = null;
            foreach (var part in list) acc = Delegate.Combine(acc, Rebind(part, map));
            return acc!;
        }
        var target = d.Target;
        if (target == null) return d;
        var newTarget = RebindObject(target, map, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
        return ReferenceEquals(newTarget, target) ? d : Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
    }

    private static object RebindObject(object target, Func<EngineObject, EngineObject?> map, Dictionary<object, object> seen)
    {
        if (target is EngineObject eo) return map(eo) ?? eo;
        if (seen.TryGetValue(target, out var done)) return done;
        var type = target.GetType();
        if (!IsCaptureHolder(type)) return target;
        var copy = s_memberwise(target);
        seen[target] = copy;
        bool changed = false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var v = f.GetValue(target);
            object? nv = v switch
            {
                EngineObject o => map(o) ?? o,
                Delegate inner => Rebind(inner, map),
                null => null,
                _ when IsCaptureHolder(v.GetType()) => RebindObject(v, map, seen),
                _ => v,
            };
            if (!ReferenceEquals(nv, v)) { f.SetValue(copy, nv); changed = true; }
        }
        return changed ? copy : target;
    }

    // Compiler-made closure classes and our own argument adapters hold captures worth rebinding.
    private static bool IsCaptureHolder(Type t) =>
        t.IsClass && (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.IsNested && t.DeclaringType is { IsGenericType: true } dt && dt.GetGenericTypeDefinition() == typeof(UIEvent<>));

    private static readonly Func<object, object> s_memberwise =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate(typeof(Func<object, object>));
}
