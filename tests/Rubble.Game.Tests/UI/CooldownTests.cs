/*
 * Checks the item cooldowns of the play HUD: an event posted to the dispatcher raises a flag on
 * UIController and drains the image on that item's card. Frames are stepped by hand through a
 * HudRig, so time advances only when a test says so. The theory runs one body over the table of
 * events, with Slot finding the flag and the image for a row. The other tests cover what may
 * interfere with a running cooldown: a paused clock and the choice of another item. The time scale
 * and the event dispatcher are global, so the order of posting, stepping and reading matters.
 */
namespace Rubble.Game.Tests.UI;

public class CooldownTests
{
    // 64 frames per second: frame time and cooldown steps are exact in binary, so the drain is exact.
    private const float Dt = 1f / 64f;

    /// <summary>Which flag and item each cooldown event drives (the image is the item's card on the panel that owns it).</summary>
    public static readonly TheoryData<EventID, string, RocketType, float> Cooldowns = new()
    {
        { EventID.CooldownRocketAction, nameof(UIController.isRocketCooldown), RocketType.Rocket, 0.5f },
        { EventID.CooldownManyRocketsAction, nameof(UIController.isManyRocketsCooldown), RocketType.ManyRocket, 1f },
        { EventID.CooldownNuclearAction, nameof(UIController.isNuclearCooldown), RocketType.Nuclear, 1f },
        { EventID.CooldownBombAction, nameof(UIController.isBombCooldown), RocketType.Bomb, 1f },
        { EventID.CooldownC4, nameof(UIController.isC4Cooldown), RocketType.BombC4, 1f },
        { EventID.CooldownBombi, nameof(UIController.isBombiCooldown), RocketType.Bombi, 1f },
        { EventID.CooldownDinasaur, nameof(UIController.isDinasaurCooldown), RocketType.Dinasaur, 3f },
        { EventID.CooldownFlyDinasaur, nameof(UIController.isFlyDinasaurCooldown), RocketType.FlyDinasaur, 6f },
        { EventID.CooldownMamut, nameof(UIController.isMamutCooldown), RocketType.Mamut, 6f },
        { EventID.CooldownGiantWorm, nameof(UIController.isGiantWormCooldown), RocketType.GiantWorm, 6f },
        { EventID.CooldownGodzilla, nameof(UIController.isGodzillaCooldown), RocketType.Godzilla, 6f },
        { EventID.CooldownKong, nameof(UIController.isKongCooldown), RocketType.KingKong, 6f },
        { EventID.CooldownEarthquake, nameof(UIController.isEarthquakeCooldown), RocketType.Earthquake, 3f },
        { EventID.CooldownLightning, nameof(UIController.isLightningCooldown), RocketType.Lightning, 2f },
        { EventID.CooldownMultiLightning, nameof(UIController.isMultiLightningCooldown), RocketType.MultiLightning, 6f },
        { EventID.CooldownTornado, nameof(UIController.isTornadoCooldown), RocketType.Tornado, 8f },
        { EventID.CooldownSpikeWheel, nameof(UIController.isSpikeWheelCooldown), RocketType.SpikeWheel, 2f },
        { EventID.CooldownGas, nameof(UIController.isGasCooldown), RocketType.GasTank, 2f },
        { EventID.CooldownRainKick, nameof(UIController.isRainKickCooldown), RocketType.RainKick, 7f },
        { EventID.CooldownPlaneBomb, nameof(UIController.isPlaneBombCooldown), RocketType.PlaneBomb, 3f },
        { EventID.CooldownPlaneShoot, nameof(UIController.isPlaneShootCooldown), RocketType.PlaneShoot, 3f },
        { EventID.CooldownUFO, nameof(UIController.isUFOCooldown), RocketType.UFO, 3f },
        { EventID.CooldownBalloon, nameof(UIController.isBalloonCooldown), RocketType.Balloon, 3f },
        { EventID.CooldownHelicopterFall, nameof(UIController.isHelicopterCooldown), RocketType.Helicopter, 3f },
        { EventID.CooldownBusFall, nameof(UIController.isBusCooldown), RocketType.Bus, 3f },
        { EventID.CooldownUFOShoot, nameof(UIController.isUFOShootCooldown), RocketType.UFOShoot, 3f },
        { EventID.CooldownMistlePlane, nameof(UIController.isMistlePlaneCooldown), RocketType.PlaneMistle, 3f },
        { EventID.CooldownBlackHole, nameof(UIController.isBlackHoleCooldown), RocketType.BlackHole, 5f },
        { EventID.CooldownMeteor, nameof(UIController.isMeteorCooldown), RocketType.Meteor, 1.5f },
        { EventID.CooldownMagneticStorm, nameof(UIController.MagneticStormCooldown), RocketType.MagneticStorm, 5f },
    };

