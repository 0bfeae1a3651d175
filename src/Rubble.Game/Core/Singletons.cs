namespace Rubble.Game;

/// <summary>
/// A behaviour of which one object per class is registered in <see cref="instance"/>. A second object that wakes
/// while the first still exists warns and destroys its whole scene object at once.
/// </summary>
public abstract class SingletonMono<T> : MonoBehaviour where T : SingletonMono<T>
{
    public static T? instance;

    protected override void Awake()
    {
        if (!IsAlive(instance))
        {
            instance = (T)this;
            OnAwake();
        }
        else if (!ReferenceEquals(instance, this))
        {
            Debug.LogWarning(string.Format("[MonoSingleton] Class {0} is initialized multiple times", typeof(T).Name));
            DestroyImmediate(gameObject);
        }
        else
        {
            OnAwake();
        }
    }

    /// <summary>Runs after this object became the registered one.</summary>
    protected abstract void OnAwake();

    public virtual void PreLoad() { }

    // Only the registered object empties the field: a duplicate that destroys itself leaves the survivor in place.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

/// <summary>A scene singleton that is found by a scene search when nothing registered it; never created.</summary>
public abstract class SingletonBind<T> : SingletonMono<T> where T : SingletonBind<T>
{
    public static T? Instance
    {
        get
        {
            if (IsAlive(instance)) return instance;
            Initialize();
            return instance;
        }
    }

    public static void Initialize()
    {
        if (IsAlive(instance)) return;
        instance = FindObjectOfType<T>();
        if (instance == null)
            Debug.LogError(string.Format("[Singleton] Class {0} must be added to scene before run!", typeof(T).Name));
    }

    protected override void OnAwake() { }
}

/// <summary>A scene singleton that survives scene changes; the copy a reloaded scene brings destroys itself.</summary>
public abstract class SingletonBindAlive<T> : SingletonBind<T> where T : SingletonBindAlive<T>
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        base.Awake();
    }
}
