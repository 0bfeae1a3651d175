namespace Rubble.Game;

/// <summary>The map editor's bar controller, as far as the HUD's tabs read it: which building category is open.</summary>
public partial class UIEditorController : MonoBehaviour
{
    public ChooseBuildingHolderType chooseBuildingHolder = ChooseBuildingHolderType.None;
}
