namespace Rubble.Game;

/// <summary>
/// A monster tapped onto the city: it comes in at the edge of the tapped block and walks to the tapped point,
/// smashing whatever stands in front of it, roaring and shaking the ground, for about ten seconds; then it turns
/// and walks out of the city. The worm instead comes up out of the ground under the point, thrashes about it and
/// burrows away. It needs no player: everything runs on its own routine.
/// </summary>
public sealed class RampageMonster : MonoBehaviour
{
    public Animator? animator;
    public SmashBlast? smash;
    public CharacterFx? fx;
    /// <summary>Standing height; reach and timings scale with it.</summary>
    public float height = 20f;
    /// <summary>Metres from the tapped point to where it comes in.</summary>
    public float approach = Approach;
    public const float Approach = 45f;
    /// <summary>Seconds to walk in, and to walk out again.</summary>
    public float walkSeconds = 10f, leaveSeconds = 10f;
    /// <summary>Seconds a walking monster stands still for a blow.</summary>
    public const float StrikePause = 0.9f;
    /// <summary>Rise out of the ground and burrow away instead of walking (the worm).</summary>
    public bool burrows;
    /// <summary>Least seconds between two blows.</summary>
    public float strikeInterval = 1.7f;

    [RuntimeState] public Vector3 target;
    [RuntimeState] public int strikes;
    [RuntimeState] private float _nextStrike;
    [RuntimeState] private Coroutine? _run;

    /// <summary>Where a monster coming for <paramref name="point"/> enters: out from the city's middle, at the block's edge.</summary>
    public static Vector3 EntryFor(Vector3 point, float approach)
    {
        var dir = new Vector3(point.X, 0, point.Z);
        dir = dir.LengthSquared() < 1f ? new Vector3(0, 0, -1) : Vector3.Normalize(dir);
        return new Vector3(point.X, 0, point.Z) + dir * approach;
    }

    /// <summary>Starts the rampage at <paramref name="point"/>.</summary>
    public void Begin(Vector3 point)
    {
        target = new Vector3(point.X, 0, point.Z);
        strikes = 0;
        _nextStrike = 0;
        if (_run != null) StopCoroutine(_run);
        _run = StartCoroutine(burrows ? Burrow() : Walk());
    }

    private void Face(Vector3 dir)
    {
        dir.Y = 0;
        if (dir.LengthSquared() > 1e-6f) transform.rotation = MathUtil.LookRotation(Vector3.Normalize(dir));
    }

    private IEnumerator Walk()
    {
        var start = EntryFor(target, approach);
        transform.position = start;
        Face(target - start);
        fx?.Roar();
        yield return Stride(start, target, walkSeconds);
        animator?.SetFloat(CameraMovement.XAxis, 0f);
        Strike(force: true);
        yield return new WaitForSeconds(1.6f);
        // Out the way it came, and on out of the city.
        var away = Vector3.Normalize(start - target);
        var end = target + away * (approach + MetresPerSecond * 1.4f * leaveSeconds);
        yield return Stride(target, end, leaveSeconds);
        Pool.Despawn(gameObject);
    }

    private float MetresPerSecond => approach / MathF.Max(0.1f, walkSeconds);

    private IEnumerator Stride(Vector3 from, Vector3 to, float seconds)
    {
        Face(to - from);
        animator?.SetFloat(CameraMovement.XAxis, 1f);
        for (float t = 0; t < seconds; t += Time.deltaTime)
        {
            // A blow stops the walk for a moment; otherwise it keeps going.
            if (Time.time >= _nextStrike && SomethingToSmash())
            {
                Strike();
                animator?.SetFloat(CameraMovement.XAxis, 0f);
                yield return new WaitForSeconds(StrikePause);
                animator?.SetFloat(CameraMovement.XAxis, 1f);
            }
            transform.position = Vector3.Lerp(from, to, Math.Clamp((t + Time.deltaTime) / seconds, 0, 1));
            yield return null;
        }
        transform.position = to;
    }

    private IEnumerator Burrow()
    {
        transform.position = target + new Vector3(0, -height, 0);
        Face(-target);
        this.PostEvent(EventID.CamShakeStrong);
        CharacterBlast.BreakAround(target + new Vector3(0, 2, 0), height * 0.3f, 60000f);
        fx?.Roar();
        animator?.SetFloat(CameraMovement.XAxis, 1f);
        yield return Rise(-height, 0f, 1.6f);
        for (float t = 0; t < walkSeconds; t += strikeInterval)
        {
            Strike(force: true);
            yield return new WaitForSeconds(strikeInterval);
            transform.rotation = MathUtil.Euler(0, transform.eulerAngles.Y + 70f, 0);
        }
        fx?.Roar();
        this.PostEvent(EventID.CamShakeOnce);
        yield return Rise(0f, -height * 1.05f, 2.2f);
        Pool.Despawn(gameObject);
    }

    private IEnumerator Rise(float fromY, float toY, float seconds)
    {
        for (float t = 0; t < seconds; t += Time.deltaTime)
        {
            var p = transform.position;
            p.Y = MathUtil.Lerp(fromY, toY, t / seconds);
            transform.position = p;
            if (Rng.value < 0.1f) this.PostEvent(EventID.CamShakeLight);
            yield return null;
        }
        var e = transform.position; e.Y = toY; transform.position = e;
    }

