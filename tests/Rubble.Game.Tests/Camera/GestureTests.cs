/*
 * Drives the play scene with injected touches, mouse moves and wheel notches and checks the lens
 * angle, rig position or drag vector that results. Each test builds its own PlayRig, queues input
 * on it and then steps frames, since queued input shows its effect only once a frame has run.
 * Pinch, wheel and slider change a field of view; drags and the clamp move the overview rig, which
 * the camera follows a frame later; gc.canRotate tells whether a gesture has taken rotation away.
 */
namespace Rubble.Game.Tests.CameraTests;

/// <summary>Pinch and wheel zoom, the zoom slider, the pan area, the clamp and the look area.</summary>
public class GestureTests
{
    // The HUD's pinch-zoom control (shown while an item used by tapping is chosen, as at the start).
    private static PinchScrollDetection Pinch(PlayRig r)
    {
        // The frame runs before the lookup, and the check fails early if the control is hidden,
        // because a hidden control ignores touches.
        r.Step();
        var control = r.Find<UIController>().PinchZoom!;
        Assert.True(control.activeInHierarchy);
        return control.GetComponent<PinchScrollDetection>()!;
    }

    // Two fingers land 100 px apart, then finger 1 moves so that they are `spread` px further apart.
    [Theory]
    [InlineData(50f, 100f, 49f)]
    [InlineData(50f, -80f, 50.8f)]
    [InlineData(20.5f, 100f, 20f)]
    [InlineData(59.5f, -100f, 60f)]
    [InlineData(30f, 5000f, 20f)]
    public void A_pinch_zooms_one_degree_per_hundred_pixels_and_stays_within_20_to_60(float start, float spread, float expected)
    {
        // The result is start - spread / 100, held to 20..60: 50 with +100 gives 49, 50 with -80
        // gives 50.8, 20.5 with +100 would be 19.5 and stops at 20, 59.5 with -100 would be 60.5
        // and stops at 60, and 30 with +5000 would be -20 and stops at 20.
        using var r = new PlayRig();
        var pinch = Pinch(r);
        r.cam.fieldOfView = start;
        r.input.Touch(0, TouchPhase.Began, 1000, 300).Touch(1, TouchPhase.Began, 1100, 300);
        r.Step();
        Assert.Equal(2, pinch.touchCount);
        Assert.Equal(start, r.cam.fieldOfView); // the first update of a pinch zooms by 0
        // The stored distance is what the next frame's distance is compared with; the touches at x
        // 1000 and 1100 make it 100.
        Assert.Equal(100f, pinch.prevMagnitude, 3);
        Assert.False(r.gc.canRotate);

        r.input.Touch(1, TouchPhase.Moved, 1100 + spread, 300);
        r.Step();
        Assert.Equal(expected, r.cam.fieldOfView, 3);

        r.input.Touch(1, TouchPhase.Ended, 1100 + spread, 300);
        r.Step();
        Assert.Equal(0f, pinch.prevMagnitude);
        Assert.False(r.gc.canRotate); // only the first finger's lift gives rotation back
        r.input.Touch(0, TouchPhase.Ended, 1000, 300);
        r.Step();
        Assert.True(r.gc.canRotate);
        Assert.Equal(0, pinch.touchCount);
    }

    [Fact]
    public void On_the_desktop_a_ctrl_drag_pinches()
    {
        using var r = new PlayRig();
        Pinch(r);
        r.cam.fieldOfView = 50f;
        r.input.KeyDown(KeyCode.LeftControl).Press(900, 300); // the second finger appears mirrored about the press point
        r.Step();
        // Each 50 px of movement widens the pair by 100 px, because the mirrored finger moves 50
        // px the other way: with the pointer at 950 the other is at 850.
        for (int i = 1; i <= 3; i++) { r.input.Move(900 + 50 * i, 300); r.Step(); }
        // Finger distances 100, 200, 300: the first counts as the start, each further 100 px zooms in 1 degree.
        Assert.Equal(48f, r.cam.fieldOfView, 3);
        Assert.False(r.gc.canRotate);
        r.input.Release(new Vector2(1050, 300)).KeyUp(KeyCode.LeftControl);
        r.Step(2);
        Assert.True(r.gc.canRotate);
    }

