namespace Rubble.Engine;

/// <summary>
/// A facility plugged into the frame loop (physics, tweens, rendering, audio, cameras).
/// Systems run in ascending <see cref="Order"/> within each phase; see docs/ARCHITECTURE.md for the frame order.
/// </summary>
public abstract class EngineSystem
{
    public GameEngine Engine { get; internal set; } = null!;
    public virtual int Order => 0;

    /// <summary>Once per frame right after input was read.</summary>
    protected internal virtual void OnFrameStart() { }
    /// <summary>Once per fixed step, after every behaviour's FixedUpdate.</summary>
    protected internal virtual void OnFixedStep(float fixedDeltaTime) { }
    /// <summary>Once per frame after Update, the resumed routines and the async continuations.</summary>
    protected internal virtual void OnUpdate() { }
    /// <summary>Once per frame after every behaviour's LateUpdate.</summary>
    protected internal virtual void OnLateUpdate() { }
    /// <summary>Once per frame to draw (windowed hosts) — headless hosts call it too, systems may skip work.</summary>
    protected internal virtual void OnRender() { }
    /// <summary>Once per frame after end-of-frame routines, before deferred destruction.</summary>
    protected internal virtual void OnEndOfFrame() { }
    /// <summary>A scene is about to be unloaded (its objects still exist).</summary>
    protected internal virtual void OnSceneUnloading(Scene scene) { }
    /// <summary>The engine shuts down.</summary>
    protected internal virtual void OnShutdown() { }
}
