/*
 * Lays out the settings page once, from the top down, and attaches small components that keep each
 * control in step with DesktopSettings. Build places the rows, and each cell helper creates the
 * graphics and fills in the fields of a DesktopSwitch, DesktopSlider or DesktopChoice. From then
 * on a press or drag writes a DesktopSettings property, which saves and raises Changed with its
 * key, and the components listening for that key redraw themselves. They subscribe in OnEnable and
 * unsubscribe in OnDisable, so a hidden control misses changes and catches up by redrawing when it
 * is enabled again. The music, sound and vibration switches are the exception: they are wired to
 * the SettingController instead.
 */
using System.Globalization;

namespace Rubble.Game;

/// <summary>
/// The play page of the settings panel: a scrolling list in three sections (sound, graphics, controls and language),
/// two columns each. Every control reads its setting when it is shown and whenever the setting changes elsewhere
/// (a key, another panel), and writes it at once.
/// </summary>
public static class DesktopSettingsContent
{
    /// <summary>
    /// The widths depend on each other: a label of 220, a gap of 20 and a control of 320 fill a
    /// column of 560 exactly. The gap is written as a literal 20 in the cell helpers, so changing
    /// one of these means checking them all.
    /// </summary>
    public const float ColumnWidth = 560f, RowHeight = 96f, HeaderHeight = 64f, LabelWidth = 220f, ControlWidth = 320f;
    public const int LabelSize = 30, ValueSize = 26, MinTextSize = 26;
    public static readonly Color Accent = Color.FromHex("#2F6FED");
    public static readonly Color TrackColor = new(0.2f, 0.25f, 0.35f, 0.25f);

