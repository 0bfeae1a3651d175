/*
 * Checks the on-screen joystick, the keyboard and mouse state, and the named axes built on them.
 * Joystick tests set the stick directly and read it back at once, while device tests queue events
 * on an injector and step the host so that each frame's events are taken in. Edges, smoothing and
 * mouse movement depend on the frame, so those assertions sit between individual steps. The
 * key-driven joystick cases join both sides: a key reaches the stick's axes only through a step.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.InputTests;

public class JoystickAndKeyboardTests
{
    /// <summary>
    /// Installs a fresh injector as the input source; tests that only call SetInput on a joystick
    /// create the bare host instead. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, InputInjector inj) Create()
    {
        var host = EngineTestHost.Create();
        var inj = new InputInjector();
        host.Engine.Input.Source = inj;
        return (host, inj);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.2f, -0.2f, 0f, 0f)]      // on the dead zone's edge: still 0
    [InlineData(0.21f, -0.25f, 1f, -1f)]   // just beyond: full sign, never a fraction
    [InlineData(1f, 0.1f, 1f, 0f)]
    [InlineData(-0.7f, 0.7f, -1f, 1f)]
    [InlineData(-3f, 5f, -1f, 1f)]         // beyond the travel is clamped
    public void Raw_axes_are_the_sign_of_the_deflection_outside_the_dead_zone(float x, float y, float h, float v)
    {
        using var host = EngineTestHost.Create();
        var j = OnScreenJoystick.Register("Movement");
        j.deadZone = 0.2f;
        j.SetInput(new Vector2(x, y));
        Assert.Equal(h, j.HorizontalAxisRaw);
        Assert.Equal(v, j.VerticalAxisRaw);
    }

    /// <summary>
    /// The travel beyond the dead zone is stretched back to the full range: (0.6 - 0.2) / (1 - 0.2)
    /// = 0.5, and full deflection still gives -1. Without the rescaling the axis would jump from 0
    /// to 0.2 at the edge of the zone.
    /// </summary>
    [Fact]
    public void Analog_axes_rescale_the_travel_beyond_the_dead_zone()
    {
        using var host = EngineTestHost.Create();
        var j = OnScreenJoystick.Register("Movement");
        j.deadZone = 0.2f;
        j.SetInput(0.6f, -1f);
        Assert.Equal(0.5f, j.HorizontalAxis, 5);
        Assert.Equal(-1f, j.VerticalAxis, 5);
        j.ResetInput();
        Assert.Equal(0f, j.HorizontalAxis);
        Assert.False(j.isDragged);
    }

    /// <summary>
    /// Letters and arrows must give the same result, both on the joystick and on the global raw
    /// axes. Releasing the key returns the joystick to zero after one step.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.W, 0f, 1f)]
    [InlineData(KeyCode.UpArrow, 0f, 1f)]
    [InlineData(KeyCode.S, 0f, -1f)]
    [InlineData(KeyCode.DownArrow, 0f, -1f)]
    [InlineData(KeyCode.A, -1f, 0f)]
    [InlineData(KeyCode.LeftArrow, -1f, 0f)]
    [InlineData(KeyCode.D, 1f, 0f)]
    [InlineData(KeyCode.RightArrow, 1f, 0f)]
    public void Keys_drive_the_joystick_and_the_raw_axes(KeyCode key, float h, float v)
    {
        var (host, inj) = Create();
        using var _ = host;
        var j = OnScreenJoystick.Register("Movement");
        inj.KeyDown(key);
        host.Step();
        Assert.Equal((h, v), (j.HorizontalAxisRaw, j.VerticalAxisRaw));
        Assert.Equal((h, v), (Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical")));
        inj.KeyUp(key);
        host.Step();
        Assert.Equal((0f, 0f), (j.HorizontalAxisRaw, j.VerticalAxisRaw));
    }

    /// <summary>
    /// The choice between key and stick is made for each axis separately. A overrides the stick
    /// horizontally, giving -1, while W and S sum to zero, so the vertical axis falls back to the
    /// stick's 0.9, which is raw 1.
    /// </summary>
    [Fact]
    public void A_held_key_wins_over_the_stick_and_keyboard_drive_can_be_switched_off()
    {
        var (host, inj) = Create();
        using var _ = host;
        var j = OnScreenJoystick.Register("Movement");
        j.SetInput(0.9f, 0.9f);
        inj.KeyDown(KeyCode.A).KeyDown(KeyCode.W).KeyDown(KeyCode.S); // W and S cancel out
        host.Step();
        Assert.Equal((-1f, 1f), (j.HorizontalAxisRaw, j.VerticalAxisRaw));
        // Takes effect on the next read without a step, and the stick's own input is still there
        // underneath.
        j.keyboardDrive = false;
        Assert.Equal((1f, 1f), (j.HorizontalAxisRaw, j.VerticalAxisRaw));
    }

    /// <summary>
    /// Registering a name twice returns the existing joystick, so callers can share it by name.
    /// Lookup is case-sensitive; TryGet reports a miss by returning false, whereas Get throws and
    /// quotes the name.
    /// </summary>
    [Fact]
    public void Joysticks_are_found_by_name_and_a_missing_name_is_a_clear_error()
    {
        using var host = EngineTestHost.Create();
        var j = OnScreenJoystick.Register("Movement");
        Assert.Same(j, OnScreenJoystick.Register("Movement"));
        Assert.Same(j, OnScreenJoystick.Get("Movement"));
        Assert.False(OnScreenJoystick.TryGet("movement", out _));
        var e = Assert.Throws<KeyNotFoundException>(() => OnScreenJoystick.Get("Look"));
        Assert.Contains("\"Look\"", e.Message);
    }

    [Fact]
    public void Key_edges_last_one_frame_and_a_tap_between_frames_is_not_lost()
    {
        var (host, inj) = Create();
        using var _ = host;
        // Both events fall in one frame. The release is held back to the next frame, so the key
        // counts as down in frame 1 and up in frame 2, and all edges are gone by frame 3.
        inj.KeyDown(KeyCode.Space).KeyUp(KeyCode.Space);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.True(Input.anyKey);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.anyKey);
    }

    [Fact]
    public void Smoothed_axis_eases_in_and_out_while_the_raw_axis_jumps()
    {
        var (host, inj) = Create();
        using var _ = host;
        inj.KeyDown(KeyCode.D);
        host.Step(); // 1/60 s at 3 units/s
        Assert.Equal(0.05f, Input.GetAxis("Horizontal"), 4);
        // With 0.05 per step the axis would pass 1 after 20 steps. It is clamped there, which is
        // why the comparison can be exact.
        host.Run(30);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        // Both changes arrive in the same frame. The axis drops from 1 to 0 and then takes one
        // step of 0.05 the other way, instead of easing down through 0.95.
        inj.KeyUp(KeyCode.D).KeyDown(KeyCode.A);
        host.Step(); // reversing snaps through zero
        Assert.Equal(-0.05f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Mouse_axes_follow_pointer_movement_per_frame()
    {
        var (host, inj) = Create();
        using var _ = host;
        // The second move is (30, -10) pixels and the axes report a tenth of it, 3 and -1. The
        // third frame has no event, so the movement returns to zero while the position stays.
        inj.MoveMouse(100, 100).NextFrame().MoveMouse(130, 90).NextFrame();
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X")); // the first position is no movement
        host.Step();
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(new Vector2(30, -10), Input.mousePositionDelta);
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(new Vector2(130, 90), Input.mousePosition);
    }

    [Fact]
    public void An_unknown_axis_name_is_a_clear_error()
    {
        using var host = EngineTestHost.Create();
        var e = Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));
        Assert.Contains("'Jump'", e.Message);
    }

    [Fact]
    public void Mouse_buttons_are_also_reachable_as_keys()
    {
        var (host, inj) = Create();
        using var _ = host;
        // Button 1 is used because a left press would also create an emulated touch, and the last
        // assertion needs the touch list to stay empty.
        inj.Press(1, 1, button: 1);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Mouse1));
        Assert.True(Input.GetMouseButton(1));
        Assert.Equal(0, Input.touchCount); // only the left button is a finger
    }
}
