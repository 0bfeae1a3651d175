/*
 * Builds the disaster templates in code: Register hands the registry one factory per resource key,
 * and a factory creates a root object, adds components and child effects, and wires the references
 * between them. Two templates depend on others: the lightning bolt loads the sky flash, and the
 * gas tank loads its fireball, through the same registry. Parts that act on the city, such as
 * blasts, are left inactive under their root, with a reference given to the controlling component.
 * The earthquake takes another path: BuildQuake adds two objects directly beneath a live launcher.
 * StormCloud, at the end, ties the darkened sky to a cloud's enabled state.
 */
namespace Rubble.Game;

/// <summary>
/// The natural disasters' templates, made in code and registered as resources:
/// the lightning bolt with its flash, the storm and rain clouds, the tornado, the spike wheel and the gas tank with
/// its fireball; and the earthquake's two scene objects (<see cref="BuildQuake"/>).
/// </summary>
public static class DisasterContent
{
    /// <summary>
    /// These two keys are used from inside this class as well: BuildLightning and BuildGasTank load
    /// them to fill their explodeP fields, so a key changed in Register alone would break those
    /// lookups.
    /// </summary>
    public const string LightningFlash = "Arsenal/LightningFlash";
    public const string GasFireball = "Arsenal/GasFireball";

    /// <summary>Height of the lightning flash high up in the cloud.</summary>
    public const float FlashHeight = 115f;
    /// <summary>The drop heights of the spike wheel and the gas tank (their templates' own heights).</summary>
    public const float WheelHeight = 26f, TankHeight = 22f;
    /// <summary>The spike wheel's size against its model's own (a rim of 4 m radius).</summary>
    public const float WheelScale = 1.35f;
    /// <summary>The earthquake's pulse radius and push, and how far its waves and rocking reach.</summary>
    public const float QuakeRadius = 26f, QuakePower = 9000f, QuakeReach = 75f;
    /// <summary>The tornado's pull radius and force, and the height of the point it pulls to.</summary>
    public const float TornadoRadius = 34f, TornadoPullForce = 1500f, TornadoCenterHeight = 18f;

    /// <summary>Layers of building pieces (intact and loose).</summary>
    public static int BuildingMask => 1 << CityLayers.Building;
    /// <summary>What a dropped thing lands on.</summary>
    public static int LandMask => (1 << CityLayers.Ground) | (1 << CityLayers.Building) | (1 << 0);

    /// <summary>
    /// Passes factories rather than finished objects. The lightning factory loads LightningFlash,
    /// which is registered one line after it, so the order works as long as no factory runs before
    /// its dependency has been registered.
    /// </summary>
    public static void Register(ResourceRegistry r)
    {
        r.Register(ArsenalContent.Lightning, () => BuildLightning(r));
        r.Register(LightningFlash, BuildLightningFlash);
        // Both clouds come from one builder; the flag picks the palette and decides whether sleet
        // is added.
        r.Register(SpawnMultiLightning.CloudResource, () => BuildCloud("StormCloud", dark: true));
        r.Register(RainKick.CloudResource, () => BuildCloud("StormRainKick", dark: false));
        r.Register(ArsenalContent.Tornado, BuildTornado);
        r.Register(ArsenalContent.SpikeWheel, BuildSpikeWheel);
        r.Register(ArsenalContent.GasTank, () => BuildGasTank(r));
        r.Register(GasFireball, BuildGasFireball);
    }

    // ------------------------------------------------------------------ shared

