namespace Rubble.Game;

/// <summary>
/// Keeps a character's follow camera out of the buildings: each frame, before the camera brain places the shot, it
/// looks from the character's head towards the camera's place, and while an intact building stands in between it
/// lifts the camera up over the rooftops, a step at a time, and when even the highest step is hidden it draws the
/// camera in closer (quickly up and in, slowly back, so debris flying past does not make the view jump). Loose
/// debris does not count.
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
    /// <summary>Fractions of the distance behind that the camera is drawn in to when every lift is hidden.</summary>
    public float[] pullIn = { 0.65f, 0.4f };
    [RuntimeState] private float _lift, _back = 1f;
    [RuntimeState] private RaycastHit[]? _hits;

    /// <summary>Metres the camera is lifted now, and the fraction of its distance behind that it keeps.</summary>
    public float lift => _lift;
    public float back => _back;

    protected override void OnEnable() { _lift = 0f; _back = 1f; }

    protected override void LateUpdate()
    {
        if (shot?.follow == null || pivot == null) return;
        var follow = shot.follow;
        var yaw = MathUtil.Euler(0, follow.eulerAngles.Y, 0);
        float wanted = steps * step, wantedBack = pullIn.Length > 0 ? pullIn[^1] : 1f;
        bool found = false;
        for (int k = 0; k <= steps && !found; k++)
            if (Clear(pivot.position, follow.position + Vector3.Transform(Offset(k * step, 1f), yaw))) { wanted = k * step; wantedBack = 1f; found = true; }
        for (int k = 0; k < pullIn.Length && !found; k++)
            if (Clear(pivot.position, follow.position + Vector3.Transform(Offset(wanted, pullIn[k]), yaw))) { wantedBack = pullIn[k]; found = true; }
        float dt = Time.deltaTime;
        _lift += (wanted - _lift) * (1f - MathF.Exp(-(wanted > _lift ? 6f : 0.8f) * dt));
        _back += (wantedBack - _back) * (1f - MathF.Exp(-(wantedBack < _back ? 6f : 0.8f) * dt));
        shot.followOffset = Offset(_lift, _back);
    }

    private Vector3 Offset(float lift, float back) => new(baseOffset.X, baseOffset.Y + lift, baseOffset.Z * back);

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
