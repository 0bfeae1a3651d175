/*
 * Measures what the game's frames cost after a bomb has hit the middle of a city, without drawing.
 * Register adds the command, Run owns the scratch folder and the optional allocation sampler and
 * prints the JSON line, and Measure runs the scene and returns a Result. Measure applies the
 * density, loads the scene, launches the bomb, waits for the blast and then steps and times a
 * fixed number of frames. Allocations are kept twice, for the whole run and from frame 60 on,
 * because the first second carries the burst of the blast. CityRenderBench shares ApplyDensity,
 * which has to run before the play scene is loaded.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Rubble.Engine;
using Rubble.Game;

namespace Rubble;

/// <summary>
/// "rubble bench nuke": the real play scene of a built-in map, a nuclear bomb dropped in the middle of the city,
/// and the frames after the blast stepped headless and timed (the game's frame work: behaviours, physics with its
/// worker threads, the fracturing facility and the effects; no drawing).
/// </summary>
public static class NukeBench
{
    /// <summary>
    /// Runs at module initialisation and queues the lambda for the CLI, so the command needs no
    /// mention in the start-up code.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => CliExtensions.All.Add(root =>
    {
        var bench = CliExtensions.BenchGroup(root);
        var map = new Option<int>("--map") { Description = "Built-in map id (default: the densest, the one with the most buildings).", DefaultValueFactory = _ => -1 };
        var seconds = new Option<float>("--seconds") { Description = "Seconds stepped after the blast.", DefaultValueFactory = _ => 10f };
        var threads = new Option<int>("--threads") { Description = "Physics threads.", DefaultValueFactory = _ => 8 };
        var allocTypes = new Option<bool>("--alloc-types") { Description = "Also sample what the frames after the first second allocate, by type." };
        var density = new Option<float>("--density") { Description = "Chunks per building as a multiple of the building types' own (2: a city of twice the pieces).", DefaultValueFactory = _ => 1f };
        var cmd = new Command("nuke", "Drop the nuclear bomb in the middle of a built-in map and time the frames after the blast.");
        foreach (var o in new Option[] { map, seconds, threads, density, allocTypes }) cmd.Options.Add(o);
        // Out-of-range numbers are pulled in rather than refused: a density of 10 becomes 4 and 0
        // becomes 0.25, while seconds and threads become at least 1.
        cmd.SetAction(pr => Run(pr.GetValue(map), Math.Max(1f, pr.GetValue(seconds)), Math.Max(1, pr.GetValue(threads)), pr.GetValue(Cli.Seed), Math.Clamp(pr.GetValue(density), 0.25f, 4f), pr.GetValue(allocTypes)));
        bench.Subcommands.Add(cmd);
    });

    /// <summary>
    /// The values with AfterFirstSecond in their name leave out the first 60 frames and stay 0 when
    /// the run is no longer than that, as with --seconds 1. The library's share is a part of the
    /// total beside it, not an addition to it.
    /// </summary>
    public sealed record Result(int map, int totalChunks, int detachedChunks, int peakDebris, double frameMedianMs, double frameP99Ms,
        double frameMaxMs, double allocBytesPerFrame, double peakWorkingSetMB, int frames, int buildings, int buildingsInReach, int flattenedInReach,
        double allocBytesPerFrameAfterFirstSecond = 0, int peakAwakeBodies = 0, double libraryAllocBytesPerFrameAfterFirstSecond = 0);

    /// <summary>
    /// The sampler exists just when types were asked for, and Measure decides when it listens. Its
    /// list is printed before the null check, so a failed run may print no types and then return 1.
    /// </summary>
    public static int Run(int mapId, float seconds, int threads, int seed, float density = 1f, bool allocTypes = false)
    {
        using var dataDir = new ScratchFolder("rubble-bench-nuke-");
        using var sampler = allocTypes ? new AllocationSampler() : null;
        var r = Measure(mapId, seconds, threads, seed, dataDir.Path, Console.Out, density, sampler);
        if (sampler != null)
            foreach (var (type, bytes) in sampler.Top(15)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated (sampled) {bytes / 1024.0,10:F0} KB  {type}"));
        if (r == null) return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\": \"nuke\", \"map\": {r.map}, \"totalChunks\": {r.totalChunks}, \"detachedChunks\": {r.detachedChunks}, \"peakDebris\": {r.peakDebris}, \"frameMedianMs\": {r.frameMedianMs:F3}, \"frameP99Ms\": {r.frameP99Ms:F3}, \"frameMaxMs\": {r.frameMaxMs:F3}, \"density\": {density:0.##}, \"allocBytesPerFrame\": {r.allocBytesPerFrame:F0}, \"allocBytesPerFrameAfterFirstSecond\": {r.allocBytesPerFrameAfterFirstSecond:F0}, \"libraryAllocBytesPerFrameAfterFirstSecond\": {r.libraryAllocBytesPerFrameAfterFirstSecond:F0}, \"peakAwakeBodies\": {r.peakAwakeBodies}, \"peakWorkingSetMB\": {r.peakWorkingSetMB:F1}}}"));
        return 0;
    }

    /// <summary>The measurement itself (also used by the tests with a short run); null when the map cannot be used.</summary>
    internal static Result? Measure(int mapId, float seconds, int threads, int seed, string dataDir, TextWriter log, float density = 1f, AllocationSampler? sampler = null)
    {
        // The engine is process-wide, so a leftover one is disposed first. The thread count is set
        // before the host, so that it is in place when the physics world is created.
        GameEngine.TryCurrent?.Dispose();
        PhysicsWorld.ThreadCount = threads;
        using var host = new HeadlessHost(new EngineOptions { Headless = true, Seed = seed, DataDirectory = dataDir });
        var engine = host.Engine;
        GameSetup.InstallContent(engine);
        if (PhysicsWorld.Current is { } w) w.multiThreaded = threads > 1;

        ApplyDensity(engine, density);
        var catalogue = engine.Resources.Load<MapData>(GameResources.MapData);
        var builtIn = catalogue.mapBuildingBros.Select((m, i) => (m, i)).Where(x => !x.m.isLevelEditor).ToList();
        if (builtIn.Count == 0) { Console.Error.WriteLine("The map catalogue has no built-in map."); return null; }
        // Without an id the map with the most buildings is taken, the earlier one on a tie because
        // the sort is stable. The index points into the whole catalogue, since mapid is set from
        // it.
        int index = mapId >= 0 ? catalogue.mapBuildingBros.FindIndex(m => m.idMAp == mapId) : builtIn.OrderByDescending(x => x.m.buildings.Count).First().i;
        if (index < 0) { Console.Error.WriteLine($"No built-in map with id {mapId} (maps: {string.Join(", ", builtIn.Select(x => x.m.idMAp))})."); return null; }
        var layout = catalogue.mapBuildingBros[index];

        GameBootstrap.EnsurePersistent().mapid = index;
        BenchConsent.AnswerFirstRunForm();
        engine.Scenes.LoadImmediately(GameScenes.Play);
        host.RunSeconds(0.5f); // the city stands, the first frames' set-up is done

        var buildings = EngineObject.FindObjectsOfType<FracturedObject>();
        int totalChunks = buildings.Sum(b => b.chunks.Count);
        // The middle of the city: the building nearest the centre of the layout.
        var centre = new Vector3(layout.buildings.Average(b => b.pos.X), 0f, layout.buildings.Average(b => b.pos.Z));
        // The mean of the positions may lie between buildings; aiming at the nearest building
        // makes sure something stands at the target. Heights are set to 0, so the distance is
        // compared on the ground plane.
        var ground = layout.buildings.Select(b => new Vector3(b.pos.X, 0f, b.pos.Z)).OrderBy(p => Vector3.DistanceSquared(p, centre)).First();

        // The search for the bomb comes after the post because the launch event is what brings it
        // into play. If none is found, the scene has nothing that answered.
        EventDispatcher.Instance.PostEvent(EventID.NuclearLaunch, ground);
        var bomb = EngineObject.FindObjectOfType<NuclearController>();
        if (bomb == null) { Console.Error.WriteLine("The play scene has no nuclear launcher."); return null; }
        // The fall is stepped but not timed. The condition ends the wait as soon as the bomb sets
        // its flag, and a bomb that does not do so within the limit makes the whole measurement
        // null.
        if (!host.RunUntil(() => bomb.once, 20 * 60)) { Console.Error.WriteLine("The bomb never landed."); return null; }
        var blastAt = bomb.transform.position;
        var blast = bomb.explodeNuclear!.GetComponent<NuclearBlast>()!;
        // Reach is measured on the ground plane, so the height of the burst does not shrink it:
        // with a radius of 100 m, a building 60 m east and 80 m north is just inside.
        var inReach = buildings.Where(b => Horizontal(b.transform.position - blastAt) <= blast.radius).ToList();
        // Chunks left at the start of the measurement, kept per building so the flattened count
        // below compares each building with itself.
        var before = inReach.ToDictionary(b => b, b => b.chunksLeft);

        int frames = (int)MathF.Round(seconds * 60f);
        var ms = new double[frames];
        int peakDebris = 0;
        long peakWs = 0;
        var proc = Process.GetCurrentProcess();
        // Loading and the fall leave garbage; collecting it here keeps that work out of the first
        // timed frames as far as possible.
        GC.Collect();
        long alloc0 = GC.GetTotalAllocatedBytes(false);
        var sw = new Stopwatch();
        long allocAfterFirst = alloc0;
        int peakAwake = 0;
        var physics = PhysicsWorld.Current;
        // What the physics library allocates itself (its contact and pair tables resize as the contacts come and go).
        if (physics != null) physics.measureAllocations = true;
        long libraryBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            // The later window opens before frame 60 is stepped. The library bytes taken here are
            // dropped on purpose: they belong to the first 60 frames and would otherwise be added
            // to the sum at the first later frame.
            if (i == 60) { allocAfterFirst = GC.GetTotalAllocatedBytes(false); sampler?.Start(); physics?.TakeMeasuredLibraryBytes(); }
            sw.Restart();
            host.Step();
            sw.Stop();
            ms[i] = sw.Elapsed.TotalMilliseconds;
            // Taken after each later frame and summed, outside the stopwatch, so the bookkeeping
            // does not lengthen the frame it describes.
            if (i >= 60 && physics != null) libraryBytes += physics.TakeMeasuredLibraryBytes();
            // Both peaks are read after the step, so they are highs at frame ends; a rise and fall
            // within one step is not seen.
            peakDebris = Math.Max(peakDebris, FracturedObject.liveDebrisCount);
            if (physics != null) peakAwake = Math.Max(peakAwake, physics.AwakeBodyCount);
        }
        // Read before the sampler stops and before the sorting and printing, so the allocations of
        // the report itself are not charged to the frames.
        long allocEnd = GC.GetTotalAllocatedBytes(false);
        sampler?.Stop();
        long alloc = allocEnd - alloc0;
        // Divides by the later frames alone: a run of 600 frames divides by 540. At 60 frames or
        // fewer there is no later window, and 0 also avoids a division by zero.
        double allocLater = frames > 60 ? (allocEnd - allocAfterFirst) / (double)(frames - 60) : 0;
        // Read once at the end (the kernel keeps the peak): asking for the working set during the run parses
        // /proc and allocated more per frame than the game itself.
        proc.Refresh();
        // Takes the larger of the two readings, so the reported peak is never below what the
        // process holds at this moment.
        peakWs = Math.Max(proc.PeakWorkingSet64, proc.WorkingSet64);

        // A building that has been destroyed counts with no chunks left, so its whole stock goes
        // into the detached total.
        int left = buildings.Sum(b => b ? b.chunksLeft : 0);
        // The half is a whole-number division: of 121 chunks the half is 60, so the building
        // counts as flattened with 59 or fewer left.
        int flattened = inReach.Count(b => b.chunksLeft < before[b] / 2);
        var sorted = ms.OrderBy(x => x).ToArray();
        // Detached chunks are counted from the full stock, so pieces that were already loose when
        // the blast came are included. The maximum is the last element of the sorted times.
        var r = new Result(layout.idMAp, totalChunks, totalChunks - left, peakDebris, Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted[^1],
            alloc / (double)frames, peakWs / (1024.0 * 1024.0), frames, buildings.Count, inReach.Count, flattened, allocLater, peakAwake,
            frames > 60 ? libraryBytes / (double)(frames - 60) : 0);

        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"nuke on map {layout.idMAp} \"{layout.name}\": {buildings.Count} buildings, {totalChunks} chunks; blast at ({blastAt.X:F1}, {blastAt.Y:F1}, {blastAt.Z:F1}), reach {blast.radius} m"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  physics threads     {threads}"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frames after blast  {frames} ({seconds} s at 60 per second)"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame time          median {r.frameMedianMs:F2} ms, p99 {r.frameP99Ms:F2} ms, max {r.frameMaxMs:F2} ms"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  chunks detached     {r.detachedChunks} of {totalChunks}; peak live debris {peakDebris}"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  buildings in reach  {inReach.Count}, of which {flattened} lost more than half their chunks"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated per frame {r.allocBytesPerFrame:F0} bytes ({r.allocBytesPerFrameAfterFirstSecond:F0} after the first second, {r.libraryAllocBytesPerFrameAfterFirstSecond:F0} of them by the physics library); peak working set {r.peakWorkingSetMB:F1} MB"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  peak awake bodies   {r.peakAwakeBodies}"));
        return r;
    }

    /// <summary>Chunks per building as a multiple of the building types' own (before the play scene builds its templates).</summary>
    internal static void ApplyDensity(GameEngine engine, float density)
    {
        // A density of exactly 1 leaves the catalogue alone. Otherwise the loaded building types
        // are changed in place, so a second call on the same objects would multiply again. A type
        // of 90 chunks at 0.25 gives 22.5, which rounds to the even 22; the floor of 1 keeps a
        // building from having no pieces.
        if (density == 1f) return;
        foreach (var type in engine.Resources.Load<BuildingTypeCatalogue>(CityContent.BuildingTypesPath).types)
            type.chunks = Math.Max(1, (int)MathF.Round(type.chunks * density));
    }

    /// <summary>
    /// Length on the ground plane; the height difference is ignored.
    /// </summary>
    private static float Horizontal(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>
    /// The array has to be sorted ascending. The position may fall between two values and is then
    /// interpolated: for 600 frames and q = 0.99 it is 593.01, so the result lies 1% of the way
    /// from element 593 to 594.
    /// </summary>
    private static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = (int)Math.Ceiling(pos);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
