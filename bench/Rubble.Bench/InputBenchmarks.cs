using BenchmarkDotNet.Attributes;
using Rubble.Engine;

namespace Rubble.Bench;

/// <summary>Cost of the input stage per frame: a held finger and ten enabled actions (one pinch set-up and more).</summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    private HeadlessHost _host = null!;
    private InputInjector _inj = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { Headless = true });
        _inj = new InputInjector();
        _host.Engine.Input.Source = _inj;
        foreach (var p in new[]
        {
            "<Touchscreen>/touch0/press", "<Touchscreen>/touch1/press", "<Touchscreen>/touch0/position",
            "<Touchscreen>/touch1/position", "<Mouse>/scroll", "<Mouse>/position", "<Touchscreen>/primaryTouch/delta",
            "<Keyboard>/space", "<Mouse>/delta", "<Mouse>/leftButton",
        })
        {
            var a = new InputAction(p);
            a.performed += static _ => { };
            a.Enable();
        }
        OnScreenJoystick.Register("Movement");
        _inj.KeyDown(KeyCode.LeftControl).Press(100, 100);
        _host.Run(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Nothing changes: fingers held still, no key moves.</summary>
    [Benchmark]
    public void FrameHeldStill() => _host.Step();

    /// <summary>A pinch drag: the pointer moves every frame, so fingers 0 and 1 and the position actions change.</summary>
    [Benchmark]
    public void FramePinchDrag()
    {
        _host.Engine.Input.Raw.SetMouse(100 + (_host.Engine.Clock.frameCount & 31), 100);
        _host.Step();
    }
}
