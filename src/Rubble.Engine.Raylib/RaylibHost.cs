using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>Start-up settings of the window.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Rubble";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int Seed { get; init; } = 1;
    public string? DataDirectory { get; init; }
    public bool VSync { get; init; } = true;
    public int TargetFps { get; init; } = 60;
    /// <summary>Write a PNG of the window to this file once game time reaches <see cref="ScreenshotAt"/>, then stop.</summary>
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAt { get; init; }
    /// <summary>Stop after this many frames (0 = until the window closes or the game quits).</summary>
    public int Frames { get; init; }
    /// <summary>Advance by this many seconds per frame instead of the wall clock (reproducible pictures).</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>With <see cref="FixedFrameTime"/>: still show frames at <see cref="TargetFps"/> (game time keeps pace with
    /// the clock while the machine keeps up), instead of as fast as they can be drawn.</summary>
    public bool PaceFixedFrames { get; init; }
    public bool Hidden { get; init; }
    /// <summary>The size was chosen at launch (a size option, a scenario, a benchmark): the game's remembered size and
    /// fullscreen are not applied, so pictures and measurements come out at the size asked for.</summary>
    public bool FixedSize { get; init; }
}

/// <summary>
/// The desktop window: opens it, runs the engine's frame loop in it (the same loop as the headless host, with the
/// frame time measured), draws the graphics world and the overlay passes, plays sound when there is a sound card,
/// and shuts everything down cleanly. The window can be resized (the interface lays itself out again for the new
/// size each frame); F11 toggles fullscreen, and the game's <see cref="WindowControl"/> requests (fullscreen,
/// vertical sync, the windowed size) are carried out at the start of each frame. Only one host runs at a time.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibHostOptions _options;
    private readonly SceneRenderer _renderer;
    private readonly UI.CanvasRenderPass _canvas;
    private readonly Stopwatch _frameWatch = new();
    private readonly List<double> _frameTimes;
    private bool _screenshotDone;
    private bool _disposed;
    private int _exitCode;
    private readonly WindowControl _window;
    private readonly bool _interactive;
    private int _windowedWidth, _windowedHeight;

    public static RaylibHost? Current { get; private set; }

    /// <summary>Called for every new window once its engine exists (before the game's content is installed):
    /// backend parts such as the interface renderer add their overlay passes here.</summary>
    public static readonly List<Action<RaylibHost>> Opened = new();

    public GameEngine Engine { get; }

    /// <summary>
    /// Screen-space drawing run in order after the 3D scene and the screen effects, before the frame is shown
    /// (the interface draws here). Raylib's 2D coordinates: pixels from the TOP-left.
    /// </summary>
    public List<Action> OverlayPasses { get; } = new();

    /// <summary>Raised after each frame has been shown.</summary>
    public event Action? FrameShown;

    /// <summary>Wall-clock milliseconds of each frame so far in a run of a set number of frames (benchmarks); otherwise of the last frame only.</summary>
    public IReadOnlyList<double> FrameTimes => _frameTimes;

    public string? ScreenshotPath { get; set; }
    public float ScreenshotAt { get; set; }

    /// <summary>True when a display server is reachable; otherwise <paramref name="message"/> says what to do.</summary>
    public static bool HasDisplay(out string message)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            message = "";
            return true;
        }
        message = "No display found (DISPLAY and WAYLAND_DISPLAY are not set), so the window cannot open.\n" +
                  "Run without a window with --headless, or start a virtual display: xvfb-run -a -s \"-screen 0 1280x720x24\" rubble ...";
        return false;
    }

    public RaylibHost(RaylibHostOptions? options = null)
    {
        _options = options ?? new RaylibHostOptions();
        // Bounded either way: a run of a set length holds one entry per frame (allocated up front, so the list never
        // grows mid-run), an open-ended one only the last frame's.
        _frameTimes = new List<double>(Math.Clamp(_options.Frames, 1, 1 << 20));
        if (Current != null) throw new InvalidOperationException("A window is already open.");
        if (!HasDisplay(out var msg)) throw new InvalidOperationException(msg);
        ScreenshotPath = _options.ScreenshotPath;
        ScreenshotAt = _options.ScreenshotAt;

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        bool interactive = _options.FixedFrameTime == null || _options.PaceFixedFrames;
        if (_options.VSync && interactive) flags |= ConfigFlags.VSyncHint;
        if (QualitySettings.current.antiAliasing) flags |= ConfigFlags.Msaa4xHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be created (no OpenGL 3.3 driver?).");
        RL.SetExitKey(KeyboardKey.Null);  // Escape belongs to the game
        RL.SetTargetFPS(interactive ? _options.TargetFps : 0);
        Current = this;

        try
        {
            RaylibResources.Init();
            _renderer = new SceneRenderer();
        }
        catch
        {
            RL.CloseWindow();
            Current = null;
            throw;
        }

        Engine = new GameEngine(new EngineOptions
        {
            Headless = false, Seed = _options.Seed, ScreenWidth = RL.GetScreenWidth(), ScreenHeight = RL.GetScreenHeight(),
            DataDirectory = _options.DataDirectory, TargetFrameRate = _options.TargetFps,
        });
        Engine.Input.Source = new RaylibInputSource();
        _window = WindowControl.Of(Engine);
        _window.Attach(_options.FixedSize, RL.GetScreenWidth(), RL.GetScreenHeight(), _options.VSync && interactive);
        _interactive = interactive;
        PhysicsWorld.Install(Engine);
        GraphicsWorld.Of(Engine);
        var audio = AudioSystem.Of(Engine);
        if (RaylibAudioDevice.TryOpen() is { } device) audio.SetDevice(device);
        Engine.AddSystem(new DrawSystem(this));
        // The interface draws first among the overlays, over the 3D scene and its screen effects.
        _canvas = new UI.CanvasRenderPass(Engine)
        {
            TextureResolver = t => RaylibResources.GetTexture(t),
            ShaderResolver = name => RaylibResources.TryGetShader(name, out var sh) ? sh : null,
        };
        OverlayPasses.Add(_canvas.Draw);
        WindowFocusPoll.Attach(this);
        Application.UrlOpener = static url => DesktopUrlOpener.Open(url); // a process argument, never a shell
        RaylibScreenCapture.Attach(this);
        foreach (var init in Opened) init(this);
    }

    /// <summary>Runs frames until the window closes, the game quits, the frame limit or the screenshot; returns the exit code.</summary>
    public int Run()
    {
        int frames = 0;
        _frameWatch.Restart();
        while (!_disposed && !RL.WindowShouldClose() && !Engine.QuitRequested && !_screenshotDone)
        {
            if (RL.IsKeyPressed(KeyboardKey.F3)) ShowStats = !ShowStats;
            PollWindow();
            float dt = _options.FixedFrameTime ?? (frames == 0 ? 1f / Math.Max(1, _options.TargetFps) : RL.GetFrameTime());
            Engine.Frame(dt);
            double ms = _frameWatch.Elapsed.TotalMilliseconds;
            _frameWatch.Restart();
            if (frames > 0)
            {
                // A run of a set length (benchmarks, screenshots) keeps every frame's time; an open-ended one only
                // the last, so a long session does not grow the list for ever.
                if (_options.Frames <= 0 && _frameTimes.Count > 0) _frameTimes[^1] = ms;
                else _frameTimes.Add(ms);
            }
            frames++;
            FrameShown?.Invoke();
            if (_options.Frames > 0 && frames >= _options.Frames) break;
        }
        return _exitCode;
    }

    /// <summary>
    /// Once per frame before the engine's frame: F11 asks for the other of fullscreen and window, the game's window
    /// requests are carried out, the window's state goes back to the game and the screen size to the engine.
    /// </summary>
    public void PollWindow()
    {
        if (RL.IsKeyPressed(KeyboardKey.F11)) _window.fullscreen = !_window.isFullscreen;
        if (_window.TakeRequests(out bool full, out bool vsync, out int w, out int h))
        {
            if (_interactive)
            {
                if (vsync) RL.SetWindowState(ConfigFlags.VSyncHint);
                else RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
            if (!_window.sizeFixed)
            {
                if (full != RL.IsWindowFullscreen()) SetFullscreen(full, w, h);
                else if (!full && w >= 64 && h >= 64 && (w != RL.GetScreenWidth() || h != RL.GetScreenHeight())) RL.SetWindowSize(w, h);
            }
        }
        _window.Report(RL.IsWindowFullscreen(), RL.GetScreenWidth(), RL.GetScreenHeight());
        Engine.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        Engine.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
    }

    private void SetFullscreen(bool on, int width, int height)
    {
        if (on)
        {
            _windowedWidth = RL.GetScreenWidth();
            _windowedHeight = RL.GetScreenHeight();
            int m = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
            RL.ToggleFullscreen();
        }
        else
        {
            RL.ToggleFullscreen();
            // Back to the size the window had (or the one asked for), never smaller than the smallest playable.
            int w = width >= 64 ? width : _windowedWidth, h = height >= 64 ? height : _windowedHeight;
            RL.SetWindowSize(Math.Max(w, 640), Math.Max(h, 480));
        }
    }

    /// <summary>Draws one frame: the world, then the overlays, then (when due) the screenshot.</summary>
    private void Draw()
    {
        var world = GraphicsWorld.Of(Engine);
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        RL.BeginDrawing();
        _renderer.Render(world, w, h, (float)Engine.Clock.time);
        foreach (var pass in OverlayPasses)
        {
            try { pass(); } catch (Exception e) { Debug.LogException(e); }
        }
        if (ShowStats) DrawStats();
        if (ScreenshotPath != null && !_screenshotDone && Engine.Clock.time >= ScreenshotAt - 1e-6)
        {
            TakeScreenshot(ScreenshotPath);
            _screenshotDone = true;
        }
        RL.EndDrawing();
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file (folders are created).</summary>
    public void TakeScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(img, full);
        RL.UnloadImage(img);
        if (ok) Console.WriteLine($"Screenshot written to {full}");
        else
        {
            Console.Error.WriteLine($"Could not write the screenshot to {full}.");
            _exitCode = 1;
        }
    }

    /// <summary>Shows the frame statistics in the corner (F3 toggles).</summary>
    public bool ShowStats { get; set; }

    private void DrawStats()
    {
        var st = GraphicsWorld.Of(Engine).Stats;
        var text = FormattableString.Invariant($"{RL.GetFPS()} fps  {st.drawCalls} draws  {st.batches} batches  {st.instances} shown  {st.culled} culled  {st.particles} particles  {st.prepareMs:0.00} ms prep");
        RL.DrawRectangle(8, RL.GetScreenHeight() - 30, RL.MeasureText(text, 16) + 12, 24, new Raylib_cs.Color(0, 0, 0, 160));
        RL.DrawText(text, 14, RL.GetScreenHeight() - 26, 16, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var st = GraphicsWorld.Of(Engine).Stats;
        Debug.Log($"Window closes after {Engine.Clock.frameCount} frames; last frame: {st.drawCalls} draw calls, {st.batches} batches, {st.instances} instances shown, {st.culled} culled, {st.prepareMs:0.00} ms renderer preparation.");
        Engine.Dispose(); // systems shut down (the audio device closes here)
        Application.UrlOpener = null;
        _canvas.Dispose();
        _renderer.Dispose();
        RaylibResources.Shutdown();
        RL.CloseWindow();
        Current = null;
    }

    /// <summary>The backend's place in the frame: last in the render phase.</summary>
    private sealed class DrawSystem(RaylibHost host) : EngineSystem
    {
        public override int Order => 1000;
        protected internal override void OnRender() => host.Draw();
    }
}
