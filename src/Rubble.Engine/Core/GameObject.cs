namespace Rubble.Engine;

/// <summary>A scene object: a name, a layer, a tag, an activation flag, a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    internal bool activeCache; // activeInHierarchy as last propagated
    internal Scene? scene;
    /// <summary>The scene root list this object is in, and its slot there (-1: not a root).</summary>
    internal RootList? rootList;
    internal int rootSlot = -1;
    /// <summary>Templates live outside every scene: no hooks run on them, they are only copied.</summary>
    internal bool isTemplate;
    internal GameObject? poolTemplate;
    internal bool poolLive;  // spawned and not given back yet (switched off or not)
    internal int poolGeneration; // bumped on every spawn, so a delayed despawn from an earlier life is ignored

    public Transform transform { get; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";

    public GameObject(string name = "GameObject") : this(name, GameEngine.Current, false) { }

    internal GameObject(string name, GameEngine engine, bool template)
    {
        this.name = name;
        isTemplate = template;
        transform = new Transform();
        transform.gameObjectRef = this;
        components.Add(transform);
        if (!template) engine.RegisterNewObject(this);
    }

    /// <summary>Creates a template root: an object outside every scene, built once and copied by instantiation or the pool.</summary>
    public static GameObject CreateTemplate(string name) => new(name, GameEngine.Current, true);

    /// <summary>Creates a child object of the same kind (a template part under a template, a scene object otherwise).</summary>
    public GameObject CreateChild(string childName)
    {
        var child = new GameObject(childName, GameEngine.Current, isTemplate);
        if (isTemplate) { child.transform.parentRef = transform; transform.children.Add(child.transform); }
        else child.transform.SetParent(transform, false);
        return child;
    }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeCache;
    public bool IsTemplate => isTemplate;
    public Scene? Scene => scene;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        if (isTemplate) return;
        GameEngine.Current.PropagateActivation(this);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A game object has exactly one transform.");
        c.gameObjectRef = this;
        components.Add(c);
        if (!isTemplate) GameEngine.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) r.Add(t);
        return r.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeCache || isTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelfFlag) continue;
            var f = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> r, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelfFlag) return;
        foreach (var c in components) if (c is T t && !c.destroyed) r.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(r, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active scene object by name, or by a slash path from a root ("Canvas/Panel/Button").</summary>
    public static GameObject? Find(string nameOrPath) => GameEngine.Current.FindGameObject(nameOrPath);

    internal IReadOnlyList<Component> Components => components;
}