    /// <summary>
    /// Finds both observable halves of a cooldown and first proves that the image sits on the right
    /// card in the right panel. A wrong pairing of item and image therefore fails here and not
    /// later as a puzzling fill value.
    /// </summary>
    private static (Func<bool> flag, Image image) Slot(HudRig r, string flag, RocketType item)
    {
        // Only a public property is found by this lookup. The table passes names through nameof,
        // so renaming a flag is caught when compiling.
        var f = typeof(UIController).GetProperty(flag)!;
        var img = r.ui.cooldowns!.ImageOf(item);
        Assert.NotNull(img);
        // The image is the one on the owner's card.
        var owner = ArsenalItems.Current.Get(item).Owner;
        Assert.Equal(HudCatalogue.CardName(item, second: false), img!.transform.parent!.gameObject.name);
        // Climbs from the image to its scroll row and compares the row's parent with the rect of
        // the panel that owns the item.
        Assert.Same(r.ui.HolderRect(owner), img.GetComponentInParent<HudScrollRow>()!.transform.parent!.gameObject.GetRectTransform());
        // The delegate reads the property again on each call, so callers see the flag of the
        // current frame and not a value captured here.
        return (() => (bool)f.GetValue(r.ui)!, img);
    }

    [Theory]
    [MemberData(nameof(Cooldowns))]
    public void A_cooldown_holds_its_flag_for_its_duration_plus_one_frame_while_its_image_drains_linearly(EventID id, string flag, RocketType item, float seconds)
    {
        using var r = new HudRig(Dt);
        r.Step(2);
        var (isSet, img) = Slot(r, flag, item);
        Assert.False(isSet());
        Assert.Equal(1f, img.fillAmount);
        // Each duration in the table is a whole number of 1/64 s steps, so the cast drops nothing:
        // 0.5 s gives 32 frames, 1.5 s gives 96.
        int frames = (int)(seconds / Dt); // the frames the image takes to drain
        var seen = new List<(bool flag, float fill)>();
        bool posted = false;
        var probe = new GameObject("Probe").AddComponent<FrameProbe>();
        // Posting and sampling share one callback, so the sample of frame 0 is taken right after
        // the post. The posted flag keeps later frames from starting the cooldown again.
        probe.late = () =>
        {
            if (!posted) { posted = true; EventDispatcher.Instance.PostEvent(id); }
            seen.Add((isSet(), img.fillAmount));
        };
        // One frame more than the drain takes, because the flag clears only in the frame after the
        // image is empty.
        r.Step(frames + 1);
        // The event arrives in frame 0 (the first decrease happens at once); the flag clears in frame `frames`.
        for (int k = 0; k < frames; k++)
        {
            Assert.True(seen[k].flag, $"frame {k}");
            // For 0.5 s, frame 0 shows 1 - 1/32 = 0.96875 and frame 31 shows 0 while the flag is
            // still set.
            Assert.Equal(1f - (k + 1) / (float)frames, seen[k].fill, 1e-4f);
        }
        Assert.False(seen[frames].flag);
        Assert.Equal(0f, seen[frames].fill);
        Assert.Equal(1f, img.fillAmount); // full again at the end of that frame
    }

