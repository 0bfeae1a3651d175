/*
 * Compares the engine's physics step with the same bodies stepped by the bare library, to show
 * what the engine adds. Run asks BuildCity for a city whose chunks have just been told to break
 * loose, along with a ChunkInfo list from which BareWorld rebuilds those bodies. It then steps
 * both in turn, one step each per frame, and prints percentiles, a table by second and a JSON
 * line. DebrisRules carries the debris settings from the building template to both worlds, so a
 * changed rule in the engine needs its counterpart in BareWorld or the ratio loses its meaning.
 */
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
    /// <summary>
    /// One value for the frame time, the fixed physics step and the bare world's step; the loop in
    /// Run relies on a frame holding exactly one step.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Looks for an existing bench group first, because module initialisers in other benches add to
    /// the same root and their order is not something to rely on.
    /// </summary>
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
        // The default is read from the engine's current setting, so without this option the bench
        // runs with the game's own budget.
        var budget = new Option<int>("--activations") { Description = "Chunks that start falling per step at most.", DefaultValueFactory = _ => FracturedObject.maxActivationsPerStep };
        var settle = new Option<bool>("--settle") { Description = "Resting debris is frozen in place (false: the pieces only sleep when their whole pile rests).", DefaultValueFactory = _ => true };
        var cmd = new Command("physics", "Break a city of fracturable buildings at once and step it; compare with the bare physics library.");
        foreach (var o in new Option[] { buildings, chunks, frames, threads, budget, settle }) cmd.Options.Add(o);
        cmd.SetAction(pr =>
        {
            // Values outside the usable range are moved to its edge: 1000 chunks become 400 and 3
            // steps become 10. The thread count is the exception, where 0 or less asks the library
            // for its suggestion.
            int n = Math.Max(1, pr.GetValue(buildings));
            int c = Math.Clamp(pr.GetValue(chunks), 8, 400);
            int steps = Math.Max(10, pr.GetValue(frames));
            int t = pr.GetValue(threads);
            int b = Math.Max(1, pr.GetValue(budget));
            return Run(n, c, steps, t <= 0 ? Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion : t, b, pr.GetValue(Cli.Seed), pr.GetValue(settle));
        });
        bench.Subcommands.Add(cmd);
    });

    /// <summary>
    /// What the bare world needs to rebuild one chunk: its hull points, its starting pose, its
    /// mass, and the velocity it gets when it breaks loose.
    /// </summary>
    private sealed record ChunkInfo(Vector3[] hull, Vector3 position, Quaternion rotation, float mass, Vector3 push);

    /// <summary>How falling chunks behave: the building template's debris settings, mirrored by the bare world.</summary>
    private sealed record DebrisRules(float friction, float bounciness, float drag, float angularDrag, float rollingDrag, float restSpeed, float restTime, bool freezes)
    {
        /// <summary>A template's settings (the defaults, for a freshly built one).</summary>
        public static DebrisRules Of(FracturedObject fo) => new(fo.debrisFriction, fo.debrisBounciness, fo.debrisDrag,
            fo.debrisAngularDrag, fo.debrisRollingDrag, fo.debrisRestSpeed, fo.debrisRestTime, fo.debrisFreezes);

        /// <summary>Plain sleeping pieces: nothing leaves the solver until its whole pile rests.</summary>
        public static DebrisRules SleepOnly() => new(0.5f, 0f, 0f, 0.2f, 0f, 0.35f, 0.5f, false);

        /// <summary>
        /// The counterpart of Of: a setting added to the record has to appear in both, or the two
        /// worlds fall under different rules.
        /// </summary>
        public void ApplyTo(FracturedObject fo)
        {
            fo.debrisFriction = friction; fo.debrisBounciness = bounciness; fo.debrisDrag = drag;
            fo.debrisAngularDrag = angularDrag; fo.debrisRollingDrag = rollingDrag; fo.debrisRestSpeed = restSpeed; fo.debrisRestTime = restTime; fo.debrisFreezes = freezes;
        }
    }

    /// <summary>
    /// Prints the report and returns 0. An exception leaves it if a frame does not hold exactly one
    /// physics step, since the two worlds would no longer be in step.
    /// </summary>
    public static int Run(int buildingCount, int chunksPerBuilding, int steps, int threads, int budget, int seed, bool settle = true)
    {
        PhysicsWorld.ThreadCount = threads;
        // Null means that the settings of the first template are to be used; BuildCity fills them
        // in through the ref parameter, so rules is set once it returns.
        var rules = settle ? null : DebrisRules.SleepOnly();
        using var host = BuildCity(buildingCount, chunksPerBuilding, budget, seed, ref rules, out var infos);
        var debris = rules!;
        // Built from the infos after the city exists, and given the engine's own wake speed, so a
        // hit that frees a frozen piece is judged by the same threshold in both worlds.
        using var bare = new BareWorld(infos, budget, debris, PhysicsWorld.Current!.frozenWakeSpeed);
        var physics = PhysicsWorld.Current!;
        // The second collection picks up objects that were kept alive until their finalizers had
        // run, so the garbage of building two worlds is less likely to disturb the timing.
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
        // Adding 0.5 before the cast rounds to the nearest whole number, so a quotient of 59.999
        // still gives 60 and not 59.
        const int PerSecond = (int)(1f / Dt + 0.5f);
        var timeline = new List<(int frame, int awake, int frozen, int bareAwake)>();
        int peakAwakeSeen = 0;
        for (int i = 0; i < steps; i++)
        {
            // The precise total is asked for here, as the figure is the difference of two readings
            // around one frame. Both readings lie outside the stopwatch, so their cost is not
            // timed.
            long a0 = GC.GetTotalAllocatedBytes(true);
            int before = physics.StepIndex;
            sw.Restart();
            host.Step();
            sw.Stop();
            long a1 = GC.GetTotalAllocatedBytes(true);
            // Lists of engine and bare times are compared position by position, which holds only
            // while a frame makes one step.
            if (physics.StepIndex != before + 1) throw new InvalidOperationException("Expected exactly one physics step per frame.");
            frameMs.Add(sw.Elapsed.TotalMilliseconds);
            // The library's bytes are taken out of the frame's total and listed by themselves:
            // 5000 bytes in the frame with 3000 from the library leave 2000 for the engine.
            alloc.Add(a1 - a0 - physics.LastLibraryAllocatedBytes);
            libAlloc.Add(physics.LastLibraryAllocatedBytes);
            ours.Add(physics.LastStepMilliseconds);
            solverMs.Add(physics.LastSolverMilliseconds);
            long b0 = GC.GetTotalAllocatedBytes(true);
            // Step returns its own time, which covers releasing chunks and the freezing rules as
            // well as the library's step, since the engine's step is charged for the like.
            bareMs.Add(bare.Step());
            bareAlloc.Add(GC.GetTotalAllocatedBytes(true) - b0);
            peakAwakeSeen = Math.Max(peakAwakeSeen, physics.AwakeBodyCount);
            // A row is kept at the end of each full second and at the last frame, so 90 steps give
            // rows at 60 and 90.
            if ((i + 1) % PerSecond == 0 || i == steps - 1)
                timeline.Add((i + 1, physics.AwakeBodyCount, physics.FrozenBodyCount, bare.AwakeCount));
        }
        int awake = physics.AwakeBodyCount, bodies = physics.BodyCount, bareAwake = bare.AwakeCount;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;

        double oursMed = Percentile(ours, 0.5), oursP99 = Percentile(ours, 0.99);
        double bareMed = Percentile(bareMs, 0.5), bareP99 = Percentile(bareMs, 0.99);
        // The range is cut to the run's length, because a run may be as short as 10 steps.
        double bareFirstSecondP99 = Percentile(bareMs.GetRange(0, Math.Min(bareMs.Count, PerSecond)), 0.99);
        double frameP99 = Percentile(frameMs, 0.99);
        // The first second: nearly every piece is awake.
        double firstSecondP99 = Percentile(ours.GetRange(0, Math.Min(ours.Count, PerSecond)), 0.99);
        int peakAwake = timeline.Count > 0 ? Math.Max(timeline.Max(x => x.awake), peakAwakeSeen) : peakAwakeSeen;
        // A ratio of 1.2 means the engine's median step takes 20% longer than the bare one. With a
        // bare median of 0 the ratio is reported as 0 instead of dividing by it.
        double ratio = bareMed > 0 ? oursMed / bareMed : 0;
        // Steady state: the second half of the run, when every chunk is falling or resting.
        double allocPerFrame = SteadyAverage(alloc);
        var inv = CultureInfo.InvariantCulture;

        Console.WriteLine($"Physics stress: {buildingCount} buildings, {infos.Count} chunks, all broken at once; {steps} frames of one {Dt * 1000:0.0} ms step each;");
        Console.WriteLine($"{threads} physics threads, at most {budget} chunks start falling per step. The bare library steps the same bodies in lock step.");
        Console.WriteLine(debris.freezes
            ? $"Resting debris freezes: slower than {debris.restSpeed} for {debris.restTime} s while touching something that does not move; the bare world follows the same rules."
            : "Resting debris only sleeps when its whole pile rests (--settle false).");
        Console.WriteLine();
        Console.WriteLine($"{"",-36}{"median",10}{"p99",10}{"max",10}");
        Row("physics step, engine (ms)", ours);
        Row("  of which inside the library (ms)", solverMs);
        Row("physics step, bare library (ms)", bareMs);
        Row("frame, engine (ms)", frameMs);
        Console.WriteLine();
        Console.WriteLine($"{"overhead ratio (engine / bare)",-36}{ratio,10:0.000}");
        Console.WriteLine($"{"chunks",-36}{infos.Count,10}");
        Console.WriteLine($"{"awake bodies at the end, engine",-36}{awake,10}   of {bodies} ({physics.FrozenBodyCount} frozen)");
        Console.WriteLine($"{"awake bodies at the end, bare",-36}{bareAwake,10}");
        Console.WriteLine($"{"allocated per frame, engine (B)",-36}{allocPerFrame,10:0}   (second half; whole run {alloc.Average():0})");
        Console.WriteLine($"{"allocated per step inside library (B)",-36}{SteadyAverage(libAlloc),10:0}   (bare library: {SteadyAverage(bareAlloc):0})");
        Console.WriteLine($"{"peak working set (MB)",-36}{peak / (1024.0 * 1024.0),10:0.0}");
        Console.WriteLine();
        Console.WriteLine($"{"second",8}{"awake",10}{"frozen",10}{"bare awake",12}{"step median",14}{"in library",12}{"bare median",14}");
        int from = 0;
        foreach (var (frame, aw, fr, ba) in timeline)
        {
            // Each row covers the frames since the previous row, so the last one may be shorter:
            // rows at 60 and 90 cover frames 0 to 59 and 60 to 89.
            var span = ours.GetRange(from, frame - from);
            var bareSpan = bareMs.GetRange(from, frame - from);
            var libSpan = solverMs.GetRange(from, frame - from);
            Console.WriteLine($"{frame * Dt,8:0.0}{aw,10}{fr,10}{ba,12}{Percentile(span, 0.5),14:0.00}{Percentile(libSpan, 0.5),12:0.00}{Percentile(bareSpan, 0.5),14:0.00}");
            from = frame;
        }
        // The placeholders go by argument position and are not in rising order, so a new argument
        // belongs at the end of the list. Doubled braces print as single ones, and the invariant
        // culture keeps the decimal point that JSON requires.
        Console.WriteLine(string.Format(inv,
            "{{\"bench\": \"physics\", \"chunks\": {0}, \"stepMedianMs\": {1:0.###}, \"stepP99Ms\": {2:0.###}, \"stepP99FirstSecondMs\": {12:0.###}, \"peakAwakeBodies\": {13}, \"frameP99Ms\": {3:0.###}, \"overheadRatio\": {4:0.###}, \"allocBytesPerFrame\": {5:0}, \"peakWorkingSetMB\": {6:0.0}, \"threads\": {7}, \"awakeBodiesEnd\": {8}, \"frozenBodiesEnd\": {9}, \"bareStepMedianMs\": {10:0.###}, \"bareStepP99Ms\": {14:0.###}, \"bareStepP99FirstSecondMs\": {15:0.###}, \"settle\": {11}}}",
            infos.Count, oursMed, oursP99, frameP99, ratio, allocPerFrame, peak / (1024.0 * 1024.0), threads, awake, physics.FrozenBodyCount, bareMed, debris.freezes ? "true" : "false", firstSecondP99, peakAwake, bareP99, bareFirstSecondP99));
        return 0;

        // Prints median, p99 and maximum in the columns of the header above; an empty list gives
        // zeros, as Max would throw.
        void Row(string label, List<double> v) =>
            Console.WriteLine($"{label,-36}{Percentile(v, 0.5),10:0.00}{Percentile(v, 0.99),10:0.00}{(v.Count == 0 ? 0 : v.Max()),10:0.00}");
    }

    /// <summary>
    /// Builds the engine's side and returns the host, which the caller must dispose. It ends with
    /// the chunks detached but not stepped, so the first measured frame is the first one of the
    /// collapse.
    /// </summary>
    private static HeadlessHost BuildCity(int buildingCount, int chunksPerBuilding, int budget, int seed, ref DebrisRules? rules, out List<ChunkInfo> infos)
    {
        var host = new HeadlessHost(new EngineOptions { Headless = true, Seed = seed });
        // Frame time and fixed step are made equal, which gives the one step per frame that Run
        // checks.
        host.FrameTime = Dt;
        host.Engine.Clock.fixedDeltaTime = Dt;
        PhysicsWorld.Current!.multiThreaded = true;
        // These limits are static and outlast the host. The debris limit is set one above the
        // requested number of chunks, 6001 for 50 buildings of 120, so that the full collapse
        // stays in play.
        FracturedObject.maxActivationsPerStep = budget;
        FracturedObject.maxLiveDebris = buildingCount * chunksPerBuilding + 1;

        var ground = new GameObject("Ground");
        // The slab is 1 m thick and centred at -0.5, which puts its top at height 0; the bare
        // world lays the same one.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000, 1, 4000);

        // A few templates, copied around the city as the game does.
        var templates = new List<GameObject>();
        // Three sizes: widths of 10, 12 and 14 with 8, 10 and 12 storeys, the middle one with a
        // gable roof. The seed differs by one for each, so a given seed describes the whole city.
        for (int i = 0; i < 3; i++)
        {
            var tpl = GameObject.CreateTemplate("Building " + i);
            var fo = FracturedObject.Build(tpl, new BuildingVolume
            {
                width = 10 + 2 * i, depth = 10, storeys = 8 + 2 * i, storeyHeight = 3f, targetChunks = chunksPerBuilding, seed = seed + i,
                roof = i == 1 ? RoofKind.Gable : RoofKind.Flat,
            });
            fo.debrisLifetime = 0f;
            // Filled from the first template if the caller gave none, then applied to all three,
            // so that one set of rules holds for the whole city and for the bare world.
            rules ??= DebrisRules.Of(fo);
            rules.ApplyTo(fo);
            templates.Add(tpl);
        }
        // The smallest square grid that holds the buildings: 50 need a side of 8. With 30 m
        // spacing, building 0 stands at (-120, -120) and building 49, in column 1 of row 6, at
        // (-90, 60).
        int side = (int)MathF.Ceiling(MathF.Sqrt(buildingCount));
        var city = new List<FracturedObject>();
        for (int i = 0; i < buildingCount; i++)
        {
            var pos = new Vector3((i % side - side / 2f) * 30f, 0, (i / side - side / 2f) * 30f);
            city.Add(EngineObject.Instantiate(templates[i % templates.Count], pos, Quaternion.Identity).GetComponent<FracturedObject>()!);
        }
        // A few frames run before the poses are read, so the infos describe the chunks as they
        // stand in the running scene.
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
                // The push goes outwards from the building's axis. A chunk practically on the axis
                // has no such direction, and normalising a zero vector would give NaN, so it is
                // sent along X.
                dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitX;
                // Outwards at 4 m/s, and upwards faster the higher the chunk sits: at 20 m the
                // upward part is 1 + 20 × 0.05 = 2 m/s.
                var dv = dir * 4f + Vector3.UnitY * (1f + p.Y * 0.05f);
                // The pose and mass are recorded before Detach is called, so the bare world starts
                // from the standing city.
                infos.Add(new ChunkInfo(c.chunkMesh!.hull.points.ToArray(), p, c.transform.rotation, rb.mass, dv));
                c.Detach(dv * rb.mass / Dt); // one step of this force gives the chunk dv
            }
        }
        return host;
    }

    /// <summary>
    /// The same bodies in a world of the library's own: static until their step comes, then dynamic with the same push,
    /// the same surface, drag and sleep values, and (when debris settles) the same rules written directly against the
    /// library: rolling drag while lying on a static body; a body slower than the rest speed for the rest time that
    /// touches a static body and no fast neighbour turns static; a hard hit makes it dynamic again (replayed as a
    /// plastic hit), with whatever froze resting on it. The step times of the two worlds then differ by the engine's
    /// own work.
    /// </summary>
    private sealed class BareWorld : IDisposable
    {
        private readonly World _world = new();
        private readonly List<JRigidBody> _bodies;
        private readonly List<ChunkInfo> _infos;
        private readonly int _budget;
        private readonly DebrisRules _rules;
        /// <summary>
        /// Seconds each body has been slow without a break, indexed like _bodies; set back to 0
        /// when it moves faster, freezes or wakes.
        /// </summary>
        private readonly float[] _rest;
        /// <summary>
        /// Tells bodies that came to rest and were turned static from those that are static because
        /// their turn has not come; the motion type alone can't.
        /// </summary>
        private readonly bool[] _frozen;
        private readonly List<int>?[] _restingOn; // frozen bodies that rested on each body when they froze
        /// <summary>
        /// Bodies still to be woken in the current chain. It is a field so that the steps don't
        /// allocate a new one, as are the lists below.
        /// </summary>
        private readonly Stack<int> _wake = new();
        private readonly List<int> _under = new();
        /// <summary>
        /// Bodies chosen for freezing are collected here and changed after the loop, so the active
        /// set is not altered while it is being walked.
        /// </summary>
        private readonly List<JRigidBody> _freeze = new();
        /// <summary>
        /// Contacts begun in the current step, with both velocities as they were at that moment;
        /// WakeHit reads and empties the list after the step.
        /// </summary>
        private readonly List<(JRigidBody a, JRigidBody b, JVector va, JVector vb)> _begins = new();
        private readonly Action<Arbiter> _onBegin;
        private readonly float _wakeSpeed;
        private readonly Stopwatch _sw = new();
        /// <summary>
        /// Index of the first body not yet released. It only rises, so a body is released once.
        /// </summary>
        private int _next;

        /// <summary>
        /// Creates the ground and one static, sleeping body per info in the same order, so that an
        /// index means the same chunk in the lists and arrays.
        /// </summary>
        public BareWorld(List<ChunkInfo> infos, int budget, DebrisRules rules, float wakeSpeed)
        {
            _infos = infos;
            _budget = budget;
            _rules = rules;
            _wakeSpeed = wakeSpeed;
            // The velocities are copied when the contact begins, because by the time WakeHit runs
            // the solver may have changed them and the force of the hit could no longer be told.
            _onBegin = arb => _begins.Add((arb.Body1, arb.Body2, arb.Body1.Velocity, arb.Body2.Velocity));
            _world.Gravity = new JVector(0, -9.81f, 0);
            var ground = _world.CreateRigidBody();
            ground.Position = new JVector(0, -0.5f, 0);
            ground.AddShape(new BoxShape(4000, 1, 4000));
            ground.MotionType = MotionType.Static;
            ground.Friction = 0.5f;
            _bodies = new List<JRigidBody>(infos.Count);
            _rest = new float[infos.Count];
            _frozen = new bool[infos.Count];
            _restingOn = new List<int>?[infos.Count];
            for (int i = 0; i < infos.Count; i++)
            {
                var info = infos[i];
                var jb = _world.CreateRigidBody();
                // The tag leads from a contact back to the arrays. The ground has none, so the "is
                // int" tests further down leave it out.
                jb.Tag = i;
                jb.Position = new JVector(info.position.X, info.position.Y, info.position.Z);
                jb.Orientation = new JQuaternion(info.rotation.X, info.rotation.Y, info.rotation.Z, info.rotation.W);
                jb.MotionType = MotionType.Static;
                // Preserve keeps the shape from setting the mass; Step sets it from the info when
                // the body is released, so that it equals the engine's.
                jb.AddShape(new PointCloudShape(info.hull.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray()), MassInertiaUpdateMode.Preserve);
                jb.Friction = rules.friction;
                jb.Restitution = rules.bounciness;
                // Drag per second becomes a share per step: 0.2 × 1/60 is about 0.0033. The clamp
                // keeps strong drag from going beyond 1.
                jb.Damping = (Math.Clamp(rules.drag * Dt, 0f, 1f), Math.Clamp(rules.angularDrag * Dt, 0f, 1f));
                jb.DeactivationThreshold = (rules.restSpeed, rules.restSpeed);
                // With freezing on, the library's own sleep comes 0.25 s later than the freeze
                // rule, 0.75 s against 0.5 s for instance, so that a resting piece is frozen
                // before it could fall asleep.
                jb.DeactivationTime = TimeSpan.FromSeconds(rules.restTime + (rules.freezes ? 0.25f : 0f));
                jb.SetActivationState(false);
                if (rules.freezes) jb.BeginCollide += _onBegin;
                _bodies.Add(jb);
            }
            // A first step with everything still static, outside the measurement, so the cost of
            // taking in the new bodies is not charged to the first timed step.
            _world.Step(Dt, true);
        }

        public int AwakeCount => _world.RigidBodies.ActiveCount;

        /// <summary>
        /// Releases the next chunks, steps the library, wakes what was hit and then applies drag
        /// and freezing. Waking comes first so that a piece freed in this step is judged as a
        /// moving one by AfterStep.
        /// </summary>
        public double Step()
        {
            _sw.Restart();
            // At most _budget bodies per call, going on where the last call stopped: 6000 chunks
            // with a budget of 200 are all released after 30 steps.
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
            if (_rules.freezes) WakeHit();
            // Rolling drag needs the contact pass even when nothing freezes; without either rule
            // the pass is skipped and its cost with it.
            if (_rules.freezes || _rules.rollingDrag > 0f) AfterStep();
            _sw.Stop();
            return _sw.Elapsed.TotalMilliseconds;
        }

        /// <summary>A frozen body hit hard enough moves again (the shared speed of a plastic hit).</summary>
        private void WakeHit()
        {
            foreach (var (a, b, va, vb) in _begins)
            {
                // A body counts as frozen just when it has an index and its flag is set, so the
                // ground and chunks not yet released do not.
                bool fa = a.Tag is int ia && _frozen[ia], fb = b.Tag is int ib && _frozen[ib];
                // Needs exactly one frozen partner. This also skips a second contact on a body
                // that an earlier entry has already woken, unless the other partner is itself
                // frozen.
                if (fa == fb) continue;
                var (frozen, hitter, vh) = fa ? (a, b, vb) : (b, a, va);
                if (hitter.MotionType != MotionType.Dynamic) continue;
                // The frozen body's mass comes from its info, as the body itself is static at this
                // point.
                float mh = hitter.Mass, mf = _infos[(int)frozen.Tag!].mass;
                // Momentum is shared between the two, with the frozen one at rest: 30 kg at 6 m/s
                // meeting 10 kg gives 6 × 30 / 40 = 4.5 m/s for both.
                var shared = vh * (mh / (mh + mf));
                if (shared.Length() < _wakeSpeed) continue;
                // The hit body moves again, and what froze resting on it, and so on.
                _wake.Push((int)frozen.Tag!);
                while (_wake.Count > 0)
                {
                    int k = _wake.Pop();
                    // An index can be on the stack twice when a piece rested on two others, so the
                    // flag is checked again before the body is changed.
                    if (_frozen[k])
                    {
                        _frozen[k] = false;
                        _rest[k] = 0f;
                        _bodies[k].MotionType = MotionType.Dynamic;
                    }
                    if (_restingOn[k] is not { } list) continue;
                    foreach (int d in list) if (_frozen[d]) _wake.Push(d);
                    // The list is emptied once its pieces are queued; they enter new lists when
                    // they freeze again. Together with the flag this brings the chain to an end
                    // even if bodies rest on each other.
                    list.Clear();
                }
                // Replayed as a plastic hit: both go on together.
                frozen.Velocity = shared;
                hitter.Velocity = shared;
            }
            _begins.Clear();
        }

        /// <summary>
        /// Looks at the moving bodies after the step, sets the damping for the next one and picks
        /// those that have rested long enough to be frozen.
        /// </summary>
        private void AfterStep()
        {
            // Speeds are compared as squares, which saves a root per body and contact. For a rest
            // speed of 0.35 the limit is 0.1225.
            float limit2 = _rules.restSpeed * _rules.restSpeed;
            float lin = Math.Clamp(_rules.drag * Dt, 0f, 1f), air = Math.Clamp(_rules.angularDrag * Dt, 0f, 1f);
            float lying = Math.Clamp((_rules.angularDrag + _rules.rollingDrag) * Dt, 0f, 1f);
            // Four times the square is twice the speed: with a rest speed of 0.35, a neighbour is
            // fast from 0.7 on.
            float fast2 = 4f * limit2;
            foreach (var jb in _world.RigidBodies.Active)
            {
                if (jb.MotionType != MotionType.Dynamic || jb.Tag is not int i) continue;
                // Rolling drag while lying on a static body; freezing when resting on one with no fast neighbour.
                bool onStatic = false, fastNeighbour = false;
                _under.Clear();
                foreach (var arb in jb.Contacts)
                {
                    // A pair without a contact point in use is near but not touching, so it
                    // neither supports nor disturbs.
                    if ((arb.Handle.Data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                    var other = ReferenceEquals(arb.Body1, jb) ? arb.Body2 : arb.Body1;
                    // Static covers the ground, frozen pieces and chunks not yet released. The
                    // ground has no index and never wakes, so it is not listed as a support.
                    if (other.MotionType == MotionType.Static) { onStatic = true; if (other.Tag is int s) _under.Add(s); }
                    else if (other.IsActive && (other.Velocity.LengthSquared() >= fast2 || other.AngularVelocity.LengthSquared() >= fast2)) fastNeighbour = true;
                }
                if (_rules.rollingDrag > 0f) jb.Damping = (lin, onStatic ? lying : air);
                if (!_rules.freezes) continue;
                // Linear and angular speed share one limit. Going over it once starts the rest
                // time from 0 again, so a piece that keeps jolting does not freeze.
                if (jb.Velocity.LengthSquared() >= limit2 || jb.AngularVelocity.LengthSquared() >= limit2) { _rest[i] = 0f; continue; }
                _rest[i] += Dt;
                // The rest time is kept when support is missing or a neighbour is fast, so the
                // body freezes in the first step in which those conditions are met.
                if (_rest[i] < _rules.restTime || !onStatic || fastNeighbour) continue;
                // Listed under each support that can wake, so that freeing any one of them frees
                // this piece as well and it does not hang in the air.
                foreach (int s in _under) (_restingOn[s] ??= new List<int>()).Add(i);
                _freeze.Add(jb);
            }
            foreach (var jb in _freeze) { jb.MotionType = MotionType.Static; _frozen[(int)jb.Tag!] = true; _rest[(int)jb.Tag!] = 0f; }
            _freeze.Clear();
        }

        public void Dispose() => _world.Dispose();
    }

    /// <summary>
    /// Mean of the second half: 600 values use the last 300, 5 values the last 3. Fewer than two
    /// give 0.
    /// </summary>
    private static double SteadyAverage(List<double> v) => v.Count < 2 ? 0 : v.Skip(v.Count / 2).Average();

    /// <summary>
    /// Takes the nearest rank and does not interpolate, so the result is a measured value: of 10
    /// values, 0.5 gives the fifth smallest and 0.99 the largest. It sorts a copy, which leaves the
    /// caller's list in frame order for the ranges cut from it.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        int i = (int)Math.Clamp(Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[i];
    }
}