    [Fact]
    public void The_wheel_zooms_out_per_notch_and_showing_the_control_again_does_not_add_steps()
    {
        using var r = new PlayRig();
        var pinch = Pinch(r);
        r.cam.fieldOfView = 40f;
        r.input.Scroll(1);
        r.Step();
        Assert.Equal(41.2f, r.cam.fieldOfView, 3); // 120 units per notch × 0.01 degree

        // Hiding and showing the control three times must not multiply the wheel's effect: the two
        // notches below take 2.4 degrees off 41.2, and a step counted twice would take off more.
        for (int i = 0; i < 3; i++)
        {
            pinch.gameObject.SetActive(false);
            r.Step();
            pinch.gameObject.SetActive(true);
            r.Step();
        }
        pinch.gameObject.SetActive(false); // the wheel keeps working while the control is hidden
        r.input.Scroll(-2);
        r.Step();
        Assert.Equal(38.8f, r.cam.fieldOfView, 3);
    }

    [Fact]
    public void A_hidden_pinch_control_ignores_two_fingers()
    {
        using var r = new PlayRig();
        var pinch = Pinch(r);
        pinch.gameObject.SetActive(false);
        r.cam.fieldOfView = 45f;
        r.input.Touch(0, TouchPhase.Began, 1000, 300).Touch(1, TouchPhase.Began, 1100, 300);
        r.Step();
        r.input.Touch(1, TouchPhase.Moved, 1400, 300);
        r.Step();
        Assert.Equal(45f, r.cam.fieldOfView);
        Assert.True(r.gc.canRotate);
    }

