namespace Rubble.Game;

/// <summary>
/// The map editor's bar: three tabs, each opening its panel of building buttons (small buildings, medium
/// buildings, towers); the open panel slides up, the others are switched off.
/// </summary>
public partial class UIEditorController : MonoBehaviour
{
    public ChooseBuildingHolderType chooseBuildingHolder = ChooseBuildingHolderType.None;
    public RectTransform? BtnBuilding1Holder, BtnBuilding2Holder, BtnBuilding3Holder;
    /// <summary>Where an opened panel slides to, and how.</summary>
    public Vector2 endPos;
    public Vector2 startPos;
    public Ease ease = Ease.OutBack;

    public const float SlideSeconds = 0.2f;

    public void ChoseBuilding1Holder() => Open(ChooseBuildingHolderType.ChooseBuilding1Holder, BtnBuilding1Holder);
    public void ChoseBuilding2Holder() => Open(ChooseBuildingHolderType.ChooseBuilding2Holder, BtnBuilding2Holder);
    public void ChoseBuilding3Holder() => Open(ChooseBuildingHolderType.ChooseBuilding3Holder, BtnBuilding3Holder);

    private void Open(ChooseBuildingHolderType type, RectTransform? panel)
    {
        if (chooseBuildingHolder != type)
        {
            if (panel != null)
            {
                panel.gameObject.SetActive(true);
                panel.DOAnchorPos(endPos, SlideSeconds).SetEase(ease);
            }
            chooseBuildingHolder = type;
        }
        this.PostEvent(EventID.ResetTouch);
        CloseOtherBuildingHolder();
    }

    /// <summary>Switches off every panel but the open one (all three with <see cref="ChooseBuildingHolderType.None"/>).</summary>
    public void CloseOtherBuildingHolder()
    {
        if (chooseBuildingHolder != ChooseBuildingHolderType.ChooseBuilding1Holder) BtnBuilding1Holder?.gameObject.SetActive(false);
        if (chooseBuildingHolder != ChooseBuildingHolderType.ChooseBuilding2Holder) BtnBuilding2Holder?.gameObject.SetActive(false);
        if (chooseBuildingHolder != ChooseBuildingHolderType.ChooseBuilding3Holder) BtnBuilding3Holder?.gameObject.SetActive(false);
    }
}
