/*
 * Drives taps through the play scene as raw touches and checks when a launcher fires, by looking
 * at the events the rig recorded. A test chooses an item, feeds touch phases for a finger id at a
 * screen point, and steps the engine so that the scene sees them. A touch that begins and ends
 * unmoved launches, while movement or, for the launchers that listen, a ResetTouch in between
 * voids it. TapDispatch.timeTouch exposes the state behind this. The sun ray follows the drag
 * instead and has its own test.
 */
namespace Rubble.Game.Tests.Arsenal;

/// <summary>The tap test every launcher shares, driven through the real play scene with real touches.</summary>
public class TouchRuleTests
{
    private static readonly Vector3 Ground = new(10f, 0f, -40f);

    /// <summary>
    /// The caller owns the returned rig and must dispose it, hence the using line after each call.
    /// The screen point comes from the rig's camera as it stands here, so it no longer matches
    /// Ground once a test turns the camera.
    /// </summary>
    private static (ArsenalRig r, Vector2 at) RocketRig()
    {
        var r = new ArsenalRig();
        r.Choose(RocketType.Rocket);
        return (r, r.Screen(Ground));
    }

    /// <summary>
    /// Counts from the rig's whole record, so a second launch in one test would add to the first
    /// unless the posts are cleared.
    /// </summary>
    private static int Launches(ArsenalRig r) => r.Posts(EventID.RocketLaunch).Count();

    [Fact]
    public void A_press_held_still_launches_when_the_finger_lifts_and_only_then()
    {
        var (r, at) = RocketRig();
        using var _ = r;
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step(40); // held still for two thirds of a second
        Assert.Equal(0, Launches(r));
        r.input.Touch(0, TouchPhase.Ended, at);
        r.Step();
        Assert.Equal(1, Launches(r));
        var target = (Vector3)r.Posts(EventID.RocketLaunch).Single().arg!;
        Assert.Equal(0f, target.Y, 2);
    }

    [Theory]
    [InlineData(1f)]   // the slightest movement
    [InlineData(60f)]  // a pan
    public void A_touch_that_moves_never_launches(float dx)
    {
        var (r, at) = RocketRig();
        using var _ = r;
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        r.input.Touch(0, TouchPhase.Moved, at + new Vector2(dx, 0));
        r.Step(3);
        // Start and end positions now match, so a rule that compared just those two would launch;
        // the touch must stay void because it moved in between.
        r.input.Touch(0, TouchPhase.Moved, at); // even back where it started
        r.Step(3);
        r.input.Touch(0, TouchPhase.Ended, at);
        r.Step(2);
        Assert.Equal(0, Launches(r));
    }

    [Fact]
    public void A_reset_while_the_finger_is_down_voids_the_touch()
    {
        var (r, at) = RocketRig();
        using var _ = r;
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        EventDispatcher.Instance.PostEvent(EventID.ResetTouch);
        r.input.Touch(0, TouchPhase.Ended, at);
        r.Step(2);
        Assert.Equal(0, Launches(r));
        // The next touch is armed again.
        r.Tap(at);
        Assert.Equal(1, Launches(r));
    }

    [Fact]
    public void Only_the_first_touch_counts_a_second_finger_neither_launches_nor_voids_it()
    {
        var (r, at) = RocketRig();
        using var _ = r;
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        // Finger 1 starts, moves 60 by 40 pixels and lifts while finger 0 rests. If its movement
        // were charged to finger 0 the final count would be 0, and if its lift counted as a tap
        // there would be a launch before finger 0 ends.
        r.input.Touch(1, TouchPhase.Began, at + new Vector2(200, 0));
        r.Step();
        r.input.Touch(1, TouchPhase.Moved, at + new Vector2(260, 40));
        r.Step();
        r.input.Touch(1, TouchPhase.Ended, at + new Vector2(260, 40));
        r.Step(2);
        Assert.Equal(0, Launches(r));
        r.input.Touch(0, TouchPhase.Ended, at);
        r.Step();
        Assert.Equal(1, Launches(r));
    }

