namespace Rubble.Game;

/// <summary>Puts the buildings of the chosen city layout into the play scene (none in editor mode).</summary>
public sealed class SetUpMap : MonoBehaviour
{
    public const string MapNamePrefix = "地图: ";

    public GameManager? gameManager;
    /// <summary>The building templates; a layout's idBuilding indexes this list.</summary>
    public List<GameObject> buildings = new();
    public MapData? mapData;
    public GameObject? selectionObj;
    public MapBuildingBro? buildingBro;
    public Transform? parentB;

    protected override void Awake() => gameManager = GameManager.Instance;

    protected override void Start()
    {
        if (gameManager == null || mapData == null) return;
        buildingBro = mapData.mapBuildingBros[gameManager.mapid];
        SetUpBuilding();
    }

    public void SetUpBuilding()
    {
        if (gameManager != null && gameManager.isEditor)
        {
            Debug.Log("is Editor Mode");
            selectionObj?.SetActive(true);
            return;
        }
        selectionObj?.SetActive(false);
        if (buildingBro == null) return;
        var ui = UIController.instance;
        if (ui != null) ui.SetMapName(MapNamePrefix + buildingBro.name);
        foreach (var b in buildingBro.buildings)
        {
            var go = Pool.Spawn(buildings[b.idBuilding], parent: parentB, keepLocalPlacement: true);
            go.transform.position = b.pos;
        }
    }
}