    /// <summary>
    /// The rows lie on a straight line from 60 degrees at 1 to 10 degrees at 10, so 5.5, halfway,
    /// gives 35. The slider reaches 10 degrees, below the 20 at which a pinch stops.
    /// </summary>
    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(5.5f, 35f)]
    [InlineData(10f, 10f)]
    public void The_zoom_slider_sets_the_overview_lens_and_the_view_follows(float value, float fov)
    {
        using var r = new PlayRig();
        r.Step();
        var zoom = r.Find<UIController>().PinchZoom!.GetComponent<ZoomController>()!;
        var slider = zoom.zoomSlider!;
        Assert.Equal("Slider/Zoom", slider.gameObject.name);
        Assert.Equal(1f, slider.minValue);
        Assert.Equal(10f, slider.maxValue);
        Assert.Same(r.gc.mainCam, zoom.zoomCamera);

        slider.value = value == 1f ? 2f : 1f; // start elsewhere so that setting the value is a change
        slider.value = value;
        Assert.Equal(value, zoom.currentZoom);
        Assert.Equal(fov, r.gc.mainCam!.fieldOfView, 3);
        // The slider sets mainCam at once; r.cam, the scene's main camera, has the same angle
        // after the next frame.
        r.Step();
        Assert.Equal(fov, r.cam.fieldOfView, 3);
    }

    /// <summary>
    /// X is held to -150..150 and Z to -100..90, while Y is left alone. Only an axis that is out of
    /// range changes, as in the third row, where 10 stays and -300 becomes -100; a rig already on
    /// the limits stays there.
    /// </summary>
    [Theory]
    [InlineData(200f, 5f, 0f, 150f, 0f)]
    [InlineData(-400f, 5f, 95f, -150f, 90f)]
    [InlineData(10f, 5f, -300f, 10f, -100f)]
    [InlineData(-150f, 5f, 90f, -150f, 90f)]
    public void The_clamp_brings_the_overview_rig_back_into_the_city_at_the_next_physics_step(float x, float y, float z, float cx, float cz)
    {
        using var r = new PlayRig();
        var rig = r.Find<CameraClamp>().transform;
        rig.position = new Vector3(x, y, z);
        Assert.Equal(x, rig.position.X); // nothing happens before the step
        r.Step(2);
        Assert.Equal(new Vector3(cx, y, cz), rig.position);
    }

    [Fact]
    public void Dragging_on_the_city_pans_the_overview_sideways_and_forwards()
    {
        using var r = new PlayRig();
        r.Seconds(0.3f); // the black cover before the iris is gone
        var rig = r.Find<CameraClamp>().transform;
        var start = rig.position;
        r.input.Press(640, 360);
        r.Step();
        Assert.True(r.Find<PanAndZoom>().isCheckPan);
        for (int i = 1; i <= 5; i++)
        {
            r.input.Move(640 + 10 * i, 360 + 4 * i);
            r.Step();
        }
        // Each moved frame goes a fifth of the way to delta × 0.2: 10 px → 0.4 units sideways, 4 px → 0.16 forwards.
        Assert.Equal(start.X + 2f, rig.position.X, 3);
        Assert.Equal(start.Z + 0.8f, rig.position.Z, 3);
        Assert.Equal(start.Y, rig.position.Y);
        r.input.Release();
        r.Step();
        Assert.False(r.Find<PanAndZoom>().isCheckPan);
        r.Step(); // the overview camera follows its rig
        Assert.Equal(rig.position + CameraInstaller.OverviewOffset, r.cam.transform.position);
    }

    [Fact]
    public void A_drag_that_steers_the_sun_ray_does_not_pan_the_view()
    {
        using var r = new PlayRig();
        r.Seconds(0.3f);
        // With this weapon chosen the drag belongs to the ray; the wait, the press point and the
        // direction are otherwise those of a drag that pans.
        r.gc.rocketType = RocketType.Sunray;
        var rig = r.Find<CameraClamp>().transform;
        var start = rig.position;
        r.input.Press(640, 360);
        r.Step();
        for (int i = 1; i <= 5; i++) { r.input.Move(640 + 20 * i, 360); r.Step(); }
        Assert.Equal(start, rig.position);
    }

    [Fact]
    public void A_drag_that_did_not_start_on_the_pan_area_moves_nothing()
    {
        using var r = new PlayRig();
        r.Seconds(0.3f);
        var rig = r.Find<CameraClamp>().transform;
        var start = rig.position;
        r.Find<PanAndZoom>().GetComponent<Image>()!.raycastTarget = false; // something else takes the press
        r.input.Press(640, 360);
        r.Step();
        for (int i = 1; i <= 5; i++) { r.input.Move(640 + 20 * i, 360); r.Step(); }
        Assert.Equal(start, rig.position);
    }

    [Theory]
    [InlineData(true, 30f, 10f)]
    [InlineData(false, 0f, 0f)]
    public void The_look_area_reports_the_drag_of_the_last_frame_only_while_rotation_is_allowed(bool canRotate, float dx, float dy)
    {
        using var r = new PlayRig();
        var field = new GameObject("LookArea").AddComponent<FixedTouchField>();
        r.Step();
        r.gc.canRotate = canRotate;
        r.input.MoveMouse(100, 100);
        r.Step();
        // The handler is called directly, so no raycast has to find the area. The drag is the
        // difference between two frames' pointer positions: from (100, 100) to (130, 110) gives
        // (30, 10).
        field.OnPointerDown(new PointerEventData(null) { pointerId = -1, position = new Vector2(100, 100) });
        r.input.MoveMouse(130, 110);
        r.Step();
        Assert.Equal(new Vector2(dx, dy), field.TouchDist);
        r.Step(); // the pointer held still: no drag in this frame
        Assert.Equal(Vector2.Zero, field.TouchDist);
        field.OnPointerUp(new PointerEventData(null) { pointerId = -1 });
        // After the release even a move of 70 by 90 px must count as no drag.
        r.input.MoveMouse(200, 200);
        r.Step();
        Assert.Equal(Vector2.Zero, field.TouchDist);
    }

    [Fact]
    public void A_label_turns_to_face_away_from_the_camera()
    {
        using var r = new PlayRig();
        var label = new GameObject("Label").AddComponent<RotateUI>();
        label.transform.position = r.cam.transform.position + new Vector3(10, 0, 0);
        // The expected forward is the unit vector from the camera to the label: an offset of (10,
        // 0, 0) gives (1, 0, 0).
        r.Step(2);
        Assert.True(Vector3.Distance(Vector3.UnitX, label.transform.forward) < 1e-3f);
        label.transform.position = r.cam.transform.position + new Vector3(0, -5, 5);
        r.Step();
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), label.transform.forward) < 1e-3f);
    }
}