    /// <summary>Builds the page's rows into <paramref name="page"/> and returns its scroll view.</summary>
    public static ScrollView Build(GameObject page, SettingController controller)
    {
        var viewport = page.CreateUIChild<Image>("SettingsScroll");
        viewport.color = Color.clear;
        viewport.rectTransform.Stretch(40, 24, 64, 16);
        viewport.gameObject.AddComponent<RectMask>();
        var scroll = viewport.gameObject.AddComponent<ScrollView>();
        scroll.horizontal = false;
        scroll.wheelStep = 110f;
        var content = viewport.gameObject.CreateUIChild("Content").GetRectTransform();
        // Anchored along the viewport's top edge with its pivot at the top, the content is as wide
        // as the viewport and its rows hang downwards, which is why y runs negative below.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // The height of 100 is only provisional; FitContent is called at the end, once all rows
        // exist.
        content.sizeDelta = new Vector2(0, 100);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        // The position bar on the right edge.
        var track = HudContent.Rounded(page, "ScrollTrack", new Vector2(1, 0.5f), new Vector2(-26, -4), new Vector2(10, 0), 5, TrackColor, new Vector2(0.5f, 0.5f));
        // The bar only shows the position. It is a child of the page rather than of the content,
        // so it stays put while the rows move.
        track.raycastTarget = false;
        track.rectTransform.anchorMin = new Vector2(1, 0);
        track.rectTransform.anchorMax = new Vector2(1, 1);
        // With the anchors spanning the page's height, -56 is a reduction of that height. Together
        // with the offset of -4 it leaves 32 units free above the bar and 24 below.
        track.rectTransform.sizeDelta = new Vector2(10, -56);
        var thumb = HudContent.Rounded(track.gameObject, "Thumb", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(10, 80), 5, Accent, new Vector2(0.5f, 1));
        thumb.raycastTarget = false;
        scroll.track = track.rectTransform;
        scroll.thumb = thumb.rectTransform;

        var c = content.gameObject;
        // y is the top edge of the next row. Header returns it already moved past the heading,
        // while each finished row lowers it by RowHeight; the two columns of a row share the same
        // y, so it is lowered only after both cells are placed.
        float y = 0;
        y = Header(c, "Section/Sound", TextId.SectionSound, y);
        // These three switches get no DesktopSwitch: a press calls the controller's own toggle
        // method, and the controller receives the knob image. The Toggle itself is not needed here
        // and is discarded.
        controller.musicToggle = SwitchCell(c, "Music", TextId.Music, 0, y, controller.ToggleMusic, out _);
        Slider(c, "Slider/Volume", TextId.MasterVolume, 1, y, DesktopSliderKind.MasterVolume);
        y -= RowHeight;
        controller.soundToggle = SwitchCell(c, "Sound", TextId.Sound, 0, y, controller.ToggleSound, out _);
        Slider(c, "Slider/MusicVolume", TextId.MusicVolume, 1, y, DesktopSliderKind.MusicVolume);
        y -= RowHeight;
        controller.vibrateToggle = SwitchCell(c, "Vibrate", TextId.Vibrate, 0, y, controller.ToggleVibration, out _);
        Slider(c, "Slider/EffectsVolume", TextId.EffectsVolume, 1, y, DesktopSliderKind.EffectsVolume);
        y -= RowHeight;

        y = Header(c, "Section/Graphics", TextId.SectionGraphics, y);
        // No suffixes are given, so the buttons are named by index, from Btn/Quality/0 to
        // Btn/Quality/2. The order low, medium, high has to match the quality levels 0, 1 and 2,
        // because the index is stored as the level.
        Choice(c, "Quality", TextId.Quality, 0, y, DesktopChoiceKind.Quality, "Btn/Quality/",
            new[] { TextId.QualityLow, TextId.QualityMedium, TextId.QualityHigh }, controller);
        Slider(c, "Slider/Particles", TextId.Particles, 1, y, DesktopSliderKind.Particles);
        y -= RowHeight;
        DesktopSwitchCell(c, "Shadows", TextId.Shadows, 0, y, DesktopSwitchKind.Shadows);
        Slider(c, "Slider/DebrisCap", TextId.DebrisCap, 1, y, DesktopSliderKind.DebrisCap);
        y -= RowHeight;
        DesktopSwitchCell(c, "Fullscreen", TextId.Fullscreen, 0, y, DesktopSwitchKind.Fullscreen);
        DesktopSwitchCell(c, "VSync", TextId.VSync, 1, y, DesktopSwitchKind.VSync);
        y -= RowHeight;

        y = Header(c, "Section/Controls", TextId.SectionControls, y);
        // The drag direction's two choices are long phrases: their row spans both columns.
        Choice(c, "Pan", TextId.MousePan, 0, y, DesktopChoiceKind.Pan, "Btn/Pan/", new[] { TextId.PanGameDirection, TextId.PanGrabTheCity }, controller,
            new[] { "Game", "Grab" }, wide: true);
        y -= RowHeight;
        Slider(c, "Slider/PanSpeed", TextId.PanSpeed, 0, y, DesktopSliderKind.PanSpeed);
        Slider(c, "Slider/ZoomSpeed", TextId.ZoomSpeed, 1, y, DesktopSliderKind.ZoomSpeed);
        y -= RowHeight;
        // The option order carries meaning: DesktopChoice treats index 1 as English and anything
        // else as Chinese. The suffixes affect only the button names and must have as many entries
        // as the options.
        Choice(c, "Language", TextId.Language, 0, y, DesktopChoiceKind.Language, "Btn/Language/", new[] { TextId.LanguageChinese, TextId.LanguageEnglish }, controller,
            new[] { GameText.Chinese, GameText.English });
        DesktopSwitchCell(c, "RecordGames", TextId.RecordGames, 1, y, DesktopSwitchKind.RecordGames);
        y -= RowHeight;

        // The controller is given the whole row, not just the button. As the last row it would
        // leave no hole between other settings if it were hidden.
        var consentRow = c.CreateUIChild("Row/Consent").GetRectTransform();
        consentRow.Place(new Vector2(0, 1), new Vector2(ColumnWidth, RowHeight + 16), new Vector2(0, y - 16), new Vector2(0, 1));
        var consent = SettingsContent.Wide(consentRow.gameObject, "Btn/Consent", TextId.Consent, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(300, 80),
            Color.FromHex("#5B6478"), new Vector2(0, 0.5f));
        consent.onClick.AddPersistentListener(controller.OnCornfirmAds);
        controller.buttonGDPR = consentRow.gameObject;

        controller.playScroll = scroll;
        // Has to follow the last row, since rows added afterwards would not be counted in the fit.
        scroll.FitContent();
        return scroll;
    }

