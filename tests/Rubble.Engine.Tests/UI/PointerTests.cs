/*
 * Checks what the EventSystem reports about pointers over the UI, which object it selects, and how
 * it tells a drag from a click. The fixture feeds presses, moves and releases, and each host step
 * lets the UI process them. WorldTapProbe reads the queries from inside Update, because game code
 * there must already see the current frame's answer. The drag test records deltas through an
 * EventTrigger on the parent of a button.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>Plays the part of a tap launcher: in Update it records whether the touch it sees is a UI press.</summary>
    public sealed class WorldTapProbe : MonoBehaviour
    {
        /// <summary>
        /// One entry per frame in the form over/press, where the first part follows the pointer's
        /// present position and the second remembers where the press began.
        /// </summary>
        public List<string> log = new();
        public int pointer;
        protected override void Update()
        {
            var es = EventSystem.current!;
            log.Add($"{es.IsPointerOverGameObject(pointer)}/{es.IsPointerPressOnUI(pointer)}");
        }
    }

    [Fact]
    public void Press_over_ui_is_reported_before_update_and_through_the_release_frame()
    {
        using var f = new UIFixture();
        UIFixture.Box(f.Root, "panel", Vector2.Zero, new(400, 400), new(300, 300));
        var probe = new GameObject("probe").AddComponent<WorldTapProbe>();
        f.Host.Step();
        // Drops the entry from the warm-up frame, so the log lines up one to one with the steps
        // that follow.
        probe.log.Clear();

        f.Input.Press(new(400, 400)); f.Host.Step();   // began over the panel
        f.Input.Move(new(1500, 900)); f.Host.Step();   // slid off the panel: no longer over, still a UI press
        f.Input.Release(); f.Host.Step();              // released over the world: still claimed by the UI this frame
        f.Host.Step();                                 // gone
        Assert.Equal(new[] { "True/True", "False/True", "False/True", "False/False" }, probe.log);

        probe.log.Clear();
        f.Input.Press(new(1500, 900)); f.Host.Step();  // a world tap
        f.Input.Release(); f.Host.Step();
        Assert.Equal(new[] { "False/False", "False/False" }, probe.log);
        Assert.False(f.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void Any_pointer_counts_for_the_argumentless_query_and_fingers_are_tracked_apart()
    {
        using var f = new UIFixture();
        UIFixture.Box(f.Root, "panel", Vector2.Zero, new(400, 400), new(300, 300));
        f.Input.Press(new(1500, 900), 0);
        f.Input.Press(new(400, 400), 1);
        f.Host.Step();
        Assert.False(f.Events.IsPointerOverGameObject(0));
        Assert.True(f.Events.IsPointerOverGameObject(1));
        Assert.True(f.Events.IsPointerOverGameObject());
        // Two steps are needed because the release frame itself still counts as a UI press; by the
        // second one finger 1 is gone. Finger 0 is still held, but over the world.
        f.Input.Release(1); f.Host.Step(); f.Host.Step();
        Assert.False(f.Events.IsPointerOverGameObject());
        // The hovering mouse has its own pointer id and counts as over the UI without any button
        // pressed.
        f.Input.Hover(new(400, 400)); f.Host.Step();   // the mouse hovering a panel
        Assert.True(f.Events.IsPointerOverGameObject(EventSystem.MousePointerId));
    }

    [Fact]
    public void Pressing_a_control_selects_it_and_pressing_the_world_clears_the_selection()
    {
        using var f = new UIFixture();
        var b = f.ButtonAt(f.Root, "btn", new(500, 500), new(200, 100));
        var panel = UIFixture.Box(f.Root, "panel", Vector2.Zero, new(1200, 500), new(200, 100));
        f.Tap(new(500, 500));
        Assert.Same(b.gameObject, f.Events.currentSelectedGameObject);
        Assert.True(b.hasSelection);
        // The selection is cleared by the press itself, so the check comes before the release.
        f.Input.Press(new(1700, 1000)); f.Host.Step();  // the world
        Assert.Null(f.Events.currentSelectedGameObject);
        Assert.False(b.hasSelection);
        f.Input.Release(); f.Host.Step();
        f.Tap(new(500, 500));
        f.Tap(new(1200, 500));                          // a plain panel is not selectable: the selection goes too
        Assert.Null(f.Events.currentSelectedGameObject);
        Assert.NotNull(panel);
    }

    [Fact]
    public void Drag_goes_to_the_drag_handler_after_the_threshold_and_cancels_the_click_below()
    {
        using var f = new UIFixture();
        var area = UIFixture.Box(f.Root, "area", Vector2.Zero, new(800, 500), new(800, 600));
        var drags = new List<Vector2>();
        var trigger = area.gameObject.AddComponent<EventTrigger>();
        var e = new EventTrigger.Entry { eventID = EventTriggerType.Drag };
        e.callback.AddListener(d => drags.Add(((PointerEventData)d).delta));
        trigger.triggers.Add(e);
        int clicks = 0;
        // Placed relative to the area's bottom-left corner at (400, 200), the button ends up
        // centred on (800, 500), exactly where the press lands. The press therefore starts on the
        // button while the drag handler sits on its parent.
        var b = f.ButtonAt(area.gameObject, "btn", new(400, 300), new(200, 100)); // a button inside the draggable area
        b.onClick.AddListener(() => clicks++);

        f.Input.Press(new(800, 500)); f.Host.Step();
        f.Input.Move(new(805, 500)); f.Host.Step();    // under the threshold
        Assert.Empty(drags);
        f.Input.Move(new(830, 500)); f.Host.Step();
        f.Input.Move(new(850, 520)); f.Host.Step();
        // The pointer returns to the button before the release, so only the drag that has already
        // begun can be what suppresses the click.
        f.Input.Move(new(800, 500)); f.Host.Step();
        f.Input.Release(); f.Host.Step();
        // Deltas are per frame, not from the press point: the first is 830 - 805 = 25 and not 30,
        // so the 5 units moved under the threshold are not made up.
        Assert.Equal(new[] { new Vector2(25, 0), new Vector2(20, 20), new Vector2(-50, -20) }, drags);
        Assert.Equal(0, clicks);
    }
}
