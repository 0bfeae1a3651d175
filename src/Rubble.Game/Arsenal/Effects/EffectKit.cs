/*
 * Builds the game's explosion, debris and fire looks in code instead of from asset files. Each
 * particle preset asks NewSystem for a child object with one-shot defaults, then overrides shape,
 * speed, colour and particle cap; the burst presets return the system so a caller can retune it,
 * as DustField does when it clears the bursts and emits by hand. Materials are created on first
 * use and shared by all systems that use them. The small components at the end run on timers that
 * restart in OnEnable, so an object can be switched off or pooled and played again.
 */
namespace Rubble.Game;

/// <summary>
/// The arsenal's shared looks: a few materials (shared, so the renderer batches them) and the particle presets
/// the effect templates are made of — fire, smoke, sparks, concrete and glass debris, dust.
/// </summary>
public static class EffectKit
{
    /// <summary>
    /// Filled on first access and then reused, so changing a property on one of these materials
    /// shows in all effects that draw with it: Smoke, for example, serves the smoke cloud, the dust
    /// puff and the column over a burning building.
    /// </summary>
    private static Material? s_fire, s_smoke, s_glass, s_concreteBits, s_flash;

    /// <summary>Additive glow for flames, sparks and flashes.</summary>
    public static Material Fire => s_fire ??= new Material(Color.white) { name = "Arsenal/Fire", blendMode = BlendMode.Additive };
    /// <summary>Alpha-blended soft puffs for smoke and dust.</summary>
    public static Material Smoke => s_smoke ??= new Material(Color.white) { name = "Arsenal/Smoke", blendMode = BlendMode.Transparent };
    /// <summary>Glints of broken glass.</summary>
    public static Material Glass => s_glass ??= new Material(Color.white) { name = "Arsenal/Glass", blendMode = BlendMode.Additive };
    /// <summary>Small pieces of concrete.</summary>
    public static Material ConcreteBits => s_concreteBits ??= new Material(Color.white) { name = "Arsenal/ConcreteBits", blendMode = BlendMode.Transparent };
    /// <summary>The white-hot flash of a blast (a lit-up sphere).</summary>
    public static Material Flash => s_flash ??= new Material(new Color(1f, 0.95f, 0.8f, 0.9f), "Unlit") { name = "Arsenal/Flash", blendMode = BlendMode.Additive, emission = new Color(1f, 0.9f, 0.7f) };

    /// <summary>A lit opaque material of one colour.</summary>
    public static Material Solid(string name, Color c, float smoothness = 0.2f) => new(c) { name = name, smoothness = smoothness };

    /// <summary>
    /// Common starting point of the particle presets: a child of the parent that plays once and
    /// emits nothing until the preset adds bursts or a rate.
    /// </summary>
    private static ParticleSystem NewSystem(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        var ps = go.AddComponent<ParticleSystem>();
        // World space leaves particles where they were emitted when the emitter moves. DustField
        // relies on this: it moves one system from puff to puff, and in local space the dust still
        // in the air would jump along with it.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.playOnAwake = true;
        ps.loop = false;
        // With a zero rate, bursts are the sole source of particles; presets that need a steady
        // stream, such as SmokeCloud and BurningFire, set their own rate.
        ps.rateOverTime = 0f;
        return ps;
    }

