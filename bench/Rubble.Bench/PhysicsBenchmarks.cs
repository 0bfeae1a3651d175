using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubble.Engine;

namespace Rubble.Bench;

/// <summary>
/// Physics and fracturing in a city of 50 intact buildings (about 6 000 chunk colliders): queries must cost
/// microseconds and allocate nothing, an idle city must cost almost nothing per frame, and breaking and restoring
/// a building must stay cheap.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<FracturedObject> _city = new();
    private readonly Collider[] _overlap = new Collider[512];
    private readonly RaycastHit[] _hits = new RaycastHit[64];
    private BuildingVolume _volume = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000, 1, 1000);
        _volume = new BuildingVolume { width = 10, depth = 10, storeys = 8, targetChunks = 120 };
        var template = GameObject.CreateTemplate("Building");
        FracturedObject.Build(template, _volume);
        for (int i = 0; i < 50; i++)
            _city.Add(EngineObject.Instantiate(template, new Vector3(i % 7 * 30f - 90f, 0, i / 7 * 30f - 90f), Quaternion.Identity).GetComponent<FracturedObject>()!);
        _host.Run(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A ray across the city into a building.</summary>
    [Benchmark]
    public bool Raycast() => Physics.Raycast(new Vector3(-95, 4, -120), Vector3.UnitZ, out _, 500f);

    [Benchmark]
    public int RaycastAllNonAlloc() => Physics.RaycastNonAlloc(new Vector3(-120, 4, -90), Vector3.UnitX, _hits, 500f);

    /// <summary>An earthquake-sized sphere on a building's corner.</summary>
    [Benchmark]
    public int OverlapSphereNonAlloc() => Physics.OverlapSphereNonAlloc(new Vector3(-85, 3, -85), 6f, _overlap);

    [Benchmark]
    public FractureChunk? ChunkRaycast() => FractureChunk.ChunkRaycast(new Vector3(-95, 4, -120), Vector3.UnitZ, out _);

    /// <summary>One frame of the whole engine with the city intact (every chunk a sleeping static body).</summary>
    [Benchmark]
    public void IdleCityFrame() => _host.Step();

    /// <summary>A missile-sized impact on a building's base with the structure check, then the building restored.</summary>
    [Benchmark]
    public int ImpactThenRestore()
    {
        var b = _city[10];
        var chunk = FractureChunk.ChunkRaycast(b.transform.position + new Vector3(0, 1.5f, -20), Vector3.UnitZ, out var hit)!;
        chunk.Impact(hit.point, 10000f, 1f, true);
        int left = b.chunksLeft;
        b.Restore();
        return left;
    }

    /// <summary>Pre-fracturing one office building (done once per template).</summary>
    [Benchmark]
    public int GenerateBuilding() => FractureGenerator.Generate(_volume).Count;
}
