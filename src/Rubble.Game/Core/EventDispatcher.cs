namespace Rubble.Game;

/// <summary>
/// The scene's event bus: a table from <see cref="EventID"/> to a chain of callbacks. A post runs the chain at
/// once, in registration order, inside the posting call. Each scene has its own bus; it dies with the scene and
/// takes every registration with it.
/// </summary>
public sealed class EventDispatcher : MonoBehaviour
{
    private static EventDispatcher? s_instance;

    /// <summary>
    /// Called on every post of every bus, before the chain runs (the scenario trace uses it). Null costs one test.
    /// </summary>
    public static Action<EventID, object?>? PostObserver;

    // A chain is a multicast delegate: a post invokes it without allocating, a removal drops the last occurrence,
    // and a failing callback stops the rest of that post. A null value is an entry with an empty chain.
    [RuntimeState] private Dictionary<EventID, Action<object?>?> _listeners = new();

    /// <summary>The bus of the current scene; made on first use in a scene that has none.</summary>
    // The engine whose scene holds this bus: a bus left over from an engine that was never shut down (a run that
    // ended while another engine was current) is not the running engine's bus.
    [RuntimeState] private GameEngine? _engine;

    public static EventDispatcher Instance
    {
        get
        {
            if (IsAlive(s_instance) && ReferenceEquals(s_instance!._engine, GameEngine.TryCurrent)) return s_instance!;
            var go = new GameObject();
            var bus = go.AddComponent<EventDispatcher>();
            bus._engine = GameEngine.TryCurrent;
            s_instance = bus;
            go.name = "Singleton - EventDispatcher";
            return bus;
        }
    }

    /// <summary>True when a bus exists and has not been destroyed; creates nothing.</summary>
    public static bool HasInstance => IsAlive(s_instance) && ReferenceEquals(s_instance!._engine, GameEngine.TryCurrent);

    protected override void Awake()
    {
        _listeners ??= new();
        _engine = GameEngine.TryCurrent;
        if (HasInstance && !ReferenceEquals(s_instance, this))
        {
            DestroyImmediate(gameObject);
            return;
        }
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        ClearAllListener();
        s_instance = null;
    }

    public void RegisterListener(EventID id, Action<object?> callback)
    {
        _listeners.TryGetValue(id, out var chain);
        _listeners[id] = chain + callback;
    }

    public void PostEvent(EventID id, object? param = null)
    {
        PostObserver?.Invoke(id, param);
        if (!_listeners.TryGetValue(id, out var chain)) return;
        if (chain == null)
        {
            _listeners.Remove(id);
            return;
        }
        chain(param);
    }

    public void RemoveListener(EventID id, Action<object?> callback)
    {
        if (!_listeners.TryGetValue(id, out var chain)) return;
        _listeners[id] = chain - callback; // the entry stays, even empty; the next post removes it
    }

    public void ClearAllListener() => _listeners.Clear();

    /// <summary>Whether the table has an entry for <paramref name="id"/> (possibly with an empty chain).</summary>
    public bool HasEntry(EventID id) => _listeners.ContainsKey(id);

    /// <summary>Registrations in the chain of <paramref name="id"/> (a callback registered twice counts twice).</summary>
    public int ListenerCount(EventID id) =>
        _listeners.TryGetValue(id, out var chain) && chain != null ? chain.GetInvocationList().Length : 0;

    /// <summary>Entries in the table.</summary>
    public int EntryCount => _listeners.Count;
}

/// <summary>Lets any behaviour use the scene's bus as if it were its own: <c>this.PostEvent(EventID.FadeIn)</c>.</summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this Component listener, EventID id, Action<object?> callback)
        => EventDispatcher.Instance.RegisterListener(id, callback);

    public static void PostEvent(this Component sender, EventID id)
        => EventDispatcher.Instance.PostEvent(id, null);

    public static void PostEvent(this Component sender, EventID id, object? param)
        => EventDispatcher.Instance.PostEvent(id, param);
}
