namespace Rubble.Game;

/// <summary>
/// Keeps an unscaled effect object on a bone of a scaled model: every late update it takes the bone's position and
/// the facing of <see cref="facing"/> (the model), pitched by <see cref="pitch"/> degrees.
/// </summary>
[ExecutionOrder(50)]
public sealed class AttachTo : MonoBehaviour
{
    public Transform? bone;
    public Transform? facing;
    public float pitch;

    protected override void OnEnable() => Follow();
    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (bone == null) return;
        var yaw = (facing ?? bone).eulerAngles.Y;
        transform.SetPositionAndRotation(bone.position, MathUtil.Euler(pitch, yaw, 0));
    }
}

/// <summary>A one-shot burst that breaks what is around it when it appears (the end of a beam, a shell's hit).</summary>
public sealed class BurstBlast : MonoBehaviour
{
    public float radius = 9f;
    public float force = 60000f;
    /// <summary>Seconds until the burst goes back to the pool.</summary>
    public float lifetime = 3f;
    [RuntimeState] public int broken;

    protected override void OnEnable()
    {
        broken = CharacterBlast.BreakAround(transform.position, radius, force);
        this.PostEvent(EventID.CamShakeOnce);
        this.PostEvent(EventID.PlaySoundOneShot, 0);
        if (broken > 0) this.PostEvent(EventID.PlayDetachSound);
        Pool.Despawn(gameObject, lifetime);
    }
}

/// <summary>
/// The tank's shell: flies straight along its forward axis; the first thing it would pass through this frame
/// (a ray as long as the frame's flight) stops it, and it bursts there (<see cref="burst"/>). It bursts anyway
/// at the end of its range.
/// </summary>
public sealed class TankShell : MonoBehaviour
{
    public float speed = 140f;
    public float range = 420f;
    public GameObject? burst;
    public LayerMask layerMask = (1 << 0) | (1 << CityLayers.Ground) | (1 << CityLayers.Building) | (1 << CityLayers.Vehicle);
    [RuntimeState] private float _flown;

    protected override void OnEnable()
    {
        _flown = 0f;
        this.PostEvent(EventID.PlaySoundOneShot, 0);
        this.PostEvent(EventID.CamShakeLight);
    }

    protected override void Update()
    {
        float step = speed * Time.deltaTime;
        var p = transform.position;
        var fwd = transform.forward;
        if (Physics.Raycast(p, fwd, out var hit, step, layerMask)) { Burst(hit.point); return; }
        transform.position = p + fwd * step;
        _flown += step;
        if (_flown >= range) Burst(transform.position);
    }

    private void Burst(Vector3 at)
    {
        if (burst != null) Pool.Spawn(burst, at, Quaternion.Identity);
        Pool.Despawn(gameObject);
    }
}
