/*
 * Plays through the HUD's main flows on a HudRig: opening panels by tab, the bottom bar, the
 * detonator, the reward panel, the rate prompt, leaving the scene, pausing and bazooka reloads. A
 * typical test steps past start-up, clears the recorded posts, clicks a named button, and then
 * compares the posts and the UI state. Slides, fades and reloads take time, so many checks come in
 * pairs, one right after the click and one after the matching number of seconds.
 */
namespace Rubble.Game.Tests.UI;

public class HudTests
{
    /// <summary>
    /// The rocket panel must stay first, because the start-up test uses Skip(1) to mean the panels
    /// that are closed.
    /// </summary>
    private static readonly ChooseHolderType[] Five =
    {
        ChooseHolderType.ChooseRocketHolder, ChooseHolderType.ChooseMonsterHolder, ChooseHolderType.ChooseDisasterHolder,
        ChooseHolderType.ChoosePlaneHolder, ChooseHolderType.ChooseUniverseHolder,
    };

    [Fact]
    public void Play_starts_with_the_rocket_panel_opened_at_the_end_of_the_first_frame_without_a_slide_the_others_off_and_the_balance_shown()
    {
        using var r = new HudRig();
        r.ui.trapData!.totalCoin = 4321;
        var rocket = r.ui.BtnRocketHolder!;
        // Starts as null so that ??= stores the value from the first LateUpdate and ignores later
        // frames. It must come out false: the panel is still off then and opens later in that same
        // frame.
        bool? duringFirstFrame = null;
        new GameObject("Probe").AddComponent<FrameProbe>().late = () => duringFirstFrame ??= rocket.gameObject.activeSelf;
        Assert.False(rocket.gameObject.activeSelf);

        r.Step();

        Assert.False(duringFirstFrame);
        Assert.True(rocket.gameObject.activeSelf);
        Assert.Equal(r.ui.endPos, rocket.anchoredPosition);
        // No running tween together with the end position shows that the panel was placed there
        // directly, unlike a panel opened by a tab.
        Assert.False(Tweener.IsTweening(rocket));
        foreach (var t in Five.Skip(1)) Assert.False(r.ui.HolderRect(t)!.gameObject.activeSelf, t.ToString());
        Assert.Equal(ChooseHolderType.ChooseRocketHolder, r.ui.chooseHolder);
        Assert.Equal("4321", r.ui.coinTxt!.text);
        Assert.Contains(EventID.ResetTouch, r.Ids());
        Assert.True(r.ui.PinchZoom!.activeSelf);
        Assert.False(r.ui.launchBtn!.gameObject.activeSelf);
        Assert.False(r.ui.Crosshair!.activeSelf);
        Assert.False(r.ui.joystick!.activeSelf);
    }

