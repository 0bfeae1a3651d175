namespace Rubble.Game;

/// <summary>
/// Keeps a character's follow camera out of the buildings: each frame, before the camera brain places the shot, it
/// looks from the character's head towards the camera's place, and while an intact building stands in between it
/// lifts the camera up over the rooftops, a step at a time (quickly up, slowly back down, so debris flying past does
/// not make the view jump). Loose debris does not count.
/// </summary>
[ExecutionOrder(100)]
public sealed class FollowCameraGuard : MonoBehaviour
{
    public VirtualCamera? shot;
    /// <summary>Where the look starts (the character's head).</summary>
    public Transform? pivot;
    /// <summary>The offset the camera keeps when nothing is in the way.</summary>
    public Vector3 baseOffset;
    /// <summary>Metres of each lift, and how many lifts it may take.</summary>
    public float step = 20f;
    public int steps = 3;
    public int layerMask = 1 << CityLayers.Building;
    [RuntimeState] private float _lift;
    [RuntimeState] private RaycastHit[]? _hits;

    /// <summary>Metres the camera is lifted now.</summary>
    public float lift => _lift;

    protected override void OnEnable() => _lift = 0f;

    protected override void LateUpdate()
    {
        if (shot?.follow == null || pivot == null) return;
        var follow = shot.follow;
        var yaw = MathUtil.Euler(0, follow.eulerAngles.Y, 0);
        float wanted = steps * step;
        for (int k = 0; k <= steps; k++)
        {
            var at = follow.position + Vector3.Transform(baseOffset + new Vector3(0, k * step, 0), yaw);
            if (Clear(pivot.position, at)) { wanted = k * step; break; }
        }
        float rate = wanted > _lift ? 6f : 0.8f;
        _lift += (wanted - _lift) * (1f - MathF.Exp(-rate * Time.deltaTime));
        shot.followOffset = baseOffset + new Vector3(0, _lift, 0);
    }

    private bool Clear(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return true;
        _hits ??= new RaycastHit[16];
        int n = Physics.RaycastNonAlloc(from, d / len, _hits, len, layerMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
            if (FractureChunk.Of(_hits[i].collider) is not { isDetached: true }) return false;
        return true;
    }
}
