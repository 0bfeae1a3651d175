/*
 * Fires the first-person weapon in a live play scene and checks what the shot does to the rocket,
 * the weapon, the pool and a building. Tests that need the scene create an ArsenalRig with its
 * camera rig, so the pool and the recorded posts start fresh. A firing test calls
 * EnterFirstPerson, then Press, then runs the game clock, since the flight and the reload happen
 * over later frames. Loader searches the current scene, so it is only usable while a rig is alive.
 * The slerp test is pure arithmetic and needs no rig.
 */
namespace Rubble.Game.Tests.Arsenal;

/// <summary>The first-person bazooka: loading, one rocket at a time, the flight and the weapon's kick.</summary>
public class BazookaTests
{
    private static GameObject RocketTemplate => Resources.Load<GameObject>(BazookaContent.Rocket);

    private static SpawnBazoka Loader => EngineObject.FindObjectOfType<SpawnBazoka>()!;

    private static void EnterFirstPerson(ArsenalRig r)
    {
        r.ui.GetComponent<RocketHolderController>()!.ChoseFPSBazoka();
        r.Seconds(1.5f); // the mode's fade
    }

    /// <summary>
    /// Invokes the button's click handlers directly, bypassing screen input and advancing no frame,
    /// so callers step the game before checking the outcome.
    /// </summary>
    private static void Press(ArsenalRig r) => r.ui.launchBtn!.onClick.Invoke();

    [Fact]
    public void A_rocket_is_loaded_in_the_tube_when_play_starts()
    {
        using var r = new ArsenalRig(withCamera: true);
        Assert.NotEqual(TypeCamera.FPSCam, r.gc.typeCamera);
        Assert.True(Loader.IsLoaded);
        Assert.Equal(1, r.h.Engine.Pool.LiveCount(RocketTemplate));
        Assert.Same(Loader.parent, Loader.loaded!.transform.parent);
    }

    [Fact]
    public void A_shot_leaves_the_weapon_a_second_press_in_flight_does_nothing_and_the_next_rocket_loads_two_seconds_later()
    {
        using var r = new ArsenalRig(withCamera: true);
        EnterFirstPerson(r);
        // Kept now because Loader.loaded refers to a different rocket once the reload has run.
        var rocket = Loader.loaded!;
        var recoil = Loader.parent!.GetComponentInParent<ProceduralRecoil>()!;
        var flash = recoil.GetComponentInChildren<MuzzleFlash>()!;
        Press(r);
        r.Step();
        Assert.True(rocket.move, $"active {rocket.isActiveAndEnabled} rig {r.gc.mainFPS!.gameObject.activeInHierarchy} cam {r.gc.typeCamera} launches {r.Posts(EventID.BazokaLaunch).Count()} handlers");
        Assert.Null(rocket.transform.parent); // off the weapon: the view's turns no longer swing it
        Assert.True(recoil.targetPosition.Z < -0.05f, "the weapon kicks back");
        Assert.True(flash.flash!.activeSelf, "the muzzle flashes");
        Assert.True(rocket.trailRocket!.activeSelf, "the smoke trail is on");
        var heading = rocket.transform.forward;
        // A kick drives Z negative, so a later value above this one means the weapon is easing
        // back and was not kicked again.
        var kick = recoil.targetPosition.Z;

        r.Seconds(0.5f);
        Press(r); // nothing in the tube yet: the flying rocket is not launched again
        r.Step();
        Assert.Equal(heading, rocket.transform.forward, new Vec3Near(1e-4f));
        Assert.True(recoil.targetPosition.Z > kick, "no second kick");
        Assert.Single(r.Posts(EventID.PlaySoundOneShot), p => Equals(p.arg, BazokaRocket.LaunchSound));

        // One frame, 0.5 s, one more frame and 1.55 s add up to about 2.08 s, just past the reload
        // delay.
        r.Seconds(1.55f); // 2 s after the first press
        Assert.True(Loader.IsLoaded);
        Assert.NotSame(rocket, Loader.loaded);
        var second = Loader.loaded!;
        // The second press came about 0.52 s after the first, so its reload falls due near 2.52 s;
        // this wait reaches about 2.68 s.
        r.Seconds(0.6f); // the second press's reload finds the tube full
        Assert.Same(second, Loader.loaded);
        // Counting by parent leaves out fired rockets, which have been taken off the weapon.
        Assert.Single(EngineObject.FindObjectsOfType<BazokaRocket>(), b => b.transform.parent == Loader.parent);
    }