    [Fact]
    public void A_tab_slides_its_panel_open_and_closes_the_others_and_a_second_press_only_voids_the_touch()
    {
        using var r = new HudRig();
        r.Step(2);
        var monster = r.ui.BtnMonsterHolder!;
        var start = monster.anchoredPosition;
        Assert.NotEqual(r.ui.endPos, start);

        r.Clear();
        r.Click("Tab/ChooseMonsterHolder");
        Assert.True(monster.gameObject.activeSelf);
        Assert.Equal(ChooseHolderType.ChooseMonsterHolder, r.ui.chooseHolder);
        foreach (var t in Five.Where(t => t != ChooseHolderType.ChooseMonsterHolder))
            Assert.False(r.ui.HolderRect(t)!.gameObject.activeSelf, t.ToString());
        // The array comparison is exact, so an extra, missing or reordered post fails. Clear just
        // before the click keeps start-up posts out of it.
        Assert.Equal(new[] { EventID.ResetTouch, EventID.CheckHolderBtnTrapActive }, r.Ids());
        // Click runs three frames, which is less than the slide takes, so the panel is still
        // moving here and reaches endPos after PanelSlideSeconds.
        Assert.True(Tweener.IsTweening(monster));
        r.Seconds(UIController.PanelSlideSeconds);
        Assert.Equal(r.ui.endPos, monster.anchoredPosition);
        Assert.False(Tweener.IsTweening(monster));

        // The highlight follows the open panel.
        var tabs = r.ui.GetComponentsInChildren<BtnChooseHolderDetails>();
        var monsterTab = tabs.Single(t => t.chooseHolder == ChooseHolderType.ChooseMonsterHolder);
        var rocketTab = tabs.Single(t => t.chooseHolder == ChooseHolderType.ChooseRocketHolder);
        Assert.Equal(1f, monsterTab.image!.alpha, 3);
        Assert.Equal(Color.white, monsterTab.icon!.color);
        Assert.Equal(0f, rocketTab.image!.alpha, 3);
        Assert.Equal(r.ui.color, rocketTab.icon!.color);

        r.Clear();
        r.Click("Tab/ChooseMonsterHolder");
        Assert.Equal(new[] { EventID.ResetTouch, EventID.CheckHolderBtnTrapActive }, r.Ids());
        // The open panel must stay at endPos without a new slide, although the press posts the
        // same two events as the first one.
        Assert.False(Tweener.IsTweening(monster));
        Assert.Equal(r.ui.endPos, monster.anchoredPosition);
        Assert.True(monster.gameObject.activeSelf);
    }

    [Fact]
    public void After_an_item_is_chosen_the_same_tab_opens_its_panel_again()
    {
        using var r = new HudRig(manager: HudRig.UnlockAll);
        r.Step(2);
        r.Click("Tab/ChooseMonsterHolder");
        r.Seconds(0.3f);
        r.Click("Item/Dinasaur"); // a closing item: the panel goes away
        Assert.False(r.ui.BtnMonsterHolder!.gameObject.activeSelf);
        // Choosing the item resets chooseHolder to None. If it kept the monster value, the next
        // press would count as a second press on an open panel and would not open it.
        Assert.Equal(ChooseHolderType.None, r.ui.chooseHolder);
        r.Click("Tab/ChooseMonsterHolder");
        Assert.True(r.ui.BtnMonsterHolder.gameObject.activeSelf);
        Assert.Equal(ChooseHolderType.ChooseMonsterHolder, r.ui.chooseHolder);
    }

    [Fact]
    public void The_bottom_toggle_slides_the_bar_away_and_back_and_turns_the_arrow()
    {
        using var r = new HudRig();
        r.Step(2);
        var bar = r.ui.BottomUI!;
        r.Clear();
        r.Click("Btn/BottomToggle");
        Assert.Equal(new[] { EventID.ResetTouch }, r.Ids());
        r.Seconds(UIController.BottomSlideSeconds);
        Assert.True(r.ui.isDown);
        Assert.Equal(r.ui.endDownPos, bar.anchoredPosition);
        // The cosine is -1 for a half turn in either direction and for 180 degrees plus full
        // turns, so the check doesn't depend on how the angle is stored.
        Assert.Equal(-1f, MathF.Cos(r.ui.arrowRect!.rotation * MathUtil.Deg2Rad), 3);
        Assert.True(r.Find("Btn/BottomToggle").GetRectTransform().GetScreenRect().yMin >= 0, "the handle stays on screen");

        r.Click("Btn/BottomToggle");
        r.Seconds(UIController.BottomSlideSeconds);
        Assert.False(r.ui.isDown);
        Assert.Equal(r.ui.startDownPos, bar.anchoredPosition);
        Assert.Equal(1f, MathF.Cos(r.ui.arrowRect.rotation * MathUtil.Deg2Rad), 3);
    }

    [Fact]
    public void A_placed_charge_shows_the_detonator_and_its_press_blows_the_charges_and_hides_it()
    {
        using var r = new HudRig();
        r.Step(2);
        Assert.False(r.ui.btnC4Bomb!.activeSelf);
        EventDispatcher.Instance.PostEvent(EventID.ActiveBtnC4);
        // No frame is stepped after the post, so the detonator has to appear inside PostEvent
        // itself.
        Assert.True(r.ui.btnC4Bomb.activeSelf);
        r.Clear();
        r.Click("Btn/C4");
        Assert.Equal(new[] { EventID.ActivateC4, EventID.ResetTouch }, r.Ids());
        Assert.False(r.ui.btnC4Bomb.activeSelf);
    }

