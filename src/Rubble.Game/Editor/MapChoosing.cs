namespace Rubble.Game;

/// <summary>
/// The map panel: one button per layout of the map catalogue (built-in maps with their picture, custom maps with
/// their name and a delete button). Choosing a map makes it the current map, asks for an interstitial and reloads
/// the play scene; a built-in map also earns 200 coins. Deleting a custom map keeps the current map the same map.
/// </summary>
public sealed class MapChoosing : MonoBehaviour
{
    public const int BuiltInReward = 200;
    public const int MapPictures = 5;
    /// <summary>Custom maps that fit the list without scrolling.</summary>
    public const int CustomMapsShown = 6;

    [RuntimeState] public GameController? controller;
    [RuntimeState] public UIController? uIController;
    [RuntimeState] public GameManager? manager;
    public BtnMapControl? btnMapEditorPrefab, btnMapLegacyPrefab;
    public RectTransform? border;
    [RuntimeState] public List<MapEach> mapEaches = new();
    [RuntimeState] public MapData? mapData;
    public GameObject? fadeOut;
    public RectTransform? legacyMapParent, editorMapParent;
    public ScrollView? editorScroll;
    /// <summary>Shown while there is no custom map.</summary>
    public GameObject? emptyHint;
    [RuntimeState] public List<Sprite> mapSprites = new();
    public int idSpriteMap;
    [RuntimeState] public List<MapBuildingBro> mapBuildingBros = new();
    [RuntimeState] private List<(BtnMapControl button, MapBuildingBro layout)> _buttons = new();

    protected override void Awake()
    {
        // The shared catalogue (the one the save store loads into), so custom maps are listed too.
        mapData = GameManager.instance?.saveNLoad?.mapData ?? Resources.Load<MapData>(GameResources.MapData);
        mapSprites = new List<Sprite>();
        _buttons = new List<(BtnMapControl, MapBuildingBro)>();
        mapBuildingBros = new List<MapBuildingBro>();
        for (int i = 0; i < MapPictures; i++) mapSprites.Add(Resources.Load<Sprite>(CityContent.MapSpritePrefix + i));
        mapEaches = mapData?.mapEaches ?? new();
    }

    protected override void Start()
    {
        controller = GameController.Instance;
        uIController = UIController.Instance;
        manager = GameManager.instance;
        mapBuildingBros = mapData?.mapBuildingBros ?? new();
        SetUpChooseMap();
    }

    /// <summary>Builds the buttons from the catalogue as it is now.</summary>
    public void SetUpChooseMap()
    {
        idSpriteMap = 0;
        for (int i = 0; i < mapBuildingBros.Count; i++)
        {
            var layout = mapBuildingBros[i];
            if (layout.isLevelEditor)
            {
                if (btnMapEditorPrefab == null || editorMapParent == null) continue;
                var b = SpawnButton(btnMapEditorPrefab, editorMapParent);
                if (b.mapName != null) b.mapName.text = layout.name;
                b.button?.onClick.AddListener(() => ChooseMap(layout, false));
                b.deleteBtn?.onClick.AddListener(() => DeleteMap(layout));
                _buttons.Add((b, layout));
            }
            else
            {
                if (btnMapLegacyPrefab == null || legacyMapParent == null) continue;
                var b = SpawnButton(btnMapLegacyPrefab, legacyMapParent);
                if (b.bgImg != null && idSpriteMap < mapSprites.Count) b.bgImg.sprite = mapSprites[idSpriteMap];
                idSpriteMap++;
                b.mapName?.LocalizeName(layout.name);
                if (b.border != null) b.border.SetActive(manager != null && !manager.isEditor && i == manager.mapid);
                b.button?.onClick.AddListener(() => ChooseMap(layout, true));
                _buttons.Add((b, layout));
            }
        }
        Rename();
        RefitLists();
    }

    private void RefitLists()
    {
        editorScroll?.FitContent();
        legacyMapParent?.gameObject.GetComponentInParent<ScrollView>()?.FitContent();
        emptyHint?.SetActive(!_buttons.Exists(p => p.layout.isLevelEditor));
    }

    private static BtnMapControl SpawnButton(BtnMapControl template, RectTransform parent)
    {
        var b = Pool.Spawn(template.gameObject, parent: parent.transform, keepLocalPlacement: true).GetComponent<BtnMapControl>()!;
        b.button?.onClick.RemoveAllListeners();
        b.deleteBtn?.onClick.RemoveAllListeners();
        return b;
    }

