/*
 * Assembles the splash and the menu as trees of UI objects and wires them to the components that
 * run them. BuildSplash and Build are the two entries: each makes a canvas with Root, fills it
 * through the small helpers (Picture, Label, Place, Stretch) and hands the created objects to the
 * intro, controller and loader components. Build also adds the event system and a loading panel
 * that starts switched off. Siblings are drawn in the order they are created, so the order of
 * calls decides what lies on top. Nothing is remembered between calls, so running a builder twice
 * makes a second set of objects.
 */
namespace Rubble.Game;

/// <summary>Builds the interface of the splash and the menu (the look is the game's; the behaviour is in the controllers).</summary>
public static class MenuCanvas
{
    /// <summary>
    /// Positions and sizes in this class are in units of this screen; the 1280 also matches the
    /// default width of MenuArt's skyline and stars.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    // Texts shown on these screens (the interface text table, in the current language).
    public static string Tagline => GameText.Get(TextId.Tagline);
    public static string TaglineEnglish => GameText.Get(TextId.TaglineSubtitle);
    public static string PlayCaption => GameText.Get(TextId.MenuPlay);
    public static string PlayCaptionEnglish => GameText.Get(TextId.MenuPlaySubtitle);
    public static string EditorCaption => GameText.Get(TextId.MenuEditor);
    public static string EditorCaptionEnglish => GameText.Get(TextId.MenuEditorSubtitle);
    public static string LoadingCaption => GameText.Get(TextId.MenuLoading);
    public static string LoadingCaptionEnglish => GameText.Get(TextId.MenuLoadingSubtitle);

    /// <summary>The version label, e.g. "v0.1.0".</summary>
    public static string VersionText => "v" + Application.version;

    /// <summary>Every text these screens show, for the font check (both languages).</summary>
    public static IEnumerable<string> Texts =>
        new[] { SplashIntro.LoadingCaption + "… 100%", VersionText }.Concat(GameText.AllTexts);

    private static readonly Color Navy = Color.FromHex("#10152E");
    private static readonly Color Gold = Color.FromHex("#FFC94A");

