namespace Rubble.Game;

/// <summary>
/// One lightning bolt (a pooled object): every spawn flashes at 0.1 s (sound 22 and the flash effect high above the
/// bolt), strikes at 0.4 s (the strike visuals <see cref="Explode"/> and the force object <see cref="ExplodeForce"/>
/// switch on) and goes back to the pool at 3.4 s. Where the strike lands is the top of whatever stands under the
/// bolt: <see cref="StrikePoint"/> puts both strike objects there when they switch on.
/// </summary>
public sealed class LightningController : MonoBehaviour
{
    /// <summary>The strike visuals: the bolt itself, the scorch, sparks, the flash of the scene.</summary>
    public Transform? Explode;
    /// <summary>The strike's force object: breaks what the bolt hits.</summary>
    public Transform? ExplodeForce;
    /// <summary>The flash effect, spawned from the pool at the height of its own template.</summary>
    public GameObject? explodeP;

    public const float FlashSeconds = 0.1f, StrikeSeconds = 0.3f, LingerSeconds = 3f;
    /// <summary>Height from which the strike looks down for what it hits.</summary>
    public const float SkyHeight = 200f;

    [RuntimeState] private GameObject? _flash;

    /// <summary>Where the last strike landed (the top of what stood under the bolt).</summary>
    public Vector3 LastStrike { get; private set; }

    protected override void OnEnable()
    {
        Explode?.gameObject.SetActive(false);
        ExplodeForce?.gameObject.SetActive(false);
        StartCoroutine(Strike());
    }

    private IEnumerator Strike()
    {
        yield return new WaitForSeconds(FlashSeconds);
        this.PostEvent(EventID.PlaySoundOneShot, 22);
        var p = transform.position;
        _flash = explodeP != null ? Pool.Spawn(explodeP, new Vector3(p.X, explodeP.transform.position.Y, p.Z)) : null;
        yield return new WaitForSeconds(StrikeSeconds);
        LastStrike = StrikePoint(transform.position);
        if (Explode != null) Explode.position = LastStrike;
        if (ExplodeForce != null) ExplodeForce.position = LastStrike;
        Explode?.gameObject.SetActive(true);
        ExplodeForce?.gameObject.SetActive(true);
        yield return new WaitForSeconds(LingerSeconds);
        if (_flash != null) Pool.Despawn(_flash);
        _flash = null;
        Pool.Despawn(gameObject);
    }

    /// <summary>
    /// The top of what stands at the bolt's x and z (a roof, a car, the street), found by a ray straight down from
    /// the sky; the bolt's own point when nothing is there.
    /// </summary>
    public static Vector3 StrikePoint(Vector3 bolt)
    {
        var from = new Vector3(bolt.X, SkyHeight, bolt.Z);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, SkyHeight + 50f, ArsenalContent.HitMask, QueryTriggerInteraction.Ignore)
            ? hit.point
            : bolt;
    }
}

/// <summary>
/// The visible strike of a bolt (on the bolt's <c>Explode</c> object): each switch-on draws a new jagged, forking
/// bolt from the cloud down to this object, re-strikes it a couple of times in the first fifth of a second, lights
/// the scene white and lets the channel fade out.
/// </summary>
public sealed class BoltStrike : MonoBehaviour
{
    public BoltLines? lines;
    /// <summary>Height of the cloud base the bolt comes from, above the strike.</summary>
    public float cloudHeight = 125f;
    /// <summary>How far the bolt's top may lie to the side of the strike.</summary>
    public float lean = 18f;
    /// <summary>Seconds the channel stays lit, and how many times it re-strikes (a new shape each time).</summary>
    public float glowSeconds = 0.55f;
    public int restrikes = 2;
    public BoltSettings shape = new() { generations = 5, jaggedness = 0.13f, branchChance = 0.16f, branchLength = 0.45f, branchSpread = 50f, maxDepth = 1, maxStrokes = 12 };

    [RuntimeState] private float _age;
    [RuntimeState] private int _struck;
    [RuntimeState] private Vector3 _top;

    protected override void OnEnable()
    {
        _age = 0f;
        _struck = 0;
        var p = transform.position;
        var r = Rng.Source;
        _top = new Vector3(p.X + ((float)r.NextDouble() * 2f - 1f) * lean, MathF.Max(p.Y + 40f, cloudHeight), p.Z + ((float)r.NextDouble() * 2f - 1f) * lean);
        Regenerate();
        StormSky.Current.Flash(1f);
    }

    protected override void OnDisable() => lines?.Hide();

    private void Regenerate()
    {
        if (lines == null) return;
        lines.Show(BoltGenerator.Generate(_top, transform.position, Rng.Source, shape), 1f);
    }

    protected override void Update()
    {
        if (lines == null) return;
        _age += Time.deltaTime;
        // Re-strikes at even steps through the first 0.2 s, each a new channel along the same path of air.
        int due = Math.Min(restrikes, (int)(_age / 0.08f));
        if (due > _struck)
        {
            _struck = due;
            Regenerate();
            StormSky.Current.Flash(0.7f);
        }
        float u = glowSeconds > 0f ? _age / glowSeconds : 1f;
        if (u >= 1f) { lines.Hide(); return; }
        // Flickering bright, then fading.
        float flicker = 0.8f + 0.2f * MathF.Sin(_age * 90f);
        lines.SetBrightness((1f - u * u) * flicker);
    }
}

/// <summary>Lights the whole scene up white when switched on (a lightning flash), through the scene's <see cref="StormSky"/>.</summary>
public sealed class SkyFlash : MonoBehaviour
{
    public float strength = 0.5f;
    protected override void OnEnable() => StormSky.Current.Flash(strength);
}

/// <summary>A dark mark on the ground or roof that fades away over <see cref="seconds"/> after each switch-on.</summary>
public sealed class ScorchMark : MonoBehaviour
{
    public MeshRenderer? mark;
    public float seconds = 3f;
    public Color color = new(0.05f, 0.04f, 0.035f, 0.85f);
    [RuntimeState] private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        transform.rotation = MathUtil.Euler(0f, Rng.Range(0f, 360f), 0f);
        Apply();
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        if (mark == null) return;
        float u = seconds > 0f ? Math.Clamp(_age / seconds, 0f, 1f) : 1f;
        // Glowing hot at first, then charred, then gone.
        var hot = new Color(1f, 0.55f, 0.2f, color.a);
        var c = _age < 0.4f ? Color.Lerp(hot, color, _age / 0.4f) : color;
        mark.material.color = new Color(c.r, c.g, c.b, c.a * (1f - u * u));
    }
}
