/*
 * Benchmarks drawing many chunks in a window and prints the timings as text, ending with one JSON
 * line. Run registers a scene whose builder is either Build, where chunks share one box mesh, or
 * BuildDestruction, where each chunk has a mesh of its own. It loads that scene, then lets the
 * host run while a per-frame handler collects renderer statistics. BenchDebris moves chunks by
 * writing their transforms directly, so the moving load needs no rigid bodies. Both builders seed
 * the random source with a constant before drawing phases from it, and both place chunks until the
 * requested count is reached.
 */
using System.CommandLine;
using System.Numerics;
using System.Runtime.CompilerServices;
using Rubble.Engine;
using Rubble.Engine.Raylib;

namespace Rubble.Demo;

/// <summary>
/// <c>rubble bench render --chunks N</c>: N chunk instances (intact buildings and a quarter of them as tumbling
/// debris) drawn in the window under an orbiting camera; reports frame time, draw calls per frame and the CPU time of
/// our renderer, ending with one JSON line. With <c>--destruction</c> the N chunks are real fracture pieces, each
/// with its own mesh, all falling and tumbling at once (a district after a nuclear blast).
/// </summary>
public static class RenderBench
{
    public static int Run(LaunchSettings s, int chunks, int frames, bool destruction = false)
    {
        // Tested before the host is created, so a machine without a display gets a message and
        // exit code 2.
        if (!RaylibHost.HasDisplay(out var message)) { Console.Error.WriteLine(message); return 2; }
        const int warmup = 20;
        // VSync is off so that the display's refresh rate does not cap the measured wall-clock
        // times. The frame limit includes the warm-up: asking for 300 measured frames gives a
        // limit of 320.
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Width = s.Width, Height = s.Height, Seed = s.Seed, DataDirectory = s.DataDir, VSync = false,
            FixedFrameTime = 1f / 60f, Title = "Rubble — render benchmark", Frames = warmup + frames,
            ScreenshotPath = s.Screenshot, ScreenshotAt = s.ScreenshotAt,
        });
        host.Engine.Scenes.Add("RenderBench", () => { if (destruction) BuildDestruction(chunks); else Build(chunks); });
        host.Engine.Scenes.LoadImmediately("RenderBench");
        var world = GraphicsWorld.Of(host.Engine);
        var draws = new List<int>();
        var prepare = new List<double>();
        var submit = new List<double>();
        var uploaded = new List<double>();
        int frame = 0;
        // Must be subscribed before host.Run, which shows the frames. The counter is raised before
        // the test, so frames 1 to 20 are dropped and frame 21 gives the first sample.
        host.FrameShown += () =>
        {
            if (++frame <= warmup) return;
            draws.Add(world.Stats.drawCalls);
            prepare.Add(world.Stats.prepareMs);
            submit.Add(world.Stats.rendererCpuMs);
            uploaded.Add(world.Stats.vertexBytesUploaded);
        };
        host.Run();
        var times = host.FrameTimes.Skip(warmup - 1).ToList();
        // Medians keep a few slow frames from shifting the reported times; draw calls and uploaded
        // bytes are averaged instead.
        double frameMedian = Median(times), prepMedian = Median(prepare), submitMedian = Median(submit);
        // Average and Max throw on an empty list, so a run that ends within the warm-up reports 0.
        double drawMean = draws.Count == 0 ? 0 : draws.Average();
        double uploadMean = uploaded.Count == 0 ? 0 : uploaded.Average();
        string kind = destruction ? "destruction" : "instanced";
        Console.WriteLine(destruction
            ? $"render bench: {chunks} unique fracture chunks, all falling, {frames} frames at {s.Width}x{s.Height}"
            : $"render bench: {chunks} chunk instances, {frames} frames at {s.Width}x{s.Height}");
        Console.WriteLine($"  draw calls per frame   {drawMean:0.0} (max {(draws.Count == 0 ? 0 : draws.Max())})");
        Console.WriteLine($"  frame median           {frameMedian:0.00} ms (wall clock, includes the software rasteriser here)");
        Console.WriteLine($"  renderer CPU median    {prepMedian:0.00} ms (culling, batching, instance buffer)");
        Console.WriteLine($"  draw submission median {submitMedian:0.00} ms (our drawing call including the OpenGL driver)");
        Console.WriteLine($"  mesh data uploaded     {uploadMean / 1e6:0.00} MB per frame (mean)");
        // Invariant formatting keeps the decimal separator a dot in every locale, as JSON
        // requires; the lines above follow the current culture. Doubled braces print as single
        // ones.
        Console.WriteLine(FormattableString.Invariant(
            $"{{\"bench\": \"render\", \"instances\": {chunks}, \"drawCallsPerFrame\": {drawMean:0.##}, \"frameMedianMs\": {frameMedian:0.##}, \"rendererCpuMedianMs\": {prepMedian:0.###}, \"case\": \"{kind}\", \"drawCallMedianMs\": {submitMedian:0.###}, \"vertexBytesPerFrame\": {uploadMean:0}}}"));
        return 0;
    }

    private static double Median(IReadOnlyList<double> v)
    {
        // Without samples the result is 0, which also keeps the index below from going negative.
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToList();
        // An even count takes the mean of the two middle values: 1, 2, 3, 4 gives (2 + 3) / 2 =
        // 2.5. An odd count of 3 takes index 1.
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Buildings of 2-unit chunks on a grid until <paramref name="chunks"/> are placed; a quarter fly as debris.</summary>
    private static void Build(int chunks)
    {
        // A constant seed, independent of the launch settings' Seed, so the debris phases repeat
        // from run to run.
        Rng.InitState(3);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.Euler(50, -30, 0);
        // One mesh and four materials serve all the chunks. Giving chunks their own meshes would
        // turn this into the other case, which BuildDestruction covers.
        var box = Mesh.CreateBox(1);
        var mats = new[] { new Color(0.72f, 0.42f, 0.33f), new Color(0.86f, 0.78f, 0.62f), new Color(0.74f, 0.75f, 0.76f), new Color(0.42f, 0.62f, 0.64f) }
            .Select(c => new Material(c)).ToArray();
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(800, 1, 800);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = box; gr.sharedMaterial = new Material(new Color(0.3f, 0.31f, 0.33f));

        // A full building holds 4 × 10 × 3 = 120 chunks. For 1000 chunks, 8.33 buildings have a
        // square root of 2.89, so the grid is 3 by 3. The minimum of 1 keeps the division and
        // remainder by side valid when chunks is 0.
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(chunks / 120f)));
        int placed = 0, debrisEvery = 4;
        for (int b = 0; placed < chunks; b++)
        {
            // Shifts the grid around the origin: side 3 gives cells -1 to 1, side 4 gives -2 to 1.
            int bx = b % side - side / 2, bz = b / side - side / 2;
            var basePos = new Vector3(bx * 16, 0, bz * 16);
            var mat = mats[b % mats.Length];
            // Each loop tests the count, so the last building may stop partway. Height is the
            // outer loop, so a partial building is filled from the ground up.
            for (int y = 0; y < 10 && placed < chunks; y++)
                for (int x = 0; x < 4 && placed < chunks; x++)
                    for (int z = 0; z < 3 && placed < chunks; z++)
                    {
                        var go = new GameObject("Chunk");
                        // Centres are 2 units apart, matching the scale of 2, so neighbours touch.
                        // The lowest centre is at y = 1, which rests that layer on the ground
                        // plane at 0.
                        go.transform.position = basePos + new Vector3(x * 2 - 3, y * 2 + 1, z * 2 - 2);
                        go.transform.localScale = new Vector3(2);
                        var r = go.AddComponent<MeshRenderer>();
                        r.mesh = box; r.sharedMaterial = mat;
                        if (placed % debrisEvery == 0)
                        {
                            var d = go.AddComponent<BenchDebris>();
                            // Taken after the position is set, because BenchDebris computes each
                            // later position from home.
                            d.home = go.transform.position;
                            d.phase = Rng.Range(0f, 3f);
                        }
                        placed++;
                    }
        }
        float extent = side * 16f;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 55; c.farClipPlane = 2000;
        var orbit = cam.AddComponent<ShowcaseScene.OrbitCamera>();
        orbit.target = new Vector3(0, 8, 0);
        // Distance and height grow with the grid: side 3 gives extent 48, radius 66 and height
        // 36.8.
        orbit.radius = extent * 0.75f + 30; orbit.height = extent * 0.35f + 20; orbit.speed = 6;

        var fx = new GameObject("Smoke").AddComponent<ParticleSystem>();
        fx.transform.position = new Vector3(0, 5, 0);
        // About 60 × 3 = 180 particles are alive at once, drawn in addition to the requested
        // chunks.
        fx.rateOverTime = 60; fx.startLifetime = 3; fx.startSize = new MinMax(2, 4); fx.startSpeed = new MinMax(2, 5);
        fx.shape = ParticleShape.Hemisphere; fx.startColor = new Color(0.4f, 0.4f, 0.4f, 0.6f);
        fx.simulationSpace = ParticleSystemSimulationSpace.World;
    }

    /// <summary>
    /// Fractured buildings on a grid until <paramref name="chunks"/> pieces exist, every piece with a mesh of its own
    /// (as after copying buildings of different shapes), all thrown up and tumbling like debris.
    /// </summary>
    private static void BuildDestruction(int chunks)
    {
        Rng.InitState(5);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.Euler(50, -30, 0);
        var mats = new[] { new Color(0.72f, 0.42f, 0.33f), new Color(0.86f, 0.78f, 0.62f), new Color(0.74f, 0.75f, 0.76f), new Color(0.42f, 0.62f, 0.64f) }
            .Select(c => new Material(c)).ToArray();
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(800, 1, 800);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Mesh.CreateBox(1); gr.sharedMaterial = new Material(new Color(0.3f, 0.31f, 0.33f));

        // A few real building shapes, fractured once; every placed piece gets its own copy of the mesh.
        var shapes = new[]
        {
            new BuildingVolume { width = 12, depth = 10, storeys = 6, targetChunks = 200, seed = 1 },
            new BuildingVolume { width = 9, depth = 9, storeys = 9, roof = RoofKind.Hip, targetChunks = 200, seed = 2 },
            new BuildingVolume { width = 14, depth = 8, storeys = 4, roof = RoofKind.Gable, targetChunks = 150, seed = 3 },
        }.Select(FractureGenerator.Generate).ToArray();
        // Uses the piece counts actually generated, which the grid estimate below depends on. With
        // counts of 200, 200 and 150 the average truncates to 183, so 2000 chunks give side 4.
        int perBuilding = (int)shapes.Average(p => p.Count);
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(chunks / (float)perBuilding)));
        int placed = 0;
        for (int b = 0; placed < chunks; b++)
        {
            // The 22-unit spacing exceeds the widest shape, 14. Since side rests on an average, b
            // may pass side × side; b / side then simply opens another row.
            var basePos = new Vector3((b % side - side / 2) * 22, 0, (b / side - side / 2) * 22);
            var mat = mats[b % mats.Length];
            foreach (var piece in shapes[b % shapes.Length])
            {
                // Leaves only the inner loop; the outer condition is then false as well, so
                // placement ends at exactly the requested count.
                if (placed >= chunks) break;
                var cm = piece.mesh;
                var go = new GameObject("Chunk");
                go.transform.position = basePos + piece.position;
                var r = go.AddComponent<MeshRenderer>();
                // A separate mesh is created for each placed piece even when its shape repeats,
                // which is what makes this case different from shared-box instancing.
                r.mesh = Mesh.FromArrays(cm.vertices, cm.indices, cm.normals, cm.uv, cm.colors, "Chunk");
                r.sharedMaterial = mat;
                // Every piece gets debris motion here, against one in four in Build.
                var d = go.AddComponent<BenchDebris>();
                d.home = go.transform.position;
                d.phase = Rng.Range(0f, 3f);
                placed++;
            }
        }
        float extent = side * 22f;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 55; c.farClipPlane = 2000;
        var orbit = cam.AddComponent<ShowcaseScene.OrbitCamera>();
        orbit.target = new Vector3(0, 8, 0);
        orbit.radius = extent * 0.75f + 30; orbit.height = extent * 0.35f + 20; orbit.speed = 6;
    }

    /// <summary>A chunk thrown up from its place again and again (moving instances every frame).</summary>
    public sealed class BenchDebris : MonoBehaviour
    {
        public Vector3 home;
        /// <summary>
        /// Offset in seconds into the 3-second cycle; the builders draw it from 0 to 3 so that
        /// chunks are spread over the whole flight. It also sets the direction of the throw and the
        /// starting rotation.
        /// </summary>
        public float phase;

        protected override void Update()
        {
            // Wraps to the range from 0 up to 3: time 2.5 with phase 1 gives 0.5.
            float t = (Time.time + phase) % 3f;
            var v = new Vector3(MathF.Sin(phase * 7) * 4, 12, MathF.Cos(phase * 5) * 4);
            // Position is computed afresh from home, so no error builds up over frames. 4.905 is
            // half of 9.81: the chunk peaks about 7.3 units up after 1.22 s, is about 8.1 below
            // home near 3 s, then jumps back. Nothing here tests for the ground.
            transform.position = home + v * t + new Vector3(0, -4.905f, 0) * t * t;
            transform.rotation = MathUtil.Euler(t * 200 + phase * 50, t * 90, 0);
        }
    }
}
