/*
 * Covers the life of engine objects: delayed, single-component and immediate destruction, and
 * above all what Instantiate copies. The copying tests build a template or scene object,
 * instantiate it, and compare the copy with both its source and the objects around it. References
 * into the copied tree must point to the copy's own parts, and references out of it must stay as
 * they were. Small probe components record what Awake sees, because placement and references must
 * already be right by then.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Core;

public class ObjectTests
{
    /// <summary>
    /// The host runs 60 frames per second, so the second number is delay * 60, for example 0.1 * 60
    /// = 6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.1f, 6)]
    [InlineData(1f, 60)]
    public void Delayed_destroy_happens_at_the_end_of_the_first_frame_whose_time_reaches_the_delay(float delay, int frames)
    {
        using var host = EngineTestHost.Create();
        var log = new List<string>();
        var go = new GameObject("d");
        var r = go.AddComponent<Recorder>(); r.log = log; r.label = "d";
        host.Step();
        log.Clear();
        EngineObject.Destroy(go, delay);
        // One frame short of the delay the object must still live. The log is then cleared, so the
        // final check holds the hooks of the last frame alone, which still include an Update.
        host.Run(frames - 1);
        Assert.True(EngineObject.IsAlive(go));
        log.Clear();
        host.Step();
        Assert.False(EngineObject.IsAlive(go));
        Assert.Equal(new[] { "d:Update", "d:OnDisable", "d:OnDestroy" }, log);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object_and_siblings()
    {
        using var host = EngineTestHost.Create();
        var go = new GameObject("c");
        var a = go.AddComponent<Recorder>();
        var b = go.AddComponent<Marker>();
        // Takes effect at the end of the frame, hence the Step before the checks.
        EngineObject.Destroy(a);
        host.Step();
        Assert.False(EngineObject.IsAlive(a));
        Assert.True(EngineObject.IsAlive(go));
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Same(b, go.GetComponent<Marker>());
    }

    [Fact]
    public void Destroy_immediate_runs_hooks_before_returning_children_first()
    {
        using var host = EngineTestHost.Create();
        var log = new List<string>();
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.transform.SetParent(p.transform, false);
        var rp = p.AddComponent<Recorder>(); rp.log = log; rp.label = "p";
        var rc = c.AddComponent<Recorder>(); rc.log = log; rc.label = "c";
        host.Step();
        log.Clear();
        // No Step follows, so the hooks must have run inside the call. OnDisable goes from parent
        // to child, and OnDestroy the other way, so a parent's OnDestroy runs after its
        // children's.
        EngineObject.DestroyImmediate(p);
        Assert.False(EngineObject.IsAlive(c));
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable", "c:OnDestroy", "p:OnDestroy" }, log);
    }

    /// <summary>
    /// Has no behaviour. It gives the tests a component type to look up and refer to.
    /// </summary>
    public sealed class Marker : MonoBehaviour { }

    /// <summary>Holds references of every shape instantiation must remap.</summary>
    public sealed class Linker : MonoBehaviour
    {
        public GameObject? child;
        public Transform? childTransform;
        public Marker? childMarker;
        public Linker? self;
        /// <summary>
        /// Points outside the copied tree, so the copy must keep the very same object.
        /// </summary>
        public GameObject? outside;
        public List<GameObject> list = new();
        public GameObject?[] array = Array.Empty<GameObject?>();
        public Vector3[] points = Array.Empty<Vector3>();
        public List<int> numbers = new();
        public Component?[] components = Array.Empty<Component?>();
        /// <summary>
        /// Mixes a string, an engine object and a boxed number, so each element has to be judged by
        /// its runtime type and not by the list's element type.
        /// </summary>
        public List<object> mixed = new();
        public string[] names = Array.Empty<string>();
        /// <summary>
        /// A two-dimensional array, which must be cloned just as the one-dimensional ones are.
        /// </summary>
        public int[,] grid = new int[0, 0];
        public int plain;
        /// <summary>
        /// The attribute keeps the value out of the copy: 9 on the template becomes 0, while the
        /// unmarked field beside it keeps its 7.
        /// </summary>
        [RuntimeState] public int runtime;
        /// <summary>
        /// Delegates are not carried over, so the copy starts with null and code that needs the
        /// callback must set it again on each copy.
        /// </summary>
        public Action? callback;
    }

    [Fact]
    public void Instantiation_remaps_references_inside_the_copy_and_keeps_outside_ones()
    {
        using var host = EngineTestHost.Create();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("t");
        var child = template.CreateChild("child");
        var marker = child.AddComponent<Marker>();
        var linker = template.AddComponent<Linker>();
        linker.child = child;
        linker.childTransform = child.transform;
        linker.childMarker = marker;
        linker.self = linker;
        linker.outside = outside;
        linker.list = new List<GameObject> { child, outside, template };
        linker.array = new GameObject?[] { outside, child, null };
        linker.points = new[] { new Vector3(1, 2, 3) };
        linker.numbers = new List<int> { 4, 5 };
        linker.components = new Component?[] { marker, child.transform, outside.transform };
        linker.mixed = new List<object> { "text", child, 3 };
        linker.names = new[] { "a", "b" };
        linker.grid = new int[,] { { 1, 2 }, { 3, 4 } };
        linker.plain = 7;
        linker.runtime = 9;
        linker.callback = () => { };

        var copy = EngineObject.Instantiate(template);
        var cl = copy.GetComponent<Linker>()!;
        // Found by name in the copy's own hierarchy, which gives the checks below a reference that
        // does not depend on the remapped fields.
        var copyChild = copy.transform.Find("child")!.gameObject;

        Assert.NotSame(linker, cl);
        Assert.Same(copyChild, cl.child);
        Assert.Same(copyChild.transform, cl.childTransform);
        Assert.Same(copyChild.GetComponent<Marker>(), cl.childMarker);
        Assert.NotSame(marker, cl.childMarker);
        Assert.Same(cl, cl.self);
        Assert.Same(outside, cl.outside);
        // Each element is handled separately: the child becomes the copied child, the outside
        // object stays, and the template itself becomes the root of the copy.
        Assert.Equal(new[] { copyChild, outside, copy }, cl.list);
        // Containers must be new objects even when their contents are equal. A shared list would
        // let a change in one copy show up in the template and in other copies.
        Assert.NotSame(linker.list, cl.list);
        Assert.Equal(new[] { outside, copyChild, null }, cl.array);
        Assert.NotSame(linker.array, cl.array);
        Assert.Equal(linker.points, cl.points);
        Assert.NotSame(linker.points, cl.points);
        Assert.Equal(linker.numbers, cl.numbers);
        Assert.NotSame(linker.numbers, cl.numbers);
        Assert.Equal(new Component?[] { copyChild.GetComponent<Marker>(), copyChild.transform, outside.transform }, cl.components);
        Assert.Equal(new object[] { "text", copyChild, 3 }, cl.mixed);
        Assert.Equal(linker.names, cl.names);
        Assert.NotSame(linker.names, cl.names);
        Assert.Equal(4, cl.grid[1, 1]);
        Assert.NotSame(linker.grid, cl.grid);
        Assert.Equal(7, cl.plain);
        Assert.Equal(0, cl.runtime);
        Assert.Null(cl.callback);
        // The template is untouched.
        Assert.Same(child, linker.child);
        // Remapping must write into the new list only. Doing it in place would leave the template
        // pointing at its first copy and spoil later ones.
        Assert.Equal(new[] { child, outside, template }, linker.list);
    }

    [Fact]
    public void Copies_are_new_objects_with_their_own_identity()
    {
        using var host = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("t");
        var m = template.AddComponent<Marker>();
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        // Two copies are made so that they are compared with each other as well as with the
        // template. Components and transforms have ids of their own, which must differ too.
        var ids = new[] { template.InstanceId, m.InstanceId, a.InstanceId, a.GetComponent<Marker>()!.InstanceId, b.InstanceId, b.GetComponent<Marker>()!.InstanceId, a.transform.InstanceId, b.transform.InstanceId };
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }

    /// <summary>
    /// Starts a second instantiation while the first is still running. The object it makes lacks
    /// this component, so the nesting ends after one level.
    /// </summary>
    public sealed class SpawnsInAwake : MonoBehaviour
    {
        public static GameObject? Other;
        public GameObject? made;
        protected override void Awake() { if (Other != null) made = Instantiate(Other); }
    }

    [Fact]
    public void Instantiating_a_component_returns_its_copy_even_when_awake_instantiates_more()
    {
        using var host = EngineTestHost.Create();
        SpawnsInAwake.Other = GameObject.CreateTemplate("other");
        try
        {
            var template = GameObject.CreateTemplate("t");
            var comp = template.AddComponent<SpawnsInAwake>();
            // The call must return the copy of this component even though Awake has instantiated
            // another object in the meantime. The position and the filled made field show that it
            // is the outer copy and that its Awake ran.
            var copy = EngineObject.Instantiate(comp, new Vector3(1, 2, 3), Quaternion.Identity);
            Assert.NotSame(comp, copy);
            Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
            Assert.NotNull(copy.made);
        }
        finally { SpawnsInAwake.Other = null; }
    }

    /// <summary>
    /// Stores the placement at the moment of Awake. Checking only after Instantiate returns would
    /// miss a copy that was moved into place too late.
    /// </summary>
    public sealed class SeesPositionInAwake : MonoBehaviour
    {
        public Vector3 awakePosition;
        public Transform? awakeParent;
        protected override void Awake() { awakePosition = transform.position; awakeParent = transform.parent; }
    }

    [Fact]
    public void Awake_of_a_copy_sees_its_final_placement()
    {
        using var host = EngineTestHost.Create();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<SeesPositionInAwake>();
        // The position is in world space, so the parent's offset of 10 is not added: x stays 1 and
        // does not become 11.
        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.transform);
        var s = copy.GetComponent<SeesPositionInAwake>()!;
        Assert.Equal(new Vector3(1, 2, 3), s.awakePosition);
        Assert.Same(parent.transform, s.awakeParent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instantiate_under_a_parent_keeps_local_or_world_placement(bool worldStays)
    {
        using var host = EngineTestHost.Create();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var original = new GameObject("original");
        original.transform.position = new Vector3(1, 0, 0);
        var copy = EngineObject.Instantiate(original, parent.transform, worldStays);
        Assert.Same(parent.transform, copy.transform.parent);
        // Keeping the world placement leaves x at 1. Otherwise the original's (1, 0, 0) is taken
        // as local under a parent scaled by 2 and placed at 10, so x = 10 + 2 * 1 = 12.
        if (worldStays) AssertNear(new Vector3(1, 0, 0), copy.transform.position);
        else AssertNear(new Vector3(12, 0, 0), copy.transform.position);
    }

    [Fact]
    public void Instantiating_a_scene_object_copies_its_children_and_activation()
    {
        using var host = EngineTestHost.Create();
        var log = new SharedLog();
        var original = new GameObject("o");
        var kid = new GameObject("kid");
        kid.transform.SetParent(original.transform, false);
        // Switched off before the probe is added, so the original's hooks never run and the lines
        // logged later can only come from the copy.
        kid.SetActive(false);
        var probe = kid.AddComponent<HookProbe>();
        // The copy reports to this same SharedLog object, whereas a plain List field would have
        // been cloned and its lines lost to the test.
        probe.sink = log; probe.label = "kid";
        var copy = EngineObject.Instantiate(original);
        var copyKid = copy.transform.Find("kid")!.gameObject;
        Assert.False(copyKid.activeSelf);
        Assert.Empty(log.lines);
        copyKid.SetActive(true);
        Assert.Equal(new[] { "kid:Awake", "kid:OnEnable" }, log.lines);
        Assert.False(kid.activeSelf);
    }

    /// <summary>
    /// Allows for rounding when a world position passes through the parent's scale and back. The
    /// distance must be strictly below tol.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