    /// <summary>
    /// Colour and opacity run on separate keys: the colour reaches mid at 35% of a particle's life,
    /// while opacity goes from 1 to midAlpha at half-life and then to 0, so particles vanish
    /// smoothly instead of popping out.
    /// </summary>
    private static Gradient Fade(Color a, Color mid, Color end, float midAlpha = 0.9f)
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new Gradient.ColorKey(a, 0), new Gradient.ColorKey(mid, 0.35f), new Gradient.ColorKey(end, 1) },
            new[] { new Gradient.AlphaKey(1, 0), new Gradient.AlphaKey(midAlpha, 0.5f), new Gradient.AlphaKey(0, 1) });
        return g;
    }

    /// <summary>A ball of flame thrown out in all directions.</summary>
    public static ParticleSystem FireBurst(GameObject parent, float scale = 1f, int count = 40)
    {
        var fire = NewSystem(parent, "Fire");
        fire.duration = 0.4f;
        fire.bursts.Add(new ParticleBurst(0f, count));
        // A second, smaller wave keeps the fireball from looking like a single shell. The division
        // is on integers: 40 gives 13, and a count below 3 gives no second wave.
        fire.bursts.Add(new ParticleBurst(0.12f, count / 3));
        fire.shape = ParticleShape.Sphere; fire.shapeRadius = 1.5f * scale;
        fire.startLifetime = new MinMax(0.5f, 1.3f);
        // Speed and size grow with scale just as the radius does, so a larger fireball keeps its
        // proportions; lifetime and drag stay fixed.
        fire.startSpeed = new MinMax(4f * scale, 12f * scale);
        fire.startSize = new MinMax(2f * scale, 4f * scale);
        fire.startColor = new Color(0.75f, 0.5f, 0.22f, 0.8f); fire.startColorRandom = new Color(0.7f, 0.26f, 0.07f, 0.8f);
        fire.drag = 2.2f; fire.startRotation = new MinMax(0, 360); fire.rotationOverLifetime = new MinMax(-90, 90);
        fire.sizeOverLifetime = AnimationCurve.EaseInOut(0, 0.6f, 1, 1.5f);
        fire.colorOverLifetime = Fade(new Color(1, 1, 0.9f), new Color(1f, 0.55f, 0.2f), new Color(0.5f, 0.12f, 0.05f));
        fire.material = Fire;
        // Both waves are alive together, because the second comes at 0.12 s and the shortest life
        // is 0.5 s. The default needs 40 + 13 = 53 places and gets 80.
        fire.maxParticles = count * 2;
        return fire;
    }

    /// <summary>Dark smoke that rolls up and spreads after a blast.</summary>
    public static ParticleSystem SmokeCloud(GameObject parent, float scale = 1f, int count = 30, float duration = 1.5f)
    {
        var smoke = NewSystem(parent, "Smoke");
        // The stream adds to the opening burst: with the defaults, 36 particles a second for 1.5 s
        // make 54 on top of the first 30.
        smoke.duration = duration; smoke.rateOverTime = count * 1.2f;
        smoke.bursts.Add(new ParticleBurst(0f, count));
        smoke.shape = ParticleShape.Hemisphere; smoke.shapeRadius = 3f * scale;
        smoke.startLifetime = new MinMax(2.5f, 4.5f); smoke.startSpeed = new MinMax(1f * scale, 4f * scale);
        smoke.startSize = new MinMax(4f * scale, 7f * scale);
        smoke.startColor = new Color(0.32f, 0.30f, 0.29f, 0.85f); smoke.startColorRandom = new Color(0.55f, 0.52f, 0.50f, 0.75f);
        smoke.forceOverLifetime = new Vector3(0.6f, 1.8f, 0.3f) * scale; smoke.drag = 0.6f; smoke.startRotation = new MinMax(0, 360);
        smoke.rotationOverLifetime = new MinMax(-25, 25);
        smoke.sizeOverLifetime = AnimationCurve.Linear(0, 0.5f, 1, 2.2f);
        var g = new Gradient();
        // The colour keys are white, so the tint comes from the start colours and this gradient
        // shapes opacity alone. Starting at 0.3 and reaching full at 6% of life softens the
        // appearance of each puff.
        g.SetKeys(new[] { new Gradient.ColorKey(Color.white, 0), new Gradient.ColorKey(Color.white, 1) },
            new[] { new Gradient.AlphaKey(0.3f, 0), new Gradient.AlphaKey(1, 0.06f), new Gradient.AlphaKey(0.8f, 0.6f), new Gradient.AlphaKey(0, 1) });
        smoke.colorOverLifetime = g;
        smoke.material = Smoke;
        // Leaves room for the whole emission even if nothing has died yet: 30 × (2 + 1.5 × 1.5) =
        // 127 after truncation, against 84 emitted. Raise this together with the rate or the
        // burst.
        smoke.maxParticles = (int)(count * (2 + duration * 1.5f));
        return smoke;
    }

    /// <summary>Hot sparks that streak out and fall.</summary>
    public static ParticleSystem Sparks(GameObject parent, float scale = 1f, int count = 90)
    {
        var sparks = NewSystem(parent, "Sparks");
        sparks.duration = 0.2f;
        sparks.bursts.Add(new ParticleBurst(0f, count));
        sparks.shape = ParticleShape.Sphere; sparks.shapeRadius = 0.5f * scale;
        sparks.startLifetime = new MinMax(0.6f, 1.6f); sparks.startSpeed = new MinMax(10f * scale, 26f * scale);
        sparks.startSize = new MinMax(0.15f * scale, 0.35f * scale);
        sparks.startColor = new Color(1f, 0.85f, 0.45f); sparks.gravityModifier = 1.2f; sparks.drag = 0.4f;
        // Stretching each billboard along its velocity draws a streak, longer for faster sparks,
        // so sparks shorten as drag slows them.
        sparks.renderMode = ParticleRenderMode.StretchedBillboard; sparks.velocityScale = 0.06f;
        sparks.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 0.3f, 0.1f, 0));
        sparks.material = Fire;
        // Exactly the one burst fits. A caller that adds bursts or emits by hand has to raise the
        // cap too.
        sparks.maxParticles = count;
        return sparks;
    }

    /// <summary>Bits of concrete thrown out that fall under gravity.</summary>
    public static ParticleSystem ConcreteDebris(GameObject parent, float scale = 1f, int count = 40)
    {
        var bits = NewSystem(parent, "Concrete");
        bits.duration = 0.2f;
        bits.bursts.Add(new ParticleBurst(0f, count));
        bits.shape = ParticleShape.Hemisphere; bits.shapeRadius = 1f * scale;
        bits.startLifetime = new MinMax(1.2f, 2.4f); bits.startSpeed = new MinMax(5f * scale, 15f * scale);
        bits.startSize = new MinMax(0.25f * scale, 0.7f * scale);
        bits.startColor = new Color(0.55f, 0.53f, 0.5f, 1f); bits.startColorRandom = new Color(0.36f, 0.34f, 0.32f, 1f);
        bits.gravityModifier = 2f; bits.drag = 0.2f; bits.startRotation = new MinMax(0, 360); bits.rotationOverLifetime = new MinMax(-360, 360);
        var g = new Gradient();
        // Bits stay fully opaque for 80% of their life and fade in the rest: one that lives 2 s
        // starts to fade at 1.6 s. White keys leave the colour to the start colours.
        g.SetKeys(new[] { new Gradient.ColorKey(Color.white, 0), new Gradient.ColorKey(Color.white, 1) },
            new[] { new Gradient.AlphaKey(1, 0), new Gradient.AlphaKey(1, 0.8f), new Gradient.AlphaKey(0, 1) });
        bits.colorOverLifetime = g;
        bits.material = ConcreteBits;
        // Sized for the single burst, so DustField, which asks for a count of 1 and then emits
        // many puffs from the same system, sets a much larger cap of its own.
        bits.maxParticles = count;
        return bits;
    }

    /// <summary>Glints of shattered glass: small, bright, quick, falling.</summary>
    public static ParticleSystem GlassShards(GameObject parent, float scale = 1f, int count = 30)
    {
        var glass = NewSystem(parent, "Glass");
        glass.duration = 0.2f;
        glass.bursts.Add(new ParticleBurst(0f, count));
        glass.shape = ParticleShape.Sphere; glass.shapeRadius = 1f * scale;
        glass.startLifetime = new MinMax(0.8f, 1.8f); glass.startSpeed = new MinMax(4f * scale, 12f * scale);
        glass.startSize = new MinMax(0.12f * scale, 0.3f * scale);
        glass.startColor = new Color(0.75f, 0.9f, 1f, 0.9f); glass.startColorRandom = new Color(0.5f, 0.7f, 0.85f, 0.9f);
        glass.gravityModifier = 1.6f; glass.startRotation = new MinMax(0, 360); glass.rotationOverLifetime = new MinMax(-720, 720);
        glass.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(0.8f, 0.9f, 1f, 0));
        glass.material = Glass;
        glass.maxParticles = count;
        return glass;
    }

    /// <summary>A low puff of grey-brown dust (a breaking piece of building).</summary>
    public static ParticleSystem DustPuff(GameObject parent, float scale = 1f, int count = 6)
    {
        var dust = NewSystem(parent, "Dust");
        dust.duration = 0.3f;
        dust.bursts.Add(new ParticleBurst(0f, count));
        dust.shape = ParticleShape.Sphere; dust.shapeRadius = 1.2f * scale;
        // Unlike in the blast presets, speed is not multiplied by scale, and neither is the drift
        // force below: a larger scale gives bigger, wider dust that moves just as lazily.
        dust.startLifetime = new MinMax(1.5f, 3f); dust.startSpeed = new MinMax(0.5f, 2.5f);
        dust.startSize = new MinMax(2.5f * scale, 5f * scale);
        dust.startColor = new Color(0.62f, 0.58f, 0.52f, 0.55f); dust.startColorRandom = new Color(0.48f, 0.45f, 0.41f, 0.45f);
        dust.forceOverLifetime = new Vector3(0.3f, 0.6f, 0.2f); dust.drag = 1f; dust.startRotation = new MinMax(0, 360);
        dust.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.8f);
        var g = new Gradient();
        // Opacity starts at zero, peaks at 15% of life and falls back to zero, so a puff swells
        // into view and thins out without a hard edge in time.
        g.SetKeys(new[] { new Gradient.ColorKey(Color.white, 0), new Gradient.ColorKey(Color.white, 1) },
            new[] { new Gradient.AlphaKey(0, 0), new Gradient.AlphaKey(1, 0.15f), new Gradient.AlphaKey(0, 1) });
        dust.colorOverLifetime = g;
        dust.material = Smoke;
        dust.maxParticles = count;
        return dust;
    }

    /// <summary>
    /// A building on fire for <paramref name="seconds"/>: flames and smoke rise out of a block around the object
    /// (the building's foot), so they break out of the walls at every floor up to mid-height, and the smoke climbs
    /// high above the roofs.
    /// </summary>
    public static void BurningFire(GameObject parent, float seconds)
    {
        // Both systems stop emitting after the given seconds, but particles already out live on:
        // flames up to 1.3 s and column smoke up to 9 s. An owner that removes the object sooner
        // cuts the smoke short.
        var flames = NewSystem(parent, "Flames");
        flames.loop = false; flames.duration = seconds; flames.rateOverTime = 45f;
        flames.shape = ParticleShape.Box; flames.shapeBoxSize = new Vector3(12f, 12f, 14f); // z is up once turned
        // Half of the box's 14-unit height, so once turned upright the flames start anywhere from
        // the parent's origin up to 14 units above it.
        flames.transform.localPosition = new Vector3(0f, 7f, 0f);
        flames.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f); // the box emits along its z: up
        flames.startLifetime = new MinMax(0.6f, 1.3f); flames.startSpeed = new MinMax(2f, 6f); flames.startSize = new MinMax(3f, 6f);
        flames.startColor = new Color(1f, 0.6f, 0.2f, 0.85f); flames.startColorRandom = new Color(1f, 0.35f, 0.08f, 0.85f);
        flames.startRotation = new MinMax(0, 360); flames.rotationOverLifetime = new MinMax(-60, 60);
        flames.sizeOverLifetime = AnimationCurve.Linear(0, 1f, 1, 0.3f);
        flames.colorOverLifetime = Fade(new Color(1, 0.95f, 0.7f), new Color(1f, 0.5f, 0.15f), new Color(0.4f, 0.1f, 0.03f));
        flames.material = Fire;
        // Above the steady state: 45 a second living at most 1.3 s is about 59 flames at once.
        flames.maxParticles = 90;

        var column = NewSystem(parent, "SmokeColumn");
        column.loop = false; column.duration = seconds; column.rateOverTime = 14f;
        column.shape = ParticleShape.Box; column.shapeBoxSize = new Vector3(12f, 12f, 16f);
        // The 16-unit-high box centred at 14 spans heights 6 to 22, overlapping the upper flames
        // so the smoke appears to grow out of them.
        column.transform.localPosition = new Vector3(0f, 14f, 0f);
        column.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f);
        column.startLifetime = new MinMax(6f, 9f); column.startSpeed = new MinMax(4f, 7f); column.startSize = new MinMax(7f, 12f);
        column.startColor = new Color(0.2f, 0.19f, 0.18f, 0.75f); column.startColorRandom = new Color(0.38f, 0.36f, 0.34f, 0.65f);
        column.forceOverLifetime = new Vector3(1.2f, 0.6f, 0.6f); column.drag = 0.1f; column.startRotation = new MinMax(0, 360);
        column.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 3f);
        var g = new Gradient();
        g.SetKeys(new[] { new Gradient.ColorKey(Color.white, 0), new Gradient.ColorKey(Color.white, 1) },
            new[] { new Gradient.AlphaKey(0, 0), new Gradient.AlphaKey(0.9f, 0.1f), new Gradient.AlphaKey(0, 1) });
        column.colorOverLifetime = g;
        column.material = Smoke;
        // At 14 a second and at most 9 s of life, up to 126 puffs are alive, so the cap does not
        // interrupt the column.
        column.maxParticles = 140;
    }

    /// <summary>A point light that flares and fades out (the flash of a blast).</summary>
    public static Light FlashLight(GameObject parent, float range, float intensity, float seconds)
    {
        var go = parent.CreateChild("FlashLight");
        var light = go.AddComponent<Light>();
        // The intensity is set here as well as on the fade, so the light is right from the start
        // even if the fade's OnEnable runs inside AddComponent, before its light field is
        // assigned.
        light.type = LightType.Point; light.range = range; light.intensity = intensity; light.color = new Color(1f, 0.72f, 0.4f);
        light.shadows = LightShadows.None;
        var fade = go.AddComponent<FadeLight>();
        fade.light = light; fade.duration = seconds; fade.intensity = intensity;
        return light;
    }
}

