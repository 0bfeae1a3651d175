using System.Globalization;

namespace Rubble.Game;

/// <summary>
/// The play scene's heads-up display: opens one arsenal panel at a time, holds the state the arsenal shares (the
/// open panel, every item's cooldown flag, whether the HUD's buttons are shown), owns the launch button, the
/// crosshair and the joystick of the first- and third-person modes, and opens the settings, the map choice and
/// the reward panel. It sits on the root of the "CanvasIngame" template beside the five category panels.
/// </summary>
public partial class UIController : SingletonBind<UIController>
{
    public ChooseHolderType chooseHolder = ChooseHolderType.ChooseRocketHolder;
    public FixedTouchField? fixedTouch;
    public GameController? gameController;
    public GameObject? btnC4Bomb;
    private Action<object?>? _activec4Btn;
    public GameObject? joystick;
    public TrapDataSO? trapData;
    public List<TrapInfo> trapInfos = new();
    /// <summary>Tint of a category tab's icon while its panel is not the open one.</summary>
    public Color color = Color.white;
    /// <summary>The item buttons, in the order of the catalogue's entries.</summary>
    public List<BtnTrapDetails1> trapDetails = new();
    public GameObject? rewardPanel;
    public Image? rewardBG;
    public RectTransform? rewardRect;
    /// <summary>Where a category panel slides to when it opens.</summary>
    public Vector2 endPos;
    public RectTransform? BtnRocketHolder, BtnMonsterHolder, BtnElementHolder, BtnPlaneHolder, BtnUniverseHolder;
    public Button? launchBtn;
    public Image? launchImg;
    /// <summary>Launch-button pictures: 0 bazooka and tank, 1 monster smash, 2 UFO beam, 3 heroes, dragon and brute.</summary>
    public List<Sprite> launchSprite = new();
    public GameObject? Crosshair;
    public Ease ease = Ease.OutQuad;
    public Text? mapName;
    public Text? mapNameSetting;
    public RectTransform? BottomUI;
    public RectTransform? editorBottomUI;
    public RectTransform? arrowRect;
    public Vector2 startDownPos, endDownPos;
    public bool isDown;
    /// <summary>The video badge an item button unlocked by videos shows.</summary>
    public GameObject? adsVideoImg;
    public GameObject? SettingPanel;
    public GameObject? ChoseMapPanel;
    public GameObject? PinchZoom;
    public Image? rewardIcon;
    public Text? rewardText;
    public Image? rewardBtnImg;
    public Text? rewardBtnText;
    /// <summary>The reward confirm button's pictures: 0 coin price, 1 video.</summary>
    public List<Sprite> rewardSpriteBtn = new();
    private Action<object?>? _UpdateRewardBtn, _OffPinchZoom, _OnPinchZoom;
    public bool isEyeOn = true;
    public List<Button> btnChoseBuilding = new();
    public Text? coinTxt;

    /// <summary>
    /// Second buttons of items that two panels offer: each shows the catalogue entry of its own <c>id</c>. They are
    /// not in <see cref="trapDetails"/>, which holds exactly one button per catalogue entry.
    /// </summary>
    public List<BtnTrapDetails1> duplicateDetails = new();

    /// <summary>The press-and-hold trigger the laser heroes put on the launch button; removed with the other launch handlers.</summary>
    [RuntimeState] internal EventTrigger? launchHoldTrigger;

    /// <summary>Seconds a category panel takes to slide open.</summary>
    public const float PanelSlideSeconds = 0.2f;
    /// <summary>Seconds the bottom bar takes to slide away or back, and the arrow to turn.</summary>
    public const float BottomSlideSeconds = 0.3f, ArrowTurnSeconds = 0.1f;
    /// <summary>Seconds between a bazooka shot and the next rocket being loaded.</summary>
    public const float BazookaReloadSeconds = 2f;
    /// <summary>Seconds the screen fades before the scene is left.</summary>
    public const float LeaveFadeSeconds = 0.4f;
    /// <summary>The map start on which the rate prompt opens.</summary>
    public const int RatePromptEvery = 5;

