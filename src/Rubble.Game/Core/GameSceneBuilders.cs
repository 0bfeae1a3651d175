/*
 * Puts together the splash, menu and play scenes object by object. GameInstaller hands the three
 * Build methods to the engine's scene list, and each one first ensures the persistent objects,
 * then makes its camera and own objects, then runs the extensions registered under its scene name.
 * Splash and menu are built in one go, while play is an iterator that yields its progress. The
 * extension table is static and read at build time, so Extend has to be called before the scene it
 * targets is built.
 */
namespace Rubble.Game;

/// <summary>
/// Builds the game's scenes by code. Each builder makes the scene's objects and wires their fields; the
/// behaviours do the rest in their hooks once the scene is shown.
/// </summary>
public static class GameSceneBuilders
{
    /// <summary>Extra content added to each scene by other parts of the game (name of the scene → builder).</summary>
    public static readonly Dictionary<string, List<Action<SceneParts>>> Extensions = new();

    /// <summary>
    /// Registrations are kept for the whole run and applied in order at each build of the scene;
    /// adding the same builder twice runs it twice.
    /// </summary>
    public static void Extend(string scene, Action<SceneParts> build)
    {
        if (!Extensions.TryGetValue(scene, out var list)) Extensions[scene] = list = new();
        list.Add(build);
    }

    private static void RunExtensions(string scene, SceneParts parts)
    {
        // A builder must not call Extend for the scene being built: changing the list during this
        // loop makes the enumerator throw.
        if (Extensions.TryGetValue(scene, out var list))
            foreach (var b in list) b(parts);
    }

    public static Camera MainCamera(Vector3 position, Vector3 euler)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.rotation = MathUtil.Euler(euler.X, euler.Y, euler.Z);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 1500f;
        return cam;
    }

    public static Light Sun()
    {
        var go = new GameObject("Directional Light");
        go.transform.rotation = MathUtil.Euler(50f, -30f, 0f);
        return go.AddComponent<Light>();
    }

    // ---------------------------------------------------------------- splash

    public static void BuildSplash()
    {
        GameBootstrap.EnsurePersistent();
        var cam = MainCamera(new Vector3(0, 10, -10), new Vector3(20, 0, 0));
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.08f, 0.08f, 0.1f);
        // Needs an object of its own, because the loader keeps its whole object across scene
        // changes, or destroys it when another loader is already alive.
        new GameObject("GameLoaderStart").AddComponent<GameLoaderStart>();
        MenuCanvas.BuildSplash();
        RunExtensions(GameScenes.Splash, new SceneParts(cam));
    }

    // ---------------------------------------------------------------- menu

    public static void BuildMenu()
    {
        GameBootstrap.EnsurePersistent();
        var cam = MainCamera(new Vector3(-40, 95, -215), new Vector3(28, 15, 0));
        Sun();
        var traffic = new GameObject("TrafficJam");
        // Stays inactive until MenuController.Start switches it on through trafficJam.
        traffic.SetActive(false);
        traffic.AddComponent<TrafficSystem>();
        var menu = new GameObject("MenuController").AddComponent<MenuController>();
        menu.trafficJam = traffic;
        MenuCanvas.Build(menu);
        MenuBackdrop.Create(cam);
        RunExtensions(GameScenes.Menu, new SceneParts(cam));
    }

    // ---------------------------------------------------------------- play

    /// <summary>The play scene, built over a few frames so the menu's loading bar moves.</summary>
    public static IEnumerable<float> BuildPlay()
    {
        var gm = GameBootstrap.EnsurePersistent();
        var cam = MainCamera(new Vector3(0, 110, -190), new Vector3(35, 0, 0));
        Sun();
        MenuCanvas.EventSystemObject();
        yield return 0.25f;

        var setUp = new GameObject("SetUpMap").AddComponent<SetUpMap>();
        setUp.mapData = Resources.Load<MapData>(GameResources.MapData);
        // The scene gets its own list, so adding or removing entries leaves the loaded catalogue's
        // list unchanged; the building objects in it are still shared.
        setUp.buildings = new List<GameObject>(Resources.Load<List<GameObject>>(GameResources.BuildingCatalogue));
        setUp.parentB = new GameObject("Buildings").transform;
        var selection = new GameObject("SelectionTool");
        selection.SetActive(false);
        setUp.selectionObj = selection;

        var traffic = new GameObject("TrafficSystem");
        traffic.SetActive(false);
        traffic.AddComponent<TrafficSystem>();
        yield return 0.5f;

        var controllerObject = new GameObject("GameController");
        controllerObject.SetActive(false); // its creation hook spawns the HUD: wire everything first
        var gc = controllerObject.AddComponent<GameController>();
        // GameController.Start takes the chosen layout's ground from here; with no map data it
        // skips the ground without an error.
        gc.SetUpMap = setUp;
        gc.trafficSystem = traffic;
        // Must agree with the rigs all starting hidden: a request for the mode already set is
        // ignored.
        gc.typeCamera = TypeCamera.MainCam;
        gc.rocketType = RocketType.Rocket;

        var rigs = new GameObject("CameraRigs");
        foreach (var mode in Enum.GetValues<TypeCamera>())
        {
            // The overview has no rig, so CheckActiveCam hides them all in that mode; in TPSKong
            // it shows only "Rig/TPSKong".
            if (mode == TypeCamera.MainCam) continue;
            var rigObject = rigs.CreateChild("Rig/" + mode);
            var rig = rigObject.AddComponent<CameraMovement>();
            rig.typeCamera = mode;
            rigObject.SetActive(false);
            if (mode == TypeCamera.FPSCam) gc.mainFPS = rig; else gc.Cams.Add(rig);
        }

        var parts = new SceneParts(cam) { gameController = gc, setUpMap = setUp, gameManager = gm };
        yield return 0.75f;
        // Runs while the controller is still inactive, so extensions can set its fields before
        // Awake, but the HUD that Awake spawns is not there yet.
        RunExtensions(GameScenes.Play, parts);
        controllerObject.SetActive(true);
        yield return 1f;
    }
}

/// <summary>What a scene builder made, for the extensions that add to the scene.</summary>
public sealed class SceneParts(Camera camera)
{
    public Camera camera = camera;
    /// <summary>
    /// Set only for the play scene; splash and menu extensions get null here and in the two fields
    /// below.
    /// </summary>
    public GameController? gameController;
    public SetUpMap? setUpMap;
    public GameManager? gameManager;
}
