namespace Rubble.Game;

/// <summary>
/// The knock-back of an explosion object: once per switch-on, at the first physics step, every rigid body with a
/// collider inside <see cref="radius"/> is thrown away from the object (and upward) with a change of velocity of
/// up to <see cref="force"/>, falling off to nothing at <see cref="forceRadius"/>. Bodies that are held in place
/// (intact building pieces) are not moved, nor bodies outside <see cref="layerMask"/>.
/// </summary>
public sealed class ExplosionForceB : MonoBehaviour
{
    /// <summary>Reach of the query.</summary>
    public float radius = 1f;
    /// <summary>The push: a change of velocity in units per second at the centre.</summary>
    public float force;
    /// <summary>The explosion radius handed to the push (its fall-off).</summary>
    public float forceRadius;
    /// <summary>Layers whose bodies are pushed (the bombs leave their own bomblets and rockets alone).</summary>
    public LayerMask layerMask = Physics.AllLayers;
    /// <summary>How far below the centre the push comes from, so bodies are thrown up as well.</summary>
    public const float Upward = 1f;

    [RuntimeState] private bool _pending;
    [RuntimeState] private List<Rigidbody>? _pushed;

    /// <summary>Bodies pushed by the last activation.</summary>
    public int LastPushed { get; private set; }

    protected override void OnEnable() => _pending = true;

    protected override void FixedUpdate()
    {
        if (!_pending) return;
        _pending = false;
        Push();
    }

    /// <summary>Pushes every free body in reach once; returns how many.</summary>
    public int Push()
    {
        var at = transform.position;
        _pushed ??= new List<Rigidbody>();
        _pushed.Clear();
        foreach (var col in Physics.OverlapSphere(at, radius, layerMask))
        {
            var rb = col.attachedRigidbody;
            if (rb == null || rb.isKinematic || _pushed.Contains(rb)) continue;
            _pushed.Add(rb);
            rb.AddExplosionForce(force, at, forceRadius, Upward, ForceMode.VelocityChange);
        }
        LastPushed = _pushed.Count;
        _pushed.Clear();
        return LastPushed;
    }
}