    /// <summary>
    /// The last argument is an index into rewardSpriteBtn: 0 goes with the price caption and 1 with
    /// the video caption.
    /// </summary>
    [Theory]
    [InlineData(RocketType.ManyRocket, false, 300, "300", 0)]
    [InlineData(RocketType.Nuclear, true, 0, "观看视频", 1)]
    public void The_reward_confirm_button_shows_the_price_or_the_video_caption(RocketType item, bool video, int price, string caption, int picture)
    {
        using var r = new HudRig();
        r.Step(2);
        var entry = r.ui.trapInfos[(int)item];
        // Overwrites the catalogue entry before posting, so the result depends on these two values
        // and not on how the item is configured. The handler finds the entry by the enum's number,
        // passed as the event argument.
        entry.isAdsReward = video;
        entry.goldAmount = price;
        EventDispatcher.Instance.PostEvent(EventID.UpdateRewardBtn, (int)item);
        Assert.Equal(caption, r.ui.rewardBtnText!.text);
        Assert.Same(r.ui.rewardSpriteBtn[picture], r.ui.rewardBtnImg!.sprite);
        Assert.Equal("", r.ui.rewardBtnText.missingCharacters);
    }

    [Fact]
    public void The_reward_panel_scales_in_with_its_background_and_scales_out_before_switching_off()
    {
        using var r = new HudRig();
        r.Step(2);
        r.ui.RewardPanelOn();
        Assert.True(r.ui.rewardPanel!.activeSelf);
        r.Seconds(0.35f);
        Assert.Equal(Vector3.One, r.ui.rewardRect!.localScale);
        Assert.Equal(0.7f, r.ui.rewardBG!.alpha, 3);
        // Set by hand because RewardPanelOn is called directly here; the return to Playing then
        // proves that the close button resumes play.
        r.gc.gameState = GameState.Pausing;
        r.Click("Btn/RewardClose");
        Assert.Equal(GameState.Playing, r.gc.gameState);
        Assert.True(r.ui.rewardPanel.activeSelf);
        r.Seconds(0.45f);
        Assert.False(r.ui.rewardPanel.activeSelf);
        Assert.Equal(0f, r.ui.rewardRect.localScale.X, 3);
    }

    /// <summary>
    /// The prompt needs a count of exactly 5 and a rated value of 0. Then it opens and the count
    /// returns to 0; in the other rows the count is left alone, so 6 stays 6 and a rated player
    /// stays at 5.
    /// </summary>
    [Theory]
    [InlineData(4, 0, false, 4)]
    [InlineData(5, 0, true, 0)]
    [InlineData(6, 0, false, 6)]
    [InlineData(5, 1, false, 5)]
    public void The_rate_prompt_opens_on_the_fifth_map_start_until_the_player_has_rated(int count, int rated, bool opens, int countAfter)
    {
        // The callback runs before the scene loads, so the count, the rated flag and the prompt
        // template are in place when the HUD starts. The marker component makes the prompt easy to
        // find.
        using var r = new HudRig(manager: gm =>
        {
            gm.ratePopCount = count;
            GameDataPref.isRatedData = rated;
            GameEngine.Current.Resources.RegisterTemplate(RateInstance.PromptResource, t => t.AddComponent<RatePromptMarker>());
        });
        r.Step();
        Assert.Equal(opens, EngineObject.FindObjectOfType<RatePromptMarker>() != null);
        Assert.Equal(countAfter, GameManager.instance!.ratePopCount);
    }

