namespace Rubble.Game;

/// <summary>
/// The highlight of a category tab: after any tab press every tab refreshes, and the tab of the open panel (or,
/// in the map editor, of the open building category) shows its highlight with a white icon.
/// </summary>
public sealed class BtnChooseHolderDetails : MonoBehaviour
{
    public Button? button;
    /// <summary>The tab's highlight image.</summary>
    public Image? image;
    public Image? icon;
    public ChooseHolderType chooseHolder;
    public ChooseBuildingHolderType chooseBuildingHolder = ChooseBuildingHolderType.None;
    private Action<object?>? _checkBtnHolderActive;
    public GameManager? gameManager;
    public GameController? gameController;
    public UIController? uIController;
    public UIEditorController? uIEditorController;

    /// <summary>Seconds the highlight takes to fade in.</summary>
    public const float HighlightFadeSeconds = 0.2f;

    protected override void Start()
    {
        gameManager = GameManager.instance;
        button = GetComponent<Button>();
        uIController = UIController.Instance;
        gameController = GameController.Instance;
        _checkBtnHolderActive = _ => Refresh();
        this.RegisterListener(EventID.CheckHolderBtnTrapActive, _checkBtnHolderActive);
        // Added after the tab's own binding to its panel, so the refresh sees the new open panel.
        button?.onClick.AddListener(() => this.PostEvent(EventID.CheckHolderBtnTrapActive));
    }

    /// <summary>Shows the highlight when this tab's panel (or editor category) is the open one.</summary>
    public void Refresh()
    {
        bool editor = gameManager != null && gameManager.isEditor;
        bool on = editor
            ? uIEditorController != null && chooseBuildingHolder == uIEditorController.chooseBuildingHolder
            : uIController != null && chooseHolder == uIController.chooseHolder;
        if (on)
        {
            image?.DOFade(1f, HighlightFadeSeconds);
            if (icon != null) icon.color = Color.white;
        }
        else
        {
            image?.DOFade(0f, 0f);
            if (icon != null && uIController != null) icon.color = uIController.color;
        }
    }
}
