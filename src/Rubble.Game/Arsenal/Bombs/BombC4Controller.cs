namespace Rubble.Game;

/// <summary>
/// One C4 charge: a brick stuck onto whatever was tapped (a child of it, so it rides along when that piece falls),
/// with a blinking light. <see cref="BlowC4"/> hides the brick, shakes the camera, switches the blast on (the
/// fireball and shock in <see cref="Explode"/>, the chunk-breaking and knock-back in <see cref="ExplodeForce"/>)
/// and spawns the fire and smoke. The launcher returns the charge to the pool after its blast.
/// </summary>
public sealed class BombC4Controller : MonoBehaviour
{
    /// <summary>The blast's looks: fireball, flash and shock ring.</summary>
    public Transform? Explode;
    /// <summary>The blast's force: breaks the chunks around the charge and throws loose bodies.</summary>
    public Transform? ExplodeForce;
    /// <summary>The brick with its light.</summary>
    public GameObject? c4fbx;
    /// <summary>Fire, smoke and debris, spawned from the pool at the blast (it returns itself).</summary>
    public GameObject? explodeP;

    /// <summary>Whether the charge has gone off in this life.</summary>
    [RuntimeState] public bool blown;

    protected override void OnEnable()
    {
        // Every spawn is a fresh charge: brick on, blast parts off until it blows.
        blown = false;
        c4fbx?.SetActive(true);
        Explode?.gameObject.SetActive(false);
        ExplodeForce?.gameObject.SetActive(false);
    }

    /// <summary>Blows this charge.</summary>
    public void BlowC4()
    {
        blown = true;
        c4fbx?.SetActive(false);
        this.PostEvent(EventID.CamShakeLight);
        this.PostEvent(EventID.PlayDetachSound);
        Explode?.gameObject.SetActive(true);
        ExplodeForce?.gameObject.SetActive(true);
        var effect = explodeP != null ? Pool.Spawn(explodeP) : null;
        this.PostEvent(EventID.PlaySoundOneShot, 4);
        if (effect != null)
        {
            effect.transform.position = transform.position;
            foreach (var ps in effect.GetComponentsInChildren<ParticleSystem>()) ps.Play(false);
        }
    }
}

/// <summary>
/// A small light that blinks: <see cref="lamp"/> is on for <see cref="onSeconds"/> of every <see cref="period"/>
/// seconds, starting lit on every switch-on.
/// </summary>
public sealed class BlinkLight : MonoBehaviour
{
    public GameObject? lamp;
    public float period = 0.8f;
    public float onSeconds = 0.25f;
    [RuntimeState] private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        lamp?.SetActive(true);
    }

    protected override void Update()
    {
        if (lamp == null || period <= 0f) return;
        _t = (_t + Time.deltaTime) % period;
        bool on = _t < onSeconds;
        if (lamp.activeSelf != on) lamp.SetActive(on);
    }
}
