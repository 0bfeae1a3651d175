namespace Rubble.Game;

/// <summary>
/// Builds the settings panel of the HUD template: the play page (<see cref="DesktopSettingsContent"/>: the switches of
/// music, sound and vibration, the volumes, the graphics, the window, the mouse and the language, the consent button)
/// and the editor page (the map name field, save and test).
/// </summary>
public static class SettingsContent
{
    public static readonly Vector2 PanelSize = new(1240, 860);
    /// <summary>Height of the panel's title bar and of the editor's block (name, save, test) under it.</summary>
    public const float HeaderHeight = 110f, EditorBlockHeight = 350f;

    public static void Build(GameObject root, UIController ui)
    {
        var panel = HudContent.Modal(root, "SettingPanel", TextId.SettingsTitle, PanelSize, out var box);
        var controller = panel.AddComponent<SettingController>();
        controller.border = box.rectTransform;
        var close = HudContent.RoundButton(box.gameObject, "Btn/CloseSettings", SpriteIcons.Get("close"), new Vector2(1, 1), new Vector2(22, 22), 86, HudContent.Danger, new Vector2(1, 1));
        close.onClick.AddPersistentListener(controller.BackSetting);
        controller.On = Knob(true);
        controller.Off = Knob(false);

        var play = box.gameObject.CreateUIChild("PlaySettings").GetRectTransform();
        play.Stretch(0, 0, 0, 110);
        controller.uiGameHolder = play.gameObject;
        DesktopSettingsContent.Build(play.gameObject, controller);

        // In the editor the map's name, save and test come first and the desktop list follows under them.
        var editor = box.gameObject.CreateUIChild("EditorSettings").GetRectTransform();
        editor.anchorMin = new Vector2(0, 1);
        editor.anchorMax = new Vector2(1, 1);
        editor.pivot = new Vector2(0.5f, 1);
        editor.sizeDelta = new Vector2(0, EditorBlockHeight);
        editor.anchoredPosition = new Vector2(0, -HeaderHeight);
        editor.gameObject.SetActive(false);
        controller.uiEditorGameHolder = editor.gameObject;
        BuildEditorPage(editor.gameObject, ui, controller);

        panel.SetActive(false);
        ui.SettingPanel = panel;
    }

    /// <summary>The knob pictures: a white disc with a green tick (on) or a grey cross (off).</summary>
    public static Sprite Knob(bool on) => Sprite.Draw(on ? "settings/knob-on" : "settings/knob-off", 96, 96, b =>
    {
        b.FillCircle(48, 50, 44, new Color(0, 0, 0, 0.25f), 3f);
        b.FillCircle(48, 46, 42, Color.white);
        var c = on ? HudContent.Confirm : new Color(0.55f, 0.58f, 0.65f);
        if (on)
        {
            b.DrawLine(new Vector2(30, 48), new Vector2(43, 60), 8, c);
            b.DrawLine(new Vector2(43, 60), new Vector2(66, 34), 8, c);
        }
        else
        {
            b.DrawLine(new Vector2(34, 32), new Vector2(62, 60), 8, c);
            b.DrawLine(new Vector2(62, 32), new Vector2(34, 60), 8, c);
        }
    }, 100f);

