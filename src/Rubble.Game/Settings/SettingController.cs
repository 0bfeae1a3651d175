namespace Rubble.Game;

/// <summary>
/// The settings panel of the play scene. In play it switches music, sound and vibration (drawn from and written
/// to the saved preferences), the graphics quality and the desktop options; in the map editor it names the layout
/// and saves it as a custom map ("保存地图"; every save after the first of a run needs a rewarded video), refuses a
/// name another map already has, and tests the saved map.
/// </summary>
public sealed class SettingController : MonoBehaviour
{
    public static string SaveLabelFree => GameText.Get(TextId.SaveMap);
    public static string SaveLabelVideo => GameText.Get(TextId.SaveMapVideo);
    /// <summary>Anchored x of a switch's knob when on and when off.</summary>
    public const float KnobOnX = -70f, KnobOffX = 70f;
    public const float KnobSeconds = 0.1f, BorderSeconds = 0.1f;

    [RuntimeState] public GameManager? gameManager;
    [RuntimeState] public AudioManager? audioManager;
    [RuntimeState] public GameController? gameController;
    [RuntimeState] public UIController? uIController;
    public RectTransform? border;
    public Image? musicToggle, soundToggle, vibrateToggle;
    public Sprite? On, Off;
    public GameObject? uiGameHolder, uiEditorGameHolder;
    public Button? saveMapBtn, testMapBtn;
    /// <summary>The typed layout name (the name field's text label).</summary>
    public Text? MapName;
    [RuntimeState] public MapData? mapData;
    /// <summary>Names a new map may not take; the catalogue's names are added before the first frame.</summary>
    public List<string> listOfMapEditorName = new();
    public GameObject? warning;
    public GameObject? buttonGDPR;
    public Text? TxtSaveMap;
    public GameObject? video;

    private enum Switch { Music, Sound, Vibrate }

    protected override void Awake() => gameManager = GameManager.instance;

    protected override void Start()
    {
        audioManager = AudioManager.instance;
        gameController = GameController.Instance;
        uIController = UIController.Instance;
        mapData = gameManager?.saveNLoad?.mapData;
        if (mapData != null) listOfMapEditorName.AddRange(mapData.mapBuildingBros.Select(m => m.name));
        // The switches show the player's saved choice; loading the play scene never changes it.
        DrawSwitches();
        saveMapBtn?.onClick.AddListener(CheckNameSaveMap);
        testMapBtn?.onClick.AddListener(TestMap);
        buttonGDPR?.SetActive(TavrinBridge.instance is { isHaveGDPR: true });
        SetSaveLabel();
    }

    protected override void OnEnable()
    {
        bool editor = gameManager is { isEditor: true } || GameManager.instance is { isEditor: true };
        uiEditorGameHolder?.SetActive(editor);
        uiGameHolder?.SetActive(!editor);
        warning?.SetActive(false);
        if (border != null)
        {
            border.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
            border.transform.DOScale(1f, BorderSeconds);
        }
        var gc = gameController ?? GameController.instance;
        if (gc != null) gc.gameState = GameState.Pausing;
        SetSaveLabel();
    }

    // ---------------------------------------------------------------- switches

    public void ToggleMusic() => Flip(Switch.Music);
    public void ToggleSound() => Flip(Switch.Sound);
    public void ToggleVibration() => Flip(Switch.Vibrate);

    private static int Read(Switch s) => s switch
    {
        Switch.Music => GameDataPref.MusicData,
        Switch.Sound => GameDataPref.SoundData,
        _ => GameDataPref.VibrateData,
    };

    private static void Write(Switch s, int v)
    {
        switch (s)
        {
            case Switch.Music: GameDataPref.MusicData = v; break;
            case Switch.Sound: GameDataPref.SoundData = v; break;
            default: GameDataPref.VibrateData = v; break;
        }
        PlayerPrefs.Save();
    }

    private Image? Knob(Switch s) => s switch { Switch.Music => musicToggle, Switch.Sound => soundToggle, _ => vibrateToggle };

    private void Flip(Switch s)
    {
        int v = Read(s);
        if (v == 1 || v == 0)
        {
            Write(s, 1 - v);
            DrawSwitch(s, animate: true);
            (audioManager ?? AudioManager.instance)?.ApplyPreferences();
        }
        (audioManager ?? AudioManager.instance)?.SoundUIPlay(0);
    }

