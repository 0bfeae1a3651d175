namespace Rubble.Game;

/// <summary>On every building template: announces the placed building to the play-scene controller.</summary>
public sealed class BuildingController : MonoBehaviour
{
    public GameController? gameController;
    /// <summary>The building's own fracturable object.</summary>
    public Component? fracturedObj;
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
        gameController = GameController.Instance;
        fracturedObj ??= this;
        gameController?.m_aFracturedObjects.Add(fracturedObj);
        _announced = true;
    }
}
