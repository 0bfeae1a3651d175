/*
 * Follows a chosen item through the HUD: which events it posts, what the launch button does
 * afterwards and which buttons show as chosen. Most tests call a panel operation directly, step a
 * frame, clear the record and then press "Btn/Launch", so that the recorded posts belong to the
 * press alone. Others click real item buttons or post a choose event to cover the way into those
 * operations. Several make two or more choices in a row, because the launch button keeps state
 * from one choice to the next.
 */
namespace Rubble.Game.Tests.UI;

/// <summary>What the launch button does across mode changes, the item buttons' own posts, and the launcher switch.</summary>
public class ModeTests
{
    /// <summary>
    /// Drops the fade events, which may fall inside the recorded span and have nothing to do with
    /// choosing or launching.
    /// </summary>
    private static List<EventID> Posts(HudRig r) => r.Ids().Where(id => id is not (EventID.FadeIn or EventID.FadeOut)).ToList();

    [Fact]
    public void The_laser_fires_from_press_to_release_and_choosing_the_hero_twice_leaves_one_trigger()
    {
        using var r = new HudRig();
        r.Step(2);
        var space = r.Panel<UniverseHolderController>();
        space.ChooseSuperman();
        space.ChooseIronman();
        r.Step();
        // Both hero choices put a trigger on the same button; a leftover from the first would post
        // each laser event twice.
        Assert.Single(r.ui.launchBtn!.gameObject.GetComponents<EventTrigger>());
        var at = r.Centre(r.ui.launchBtn.gameObject);

        r.Clear();
        r.input.Press(at);
        r.Step(3);
        // The button is held for three frames yet posts a single true, so the laser is switched on
        // once, not once per frame. The release adds the single false.
        Assert.Equal(new object?[] { true }, r.posts.Where(p => p.id == EventID.SupermanShotLaser).Select(p => p.arg));
        r.input.Release();
        r.Step(2);
        Assert.Equal(new object?[] { true, false }, r.posts.Where(p => p.id == EventID.SupermanShotLaser).Select(p => p.arg));

        // Another mode takes the trigger off the button.
        r.Panel<MonsterHolderController>().ChooseTPSKong();
        r.Step();
        Assert.Empty(r.ui.launchBtn.gameObject.GetComponents<EventTrigger>());
        r.Clear();
        r.Click("Btn/Launch");
        // The exact match also shows that the laser no longer answers the button, since its posts
        // would appear in this list.
        Assert.Equal(new[] { EventID.SetAnimSmash }, Posts(r));
    }

    [Fact]
    public void The_steered_lizard_smashes_on_each_press_and_the_plain_rocket_afterwards_hides_the_button_and_its_smash()
    {
        using var r = new HudRig();
        r.Step(2);
        r.Panel<MonsterHolderController>().ChooseTPSGodzilla();
        Assert.False(r.ui.Crosshair!.activeSelf);
        Assert.Same(r.ui.launchSprite[1], r.ui.launchImg!.sprite);
        r.Step();
        r.Clear();
        r.Click("Btn/Launch");
        r.Click("Btn/Launch");
        Assert.Equal(new[] { EventID.SetAnimSmash, EventID.SetAnimSmash }, Posts(r));

        r.Clear();
        r.Panel<RocketHolderController>().ChoseRocket();
        Assert.Contains(EventID.ActiveMainCam, Posts(r));
        Assert.False(r.ui.launchBtn!.gameObject.activeSelf);
        // Hiding the button is not enough: a smash listener left on it would fire again as soon as
        // a later mode showed the button.
        Assert.Equal(0, r.ui.launchBtn.onClick.runtimeListenerCount);
    }

    [Fact]
    public void Closing_items_and_the_sun_ray_leave_the_launch_button_as_the_previous_choice_left_it()
    {
        using var r = new HudRig();
        r.Step(2);
        r.Panel<PlaneHolderrController>().ChooseTank();
        r.Panel<MonsterHolderController>().ChooseMamut();
        // The tank sets up the button, and neither of the next two choices touches it. The
        // selected item is now Sunray, yet a press still posts LaunchCanonTank.
        r.Panel<UniverseHolderController>().ChoseSunRay();
        Assert.Equal(RocketType.Sunray, r.gc.rocketType);
        Assert.True(r.ui.launchBtn!.gameObject.activeSelf);
        r.Step();
        r.Clear();
        r.Click("Btn/Launch");
        Assert.Equal(new[] { EventID.LaunchCanonTank }, Posts(r));
    }

    [Fact]
    public void The_fire_dragon_breathes_once_half_a_second_after_it_is_chosen_and_its_button_posts_nothing()
    {
        using var r = new HudRig();
        r.Step(2);
        r.Panel<MonsterHolderController>().ChooseTPSDinaFire();
        int chosen = Time.frameCount;
        r.Step();
        r.Click("Btn/Launch");
        r.Seconds(1.5f);
        var fires = r.posts.Where(p => p.id == EventID.DinaSpitFire).Select(p => p.frame).ToList();
        Assert.Single(fires);
        // 0.5 s at 60 frames per second is 30 frames, with one frame allowed on either side. The
        // button was pressed in the meantime, so a single fire post also shows that the press
        // added none.
        Assert.InRange(fires[0] - chosen, 29, 31); // 0.5 s at 60 frames per second
        Assert.DoesNotContain(EventID.SetAnimSmash, r.Ids());
    }