    /// <summary>Puts every knob where the saved preference says.</summary>
    public void DrawSwitches()
    {
        foreach (var s in Enum.GetValues<Switch>()) DrawSwitch(s, animate: false);
    }

    private void DrawSwitch(Switch s, bool animate)
    {
        var knob = Knob(s);
        if (knob == null) return;
        bool on = Read(s) == 1;
        knob.sprite = on ? On : Off;
        float x = on ? KnobOnX : KnobOffX;
        if (animate) knob.rectTransform.DOAnchorPosX(x, KnobSeconds);
        else knob.rectTransform.anchoredPosition = new Vector2(x, knob.rectTransform.anchoredPosition.Y);
        var toggle = knob.gameObject.GetComponentInParent<Toggle>();
        toggle?.SetIsOnWithoutNotify(on);
        var track = toggle?.GetComponent<Image>();
        if (track != null) track.color = on ? HudContent.Confirm : new Color(0.62f, 0.65f, 0.72f);
    }

    /// <summary>Sets the engine's graphics quality level (0 low, 1 medium, 2 high).</summary>
    public void SetQuality(int qualityIndx)
    {
        DesktopSettings.Quality = qualityIndx;
        (audioManager ?? AudioManager.instance)?.SoundUIPlay(0);
    }

    // ---------------------------------------------------------------- saving a custom map

    /// <summary>The save button: the first save of a run is free, later ones need a rewarded video.</summary>
    public void CheckNameSaveMap() => TrySave(null);

    /// <summary>
    /// Saves the layout under the typed name; <paramref name="saved"/> runs after a save that went through (at once,
    /// or when the rewarded video has been watched). A refused name saves nothing and calls nothing.
    /// </summary>
    public void TrySave(Action? saved)
    {
        if (gameManager != null && gameManager.countSaveMap >= 1)
        {
            AdsBridge.RequestReward(() =>
            {
                if (SaveChecked()) saved?.Invoke();
                Debug.Log("rewarded!");
            });
            TavrinBridge.LogEvent("watch_ads_next");
            return;
        }
        if (SaveChecked()) saved?.Invoke();
    }

    /// <summary>The name check and the save; false when the name is taken.</summary>
    private bool SaveChecked()
    {
        string name = MapName?.text ?? "";
        if (!NameIsFree(name, listOfMapEditorName))
        {
            warning?.SetActive(true);
            return false;
        }
        warning?.SetActive(false);
        this.PostEvent(EventID.SaveMapEditor);
        if (gameManager != null) gameManager.countSaveMap += 1;
        BackSetting();
        return true;
    }

    /// <summary>Whether no entry of <paramref name="taken"/> is exactly <paramref name="name"/> (ordinal: case and spaces count).</summary>
    public static bool NameIsFree(string name, IEnumerable<string> taken) => !taken.Any(t => string.Equals(t, name, StringComparison.Ordinal));

    /// <summary>The test button: saves, and only when the save went through plays the map just saved.</summary>
    public void TestMap() => TrySave(() =>
    {
        var gm = gameManager ?? GameManager.instance;
        var maps = mapData ?? gm?.saveNLoad?.mapData;
        if (gm == null || maps == null || maps.mapBuildingBros.Count == 0) return;
        gm.isEditor = false;
        gm.mapid = maps.mapBuildingBros.Count - 1;
        SceneManager.LoadScene(GameScenes.Play);
    });

    private void SetSaveLabel()
    {
        bool needsVideo = gameManager != null && gameManager.countSaveMap >= 1;
        TxtSaveMap?.Localize(needsVideo ? TextId.SaveMapVideo : TextId.SaveMap);
        video?.SetActive(needsVideo);
    }

    // ---------------------------------------------------------------- closing, consent

    public void BackSetting()
    {
        if (!isActiveAndEnabled) { Close(); return; }
        StartCoroutine(BackSettingRoutine());
    }

    private IEnumerator BackSettingRoutine()
    {
        border?.transform.DOScale(0.85f, BorderSeconds);
        yield return new WaitForSeconds(BorderSeconds);
        Close();
    }

    private void Close()
    {
        (uIController ?? UIController.Instance)?.SettingOff();
        ShowBanner.instance?.CheckBanner();
        if (gameManager is { isEditor: true }) AdsControllerEditor.instance?.SetCountTime(true);
    }

    /// <summary>The consent button: opens the ad layer's consent form for an existing player.</summary>
    public void OnCornfirmAds() => TavrinBridge.instance?.OnCornfirmAds();
}
