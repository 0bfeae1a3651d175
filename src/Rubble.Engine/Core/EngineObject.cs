namespace Rubble.Engine;

/// <summary>
/// Base of everything that lives in the engine's object world: game objects and their components.
/// Identity is reference identity; <see cref="IsAlive"/> is the reliable "still exists" test.
/// </summary>
public abstract class EngineObject
{
    private static long s_nextId;

    /// <summary>Creation order stamp, unique for the life of the process.</summary>
    public long InstanceId { get; internal set; } = NewInstanceId();

    internal static long NewInstanceId() => Interlocked.Increment(ref s_nextId);

    internal bool destroyed;
    internal bool destroyQueued;

    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been destroyed (or queued for destruction at the end of this frame).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>True for a non-null object that has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Unity-style truthiness: <c>if (obj)</c> is false for null and for destroyed objects.</summary>
    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => GameEngine.Current.Destroy(obj, delay);

    /// <summary>Destroys the object now, running its disable and destroy hooks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj) => GameEngine.Current.DestroyNow(obj);

    /// <summary>Marks the root of this object as surviving scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => GameEngine.Current.Scenes.MakePersistent(obj);

    /// <summary>First active component of type T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => GameEngine.Current.FindObjectOfType<T>();

    /// <summary>Every active component of type T in the loaded scenes, in creation order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameEngine.Current.FindObjectsOfType<T>(includeInactive);

    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => GameEngine.Current.Instantiate(original, null, null, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => GameEngine.Current.Instantiate(original, position, rotation, parent, true);

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
        => GameEngine.Current.InstantiateComponent(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
        => GameEngine.Current.InstantiateComponent(original, position, rotation, parent, true);
}

/// <summary>A shared data asset (catalogues and the like): never copied by instantiation, referenced as-is.</summary>
public abstract class DataAsset
{
    public string name { get; set; } = "";
}
