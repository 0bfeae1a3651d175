/*
 * Pins down how EventDispatcher keeps its table of callbacks and delivers posts. Most tests take a
 * new host and its bus from Fresh, register callbacks that count or record their runs, post, and
 * then compare the record with the table's entry and listener counts. Posts run synchronously, so
 * results are read straight after the call without stepping a frame. The later tests cover the
 * static observer, a duplicate bus, the bus's life across a scene change and the extension
 * operations on a transform.
 */
namespace Rubble.Game.Tests.Core;

public class EventDispatcherTests
{
    /// <summary>
    /// The host has to exist before Instance is read, because the first access creates the bus
    /// object inside it. The caller owns the host and disposes it, which is why the tests bind it
    /// to a using variable.
    /// </summary>
    private static (TestHost host, EventDispatcher bus) Fresh()
    {
        var h = new TestHost();
        return (h, EventDispatcher.Instance);
    }

    [Fact]
    public void First_access_creates_a_named_bus_and_later_accesses_return_it()
    {
        using var h = new TestHost();
        // Asking HasInstance must not create the bus; only reading Instance does.
        Assert.False(EventDispatcher.HasInstance);
        var bus = EventDispatcher.Instance;
        Assert.Equal("Singleton - EventDispatcher", bus.gameObject.name);
        Assert.Same(bus, EventDispatcher.Instance);
        Assert.True(EventDispatcher.HasInstance);
        Assert.Equal(0, bus.EntryCount);
    }

