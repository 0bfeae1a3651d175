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
    [RuntimeState] private Delegate[]? _heldBinding;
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
            // A locked button does not choose its item: the scene's choose binding waits for the unlock.
            if (button != null) _heldBinding = button.onClick.TakePersistentListeners();
            button?.onClick.AddListener(Offer);
        }
        else
        {
            // An unlocked item still marked as a video item chooses like any unlocked item (its badge stays).
            if (!isAdsRewards && coin != null) coin.SetActive(false);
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

    // ---------------------------------------------------------------- unlocking

    /// <summary>Seconds after the offer opens before its confirm button answers.</summary>
    public const float ConfirmWiringSeconds = 0.1f;

    /// <summary>The question of the offer: the videos still to watch, or whether to buy the item.</summary>
    public static string OfferText(bool isVideoItem, int totalRewards, int currentReward) =>
        isVideoItem ? GameText.Format(TextId.UnlockVideos, totalRewards - currentReward) : GameText.Get(TextId.UnlockQuestion);

    /// <summary>A locked button is clicked: the game pauses and the reward panel offers the unlock.</summary>
    public void Offer()
    {
        if (gameController != null) gameController.gameState = GameState.Pausing;
        uIController?.RewardPanelOn();
        if (uIController?.rewardText != null)
        {
            bool video = isAdsRewards;
            int total = totalRewards, current = currentReward;
            uIController.rewardText.Show(() => OfferText(video, total, current));
        }
        this.PostEvent(EventID.UpdateRewardBtn, id);
        if (uIController?.rewardIcon != null && ChooseSprite != null)
        {
            uIController.rewardIcon.sprite = ChooseSprite;
            uIController.rewardIcon.SetNativeSize();
        }
        // The panel runs the wiring: it is on screen for as long as the offer is.
        if (rewardPanelController != null && rewardPanelController.gameObject.activeInHierarchy) rewardPanelController.StartCoroutine(WireConfirm());
        else StartCoroutine(WireConfirm());
    }

    // The confirm button belongs to the offer opened last; it answers only after a short pause, so the click
    // that opened the offer cannot also confirm it.
    private IEnumerator WireConfirm()
    {
        var confirm = rewardPanelController != null ? rewardPanelController.btnWatchAds : null;
        if (confirm == null) yield break;
        confirm.onClick.RemoveAllListeners();
        yield return new WaitForSeconds(ConfirmWiringSeconds);
        confirm.onClick.AddListener(Watch);
    }

    /// <summary>The offer is confirmed: a rewarded video, which pays or counts for the item when it completes.</summary>
    public void Watch()
    {
        AdsBridge.instance?.adsManager?.ShowReward(Completed);
        TavrinBridge.LogEvent("watch_ads_get_" + trapName);
    }

    /// <summary>The video was watched to its reward: pay with coins or count one view, save at once, close the panel.</summary>
    public void Completed()
    {
        var data = uIController != null ? uIController.trapData : null;
        if (!isAdsRewards)
        {
            if (data != null && data.totalCoin >= price)
            {
                data.totalCoin -= price;
                uIController!.UpdateCoin();
                haveReward = false;
                if (coin != null) coin.SetActive(false);
                Rebind(Unlocked);
            }
        }
        else if (currentReward < totalRewards)
        {
            currentReward++;
            if (data != null && id >= 0 && id < data.trapInfos.Count) data.trapInfos[id].currentViews++;
            if (currentReward == totalRewards)
            {
                haveReward = false;
                isAdsRewards = false;
                if (coin != null) coin.SetActive(false);
                if (iconAds != null) iconAds.SetActive(false);
                Rebind(Unlocked);
            }
        }
        SaveReward();
        uIController?.RewardPanelOff();
    }

    private void Rebind(Action handler)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        if (_heldBinding != null) button.onClick.RestorePersistentListeners(_heldBinding);
        _heldBinding = null;
        button.onClick.AddListener(handler);
    }

    /// <summary>Writes the button's lock flags into the catalogue and saves it with the coins and views.</summary>
    private void SaveReward()
    {
        var data = uIController != null ? uIController.trapData : null;
        if (data != null && id >= 0 && id < data.trapInfos.Count)
        {
            data.trapInfos[id].haveReward = haveReward;
            data.trapInfos[id].isAdsReward = isAdsRewards;
        }
        gameManager?.saveNLoad?.SaveTrapDataSO();
    }

    /// <summary>A click after the unlock in this scene: chooses the item and resumes play.</summary>
    public void Unlocked()
    {
        if (gameController != null) gameController.rocketType = rocketType;
        this.PostEvent(EventID.CheckTrapSpawn);
        if (eventID != EventID.None) this.PostEvent(eventID);
        this.PostEvent(EventID.CheckBtnTrapActive);
        if (gameController != null) gameController.gameState = GameState.Playing;
        this.PostEvent(EventID.ResetTouch);
    }

    /// <summary>The highlight refresh: no panel is marked open any more, and the frame shows on the chosen item.</summary>
    public void RefreshBorder() => RefreshBorder(markHolder: true);

    private void RefreshBorder(bool markHolder)
    {
        if (markHolder && uIController != null) uIController.chooseHolder = ChooseHolderType.None;
        if (border != null) border.SetActive(gameController != null && rocketType == gameController.rocketType);
    }
}
