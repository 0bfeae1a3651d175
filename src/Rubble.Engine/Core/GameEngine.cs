/*
 * Keeps the registry of live components and decides when their hooks run. Frame advances the
 * clock, then runs fixed steps, Update, LateUpdate, rendering and end-of-frame work, and destroys
 * queued objects last. Activation changes go through Walk, which settles the flags of a whole
 * subtree, and RunTransitions, which then calls the hooks; batches postpone that until a copy is
 * complete. Awake enters a behaviour in the HookList of the hooks it overrides, and OnEnable
 * queues it for Start. Hook exceptions are logged, so one failing behaviour does not stop the
 * loop.
 */
namespace Rubble.Engine;

/// <summary>
/// The object world and its frame loop. One engine runs at a time (<see cref="Current"/>); a host (headless or
/// windowed) creates it and calls <see cref="Frame"/> once per frame.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private static GameEngine? s_current;

    public static GameEngine Current => s_current ?? throw new InvalidOperationException("No engine is running. Create a host first.");
    public static GameEngine? TryCurrent => s_current;

    public EngineClock Clock { get; } = new();
    public System.Random Random { get; set; }
    public SceneRegistry Scenes { get; }
    public Cloner Cloning { get; }
    public ObjectPool Pool { get; }
    public ResourceRegistry Resources { get; }
    public CoroutineScheduler Coroutines { get; }
    public InputSystem Input { get; }
    public EngineOptions Options { get; }

    /// <summary>Virtual screen size in pixels (the window's size when windowed).</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool IsHeadless { get; }
    // Set from any thread (a quit signal arrives on its own), read by the host's loop.
    private volatile bool _quitRequested;
    public bool QuitRequested => _quitRequested;

    private readonly MainThreadContext _syncContext = new();
    private readonly SynchronizationContext? _previousContext;
    /// <summary>
    /// Kept sorted by Order; AddSystem is where it changes, and it rebuilds the array below each
    /// time.
    /// </summary>
    private readonly List<EngineSystem> _systems = new();
    // The frame loop walks this copy, so a system added mid-phase cannot shift or repeat the others.
    private EngineSystem[] _systemsArray = Array.Empty<EngineSystem>();

    // Every live component in creation order (searches); holes are compacted lazily.
    private readonly List<Component> _allComponents = new();
    /// <summary>
    /// Counts destroyed components still sitting in _allComponents. DestroyComponent raises it and
    /// FlushDestroys resets it after compacting, so searches must test destroyed themselves.
    /// </summary>
    private int _allComponentHoles;

    // Per-hook update lists, sorted by (execution order, sequence).
    private readonly HookList _fixedList = new(), _updateList = new(), _lateList = new();
    /// <summary>
    /// Behaviours that got OnEnable but not yet Start. The inStartQueue flag on the behaviour keeps
    /// it from being entered twice.
    /// </summary>
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startScratch = new();
    private long _sequence;

    // Deferred destruction.
    private readonly List<EngineObject> _destroyNow = new();
    /// <summary>
    /// Keyed by the scaled clock time at which the object is due, so these delays stand still while
    /// the game is paused.
    /// </summary>
    private readonly PriorityQueue<EngineObject, double> _destroyLater = new();

    // Activation batching (instantiation, scene builds).
    private int _batchDepth;
    /// <summary>
    /// Objects whose activation was put off while _batchDepth is above zero; EndBatch hands them to
    /// ActivateTrees.
    /// </summary>
    private readonly List<GameObject> _batchRoots = new();

    public GameEngine(EngineOptions? options = null)
    {
        if (s_current != null) throw new InvalidOperationException("An engine is already running; dispose it first.");
        Options = options ?? new EngineOptions();
        IsHeadless = Options.Headless;
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
        Random = new System.Random(Options.Seed);
        Clock.targetFrameRate = Options.TargetFrameRate;
        // Published before the subsystems are built, so Current already resolves inside their
        // constructors.
        s_current = this;
        Scenes = new SceneRegistry(this);
        Cloning = new Cloner(this);
        Pool = new ObjectPool(this);
        Resources = new ResourceRegistry(this);
        Coroutines = new CoroutineScheduler(this);
        Input = new InputSystem(this);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
    }

    public void Dispose()
    {
        // A second call, or a call on an engine that is not the current one, does nothing. Systems
        // shut down first, while the scenes' objects still exist, and Current keeps working until
        // the unload hooks have run.
        if (s_current != this) return;
        foreach (var s in _systemsArray) { try { s.OnShutdown(); } catch (Exception e) { Debug.LogException(e); } }
        Scenes.UnloadEverything();
        if (SynchronizationContext.Current == _syncContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
        s_current = null;
    }

    public void RequestQuit() => _quitRequested = true;

    // ---------------------------------------------------------------- systems

    /// <summary>
    /// Plugs a system into the frame loop: systems run in ascending <see cref="EngineSystem.Order"/>, systems of
    /// equal order in the order they were added. A system added during a frame phase joins from the next phase on.
    /// </summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        // Adding the same instance again changes nothing, so a system cannot run twice in a phase.
        if (_systems.Contains(system)) return system;
        system.Engine = this;
        // Walks back from the end past strictly greater orders, which puts equals behind those
        // already there. With orders 0, 10, 10, a new 10 goes to index 3 and a new 5 to index 1.
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order) at--;
        _systems.Insert(at, system);
        _systemsArray = _systems.ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T RequireSystem<T>() where T : EngineSystem =>
        GetSystem<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}; the host must add it.");

    // ---------------------------------------------------------------- the frame

    /// <summary>While the time scale is 0, lets the next frame advance game time by one fixed step (one physics step,
    /// with the frame's routines and behaviours on that step's time). Ignored when the game is not paused.</summary>
    public void StepOnce()
    {
        // Steps are counted, so three calls before the next frame are used up by three frames, one
        // each.
        if (Clock.timeScale == 0f) Clock.pendingSingleSteps++;
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds. See docs/ARCHITECTURE.md for the order.</summary>
    public void Frame(float unscaledDelta)
    {
        // Checked each frame because other code on this thread may have installed its own context,
        // and awaits started in hooks capture whichever is current.
        if (SynchronizationContext.Current != _syncContext) SynchronizationContext.SetSynchronizationContext(_syncContext);
        var c = Clock;
        c.frameCount++;
        c.unscaledDeltaTime = unscaledDelta;
        c.unscaledTime += unscaledDelta;
        // The cap comes before the scale, and only game time is capped. With maximumDeltaTime 0.1
        // and timeScale 2, a 0.5 second frame advances time by 0.2 but unscaledTime by 0.5.
        float dt = MathF.Min(unscaledDelta, c.maximumDeltaTime) * c.timeScale;
        if (c.timeScale == 0f && c.pendingSingleSteps > 0)
        {
            // A paused game stepped by hand: this frame advances game time by exactly one physics step.
            c.pendingSingleSteps--;
            dt = c.fixedDeltaTime;
            // Starting from zero, the addition below brings the accumulator to one fixedDeltaTime,
            // so the loop takes a single step and leaves no remainder.
            c.accumulator = 0;
        }
        c.deltaTime = dt;
        c.time += dt;

        // 1. input
        Input.BeginFrame();
        RunSystems(SystemPhase.FrameStart);

        // 2. fixed steps
        c.accumulator += dt;
        int steps = 0;
        // Time short of a full step is carried over: with steps of 0.02, a 0.05 frame runs two and
        // keeps 0.01. The small tolerance lets a step run when rounding leaves the sum a hair too
        // low.
        while (c.accumulator >= c.fixedDeltaTime - 1e-9 && steps < c.maxFixedStepsPerFrame)
        {
            c.accumulator -= c.fixedDeltaTime;
            c.fixedTime += c.fixedDeltaTime;
            steps++;
            c.inFixedStep = true;
            // Repeated in each step so that a behaviour enabled during the previous step gets its
            // Start before its first FixedUpdate.
            RunStarts();
            RunHook(_fixedList, HookMask.FixedUpdate);
            RunSystems(SystemPhase.FixedStep);
            Coroutines.RunFixed();
            c.inFixedStep = false;
        }
        // If the step limit was reached with more than one step still owed, the backlog is
        // dropped, so slow frames don't pile up work. With a limit of 5 and steps of 0.02, a dt of
        // 0.2 runs 5 and discards the other 0.1; fixedTime then lags behind time.
        if (steps == c.maxFixedStepsPerFrame && c.accumulator > c.fixedDeltaTime) c.accumulator = 0; // spiral-of-death guard

        // 3. Update, routines, async continuations, systems (tweens, ...)
        RunStarts();
        RunHook(_updateList, HookMask.Update);
        Coroutines.RunFrame();
        _syncContext.Pump();
        RunSystems(SystemPhase.Update);

        // 4. LateUpdate and the late systems (cameras, shake)
        RunHook(_lateList, HookMask.LateUpdate);
        RunSystems(SystemPhase.LateUpdate);

        // 5. render
        RunSystems(SystemPhase.Render);

        // 6. end of frame
        Coroutines.RunEndOfFrame();
        // Runs before the flush below, so end-of-frame routines and systems can still use objects
        // that were queued for destruction this frame.
        RunSystems(SystemPhase.EndOfFrame);

        // 7. deferred destruction and scene switches
        FlushDestroys();
        Scenes.ProcessPending();
        // Flushed again so that objects queued while the scene switch ran go in this frame and not
        // the next.
        FlushDestroys();
        Input.EndFrame();
    }

    private enum SystemPhase { FrameStart, FixedStep, Update, LateUpdate, Render, EndOfFrame }

    private void RunSystems(SystemPhase phase)
    {
        // The local keeps the array this phase began with; AddSystem replaces the field and does
        // not alter the old array.
        var systems = _systemsArray;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.FrameStart: s.OnFrameStart(); break;
                    case SystemPhase.FixedStep: s.OnFixedStep(Clock.fixedDeltaTime); break;
                    case SystemPhase.Update: s.OnUpdate(); break;
                    case SystemPhase.LateUpdate: s.OnLateUpdate(); break;
                    case SystemPhase.Render: s.OnRender(); break;
                    default: s.OnEndOfFrame(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Start may enable more behaviours, which refill the queue. Rounds repeat until it stays
        // empty, so those get their Start before the coming hook too; the sort holds within one
        // round.
        while (_startQueue.Count > 0)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_startQueue);
            _startQueue.Clear();
            _startScratch.Sort(CompareBehaviours);
            foreach (var b in _startScratch)
            {
                // Cleared before the checks, so a behaviour skipped here because it is inactive
                // can be queued again when it is next enabled.
                b.inStartQueue = false;
                if (b.started || b.destroyed) continue;
                if (!b.isActiveAndEnabled) continue; // re-queued by its next OnEnable
                // Set before the call, so a Start that throws is not retried and the behaviour
                // still receives its update hooks.
                b.started = true;
                try { b.InvokeStart(); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        _startScratch.Clear();
    }

    private static void RunHook(HookList list, HookMask hook)
    {
        list.MergePending();
        var items = list.Items;
        // The count is fixed up front. Additions wait in the list's pending part, and removals
        // leave null without shifting indices, so hooks may create and destroy behaviours during
        // the loop.
        int n = items.Count;
        list.iterating++;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            // Disabled and inactive behaviours stay in the lists and are filtered here. The test
            // is made at the behaviour's own turn, so one switched off by an earlier hook in this
            // pass is skipped.
            if (b == null || !b.started || !b.enabledFlag || b.destroyed || !b.gameObjectRef!.activeCache) continue;
            try
            {
                switch (hook)
                {
                    case HookMask.FixedUpdate: b.InvokeFixedUpdate(); break;
                    case HookMask.Update: b.InvokeUpdate(); break;
                    default: b.InvokeLateUpdate(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        list.iterating--;
        list.CompactIfNeeded();
    }

    /// <summary>
    /// Sequence numbers are unique within an engine, so two different behaviours do not compare as
    /// equal. HookList.Remove relies on that to find its entry by binary search.
    /// </summary>
    internal static int CompareBehaviours(Behaviour a, Behaviour b)
    {
        int c = a.executionOrder.CompareTo(b.executionOrder);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }

    // ---------------------------------------------------------------- objects

    internal void RegisterNewObject(GameObject go)
    {
        // Must come first, because the activity test below reads the scene that adoption assigns.
        Scenes.AdoptNewRoot(go);
        _allComponents.Add(go.transform);
        // A fresh object has only its transform: it becomes active in hierarchy if its scene is loaded.
        go.activeCache = go.activeSelfFlag && go.scene is { isLoaded: true } && _batchDepth == 0;
    }

    internal void OnComponentAdded(Component c)
    {
        _allComponents.Add(c);
        if (c is Behaviour b) PrepareBehaviour(b);
        var go = c.gameObject;
        // On an inactive object nothing more happens now; Walk collects the component when the
        // object becomes active, and Awake and OnEnable follow then.
        if (!go.activeCache) return;
        try { c.OnActiveChanged(true); } catch (Exception e) { Debug.LogException(e); }
        if (c is Behaviour beh) ActivateBehaviour(beh);
    }

    /// <summary>
    /// Static, so the reflection lookup is done once per type and outlives a single engine; access
    /// is locked.
    /// </summary>
    private static readonly Dictionary<Type, (int order, HookMask hooks)> s_typeInfo = new();

    private void PrepareBehaviour(Behaviour b)
    {
        // Assigned when the component is added and not when it wakes, so equal execution orders
        // run in the order of adding, even if activated later.
        b.sequence = ++_sequence;
        var t = b.GetType();
        (int order, HookMask hooks) info;
        lock (s_typeInfo)
        {
            if (!s_typeInfo.TryGetValue(t, out info))
            {
                var attr = (ExecutionOrderAttribute?)Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute), true);
                info.order = attr?.Order ?? 0;
                info.hooks = HookMask.None;
                if (Overrides(t, "FixedUpdate")) info.hooks |= HookMask.FixedUpdate;
                if (Overrides(t, "Update")) info.hooks |= HookMask.Update;
                if (Overrides(t, "LateUpdate")) info.hooks |= HookMask.LateUpdate;
                s_typeInfo[t] = info;
            }
        }
        b.executionOrder = info.order;
        b.hooks = info.hooks;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        // Reflection gives the most derived version. If a class or one of its bases below
        // Behaviour overrides Update, the declaring type differs and the hook counts; otherwise it
        // is Behaviour's own and the class stays out of that list.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Awake (once) and OnEnable for a behaviour whose object is active.</summary>
    private void ActivateBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        if (!b.awoken)
        {
            // Set before Awake, so an Awake that toggles enabled and comes back through here is
            // not run again. Awake does not depend on enabledFlag: a disabled behaviour on an
            // active object still wakes.
            b.awoken = true;
            if ((b.hooks & HookMask.FixedUpdate) != 0) _fixedList.Add(b);
            if ((b.hooks & HookMask.Update) != 0) _updateList.Add(b);
            if ((b.hooks & HookMask.LateUpdate) != 0) _lateList.Add(b);
            try { b.InvokeAwake(); } catch (Exception e) { Debug.LogException(e); }
            // Awake may have destroyed the behaviour or switched its object off, and then OnEnable
            // must not follow.
            if (b.destroyed || !b.gameObjectRef!.activeCache) return;
        }
        // The enabledCalled flag pairs OnEnable with OnDisable: neither runs twice in a row, even
        // if Awake already enabled the behaviour itself.
        if (b.enabledFlag && !b.enabledCalled)
        {
            b.enabledCalled = true;
            try { b.InvokeOnEnable(); } catch (Exception e) { Debug.LogException(e); }
            if (!b.started && !b.inStartQueue) { b.inStartQueue = true; _startQueue.Add(b); }
        }
    }

    private void DeactivateBehaviour(Behaviour b)
    {
        if (b.enabledCalled)
        {
            b.enabledCalled = false;
            try { b.InvokeOnDisable(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.destroyed || !b.gameObjectRef!.activeCache) return;
        if (b.enabledFlag) ActivateBehaviour(b); else DeactivateBehaviour(b);
    }

    // Activation is computed for a whole subtree first, then hooks run sorted by execution order.
    private readonly Stack<List<Component>> _scratchLists = new();

    internal void PropagateActivation(GameObject go)
    {
        // Only objects that are now inactive wait for the batch; switching an active object off
        // takes effect at once. An object entered twice does no harm, since the second walk finds
        // its flags already set.
        if (_batchDepth > 0 && !go.activeCache) { _batchRoots.Add(go); return; }
        var activated = RentList();
        var deactivated = RentList();
        Walk(go, ParentActive(go), activated, deactivated);
        RunTransitions(activated, deactivated);
        ReturnList(activated); ReturnList(deactivated);
    }

    private static bool ParentActive(GameObject go)
    {
        var p = go.transform.parentRef;
        // A root has no parent to ask, so it counts as active under a loaded scene and inactive
        // with no scene.
        return p == null ? go.scene is { isLoaded: true } : p.gameObject.activeCache;
    }

    private void Walk(GameObject go, bool parentActive, List<Component> on, List<Component> off)
    {
        // An object is active only if its own flag and its ancestors' flags are all set. Switching
        // a parent on therefore leaves a child with activeSelfFlag false, and all below that
        // child, inactive.
        bool now = parentActive && go.activeSelfFlag && !go.destroyed;
        if (now != go.activeCache)
        {
            // Flags change during the walk and hooks run after it, so a hook sees the final state
            // of the whole subtree.
            go.activeCache = now;
            var list = now ? on : off;
            foreach (var c in go.components) if (!c.destroyed) list.Add(c);
        }
        else if (!now) return; // inactive stays inactive: children unaffected
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].gameObject, now, on, off);
    }

    private void RunTransitions(List<Component> on, List<Component> off)
    {
        // Deactivations come first, in walk order. Routines are stopped after OnDisable, which
        // also catches a routine that OnDisable itself tried to leave running.
        foreach (var c in off)
        {
            try { c.OnActiveChanged(false); } catch (Exception e) { Debug.LogException(e); }
            if (c is Behaviour b) { DeactivateBehaviour(b); Coroutines.StopAll(b); }
        }
        if (on.Count == 0) return;
        // All components are told before the first Awake, so engine-side parts are already
        // switched on when behaviour hooks use them.
        foreach (var c in on) { try { c.OnActiveChanged(true); } catch (Exception e) { Debug.LogException(e); } }
        // Puts other components ahead of behaviours, which are then in execution order. Ties among
        // the others don't matter, as they have had their notification.
        on.Sort(static (a, b) =>
        {
            if (a is Behaviour ba && b is Behaviour bb) return CompareBehaviours(ba, bb);
            return a is Behaviour ? 1 : b is Behaviour ? -1 : 0;
        });
        // The flag is tested again because a hook earlier in this loop may have switched the
        // object off.
        foreach (var c in on)
            if (c is Behaviour b && b.gameObjectRef!.activeCache) ActivateBehaviour(b);
    }

    /// <summary>
    /// A stack of lists and not one shared list, because hooks run from a list in use can trigger
    /// another activation that needs its own.
    /// </summary>
    private List<Component> RentList() => _scratchLists.Count > 0 ? _scratchLists.Pop() : new List<Component>(32);
    private void ReturnList(List<Component> l) { l.Clear(); _scratchLists.Push(l); }

    /// <summary>Defers activation hooks until the outermost batch ends (instantiation builds a whole copy first).</summary>
    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        // Only the outermost end activates anything: going from depth 2 to 1 returns here and
        // leaves the roots for the outer batch.
        if (--_batchDepth > 0 || _batchRoots.Count == 0) return;
        // Taken out into a rented list (hooks that run here may start a batch of their own).
        var roots = _rootLists.Count > 0 ? _rootLists.Pop() : new List<GameObject>(8);
        roots.AddRange(_batchRoots);
        // Emptied before hooks run, so a batch started by a hook collects its own roots and does
        // not activate these again.
        _batchRoots.Clear();
        try { ActivateTrees(roots); }
        finally { roots.Clear(); _rootLists.Push(roots); }
    }

    private readonly Stack<List<GameObject>> _rootLists = new();

    /// <summary>Activates several trees as one batch (hooks sorted by execution order across all of them).</summary>
    internal void ActivateTrees(IReadOnlyList<GameObject> roots)
    {
        var on = RentList(); var off = RentList();
        // Parents are looked up at each root's turn, so a root lying under an earlier one sees the
        // flag that walk has just set.
        for (int i = 0; i < roots.Count; i++) { var r = roots[i]; if (!r.destroyed) Walk(r, ParentActive(r), on, off); }
        RunTransitions(on, off);
        ReturnList(on); ReturnList(off);
    }

    internal void OnParentChanged(GameObject go)
    {
        if (go.isTemplate) return;
        // The scene is updated before activation is worked out, since ParentActive reads it for
        // roots.
        Scenes.OnParentChanged(go);
        foreach (var c in go.components) { try { c.OnParentChanged(); } catch (Exception e) { Debug.LogException(e); } }
        if (_batchDepth > 0) { if (!_batchRoots.Contains(go)) _batchRoots.Add(go); return; }
        PropagateActivation(go);
    }

    // ---------------------------------------------------------------- destruction

    internal void Destroy(EngineObject? obj, float delay)
    {
        // A delayed request does not set destroyQueued, so a later request without delay still
        // wins; the delayed entry is skipped when due because the object is already destroyed.
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        // Templates don't wait for the end of the frame.
        if (obj is GameObject { isTemplate: true } or Component { gameObjectRef.isTemplate: true }) { DestroyNow(obj); return; }
        if (delay <= 0f) { obj.destroyQueued = true; _destroyNow.Add(obj); }
        else _destroyLater.Enqueue(obj, Clock.time + delay);
    }

    private void FlushDestroys()
    {
        while (_destroyLater.TryPeek(out var o, out var due) && due <= Clock.time + 1e-6)
        {
            _destroyLater.Dequeue();
            if (!o.destroyed) { o.destroyQueued = true; _destroyNow.Add(o); }
        }
        // The count is read anew on each pass, so objects that destroy hooks queue meanwhile are
        // destroyed in this same flush. Entries already destroyed are ignored by DestroyNow.
        for (int i = 0; i < _destroyNow.Count; i++) DestroyNow(_destroyNow[i]);
        _destroyNow.Clear();
        // Compacting costs a pass over the whole list, so it waits for more than 1024 holes that
        // also exceed a quarter of it: 2000 holes trigger it in a list of 6000 but not in one of
        // 10000.
        if (_allComponentHoles > 1024 && _allComponentHoles > _allComponents.Count / 4)
        {
            _allComponents.RemoveAll(static c => c.destroyed);
            _allComponentHoles = 0;
        }
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            // Destroying a transform destroys its whole object, children included.
            case Transform t: DestroyGameObject(t.gameObject); break;
            case Component c: DestroyComponent(c, true); break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        // Disable hooks first (the subtree goes inactive), then destroy hooks, children before parents.
        if (go.activeCache && !go.isTemplate)
        {
            var on = RentList(); var off = RentList();
            WalkDeactivate(go, off);
            RunTransitions(on, off);
            ReturnList(on); ReturnList(off);
        }
        DestroyTree(go);
        // Unlinked only after the hooks, so OnDisable and OnDestroy can still reach the parent.
        go.transform.parentRef?.children.Remove(go.transform);
        go.transform.parentRef = null;
        Scenes.Forget(go);
    }

    private static void WalkDeactivate(GameObject go, List<Component> off)
    {
        // An inactive object has no active descendants, so the walk can stop here. Unlike Walk it
        // ignores activeSelfFlag and switches everything off.
        if (!go.activeCache) return;
        go.activeCache = false;
        foreach (var c in go.components) if (!c.destroyed) off.Add(c);
        foreach (var ch in go.transform.children) WalkDeactivate(ch.gameObject, off);
    }

    private void DestroyTree(GameObject go)
    {
        var ch = go.transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyTree(ch[i].gameObject);
        // Passing false leaves the component in the list, which this loop is still indexing.
        for (int i = go.components.Count - 1; i >= 0; i--) DestroyComponent(go.components[i], false);
        go.destroyed = true;
        Pool.Forget(go);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            // Matters when a component is removed on its own from an active object; when a whole
            // object goes, OnDisable has already run.
            if (b.gameObjectRef!.activeCache) DeactivateBehaviour(b);
            Coroutines.StopAll(b);
            // OnDestroy answers Awake: a behaviour that was never active gets neither.
            if (b.awoken) { try { b.InvokeOnDestroy(); } catch (Exception e) { Debug.LogException(e); } }
            _fixedList.Remove(b); _updateList.Remove(b); _lateList.Remove(b);
        }
        try { c.OnComponentDestroyed(); } catch (Exception e) { Debug.LogException(e); }
        // Set after the hooks, so during them the component still counts as alive.
        c.destroyed = true;
        _allComponentHoles++;
        if (detach) c.gameObjectRef!.components.Remove(c);
    }

    // ---------------------------------------------------------------- searches

    internal T? FindObjectOfType<T>() where T : class
    {
        var list = _allComponents;
        // The list is in creation order, so the oldest active match wins.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T t && !c.destroyed && c.gameObjectRef!.activeCache) return t;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var r = new List<T>();
        foreach (var c in _allComponents)
            if (c is T t && !c.destroyed && (includeInactive ? c.gameObjectRef!.scene != null : c.gameObjectRef!.activeCache)) r.Add(t);
        return r;
    }

    internal GameObject? FindGameObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Try a root path first, then any object whose own name contains the slash.
            int slash = nameOrPath.IndexOf('/');
            // For "Level/Door/Knob" the root must be named "Level", and its transform is asked for
            // "Door/Knob".
            var rootName = nameOrPath[..slash];
            foreach (var scene in Scenes.LoadedScenes)
                foreach (var r in scene.roots)
                    if (r.activeCache && r.name == rootName && r.transform.Find(nameOrPath[(slash + 1)..]) is { } t && t.gameObject.activeCache)
                        return t.gameObject;
        }
        foreach (var c in _allComponents)
            if (c is Transform t && !t.destroyed && t.gameObjectRef!.activeCache && t.gameObjectRef.name == nameOrPath) return t.gameObjectRef;
        return null;
    }

    /// <summary>Every live component (diagnostics and searches by the host).</summary>
    public IEnumerable<Component> AllComponents()
    {
        // Runs lazily over the list itself, so a caller that creates components while enumerating
        // must copy the result first.
        foreach (var c in _allComponents) if (!c.destroyed) yield return c;
    }

    // ---------------------------------------------------------------- instantiation

    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays)
        => InstantiateCore(original, position, rotation, parent, worldPositionStays, null, out _);

    /// <summary>Copies the component's object and returns the copy of the component itself.</summary>
    internal T InstantiateComponent<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        InstantiateCore(original.gameObject, position, rotation, parent, worldPositionStays, original, out var copy);
        return (T)copy!;
    }

    /// <summary>
    /// Copies a hierarchy. Without a parent the copy starts where the original is in the world; under a parent it
    /// keeps the original's local placement, or its world placement when <paramref name="worldPositionStays"/>;
    /// an explicit position and rotation are world values. Hooks of the copy run once, after it is placed.
    /// </summary>
    private GameObject InstantiateCore(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent,
        bool worldPositionStays, EngineObject? lookup, out EngineObject? lookupCopy)
    {
        // Checked before BeginBatch, so a refusal leaves the batch depth untouched.
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot instantiate a destroyed or missing object.", nameof(original));
        BeginBatch();
        try
        {
            var copy = Cloning.Clone(original);
            // Taken now: hooks that run when the batch ends may instantiate again and reuse the cloner.
            lookupCopy = lookup == null ? null : Cloning.LastMap(lookup);
            var ot = original.transform;
            var ct = copy.transform;
            bool explicitPose = position.HasValue || rotation.HasValue;
            // A root original's local pose already is its world pose, so without a parent only a
            // nested original needs converting. Under a parent, an explicit position or rotation
            // overrides worldPositionStays.
            bool keepWorld = parent == null ? ot.parentRef != null : worldPositionStays && !explicitPose;
            if (keepWorld)
            {
                // The copy has no parent yet, so local values equal world values here, and
                // SetParent then preserves them.
                ct.localPosition = ot.position;
                ct.localRotation = ot.rotation;
                ct.localScale = ot.lossyScale;
            }
            if (parent != null) ct.SetParent(parent, keepWorld);
            // Set after parenting because these are world values; set earlier, the new parent
            // would shift them.
            if (position.HasValue) ct.position = position.Value;
            if (rotation.HasValue) ct.rotation = rotation.Value;
            // SetParent may have entered the copy already through OnParentChanged; a copy without
            // a parent is entered here.
            if (!_batchRoots.Contains(copy)) _batchRoots.Add(copy);
            // The finally block runs before the caller gets the copy, so unless an outer batch is
            // open, Awake and OnEnable are done by then, while Start waits for RunStarts.
            return copy;
        }
        finally { EndBatch(); }
    }

    /// <summary>Lets the headless host and tests know whether anything is waiting for the end of frame.</summary>
    internal int PendingDestroyCount => _destroyNow.Count + _destroyLater.Count;

    /// <summary>
    /// Covers only woken behaviours that override Update.
    /// </summary>
    internal int BehaviourCount => _updateList.Count;

    internal MainThreadContext SyncContext => _syncContext;
}

