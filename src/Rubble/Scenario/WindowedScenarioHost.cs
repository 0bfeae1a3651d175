using Rubble.Engine;
using Rubble.Engine.Raylib;
using Rubble.Game;
using RL = Raylib_cs.Raylib;

namespace Rubble;

/// <summary>A scenario in the window: real rendering, the same fixed 60 frames per second of game time, screenshots.</summary>
public sealed class WindowedScenarioHost : IScenarioHost
{
    private readonly RaylibHost _host;
    private string? _pendingShot;

    /// <param name="realTime">Show the frames at 60 a second instead of as fast as they draw (a replayed game).</param>
    public WindowedScenarioHost(EngineOptions o, bool realTime = false)
    {
        _host = new RaylibHost(new RaylibHostOptions
        {
            Width = o.ScreenWidth, Height = o.ScreenHeight, Seed = o.Seed, DataDirectory = o.DataDirectory,
            FixedFrameTime = 1f / 60f, VSync = false, FixedSize = true, PaceFixedFrames = realTime,
        });
        // Last of the overlay passes: the picture holds the 3D view and every canvas.
        _host.OverlayPasses.Add(() =>
        {
            if (_pendingShot == null) return;
            _host.TakeScreenshot(_pendingShot);
            _pendingShot = null;
        });
    }

    public GameEngine Engine => _host.Engine;

    public void Step()
    {
        if (RL.WindowShouldClose()) { Engine.RequestQuit(); return; }
        _host.PollWindow();
        Engine.Frame(1f / 60f);
    }

    public bool CanScreenshot => true;

    /// <summary>The next drawn frame is written to <paramref name="path"/>.</summary>
    public void Screenshot(string path) => _pendingShot = path;

    public void Dispose() => _host.Dispose();
}