    private static Material Bolt => ArsenalLooks.Unlit("Disasters/Bolt", Color.white, BlendMode.Additive, emission: new Color(0.8f, 0.85f, 1f));
    /// <summary>
    /// Double-sided because the mark is a flat sheet, which would vanish from one side if back
    /// faces were culled.
    /// </summary>
    private static Material Scorch => ArsenalLooks.Unlit("Disasters/Scorch", new Color(0.05f, 0.04f, 0.035f, 0.85f), BlendMode.Transparent, doubleSided: true);
    private static Material Iron => ArsenalLooks.Solid("Disasters/Iron", new Color(0.2f, 0.2f, 0.21f), 0.45f);
    private static Material Rust => ArsenalLooks.Solid("Disasters/Rust", new Color(0.42f, 0.22f, 0.12f), 0.2f);
    private static Material Steel => ArsenalLooks.Solid("Disasters/Steel", new Color(0.78f, 0.8f, 0.82f), 0.8f);
    private static Material TankRed => ArsenalLooks.Solid("Disasters/TankRed", new Color(0.78f, 0.08f, 0.06f), 0.6f);
    private static Material TankWhite => ArsenalLooks.Solid("Disasters/TankWhite", new Color(0.92f, 0.92f, 0.9f), 0.5f);
    private static Material Hazard => ArsenalLooks.Solid("Disasters/Hazard", new Color(0.95f, 0.75f, 0.05f), 0.4f);
    private static Material CrackMaterial => ArsenalLooks.Unlit("Disasters/Crack", new Color(0.07f, 0.06f, 0.05f, 0.92f), BlendMode.Transparent, doubleSided: true);
    private static Material WaveMaterial => ArsenalLooks.Material("Disasters/QuakeWaves", () => new Material(Color.white) { name = "Disasters/QuakeWaves", blendMode = BlendMode.Transparent, smoothness = 0.05f, doubleSided = true });
    private static Material ShockRing => ArsenalLooks.Unlit("Disasters/ShockRing", new Color(1f, 0.8f, 0.55f, 0.5f), BlendMode.Additive, doubleSided: true);

    /// <summary>
    /// The scale is nullable because Vector3.One is not a compile-time constant and so cannot be a
    /// default argument; null becomes full size here, while a null euler is passed on unchanged.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null, Vector3? euler = null, bool shadows = true) =>
        ArsenalContent.Part(parent, name, mesh, material, position, scale ?? Vector3.One, euler, shadows);