    [Theory]
    [InlineData(GameState.Pausing)]
    [InlineData(GameState.LevelChose)]
    public void Nothing_launches_outside_the_playing_state_and_the_touch_stays_armed(GameState state)
    {
        var (r, at) = RocketRig();
        using var _ = r;
        r.gc.gameState = state;
        r.Tap(at);
        Assert.Equal(0, Launches(r));
        var dispatch = EngineObject.FindObjectOfType<TapDispatch>()!;
        // Zero is the armed value: a tap ignored because of the game state leaves it untouched,
        // unlike a tap that is refused for its item or cooldown.
        Assert.Equal(0f, dispatch.timeTouch);
    }

    [Fact]
    public void A_tap_made_for_another_item_or_while_cooling_down_posts_nothing_and_uses_the_touch()
    {
        var (r, at) = RocketRig();
        using var _ = r;
        // This replaces the rocket chosen by the helper, so one tap covers both refusals: the
        // rocket launcher sees another item, and the black hole launcher sees its own item cooling
        // down.
        r.Choose(RocketType.BlackHole);
        r.ui.isBlackHoleCooldown = true;
        r.Tap(at);
        Assert.DoesNotContain(r.posts, p => p.id is EventID.RocketLaunch or EventID.CooldownRocketAction or EventID.SpawnBlackHole or EventID.CooldownBlackHole);
        var dispatch = EngineObject.FindObjectOfType<TapDispatch>()!;
        // Neither armed (0) nor voided (VoidTouch): the tap was used up without a launch.
        Assert.NotEqual(0f, dispatch.timeTouch);
        Assert.NotEqual(TapDispatch.VoidTouch, dispatch.timeTouch);
    }

    [Fact]
    public void A_tap_on_empty_sky_aims_at_the_default_target()
    {
        var (r, _) = RocketRig();
        using var __ = r;
        r.cam.transform.rotation = MathUtil.Euler(-20f, 0f, 0f); // looking above the horizon
        var sky = new Vector2(r.cam.pixelWidth * 0.3f, r.cam.pixelHeight - 5f);
        r.Tap(sky);
        var target = (Vector3)r.Posts(EventID.RocketLaunch).Single().arg!;
        // Just the x of the target follows the tap, taken from the screen point at TargetDepth;
        // height 75 and depth -11 are fixed.
        var pos1 = r.cam.ScreenToWorldPoint(new Vector3(sky.X, sky.Y, TapLauncher.TargetDepth));
        Assert.Equal(new Vector3(pos1.X, 75f, -11f), target, new Vec3Near(1e-3f));
    }

    /// <summary>Every launcher of the game: its item, cooldown event, launch event and whether ResetTouch voids its touch.</summary>
    public static TheoryData<RocketType, EventID, EventID, bool> Launchers => new()
    {
        { RocketType.Rocket, EventID.CooldownRocketAction, EventID.RocketLaunch, true },
        { RocketType.ManyRocket, EventID.CooldownManyRocketsAction, EventID.RocketLaunchMany, true },
        { RocketType.Nuclear, EventID.CooldownNuclearAction, EventID.NuclearLaunch, true },
        { RocketType.BombC4, EventID.CooldownC4, EventID.SpawnC4, true },
        { RocketType.Bombi, EventID.CooldownBombi, EventID.SpawnBombi, true },
        { RocketType.Bomb, EventID.CooldownBombAction, EventID.SpawnBomb, true },
        { RocketType.Earthquake, EventID.CooldownEarthquake, EventID.OnEarthquake, false },
        { RocketType.Lightning, EventID.CooldownLightning, EventID.SpawnLightning, true },
        { RocketType.MultiLightning, EventID.CooldownMultiLightning, EventID.SpawnMultiLightning, false },
        { RocketType.RainKick, EventID.CooldownRainKick, EventID.SpawnRainKick, false },
        { RocketType.Tornado, EventID.CooldownTornado, EventID.SpawnTornado, false },
        { RocketType.SpikeWheel, EventID.CooldownSpikeWheel, EventID.SpawnSpikeWheel, false },
        { RocketType.GasTank, EventID.CooldownGas, EventID.SpawnGas, false },
        { RocketType.FlyDinasaur, EventID.CooldownFlyDinasaur, EventID.CreatePathDinaFly, true },
        { RocketType.PlaneShoot, EventID.CooldownPlaneShoot, EventID.CreatePathPlaneShoot, true },
        { RocketType.PlaneMistle, EventID.CooldownMistlePlane, EventID.PlaneMistleLaunch, true },
        { RocketType.Helicopter, EventID.CooldownHelicopterFall, EventID.HelicopterLaunch, true },
        { RocketType.Bus, EventID.CooldownBusFall, EventID.BusLaunch, true },
        { RocketType.PlaneBomb, EventID.CooldownPlaneBomb, EventID.CreatePathPlane, true },
        { RocketType.UFO, EventID.CooldownUFO, EventID.SpawnUFO, true },
        { RocketType.Balloon, EventID.CooldownBalloon, EventID.SpawnBalloon, true },
        { RocketType.BlackHole, EventID.CooldownBlackHole, EventID.SpawnBlackHole, true },
        { RocketType.MagneticStorm, EventID.CooldownMagneticStorm, EventID.SpawnMagneticStorm, true },
        { RocketType.Meteor, EventID.CooldownMeteor, EventID.SpawnMeteorite, true },
        { RocketType.Dinasaur, EventID.CooldownDinasaur, EventID.SpawnGodzilla, true },
        { RocketType.Mamut, EventID.CooldownMamut, EventID.SpawnMamut, true },
        { RocketType.Godzilla, EventID.CooldownGodzilla, EventID.SpawnGodzilla, true },
        { RocketType.KingKong, EventID.CooldownKong, EventID.SpawnKong, true },
        { RocketType.GiantWorm, EventID.CooldownGiantWorm, EventID.SpawnGiantWorm, true },
    };

