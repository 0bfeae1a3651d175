namespace Rubble.Engine;

/// <summary>
/// The build list of named scenes (index 0 is the first scene of the game) and the loading machinery.
/// A scene's content is built by code: a builder yields progress values in [0, 1] so an asynchronous load
/// can spread the build over several frames; objects it creates stay inactive until the scene is activated.
/// </summary>
public sealed class SceneRegistry
{
    private readonly GameEngine _engine;
    private readonly List<(string name, Func<IEnumerable<float>> build)> _build = new();
    private readonly Scene _persistent;
    private Scene _active;
    private Scene? _building;
    private PendingLoad? _pending;

    public event Action<Scene>? SceneLoaded;

    private sealed class PendingLoad
    {
        public int index;
        public AsyncOperation? op;
        public Scene? scene;
        public IEnumerator<float>? steps;
        public Scene? unloadFrom;
    }

    internal SceneRegistry(GameEngine engine)
    {
        _engine = engine;
        _persistent = new Scene("DontDestroyOnLoad", -1, true) { isLoaded = true };
        _active = new Scene("Untitled", -1, false) { isLoaded = true };
    }

    public Scene ActiveScene => _active;
    public Scene PersistentScene => _persistent;
    public int BuildCount => _build.Count;
    public IEnumerable<Scene> LoadedScenes { get { yield return _active; yield return _persistent; } }
    public bool IsLoading => _pending != null;

    /// <summary>Adds a scene to the build list, built at once by <paramref name="build"/>.</summary>
    public int Add(string name, Action build) => Add(name, () => Once(build));

    /// <summary>Adds a scene to the build list, built step by step (each yielded value is the build's progress).</summary>
    public int Add(string name, Func<IEnumerable<float>> buildSteps)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene \"{name}\" is already in the build list.");
        _build.Add((name, buildSteps));
        return _build.Count - 1;
    }

    private static IEnumerable<float> Once(Action a) { a(); yield return 1f; }

    public int IndexOf(string name) => _build.FindIndex(b => b.name == name);
    public string NameOf(int index) => _build[index].name;

    private int Resolve(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene \"{name}\" is not in the build list.");
        return i;
    }

    private int Resolve(int index)
    {
        if (index < 0 || index >= _build.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Scene index {index} is outside the build list (0..{_build.Count - 1}).");
        return index;
    }

    /// <summary>Loads a scene in single mode at the end of the current frame.</summary>
    public void Load(string name) => Request(Resolve(name), null);
    public void Load(int index) => Request(Resolve(index), null);

    public AsyncOperation LoadAsync(string name) { var op = new AsyncOperation(); Request(Resolve(name), op); return op; }
    public AsyncOperation LoadAsync(int index) { var op = new AsyncOperation(); Request(Resolve(index), op); return op; }

    private void Request(int index, AsyncOperation? op)
    {
        if (_pending?.op != null && _pending.scene != null)
        {
            Debug.LogWarning($"Scene load of \"{NameOf(index)}\" ignored: \"{_pending.scene.name}\" is still loading.");
            return;
        }
        _pending = new PendingLoad { index = index, op = op };
    }

    /// <summary>Loads a scene right now (hosts use it for the first scene).</summary>
    public void LoadImmediately(string name) { _pending = new PendingLoad { index = Resolve(name) }; ProcessPending(); }
    public void LoadImmediately(int index) { _pending = new PendingLoad { index = Resolve(index) }; ProcessPending(); }

    /// <summary>Called by the frame loop after deferred destruction.</summary>
    internal void ProcessPending()
    {
        var p = _pending;
        if (p == null) return;
        if (p.scene == null)
        {
            p.scene = new Scene(_build[p.index].name, p.index, false);
            p.steps = _build[p.index].build().GetEnumerator();
            p.unloadFrom = _active;
        }
        if (p.op == null)
        {
            while (StepBuild(p)) { }
        }
        else if (p.steps != null)
        {
            // One build step per frame so a loading bar moves.
            if (StepBuild(p)) return;
        }
        if (p.op != null)
        {
            p.op.progress = 0.9f;
            if (!p.op.allowSceneActivation) return;
        }
        _pending = null;
        Activate(p);
    }

    private bool StepBuild(PendingLoad p)
    {
        if (p.steps == null) return false;
        _building = p.scene;
        try
        {
            if (p.steps.MoveNext())
            {
                if (p.op != null) p.op.progress = Math.Clamp(p.steps.Current, 0f, 1f) * 0.9f;
                return true;
            }
        }
        catch (Exception e) { Debug.LogException(e); }
        finally { _building = null; }
        p.steps.Dispose();
        p.steps = null;
        return false;
    }

    private void Activate(PendingLoad p)
    {
        var old = p.unloadFrom!;
        Unload(old);
        var scene = p.scene!;
        _active = scene;
        scene.isLoaded = true;
        // Objects the build made persistent wake together with the scene (the others are active already).
        var roots = new List<GameObject>(scene.roots.Count + 4);
        roots.AddRange(scene.roots);
        foreach (var r in _persistent.roots) if (!r.activeCache && r.activeSelfFlag) roots.Add(r);
        _engine.ActivateTrees(roots);
        if (p.op != null) { p.op.progress = 1f; p.op.isDone = true; p.op.RaiseCompleted(); }
        SceneLoaded?.Invoke(scene);
    }

    private void Unload(Scene scene)
    {
        foreach (var s in EngineSystems()) { try { s.OnSceneUnloading(scene); } catch (Exception e) { Debug.LogException(e); } }
        foreach (var r in scene.roots.ToArray()) _engine.DestroyNow(r);
        scene.roots.Clear();
        scene.isLoaded = false;
    }

    private IEnumerable<EngineSystem> EngineSystems() => _engine.SystemsSnapshot();

    internal void UnloadEverything()
    {
        _pending = null;
        Unload(_active);
        foreach (var r in _persistent.roots.ToArray()) _engine.DestroyNow(r);
        _persistent.roots.Clear();
    }

    // ---- membership

    internal void AdoptNewRoot(GameObject go)
    {
        go.scene = _building ?? _active;
        go.scene.roots.Add(go);
    }

    internal void OnParentChanged(GameObject go)
    {
        var parent = go.transform.parentRef;
        if (parent == null)
        {
            if (go.scene != null && !go.scene.roots.Contains(go)) go.scene.roots.Add(go);
        }
        else
        {
            go.scene?.roots.Remove(go);
            var target = parent.gameObject.scene;
            if (target != go.scene) SetSceneRecursive(go, target);
        }
    }

    internal void Forget(GameObject go) => go.scene?.roots.Remove(go);

    /// <summary>Moves a root object (a pooled copy coming back into play) into the active scene.</summary>
    internal void MoveToActive(GameObject go)
    {
        if (go.transform.parentRef != null || go.scene == _active) return;
        go.scene?.roots.Remove(go);
        SetSceneRecursive(go, _active);
        _active.roots.Add(go);
    }

    internal void MakePersistent(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObjectRef;
        if (go == null || go.isTemplate) return;
        var root = go.transform.root.gameObject;
        if (root.scene == _persistent) return;
        root.scene?.roots.Remove(root);
        SetSceneRecursive(root, _persistent);
        _persistent.roots.Add(root);
    }

    private static void SetSceneRecursive(GameObject go, Scene? s)
    {
        go.scene = s;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, s);
    }
}