    /// <summary>
    /// Alpha curve for puffs: 0 at birth, the peak at 15% of life, 80% of the peak at 70%, and 0 at
    /// death, so they neither pop in nor vanish abruptly. With a peak of 0.8 the value at 70% is
    /// 0.64. The colour keys stay white, which leaves the tint to the start colours.
    /// </summary>
    private static Gradient FadeOut(float peak = 1f)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new Gradient.ColorKey(Color.white, 0), new Gradient.ColorKey(Color.white, 1) },
            new[] { new Gradient.AlphaKey(0, 0), new Gradient.AlphaKey(peak, 0.15f), new Gradient.AlphaKey(peak * 0.8f, 0.7f), new Gradient.AlphaKey(0, 1) });
        return g;
    }

    // ------------------------------------------------------------------ lightning

    private static GameObject BuildLightning(ResourceRegistry r)
    {
        // The root carries the controller; what is seen and what pushes are split into two
        // inactive children, Explode and ExplodeForce, so the controller can switch them
        // separately.
        var root = GameObject.CreateTemplate("Lightning");
        var lc = root.AddComponent<LightningController>();
        // Runs the lookup while this template is being built, so the flash key must already be
        // registered. The cast throws if the key yields something other than a GameObject.
        lc.explodeP = (GameObject)r.Load(LightningFlash);

        var explode = root.CreateChild("Explode");
        var lines = explode.CreateChild("Bolt").AddComponent<BoltLines>();
        lines.material = Bolt;
        lines.width = 1.3f;
        lines.glowWidthFactor = 3f;
        lines.glowColor = new Color(0.55f, 0.6f, 1f, 0.4f);
        // The strike component drives the same BoltLines that was just configured, so width and
        // glow are set there and not on the strike.
        var strike = explode.AddComponent<BoltStrike>();
        strike.lines = lines;
        var scorchGo = explode.CreateChild("Scorch");
        var scorch = scorchGo.AddComponent<ScorchMark>();
        // An inner radius of 0 turns the ring into a full disc, and scaling its unit radius by 4.5
        // makes a mark 9 units across. It is raised by 0.07 so it does not flicker against the
        // ground surface.
        scorch.mark = Part(scorchGo, "Mark", ArsenalContent.Annulus(0.0f, 1f, 24), Scorch, new Vector3(0, 0.07f, 0), new Vector3(4.5f, 1f, 4.5f), shadows: false).GetComponent<MeshRenderer>();
        scorch.seconds = 3.2f;
        var sparks = EffectKit.Sparks(explode, 1.3f, 120);
        // The kit helpers return a system with its own settings, so overrides like this one have
        // to come after the call.
        sparks.shape = ParticleShape.Hemisphere;
        var fire = EffectKit.FireBurst(explode, 0.8f, 30);
        // Shifts the stock fire towards blue-white, with some warm particles mixed in, to match
        // the bolt.
        fire.startColor = new Color(0.75f, 0.8f, 1f, 0.9f); fire.startColorRandom = new Color(1f, 0.8f, 0.5f, 0.85f);
        EffectKit.SmokeCloud(explode, 0.8f, 14, 0.6f);
        EffectKit.ConcreteDebris(explode, 1.2f, 30);
        var light = EffectKit.FlashLight(explode, 70f, 7f, 0.6f);
        light.color = new Color(0.8f, 0.86f, 1f);
        // Switched off once its parts are attached, so a spawned bolt shows nothing until this
        // child is activated.
        explode.SetActive(false);
        lc.Explode = explode.transform;

        var force = root.CreateChild("ExplodeForce");
        var blast = force.AddComponent<ChunkBlast>();
        blast.radius = 6.5f;
        blast.force = 45000f;
        // Restricts the blast to the building layer; colliders on other layers are outside its
        // mask.
        blast.layerMask = BuildingMask;
        force.SetActive(false);
        lc.ExplodeForce = force.transform;
        return root;
    }

    private static GameObject BuildLightningFlash()
    {
        var root = GameObject.CreateTemplate("LightningFlash");
        // The height is stored in the template's own position, so whoever places a copy has to
        // keep that y for the flash to appear up in the cloud.
        root.transform.localPosition = new Vector3(0, FlashHeight, 0);
        var glow = root.AddComponent<ParticleSystem>();
        glow.simulationSpace = ParticleSystemSimulationSpace.World; glow.loop = false; glow.duration = 0.2f; glow.rateOverTime = 0f;
        // Two bursts give a double flicker: 6 puffs at once and 4 more after 0.12 s. Both fall
        // inside the 0.2 s duration, and their total of 10 fits under the cap of 12. The last puff
        // is gone by 0.12 + 0.35 = 0.47 s.
        glow.bursts.Add(new ParticleBurst(0f, 6)); glow.bursts.Add(new ParticleBurst(0.12f, 4));
        glow.shape = ParticleShape.Sphere; glow.shapeRadius = 12f;
        glow.startLifetime = new MinMax(0.15f, 0.35f); glow.startSpeed = 0f; glow.startSize = new MinMax(30f, 55f);
        glow.startColor = new Color(0.75f, 0.8f, 1f, 0.55f);
        glow.colorOverLifetime = new Gradient(Color.white, new Color(1, 1, 1, 0));
        glow.material = EffectKit.Fire; glow.maxParticles = 12;
        var light = EffectKit.FlashLight(root, 320f, 2.5f, 0.3f);
        light.color = new Color(0.8f, 0.85f, 1f);
        root.AddComponent<SkyFlash>().strength = 0.45f;
        return root;
    }

    // ------------------------------------------------------------------ storm and rain clouds

    /// <summary>
    /// A storm cloud over the whole city: a wide, low, rolling deck of dark puffs (grey-blue and lighter for the
    /// rain), churning as it drifts; while it is on it darkens the scene (<see cref="StormCloud"/>).
    /// </summary>
    private static GameObject BuildCloud(string name, bool dark)
    {
        var root = GameObject.CreateTemplate(name);
        var deck = root.AddComponent<ParticleSystem>();
        // Local simulation makes the puffs travel with the cloud. At 55 per second and a mean life
        // of 6.5 s about 358 are alive, below the cap of 520; raising the rate or the lifetime
        // means checking that cap again.
        deck.simulationSpace = ParticleSystemSimulationSpace.Local; deck.loop = true; deck.duration = 2f; deck.rateOverTime = 55f;
        // Fills the deck at the start; with the rate alone it would take several seconds to close
        // over the city.
        deck.bursts.Add(new ParticleBurst(0f, 120));
        deck.shape = ParticleShape.Box; deck.shapeBoxSize = new Vector3(380f, 10f, 240f);
        deck.startLifetime = new MinMax(5f, 8f); deck.startSpeed = new MinMax(0f, 0.5f); deck.startSize = new MinMax(38f, 62f);
        deck.startColor = dark ? new Color(0.16f, 0.17f, 0.2f, 0.92f) : new Color(0.45f, 0.5f, 0.57f, 0.85f);
        deck.startColorRandom = dark ? new Color(0.3f, 0.31f, 0.35f, 0.9f) : new Color(0.62f, 0.67f, 0.74f, 0.8f);
        deck.startRotation = new MinMax(0, 360); deck.rotationOverLifetime = new MinMax(-10, 10);
        deck.noiseStrength = 3f; deck.noiseFrequency = 0.02f; deck.noiseScrollSpeed = 0.2f;
        deck.orbitalSpeed = 2.5f; deck.orbitalAxis = Vector3.UnitY; // the deck turns slowly as it rolls
        deck.colorOverLifetime = FadeOut();
        deck.sizeOverLifetime = AnimationCurve.Linear(0, 0.8f, 1, 1.2f);
        deck.material = EffectKit.Smoke; deck.maxParticles = 520;

        // Boiling underside: lower, darker billows that sink and churn.
        var under = root.CreateChild("Underside");
        // Hung 12 below the deck and spread over a slightly smaller box (340 by 210 against 380 by
        // 240), so the billows stay within the deck's outline.
        under.transform.localPosition = new Vector3(0, -12f, 0);
        var u = under.AddComponent<ParticleSystem>();
        u.simulationSpace = ParticleSystemSimulationSpace.Local; u.loop = true; u.duration = 2f; u.rateOverTime = 30f;
        u.bursts.Add(new ParticleBurst(0f, 50));
        u.shape = ParticleShape.Box; u.shapeBoxSize = new Vector3(340f, 6f, 210f);
        u.startLifetime = new MinMax(4f, 7f); u.startSpeed = 0f; u.startSize = new MinMax(22f, 38f);
        // Over the longest life of 7 s a billow sinks 1.2 × 7 = 8.4 units, besides the noise.
        u.velocityOverLifetime = new Vector3(0f, -1.2f, 0f);
        u.noiseStrength = 4f; u.noiseFrequency = 0.03f; u.noiseScrollSpeed = 0.3f;
        u.startColor = dark ? new Color(0.1f, 0.1f, 0.12f, 0.85f) : new Color(0.36f, 0.4f, 0.46f, 0.8f);
        u.startColorRandom = dark ? new Color(0.22f, 0.22f, 0.25f, 0.8f) : new Color(0.5f, 0.55f, 0.62f, 0.75f);
        u.startRotation = new MinMax(0, 360); u.rotationOverLifetime = new MinMax(-14, 14);
        u.colorOverLifetime = FadeOut(); u.material = EffectKit.Smoke; u.maxParticles = 260;

        if (!dark)
        {
            // Sleet streaking down out of the rain cloud.
            var sleet = root.CreateChild("Sleet");
            sleet.transform.localPosition = new Vector3(0, -14f, -80f); // the cloud stands over the back: over the whole city
            sleet.transform.localRotation = MathUtil.Euler(90f, 0f, 0f); // the box emits along its z: down
            var s = sleet.AddComponent<ParticleSystem>();
            // World simulation lets streaks already falling keep their line when the cloud moves.
            // At most 260 × 2.4 = 624 are alive, under the cap of 700. A streak covers between 55
            // × 1.6 = 88 and 70 × 2.4 = 168 units before it expires.
            s.simulationSpace = ParticleSystemSimulationSpace.World; s.loop = true; s.duration = 1f; s.rateOverTime = 260f;
            // After the quarter turn about x the box's y lies along the ground's depth, so 320 by
            // 260 is the area covered and 2 is the thickness of the emitting layer.
            s.shape = ParticleShape.Box; s.shapeBoxSize = new Vector3(320f, 260f, 2f);
            s.startLifetime = new MinMax(1.6f, 2.4f); s.startSpeed = new MinMax(55f, 70f); s.startSize = new MinMax(0.15f, 0.3f);
            s.renderMode = ParticleRenderMode.StretchedBillboard; s.velocityScale = 0.05f;
            s.startColor = new Color(0.8f, 0.88f, 1f, 0.5f);
            s.material = EffectKit.Glass; s.maxParticles = 700;
        }
        // Sits on the root, so the darkening follows the whole cloud being switched on and off.
        root.AddComponent<StormCloud>();
        return root;
    }

    // ------------------------------------------------------------------ tornado

    private static GameObject BuildTornado()
    {
        var root = GameObject.CreateTemplate("Tornado");
        var trap = root.AddComponent<TornadoTrap>();
        (trap.funnel, trap.pull) = Storm(root);
        // The trap holds its own copies of the radius and force that Storm has already given the
        // pull. Take both from the shared constants, or the two components will disagree.
        trap.radius = TornadoRadius;
        trap.pullForce = TornadoPullForce;
        // Shares the transform the pull uses, so moving that point affects trap and pull together.
        trap.tordadoCenter = trap.pull.center;
        trap.buildingLayer = BuildingMask;
        return root;
    }

    /// <summary>
    /// A tornado on <paramref name="root"/>: its funnel and its pull (radius, force, the point pulled towards, the
    /// building layers, the funnel's height), not pulling yet. The dropped tornado and the steered storm funnel are
    /// both made with it.
    /// </summary>
    public static (TornadoFunnel funnel, TornadoPull pull) Storm(GameObject root)
    {
        // The pull point is a child, so it follows the root as the storm moves and stays 18 above
        // it.
        var center = root.CreateChild("TornadoCenter");
        center.transform.localPosition = new Vector3(0, TornadoCenterHeight, 0);
        var pull = root.AddComponent<TornadoPull>();
        pull.radius = TornadoRadius;
        pull.pullForce = TornadoPullForce;
        pull.center = center.transform;
        pull.layers = BuildingMask;
        var funnel = TornadoFunnel.Build(root);
        // Read after the funnel is built, so the pull's height follows the funnel's and needs no
        // second constant.
        pull.height = funnel.height;
        return (funnel, pull);
    }

    // ------------------------------------------------------------------ spike wheel

    private static GameObject BuildSpikeWheel()
    {
        var root = GameObject.CreateTemplate("SpikeWheel");
        root.layer = ArsenalLayers.Projectile;
        root.transform.localPosition = new Vector3(0, WheelHeight, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 6000f;
        rb.freezeRotation = true; // it keeps upright; the model turns about the axle
        var col = root.AddComponent<SphereCollider>();
        // The root itself is not scaled, only the model child, so physics sizes must be multiplied
        // by WheelScale by hand: 4.4 × 1.35 = 5.94 here.
        col.radius = 4.4f * WheelScale;
        // With rotation frozen the sphere slides instead of rolling, and friction would act as a
        // brake on it.
        col.friction = 0f;
        col.bounciness = 0.25f;
        var wheel = root.AddComponent<SpikeWheelControll>();
        wheel.speed = 20f;
        wheel.radius = 5f * WheelScale;
        // Must equal the collider's radius, so that the wheel's logic and its physics agree on
        // where the rim touches the ground.
        wheel.wheelRadius = 4.4f * WheelScale;
        wheel.layer = LandMask;

        var model = root.CreateChild("Wheel");
        model.transform.localScale = Vector3.One * WheelScale;
        // The model is what turns; the root's rotation is frozen, which keeps the collider and the
        // grit child from spinning with it.
        wheel.spinner = model.transform;
        // Axle along x: cylinders are made along y, so turned by 90° about z.
        var axle = new Vector3(0, 0, 90);
        Part(model, "Rim", Mesh.CreateCylinder(3.7f, 2.2f, 28), Iron, Vector3.Zero, euler: axle);
        Part(model, "Tyre", Mesh.CreateCylinder(3.95f, 1.6f, 28), Rust, Vector3.Zero, euler: axle);
        Part(model, "HubL", Mesh.CreateCylinder(1.2f, 3.2f, 16), Steel, Vector3.Zero, euler: axle);
        // The cap's offset of 2.05 is the hub's half length, 1.6, plus half the cone's 0.9, so its
        // base meets the hub's end. The opposite turns about z aim the two cones outwards.
        Part(model, "CapL", Mesh.CreateCone(1.2f, 0.9f, 16), Steel, new Vector3(-2.05f, 0, 0), euler: new Vector3(0, 0, 90));
        Part(model, "CapR", Mesh.CreateCone(1.2f, 0.9f, 16), Steel, new Vector3(2.05f, 0, 0), euler: new Vector3(0, 0, -90));
        var spokeMesh = Mesh.CreateBox(new Vector3(0.5f, 6.8f, 0.6f));
        // A bar runs across the full diameter, so four bars at 0, 45, 90 and 135 degrees look like
        // eight spokes. Alternating the x offset puts two on either face, where they stand out
        // from the rim's half width of 1.1.
        for (int i = 0; i < 4; i++)
            Part(model, "Spoke" + i, spokeMesh, Iron, new Vector3(1.15f * (i % 2 == 0 ? 1 : -1), 0, 0), euler: new Vector3(45f * i, 0, 0));
        var spike = Mesh.CreateCone(0.42f, 1.5f, 8);
        const int spikes = 18;
        for (int i = 0; i < spikes; i++)
        {
            // Eighteen spikes give steps of 20 degrees: i = 1 is at 20, i = 17 at 340, and none
            // falls on 360, where it would double the first.
            float a = 360f * i / spikes;
            // Alternates the spikes between two rows 0.55 off the middle, inside the tyre's half
            // width of 0.8.
            float side = (i % 2 == 0 ? 0.55f : -0.55f);
            // Turns the up axis about the axle to find the spike's place on the tyre (radius
            // 3.95); the same angle is used for the cone's own rotation, so it points straight
            // outwards.
            var dir = Vector3.Transform(Vector3.UnitY, MathUtil.Euler(a, 0, 0));
            Part(model, "Spike" + i, spike, Steel, dir * 3.95f + new Vector3(side, 0, 0), euler: new Vector3(a, 0, 0));
        }
        var cutter = root.AddComponent<SpikeCutter>();
        cutter.wheel = wheel;
        // 5.2 × 1.35 = 7.02, which reaches past the collider's 5.94, so pieces come within the
        // cutter's range before the wheel's body touches them.
        cutter.radius = 5.2f * WheelScale;
        cutter.ahead = 2.4f * WheelScale;
        cutter.layers = BuildingMask;
        // Sparks and grit kicked up while it rolls.
        var trail = root.CreateChild("Grit");
        trail.transform.localPosition = new Vector3(0, -4f * WheelScale, 0);
        var grit = EffectKit.ConcreteDebris(trail, 0.8f, 1);
        // Clearing the bursts and zeroing the rate leaves a looping system that emits nothing by
        // itself; the wheel gets the reference so it can drive the grit.
        grit.bursts.Clear(); grit.loop = true; grit.duration = 1f; grit.rateOverTime = 0f;
        wheel.grit = grit;
        return root;
    }

    // ------------------------------------------------------------------ gas tank

    private static GameObject BuildGasTank(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("GasTank");
        root.layer = ArsenalLayers.Projectile;
        root.transform.localPosition = new Vector3(0, TankHeight, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 600f;
        rb.freezeRotation = true;
        var col = root.AddComponent<CapsuleCollider>();
        // A capsule 5.6 high centred at 2.8 ends at y = 0, so the root's origin is the tank's foot
        // and heights given to the root are measured from there.
        col.radius = 1.5f; col.height = 5.6f; col.center = new Vector3(0, 2.8f, 0);
        col.bounciness = 0.1f;
        var gas = root.AddComponent<GasTrap>();
        gas.radius = 0.6f;
        gas.layer = LandMask;
        // Like the lightning's flash, this is fetched during the build, so the fireball key has to
        // be registered by then.
        gas.explodeP = (GameObject)r.Load(GasFireball);

        var model = root.CreateChild("Tank");
        gas.model = model.transform;
        Part(model, "Body", Mesh.CreateCylinder(1.5f, 4.2f, 24), TankRed, new Vector3(0, 2.5f, 0));
        // Centred on the body's top edge (2.5 + 4.2 / 2 = 4.6) with the same radius, and squashed
        // to 0.55, so it rises 0.825 above the cylinder as a shallow cap.
        Part(model, "Dome", Mesh.CreateSphere(1.5f, 24, 12), TankRed, new Vector3(0, 4.6f, 0), new Vector3(1f, 0.55f, 1f));
        Part(model, "Foot", Mesh.CreateFrustum(1.55f, 1.35f, 0.5f, 24), Iron, new Vector3(0, 0.25f, 0));
        // The bands are 0.03 wider in radius than the body, so their faces do not coincide and
        // flicker.
        Part(model, "BandLow", Mesh.CreateCylinder(1.53f, 0.35f, 24), TankWhite, new Vector3(0, 1.3f, 0));
        Part(model, "Hazard", Mesh.CreateCylinder(1.53f, 0.55f, 24), Hazard, new Vector3(0, 3.6f, 0));
        Part(model, "Collar", Mesh.CreateCylinder(0.75f, 0.7f, 16), Iron, new Vector3(0, 5.3f, 0));
        Part(model, "Valve", Mesh.CreateCylinder(0.22f, 0.9f, 10), Steel, new Vector3(0, 5.9f, 0));
        Part(model, "Handwheel", ArsenalContent.Annulus(0.35f, 0.6f, 20), Steel, new Vector3(0, 6.35f, 0), shadows: false);
        Part(model, "Nozzle", Mesh.CreateCylinder(0.12f, 0.7f, 8), Steel, new Vector3(0.4f, 5.8f, 0), euler: new Vector3(0, 0, 90));

        // The hiss: a jet of white vapour from the valve, harder and harder.
        var ventGo = root.CreateChild("Vent");
        // Just beyond the nozzle's tip, which ends at 0.4 + 0.35 = 0.75 along x.
        ventGo.transform.localPosition = new Vector3(0.8f, 5.8f, 0);
        ventGo.transform.localRotation = MathUtil.Euler(-20f, 90f, 0f); // along +x, a little up
        var vent = ventGo.AddComponent<ParticleSystem>();
        vent.simulationSpace = ParticleSystemSimulationSpace.World; vent.loop = true; vent.duration = 1f; vent.rateOverTime = 25f;
        vent.shape = ParticleShape.Cone; vent.shapeAngle = 9f; vent.shapeRadius = 0.1f;
        vent.startLifetime = new MinMax(0.5f, 0.9f); vent.startSpeed = new MinMax(6f, 10f); vent.startSize = new MinMax(0.4f, 0.8f);
        vent.drag = 2.5f; vent.sizeOverLifetime = AnimationCurve.Linear(0, 0.4f, 1, 3.2f);
        vent.noiseStrength = 1.2f; vent.noiseFrequency = 0.8f;
        vent.startColor = new Color(0.95f, 0.97f, 1f, 0.55f);
        // At the starting rate about 25 × 0.9 = 22 puffs are alive at most; the cap of 200 leaves
        // room for the rate to be raised through gas.vent.
        vent.colorOverLifetime = FadeOut(0.8f); vent.material = EffectKit.Smoke; vent.maxParticles = 200;
        gas.vent = vent;

        // The blast: the block around it breaks and is thrown; the shock reaches further, softer.
        var explosion = root.CreateChild("Explosion");
        explosion.transform.localPosition = new Vector3(0, 2.5f, 0);
        var blast = explosion.AddComponent<ChunkBlast>();
        // This radius lies inside the 21 of the softer shock below, so pieces within 13 are in
        // reach of both blasts. They are separate inactive objects, which lets the tank's
        // component trigger them independently.
        blast.radius = 13f; blast.force = 95000f; blast.layerMask = BuildingMask;
        explosion.SetActive(false);
        gas.explosion = explosion;
        var source = root.CreateChild("ExplodeSource");
        source.transform.localPosition = new Vector3(0, 2.5f, 0);
        var shock = source.AddComponent<ChunkBlast>();
        shock.radius = 21f; shock.force = 22000f; shock.layerMask = BuildingMask;
        source.SetActive(false);
        gas.explodeSource = source;
        return root;
    }

    private static GameObject BuildGasFireball()
    {
        var root = GameObject.CreateTemplate("GasFireball");
        var flash = root.AddComponent<BlastFlash>();
        // Made with radius 0.5, so the mesh is 1 across and a scale equals a diameter: the 11 unit
        // fireball corresponds to a scale of 22. The ring below is built to the same outer size.
        var fireball = Part(root, "Fireball", Mesh.CreateSphere(0.5f, 20, 14), EffectKit.Flash, Vector3.Zero, shadows: false);
        flash.fireball = fireball.transform;
        flash.fireballRenderer = fireball.GetComponent<MeshRenderer>();
        flash.fireballRadius = 11f; flash.fireballSeconds = 0.9f;
        var ring = Part(root, "ShockRing", ArsenalContent.Annulus(0.42f, 0.5f, 64), ShockRing, Vector3.Zero, shadows: false);
        flash.shockRing = ring.transform;
        flash.shockRingRenderer = ring.GetComponent<MeshRenderer>();
        flash.ringRadius = 38f; flash.ringSeconds = 0.9f;
        flash.groundOffset = 0f;
        EffectKit.FireBurst(root, 3.6f, 70);
        EffectKit.SmokeCloud(root, 3f, 36, 2.2f);
        EffectKit.Sparks(root, 2.4f, 140);
        EffectKit.ConcreteDebris(root, 2.8f, 60);
        EffectKit.GlassShards(root, 2.2f, 40);
        EffectKit.FlashLight(root, 110f, 9f, 1.4f);
        // The fireball is a template of its own, outside the tank's hierarchy, so it carries its
        // own clean-up time. Keep this longer than the 0.9 s flash and ring and the smoke that
        // lingers after them.
        root.AddComponent<SelfDespawn>().seconds = 8f;
        return root;
    }

    // ------------------------------------------------------------------ earthquake

    /// <summary>
    /// The earthquake's scene objects under its launcher, both switched off until the first quake: the quake object
    /// (<see cref="EarthQuake"/>: the pulses) and its companion (<see cref="QuakeTremor"/>: the rolling ground, the
    /// cracks and dust, the rocking buildings, and a skirt of dust at the centre).
    /// </summary>
    public static void BuildQuake(EarthquakeController launcher)
    {
        // Made as a child of the launcher instead of a registered template, so there is one quake
        // per launcher, reused by switching it on and off.
        var quake = launcher.gameObject.CreateChild("Earthquake");
        var eq = quake.AddComponent<EarthQuake>();
        eq.radius = QuakeRadius;
        eq.power = QuakePower;
        eq.layer = BuildingMask;
        quake.SetActive(false);

        var source = launcher.gameObject.CreateChild("EarthquakeSource");
        var tremor = source.AddComponent<QuakeTremor>();
        // The reach of 75 is far wider than the pulse radius of 26, so the ground and buildings
        // out there sway without being hit by the pulses.
        tremor.reach = QuakeReach;
        tremor.crackMaterial = CrackMaterial;
        var wavesGo = source.CreateChild("Waves");
        var waves = wavesGo.AddComponent<QuakeWaves>();
        var sheet = wavesGo.AddComponent<MeshRenderer>();
        // The renderer gets its material here but no mesh; QuakeWaves receives the renderer as its
        // sheet.
        sheet.sharedMaterial = WaveMaterial;
        sheet.castShadows = false;
        waves.sheet = sheet;
        tremor.waveSheet = waves;

        var dustGo = source.CreateChild("CrackDust");
        var dust = EffectKit.DustPuff(dustGo, 1.6f, 1);
        // Keeps the system playing but silent, with no bursts and a rate of 0, so dust appears
        // just where the tremor emits it. These settings must follow the DustPuff call, which
        // supplies the ones they replace.
        dust.bursts.Clear(); dust.playOnAwake = true; dust.loop = true; dust.duration = 1f; dust.rateOverTime = 0f;
        dust.shape = ParticleShape.Hemisphere; dust.shapeRadius = 1.5f;
        dust.startSpeed = new MinMax(1f, 4f); dust.startLifetime = new MinMax(1.6f, 3f);
        dust.velocityOverLifetime = new Vector3(0f, 1.5f, 0f);
        dust.noiseStrength = 1.2f; dust.noiseFrequency = 0.2f;
        dust.maxParticles = 700;
        tremor.crackDust = dust;

        var centre = source.CreateChild("CentreDust");
        // Not handed to the tremor: this dust emits at its own steady rate and depends simply on
        // the source object being active.
        var ring = EffectKit.DustPuff(centre, 3f, 40);
        ring.loop = true; ring.duration = 1f; ring.rateOverTime = 30f; ring.startSpeed = new MinMax(6f, 14f);
        ring.shape = ParticleShape.Hemisphere;
        ring.orbitalSpeed = 25f; ring.radialVelocity = 4f;
        ring.maxParticles = 160;
        source.SetActive(false);

        // The launcher receives both transforms last, when the two objects are complete and
        // switched off.
        launcher.earthquakeTrf = quake.transform;
        launcher.earthquakeSource = source.transform;
    }
}

/// <summary>A storm cloud darkens the scene while it is on (through the scene's <see cref="StormSky"/>).</summary>
public sealed class StormCloud : MonoBehaviour
{
    /// <summary>
    /// The cloud passes itself along with the flag, so the matching call on disable names the same
    /// cloud.
    /// </summary>
    protected override void OnEnable() => StormSky.Current.Darken(this, true);
    /// <summary>
    /// Uses Existing with a null check, since the sky may already be gone when a scene is torn
    /// down, and then there is nothing to restore.
    /// </summary>
    protected override void OnDisable() => StormSky.Existing?.Darken(this, false);
}
