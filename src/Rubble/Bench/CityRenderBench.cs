/*
 * Measures the renderer in a real window while a bomb wrecks a city. Run sets up the window and
 * the content, picks the map, loads the play scene and hangs its work on the host's FrameShown
 * callback, so the measuring happens inside host.Run. The callback drops the bomb, waits until the
 * bomb reports its blast, then adds a sample per frame to lists which Run reduces to printed
 * figures once the host has stopped. The density and the map id have to be set before the scene
 * loads, because the city is built from them.
 */
using System.Globalization;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Raylib;
using Rubble.Game;

namespace Rubble;

/// <summary>
/// <c>rubble bench render --city</c>: the play scene of the densest built-in map in the window, a nuclear bomb
/// dropped in the middle of the city, and the renderer measured over the frames after the blast (draw calls, our CPU
/// time, mesh data uploaded, moving renderers), ending with the render bench's JSON line.
/// </summary>
public static class CityRenderBench
{
    /// <summary>
    /// Returns 0 after a measurement, 2 without a display, and 1 when there is no built-in map or
    /// no frame was sampled. The frames argument is the number of samples wanted after the blast,
    /// not the length of the run.
    /// </summary>
    public static int Run(LaunchSettings s, int frames, float density = 1f)
    {
        if (!RaylibHost.HasDisplay(out var message)) { Console.Error.WriteLine(message); return 2; }
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Width = s.Width, Height = s.Height, Seed = s.Seed, DataDirectory = s.DataDir, VSync = false,
            FixedFrameTime = 1f / 60f, Title = "Rubble — render benchmark (city)", Frames = 60 * 60, FixedSize = true,
            ScreenshotPath = s.Screenshot, ScreenshotAt = s.ScreenshotAt,
        });
        var engine = host.Engine;
        GameSetup.InstallContent(engine);
        NukeBench.ApplyDensity(engine, density);
        var catalogue = engine.Resources.Load<MapData>(GameResources.MapData);
        // The index is paired with the map before the filter, so it stays a position in the whole
        // catalogue, which is what mapid takes below. With an editor map first and a built-in map
        // second, the built-in one keeps index 1.
        var builtIn = catalogue.mapBuildingBros.Select((m, i) => (m, i)).Where(x => !x.m.isLevelEditor).ToList();
        if (builtIn.Count == 0) { Console.Error.WriteLine("The map catalogue has no built-in map."); return 1; }
        var (layout, index) = builtIn.OrderByDescending(x => x.m.buildings.Count).First();
        GameBootstrap.EnsurePersistent().mapid = index;
        BenchConsent.AnswerFirstRunForm();
        engine.Scenes.LoadImmediately(GameScenes.Play);

        var world = GraphicsWorld.Of(engine);
        var draws = new List<int>();
        var prepare = new List<double>();
        var submit = new List<double>();
        var uploaded = new List<double>();
        var uploadedMoving = new List<double>();
        var uploadedRanges = new List<double>();
        var uploadedPoses = new List<double>();
        var times = new List<double>();
        var passes = new List<(int opaque, int transparent, int shadow, int pages, int moving)>();
        int frame = 0, peakMoving = 0, chunks = 0;
        NuclearController? bomb = null;
        host.FrameShown += () =>
        {
            frame++;
            // The scene gets some frames to settle first. The chunks are counted here, before the
            // blast, so the figure describes the intact city.
            if (frame == 30)
            {
                chunks = EngineObject.FindObjectsOfType<FracturedObject>().Sum(b => b.chunks.Count);
                // The mean position may fall on an empty street, so the bomb is aimed at the
                // building nearest to it.
                var centre = new Vector3(layout.buildings.Average(b => b.pos.X), 0f, layout.buildings.Average(b => b.pos.Z));
                var ground = layout.buildings.Select(b => new Vector3(b.pos.X, 0f, b.pos.Z)).OrderBy(p => Vector3.DistanceSquared(p, centre)).First();
                EventDispatcher.Instance.PostEvent(EventID.NuclearLaunch, ground);
                bomb = EngineObject.FindObjectOfType<NuclearController>();
                if (bomb == null) { Console.Error.WriteLine("The play scene has no nuclear launcher."); engine.RequestQuit(); }
                return;
            }
            // Frames in which the bomb is still on its way are left out; they would pull the
            // medians towards the quiet city.
            if (bomb == null || !bomb.once) return;
            draws.Add(world.Stats.drawCalls);
            var st = world.Stats;
            passes.Add((st.opaqueBatches, st.transparentBatches, st.shadowBatches, st.staticPages, st.movingPages));
            prepare.Add(world.Stats.prepareMs);
            submit.Add(world.Stats.rendererCpuMs);
            uploaded.Add(world.Stats.vertexBytesUploaded);
            uploadedMoving.Add(world.Stats.vertexBytesMoving);
            uploadedRanges.Add(world.Stats.vertexBytesRanges);
            uploadedPoses.Add(world.Stats.poseBytes);
            times.Add(host.FrameTimes[^1]);
            peakMoving = Math.Max(peakMoving, FracturedObject.liveDebrisCount);
            if (draws.Count >= frames) engine.RequestQuit();
        };
        host.Run();
        if (draws.Count == 0) { Console.Error.WriteLine("The bomb never landed."); return 1; }
        static double Median(List<double> v) { var o = v.OrderBy(x => x).ToList(); return o[o.Count / 2]; }
        // The index is the count times 0.99, cut to a whole number and held inside the list: 200
        // samples give index 198, 50 give 49, which is the largest.
        static double P99(List<double> v) { var o = v.OrderBy(x => x).ToList(); return o[Math.Min(o.Count - 1, (int)(o.Count * 0.99))]; }
        Console.WriteLine($"render bench: nuclear blast on map {layout.idMAp} \"{layout.name}\" ({chunks} chunks), {draws.Count} frames after the blast at {s.Width}x{s.Height}");
        Console.WriteLine($"  draw calls per frame   {draws.Average():0.0} (max {draws.Max()})");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  of which (means)      opaque {passes.Average(p => p.opaque):0.0}, transparent {passes.Average(p => p.transparent):0.0}, shadow {passes.Average(p => p.shadow):0.0}; merged pages {passes.Average(p => p.pages):0.0} static, {passes.Average(p => p.moving):0.0} moving; the rest sky, effects and interface"));
        Console.WriteLine($"  frame median           {Median(times):0.00} ms (wall clock, includes the software rasteriser here)");
        Console.WriteLine($"  renderer CPU median    {Median(prepare):0.00} ms, p99 {P99(prepare):0.00} ms (culling, batching, buffers)");
        Console.WriteLine($"  draw submission median {Median(submit):0.00} ms (our drawing call including the OpenGL driver)");
        Console.WriteLine($"  mesh data uploaded     {uploaded.Average() / 1e6:0.00} MB per frame (mean); peak live debris {peakMoving}");
        // The last figure is what remains of the total: with 5 MB uploaded, 3 MB of it moving
        // pages and 0.5 MB ranges, 1.5 MB were whole meshes. The poses are shown beside the moving
        // pages and are not subtracted.
        Console.WriteLine($"    of which             moving pages {uploadedMoving.Average() / 1e6:0.00} MB (poses {uploadedPoses.Average() / 1e6:0.00} MB), ranges left by pieces {uploadedRanges.Average() / 1e6:0.00} MB, whole meshes laid out {(uploaded.Average() - uploadedMoving.Average() - uploadedRanges.Average()) / 1e6:0.00} MB");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\": \"render\", \"instances\": {chunks}, \"drawCallsPerFrame\": {draws.Average():0.##}, \"frameMedianMs\": {Median(times):0.##}, \"rendererCpuMedianMs\": {Median(prepare):0.###}, \"case\": \"city-nuke\", \"density\": {density:0.##}, \"map\": {layout.idMAp}, \"rendererCpuP99Ms\": {P99(prepare):0.###}, \"drawCallMedianMs\": {Median(submit):0.###}, \"vertexBytesPerFrame\": {uploaded.Average():0}, \"vertexBytesMovingPerFrame\": {uploadedMoving.Average():0}, \"peakDebris\": {peakMoving}}}"));
        return 0;
    }
}
