namespace Rubble.Engine;

/// <summary>
/// Reuses copies of templates. Spawning takes an idle copy (or instantiates a new one) and activates it, so its
/// OnEnable runs again; despawning deactivates it and keeps it for the next spawn. Despawning an object that did
/// not come from the pool destroys it.
/// </summary>
public sealed class ObjectPool
{
    private readonly GameEngine _engine;
    private readonly Dictionary<GameObject, Stack<GameObject>> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, int> _live = new(ReferenceEqualityComparer.Instance);
    private readonly PriorityQueue<(GameObject go, int generation), double> _delayed = new();
    private GameObject? _holder;

    internal ObjectPool(GameEngine engine) { _engine = engine; }

    private Transform Holder
    {
        get
        {
            if (!EngineObject.IsAlive(_holder))
            {
                _holder = new GameObject("[Pool]");
                _engine.Scenes.MakePersistent(_holder);
            }
            return _holder!.transform;
        }
    }

    public GameObject Spawn(GameObject template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null, bool keepLocalPlacement = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject? go = null;
        if (_idle.TryGetValue(template, out var stack))
            while (stack.Count > 0 && go == null)
            {
                var candidate = stack.Pop();
                if (EngineObject.IsAlive(candidate)) go = candidate;
            }

        // A fresh copy is placed before its hooks run, so its Awake and first OnEnable see where it spawned.
        bool fresh = go == null;
        if (fresh)
        {
            _engine.BeginBatch();
            go = _engine.Instantiate(template, null, null, null, false);
            go.poolTemplate = template;
        }
        try { Place(go!, template, position, rotation, parent, keepLocalPlacement); }
        finally { if (fresh) _engine.EndBatch(); }
        return go!;
    }

    private void Place(GameObject go, GameObject template, Vector3? position, Quaternion? rotation, Transform? parent, bool keepLocalPlacement)
    {
        var t = go.transform;
        if (parent != null || t.parentRef != null) t.SetParent(parent, false);
        if (parent == null) _engine.Scenes.MoveToActive(go);
        // A reused copy is placed exactly like a fresh one: the template's local placement and scale first,
        // then the given position and rotation (world values, or local ones with keepLocalPlacement).
        t.CopyLocalFrom(template.transform);
        if (!keepLocalPlacement)
        {
            if (position.HasValue) t.position = position.Value;
            if (rotation.HasValue) t.rotation = rotation.Value;
        }
        else
        {
            if (position.HasValue) t.localPosition = position.Value;
            if (rotation.HasValue) t.localRotation = rotation.Value;
        }
        if (!go.poolLive) _live[template] = LiveCount(template) + 1;
        go.poolLive = true;
        go.poolGeneration++;
        go.SetActive(true);
    }

    public T Spawn<T>(T templateComponent, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) where T : Component
    {
        var go = Spawn(templateComponent.gameObject, position, rotation, parent);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"Spawned copy has no {typeof(T).Name}.");
    }

    /// <summary>
    /// Makes idle copies of the template now, so that <paramref name="count"/> copies exist (spawned or waiting):
    /// the copying happens while a scene is set up instead of in the frame that first needs them. The copies stay
    /// switched off (no hooks run until they are spawned). Asking again for the same count adds nothing.
    /// </summary>
    public void Prewarm(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_idle.TryGetValue(template, out var stack)) _idle[template] = stack = new Stack<GameObject>();
        int have = LiveCount(template) + IdleCount(template);
        if (have >= count) return;
        _engine.BeginBatch();
        try
        {
            for (int i = have; i < count; i++)
            {
                var go = _engine.Instantiate(template, null, null, null, false);
                go.poolTemplate = template;
                go.SetActive(false);
                go.transform.SetParent(Holder, false);
                stack.Push(go);
            }
        }
        finally { _engine.EndBatch(); }
    }

    /// <summary>Returns an object to its pool now (or destroys it when it did not come from a pool).</summary>
    public void Despawn(GameObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        var template = go!.poolTemplate;
        if (template == null || !EngineObject.IsAlive(template)) { _engine.Destroy(go, 0); return; }
        if (!_idle.TryGetValue(template, out var stack)) _idle[template] = stack = new Stack<GameObject>();
        if (!go.activeSelfFlag && stack.Contains(go)) return; // already idle
        bool wasLive = go.poolLive;
        go.poolLive = false;
        go.SetActive(false);
        go.transform.SetParent(Holder, false);
        stack.Push(go);
        if (wasLive) _live[template] = Math.Max(0, LiveCount(template) - 1);
    }

    /// <summary>Returns an object to its pool after <paramref name="delay"/> seconds of game time.</summary>
    public void Despawn(GameObject? go, float delay)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (delay <= 0f) { Despawn(go); return; }
        _delayed.Enqueue((go!, go!.poolGeneration), _engine.Clock.time + delay);
        EnsureTicker();
    }

    internal void Tick()
    {
        while (_delayed.TryPeek(out var item, out var due) && due <= _engine.Clock.time + 1e-6)
        {
            _delayed.Dequeue();
            var go = item.go;
            if (EngineObject.IsAlive(go) && go.activeSelfFlag && go.poolGeneration == item.generation) Despawn(go);
        }
    }

    private bool _tickerAdded;
    private void EnsureTicker()
    {
        if (_tickerAdded) return;
        _tickerAdded = true;
        _engine.AddSystem(new PoolTicker(this));
    }

    private sealed class PoolTicker(ObjectPool pool) : EngineSystem
    {
        public override int Order => -500;
        protected internal override void OnUpdate() => pool.Tick();
    }

    /// <summary>Copies of the template currently spawned.</summary>
    public int LiveCount(GameObject template) => _live.TryGetValue(template, out var n) ? n : 0;

    /// <summary>Copies of the template waiting in the pool.</summary>
    public int IdleCount(GameObject template) => _idle.TryGetValue(template, out var s) ? s.Count(EngineObject.IsAlive) : 0;

    /// <summary>Live and idle counts per template name (traces and benchmarks).</summary>
    public Dictionary<string, (int live, int idle)> Counters()
    {
        var r = new Dictionary<string, (int, int)>();
        foreach (var t in _live.Keys.Union(_idle.Keys))
        {
            r.TryGetValue(t.name, out var prev);
            r[t.name] = (prev.Item1 + LiveCount(t), prev.Item2 + IdleCount(t));
        }
        return r;
    }

    internal void Forget(GameObject go)
    {
        // A pooled copy destroyed by someone else (a scene unload, say) no longer counts as live, also when it
        // was only switched off rather than given back.
        if (go.poolTemplate != null && go.poolLive && _live.TryGetValue(go.poolTemplate, out var n) && n > 0)
            _live[go.poolTemplate] = n - 1;
        go.poolLive = false;
        // A template that is itself a scene object (a part built in the scene and copied from there) goes with its
        // scene: kept as a key here it would hold that whole scene for good.
        _live.Remove(go);
        _idle.Remove(go);
    }
}

/// <summary>Static access to the running engine's pool.</summary>
public static class Pool
{
    public static GameObject Spawn(GameObject template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null, bool keepLocalPlacement = false)
        => GameEngine.Current.Pool.Spawn(template, position, rotation, parent, keepLocalPlacement);
    public static T Spawn<T>(T template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) where T : Component
        => GameEngine.Current.Pool.Spawn(template, position, rotation, parent);
    public static void Despawn(GameObject? go) => GameEngine.Current.Pool.Despawn(go);
    public static void Despawn(GameObject? go, float delay) => GameEngine.Current.Pool.Despawn(go, delay);
}