    /// <summary>
    /// Adds a section heading with a line under it and returns the y for the first row below. The
    /// label starts 6 under y and is 64 high, the line ends 6 below that, and 6 more stay free:
    /// from y = 0 the result is -82.
    /// </summary>
    private static float Header(GameObject content, string name, TextId caption, float y)
    {
        var label = HudContent.Label(content, name, "", 34, Accent, TextAnchor.LowerLeft, Vector2.Zero, Vector2.Zero).Localize(caption);
        label.fontStyle = FontStyle.Bold;
        label.rectTransform.anchorMin = new Vector2(0, 1);
        label.rectTransform.anchorMax = new Vector2(1, 1);
        label.rectTransform.pivot = new Vector2(0.5f, 1);
        label.rectTransform.sizeDelta = new Vector2(0, HeaderHeight);
        label.rectTransform.anchoredPosition = new Vector2(0, y - 6);
        var rule = HudContent.Rounded(label.gameObject, "Rule", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 3), 1.5f, Accent.WithAlpha(0.35f), new Vector2(0.5f, 0));
        rule.raycastTarget = false;
        rule.rectTransform.anchorMin = new Vector2(0, 0);
        rule.rectTransform.anchorMax = new Vector2(1, 0);
        rule.rectTransform.sizeDelta = new Vector2(0, 3);
        rule.rectTransform.anchoredPosition = new Vector2(0, -6);
        return y - HeaderHeight - 18;
    }

    // A cell of the grid: its row object with the caption on the left; the control goes to the right of it.
    private static GameObject Cell(GameObject content, string name, TextId caption, int column, float y)
    {
        var cell = content.CreateUIChild("Row/" + name).GetRectTransform();
        // Column 0 starts at the left edge and column 1 at 10 units right of the content's middle.
        // Both keep the fixed ColumnWidth, so the content must be at least 1140 wide for the right
        // column to fit.
        cell.Place(new Vector2(column == 0 ? 0 : 0.5f, 1), new Vector2(ColumnWidth, RowHeight), new Vector2(column == 0 ? 0 : 10, y), new Vector2(0, 1));
        var label = HudContent.Label(cell.gameObject, "Label/" + name, "", LabelSize, HudContent.PaperInk, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(LabelWidth, RowHeight)).Localize(caption);
        label.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(LabelWidth, RowHeight), Vector2.Zero, new Vector2(0, 0.5f));
        label.fontStyle = FontStyle.Bold;
        HudContent.FitOneLine(label, MinTextSize);
        return cell.gameObject;
    }

    /// <summary>One of the three switches of the preferences (music, sound, vibration); returns its knob.</summary>
    private static Image SwitchCell(GameObject content, string name, TextId caption, int column, float y, Action flip, out Toggle toggle)
    {
        var cell = Cell(content, name, caption, column, y);
        return SettingsContent.Switch(cell, "Toggle/" + name, new Vector2(LabelWidth + 20, 0), flip, out toggle);
    }

    private static void DesktopSwitchCell(GameObject content, string name, TextId caption, int column, float y, DesktopSwitchKind kind)
    {
        var cell = Cell(content, name, caption, column, y);
        // The component has to exist before the switch graphics, because its Flip is the press
        // handler passed to Switch, whose result in turn becomes the component's knob.
        var sw = cell.AddComponent<DesktopSwitch>();
        sw.kind = kind;
        sw.knob = SettingsContent.Switch(cell, "Toggle/" + name, new Vector2(LabelWidth + 20, 0), sw.Flip, out var toggle);
        sw.toggle = toggle;
        sw.on = SettingsContent.Knob(true);
        sw.off = SettingsContent.Knob(false);
    }

    private static void Slider(GameObject content, string name, TextId caption, int column, float y, DesktopSliderKind kind)
    {
        // The cell is named by the part after the slash, so "Slider/Volume" gives "Row/Volume"
        // while the track keeps the full name. Without a slash IndexOf returns -1 and the whole
        // name is used.
        string shortName = name[(name.IndexOf('/') + 1)..];
        var cell = Cell(content, shortName, caption, column, y);
        // The track takes 224 of the control's 320 units, from 240 to 464. The value label is 84
        // wide and ends at the column's right edge, 560, so it begins at 476 and leaves 12 units
        // between them.
        var track = HudContent.Rounded(cell, name, new Vector2(0, 0.5f), new Vector2(LabelWidth + 20, 0), new Vector2(ControlWidth - 96, 16), 8, TrackColor, new Vector2(0, 0.5f));
        var slider = track.gameObject.AddComponent<Slider>();
        slider.transition = Selectable.Transition.None;
        var fill = HudContent.Rounded(track.gameObject, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 8, Accent);
        // The fill, like the ring further down, is decoration and must not catch the pointer in
        // place of the slider's own parts.
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        var area = track.gameObject.CreateUIChild("Handle Slide Area").GetRectTransform();
        area.Stretch();
        var handle = HudContent.Circle(area.gameObject, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, 48, Color.white, new Vector2(0.5f, 0.5f));
        var ring = HudContent.Circle(handle.gameObject, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, 48, Accent.WithAlpha(0.0f), new Vector2(0.5f, 0.5f));
        ring.raycastTarget = false;
        ring.sprite = Sprite.Ring(96, 5);
        ring.color = Accent;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // The limits are slider positions, not setting values: a speed slider runs from -2 to 2
        // while its setting runs from 0.25 to 4. DesktopSlider.Read and Write convert between the
        // two.
        var (min, max) = DesktopSlider.Range(kind);
        slider.minValue = min;
        slider.maxValue = max;
        var value = HudContent.Label(cell, "Value", "", ValueSize, HudContent.PaperInk, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(84, RowHeight));
        value.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(84, RowHeight), new Vector2(LabelWidth + 20 + ControlWidth, 0), new Vector2(1, 0.5f));
        // The slider field must be set before this component's Start runs, because Start attaches
        // the listener that writes the setting and skips it when the slider is null.
        var d = cell.AddComponent<DesktopSlider>();
        d.kind = kind;
        d.slider = slider;
        d.valueLabel = value;
    }

    /// <summary>
    /// Builds one button per option and shares the width evenly after taking off the gaps. Three
    /// quality buttons get (320 - 20) / 3 = 100 units each and start at 240, 350 and 460; the two
    /// wide pan buttons get (890 - 10) / 2 = 440. The options must not be empty, and their order
    /// defines the indices that DesktopChoice reads and writes.
    /// </summary>
    private static void Choice(GameObject content, string name, TextId caption, int column, float y, DesktopChoiceKind kind, string buttonPrefix,
        TextId[] options, SettingController controller, string[]? suffixes = null, bool wide = false)
    {
        var cell = Cell(content, name, caption, column, y);
        // A wide row covers both columns and the 10 units between them, 1130 in all, so nothing
        // else may be placed at the same y.
        if (wide) cell.GetRectTransform().sizeDelta = new Vector2(2 * ColumnWidth + 10, RowHeight);
        var group = cell.AddComponent<DesktopChoice>();
        group.kind = kind;
        group.controller = controller;
        const float gap = 10f;
        float width = wide ? 2 * ColumnWidth + 10 - LabelWidth - 20 : ControlWidth;
        float w = (width - gap * (options.Length - 1)) / options.Length;
        for (int i = 0; i < options.Length; i++)
        {
            var b = SettingsContent.Wide(cell, buttonPrefix + (suffixes?[i] ?? i.ToString(CultureInfo.InvariantCulture)), options[i], new Vector2(0, 0.5f),
                new Vector2(LabelWidth + 20 + i * (w + gap), 0), new Vector2(w, 72), DesktopChoice.Idle, new Vector2(0, 0.5f));
            var caption2 = b.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;
            caption2.fontSize = 30;
            HudContent.FitOneLine(caption2, MinTextSize);
            var pick = b.gameObject.AddComponent<DesktopChoiceButton>();
            // Each button carries its own index in a component, so the listener is an ordinary
            // method and does not capture the loop variable.
            pick.group = group;
            pick.index = i;
            b.onClick.AddPersistentListener(pick.Pick);
            // The position in this list must equal pick.index, since Refresh compares list
            // positions with the current choice.
            group.buttons.Add(b.GetComponent<Image>()!);
        }
    }
}

