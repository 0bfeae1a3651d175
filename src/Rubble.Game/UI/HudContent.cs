/*
 * Builds the play HUD as one object tree in code and registers it as a resource that Build makes
 * on request. Build first puts the controllers on the root object, then calls one method per
 * screen region. Each of these creates its objects and stores references to them in UIController,
 * EyeController or CanvasIngame, which work the HUD at run time. Cards and tabs are laid out from
 * HudCatalogue and ArsenalItems, with names and ids taken from the TrapDataSO catalogue. The order
 * in Build matters: the controllers must exist before buttons bind to them, and the cards before
 * the reward panel is handed to them. The small helpers at the end place the images, labels and
 * round buttons.
 */
using System.Globalization;

namespace Rubble.Game;

/// <summary>
/// Builds the in-game interface, the template "CanvasIngame": a landscape HUD laid out at 1920×1080 that scales
/// with the window. Bottom: the five category tabs and their sliding item panels; top left: coins and map name;
/// top right: settings, restart, home, map and the eye switch; right: the pinch-zoom slider, the launch button and
/// the C4 detonator; left: the joystick; centre: the crosshair; and the reward, settings and map panels.
/// Interactive elements carry the stable names that scenarios click (docs/SCENARIOS.md).
/// </summary>
public static class HudContent
{
    /// <summary>
    /// Serves both as the registry key and as the name of the template's root object.
    /// </summary>
    public const string ResourcePath = "CanvasIngame";

    // Layout, in canvas units of the 1920×1080 reference.
    public const float TabBarHeight = 104f, PanelHeight = 214f, CardWidth = 152f, CardHeight = 186f, CardGap = 14f;
    /// <summary>
    /// The smallest text size of the HUD (reference units): 12 pixels on the smallest window the game is made for,
    /// 800×600, where the HUD is drawn at 0.48 of its 1920×1080 reference.
    /// </summary>
    public const int SmallestText = 25;
    /// <summary>
    /// 104 + 214 = 318 units. The joystick, launch button and C4 button are placed relative to it,
    /// so a taller bar pushes them up instead of covering them.
    /// </summary>
    public const float BottomHeight = TabBarHeight + PanelHeight;
    /// <summary>
    /// y = 98, six units less than the tab bar's height, so an open panel overlaps the bar and no
    /// gap shows between them.
    /// </summary>
    public static readonly Vector2 PanelOpenPos = new(0, TabBarHeight - 6);
    /// <summary>
    /// Panels have their pivot on the bottom edge, so y = -214 puts the panel's top edge exactly on
    /// the bar's lower edge, out of sight.
    /// </summary>
    public static readonly Vector2 PanelHiddenPos = new(0, -PanelHeight);

    public static readonly Color Night = Color.FromHex("#101626");
    public static readonly Color Glass = new(0.06f, 0.08f, 0.13f, 0.78f);
    public static readonly Color CardColor = Color.FromHex("#273049");
    public static readonly Color DiscColor = Color.FromHex("#3A4460");
    public static readonly Color Gold = Color.FromHex("#FFD54A");
    /// <summary>
    /// Also handed to UIController as its color, so the idle tint of the tab icons built here and
    /// the one the controller holds stay the same.
    /// </summary>
    public static readonly Color TabIdle = Color.FromHex("#8C96AD");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Confirm = Color.FromHex("#35C46A");
    public static readonly Color PaperInk = Color.FromHex("#2B2F3A");

    /// <summary>Registers the play interface template.</summary>
    public static void Register(ResourceRegistry r) => r.Register(ResourcePath, () => Build());

    /// <summary>Builds the template; <paramref name="catalogue"/> names the item buttons (default: the shipped catalogue).</summary>
    public static GameObject Build(TrapDataSO? catalogue = null)
    {
        // The load may still give null, and the rest of the build copes with that: cards then take
        // their name and id from the RocketType value, and the list of item buttons stays empty.
        catalogue ??= GameEngine.Current.Resources.TryLoad<TrapDataSO>(GameResources.TrapData);
        var root = GameObject.CreateTemplate(ResourcePath);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 0.5f;
        var ingame = root.AddComponent<CanvasIngame>();
        var ui = root.AddComponent<UIController>();
        // Must be set before BuildBottom, whose cards append their cooldown images to this table
        // without a null check. The table builds its rows from those lists on first use, so
        // nothing may ask it for a row until the cards are built.
        ui.cooldowns = root.AddComponent<CooldownTable>();
        ui.trapData = catalogue;
        ui.color = TabIdle;
        ui.ease = Ease.OutBack;
        ui.endPos = PanelOpenPos;
        ui.startDownPos = Vector2.Zero;
        // One full bar height down (-318). The drawer handle stands above the bar's top edge, so
        // it is the part that remains in view after this slide.
        ui.endDownPos = new Vector2(0, -BottomHeight);
        // Needs an entry for every panel type in HudCatalogue.Panels, because BuildBottom looks
        // each one up by key and a missing one throws. The controllers sit on the root since their
        // Start finds UIController with GetComponent on their own object.
        var panels = new Dictionary<ChooseHolderType, HolderControllerBase>
        {
            [ChooseHolderType.ChooseRocketHolder] = root.AddComponent<RocketHolderController>(),
            [ChooseHolderType.ChooseMonsterHolder] = root.AddComponent<MonsterHolderController>(),
            [ChooseHolderType.ChooseDisasterHolder] = root.AddComponent<DisasterHolderController>(),
            [ChooseHolderType.ChoosePlaneHolder] = root.AddComponent<PlaneHolderrController>(),
            [ChooseHolderType.ChooseUniverseHolder] = root.AddComponent<UniverseHolderController>(),
        };

        BuildJoystick(root, ui);
        BuildCrosshair(root, ui);
        BuildPinchZoom(root, ui);
        // The badge is a template of its own and not a child of the HUD root.
        ui.adsVideoImg = BuildVideoBadge();
        // Created before the regions that follow, because they add their objects to its lists of
        // things to hide.
        var eye = root.AddComponent<EyeController>();
        BuildTopLeft(root, ui, eye);
        StatsContent.BuildCounter(root, eye);
        PhotoContent.BuildButton(root, eye);
        BuildTopRight(root, ui, eye);
        BuildActionButtons(root, ui);
        BuildBottom(root, ui, panels, catalogue, eye);
        BuildEditorBar(root, ui);
        PlayControlsContent.Build(root, ui);
        BuildBanner(root, ingame);
        var rewardPanel = BuildRewardPanel(root, ui);
        // The reward panel is built after the cards, so its controller is handed to them here.
        // Inactive objects must be searched too: BuildBottom has switched the rocket panel off,
        // and its cards would otherwise be left without a controller.
        foreach (var b in root.GetComponentsInChildren<BtnTrapDetails1>(includeInactive: true)) b.rewardPanelController = rewardPanel;
        BuildSettingPanel(root, ui);
        BuildMapPanel(root, ui);
        BuildAdsCountdown(root, ingame);
        PlayControlsContent.BuildHelp(root, ui);
        PlayControlsContent.BuildPauseMenu(root, ui);
        return root;
    }