    // Buttons are named after their layout's current position, the map id the scenarios click.
    private void Rename()
    {
        foreach (var (b, layout) in _buttons)
        {
            int id = mapBuildingBros.IndexOf(layout);
            b.gameObject.name = "Map/" + id;
            if (b.deleteBtn != null) b.deleteBtn.gameObject.name = "Btn/DeleteMap/" + id;
        }
    }

    private void ChooseMap(MapBuildingBro layout, bool builtIn)
    {
        int id = mapBuildingBros.IndexOf(layout);
        if (id < 0) return;
        if (manager != null) manager.ratePopCount++;
        uIController?.RestartGame();
        AdsBridge.instance?.ShowInterAds(() => Debug.Log("ads loaded!"));
        if (manager != null)
        {
            manager.isEditor = false;
            manager.mapid = id;
        }
        if (!builtIn) return;
        TavrinBridge.LogEvent("map" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var trap = uIController?.trapData ?? manager?.saveNLoad?.trapDataSO;
        if (trap != null) trap.totalCoin += BuiltInReward;
        uIController?.UpdateCoin();
        manager?.saveNLoad?.SaveTrapDataSO();
    }

    /// <summary>Deletes a custom map from the catalogue and stores it; the current map stays the same map.</summary>
    public void DeleteMap(MapBuildingBro layout)
    {
        int id = mapBuildingBros.IndexOf(layout);
        if (id < 0 || !layout.isLevelEditor) return;
        int k = _buttons.FindIndex(p => p.layout == layout);
        if (k >= 0)
        {
            Pool.Despawn(_buttons[k].button.gameObject);
            _buttons.RemoveAt(k);
        }
        mapBuildingBros.RemoveAt(id);
        if (manager != null) manager.mapid = MapIdAfterDelete(manager.mapid, id, mapBuildingBros);
        manager?.saveNLoad?.SaveMapDataSO();
        Rename();
        RefitLists();
    }

    /// <summary>
    /// The current map id after the layout at <paramref name="deleted"/> was removed from <paramref name="remaining"/>:
    /// a later map moves down by one, an earlier one keeps its id, and the deleted map itself gives way to the first
    /// built-in map.
    /// </summary>
    public static int MapIdAfterDelete(int mapid, int deleted, IReadOnlyList<MapBuildingBro> remaining)
    {
        if (mapid > deleted) return mapid - 1;
        if (mapid < deleted) return mapid;
        for (int i = 0; i < remaining.Count; i++)
            if (!remaining[i].isLevelEditor) return i;
        return 0;
    }

    protected override void OnEnable()
    {
        border?.transform.DOScale(1f, 0.1f);
        var gc = controller ?? GameController.instance;
        if (gc != null) gc.gameState = GameState.Pausing;
        editorScroll?.FitContent();
    }

    public void CheckChildEditor() => editorScroll?.FitContent();

    public void BackChoseMap() => StartCoroutine(BackChoseMapDelay());

    public IEnumerator BackChoseMapDelay()
    {
        border?.transform.DOScale(0f, 0.1f);
        yield return new WaitForSeconds(0.1f);
        uIController?.ChoseMapOff();
        ShowBanner.instance?.CheckBanner();
    }

    /// <summary>Counts a play of map <paramref name="id"/> and loads the scene of that build index.</summary>
    public void SelectMapDestroy(int id)
    {
        fadeOut?.SetActive(true);
        // Map ids count from 1 here; an id outside the counters counts nothing.
        if (id - 1 >= 0 && id - 1 < mapEaches.Count) mapEaches[id - 1].currentPlayTimes++;
        this.PostEvent(EventID.SaveMapData);
        if (id >= 0 && id < GameEngine.Current.Scenes.BuildCount) SceneManager.LoadSceneAsync(id);
        if (id < mapEaches.Count) this.PostEvent(EventID.SaveMapData);
        AdsBridge.instance?.ShowInterAds(() => Debug.Log("ads loaded!"));
    }
}

/// <summary>A map button: the built-in map's picture, or the custom map's name and its delete button.</summary>
public sealed class BtnMapControl : MonoBehaviour
{
    public Image? bgImg;
    public Button? button;
    /// <summary>Marks the current built-in map.</summary>
    public GameObject? border;
    public Text? mapName;
    public Button? deleteBtn;
    public GameObject? lockImg;
    public int id;
    public bool isEditorMap;
}