    [Fact]
    public void Home_fades_resets_the_manager_at_once_and_loads_the_menu_after_the_fade()
    {
        // Both values differ from their reset state, otherwise the checks after the click would
        // pass without any reset.
        using var r = new HudRig(manager: gm => { gm.mapid = 2; gm.isEditor = true; });
        r.Step(2);
        r.Clear();
        r.Click("Btn/Home");
        Assert.Contains(EventID.FadeIn, r.Ids());
        Assert.Equal(0, GameManager.instance!.mapid);
        Assert.False(GameManager.instance.isEditor);
        // The manager is already reset while the old scene is still active; the menu loads once
        // the fade time has passed.
        Assert.Equal("HudTest", SceneManager.GetActiveScene().name);
        r.Seconds(UIController.LeaveFadeSeconds);
        Assert.Equal(GameScenes.Menu, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Restart_fades_and_loads_the_play_scene_again()
    {
        using var r = new HudRig();
        r.Step(2);
        // The rig sets ui once, in its constructor, so after the reload it still refers to the
        // destroyed HUD. The new one is reached through UIController.instance.
        var first = r.ui;
        r.Click("Btn/Restart");
        Assert.Contains(EventID.FadeIn, r.Ids());
        r.Seconds(UIController.LeaveFadeSeconds);
        Assert.Equal("HudTest", SceneManager.GetActiveScene().name);
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(UIController.instance));
    }

    [Fact]
    public void Settings_and_the_map_panel_pause_and_resume_play()
    {
        using var r = new HudRig();
        r.Step(2);
        r.Clear();
        r.Click("Btn/Settings");
        Assert.Equal(new[] { EventID.ResetTouch }, r.Ids());
        Assert.True(r.ui.SettingPanel!.activeSelf);
        Assert.Equal(GameState.Pausing, r.gc.gameState);
        r.Click("Btn/CloseSettings");
        r.Seconds(SettingController.BorderSeconds + 0.05f); // the panel scales out first
        Assert.False(r.ui.SettingPanel.activeSelf);
        Assert.Equal(GameState.Playing, r.gc.gameState);

        // The map panel pauses while it is open, and closing it resumes play.
        r.Click("Btn/Map");
        Assert.True(r.ui.ChoseMapPanel!.activeSelf);
        Assert.Equal(GameState.Pausing, r.gc.gameState);
        r.Click("Btn/CloseMap");
        // Closing the map takes a moment as well, so the panel state is read after 0.15 s instead
        // of straight after the click.
        r.Seconds(0.15f);
        Assert.False(r.ui.ChoseMapPanel.activeSelf);
        Assert.Equal(GameState.Playing, r.gc.gameState);
    }

    [Fact]
    public void Two_bazooka_shots_within_two_seconds_each_reload_two_seconds_after_their_press()
    {
        using var r = new HudRig();
        r.Step(2);
        r.Panel<RocketHolderController>().ChoseFPSBazoka();
        r.Step();
        r.Clear();
        int first = Time.frameCount + 1;
        r.Click("Btn/Launch");
        r.Seconds(1f);
        int second = Time.frameCount + 1;
        r.Click("Btn/Launch");
        // The second press comes about 63 frames after the first (3 from Click, 60 from the wait),
        // before the first reload is due at 120. Its own reload is due near frame 183, and 2.2 s
        // more reaches about 198, so both fall inside the recording. A single shared timer
        // restarted by the second press would lose the first reload.
        r.Seconds(2.2f);
        var shots = r.posts.Where(p => p.id == EventID.BazokaLaunch).Select(p => p.frame).ToList();
        var loads = r.posts.Where(p => p.id == EventID.ChargeBazoka).Select(p => p.frame).ToList();
        Assert.Equal(2, shots.Count);
        Assert.Equal(2, loads.Count);
        for (int i = 0; i < 2; i++) Assert.Equal(shots[i] + 120, loads[i]); // 2 s at 60 frames per second
        Assert.True(shots[1] - shots[0] < 120);
        Assert.Equal(new[] { "SpawnBazoka", "SpawnBazoka" }, r.analytics.Select(a => a.name));
    }
}