    // ---------------------------------------------------------------- pieces

    private static void BuildJoystick(GameObject root, UIController ui)
    {
        // A full-screen holder for the look area and the stick, so that one SetActive call
        // switches both.
        var box = root.CreateUIChild("Joystick/Movement");
        box.GetRectTransform().Stretch();
        var look = box.CreateUIChild<Image>("LookArea");
        // Invisible, but left as a raycast target so that FixedTouchField receives the pointer.
        look.color = Color.clear;
        // The area is given by its anchors alone, with a zero sizeDelta. On a 1920×1080 canvas it
        // spans about x 806 to 1920 and y 324 to 929, to the right of the stick and above the
        // arsenal bar.
        look.rectTransform.anchorMin = new Vector2(0.42f, 0.3f);
        look.rectTransform.anchorMax = new Vector2(1f, 0.86f);
        look.rectTransform.sizeDelta = Vector2.Zero;
        ui.fixedTouch = look.gameObject.AddComponent<FixedTouchField>();

        // Centred at y = 318 + 190 = 508 with a diameter of 290, so its lower edge is at 363,
        // clear of the arsenal bar.
        var stick = Circle(box, "Stick", new Vector2(0, 0), new Vector2(250, BottomHeight + 190), 290, new Color(0.06f, 0.08f, 0.13f, 0.45f), new Vector2(0.5f, 0.5f));
        var ring = stick.gameObject.CreateUIChild<Image>("Ring");
        ring.sprite = Sprite.Ring(290, 6);
        ring.color = new Color(1, 1, 1, 0.55f);
        ring.raycastTarget = false;
        ring.rectTransform.Stretch();
        // Angles run counter-clockwise from up, so one number gives both the place and the turn of
        // the chevron. For "Right", -90° gives (-sin, cos) = (1, 0), which is 112 units to the
        // right, with the upward chevron turned to point there.
        foreach (var (name, deg) in new[] { ("Up", 0f), ("Right", -90f), ("Down", 180f), ("Left", 90f) })
        {
            var arrow = Icon(stick.gameObject, "Arrow" + name, SpriteIcons.Get("chevron-up"), new Vector2(0.5f, 0.5f), Vector2.Zero, 40, new Color(1, 1, 1, 0.6f));
            // The sine and cosine need radians, while the rotation set below takes the angle in
            // degrees.
            float r = deg * MathUtil.Deg2Rad;
            arrow.rectTransform.anchoredPosition = new Vector2(-MathF.Sin(r), MathF.Cos(r)) * 112;
            arrow.rectTransform.rotation = deg;
        }
        var knob = Circle(stick.gameObject, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, 124, Color.white, new Vector2(0.5f, 0.5f));
        // The knob and its dot ignore the pointer, so a press on them lands on the stick's disc,
        // the object that carries HudJoystick.
        knob.raycastTarget = false;
        Soft(knob, 16, new Vector2(0, -6), 0.4f);
        var knobDot = Circle(knob.gameObject, "Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, 70, Color.FromHex("#DCE3F0"), new Vector2(0.5f, 0.5f));
        knobDot.raycastTarget = false;
        var hj = stick.gameObject.AddComponent<HudJoystick>();
        hj.knob = knob.rectTransform;
        // The same 112 units at which the arrows sit from the centre.
        hj.radius = 112;
        // Hidden in the template. UIController keeps the reference through which the stick and the
        // look area are shown together.
        box.SetActive(false);
        ui.joystick = box;
    }

    // The badge of an item unlocked by videos, spawned by the item button at the card's top-right corner.
    private static GameObject BuildVideoBadge()
    {
        var badge = GameObject.CreateTemplate("VideoBadge");
        var img = badge.AddComponent<Image>();
        img.sprite = Sprite.RoundedRect(19);
        img.type = Image.Type.Sliced;
        img.color = Danger;
        img.raycastTarget = false;
        // Same corner, inset and height as the coin pill that BuildCard puts on a card.
        img.rectTransform.Place(new Vector2(1, 1), new Vector2(64, 38), new Vector2(-6, -6), new Vector2(1, 1));
        Icon(badge, "Icon", SpriteIcons.Get("video"), new Vector2(0.5f, 0.5f), Vector2.Zero, 34, Color.white);
        return badge;
    }

    /// <summary>
    /// The crosshair starts hidden. A panel's Crosshair step later shows or hides it through
    /// UIController, according to the chosen item's definition.
    /// </summary>
    private static void BuildCrosshair(GameObject root, UIController ui)
    {
        var c = Icon(root, "Crosshair", HudIcons.Crosshair(), new Vector2(0.5f, 0.5f), Vector2.Zero, 116, Color.white);
        c.gameObject.SetActive(false);
        ui.Crosshair = c.gameObject;
    }

    private static void BuildPinchZoom(GameObject root, UIController ui)
    {
        // The radius of 42 is half the width of 84, which makes the ends of the box full half
        // circles.
        var box = Rounded(root, "PinchZoom", new Vector2(1, 0.5f), new Vector2(-46, 70), new Vector2(84, 380), 42, Glass, new Vector2(1, 0.5f));
        Icon(box.gameObject, "Plus", SpriteIcons.Get("plus"), new Vector2(0.5f, 1), new Vector2(0, -36), 44, Color.white);
        Icon(box.gameObject, "Minus", SpriteIcons.Get("minus"), new Vector2(0.5f, 0), new Vector2(0, 36), 44, Color.white);
        // A track of 220 centred in the box of 380 leaves 80 units at each end. The plus and minus
        // icons reach 58 units in from the ends, so 22 units stay free between them and the track.
        var track = Rounded(box.gameObject, "Slider/Zoom", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 220), 8, new Color(1, 1, 1, 0.18f));
        var slider = track.gameObject.AddComponent<Slider>();
        // Higher values lie towards the plus icon at the top.
        slider.direction = Slider.Direction.BottomToTop;
        slider.transition = Selectable.Transition.None;
        var fill = Rounded(track.gameObject, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 8, Gold);
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        var area = track.gameObject.CreateUIChild("Handle Slide Area").GetRectTransform();
        area.Stretch();
        var handle = Circle(area.gameObject, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, 50, Color.white, new Vector2(0.5f, 0.5f));
        Soft(handle, 10, new Vector2(0, -4), 0.45f);
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = 1;
        slider.maxValue = 10;
        // The range is set first and then the value, without notifying, so building the template
        // does not set off a zoom change.
        slider.SetValueWithoutNotify(1);
        // The control zooms the camera: two fingers and the wheel zoom the view, the slider the overview lens.
        box.gameObject.AddComponent<PinchScrollDetection>();
        // Both zoom components sit on the outer box that UIController holds, so switching the box
        // off takes them along with the slider.
        box.gameObject.AddComponent<ZoomController>().zoomSlider = slider;
        ui.PinchZoom = box.gameObject;
    }

