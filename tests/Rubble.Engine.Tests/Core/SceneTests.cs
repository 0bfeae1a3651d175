/*
 * Checks scene loading and the list of root objects through a headless engine. Tests register
 * builder delegates by name with the engine's scene list, then load them either at once through
 * LoadImmediately or through SceneManager, whose switches take effect while the host steps.
 * Builders create objects and set component fields after AddComponent, which works because Awake
 * is held back until the builder has finished. Survival, hook logs, load progress and root order
 * are then read back from the live objects.
 */
using Rubble.Engine;

namespace Rubble.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_destroys_non_persistent_objects_and_keeps_persistent_ones()
    {
        using var host = EngineTestHost.Create();
        var log = new List<string>();
        var scenes = GameEngine.Current.Scenes;
        // The log and label are assigned after AddComponent; the recorder's hooks see them because
        // objects wake only after the builder returns.
        scenes.Add("first", () => { var r = new GameObject("local").AddComponent<Recorder>(); r.log = log; r.label = "local"; });
        scenes.Add("second", () => new GameObject("built"));
        scenes.LoadImmediately("first");
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeper-child");
        keeperChild.transform.SetParent(keeper.transform, false);
        EngineObject.DontDestroyOnLoad(keeperChild);   // the whole root survives
        var local = GameObject.Find("local")!;
        host.Step();
        // Drops the entries from waking and the first frame, so what is left comes from the scene
        // switch.
        log.Clear();

        SceneManager.LoadScene("second");
        Assert.True(EngineObject.IsAlive(local));      // the switch waits for the end of the frame
        host.Step();
        Assert.False(EngineObject.IsAlive(local));
        Assert.Contains("local:OnDestroy", log);
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.True(keeperChild.activeInHierarchy);
        Assert.Equal("second", SceneManager.GetActiveScene().name);
        // Build indices follow the order of Add: "first" is 0 and "second" is 1.
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("built"));
    }

    [Fact]
    public void Scene_objects_wake_only_once_the_whole_scene_is_built()
    {
        using var host = EngineTestHost.Create();
        var scenes = GameEngine.Current.Scenes;
        int seenAtAwake = -1;
        scenes.Add("s", () =>
        {
            var a = new GameObject("a").AddComponent<CountsAtAwake>();
            // Only "a" gets a callback, and gets it after AddComponent. Had it woken at once, the
            // callback would have been missed and seenAtAwake would still be -1; had it woken
            // before "b" was built, the count would be 1.
            a.onAwake = () => seenAtAwake = EngineObject.FindObjectsOfType<CountsAtAwake>().Count;
            new GameObject("b").AddComponent<CountsAtAwake>();
        });
        scenes.LoadImmediately("s");
        Assert.Equal(2, seenAtAwake);
    }

    public sealed class CountsAtAwake : MonoBehaviour
    {
        public Action? onAwake;
        protected override void Awake() => onAwake?.Invoke();
    }

    /// <summary>
    /// A builder in steps: each advance creates one part, notes its number and yields the share
    /// done, 0.25, 0.5, 0.75 and 1. Being an iterator, it creates nothing until the loader starts
    /// to enumerate it.
    /// </summary>
    private static IEnumerable<float> FourSteps(List<int> built)
    {
        for (int i = 1; i <= 4; i++)
        {
            new GameObject("part" + i);
            built.Add(i);
            yield return i / 4f;
        }
    }

    [Fact]
    public void Async_load_spreads_the_build_over_frames_with_rising_progress()
    {
        using var host = EngineTestHost.Create();
        var scenes = GameEngine.Current.Scenes;
        var built = new List<int>();
        scenes.Add("start", () => new GameObject("old"));
        scenes.Add("big", () => FourSteps(built));
        scenes.LoadImmediately("start");
        var old = GameObject.Find("old")!;
        var op = SceneManager.LoadSceneAsync("big");
        int completedEvents = 0;
        op.completed += _ => completedEvents++;
        var progress = new List<float>();
        // The limit of ten frames keeps a load that never finishes from hanging the test; the
        // isDone check after the loop then fails instead.
        for (int i = 0; i < 10 && !op.isDone; i++)
        {
            host.Step();
            progress.Add(op.progress);
            if (!op.isDone) Assert.True(EngineObject.IsAlive(old));   // the old scene stays until the switch
        }
        Assert.True(op.isDone);
        Assert.Equal(1, completedEvents);
        Assert.Equal(1f, progress[^1]);
        // Four steps must not collapse into one frame, so at least four samples are needed. The
        // joined values serve as the failure message.
        Assert.True(progress.Count >= 4, string.Join(", ", progress));
        // Pairs each sample with the next one; equal neighbours are allowed, a drop is not.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second), string.Join(", ", progress));
        Assert.True(progress.Count(p => p > 0f && p < 1f) >= 3, string.Join(", ", progress));
        Assert.Equal(new[] { 1, 2, 3, 4 }, built);
        Assert.False(EngineObject.IsAlive(old));
        Assert.Equal("big", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("part4"));
    }

    [Fact]
    public void Async_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        using var host = EngineTestHost.Create();
        var scenes = GameEngine.Current.Scenes;
        scenes.Add("start", () => { });
        scenes.Add("next", () => new GameObject("n"));
        scenes.LoadImmediately("start");
        var op = SceneManager.LoadSceneAsync("next");
        // Set before the first step, so the load cannot complete before it is held back.
        op.allowSceneActivation = false;
        host.Run(5);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress, 4);
        // While activation is held, the new scene's object cannot be found, however many frames
        // pass.
        Assert.Null(GameObject.Find("n"));
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("n"));
    }

    [Fact]
    public void Unknown_scene_names_and_indices_are_clear_errors()
    {
        using var host = EngineTestHost.Create();
        GameEngine.Current.Scenes.Add("only", () => { });
        // The switch itself waits for the end of a frame, but a bad name or index throws from the
        // call, so the caller gets the error without a step.
        var e1 = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nope"));
        Assert.Contains("nope", e1.Message);
        // One scene is registered, so 0 is the only valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(3));
    }

    [Fact]
    public void An_object_made_persistent_while_its_scene_is_built_wakes_and_survives_the_next_load()
    {
        using var host = EngineTestHost.Create();
        var scenes = GameEngine.Current.Scenes;
        var log = new SharedLog();
        scenes.Add("boot", () =>
        {
            var m = new GameObject("manager").AddComponent<HookProbe>();
            // The sink is set after AddComponent, and HookProbe skips logging while it is null, so
            // finding "m:Awake" in the log also proves that waking was delayed.
            m.sink = log; m.label = "m";
            EngineObject.DontDestroyOnLoad(m.gameObject);
        });
        scenes.Add("menu", () => { });
        scenes.LoadImmediately("boot");
        var manager = GameObject.Find("manager");
        Assert.NotNull(manager);
        Assert.True(manager!.activeInHierarchy);
        host.Step();
        Assert.Equal(new[] { "m:Awake", "m:OnEnable", "m:Start" }, log.lines);
        SceneManager.LoadScene("menu");
        host.Step();
        Assert.True(EngineObject.IsAlive(manager));
        // Still the same three lines: the load neither disabled, destroyed nor woke the manager
        // again.
        Assert.Equal(3, log.lines.Count);
    }

    [Fact]
    public void Disposing_the_engine_gives_the_thread_its_previous_synchronisation_context_back()
    {
        // Any engine left over is disposed before the test installs its own context. Otherwise
        // Create would dispose it later, and its handing back of an older context would disturb
        // the one under test.
        GameEngine.TryCurrent?.Dispose();
        var before = new SynchronizationContext();
        var saved = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(before);
        try
        {
            var host = EngineTestHost.Create();
            Assert.NotSame(before, SynchronizationContext.Current);
            host.Dispose();
            // Compared by reference, since the very same context object has to return.
            Assert.Same(before, SynchronizationContext.Current);
        }
        finally { SynchronizationContext.SetSynchronizationContext(saved); }
    }
}

