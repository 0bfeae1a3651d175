/*
 * Drives the controls of the settings panel as a player would and checks that each change reaches
 * the stored setting, the engine value behind it and the panel's own display. In the main theory
 * Change operates one control and Check verifies it, then a second rig on the same data folder
 * runs Check alone, which stands for a restart. The setting's name ties the two methods together,
 * so a new setting needs a case in both and a line of inline data. Two further tests cover changes
 * made outside the panel and the layout and scrolling in a small window. Quality, volume and
 * similar values are static, so they outlive a rig.
 */
namespace Rubble.Game.Tests.UI;

/// <summary>The desktop settings of the settings panel: each applied at once and again after a restart.</summary>
public class DesktopSettingsTests
{
    // A game on a data folder with the persistent objects and the audio manager, then the HUD of a play scene.
    private static HudRig Start(string dir)
    {
        // The folder is what links two runs: a second rig started on the same one finds the
        // settings the first one saved.
        return new HudRig(dataDir: dir, install: AudioInstaller.Install);
    }

    /// <summary>
    /// Searches inactive children too, so a control is found even while it or its parents are
    /// hidden. First throws if no control matches, which fails the test at the lookup.
    /// </summary>
    private static T Control<T>(HudRig rig, Func<T, bool> which) where T : Component =>
        rig.ui.SettingPanel!.GetComponentsInChildren<T>(true).First(which);

    private static DesktopSlider SliderOf(HudRig rig, DesktopSliderKind kind) => Control<DesktopSlider>(rig, s => s.kind == kind);
    private static DesktopSwitch SwitchOf(HudRig rig, DesktopSwitchKind kind) => Control<DesktopSwitch>(rig, s => s.kind == kind);
    private static DesktopChoice ChoiceOf(HudRig rig, DesktopChoiceKind kind) => Control<DesktopChoice>(rig, s => s.kind == kind);

    private static void OpenSettings(HudRig rig)
    {
        // Activates the panel directly, without going through a button, then lets two frames pass
        // before the controls are used.
        rig.ui.SettingPanel!.SetActive(true);
        rig.Step(2);
    }

    /// <summary>What the player does in the panel, by setting.</summary>
    private static void Change(HudRig rig, string setting)
    {
        // The values differ from the defaults, so Check cannot pass merely because nothing
        // happened.
        switch (setting)
        {
            case "master": SliderOf(rig, DesktopSliderKind.MasterVolume).slider!.value = 0.3f; break;
            case "music": SliderOf(rig, DesktopSliderKind.MusicVolume).slider!.value = 0.4f; break;
            case "effects": SliderOf(rig, DesktopSliderKind.EffectsVolume).slider!.value = 0.5f; break;
            case "particles": SliderOf(rig, DesktopSliderKind.Particles).slider!.value = 0.25f; break;
            // The slider works in powers of two: its position is log2 of the cap. 1234 is
            // deliberately not a round hundred, so that the rounding to 1200 shows in Check.
            case "debris": SliderOf(rig, DesktopSliderKind.DebrisCap).slider!.value = MathF.Log2(1234f); break;
            // Speed sliders hold an exponent, with 0 for normal speed: 1 gives 2^1 = 2 times, and
            // -1 below gives 2^-1 = 0.5 times.
            case "pan": SliderOf(rig, DesktopSliderKind.PanSpeed).slider!.value = 1f; break;
            case "zoom": SliderOf(rig, DesktopSliderKind.ZoomSpeed).slider!.value = -1f; break;
            // Flip only reverses the current state, so the results in Check depend on a fresh data
            // folder: shadows and vsync start on, fullscreen and recording start off.
            case "shadows": SwitchOf(rig, DesktopSwitchKind.Shadows).Flip(); break;
            case "fullscreen": SwitchOf(rig, DesktopSwitchKind.Fullscreen).Flip(); break;
            case "vsync": SwitchOf(rig, DesktopSwitchKind.VSync).Flip(); break;
            case "record": SwitchOf(rig, DesktopSwitchKind.RecordGames).Flip(); break;
            case "grab": ChoiceOf(rig, DesktopChoiceKind.Pan).Pick(1); break;
            case "quality": ChoiceOf(rig, DesktopChoiceKind.Quality).Pick(0); break;
            case "language": ChoiceOf(rig, DesktopChoiceKind.Language).Pick(1); break;
            // Stops a misspelt or new name here, before Check, whose switch has no default case.
            default: throw new ArgumentException(setting);
        }
        // A single frame is all the delay that counts as applied at once.
        rig.Step();
    }

