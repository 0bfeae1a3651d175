namespace Rubble.Game;

/// <summary>
/// How the characters break what they hit: one impact of the fracturing facility at a point, which detaches every
/// intact chunk within the radius (of any building) and throws it away from the point.
/// </summary>
public static class CharacterBlast
{
    private static readonly Collider[] s_found = new Collider[512];

    /// <summary>Layers whose colliders belong to building chunks.</summary>
    public static int ChunkMask => 1 << CityLayers.Building;

    /// <summary>
    /// Breaks the chunks within <paramref name="radius"/> of <paramref name="at"/>; returns how many intact chunks
    /// came off. Loose pieces in reach are pushed too when <paramref name="alsoLoose"/> is set.
    /// </summary>
    public static int BreakAround(Vector3 at, float radius, float force, bool alsoLoose = true)
    {
        int n = Physics.OverlapSphereNonAlloc(at, radius, s_found, ChunkMask);
        FractureChunk? first = null;
        int intact = 0;
        for (int i = 0; i < n; i++)
        {
            var chunk = FractureChunk.Of(s_found[i]);
            s_found[i] = null!;
            if (chunk == null) continue;
            if (!chunk.isDetached) { intact++; first ??= chunk; }
            else if (alsoLoose) first ??= chunk;
        }
        if (first == null) return 0;
        var building = first.building;
        first.Impact(at, force, radius, alsoLoose);
        return intact;
    }

    /// <summary>Whether an intact chunk lies within the radius (a cheap test before a break).</summary>
    public static bool AnyIntactWithin(Vector3 at, float radius)
    {
        int n = Physics.OverlapSphereNonAlloc(at, radius, s_found, ChunkMask);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            if (!any && FractureChunk.Of(s_found[i]) is { isDetached: false }) any = true;
            s_found[i] = null!;
        }
        return any;
    }
}

/// <summary>
/// A character's body breaking what it walks into: every physics step in which the body moved, a few spheres just
/// ahead of it (at knee, waist and chest height along its facing) break the intact chunks they touch, so a monster
/// walking down a street through a tower brings it down.
/// </summary>
public sealed class BreakAhead : MonoBehaviour
{
    /// <summary>The object whose facing is "ahead" (the model that turns); this object when empty.</summary>
    public Transform? facing;
    /// <summary>The character's height: the probes sit at fractions of it.</summary>
    public float height = 20f;
    /// <summary>Probe radius and how far ahead of the body's centre the probes stand, as fractions of the height.</summary>
    public float radiusFactor = 0.2f, aheadFactor = 0.3f;
    /// <summary>Heights of the probes as fractions of the height.</summary>
    public float[] levels = { 0.2f, 0.5f, 0.8f };
    public float force = 45000f;
    /// <summary>Intact chunks this body has broken so far.</summary>
    [RuntimeState] public int broken;
    [RuntimeState] private Vector3 _last;
    [RuntimeState] private bool _hasLast;

    protected override void OnEnable() => _hasLast = false;

    protected override void FixedUpdate()
    {
        var p = transform.position;
        bool moved = _hasLast && Vector3.DistanceSquared(p, _last) > 1e-6f;
        _last = p;
        _hasLast = true;
        if (moved) Probe();
    }

    /// <summary>Breaks what the probes touch now.</summary>
    public int Probe()
    {
        var f = facing != null ? facing : transform;
        var fwd = f.forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ; else fwd = Vector3.Normalize(fwd);
        float r = height * radiusFactor;
        var basePos = transform.position + fwd * (height * aheadFactor);
        int n = 0;
        foreach (var level in levels)
        {
            var at = basePos + new Vector3(0, height * level, 0);
            if (CharacterBlast.AnyIntactWithin(at, r)) n += CharacterBlast.BreakAround(at - fwd * (r * 0.5f), r, force, alsoLoose: false);
        }
        broken += n;
        return n;
    }
}
