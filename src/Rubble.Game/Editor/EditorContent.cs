/*
 * Builds, in code, the object trees that map editing and map choosing need, and wires their
 * components together. Install hooks the play scene part into the scene builder; that part acts
 * only when the game manager is in editor mode. The map lists and the editor's bottom bar are
 * built separately, each into a parent and a controller passed in by the caller. The building type
 * catalogue feeds both the placeable templates and the bar's cards, and both carry on without it
 * when it cannot be loaded. A building's id ties the pieces together: it picks the type's data,
 * the card's place in the button list and the template to be placed.
 */
namespace Rubble.Game;

/// <summary>
/// The map editor's and the map choice's parts: the editor's building bar and the map panel's lists in the HUD
/// template, and the play scene's editor objects (the editor, the selection tool with its delete marker).
/// </summary>
public static class EditorContent
{
    /// <summary>Tab captions of the three building categories (small, medium, towers).</summary>
    public static readonly TextId[] TabTitles = { TextId.EditorTabLow, TextId.EditorTabMid, TextId.EditorTabHigh };
    /// <summary>
    /// Indexed by tab number like TabTitles, so the two arrays must keep the same order and length;
    /// a colour serves both the tab's highlight and its panel's cards.
    /// </summary>
    public static readonly Color[] TabColors = { Color.FromHex("#3FB27F"), Color.FromHex("#2F8CEB"), Color.FromHex("#9B5CF0") };
    public const float BuildingCardWidth = 150f, BuildingCardHeight = 184f, CardGap = 14f;

    /// <summary>
    /// Kept in a field so that Install registers and looks up the same delegate.
    /// </summary>
    private static readonly Action<SceneParts> s_buildPlay = BuildPlay;

    /// <summary>
    /// Can be called repeatedly: the extension is added only when the play scene has no list yet or
    /// its list lacks this delegate.
    /// </summary>
    public static void Install()
    {
        if (!GameSceneBuilders.Extensions.TryGetValue(GameScenes.Play, out var list) || !list.Contains(s_buildPlay))
            GameSceneBuilders.Extend(GameScenes.Play, s_buildPlay);
    }

    // ---------------------------------------------------------------- play scene

    private static void BuildPlay(SceneParts parts)
    {
        var setUp = parts.setUpMap;
        // Outside the editor the HUD's own arsenal bar stays (the template's default): nothing to add.
        if (setUp == null || parts.gameManager is not { isEditor: true }) return;
        // May be null; the templates then keep the default keep-out radius of
        // BuildingEditorDetail.
        var types = TypesOrNull();
        var editor = new GameObject("EditorModeController").AddComponent<EditorModeController>();
        editor.parentB = setUp.parentB;
        // The editor's list follows the order of setUp.buildings, so an index means the same
        // building in both.
        foreach (var template in setUp.buildings) editor.BuildingTrfsS.Add(EditorTemplate(template, types));
        var gm = parts.gameManager;
        var maps = setUp.mapData;
        // With no valid current map there is no ground to take over, and buildingBro is left
        // alone. The new layout's id is the catalogue's count, the index it gets when appended:
        // with 5 maps, ids 0 to 4 are taken and it becomes 5.
        if (gm != null && maps != null && gm.mapid >= 0 && gm.mapid < maps.mapBuildingBros.Count)
        {
            // A custom map stands on the ground the player built it on.
            editor.buildingBro = new MapBuildingBro { idMAp = maps.mapBuildingBros.Count, idRoad = maps.mapBuildingBros[gm.mapid].idRoad };
        }

        // Without a selection object the editor made above still stands; only the selection tool
        // and the two markers are left out.
        var selectionObj = setUp.selectionObj;
        if (selectionObj == null) return;
        var selection = selectionObj.AddComponent<SelectionController>();
        selection.deleteBuilding = BuildDeleteMarker(selectionObj);
        var hover = selectionObj.AddComponent<HoverMarkers>();
        // Both components share one delete marker, so it has to be built and assigned to the
        // selection before it is passed on here.
        hover.deleteBuilding = selection.deleteBuilding;
        hover.marker = BuildHoverMarker(selectionObj);
    }

    /// <summary>Name of the hover marker's template (and of its pooled copies).</summary>
    public const string HoverMarkerName = "HoverMarker";