/// <summary>Returns its object to the pool <see cref="seconds"/> after every spawn (or destroys it when it is not pooled).</summary>
public sealed class SelfDespawn : MonoBehaviour
{
    /// <summary>
    /// Read at the moment of enabling, so a change made while the object is live counts from the
    /// next spawn.
    /// </summary>
    public float seconds = 2f;
    protected override void OnEnable() => Pool.Despawn(gameObject, seconds);
}

/// <summary>Switches its object off <see cref="seconds"/> after each switch-on.</summary>
public sealed class SelfDisable : MonoBehaviour
{
    public float seconds = 2f;
    /// <summary>
    /// Seconds left in the current run, reloaded at each switch-on. With seconds at zero or below,
    /// the object goes off in its first Update.
    /// </summary>
    [RuntimeState] private float _left;
    protected override void OnEnable() => _left = seconds;
    protected override void Update()
    {
        _left -= Time.deltaTime;
        if (_left <= 0f) gameObject.SetActive(false);
    }
}

/// <summary>Brings a light from full to nothing over <see cref="duration"/> seconds after each switch-on.</summary>
public sealed class FadeLight : MonoBehaviour
{
    public Light? light;
    public float duration = 1.2f;
    public float intensity = 4f;
    /// <summary>
    /// Seconds since the last switch-on.
    /// </summary>
    [RuntimeState] private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        // Restores full brightness, since the previous run may have left the light at zero.
        if (light != null) light.intensity = intensity;
    }

    protected override void Update()
    {
        if (light == null) return;
        _t += Time.deltaTime;
        // Falls from 1 to 0 across the duration and stays at 0 afterwards. A duration of zero or
        // less skips the division and puts the light out in the first Update.
        float k = duration > 0f ? Math.Clamp(1f - _t / duration, 0f, 1f) : 0f;
        // Squaring makes the flash drop quickly and then linger faintly: at half of the duration k
        // is 0.5, so an intensity of 4 is already down to 1. The light's object stays switched on
        // at zero intensity.
        light.intensity = intensity * k * k;
    }
}
