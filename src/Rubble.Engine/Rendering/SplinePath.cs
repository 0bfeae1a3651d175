namespace Rubble.Engine;

/// <summary>
/// A smooth path through control points (in the object's local space, so moving or turning the path object moves
/// the path): a Catmull-Rom curve through every point, measured by length. Make one from a template with the
/// points set, instantiate it where it is needed, and hand it to a <see cref="PathFollower"/>.
/// </summary>
public sealed class SplinePath : Behaviour
{
    public List<Vector3> points = new();
    /// <summary>Joins the last point back to the first.</summary>
    public bool looped;
    /// <summary>Samples per segment for the length table.</summary>
    public int resolution = 24;

    [RuntimeState] private float[]? _cumulative;     // length at each sample
    [RuntimeState] private int _builtHash;

    public int segmentCount => points.Count < 2 ? 0 : looped ? points.Count : points.Count - 1;

    /// <summary>Length of the path in world units.</summary>
    public float length
    {
        get
        {
            var c = Table();
            return c.Length == 0 ? 0 : c[^1];
        }
    }

    /// <summary>Point on the path at parameter <paramref name="u"/> in [0, segmentCount] (local space).</summary>
    public Vector3 EvaluateLocal(float u)
    {
        int n = points.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return points[0];
        int segs = segmentCount;
        u = Math.Clamp(u, 0, segs);
        int i = Math.Min((int)MathF.Floor(u), segs - 1);
        float t = u - i;
        Vector3 p0 = P(i - 1), p1 = P(i), p2 = P(i + 1), p3 = P(i + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    private Vector3 P(int i)
    {
        int n = points.Count;
        if (looped) return points[((i % n) + n) % n];
        if (i < 0) return 2 * points[0] - points[1];          // mirrored ends keep the curve straight at the tips
        if (i >= n) return 2 * points[n - 1] - points[n - 2];
        return points[i];
    }

    /// <summary>World position at <paramref name="distance"/> along the path (clamped to its ends).</summary>
    public Vector3 EvaluatePosition(float distance) => transform.TransformPoint(EvaluateLocal(DistanceToParameter(distance)));

    /// <summary>World direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 EvaluateTangent(float distance)
    {
        float u = DistanceToParameter(distance), h = 1e-3f;
        var a = EvaluateLocal(MathF.Max(0, u - h));
        var b = EvaluateLocal(MathF.Min(segmentCount, u + h));
        return MathUtil.NormalizedOrZero(transform.TransformDirection(b - a));
    }

    public Quaternion EvaluateRotation(float distance)
    {
        var t = EvaluateTangent(distance);
        return t == Vector3.Zero ? transform.rotation : MathUtil.LookRotation(t, Vector3.UnitY);
    }

    /// <summary>The curve parameter at <paramref name="distance"/> world units from the start.</summary>
    public float DistanceToParameter(float distance)
    {
        var c = Table();
        if (c.Length < 2) return 0;
        distance = Math.Clamp(distance, 0, c[^1]);
        int lo = 0, hi = c.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (c[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = c[hi] - c[lo];
        float f = span > 0 ? (distance - c[lo]) / span : 0;
        return (lo + f) / Math.Max(1, resolution);
    }

    /// <summary>Call after changing <see cref="points"/> in place (the length table is rebuilt on next use anyway when
    /// the point count or the transform's scale changes).</summary>
    public void Invalidate() => _cumulative = null;

    private float[] Table()
    {
        var s = transform.lossyScale;
        int hash = HashCode.Combine(points.Count, looped, resolution, s);
        foreach (var p in points) hash = HashCode.Combine(hash, p);
        if (_cumulative != null && hash == _builtHash) return _cumulative;
        int segs = segmentCount, res = Math.Max(1, resolution);
        var c = new float[segs * res + 1];
        var prev = EvaluateLocal(0) * s;
        for (int k = 1; k < c.Length; k++)
        {
            var p = EvaluateLocal(k / (float)res) * s;
            c[k] = c[k - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        _builtHash = hash;
        return _cumulative = c;
    }
}

public enum PathEndRule
{
    /// <summary>Stop at the end and stay there.</summary>
    Stop,
    /// <summary>Start over from the beginning (a looped path just keeps going).</summary>
    Loop,
    /// <summary>Remove the follower at the end (returned to the pool if it came from one, else destroyed).</summary>
    Despawn,
}

/// <summary>Moves its object along a <see cref="SplinePath"/> at <see cref="speed"/> units per second.</summary>
public sealed class PathFollower : MonoBehaviour
{
    private SplinePath? _path;

    public float speed = 10f;
    /// <summary>Distance travelled along the path.</summary>
    public float distance;
    public PathEndRule endRule = PathEndRule.Stop;
    /// <summary>Turn the object to face along the path.</summary>
    public bool orientToPath = true;
    public bool useUnscaledTime;

    [RuntimeState] public Action? reachedEnd;

    /// <summary>The path to follow; setting it starts from the beginning of the new path.</summary>
    public SplinePath? path
    {
        get => _path;
        set { _path = value; distance = 0; atEnd = false; Place(); }
    }

    /// <summary>True once a Stop follower has arrived.</summary>
    [RuntimeState] public bool atEnd;

    public bool isMoving => _path != null && !atEnd && speed != 0;

    protected override void Update()
    {
        if (_path == null || !EngineObject.IsAlive(_path) || atEnd) return;
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        distance += speed * dt;
        float len = _path.length;
        if (distance >= len || distance < 0)
        {
            switch (endRule)
            {
                case PathEndRule.Loop:
                    distance = len > 0 ? ((distance % len) + len) % len : 0;
                    break;
                case PathEndRule.Despawn:
                    distance = Math.Clamp(distance, 0, len);
                    Place();
                    reachedEnd?.Invoke();
                    Pool.Despawn(gameObject);
                    atEnd = true;
                    return;
                default:
                    distance = Math.Clamp(distance, 0, len);
                    atEnd = true;
                    Place();
                    reachedEnd?.Invoke();
                    return;
            }
        }
        Place();
    }

    private void Place()
    {
        if (_path == null || !EngineObject.IsAlive(_path)) return;
        transform.position = _path.EvaluatePosition(distance);
        if (orientToPath) transform.rotation = _path.EvaluateRotation(distance);
    }
}