    /// <summary>A switch (its track named <paramref name="name"/>, left edge at <paramref name="pos"/>); returns its knob.</summary>
    public static Image Switch(GameObject parent, string name, Vector2 pos, Action flip, out Toggle toggle)
    {
        var track = HudContent.Rounded(parent, name, new Vector2(0, 0.5f), pos, new Vector2(230, 84), 42, HudContent.Confirm, new Vector2(0, 0.5f));
        toggle = track.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        toggle.transition = Selectable.Transition.None;
        toggle.onClick.AddPersistentListener(flip);
        var knob = track.gameObject.CreateUIChild<Image>("Knob");
        knob.raycastTarget = false;
        knob.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(76, 76), new Vector2(SettingController.KnobOnX, 0), new Vector2(0.5f, 0.5f));
        return knob;
    }

    public static readonly Color SwitchOff = new(0.62f, 0.65f, 0.72f);

    /// <summary>Draws a switch on or off: the knob's picture and side, the track's colour, the toggle's state.</summary>
    public static void DrawSwitch(Image knob, Toggle? toggle, bool on, bool animate, Sprite? onSprite, Sprite? offSprite)
    {
        knob.sprite = on ? onSprite : offSprite;
        float x = on ? SettingController.KnobOnX : SettingController.KnobOffX;
        if (animate) knob.rectTransform.DOAnchorPosX(x, SettingController.KnobSeconds);
        else knob.rectTransform.anchoredPosition = new Vector2(x, knob.rectTransform.anchoredPosition.Y);
        toggle ??= knob.gameObject.GetComponentInParent<Toggle>();
        toggle?.SetIsOnWithoutNotify(on);
        var track = toggle?.GetComponent<Image>();
        if (track != null) track.color = on ? HudContent.Confirm : SwitchOff;
    }

    private static void BuildEditorPage(GameObject page, UIController ui, SettingController controller)
    {
        var caption = HudContent.Label(page, "NameCaption", GameText.Get(TextId.MapNameCaption), 36, HudContent.PaperInk, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(400, 50), new Vector2(0, 1));
        caption.rectTransform.Place(new Vector2(0, 1), new Vector2(400, 50), new Vector2(80, -20), new Vector2(0, 1));
        caption.fontStyle = FontStyle.Bold;
        caption.Localize(TextId.MapNameCaption);
        var fieldBg = HudContent.Rounded(page, "Input/MapName", new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(1080, 96), 20, Color.white, new Vector2(0.5f, 1));
        var frame = fieldBg.gameObject.CreateUIChild<Image>("Frame");
        frame.sprite = Sprite.RoundedFrame(20, 3);
        frame.type = Image.Type.Sliced;
        frame.color = Color.FromHex("#C9D1E3");
        frame.raycastTarget = false;
        frame.rectTransform.Stretch();
        var input = fieldBg.gameObject.AddComponent<InputField>();
        var text = HudContent.Label(fieldBg.gameObject, "Text", "", 40, HudContent.PaperInk, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero);
        text.rectTransform.Stretch(28, 0, 28, 0);
        var placeholder = HudContent.Label(fieldBg.gameObject, "Placeholder", GameText.Get(TextId.MapNamePlaceholder), 40, Color.FromHex("#9AA3B5"), TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero);
        placeholder.rectTransform.Stretch(28, 0, 28, 0);
        placeholder.Localize(TextId.MapNamePlaceholder);
        input.textComponent = text;
        input.placeholder = placeholder;
        input.characterLimit = 20;
        ui.mapNameSetting = text;
        controller.MapName = text;

        var warning = HudContent.Label(page, "Label/NameTaken", GameText.Get(TextId.NameTaken), 30, HudContent.Danger, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(800, 44), new Vector2(0, 1));
        warning.rectTransform.Place(new Vector2(0, 1), new Vector2(800, 44), new Vector2(84, -176), new Vector2(0, 1));
        warning.Localize(TextId.NameTaken);
        warning.gameObject.SetActive(false);
        controller.warning = warning.gameObject;

        var save = Wide(page, "Btn/Save", TextId.SaveMap, new Vector2(0.5f, 0), new Vector2(-200, 12), new Vector2(360, 116), HudContent.Confirm);
        controller.saveMapBtn = save;
        controller.TxtSaveMap = save.transform.Find("Caption")!.gameObject.GetComponent<Text>();
        controller.TxtSaveMap!.rectTransform.anchoredPosition = new Vector2(0, 0);
        var video = HudContent.Icon(save.gameObject, "Video", SpriteIcons.Get("video"), new Vector2(0, 0.5f), new Vector2(62, 0), 56, Color.white);
        video.gameObject.SetActive(false);
        controller.video = video.gameObject;
        var test = Wide(page, "Btn/Test", TextId.TestMap, new Vector2(0.5f, 0), new Vector2(200, 12), new Vector2(360, 116), Color.FromHex("#2F6FED"));
        HudContent.Icon(test.gameObject, "Play", SpriteIcons.Get("play"), new Vector2(0, 0.5f), new Vector2(56, 0), 48, Color.white);
        controller.testMapBtn = test;
    }

    internal static Button Wide(GameObject parent, string name, TextId caption, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Vector2? pivot = null)
    {
        var bg = HudContent.Rounded(parent, name, anchor, pos, size, MathF.Min(size.Y / 2f, 40f), color, pivot ?? new Vector2(0.5f, anchor.Y));
        var label = HudContent.Label(bg.gameObject, "Caption", "", 36, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, size).Localize(caption);
        label.fontStyle = FontStyle.Bold;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 18;
        label.resizeTextMaxSize = 36;
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        return b;
    }
}
