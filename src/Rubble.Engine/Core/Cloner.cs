using System.Reflection;

namespace Rubble.Engine;

/// <summary>
/// Deep copy of an object hierarchy for instantiation. Every component is copied field by field; references to
/// objects inside the copied hierarchy are remapped to their copies (also inside lists and arrays), references
/// outside stay as they are; lists and arrays are copied so the copy never shares them with the original.
/// Fields marked <see cref="RuntimeStateAttribute"/>, delegates and events start empty in the copy.
/// </summary>
public sealed class Cloner
{
    private readonly GameEngine _engine;
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Type, FieldPlan[]> s_plans = new();
    private static readonly MethodInfo s_memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    internal Cloner(GameEngine engine) { _engine = engine; }

    private enum FieldKind { Reset, ObjectRef, List, Array }

    /// <param name="MayHoldObjects">False for element types that can never be an engine object (numbers, vectors, strings...).</param>
    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind, bool MayHoldObjects = true);

    private static bool MayHoldObjects(Type element) =>
        !element.IsValueType && (element.IsAssignableFrom(typeof(EngineObject)) || typeof(EngineObject).IsAssignableFrom(element) || element.IsInterface);

    /// <summary>The copy of <paramref name="original"/> made by the last instantiation.</summary>
    public EngineObject LastMap(EngineObject original) =>
        _map.TryGetValue(original, out var c) ? c : throw new InvalidOperationException("Object was not part of the last copy.");

    /// <summary>The copy of <paramref name="original"/> if the copy being made (or the last one) contains it.</summary>
    public bool TryGetCopy(EngineObject original, out EngineObject copy) => _map.TryGetValue(original, out copy!);

    internal GameObject Clone(GameObject source)
    {
        _map.Clear();
        var root = CopyTree(source, null);
        // Second pass: remap references now that every copy exists.
        foreach (var (orig, copy) in _map.ToArray())
            if (orig is Component oc && copy is Component cc && oc is not Transform) RemapFields(cc);
        foreach (var (orig, copy) in _map.ToArray())
            if (orig is Component oc && copy is Component cc && oc is not Transform)
            {
                try { cc.OnCloned(oc); } catch (Exception e) { Debug.LogException(e); }
            }
        return root;
    }

    private GameObject CopyTree(GameObject src, Transform? parent)
    {
        var go = new GameObject(src.name, _engine, false) { layer = src.layer, tag = src.tag };
        go.activeSelfFlag = src.activeSelfFlag;
        go.activeCache = false;
        _map[src] = go;
        _map[src.transform] = go.transform;
        go.transform.CopyLocalFrom(src.transform);
        if (parent != null)
        {
            go.scene?.roots.Remove(go);
            go.transform.parentRef = parent;
            parent.children.Add(go.transform);
            go.scene = parent.gameObject.scene;
        }
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)s_memberwise.Invoke(c, null)!;
            ResetEngineState(copy);
            copy.gameObjectRef = go;
            go.components.Add(copy);
            _map[c] = copy;
        }
        foreach (var child in src.transform.children) CopyTree(child.gameObject, go.transform);
        // Register components with the engine only once the tree exists (activation is batched by the caller).
        foreach (var c in go.components) if (c is not Transform) _engine.OnComponentAdded(c);
        return go;
    }

    private static void ResetEngineState(Component c)
    {
        c.destroyed = false;
        c.destroyQueued = false;
        c.InstanceId = EngineObject.NewInstanceId(); // the field copy brought the original's id along
        if (c is Behaviour b)
        {
            b.awoken = b.started = b.enabledCalled = b.inStartQueue = false;
            b.coroutineCount = 0;
        }
    }

    private void RemapFields(Component copy)
    {
        foreach (var plan in PlanFor(copy.GetType()))
        {
            var f = plan.Field;
            switch (plan.Kind)
            {
                case FieldKind.Reset:
                    f.SetValue(copy, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                    break;
                case FieldKind.ObjectRef:
                    if (f.GetValue(copy) is EngineObject o && _map.TryGetValue(o, out var mapped)) f.SetValue(copy, mapped);
                    break;
                case FieldKind.List:
                    if (f.GetValue(copy) is IList list)
                    {
                        IList fresh;
                        if (!plan.MayHoldObjects) fresh = (IList)Activator.CreateInstance(list.GetType(), list)!; // plain copy, no boxing
                        else
                        {
                            fresh = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                            foreach (var item in list) fresh.Add(item is EngineObject eo && _map.TryGetValue(eo, out var m) ? m : item);
                        }
                        f.SetValue(copy, fresh);
                    }
                    break;
                case FieldKind.Array:
                    if (f.GetValue(copy) is Array arr)
                    {
                        var fresh = (Array)arr.Clone();
                        if (plan.MayHoldObjects && fresh is object?[] refs)
                            for (int i = 0; i < refs.Length; i++)
                                if (refs[i] is EngineObject eo && _map.TryGetValue(eo, out var m)) refs[i] = m;
                        f.SetValue(copy, fresh);
                    }
                    break;
            }
        }
    }

    private static FieldPlan[] PlanFor(Type t)
    {
        lock (s_plans)
        {
            if (s_plans.TryGetValue(t, out var plan)) return plan;
            var list = new List<FieldPlan>();
            for (var type = t; type != null && type != typeof(Component) && type != typeof(EngineObject); type = type.BaseType)
            {
                if (type == typeof(Behaviour) || type == typeof(MonoBehaviour)) continue;
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (f.IsDefined(typeof(RuntimeStateAttribute)) || typeof(Delegate).IsAssignableFrom(ft))
                        list.Add(new FieldPlan(f, FieldKind.Reset));
                    else if (typeof(EngineObject).IsAssignableFrom(ft) || ft == typeof(object))
                        list.Add(new FieldPlan(f, FieldKind.ObjectRef));
                    else if (ft.IsArray)
                        list.Add(new FieldPlan(f, FieldKind.Array, ft.GetArrayRank() == 1 && MayHoldObjects(ft.GetElementType()!)));
                    else if (ft.IsGenericType && typeof(IList).IsAssignableFrom(ft) && ft.GetGenericTypeDefinition() == typeof(List<>))
                        list.Add(new FieldPlan(f, FieldKind.List, MayHoldObjects(ft.GetGenericArguments()[0])));
                }
            }
            return s_plans[t] = list.ToArray();
        }
    }
}
