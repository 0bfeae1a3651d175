/*
 * Compares the output camera r.cam with whatever should be steering it: the overview shot, the
 * game controller's mainCam or the first-person head. The mode is changed by posting ActiveFPSCam
 * or ActiveMainCam, or by UIController.FPSOn, and the change needs simulated time, so the tests
 * run the clock before they assert. The FirstPerson helper does this waiting for the tests that
 * start inside the body. Look input then reaches the controller through simulated drags on the
 * touch field or by writing lookInput directly.
 */
namespace Rubble.Game.Tests.CameraTests;

/// <summary>The overview shots, the first-person body and the way back to the overview.</summary>
public class ViewTests
{
    [Fact]
    public void The_play_scene_opens_on_the_overview_looking_down_on_the_city_centre()
    {
        using var r = new PlayRig();
        r.Step(2);
        var rig = r.Find<CameraClamp>().transform;
        Assert.Same(r.Find<OverviewShot>().GetComponent<VirtualCamera>(), GraphicsWorld.Current.Brain.LiveCamera);
        // The picture comes from the overview shot here; mainCam is only switched on for the way
        // back from another view.
        Assert.False(r.gc.mainCam!.enabled);
        var t = r.cam.transform;
        Assert.Equal(rig.position + CameraInstaller.OverviewOffset, t.position);
        // It looks at the rig, from well above the tallest towers, between 40 and 60 degrees down.
        var toRig = Vector3.Normalize(rig.position - t.position);
        // Both vectors have length one, so a dot product above 0.9999 keeps the view within about
        // 0.8 degrees of the rig.
        Assert.True(Vector3.Dot(toRig, t.forward) > 0.9999f);
        // The Y part of a unit vector is the sine of its elevation: a forward Y of -0.707 gives 45
        // degrees down.
        float down = MathF.Asin(-t.forward.Y) * MathUtil.Rad2Deg;
        Assert.InRange(down, 40f, 60f);
        Assert.True(t.position.Y > 120f);
        Assert.Equal(CameraInstaller.OverviewFieldOfView, r.cam.fieldOfView);
        Assert.InRange(rig.position.X, CameraClamp.MinX, CameraClamp.MaxX);
        Assert.InRange(rig.position.Z, CameraClamp.MinZ, CameraClamp.MaxZ);
    }

    [Fact]
    public void A_pinch_zoom_lasts_until_the_slider_sets_a_new_lens()
    {
        using var r = new PlayRig();
        r.Step(2);
        r.cam.fieldOfView = 33f; // what a pinch does
        // Several frames pass with mainCam's lens untouched, which shows that an unchanged lens is
        // not written over the pinched value each frame.
        r.Step(5);
        Assert.Equal(33f, r.cam.fieldOfView);
        // The lens is set on mainCam, not on the output camera, and has to arrive there within one
        // frame.
        r.gc.mainCam!.fieldOfView = 50f; // what the slider does
        r.Step();
        Assert.Equal(50f, r.cam.fieldOfView);
    }

    [Fact]
    public void Back_from_first_person_the_overview_takes_over_where_it_was_with_its_zoom()
    {
        using var r = new PlayRig();
        r.Seconds(0.5f);
        r.gc.mainCam!.fieldOfView = 35f;
        r.Step();
        // Taken after the step, so it is the settled overview that the return must reach again.
        var overview = r.cam.transform.position;
        r.Post(EventID.ActiveFPSCam);
        r.Seconds(1.7f);
        Assert.Equal(TypeCamera.FPSCam, r.gc.typeCamera);
        var head = r.gc.fpsCam!.transform;
        Assert.True(Vector3.Distance(head.position, r.cam.transform.position) < 1e-3f);
        // First person has its own lens; the 35 degrees of the overview must not leak into it.
        Assert.Equal(60f, r.cam.fieldOfView);

        var back = r.Now;
        r.Post(EventID.ActiveMainCam);
        // The checkpoints follow the return: by 1.1 s mainCam is live and the body is off, by 1.55
        // s the picture has reached the old place and zoom, and at 3.5 s mainCam is off again
        // without the picture having moved.
        r.Until(back, 1.1);
        Assert.True(r.gc.mainCam.enabled);
        Assert.True(r.gc.mainCam.isLive);
        Assert.False(r.gc.mainFPS!.gameObject.activeSelf);
        r.Until(back, 1.55);
        Assert.True(Vector3.Distance(overview, r.cam.transform.position) < 1e-3f);
        Assert.Equal(35f, r.cam.fieldOfView, 3);
        r.Until(back, 3.5);
        Assert.False(r.gc.mainCam.enabled); // on for 1.6 s only; the always-on overview shot carries on
        Assert.True(Vector3.Distance(overview, r.cam.transform.position) < 1e-3f);
        Assert.Equal(35f, r.cam.fieldOfView, 3);
    }

    /// <summary>
    /// Brings the game into first person and returns the body's controller. The first wait lets the
    /// opening settle, the second covers the switch, and the assert makes a switch that did not
    /// happen fail here instead of in the middle of a test.
    /// </summary>
    private static RigidbodyFirstPersonController FirstPerson(PlayRig r)
    {
        r.Seconds(0.5f);
        r.Find<UIController>().FPSOn(); // what choosing the bazooka does: joystick and look area shown, first-person camera
        r.Seconds(1.2f);
        Assert.Equal(TypeCamera.FPSCam, r.gc.typeCamera);
        return r.gc.mainFPS!.GetComponent<RigidbodyFirstPersonController>()!;
    }