    private bool SomethingToSmash() =>
        smash != null && CharacterBlast.AnyIntactWithin(smash.anchor != null ? smash.anchor.TransformPoint(smash.offset) : transform.position, smash.radius * 0.8f);

    private void Strike(bool force = false)
    {
        if (smash == null || (!force && Time.time < _nextStrike)) return;
        _nextStrike = Time.time + strikeInterval;
        strikes++;
        animator?.CrossFade(CharacterClips.Attack, 0.1f);
        smash.Strike();
    }
}

/// <summary>
/// The tap launchers of the five monsters (their definitions name the events): a tap posts the item's cooldown
/// event, then its spawn event with the point, and the spawn event's listener brings the monster there. The lizard's
/// spawn event brings the dinosaur instead while the dinosaur is the chosen item, so the dinosaur needs no event of
/// its own.
/// </summary>
public abstract class MonsterLauncher : TapLauncher
{
    /// <summary>The monster this launcher brings (a pooled template).</summary>
    public GameObject? monster;

    protected override void OnLaunch(Vector3 target) => SpawnMonster(target);

    /// <summary>The monster that a spawn event at this moment brings.</summary>
    protected virtual GameObject? MonsterFor() => monster;

    public RampageMonster? SpawnMonster(Vector3 at)
    {
        var template = MonsterFor();
        if (template == null) return null;
        var go = Pool.Spawn(template, RampageMonster.EntryFor(at, RampageMonster.Approach), Quaternion.Identity);
        var m = go.GetComponent<RampageMonster>();
        m?.Begin(at);
        return m;
    }
}

public sealed class SpawnMamut : MonsterLauncher { }

public sealed class SpawnKong : MonsterLauncher { }

public sealed class SpawnGiantWorm : MonsterLauncher { }

/// <summary>The lizard's launcher; its spawn event also serves the dinosaur (see <see cref="MonsterLauncher"/>).</summary>
public sealed class SpawnGodzilla : MonsterLauncher
{
    /// <summary>The dinosaur, brought instead of the lizard while the dinosaur is the chosen item.</summary>
    public GameObject? dinosaur;

    protected override GameObject? MonsterFor()
    {
        var gc = gameController != null ? gameController : GameController.Instance;
        return gc != null && gc.rocketType == RocketType.Dinasaur && dinosaur != null ? dinosaur : monster;
    }
}

/// <summary>The dinosaur's launcher: its own cooldown, then the lizard's spawn event (whose listener brings the dinosaur).</summary>
public sealed class SpawnDinasaur : MonsterLauncher
{
    protected override void RegisterListeners() { }
}

/// <summary>The monsters' templates ("Monster/&lt;item&gt;"), named by the items' definitions.</summary>
public static class RampageContent
{
    public const string Prefix = "Monster/";

    public static readonly (RocketType item, CharacterDesign design)[] Monsters =
    {
        (RocketType.Dinasaur, CharacterDesigns.Dinosaur),
        (RocketType.Mamut, CharacterDesigns.Mammoth),
        (RocketType.Godzilla, CharacterDesigns.GiantLizard),
        (RocketType.KingKong, CharacterDesigns.GiantApe),
        (RocketType.GiantWorm, CharacterDesigns.GiantWorm),
    };

    public static void Register(ResourceRegistry r)
    {
        foreach (var (item, design) in Monsters)
        {
            var (i, d) = (item, design);
            r.Register(Prefix + i, () => BuildMonster(d, i == RocketType.GiantWorm));
        }
    }

    private static GameObject BuildMonster(CharacterDesign d, bool burrows)
    {
        var root = GameObject.CreateTemplate("Monster" + d.name);
        root.layer = 2;
        var model = EngineObject.Instantiate(Resources.Load<GameObject>(CharacterInstaller.ModelPrefix + d.name), root.transform, false);
        model.name = "Model";
        var m = root.AddComponent<RampageMonster>();
        m.animator = model.GetComponent<Animator>();
        m.fx = model.GetComponent<CharacterFx>();
        m.fx!.shakes = true; // the ground shakes under its steps, seen from the overview too
        m.height = d.height;
        m.burrows = burrows;
        var dust = EffectKit.DustPuff(root, d.height * 0.06f, 0);
        dust.loop = false; dust.playOnAwake = false;
        m.fx.stepDust = dust;
        var smash = root.CreateChild("Smash");
        var blast = smash.AddComponent<SmashBlast>();
        blast.strikeOnEnable = false;
        blast.radius = d.smashRadius * d.height;
        blast.force = 60000f + 1000f * d.height;
        blast.delay = d.impactDelay;
        blast.owner = m;
        blast.anchor = model.transform;
        blast.offset = new Vector3(0, d.smashHeight, d.smashReach);
        var sd = EffectKit.DustPuff(smash, d.height * 0.12f, 30);
        sd.playOnAwake = false;
        blast.dust = sd;
        m.smash = blast;
        var body = root.AddComponent<BreakAhead>();
        body.facing = root.transform;
        body.height = d.height;
        body.radiusFactor = d.bodyRadius;
        return root;
    }
}
