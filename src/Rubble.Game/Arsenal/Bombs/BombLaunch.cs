namespace Rubble.Game;

/// <summary>
/// The plain bomb's launcher: a tap drops one heavy bomb from high above the target, with the falling whistle;
/// the target marker shows where it will land.
/// </summary>
public sealed class BombLaunch : TapLauncher
{
    /// <summary>The bomb template; its height is the drop height and its forward axis the falling direction.</summary>
    public GameObject? bomb;

    /// <summary>The falling whistle (the meteor's fall, the nearest sound of the bank).</summary>
    public const int WhistleSound = 14;

    protected override void OnLaunch(Vector3 target) => SpawnBomb(target);

    /// <summary>Drops one bomb over <paramref name="hit"/>.</summary>
    public void SpawnBomb(Vector3 hit)
    {
        if (bomb == null) return;
        var t = bomb.transform;
        Pool.Spawn(bomb, new Vector3(hit.X, t.position.Y, hit.Z), t.rotation);
        SpawnMarker(hit);
        this.PostEvent(EventID.PlaySoundOneShot, WhistleSound);
        LogLaunch();
    }
}

/// <summary>
/// The heavy bomb: falls along its forward axis, speeding up from <see cref="speed"/>, and at its first contact
/// goes off: fire, smoke and debris, a flash and a shock ring, the chunk-breaking blast and the knock-back, the
/// explosion and heavy-impact sounds and a hard shake; the model vanishes and the bomb returns to the pool
/// <see cref="despawnSeconds"/> later.
/// </summary>
public sealed class BombController : MonoBehaviour
{
    /// <summary>Speed along the forward axis at the spawn, and the acceleration after it.</summary>
    public float speed = 40f, acceleration = 15f;
    public LayerMask layerMask;
    /// <summary>Radius of the contact sphere.</summary>
    public float radius = 1.2f;
    /// <summary>The visible bomb.</summary>
    public GameObject? model;
    /// <summary>The blast objects switched on at the contact (flash, breaking, knock-back).</summary>
    public GameObject? blast;
    /// <summary>Fire, smoke and debris, spawned from the pool at the contact (it returns itself).</summary>
    public GameObject? explodeP;
    /// <summary>Seconds from the contact until the bomb goes back to the pool.</summary>
    public float despawnSeconds = 3f;
    /// <summary>Seconds a bomb that never touches anything falls before it goes back to the pool.</summary>
    public float lifetime = 10f;
    /// <summary>Seconds of the hard shake.</summary>
    public const float ShakeSeconds = 0.6f;
    /// <summary>The heavy landing under the explosion.</summary>
    public const int BlastSound = 0, ImpactSound = 3;

    [RuntimeState] public bool once;
    [RuntimeState] private float _speed, _age;

    protected override void OnEnable()
    {
        once = false;
        _speed = speed;
        _age = 0f;
        model?.SetActive(true);
        blast?.SetActive(false);
    }

    protected override void Update()
    {
        if (once) return;
        float dt = Time.deltaTime;
        _age += dt;
        if (_age >= lifetime) { Pool.Despawn(gameObject); return; }
        _speed += acceleration * dt;
        var forward = transform.forward;
        float step = _speed * dt;
        // Move up to what is ahead (never through it), then test the contact there.
        if (Physics.Raycast(transform.position, forward, out var hit, step + radius, layerMask))
            transform.position = hit.point - forward * (radius * 0.5f);
        else transform.position += forward * step;
        if (Physics.CheckSphere(transform.position, radius, layerMask)) GoOff();
    }

    /// <summary>The blast, at once.</summary>
    public void GoOff()
    {
        if (once) return;
        once = true;
        var at = transform.position;
        if (explodeP != null) Pool.Spawn(explodeP, at);
        model?.SetActive(false);
        blast?.SetActive(true);
        this.PostEvent(EventID.PlaySoundOneShot, BlastSound);
        this.PostEvent(EventID.PlaySoundOneShot, ImpactSound);
        this.PostEvent(EventID.PlayDetachSound);
        this.PostEvent(EventID.CamShakeCustom, ShakeSeconds);
        Pool.Despawn(gameObject, despawnSeconds);
    }
}