    [Fact]
    public void Posting_an_unregistered_id_leaves_the_table_unchanged()
    {
        var (h, bus) = Fresh();
        using var _ = h;
        int calls = 0;
        // One entry under another id gives the count a known value of 1, so an entry made by the
        // unmatched post would show as 2.
        bus.RegisterListener(EventID.FadeIn, _ => calls++);
        bus.PostEvent(EventID.FadeOut, 3);
        Assert.Equal(1, bus.EntryCount);
        Assert.False(bus.HasEntry(EventID.FadeOut));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Removing_the_only_callback_keeps_an_empty_entry_until_the_next_post()
    {
        var (h, bus) = Fresh();
        using var _ = h;
        int calls = 0;
        Action<object?> cb = _ => calls++;
        bus.RegisterListener(EventID.ResetTouch, cb);
        bus.RemoveListener(EventID.ResetTouch, cb);
        // Removal empties the chain but leaves the id in the table. The post that finds the chain
        // empty is what drops the entry, so HasEntry and ListenerCount answer different questions
        // in between.
        Assert.True(bus.HasEntry(EventID.ResetTouch));
        Assert.Equal(0, bus.ListenerCount(EventID.ResetTouch));

        bus.PostEvent(EventID.ResetTouch);
        Assert.False(bus.HasEntry(EventID.ResetTouch));
        Assert.Equal(0, calls);

        // A registration after the entry went away starts a fresh chain.
        bus.RegisterListener(EventID.ResetTouch, cb);
        bus.PostEvent(EventID.ResetTouch);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_and_one_removal_leaves_one_run()
    {
        var (h, bus) = Fresh();
        using var _ = h;
        int calls = 0;
        Action<object?> cb = _ => calls++;
        bus.RegisterListener(EventID.CamShakeOnce, cb);
        bus.RegisterListener(EventID.CamShakeOnce, cb);
        bus.PostEvent(EventID.CamShakeOnce);
        Assert.Equal(2, calls);
        // Two runs came from the first post. With one of the two registrations gone, the second
        // post adds one run and makes 3.
        bus.RemoveListener(EventID.CamShakeOnce, cb);
        bus.PostEvent(EventID.CamShakeOnce);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Removal_takes_out_the_last_occurrence_and_keeps_the_order_of_the_rest()
    {
        var (h, bus) = Fresh();
        using var _ = h;
        var order = new List<string>();
        Action<object?> a = _ => order.Add("a"), b = _ => order.Add("b");
        bus.RegisterListener(EventID.PlaySoundOneShot, a);
        bus.RegisterListener(EventID.PlaySoundOneShot, b);
        bus.RegisterListener(EventID.PlaySoundOneShot, a);
        // The chain is a, b, a. Taking out the last a leaves a, b; taking out the first would
        // leave b, a, which the order check below would catch.
        bus.RemoveListener(EventID.PlaySoundOneShot, a);
        bus.PostEvent(EventID.PlaySoundOneShot, 1);
        Assert.Equal(new[] { "a", "b" }, order);

        // A callback that is not in the chain changes nothing.
        bus.RemoveListener(EventID.PlaySoundOneShot, _ => order.Add("never"));
        Assert.Equal(2, bus.ListenerCount(EventID.PlaySoundOneShot));
    }

    [Fact]
    public void Removing_from_an_id_without_an_entry_does_nothing()
    {
        var (h, bus) = Fresh();
        using var _ = h;
        // Removing must not create an entry as a side effect, so the table stays at 0.
        bus.RemoveListener(EventID.SwitchEye, _ => { });
        Assert.False(bus.HasEntry(EventID.SwitchEye));
        Assert.Equal(0, bus.EntryCount);
    }

    [Fact]
    public void A_failing_listener_stops_the_chain_and_the_failure_reaches_the_poster()
    {
        var (h, bus) = Fresh();
        using var _ = h;
        var ran = new List<string>();
        bus.RegisterListener(EventID.RocketLaunch, _ => ran.Add("first"));
        bus.RegisterListener(EventID.RocketLaunch, _ => throw new InvalidOperationException("boom"));
        bus.RegisterListener(EventID.RocketLaunch, _ => ran.Add("third"));
        // The exception leaves PostEvent unwrapped and ends the walk through the chain, so the
        // third listener does not run. Nothing is unregistered by it: all three callbacks are
        // still there for the next post.
        Assert.Throws<InvalidOperationException>(() => bus.PostEvent(EventID.RocketLaunch, Vector3.One));
        Assert.Equal(new[] { "first" }, ran);
        Assert.Equal(3, bus.ListenerCount(EventID.RocketLaunch));
    }

    [Fact]
    public void Callbacks_get_the_posted_argument_in_order_and_nested_posts_finish_inside_them()
    {
        var (h, bus) = Fresh();
        using var _ = h;
        var seen = new List<string>();
        bus.RegisterListener(EventID.RocketLaunch, p =>
        {
            seen.Add("launch " + (Vector3)p!);
            // The inner post runs to its end before this callback goes on, so "sound 1" lands
            // between the two launch entries. Its listener is registered further down, which is
            // early enough because the table is read at the time of the post.
            bus.PostEvent(EventID.PlaySoundOneShot, 1);
            seen.Add("launch done");
        });
        bus.RegisterListener(EventID.PlaySoundOneShot, p => seen.Add("sound " + (int)p!));
        bus.PostEvent(EventID.RocketLaunch, new Vector3(1, 2, 3));
        Assert.Equal(new[] { "launch " + new Vector3(1, 2, 3), "sound 1", "launch done" }, seen);
    }

    [Fact]
    public void The_post_observer_sees_every_post_even_without_listeners()
    {
        var (h, bus) = Fresh();
        using var _ = h;
        var seen = new List<(EventID, object?)>();
        // The observer is a static field that outlives this host, so it is cleared in the finally
        // block even when a post throws; otherwise posts of later tests would end up in this list.
        EventDispatcher.PostObserver = (id, p) => seen.Add((id, p));
        try
        {
            bus.PostEvent(EventID.FadeIn);
            bus.PostEvent(EventID.PlaySoundOneShot, 7);
        }
        finally { EventDispatcher.PostObserver = null; }
        // A post without an argument reaches the observer as null, and neither id has a listener
        // here.
        Assert.Equal(new (EventID, object?)[] { (EventID.FadeIn, null), (EventID.PlaySoundOneShot, 7) }, seen);
    }

    [Fact]
    public void A_second_bus_in_the_scene_destroys_its_own_object_and_the_first_keeps_its_registrations()
    {
        var (h, bus) = Fresh();
        using var _ = h;
        int calls = 0;
        bus.RegisterListener(EventID.FadeIn, _ => calls++);
        var other = new GameObject("second bus");
        // The duplicate removes itself while it is being added. Both liveness checks run without a
        // frame step, and the whole object goes, not just the component.
        var dup = other.AddComponent<EventDispatcher>();
        Assert.False(EngineObject.IsAlive(other));
        Assert.False(EngineObject.IsAlive(dup));
        Assert.Same(bus, EventDispatcher.Instance);
        bus.PostEvent(EventID.FadeIn);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_scene_change_destroys_the_bus_and_the_next_scene_starts_with_an_empty_table()
    {
        using var h = new TestHost();
        int calls = 0;
        // The registration belongs to the scene's builder, so it lands on the bus that lives in
        // scene A.
        h.Engine.Scenes.Add("A", () => EventDispatcher.Instance.RegisterListener(EventID.FadeIn, _ => calls++));
        h.Engine.Scenes.Add("B", () => { });
        h.Engine.Scenes.LoadImmediately("A");
        var first = EventDispatcher.Instance;
        Assert.Equal(1, first.EntryCount);

        // The load takes effect during the next step. The first bus goes with scene A, and its
        // listener with it, so the post on the second bus leaves calls at 0.
        SceneManager.LoadScene("B");
        h.Step();
        Assert.False(EngineObject.IsAlive(first));
        Assert.False(EventDispatcher.HasInstance);
        var second = EventDispatcher.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.EntryCount);
        second.PostEvent(EventID.FadeIn);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_extension_operations_forward_to_the_scene_bus()
    {
        using var h = new TestHost();
        var go = new GameObject("poster");
        var t = go.transform;
        object? got = "unset";
        t.RegisterListener(EventID.CamShakeCustom, p => got = p);
        t.PostEvent(EventID.CamShakeCustom, 2.5f);
        Assert.Equal(2.5f, got);
        // The value was 2.5 before this post, so the null shows that the callback ran again and
        // got a null argument.
        t.PostEvent(EventID.CamShakeCustom);
        Assert.Null(got);
    }
}
