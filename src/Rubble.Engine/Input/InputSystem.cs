namespace Rubble.Engine;

/// <summary>
/// Per-frame input state of the engine. The host's input source is read once at the start of every frame.
/// </summary>
public sealed partial class InputSystem
{
    private readonly GameEngine _engine;

    internal InputSystem(GameEngine engine) { _engine = engine; }

    /// <summary>Where raw input comes from (the window, or the injector of the headless host).</summary>
    public IInputSource? Source { get; set; }

    internal void BeginFrame() => Source?.Poll(this);

    internal void EndFrame() { }
}

/// <summary>Supplies raw input once per frame.</summary>
public interface IInputSource
{
    void Poll(InputSystem input);
}