    /// <summary>The setting's value, where it is applied, and what the panel shows for it.</summary>
    private static void Check(HudRig rig, string setting)
    {
        // Fetched on each call, because Check also runs against the second rig.
        var am = AudioManager.instance!;
        switch (setting)
        {
            case "master":
                Assert.Equal(0.3f, DesktopSettings.MasterVolume, 3);
                // The master volume acts on the listener, whereas music and effects each act on a
                // channel of the audio manager.
                Assert.Equal(0.3f, AudioListener.volume, 3);
                Assert.Equal("30%", SliderOf(rig, DesktopSliderKind.MasterVolume).valueLabel!.text);
                break;
            case "music":
                Assert.Equal(0.4f, am.music!.channelVolume, 3);
                // The other channel must stay at full volume, which shows that the two sliders are
                // not crossed. The effects case checks the reverse.
                Assert.Equal(1f, am.sound!.channelVolume, 3);
                break;
            case "effects":
                Assert.Equal(0.5f, am.sound!.channelVolume, 3);
                Assert.Equal(1f, am.music!.channelVolume, 3);
                break;
            case "particles":
                Assert.Equal(0.25f, QualitySettings.particleScale, 3);
                Assert.Equal(0.25f, SliderOf(rig, DesktopSliderKind.Particles).slider!.value, 3);
                break;
            case "debris":
                Assert.Equal(1200, DesktopSettings.DebrisCap);   // in hundreds
                // The rounded cap must also reach the static limit of the fracture code, not just
                // the setting and its label.
                Assert.Equal(1200, FracturedObject.maxLiveDebris);
                Assert.Equal("1200", SliderOf(rig, DesktopSliderKind.DebrisCap).valueLabel!.text);
                break;
            case "pan":
                Assert.Equal(2f, DesktopSettings.PanSpeed, 3);
                // Slider position 1 is shown as the resulting factor, not as the exponent.
                Assert.Equal("×2.0", SliderOf(rig, DesktopSliderKind.PanSpeed).valueLabel!.text);
                break;
            case "zoom":
                Assert.Equal(0.5f, DesktopSettings.ZoomSpeed, 3);
                break;
            case "shadows":
                Assert.False(DesktopSettings.Shadows);
                Assert.False(QualitySettings.shadowsEnabled);
                Assert.False(SwitchOf(rig, DesktopSwitchKind.Shadows).toggle!.isOn);
                break;
            case "fullscreen":
                Assert.True(DesktopSettings.Fullscreen);
                Assert.True(SwitchOf(rig, DesktopSwitchKind.Fullscreen).toggle!.isOn);
                break;
            case "vsync":
                Assert.False(DesktopSettings.VSync);
                Assert.False(SwitchOf(rig, DesktopSwitchKind.VSync).toggle!.isOn);
                break;
            case "record":
                Assert.True(DesktopSettings.RecordGames);
                Assert.True(SwitchOf(rig, DesktopSwitchKind.RecordGames).toggle!.isOn);
                break;
            case "grab":
                Assert.True(DesktopSettings.GrabTheCity);
                Assert.Equal(DesktopChoice.Picked, ChoiceOf(rig, DesktopChoiceKind.Pan).buttons[1].color);
                // The colours tell which button is picked, so the former choice must have gone
                // back to idle.
                Assert.Equal(DesktopChoice.Idle, ChoiceOf(rig, DesktopChoiceKind.Pan).buttons[0].color);
                break;
            case "quality":
                // A level brings its details.
                Assert.Equal(0, QualitySettings.GetQualityLevel());
                // Only the level was picked, yet shadows, particle scale and debris cap must all
                // follow level 0, and the shadows switch must show it.
                Assert.False(QualitySettings.shadowsEnabled);
                Assert.Equal(QualitySettings.levels[0].particleScale, QualitySettings.particleScale, 3);
                Assert.Equal(DesktopSettings.DebrisCapOf(0), FracturedObject.maxLiveDebris);
                Assert.False(SwitchOf(rig, DesktopSwitchKind.Shadows).toggle!.isOn);
                break;
            case "language":
                Assert.Equal(GameText.English, DesktopSettings.Language);
                // The stored language alone would not prove that the texts changed, so the panel's
                // title is read as well.
                Assert.Equal("Settings", rig.ui.SettingPanel!.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == "Title").text);
                break;
        }
    }

    [Theory]
    [InlineData("master")]
    [InlineData("music")]
    [InlineData("effects")]
    [InlineData("particles")]
    [InlineData("debris")]
    [InlineData("pan")]
    [InlineData("zoom")]
    [InlineData("shadows")]
    [InlineData("fullscreen")]
    [InlineData("vsync")]
    [InlineData("record")]
    [InlineData("grab")]
    [InlineData("quality")]
    [InlineData("language")]
    public void A_setting_is_applied_at_once_and_again_after_a_restart(string setting)
    {
        // A new folder for each case, so the first rig starts from the defaults and no case sees
        // what another saved.
        var dir = TestHost.NewDataDir();
        try
        {
            // The block disposes this rig before the second one starts, so the two never run side
            // by side on the folder.
            using (var rig = Start(dir))
            {
                AudioInstallerCheck();
                OpenSettings(rig);
                Change(rig, setting);
                Check(rig, setting);
            }
            using (var rig = Start(dir))
            {
                rig.Seconds(0.1f);   // the audio manager's set-up
                OpenSettings(rig);
                // Change is not called again, so the values have to come from what the first run
                // left behind.
                Check(rig, setting);
            }
        }
        finally
        {
            // Process-wide state the next tests must not inherit.
            QualitySettings.SetQualityLevel(QualitySettings.levels.Count - 1);
            // The master case leaves this at 0.3. Being in the finally block, the reset also
            // happens when an assertion fails.
            AudioListener.volume = 1f;
        }
    }

    private static void AudioInstallerCheck() => Assert.NotNull(AudioManager.instance);

    [Fact]
    public void The_panel_follows_a_setting_changed_elsewhere_and_the_defaults_are_the_games_own()
    {
        using var rig = Start(TestHost.NewDataDir());
        OpenSettings(rig);
        Assert.False(DesktopSettings.GrabTheCity);
        Assert.Equal(1f, DesktopSettings.PanSpeed);
        Assert.Equal(FracturedObject.DefaultMaxLiveDebris, DesktopSettings.DebrisCap);
        Assert.False(SwitchOf(rig, DesktopSwitchKind.Fullscreen).toggle!.isOn);
        DesktopSettings.Fullscreen = true;   // F11 in the window host
        // No frame is stepped after the assignment, so the panel has to follow the setting
        // immediately.
        Assert.True(SwitchOf(rig, DesktopSwitchKind.Fullscreen).toggle!.isOn);
        DesktopSettings.ZoomSpeed = 4f;
        // The mapping runs backwards here: a factor of 4 puts the slider at log2(4) = 2.
        Assert.Equal(2f, SliderOf(rig, DesktopSliderKind.ZoomSpeed).slider!.value, 3);
        Assert.Equal("×4.0", SliderOf(rig, DesktopSliderKind.ZoomSpeed).valueLabel!.text);
    }

    [Fact]
    public void The_settings_list_scrolls_and_keeps_every_label_legible_at_800_by_600()
    {
        using var rig = new HudRig(width: 800, height: 600);
        OpenSettings(rig);
        var scroll = rig.ui.SettingPanel!.GetComponentsInChildren<ScrollView>(true).First(s => s.gameObject.name == "SettingsScroll");
        Assert.False(scroll.horizontal);
        // The wheel checks below need content taller than the view; otherwise there would be
        // nothing to scroll.
        Assert.True(scroll.MaxScroll > 0);
        var box = rig.ui.SettingPanel.transform.Find("Box")!.gameObject.GetRectTransform().GetScreenRect();
        Assert.True(box.width <= 800 && box.height <= 600, $"the panel is {box.width}×{box.height}");
        // Only active texts are measured, since hidden ones cannot be read by the player anyway.
        foreach (var t in rig.ui.SettingPanel.GetComponentsInChildren<Text>(false))
        {
            if (t.text.Length == 0) continue;
            // Font sizes are in canvas units, so the canvas scale turns them into screen pixels. A
            // size of 24 at a scale of 0.5 gives 12 px and just passes.
            float px = t.layout.fontSize * t.rectTransform.canvasScale;
            Assert.True(px >= 12f, $"{t.gameObject.name} \"{t.text}\" is {px:0.0} px");
        }
        // The wheel turned towards the player over the list shows what lies below; turned away, back up.
        rig.input.MoveMouse(rig.Centre(scroll.gameObject)).Scroll(-2);
        rig.Step(2);
        // Two notches down move the list by two wheel steps; one notch back up then leaves it one
        // step down.
        Assert.Equal(2 * scroll.wheelStep, scroll.Scroll, 1);
        rig.input.Scroll(1);
        rig.Step(2);
        Assert.Equal(scroll.wheelStep, scroll.Scroll, 1);
        // A negative amount scrolls down, as with the wheel. The huge distance must be clamped to
        // the end of the list.
        scroll.ScrollBy(-10000);
        Assert.Equal(scroll.MaxScroll, scroll.Scroll, 1);
    }
}
