using System.Numerics;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rubble.Engine;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rubble;

/// <summary>
/// "rubble bench physics": a city of fracturable buildings all broken at once, stepped headless; the same bodies are
/// then stepped by the bare physics library without the engine around it, and the two step times are compared.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 1f / 60f;

    [ModuleInitializer]
    internal static void Register() => CliExtensions.All.Add(root =>
    {
        var bench = root.Subcommands.FirstOrDefault(c => c.Name == "bench");
        if (bench == null)
        {
            bench = new Command("bench", "Stress benchmarks, headless; each prints a table and ends with one JSON line.");
            root.Subcommands.Add(bench);
        }
        var buildings = new Option<int>("--buildings") { Description = "Buildings in the city.", DefaultValueFactory = _ => 50 };
        var chunks = new Option<int>("--chunks") { Description = "Chunks per building.", DefaultValueFactory = _ => 120 };
        var frames = new Option<int>("--steps") { Description = "Frames (one physics step each) after the break.", DefaultValueFactory = _ => 600 };
        var threads = new Option<int>("--threads") { Description = "Physics threads (0 = the library's suggestion).", DefaultValueFactory = _ => 8 };
        var budget = new Option<int>("--activations") { Description = "Chunks that start falling per step at most.", DefaultValueFactory = _ => FracturedObject.maxActivationsPerStep };
        var cmd = new Command("physics", "Break a city of fracturable buildings at once and step it; compare with the bare physics library.");
        foreach (var o in new Option[] { buildings, chunks, frames, threads, budget }) cmd.Options.Add(o);
        cmd.SetAction(pr =>
        {
            int n = Math.Max(1, pr.GetValue(buildings));
            int c = Math.Clamp(pr.GetValue(chunks), 8, 400);
            int steps = Math.Max(10, pr.GetValue(frames));
            int t = pr.GetValue(threads);
            int b = Math.Max(1, pr.GetValue(budget));
            return Run(n, c, steps, t <= 0 ? Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion : t, b, pr.GetValue(Cli.Seed));
        });
        bench.Subcommands.Add(cmd);
    });

    private sealed record ChunkInfo(Vector3[] hull, Vector3 position, Quaternion rotation, float mass, Vector3 push);

    public static int Run(int buildingCount, int chunksPerBuilding, int steps, int threads, int budget, int seed)
    {
        PhysicsWorld.ThreadCount = threads;
        using var host = BuildCity(buildingCount, chunksPerBuilding, budget, seed, out var infos);
        using var bare = new BareWorld(infos, budget);
        var physics = PhysicsWorld.Current!;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Both worlds advance in lock step, so whatever else the machine does hits both alike.
        var ours = new List<double>(steps);
        var solverMs = new List<double>(steps);
        var frameMs = new List<double>(steps);
        var bareMs = new List<double>(steps);
        var alloc = new List<double>(steps);
        var libAlloc = new List<double>(steps);
        var bareAlloc = new List<double>(steps);
        physics.measureAllocations = true;
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            long a0 = GC.GetTotalAllocatedBytes(true);
            int before = physics.StepIndex;
            sw.Restart();
            host.Step();
            sw.Stop();
            long a1 = GC.GetTotalAllocatedBytes(true);
            if (physics.StepIndex != before + 1) throw new InvalidOperationException("Expected exactly one physics step per frame.");
            frameMs.Add(sw.Elapsed.TotalMilliseconds);
            alloc.Add(a1 - a0 - physics.LastLibraryAllocatedBytes);
            libAlloc.Add(physics.LastLibraryAllocatedBytes);
            ours.Add(physics.LastStepMilliseconds);
            solverMs.Add(physics.LastSolverMilliseconds);
            long b0 = GC.GetTotalAllocatedBytes(true);
            bareMs.Add(bare.Step());
            bareAlloc.Add(GC.GetTotalAllocatedBytes(true) - b0);
        }
        int awake = physics.AwakeBodyCount, bodies = physics.BodyCount, bareAwake = bare.AwakeCount;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;

        double oursMed = Percentile(ours, 0.5), oursP99 = Percentile(ours, 0.99);
        double bareMed = Percentile(bareMs, 0.5);
        double frameP99 = Percentile(frameMs, 0.99);
        double ratio = bareMed > 0 ? oursMed / bareMed : 0;
        // Steady state: the second half of the run, when every chunk is falling or resting.
        double allocPerFrame = SteadyAverage(alloc);
        var inv = CultureInfo.InvariantCulture;

        Console.WriteLine($"Physics stress: {buildingCount} buildings, {infos.Count} chunks, all broken at once; {steps} frames of one {Dt * 1000:0.0} ms step each;");
        Console.WriteLine($"{threads} physics threads, at most {budget} chunks start falling per step. The bare library steps the same bodies in lock step.");
        Console.WriteLine();
        Console.WriteLine($"{"",-36}{"median",10}{"p99",10}{"max",10}");
        Row("physics step, engine (ms)", ours);
        Row("  of which inside the library (ms)", solverMs);
        Row("physics step, bare library (ms)", bareMs);
        Row("frame, engine (ms)", frameMs);
        Console.WriteLine();
        Console.WriteLine($"{"overhead ratio (engine / bare)",-36}{ratio,10:0.000}");
        Console.WriteLine($"{"chunks",-36}{infos.Count,10}");
        Console.WriteLine($"{"awake bodies at the end, engine",-36}{awake,10}   of {bodies}");
        Console.WriteLine($"{"awake bodies at the end, bare",-36}{bareAwake,10}");
        Console.WriteLine($"{"allocated per frame, engine (B)",-36}{allocPerFrame,10:0}   (second half; whole run {alloc.Average():0})");
        Console.WriteLine($"{"allocated per step inside library (B)",-36}{SteadyAverage(libAlloc),10:0}   (bare library: {SteadyAverage(bareAlloc):0})");
        Console.WriteLine($"{"peak working set (MB)",-36}{peak / (1024.0 * 1024.0),10:0.0}");
        Console.WriteLine(string.Format(inv,
            "{{\"bench\": \"physics\", \"chunks\": {0}, \"stepMedianMs\": {1:0.###}, \"stepP99Ms\": {2:0.###}, \"frameP99Ms\": {3:0.###}, \"overheadRatio\": {4:0.###}, \"allocBytesPerFrame\": {5:0}, \"peakWorkingSetMB\": {6:0.0}, \"threads\": {7}}}",
            infos.Count, oursMed, oursP99, frameP99, ratio, allocPerFrame, peak / (1024.0 * 1024.0), threads));
        return 0;

        void Row(string label, List<double> v) =>
            Console.WriteLine($"{label,-36}{Percentile(v, 0.5),10:0.00}{Percentile(v, 0.99),10:0.00}{(v.Count == 0 ? 0 : v.Max()),10:0.00}");
    }

    private static HeadlessHost BuildCity(int buildingCount, int chunksPerBuilding, int budget, int seed, out List<ChunkInfo> infos)
    {
        var host = new HeadlessHost(new EngineOptions { Headless = true, Seed = seed });
        host.FrameTime = Dt;
        host.Engine.Clock.fixedDeltaTime = Dt;
        PhysicsWorld.Current!.multiThreaded = true;
        FracturedObject.maxActivationsPerStep = budget;
        FracturedObject.maxLiveDebris = buildingCount * chunksPerBuilding + 1;

        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000, 1, 4000);

        // A few templates, copied around the city as the game does.
        var templates = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var tpl = GameObject.CreateTemplate("Building " + i);
            var fo = FracturedObject.Build(tpl, new BuildingVolume
            {
                width = 10 + 2 * i, depth = 10, storeys = 8 + 2 * i, storeyHeight = 3f, targetChunks = chunksPerBuilding, seed = seed + i,
                roof = i == 1 ? RoofKind.Gable : RoofKind.Flat,
            });
            fo.debrisLifetime = 0f;
            templates.Add(tpl);
        }
        int side = (int)MathF.Ceiling(MathF.Sqrt(buildingCount));
        var city = new List<FracturedObject>();
        for (int i = 0; i < buildingCount; i++)
        {
            var pos = new Vector3((i % side - side / 2f) * 30f, 0, (i / side - side / 2f) * 30f);
            city.Add(EngineObject.Instantiate(templates[i % templates.Count], pos, Quaternion.Identity).GetComponent<FracturedObject>()!);
        }
        host.Run(10);

        infos = new List<ChunkInfo>();
        foreach (var b in city)
        {
            var center = b.transform.position;
            foreach (var c in b.chunks)
            {
                var rb = c.rigidbody!;
                var p = c.transform.position;
                var dir = p - center;
                dir.Y = 0;
                dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitX;
                var dv = dir * 4f + Vector3.UnitY * (1f + p.Y * 0.05f);
                infos.Add(new ChunkInfo(c.chunkMesh!.hull.points.ToArray(), p, c.transform.rotation, rb.mass, dv));
                c.Detach(dv * rb.mass / Dt); // one step of this force gives the chunk dv
            }
        }
        return host;
    }

    /// <summary>The same bodies in a world of the library's own: static until their step comes, then dynamic with the same push.</summary>
    private sealed class BareWorld : IDisposable
    {
        private readonly World _world = new();
        private readonly List<JRigidBody> _bodies;
        private readonly List<ChunkInfo> _infos;
        private readonly int _budget;
        private readonly Stopwatch _sw = new();
        private int _next;

        public BareWorld(List<ChunkInfo> infos, int budget)
        {
            _infos = infos;
            _budget = budget;
            _world.Gravity = new JVector(0, -9.81f, 0);
            var ground = _world.CreateRigidBody();
            ground.Position = new JVector(0, -0.5f, 0);
            ground.AddShape(new BoxShape(4000, 1, 4000));
            ground.MotionType = MotionType.Static;
            ground.Friction = 0.5f;
            _bodies = new List<JRigidBody>(infos.Count);
            foreach (var info in infos)
            {
                var jb = _world.CreateRigidBody();
                jb.Position = new JVector(info.position.X, info.position.Y, info.position.Z);
                jb.Orientation = new JQuaternion(info.rotation.X, info.rotation.Y, info.rotation.Z, info.rotation.W);
                jb.MotionType = MotionType.Static;
                jb.AddShape(new PointCloudShape(info.hull.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray()), MassInertiaUpdateMode.Preserve);
                jb.Friction = 0.5f;
                jb.Restitution = 0f;
                jb.Damping = (0f, 0.2f * Dt);
                jb.DeactivationThreshold = (0.35f, 0.35f);
                jb.DeactivationTime = TimeSpan.FromSeconds(0.5);
                jb.SetActivationState(false);
                _bodies.Add(jb);
            }
            _world.Step(Dt, true);
        }

        public int AwakeCount => _world.RigidBodies.ActiveCount;

        public double Step()
        {
            _sw.Restart();
            for (int k = 0; k < _budget && _next < _bodies.Count; k++, _next++)
            {
                var jb = _bodies[_next];
                var info = _infos[_next];
                jb.MotionType = MotionType.Dynamic;
                jb.SetMassInertia(info.mass);
                jb.SetActivationState(true);
                jb.Velocity = new JVector(info.push.X, info.push.Y, info.push.Z);
            }
            _world.Step(Dt, true);
            _sw.Stop();
            return _sw.Elapsed.TotalMilliseconds;
        }

        public void Dispose() => _world.Dispose();
    }

    private static double SteadyAverage(List<double> v) => v.Count < 2 ? 0 : v.Skip(v.Count / 2).Average();

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        int i = (int)Math.Clamp(Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[i];
    }
}
