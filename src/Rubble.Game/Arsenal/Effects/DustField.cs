namespace Rubble.Game;

/// <summary>
/// The dust and grit of breaking buildings for a whole scene: two particle systems (made on first use, living with
/// the scene) that emit a small puff wherever a <see cref="DustPuff"/> is spawned. A burning city spawns a puff
/// per piece per frame for every building on fire; one shared emitter keeps that cheap however many there are.
/// </summary>
public sealed class DustField : MonoBehaviour
{
    public ParticleSystem? dust, grit;
    private static DustField? s_current;

    /// <summary>Puffs emitted since the field was made.</summary>
    public int Puffs { get; private set; }

    /// <summary>The scene's dust field, made on first use.</summary>
    public static DustField Current
    {
        get
        {
            if (s_current) return s_current!;
            var go = new GameObject("DustField");
            var made = go.AddComponent<DustField>();
            made.dust = EffectKit.DustPuff(go, 2f, 1);
            made.dust.bursts.Clear();
            made.dust.playOnAwake = false;
            made.dust.startLifetime = new MinMax(1.4f, 2.6f);
            made.dust.maxParticles = 2000;
            made.grit = EffectKit.ConcreteDebris(go, 1.4f, 1);
            made.grit.bursts.Clear();
            made.grit.playOnAwake = false;
            made.grit.startSpeed = new MinMax(2f, 6f);
            made.grit.startLifetime = new MinMax(0.8f, 1.6f);
            made.grit.maxParticles = 1500;
            return s_current = made;
        }
    }

    /// <summary>Emits a puff of <paramref name="dustCount"/> dust and <paramref name="gritCount"/> bits of concrete at a point.</summary>
    public void Puff(Vector3 at, int dustCount, int gritCount)
    {
        Puffs++;
        if (dust != null) { dust.transform.position = at; dust.Emit(dustCount); }
        if (grit != null) { grit.transform.position = at; grit.Emit(gritCount); }
    }
}

/// <summary>The building dust effect (<c>impactP</c>): each spawn puffs dust where it stands and goes back to the pool.</summary>
public sealed class DustPuff : MonoBehaviour
{
    public int dust = 3;
    public int grit = 4;

    protected override void OnEnable()
    {
        DustField.Current.Puff(transform.position, dust, grit);
        Pool.Despawn(gameObject, 0.05f);
    }
}
