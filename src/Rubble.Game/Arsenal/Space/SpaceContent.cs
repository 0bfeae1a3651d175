namespace Rubble.Game;

/// <summary>
/// The space weapons' templates and the sun ray's scene object: the black hole (dark core, accretion disc of
/// glowing matter, the bright ring at its edge, a lens that bends the picture round it, and the tear that rips the
/// buildings near it apart), the magnetic storm (a glowing eye, a spinning cloud, crackling arcs that break what
/// they strike, and the ring the debris is lifted into), the meteor (a burning rock with a fiery trail, its crater
/// blast and impact burst) and the sun ray's blinding beam with its burn.
/// </summary>
public static class SpaceContent
{
    public const string MeteorImpact = "Arsenal/MeteorImpact";
    public const string MeteorSmash = "Arsenal/MeteorSmash";

    /// <summary>Height at which the black hole opens, and the storm's eye hangs over the ground.</summary>
    public const float BlackHoleHeight = 40f, StormEyeHeight = 30f;
    /// <summary>The black hole's reach: pull, tear and swallow radii, and its pull strength (speed = pull × frame time).</summary>
    public const float BlackHolePullRadius = 60f, BlackHoleTearRadius = 42f, BlackHoleSwallowRadius = 5f, BlackHolePull = 1800f, BlackHoleSwirl = 0.9f;
    /// <summary>The storm's reach and pull, the ring it lifts debris into, and how far its arcs strike.</summary>
    public const float StormRadius = 40f, StormPull = 1500f, StormRing = 14f, StormSwirl = 1.3f, StormArcReach = 30f;
    /// <summary>The meteor's speed (units/s), contact radius, smash radius and crater.</summary>
    public const float MeteorSpeed = 95f, MeteorRadius = 2.2f, MeteorSmashRadius = 2.5f, MeteorAfterImpact = 2.6f, MeteorCraterRadius = 9f, MeteorCraterForce = 90000f;
    /// <summary>World units the sun ray moves per pixel of finger movement, and where it stands at the start.</summary>
    public const float SunRaySpeed = 0.2f;
    public static readonly Vector3 SunRayStart = new(0f, 0f, -95f);

    private static int BuildingMask => 1 << ArsenalLayers.Building;

    public static void Register(ResourceRegistry r)
    {
        r.Register(MeteorImpact, BuildMeteorImpact);
        r.Register(MeteorSmash, BuildMeteorSmash);
        // Under the arsenal's own paths for these items.
        r.Register(ArsenalContent.BlackHole, BuildBlackHole);
        r.Register(ArsenalContent.MagneticStorm, BuildMagneticStorm);
        r.Register(ArsenalContent.Meteor, () => BuildMeteor(r));
    }

    // ------------------------------------------------------------------ shared looks

    private static Mesh Sphere => ArsenalLooks.Sphere(28, 18);
    private static Mesh Rock => ArsenalLooks.Mesh("Space/Rock", () => CraggySphere(1.8f, 7));

