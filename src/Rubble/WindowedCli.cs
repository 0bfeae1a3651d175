/*
 * Opens the game's window for a launch, and registers the "demo" and "bench render" commands. Each
 * command adds a callback to a shared list through a module initializer; the callback receives the
 * root command and attaches options and an action. The actions read the common settings, open a
 * log and then start a window, a headless host or a benchmark. WindowedLauncher.Run is the window
 * path for the demo and takes the scene as a setup callback.
 */
using System.CommandLine;
using System.Runtime.CompilerServices;
using Rubble.Demo;
using Rubble.Engine;
using Rubble.Engine.Raylib;

namespace Rubble;

/// <summary>Opens the game's window for a launch (play, demo, benchmarks).</summary>
public static class WindowedLauncher
{
    public const string ScreenshotNeedsWindow = "--screenshot needs the window: drop --headless (use xvfb-run without a display).";

    /// <summary>
    /// Returns 2 when there is no display or the window cannot open, otherwise the host's own code.
    /// The optional configure callback sees the host before setup fills the engine, and both finish
    /// before the first frame runs.
    /// </summary>
    public static int Run(LaunchSettings s, Action<GameEngine> setup, Action<RaylibHost>? configure = null, bool record = false)
    {
        if (!RaylibHost.HasDisplay(out var message))
        {
            Console.Error.WriteLine(message);
            return 2;
        }
        // Declared outside the try so that the catch covers only construction; an
        // InvalidOperationException from the running game is not reported as a window that failed
        // to open.
        RaylibHost host;
        try
        {
            // Three timing modes result. A screenshot run uses fixed steps without pacing, even
            // when it also records; a recording alone uses fixed steps with pacing; a plain game
            // gets no fixed step at all.
            host = new RaylibHost(new RaylibHostOptions
            {
                Width = s.Width, Height = s.Height, Seed = s.Seed, DataDirectory = s.DataDir, Frames = s.Frames,
                ScreenshotPath = s.Screenshot, ScreenshotAt = s.ScreenshotAt,
                // A screenshot is taken at a game time, so step by a fixed time: the same picture on any machine. A
                // recorded game steps by the scenario runner's 1/60 s too, at the display's pace.
                FixedFrameTime = s.Screenshot != null || record ? 1f / 60f : null,
                PaceFixedFrames = record && s.Screenshot == null,
                // A size on the command line wins over the one the game remembers.
                FixedSize = s.SizeGiven,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host)
        {
            configure?.Invoke(host);
            setup(host.Engine);
            int code = host.Run();
            // Read inside the using block, while the engine and its graphics world still exist.
            var st = GraphicsWorld.Of(host.Engine).Stats;
            // Sorted for the median below, which takes the upper middle value: of 4 frames it
            // picks index 2, the third smallest. With no frames it prints 0.
            var times = host.FrameTimes.OrderBy(t => t).ToList();
            Debug.Log($"Window closed after {host.Engine.Clock.frameCount} frames; last frame {st.drawCalls} draw calls, {st.instances} instances, " +
                      $"{st.rendererCpuMs:0.0} ms renderer CPU; median frame {(times.Count > 0 ? times[times.Count / 2] : 0):0.0} ms.");
            return code;
        }
    }
}

/// <summary>The "demo" command: the engine's showcase scene in the window (or headless for --frames).</summary>
public static partial class CliExtensions
{
    [ModuleInitializer]
    internal static void AddDemo() => All.Add(root =>
    {
        var demo = new Command("demo", "Open the engine's showcase scene: a lit, shadowed block of the city, a missile strike with fire, smoke and debris.");
        var scene = new Option<string>("--scene") { Description = "Which scene: showcase (default) or calibration (known colours at known places, for renderer checks).", DefaultValueFactory = _ => "showcase" };
        // The parser rejects other values, so the action can test for "calibration" alone and
        // treat the rest as the showcase.
        scene.AcceptOnlyFromAmong("showcase", "calibration");
        demo.Options.Add(scene);
        var effect = new Option<string>("--effect") { Description = "A screen effect over the scene: none (default), greyscale or noise.", DefaultValueFactory = _ => "none" };
        effect.AcceptOnlyFromAmong("none", "greyscale", "noise");
        demo.Options.Add(effect);
        demo.SetAction(pr =>
        {
            var s = Cli.ReadSettings(pr);
            using var log = LogFile.Open(s.DataDir, s.Verbose);
            Action<GameEngine> sceneInstall = pr.GetValue(scene) == "calibration" ? CalibrationScene.Install : ShowcaseScene.Install;
            var fx = pr.GetValue(effect);
            // One callback serves both the windowed and the headless path, so they build the same
            // scene. The effect is added after the scene is installed; with "none" the holder
            // object is still created but carries no effect.
            Action<GameEngine> install = e =>
            {
                sceneInstall(e);
                var holder = new GameObject("Screen effect");
                if (fx == "greyscale") holder.AddComponent<GreyscaleEffect>();
                else if (fx == "noise") holder.AddComponent<NoiseEffect>().intensity = 0.35f;
            };
            if (!s.Headless) return WindowedLauncher.Run(s, install);
            // Reached only when headless, where no frame is drawn that could be saved.
            if (s.Screenshot != null) { Console.Error.WriteLine(WindowedLauncher.ScreenshotNeedsWindow); return 2; }
            using var host = new HeadlessHost(new EngineOptions { Headless = true, Seed = s.Seed, ScreenWidth = s.Width, ScreenHeight = s.Height, DataDirectory = s.DataDir });
            install(host.Engine);
            // Zero or less counts as not given, because a headless demo has no window to close and
            // needs a frame limit.
            host.Run(s.Frames > 0 ? s.Frames : 180);
            Console.WriteLine($"Showcase ran {host.Engine.Clock.frameCount} frames headless: {GraphicsWorld.Of(host.Engine).MeshRenderers.Count} mesh renderers, {GraphicsWorld.Of(host.Engine).ParticleSystems.Sum(p => p.particleCount)} particles alive.");
            return 0;
        });
        root.Subcommands.Add(demo);
    });
}

public static partial class CliExtensions
{
    /// <summary>The "bench" command group (made on first use; every benchmark adds its subcommand to it).</summary>
    public static Command BenchGroup(RootCommand root)
    {
        // Looked up by name, so it does not matter which benchmark registers first: the first
        // caller creates the group and later ones find it.
        var bench = root.Subcommands.FirstOrDefault(c => c.Name == "bench");
        if (bench == null)
        {
            bench = new Command("bench", "Benchmarks of the running game (each ends with one JSON line).");
            root.Subcommands.Add(bench);
        }
        return bench;
    }

    /// <summary>
    /// Joins the same list as the demo; the group is fetched only when the callback runs, since it
    /// needs the root command.
    /// </summary>
    [ModuleInitializer]
    internal static void AddRenderBench() => All.Add(root =>
    {
        var chunks = new Option<int>("--chunks") { Description = "Chunk instances to draw.", DefaultValueFactory = _ => 5000 };
        var frames = new Option<int>("--measure-frames") { Description = "Frames measured after the warm-up.", DefaultValueFactory = _ => 120 };
        var destruction = new Option<bool>("--destruction") { Description = "Draw N real fracture chunks, each with its own mesh, all falling (instead of instanced boxes)." };
        var city = new Option<bool>("--city") { Description = "Draw the densest built-in map and drop a nuclear bomb in its middle; measure the frames after the blast." };
        var density = new Option<float>("--density") { Description = "With --city: chunks per building as a multiple of the building types' own.", DefaultValueFactory = _ => 1f };
        var render = new Command("render", "Draw calls, frame time and renderer CPU time with N chunk instances (windowed; use xvfb-run without a display).");
        render.Options.Add(chunks);
        render.Options.Add(destruction);
        render.Options.Add(city);
        render.Options.Add(frames);
        render.Options.Add(density);
        render.SetAction(pr =>
        {
            var s = Cli.ReadSettings(pr);
            // A bench plays in a folder of its own unless told otherwise: the player's coins, totals and settings
            // stay out of it, and it leaves none of its own behind.
            using var scratch = s.DataDirGiven ? null : new ScratchFolder("rubble-bench-render-");
            // Must come before the log opens, because the log goes into this folder. On return the
            // usings unwind in reverse, closing the log before the scratch folder is deleted.
            if (scratch != null) s = s with { DataDir = scratch.Path };
            using var log = LogFile.Open(s.DataDir, s.Verbose);
            // With --city the chunk count and --destruction are ignored. Out-of-range values are
            // pulled in rather than refused: a density of 10 becomes 4, 0 becomes 0.25, and 0
            // frames becomes 1.
            if (pr.GetValue(city)) return CityRenderBench.Run(s, Math.Max(1, pr.GetValue(frames)), Math.Clamp(pr.GetValue(density), 0.25f, 4f));
            // Density plays no part here; a chunk or frame count below 1 is raised to 1.
            return RenderBench.Run(s, Math.Max(1, pr.GetValue(chunks)), Math.Max(1, pr.GetValue(frames)), pr.GetValue(destruction));
        });
        BenchGroup(root).Subcommands.Add(render);
    });
}
