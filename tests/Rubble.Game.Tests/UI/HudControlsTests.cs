/*
 * Drives the HUD's touch controls with injected presses, moves and releases, and checks both what
 * they report and how they look. The stick and look-area tests first choose the first-person
 * bazooka, then compare pointer offsets with the joystick input or the per-frame drag. The eye
 * test clicks the same button twice and follows the fade and slide in both directions.
 */
namespace Rubble.Game.Tests.UI;

/// <summary>The HUD's own controls: the stick, the first-person look area and the eye switch.</summary>
public class HudControlsTests
{
    [Fact]
    public void Dragging_the_stick_deflects_the_movement_joystick_up_to_its_ring_and_releasing_centres_it()
    {
        using var r = new HudRig();
        r.Step(2);
        // The stick is switched off when play starts, and Find sees active objects only, so a mode
        // that uses the stick has to be chosen first.
        r.Panel<RocketHolderController>().ChoseFPSBazoka();
        r.Step();
        var stick = r.Find("Stick").GetComponent<HudJoystick>()!;
        var centre = r.Centre(stick.gameObject);
        var joystick = OnScreenJoystick.Get("Movement");

        r.input.Press(centre).NextFrame().Move(centre + new Vector2(stick.radius * 0.5f, 0)).NextFrame();
        r.Step(3);
        Assert.Equal(0.5f, joystick.input.X, 2);
        Assert.Equal(0f, joystick.input.Y, 2);
        // Three radii upwards is past the ring: the input is held at length 1 and the knob stops
        // exactly one radius from the centre.
        r.input.Move(centre + new Vector2(0, stick.radius * 3)).NextFrame();
        r.Step(2);
        Assert.Equal(new Vector2(0, 1), joystick.input);
        Assert.Equal(1f, joystick.VerticalAxisRaw);
        Assert.Equal(new Vector2(0, stick.radius), stick.knob!.anchoredPosition);

        r.input.Release();
        r.Step(2);
        Assert.Equal(Vector2.Zero, joystick.input);
        Assert.Equal(Vector2.Zero, stick.knob.anchoredPosition);
    }

    [Fact]
    public void The_look_area_reports_the_drag_of_each_frame_only_while_the_view_may_rotate()
    {
        using var r = new HudRig();
        r.Step(2);
        r.Panel<RocketHolderController>().ChoseFPSBazoka();
        r.Step();
        var look = r.ui.fixedTouch!;
        var at = r.Centre(look.gameObject);
        var seen = new List<Vector2>();
        // TouchDist holds one frame's drag, so it is sampled in each LateUpdate; reading it after
        // several steps would miss the values.
        new GameObject("Probe").AddComponent<FrameProbe>().late = () => seen.Add(look.TouchDist);

        // The offsets are measured from the press, the drags from the previous frame: going from
        // (30, 10) to (50, 10) must be reported as (20, 0).
        r.input.Press(at).NextFrame().Move(at + new Vector2(30, 10)).NextFrame().Move(at + new Vector2(50, 10));
        r.Step(3);
        Assert.True(look.Pressed);
        Assert.Contains(new Vector2(30, 10), seen);
        Assert.Contains(new Vector2(20, 0), seen);

        r.gc.canRotate = false;
        seen.Clear();
        r.input.Move(at + new Vector2(90, 10)).NextFrame();
        r.Step(2);
        Assert.All(seen, d => Assert.Equal(Vector2.Zero, d));
        r.input.Release();
        r.Step(2);
        Assert.False(look.Pressed);
    }

    [Fact]
    public void The_eye_hides_the_buttons_and_frames_and_slides_the_bar_away_then_brings_them_back()
    {
        using var r = new HudRig();
        r.Step(2);
        var eye = r.ui.GetComponent<EyeController>()!;
        r.Clear();
        r.Click("Btn/Eye");
        Assert.Contains(EventID.ResetTouch, r.Ids());
        Assert.False(r.ui.isEyeOn);
        Assert.False(eye.khungcoin!.activeSelf);
        Assert.False(eye.Khungten!.activeSelf);
        Assert.True(r.Find("Btn/Settings").activeSelf); // the buttons fade first
        r.Seconds(EyeController.HideSeconds);
        // Uses GameObject.Find directly because the rig's Find throws when the object is inactive,
        // which is the expected result here.
        Assert.Null(GameObject.Find("Btn/Settings"));
        Assert.Equal(eye.hiddenHeight, eye.ChooseTrapHolder!.anchoredPosition.Y, 1);
        Assert.True(r.ui.BottomUI!.GetScreenRect().yMax <= 0, "the bar is out of view");

        r.Click("Btn/Eye");
        Assert.True(r.ui.isEyeOn);
        // The button is active again straight after the press, while its alpha needs FadeSeconds
        // to climb back to 1.
        Assert.True(r.Find("Btn/Settings").activeSelf);
        r.Seconds(EyeController.FadeSeconds);
        Assert.Equal(0f, eye.ChooseTrapHolder.anchoredPosition.Y, 1);
        Assert.Equal(1f, r.Find("Btn/Settings").GetComponent<Image>()!.alpha, 3);
    }
}