    // The catalogue is copied into the item buttons when the HUD is created, so that every button's own set-up,
    // which reads the copied fields before the first frame, sees it whatever order the engine starts them in.
    protected override void Awake()
    {
        base.Awake();
        if (instance != this) return; // a duplicate HUD that destroyed itself
        CopyCatalogueToButtons();
    }

    private void CopyCatalogueToButtons()
    {
        if (trapData == null) return;
        trapInfos = trapData.trapInfos;
        for (int i = 0; i < trapDetails.Count; i++) CopyEntry(trapInfos[i], trapDetails[i]);
        foreach (var dup in duplicateDetails)
            if (dup != null && dup.id >= 0 && dup.id < trapInfos.Count) CopyEntry(trapInfos[dup.id], dup);
    }

    private static void CopyEntry(TrapInfo e, BtnTrapDetails1 b)
    {
        if (b == null) return;
        b.id = e.id;
        b.rocketType = e.rocketType;
        b.haveReward = e.haveReward;
        b.isAdsRewards = e.isAdsReward;
        b.trapName = e.name;
        b.totalRewards = e.viewRewards;
        b.currentReward = e.currentViews;
        b.price = e.goldAmount;
    }

    protected override void Start()
    {
        gameController = GameController.Instance;
        _activec4Btn = _ => { if (btnC4Bomb != null) btnC4Bomb.SetActive(true); };
        this.RegisterListener(EventID.ActiveBtnC4, _activec4Btn);
        ChoseTypeHolder();
        _OffPinchZoom = _ => OffPinchZoomArea();
        _OnPinchZoom = _ => { if (PinchZoom != null) PinchZoom.SetActive(true); };
        this.RegisterListener(EventID.OffPinchZoom, _OffPinchZoom);
        this.RegisterListener(EventID.OnPinchZoom, _OnPinchZoom);
        StartCoroutine(OpenRocketPanelAtEndOfFrame());
        UpdateCoin();
        _UpdateRewardBtn = param => UpdateRewardBtn((int)param!);
        this.RegisterListener(EventID.UpdateRewardBtn, _UpdateRewardBtn);
        CheckPopUpRate();
    }