    /// <summary>A screen-wide canvas scaled from the reference resolution.</summary>
    public static Canvas Root(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        // Weighs width and height equally when the window's shape differs from the reference. At
        // 2560 x 1440 both are twice the reference, so the scale is 2 whatever the weight.
        scaler.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    public static EventSystem EventSystemObject() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>
    /// Makes the rectangle equal to its parent's: the anchors sit on opposite corners, so sizeDelta
    /// is the difference from the parent's size, here zero. Callers may change it afterwards, as
    /// MenuButton does to let its border stick out.
    /// </summary>
    public static RectTransform Stretch(GameObject go)
    {
        var rt = go.GetRectTransform();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Gives a fixed-size rectangle: both anchors share one point, so sizeDelta is the size itself
    /// and position is the offset of the pivot from that point. Anchors run from (0, 0) at the
    /// bottom left to (1, 1) at the top right. Without a pivot argument the object keeps the one it
    /// has.
    /// </summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = go.GetRectTransform();
        rt.anchorMin = rt.anchorMax = anchor;
        if (pivot is { } p) rt.pivot = p;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Creates text that fills its parent and ignores the pointer, so it cannot take presses from
    /// the control under it. A caller that wants another box calls Place afterwards, which replaces
    /// the stretched anchors. Long text runs past the box sideways unless the caller sets wrapping,
    /// as the loading tip does.
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = parent.CreateUIChild<Text>(name);
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Stretch(t.gameObject);
        return t;
    }

    /// <summary>
    /// Creates an image that ignores the pointer. Its rectangle is not set here, so each caller
    /// follows with Place, Stretch or its own anchors.
    /// </summary>
    private static Image Picture(GameObject parent, string name, Sprite? sprite, Color color)
    {
        var img = parent.CreateUIChild<Image>(name);
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Adds a near-black shadow to the graphic's own object; a negative offset Y drops it
    /// downwards, and the default blur of 0 leaves it sharp.
    /// </summary>
    private static Shadow DropShadow(Graphic g, Vector2 offset, float alpha, float blur = 0f)
    {
        var s = g.gameObject.AddComponent<Shadow>();
        s.effectDistance = offset;
        s.effectColor = new Color(0.02f, 0.02f, 0.06f, alpha);
        s.blur = blur;
        return s;
    }

    private static Image Logo(GameObject parent, string name, float width)
    {
        var sprite = TitleLogo.Sprite();
        var img = Picture(parent, name, sprite, Color.white);
        var native = sprite.nativeSize;
        // The height follows from the sprite's proportions: a sprite four times as wide as it is
        // tall would get 740 x 185 for a width of 740. Callers pass this sizeDelta back into
        // Place, because Place overwrites the size.
        img.rectTransform.sizeDelta = new Vector2(width, width * native.Y / native.X);
        return img;
    }

    // ---------------------------------------------------------------- splash

    /// <summary>The splash: the title over a dusk skyline, its tagline and the bar of the splash's time.</summary>
    public static void BuildSplash()
    {
        var canvas = Root("SplashCanvas");
        var root = canvas.gameObject;
        // The layers go from back to front: sky, stars, glow, skyline, then the title and the
        // progress bar. Moving a block changes what covers what.
        var bg = Picture(root, "Background", MenuArt.SplashSky(), Color.white);
        Stretch(bg.gameObject);

        var stars = Picture(root, "Stars", MenuArt.Stars(), Color.white);
        var strt = stars.rectTransform;
        // Anchored along the whole top edge with the pivot on it, so the zero X in sizeDelta means
        // full width and the strip hangs down 400 units, the default height of MenuArt.Stars.
        strt.anchorMin = new Vector2(0, 1); strt.anchorMax = new Vector2(1, 1); strt.pivot = new Vector2(0.5f, 1);
        strt.sizeDelta = new Vector2(0, 400); strt.anchoredPosition = Vector2.Zero;
        var glow = Picture(root, "Glow", Sprite.Glow(256), Color.FromHex("#FF8A3D").WithAlpha(0.35f));
        Place(glow.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1250, 760));

        var skyline = Picture(root, "Skyline", MenuArt.Skyline(), Color.white);
        var srt = skyline.rectTransform;
        // The same arrangement along the bottom edge: full width, standing 260 units high, the
        // default height of MenuArt.Skyline.
        srt.anchorMin = new Vector2(0, 0); srt.anchorMax = new Vector2(1, 0); srt.pivot = new Vector2(0.5f, 0);
        srt.sizeDelta = new Vector2(0, 260); srt.anchoredPosition = Vector2.Zero;

        var intro = root.AddComponent<SplashIntro>();

        // The chunks and the title share this parent, so its CanvasGroup can fade them together
        // and moving it moves them all.
        var logoObject = root.CreateUIChild("Logo");
        var logoRt = Place(logoObject, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(740, 220));
        intro.logo = logoRt;
        intro.logoGroup = logoObject.AddComponent<CanvasGroup>();
        intro.logoWidth = 700;
        // The chunks are created before the title and therefore lie behind it. All ten are placed
        // at one point, and the intro receives them in this order.
        for (int i = 0; i < 10; i++)
        {
            var chunk = Picture(logoObject, "Chunk" + i, TitleLogo.Chunk(i), Color.white);
            // Spreads the sizes without randomness: the remainder runs from 0 to 17, so sizes lie
            // between 24 and 41. For example, chunk 3 gives 21 % 18 = 3 and size 27, chunk 5 gives
            // 35 % 18 = 17 and size 41.
            float s = 24 + (i * 7) % 18;
            Place(chunk.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(s, s));
            intro.chunks.Add(chunk.rectTransform);
        }
        var logo = Logo(logoObject, "Title", 740);
        Place(logo.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, logo.rectTransform.sizeDelta);

        var tag = root.CreateUIChild("Tagline");
        Place(tag, new Vector2(0.5f, 0.5f), new Vector2(0, -88), new Vector2(760, 80));
        intro.tagline = tag.AddComponent<CanvasGroup>();
        var zh = Label(tag, "Chinese", Tagline, 34, Color.FromHex("#FFE7B8")).Localize(TextId.Tagline);
        zh.fontStyle = FontStyle.Bold;
        Place(zh.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(500, 44));
        DropShadow(zh, new Vector2(0, -2), 0.6f);
        var en = Label(tag, "English", TaglineEnglish, 17, Color.white.WithAlpha(0.65f)).Localize(TextId.TaglineSubtitle);
        Place(en.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(500, 24));
        // One short line on either side of the Chinese tagline, at its height. With the centre 215
        // from the middle and a width of 110, each covers 160 to 270 units out, so a much longer
        // tagline would run into them.
        foreach (float side in new[] { -1f, 1f })
        {
            var line = Picture(tag, side < 0 ? "RuleLeft" : "RuleRight", Sprite.RoundedRect(2), Color.FromHex("#FFB14A").WithAlpha(0.7f));
            line.type = Image.Type.Sliced;
            Place(line.gameObject, new Vector2(0.5f, 0.5f), new Vector2(side * 215, 12), new Vector2(110, 4));
        }

        var plate = Picture(root, "ProgressPlate", Sprite.RoundedRect(24), new Color(0.03f, 0.03f, 0.08f, 0.55f));
        plate.type = Image.Type.Sliced;
        // The plate, the bar and the label are separate children of the canvas, all measured from
        // the bottom centre. With centred pivots the plate covers 44 to 112, the bar 60 to 72 and
        // the label 79 to 105, so moving one means moving all three.
        Place(plate.gameObject, new Vector2(0.5f, 0f), new Vector2(0, 78), new Vector2(500, 68));
        var barObject = root.CreateUIChild("Progress");
        Place(barObject, new Vector2(0.5f, 0f), new Vector2(0, 66), new Vector2(440, 12));
        var track = barObject.AddComponent<Image>();
        track.sprite = MenuArt.BarSprite("splash-track", 12, new Color(1, 1, 1, 0.12f), new Color(1, 1, 1, 0.22f), false);
        track.type = Image.Type.Sliced;
        track.raycastTarget = false;
        var fill = Picture(barObject, "Fill", MenuArt.BarSprite("splash-fill", 12, MenuArt.PlayStyle.top, MenuArt.PlayStyle.bottom, true), Color.white);
        // A filled image is uncovered from one side as fillAmount goes from 0 to 1, while its
        // rectangle keeps the full size of the track. The loading panel's bar works differently:
        // its slider resizes the fill.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        Stretch(fill.gameObject);
        intro.progressFill = fill;
        var label = Label(root, "ProgressLabel", SplashIntro.LoadingCaption, 18, Color.white.WithAlpha(0.75f));
        Place(label.gameObject, new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(440, 26));
        intro.progressLabel = label;

        VersionLabel(root);
    }

    private static void VersionLabel(GameObject parent)
    {
        var v = Label(parent, "Version", VersionText, 18, Color.white.WithAlpha(0.55f), TextAnchor.LowerRight);
        var rt = v.rectTransform;
        // Anchor and pivot are the same corner, so the position below is simply the gap to the
        // right and bottom edges, 18 and 12 units.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0);
        rt.anchoredPosition = new Vector2(-18, 12);
        rt.sizeDelta = new Vector2(200, 24);
        DropShadow(v, new Vector2(0, -1), 0.5f);
    }

    // ---------------------------------------------------------------- menu

    /// <summary>The menu: title, the play and map-editor buttons over the backdrop city, and the loading panel with its bar.</summary>
    public static void Build(MenuController menu)
    {
        // The buttons need an event system to receive presses; the splash has no buttons and
        // builds none.
        EventSystemObject();
        var canvas = Root("MenuCanvas");
        var root = canvas.gameObject;

        // Both shades are children of the canvas and come before MainPanel. They therefore lie
        // behind the title and buttons, and stay visible when only MainPanel is switched off.
        var top = Picture(root, "TopShade", MenuArt.TopShade(), Color.white);
        var trt = top.rectTransform;
        trt.anchorMin = new Vector2(0, 1); trt.anchorMax = new Vector2(1, 1); trt.pivot = new Vector2(0.5f, 1);
        trt.sizeDelta = new Vector2(0, 330); trt.anchoredPosition = Vector2.Zero;
        var bottom = Picture(root, "BottomShade", MenuArt.BottomShade(), Color.white);
        var brt = bottom.rectTransform;
        brt.anchorMin = new Vector2(0, 0); brt.anchorMax = new Vector2(1, 0); brt.pivot = new Vector2(0.5f, 0);
        brt.sizeDelta = new Vector2(0, 300); brt.anchoredPosition = Vector2.Zero;

        var main = root.CreateUIChild("MainPanel");
        Stretch(main);
        var intro = main.AddComponent<MenuIntro>();

        var titlePanel = main.CreateUIChild("TitlePanel");
        // Hung from the top edge: with a centred pivot the 240-unit panel covers 30 to 270 units
        // below it, inside the 330 units of the top shade.
        intro.title = Place(titlePanel, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(660, 240));
        intro.titleGroup = titlePanel.AddComponent<CanvasGroup>();
        var glow = Picture(titlePanel, "Glow", Sprite.Glow(256), Color.FromHex("#FF9A3D").WithAlpha(0.22f));
        Place(glow.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(900, 360));
        var ribbon = Picture(titlePanel, "Ribbon", Sprite.RoundedRect(20), Navy.WithAlpha(0.78f));
        ribbon.type = Image.Type.Sliced;
        Place(ribbon.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -92), new Vector2(430, 40));
        DropShadow(ribbon, new Vector2(0, -4), 0.35f, 10f);
        var ribbonEdge = Picture(ribbon.gameObject, "Edge", Sprite.RoundedFrame(20, 2), Gold.WithAlpha(0.55f));
        ribbonEdge.type = Image.Type.Sliced;
        Stretch(ribbonEdge.gameObject);
        // Created empty because Localize supplies the text. No Place follows, so the label keeps
        // filling the ribbon and stays centred on it.
        var tagline = Label(ribbon.gameObject, "Tagline", "", 17, Color.FromHex("#FFE7B8")).Localize(TextId.MenuRibbon);
        tagline.fontStyle = FontStyle.Bold;
        var title = Logo(titlePanel, "Title", 600);
        Place(title.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 18), title.rectTransform.sizeDelta);