    /// <summary>
    /// Stacks the coin box and the map-name box in the corner: the coin box ends 110 units below
    /// the top edge and the map box starts at 124.
    /// </summary>
    private static void BuildTopLeft(GameObject root, UIController ui, EyeController eye)
    {
        var coin = Rounded(root, "CoinBox", new Vector2(0, 1), new Vector2(34, -30), new Vector2(286, 80), 40, Glass, new Vector2(0, 1));
        Soft(coin, 14, new Vector2(0, -5), 0.35f);
        var frame = coin.gameObject.CreateUIChild<Image>("Frame");
        frame.sprite = Sprite.RoundedFrame(40, 3);
        frame.type = Image.Type.Sliced;
        frame.color = Gold.WithAlpha(0.7f);
        frame.raycastTarget = false;
        frame.rectTransform.Stretch();
        Icon(coin.gameObject, "CoinIcon", SpriteIcons.Get("coin"), new Vector2(0, 0.5f), new Vector2(42, 0), 70, Color.white);
        // The coin icon covers x 7 to 77 of the box and the number starts at 88, leaving 12 units
        // free at the right end (88 + 186 = 274 of 286).
        ui.coinTxt = Label(coin.gameObject, "Label/Coin", "0", 44, Color.FromHex("#FFF3C4"), TextAnchor.MiddleLeft, new Vector2(88, 0), new Vector2(186, 80), new Vector2(0, 0.5f));
        ui.coinTxt.fontStyle = FontStyle.Bold;

        var map = Rounded(root, "MapNameBox", new Vector2(0, 1), new Vector2(34, -124), new Vector2(360, 58), 29, Glass, new Vector2(0, 1));
        Icon(map.gameObject, "MapIcon", SpriteIcons.Get("map"), new Vector2(0, 0.5f), new Vector2(34, 0), 34, Gold);
        ui.mapName = Label(map.gameObject, "Label/MapName", GameText.Get(TextId.MapNamePrefix), 30, Color.white, TextAnchor.MiddleLeft, new Vector2(62, 0), new Vector2(284, 58), new Vector2(0, 0.5f));
        // Long map names shrink from 30 towards 18 to fit the 284-unit box.
        ui.mapName.resizeTextForBestFit = true;
        ui.mapName.resizeTextMinSize = 18;
        ui.mapName.resizeTextMaxSize = 30;
        eye.khungcoin = coin.gameObject;
        eye.Khungten = map.gameObject;
        // Both boxes must be in this list as well as in the two fields above. EyeOn switches the
        // fields' objects off at once, but EyeOff switches on only the objects in btns, so without
        // these entries the boxes would never come back.
        eye.btns.Add(coin.gameObject);
        eye.btns.Add(map.gameObject);
    }

    private static void BuildTopRight(GameObject root, UIController ui, EyeController eye)
    {
        // The row runs leftwards from the corner in steps of 114, so buttons of 96 stand 18 apart:
        // settings at x = -34, home at -148, restart at -262 and map at -376. The eye button sits
        // one step below settings.
        const float size = 96, step = 114;
        var settings = RoundButton(root, "Btn/Settings", SpriteIcons.Get("gear"), new Vector2(1, 1), new Vector2(-34, -30), size, Glass);
        settings.onClick.AddPersistentListener(ui.SettingOn);
        var home = RoundButton(root, "Btn/Home", SpriteIcons.Get("home"), new Vector2(1, 1), new Vector2(-34 - step, -30), size, Glass);
        home.onClick.AddPersistentListener(ui.BackHome);
        var restart = RoundButton(root, "Btn/Restart", SpriteIcons.Get("restart"), new Vector2(1, 1), new Vector2(-34 - 2 * step, -30), size, Glass);
        restart.onClick.AddPersistentListener(ui.RestartGame);
        var map = RoundButton(root, "Btn/Map", SpriteIcons.Get("map"), new Vector2(1, 1), new Vector2(-34 - 3 * step, -30), size, Glass);
        map.onClick.AddPersistentListener(ui.ChoseMapOn);
        var eyeBtn = RoundButton(root, "Btn/Eye", SpriteIcons.Get("eye"), new Vector2(1, 1), new Vector2(-34, -30 - step), size, Glass);
        eyeBtn.onClick.AddPersistentListener(eye.SwitchEye);
        // The eye button is left out on purpose of the rule: it must stay visible and pressable,
        // since it is the button that brings the others back.
        foreach (var b in new[] { settings, home, restart, map })
        {
            eye.btns.Add(b.gameObject);
            // RoundButton puts the Image on the button's own object, so it is found here. Only
            // this disc fades; the icon on it disappears when EyeOn switches the whole button off
            // after its wait.
            eye.btnImg.Add(b.GetComponent<Image>()!);
        }
    }

