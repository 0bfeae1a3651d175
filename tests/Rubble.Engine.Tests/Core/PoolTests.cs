/*
 * Checks the object pool, which hands out copies of a template and takes them back for reuse.
 * Spawn prefers an idle copy and makes a new one when there is none, while Despawn switches the
 * object off and keeps it. The tests follow this through hook logs and through the live and idle
 * counts per template, including scene loads, destruction and delayed returns. A second class
 * covers placement and copies that die with their scene.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Core;

public class PoolTests
{
    /// <summary>
    /// Copies made from the template share its sink and label, so hooks of different copies land in
    /// one list and cannot be told apart by label.
    /// </summary>
    private static GameObject ProbeTemplate(SharedLog log)
    {
        var template = GameObject.CreateTemplate("bullet");
        var p = template.AddComponent<HookProbe>();
        p.sink = log;
        p.label = "b";
        return template;
    }

    [Fact]
    public void First_spawn_runs_awake_and_on_enable_once_and_reuse_runs_on_enable_again()
    {
        using var host = EngineTestHost.Create();
        var sink = new SharedLog();
        var log = sink.lines;
        var template = ProbeTemplate(sink);
        var a = Pool.Spawn(template, new Vector3(1, 0, 0));
        Assert.Equal(new[] { "b:Awake", "b:OnEnable" }, log);
        Assert.Equal(1, GameEngine.Current.Pool.LiveCount(template));
        host.Step();
        log.Clear();
        // OnDisable is logged and the counts have changed before any frame runs, so a despawn
        // takes effect within the call.
        Pool.Despawn(a);
        Assert.Equal(new[] { "b:OnDisable" }, log);
        Assert.Equal(0, GameEngine.Current.Pool.LiveCount(template));
        Assert.Equal(1, GameEngine.Current.Pool.IdleCount(template));
        log.Clear();
        // The same object comes back with OnEnable but no second Awake. Setup that each life needs
        // therefore belongs in OnEnable.
        var b = Pool.Spawn(template, new Vector3(5, 0, 0));
        Assert.Same(a, b);
        Assert.Equal(new[] { "b:OnEnable" }, log);
        Assert.Equal(new Vector3(5, 0, 0), b.transform.position);
        Assert.Equal(1, GameEngine.Current.Pool.LiveCount(template));
        Assert.Equal(0, GameEngine.Current.Pool.IdleCount(template));
        // A reused object must belong to the active scene again, like a newly made one.
        Assert.Same(SceneManager.GetActiveScene(), b.Scene);
    }

    [Fact]
    public void Prewarmed_copies_wait_switched_off_without_hooks_and_are_what_spawning_takes()
    {
        using var host = EngineTestHost.Create();
        var sink = new SharedLog();
        var template = ProbeTemplate(sink);
        var pool = GameEngine.Current.Pool;
        var live = Pool.Spawn(template);
        sink.lines.Clear();
        pool.Prewarm(template, 3);                       // one is out already: two more are made
        Assert.Empty(sink.lines);
        Assert.Equal((1, 2), (pool.LiveCount(template), pool.IdleCount(template)));
        pool.Prewarm(template, 3);                       // asking again adds nothing
        Assert.Equal(2, pool.IdleCount(template));
        var a = Pool.Spawn(template);
        var b = Pool.Spawn(template);
        // Awake of a prewarmed copy is put off until its first spawn, so both copies log Awake and
        // OnEnable here and nothing at Prewarm.
        Assert.Equal(new[] { "b:Awake", "b:OnEnable", "b:Awake", "b:OnEnable" }, sink.lines);
        Assert.Equal(3, new[] { live, a, b }.Distinct().Count());
        Assert.Equal((3, 0), (pool.LiveCount(template), pool.IdleCount(template)));
    }

    [Fact]
    public void Counters_follow_spawns_despawns_and_destruction()
    {
        using var host = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("shard");
        var pool = GameEngine.Current.Pool;
        var objs = Enumerable.Range(0, 5).Select(_ => Pool.Spawn(template)).ToList();
        Assert.Equal(5, objs.Distinct().Count());
        Pool.Despawn(objs[0]);
        Pool.Despawn(objs[1]);
        Pool.Despawn(objs[1]); // twice: no effect
        EngineObject.Destroy(objs[2]);
        // Destroy waits for the end of the frame, so the count is right only after this. Of five
        // copies two went back and one died: 5 - 2 - 1 = 2 live, and 2 idle.
        host.Step();
        Assert.Equal(2, pool.LiveCount(template));
        Assert.Equal(2, pool.IdleCount(template));
        // The counters are keyed by the template's name.
        Assert.Equal((2, 2), pool.Counters()["shard"]);
    }

    [Fact]
    public void Despawning_an_object_not_from_the_pool_destroys_it()
    {
        using var host = EngineTestHost.Create();
        var go = new GameObject("loose");
        // The pool has no template to file this object under, so it falls back to a destroy, which
        // needs the following Step to take effect.
        Pool.Despawn(go);
        host.Step();
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void Delayed_despawn_happens_on_time()
    {
        using var host = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("fx");
        var go = Pool.Spawn(template);
        Pool.Despawn(go, 0.5f);
        // 0.5 s is 30 frames at 60 per second, so the object is still on after 29 and goes off
        // with the next.
        host.Run(29);
        Assert.True(go.activeSelf);
        host.Step();
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void A_stale_delayed_despawn_does_not_hit_the_objects_next_life()
    {
        using var host = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("fx");
        var go = Pool.Spawn(template);
        Pool.Despawn(go, 0.5f);
        host.Run(5);
        Pool.Despawn(go);           // returned early by someone else
        var again = Pool.Spawn(template);
        // Must be the same object, or the test would prove nothing: the old timer was set on it
        // during its former life.
        Assert.Same(go, again);
        // 5 + 40 = 45 frames is 0.75 s, so the old timer would have fired by now had it not been
        // tied to the earlier life.
        host.Run(40);               // past the old 0.5 s
        Assert.True(again.activeSelf);
    }

    [Fact]
    public void Idle_copies_survive_a_scene_load_and_live_ones_do_not()
    {
        using var host = EngineTestHost.Create();
        GameEngine.Current.Scenes.Add("a", () => { });
        GameEngine.Current.Scenes.Add("b", () => { });
        GameEngine.Current.Scenes.LoadImmediately("a");
        var template = GameObject.CreateTemplate("fx");
        var live = Pool.Spawn(template);
        var idle = Pool.Spawn(template);
        Pool.Despawn(idle);
        // Only requests the load, which the Step carries out. LoadImmediately above needs no
        // frame.
        SceneManager.LoadScene("b");
        host.Step();
        Assert.False(EngineObject.IsAlive(live));
        Assert.True(EngineObject.IsAlive(idle));
        Assert.Equal(0, GameEngine.Current.Pool.LiveCount(template));
        // The idle copy is not merely alive but still known to the pool, which hands it out again
        // in the new scene.
        Assert.Same(idle, Pool.Spawn(template));
    }
}

/// <summary>
/// Without a position, Spawn uses the template's own local placement, under a parent or not. These
/// tests hold reused copies to the same result as fresh ones.
/// </summary>
public class PoolPlacementTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reused_copy_is_placed_like_a_fresh_one(bool underParent)
    {
        using var host = EngineTestHost.Create();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(100, 0, 0);
        var template = GameObject.CreateTemplate("icon");
        template.transform.localPosition = new Vector3(0, 3, 0);
        template.transform.localScale = new Vector3(2, 2, 2);
        var p = underParent ? parent.transform : null;
        var first = Pool.Spawn(template, parent: p);
        var freshLocal = first.transform.localPosition;
        // Position, scale and rotation are all changed before the return, so a part that Spawn
        // fails to reset would show up in the second life.
        first.transform.localPosition = new Vector3(9, 9, 9);
        first.transform.localScale = new Vector3(5, 5, 5);
        first.transform.rotation = MathUtil.Euler(0, 90, 0);
        Pool.Despawn(first);
        var again = Pool.Spawn(template, parent: p);
        Assert.Same(first, again);
        Assert.Equal(new Vector3(0, 3, 0), freshLocal);
        Assert.Equal(freshLocal, again.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), again.transform.localScale);
        Assert.Equal(Quaternion.Identity, again.transform.localRotation);
        Assert.Same(p, again.transform.parent);
    }

    [Fact]
    public void Spawn_at_a_world_position_under_a_parent_and_with_local_placement()
    {
        using var host = EngineTestHost.Create();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(100, 0, 0);
        var template = GameObject.CreateTemplate("b");
        var world = Pool.Spawn(template, new Vector3(1, 2, 3), null, parent.transform);
        Assert.Equal(new Vector3(1, 2, 3), world.transform.position);
        // The same numbers now count as local: 100 + 1 = 101, whereas the call above kept x at 1
        // in world space.
        var local = Pool.Spawn(template, new Vector3(1, 2, 3), null, parent.transform, keepLocalPlacement: true);
        Assert.Equal(new Vector3(101, 2, 3), local.transform.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_that_dies_with_its_scene_no_longer_counts_as_live_also_when_it_was_only_switched_off(bool switchedOff)
    {
        using var host = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("cloud");
        host.Engine.Scenes.Add("Play", () =>
        {
            // The callback builds the scene at each load, so each load brings a new launcher that
            // spawns one copy.
            var s = new GameObject("launcher").AddComponent<SpawnOnStart>();
            s.template = template;
            s.park = switchedOff;   // parked in the scene, not given back
        });
        host.Engine.Scenes.LoadImmediately("Play");
        host.Step();
        Assert.Equal(1, host.Engine.Pool.LiveCount(template));
        // Repeated loads would expose a count that leaks: if dead copies stayed counted, three
        // reloads would bring it from 1 to 4.
        for (int load = 0; load < 3; load++)
        {
            SceneManager.LoadScene("Play");
            // Leaves time for the requested load and for Start of the new launcher, which does the
            // spawning.
            host.Run(2);
            Assert.Equal(1, host.Engine.Pool.LiveCount(template));
        }
        // Given back while switched off, it is idle and reused.
        var parked = EngineObject.FindObjectsOfType<Transform>(true).Select(t => t.gameObject).Single(g => g.name.StartsWith("cloud"));
        // The search above includes inactive objects and Single demands exactly one match, so it
        // also fails if a copy from an earlier load is still around.
        Pool.Despawn(parked);
        Assert.Equal(0, host.Engine.Pool.LiveCount(template));
        Assert.Same(parked, Pool.Spawn(template));
    }
}

/// <summary>
/// Spawns when its first frame comes, so template and park must be set before then, which the scene
/// callback does right after AddComponent.
/// </summary>
public sealed class SpawnOnStart : MonoBehaviour
{
    public GameObject? template;
    public bool park;
    protected override void Start()
    {
        var c = Pool.Spawn(template!);
        // Switches the copy off directly and not through Despawn, so the pool goes on counting it
        // as live and does not reuse it.
        if (park) c.SetActive(false);
    }
}
