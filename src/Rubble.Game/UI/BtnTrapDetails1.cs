using System.Globalization;

namespace Rubble.Game;

/// <summary>
/// An item button of a category panel. The HUD copies the item's catalogue entry into it when the HUD is
/// created; the button shows the item's price or video badge, chooses its item when clicked, and shows its
/// frame while its item is the chosen one.
/// </summary>
[ExecutionOrder(-20)] // sets up before the HUD closes the panels it does not show at start
public sealed class BtnTrapDetails1 : MonoBehaviour
{
    public int id;
    public string trapName = "";
    public Button? button;
    /// <summary>The frame shown while this item is the chosen one.</summary>
    public GameObject? border;
    public Text? textCoin;
    /// <summary>The price badge (coin icon and label).</summary>
    public GameObject? coin;
    public Sprite? ChooseSprite;
    public RocketType rocketType;
    /// <summary>Posted when the button chooses its item, for items that a panel chooses on an event.</summary>
    public EventID eventID = EventID.None;
    private Action<object?>? _checkBtnTrapActive;
    /// <summary>True while the item is locked.</summary>
    public bool haveReward;
    /// <summary>True when the item is unlocked by videos, false when it is bought with coins.</summary>
    public bool isAdsRewards;
    public int totalRewards;
    public int currentReward;
    public int price;
    public GameObject? iconAds;
    public RewardPanelController? rewardPanelController;
    public GameController? gameController;
    public UIController? uIController;
    public GameManager? gameManager;

    protected override void Start()
    {
        gameController = GameController.Instance;
        uIController = UIController.Instance;
        gameManager = GameManager.instance;
        button = GetComponent<Button>();
        _checkBtnTrapActive = _ => RefreshBorder();
        this.RegisterListener(EventID.CheckBtnTrapActive, _checkBtnTrapActive);
        if (!haveReward) button?.onClick.AddListener(PostRefresh);

        if (isAdsRewards)
        {
            if (uIController?.adsVideoImg != null && button != null)
                iconAds = Pool.Spawn(uIController.adsVideoImg, parent: button.transform, keepLocalPlacement: true);
            if (coin != null) coin.SetActive(false);
        }
        if (haveReward)
        {
            if (textCoin != null) textCoin.text = price.ToString(CultureInfo.InvariantCulture);
            // The unlock offer is not part of the game yet: a locked item chooses like an unlocked one.
            button?.onClick.AddListener(Choose);
        }
        else if (!isAdsRewards)
        {
            if (coin != null) coin.SetActive(false);
            button?.onClick.AddListener(Choose);
        }
        RefreshBorder(markHolder: false);
    }

    private void PostRefresh() => this.PostEvent(EventID.CheckBtnTrapActive);

    /// <summary>Chooses the item: through its event (the panel's listener) or the choose operation bound in the template.</summary>
    public void Choose()
    {
        if (eventID != EventID.None) this.PostEvent(eventID);
        this.PostEvent(EventID.ResetTouch);
        this.PostEvent(EventID.CheckTrapSpawn);
        this.PostEvent(EventID.CheckBtnTrapActive);
    }

    /// <summary>The highlight refresh: no panel is marked open any more, and the frame shows on the chosen item.</summary>
    public void RefreshBorder() => RefreshBorder(markHolder: true);

    private void RefreshBorder(bool markHolder)
    {
        if (markHolder && uIController != null) uIController.chooseHolder = ChooseHolderType.None;
        if (border != null) border.SetActive(gameController != null && rocketType == gameController.rocketType);
    }
}