    [Fact]
    public void A_paused_game_freezes_a_cooldown_but_the_beam_and_cannon_guards_still_run_out_after_a_second_of_real_time()
    {
        // Two clocks are compared: the cooldown follows scaled time, while the beam and cannon
        // guards follow real time. All three are running when the game is paused.
        using var r = new HudRig(Dt);
        r.Step(2);
        var planes = r.Panel<PlaneHolderrController>();
        var img = r.ui.cooldowns!.ImageOf(RocketType.Rocket)!;
        EventDispatcher.Instance.PostEvent(EventID.CooldownRocketAction);
        r.Step(8);
        float fill = img.fillAmount;
        // Eight of 32 frames take off about a quarter. The range is wide because only a partly
        // drained image is needed here, and the exact steps are tested above.
        Assert.InRange(fill, 0.5f, 0.9f);

        Time.timeScale = 0f;
        // The comparison of ids below expects just the two presses, so the rocket event posted
        // earlier must not be counted.
        r.Clear();
        planes.UFOShootBeam();
        planes.TankShotCanon();
        Assert.True(planes.UFOBeam);
        Assert.True(planes.tankFire);
        r.Seconds(0.5f);
        planes.UFOShootBeam(); // within the guard: nothing
        planes.TankShotCanon();
        Assert.Equal(new[] { EventID.UFOBeamSpawn, EventID.LaunchCanonTank }, r.Ids());
        // Brings the time since the first presses to 0.95 s, just inside the one-second guard.
        r.Seconds(0.45f);
        Assert.True(planes.UFOBeam);
        // Now 1.02 s have passed since the first presses. The presses ignored at 0.5 s must not
        // have extended the guards, or both flags would still be set.
        r.Seconds(0.07f);
        Assert.False(planes.UFOBeam);
        Assert.False(planes.tankFire);
        Assert.True(r.ui.isRocketCooldown);
        // More real time has passed than the whole 0.5 s cooldown, yet the fill must be exactly
        // what it was before the pause.
        Assert.Equal(fill, img.fillAmount);

        planes.UFOShootBeam(); // 1.1 s after the first press: posts again
        // The two posts are the first and the third press; the second fell within the guard.
        Assert.Equal(2, r.Ids().Count(i => i == EventID.UFOBeamSpawn));

        Time.timeScale = 1f;
        // Less than 0.5 s of the cooldown was left when the game was paused, so half a second
        // covers the rest and the closing frame.
        r.Seconds(0.5f);
        Assert.False(r.ui.isRocketCooldown);
    }

    [Fact]
    public void Choosing_another_item_neither_stops_nor_restarts_a_running_cooldown()
    {
        using var r = new HudRig(Dt);
        r.Step(2);
        var img = r.ui.cooldowns!.ImageOf(RocketType.Rocket)!;
        EventDispatcher.Instance.PostEvent(EventID.CooldownRocketAction);
        r.Step(10);
        float fill = img.fillAmount;
        // Both calls happen between frames, one for an item on another panel and one for the
        // cooling item itself. The fill must not move until the next step.
        r.Panel<MonsterHolderController>().ChooseTPSGodzilla();
        r.Panel<RocketHolderController>().ChoseRocket();
        Assert.Equal(fill, img.fillAmount);
        r.Step(1);
        // One frame of a 0.5 s cooldown is 1/32 of the image. A restarted cooldown would jump back
        // towards full instead.
        Assert.Equal(fill - 1f / 32f, img.fillAmount, 5);
        // Makes 10 + 1 + 22 = 33 frames since the event, which is the 32 of the drain plus the one
        // that clears the flag. A cooldown restarted by the choice would still be running.
        r.Step(22);
        Assert.False(r.ui.isRocketCooldown);
    }
}
