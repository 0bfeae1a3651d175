/*
 * Checks how virtual camera shots drive the main camera: which shot is live, how a switch blends,
 * how follow and look-at place it, and how impulses shake it. Tests that need a scene make a main
 * camera and shots with MainCamera and Shot, change a priority, target or lens, and step the host
 * so that the brain of the current GraphicsWorld updates the real camera. The results are then
 * read from that camera's transform and field of view, which hold the old values until a step has
 * run. Impulses are kept in the same world and fade with its time.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Rendering;

public class CameraRigTests
{
    private static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Adding the component enables the shot, so the order of calls matters when priorities are
    /// equal: the later one wins.
    /// </summary>
    private static VirtualCamera Shot(string name, Vector3 pos, int priority, float fov = 60)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var v = go.AddComponent<VirtualCamera>();
        v.priority = priority;
        v.fieldOfView = fov;
        return v;
    }

    private static void Near(Vector3 e, Vector3 a, float tol = 1e-3f) => Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    [Fact]
    public void Highest_priority_shot_drives_the_camera_with_a_blend_on_switch()
    {
        using var host = EngineTestHost.Create();
        var cam = MainCamera();
        var a = Shot("A", new Vector3(0, 10, 0), 10, fov: 40);
        var b = Shot("B", new Vector3(100, 10, 0), 5, fov: 80);
        var brain = GraphicsWorld.Current.Brain;
        brain.defaultBlend = 0.5f;
        host.Step();
        Near(new Vector3(0, 10, 0), cam.transform.position);     // the first shot is a cut
        Assert.Equal(40, cam.fieldOfView, 3);
        Assert.True(a.isLive);

        b.priority = 20;
        // Half of the 0.5 s blend. The midpoint is x = 50 with a field of view of 60, and the
        // ranges leave room for the step size.
        host.RunSeconds(0.25f);
        Assert.True(b.isLive);
        Assert.True(brain.IsBlending);
        float x = cam.transform.position.X;
        Assert.InRange(x, 30, 70);                                // eased half way
        Assert.InRange(cam.fieldOfView, 50, 70);
        // Together with the 0.25 s before, this runs past the end of the blend, so the values must
        // match shot B exactly.
        host.RunSeconds(0.3f);
        Near(new Vector3(100, 10, 0), cam.transform.position);
        Assert.Equal(80, cam.fieldOfView, 3);

        b.enabled = false;                                       // back to A, blending again
        host.RunSeconds(0.6f);
        Near(new Vector3(0, 10, 0), cam.transform.position);
        Assert.True(a.isLive);
    }

    [Fact]
    public void Equal_priority_goes_to_the_most_recently_enabled_shot()
    {
        using var host = EngineTestHost.Create();
        MainCamera();
        var a = Shot("A", Vector3.Zero, 10);
        var b = Shot("B", Vector3.One, 10);
        host.Step();
        Assert.True(b.isLive);
        // Turning A off and on makes it the most recently enabled, which lets it overtake B at the
        // same priority.
        a.enabled = false; a.enabled = true;
        host.Step();
        Assert.True(a.isLive);
    }

    [Fact]
    public void Follow_offset_turns_with_the_target_and_look_at_aims_the_camera()
    {
        using var host = EngineTestHost.Create();
        var cam = MainCamera();
        var target = new GameObject("Hero").transform;
        target.position = new Vector3(5, 0, 5);
        var v = Shot("Chase", Vector3.Zero, 10);
        v.follow = target;
        v.followOffset = new Vector3(0, 3, -8);
        v.lookAt = target;
        host.Step();
        // The target has no rotation yet, so the offset simply adds up: (5, 0, 5) + (0, 3, -8).
        Near(new Vector3(5, 3, -3), cam.transform.position);
        var toTarget = Vector3.Normalize(target.position - cam.transform.position);
        Near(toTarget, cam.transform.forward);

        target.rotation = MathUtil.Euler(0, 90, 0);               // the hero turns right: the camera swings behind it
        host.Step();
        // A yaw of 90 degrees turns the offset's -8 in z into -8 in x, so the camera stands at 5 -
        // 8 = -3 and z stays at 5.
        Near(new Vector3(-3, 3, 5), cam.transform.position);
        v.followOffsetSpace = FollowOffsetSpace.World;
        host.Step();
        // The target is still turned, yet world space ignores that and gives the first position
        // again.
        Near(new Vector3(5, 3, -3), cam.transform.position);
    }

    [Fact]
    public void Code_may_zoom_the_main_camera_until_the_shot_lens_changes()
    {
        using var host = EngineTestHost.Create();
        var cam = MainCamera();
        var v = Shot("Overview", Vector3.Zero, 10, fov: 60);
        host.Step();
        cam.fieldOfView = 30;                                    // pinch zoom on the main camera
        host.Step();
        // The shot still says 60, but its lens has not changed since the last step, so the brain
        // leaves the code's value in place. Writing the lens each frame would undo the zoom.
        Assert.Equal(30, cam.fieldOfView, 3);
        v.fieldOfView = 45;                                      // a zoom slider on the shot
        host.Step();
        Assert.Equal(45, cam.fieldOfView, 3);
    }

    [Fact]
    public void Impulses_add_up_decay_to_nothing_and_can_be_cleared()
    {
        using var host = EngineTestHost.Create();
        var cam = MainCamera();
        var v = Shot("Overview", new Vector3(0, 10, 0), 10);
        // The listener sits on the live shot's object, and the shake reaches the main camera
        // through that shot.
        var listener = v.gameObject.AddComponent<ImpulseListener>();
        var src = new GameObject("Shaker").AddComponent<ImpulseSource>();
        var imp = GraphicsWorld.Current.Impulses;
        src.decayTime = 0.5f;
        src.GenerateImpulse(10);
        // No step runs between the two impulses, so both are sampled at age zero and the sum is
        // exactly double.
        float one = imp.StrengthAt(Time.time);
        src.GenerateImpulse(10);
        Assert.Equal(2, imp.ActiveCount);
        Assert.Equal(2 * one, imp.StrengthAt(Time.time), 4);      // they add up
        host.RunSeconds(0.1f);
        Assert.True(listener.lastOffset.Length() > 0.01f);
        Assert.True(Vector3.Distance(cam.transform.position, new Vector3(0, 10, 0)) > 0.001f);
        float mid = imp.StrengthAt(Time.time);
        Assert.InRange(mid, 0.01f, 2 * one);
        // The total of 0.6 s exceeds the 0.5 s decay, so both impulses have been removed and the
        // camera is back on its shot.
        host.RunSeconds(0.5f);
        Assert.Equal(0, imp.ActiveCount);                          // over after the decay time
        Near(new Vector3(0, 10, 0), cam.transform.position);

        src.decayTime = 5f;
        src.GenerateImpulse(40);
        // Index 0 is the new impulse because the finished ones are gone. Its strength is the force
        // times the source's gain.
        Assert.Equal(40 * src.amplitudeGain, imp.Active[0].strength, 4);
        // The decay of 5 s has barely begun, so only the clearing can bring the count to zero.
        ImpulseSource.ClearAll();
        Assert.Equal(0, imp.ActiveCount);
        host.Step();
        Near(new Vector3(0, 10, 0), cam.transform.position);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)]       // at the start of a decay-only impulse: full strength
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f)]   // half way down a smooth decay
    [InlineData(0f, 0f, 1f, 1.01f, 0f)]    // over
    [InlineData(0.2f, 0.3f, 1f, 0.1f, 0.5f)] // half way up the attack
    [InlineData(0.2f, 0.3f, 1f, 0.4f, 1f)]   // sustained
    public void Envelope_has_attack_sustain_and_decay(float attack, float sustain, float decay, float t, float expected)
    {
        var i = new Impulse(0, Vector3.UnitY, attack, sustain, decay, 1, 1);
        // With attack 0.2 and sustain 0.3, a time of 0.1 is half way up the rise and gives 0.5,
        // while 0.4 lies in the full-strength stretch from 0.2 to 0.5.
        Assert.Equal(expected, i.Envelope(t), 3);
        // Before its start an impulse has no strength, even when the attack is zero and it begins
        // at full.
        Assert.Equal(0, i.Envelope(-0.01f));
    }
}
