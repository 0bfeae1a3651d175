/*
 * Checks tween timing and values by stepping a test engine frame by frame and comparing the
 * animated value at chosen frames. Each test creates its EngineTestHost before its tweens, and
 * time moves only through Step and Run, at 1/60 s a frame, so 30 frames are 0.5 s. The tweens
 * drive either a Transform or, through a getter and setter pair, a captured local variable. Values
 * in mid-flight are mostly compared with a tolerance, while end values are mostly compared
 * exactly, because a finished tween must land on its end rather than near it.
 */
using System.Collections;
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Tweening;

public class TweenTests
{
    private static GameObject Thing(string name = "thing", Vector3 at = default)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go;
    }

    [Fact]
    public void Move_reaches_its_end_exactly_in_the_first_frame_whose_time_covers_the_duration()
    {
        using var host = EngineTestHost.Create();
        // This frame passes before the tween exists, so it does not count towards the 30 frames
        // below.
        host.Step();
        var t = Thing().transform;
        int completions = 0;
        var tw = t.DOMove(new Vector3(10, 0, -4), 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);
        host.Step();                     // the creation frame's successor: 1/60 s in
        // One frame is 1/60 s of a 0.5 s tween, so 1/30 of the way to 10.
        Assert.Equal(10f / 30f, t.position.X, 3);
        host.Run(14);                    // 0.25 s in
        Assert.Equal(5f, t.position.X, 3);
        Assert.Equal(-2f, t.position.Z, 3);
        host.Run(14);                    // 29 frames: 0.4833 s, still running
        Assert.True(tw.IsActive);
        Assert.Equal(0, completions);
        host.Step();                     // 30 frames: 0.5 s
        Assert.False(tw.IsActive);
        Assert.True(tw.IsComplete);
        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(10, 0, -4), t.position);
        // Further frames would expose a finished tween that is still updated and completes again.
        host.Run(5);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Tween_created_in_update_is_at_its_start_value_after_that_frame()
    {
        using var host = EngineTestHost.Create();
        var go = Thing();
        var starter = go.AddComponent<StartsTweenInUpdate>();
        host.Step();
        Assert.NotNull(starter.tween);
        Assert.Equal(0f, go.transform.position.X);   // evaluated at its start in the frame that made it
        // The frame that made the tween added no time, so six frames are 0.1 s of 0.6 s: a sixth
        // of the way to 6.
        host.Run(6);                                 // 0.1 s later
        Assert.Equal(1f, go.transform.position.X, 3);
    }

    private sealed class StartsTweenInUpdate : MonoBehaviour
    {
        public Tween? tween;
        /// <summary>
        /// The null check keeps this to one tween. Without it each Update would start another one
        /// from wherever the object had got to.
        /// </summary>
        protected override void Update() => tween ??= transform.DOMoveX(6f, 0.6f).SetEase(Ease.Linear);
    }

    // Expected values are the textbook easing formulas evaluated by hand.
    [Theory]
    [InlineData(Ease.Linear, 18, 0.3)]
    [InlineData(Ease.InQuad, 15, 0.0625)]
    [InlineData(Ease.OutQuad, 30, 0.75)]
    [InlineData(Ease.InOutQuad, 15, 0.125)]
    [InlineData(Ease.InOutQuad, 45, 0.875)]
    [InlineData(Ease.InCubic, 30, 0.125)]
    [InlineData(Ease.OutCubic, 30, 0.875)]
    [InlineData(Ease.InBack, 30, -0.0876975)]
    [InlineData(Ease.OutBack, 30, 1.0876975)]
    [InlineData(Ease.OutElastic, 30, 1.015625)]
    [InlineData(Ease.InOutSine, 15, 0.1464466)]
    [InlineData(Ease.OutBounce, 30, 0.765625)]
    [InlineData(Ease.OutBounce, 54, 0.988125)]
    public void Easing_gives_the_textbook_value_at_a_chosen_time(Ease ease, int frames, double expected)
    {
        using var host = EngineTestHost.Create();
        float v = 0;
        // With a duration of 1 s the progress is frames / 60, and the range of 100 scales the
        // curve. InQuad after 15 frames has progress 0.25, squared 0.0625, so v should be 6.25.
        // InBack and OutBack leave the 0 to 1 range, so the value must not be clamped on the way.
        Tweener.To(() => v, x => v = x, 100f, 1f).SetEase(ease);
        host.Run(frames);
        Assert.Equal(expected * 100, v, 0.01);
    }

    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        // Reads the cases from the enum, so a newly added Ease is tested without touching this
        // list.
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_starts_at_the_start_value_and_ends_exactly_on_the_end_value(Ease ease)
    {
        using var host = EngineTestHost.Create();
        float v = 20f;
        Tweener.To(() => v, x => v = x, -30f, 0.25f).SetEase(ease);
        host.Step();
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Together with the step above this makes 16 frames, one more than the 15 that 0.25 s
        // needs. The comparison is exact, so a curve with rounding error at its end would fail.
        host.Run(15);
        Assert.Equal(-30f, v);
    }

    [Fact]
    public void Default_easing_is_out_quad()
    {
        using var host = EngineTestHost.Create();
        float v = 0;
        var tw = Tweener.To(() => v, x => v = x, 100f, 1f);
        Assert.Equal(Ease.OutQuad, tw.EaseType);
        // Half way through, OutQuad gives 1 - (1 - 0.5)² = 0.75, where a linear tween would give
        // 50.
        host.Run(30);
        Assert.Equal(75f, v, 0.01);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_where_they_are()
    {
        using var host = EngineTestHost.Create();
        var a = Thing("a").transform;
        var b = Thing("b").transform;
        bool aDone = false, bDone = false;
        a.DOMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone = true);
        // Shares aDone with the move above, so a completion of either tween on a is caught.
        a.DOScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone = true);
        b.DOMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone = true);
        host.Run(30);
        // The count covers both the move and the scale on a. Called without asking for completion,
        // it leaves the values where they are and raises no OnComplete.
        Assert.Equal(2, a.DOKill());
        Assert.False(Tweener.IsTweening(a));
        Assert.True(Tweener.IsTweening(b));
        var frozenAt = a.position.X;
        Assert.Equal(5f, frozenAt, 2);
        // Brings the total to 70 frames, past the 60 that b needs, while a must stay at X 5 and at
        // scale 2, half way from 1 to 3.
        host.Run(40);
        Assert.Equal(frozenAt, a.position.X);
        Assert.Equal(2f, a.localScale.Y, 2);
        Assert.False(aDone);
        Assert.True(bDone);
        Assert.Equal(10f, b.position.X);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_raises_the_callback_once()
    {
        using var host = EngineTestHost.Create();
        var t = Thing().transform;
        int done = 0;
        var tw = t.DOLocalMove(new Vector3(1, 2, 3), 2f).OnComplete(() => done++);
        host.Run(3);
        // Only 3 of the 120 frames have run. The end value and the callback must both arrive
        // inside this call, since no frame is stepped before they are checked.
        Assert.Equal(1, Tweener.Kill(t, complete: true));
        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
        Assert.Equal(1, done);
        Assert.False(tw.IsActive);
        host.Run(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Tween_on_a_destroyed_target_ends_silently()
    {
        using var host = EngineTestHost.Create();
        var errors = new List<string>();
        // Kept in a variable because RemoveSink must be given the same delegate. Taking in
        // everything from Warning upwards is what lets the test prove that the ending is silent.
        Action<LogLevel, string> sink = (l, m) => { if (l >= LogLevel.Warning) errors.Add(m); };
        Debug.AddSink(sink);
        try
        {
            var go = Thing();
            bool completed = false;
            int killed = 0;
            var tw = go.transform.DOMove(new Vector3(5, 5, 5), 0.5f).OnComplete(() => completed = true).OnKill(() => killed++);
            host.Run(5);
            EngineObject.Destroy(go);
            // With the 5 frames before, this goes well past the 30 the tween would have needed, so
            // a late completion would show. The tween must end through OnKill, once, and leave the
            // active list.
            host.Run(40);
            Assert.False(tw.IsActive);
            Assert.False(completed);
            Assert.Equal(1, killed);
            Assert.Empty(errors);
            Assert.Equal(0, TweenSystem.Current.ActiveCount);
        }
        finally { Debug.RemoveSink(sink); }
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_real_time_ones()
    {
        using var host = EngineTestHost.Create();
        float scaled = 0, real = 0;
        Tweener.To(() => scaled, x => scaled = x, 1f, 0.5f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on real time, so Time.timeScale does not slow it.
        var rt = Tweener.To(() => real, x => real = x, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        host.Run(6);
        Time.timeScale = 0f;
        float frozen = scaled;
        // The real-time tween has now had 36 frames and is past its 30, while the scaled one still
        // stands at 6 frames, a value of 0.2.
        host.Run(30);
        Assert.Equal(frozen, scaled);
        Assert.Equal(1f, real);
        Assert.False(rt.IsActive);
        Time.timeScale = 1f;
        // The frozen frames don't count: 6 before the freeze and 24 after it make the 30 frames of
        // 0.5 s.
        host.Run(24);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void Zero_duration_sets_the_value_inside_the_call_and_completes_in_the_next_tween_update()
    {
        using var host = EngineTestHost.Create();
        var t = Thing().transform;
        int done = 0;
        // OnComplete is attached only after DOScale has returned, so a completion raised inside
        // DOScale would miss it. That is why the value is set at once but the callback waits for
        // the next frame.
        t.DOScale(2.2f, 0f).OnComplete(() => done++);
        Assert.Equal(new Vector3(2.2f), t.localScale);
        Assert.Equal(0, done);
        host.Step();
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(2.2f), t.localScale);
    }

    [Fact]
    public void Zero_duration_with_a_delay_waits_for_the_delay()
    {
        using var host = EngineTestHost.Create();
        var t = Thing().transform;
        t.DOMoveY(4f, 0f).SetDelay(0.1f);
        // A zero duration alone would show its end value at once, as with the scale above. Once
        // SetDelay is chained, the position must read 0 until the sixth frame, at 0.1 s.
        Assert.Equal(0f, t.position.Y);
        host.Run(5);
        Assert.Equal(0f, t.position.Y);
        host.Step();
        Assert.Equal(4f, t.position.Y);
    }

    [Fact]
    public void Delay_postpones_the_start_and_the_start_value_is_read_when_it_begins()
    {
        using var host = EngineTestHost.Create();
        var t = Thing().transform;
        t.DOMoveX(10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Run(15);
        t.position = new Vector3(6, 0, 0);  // moved by someone else before the tween begins
        host.Run(15);                        // 0.5 s: the tween starts here
        Assert.Equal(6f, t.position.X, 3);
        // Half way from 6 to 10 is 8. Had the start been read when the tween was made, X would be
        // 5 here.
        host.Run(15);
        Assert.Equal(8f, t.position.X, 3);
        host.Run(15);
        Assert.Equal(10f, t.position.X);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    public void Loops_end_where_their_last_cycle_ends(LoopType type, int loops, float end)
    {
        using var host = EngineTestHost.Create();
        float v = 0;
        var tw = Tweener.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type);
        host.Run(45);  // middle of the second cycle
        // Both loop types pass through 5 here: Restart on its way up again, Yoyo on its way back
        // down.
        Assert.Equal(type == LoopType.Yoyo ? 5f : 5f, v, 2);
        // Runs to the end of the last cycle: 15 frames finish the second one, and each further
        // loop adds 30. Three loops give 45 more, 90 in all.
        host.Run(15 + 30 * (loops - 2));
        Assert.False(tw.IsActive);
        Assert.Equal(end, v);
    }

    [Fact]
    public void Yoyo_second_cycle_runs_backwards()
    {
        using var host = EngineTestHost.Create();
        float v = 0;
        // A loop count of -1 repeats without end. Odd-numbered cycles run 0 to 10 and
        // even-numbered ones run back, so 0.1 s into a backward cycle the value is 10 - 2 = 8.
        Tweener.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.Run(36);  // 0.1 s into the backward cycle
        Assert.Equal(8f, v, 2);
        host.Run(60);  // 0.1 s into the fourth cycle (backwards again)
        Assert.Equal(8f, v, 2);
    }

    [Fact]
    public void Relative_end_counts_from_the_start()
    {
        using var host = EngineTestHost.Create();
        var t = Thing(at: new Vector3(2, 0, 0)).transform;
        // The 5 is added to the start value of 2, giving 7. Without SetRelative it would be the
        // end position itself.
        t.DOMoveX(5f, 0.1f).SetRelative();
        host.Run(6);
        Assert.Equal(7f, t.position.X);
    }

    [Fact]
    public void Euler_rotation_takes_the_shorter_way_round()
    {
        using var host = EngineTestHost.Create();
        var t = Thing().transform;
        t.eulerAngles = new Vector3(0, 350, 0);
        t.DORotate(new Vector3(0, 10, 0), 0.5f).SetEase(Ease.Linear);
        // Rotations are compared instead of Euler angles, because 0 and 360 degrees are the same
        // rotation but different numbers.
        host.Run(15);
        // Halfway is 0 degrees, not 180.
        Assert.True(MathUtil.Angle(t.rotation, Quaternion.Identity) < 0.1f, $"halfway at {t.eulerAngles}");
        host.Run(15);
        Assert.True(MathUtil.Angle(t.rotation, MathUtil.Euler(0, 10, 0)) < 0.01f);
    }

    [Fact]
    public void Full_turn_beyond_360_passes_through_180()
    {
        using var host = EngineTestHost.Create();
        var t = Thing().transform;
        // As a rotation, 360 degrees equals the start, so taking the shorter way would not move at
        // all. FastBeyond360 makes the angle itself run, which puts the half-way point at 180.
        t.DOLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.Run(30);
        Assert.True(MathUtil.Angle(t.localRotation, MathUtil.Euler(0, 180, 0)) < 0.1f);
    }

    [Fact]
    public void Sequence_plays_appended_parts_in_turn_joined_parts_together_and_callbacks_on_time()
    {
        using var host = EngineTestHost.Create();
        var t = Thing().transform;
        var log = new List<(string what, int frame)>();
        var seq = Tweener.Sequence()
            .Append(t.DOMoveX(2f, 0.2f).SetEase(Ease.Linear))
            .Join(t.DOScale(3f, 0.2f).SetEase(Ease.Linear))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add(("callback", Time.frameCount)))
            .Append(t.DOMoveY(1f, 0.1f).SetEase(Ease.Linear).OnComplete(() => log.Add(("y", Time.frameCount))))
            .OnComplete(() => log.Add(("done", Time.frameCount)));
        // A joined part shares the time of the part before it, so the scale adds nothing: 0.2 for
        // the move, 0.1 for the interval and 0.1 for the Y move. The callback takes no time and
        // falls at 0.3 s, frame 18.
        Assert.Equal(0.4f, seq.Duration, 5);
        host.Run(6);
        Assert.Equal(1f, t.position.X, 3);
        Assert.Equal(2f, t.localScale.X, 3);
        Assert.Equal(0f, t.position.Y);
        host.Run(12);
        Assert.Equal(2f, t.position.X);
        Assert.Equal(new[] { ("callback", 18) }, log);
        host.Run(3);
        Assert.Equal(0.5f, t.position.Y, 3);
        host.Run(3);
        // The last part and the whole sequence end in the same frame, and the part's callback must
        // come first.
        Assert.Equal(new[] { ("callback", 18), ("y", 24), ("done", 24) }, log);
        Assert.False(seq.IsActive);
        Assert.Equal(1f, t.position.Y);
    }

    [Fact]
    public void Restarting_sequence_puts_its_parts_back_at_their_start()
    {
        using var host = EngineTestHost.Create();
        float a = 0, b = 0;
        int cycles = 0;
        Tweener.Sequence()
            .Append(Tweener.To(() => a, x => a = x, 1f, 0.1f).SetEase(Ease.Linear))
            .Append(Tweener.To(() => b, x => b = x, 1f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => cycles++)
            .SetLoops(3);
        // One cycle is 0.2 s, or 12 frames, so 3 frames of the second have run. b ended the first
        // cycle at 1 and must be back at 0, although its own part has not begun again.
        host.Run(15);   // 0.05 s into the second cycle
        Assert.Equal(1, cycles);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(0f, b);
        host.Run(25);
        Assert.Equal(3, cycles);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void Routine_can_wait_for_a_tween()
    {
        using var host = EngineTestHost.Create();
        var go = Thing();
        var w = go.AddComponent<WaitsForTween>();
        host.Run(17);
        Assert.Equal(-1, w.resumedFrame);
        host.Run(3);
        // The 0.3 s tween ends in frame 19 (made in frame 1's Start); the routine resumes in the next frame's routine phase.
        Assert.Equal(20, w.resumedFrame);
        Assert.Equal(3f, go.transform.position.Z);
    }

    private sealed class WaitsForTween : MonoBehaviour
    {
        public int resumedFrame = -1;
        /// <summary>
        /// Start runs in the first stepped frame, so the tween is made in frame 1 and counts its 18
        /// frames from there.
        /// </summary>
        protected override void Start() => StartCoroutine(Run());
        private IEnumerator Run()
        {
            yield return transform.DOMoveZ(3f, 0.3f).WaitForCompletion();
            resumedFrame = Time.frameCount;
        }
    }

    [Fact]
    public void Tweens_made_inside_a_completion_callback_start_at_once()
    {
        using var host = EngineTestHost.Create();
        float v = 0;
        // The second tween is made while the first is completing, in frame 6. It reads 1 as its
        // start and gets its first time in frame 7, so three frames later v is half way down, at
        // 0.5.
        Tweener.To(() => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear)
            .OnComplete(() => Tweener.To(() => v, x => v = x, 0f, 0.1f).SetEase(Ease.Linear));
        host.Run(6);
        Assert.Equal(1f, v);
        host.Run(3);
        Assert.Equal(0.5f, v, 3);
        host.Run(3);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_ends_only_its_tween()
    {
        using var host = EngineTestHost.Create();
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Debug.AddSink(sink);
        try
        {
            float ok = 0;
            // The setter throws whenever it is called, so a tween that survived its first failure
            // would log again each frame. Assert.Single below rules that out.
            var bad = Tweener.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 0.2f);
            Tweener.To(() => ok, x => ok = x, 1f, 0.2f);
            host.Run(12);
            Assert.False(bad.IsActive);
            Assert.Equal(1f, ok);
            Assert.Single(errors);
            Assert.Contains("broken setter", errors[0]);
        }
        finally { Debug.RemoveSink(sink); }
    }

    [Fact]
    public void Yoyo_sequence_plays_its_timeline_backwards_on_odd_cycles()
    {
        using var host = EngineTestHost.Create();
        float a = 0, b = 0;
        var seq = Tweener.Sequence()
            .Append(Tweener.To(() => a, x => a = x, 1f, 0.1f).SetEase(Ease.Linear))
            .Append(Tweener.To(() => b, x => b = x, 1f, 0.1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        host.Run(15);                       // 0.25 s: 0.05 s back from the end, inside the second part
        Assert.Equal(1f, a);
        Assert.Equal(0.5f, b, 3);
        // Going back past the boundary at 0.1 s, b must land exactly on its start value and not
        // keep the last value it had inside its part.
        host.Run(6);                        // 0.35 s: inside the first part, going back
        Assert.Equal(0f, b);
        Assert.Equal(0.5f, a, 3);
        host.Run(3);                        // 0.4 s: back at the start, done
        Assert.False(seq.IsActive);
        Assert.Equal(0f, a);
        Assert.Equal(0f, b);
    }

    [Fact]
    public void Killing_a_sequence_ends_its_parts_and_adding_to_a_started_sequence_is_refused()
    {
        using var host = EngineTestHost.Create();
        float a = 0;
        var part = Tweener.To(() => a, x => a = x, 1f, 1f);
        var seq = Tweener.Sequence().Append(part);
        host.Run(2);
        float other = 0;
        var late = Tweener.To(() => other, x => other = x, 1f, 1f);
        // Two frames have run, so the sequence has started and its timeline is fixed. The refusal
        // must come before it takes ownership of late.
        Assert.Throws<InvalidOperationException>(() => seq.Append(late));
        Assert.True(late.IsActive);   // refused: it goes on running on its own
        seq.Kill();
        Assert.False(part.IsActive);
        // Killing leaves the value where it was: part is neither completed nor put back to 0.
        float frozen = a;
        host.Run(5);
        Assert.Equal(frozen, a);
    }
}