    /// <summary>
    /// Dinasaur and Godzilla share the launch event SpawnGodzilla, so the cooldown event is what
    /// tells their rows apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Launchers))]
    public void Each_launcher_posts_its_cooldown_then_its_launch_and_a_reset_voids_it_only_if_it_listens(
        RocketType item, EventID cooldown, EventID launch, bool listensToReset)
    {
        using var r = new ArsenalRig();
        r.Choose(item);
        var at = r.Screen(Ground);

        // A button press voids the ending touch for the launchers that listen to it; the others launch on it.
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        EventDispatcher.Instance.PostEvent(EventID.ResetTouch);
        r.input.Touch(0, TouchPhase.Ended, at);
        r.Step(2);
        // Both branches end with exactly one launch: a listener is voided by the reset (0) and
        // launches on the extra tap below, while the others have already launched on the first
        // touch (1). That is why the sequence holds two events in either case.
        Assert.Equal(listensToReset ? 0 : 1, r.Posts(launch).Count());
        if (listensToReset) r.Tap(at);

        var seq = r.posts.Where(p => p.id == cooldown || p.id == launch).ToList();
        Assert.Equal(2, seq.Count);
        Assert.Equal(cooldown, seq[0].id);
        Assert.Equal(launch, seq[1].id);
        Assert.Equal(seq[0].frame, seq[1].frame);
        var target = (Vector3)seq[1].arg!;
        Assert.Equal(0f, target.Y, 2);
        // Nobody else acted on the tap.
        Assert.Single(r.posts, p => p.id.ToString().StartsWith("Cooldown"));

        // The panel's cooldown now holds the item back.
        r.posts.Clear();
        // The record was cleared, so this looks at the second tap alone, made with the item still
        // chosen and its cooldown just started.
        r.Tap(at);
        Assert.Empty(r.Posts(launch));
    }

    [Fact]
    public void The_sun_ray_follows_the_drag_and_shows_only_while_a_finger_is_down()
    {
        using var r = new ArsenalRig();
        r.Choose(RocketType.Sunray);
        var ray = EngineObject.FindObjectOfType<SunRayControl>()!;
        var start = ray.transform.position;
        var at = new Vector2(400, 300);
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        Assert.True(ray.rayP!.activeSelf);
        r.input.Touch(0, TouchPhase.Moved, at + new Vector2(50, 20));
        r.Step();
        // Screen y drives world z, and the height stays put: a drag of (50, 20) pixels moves the
        // ray by 50 and 20 times speedModifier along x and z.
        Assert.Equal(start + new Vector3(50 * ray.speedModifier, 0, 20 * ray.speedModifier), ray.transform.position, new Vec3Near(1e-3f));
        Assert.True(r.Posts(EventID.CamShakeLight).Count() >= 2);
        r.input.Touch(0, TouchPhase.Ended, at + new Vector2(50, 20));
        r.Step(2);
        Assert.False(ray.rayP.activeSelf);
        Assert.DoesNotContain(r.posts, p => p.id.ToString().StartsWith("Cooldown"));
    }
}
