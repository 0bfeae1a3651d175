namespace Rubble.Engine;

/// <summary>Game-time queries of the running engine. Inside a fixed step, deltaTime is the fixed step.</summary>
public static class Time
{
    public static float time => (float)GameEngine.Current.Clock.time;
    public static double timeAsDouble => GameEngine.Current.Clock.time;
    public static float deltaTime => GameEngine.Current.Clock.inFixedStep ? GameEngine.Current.Clock.fixedDeltaTime : GameEngine.Current.Clock.deltaTime;
    public static float unscaledTime => (float)GameEngine.Current.Clock.unscaledTime;
    public static float unscaledDeltaTime => GameEngine.Current.Clock.unscaledDeltaTime;
    public static float fixedTime => (float)GameEngine.Current.Clock.fixedTime;
    public static float fixedDeltaTime { get => GameEngine.Current.Clock.fixedDeltaTime; set => GameEngine.Current.Clock.fixedDeltaTime = MathF.Max(0.0001f, value); }
    public static float timeScale { get => GameEngine.Current.Clock.timeScale; set => GameEngine.Current.Clock.timeScale = MathF.Max(0f, value); }
    public static float realtimeSinceStartup => (float)GameEngine.Current.Clock.Realtime;
    public static int frameCount => GameEngine.Current.Clock.frameCount;
    public static float maximumDeltaTime { get => GameEngine.Current.Clock.maximumDeltaTime; set => GameEngine.Current.Clock.maximumDeltaTime = value; }
    public static bool inFixedTimeStep => GameEngine.Current.Clock.inFixedStep;
}

/// <summary>The engine's clock state.</summary>
public sealed class EngineClock
{
    public double time, unscaledTime, fixedTime;
    public float deltaTime, unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    /// <summary>Frames still to run as exactly one fixed step of game time although the time scale is 0 (a paused
    /// game stepped by hand); see <see cref="GameEngine.StepOnce"/>.</summary>
    public int pendingSingleSteps;
    public int maxFixedStepsPerFrame = 8;
    public int frameCount;
    public bool inFixedStep;
    internal double accumulator;
    private readonly System.Diagnostics.Stopwatch _real = System.Diagnostics.Stopwatch.StartNew();
    public double Realtime => _real.Elapsed.TotalSeconds;
    /// <summary>Frames per second the host aims for (0 = as fast as the host allows).</summary>
    public int targetFrameRate = 60;
}
