namespace Rubble.Game;

/// <summary>On every building template: announces the placed building to the play-scene controller.</summary>
public sealed class BuildingController : MonoBehaviour
{
    public GameController? gameController;
    /// <summary>The building's own fracturable object.</summary>
    public FracturedObject? fracturedObj;
    /// <summary>The template's index in the building catalogue; the map editor records it for each placed building.</summary>
    public int idBuilding;

    [RuntimeState] private bool _announced;

    protected override void Start() => Announce();

    // A copy that comes back from the pool is announced again (Start runs only once per copy).
    protected override void OnEnable()
    {
        if (_announced) Announce();
    }

    private void Announce()
    {
        // The controller of the play scene; scenes without one (the menu's backdrop city) have nobody to tell.
        gameController = GameController.instance ?? FindObjectOfType<GameController>();
        fracturedObj = GetComponent<FracturedObject>();
        if (fracturedObj != null) gameController?.m_aFracturedObjects.Add(fracturedObj);
        _announced = true;
    }
}
