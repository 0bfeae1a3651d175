namespace Rubble.Engine;

/// <summary>
/// A scripted component with lifecycle hooks. Hooks run only while the object is active in the hierarchy and
/// the behaviour is enabled (Awake runs once, when the object first becomes active, even if the behaviour is disabled).
/// Override only the hooks you need: the engine detects overridden per-frame hooks and skips the rest.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabledFlag = true;
    internal bool awoken, started, enabledCalled;
    internal int executionOrder;
    internal long sequence;           // creation order for sorting within an execution order
    internal HookMask hooks;
    internal bool inStartQueue;
    internal int coroutineCount;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (gameObjectRef is { isTemplate: false }) GameEngine.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && gameObjectRef is { activeInHierarchy: true };

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    public Coroutine StartCoroutine(IEnumerator routine) => GameEngine.Current.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? handle) { if (handle != null) GameEngine.Current.Coroutines.Stop(handle); }
    public void StopAllCoroutines() => GameEngine.Current.Coroutines.StopAll(this);

    /// <summary>Calls a parameterless method later (seconds of game time), like a one-shot routine.</summary>
    public void Invoke(Action action, float delay) => StartCoroutine(InvokeLater(action, delay));
    private static IEnumerator InvokeLater(Action a, float d) { yield return new WaitForSeconds(d); a(); }

    public static void print(object? message) => Debug.Log(message);
}

/// <summary>The common base for game behaviours.</summary>
public abstract class MonoBehaviour : Behaviour { }

[Flags]
internal enum HookMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