    private static Material Glow(string name, Color c, float emission = 1f) =>
        new(c, "Unlit") { name = name, blendMode = BlendMode.Additive, doubleSided = true, emission = c * emission };

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3? euler = null) =>
        ArsenalContent.Part(parent, name, mesh, material, position, scale, euler, shadows: false);

    private static ParticleSystem System(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.loop = true; ps.duration = 1f; ps.playOnAwake = true;
        return ps;
    }

    private static Gradient Alpha(Color a, Color b, float peak = 0.15f)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new Gradient.ColorKey(a, 0), new Gradient.ColorKey(b, 1) },
            new[] { new Gradient.AlphaKey(0, 0), new Gradient.AlphaKey(1, peak), new Gradient.AlphaKey(0.8f, 0.7f), new Gradient.AlphaKey(0, 1) });
        return g;
    }

    /// <summary>
    /// A ring of glowing matter lying in the object's x-z plane, turning with its object: particles kept in the
    /// object's space on a disc of <paramref name="radius"/> (a flat cone seen from above).
    /// </summary>
    private static ParticleSystem MatterDisc(GameObject parent, string name, float radius, Color inner, Color outer, int count, float size)
    {
        var ps = System(parent, name);
        ps.transform.localRotation = MathUtil.Euler(90f, 0f, 0f); // the cone's base disc into the x-z plane
        ps.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.shape = ParticleShape.Cone; ps.shapeAngle = 0f; ps.shapeRadius = radius;
        ps.startSpeed = 0f; ps.startLifetime = new MinMax(1.2f, 2.4f); ps.rateOverTime = count / 1.8f;
        ps.bursts.Add(new ParticleBurst(0f, count / 2));
        ps.startSize = new MinMax(size * 0.6f, size * 1.4f);
        ps.startColor = inner; ps.startColorRandom = outer;
        ps.colorOverLifetime = Alpha(Color.white, Color.white, 0.25f);
        ps.material = EffectKit.Fire; ps.maxParticles = count * 2;
        return ps;
    }

    /// <summary>A rough rock: a sphere whose vertices are pushed in and out by a few smooth bumps.</summary>
    private static Mesh CraggySphere(float radius, int seed)
    {
        var m = Mesh.CreateSphere(radius, 20, 14);
        var r = new System.Random(seed);
        var bumps = new (Vector3 dir, float amount)[9];
        for (int i = 0; i < bumps.Length; i++)
        {
            var d = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            bumps[i] = (Vector3.Normalize(d + new Vector3(1e-3f, 0, 0)), ((float)r.NextDouble() - 0.4f) * 0.35f);
        }
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var n = v[i].LengthSquared() > 1e-8f ? Vector3.Normalize(v[i]) : Vector3.UnitY;
            float k = 1f;
            foreach (var (dir, amount) in bumps) k += amount * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, dir)), 3f);
            v[i] = n * radius * k;
        }
        // Normals from the new shape, so the light shows the crags.
        var tris = m.triangles;
        var normals = new Vector3[v.Length];
        for (int t = 0; t < tris.Length; t += 3)
        {
            var fn = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            normals[tris[t]] += fn; normals[tris[t + 1]] += fn; normals[tris[t + 2]] += fn;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = MathUtil.NormalizedOrZero(normals[i]);
        return Mesh.FromArrays(v, tris, normals, m.uv, name: "MeteorRock");
    }

    // ------------------------------------------------------------------ black hole

    /// <summary>A closed ring of line of <paramref name="radius"/> in the object's x-z plane (in its own space, so it scales and turns with it).</summary>
    private static LineRenderer RingLine(GameObject parent, string name, Material material, float radius, float width, Color color)
    {
        var line = parent.CreateChild(name).AddComponent<LineRenderer>();
        const int n = 64;
        line.useWorldSpace = false;
        line.loop = true;
        line.positionCount = n;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            line.SetPosition(i, new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius));
        }
        line.startWidth = line.endWidth = width;
        line.startColor = line.endColor = color;
        line.sharedMaterial = material;
        line.castShadows = false;
        return line;
    }

    private static GameObject BuildBlackHole()
    {
        var root = GameObject.CreateTemplate("BlackHole");
        root.transform.localPosition = new Vector3(0f, BlackHoleHeight, 0f);
        var bh = root.AddComponent<BlackHoleController>();
        bh.radius = BlackHolePullRadius;
        bh.pullForce = BlackHolePull;
        bh.swirl = BlackHoleSwirl;
        bh.radiusDestroy = BlackHoleSwallowRadius;
        bh.buildingLayer = BuildingMask;
        bh.BHCenter = root.transform;
        bh.DestroyCenter = root.transform;
        var look = root.AddComponent<BlackHoleLook>();
        look.hole = bh;

        // The event horizon: inky darkness, soft black puffs renewed all the time at the current size (drawn with the
        // particles, so no haze greys it), with the lens bending the city round it.
        var dark = System(root, "Horizon");
        dark.simulationSpace = ParticleSystemSimulationSpace.Local;
        dark.shape = ParticleShape.Point; dark.startSpeed = 0f; dark.rateOverTime = 140f;
        dark.startLifetime = 0.25f; dark.startSize = 1f; dark.startColor = new Color(0f, 0f, 0f, 1f);
        dark.material = EffectKit.Smoke; dark.maxParticles = 60;
        look.horizon = dark;
        var lens = root.AddComponent<LensDistortion>();
        lens.rippleCount = 4f; lens.rippleSpeed = 0.6f;
        look.lens = lens;

        // The bright ring at the edge of the core, always turned to the viewer.
        var haloRoot = root.CreateChild("Halo");
        haloRoot.AddComponent<FaceCamera>();
        var ringLook = Glow("Arsenal/PhotonRing", Color.white, 1f);
        RingLine(haloRoot, "Ring", ringLook, 0.5f, 0.06f, new Color(1f, 0.85f, 0.6f, 1f));
        RingLine(haloRoot, "Haze", ringLook, 0.62f, 0.22f, new Color(1f, 0.5f, 0.25f, 0.35f));
        look.halo = haloRoot.transform;

        var glowGo = root.CreateChild("Glow");
        var light = glowGo.AddComponent<Light>();
        light.type = LightType.Point; light.range = 70f; light.intensity = 0f; light.color = new Color(1f, 0.55f, 0.35f); light.shadows = LightShadows.None;
        look.glow = light;

        // The vortex, on while it pulls: the accretion disc, matter falling in, and the tear that breaks buildings.
        var vortex = root.CreateChild("Vortex");
        vortex.AddComponent<GravityTear>().radius = BlackHoleTearRadius;
        var disc = vortex.CreateChild("Disc");
        disc.transform.localRotation = MathUtil.Euler(14f, 0f, 6f);
        look.disc = disc.transform;
        var inner = disc.CreateChild("Inner");
        inner.AddComponent<Spin>().degreesPerSecond = 170f;
        Part(inner, "HotRing", ArsenalContent.Annulus(5.5f, 9f, 96), Glow("Arsenal/DiscHot", new Color(1f, 0.78f, 0.5f, 0.7f), 1.4f), Vector3.Zero, Vector3.One);
        MatterDisc(inner, "InnerMatter", 10f, new Color(1f, 0.9f, 0.7f, 0.9f), new Color(1f, 0.55f, 0.2f, 0.8f), 160, 1.8f);
        var outer = disc.CreateChild("Outer");
        outer.AddComponent<Spin>().degreesPerSecond = 70f;
        Part(outer, "WarmRing", ArsenalContent.Annulus(8.5f, 17f, 96), Glow("Arsenal/DiscWarm", new Color(0.95f, 0.38f, 0.12f, 0.38f)), Vector3.Zero, Vector3.One);
        MatterDisc(outer, "OuterMatter", 19f, new Color(1f, 0.5f, 0.18f, 0.75f), new Color(0.55f, 0.2f, 0.5f, 0.6f), 220, 2.4f);
        var far = disc.CreateChild("Far");
        far.AddComponent<Spin>().degreesPerSecond = 32f;
        MatterDisc(far, "Dust", 28f, new Color(0.5f, 0.3f, 0.55f, 0.45f), new Color(0.9f, 0.45f, 0.2f, 0.4f), 160, 3.2f);

        // Streaks of matter falling in from all round.
        var infall = System(vortex, "Infall");
        infall.shape = ParticleShape.Sphere; infall.shapeRadius = 30f;
        infall.startSpeed = new MinMax(-26f, -14f); infall.startLifetime = new MinMax(0.6f, 1.1f); infall.rateOverTime = 90f;
        infall.startSize = new MinMax(0.3f, 0.7f); infall.renderMode = ParticleRenderMode.StretchedBillboard; infall.velocityScale = 0.12f;
        infall.startColor = new Color(1f, 0.75f, 0.5f, 0.8f); infall.startColorRandom = new Color(0.7f, 0.5f, 1f, 0.7f);
        infall.colorOverLifetime = Alpha(Color.white, Color.white, 0.3f); infall.material = EffectKit.Fire; infall.maxParticles = 160;
        vortex.SetActive(false);
        bh.explosionSource = vortex;
        return root;
    }

    // ------------------------------------------------------------------ magnetic storm

    private static GameObject BuildMagneticStorm()
    {
        var root = GameObject.CreateTemplate("MagneticStorm");
        root.transform.localPosition = Vector3.Zero;
        var storm = root.AddComponent<MagneticUniverse>();
        storm.radius = StormRadius;
        storm.pullForce = StormPull;
        storm.ringRadius = StormRing;
        storm.swirl = StormSwirl;
        storm.buildingLayer = BuildingMask;

        var eyeRoot = root.CreateChild("Eye");
        eyeRoot.transform.localPosition = new Vector3(0f, StormEyeHeight, 0f);
        storm.tordadoCenter = eyeRoot.transform;
        var eye = Part(eyeRoot, "Core", Sphere, Glow("Arsenal/StormEye", new Color(0.55f, 0.75f, 1f, 0.9f), 1.5f), Vector3.Zero, Vector3.One);
        var eyeLook = root.AddComponent<StormEye>();
        eyeLook.storm = storm;
        eyeLook.eye = eye.transform;
        var light = eyeRoot.CreateChild("Light").AddComponent<Light>();
        light.type = LightType.Point; light.range = 80f; light.intensity = 0f; light.color = new Color(0.55f, 0.7f, 1f); light.shadows = LightShadows.None;
        eyeLook.light = light;

        // The ring the debris is lifted into, faintly glowing and turning with it.
        var ring = eyeRoot.CreateChild("Ring");
        ring.AddComponent<Spin>().degreesPerSecond = 80f;
        Part(ring, "Band", ArsenalContent.Annulus(StormRing - 1.5f, StormRing + 1.5f, 96), Glow("Arsenal/StormRing", new Color(0.4f, 0.6f, 1f, 0.35f)), Vector3.Zero, Vector3.One);
        MatterDisc(ring, "Charge", StormRing + 2f, new Color(0.6f, 0.8f, 1f, 0.8f), new Color(0.75f, 0.55f, 1f, 0.7f), 120, 1.1f);

        // The storm cloud above, dark and turning.
        var cloud = root.CreateChild("Cloud");
        cloud.transform.localPosition = new Vector3(0f, StormEyeHeight + 16f, 0f);
        cloud.AddComponent<Spin>().degreesPerSecond = 25f;
        var c = System(cloud, "Clouds");
        c.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        c.simulationSpace = ParticleSystemSimulationSpace.Local;
        c.shape = ParticleShape.Cone; c.shapeAngle = 0f; c.shapeRadius = 34f; c.startSpeed = 0f;
        c.startLifetime = new MinMax(2.5f, 4f); c.rateOverTime = 26f; c.bursts.Add(new ParticleBurst(0f, 40));
        c.startSize = new MinMax(12f, 20f); c.startRotation = new MinMax(0, 360); c.rotationOverLifetime = new MinMax(-10, 10);
        c.startColor = new Color(0.16f, 0.17f, 0.28f, 0.8f); c.startColorRandom = new Color(0.3f, 0.26f, 0.45f, 0.7f);
        c.colorOverLifetime = Alpha(Color.white, Color.white, 0.2f); c.material = EffectKit.Smoke; c.maxParticles = 140;

        // The arcs, and the sparks where they strike.
        var arcs = root.AddComponent<MagneticArcs>();
        arcs.storm = storm;
        arcs.hub = eyeRoot.transform;
        arcs.reach = StormArcReach;
        var arcMaterial = Glow("Arsenal/Arc", new Color(0.75f, 0.85f, 1f, 1f), 2f);
        for (int i = 0; i < 12; i++)
        {
            var go = root.CreateChild("Arc" + i);
            var line = go.AddComponent<LineRenderer>();
            line.positionCount = 12;
            line.startWidth = i % 3 == 0 ? 2.4f : 1.4f; line.endWidth = 0.6f;
            line.startColor = new Color(0.85f, 0.92f, 1f, 1f); line.endColor = new Color(0.55f, 0.6f, 1f, 0.9f);
            line.sharedMaterial = arcMaterial;
            line.castShadows = false;
            arcs.arcs.Add(line);
        }
        var sparkGo = root.CreateChild("Sparks");
        var sparks = EffectKit.Sparks(sparkGo, 1.1f, 0);
        sparks.playOnAwake = false; sparks.bursts.Clear(); sparks.maxParticles = 400;
        sparks.startColor = new Color(0.7f, 0.85f, 1f);
        arcs.sparks = sparks;
        return root;
    }

    // ------------------------------------------------------------------ meteor

    private static GameObject BuildMeteor(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("Meteor");
        root.layer = ArsenalLayers.Projectile;
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.drag = 0f;
        var mc = root.AddComponent<MeteorController>();
        mc.speed = MeteorSpeed;
        mc.layerMask = ArsenalContent.HitMask;
        mc.radius = MeteorRadius;
        mc.ExplosionRadius = MeteorSmashRadius;
        mc.timeDestroy = MeteorAfterImpact;
        mc.explodeP = r.Load<GameObject>(MeteorImpact);
        mc.explodeGO = r.Load<GameObject>(MeteorSmash);

        var model = root.CreateChild("Rock");
        model.AddComponent<Spin>().axis = new Vector3(0.3f, 1f, 0.5f);
        model.GetComponent<Spin>()!.degreesPerSecond = 140f;
        var rock = Part(model, "Stone", Rock, new Material(new Color(0.22f, 0.17f, 0.14f)) { name = "Arsenal/MeteorStone", smoothness = 0.1f, emission = new Color(0.35f, 0.1f, 0.02f) }, Vector3.Zero, Vector3.One);
        rock.GetComponent<MeshRenderer>()!.castShadows = true;
        Part(model, "Heat", Sphere, Glow("Arsenal/MeteorHeat", new Color(1f, 0.5f, 0.15f, 0.55f), 1.3f), Vector3.Zero, Vector3.One * 4.6f);
        Part(model, "Shock", Sphere, Glow("Arsenal/MeteorShock", new Color(1f, 0.85f, 0.55f, 0.25f)), new Vector3(0f, 0f, 0.6f), new Vector3(5.4f, 5.4f, 6.2f));
        mc.meteorModel = model;

        // The trail: a ribbon of fire turning to smoke, and flames and smoke shed along the way.
        var trail = root.CreateChild("Trail");
        // A short white-hot streak right behind the rock, inside a longer ribbon of smoke that widens and fades.
        var hot = trail.AddComponent<TrailRenderer>();
        hot.time = 0.45f; hot.startWidth = 3.6f; hot.endWidth = 0.4f; hot.minVertexDistance = 1f;
        hot.startColor = new Color(1f, 0.85f, 0.5f, 1f); hot.endColor = new Color(1f, 0.3f, 0.05f, 0f);
        hot.sharedMaterial = EffectKit.Fire;
        var smokeRibbon = trail.CreateChild("SmokeRibbon").AddComponent<TrailRenderer>();
        smokeRibbon.time = 2.6f; smokeRibbon.startWidth = 2.5f; smokeRibbon.endWidth = 11f; smokeRibbon.minVertexDistance = 1.5f;
        smokeRibbon.startColor = new Color(0.55f, 0.42f, 0.34f, 0.55f); smokeRibbon.endColor = new Color(0.42f, 0.41f, 0.4f, 0f);
        smokeRibbon.sharedMaterial = EffectKit.Smoke;
        var fire = System(trail, "Flames");
        fire.shape = ParticleShape.Sphere; fire.shapeRadius = 1.6f; fire.rateOverTime = 90f;
        fire.startLifetime = new MinMax(0.25f, 0.6f); fire.startSpeed = new MinMax(0.5f, 3f); fire.startSize = new MinMax(3f, 5.5f);
        fire.startColor = new Color(1f, 0.75f, 0.35f, 0.9f); fire.startColorRandom = new Color(1f, 0.35f, 0.08f, 0.85f);
        fire.sizeOverLifetime = AnimationCurve.Linear(0, 1f, 1, 0.3f); fire.startRotation = new MinMax(0, 360);
        fire.colorOverLifetime = new Gradient(new Color(1f, 1f, 0.85f, 1f), new Color(0.6f, 0.15f, 0.05f, 0f));
        fire.material = EffectKit.Fire; fire.maxParticles = 90;
        var smoke = System(trail, "Smoke");
        smoke.shape = ParticleShape.Sphere; smoke.shapeRadius = 2f; smoke.rateOverTime = 30f;
        smoke.startLifetime = new MinMax(2.5f, 4.5f); smoke.startSpeed = new MinMax(0.2f, 1.5f); smoke.startSize = new MinMax(4f, 7f);
        smoke.startColor = new Color(0.3f, 0.28f, 0.27f, 0.7f); smoke.startColorRandom = new Color(0.5f, 0.46f, 0.43f, 0.6f);
        smoke.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 2.4f); smoke.drag = 0.5f; smoke.startRotation = new MinMax(0, 360);
        smoke.colorOverLifetime = Alpha(Color.white, Color.white, 0.1f); smoke.material = EffectKit.Smoke; smoke.maxParticles = 160;
        mc.trail = trail;

        // At the impact: a flash that lights the street, and the blast that digs the crater.
        var flash = root.CreateChild("Flash");
        EffectKit.FlashLight(flash, 90f, 9f, 1.6f);
        flash.SetActive(false);
        mc.explosionSource = flash;
        var blast = root.CreateChild("Crater");
        var cb = blast.AddComponent<ChunkBlast>();
        cb.radius = MeteorCraterRadius; cb.force = MeteorCraterForce; cb.layerMask = ArsenalContent.HitMask;
        EffectKit.BurningFire(blast, 6f);
        blast.SetActive(false);
        mc.explode = blast;
        return root;
    }

    private static GameObject BuildMeteorImpact()
    {
        var root = GameObject.CreateTemplate("MeteorImpact");
        EffectKit.FireBurst(root, 4.2f, 60);
        EffectKit.SmokeCloud(root, 3.6f, 40, 2.5f);
        EffectKit.Sparks(root, 3f, 120);
        EffectKit.ConcreteDebris(root, 3.4f, 70);
        var ring = root.CreateChild("DustRing");
        var dust = EffectKit.DustPuff(ring, 3.5f, 60);
        dust.shape = ParticleShape.Hemisphere; dust.startSpeed = new MinMax(18f, 32f); dust.drag = 1.8f; dust.startLifetime = new MinMax(2.5f, 4.5f);
        var glow = Part(root, "Fireball", Sphere, EffectKit.Flash, Vector3.Zero, Vector3.One * 10f);
        glow.AddComponent<SelfDisable>().seconds = 0.25f;
        return root;
    }

    private static GameObject BuildMeteorSmash()
    {
        var root = GameObject.CreateTemplate("MeteorSmash");
        EffectKit.FireBurst(root, 1.3f, 14);
        EffectKit.ConcreteDebris(root, 1.4f, 16);
        root.AddComponent<SelfDespawn>().seconds = 1.6f;
        return root;
    }

    // ------------------------------------------------------------------ sun ray

    /// <summary>One layer of the beam: a line from where it lands (first point) up into the sky.</summary>
    private static LineRenderer BeamLine(GameObject parent, string name, Material material, float width, Color bottom, Color top)
    {
        var line = parent.CreateChild(name).AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.startWidth = width; line.endWidth = width * 1.3f;
        line.startColor = bottom; line.endColor = top;
        line.sharedMaterial = material;
        line.castShadows = false;
        return line;
    }

    /// <summary>The sun ray's objects under its behaviour's object ("Launcher/Sunray"): the beam, the burn, the smoke and the light, all off.</summary>
    public static SunRayControl BuildSunRay(SunRayControl ray)
    {
        var go = ray.gameObject;
        // It waits on the avenue in front of the towers, in plain view of the overview, until the first drag.
        go.transform.position = SunRayStart;
        ray.speedModifier = SunRaySpeed;

        var beamGo = go.CreateChild("Ray");
        var beam = beamGo.AddComponent<SunRayBeam>();
        beam.ray = go.transform;
        beam.layerMask = ArsenalContent.HitMask;
        // The column: a white-hot core inside a warm glow and a wide faint halo, drawn as lines from the sky down
        // to where it lands, always turned to the viewer.
        var beamLook = Glow("Arsenal/SunRayBeam", Color.white, 1f);
        beam.lines.Add(BeamLine(beamGo, "Halo", beamLook, 26f, new Color(1f, 0.72f, 0.35f, 0.16f), new Color(1f, 0.8f, 0.5f, 0.05f)));
        beam.lines.Add(BeamLine(beamGo, "Glow", beamLook, 9f, new Color(1f, 0.85f, 0.55f, 0.55f), new Color(1f, 0.9f, 0.7f, 0.2f)));
        beam.lines.Add(BeamLine(beamGo, "Core", beamLook, 3.2f, new Color(1f, 1f, 0.95f, 1f), new Color(1f, 0.98f, 0.9f, 0.7f)));

        var burnGo = go.CreateChild("Burn");
        var burn = burnGo.AddComponent<SunRayBurn>();
        burn.beam = beam;
        // The glare where it lands: big soft white-hot blooms, renewed all the time.
        var glare = System(burnGo, "Glare");
        glare.shape = ParticleShape.Sphere; glare.shapeRadius = 1f; glare.startSpeed = 0f; glare.rateOverTime = 45f;
        glare.startLifetime = new MinMax(0.15f, 0.35f); glare.startSize = new MinMax(12f, 18f);
        glare.startColor = new Color(1f, 0.95f, 0.8f, 0.55f); glare.startColorRandom = new Color(1f, 0.8f, 0.5f, 0.45f);
        glare.colorOverLifetime = Alpha(Color.white, Color.white, 0.3f); glare.material = EffectKit.Fire; glare.maxParticles = 24;
        var flames = System(burnGo, "Flames");
        flames.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f);
        flames.shape = ParticleShape.Cone; flames.shapeAngle = 30f; flames.shapeRadius = 2.5f; flames.rateOverTime = 70f;
        flames.startLifetime = new MinMax(0.4f, 0.9f); flames.startSpeed = new MinMax(4f, 10f); flames.startSize = new MinMax(2.5f, 4.5f);
        flames.startColor = new Color(1f, 0.8f, 0.4f, 0.9f); flames.startColorRandom = new Color(1f, 0.4f, 0.1f, 0.85f);
        flames.sizeOverLifetime = AnimationCurve.Linear(0, 1f, 1, 0.2f); flames.startRotation = new MinMax(0, 360);
        flames.colorOverLifetime = new Gradient(new Color(1f, 1f, 0.9f, 1f), new Color(0.6f, 0.15f, 0.05f, 0f));
        flames.material = EffectKit.Fire; flames.maxParticles = 90;
        var embers = System(burnGo, "Embers");
        embers.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f);
        embers.shape = ParticleShape.Cone; embers.shapeAngle = 55f; embers.shapeRadius = 2f; embers.rateOverTime = 50f;
        embers.startLifetime = new MinMax(0.6f, 1.4f); embers.startSpeed = new MinMax(8f, 18f); embers.startSize = new MinMax(0.2f, 0.45f);
        embers.startColor = new Color(1f, 0.8f, 0.4f); embers.gravityModifier = 1.2f;
        embers.renderMode = ParticleRenderMode.StretchedBillboard; embers.velocityScale = 0.06f;
        embers.colorOverLifetime = new Gradient(new Color(1f, 1f, 1f, 1f), new Color(1f, 0.3f, 0.1f, 0f));
        embers.material = EffectKit.Fire; embers.maxParticles = 120;

        var smokeGo = go.CreateChild("Smoke");
        var smoke = System(smokeGo, "Smoke");
        smoke.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f);
        smoke.shape = ParticleShape.Cone; smoke.shapeAngle = 20f; smoke.shapeRadius = 3f; smoke.rateOverTime = 22f;
        smoke.startLifetime = new MinMax(3f, 5f); smoke.startSpeed = new MinMax(4f, 8f); smoke.startSize = new MinMax(5f, 9f);
        smoke.startColor = new Color(0.25f, 0.23f, 0.22f, 0.75f); smoke.startColorRandom = new Color(0.45f, 0.42f, 0.4f, 0.65f);
        smoke.sizeOverLifetime = AnimationCurve.Linear(0, 0.5f, 1, 2.6f); smoke.drag = 0.4f; smoke.startRotation = new MinMax(0, 360);
        smoke.forceOverLifetime = new Vector3(0.8f, 0.5f, 0.4f);
        smoke.colorOverLifetime = Alpha(Color.white, Color.white, 0.12f); smoke.material = EffectKit.Smoke; smoke.maxParticles = 160;

        var lightGo = go.CreateChild("Light");
        var light = lightGo.AddComponent<Light>();
        light.type = LightType.Point; light.range = 55f; light.intensity = 8f; light.color = new Color(1f, 0.88f, 0.65f); light.shadows = LightShadows.None;

        beam.atImpact.Add(burnGo.transform);
        beam.atImpact.Add(smokeGo.transform);
        beam.atImpact.Add(lightGo.transform);
        ray.rayP = beamGo; ray.explosion = burnGo; ray.explosion1 = smokeGo; ray.explodeSource = lightGo;
        foreach (var o in new[] { beamGo, burnGo, smokeGo, lightGo }) o.SetActive(false);
        return ray;
    }
}
