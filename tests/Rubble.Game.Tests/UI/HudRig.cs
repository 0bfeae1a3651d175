namespace Rubble.Game.Tests.UI;

/// <summary>
/// A play scene reduced to what the HUD works with: the play-scene controller (which spawns the real
/// "CanvasIngame"), an event system and a camera. Input comes from an injector;
/// every post on the bus and every analytics event is recorded with its frame.
/// </summary>
public sealed class HudRig : IDisposable
{
    public readonly TestHost h;
    public readonly InputInjector input = new();
    public GameController gc = null!;
    public UIController ui = null!;
    public readonly List<(int frame, EventID id, object? arg)> posts = new();
    public readonly List<(int frame, string name)> analytics = new();
    /// <summary>Set to record posts only while it is true.</summary>
    public bool recording = true;

    public HudRig(float frameTime = 1f / 60f, Action<GameManager>? manager = null, int width = 1920, int height = 1080, string? dataDir = null,
        Action<GameEngine>? install = null)
    {
        GameEngine.TryCurrent?.Dispose();
        h = new TestHost(dataDir: dataDir ?? TestHost.NewDataDir(), width: width, height: height);
        GameInstaller.Install(h.Engine);
        install?.Invoke(h.Engine);
        h.Host.FrameTime = frameTime;
        h.Engine.Input.Source = input;
        var gm = GameBootstrap.EnsurePersistent();
        manager?.Invoke(gm);
        h.Engine.Scenes.Add("HudTest", () =>
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var go = new GameObject("GameController");
            go.SetActive(false);
            gc = go.AddComponent<GameController>();
            gc.rocketType = RocketType.Rocket;
            go.SetActive(true);
        });
        h.Engine.Scenes.LoadImmediately("HudTest");
        ui = UIController.instance!;
        EventDispatcher.PostObserver = (id, arg) => { if (recording) posts.Add((Time.frameCount, id, arg)); };
        TavrinBridge.EventObserver = name => analytics.Add((Time.frameCount, name));
    }

    public GameEngine Engine => h.Engine;

    /// <summary>For the <c>manager</c> argument: every item of the catalogue unlocked, as a scenario's "unlock": "all".</summary>
    public static void UnlockAll(GameManager gm) => ScenarioUnlock.Apply(gm, Array.Empty<string>());

    public void Step(int frames = 1) => h.Step(frames);
    public void Seconds(float s) => h.Host.RunSeconds(s);

    /// <summary>The active object with this name.</summary>
    public GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"No active object named {name}.");

    /// <summary>The screen centre of a UI element.</summary>
    public Vector2 Centre(GameObject go) => go.GetRectTransform().GetScreenRect().center;

    /// <summary>
    /// Presses and releases the element through the event system (two frames, plus one to settle); an item button
    /// outside its row's view is scrolled into it first, as the player would.
    /// </summary>
    public void Click(string name)
    {
        var go = Find(name);
        go.GetComponentInParent<HudScrollRow>()?.ScrollTo(go.GetRectTransform());
        input.Tap(Centre(go));
        Step(3);
    }

    public T Panel<T>() where T : HolderControllerBase => ui.GetComponent<T>()!;

    public List<EventID> Ids(int fromFrame = 0) => posts.Where(p => p.frame >= fromFrame).Select(p => p.id).ToList();

    public void Clear() { posts.Clear(); analytics.Clear(); }

    public void Dispose()
    {
        EventDispatcher.PostObserver = null;
        TavrinBridge.EventObserver = null;
        h.Dispose();
    }
}

/// <summary>Runs test code in a frame's LateUpdate.</summary>
public sealed class FrameProbe : MonoBehaviour
{
    public Action? late;
    protected override void LateUpdate() => late?.Invoke();
}

/// <summary>Marks the stand-in rate prompt of a test.</summary>
public sealed class RatePromptMarker : MonoBehaviour { }
