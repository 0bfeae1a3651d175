/*
 * Builds the settings panel into the HUD and hands it, switched off, to the UIController. Both
 * pages live in one box, and SettingController.OnEnable shows one of them depending on whether the
 * game is in the editor. The builder fills the controller's fields, and the controller later draws
 * the switches, labels and warning through them. Switches, close and consent call the controller
 * directly, while save and test get their listeners in its Start. Quality and volume pass through
 * the small components at the end, which read and write DesktopSettings.
 */
namespace Rubble.Game;

/// <summary>
/// Builds the settings panel of the HUD template: the play page (music, sound and vibration switches, graphics
/// quality, master volume, the consent button) and the editor page (the map name field, save and test).
/// </summary>
public static class SettingsContent
{
    public static readonly Vector2 PanelSize = new(1040, 640);
    /// <summary>
    /// The position in this array is the quality level: QualityRow makes one button for each entry
    /// and passes its index to SetQuality, so the order must stay low, medium, high.
    /// </summary>
    public static readonly TextId[] QualityNames = { TextId.QualityLow, TextId.QualityMedium, TextId.QualityHigh };

    public static void Build(GameObject root, UIController ui)
    {
        var panel = HudContent.Modal(root, "SettingPanel", TextId.SettingsTitle, PanelSize, out var box);
        var controller = panel.AddComponent<SettingController>();
        // The controller scales this box from 0.85 to 1 on opening and back to 0.85 before
        // closing.
        controller.border = box.rectTransform;
        var close = HudContent.RoundButton(box.gameObject, "Btn/CloseSettings", SpriteIcons.Get("close"), new Vector2(1, 1), new Vector2(22, 22), 86, HudContent.Danger, new Vector2(1, 1));
        close.onClick.AddPersistentListener(controller.BackSetting);
        // DrawSwitch puts one of these two on a knob; the knobs made below have no picture until
        // the controller's Start draws them.
        controller.On = Knob(true);
        controller.Off = Knob(false);

        var play = box.gameObject.CreateUIChild("PlaySettings").GetRectTransform();
        play.Stretch(0, 0, 0, 110);
        controller.uiGameHolder = play.gameObject;
        controller.musicToggle = SwitchRow(play.gameObject, "Music", TextId.Music, 0, controller.ToggleMusic);
        controller.soundToggle = SwitchRow(play.gameObject, "Sound", TextId.Sound, 1, controller.ToggleSound);
        controller.vibrateToggle = SwitchRow(play.gameObject, "Vibrate", TextId.Vibrate, 2, controller.ToggleVibration);
        QualityRow(play.gameObject, controller);
        VolumeRow(play.gameObject);
        var consent = Wide(play.gameObject, "Btn/Consent", TextId.Consent, new Vector2(0.75f, 0), new Vector2(0, 60), new Vector2(300, 84), Color.FromHex("#5B6478"));
        consent.onClick.AddPersistentListener(controller.OnCornfirmAds);
        // SettingController.Start shows or hides this button by the bridge's isHaveGDPR flag.
        controller.buttonGDPR = consent.gameObject;

        var editor = box.gameObject.CreateUIChild("EditorSettings").GetRectTransform();
        editor.Stretch(0, 0, 0, 110);
        editor.gameObject.SetActive(false);
        controller.uiEditorGameHolder = editor.gameObject;
        BuildEditorPage(editor.gameObject, ui, controller);

        // Activating the panel runs the controller's OnEnable, which picks the page and sets a
        // running game to Pausing, so the template must leave here switched off.
        panel.SetActive(false);
        ui.SettingPanel = panel;
    }