/// <summary>Start-up settings of an engine.</summary>
public sealed class EngineOptions
{
    public bool Headless { get; init; } = true;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>
    /// A fixed default makes the engine's Random give the same sequence on each run unless the host
    /// sets a seed.
    /// </summary>
    public int Seed { get; init; } = 1;
    public int TargetFrameRate { get; init; } = 60;
    /// <summary>Folder for preferences, saves and logs.</summary>
    public string? DataDirectory { get; init; }
}

/// <summary>A behaviour list for one hook: sorted, with additions merged before iteration and removals as holes.</summary>
internal sealed class HookList
{
    /// <summary>
    /// Sorted by CompareBehaviours apart from null holes, which the binary search and the merge
    /// both need.
    /// </summary>
    public readonly List<Behaviour?> Items = new();
    private readonly List<Behaviour> _pending = new();
    private int _holes;
    /// <summary>
    /// A counter and not a flag, so a nested pass that ends does not allow compaction under the
    /// outer one.
    /// </summary>
    public int iterating;
    public int Count => Items.Count - _holes + _pending.Count;

    public void Add(Behaviour b) => _pending.Add(b);

    public void Remove(Behaviour b)
    {
        // A behaviour not merged yet is simply taken out; no loop runs over the pending list, so
        // it needs no hole.
        int i = _pending.IndexOf(b);
        if (i >= 0) { _pending.RemoveAt(i); return; }
        // Binary search by (order, sequence): the list is sorted and holes keep their neighbours' order.
        int lo = 0, hi = Items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var m = Items[mid];
            if (m == null)
            {
                // Linear probe around a hole.
                int j = Items.IndexOf(b, lo, hi - lo + 1);
                // The search stays within lo to hi, which still must contain the behaviour if it
                // is listed at all. A hole cannot be compared, so the rest is scanned.
                if (j >= 0) { Items[j] = null; _holes++; }
                return;
            }
            int c = GameEngine.CompareBehaviours(m, b);
            if (c == 0) { Items[mid] = null; _holes++; return; }
            if (c < 0) lo = mid + 1; else hi = mid - 1;
        }
    }

    public void MergePending()
    {
        if (_pending.Count == 0) return;
        _pending.Sort(GameEngine.CompareBehaviours);
        // New behaviours usually sort last and are appended without a rebuild. If only holes
        // remain, the first pending entry is compared with itself, giving 0, and is appended as
        // well.
        if (Items.Count == 0 || GameEngine.CompareBehaviours(LastNonNull() ?? _pending[0], _pending[0]) <= 0)
        {
            foreach (var p in _pending) Items.Add(p);
        }
        else
        {
            var merged = new List<Behaviour?>(Items.Count + _pending.Count);
            int i = 0, j = 0;
            while (i < Items.Count || j < _pending.Count)
            {
                // The merge drops holes as it goes, which is why _holes can be reset to 0
                // afterwards.
                if (i < Items.Count && Items[i] == null) { i++; continue; }
                if (j >= _pending.Count || (i < Items.Count && GameEngine.CompareBehaviours(Items[i]!, _pending[j]) <= 0)) merged.Add(Items[i++]);
                else merged.Add(_pending[j++]);
            }
            Items.Clear(); Items.AddRange(merged); _holes = 0;
        }
        _pending.Clear();
    }

    private Behaviour? LastNonNull()
    {
        for (int i = Items.Count - 1; i >= 0; i--) if (Items[i] != null) return Items[i];
        return null;
    }

    public void CompactIfNeeded()
    {
        // Removing holes shifts indices, so it waits until no pass is running. The threshold grows
        // with the list: 80 entries need 80 / 8 + 16 = 26 holes.
        if (iterating > 0 || _holes == 0 || _holes < Items.Count / 8 + 16) return;
        Items.RemoveAll(static b => b == null);
        _holes = 0;
    }
}

public sealed partial class GameEngine
{
    /// <summary>
    /// Hands out the live array without copying it. It stays stable for the reader because
    /// AddSystem swaps in a new one, so callers must not write to it.
    /// </summary>
    internal EngineSystem[] SystemsSnapshot() => _systemsArray;
}
