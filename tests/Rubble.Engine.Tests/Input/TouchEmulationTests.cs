/*
 * Checks how mouse input becomes emulated touches and how scripted real touches are tracked from
 * frame to frame. Each test queues events on the injector, steps the host and compares a text
 * snapshot of the whole touch list, so an extra, missing or reordered finger fails as surely as a
 * wrong phase. An ended or canceled touch stays listed for one frame and is gone in the next,
 * which is why scripts are usually run one step past their last event.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.InputTests;

public class TouchEmulationTests
{
    private static (HeadlessHost host, InputInjector inj) Create()
    {
        var host = EngineTestHost.Create();
        var inj = new InputInjector();
        host.Engine.Input.Source = inj;
        return (host, inj);
    }

    /// <summary>
    /// Writes every current touch in index order as "id:phase@x,y dx,dy", with a d before the
    /// delta, or "none" for an empty list. It reads live state, so it must be called after the step
    /// it describes and before the next one.
    /// </summary>
    private static string Frame()
    {
        var parts = new List<string>();
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y} d{t.deltaPosition.X},{t.deltaPosition.Y}");
        }
        return parts.Count == 0 ? "none" : string.Join(" | ", parts);
    }

    [Fact]
    public void Press_hold_drag_release_gives_each_phase_for_exactly_its_frames()
    {
        var (host, inj) = Create();
        using var _ = host;
        inj.Press(100, 200).NextFrame()
           .NextFrame()                      // held still
           .Move(130, 180).NextFrame()       // drag
           .Move(130, 180).NextFrame()       // still again
           .Release();
        var seen = new List<string>();
        // Five scripted frames and one more, which shows the ended touch leaving the list. Moving
        // to the position already held counts as Stationary, with no delta.
        for (int i = 0; i < 6; i++) { host.Step(); seen.Add(Frame()); }

        Assert.Equal(new[]
        {
            "0:Began@100,200 d0,0",
            "0:Stationary@100,200 d0,0",
            "0:Moved@130,180 d30,-20",
            "0:Stationary@130,180 d0,0",
            "0:Ended@130,180 d0,0",
            "none",
        }, seen);
    }

    /// <summary>
    /// Press and release arrive together, yet a touch cannot begin and end in one frame. The end is
    /// therefore put off to the next step, and the mouse button edges follow the same timing.
    /// </summary>
    [Fact]
    public void A_click_pressed_and_released_between_two_frames_still_begins_and_ends()
    {
        var (host, inj) = Create();
        using var _ = host;
        inj.Press(10, 10).Release();
        host.Step();
        Assert.Equal("0:Began@10,10 d0,0", Frame());
        Assert.True(Input.GetMouseButtonDown(0));
        host.Step();
        Assert.Equal("0:Ended@10,10 d0,0", Frame());
        Assert.True(Input.GetMouseButtonUp(0));
        host.Step();
        Assert.Equal("none", Frame());
    }

    [Fact]
    public void Ctrl_drag_mirrors_a_second_finger_about_the_press_point()
    {
        var (host, inj) = Create();
        using var _ = host;
        // The second finger is the first one reflected about the press point: (2 * 400 - 450, 2 *
        // 300 - 320) = (350, 280). Its delta is the first finger's with both signs turned.
        inj.KeyDown(KeyCode.LeftControl).Press(400, 300).NextFrame()
           .Move(450, 320).NextFrame()
           .KeyUp(KeyCode.LeftControl).NextFrame()
           .Release();
        host.Step();
        Assert.Equal("0:Began@400,300 d0,0 | 1:Began@400,300 d0,0", Frame());
        host.Step();
        Assert.Equal("0:Moved@450,320 d50,20 | 1:Moved@350,280 d-50,-20", Frame());
        host.Step(); // Ctrl lifted: finger 1 ends where it was, finger 0 stays
        Assert.Equal("0:Stationary@450,320 d0,0 | 1:Ended@350,280 d0,0", Frame());
        host.Step();
        Assert.Equal("0:Ended@450,320 d0,0", Frame());
        host.Step();
        Assert.Equal("none", Frame());
    }

    [Fact]
    public void Ctrl_pressed_in_the_middle_of_a_drag_mirrors_about_where_the_pointer_was()
    {
        var (host, inj) = Create();
        using var _ = host;
        // The pivot is the pointer's position when Ctrl goes down, (200, 100), not the press at
        // (100, 100). After the move, finger 1 is at (400 - 260, 200 - 140) = (140, 60).
        inj.Press(100, 100).NextFrame()
           .Move(200, 100).NextFrame()
           .KeyDown(KeyCode.RightControl).NextFrame()
           .Move(260, 140);
        host.Run(3);
        Assert.Equal("0:Stationary@200,100 d0,0 | 1:Began@200,100 d0,0", Frame());
        host.Step();
        Assert.Equal("0:Moved@260,140 d60,40 | 1:Moved@140,60 d-60,-40", Frame());
    }

    [Fact]
    public void Scripted_real_touches_replace_the_mouse_and_keep_their_finger_ids()
    {
        var (host, inj) = Create();
        using var _ = host;
        // In the second frame the event for finger 1 is queued before the one for finger 0, yet
        // finger 0 is still listed first, because the list follows the age of the touches. The
        // final cancel also carries a move, so its delta is (5, 0).
        inj.Touch(0, TouchPhase.Began, new Vector2(10, 10)).NextFrame()
           .Touch(1, TouchPhase.Began, new Vector2(50, 50)).Touch(0, TouchPhase.Moved, new Vector2(12, 10)).NextFrame()
           .Touch(0, TouchPhase.Ended, new Vector2(12, 10)).NextFrame()
           .Touch(1, TouchPhase.Canceled, new Vector2(55, 50));
        var seen = new List<string>();
        for (int i = 0; i < 5; i++) { host.Step(); seen.Add(Frame()); }
        Assert.Equal(new[]
        {
            "0:Began@10,10 d0,0",
            "0:Moved@12,10 d2,0 | 1:Began@50,50 d0,0",
            "0:Ended@12,10 d0,0 | 1:Stationary@50,50 d0,0",
            "1:Canceled@55,50 d5,0",
            "none",
        }, seen);
    }

    [Fact]
    public void Fingers_keep_small_source_ids_take_the_lowest_free_id_otherwise_and_the_oldest_is_index_0()
    {
        var (host, inj) = Create();
        using var _ = host;
        // Finger 0 ends in frame 2 and has left the list by frame 3, which frees its id. Source id
        // 7 is kept as it is, while 1000 is replaced by the lowest free id, 0.
        inj.Touch(0, TouchPhase.Began, new Vector2(1, 1)).Touch(1, TouchPhase.Began, new Vector2(2, 2)).NextFrame()
           .Touch(0, TouchPhase.Ended, new Vector2(1, 1)).NextFrame()
           .NextFrame()
           .Touch(7, TouchPhase.Began, new Vector2(3, 3)).NextFrame()
           .Touch(1000, TouchPhase.Began, new Vector2(4, 4));
        host.Run(3);
        Assert.Equal("1:Stationary@2,2 d0,0", Frame());
        host.Step();
        Assert.Equal("1:Stationary@2,2 d0,0 | 7:Began@3,3 d0,0", Frame());
        host.Step();
        // The newest finger has id 0 but comes last, so an index must not be taken for a finger
        // id.
        Assert.Equal("1:Stationary@2,2 d0,0 | 7:Stationary@3,3 d0,0 | 0:Began@4,4 d0,0", Frame());
    }
}