        // The last argument is the button's slot in the controller's lists, 0 for play and 1 for
        // the editor. The positions mirror each other: with a width of 430 and centres at -232 and
        // 232, each button ends 17 units from the middle, which leaves a gap of 34.
        var play = MenuButton(main, "Btn/Play", TextId.MenuPlay, TextId.MenuPlaySubtitle, SpriteIcons.Get("play"), MenuArt.PlayStyle, new Vector2(-232, 118), menu, 0);
        play.onClick.AddListener(menu.TapToStart);
        var editor = MenuButton(main, "Btn/Editor", TextId.MenuEditor, TextId.MenuEditorSubtitle, MenuArt.EditorIcon(), MenuArt.EditorStyle, new Vector2(232, 118), menu, 1);
        editor.onClick.AddListener(menu.EnterEditorMode);
        intro.buttons.Add(play.rectTransform);
        intro.buttons.Add(editor.rectTransform);
        intro.breathing = play.rectTransform;
        menu.mainPanel = main;

        VersionLabel(main);
        var quit = HudContent.RoundButton(main, "Btn/Quit", SpriteIcons.Get("close"), new Vector2(1, 1), new Vector2(-30, -30), 84, HudContent.Glass);
        quit.onClick.AddPersistentListener(Application.Quit);

        // Built last so that the loading panel covers everything else on the canvas when it is
        // switched on. It hangs from the canvas and not from MainPanel, so hiding the menu does
        // not hide it.
        BuildLoadPanel(root, menu);
    }

    private static readonly Vector2 ButtonSize = new(430, 118);

    private static Button MenuButton(GameObject parent, string name, TextId caption, TextId english, Sprite icon, MenuArt.ButtonStyle style,
        Vector2 position, MenuController menu, int index)
    {
        var go = parent.CreateUIChild(name);
        Place(go, new Vector2(0.5f, 0f), position, ButtonSize);
        // The rim behind the face: dark and half transparent at rest, lit white while the button is pressed.
        var bg = go.AddComponent<Image>();
        bg.sprite = Sprite.RoundedRect(34f);
        bg.type = Image.Type.Sliced;
        bg.color = Color.black.WithAlpha(0.5f);
        DropShadow(bg, new Vector2(0, -8), 0.45f, 16f);

        // Child of the button but created before the face, so only the part outside the face
        // shows.
        var border = Picture(go, "Border", Sprite.RoundedFrame(40f, 5f), Color.FromHex("#FFF4B8"));
        border.type = Image.Type.Sliced;
        var brt = Stretch(border.gameObject);
        // On a stretched rectangle this adds to the parent's size: 430 x 118 becomes 448 x 136,
        // which is 9 units beyond the button on each side.
        brt.sizeDelta = new Vector2(18, 18);
        border.gameObject.SetActive(false);

        // The face is 416 x 104, which leaves 7 units of the background visible all round as the
        // rim.
        var faceSize = ButtonSize - new Vector2(14, 14);
        var face = Picture(go, "Face", MenuArt.ButtonFace(style, faceSize, 28f), Color.white);
        Place(face.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, faceSize);

        // Placed from the face's left edge: the centre at 58 and width of 76 cover 20 to 96. The
        // caption starts at 112, so a larger disc needs a larger text inset as well.
        var disc = Picture(face.gameObject, "IconDisc", Sprite.Circle(80), style.disc);
        Place(disc.gameObject, new Vector2(0f, 0.5f), new Vector2(58, 3), new Vector2(76, 76));
        var ring = Picture(disc.gameObject, "Ring", Sprite.Ring(80, 4), Color.white.WithAlpha(0.35f));
        Stretch(ring.gameObject);
        var iconImage = Picture(disc.gameObject, "Icon", icon, Color.white);
        Place(iconImage.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 46));
        DropShadow(iconImage, new Vector2(0, -2), 0.35f);

        var text = Label(face.gameObject, "Caption", "", 40, Color.white, TextAnchor.MiddleLeft).Localize(caption);
        text.fontStyle = FontStyle.Bold;
        // The text inset on the left and a margin of 16 on the right come off the face: 416 - 112
        // - 16 = 288 units.
        float textWidth = faceSize.X - 112 - 16;
        // This Place is called on the RectTransform and takes the size before the position, the
        // reverse of this class's own Place. The pivot on the left edge keeps the start of the
        // text fixed whatever its width.
        text.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(textWidth, 50), new Vector2(112, 14), new Vector2(0, 0.5f));
        DropShadow(text, new Vector2(0, -3), 0.45f);

        var sub = Label(face.gameObject, "English", "", 17, Color.white.WithAlpha(0.8f), TextAnchor.MiddleLeft).Localize(english);
        sub.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(textWidth, 24), new Vector2(114, -22), new Vector2(0, 0.5f));
        // Ties the subtitle's colour to the caption's; the scale repeats the 0.8 alpha the
        // subtitle is created with, so the two values should change together.
        var follow = sub.gameObject.AddComponent<ColorFollower>();
        follow.source = text;
        follow.target = sub;
        follow.alphaScale = 0.8f;

        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        button.transition = Selectable.Transition.ColorTint;
        var colors = ColorBlock.defaultColorBlock;
        // The tint multiplies the face's colour and white leaves it unchanged, so resting slightly
        // below white is what lets highlighting brighten the button.
        colors.normalColor = new Color(0.93f, 0.93f, 0.93f);
        colors.highlightedColor = Color.white;
        colors.selectedColor = Color.white;
        colors.pressedColor = new Color(0.78f, 0.78f, 0.78f);
        colors.fadeDuration = 0.08f;
        button.colors = colors;

        // The same index goes into all three members, so one slot always describes one button. The
        // controller must already have room for slots 0 and 1.
        menu.border[index] = border;
        menu.TextP[index] = text;
        menu.BG[index] = bg;
        return button;
    }

    // ---------------------------------------------------------------- loading

    private static void BuildLoadPanel(GameObject root, MenuController menu)
    {
        var loadPanel = root.CreateUIChild("LoadPanel");
        Stretch(loadPanel);
        // Dims the whole screen. It is added directly and not through Picture, so its
        // raycastTarget is left as it comes, and the loader receives it below.
        var shade = loadPanel.AddComponent<Image>();
        shade.color = new Color(0.01f, 0.02f, 0.06f, 0.62f);
        // The fields are still null here. LoadingScreen checks each before use, so being enabled
        // at this point does no work and does not use up a tip.
        var screen = loadPanel.AddComponent<LoadingScreen>();

        var card = Picture(loadPanel, "Card", Sprite.RoundedRect(28f), Navy.WithAlpha(0.95f));
        card.type = Image.Type.Sliced;
        screen.card = Place(card.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(660, 270));
        DropShadow(card, new Vector2(0, -10), 0.55f, 30f);
        var edge = Picture(card.gameObject, "Edge", Sprite.RoundedFrame(28f, 2f), Color.white.WithAlpha(0.1f));
        edge.type = Image.Type.Sliced;
        Stretch(edge.gameObject);
        var logo = Logo(card.gameObject, "Title", 340);
        Place(logo.gameObject, new Vector2(0.5f, 1f), new Vector2(0, 22), logo.rectTransform.sizeDelta);

        var spinner = Picture(card.gameObject, "Spinner", SpinnerSprite(), MenuArt.PlayStyle.top);
        // Spinner and captions are lined up by hand: the spinner covers -292 to -252 from the
        // card's middle, and both caption boxes, 520 wide around 8, begin at -252.
        screen.spinner = Place(spinner.gameObject, new Vector2(0.5f, 0.5f), new Vector2(-272, 30), new Vector2(40, 40));
        var caption = Label(card.gameObject, "Caption", "", 28, Color.white, TextAnchor.MiddleLeft).Localize(TextId.MenuLoading);
        caption.fontStyle = FontStyle.Bold;
        Place(caption.gameObject, new Vector2(0.5f, 0.5f), new Vector2(8, 42), new Vector2(520, 36));
        var english = Label(card.gameObject, "English", "", 15, Color.white.WithAlpha(0.55f), TextAnchor.MiddleLeft).Localize(TextId.MenuLoadingSubtitle);
        Place(english.gameObject, new Vector2(0.5f, 0.5f), new Vector2(8, 14), new Vector2(520, 20));
        // The starting text only holds until LoadingScreen rewrites it from the bar's value. Right
        // alignment keeps the percent sign in place as digits are added.
        var percent = Label(card.gameObject, "Percent", "0%", 30, MenuArt.PlayStyle.top, TextAnchor.MiddleRight);
        percent.fontStyle = FontStyle.Bold;
        Place(percent.gameObject, new Vector2(0.5f, 0.5f), new Vector2(200, 30), new Vector2(180, 40));
        screen.percent = percent;

        var slider = LoadingBar(card.gameObject);
        screen.bar = slider;

        var tipRow = card.gameObject.CreateUIChild("Tip");
        Place(tipRow, new Vector2(0.5f, 0.5f), new Vector2(0, -84), new Vector2(590, 54));
        var tipBack = tipRow.AddComponent<Image>();
        tipBack.sprite = Sprite.RoundedRect(14f);
        tipBack.type = Image.Type.Sliced;
        tipBack.color = Color.white.WithAlpha(0.06f);
        tipBack.raycastTarget = false;
        var bulb = Picture(tipRow, "Icon", MenuArt.TipIcon(), Gold);
        Place(bulb.gameObject, new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(30, 30));
        var prefix = Label(tipRow, "Prefix", "", 18, Gold, TextAnchor.MiddleLeft).Localize(TextId.TipPrefix);
        prefix.fontStyle = FontStyle.Bold;
        Place(prefix.gameObject, new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(70, 30), new Vector2(0f, 0.5f));
        // The first tip is only a starting text: LoadingScreen picks and localizes another each
        // time the panel is enabled.
        var tip = Label(tipRow, "Text", LoadingScreen.Tips[0], 18, Color.white.WithAlpha(0.85f), TextAnchor.MiddleLeft);
        var tiprt = tip.rectTransform;
        tiprt.anchorMin = new Vector2(0, 0); tiprt.anchorMax = new Vector2(1, 1);
        // With stretched anchors the offsets are insets: 112 on the left for the bulb and prefix,
        // 14 on the right, which leaves 464 of the row's 590 units.
        tiprt.offsetMin = new Vector2(112, 0); tiprt.offsetMax = new Vector2(-14, 0);
        tip.horizontalOverflow = HorizontalWrapMode.Wrap;
        screen.tip = tip;

        var loader = loadPanel.AddComponent<GameLoader>();
        loader.slider = slider;
        loader.load = shade;
        menu.gameLoader = loader;
        menu.loadPanel = loadPanel;
        // Switched off only after every reference is set, so that the next activation runs
        // LoadingScreen.OnEnable with the card, tip and bar in place.
        loadPanel.SetActive(false);
    }

    private static Sprite SpinnerSprite() => Sprite.Draw("menu/spinner", 96, 96, b =>
    {
        // A ring of dots that fade round the circle.
        for (int i = 0; i < 10; i++)
        {
            // Ten dots, 36 degrees apart. Radius and opacity grow with the index, from 5 and 0.15
            // for the first to 9.5 and 1 for the last, which gives the ring a head and a tail. The
            // farthest dot could reach 34 + 9.5 = 43.5 from the centre, inside the 48 available.
            float a = i / 10f * MathF.Tau;
            b.FillCircle(48 + MathF.Cos(a) * 34, 48 + MathF.Sin(a) * 34, 5 + i * 0.5f, Color.white.WithAlpha(0.15f + 0.85f * i / 9f));
        }
    }, 200f);

    private static Slider LoadingBar(GameObject parent)
    {
        var go = parent.CreateUIChild("LoadingBar");
        Place(go, new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(590, 26));
        var back = go.AddComponent<Image>();
        back.sprite = MenuArt.BarSprite("load-track", 26, Color.FromHex("#060914"), Color.FromHex("#1A2140"), false);
        back.type = Image.Type.Sliced;
        back.raycastTarget = false;
        var area = go.CreateUIChild("Fill Area");
        var art = Stretch(area);
        // An inset of 3 on each side shows the track as a frame and leaves 26 - 6 = 20 units of
        // height, the height the fill sprite is drawn for. Change the two together.
        art.offsetMin = new Vector2(3, 3);
        art.offsetMax = new Vector2(-3, -3);
        var fill = Picture(area, "Fill", MenuArt.BarSprite("load-fill", 20, MenuArt.PlayStyle.top, MenuArt.PlayStyle.bottom, true), Color.white);
        // Slicing keeps the round ends in shape while the slider changes the fill's width.
        fill.type = Image.Type.Sliced;
        Stretch(fill.gameObject);
        var slider = go.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        // The slider only displays progress, so it takes no input. Having no transition keeps it
        // from being tinted as a disabled control.
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        // With a range of 0 to 1 the value is also the normalized value that LoadingScreen turns
        // into the percentage: 0.42 shows as 42%.
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
        return slider;
    }
}