    [Fact]
    public void The_monster_panel_answers_the_choose_button_events_of_its_closing_items()
    {
        using var r = new HudRig();
        r.Step(2);
        r.Click("Tab/ChooseMonsterHolder");
        EventDispatcher.Instance.PostEvent(EventID.ChooseMamutBtn);
        // Go by the asserted pair and not by the names: ChooseMamutBtn ends in
        // RocketType.Godzilla. The second event arrives when the panel is already closed and must
        // still be answered.
        Assert.Equal(RocketType.Godzilla, r.gc.rocketType);
        Assert.False(r.ui.BtnMonsterHolder!.gameObject.activeSelf);
        EventDispatcher.Instance.PostEvent(EventID.ChooseKongBtn);
        Assert.Equal(RocketType.KingKong, r.gc.rocketType);
    }

    /// <summary>
    /// Each row lists the complete post sequence, repeats included. For "Item/Rocket" the first
    /// four posts are the panel's steps, and the last four are the button's refresh and its own
    /// posts. A post added to either side changes the rows that pass through it.
    /// </summary>
    [Theory]
    // An unlocked item bound straight to its panel: the panel's steps, then the button's refresh and its own posts.
    [InlineData("Tab/ChooseRocketHolder", "Item/Rocket", RocketType.Rocket, new[] {
        EventID.OnPinchZoom, EventID.CheckTrapSpawn, EventID.ResetTouch, EventID.ActiveMainCam,
        EventID.CheckBtnTrapActive, EventID.ResetTouch, EventID.CheckTrapSpawn, EventID.CheckBtnTrapActive })]
    // An item the panel chooses on an event: the button posts the event first.
    [InlineData("Tab/ChooseMonsterHolder", "Item/TPSGodzilla", RocketType.TPSGodzilla, new[] {
        EventID.CheckBtnTrapActive, EventID.ChooseGodzillaBtn, EventID.OffPinchZoom, EventID.CheckTrapSpawn, EventID.ResetTouch, EventID.ActiveGodzillaTPSCam,
        EventID.ResetTouch, EventID.CheckTrapSpawn, EventID.CheckBtnTrapActive })]
    // The second button of a shared item chooses the same item through the other panel's operation.
    [InlineData("Tab/ChooseDisasterHolder", "Item/UFO#2", RocketType.UFO, new[] {
        EventID.CheckTrapSpawn, EventID.ResetTouch, EventID.ActiveMainCam,
        EventID.CheckBtnTrapActive, EventID.ResetTouch, EventID.CheckTrapSpawn, EventID.CheckBtnTrapActive })]
    public void An_item_button_chooses_its_item_with_the_panel_steps_then_its_own_posts(string tab, string button, RocketType item, EventID[] expected)
    {
        // With everything unlocked, the click goes straight to choosing the item, so the rows
        // don't depend on which items start locked.
        using var r = new HudRig(manager: HudRig.UnlockAll);
        r.Step(2);
        r.Click(tab);
        r.Seconds(0.3f);
        // Discards the posts of opening the tab, leaving the item click alone in the comparison.
        r.Clear();
        r.Click(button);
        Assert.Equal(expected, Posts(r));
        Assert.Equal(item, r.gc.rocketType);
        Assert.Equal(ChooseHolderType.None, r.ui.chooseHolder);
    }

    [Fact]
    public void After_a_choice_exactly_the_buttons_of_the_chosen_item_show_their_frame()
    {
        using var r = new HudRig();
        r.Step(2);
        r.Click("Tab/ChooseDisasterHolder");
        r.Seconds(0.3f);
        r.Click("Item/Meteor#2");
        // The panel closes once an item is chosen, so inactive buttons must be included. Both
        // Meteor buttons are framed although only the second was clicked, so the frame follows the
        // item and not the button.
        var buttons = r.ui.GetComponentsInChildren<BtnTrapDetails1>(includeInactive: true);
        var framed = buttons.Where(b => b.border!.activeSelf).Select(b => b.gameObject.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Item/Meteor", "Item/Meteor#2" }, framed);
    }

    [Fact]
    public void The_pinch_zoom_control_follows_the_panels_and_hiding_it_lets_the_view_rotate()
    {
        using var r = new HudRig();
        r.Step(2);
        // Starts from false so that the change to true can be seen. No frame is stepped in
        // between: the panel operation itself hides the control and frees the view.
        r.gc.canRotate = false;
        r.Panel<RocketHolderController>().ChoseFPSBazoka();
        Assert.False(r.ui.PinchZoom!.activeSelf);
        Assert.True(r.gc.canRotate);
        r.Panel<RocketHolderController>().ChoseRocket();
        Assert.True(r.ui.PinchZoom.activeSelf);
    }
}
