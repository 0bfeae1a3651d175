namespace Rubble.Engine;

/// <summary>
/// Runs the frame loop without a window or GPU at a fixed frame time (1/60 s by default): deterministic for a
/// given seed, with a virtual screen so screen-to-world maths holds. Tests and the scenario runner drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public GameEngine Engine { get; }
    public float FrameTime { get; set; } = 1f / 60f;

    public HeadlessHost(EngineOptions? options = null)
    {
        Engine = new GameEngine(options ?? new EngineOptions { Headless = true });
        PhysicsWorld.Install(Engine);
    }

    /// <summary>Runs one frame.</summary>
    public void Step() => Engine.Frame(FrameTime);

    /// <summary>Runs <paramref name="frames"/> frames (stops early if the game asked to quit).</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        double end = Engine.Clock.unscaledTime + seconds - 1e-6;
        while (Engine.Clock.unscaledTime < end && !Engine.QuitRequested) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
