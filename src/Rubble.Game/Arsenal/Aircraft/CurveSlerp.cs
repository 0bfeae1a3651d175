namespace Rubble.Game;

/// <summary>
/// Takes an object along an arc through three points: the arc turns about <see cref="_center"/> from
/// <see cref="_start"/> to <see cref="_end"/> in <see cref="_count"/> steps. Every frame the object closes half of
/// the remaining distance to the point it is heading for and moves on to the next one when it is closer than
/// <see cref="ArrivedDistance"/>; after the last point it stays where it is. The points are worked out once, before
/// the first frame (and again on <see cref="Restart"/>, for pooled movers).
/// </summary>
public sealed class CurveSlerp : MonoBehaviour
{
    public Transform? _obj;
    public Transform? _start, _center, _end;
    /// <summary>Number of steps of the arc (the arc has one point more).</summary>
    public int _count = 15;
    public List<Vector3> curpos = new();
    /// <summary>Index of the point being approached.</summary>
    [RuntimeState] public int curren;

    /// <summary>Distance under which the mover counts a point as reached.</summary>
    public const float ArrivedDistance = 0.1f;

    /// <summary>Whether the mover has passed the last point.</summary>
    public bool Done => curren >= curpos.Count;

    protected override void Start() => Restart();

    /// <summary>Works the arc out anew from where the three points stand now and starts from its first point.</summary>
    public void Restart()
    {
        curren = 0;
        curpos.Clear();
        if (_start == null || _end == null || _center == null) return;
        curpos.AddRange(EvaluateSlerpPoints(_start.position, _end.position, _center.position, _count));
    }

    protected override void Update()
    {
        if (_obj == null || curren < 0 || curren >= curpos.Count) return;
        var p = curpos[curren];
        _obj.position = Slerp(_obj.position, p, 0.5f);
        if (Vector3.Distance(_obj.position, p) < ArrivedDistance) curren++;
    }

    /// <summary>
    /// The arc's points from <paramref name="start"/> to <paramref name="end"/> inclusive, turning about
    /// <paramref name="center"/>: <paramref name="count"/> + 1 points at t = 0, 1/count, ..., 1. The steps are counted
    /// with an integer, so every count gives exactly count + 1 points (adding 1/count up in floats drifts and can give
    /// an extra point or two).
    /// </summary>
    public static IEnumerable<Vector3> EvaluateSlerpPoints(Vector3 start, Vector3 end, Vector3 center, int count)
    {
        if (count < 1) count = 1;
        var startRel = start - center;
        var endRel = end - center;
        for (int i = 0; i <= count; i++)
            yield return center + Slerp(startRel, endRel, i / (float)count);
    }

    /// <summary>
    /// Spherical interpolation of two vectors: the direction turns along the great circle between them and the
    /// length changes linearly; <paramref name="t"/> is clamped to [0, 1].
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        float length = la + (lb - la) * t;
        if (angle < 1e-5f) return Vector3.Normalize(Vector3.Lerp(da, db, t)) * length;
        Vector3 dir;
        if (MathF.PI - angle < 1e-4f)
        {
            // Opposite directions: any great circle will do; turn about an axis square to a.
            var axis = MathUtil.NormalizedOrZero(Vector3.Cross(da, MathF.Abs(da.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(axis, angle * t));
        }
        else
        {
            float s = MathF.Sin(angle);
            dir = da * (MathF.Sin((1f - t) * angle) / s) + db * (MathF.Sin(t * angle) / s);
        }
        return dir * length;
    }
}