    /// <summary>
    /// Places the two buttons on one vertical line, 300 units from the right edge. The launch
    /// button covers y 353 to 583 and the C4 button 623 to 773, so 40 units separate them.
    /// </summary>
    private static void BuildActionButtons(GameObject root, UIController ui)
    {
        var c4 = RoundButton(root, "Btn/C4", HudIcons.Detonator(), new Vector2(1, 0), new Vector2(-300, BottomHeight + 380), 150, Color.FromHex("#FF7A1A"), new Vector2(0.5f, 0.5f));
        Label(c4.gameObject, "Caption", "C4", 30, Color.white, TextAnchor.MiddleCenter, new Vector2(0, -58), new Vector2(120, 40)).fontStyle = FontStyle.Bold;
        // Raises the picture to make room for the caption. The lookup depends on the child name
        // "Icon" that RoundButton gives; with another name it finds nothing and the build fails
        // here.
        c4.transform.Find("Icon")!.gameObject.GetRectTransform().anchoredPosition = new Vector2(0, 10);
        c4.onClick.AddPersistentListener(ui.ActivateC4);
        // Starts hidden; UIController holds the reference that shows it.
        c4.gameObject.SetActive(false);
        ui.btnC4Bomb = c4.gameObject;

        var launch = Circle(root, "Btn/Launch", new Vector2(1, 0), new Vector2(-300, BottomHeight + 150), 230, Danger, new Vector2(0.5f, 0.5f));
        // Presses count only where the sprite is at least half opaque, so the corners of the
        // square around the disc do not fire.
        launch.alphaHitTestMinimumThreshold = 0.5f;
        Soft(launch, 22, new Vector2(0, -8), 0.45f);
        var ring = launch.gameObject.CreateUIChild<Image>("Ring");
        ring.sprite = Sprite.Ring(230, 10);
        ring.color = new Color(1, 1, 1, 0.35f);
        ring.raycastTarget = false;
        ring.rectTransform.Stretch();
        var inner = Circle(launch.gameObject, "Inner", new Vector2(0.5f, 0.5f), Vector2.Zero, 176, Color.FromHex("#FF6166"), new Vector2(0.5f, 0.5f));
        inner.raycastTarget = false;
        ui.launchImg = Icon(launch.gameObject, "Picture", HudIcons.Launch(0), new Vector2(0.5f, 0.5f), Vector2.Zero, 118, Color.white);
        // No click handler is bound here. Choosing an item clears the earlier handlers and adds
        // its own attack, so the button's action always belongs to the current mode.
        ui.launchBtn = launch.gameObject.AddComponent<Button>();
        // LaunchButtonSetUp indexes this list with the picture number of the item's definition, so
        // a definition may use 0 to 3. A new picture needs this loop extended.
        for (int i = 0; i < 4; i++) ui.launchSprite.Add(HudIcons.Launch(i));
        // Hidden until an item is chosen whose steps include LaunchButton, which switches it on.
        launch.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the arsenal bar from the outside in: the two sliding containers, the drawer handle,
    /// the five panels with their cards, the button lists drawn from those cards, and last the tab
    /// bar.
    /// </summary>
    private static void BuildBottom(GameObject root, UIController ui, Dictionary<ChooseHolderType, HolderControllerBase> panels, TrapDataSO? catalogue,
        EyeController eye)
    {
        // The eye switch slides the whole arsenal bar; the drawer handle slides the bar inside it.
        var arsenal = root.CreateUIChild("ArsenalBar").GetRectTransform();
        arsenal.anchorMin = new Vector2(0, 0);
        arsenal.anchorMax = new Vector2(1, 0);
        arsenal.pivot = new Vector2(0.5f, 0);
        arsenal.sizeDelta = new Vector2(0, BottomHeight);
        arsenal.anchoredPosition = Vector2.Zero;
        eye.ChooseTrapHolder = arsenal;
        // Replaces the component's default with -(318 + 70) = -388. The drawer handle reaches 56
        // units above the bar's top edge, so a slide of the bar's height alone would leave it on
        // screen; 70 clears it with 14 to spare.
        eye.hiddenHeight = -(BottomHeight + 70);
        var bottom = arsenal.gameObject.CreateUIChild("BottomUI").GetRectTransform();
        bottom.anchorMin = new Vector2(0, 0);
        bottom.anchorMax = new Vector2(1, 0);
        bottom.pivot = new Vector2(0.5f, 0);
        bottom.sizeDelta = new Vector2(0, BottomHeight);
        bottom.anchoredPosition = Vector2.Zero;
        ui.BottomUI = bottom;

        // The drawer handle sits on the bar's top edge and stays on screen when the bar slides away.
        var toggle = Rounded(bottom.gameObject, "Btn/BottomToggle", new Vector2(0.5f, 1), new Vector2(0, 2), new Vector2(150, 54), 24, Glass, new Vector2(0.5f, 0));
        var toggleBtn = toggle.gameObject.AddComponent<Button>();
        toggleBtn.onClick.AddPersistentListener(ui.DownBottom);
        var arrow = Icon(toggle.gameObject, "Arrow", SpriteIcons.Get("chevron-down"), new Vector2(0.5f, 0.5f), new Vector2(0, 2), 40, Color.white);
        ui.arrowRect = arrow.rectTransform;

        var byType = new Dictionary<ChooseHolderType, RectTransform>();
        foreach (var spec in HudCatalogue.Panels)
            byType[spec.type] = BuildPanel(bottom.gameObject, ui, spec, panels[spec.type], catalogue);
        ui.BtnRocketHolder = byType[ChooseHolderType.ChooseRocketHolder];
        ui.BtnMonsterHolder = byType[ChooseHolderType.ChooseMonsterHolder];
        // The field named for elements holds the disasters panel.
        ui.BtnElementHolder = byType[ChooseHolderType.ChooseDisasterHolder];
        ui.BtnPlaneHolder = byType[ChooseHolderType.ChoosePlaneHolder];
        ui.BtnUniverseHolder = byType[ChooseHolderType.ChooseUniverseHolder];
        // The rocket panel waits in its open place and is switched on at the end of the first frame.
        ui.BtnRocketHolder.anchoredPosition = PanelOpenPos;
        // The other four panels stay active and are out of sight only through their position below
        // the bar.
        ui.BtnRocketHolder.gameObject.SetActive(false);

        // The item buttons in catalogue order (one per entry), the second buttons of shared items aside.
        ui.trapDetails.Clear();
        // The "#2" ending comes from HudCatalogue.CardName and marks a card for an item that
        // another panel owns. Inactive cards must be included, because the rocket panel has just
        // been switched off.
        var firsts = root.GetComponentsInChildren<BtnTrapDetails1>(includeInactive: true).Where(b => !b.gameObject.name.EndsWith("#2", StringComparison.Ordinal)).ToList();
        // Without a catalogue the count is zero and the list stays empty.
        int count = catalogue?.trapInfos.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            var rt = catalogue!.trapInfos[i].rocketType;
            // Matches by item and not by position, since the cards stand in panel order. If entry
            // 3 had no card, the list would end with the buttons of entries 0 to 2, even if later
            // entries had one.
            var b = firsts.FirstOrDefault(x => x.rocketType == rt);
            if (b == null) break; // the list must hold button i for entry i: stop at the first entry without one
            ui.trapDetails.Add(b);
        }
        // For example, the disasters panel's card for PlaneBomb, an item of the aircraft panel, is
        // named "Item/PlaneBomb#2" and lands here.
        ui.duplicateDetails = root.GetComponentsInChildren<BtnTrapDetails1>(includeInactive: true).Where(b => b.gameObject.name.EndsWith("#2", StringComparison.Ordinal)).ToList();

        var bar = Rounded(bottom.gameObject, "TabBar", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, TabBarHeight), 30, new Color(0.05f, 0.07f, 0.12f, 0.94f), new Vector2(0.5f, 0));
        // Rounded places an object on a single anchor point. To make the bar as wide as its
        // parent, the anchors are spread afterwards and the size is set again, now with a width of
        // 0 relative to the parent.
        bar.rectTransform.anchorMin = new Vector2(0, 0);
        bar.rectTransform.anchorMax = new Vector2(1, 0);
        bar.rectTransform.sizeDelta = new Vector2(0, TabBarHeight);
        var sheen = bar.gameObject.CreateUIChild<Image>("Sheen");
        sheen.sprite = HudIcons.Gradient(0f);
        sheen.color = new Color(1, 1, 1, 0.06f);
        sheen.raycastTarget = false;
        sheen.rectTransform.Stretch(0, TabBarHeight * 0.5f, 0, 0);
        for (int i = 0; i < HudCatalogue.Panels.Length; i++)
            BuildTab(bar.gameObject, ui, HudCatalogue.Panels[i], i, HudCatalogue.Panels.Length);
    }

    /// <summary>
    /// Builds one category panel in its hidden place: the frame, a clipped viewport, and a content
    /// strip with one card per item that the panel offers. Returns the panel's rectangle, which
    /// UIController then moves.
    /// </summary>
    private static RectTransform BuildPanel(GameObject bottom, UIController ui, HudPanel spec, HolderControllerBase controller, TrapDataSO? catalogue)
    {
        var panel = Rounded(bottom, "Panel/" + spec.type, new Vector2(0.5f, 0), PanelHiddenPos, Vector2.Zero, 30, new Color(0.07f, 0.09f, 0.15f, 0.88f), new Vector2(0.5f, 0));
        var rt = panel.rectTransform;
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        // With the anchors spread over the parent's width, -40 leaves a margin of 20 units on each
        // side.
        rt.sizeDelta = new Vector2(-40, PanelHeight);
        rt.anchoredPosition = PanelHiddenPos;
        var edge = panel.gameObject.CreateUIChild<Image>("Edge");
        edge.sprite = Sprite.RoundedFrame(30, 3);
        edge.type = Image.Type.Sliced;
        edge.color = spec.color.WithAlpha(0.55f);
        edge.raycastTarget = false;
        edge.rectTransform.Stretch();

        var viewport = panel.gameObject.CreateUIChild<Image>("Viewport");
        // Invisible, but left as a raycast target, so the pointer is also caught in the gaps
        // between cards.
        viewport.color = Color.clear;
        viewport.rectTransform.Stretch(18, 10, 18, 14);
        // Clips the cards that lie outside the viewport while the row is scrolled.
        viewport.gameObject.AddComponent<RectMask>();
        var row = viewport.gameObject.AddComponent<HudScrollRow>();
        var content = viewport.gameObject.CreateUIChild("Content").GetRectTransform();
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        // The strip is pinned to the viewport's left edge and grows to the right, so the first
        // card is in view at position zero.
        content.pivot = new Vector2(0, 0.5f);
        var cards = ArsenalItems.Current.OnPanel(spec.type).ToList();
        // Each card takes 152 + 14 = 166 units and the last one needs no gap after it: three cards
        // give 3 × 166 - 14 = 484.
        content.sizeDelta = new Vector2(cards.Count * (CardWidth + CardGap) - CardGap, 0);
        content.anchoredPosition = Vector2.Zero;
        row.content = content;
        BuildScrollAffordance(panel.gameObject, row, spec.color, spec.type.ToString());

        for (int i = 0; i < cards.Count; i++)
        {
            var (item, choice) = cards[i];
            // True when the item is only a guest on this panel. Such a card gets the "#2" name and
            // no entry in the cooldown table, whose rows hold one image per item.
            bool second = item.Owner != spec.type;
            BuildCard(content.gameObject, ui, spec, controller, item, choice, second, catalogue, new Vector2(i * (CardWidth + CardGap), 0));
        }
        return rt;
    }

    // Where the row goes on past the panel's edge, that end shows a shaded arrow button (a press scrolls a page);
    // a thin bar under the row shows which part of it is in view.
    internal static void BuildScrollAffordance(GameObject panel, ScrollView row, Color accent, string key)
    {
        // The same 96 units that ScrollHint gives the arrow buttons as their width; change the two
        // together.
        row.hintInset = 96f;
        // The panel's key in the name keeps the arrow buttons of different panels apart, as in
        // "Btn/ScrollBack/ChooseRocketHolder".
        row.startHint = ScrollHint(panel, "Btn/ScrollBack/" + key, false, row.PageBack);
        row.endHint = ScrollHint(panel, "Btn/ScrollOn/" + key, true, row.PageOn);
        var track = Rounded(panel, "ScrollTrack", new Vector2(0.5f, 0), new Vector2(0, 5), new Vector2(0, 6), 3, new Color(1, 1, 1, 0.12f), new Vector2(0.5f, 0));
        track.raycastTarget = false;
        track.rectTransform.anchorMin = new Vector2(0, 0);
        track.rectTransform.anchorMax = new Vector2(1, 0);
        // Insets the track by 60 units at each end of the panel.
        track.rectTransform.sizeDelta = new Vector2(-120, 6);
        var thumb = Rounded(track.gameObject, "Thumb", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(80, 6), 3, accent.WithAlpha(0.9f), new Vector2(0, 0.5f));
        thumb.raycastTarget = false;
        row.track = track.rectTransform;
        row.thumb = thumb.rectTransform;
    }

    private static GameObject ScrollHint(GameObject panel, string name, bool end, Action page)
    {
        // One number serves as anchor and pivot, which keeps the strip inside the panel at either
        // end: 0 makes it cover the first 96 units from the left edge, 1 the last 96 before the
        // right edge.
        var x = end ? 1f : 0f;
        var shade = panel.CreateUIChild<Image>(name);
        shade.sprite = Sprite.RoundedRect(30);
        shade.type = Image.Type.Sliced;
        shade.color = new Color(0.03f, 0.04f, 0.08f, 0.82f);
        shade.rectTransform.anchorMin = new Vector2(x, 0);
        shade.rectTransform.anchorMax = new Vector2(x, 1);
        shade.rectTransform.pivot = new Vector2(x, 0.5f);
        shade.rectTransform.sizeDelta = new Vector2(96, 0);
        shade.rectTransform.anchoredPosition = Vector2.Zero;
        var disc = Circle(shade.gameObject, "Arrow", new Vector2(0.5f, 0.5f), Vector2.Zero, 64, Color.white.WithAlpha(0.92f), new Vector2(0.5f, 0.5f));
        // The disc and its icon ignore the pointer, leaving the whole shaded strip as one press
        // target.
        disc.raycastTarget = false;
        Icon(disc.gameObject, "Icon", SpriteIcons.Get(end ? "chevron-right" : "chevron-left"), new Vector2(0.5f, 0.5f), Vector2.Zero, 40, PaperInk);
        var button = shade.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.None;
        button.onClick.AddPersistentListener(page);
        // Starts hidden; the row receives the object as its start or end hint.
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    /// <summary>
    /// Builds one item card, from its background up to the icon, name, border and price, and then
    /// wires its click. It returns nothing: Build and BuildBottom find the finished card through
    /// its BtnTrapDetails1 component and its object name.
    /// </summary>
    private static void BuildCard(GameObject content, UIController ui, HudPanel spec, HolderControllerBase controller, ItemDefinition item,
        PanelChoice choice, bool second, TrapDataSO? catalogue, Vector2 pos)
    {
        var type = item.item;
        var card = Rounded(content, HudCatalogue.CardName(type, second), new Vector2(0, 0.5f), pos, new Vector2(CardWidth, CardHeight), 26, CardColor, new Vector2(0, 0.5f));
        Soft(card, 10, new Vector2(0, -5), 0.45f);
        var top = card.gameObject.CreateUIChild<Image>("Top");
        top.sprite = HudIcons.Gradient(0f);
        top.color = spec.color.WithAlpha(0.22f);
        top.raycastTarget = false;
        top.rectTransform.Stretch(0, CardHeight * 0.45f, 0, 0);
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = card;

        var disc = Circle(card.gameObject, "Disc", new Vector2(0.5f, 1), new Vector2(0, -12), 108, DiscColor, new Vector2(0.5f, 1));
        // The panel's colour mixed 45 % towards white, so the ring of a ready item stands out from
        // the dark disc. For the rocket panel, #FF6B3D becomes about #FFAE94.
        var ready = Color.Lerp(spec.color, Color.white, 0.45f);
        disc.raycastTarget = false;
        // Lies exactly over the dark disc, which shows through as this one drains. It starts full
        // because CooldownTable treats a full image as ready, empties it during the cooldown and
        // fills it again at the end.
        var cooldown = Circle(card.gameObject, "Cooldown", new Vector2(0.5f, 1), new Vector2(0, -12), 108, ready, new Vector2(0.5f, 1));
        cooldown.raycastTarget = false;
        cooldown.type = Image.Type.Filled;
        cooldown.fillMethod = Image.FillMethod.Radial360;
        cooldown.fillOrigin = (int)Image.Origin360.Top;
        cooldown.fillClockwise = true;
        cooldown.fillAmount = 1f;
        var icon = Icon(card.gameObject, "Icon", HudIcons.Item(type), new Vector2(0.5f, 1), new Vector2(0, -8), 110, Color.white);
        // Icon always places by the centre. With the pivot moved to the top edge, the offset of -8
        // hangs the picture 8 units below the card's top; otherwise half of it would stick out
        // above the card.
        icon.rectTransform.pivot = new Vector2(0.5f, 1);

        // Null when there is no catalogue or it has no entry for this item; the name and id below
        // then fall back to the RocketType value.
        var info = catalogue?.trapInfos.FirstOrDefault(t => t.rocketType == type);
        // Two lines of the smallest size fit under the disc ("Lizard Rampage").
        var name = Label(card.gameObject, "Name", "", SmallestText, Color.white, TextAnchor.MiddleCenter, new Vector2(0, 5), new Vector2(CardWidth - 10, 56), new Vector2(0.5f, 0));
        // Label anchors to the middle of its parent's height, so the anchors are moved to the
        // bottom edge. The name then covers 5 to 61 units from the card's foot, just under the
        // disc, whose lower edge is at 66.
        name.rectTransform.anchorMin = name.rectTransform.anchorMax = new Vector2(0.5f, 0);
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = SmallestText;
        name.resizeTextMaxSize = SmallestText + 1;
        name.LocalizeName(info?.name ?? type.ToString());
        name.lineSpacing = 0.85f;

        var border = card.gameObject.CreateUIChild<Image>("Border");
        border.sprite = Sprite.RoundedFrame(26, 6);
        border.type = Image.Type.Sliced;
        border.color = Gold;
        border.raycastTarget = false;
        // The negative insets let the frame reach 4 units beyond the card on each side.
        border.rectTransform.Stretch(-4, -4, -4, -4);
        border.gameObject.SetActive(false);

        var coin = Rounded(card.gameObject, "Coin", new Vector2(1, 1), new Vector2(-6, -6), new Vector2(96, 38), 19, Night, new Vector2(1, 1));
        coin.raycastTarget = false;
        Icon(coin.gameObject, "CoinIcon", SpriteIcons.Get("coin"), new Vector2(0, 0.5f), new Vector2(19, 0), 30, Color.white);
        var price = Label(coin.gameObject, "Price", "0", SmallestText, Gold, TextAnchor.MiddleCenter, new Vector2(18, 0), new Vector2(64, 38));
        price.fontStyle = FontStyle.Bold;

        // Collects what the card's own logic needs. Its reward panel controller is still missing
        // at this point; Build sets it once that panel exists.
        var details = card.gameObject.AddComponent<BtnTrapDetails1>();
        details.border = border.gameObject;
        details.coin = coin.gameObject;
        details.textCoin = price;
        details.ChooseSprite = icon.sprite;
        details.rocketType = type;
        details.id = info?.id ?? (int)type;
        details.trapName = info?.name ?? type.ToString();
        // The panel's controller listens to this same event in its Start and answers it by
        // choosing the item.
        details.eventID = choice.chooseEvent;

        // Items that the panel chooses on an event are reached through the button's event alone; the others bind
        // the panel's named choose operation, or the panel's chooser for the card's item.
        if (choice.chooseEvent == EventID.None)
        {
            Action op;
            // Binds the controller's method by the name in the item definition, which must be a
            // parameterless void method of that panel's class. A misspelt name throws while the
            // HUD is being built, not at the click.
            if (choice.choose != null) op = (Action)Delegate.CreateDelegate(typeof(Action), controller, choice.choose);
            else
            {
                var chooser = card.gameObject.AddComponent<ItemChooser>();
                chooser.item = type;
                chooser.panel = controller;
                // The chooser passes the card's item to the panel's Choose, so an item without a
                // named method still runs the same step list.
                op = chooser.Choose;
            }
            button.onClick.AddPersistentListener(op);
        }
        if (!second && item.cooldown != null)
        {
            // The two lists are read in parallel, the position of the item giving that of its
            // image, so both must grow together. A guest card is left out and its ring simply
            // stays full.
            ui.cooldowns!.images.Add(cooldown);
            ui.cooldowns.imageItems.Add(type);
        }
    }

    /// <summary>
    /// Builds one tab: a clear press area with a coloured highlight, an icon and a caption, bound
    /// to the UIController method that opens its panel.
    /// </summary>
    private static void BuildTab(GameObject bar, UIController ui, HudPanel spec, int index, int count)
    {
        // The tabs share the bar's width equally. With five tabs a slot is 0.2 wide and the
        // centres lie at 0.1, 0.3, 0.5, 0.7 and 0.9; on a 1920-unit bar that is 384 units for each
        // tab of 300.
        float slot = 1f / count;
        var tab = bar.CreateUIChild<Image>("Tab/" + spec.type);
        tab.color = Color.clear;
        tab.rectTransform.Place(new Vector2(slot * (index + 0.5f), 0.5f), new Vector2(300, 84), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var highlight = Rounded(tab.gameObject, "Highlight", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 84), 26, spec.color);
        highlight.raycastTarget = false;
        Soft(highlight, 12, new Vector2(0, -4), 0.4f);
        // The rocket tab is drawn as the open one, to match the rocket panel that BuildBottom
        // leaves in its open place.
        bool open = spec.type == ChooseHolderType.ChooseRocketHolder;
        // A closed tab's highlight is made transparent and not switched off, so its alpha can be
        // changed without activating anything.
        highlight.alpha = open ? 1f : 0f;
        var icon = Icon(tab.gameObject, "Icon", HudIcons.Holder(spec.type), new Vector2(0.5f, 0.5f), new Vector2(-58, 0), 62, open ? Color.white : TabIdle);
        var label = Label(tab.gameObject, "Label", "", 36, Color.white, TextAnchor.MiddleLeft, new Vector2(-18, 0), new Vector2(150, 84), new Vector2(0, 0.5f));
        // With this pivot, Label anchors to the parent's left edge. Moving the anchors to the
        // centre makes x = -18 count from there, so the caption starts 9 units after the icon's
        // right edge at -27.
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        label.fontStyle = FontStyle.Bold;
        FitOneLine(label, 26);
        label.Localize(spec.title);
        var button = tab.gameObject.AddComponent<Button>();
        button.targetGraphic = tab;
        button.transition = Selectable.Transition.None;
        // The last arm takes every type not named above it, so a new category needs its own arm or
        // its tab would open the space panel.
        Action open2 = spec.type switch
        {
            ChooseHolderType.ChooseRocketHolder => ui.ChoseTypeHolder,
            ChooseHolderType.ChooseMonsterHolder => ui.ChoseMonsterHolder,
            ChooseHolderType.ChooseDisasterHolder => ui.ChoseElementHolder,
            ChooseHolderType.ChoosePlaneHolder => ui.ChosePlaneHolder,
            _ => ui.ChoseUniverseHolder,
        };
        button.onClick.AddPersistentListener(open2);
        var details = tab.gameObject.AddComponent<BtnChooseHolderDetails>();
        details.image = highlight;
        details.icon = icon;
        details.chooseHolder = spec.type;
    }

    private static void BuildEditorBar(GameObject root, UIController ui) => EditorContent.BuildEditorBar(root, ui);

    /// <summary>
    /// Hidden until CanvasIngame's reference switches it on. Centred and 800 wide, it covers x 560
    /// to 1360 of a 1920 canvas, between the boxes at the top left (up to 394) and the buttons at
    /// the top right (from 1448).
    /// </summary>
    private static void BuildBanner(GameObject root, CanvasIngame ingame)
    {
        // The house banner: a slim strip at the top centre with the game's own advert.
        var banner = Rounded(root, "Banner", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(800, 100), 18, Color.FromHex("#1B2340"), new Vector2(0.5f, 1));
        banner.raycastTarget = false;
        var tag = Rounded(banner.gameObject, "Tag", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(84, 40), 20, Color.FromHex("#FFC94A"), new Vector2(0, 0.5f));
        tag.raycastTarget = false;
        Label(tag.gameObject, "Text", "", 26, Color.FromHex("#10152E"), TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(84, 40)).Localize(TextId.AdTag);
        Icon(banner.gameObject, "Picture", HudIcons.Item(RocketType.Meteor), new Vector2(0, 0.5f), new Vector2(160, 0), 80, Color.white);
        Label(banner.gameObject, "Text", "", 34, Color.white, TextAnchor.MiddleLeft, new Vector2(220, 0), new Vector2(560, 100), new Vector2(0, 0.5f)).Localize(TextId.BannerText);
        banner.gameObject.SetActive(false);
        ingame.banner = banner.gameObject;
    }

    /// <summary>
    /// Builds the unlock dialog, stores its changeable parts in UIController and returns its
    /// controller, which Build then gives to every card.
    /// </summary>
    private static RewardPanelController BuildRewardPanel(GameObject root, UIController ui)
    {
        var panel = root.CreateUIChild("RewardPanel");
        panel.GetRectTransform().Stretch();
        var bg = panel.CreateUIChild<Image>("BG");
        // Fully transparent at first, like the box below that starts at scale zero. Activating the
        // panel alone therefore shows nothing; the opening code must raise both the alpha and the
        // scale.
        bg.color = new Color(0, 0, 0, 0f);
        bg.rectTransform.Stretch();
        ui.rewardBG = bg;

        var box = Rounded(panel, "Box", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 560), 44, Color.white);
        Soft(box, 30, new Vector2(0, -12), 0.45f);
        box.transform.localScale = Vector3.Zero;
        ui.rewardRect = box.rectTransform;
        var ribbon = Rounded(box.gameObject, "Ribbon", new Vector2(0.5f, 1), new Vector2(0, 26), new Vector2(420, 76), 38, Color.FromHex("#FF8A1F"), new Vector2(0.5f, 1));
        ribbon.raycastTarget = false;
        Label(ribbon.gameObject, "Title", "", 42, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 76)).Localize(TextId.UnlockTitle).fontStyle = FontStyle.Bold;
        var glow = Circle(box.gameObject, "IconBack", new Vector2(0.5f, 1), new Vector2(0, -80), 210, Color.FromHex("#FFE7C7"), new Vector2(0.5f, 1));
        glow.raycastTarget = false;
        ui.rewardIcon = Icon(box.gameObject, "Icon", HudIcons.Item(RocketType.Rocket), new Vector2(0.5f, 1), new Vector2(0, -92), 186, Color.white);
        // As on the cards, moves the pivot to the top edge so that the icon hangs 92 units below
        // the top of the box.
        ui.rewardIcon.rectTransform.pivot = new Vector2(0.5f, 1);
        ui.rewardText = Label(box.gameObject, "Question", GameText.Get(TextId.UnlockQuestion), 44, PaperInk, TextAnchor.MiddleCenter, new Vector2(0, -44), new Vector2(680, 70));
        ui.rewardText.fontStyle = FontStyle.Bold;

        var confirm = Rounded(box.gameObject, "Btn/Unlock", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(420, 112), 56, Confirm, new Vector2(0.5f, 0));
        Soft(confirm, 14, new Vector2(0, -6), 0.35f);
        var confirmBtn = confirm.gameObject.AddComponent<Button>();
        ui.rewardBtnImg = Icon(confirm.gameObject, "Picture", SpriteIcons.Get("video"), new Vector2(0, 0.5f), new Vector2(76, 0), 64, Color.white);
        ui.rewardBtnText = Label(confirm.gameObject, "Caption", GameText.Get(TextId.WatchVideo), 44, Color.white, TextAnchor.MiddleCenter, new Vector2(36, 0), new Vector2(280, 112));
        ui.rewardBtnText.fontStyle = FontStyle.Bold;
        // The order counts: index 0 is the coin picture and index 1 the video picture. The button
        // itself starts with the video picture and caption.
        ui.rewardSpriteBtn.Add(SpriteIcons.Get("coin"));
        ui.rewardSpriteBtn.Add(SpriteIcons.Get("video"));

        var controller = panel.AddComponent<RewardPanelController>();
        // The confirm button gets no handler here; it is only handed to the controller.
        controller.btnWatchAds = confirmBtn;
        controller.BG = bg;
        // The positive offset lets the button stick out 22 units past the box's top right corner.
        var close = RoundButton(box.gameObject, "Btn/RewardClose", SpriteIcons.Get("close"), new Vector2(1, 1), new Vector2(22, 22), 86, Danger, new Vector2(1, 1));
        close.onClick.AddPersistentListener(controller.CloseReward);
        panel.SetActive(false);
        ui.rewardPanel = panel;
        return controller;
    }

    /// <summary>
    /// Makes the common frame of a dialog: a dimmed full-screen background, a centred box and a
    /// title bar. It returns the panel switched off and gives the box to the caller, which adds its
    /// content there.
    /// </summary>
    internal static GameObject Modal(GameObject root, string name, TextId title, Vector2 size, out Image box)
    {
        var panel = root.CreateUIChild(name);
        panel.GetRectTransform().Stretch();
        var dim = panel.CreateUIChild<Image>("BG");
        // Covers the whole screen as a raycast target, so presses beside the box do not reach the
        // HUD behind it.
        dim.color = new Color(0, 0, 0, 0.6f);
        dim.rectTransform.Stretch();
        box = Rounded(panel, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, size, 44, Color.FromHex("#F4F6FB"));
        Soft(box, 30, new Vector2(0, -12), 0.45f);
        var head = Rounded(box.gameObject, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 110), 44, Color.FromHex("#2F6FED"), new Vector2(0.5f, 1));
        head.rectTransform.anchorMin = new Vector2(0, 1);
        head.rectTransform.anchorMax = new Vector2(1, 1);
        head.rectTransform.sizeDelta = new Vector2(0, 110);
        head.raycastTarget = false;
        Label(head.gameObject, "Title", "", 48, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(600, 110)).Localize(title).fontStyle = FontStyle.Bold;
        panel.SetActive(false);
        return panel;
    }

    private static void BuildSettingPanel(GameObject root, UIController ui) => SettingsContent.Build(root, ui);

    /// <summary>
    /// Fills a Modal frame with a close button and the map lists. The MapChoosing component is
    /// added first, because both the close button and the lists are bound to it.
    /// </summary>
    private static void BuildMapPanel(GameObject root, UIController ui)
    {
        var panel = Modal(root, "ChoseMapPanel", TextId.ChooseMapTitle, new Vector2(1200, 720), out var box);
        var close = RoundButton(box.gameObject, "Btn/CloseMap", SpriteIcons.Get("close"), new Vector2(1, 1), new Vector2(22, 22), 86, Danger, new Vector2(1, 1));
        var choosing = panel.AddComponent<MapChoosing>();
        choosing.border = box.rectTransform;
        close.onClick.AddPersistentListener(choosing.BackChoseMap);
        EditorContent.BuildMapLists(box.gameObject, choosing);
        ui.ChoseMapPanel = panel;
    }

    /// <summary>
    /// The dimmed background and the two labels are siblings directly under the root, so
    /// CanvasIngame has to switch each of the three separately. All start hidden.
    /// </summary>
    private static void BuildAdsCountdown(GameObject root, CanvasIngame ingame)
    {
        var bg = root.CreateUIChild<Image>("AdsBg");
        bg.color = new Color(0, 0, 0, 0.7f);
        bg.rectTransform.Stretch();
        bg.gameObject.SetActive(false);
        ingame.bg = bg.gameObject;
        var waiting = Label(root, "Label/AdsWaiting", "", 56, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(800, 100)).Localize(TextId.AdsWaiting);
        waiting.gameObject.SetActive(false);
        ingame.labelWaiting = waiting;
        var count = Label(root, "Label/AdsCount", GameText.Format(TextId.AdsCountdown, 4), 40, Color.white, TextAnchor.MiddleCenter, new Vector2(0, -190), new Vector2(700, 70));
        // Moves the anchor from the middle to the top edge, so the count stands 190 units below
        // the top of the screen and not below its centre.
        count.rectTransform.anchorMin = count.rectTransform.anchorMax = new Vector2(0.5f, 1);
        count.gameObject.SetActive(false);
        ingame.labelCount = count;
    }

    // ---------------------------------------------------------------- helpers

    internal static Image Rounded(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float radius, Color color, Vector2? pivot = null)
    {
        var img = parent.CreateUIChild<Image>(name);
        // A radius of zero leaves the image without a sprite, as a plain rectangle.
        if (radius > 0)
        {
            img.sprite = Sprite.RoundedRect(radius);
            img.type = Image.Type.Sliced;
        }
        img.color = color;
        // Without a pivot the object is placed by its centre, whatever the anchor. Circle differs
        // here: it falls back to the anchor.
        img.rectTransform.Place(anchor, size, pos, pivot ?? new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>
    /// The pivot defaults to the anchor, so a disc anchored to a corner lies inside that corner;
    /// pass a pivot of (0.5, 0.5) to place it by its centre.
    /// </summary>
    internal static Image Circle(GameObject parent, string name, Vector2 anchor, Vector2 pos, float size, Color color, Vector2? pivot = null)
    {
        var img = parent.CreateUIChild<Image>(name);
        // One sprite serves every size, and the image stays of the Simple type. Soft recognises
        // discs by these two facts.
        img.sprite = Sprite.Circle(256);
        img.color = color;
        img.rectTransform.Place(anchor, new Vector2(size, size), pos, pivot ?? anchor);
        return img;
    }

    /// <summary>
    /// Places a picture by its centre with its proportions kept. Icons ignore the pointer, so the
    /// button beneath them gets the press. Callers that want another pivot set it afterwards.
    /// </summary>
    internal static Image Icon(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 pos, float size, Color color)
    {
        var img = parent.CreateUIChild<Image>(name);
        img.sprite = sprite;
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform.Place(anchor, new Vector2(size, size), pos, new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>
    /// The pivot's x also picks the horizontal anchor, while the vertical anchor is always the
    /// middle. A pivot of (0, 0.5) with x = 88 starts the text 88 units from the parent's left
    /// edge; callers that need the top or bottom edge set the anchors afterwards.
    /// </summary>
    internal static Text Label(GameObject parent, string name, string text, int size, Color color, TextAnchor align, Vector2 pos, Vector2 box, Vector2? pivot = null)
    {
        var t = parent.CreateUIChild<Text>(name);
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        // Text wraps at the width of its box but may run past its height, so a long text is not
        // cut off.
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        t.rectTransform.Place(new Vector2(p.X, 0.5f), box, pos, p);
        return t;
    }

    /// <summary>
    /// Makes a disc with a shadow, a centred icon and a Button on the disc's own object. The icon
    /// takes 56 % of the diameter, about 54 units on a button of 96.
    /// </summary>
    internal static Button RoundButton(GameObject parent, string name, Sprite icon, Vector2 anchor, Vector2 pos, float size, Color color, Vector2? pivot = null)
    {
        var bg = Circle(parent, name, anchor, pos, size, color, pivot ?? anchor);
        bg.alphaHitTestMinimumThreshold = 0.5f;
        Soft(bg, 12, new Vector2(0, -5), 0.35f);
        Icon(bg.gameObject, "Icon", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.56f, Color.white);
        return bg.gameObject.AddComponent<Button>();
    }

    /// <summary>
    /// Adds a drop shadow. Call it after the sprite and size are set, since a disc's shadow radius
    /// is half its shorter side at that moment: 48 for a button of 96.
    /// </summary>
    private static void Soft(Graphic g, float blur, Vector2 offset, float alpha)
    {
        var s = g.gameObject.AddComponent<Shadow>();
        // A disc casts a round shadow (its sprite has no 9-slice border to take the radius from).
        if (g is Image { type: Image.Type.Simple } img && img.sprite != null && img.sprite.id.StartsWith("circle/", StringComparison.Ordinal))
            s.cornerRadius = MathF.Min(img.rectTransform.sizeDelta.X, img.rectTransform.sizeDelta.Y) / 2f;
        s.blur = blur;
        s.effectDistance = offset;
        s.effectColor = new Color(0, 0, 0, alpha);
    }

    /// <summary>Keeps a caption on one line, as large as fits between <paramref name="min"/> and its size (longer words in English).</summary>
    internal static void FitOneLine(Text label, int min)
    {
        // Call after the font size is set, as that size becomes the upper limit. The lower limit
        // never exceeds it: a size of 36 with min 26 gives 26 to 36, while a size of 20 would give
        // 20 to 20.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMaxSize = label.fontSize;
        label.resizeTextMinSize = Math.Min(min, label.fontSize);
    }

    /// <summary>A decimal for labels.</summary>
    internal static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