/// <summary>The desktop's on/off settings shown as switches.</summary>
public enum DesktopSwitchKind { Fullscreen, VSync, Shadows, RecordGames }

/// <summary>A switch of the desktop settings: shows the setting and flips it.</summary>
public sealed class DesktopSwitch : MonoBehaviour
{
    public DesktopSwitchKind kind;
    public Image? knob;
    public Toggle? toggle;
    public Sprite? on, off;
    [RuntimeState] private Action<string>? _changed;

    /// <summary>
    /// Key and both accessors of Value must map each kind to the same setting. Shadows is the
    /// default branch in all three, so a new kind left out of one of them would act on Shadows
    /// without any error.
    /// </summary>
    public string Key => kind switch
    {
        DesktopSwitchKind.Fullscreen => DesktopSettings.FullscreenKey,
        DesktopSwitchKind.VSync => DesktopSettings.VSyncKey,
        DesktopSwitchKind.RecordGames => DesktopSettings.RecordGamesKey,
        _ => DesktopSettings.ShadowsKey,
    };

    public bool Value
    {
        get => kind switch
        {
            DesktopSwitchKind.Fullscreen => DesktopSettings.Fullscreen,
            DesktopSwitchKind.VSync => DesktopSettings.VSync,
            DesktopSwitchKind.RecordGames => DesktopSettings.RecordGames,
            _ => DesktopSettings.Shadows,
        };
        set
        {
            switch (kind)
            {
                case DesktopSwitchKind.Fullscreen: DesktopSettings.Fullscreen = value; break;
                case DesktopSwitchKind.VSync: DesktopSettings.VSync = value; break;
                case DesktopSwitchKind.RecordGames: DesktopSettings.RecordGames = value; break;
                default: DesktopSettings.Shadows = value; break;
            }
        }
    }

