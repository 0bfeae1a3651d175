namespace Rubble.Game;

/// <summary>Turns its object about a local axis at a steady rate (rotors, gun barrels, a saucer's rim).</summary>
public sealed class RotorSpin : MonoBehaviour
{
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Degrees per second.</summary>
    public float speed = 720f;
    [RuntimeState] private float _angle;
    [RuntimeState] private Quaternion _base;
    [RuntimeState] private bool _hasBase;

    protected override void Update()
    {
        if (!_hasBase) { _base = transform.localRotation; _hasBase = true; }
        _angle = (_angle + speed * Time.deltaTime) % 360f;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), _angle * MathUtil.Deg2Rad) * _base;
    }
}

/// <summary>Beats a pair of wings (or any two hinged parts) up and down in mirror about their local z axes.</summary>
public sealed class WingFlap : MonoBehaviour
{
    public Transform? left, right;
    /// <summary>Half the stroke in degrees.</summary>
    public float amplitude = 35f;
    /// <summary>Beats per second.</summary>
    public float frequency = 1.1f;
    /// <summary>Resting angle of the stroke (positive lifts the tips).</summary>
    public float bias = 5f;
    [RuntimeState] private float _phase;

    /// <summary>The wing angle now, in degrees (positive: tips up).</summary>
    public float Angle => bias + amplitude * MathF.Sin(_phase);

    protected override void Update()
    {
        _phase += MathF.Tau * frequency * Time.deltaTime;
        float a = Angle;
        if (left != null) left.localRotation = MathUtil.Euler(0, 0, -a);
        if (right != null) right.localRotation = MathUtil.Euler(0, 0, a);
    }
}

/// <summary>Lights that run round in a chase: one in <see cref="groups"/> is lit at a time, stepping every <see cref="period"/>.</summary>
public sealed class ChaseLights : MonoBehaviour
{
    public List<MeshRenderer> lamps = new();
    public Material? on, off;
    public float period = 0.12f;
    public int groups = 3;
    [RuntimeState] private float _t;
    [RuntimeState] private int _step = -1;

    protected override void Update()
    {
        _t += Time.deltaTime;
        int step = (int)(_t / period) % Math.Max(1, groups);
        if (step == _step) return;
        _step = step;
        for (int i = 0; i < lamps.Count; i++)
            if (lamps[i] != null) lamps[i].sharedMaterial = i % groups == step ? on : off;
    }
}

/// <summary>What a flyer on a flight path aims at: the tapped point, where its path stands.</summary>
public static class FlightTarget
{
    /// <summary>The point the path of <paramref name="follower"/> was placed at, or null when it has none.</summary>
    public static Vector3? Of(PathFollower? follower)
    {
        var path = follower != null ? follower.path : null;
        return path != null && EngineObject.IsAlive(path) ? path.transform.position : null;
    }
}