/// <summary>
/// Covers the order in which a scene lists its root objects while many of them leave, return and
/// are destroyed.
/// </summary>
public class SceneRootTests
{
    [Fact]
    public void Roots_keep_their_order_through_reparenting_by_the_thousand()
    {
        // Debris joins and leaves the roots by the thousand in a collapse; the order objects became roots in is
        // what lookups walk, so it must survive the holes and the squeezing out of holes.
        using var host = EngineTestHost.Create();
        var scene = SceneManager.GetActiveScene();
        // Roots that exist before the test are counted here and skipped in each later read, so
        // that only the test's own objects are compared.
        int before = scene.GetRootGameObjects().Count;
        var holder = new GameObject("holder");
        // ToList makes the lazy query run once; enumerating it again would create another 3000
        // objects.
        var pieces = Enumerable.Range(0, 3000).Select(i => new GameObject("p" + i)).ToList();
        for (int i = 0; i < pieces.Count; i += 2) pieces[i].transform.SetParent(holder.transform, true);
        for (int i = pieces.Count - 2; i >= 0; i -= 2) pieces[i].transform.SetParent(null, true);   // back, as the newest roots
        for (int i = 0; i < 40; i++) new GameObject("late" + i);                                 // grows the list: holes squeezed out
        var roots = scene.GetRootGameObjects().Skip(before).Select(g => g.name).ToList();
        var expected = new List<string> { "holder" };
        expected.AddRange(pieces.Where((_, i) => i % 2 == 1).Select(g => g.name));
        // Even pieces came back from the highest down, each as the newest root, so k = 0 gives
        // p2998, k = 1 gives p2996 and k = 1499 gives p0. With the holder, 1500 odd pieces and 40
        // late ones the list has 3041 names.
        expected.AddRange(Enumerable.Range(0, pieces.Count / 2).Select(k => pieces[pieces.Count - 2 - 2 * k].name));
        expected.AddRange(Enumerable.Range(0, 40).Select(i => "late" + i));
        Assert.Equal(expected, roots);
        Assert.Empty(holder.transform.children);

        // A root destroyed or parented again is gone from the walk at once.
        EngineObject.DestroyImmediate(pieces[1]);
        // p3 still exists but is now a child, while p1 is destroyed, so 3041 - 2 = 3039 roots
        // remain, with no frame stepped in between.
        pieces[3].transform.SetParent(holder.transform, true);
        roots = scene.GetRootGameObjects().Skip(before).Select(g => g.name).ToList();
        Assert.DoesNotContain("p1", roots);
        Assert.DoesNotContain("p3", roots);
        Assert.Equal(expected.Count - 2, roots.Count);
    }
}
