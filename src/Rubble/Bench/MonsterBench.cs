/*
 * Times the game's frames while a steered character walks through a crowded part of a city and
 * attacks it. Register adds the command, Run checks the character and turns the outcome into an
 * exit code and a JSON line, and Measure does the work and hands back a Result. Measure builds a
 * fresh engine, loads the scene, chooses a line through the densest spot, holds the movement stick
 * forward and steps the host a fixed number of frames. The engine, the physics thread count and
 * the event dispatcher are process-wide state, so two measurements must not overlap.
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
/// "rubble bench monster": the real play scene of a built-in map, the steered giant lizard put at the edge of the
/// densest block and walked straight through it, smashing every 1.5 s, with the frames stepped headless and timed
/// (behaviours, animation, the body and smash probes, physics with its worker threads, the fracturing facility and
/// the effects; no drawing).
/// </summary>
public static class MonsterBench
{
    /// <summary>
    /// Runs when the module is initialised, before its other code is used, and merely queues the
    /// lambda; the command is built when the CLI goes through CliExtensions.All with its root.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => CliExtensions.All.Add(root =>
    {
        var bench = CliExtensions.BenchGroup(root);
        var map = new Option<int>("--map") { Description = "Built-in map id (default: the densest, the one with the most buildings).", DefaultValueFactory = _ => -1 };
        var seconds = new Option<float>("--seconds") { Description = "Seconds of walking.", DefaultValueFactory = _ => 10f };
        var threads = new Option<int>("--threads") { Description = "Physics threads.", DefaultValueFactory = _ => 8 };
        var who = new Option<string>("--character") { Description = "The steered character's camera mode (default TPSGodzillaCam).", DefaultValueFactory = _ => nameof(TypeCamera.TPSGodzillaCam) };
        var cmd = new Command("monster", "Walk a steered monster through the densest block of a built-in map, smashing, and time the frames.");
        foreach (var o in new Option[] { map, seconds, threads, who }) cmd.Options.Add(o);
        // Seconds and threads are raised to at least 1, so the frame array is never empty when the
        // command is used: one second gives 60 frames.
        cmd.SetAction(pr => Run(pr.GetValue(map), Math.Max(1f, pr.GetValue(seconds)), Math.Max(1, pr.GetValue(threads)), pr.GetValue(who)!, pr.GetValue(Cli.Seed)));
        bench.Subcommands.Add(cmd);
    });

    /// <summary>
    /// The chunk figures are for the whole city, the times are milliseconds per host step, and
    /// walkedMetres is the straight horizontal distance from start to end, not the length of the
    /// path.
    /// </summary>
    public sealed record Result(int map, string character, int totalChunks, int detachedChunks, double frameMedianMs, double frameP99Ms,
        double frameMaxMs, double allocBytesPerFrame, int frames, float walkedMetres);

    /// <summary>
    /// Returns 2 for a name that is no camera mode or a mode without a character design, 1 when
    /// Measure gives null, and 0 otherwise. The scratch folder keeps the run away from the player's
    /// own saved data.
    /// </summary>
    public static int Run(int mapId, float seconds, int threads, string character, int seed)
    {
        if (!Enum.TryParse<TypeCamera>(character, out var mode) || CharacterDesigns.ForMode(mode) == null)
        {
            Console.Error.WriteLine($"\"{character}\" is not a steered character's mode (one of {string.Join(", ", CharacterDesigns.All.Select(d => d.mode))}).");
            return 2;
        }
        using var dataDir = new ScratchFolder("rubble-bench-monster-");
        var r = Measure(mapId, seconds, threads, mode, seed, dataDir.Path, Console.Out);
        if (r == null) return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\": \"monster\", \"map\": {r.map}, \"character\": \"{r.character}\", \"totalChunks\": {r.totalChunks}, \"detachedChunks\": {r.detachedChunks}, \"frameMedianMs\": {r.frameMedianMs:F3}, \"frameP99Ms\": {r.frameP99Ms:F3}, \"allocBytesPerFrame\": {r.allocBytesPerFrame:F0}}}"));
        return 0;
    }

    /// <summary>The measurement itself (also used by the tests with a short run); null when the map cannot be used.</summary>
    public static Result? Measure(int mapId, float seconds, int threads, TypeCamera mode, int seed, string dataDir, TextWriter log)
    {
        // An engine left over from an earlier run in this process is disposed before a new one is
        // made. The thread count is set ahead of the host, so that it is in place when the physics
        // world is created.
        GameEngine.TryCurrent?.Dispose();
        PhysicsWorld.ThreadCount = threads;
        using var host = new HeadlessHost(new EngineOptions { Headless = true, Seed = seed, DataDirectory = dataDir });
        var engine = host.Engine;
        GameSetup.InstallContent(engine);
        if (PhysicsWorld.Current is { } w) w.multiThreaded = threads > 1;

        var catalogue = engine.Resources.Load<MapData>(GameResources.MapData);
        var builtIn = catalogue.mapBuildingBros.Select((m, i) => (m, i)).Where(x => !x.m.isLevelEditor).ToList();
        if (builtIn.Count == 0) { Console.Error.WriteLine("The map catalogue has no built-in map."); return null; }
        // A negative id means the densest map. Both branches give a position in the whole
        // catalogue, not in the filtered list, since the layout and mapid are looked up by it.
        int index = mapId >= 0 ? catalogue.mapBuildingBros.FindIndex(m => m.idMAp == mapId) : builtIn.OrderByDescending(x => x.m.buildings.Count).First().i;
        if (index < 0) { Console.Error.WriteLine($"No built-in map with id {mapId}."); return null; }
        var layout = catalogue.mapBuildingBros[index];

        GameBootstrap.EnsurePersistent().mapid = index;
        BenchConsent.AnswerFirstRunForm();
        engine.Scenes.LoadImmediately(GameScenes.Play);
        host.RunSeconds(0.5f);

        var gc = EngineObject.FindObjectOfType<GameController>()!;
        var rig = gc.Cams.FirstOrDefault(c => c.typeCamera == mode);
        if (rig == null) { Console.Error.WriteLine($"The play scene has no rig for {mode}."); return null; }
        var buildings = EngineObject.FindObjectsOfType<FracturedObject>();
        int totalChunks = buildings.Sum(b => b.chunks.Count);

        // The densest block: the building with the most chunks within 40 m; the walk goes through it from the south.
        var spots = buildings.Select(b => b.transform.position).ToList();
        // Each building's position is scored by the chunks of the buildings within 40 m, itself
        // included. Two neighbours of 100 chunks 30 m apart score 200 each and beat a lone
        // building of 150.
        var heart = spots.OrderByDescending(p => buildings.Where(b => Vector3.Distance(b.transform.position, p) < 40f).Sum(b => b.chunks.Count)).First();
        var d = CharacterDesigns.ForMode(mode)!;
        float walk = CharacterDesigns.MetresPerSecond(d) * seconds;
        // The start lies 40% of the expected walk before the heart: a 50 m walk begins 20 m south
        // of it and would end 30 m beyond. The clamp keeps the start inside the camera's allowed
        // range, so near the border the split differs.
        var start = new Vector3(heart.X, d.hover, Math.Clamp(heart.Z - walk * 0.4f, CameraMovement.MinZ, CameraMovement.MaxZ));

        // The mode is switched and one frame stepped before the rig is placed, so the placing
        // comes after whatever the switch does to the rig.
        gc.typeCamera = mode;
        gc.CheckActiveCam();
        host.Step();
        rig.transform.SetPositionAndRotation(start, Quaternion.Identity);
        // Headless there may be no joystick on screen, so one is registered under the same name if
        // none is found. The input (0, 1) stays held through the whole loop.
        var stick = OnScreenJoystick.TryGet(CameraMovement.MovementStick, out var s) ? s : OnScreenJoystick.Register(CameraMovement.MovementStick);
        stick.SetInput(0, 1);
        int left0 = buildings.Sum(b => b.chunksLeft);

        int frames = (int)MathF.Round(seconds * 60f);
        var ms = new double[frames];
        // Garbage from loading is collected before the baseline is read, so that collecting it is
        // less likely to fall into a timed frame.
        GC.Collect();
        long alloc0 = GC.GetTotalAllocatedBytes(false);
        var sw = new Stopwatch();
        // Each character attacks the way its launch button does: the heroes hold their beams, the dragon its flame,
        // the tank fires its cannon, the funnel only walks, the rest smash.
        var fire = EngineObject.FindObjectOfType<DragonFire>();
        if (mode is TypeCamera.TPSSupermanCam or TypeCamera.TPSIronManCam) EventDispatcher.Instance.PostEvent(EventID.SupermanShotLaser, true);
        if (mode == TypeCamera.TPSDragonFireCam) fire?.DinaFlameOn(null);
        for (int i = 0; i < frames; i++)
        {
            // True at frames 45, 135, 225 and so on: the first attack comes after 0.75 s and the
            // next ones 1.5 s apart. The event is posted outside the stopwatch, so what its
            // handlers do at once is not in the frame time.
            if (i % 90 == 45)
            {
                if (mode == TypeCamera.TPSTankCam) EventDispatcher.Instance.PostEvent(EventID.LaunchCanonTank);
                else if (mode is not (TypeCamera.TPSSupermanCam or TypeCamera.TPSIronManCam or TypeCamera.TPSDragonFireCam or TypeCamera.TPSTornado))
                    EventDispatcher.Instance.PostEvent(EventID.SetAnimSmash);
            }
            sw.Restart();
            host.Step();
            sw.Stop();
            ms[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetTotalAllocatedBytes(false) - alloc0;
        // The stick and both held weapons are released after the allocation total was read, so
        // letting go does not count as frame work.
        stick.ResetInput();
        EventDispatcher.Instance.PostEvent(EventID.SupermanShotLaser, false);
        fire?.DinaFlameOff(null);
        float walked = Vector3.Distance(new Vector3(start.X, 0, start.Z), new Vector3(rig.transform.position.X, 0, rig.transform.position.Z));

        // A building that no longer exists counts as having no chunks left, so its remaining
        // chunks are added to the detached ones.
        int left = buildings.Sum(b => b ? b.chunksLeft : 0);
        var sorted = ms.OrderBy(x => x).ToArray();
        var r = new Result(layout.idMAp, d.name, totalChunks, left0 - left, Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted[^1],
            alloc / (double)frames, frames, walked);
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{d.name} through map {layout.idMAp} \"{layout.name}\": {buildings.Count} buildings, {totalChunks} chunks; walk from ({start.X:F0}, {start.Z:F0}) through ({heart.X:F0}, {heart.Z:F0})"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  physics threads     {threads}"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frames              {frames} ({seconds} s at 60 per second), walked {walked:F0} m"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame time          median {r.frameMedianMs:F2} ms, p99 {r.frameP99Ms:F2} ms, max {r.frameMaxMs:F2} ms"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  chunks detached     {r.detachedChunks} of {totalChunks}"));
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  allocated per frame {r.allocBytesPerFrame:F0} bytes"));
        return r;
    }

    /// <summary>
    /// Expects ascending values and interpolates between the two nearest. For 1, 2, 3, 10 and q =
    /// 0.5 the position is 1.5, which gives 2.5; an empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = (int)Math.Ceiling(pos);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
