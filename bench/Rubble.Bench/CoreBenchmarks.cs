using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubble.Engine;

namespace Rubble.Bench;

/// <summary>A behaviour that only has an (empty) Update, so the frame loop calls it every frame.</summary>
public sealed class EmptyUpdate : MonoBehaviour
{
    protected override void Update() { }
}

/// <summary>A behaviour whose routines the benchmarks start.</summary>
public sealed class RoutineHost : MonoBehaviour
{
    public static IEnumerator WaitLong() { yield return new WaitForSeconds(1e9f); }

    public static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    public static IEnumerator ShortWait(WaitForSeconds w) { yield return w; }
}

/// <summary>
/// Cost of one frame of the core loop. One operation = one frame at 1/60 s. The loop itself must allocate
/// nothing when nothing changes, whatever the number of objects.
/// </summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(0, 10_000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { Headless = true });
        for (int i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<EmptyUpdate>();
        _host.Run(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A frame with <see cref="Behaviours"/> behaviours whose Update is empty.</summary>
    [Benchmark]
    public void Frame() => _host.Step();
}

/// <summary>Scheduling cost of routines: many waiting on a long timed wait, or many resuming every frame.</summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    private HeadlessHost _host = null!;
    private RoutineHost _owner = null!;
    private WaitForSeconds _short = null!;

    [GlobalSetup(Targets = new[] { nameof(Frame_10000_waiting_routines) })]
    public void SetupWaiting()
    {
        _host = new HeadlessHost(new EngineOptions { Headless = true });
        var owners = Owners(10_000);
        foreach (var o in owners) o.StartCoroutine(RoutineHost.WaitLong());
        _host.Run(3);
    }

    [GlobalSetup(Targets = new[] { nameof(Frame_10000_routines_resuming_every_frame) })]
    public void SetupEveryFrame()
    {
        _host = new HeadlessHost(new EngineOptions { Headless = true });
        foreach (var o in Owners(10_000)) o.StartCoroutine(RoutineHost.EveryFrame());
        _host.Run(3);
    }

    [GlobalSetup(Targets = new[] { nameof(Start_and_finish_1000_timed_routines) })]
    public void SetupStartFinish()
    {
        _host = new HeadlessHost(new EngineOptions { Headless = true });
        _owner = Owners(1)[0];
        _short = new WaitForSeconds(0.01f);
        _host.Run(3);
    }

    private static List<RoutineHost> Owners(int n)
    {
        var list = new List<RoutineHost>(n);
        for (int i = 0; i < n; i++) list.Add(new GameObject("r" + i).AddComponent<RoutineHost>());
        return list;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame while 10 000 routines wait on a timed wait that is far from due.</summary>
    [Benchmark]
    public void Frame_10000_waiting_routines() => _host.Step();

    /// <summary>One frame in which 10 000 routines resume (yield null) and wait again.</summary>
    [Benchmark]
    public void Frame_10000_routines_resuming_every_frame() => _host.Step();

    /// <summary>1 000 routines started, each waiting 0.01 s, and the frame in which they all finish.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void Start_and_finish_1000_timed_routines()
    {
        for (int i = 0; i < 1000; i++) _owner.StartCoroutine(RoutineHost.ShortWait(_short));
        _host.Step();
    }
}

/// <summary>Spawning from and returning to the object pool (steady state: the copies already exist).</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private HeadlessHost _host = null!;
    private GameObject _template = null!;
    private readonly GameObject[] _batch = new GameObject[100];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { Headless = true });
        _template = GameObject.CreateTemplate("debris");
        _template.AddComponent<EmptyUpdate>();
        _template.CreateChild("part").AddComponent<EmptyUpdate>();
        for (int i = 0; i < _batch.Length; i++) _batch[i] = Pool.Spawn(_template);
        for (int i = 0; i < _batch.Length; i++) Pool.Despawn(_batch[i]);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One spawn at a position and its despawn.</summary>
    [Benchmark]
    public void Spawn_then_despawn()
    {
        var go = Pool.Spawn(_template, new Vector3(1, 2, 3), Quaternion.Identity);
        Pool.Despawn(go);
    }

    /// <summary>100 spawns, then 100 despawns; per spawn-despawn pair.</summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void Spawn_100_then_despawn_100()
    {
        for (int i = 0; i < _batch.Length; i++) _batch[i] = Pool.Spawn(_template, new Vector3(i, 0, 0), Quaternion.Identity);
        for (int i = 0; i < _batch.Length; i++) Pool.Despawn(_batch[i]);
    }
}

/// <summary>Frames with running tweens (endless yoyo moves, so they never finish) and tween creation.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;
    private Transform[] _targets = null!;

    [GlobalSetup(Target = nameof(Create_and_finish_1000_tweens))]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { Headless = true });
        _targets = new Transform[1000];
        for (int i = 0; i < _targets.Length; i++)
        {
            _targets[i] = new GameObject("t" + i).transform;
        }
        _host.Step();
    }

    [GlobalSetup(Target = nameof(Frame_1000_running_tweens))]
    public void SetupRunning()
    {
        Setup();
        for (int i = 0; i < _targets.Length; i++)
            _targets[i].DOMove(new Vector3(i, 10, 0), 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame while 1 000 move tweens run.</summary>
    [Benchmark]
    public void Frame_1000_running_tweens() => _host.Step();

    /// <summary>Creating a move tween and running it to its end in one frame (duration 0); per tween.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void Create_and_finish_1000_tweens()
    {
        for (int i = 0; i < _targets.Length; i++) _targets[i].DOMove(new Vector3(i, 1, 0), 0f);
        _host.Step();
    }
}

/// <summary>Data a component keeps in arrays and lists (copied by instantiation).</summary>
public sealed class PointCloud : MonoBehaviour
{
    public Vector3[] points = new Vector3[1000];
    public List<float> weights = Enumerable.Repeat(1f, 1000).ToList();
    public GameObject? partRef;
}

/// <summary>Instantiation of templates: a ten-object hierarchy, and one component with 1 000-entry array and list.</summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    private HeadlessHost _host = null!;
    private GameObject _tree = null!, _cloud = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { Headless = true });
        _tree = GameObject.CreateTemplate("tree");
        for (int i = 0; i < 9; i++) _tree.CreateChild("part" + i).AddComponent<EmptyUpdate>();
        _cloud = GameObject.CreateTemplate("cloud");
        _cloud.AddComponent<PointCloud>().partRef = _cloud.CreateChild("part");
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Instantiate a ten-object template and destroy the copy at once.</summary>
    [Benchmark]
    public void Instantiate_and_destroy_ten_objects() => EngineObject.DestroyImmediate(EngineObject.Instantiate(_tree));

    /// <summary>Instantiate a component holding a 1 000-point array and a 1 000-entry list.</summary>
    [Benchmark]
    public void Instantiate_and_destroy_value_arrays() => EngineObject.DestroyImmediate(EngineObject.Instantiate(_cloud));
}
