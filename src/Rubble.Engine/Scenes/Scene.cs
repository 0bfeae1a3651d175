namespace Rubble.Engine;

/// <summary>A loaded (or loading) scene: its root objects. The persistent scene holds objects that survive loads.</summary>
public sealed class Scene
{
    internal readonly RootList roots = new();
    internal bool isLoaded;

    public string name { get; }
    public int buildIndex { get; }
    public bool IsPersistent { get; }
    public bool isLoadedScene => isLoaded;
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();

    internal Scene(string name, int buildIndex, bool persistent)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public override string ToString() => name;
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the load stops at 0.9 and waits (the new scene is not shown).</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    public override bool keepWaiting => !isDone;
    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>Static access to the running engine's scenes.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => GameEngine.Current.Scenes.Load(name);
    public static void LoadScene(int buildIndex) => GameEngine.Current.Scenes.Load(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => GameEngine.Current.Scenes.LoadAsync(name);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => GameEngine.Current.Scenes.LoadAsync(buildIndex);
    public static Scene GetActiveScene() => GameEngine.Current.Scenes.ActiveScene;
    public static int sceneCountInBuildSettings => GameEngine.Current.Scenes.BuildCount;
    public static event Action<Scene>? sceneLoaded
    {
        add => GameEngine.Current.Scenes.SceneLoaded += value;
        remove => GameEngine.Current.Scenes.SceneLoaded -= value;
    }
}
