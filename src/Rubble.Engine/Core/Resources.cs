namespace Rubble.Engine;

/// <summary>Raised when a resource path has nothing registered under it.</summary>
public sealed class ResourceNotFoundException(string path)
    : Exception($"No resource is registered at path \"{path}\".")
{
    public string Path { get; } = path;
}

/// <summary>
/// Content registered under paths ("CanvasIngame", "BasedGround/CityMaker0", ...). A factory runs once, on the
/// first load; templates are built outside every scene and copied by instantiation.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);

    internal ResourceRegistry(GameEngine engine) { _engine = engine; }

    public void Register(string path, Func<object> factory) { _factories[path] = factory; _cache.Remove(path); }

    /// <summary>Registers a template built by <paramref name="build"/> into a fresh template root named after the path's last part.</summary>
    public void RegisterTemplate(string path, Action<GameObject> build)
    {
        Register(path, () =>
        {
            var root = GameObject.CreateTemplate(path[(path.LastIndexOf('/') + 1)..]);
            build(root);
            return root;
        });
    }

    public bool Has(string path) => _factories.ContainsKey(path);
    public IEnumerable<string> Paths => _factories.Keys;

    public T Load<T>(string path) where T : class
    {
        var o = Load(path);
        return o as T ?? throw new InvalidCastException($"Resource \"{path}\" is a {o.GetType().Name}, not a {typeof(T).Name}.");
    }

    public object Load(string path)
    {
        if (_cache.TryGetValue(path, out var o)) return o;
        if (!_factories.TryGetValue(path, out var f)) throw new ResourceNotFoundException(path);
        o = f();
        _cache[path] = o;
        return o;
    }

    /// <summary>Like <see cref="Load{T}"/> but returns null when nothing is registered.</summary>
    public T? TryLoad<T>(string path) where T : class => Has(path) ? Load<T>(path) : null;
}

/// <summary>Static access to the running engine's resources.</summary>
public static class Resources
{
    public static T Load<T>(string path) where T : class => GameEngine.Current.Resources.Load<T>(path);
    public static object Load(string path) => GameEngine.Current.Resources.Load(path);
    public static T? TryLoad<T>(string path) where T : class => GameEngine.Current.Resources.TryLoad<T>(path);
}
