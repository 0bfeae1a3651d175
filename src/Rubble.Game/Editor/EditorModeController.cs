namespace Rubble.Game;

/// <summary>
/// The map editor: with the play scene opened in editor mode it swaps the HUD's arsenal bar for the building bar,
/// keeps the arsenal idle (<see cref="GameState.LevelChose"/>), places the chosen building where the player taps
/// the ground when it keeps its distance from the buildings already placed, forgets removed buildings and, on
/// <see cref="EventID.SaveMapEditor"/>, appends the layout to the map catalogue and stores it.
/// </summary>
public sealed class EditorModeController : MonoBehaviour
{
    /// <summary>A touch voided by a button press or by moving.</summary>
    public const float VoidTouch = 10000f;
    /// <summary>Depth of the screen-to-world point the placement ray aims through.</summary>
    public const float TargetDepth = 150f;
    /// <summary>How far above the base of a placed building a tapped point may lie and still count as ground.</summary>
    public const float MaxRise = 1f;

    public GameManager? gameManager;
    [RuntimeState] public Camera? _camera;
    /// <summary>The placeable building templates; the entry at <see cref="GameController.buildingId"/> is placed.</summary>
    public List<BuildingEditorDetail> BuildingTrfsS = new();
    /// <summary>The buildings placed since the editor opened, in placement order.</summary>
    public List<BuildingEditorDetail> buildingEditors = new();
    public Touch touch;
    public Vector3 pos1;
    public float timeTouch;
    public float touchRate = 1f;
    private Action<object?>? _ResetTouch, _SaveMap, _removeBuilding;
    public GameController? gameController;
    public UIController? uIController;
    /// <summary>Offset added to the tapped point where a building is placed.</summary>
    public int x, y, z;
    public bool canSetB;
    public List<Button> btnChoseBuilding = new();
    /// <summary>The editor's record template: its idMAp and idRoad go into every saved custom map.</summary>
    public MapBuildingBro buildingBro = new();
    /// <summary>Where placed buildings go in the scene.</summary>
    public Transform? parentB;
    /// <summary>The building placed last and the frame it was placed in (the lifting finger is over it then).</summary>
    [RuntimeState] public BuildingEditorDetail? lastPlaced;
    [RuntimeState] public int lastPlacedFrame = -1;

    /// <summary>The HUD's map label in the editor.</summary>
    public static string EditorMapName => GameText.Get(TextId.EditorMapName);

    protected override void Awake() => gameManager = GameManager.instance;

    // The listeners join the play scene's bus before the first frame (the scene is still being built when this
    // object is made).
    protected override void Start()
    {
        _ResetTouch = _ => ResetTouch();
        _SaveMap = _ => SaveMapInfo();
        _removeBuilding = b => { if (b is BuildingEditorDetail d) RemoveBuilding(d); };
        this.RegisterListener(EventID.ResetTouch, _ResetTouch);
        this.RegisterListener(EventID.SaveMapEditor, _SaveMap);
        this.RegisterListener(EventID.RemoveBuilding, _removeBuilding);
        _camera = Camera.main;
        gameController = GameController.Instance;
        uIController = UIController.Instance;
        if (uIController != null) btnChoseBuilding = uIController.btnChoseBuilding;
        // The play-scene controller sets Playing in its own first frame: the editor's set-up comes after it.
        StartCoroutine(SetupAfterController());
    }

    private IEnumerator SetupAfterController()
    {
        yield return null;
        SetupUIEditor();
    }

    private bool IsEditor => gameManager != null && gameManager.isEditor;

    public void SetupUIEditor()
    {
        var ui = uIController;
        if (!IsEditor)
        {
            if (ui?.BottomUI != null) ui.BottomUI.gameObject.SetActive(true);
            if (ui?.editorBottomUI != null) ui.editorBottomUI.gameObject.SetActive(false);
            return;
        }
        if (ui?.BottomUI != null) ui.BottomUI.gameObject.SetActive(false);
        if (ui?.editorBottomUI != null) ui.editorBottomUI.gameObject.SetActive(true);
        if (ui?.PinchZoom != null) ui.PinchZoom.SetActive(false);
        ui?.SetMapName(() => EditorMapName);
        if (gameController != null)
        {
            gameController.gameState = GameState.LevelChose;
            gameController.canBuild = true;
        }
        for (int i = 0; i < btnChoseBuilding.Count; i++)
        {
            int id = i;
            btnChoseBuilding[i].onClick.AddListener(() => { ChoseBuilding(id); ResetTouch(); });
        }
        this.PostEvent(EventID.CheckBtnTrapActive);
    }

