namespace Rubble.Engine;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? gameObjectRef;

    public GameObject gameObject => gameObjectRef ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");
    public Transform transform => gameObject.transform;

    public override string name { get => gameObjectRef?.name ?? ""; set { if (gameObjectRef != null) gameObjectRef.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>
    /// Called on the fresh copy right after instantiation copied fields and remapped references, before any hook runs.
    /// Components holding runtime resources (bodies, buffers) create their own here instead of sharing the original's.
    /// </summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>Engine-side notification that the owning object's activeInHierarchy changed (all components, not only behaviours).</summary>
    protected internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Engine-side notification that the component is being destroyed (all components, after behaviour hooks).</summary>
    protected internal virtual void OnComponentDestroyed() { }

    /// <summary>Engine-side notification that the object's parent changed.</summary>
    protected internal virtual void OnParentChanged() { }
}

/// <summary>Sorts behaviours of a type before (negative) or after (positive) others within each hook of a frame.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Marks a field that instantiation must not copy: the copy gets the type's default instead
/// (runtime state such as callbacks, caches and handles).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }
