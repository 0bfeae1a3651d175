/*
 * Builds a whole interface tree in one call and hands back its canvas, holding no state beyond a
 * fixed palette. Build works down the screen region by region, and the private helpers each create
 * a child, set its look and place it, returning the component so that Build can hang more children
 * or behaviour on it. Parents therefore have to exist before their contents. Positions are offsets
 * from an anchor on the parent, with y growing upwards, so elements at the top or right edge use
 * negative offsets to move inwards.
 */
using System.Numerics;

namespace Rubble.Engine.Raylib.UI;

/// <summary>
/// A demonstration canvas of the interface primitives in a phone-game HUD layout: a coin counter and map name,
/// round buttons with icons, a category bar with a radial cooldown, a zoom slider, an unlock panel with a soft
/// shadow, Chinese captions (with a two-line caption broken by &lt;br&gt;), and an iris cutout sample. Built headless
/// (tests hit-test it) and drawn by <see cref="CanvasRenderPass"/> in the demo.
/// </summary>
public static class UIShowcase
{
    /// <summary>
    /// Marks what is active or stands out: the selected tab, the slider's fill, the reward star and
    /// the save button.
    /// </summary>
    public static readonly Color Accent = Color.FromHex("#FF8A1F");
    public static readonly Color Panel = Color.FromHex("#FFFFFF");
    public static readonly Color Ink = Color.FromHex("#2B2F3A");
    public static readonly Color Confirm = Color.FromHex("#35C46A");
    /// <summary>
    /// The alpha of 0.72 lets the scene show through the pills, bar, round buttons and slider track
    /// that use it.
    /// </summary>
    public static readonly Color Dark = new(0.08f, 0.09f, 0.12f, 0.72f);

    /// <summary>Builds the showcase canvas (and an event system if the scene has none); returns the canvas.</summary>
    public static Canvas Build()
    {
        var root = new GameObject("UIShowcase");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        root.AddComponent<CanvasScaler>();
        // An event system is added only when the search finds none, so calling Build again adds
        // another canvas but shares the existing event system.
        if (EngineObject.FindObjectOfType<EventSystem>() == null) new GameObject("EventSystem").AddComponent<EventSystem>();

        // Top-left: coin counter pill.
        var coins = Rounded(root, "CoinPill", new Vector2(0, 1), new Vector2(40, -40), new Vector2(300, 84), 42, Dark, new Vector2(0, 1));
        Icon(coins.gameObject, "CoinIcon", "coin", new Vector2(0, 0.5f), new Vector2(46, 0), 64, Color.white);
        // The pivot (0, 0.5) makes 88 the text's left edge. The icon, 64 wide and centred at 46,
        // ends at 78, which leaves a gap of 10; the box ends at 278, inside the pill's 300.
        Label(coins.gameObject, "CoinText", "1000", 44, Color.white, TextAnchor.MiddleLeft, new Vector2(88, 0), new Vector2(190, 84), new Vector2(0, 0.5f));

        // Top-centre: map name.
        var mapPill = Rounded(root, "MapNamePill", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 84), 42, Dark, new Vector2(0.5f, 1));
        Label(mapPill.gameObject, "MapName", "地图: 市中心", 40, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 84));

        // Top-right: round settings and map buttons.
        RoundButton(root, "SettingButton", "gear", new Vector2(1, 1), new Vector2(-40, -40), 96, Dark);
        // The pivot defaults to the top-right anchor, so offsets measure right edges. The settings
        // button covers -136 to -40, and this one's edge at -156 leaves a gap of 20.
        RoundButton(root, "MapButton", "map", new Vector2(1, 1), new Vector2(-156, -40), 96, Dark);

        // Bottom bar: five category tabs, the first selected; the second cooling down.
        var bar = Rounded(root, "BottomUI", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(820, 150), 36, Dark, new Vector2(0.5f, 0));
        string[] icons = ["star", "eye", "restart", "video", "home"];
        for (int i = 0; i < icons.Length; i++)
        {
            bool chosen = i == 0;
            // Tab centres run from 90 to 730 in steps of 160. At 128 wide they span 26 to 794,
            // leaving equal margins of 26 in the 820 bar and gaps of 32; another icon would need a
            // wider bar.
            var tab = Rounded(bar.gameObject, "Tab" + i, new Vector2(0, 0.5f), new Vector2(90 + i * 160, 0), new Vector2(128, 116), 28,
                chosen ? Accent : new Color(1, 1, 1, 0.16f));
            tab.gameObject.AddComponent<Button>();
            Icon(tab.gameObject, "Icon", icons[i], new Vector2(0.5f, 0.5f), Vector2.Zero, 72, Color.white);
            if (i == 1)
            {
                var cd = Rounded(tab.gameObject, "Cooldown", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(128, 116), 28, new Color(0, 0, 0, 0.55f));
                // Replaces the Sliced type that Rounded set, because the radial settings below
                // belong to a filled image.
                cd.type = Image.Type.Filled;
                cd.sprite = Sprite.RoundedRect(28);
                cd.fillMethod = Image.FillMethod.Radial360;
                cd.fillOrigin = (int)Image.Origin360.Top;
                // Covers 0.62 of the turn, about 223 degrees; Build sets it once and starts
                // nothing that counts it down.
                cd.fillAmount = 0.62f;
                // Keeps the overlay, which is as large as the tab, from taking the pointer in
                // place of the button beneath it.
                cd.raycastTarget = false;
            }
        }

        // Right side: a vertical zoom slider.
        var track = Rounded(root, "ZoomSlider", new Vector2(1, 0.5f), new Vector2(-70, -40), new Vector2(28, 420), 14, Dark);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.direction = Slider.Direction.BottomToTop;
        var fill = track.gameObject.CreateUIChild<Image>("Fill");
        fill.sprite = Sprite.RoundedRect(14); fill.type = Image.Type.Sliced; fill.color = Accent;
        fill.rectTransform.Stretch();
        var handleArea = track.gameObject.CreateUIChild("Handle Slide Area").GetRectTransform();
        handleArea.Stretch();
        var handle = handleArea.gameObject.CreateUIChild<Image>("Handle");
        handle.sprite = Sprite.Circle(64); handle.color = Color.white;
        handle.rectTransform.sizeDelta = new Vector2(40, 64);
        // With both anchors on one point, sizeDelta is the handle's actual size rather than an
        // addition to a stretched parent.
        handle.rectTransform.anchorMin = handle.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        // Keeps the circle round inside a rectangle of 40 by 64.
        handle.preserveAspect = true;
        slider.fillRect = fill.rectTransform; slider.handleRect = handle.rectTransform; slider.targetGraphic = handle;
        // The range is set before the value so that 4 is judged against 1 to 10; it lies (4 - 1) /
        // (10 - 1), a third of the way up.
        slider.minValue = 1; slider.maxValue = 10; slider.value = 4;

        // Centre: the unlock panel with a soft shadow.
        var panel = Rounded(root, "RewardPanel", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(760, 500), 40, Panel);
        var shadow = panel.gameObject.AddComponent<Shadow>();
        shadow.blur = 28; shadow.effectDistance = new Vector2(0, -10); shadow.effectColor = new Color(0, 0, 0, 0.45f);
        // The panel's contents are stacked by offsets from its centre, with edges at +250 and
        // -250: this caption fills 213 to 123, the icon disc 117 to -33, the hint -41 to -91 and
        // the button -112 to -216. Changing one height means checking its neighbours.
        Label(panel.gameObject, "RewardText", "你想解锁这个吗？", 52, Ink, TextAnchor.MiddleCenter, new Vector2(0, 168), new Vector2(680, 90));
        var iconBg = panel.gameObject.CreateUIChild<Image>("RewardIconBg");
        iconBg.sprite = Sprite.Circle(160); iconBg.color = Color.FromHex("#FFE3C4");
        iconBg.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2(0, 42));
        Icon(iconBg.gameObject, "RewardIcon", "star", new Vector2(0.5f, 0.5f), Vector2.Zero, 96, Accent);
        Label(panel.gameObject, "RewardHint", "3 次来解锁", 34, new Color(0.45f, 0.47f, 0.53f), TextAnchor.MiddleCenter, new Vector2(0, -66), new Vector2(600, 50));
        var confirm = Rounded(panel.gameObject, "RewardBtn", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(380, 104), 52, Confirm, new Vector2(0.5f, 0));
        confirm.gameObject.AddComponent<Button>();
        Icon(confirm.gameObject, "RewardBtnImg", "video", new Vector2(0, 0.5f), new Vector2(70, 0), 60, Color.white);
        Label(confirm.gameObject, "RewardBtnText", "观看视频", 42, Color.white, TextAnchor.MiddleCenter, new Vector2(30, 0), new Vector2(260, 104));
        // The positive offsets push the button's top-right corner 24 beyond the panel's corner, so
        // it overhangs the edge.
        var close = RoundButton(panel.gameObject, "CloseReward", "close", new Vector2(1, 1), new Vector2(24, 24), 80, Color.FromHex("#E5484D"), new Vector2(1, 1));
        // Relies on RoundButton having added a Shadow; without that component this line would
        // throw.
        close.GetComponent<Shadow>()!.effectDistance = new Vector2(0, -4);

        // Left side: the editor's save button with the two-line caption, and an iris sample.
        var save = Rounded(root, "SaveMapBtn", new Vector2(0, 0.5f), new Vector2(60, 80), new Vector2(320, 130), 30, Accent, new Vector2(0, 0.5f));
        save.gameObject.AddComponent<Button>();
        // Raised 24 above the middle to sit beside the first of the caption's two lines.
        Icon(save.gameObject, "Video", "video", new Vector2(0, 0.5f), new Vector2(58, 24), 44, Color.white);
        Label(save.gameObject, "TxtSaveMap", "      观看视频 <br> 保存新地图", 36, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300, 130));

        var irisFrame = Rounded(root, "IrisSample", new Vector2(0, 0.5f), new Vector2(60, -140), new Vector2(320, 220), 24, Color.FromHex("#6FA8DC"), new Vector2(0, 0.5f));
        // Clips the children to the frame; the cover below is 800 square while the frame is only
        // 320 by 220.
        irisFrame.gameObject.AddComponent<RectMask>();
        Label(irisFrame.gameObject, "Under", "保存地图", 40, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300, 200));
        var iris = irisFrame.gameObject.CreateUIChild<Image>("CutoutImg");
        iris.sprite = Sprite.Circle(256);
        iris.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
        // The circle serves only as the mask's shape and is not drawn itself.
        iris.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        iris.raycastTarget = false;
        // Has to be a child of the masked circle: the cutout darkens what lies outside that shape,
        // leaving the caption visible through the hole.
        var cover = iris.gameObject.CreateUIChild<CutoutMask>("Black");
        cover.color = new Color(0, 0, 0, 0.92f);
        cover.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 800), Vector2.Zero);
        return canvas;
    }

    /// <summary>
    /// Places the pivot point at pos from the anchor; the pivot is the centre unless given, so
    /// edge-aligned callers pass one equal to their anchor. Slicing keeps the corners at their
    /// radius while the middle stretches, and a radius of half the height, such as 42 for 84, gives
    /// fully round ends.
    /// </summary>
    private static Image Rounded(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float radius, Color color, Vector2? pivot = null)
    {
        var img = parent.CreateUIChild<Image>(name);
        img.sprite = Sprite.RoundedRect(radius);
        img.type = Image.Type.Sliced;
        img.color = color;
        img.rectTransform.Place(anchor, size, pos, pivot ?? new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>
    /// The pivot is fixed at the centre, so pos is the icon's middle whatever the anchor. Icons
    /// ignore the pointer, leaving it to the button or panel behind them.
    /// </summary>
    private static Image Icon(GameObject parent, string name, string icon, Vector2 anchor, Vector2 pos, float size, Color color)
    {
        var img = parent.CreateUIChild<Image>(name);
        img.sprite = SpriteIcons.Get(icon);
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform.Place(anchor, new Vector2(size, size), pos, new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>
    /// The anchor is derived from the pivot: its x is copied and its y is fixed at 0.5. A pivot of
    /// (0, 0.5) thus measures pos from the parent's left edge, the default from its centre, and
    /// pos.Y starts at the vertical middle in both cases.
    /// </summary>
    private static Text Label(GameObject parent, string name, string text, int size, Color color, TextAnchor align, Vector2 pos, Vector2 box, Vector2? pivot = null)
    {
        var t = parent.CreateUIChild<Text>(name);
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align;
        t.raycastTarget = false;
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        t.rectTransform.Place(new Vector2(p.X, 0.5f), box, pos, p);
        return t;
    }

    /// <summary>
    /// Unlike Rounded, an omitted pivot takes the anchor's value, so a corner button lies inside
    /// its parent with pos as the margin. The Shadow added here may be adjusted by callers through
    /// the returned button.
    /// </summary>
    private static Button RoundButton(GameObject parent, string name, string icon, Vector2 anchor, Vector2 pos, float size, Color color, Vector2? pivot = null)
    {
        var bg = parent.CreateUIChild<Image>(name);
        bg.sprite = Sprite.Circle(size);
        bg.color = color;
        // Makes the transparent corners of the square image miss, so only the visible disc reacts
        // to the pointer.
        bg.alphaHitTestMinimumThreshold = 0.5f;
        bg.rectTransform.Place(anchor, new Vector2(size, size), pos, pivot ?? anchor);
        var sh = bg.gameObject.AddComponent<Shadow>();
        sh.effectColor = new Color(0, 0, 0, 0.3f); sh.effectDistance = new Vector2(0, -5);
        Icon(bg.gameObject, "Icon", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.56f, Color.white);
        return bg.gameObject.AddComponent<Button>();
    }
}
