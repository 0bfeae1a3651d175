namespace Rubble.Game.Tests.CameraTests;

/// <summary>
/// The real play scene with the camera parts installed; input from an injector, every post on the bus recorded
/// with its game time.
/// </summary>
public sealed class PlayRig : IDisposable
{
    public readonly TestHost h;
    public readonly InputInjector input = new();
    public GameController gc = null!;
    public Camera cam = null!;
    public readonly List<(double time, EventID id, object? arg)> posts = new();

    public PlayRig(bool audio = false, Action<TestHost>? beforeLoad = null)
    {
        h = TestHost.Game();
        CameraInstaller.Install(h.Engine);
        if (audio) AudioInstaller.Install(h.Engine);
        h.Engine.Input.Source = input;
        beforeLoad?.Invoke(h);
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately(GameScenes.Play);
        gc = EngineObject.FindObjectOfType<GameController>()!;
        cam = Camera.main!;
        EventDispatcher.PostObserver = (id, arg) => posts.Add((h.Engine.Clock.time, id, arg));
    }

    public T Find<T>() where T : class => EngineObject.FindObjectsOfType<T>(true).FirstOrDefault() ?? throw new InvalidOperationException("No " + typeof(T).Name);
    public GameObject Named(string name) => EngineObject.FindObjectsOfType<Transform>(true).First(t => t.gameObject.name == name).gameObject;
    public double Now => h.Engine.Clock.time;
    public void Step(int frames = 1) => h.Step(frames);
    public void Seconds(float s) => h.Host.RunSeconds(s);

    /// <summary>Runs frames until the game clock reaches <paramref name="t"/> seconds after <paramref name="from"/>.</summary>
    public void Until(double from, double t)
    {
        while (h.Engine.Clock.time < from + t - 1e-6) h.Step();
    }

    public void Post(EventID id, object? arg = null) => EventDispatcher.Instance.PostEvent(id, arg);

    public void Dispose()
    {
        EventDispatcher.PostObserver = null;
        h.Dispose();
    }
}
