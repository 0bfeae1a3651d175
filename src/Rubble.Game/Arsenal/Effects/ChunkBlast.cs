namespace Rubble.Game;

/// <summary>
/// The breaking part of an explosion: when switched on, the building chunks within <see cref="radius"/> of the
/// object break off and are thrown away from it (already loose pieces in reach are thrown too). One blast per
/// switch-on; it waits for the first frame so that it acts where its owner put it.
/// </summary>
public sealed class ChunkBlast : MonoBehaviour
{
    public float radius = 3.5f;
    /// <summary>Force of the push at the centre (a force over one physics step), falling off to nothing at the radius.</summary>
    public float force = 6000f;
    /// <summary>Layers whose colliders may belong to chunks.</summary>
    public LayerMask layerMask = Physics.AllLayers;
    [RuntimeState] private bool _pending;
    [RuntimeState] private Collider[]? _found;

    /// <summary>Chunks that were intact before the last blast and came off in it.</summary>
    public int LastBroken { get; private set; }

    protected override void OnEnable() => _pending = true;

    protected override void Update()
    {
        if (!_pending) return;
        _pending = false;
        Blast();
    }

    /// <summary>Breaks and throws the chunks in reach now.</summary>
    public void Blast()
    {
        var at = transform.position;
        _found ??= new Collider[64];
        int n = Physics.OverlapSphereNonAlloc(at, radius, _found, layerMask);
        FractureChunk? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (FractureChunk.Of(_found[i]) is not { } chunk) continue;
            float d = Vector3.DistanceSquared(chunk.transform.position, at);
            if (d < best) { best = d; nearest = chunk; }
            _found[i] = null!;
        }
        if (nearest == null) { LastBroken = 0; return; }
        var building = nearest.building;
        int before = building != null ? building.chunksLeft : 0;
        // One impact covers every chunk in reach: the facility finds them around the point.
        nearest.Impact(at, force, radius, alsoImpactFreeChunks: true);
        LastBroken = building != null ? before - building.chunksLeft : 0;
    }
}