    // The hover marker: a gold pin (a ball over a cone pointing down at the roof) that turns to the view. It is a
    // switched-off template the markers are spawned from.
    private static GameObject BuildHoverMarker(GameObject selection)
    {
        // Children are placed relative to this root, so moving or turning the root carries ball,
        // dot and cone along as one.
        var marker = selection.CreateChild(HoverMarkerName);
        marker.SetActive(false);
        var gold = new Material(new Color(1f, 0.78f, 0.18f)) { name = "HoverMarker" };
        gold.emission = new Color(0.55f, 0.4f, 0.05f);
        var white = new Material(Color.white) { name = "HoverMarkerDot" };
        white.emission = new Color(0.8f, 0.8f, 0.8f);
        var head = marker.CreateChild("Head");
        head.transform.localPosition = new Vector3(0, 3.4f, 0);
        var hr = head.AddComponent<MeshRenderer>();
        hr.mesh = Mesh.CreateSphere(2.1f, 20, 12);
        hr.sharedMaterial = gold;
        hr.castShadows = false;
        var dot = marker.CreateChild("Dot");
        dot.transform.localPosition = new Vector3(0, 3.4f, -1.9f);
        // The quarter turn about x makes a flat end of the cylinder face along z. The dot lies on
        // the ball's -z side, which is therefore the marker's front.
        dot.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        var dr = dot.AddComponent<MeshRenderer>();
        dr.mesh = Mesh.CreateCylinder(0.9f, 0.3f, 20);
        dr.sharedMaterial = white;
        dr.castShadows = false;
        var tip = marker.CreateChild("Tip");
        tip.transform.localPosition = new Vector3(0, 1.6f, 0);
        // Half a turn about z points the cone downwards. Its lift of 1.6 is half of its 3.2
        // height, so a change to the height needs a matching change to the lift.
        tip.transform.localRotation = MathUtil.Euler(0f, 0f, 180f);
        var tr = tip.AddComponent<MeshRenderer>();
        tr.mesh = Mesh.CreateCone(1.75f, 3.2f, 20);
        tr.sharedMaterial = gold;
        tr.castShadows = false;
        marker.AddComponent<HoverControl>();
        return marker;
    }

