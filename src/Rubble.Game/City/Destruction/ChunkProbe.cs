namespace Rubble.Game;

/// <summary>
/// The forward chunk probe of moving objects (rockets, ice, meteors, the bazooka's rocket): while something is
/// within <see cref="Distance"/> units ahead, the chunk along the object's forward axis takes an impact at the ray's
/// hit point. A probe that stays against a building keeps breaking it, frame after frame.
/// </summary>
public static class ChunkProbe
{
    /// <summary>How far ahead the probe looks before it asks for the chunk.</summary>
    public const float Distance = 0.3f;

    /// <summary>Runs the probe once; returns the chunk that took the impact, or null.</summary>
    public static FractureChunk? Run(Transform t, float force, float radius, bool alsoDetached) =>
        Run(t, force, radius, alsoDetached, out _);

    /// <summary>Runs the probe once; returns the chunk that took the impact (and the chunk ray's hit), or null.</summary>
    public static FractureChunk? Run(Transform t, float force, float radius, bool alsoDetached, out RaycastHit hit)
    {
        hit = default;
        var origin = t.position;
        var forward = t.forward;
        if (!Physics.Raycast(origin, forward, Distance)) return null;
        var chunk = FractureChunk.ChunkRaycast(origin, forward, out hit);
        if (chunk == null) return null;
        chunk.Impact(hit.point, force, radius, alsoDetached);
        return chunk;
    }
}
