/*
 * Sends taps and raw touch phases through ArsenalRig and then looks at which SelectionMarker
 * objects are live in the scene. An item has to be chosen first, since the chosen item decides
 * whether a tap drops a marker at all. The world point is turned into a screen point by the rig,
 * so a tap runs the whole way from the screen back to the ground.
 */
using Rubble.Game.Tests.Arsenal;

namespace Rubble.Game.Tests.UI;

/// <summary>The tap marker: where it drops, when it does not, its rate, and that it goes back to the pool by itself.</summary>
public sealed class SelectionTrapTests
{
    private static readonly Vector3 Ground = new(10f, 0f, -40f);

    private static GameObject Template => Resources.Load<GameObject>(SelectionTrap.MarkerPath);

    /// <summary>
    /// Markers that have gone back to the pool are not found here, so an empty list means that no
    /// marker is showing.
    /// </summary>
    private static List<GameObject> Live() =>
        EngineObject.FindObjectsOfType<SelectionMarker>().Select(m => m.gameObject).ToList();

    [Fact]
    public void A_tap_on_the_ground_drops_the_marker_six_units_above_the_point_and_it_returns_to_the_pool()
    {
        using var r = new ArsenalRig();
        r.Choose(RocketType.Mamut); // an item with no marker of its own
        r.Tap(r.Screen(Ground));
        var marker = Assert.Single(Live());
        Assert.Equal(Ground.X, marker.transform.position.X, 1);
        Assert.Equal(Ground.Y + SelectionTrap.Height, marker.transform.position.Y, 1);
        Assert.Equal(Ground.Z, marker.transform.position.Z, 1);
        r.Seconds(1.2f);
        Assert.Empty(Live());
        // The pair counts copies in use, then copies waiting: (0, 1) after the return and (1, 0)
        // after the next tap. A newly made copy would have left one still waiting.
        Assert.Equal((0, 1), r.h.Engine.Pool.Counters()[Template.name]);
        r.Tap(r.Screen(Ground + new Vector3(20, 0, 0)));
        Assert.Single(Live());
        Assert.Equal((1, 0), r.h.Engine.Pool.Counters()[Template.name]); // the same copy again
    }

    [Fact]
    public void A_tap_on_empty_sky_drops_the_marker_over_the_middle_of_the_city()
    {
        using var r = new ArsenalRig();
        r.Choose(RocketType.Mamut);
        r.cam.transform.rotation = MathUtil.Euler(-30f, 0f, 0f); // looking up into the sky
        r.Tap(new Vector2(640f, 360f));
        var marker = Assert.Single(Live());
        Assert.Equal(new Vector3(0f, SelectionTrap.Height, 0f), marker.transform.position);
    }

    [Fact]
    public void No_item_a_drag_or_a_reset_drops_no_marker()
    {
        using var r = new ArsenalRig();
        var at = r.Screen(Ground);
        r.Choose(RocketType.none);
        r.Tap(at);
        Assert.Empty(Live());

        r.Choose(RocketType.Mamut);
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        // The finger lifts 30 pixels from where it went down, which makes this a drag and not a
        // tap.
        r.input.Touch(0, TouchPhase.Moved, at + new Vector2(30, 0));
        r.Step();
        r.input.Touch(0, TouchPhase.Ended, at + new Vector2(30, 0));
        r.Step(2);
        Assert.Empty(Live());

        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        // Posted between press and release, the reset drops the touch in progress, so the release
        // that follows does not count as a tap.
        EventDispatcher.Instance.PostEvent(EventID.ResetTouch);
        r.input.Touch(0, TouchPhase.Ended, at);
        r.Step(2);
        Assert.Empty(Live());

        // The same item and point with a plain tap do drop a marker, so the empty results above
        // come from the missing item, the drag and the reset.
        r.Tap(at);
        Assert.Single(Live());
    }
}