    protected override void OnEnable()
    {
        // The handler is kept in a field so that OnDisable removes the same delegate that was
        // added. It reads Key when the event arrives, so a kind assigned after subscribing still
        // counts.
        _changed ??= key => { if (IsAlive(this) && key == Key) Draw(true); };
        DesktopSettings.Changed += _changed;
        // Shown without animation, as this is the state on opening and not a change the player
        // just made.
        Draw(false);
    }

    protected override void OnDisable()
    {
        // Changed is a static event, so a subscription left in place would keep this object
        // reachable and go on calling it.
        if (_changed != null) DesktopSettings.Changed -= _changed;
    }

    /// <summary>The switch is pressed.</summary>
    public void Flip()
    {
        // No redraw is needed here: the setter raises Changed and the handler animates the knob,
        // just as it does for a change made elsewhere.
        Value = !Value;
        AudioManager.instance?.SoundUIPlay(0);
    }

    private void Draw(bool animate)
    {
        // Value is read afresh from the settings, so the switch holds no copy that could go stale.
        // Before the knob is assigned there is nothing to draw.
        if (knob != null) SettingsContent.DrawSwitch(knob, toggle, Value, animate, on, off);
    }
}

/// <summary>The desktop settings shown as sliders.</summary>
public enum DesktopSliderKind { MasterVolume, MusicVolume, EffectsVolume, Particles, DebrisCap, PanSpeed, ZoomSpeed }

/// <summary>A slider of the desktop settings with its value beside it; the setting changes as the handle moves.</summary>
public sealed class DesktopSlider : MonoBehaviour
{
    public DesktopSliderKind kind;
    public Slider? slider;
    public Text? valueLabel;
    [RuntimeState] private Action<string>? _changed;
    /// <summary>
    /// True while this slider writes its own setting, so that its Changed handler ignores the echo.
    /// </summary>
    [RuntimeState] private bool _writing;

