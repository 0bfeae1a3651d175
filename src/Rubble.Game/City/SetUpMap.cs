namespace Rubble.Game;

/// <summary>
/// The city builder of the play scene: puts one copy of a building template into the scene for every building of
/// the chosen layout, at its stored position. In the map editor the city starts empty and the editor's selection
/// tool is switched on instead.
/// </summary>
public sealed class SetUpMap : MonoBehaviour
{
    public static string MapNamePrefix => GameText.Get(TextId.MapNamePrefix);

    public GameManager? gameManager;
    /// <summary>The building catalogue: a layout's idBuilding indexes this list of templates.</summary>
    public List<GameObject> buildings = new();
    /// <summary>The map catalogue (the same object as the save façade's).</summary>
    public MapData? mapData;
    /// <summary>The map editor's selection tool; shown only in editor mode.</summary>
    public GameObject? selectionObj;
    /// <summary>The layout being played, chosen before the first frame.</summary>
    public MapBuildingBro? buildingBro;
    /// <summary>Where the buildings are placed.</summary>
    public Transform? parentB;

    protected override void Awake() => gameManager = GameManager.Instance;

    protected override void Start()
    {
        buildingBro = mapData!.mapBuildingBros[gameManager!.mapid];
        SetUpBuilding();
    }

    /// <summary>Builds the layout in <see cref="buildingBro"/>.</summary>
    public void SetUpBuilding()
    {
        if (gameManager != null && gameManager.isEditor)
        {
            Debug.Log("is Editor Mode");
            selectionObj?.SetActive(true);
            return;
        }
        selectionObj?.SetActive(false);
        var shown = buildingBro!;
        UIController.Instance?.SetMapName(() => MapNamePrefix + (shown.isLevelEditor ? shown.name : GameText.Name(shown.name)));
        var fires = new Dictionary<GameObject, int>();
        foreach (var b in buildingBro!.buildings)
        {
            var go = Pool.Spawn(buildings[b.idBuilding], parent: parentB, keepLocalPlacement: true);
            go.transform.position = b.pos;
            if (go.GetComponentInChildren<FireBuildingSpawn>(includeInactive: true)?.particalFire is { } fire)
                fires[fire] = fires.GetValueOrDefault(fire) + 1;
        }
        // Every building's fire waits in the pool from the start: a city catching fire building after building in
        // the middle of its collapse copies no template then.
        foreach (var (fire, count) in fires) GameEngine.Current.Pool.Prewarm(fire, count);
    }
}
