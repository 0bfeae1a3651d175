/*
 * Pins down when and in what order MonoBehaviour hooks run as objects are activated, switched off,
 * instantiated and destroyed. Components write each hook call into a list, and the tests compare
 * that list after running frames one at a time. Awake and OnEnable come with activation, Start
 * waits for the next frame, and Destroy waits for the end of the frame.
 */
using Rubble.Engine;

namespace Rubble.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_follow_activation_and_deactivation()
    {
        using var host = EngineTestHost.Create();
        var log = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Fields are set after AddComponent, so the first Awake/OnEnable went to the component's own list.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, r.log);
        r.log = log; r.label = "a";
        host.Step();
        host.Step();
        Assert.Equal(new[] { "a:Start", "a:Update", "a:Update" }, log);
        log.Clear();
        // The frame run while the object is off must add no Update. Switching it on again gives
        // OnEnable but neither Awake nor Start, which run once in a component's life.
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:Update" }, log);
    }

    [Fact]
    public void Inactive_object_gets_no_hooks_until_activated_and_child_follows_parent()
    {
        using var host = EngineTestHost.Create();
        var log = new List<string>();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The child goes under the inactive parent before the component is added. On an active
        // object AddComponent would run Awake at once, before log and label are set.
        child.transform.SetParent(parent.transform, false);
        var r = child.AddComponent<Recorder>();
        r.log = log; r.label = "c";
        host.Step();
        Assert.Empty(log);
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        Assert.True(child.activeInHierarchy);
        host.Step();
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update" }, log);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_runs_disable_then_destroy()
    {
        using var host = EngineTestHost.Create();
        var log = new List<string>();
        var go = new GameObject("d");
        var r = go.AddComponent<Recorder>(); r.log = log; r.label = "d";
        host.Step();
        log.Clear();
        EngineObject.Destroy(go);
        Assert.True(EngineObject.IsAlive(go)); // still there until the frame ends
        // The object takes part in this last frame, so Update is logged before the teardown hooks.
        host.Step();
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(go);
        Assert.Equal(new[] { "d:Update", "d:OnDisable", "d:OnDestroy" }, log);
    }

    /// <summary>
    /// The list is static because Awake runs inside Instantiate, before a test can reach the copy,
    /// and an instance List field would be cloned with it.
    /// </summary>
    [ExecutionOrder(-10)] private sealed class Early : MonoBehaviour { public static List<string>? Log; protected override void Awake() => Log!.Add("early"); protected override void Start() => Log!.Add("early-start"); }
    private sealed class Late : MonoBehaviour { public static List<string>? Log; protected override void Awake() => Log!.Add("late"); protected override void Start() => Log!.Add("late-start"); }

    [Fact]
    public void Execution_order_sorts_awake_and_start_across_types_within_a_batch()
    {
        using var host = EngineTestHost.Create();
        var log = new List<string>();
        Early.Log = Late.Log = log;
        var template = GameObject.CreateTemplate("t");
        // Late is added first on purpose: creation order would log it first, so only the -10 order
        // on Early can give the expected result.
        template.CreateChild("x").AddComponent<Late>();
        template.CreateChild("y").AddComponent<Early>();
        EngineObject.Instantiate(template);
        host.Step();
        Assert.Equal(new[] { "early", "late", "early-start", "late-start" }, log);
    }
}