    /// <summary>The slider's range: fractions for volumes and particles; the debris cap and the speeds as powers of two
    /// (the cap spans 500 to 20000 pieces evenly by ratio; the speeds −2..2, a quarter to four times the game's own rate).</summary>
    public static (float min, float max) Range(DesktopSliderKind kind) => kind switch
    {
        DesktopSliderKind.Particles => (0.1f, 1f),
        DesktopSliderKind.DebrisCap => (MathF.Log2(DesktopSettings.DebrisCapMin), MathF.Log2(DesktopSettings.DebrisCapMax)),
        DesktopSliderKind.PanSpeed or DesktopSliderKind.ZoomSpeed => (-2f, 2f),
        _ => (0f, 1f),
    };

    public string Key => kind switch
    {
        DesktopSliderKind.MasterVolume => DesktopSettings.MasterVolumeKey,
        DesktopSliderKind.MusicVolume => DesktopSettings.MusicVolumeKey,
        DesktopSliderKind.EffectsVolume => DesktopSettings.EffectsVolumeKey,
        DesktopSliderKind.Particles => DesktopSettings.ParticlesKey,
        DesktopSliderKind.DebrisCap => DesktopSettings.DebrisCapKey,
        DesktopSliderKind.PanSpeed => DesktopSettings.PanSpeedKey,
        _ => DesktopSettings.ZoomSpeedKey,
    };

    /// <summary>The setting as a slider position.</summary>
    public float Read() => kind switch
    {
        DesktopSliderKind.MasterVolume => DesktopSettings.MasterVolume,
        DesktopSliderKind.MusicVolume => DesktopSettings.MusicVolume,
        DesktopSliderKind.EffectsVolume => DesktopSettings.EffectsVolume,
        DesktopSliderKind.Particles => DesktopSettings.Particles,
        DesktopSliderKind.DebrisCap => MathF.Log2(DesktopSettings.DebrisCap),
        DesktopSliderKind.PanSpeed => MathF.Log2(DesktopSettings.PanSpeed),
        _ => MathF.Log2(DesktopSettings.ZoomSpeed),
    };

    /// <summary>Writes a slider position to the setting (the debris cap in hundreds, speeds in steps of a tenth of a doubling).</summary>
    public void Write(float v)
    {
        switch (kind)
        {
            case DesktopSliderKind.MasterVolume: DesktopSettings.MasterVolume = v; break;
            case DesktopSliderKind.MusicVolume: DesktopSettings.MusicVolume = v; break;
            case DesktopSliderKind.EffectsVolume: DesktopSettings.EffectsVolume = v; break;
            case DesktopSliderKind.Particles: DesktopSettings.Particles = v; break;
            // Position 11.3 is about 2521 pieces; divided by 100, rounded and multiplied back it
            // is stored as 2500. The property clamps the result to 500..20000.
            case DesktopSliderKind.DebrisCap: DesktopSettings.DebrisCap = (int)MathF.Round(MathF.Pow(2f, v) / 100f) * 100; break;
            // The exponent is rounded, not the factor, so the steps are even by ratio: 0.58
            // becomes 0.6 and is stored as about 1.52, and 0 gives exactly 1.
            case DesktopSliderKind.PanSpeed: DesktopSettings.PanSpeed = MathF.Pow(2f, MathF.Round(v * 10f) / 10f); break;
            default: DesktopSettings.ZoomSpeed = MathF.Pow(2f, MathF.Round(v * 10f) / 10f); break;
        }
    }

    /// <summary>The value as the label beside the slider shows it ("80%", "2500", "×1.5").</summary>
    public string Shown() => kind switch
    {
        DesktopSliderKind.DebrisCap => DesktopSettings.DebrisCap.ToString(CultureInfo.InvariantCulture),
        DesktopSliderKind.PanSpeed => "×" + DesktopSettings.PanSpeed.ToString("0.0#", CultureInfo.InvariantCulture),
        DesktopSliderKind.ZoomSpeed => "×" + DesktopSettings.ZoomSpeed.ToString("0.0#", CultureInfo.InvariantCulture),
        _ => ((int)MathF.Round(Read() * 100f)).ToString(CultureInfo.InvariantCulture) + "%",
    };

