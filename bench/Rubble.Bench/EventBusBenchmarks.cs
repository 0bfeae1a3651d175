using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubble.Engine;
using Rubble.Game;

namespace Rubble.Bench;

/// <summary>
/// Cost of one post on the game's event bus: one table lookup and one call per registered callback. The bus itself
/// allocates nothing on a post (a boxed argument is the poster's; here it is boxed once up front).
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private HeadlessHost _host = null!;
    private EventDispatcher _bus = null!;
    private readonly object _point = new Vector3(10, 0, 5);
    private int _calls;

    [Params(1, 8)]
    public int Listeners;

    [GlobalSetup]
    public void Setup()
    {
        GameEngine.TryCurrent?.Dispose();
        _host = new HeadlessHost(new EngineOptions { Headless = true });
        _bus = EventDispatcher.Instance;
        for (int i = 0; i < Listeners; i++) _bus.RegisterListener(EventID.RocketLaunch, _ => _calls++);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A post of a launch request with a vector argument to <see cref="Listeners"/> callbacks.</summary>
    [Benchmark]
    public void Post() => _bus.PostEvent(EventID.RocketLaunch, _point);

    /// <summary>A post of an event nobody listens to (the sound and shake requests in a quiet scene).</summary>
    [Benchmark]
    public void PostUnheard() => _bus.PostEvent(EventID.CamShakeOnce, null);
}