    [Fact]
    public void A_drag_on_the_look_area_turns_the_first_person_view_by_its_pixels()
    {
        using var r = new PlayRig();
        var fps = FirstPerson(r);
        var field = r.Find<UIController>().fixedTouch!;
        // The starting angles are read, not assumed to be zero; the drag is checked as a change
        // from them.
        float yaw0 = fps.targetYaw, pitch0 = fps.targetPitch;
        // The pointer gets to its starting point a frame before the press, so the jump there does
        // not count as part of the drag.
        r.input.MoveMouse(900, 400);
        r.Step();
        field.OnPointerDown(new PointerEventData(null) { pointerId = -1, position = new Vector2(900, 400) });
        for (int i = 1; i <= 4; i++) { r.input.MoveMouse(900 + 10 * i, 400 + 5 * i); r.Step(); }
        field.OnPointerUp(new PointerEventData(null) { pointerId = -1 });
        r.Step(2);
        // Four moves of 10 by 5 pixels add up to 40 by 20, each scaled by the sensitivity of its
        // axis. Pitch grows downwards, which is why the upward part is subtracted.
        Assert.Equal(yaw0 + 40 * fps.xSensitivity, fps.targetYaw, 3);
        Assert.Equal(pitch0 - 20 * fps.ySensitivity, fps.targetPitch, 3); // an upward drag looks up
        // Only the targets change at once; the shown yaw and pitch need this time to catch up with
        // them.
        r.Seconds(0.6f);
        Assert.Equal(fps.targetYaw, fps.yaw, 2);
        // DeltaAngle answers between -180 and 180 while targetYaw may exceed 180: a target of 200
        // reads back as -160 and needs the 360 added.
        Assert.Equal(fps.targetYaw, MathUtil.DeltaAngle(0, fps.transform.eulerAngles.Y) + (fps.targetYaw > 180 ? 360 : 0), 2);
        Assert.Equal(fps.targetPitch, MathUtil.DeltaAngle(0, fps.cam!.localEulerAngles.X), 2);
        // The view is the head's.
        Assert.True(Vector3.Distance(fps.cam.forward, r.cam.transform.forward) < 1e-3f);
    }

    [Fact]
    public void The_first_person_view_eases_towards_the_drag_and_its_tilt_is_clamped()
    {
        using var r = new PlayRig();
        var fps = FirstPerson(r);
        fps.lookInput = new Vector2(0, 5000); // a huge upward flick
        r.Step();
        // Cleared after one frame so that the flick counts once and the following second shows
        // only the smoothing.
        fps.lookInput = Vector2.Zero;
        // The clamp acts on the target at once and exactly. Looking up lowers the pitch, so an
        // upward flick ends at the minimum.
        Assert.Equal(fps.minimumPitch, fps.targetPitch);
        Assert.True(fps.pitch > fps.minimumPitch); // smoothing: not there in one frame
        r.Seconds(1f);
        Assert.Equal(fps.minimumPitch, fps.pitch, 2);
        // This flick starts from the minimum, so it has to cross the whole range before the upper
        // clamp can stop it.
        fps.lookInput = new Vector2(0, -9000);
        r.Step();
        fps.lookInput = Vector2.Zero;
        Assert.Equal(fps.maximumPitch, fps.targetPitch);
    }

    [Fact]
    public void No_drag_reaches_the_first_person_view_while_a_pinch_holds_rotation()
    {
        using var r = new PlayRig();
        var fps = FirstPerson(r);
        var field = r.Find<UIController>().fixedTouch!;
        float yaw0 = fps.targetYaw;
        // Cleared only once first person is on, so the entry runs as usual. The drag that follows
        // is a real one of 120 pixels, and only this flag keeps the yaw where it was.
        r.gc.canRotate = false;
        r.input.MoveMouse(900, 400);
        r.Step();
        field.OnPointerDown(new PointerEventData(null) { pointerId = -1, position = new Vector2(900, 400) });
        for (int i = 1; i <= 4; i++) { r.input.MoveMouse(900 + 30 * i, 400); r.Step(); }
        Assert.Equal(yaw0, fps.targetYaw);
    }

    [Fact]
    public void The_first_person_body_stands_on_the_ground_and_comes_back_when_it_falls_out_of_the_world()
    {
        using var r = new PlayRig();
        var ground = new GameObject("TestGround");
        // The box is 2 high and centred at -1, so its top face lies at y = 0, the height checked
        // below. It must exist before the body is switched on, or the body would start to fall.
        ground.transform.position = new Vector3(0, -1f, CameraInstaller.FirstPersonStart.Z);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 2f, 40f);
        var fps = FirstPerson(r);
        r.Seconds(1.5f);
        Assert.InRange(fps.transform.position.Y, -0.1f, 0.2f);
        Assert.Equal(2, fps.gameObject.layer); // taps and projectiles look through the player
        EngineObject.DestroyImmediate(ground);
        r.Seconds(4f); // falls past the limit and is put back
        Assert.True(fps.transform.position.Y > fps.fallLimit);
        // Height is left out of both points: the ground is gone, so the body falls again as soon
        // as it has been put back, and only its horizontal place can be compared.
        Assert.True(Vector3.Distance(new Vector3(CameraInstaller.FirstPersonStart.X, 0, CameraInstaller.FirstPersonStart.Z),
            new Vector3(fps.transform.position.X, 0, fps.transform.position.Z)) < 0.5f);
    }
}