    /// <summary>
    /// Handles a move of the handle. The setter raises Changed before it returns, so _writing must
    /// be set first; otherwise the handler would pull the handle to the rounded value in the middle
    /// of a drag, for example from 11.3 back to about 11.29 for 2500 pieces.
    /// </summary>
    protected override void Start() => slider?.onValueChanged.AddListener(v =>
    {
        _writing = true;
        try { Write(v); }
        finally { _writing = false; }
        // The handler was silenced, so the label is updated here; it shows the stored value after
        // rounding and clamping, not the raw position.
        Draw(moveHandle: false);
    });

    protected override void OnEnable()
    {
        // Only this slider's own writes are skipped. Another slider on the same setting has its
        // own flag and follows along.
        _changed ??= key => { if (IsAlive(this) && !_writing && key == Key) Draw(moveHandle: true); };
        DesktopSettings.Changed += _changed;
        Draw(moveHandle: true);
    }

    protected override void OnDisable()
    {
        if (_changed != null) DesktopSettings.Changed -= _changed;
    }

    private void Draw(bool moveHandle)
    {
        // Set without notifying, because a notification would reach the listener from Start and
        // write the setting again merely for showing it.
        if (moveHandle) slider?.SetValueWithoutNotify(Read());
        if (valueLabel != null) valueLabel.text = Shown();
    }
}

/// <summary>The desktop settings picked from a few buttons.</summary>
public enum DesktopChoiceKind { Quality, Pan, Language }

/// <summary>A row of buttons of which one is the current choice (graphics quality, mouse drag direction, language).</summary>
public sealed class DesktopChoice : MonoBehaviour
{
    public DesktopChoiceKind kind;
    public SettingController? controller;
    public List<Image> buttons = new();
    public static readonly Color Picked = Color.FromHex("#2F6FED"), Idle = Color.FromHex("#AEB6C8");
    [RuntimeState] private Action<string>? _changed;

    /// <summary>The index of the current choice.</summary>
    public int Current => kind switch
    {
        DesktopChoiceKind.Quality => DesktopSettings.Quality,
        DesktopChoiceKind.Pan => DesktopSettings.GrabTheCity ? 1 : 0,
        _ => DesktopSettings.Language == GameText.English ? 1 : 0,
    };

    private string Key => kind switch
    {
        DesktopChoiceKind.Quality => DesktopSettings.QualityKey,
        DesktopChoiceKind.Pan => DesktopSettings.GrabTheCityKey,
        _ => DesktopSettings.LanguageKey,
    };

    public void Pick(int index)
    {
        switch (kind)
        {
            case DesktopChoiceKind.Quality:
                // The controller handles quality when there is one; without it the setting is
                // written directly. Either way this branch returns before the click sound below,
                // which only the other kinds play here.
                if (controller != null) controller.SetQuality(index);
                else DesktopSettings.Quality = index;
                return;
            case DesktopChoiceKind.Pan: DesktopSettings.GrabTheCity = index == 1; break;
            default: DesktopSettings.Language = index == 1 ? GameText.English : GameText.Chinese; break;
        }
        AudioManager.instance?.SoundUIPlay(0);
    }

    protected override void OnEnable()
    {
        _changed ??= key => { if (IsAlive(this) && key == Key) Refresh(); };
        DesktopSettings.Changed += _changed;
        // Buttons are created in the idle colour, so the current choice is highlighted only once
        // this has run with the list filled.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_changed != null) DesktopSettings.Changed -= _changed;
    }

    public void Refresh()
    {
        int current = Current;
        // Colours every button, which also clears the previous pick. An index without a button
        // leaves them all idle, and an empty list is harmless.
        for (int i = 0; i < buttons.Count; i++) buttons[i].color = i == current ? Picked : Idle;
    }
}

/// <summary>One button of a <see cref="DesktopChoice"/>.</summary>
public sealed class DesktopChoiceButton : MonoBehaviour
{
    public DesktopChoice? group;
    public int index;

    /// <summary>
    /// Passes the stored index to the group and does nothing while no group is set.
    /// </summary>
    public void Pick() => group?.Pick(index);
}