    protected override void Update() => SetBuilding();

    /// <summary>The tap test: a touch that begins and ends without moving, off the interface, places a building.</summary>
    public void SetBuilding()
    {
        if (Input.touchCount <= 0) return;
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                timeTouch = TapDispatch.PressedOnInterface(t.position) ? VoidTouch : 0f;
                return;
            case TouchPhase.Moved: timeTouch = VoidTouch; return;
            case TouchPhase.Ended: break;
            default: return;
        }
        if (timeTouch != 0f || gameController == null || gameController.gameState == GameState.Pausing) return;
        touch = t;
        if (!IsEditor || !gameController.canBuild) return;
        timeTouch = Time.time + touchRate;
        var camera = _camera != null ? _camera : Camera.main;
        if (camera == null) return;
        pos1 = camera.ScreenToWorldPoint(new Vector3(t.position.X, t.position.Y, TargetDepth));
        var origin = camera.transform.position;
        // A tap that hits nothing (the sky, the edge of the world) places nothing.
        if (!Physics.Raycast(origin, (pos1 - origin) * 10f, out var hit)) return;
        // A tap on the delete marker is the marker's own.
        var marker = FindObjectOfType<DeleteBuilding>();
        if (marker != null && marker.IsShownUnder(t.position)) return;
        CheckDistance(hit.point);
    }

    /// <summary>Places a building at <paramref name="point"/> when it keeps its distance from every placed one; true when placed.</summary>
    public bool CheckDistance(Vector3 point)
    {
        foreach (var b in buildingEditors)
        {
            var p = b.transform.position;
            float d = Vector3.Distance(point, p);
            canSetB = KeepsDistance(point, p, b.distanceAvailable);
            if (!canSetB)
            {
                Debug.Log("Not enough distance!!!");
                Debug.Log(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return false;
            }
        }
        Place(point);
        canSetB = false;
        return true;
    }

    /// <summary>The placement rule against one placed building: farther than its radius, and not above its base.</summary>
    public static bool KeepsDistance(Vector3 point, Vector3 placed, float distanceAvailable) =>
        Vector3.Distance(point, placed) > distanceAvailable && point.Y - placed.Y < MaxRise;

    private void Place(Vector3 point)
    {
        if (gameController == null) gameController = GameController.Instance;
        int id = gameController?.buildingId ?? 0;
        if (id < 0 || id >= BuildingTrfsS.Count) return;
        var go = Pool.Spawn(BuildingTrfsS[id].gameObject, parent: parentB, keepLocalPlacement: true);
        go.transform.position = point + new Vector3(x, y, z);
        var placed = go.GetComponent<BuildingEditorDetail>()!;
        buildingEditors.Add(placed);
        lastPlaced = placed;
        lastPlacedFrame = Time.frameCount;
    }

    public void ChoseBuilding(int i)
    {
        if (gameController != null) gameController.buildingId = i;
    }

    /// <summary>Forgets a removed building and returns it to the pool.</summary>
    public void RemoveBuilding(BuildingEditorDetail b)
    {
        buildingEditors.Remove(b);
        Debug.Log("Remove success!!");
        if (b != null && b.gameObject.activeSelf) Pool.Despawn(b.gameObject);
    }

    /// <summary>Appends the current layout to the map catalogue as a custom map and stores the catalogue.</summary>
    public void SaveMapInfo()
    {
        var save = gameManager?.saveNLoad;
        if (save?.mapData == null) return;
        save.mapData.mapBuildingBros.Add(Layout(uIController?.mapNameSetting?.text ?? ""));
        save.SaveMapDataSO();
    }

    /// <summary>The custom-map record of the buildings placed now.</summary>
    public MapBuildingBro Layout(string name) => new()
    {
        idMAp = buildingBro.idMAp,
        idRoad = buildingBro.idRoad,
        isLevelEditor = true,
        name = name,
        buildings = buildingEditors.Select(b => new MapBuildings { idBuilding = b.id, pos = b.transform.position }).ToList(),
    };

    public void ResetTouch() => timeTouch = VoidTouch;
}
