/*
 * Checks the animator end to end: state changes, cross fades, clip events and the pose written to
 * a child bone. Most tests call Rig for a three-state controller, change a parameter or call Play,
 * then advance the EngineTestHost by single steps or by seconds and read back the state, the arm's
 * position and the counters in Hits. The host is opened before the objects are made, and the
 * timings count from the steps already taken, so adding a step shifts the later checks.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// Receives the clip events. AddEvent names these methods as strings, so renaming OnHit or
    /// Stamp means changing the clips as well.
    /// </summary>
    public sealed class Hits : MonoBehaviour
    {
        public int hits;
        public object? last;
        public void OnHit() => hits++;
        public void Stamp(object? p) => last = p;
    }

    /// <summary>Idle bobs the arm, Run swings it, Attack lifts it and hits at 0.25 s; triggers and a speed float.</summary>
    private static (Animator anim, Transform arm, Hits hits) Rig()
    {
        var go = new GameObject("Monster");
        // Here arm is the root's transform; the child named "Arm" is what the tuple returns as
        // arm, because the clips address it by that path below the Animator.
        var arm = go.transform;
        var child = new GameObject("Arm").transform;
        child.SetParent(arm, false);
        var hits = go.AddComponent<Hits>();
        var c = new AnimatorController();
        c.AddParameter("Attack", AnimatorParameterType.Trigger).AddParameter("Speed", AnimatorParameterType.Float);
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1, loop: true).SetCurve("Arm", AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0, 1, 1)));
        var run = c.AddState("Run", new AnimationClip("Run", 1, loop: true).SetCurve("Arm", AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0, 1, 2)));
        var attackClip = new AnimationClip("Attack", 0.5f)
            .SetCurve("Arm", AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0, 0.5f, 5))
            .SetCurve("Arm", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0, 0, 0.5f, 90))
            .AddEvent(0.25f, "OnHit");
        var attack = c.AddState("Attack", attackClip);
        // A zero fade makes the attack pose apply in full straight away, which lets the test
        // expect a height of exactly 5 rather than a blend with idle.
        c.AddAnyStateTransition(attack, 0).WhenTrigger("Attack");
        attack.AddExitTransition(idle, 0);
        idle.AddTransition(run, 0.2f).When(AnimatorConditionMode.Greater, "Speed", 0.5f);
        run.AddTransition(idle, 0.2f).When(AnimatorConditionMode.Less, "Speed", 0.5f);
        var anim = go.AddComponent<Animator>();
        anim.controller = c;
        return (anim, child, hits);
    }

    [Fact]
    public void Trigger_plays_the_attack_once_fires_its_event_and_returns_to_idle()
    {
        using var host = EngineTestHost.Create();
        var (anim, arm, hits) = Rig();
        host.Step();
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal(1, arm.localPosition.Y, 3);
        anim.SetTrigger("Attack");
        host.Step();
        Assert.True(anim.IsInState("Attack"));
        Assert.False(anim.IsTriggerSet("Attack"));    // used up by the transition
        // The clip has played about 0.2 s here, short of the event at 0.25 s. The next 0.1 s
        // passes the event, and the last 0.3 s passes the clip's 0.5 s end, so the exit transition
        // runs.
        host.RunSeconds(0.2f);
        Assert.Equal(5, arm.localPosition.Y, 3);
        Assert.Equal(0, hits.hits);
        host.RunSeconds(0.1f);
        Assert.Equal(1, hits.hits);
        host.RunSeconds(0.3f);
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal(1, hits.hits);
        Assert.Equal(1, arm.localPosition.Y, 3);
    }

    [Fact]
    public void Float_parameter_moves_between_states_with_a_cross_fade()
    {
        using var host = EngineTestHost.Create();
        var (anim, arm, _) = Rig();
        host.Step();
        anim.SetFloat("Speed", 1);
        host.Step();
        Assert.True(anim.IsInState("Run"));
        Assert.True(anim.isInTransition);
        // The fade lasts 0.2 s, so 0.08 s lands inside it, with the height between idle's 1 and
        // run's 2.
        host.RunSeconds(0.08f);
        Assert.InRange(arm.localPosition.Y, 1.1f, 1.9f);  // between the idle and run poses
        host.RunSeconds(0.3f);
        Assert.Equal(2, arm.localPosition.Y, 3);
        anim.SetFloat("Speed", 0);
        host.RunSeconds(0.5f);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void Play_jumps_to_a_state_and_unknown_states_are_named_in_the_error()
    {
        using var host = EngineTestHost.Create();
        var (anim, arm, _) = Rig();
        host.Step();
        // The start time is a fraction of the clip: 0.5 of 0.5 s is 0.25 s, where the 0 to 90
        // degree curve reads 45. No step follows, so Play itself must pose the arm.
        anim.Play("Attack", -1, 0.5f);
        Assert.True(anim.IsInState("Attack"));
        Assert.Equal(45, arm.localEulerAngles.X, 1);
        var e = Assert.Throws<ArgumentException>(() => anim.Play("Fly"));
        Assert.Contains("Fly", e.Message);
    }

    [Fact]
    public void Events_in_a_looping_clip_fire_every_loop_and_pass_their_parameter()
    {
        using var host = EngineTestHost.Create();
        var go = new GameObject("Walker");
        var hits = go.AddComponent<Hits>();
        var c = new AnimatorController();
        c.AddState("Walk", new AnimationClip("Walk", 0.5f, loop: true).AddEvent(0.1f, "OnHit").AddEvent(0.3f, "Stamp", "step"));
        go.AddComponent<Animator>().controller = c;
        // OnHit falls at 0.1, 0.6, 1.1 and 1.6 s; the fifth would come at 2.1 s, just after the
        // run ends.
        host.RunSeconds(2.05f);
        Assert.Equal(4, hits.hits);
        Assert.Equal("step", hits.last);
    }
}