    [Fact]
    public void A_rocket_that_hits_nothing_goes_back_to_the_pool_after_its_lifetime()
    {
        using var r = new ArsenalRig(withCamera: true);
        EnterFirstPerson(r);
        var rocket = Loader.loaded!;
        // Look up at the empty sky.
        var fps = EngineObject.FindObjectOfType<RigidbodyFirstPersonController>()!;
        // One frame of large vertical input swings the view up; zeroing it afterwards stops the
        // turn before the shot.
        fps.lookInput = new Vector2(0f, 4000f);
        r.Step();
        fps.lookInput = Vector2.Zero;
        r.Seconds(0.5f);
        Press(r);
        // Brackets the expiry: the rocket must still be active 0.2 s before its lifetime ends and
        // inactive about 0.2 s after.
        r.Seconds(rocket.lifetime - 0.2f);
        Assert.True(rocket.gameObject.activeSelf);
        r.Seconds(0.4f);
        Assert.False(rocket.gameObject.activeSelf);
        Assert.Empty(r.Posts(EventID.CamShakeOnce));
        Assert.Equal(1, r.h.Engine.Pool.LiveCount(RocketTemplate)); // only the reloaded one
    }

    [Fact]
    public void The_recoil_comes_back_to_rest()
    {
        using var r = new ArsenalRig(withCamera: true);
        EnterFirstPerson(r);
        var recoil = Loader.parent!.GetComponentInParent<ProceduralRecoil>()!;
        recoil.recoil();
        r.Step(5);
        Assert.True(recoil.currentPosition.Z < recoil.initialGunPosition.Z - 0.01f);
        Assert.True(recoil.currentRotation.Length() > 1f);
        r.Seconds(3f);
        Assert.Equal(recoil.initialGunPosition, recoil.transform.localPosition, new Vec3Near(2e-3f));
        Assert.True(recoil.currentRotation.Length() < 0.05f);
    }

    /// <summary>
    /// Halfway between lengths 2 and 4 the length is 3, and halfway between perpendicular
    /// directions the angle is 45 degrees. A straight linear blend would give (1, 2, 0), with
    /// length about 2.24 and angle about 63 degrees, and fail both checks.
    /// </summary>
    [Fact]
    public void A_vector_slerp_keeps_the_ends_and_turns_the_direction()
    {
        var a = new Vector3(2f, 0f, 0f);
        var b = new Vector3(0f, 4f, 0f);
        Assert.Equal(a, ProceduralRecoil.Slerp(a, b, 0f), new Vec3Near(1e-5f));
        Assert.Equal(b, ProceduralRecoil.Slerp(a, b, 1f), new Vec3Near(1e-5f));
        var mid = ProceduralRecoil.Slerp(a, b, 0.5f);
        Assert.Equal(3f, mid.Length(), 4);
        Assert.Equal(45f, MathUtil.Angle(mid, a), 2);
    }

    [Fact]
    public void The_rocket_breaks_the_building_it_hits()
    {
        using var r = new ArsenalRig(withCamera: true);
        // The tower's centre is 24 units ahead along Z; with the default width of 12 its near wall
        // is about 18 away, so the shot needs no aiming.
        var tower = r.Tower(new Vector3(0f, 0f, CameraInstaller.FirstPersonStart.Z + 24f));
        EnterFirstPerson(r);
        Press(r);
        r.Seconds(1.5f);
        Assert.True(tower.chunks.Count - tower.chunksLeft > 0);
        Assert.Equal(new object[] { BazokaRocket.LaunchSound, 0 }, r.Posts(EventID.PlaySoundOneShot).Select(p => p.arg!));
        Assert.Single(r.Posts(EventID.CamShakeOnce));
    }
}