    private IEnumerator OpenRocketPanelAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.shared;
        if (BtnRocketHolder != null) BtnRocketHolder.gameObject.SetActive(true);
    }

    private void OffPinchZoomArea()
    {
        if (gameController != null) gameController.canRotate = true;
        if (PinchZoom != null) PinchZoom.SetActive(false);
    }

    /// <summary>Shows <paramref name="text"/> as the HUD's map name (the city builder writes "地图: " and the layout's name).</summary>
    public void SetMapName(string text) => SetMapName(() => text);

    /// <summary>Shows what <paramref name="compose"/> writes as the map name, again after each language change.</summary>
    public void SetMapName(Func<string> compose) => mapName?.Show(compose);

    // ---------------------------------------------------------------- category panels

    public void ChoseTypeHolder() => OpenHolder(ChooseHolderType.ChooseRocketHolder, BtnRocketHolder);
    public void ChoseMonsterHolder() => OpenHolder(ChooseHolderType.ChooseMonsterHolder, BtnMonsterHolder);
    public void ChoseElementHolder() => OpenHolder(ChooseHolderType.ChooseDisasterHolder, BtnElementHolder);
    public void ChosePlaneHolder() => OpenHolder(ChooseHolderType.ChoosePlaneHolder, BtnPlaneHolder);
    public void ChoseUniverseHolder() => OpenHolder(ChooseHolderType.ChooseUniverseHolder, BtnUniverseHolder);

    // A tab whose panel is already marked open only voids the touch; otherwise the panel slides from wherever it is.
    private void OpenHolder(ChooseHolderType type, RectTransform? panel)
    {
        if (chooseHolder != type)
        {
            if (panel != null)
            {
                panel.gameObject.SetActive(true);
                panel.DOAnchorPos(endPos, PanelSlideSeconds).SetEase(ease);
            }
            chooseHolder = type;
        }
        this.PostEvent(EventID.ResetTouch);
        CloseOtherHolder();
    }

    /// <summary>Switches off every panel but the one marked open (all five with <see cref="ChooseHolderType.None"/>).</summary>
    public void CloseOtherHolder()
    {
        Close(ChooseHolderType.ChooseRocketHolder, BtnRocketHolder);
        Close(ChooseHolderType.ChooseMonsterHolder, BtnMonsterHolder);
        Close(ChooseHolderType.ChooseDisasterHolder, BtnElementHolder);
        Close(ChooseHolderType.ChoosePlaneHolder, BtnPlaneHolder);
        Close(ChooseHolderType.ChooseUniverseHolder, BtnUniverseHolder);

        void Close(ChooseHolderType type, RectTransform? panel)
        {
            if (type != chooseHolder && panel != null) panel.gameObject.SetActive(false);
        }
    }

    /// <summary>The panel rectangle of a category (null for <see cref="ChooseHolderType.None"/>).</summary>
    public RectTransform? HolderRect(ChooseHolderType type) => type switch
    {
        ChooseHolderType.ChooseRocketHolder => BtnRocketHolder,
        ChooseHolderType.ChooseMonsterHolder => BtnMonsterHolder,
        ChooseHolderType.ChooseDisasterHolder => BtnElementHolder,
        ChooseHolderType.ChoosePlaneHolder => BtnPlaneHolder,
        ChooseHolderType.ChooseUniverseHolder => BtnUniverseHolder,
        _ => null,
    };

    // ---------------------------------------------------------------- first-person mode

    public void FPSOn()
    {
        if (joystick != null) joystick.SetActive(true);
        RemoveLaunchHandlers();
        if (Crosshair != null) Crosshair.SetActive(true);
        if (launchBtn != null) launchBtn.gameObject.SetActive(true);
        this.PostEvent(EventID.ActiveFPSCam);
        launchBtn?.onClick.AddListener(LaunchBazoka);
        if (launchImg != null) launchImg.sprite = launchSprite[0];
    }

    public void FPSOff()
    {
        if (joystick != null) joystick.SetActive(false);
        if (Crosshair != null) Crosshair.SetActive(false);
        if (launchBtn != null) launchBtn.gameObject.SetActive(false);
        this.PostEvent(EventID.ActiveMainCam);
        RemoveLaunchHandlers();
    }

    /// <summary>
    /// Removes what the modes put on the launch button at run time: its click handlers and the laser heroes'
    /// press-and-hold trigger. Handlers bound in the template stay.
    /// </summary>
    internal void RemoveLaunchHandlers()
    {
        if (launchBtn == null) return;
        launchBtn.onClick.RemoveAllListeners();
        if (launchHoldTrigger != null)
        {
            Destroy(launchHoldTrigger);
            launchHoldTrigger = null;
        }
    }

    // Every press starts its own routine; presses are not blocked while one waits for the reload.
    private void LaunchBazoka() => StartCoroutine(LaunchBazokaRoutine());

    private IEnumerator LaunchBazokaRoutine()
    {
        this.PostEvent(EventID.BazokaLaunch);
        TavrinBridge.LogEvent("SpawnBazoka");
        yield return new WaitForSeconds(BazookaReloadSeconds);
        this.PostEvent(EventID.ChargeBazoka);
    }

    // ---------------------------------------------------------------- C4, bottom bar

    public void ActivateC4()
    {
        this.PostEvent(EventID.ActivateC4);
        this.PostEvent(EventID.ResetTouch);
        if (btnC4Bomb != null) btnC4Bomb.SetActive(false);
    }

    public void DownBottom()
    {
        this.PostEvent(EventID.ResetTouch);
        float angle;
        if (isDown)
        {
            isDown = false;
            BottomUI?.DOAnchorPos(startDownPos, BottomSlideSeconds);
            angle = 0f;
        }
        else
        {
            isDown = true;
            BottomUI?.DOAnchorPos(endDownPos, BottomSlideSeconds);
            angle = 180f;
        }
        arrowRect?.transform.DORotate(new Vector3(0, 0, angle), ArrowTurnSeconds);
    }

    // ---------------------------------------------------------------- reward panel

    public void RewardPanelOn()
    {
        if (rewardPanel != null) rewardPanel.SetActive(true);
        rewardRect?.transform.DOScale(1f, 0.3f).SetEase(Ease.OutElastic);
        rewardBG?.DOFade(0.7f, 0.2f);
    }

    public void RewardPanelOff() => StartCoroutine(RewardPanelOffRoutine());

    private IEnumerator RewardPanelOffRoutine()
    {
        rewardRect?.transform.DOScale(0f, 0.3f).SetEase(Ease.InBack);
        yield return new WaitForSeconds(0.3f);
        if (rewardPanel != null) rewardPanel.SetActive(false);
    }

    /// <summary>Captions the reward panel's confirm button for catalogue entry <paramref name="id"/>: a video or its price.</summary>
    public void UpdateRewardBtn(int id)
    {
        var entry = trapInfos[id];
        if (entry.isAdsReward)
        {
            if (rewardBtnImg != null) rewardBtnImg.sprite = rewardSpriteBtn[1];
            rewardBtnText?.Localize(TextId.WatchVideo);
        }
        else
        {
            if (rewardBtnImg != null) rewardBtnImg.sprite = rewardSpriteBtn[0];
            string price = entry.goldAmount.ToString(CultureInfo.InvariantCulture);
            rewardBtnText?.Show(() => price);
        }
    }

    // ---------------------------------------------------------------- settings and map choice

    public void SettingOn()
    {
        this.PostEvent(EventID.ResetTouch);
        if (SettingPanel != null) SettingPanel.SetActive(true);
        if (gameController != null) gameController.gameState = GameState.Pausing;
        ShowBanner.instance?.HiddenBanner();
        if (GameManager.instance is { isEditor: true }) AdsControllerEditor.instance?.ResetCountTime();
    }

    public void SettingOff()
    {
        this.PostEvent(EventID.ResetTouch);
        if (SettingPanel != null) SettingPanel.SetActive(false);
        ResumeAfterPanel();
    }

    /// <summary>The state a closed panel returns to: play, or in the map editor the editor's own state (no item fires there).</summary>
    public void ResumeAfterPanel()
    {
        if (gameController == null) return;
        gameController.gameState = GameManager.instance is { isEditor: true } ? GameState.LevelChose : GameState.Playing;
    }

    public void ChoseMapOn()
    {
        this.PostEvent(EventID.ResetTouch);
        if (ChoseMapPanel != null) ChoseMapPanel.SetActive(true);
        ShowBanner.instance?.HiddenBanner();
        if (GameManager.instance is { isEditor: true }) AdsControllerEditor.instance?.ResetCountTime();
    }

    public void ChoseMapOff()
    {
        this.PostEvent(EventID.ResetTouch);
        if (ChoseMapPanel != null) ChoseMapPanel.SetActive(false);
        ResumeAfterPanel();
    }

    // ---------------------------------------------------------------- leaving the play scene

    // The press that leaves (or opens the map choice) is voided first, so it is not also a tap on the city.
    public void RestartGame()
    {
        this.PostEvent(EventID.ResetTouch);
        DestructionStats.Current?.EndGame();
        TimeController.instance?.Resume();
        StartCoroutine(RestartRoutine());
    }

    private IEnumerator RestartRoutine()
    {
        this.PostEvent(EventID.FadeIn);
        yield return new WaitForSeconds(LeaveFadeSeconds);
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
    }

    public void BackHome()
    {
        this.PostEvent(EventID.ResetTouch);
        DestructionStats.Current?.EndGame();
        TimeController.instance?.Resume();
        StartCoroutine(BackHomeRoutine());
    }

    private IEnumerator BackHomeRoutine()
    {
        this.PostEvent(EventID.FadeIn);
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.isEditor = false;
            gm.mapid = 0;
        }
        yield return new WaitForSeconds(LeaveFadeSeconds);
        SceneManager.LoadScene(GameScenes.Menu);
    }

    // ---------------------------------------------------------------- coins and the rate prompt

    public void UpdateCoin()
    {
        if (coinTxt != null && trapData != null) coinTxt.text = trapData.totalCoin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the rate prompt on every fifth map start until the player has rated.</summary>
    public void CheckPopUpRate()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        if (gm.ratePopCount == RatePromptEvery && GameDataPref.isRatedData == 0)
        {
            RateInstance.Instance.ShowRatePopup();
            gm.ratePopCount = 0;
        }
    }
}
