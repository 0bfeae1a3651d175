namespace Rubble.Game;

/// <summary>On every building template: announces the placed building to the play-scene controller.</summary>
public sealed class BuildingController : MonoBehaviour
{
    public GameController? gameController;
    public Component? fracturedObj;
    /// <summary>The template's index in the building catalogue.</summary>
    public int idBuilding;

    protected override void Start()
    {
        gameController = GameController.Instance;
        fracturedObj ??= this;
        gameController?.m_aFracturedObjects.Add(fracturedObj);
    }
}
