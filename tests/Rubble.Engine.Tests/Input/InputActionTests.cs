/*
 * Checks how input actions turn scripted mouse, touch and keyboard events into started, performed
 * and canceled callbacks. A test queues events on an injector that serves as the engine's input
 * source, with NextFrame marking where one frame's events stop, and the headless host then plays
 * one such group per step. Callbacks usually log the frame number they ran in, so the assertions
 * pin down both order and timing. The script must therefore line up with the number of steps run,
 * counting any step taken before the script was queued.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.InputTests;

public class InputActionTests
{
    /// <summary>
    /// Assigning the injector as the input source is what makes later steps consume its queue. The
    /// caller owns the host and must dispose it, which the tests do through a using declaration on
    /// the returned value.
    /// </summary>
    private static (HeadlessHost host, InputInjector inj) Create()
    {
        var host = EngineTestHost.Create();
        var inj = new InputInjector();
        host.Engine.Input.Source = inj;
        return (host, inj);
    }

    /// <summary>Records "frame:phase" for every callback of an action.</summary>
    private static List<string> Record(InputAction a)
    {
        // The list is returned while still empty and fills as callbacks fire. Each entry reads the
        // frame counter at the moment of the call, so a callback raised between steps carries the
        // number of the last finished frame.
        var log = new List<string>();
        a.started += _ => log.Add($"{Time.frameCount}:started");
        a.performed += _ => log.Add($"{Time.frameCount}:performed");
        a.canceled += _ => log.Add($"{Time.frameCount}:canceled");
        return log;
    }

    /// <summary>
    /// The path alone decides the action type: press and button paths give Button without it being
    /// passed in. The touch1 case needs Ctrl, because a mouse press yields a second, mirrored
    /// finger only while Ctrl is held.
    /// </summary>
    [Theory]
    [InlineData("<Touchscreen>/touch0/press", false)]
    [InlineData("<Mouse>/leftButton", false)]
    [InlineData("<Touchscreen>/primaryTouch/press", false)]
    [InlineData("<Touchscreen>/touch1/press", true)]
    public void Press_bindings_perform_on_press_and_cancel_on_release(string binding, bool withCtrl)
    {
        var (host, inj) = Create();
        using var _ = host;
        var a = new InputAction(binding);
        Assert.Equal(InputActionType.Button, a.type);
        var log = Record(a);
        a.Enable();
        host.Step(); // frame 1: nothing
        if (withCtrl) inj.KeyDown(KeyCode.LeftControl);
        // Queued after frame 1 has run, so the press lands in frame 2, the move in 3, nothing in 4
        // and the release in 5. The move and the idle frame must add no entries, and the fifth
        // step shows that nothing follows the cancel.
        inj.Press(100, 100).NextFrame().Move(140, 100).NextFrame().NextFrame().Release();
        host.Run(5); // frames 2..6: press at 2, release at 5
        Assert.Equal(new[] { "2:started", "2:performed", "5:canceled" }, log);
    }

    [Fact]
    public void Two_press_actions_count_the_fingers_of_a_ctrl_drag_pinch()
    {
        var (host, inj) = Create();
        using var _ = host;
        int fingers = 0, maxFingers = 0;
        var t0 = new InputAction("<Touchscreen>/touch0/press");
        var t1 = new InputAction("<Touchscreen>/touch1/press");
        var p0 = new InputAction("<Touchscreen>/touch0/position");
        var p1 = new InputAction("<Touchscreen>/touch1/position");
        // The counter is raised before the maximum is taken, so the peak includes the finger that
        // has just landed.
        t0.performed += _ => maxFingers = Math.Max(maxFingers, ++fingers);
        t1.performed += _ => maxFingers = Math.Max(maxFingers, ++fingers);
        t0.canceled += _ => fingers--;
        t1.canceled += _ => fingers--;
        var distances = new List<float>();
        // Reads finger 0 from inside finger 1's callback, so both positions must already belong to
        // the same frame. After the first move they are 550 and 450, 100 apart; a stale 500 for
        // finger 0 would give 50.
        p1.performed += _ => distances.Add(Vector2.Distance(p0.ReadValue<Vector2>(), p1.ReadValue<Vector2>()));
        foreach (var a in new[] { t0, t1, p0, p1 }) a.Enable();

        // Ctrl goes down in the same frame as the press, so both fingers begin at (500, 300). The
        // release changes no position and so adds no fourth distance.
        inj.KeyDown(KeyCode.LeftControl).Press(500, 300).NextFrame()
           .Move(550, 300).NextFrame()
           .Move(600, 300).NextFrame()
           .Release();
        host.Run(5);

        Assert.Equal(2, maxFingers);
        Assert.Equal(0, fingers);
        // Fingers 0 and 1 start together at the press point, then spread 100 px per 50 px of drag.
        Assert.Equal(new[] { 0f, 100f, 200f }, distances);
    }

    /// <summary>
    /// An action takes the button's state at the time of enabling as its starting point. Only a
    /// later change from up to down counts as a press, and a release without such a press stays
    /// silent.
    /// </summary>
    [Fact]
    public void A_button_already_held_when_enabled_is_no_press_and_its_release_cancels_nothing()
    {
        var (host, inj) = Create();
        using var _ = host;
        // This press is consumed by frame 1, before the action exists, so the button is already
        // down when the action is enabled.
        inj.Press(10, 10);
        host.Step();
        var a = new InputAction("<Mouse>/leftButton");
        var log = Record(a);
        a.Enable();
        inj.Release().NextFrame().Press(10, 10).NextFrame().Release();
        host.Run(3); // release at 2, press at 3, release at 4
        Assert.Equal(new[] { "3:started", "3:performed", "4:canceled" }, log);
    }

    [Fact]
    public void Disabling_an_action_in_progress_cancels_it_once_and_stops_its_callbacks()
    {
        var (host, inj) = Create();
        using var _ = host;
        var a = new InputAction("<Keyboard>/space");
        var log = Record(a);
        a.Enable();
        inj.KeyDown(KeyCode.Space);
        host.Step();
        // Disable raises the cancel itself, without waiting for a step. The frame counter still
        // reads 1, hence the expected "1:canceled".
        a.Disable();
        Assert.Equal(InputActionPhase.Disabled, a.phase);
        // The key goes up in frame 2 and down again in frame 3. Either would show up in the log if
        // the disabled action were still listening.
        inj.KeyUp(KeyCode.Space).NextFrame().KeyDown(KeyCode.Space);
        host.Run(2);
        Assert.Equal(new[] { "1:started", "1:performed", "1:canceled" }, log);
        Assert.Equal(0, host.Engine.Input.EnabledActionCount);
    }

    /// <summary>
    /// The wheel value falls back to zero in a frame without scrolling, which is what cancels the
    /// action. Two equal turns in a row still perform twice, unlike a position that stays the same.
    /// </summary>
    [Fact]
    public void Scroll_value_action_performs_every_frame_the_wheel_turns_and_cancels_when_it_stops()
    {
        var (host, inj) = Create();
        using var _ = host;
        var a = new InputAction("<Mouse>/scroll");
        Assert.Equal(InputActionType.Value, a.type);
        var values = new List<string>();
        a.performed += c => values.Add($"{Time.frameCount}:{c.ReadValue<Vector2>().Y}");
        a.canceled += _ => values.Add($"{Time.frameCount}:canceled");
        var y = new InputAction("<Mouse>/scroll/y");
        float lastY = 0;
        y.performed += c => lastY = c.ReadValue<float>();
        a.Enable();
        y.Enable();
        // The turns fall in frames 1, 2 and 4, and the empty frame 3 produces the cancel. One
        // notch reads as 120 through the binding, so -2 gives -240, while Input.mouseScrollDelta
        // stays in notches and reads -2.
        inj.Scroll(1).NextFrame().Scroll(1).NextFrame().NextFrame().Scroll(-2);
        host.Run(4);
        Assert.Equal(new[] { "1:120", "2:120", "3:canceled", "4:-240" }, values);
        Assert.Equal(-240f, lastY);
        Assert.Equal(new Vector2(0, -2), Input.mouseScrollDelta);
    }

    [Fact]
    public void Position_value_action_performs_only_when_the_value_changes()
    {
        var (host, inj) = Create();
        using var _ = host;
        var a = new InputAction("<Mouse>/position");
        var log = Record(a);
        a.Enable();
        // Frame 2 has no event, so the value stays at (5, 5) and nothing is logged. The change in
        // frame 3 performs without a second started, because the action has been in progress since
        // frame 1.
        inj.MoveMouse(5, 5).NextFrame().NextFrame().MoveMouse(6, 5);
        host.Run(3);
        Assert.Equal(new[] { "1:started", "1:performed", "3:performed" }, log);
        Assert.Equal(new Vector2(6, 5), a.ReadValue<Vector2>());
    }

    [Fact]
    public void A_touch_position_keeps_its_last_value_after_the_finger_lifts()
    {
        var (host, inj) = Create();
        using var _ = host;
        var p = new InputAction("<Touchscreen>/touch0/position");
        p.Enable();
        // The finger lifts in frame 2 at a new position, and that final (35, 40) must be the value
        // kept. The remaining steps let the touch leave the touch list before the action is read.
        inj.Touch(0, TouchPhase.Began, new Vector2(30, 40)).NextFrame().Touch(0, TouchPhase.Ended, new Vector2(35, 40));
        host.Run(4);
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(new Vector2(35, 40), p.ReadValue<Vector2>());
    }

    [Fact]
    public void Primary_touch_delta_reports_the_drag_of_the_first_finger()
    {
        var (host, inj) = Create();
        using var _ = host;
        var d = new InputAction("<Touchscreen>/primaryTouch/delta");
        var deltas = new List<Vector2>();
        d.performed += c => deltas.Add(c.ReadValue<Vector2>());
        d.Enable();
        // Two moves split the drag evenly: (20, 10) / 2 = (10, 5) each. The second delta equals
        // the first and must still be reported, so a delta is not filtered for change as a
        // position is.
        inj.Drag(new Vector2(0, 0), new Vector2(20, 10), 2);
        host.Run(4);
        Assert.Equal(new[] { new Vector2(10, 5), new Vector2(10, 5) }, deltas);
    }

    [Fact]
    public void Keyboard_bindings_resolve_names_and_either_side_modifiers()
    {
        var (host, inj) = Create();
        using var _ = host;
        var enter = new InputAction("<Keyboard>/enter");
        var shift = new InputAction("<Keyboard>/shift");
        var w = new InputAction("<Keyboard>/w");
        var one = new InputAction("<Keyboard>/1");
        foreach (var a in new[] { enter, shift, w, one }) a.Enable();
        // The right-hand key is pressed on purpose, to show that the plain "shift" name matches
        // without a side. Return answers to "enter" and Alpha1 to "1".
        inj.KeyDown(KeyCode.Return).KeyDown(KeyCode.RightShift).KeyDown(KeyCode.W).KeyDown(KeyCode.Alpha1);
        host.Step();
        Assert.All(new[] { enter, shift, w, one }, a => Assert.True(a.WasPressedThisFrame(), a.ToString()));
        // A key can be read as a bool or as a float, where held is 1.
        Assert.True(shift.ReadValue<bool>());
        Assert.Equal(1f, w.ReadValue<float>());
    }

    /// <summary>
    /// The cases break the path in different places: an unknown control, an unknown device, a
    /// device without angle brackets, an unknown key, a surplus segment and no path at all. The
    /// constructor throws, so a bad path never gets as far as Enable.
    /// </summary>
    [Theory]
    [InlineData("<Touchscreen>/touch0/pressed")]
    [InlineData("<Gamepad>/buttonSouth")]
    [InlineData("Mouse/position")]
    [InlineData("<Keyboard>/notakey")]
    [InlineData("<Mouse>/leftButton/x")]
    [InlineData("")]
    public void Unknown_binding_paths_are_rejected_with_the_path_in_the_message(string path)
    {
        var e = Assert.Throws<ArgumentException>(() => new InputAction(path));
        Assert.Contains($"\"{path}\"", e.Message);
    }

    /// <summary>
    /// Scroll holds a Vector2, so reading it as a float throws instead of converting, and the
    /// message names the type that would have worked. No input is needed, since the type follows
    /// from the binding.
    /// </summary>
    [Fact]
    public void Reading_the_wrong_value_type_is_a_clear_error()
    {
        using var host = EngineTestHost.Create();
        var a = new InputAction("<Mouse>/scroll");
        a.Enable();
        var e = Assert.Throws<InvalidOperationException>(() => a.ReadValue<float>());
        Assert.Contains("Vector2", e.Message);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_other_actions_still_run()
    {
        var (host, inj) = Create();
        using var _ = host;
        var errors = new List<string>();
        // Kept in a local so that the same delegate instance can be handed to RemoveSink.
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Rubble.Engine.Debug.AddSink(sink);
        try
        {
            // Both actions listen to the same button, so a single press reaches both in one frame.
            // The throwing one is created and enabled first, so that an exception which ended the
            // dispatch could be noticed in the other.
            var bad = new InputAction("<Mouse>/leftButton");
            bad.performed += _ => throw new InvalidOperationException("boom");
            var good = new InputAction("<Mouse>/leftButton");
            bool ran = false;
            good.performed += _ => ran = true;
            bad.Enable();
            good.Enable();
            inj.Press(1, 1);
            host.Step();
            Assert.True(ran);
            Assert.Contains(errors, m => m.Contains("boom"));
        }
        finally { Rubble.Engine.Debug.RemoveSink(sink); }
    }

    [Fact]
    public void Callbacks_run_before_update_in_the_frame_of_the_press()
    {
        var (host, inj) = Create();
        using var _ = host;
        var go = new GameObject("probe");
        var probe = go.AddComponent<PressProbe>();
        // An idle frame passes before the press, so the probe's action is already enabled and sees
        // the button go down.
        host.Step();
        inj.Press(3, 3);
        host.Step();
        // The idle frame's "down=False" entries are filtered out. What remains must be the
        // callback followed by Update, both stamped with the current frame, as no step has run
        // since.
        Assert.Equal(new[] { $"{Time.frameCount}:performed", $"{Time.frameCount}:update down=True" }, probe.log.Where(l => !l.Contains("down=False")));
    }

    private sealed class PressProbe : MonoBehaviour
    {
        public List<string> log = new();
        /// <summary>
        /// Null until OnEnable has run; Update relies on that order.
        /// </summary>
        private InputAction? _a;

        protected override void OnEnable()
        {
            _a = new InputAction("<Touchscreen>/touch0/press");
            _a.performed += _ => log.Add($"{Time.frameCount}:performed");
            _a.Enable();
        }

        protected override void Update() => log.Add($"{Time.frameCount}:update down={_a!.IsPressed()}");
    }
}