    // The knob pictures: a white disc with a green tick (on) or a grey cross (off).
    private static Sprite Knob(bool on) => Sprite.Draw(on ? "settings/knob-on" : "settings/knob-off", 96, 96, b =>
    {
        // The shadow disc lies 4 lower than the white one and is drawn first, so it shows as a
        // soft edge below. Y grows downwards here: the tick's lowest point is (43, 60).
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

    private static Image SwitchRow(GameObject page, string name, TextId caption, int row, Action flip)
    {
        // Rows sit at -70, -190 and -310 from the page's top edge. QualityRow and VolumeRow use
        // the first two of these heights, so a change here must be repeated there to keep both
        // columns level.
        float y = -70 - row * 120;
        var label = HudContent.Label(page, "Label/" + name, GameText.Get(caption), 40, HudContent.PaperInk, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(200, 84), new Vector2(0, 0.5f));
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(200, 84), new Vector2(80, y), new Vector2(0, 0.5f));
        label.fontStyle = FontStyle.Bold;
        label.Localize(caption);
        var track = HudContent.Rounded(page, "Toggle/" + name, new Vector2(0, 1), new Vector2(300, y), new Vector2(230, 84), 42, HudContent.Confirm, new Vector2(0, 0.5f));
        var toggle = track.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        // DrawSwitch colours the track to show on or off; with no transition, no press tint is
        // mixed into that colour.
        toggle.transition = Selectable.Transition.None;
        // The press flips the saved preference, and DrawSwitch then sets the toggle from it
        // without notifying, so the preference leads and the toggle follows.
        toggle.onClick.AddPersistentListener(flip);
        var knob = track.gameObject.CreateUIChild<Image>("Knob");
        knob.raycastTarget = false;
        // On is the left side. At 70 from the centre, the 76 wide knob ends at 108 of the track's
        // half width of 115, which leaves a margin of 7.
        knob.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(76, 76), new Vector2(SettingController.KnobOnX, 0), new Vector2(0.5f, 0.5f));
        // Returns the knob, not the track: DrawSwitch moves it and finds the toggle and track by
        // searching its parents, so it must remain below the track.
        return knob;
    }

    private static void QualityRow(GameObject page, SettingController controller)
    {
        var label = HudContent.Label(page, "Label/Quality", GameText.Get(TextId.Quality), 40, HudContent.PaperInk, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(200, 84), new Vector2(0, 0.5f));
        label.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 84), new Vector2(30, -70), new Vector2(0, 0.5f));
        label.fontStyle = FontStyle.Bold;
        label.Localize(TextId.Quality);
        var group = page.AddComponent<QualityButtons>();
        for (int i = 0; i < QualityNames.Length; i++)
        {
            // Centres lie at x = 220, 320 and 420, with gaps of 12 between buttons 88 wide. The
            // pivot is given because Wide would otherwise take the top edge for this anchor, and
            // the buttons would hang below the row's line instead of centring on it.
            var b = Wide(page, "Btn/Quality/" + i, QualityNames[i], new Vector2(0.5f, 1), new Vector2(220 + i * 100, -70), new Vector2(88, 76), Color.FromHex("#AEB6C8"), new Vector2(0.5f, 0.5f));
            var pick = b.gameObject.AddComponent<QualityButton>();
            pick.level = i;
            pick.controller = controller;
            pick.group = group;
            b.onClick.AddPersistentListener(pick.Pick);
            // Added in level order, since Refresh treats the place in this list as the level.
            group.buttons.Add(b.GetComponent<Image>()!);
        }
    }

    private static void VolumeRow(GameObject page)
    {
        var label = HudContent.Label(page, "Label/Volume", GameText.Get(TextId.MasterVolume), 40, HudContent.PaperInk, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(200, 84), new Vector2(0, 0.5f));
        label.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 84), new Vector2(30, -190), new Vector2(0, 0.5f));
        label.fontStyle = FontStyle.Bold;
        label.Localize(TextId.MasterVolume);
        var track = HudContent.Rounded(page, "Slider/Volume", new Vector2(0.5f, 1), new Vector2(180, -190), new Vector2(270, 18), 9, new Color(0.2f, 0.25f, 0.35f, 0.25f), new Vector2(0, 0.5f));
        var slider = track.gameObject.AddComponent<Slider>();
        slider.transition = Selectable.Transition.None;
        var fill = HudContent.Rounded(track.gameObject, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 9, Color.FromHex("#2F6FED"));
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        // The slider positions the handle within its parent, so this area spans the whole track to
        // let the handle travel from end to end.
        var area = track.gameObject.CreateUIChild("Handle Slide Area").GetRectTransform();
        area.Stretch();
        var handle = HudContent.Circle(area.gameObject, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, 52, Color.white, new Vector2(0.5f, 0.5f));
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = 0;
        // VolumeSlider hands the slider's value to DesktopSettings.MasterVolume unscaled, so this
        // range is also the range of volumes a player can set.
        slider.maxValue = 1;
        page.AddComponent<VolumeSlider>().slider = slider;
    }

    private static void BuildEditorPage(GameObject page, UIController ui, SettingController controller)
    {
        var caption = HudContent.Label(page, "NameCaption", GameText.Get(TextId.MapNameCaption), 36, HudContent.PaperInk, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(400, 50), new Vector2(0, 1));
        caption.rectTransform.Place(new Vector2(0, 1), new Vector2(400, 50), new Vector2(80, -40), new Vector2(0, 1));
        caption.fontStyle = FontStyle.Bold;
        caption.Localize(TextId.MapNameCaption);
        var fieldBg = HudContent.Rounded(page, "Input/MapName", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(880, 96), 20, Color.white, new Vector2(0.5f, 1));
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
        // The HUD and the controller share this one label; SaveChecked reads the typed name from
        // its text.
        ui.mapNameSetting = text;
        controller.MapName = text;

        var warning = HudContent.Label(page, "Label/NameTaken", GameText.Get(TextId.NameTaken), 30, HudContent.Danger, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(800, 44), new Vector2(0, 1));
        warning.rectTransform.Place(new Vector2(0, 1), new Vector2(800, 44), new Vector2(84, -206), new Vector2(0, 1));
        warning.Localize(TextId.NameTaken);
        warning.gameObject.SetActive(false);
        controller.warning = warning.gameObject;

        // No listener is added to save or test here, because SettingController.Start adds them; a
        // second one would make a single press save twice.
        var save = Wide(page, "Btn/Save", TextId.SaveMap, new Vector2(0.5f, 0), new Vector2(-200, 70), new Vector2(360, 130), HudContent.Confirm);
        controller.saveMapBtn = save;
        // The name must match the child that Wide creates. SetSaveLabel changes this caption, and
        // shows the video icon below, once a map has been saved in this run.
        controller.TxtSaveMap = save.transform.Find("Caption")!.gameObject.GetComponent<Text>();
        controller.TxtSaveMap!.rectTransform.anchoredPosition = new Vector2(0, 0);
        var video = HudContent.Icon(save.gameObject, "Video", SpriteIcons.Get("video"), new Vector2(0, 0.5f), new Vector2(62, 0), 56, Color.white);
        video.gameObject.SetActive(false);
        controller.video = video.gameObject;
        var test = Wide(page, "Btn/Test", TextId.TestMap, new Vector2(0.5f, 0), new Vector2(200, 70), new Vector2(360, 130), Color.FromHex("#2F6FED"));
        HudContent.Icon(test.gameObject, "Play", SpriteIcons.Get("play"), new Vector2(0, 0.5f), new Vector2(56, 0), 48, Color.white);
        controller.testMapBtn = test;
    }

    private static Button Wide(GameObject parent, string name, TextId caption, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Vector2? pivot = null)
    {
        // By default the pivot follows the anchor's height, so a button anchored to the bottom
        // edge stands on pos.Y: save, at 70 and 130 tall, reaches up to 200. The corner radius is
        // half the height but at most 40, so 76 gives 38 and 130 gives 40.
        var bg = HudContent.Rounded(parent, name, anchor, pos, size, MathF.Min(size.Y / 2f, 40f), color, pivot ?? new Vector2(0.5f, anchor.Y));
        var label = HudContent.Label(bg.gameObject, "Caption", "", 36, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, size).Localize(caption);
        label.fontStyle = FontStyle.Bold;
        // Longer translations shrink from size 36 down to 18 to stay within the button.
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 18;
        label.resizeTextMaxSize = 36;
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        return b;
    }
}