    /// <summary>
    /// Turns any failure to load the catalogue, apart from running out of memory, into null.
    /// Callers must handle that: the play scene falls back to default radii, and the editor bar
    /// gets three panels without cards.
    /// </summary>
    private static BuildingTypeCatalogue? TypesOrNull()
    {
        try { return GameEngine.Current.Resources.Load<BuildingTypeCatalogue>(CityContent.BuildingTypesPath); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>A building template made placeable: its id, its keep-out radius and a selection outline (off).</summary>
    public static BuildingEditorDetail EditorTemplate(GameObject template, BuildingTypeCatalogue? types)
    {
        // A template that already has the component is returned untouched, so a repeated call
        // neither adds a second one nor overwrites its values.
        var d = template.GetComponent<BuildingEditorDetail>();
        if (d != null) return d;
        d = template.AddComponent<BuildingEditorDetail>();
        // The id comes from the template's own controller, not from its place in a list; a
        // template without a controller counts as building 0.
        d.id = template.GetComponent<BuildingController>()?.idBuilding ?? 0;
        // The id doubles as the index into the catalogue. With 12 types, ids 0 to 11 take their
        // type's distance, and an id of 12 keeps the default of 16.
        if (types != null && d.id >= 0 && d.id < types.types.Count) d.distanceAvailable = types.types[d.id].editorDistance;
        // An outline already on the template is kept with its own colour, width and state; only a
        // newly added one is switched off here.
        if (template.GetComponent<Outline>() == null)
        {
            var o = template.AddComponent<Outline>();
            o.color = new Color(1f, 0.82f, 0.15f);
            o.width = 0.35f;
            o.enabled = false;
        }
        return d;
    }

    // The delete marker: a red disc with a white cross that turns to the view, 22 units above the building.
    private static DeleteBuilding BuildDeleteMarker(GameObject selection)
    {
        var marker = selection.CreateChild("DeleteMarker");
        marker.SetActive(false);
        var red = new Material(new Color(0.9f, 0.2f, 0.22f)) { name = "DeleteMarker" };
        red.emission = new Color(0.5f, 0.08f, 0.08f);
        var white = new Material(Color.white) { name = "DeleteMarkerCross" };
        white.emission = new Color(0.7f, 0.7f, 0.7f);
        var disc = marker.CreateChild("Disc");
        // Turned a quarter about x so that the disc's round face, not its rim, looks along z.
        disc.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        var mr = disc.AddComponent<MeshRenderer>();
        mr.mesh = Mesh.CreateCylinder(4.2f, 0.6f, 32);
        mr.sharedMaterial = red;
        mr.castShadows = false;
        // Two equal bars at +45 and -45 degrees stand at right angles and form the cross. They are
        // set forward to z = -0.45, since at the disc's own depth they would be buried in it.
        foreach (float angle in new[] { 45f, -45f })
        {
            var bar = marker.CreateChild("Cross");
            bar.transform.localPosition = new Vector3(0, 0, -0.45f);
            bar.transform.localRotation = MathUtil.Euler(0f, 0f, angle);
            var br = bar.AddComponent<MeshRenderer>();
            br.mesh = Mesh.CreateBox(new Vector3(5.2f, 1.1f, 0.3f));
            br.sharedMaterial = white;
            br.castShadows = false;
        }
        return marker.AddComponent<DeleteBuilding>();
    }

    // ---------------------------------------------------------------- the map panel (HUD template)

    public const float MapCardWidth = 204f, MapCardHeight = 196f, CustomCardWidth = 250f, CustomCardHeight = 120f;

    /// <summary>The map panel's two lists (built-in maps with pictures, custom maps with delete buttons) and their button templates.</summary>
    public static void BuildMapLists(GameObject box, MapChoosing choosing)
    {
        // The rows are stacked by fixed offsets from the top of the box. The first caption covers
        // -124 to -168 and its list -172 to -376; the second caption covers -398 to -442 and its
        // list -446 to -574. A change to MapCardHeight or CustomCardHeight moves a list's lower
        // edge only, so the offsets below it have to be adjusted by hand.
        var cityCaption = HudContent.Label(box, "Label/BuiltInMaps", "", 32, HudContent.PaperInk, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(400, 44), new Vector2(0, 1)).Localize(TextId.BuiltInMaps);
        cityCaption.rectTransform.Place(new Vector2(0, 1), new Vector2(400, 44), new Vector2(48, -124), new Vector2(0, 1));
        cityCaption.fontStyle = FontStyle.Bold;
        var legacy = List(box, "LegacyMaps", -172, MapCardHeight + 8, out var legacyScroll);
        // List returns the scrolled content, not the viewport around it, so cards parented here
        // are laid out and scrolled.
        choosing.legacyMapParent = legacy;

        var customCaption = HudContent.Label(box, "Label/CustomMaps", "", 32, HudContent.PaperInk, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(400, 44), new Vector2(0, 1)).Localize(TextId.CustomMaps);
        customCaption.rectTransform.Place(new Vector2(0, 1), new Vector2(400, 44), new Vector2(48, -398), new Vector2(0, 1));
        customCaption.fontStyle = FontStyle.Bold;
        var custom = List(box, "EditorMaps", -446, CustomCardHeight + 8, out var customScroll);
        choosing.editorMapParent = custom;
        choosing.editorScroll = customScroll;
        // The hint hangs on the viewport, the parent of the content. Inside the content it would
        // be arranged in the row as if it were a card.
        var empty = HudContent.Label(custom.transform.parent!.gameObject, "Label/NoCustomMaps", GameText.Get(TextId.NoCustomMaps), 26, new Color(0.45f, 0.48f, 0.55f), TextAnchor.MiddleLeft,
            new Vector2(12, 0), new Vector2(1000, 60), new Vector2(0, 0.5f));
        empty.rectTransform.anchorMin = empty.rectTransform.anchorMax = new Vector2(0, 0.5f);
        empty.Localize(TextId.NoCustomMaps);
        choosing.emptyHint = empty.gameObject;
        legacyScroll.FitContent();
        // Both templates carry the same component; only the custom one sets isEditorMap and has a
        // delete button, and only the built-in one has a picture and a border.
        choosing.btnMapLegacyPrefab = LegacyTemplate();
        choosing.btnMapEditorPrefab = CustomTemplate();
    }

    /// <summary>
    /// Builds a clipped row that scrolls sideways and returns its content. The viewport hangs from
    /// the upper edge of the box at offset top and is 80 units narrower than the box, which leaves
    /// 40 on each side.
    /// </summary>
    private static RectTransform List(GameObject box, string name, float top, float height, out ScrollView scroll)
    {
        var viewport = box.CreateUIChild<Image>(name);
        viewport.color = Color.clear;
        viewport.rectTransform.anchorMin = new Vector2(0, 1);
        viewport.rectTransform.anchorMax = new Vector2(1, 1);
        viewport.rectTransform.pivot = new Vector2(0.5f, 1);
        viewport.rectTransform.sizeDelta = new Vector2(-80, height);
        viewport.rectTransform.anchoredPosition = new Vector2(0, top);
        viewport.gameObject.AddComponent<RectMask>();
        scroll = viewport.gameObject.AddComponent<ScrollView>();
        var content = viewport.gameObject.CreateUIChild("Content").GetRectTransform();
        // Anchored to the left edge over the full height with its pivot on the left, so the
        // content grows to the right as cards are added.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        scroll.arrangeChildren = true;
        scroll.spacing = 16f;
        scroll.padding = 4f;
        HudContent.BuildScrollAffordance(viewport.gameObject, scroll, Color.FromHex("#2F6FED"), name);
        return content;
    }

    /// <summary>
    /// Template of a built-in map's card: picture above, name below, with a frame and a reward
    /// badge on top. The overlaid images ignore the pointer, so a click reaches the card's button.
    /// </summary>
    private static BtnMapControl LegacyTemplate()
    {
        var root = GameObject.CreateTemplate("Map");
        var bg = root.AddComponent<Image>();
        bg.sprite = Sprite.RoundedRect(22);
        bg.type = Image.Type.Sliced;
        bg.color = Color.white;
        bg.rectTransform.sizeDelta = new Vector2(MapCardWidth, MapCardHeight);
        var shadow = root.AddComponent<Shadow>();
        shadow.blur = 10; shadow.effectDistance = new Vector2(0, -5); shadow.effectColor = new Color(0, 0, 0, 0.3f);
        var picture = root.CreateUIChild<Image>("Picture");
        picture.raycastTarget = false;
        picture.preserveAspect = false;
        // The 48 units kept free at the bottom hold the name, which is 40 high and starts 4 above
        // the edge. The picture gets the remaining 188 by 140 and is stretched to fill it.
        picture.rectTransform.Stretch(8, 48, 8, 8);
        var name = HudContent.Label(root, "Name", "", 28, HudContent.PaperInk, TextAnchor.MiddleCenter, new Vector2(0, 4), new Vector2(MapCardWidth - 16, 40), new Vector2(0.5f, 0));
        name.rectTransform.anchorMin = name.rectTransform.anchorMax = new Vector2(0.5f, 0);
        name.fontStyle = FontStyle.Bold;
        var border = root.CreateUIChild<Image>("Border");
        border.sprite = Sprite.RoundedFrame(24, 6);
        border.type = Image.Type.Sliced;
        border.color = HudContent.Gold;
        border.raycastTarget = false;
        border.rectTransform.Stretch(-5, -5, -5, -5);
        var reward = HudContent.Rounded(root, "Reward", new Vector2(1, 1), new Vector2(-6, -6), new Vector2(96, 36), 18, HudContent.Night, new Vector2(1, 1));
        reward.raycastTarget = false;
        HudContent.Icon(reward.gameObject, "CoinIcon", SpriteIcons.Get("coin"), new Vector2(0, 0.5f), new Vector2(18, 0), 28, Color.white);
        // The amount is written into the template once from the shared constant, so the copies
        // show the same reward.
        HudContent.Label(reward.gameObject, "Amount", "+" + MapChoosing.BuiltInReward, HudContent.SmallestText, HudContent.Gold, TextAnchor.MiddleCenter, new Vector2(16, 0), new Vector2(62, 36)).fontStyle = FontStyle.Bold;
        var c = root.AddComponent<BtnMapControl>();
        // bgImg is the city picture, while the button reacts through the white card behind it; the
        // two images must not be swapped.
        c.bgImg = picture;
        c.button = root.AddComponent<Button>();
        c.button.targetGraphic = bg;
        c.border = border.gameObject;
        c.mapName = name;
        return c;
    }

    /// <summary>
    /// Template of a player-made map's card. It has no picture or frame, so bgImg and border stay
    /// unset and code handling both kinds of card has to allow for that.
    /// </summary>
    private static BtnMapControl CustomTemplate()
    {
        var root = GameObject.CreateTemplate("Map");
        var bg = root.AddComponent<Image>();
        bg.sprite = Sprite.RoundedRect(22);
        bg.type = Image.Type.Sliced;
        bg.color = Color.FromHex("#2A3550");
        bg.rectTransform.sizeDelta = new Vector2(CustomCardWidth, CustomCardHeight);
        HudContent.Icon(root, "MapIcon", SpriteIcons.Get("map"), new Vector2(0, 0.5f), new Vector2(40, 14), 44, HudContent.Gold);
        var name = HudContent.Label(root, "Name", "", 28, Color.white, TextAnchor.MiddleLeft, new Vector2(72, 14), new Vector2(CustomCardWidth - 84, 50), new Vector2(0, 0.5f));
        name.rectTransform.anchorMin = name.rectTransform.anchorMax = new Vector2(0, 0.5f);
        // Names of custom maps vary in length, so the text shrinks from 28 down to 16 to fit the
        // 166 units left beside the icon.
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 16;
        name.resizeTextMaxSize = 28;
        var play = HudContent.Label(root, "Play", "", 22, new Color(1, 1, 1, 0.6f), TextAnchor.MiddleLeft, new Vector2(72, -30), new Vector2(120, 34), new Vector2(0, 0.5f)).Localize(TextId.MapPlay);
        play.rectTransform.anchorMin = play.rectTransform.anchorMax = new Vector2(0, 0.5f);
        var c = root.AddComponent<BtnMapControl>();
        c.button = root.AddComponent<Button>();
        c.button.targetGraphic = bg;
        c.mapName = name;
        c.isEditorMap = true;
        c.deleteBtn = HudContent.RoundButton(root, "Btn/DeleteMap", SpriteIcons.Get("trash"), new Vector2(1, 0), new Vector2(-10, 10), 56, HudContent.Danger, new Vector2(1, 0));
        return c;
    }

    // ---------------------------------------------------------------- the editor's bar (HUD template)

    /// <summary>Fills the editor's bottom bar: three category tabs and their panels of building buttons.</summary>
    public static void BuildEditorBar(GameObject root, UIController ui)
    {
        var bar = root.CreateUIChild("EditorBottomUI").GetRectTransform();
        bar.anchorMin = new Vector2(0, 0);
        bar.anchorMax = new Vector2(1, 0);
        bar.pivot = new Vector2(0.5f, 0);
        bar.sizeDelta = new Vector2(0, HudContent.BottomHeight);
        bar.anchoredPosition = Vector2.Zero;
        var editorUi = bar.gameObject.AddComponent<UIEditorController>();
        // These two positions are the ends of the panels' slide. BuildBuildingPanel places each
        // panel at PanelHiddenPos as well, so startPos has to stay the same value.
        editorUi.endPos = HudContent.PanelOpenPos;
        editorUi.startPos = HudContent.PanelHiddenPos;
        editorUi.ease = Ease.OutBack;

        var types = TypesOrNull();
        var panels = new RectTransform[3];
        int count = types?.types.Count ?? 0;
        // One slot per type, filled by type id. The cards are made tab by tab, so creation order
        // may differ from id order: with ids 0 and 2 on the first tab and 1 on the second, they
        // are made as 0, 2, 1 but listed as 0, 1, 2.
        var buttons = new Button?[count];
        for (int tab = 0; tab < 3; tab++)
            panels[tab] = BuildBuildingPanel(bar.gameObject, tab, types, buttons);
        editorUi.BtnBuilding1Holder = panels[0];
        editorUi.BtnBuilding2Holder = panels[1];
        editorUi.BtnBuilding3Holder = panels[2];
        // Emptied first so that building the bar again does not list buttons twice. An index
        // equals the building id as long as each type sits on one of the three tabs, because empty
        // slots are skipped.
        ui.btnChoseBuilding.Clear();
        foreach (var b in buttons) if (b != null) ui.btnChoseBuilding.Add(b);

        var tabs = HudContent.Rounded(bar.gameObject, "EditorTabBar", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, HudContent.TabBarHeight), 30,
            new Color(0.05f, 0.07f, 0.12f, 0.94f), new Vector2(0.5f, 0));
        tabs.rectTransform.anchorMin = new Vector2(0, 0);
        tabs.rectTransform.anchorMax = new Vector2(1, 0);
        tabs.rectTransform.sizeDelta = new Vector2(0, HudContent.TabBarHeight);
        // The order must match the panels assigned above, since entry n becomes the click action
        // of tab n.
        Action[] open = { editorUi.ChoseBuilding1Holder, editorUi.ChoseBuilding2Holder, editorUi.ChoseBuilding3Holder };
        for (int tab = 0; tab < 3; tab++) BuildTab(tabs.gameObject, editorUi, tab, open[tab]);
        var hint = HudContent.Label(tabs.gameObject, "Label/EditorHint", "", HudContent.SmallestText, new Color(1, 1, 1, 0.55f),
            TextAnchor.MiddleRight, new Vector2(-40, 0), new Vector2(760, 80), new Vector2(1, 0.5f));
        hint.rectTransform.anchorMin = hint.rectTransform.anchorMax = new Vector2(1, 0.5f);
        hint.Localize(TextId.EditorHint);
        // Switched off only once everything is built; the controller receives the bar's transform
        // as the handle for showing it.
        bar.gameObject.SetActive(false);
        ui.editorBottomUI = bar;
    }

    private static void BuildTab(GameObject bar, UIEditorController editorUi, int tab, Action open)
    {
        // Each tab takes a fifth of the bar's width, which centres the three at 0.1, 0.3 and 0.5
        // and leaves the right-hand two fifths to the hint.
        const float slot = 1f / 5f;
        var t = bar.CreateUIChild<Image>("Tab/Building" + (tab + 1));
        t.color = Color.clear;
        t.rectTransform.Place(new Vector2(slot * (tab + 0.5f), 0.5f), new Vector2(300, 84), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var highlight = HudContent.Rounded(t.gameObject, "Highlight", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 84), 26, TabColors[tab]);
        highlight.raycastTarget = false;
        // Starts invisible. The tab's own image is fully transparent and has no button transition,
        // so its look depends on the highlight and icon handed to BtnChooseHolderDetails below.
        highlight.alpha = 0f;
        var icon = HudContent.Icon(t.gameObject, "Icon", SpriteIcons.Get("home"), new Vector2(0.5f, 0.5f), new Vector2(-58, 0), 56, HudContent.TabIdle);
        var label = HudContent.Label(t.gameObject, "Label", "", 36, Color.white, TextAnchor.MiddleLeft, new Vector2(-18, 0), new Vector2(130, 84), new Vector2(0, 0.5f));
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        label.fontStyle = FontStyle.Bold;
        label.rectTransform.sizeDelta = new Vector2(150, 84);
        HudContent.FitOneLine(label, 26);
        label.Localize(TabTitles[tab]);
        var button = t.gameObject.AddComponent<Button>();
        button.targetGraphic = t;
        button.transition = Selectable.Transition.None;
        button.onClick.AddPersistentListener(open);
        var details = t.gameObject.AddComponent<BtnChooseHolderDetails>();
        details.image = highlight;
        details.icon = icon;
        details.chooseHolder = ChooseHolderType.None;
        // The cast relies on the enum's values 0 to 2 standing for the building panels in tab
        // order; reordering the enum would make tabs answer to the wrong panel.
        details.chooseBuildingHolder = (ChooseBuildingHolderType)tab;
        details.uIEditorController = editorUi;
    }

    /// <summary>
    /// Builds one tab's panel in its hidden position and puts its buttons into the shared array.
    /// The panel is returned even when there are no types, so the controller's three holders are
    /// always set.
    /// </summary>
    private static RectTransform BuildBuildingPanel(GameObject bar, int tab, BuildingTypeCatalogue? types, Button?[] buttons)
    {
        var color = TabColors[tab];
        var panel = HudContent.Rounded(bar, "Panel/Building" + (tab + 1), new Vector2(0.5f, 0), HudContent.PanelHiddenPos, Vector2.Zero, 30,
            new Color(0.07f, 0.09f, 0.15f, 0.88f), new Vector2(0.5f, 0));
        var rt = panel.rectTransform;
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.sizeDelta = new Vector2(-40, HudContent.PanelHeight);
        rt.anchoredPosition = HudContent.PanelHiddenPos;
        var viewport = panel.gameObject.CreateUIChild<Image>("Viewport");
        viewport.color = Color.clear;
        viewport.rectTransform.Stretch(18, 10, 18, 14);
        viewport.gameObject.AddComponent<RectMask>();
        var row = viewport.gameObject.AddComponent<ScrollView>();
        var content = viewport.gameObject.CreateUIChild("Content").GetRectTransform();
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        row.content = content;
        row.arrangeChildren = true;
        row.spacing = CardGap;
        // Attached to the panel rather than the viewport, which keeps it outside the viewport's
        // mask.
        HudContent.BuildScrollAffordance(panel.gameObject, row, color, "Building" + (tab + 1));
        // Types whose editorTab is not this tab are passed over. The id is used directly as an
        // array index, so ids must be unique and run from 0 to one less than the number of types.
        if (types != null)
            foreach (var t in types.types.Where(x => x.editorTab == tab))
                buttons[t.id] = BuildBuildingCard(content.gameObject, t, color);
        // Has to follow the loop, because the content is fitted to the cards it holds.
        row.FitContent();
        panel.gameObject.SetActive(false);
        return rt;
    }

    /// <summary>
    /// Builds the card of one type and returns its button. What a click does is not set here:
    /// BtnBuildingDetail adds its own listener when it starts.
    /// </summary>
    private static Button BuildBuildingCard(GameObject content, BuildingType t, Color color)
    {
        var card = HudContent.Rounded(content, "Building/" + t.id, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(BuildingCardWidth, BuildingCardHeight), 26,
            HudContent.CardColor, new Vector2(0, 0.5f));
        var top = card.gameObject.CreateUIChild<Image>("Top");
        top.sprite = HudIcons.Gradient(0f);
        top.color = color.WithAlpha(0.25f);
        top.raycastTarget = false;
        // Leaves the lower 40 percent free, so the tint in the tab's colour covers the upper 110
        // of the card's 184 units.
        top.rectTransform.Stretch(0, BuildingCardHeight * 0.4f, 0, 0);
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        var icon = HudContent.Icon(card.gameObject, "Icon", BuildingIcon.For(t), new Vector2(0.5f, 1), new Vector2(0, -8), 132, Color.white);
        icon.rectTransform.pivot = new Vector2(0.5f, 1);
        var name = HudContent.Label(card.gameObject, "Name", "", HudContent.SmallestText, Color.white, TextAnchor.MiddleCenter, new Vector2(0, 6), new Vector2(BuildingCardWidth - 12, 42), new Vector2(0.5f, 0));
        name.rectTransform.anchorMin = name.rectTransform.anchorMax = new Vector2(0.5f, 0);
        name.resizeTextForBestFit = true;
        // The best-fit range is a single step wide, so names look alike in size from card to card.
        name.resizeTextMinSize = HudContent.SmallestText;
        name.resizeTextMaxSize = HudContent.SmallestText + 1;
        name.LocalizeName(t.name);
        var border = card.gameObject.CreateUIChild<Image>("Border");
        border.sprite = Sprite.RoundedFrame(26, 6);
        border.type = Image.Type.Sliced;
        border.color = HudContent.Gold;
        border.raycastTarget = false;
        border.rectTransform.Stretch(-4, -4, -4, -4);
        // Hidden at first; BtnBuildingDetail shows it while the game controller's buildingId
        // equals the id set below.
        border.gameObject.SetActive(false);
        var details = card.gameObject.AddComponent<BtnBuildingDetail>();
        details.button = button;
        details.border = border.gameObject;
        details.buildingId = t.id;
        return button;
    }
}

/// <summary>The player-facing names of the building types (the text table's data names).</summary>
public static class BuildingNames
{
    /// <summary>
    /// The type's name from the data serves as the lookup key, not as the text to show.
    /// </summary>
    public static string Of(BuildingType t) => GameText.Name(t.name);
}
