/*
 * Checks how coroutines and awaits are scheduled against frames, by stepping a headless engine and
 * comparing frame numbers, times and log order. Most tests take a host from EngineTestHost and a
 * Runner from NewRunner, start local iterator methods through Run on the runner, then advance with
 * Step or Run on the host. Starting a routine executes it up to its first yield inside the call,
 * so the expected counts include work done before any step. Expected frames rest on a fixed step
 * of 1/60 second, and the literal frame numbers also on NewRunner having used up frame 1.
 */
using System.Collections;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>Starts a routine on demand and records the frames and times it reaches.</summary>
    private sealed class Runner : MonoBehaviour
    {
        /// <summary>
        /// The hooks and some iterator bodies write to this same list, so the order of its entries
        /// shows where in a frame a routine resumes.
        /// </summary>
        public readonly List<string> log = new();
        public Coroutine Run(IEnumerator r) => StartCoroutine(r);
        protected override void Update() => log.Add($"Update@{Time.frameCount}");
        protected override void LateUpdate() => log.Add($"LateUpdate@{Time.frameCount}");
    }

    /// <summary>
    /// Steps once so that the new component's first frame is over, then clears what that frame
    /// logged. Callers start at frame 1 with an empty log, and the next hook entries are Update@2
    /// and LateUpdate@2.
    /// </summary>
    private static Runner NewRunner(HeadlessHost host)
    {
        var r = new GameObject("runner").AddComponent<Runner>();
        host.Step();
        r.log.Clear();
        return r;
    }

    /// <summary>
    /// Rows give the wait, the frames run before it starts and the frames until it resumes. At 1/60
    /// s a frame, 0.2 s takes 12 frames, 0.01 s rounds up to one, 0.0167 s is just over one frame
    /// and so takes two, and 0 s still waits for the next frame.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0, 12)]
    [InlineData(0.2f, 7, 12)]
    [InlineData(0.5f, 3, 30)]
    [InlineData(1f / 60f, 0, 1)]
    [InlineData(0.01f, 0, 1)]
    [InlineData(0.0167f, 0, 2)]
    [InlineData(0f, 0, 1)]
    [InlineData(3f, 5, 180)]
    public void Timed_wait_resumes_in_the_first_frame_whose_time_reaches_start_plus_wait(float seconds, int framesBefore, int framesAfter)
    {
        using var host = EngineTestHost.Create();
        var r = NewRunner(host);
        host.Run(framesBefore);
        int startFrame = Time.frameCount;
        double startTime = Time.timeAsDouble;
        int resumedFrame = -1;
        double resumedTime = 0, previousFrameTime = 0;
        // The body reaches its yield inside this call, so the wait counts from the startFrame and
        // startTime read just above.
        r.Run(Wait());
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            resumedFrame = Time.frameCount;
            resumedTime = Time.timeAsDouble;
        }
        // The time is saved before each step, so at the end it belongs to the frame before the
        // resume. Five spare frames let a late resume show up as a wrong frame number, while a
        // routine that never resumes still ends the loop.
        for (int i = 0; i < framesAfter + 5 && resumedFrame < 0; i++) { previousFrameTime = Time.timeAsDouble; host.Step(); }
        Assert.Equal(startFrame + framesAfter, resumedFrame);
        // The slack of 1e-6 s absorbs rounding in the frame times. It is far smaller than the
        // 0.00003 s by which 0.0167 s exceeds one frame, so it cannot hide a wrong frame there.
        Assert.True(resumedTime >= startTime + seconds - 1e-6);
        // With a single frame, the previous frame is the start frame itself, and for a wait of 0 s
        // its time is not below the due time, so the check applies only to longer waits.
        if (framesAfter > 1) Assert.True(previousFrameTime < startTime + seconds - 1e-6);
    }

    [Fact]
    public void Wait_started_in_update_resumes_after_update_of_the_due_frame()
    {
        using var host = EngineTestHost.Create();
        var r = NewRunner(host);
        r.Run(Body());
        IEnumerator Body()
        {
            r.log.Add("start");
            yield return null;
            r.log.Add($"next@{Time.frameCount}");
            // Yielded in frame 2, a wait of 0.05 s spans three frames and falls due in frame 5,
            // between that frame's Update and LateUpdate.
            yield return new WaitForSeconds(0.05f);
            r.log.Add($"timed@{Time.frameCount}");
        }
        host.Run(4);
        Assert.Equal(new[]
        {
            "start",
            "Update@2", "next@2", "LateUpdate@2",
            "Update@3", "LateUpdate@3",
            "Update@4", "LateUpdate@4",
            "Update@5", "timed@5", "LateUpdate@5",
        }, r.log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Routines_stop_with_their_object_and_do_not_come_back(bool destroy)
    {
        using var host = EngineTestHost.Create();
        var r = NewRunner(host);
        int ticks = 0;
        var c = r.Run(Count());
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        host.Run(3);
        // One tick comes from the start call and one from each of the three frames.
        Assert.Equal(4, ticks);
        if (destroy) EngineObject.Destroy(r.gameObject); else r.gameObject.SetActive(false);
        host.Run(3);
        // Sampled once the object has been gone or inactive for three frames, so the last
        // comparison covers the frames after reactivation.
        int after = ticks;
        Assert.True(c.IsDone);
        Assert.Equal(0, GameEngine.Current.Coroutines.ActiveCount);
        if (!destroy) r.gameObject.SetActive(true);
        host.Run(3);
        Assert.Equal(after, ticks);
    }

    [Fact]
    public void Parent_deactivation_stops_a_childs_timed_routine()
    {
        using var host = EngineTestHost.Create();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        var r = child.AddComponent<Runner>();
        bool fired = false;
        r.Run(Later());
        IEnumerator Later() { yield return new WaitForSeconds(0.1f); fired = true; }
        // The wait of 0.1 s needs six frames, so after two it is still pending when the parent
        // goes inactive. The later 3 + 10 frames run well past the due frame, with the child
        // active again for the last ten.
        host.Run(2);
        parent.SetActive(false);
        host.Run(3);
        parent.SetActive(true);
        host.Run(10);
        Assert.False(fired);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_does_not_stop_its_routines()
    {
        using var host = EngineTestHost.Create();
        var r = NewRunner(host);
        bool fired = false;
        r.Run(Later());
        IEnumerator Later() { yield return new WaitForSeconds(0.1f); fired = true; }
        // Only the component is switched off; its object stays active. Six frames are exactly the
        // 0.1 s of the wait.
        r.enabled = false;
        host.Run(6);
        Assert.True(fired);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_while_real_time_waits_go_on()
    {
        using var host = EngineTestHost.Create();
        var r = NewRunner(host);
        int scaledAt = -1, realAt = -1;
        r.Run(Scaled());
        r.Run(Real());
        IEnumerator Scaled() { yield return new WaitForSeconds(0.1f); scaledAt = Time.frameCount; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.1f); realAt = Time.frameCount; }
        int start = Time.frameCount;
        // Both waits have already begun at normal scale, so this also shows that a pending scaled
        // wait stops advancing.
        Time.timeScale = 0f;
        host.Run(30);
        Assert.Equal(start + 6, realAt);
        Assert.Equal(-1, scaledAt);
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1f;
        host.Run(6);
        // The 30 frozen frames add nothing to the scaled wait, which then needs its full six: 30 +
        // 6 = 36.
        Assert.Equal(start + 36, scaledAt);
    }

    [Fact]
    public void Nested_routines_run_inline_or_as_awaited_routines()
    {
        using var host = EngineTestHost.Create();
        var r = NewRunner(host);
        var log = new List<string>();
        r.Run(Outer());
        IEnumerator Outer()
        {
            log.Add($"outer@{Time.frameCount}");
            yield return Inner("inline", 1);                      // an iterator runs as part of this routine
            log.Add($"after-inline@{Time.frameCount}");
            yield return r.StartCoroutine(Inner("started", 2));   // a started routine is waited for
            log.Add($"after-started@{Time.frameCount}");
        }
        IEnumerator Inner(string name, int frames)
        {
            log.Add($"{name}-begin@{Time.frameCount}");
            for (int i = 0; i < frames; i++) yield return null;
            log.Add($"{name}-end@{Time.frameCount}");
        }
        host.Run(5);
        // The inline iterator spends one frame (1 to 2) and the started one two (2 to 4). The
        // outer routine goes on in the very frame in which each inner one ends, so no frame is
        // lost at either handover.
        Assert.Equal(new[]
        {
            "outer@1", "inline-begin@1", "inline-end@2", "after-inline@2",
            "started-begin@2", "started-end@4", "after-started@4",
        }, log);
    }

    [Fact]
    public void End_of_frame_wait_runs_after_late_update_of_the_same_frame()
    {
        using var host = EngineTestHost.Create();
        var r = NewRunner(host);
        r.Run(Body());
        IEnumerator Body()
        {
            yield return null;
            r.log.Add($"resumed@{Time.frameCount}");
            yield return new WaitForEndOfFrame();
            r.log.Add($"endOfFrame@{Time.frameCount}");
            // Yielded when frame 2 is already at its end, this wait resumes at the end of frame 3
            // and not again in frame 2.
            yield return new WaitForEndOfFrame();
            r.log.Add($"endOfFrame@{Time.frameCount}");
        }
        host.Run(2);
        Assert.Equal(new[]
        {
            "Update@2", "resumed@2", "LateUpdate@2", "endOfFrame@2",
            "Update@3", "LateUpdate@3", "endOfFrame@3",
        }, r.log);
    }

    [Fact]
    public void Wait_until_and_wait_while_check_once_per_frame()
    {
        using var host = EngineTestHost.Create();
        var r = NewRunner(host);
        bool open = false;
        int untilAt = -1, whileAt = -1;
        r.Run(Until());
        r.Run(While());
        IEnumerator Until() { yield return new WaitUntil(() => open); untilAt = Time.frameCount; }
        IEnumerator While() { yield return new WaitWhile(() => !open); whileAt = Time.frameCount; }
        host.Run(3);
        // Changed between two frames, so neither routine notices before the next step checks its
        // condition.
        open = true;
        int f = Time.frameCount;
        host.Step();
        Assert.Equal(f + 1, untilAt);
        Assert.Equal(f + 1, whileAt);
    }

    [Fact]
    public void Stop_coroutine_ends_one_routine_and_leaves_the_others()
    {
        using var host = EngineTestHost.Create();
        var r = NewRunner(host);
        int a = 0, b = 0;
        var ca = r.Run(Tick(() => a++));
        r.Run(Tick(() => b++));
        IEnumerator Tick(Action act) { while (true) { act(); yield return null; } }
        host.Run(2);
        r.StopCoroutine(ca);
        host.Run(3);
        // The stopped routine counts its start and two frames, 1 + 2 = 3; the other goes on for
        // all five frames, 1 + 5 = 6.
        Assert.Equal(3, a);
        Assert.Equal(6, b);
        Assert.Equal(1, GameEngine.Current.Coroutines.ActiveCount);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends()
    {
        using var host = EngineTestHost.Create();
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Debug.AddSink(sink);
        try
        {
            var r = NewRunner(host);
            var c = r.Run(Throws());
            // Yielding first moves the throw into a later frame, so the engine's stepping meets
            // the exception and not the call that starts the routine.
            IEnumerator Throws() { yield return null; throw new InvalidOperationException("routine failed"); }
            host.Run(2);
            Assert.True(c.IsDone);
            Assert.Single(errors);
            Assert.Equal(0, GameEngine.Current.Coroutines.ActiveCount);
        }
        finally { Debug.RemoveSink(sink); }
    }

    /// <summary>
    /// Notes the thread and frame on which an awaited task lets Start continue. The value -1 means
    /// not resumed yet, and gate must be set before Start runs, because Start awaits it without a
    /// null check.
    /// </summary>
    private sealed class AsyncUser : MonoBehaviour
    {
        public int mainThread, resumedThread = -1, resumedFrame = -1;
        public bool resumedInsideFrame;
        [RuntimeState] public TaskCompletionSource? gate;
        protected override async void Start()
        {
            mainThread = Environment.CurrentManagedThreadId;
            // The await captures the current synchronisation context, so completing the gate posts
            // the rest of this method there instead of running it on the completing thread.
            await gate!.Task;
            resumedThread = Environment.CurrentManagedThreadId;
            resumedFrame = Time.frameCount;
            resumedInsideFrame = SynchronizationContext.Current != null && GameEngine.TryCurrent != null;
        }
    }

    [Fact]
    public void Await_in_a_behaviour_resumes_on_the_main_thread_inside_a_frame()
    {
        using var host = EngineTestHost.Create();
        var go = new GameObject("async");
        // Kept inactive while the component is added, so that Start cannot run before gate is
        // assigned.
        go.SetActive(false);
        var u = go.AddComponent<AsyncUser>();
        u.gate = new TaskCompletionSource();
        go.SetActive(true);
        host.Step();
        int startFrame = Time.frameCount;
        // The awaited work finishes on another thread, between two frames.
        var other = new Thread(() => u.gate.SetResult());
        other.Start();
        // Joining makes sure the gate is completed before the next check, so resumedFrame still
        // being -1 means the continuation is queued and not merely late.
        other.Join();
        Assert.Equal(-1, u.resumedFrame);   // not resumed on that thread, nor outside a frame
        host.Step();
        Assert.Equal(startFrame + 1, u.resumedFrame);
        Assert.Equal(u.mainThread, u.resumedThread);
        Assert.Equal(Environment.CurrentManagedThreadId, u.resumedThread);
        Assert.True(u.resumedInsideFrame);
    }
}