/// <summary>The quality buttons of the settings: picks a level and marks the current one.</summary>
public sealed class QualityButtons : MonoBehaviour
{
    public List<Image> buttons = new();
    public static readonly Color Picked = Color.FromHex("#2F6FED"), Idle = Color.FromHex("#AEB6C8");

    /// <summary>
    /// Reads the level again whenever the page is shown, so the mark follows a change made
    /// elsewhere.
    /// </summary>
    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        int current = DesktopSettings.Quality;
        // Level 1 marks buttons[1] and sets the others to idle; a level outside the list leaves
        // them all idle.
        for (int i = 0; i < buttons.Count; i++) buttons[i].color = i == current ? Picked : Idle;
    }
}

/// <summary>One quality button: picks its level.</summary>
public sealed class QualityButton : MonoBehaviour
{
    public int level;
    public SettingController? controller;
    public QualityButtons? group;

    public void Pick()
    {
        // The level must be set before the refresh, which reads it back from DesktopSettings; the
        // other way round, the old button would stay marked.
        controller?.SetQuality(level);
        group?.Refresh();
    }
}

/// <summary>The master volume slider of the settings, kept in the preferences.</summary>
public sealed class VolumeSlider : MonoBehaviour
{
    public Slider? slider;

    /// <summary>
    /// Added in Start, which runs once, because OnEnable runs at each showing and would pile up
    /// listeners.
    /// </summary>
    protected override void Start() => slider?.onValueChanged.AddListener(v => DesktopSettings.MasterVolume = v);

    /// <summary>
    /// Set without notifying, so that opening the page only shows the stored volume and doesn't
    /// write it back through the listener.
    /// </summary>
    protected override void OnEnable() => slider?.SetValueWithoutNotify(DesktopSettings.MasterVolume);
}
