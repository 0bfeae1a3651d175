namespace Rubble.Game;

/// <summary>A building the map editor can place: its keep-out radius and its id in the building catalogue.</summary>
public sealed class BuildingEditorDetail : MonoBehaviour
{
    /// <summary>Keep-out radius around this building once placed.</summary>
    public float distanceAvailable = 16f;
    /// <summary>Index of the building's template in the city builder's list; saved as the layout's idBuilding.</summary>
    public int id;
}

/// <summary>A building button of the editor's bar: shows its frame exactly while its building is the chosen one.</summary>
public sealed class BtnBuildingDetail : MonoBehaviour
{
    public Button? button;
    public GameObject? border;
    /// <summary>Index of this button in <see cref="UIController.btnChoseBuilding"/> (= the building id it chooses).</summary>
    public int buildingId;
    public GameController? gameController;
    private Action<object?>? _checkBtnTrapActive;

    protected override void Start()
    {
        gameController = GameController.Instance;
        _checkBtnTrapActive = _ => CheckBtnTrapActive();
        this.RegisterListener(EventID.CheckBtnTrapActive, _checkBtnTrapActive);
        button ??= GetComponent<Button>();
        button?.onClick.AddListener(() => this.PostEvent(EventID.CheckBtnTrapActive));
        CheckBtnTrapActive();
    }

    public void CheckBtnTrapActive()
    {
        if (border != null && gameController != null) border.SetActive(buildingId == gameController.buildingId);
    }
}
