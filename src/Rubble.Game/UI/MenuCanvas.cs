namespace Rubble.Game;

/// <summary>Builds the interface of the splash and the menu (the look is the game's; the behaviour is in the controllers).</summary>
public static class MenuCanvas
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>A screen-wide canvas scaled from the reference resolution.</summary>
    public static Canvas Root(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    public static EventSystem EventSystemObject() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public static RectTransform Stretch(GameObject go)
    {
        var rt = go.GetRectTransform();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = go.GetRectTransform();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Text Label(GameObject parent, string name, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = parent.CreateUIChild<Text>(name);
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        Stretch(t.gameObject);
        return t;
    }

    /// <summary>The splash: the game's name on a dark screen.</summary>
    public static void BuildSplash()
    {
        var canvas = Root("SplashCanvas");
        var bg = canvas.gameObject.CreateUIChild<Image>("Background");
        bg.color = new Color(0.08f, 0.08f, 0.1f);
        bg.raycastTarget = false;
        Stretch(bg.gameObject);
        var title = Label(canvas.gameObject, "Title", "RUBBLE", 120, new Color(0.95f, 0.62f, 0.2f));
        title.fontStyle = FontStyle.Bold;
        var sub = Label(canvas.gameObject, "Subtitle", "city destruction sandbox", 32, new Color(0.8f, 0.8f, 0.82f));
        Place(sub.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(900, 60));
    }

    /// <summary>The menu: a panel with the play and map-editor buttons, and the loading panel with its bar.</summary>
    public static void Build(MenuController menu)
    {
        EventSystemObject();
        var canvas = Root("MenuCanvas");

        var main = canvas.gameObject.CreateUIChild("MainPanel");
        Stretch(main);
        var title = Label(main, "Title", "RUBBLE", 110, new Color(0.16f, 0.18f, 0.24f));
        title.fontStyle = FontStyle.Bold;
        Place(title.gameObject, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(900, 140));

        var play = MenuButton(main, "Btn/Play", "PLAY", new Vector2(0, -40), menu, 0);
        play.onClick.AddListener(menu.TapToStart);
        var editor = MenuButton(main, "Btn/Editor", "MAP EDITOR", new Vector2(0, -170), menu, 1);
        editor.onClick.AddListener(menu.EnterEditorMode);
        menu.mainPanel = main;

        var loadPanel = canvas.gameObject.CreateUIChild("LoadPanel");
        Stretch(loadPanel);
        var shade = loadPanel.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, 0.55f);
        var loading = Label(loadPanel, "Caption", "LOADING", 44, Color.white);
        Place(loading.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 70));
        var loader = loadPanel.AddComponent<GameLoader>();
        loader.slider = LoadingBar(loadPanel);
        loader.load = shade;
        menu.gameLoader = loader;
        menu.loadPanel = loadPanel;
        loadPanel.SetActive(false);
    }

    private static Button MenuButton(GameObject parent, string name, string caption, Vector2 position, MenuController menu, int index)
    {
        var go = parent.CreateUIChild(name);
        Place(go, new Vector2(0.5f, 0.5f), position, new Vector2(420, 104));
        var bg = go.AddComponent<Image>();
        bg.sprite = Sprite.RoundedRect(22f);
        bg.type = Image.Type.Sliced;
        bg.color = Color.black.WithAlpha(0.5f);
        var button = go.AddComponent<Button>();
        button.targetGraphic = bg;
        button.transition = Selectable.Transition.None;

        var border = go.CreateUIChild<Image>("Border");
        border.sprite = Sprite.RoundedFrame(26f, 6f);
        border.type = Image.Type.Sliced;
        border.color = new Color(1f, 0.72f, 0.2f);
        border.raycastTarget = false;
        var brt = Stretch(border.gameObject);
        brt.sizeDelta = new Vector2(16, 16);
        border.gameObject.SetActive(false);

        var text = Label(go, "Caption", caption, 40, Color.white);
        text.fontStyle = FontStyle.Bold;

        menu.border[index] = border;
        menu.TextP[index] = text;
        menu.BG[index] = bg;
        return button;
    }

    private static Slider LoadingBar(GameObject parent)
    {
        var go = parent.CreateUIChild("LoadingBar");
        Place(go, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(640, 28));
        var back = go.AddComponent<Image>();
        back.sprite = Sprite.RoundedRect(14f);
        back.type = Image.Type.Sliced;
        back.color = new Color(1f, 1f, 1f, 0.2f);
        var area = go.CreateUIChild("Fill Area");
        Stretch(area);
        var fill = area.CreateUIChild<Image>("Fill");
        fill.sprite = Sprite.RoundedRect(14f);
        fill.type = Image.Type.Sliced;
        fill.color = new Color(0.95f, 0.62f, 0.2f);
        fill.raycastTarget = false;
        Stretch(fill.gameObject);
        var slider = go.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
        return slider;
    }
}
