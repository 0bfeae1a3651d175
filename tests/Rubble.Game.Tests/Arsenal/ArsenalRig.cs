namespace Rubble.Game.Tests.Arsenal;

/// <summary>
/// The real play scene with the arsenal installed, emptied of the map's buildings so that a test places exactly the
/// buildings it needs; input comes from an injector and every post on the bus is recorded with its frame.
/// </summary>
public sealed class ArsenalRig : IDisposable
{
    public readonly TestHost h;
    public readonly InputInjector input = new();
    public GameController gc = null!;
    public UIController ui = null!;
    public Camera cam = null!;
    public readonly List<(int frame, double time, EventID id, object? arg)> posts = new();
    public readonly List<(int frame, string name)> analytics = new();

    /// <param name="content">Registers more content (test items and their templates) before the play scene loads.</param>
    /// <param name="withCamera">Adds the overview camera rig with its pan area.</param>
    public ArsenalRig(int seed = 1, bool keepCity = false, int mapid = 0, Action<GameEngine>? content = null, bool withCamera = false)
    {
        h = TestHost.Game(seed: seed);
        ArsenalInstaller.Install(h.Engine);
        if (withCamera) CameraInstaller.Install(h.Engine);
        content?.Invoke(h.Engine);
        h.Engine.Input.Source = input;
        GameBootstrap.EnsurePersistent().mapid = mapid;
        h.Engine.Scenes.LoadImmediately(GameScenes.Play);
        ui = EngineObject.FindObjectOfType<UIController>()!; // on the HUD canvas, with the category panels
        gc = EngineObject.FindObjectOfType<GameController>()!;
        cam = Camera.main!;
        // A ground slab under everything, on the city's ground layer.
        var ground = new GameObject("TestGround") { layer = ArsenalLayers.Ground };
        ground.transform.position = new Vector3(0, -1f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(1200f, 2f, 1200f);
        h.Step(); // the city builder places the layout before the first frame
        if (!keepCity && gc.SetUpMap?.parentB is { } parent)
        {
            foreach (var child in parent.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
            gc.m_aFracturedObjects.Clear();
        }
        h.Step();
        EventDispatcher.PostObserver = (id, arg) => posts.Add((Time.frameCount, h.Engine.Clock.time, id, arg));
        TavrinBridge.EventObserver = name => analytics.Add((Time.frameCount, name));
    }

    /// <summary>A fracturable tower standing on the ground at <paramref name="at"/>.</summary>
    public FracturedObject Tower(Vector3 at, float width = 12f, int storeys = 10, int chunks = 80, int seed = 3)
    {
        var go = new GameObject("Tower") { layer = ArsenalLayers.Building };
        go.transform.position = at;
        var fo = FracturedObject.Build(go, new BuildingVolume { width = width, depth = width, storeys = storeys, targetChunks = chunks, seed = seed });
        ArsenalInstaller.DecorateBuilding(go);
        return fo;
    }

    /// <summary>The screen point of a world point.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Choose(RocketType item) => gc.rocketType = item;

    /// <summary>A tap (press, then release one frame later) and the frames it takes.</summary>
    public void Tap(Vector2 screen)
    {
        input.Tap(screen);
        h.Step(2);
    }

    public void Step(int frames = 1) => h.Step(frames);
    public void Seconds(float s) => h.Host.RunSeconds(s);

    public IEnumerable<(int frame, double time, EventID id, object? arg)> Posts(EventID id) => posts.Where(p => p.id == id);

    /// <summary>The posts of the given events, in order.</summary>
    public List<(EventID id, object? arg)> Sequence(params EventID[] ids) =>
        posts.Where(p => ids.Contains(p.id)).Select(p => (p.id, p.arg)).ToList();

    public void Dispose()
    {
        EventDispatcher.PostObserver = null;
        TavrinBridge.EventObserver = null;
        h.Dispose();
    }
}

