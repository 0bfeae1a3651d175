/*
 * Assembles the arsenal's objects in code and wires each one to the component that drives it.
 * Register ties resource paths to builder methods, so it has to run before the first load of those
 * paths; a builder then runs when its path is loaded. The projectile builders share one shape: a
 * template root with a rigid body and a controller, visible parts added through Part, and effect
 * children that start switched off and are stored in the controller's fields. Meshes and materials
 * come from ArsenalLooks and particle effects from EffectKit. The layer numbers in ArsenalLayers
 * feed HitMask, which the rocket, bomb and ice controllers receive.
 */
namespace Rubble.Game;

/// <summary>
/// The arsenal's templates, registered as resources and built on first load: the rocket with its trail and
/// explosion, the target marker, the nuclear bomb with its flash and blast, the mushroom cloud, the ice block, the
/// dust and fire of burning buildings. The families' own templates are registered by their content classes under
/// the paths named here.
/// </summary>
public static class ArsenalContent
{
    public const string Rocket = "Arsenal/Rocket";
    public const string RocketExplosion = "Arsenal/RocketExplosion";
    public const string PointTrap = "Arsenal/PointTrap";
    public const string NuclearBomb = "Arsenal/NuclearBomb";
    /// <summary>
    /// An alias, not a path of its own: the cloud is registered under the value of
    /// GameResources.NuclearFlash, so code that loads by that constant gets this template too.
    /// </summary>
    public const string MushroomCloud = GameResources.NuclearFlash;
    public const string ImpactP = "Arsenal/ImpactP";
    public const string BuildingFire = "Arsenal/BuildingFire";
    public const string IceCube = "Arsenal/IceCube";

    // Paths of templates that the item families register (bombs, bazooka, disasters).
    public const string C4 = "Arsenal/C4";
    public const string Bombi = "Arsenal/Bombi";
    public const string Lightning = "Arsenal/Lightning";
    public const string Tornado = "Arsenal/Tornado";
    public const string SpikeWheel = "Arsenal/SpikeWheel";
    public const string GasTank = "Arsenal/GasTank";
    public const string DinaFly = "Arsenal/DinaFly";
    public const string PlaneShoot = "Arsenal/PlaneShoot";
    public const string Helicopter = "Arsenal/Helicopter";
    public const string Bus = "Arsenal/Bus";
    public const string BlackHole = "Arsenal/BlackHole";
    public const string MagneticStorm = "Arsenal/MagneticStorm";
    public const string Meteor = "Arsenal/Meteor";
    /// <summary>The missile plane's missile, a switched-off template: the scene holds one copy at the launch point.</summary>
    public const string PlaneMistleMissile = "Arsenal/PlaneMistleMissile";

    /// <summary>Layers a rocket, a bomb or an ice block reacts to: the default layer, ground, buildings, vehicles.</summary>
    public static int HitMask => (1 << 0) | (1 << ArsenalLayers.Ground) | (1 << ArsenalLayers.Building) | (1 << ArsenalLayers.Vehicle);

    /// <summary>Height from which the bomb falls, and its falling speed.</summary>
    public const float BombHeight = 150f, BombSpeed = 45f;
    /// <summary>Rocket flight speed and the seconds it flies on after its hit.</summary>
    public const float RocketSpeed = 80f, RocketAfterHitSeconds = 0.35f;
    /// <summary>Reach and push of the rocket's blast at the hit.</summary>
    public const float RocketBlastRadius = 7f, RocketBlastForce = 60000f, RocketBlastDepth = 3f;

    /// <summary>
    /// Fills the registry with builders only. A path has to be registered before something loads
    /// it, but the order among these lines is free as long as no load happens in between.
    /// </summary>
    public static void Register(ResourceRegistry r)
    {
        SpaceContent.Register(r); // the black hole, the magnetic storm and the meteor
        // The lambda is needed because BuildRocket itself loads RocketExplosion through the
        // registry. That path is registered one line later, which works because the builder runs
        // on load and not here.
        r.Register(Rocket, () => BuildRocket(r));
        r.Register(RocketExplosion, BuildRocketExplosion);
        r.Register(PointTrap, BuildPointTrap);
        r.Register(SelectionTrap.MarkerPath, SelectionTrap.BuildMarker);
        r.Register(NuclearBomb, BuildNuclearBomb);
        r.Register(MushroomCloud, BuildMushroomCloud);
        r.Register(ImpactP, BuildImpactDust);
        r.Register(BuildingFire, BuildBuildingFire);
        r.Register(IceCube, BuildIceCube);

        // These classes register their own templates; a new item family needs a call like these,
        // or its paths stay unknown to the registry.
        BombsContent.Register(r);
        BazookaContent.Register(r);
    }

    // ------------------------------------------------------------------ shared meshes and materials (from ArsenalLooks)

    private static Mesh Body => ArsenalLooks.Cylinder(0.22f, 2.6f, 12);
    /// <summary>
    /// Radius 0.22 and 12 sides match Body, so the base of the cone meets the rim of the cylinder
    /// without a step.
    /// </summary>
    private static Mesh Nose => ArsenalLooks.Cone(0.22f, 0.8f, 12);
    /// <summary>
    /// The box is 0.5 high and the body 0.44 across, so it runs right through the body and sticks
    /// out 0.03 on both sides. Two crossed boxes therefore give four fins.
    /// </summary>
    private static Mesh Fin => ArsenalLooks.Box(0.05f, 0.5f, 0.55f);
    private static Mesh Sphere => ArsenalLooks.Sphere(20, 14);
    private static Mesh Ring => ArsenalLooks.Ring(0.42f, 0.5f, 64);
    private static Mesh Cone => ArsenalLooks.Cone(0.5f, 1f, 16);
    private static Mesh Cube => ArsenalLooks.Box();

    /// <summary>
    /// The meshes and materials here are getters, not static fields: touching the class builds
    /// nothing, and each use asks ArsenalLooks again.
    /// </summary>
    private static Material RocketBody => ArsenalLooks.Solid("Arsenal/RocketBody", new Color(0.86f, 0.87f, 0.85f), 0.5f);
    private static Material RocketNose => ArsenalLooks.Solid("Arsenal/RocketNose", new Color(0.75f, 0.14f, 0.1f), 0.4f);
    private static Material BombBody => ArsenalLooks.Solid("Arsenal/BombBody", new Color(0.28f, 0.32f, 0.2f), 0.35f);
    private static Material BombBand => ArsenalLooks.Solid("Arsenal/BombBand", new Color(0.9f, 0.75f, 0.1f), 0.3f);
    private static Material MarkerMaterial => ArsenalLooks.Unlit("Arsenal/Marker", new Color(1f, 0.2f, 0.12f, 0.9f), BlendMode.Transparent, doubleSided: true, emission: new Color(1f, 0.25f, 0.1f));
    private static Material IceMaterial => ArsenalLooks.Material("Arsenal/Ice", () => new Material(new Color(0.7f, 0.88f, 1f, 0.8f)) { name = "Arsenal/Ice", blendMode = BlendMode.Transparent, smoothness = 0.9f });

    /// <summary>A flat ring in the x-z plane (inner and outer radius), seen from both sides.</summary>
    public static Mesh Annulus(float inner, float outer, int segments)
    {
        // Each segment owns two vertices, inner at 2i and outer at 2i + 1, and two triangles,
        // hence 6 indices. With 4 segments that is 8 vertices and 24 indices. Zero segments gives
        // empty arrays, and a negative count throws here.
        var v = new Vector3[segments * 2];
        var n = new Vector3[segments * 2];
        var tris = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            v[2 * i] = d * inner;
            v[2 * i + 1] = d * outer;
            n[2 * i] = n[2 * i + 1] = Vector3.UnitY;
            // Wraps the last segment back to the first vertex pair, closing the ring without
            // duplicate vertices: with 4 segments, i = 3 gives j = 0.
            int j = (i + 1) % segments;
            int t = 6 * i;
            // Both triangles of the quad are wound so that their right-hand normal is +y, in
            // agreement with the normals stored above. Swapping two indices would turn the face
            // away from its normal.
            tris[t] = 2 * i; tris[t + 1] = 2 * j; tris[t + 2] = 2 * i + 1;
            tris[t + 3] = 2 * i + 1; tris[t + 4] = 2 * j; tris[t + 5] = 2 * j + 1;
        }
        return Mesh.FromArrays(v, tris, n, name: "Ring");
    }

    /// <summary>A part of a model made in code: a child with one mesh renderer, placed in its parent's space.</summary>
    public static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3? euler = null, bool shadows = true)
    {
        // Position and scale are local, so a scaled parent multiplies them: the rocket's nose at z
        // = 1.7 under a model scaled by 2 ends up 3.4 from the root. The child is returned so that
        // callers can keep it for a controller.
        var go = parent.CreateChild(name);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        // Angles are in degrees. Without them the child keeps the rotation CreateChild gave it.
        if (euler is { } e) go.transform.localRotation = MathUtil.Euler(e.X, e.Y, e.Z);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        // The material is assigned as shared, so changing its colour later through one part
        // changes it for the others that use the same instance.
        mr.sharedMaterial = material;
        mr.castShadows = shadows;
        return go;
    }

    // ------------------------------------------------------------------ rocket

    private static GameObject BuildRocket(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("Rocket");
        // Projectile is layer 11, and HitMask holds bits 0, 8, 9 and 10 (1 + 256 + 512 + 1024 =
        // 1793). Bit 11 is missing, so projectiles are not matched by each other's masks.
        root.layer = ArsenalLayers.Projectile;
        var rb = root.AddComponent<Rigidbody>();
        // With neither gravity nor drag, the physics step does not bend or slow the flight; the
        // speed is left to MistleController.
        rb.useGravity = false;
        rb.drag = 0f;
        var mc = root.AddComponent<MistleController>();
        mc.speed = RocketSpeed;
        mc.layerMask = HitMask;
        mc.timeDestroy = RocketAfterHitSeconds;
        // Loads the explosion template while the rocket is being built, so the rocket copies refer
        // to one shared template instead of each building their own.
        mc.explodeP = r.Load<GameObject>(RocketExplosion);

        // Seen from the overview, 200 m away: twice life size, so the rocket reads as more than a dot.
        var model = root.CreateChild("Model");
        model.transform.localScale = Vector3.One * 2f;
        // The cylinder and cone stand along +y; a quarter turn about x lays them along +z, the flight direction.
        Part(model, "Body", Body, RocketBody, Vector3.Zero, Vector3.One, new Vector3(90, 0, 0));
        // The body is 2.6 long, so its front end lies at 1.3; half the cone's 0.8 on top of that
        // gives 1.7. Change either length and this offset has to follow.
        Part(model, "Nose", Nose, RocketNose, new Vector3(0, 0, 1.7f), Vector3.One, new Vector3(90, 0, 0));
        Part(model, "FinV", Fin, RocketNose, new Vector3(0, 0, -1.05f), Vector3.One);
        Part(model, "FinH", Fin, RocketNose, new Vector3(0, 0, -1.05f), Vector3.One, new Vector3(0, 0, 90));
        // Only the model child is handed over here, so it can be switched without touching the
        // blast and glow, which hang directly under the root.
        mc.modelRocket = model;

        var trail = model.CreateChild("Trail");
        // Just behind the body's rear end at -1.3. The trail is a child of the model, so the
        // doubled scale puts it 2.8 behind the root.
        trail.transform.localPosition = new Vector3(0, 0, -1.4f);
        var tr = trail.AddComponent<TrailRenderer>();
        // A trail point lives 1.6 s, so at 80 units per second the streak reaches about 128 units.
        // It widens from 1.4 to 6 while its alpha falls to 0, which makes the far end dissolve
        // rather than stop.
        tr.time = 1.6f; tr.startWidth = 1.4f; tr.endWidth = 6f; tr.minVertexDistance = 1f;
        tr.startColor = new Color(0.96f, 0.94f, 0.9f, 0.85f); tr.endColor = new Color(0.6f, 0.6f, 0.62f, 0f);
        tr.sharedMaterial = EffectKit.Smoke;
        var flame = trail.AddComponent<ParticleSystem>();
        // 70 particles per second living at most 0.18 s means about 13 alive at once, well under
        // the cap of 30. A longer lifetime or higher rate needs a higher cap.
        flame.shape = ParticleShape.Point; flame.rateOverTime = 70f; flame.loop = true; flame.duration = 1f;
        flame.startLifetime = new MinMax(0.08f, 0.18f); flame.startSpeed = 1f; flame.startSize = new MinMax(1.8f, 2.8f);
        flame.startColor = new Color(1f, 0.75f, 0.3f); flame.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.2f);
        flame.material = EffectKit.Fire; flame.simulationSpace = ParticleSystemSimulationSpace.World; flame.maxParticles = 30;
        // The same object carries the smoke trail and the flame, so switching it acts on both
        // together.
        mc.trailRocket = trail;

        // Hangs under the root, not the model, so the distance of 3.2 is not doubled. It lies
        // behind the body's rear end, which is 2.6 from the root after scaling.
        var ignition = Part(root, "Ignition", Sphere, EffectKit.Flash, new Vector3(0, 0, -3.2f), Vector3.One * 4f, shadows: false);
        mc.trail = ignition;

        // At the hit: the blast that breaks the building around the point, and a flash on the wall.
        // The blast goes off a few metres into the wall, so the facade is blown out towards the street.
        var blast = root.CreateChild("Blast");
        blast.transform.localPosition = new Vector3(0, 0, RocketBlastDepth);
        var cb = blast.AddComponent<ChunkBlast>();
        // The centre lies 3 ahead of the root and the reach is 7, so along the flight axis the
        // blast covers from 4 behind the root to 10 ahead of it.
        cb.radius = RocketBlastRadius;
        cb.force = RocketBlastForce;
        cb.layerMask = HitMask;
        // Starts switched off so that spawning a rocket does not set off its blast; the controller
        // holds the reference it needs to switch it on.
        blast.SetActive(false);
        mc.explode = blast;
        var glow = root.CreateChild("BlastGlow");
        // Shares its duration constant with timeDestroy above, so the light and the rocket's time
        // after the hit stay equal when the constant changes.
        EffectKit.FlashLight(glow, 30f, 5f, RocketAfterHitSeconds);
        glow.SetActive(false);
        mc.eplodeSource = glow;
        return root;
    }

    private static GameObject BuildRocketExplosion()
    {
        var root = GameObject.CreateTemplate("RocketExplosion");
        // Sized for the overview camera: a blast a building storey high or more.
        EffectKit.FireBurst(root, 2.8f, 48);
        EffectKit.SmokeCloud(root, 2.4f, 30, 2f);
        EffectKit.Sparks(root, 2.2f, 90);
        EffectKit.ConcreteDebris(root, 2.4f, 40);
        EffectKit.GlassShards(root, 2f, 30);
        EffectKit.FlashLight(root, 90f, 6f, 1.2f);
        return root;
    }

    // ------------------------------------------------------------------ target marker

    private static GameObject BuildPointTrap()
    {
        var root = GameObject.CreateTemplate("PointTrap");
        root.AddComponent<TargetMarker>();
        // The ring lies 1.9 below the root, so the root has to stand about that far above a
        // surface for the ring to lie on it.
        Part(root, "Ring", Ring, MarkerMaterial, new Vector3(0, -1.9f, 0), new Vector3(4.4f, 1f, 4.4f), shadows: false);
        // The half turn about x points the cone downwards, at the spot inside the ring.
        Part(root, "Arrow", Cone, MarkerMaterial, new Vector3(0, 0.6f, 0), new Vector3(1.1f, 1.6f, 1.1f), new Vector3(180, 0, 0), shadows: false);
        return root;
    }

    // ------------------------------------------------------------------ nuclear bomb

    private static GameObject BuildNuclearBomb()
    {
        var root = GameObject.CreateTemplate("NuclearBomb");
        root.layer = ArsenalLayers.Projectile;
        // This is the template's own pose. At a steady 45 units per second, the 150 units down to
        // height 0 take about 3.3 s.
        root.transform.localPosition = new Vector3(0, BombHeight, 0);
        root.transform.localRotation = MathUtil.Euler(90, 0, 0); // forward points down: the falling direction
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var nc = root.AddComponent<NuclearController>();
        nc.speed = BombSpeed;
        nc.layerMask = HitMask;
        nc.radius = 1.5f;

        // The visible bomb is one child, separate from the blast objects under the same root, so
        // hiding it leaves them running. A switched-off root would take the blast with it.
        var bomb = root.CreateChild("Bomb");
        Part(bomb, "Body", Mesh.CreateCylinder(1.1f, 4.2f, 18), BombBody, Vector3.Zero, Vector3.One, new Vector3(90, 0, 0));
        // Centred on the body's front end, half of 4.2, and scaled to 2.2, twice the body's
        // radius.
        Part(bomb, "Nose", Sphere, BombBody, new Vector3(0, 0, 2.1f), Vector3.One * 2.2f);
        // The tail is 1.4 long and centred at -2.8, so it runs from -2.1, where the body ends, to
        // -3.5. The turn is -90 here, not 90, because the mesh's +y end has to face backwards.
        Part(bomb, "Tail", Mesh.CreateFrustum(1.1f, 0.5f, 1.4f, 18), BombBody, new Vector3(0, 0, -2.8f), Vector3.One, new Vector3(-90, 0, 0));
        // The radius is 0.03 larger than the body's, so the band lies outside the surface and does
        // not flicker against it.
        Part(bomb, "Band", Mesh.CreateCylinder(1.13f, 0.35f, 18), BombBand, new Vector3(0, 0, 0.9f), Vector3.One, new Vector3(90, 0, 0));
        var finMesh = Mesh.CreateBox(new Vector3(0.12f, 1.6f, 1.3f));
        for (int i = 0; i < 4; i++)
        {
            float roll = 45 + 90 * i;
            // Turns both the fin's offset and, below, the fin itself by the same roll, so each fin
            // points away from the axis. Rolls are 45, 135, 225 and 315 degrees; at 45 the offset
            // of 1.2 becomes about 0.85 along both x and y.
            var at = Vector3.Transform(new Vector3(0, 1.2f, -3.3f), MathUtil.Euler(0, 0, roll));
            Part(bomb, "Fin" + i, finMesh, BombBand, at, Vector3.One, new Vector3(0, 0, roll));
        }
        nc.AtomObj = bomb;

        // The blast objects are children of the bomb; the bomb's local -z is world up, so (0, 0, -20) is 20 units above it.
        var above = new Vector3(0, 0, -NuclearController.BlastHeight);
        var flash = root.CreateChild("BlastFlash");
        flash.transform.localPosition = above;
        var bf = flash.AddComponent<BlastFlash>();
        var fireball = Part(flash, "Fireball", Sphere, EffectKit.Flash, Vector3.Zero, Vector3.One, shadows: false);
        bf.fireball = fireball.transform;
        bf.fireballRenderer = fireball.GetComponent<MeshRenderer>();
        var ring = Part(flash, "ShockRing", Ring, ArsenalLooks.Unlit("Arsenal/ShockRing", new Color(1f, 0.85f, 0.6f, 0.5f), BlendMode.Additive, doubleSided: true), Vector3.Zero, Vector3.One, shadows: false);
        bf.shockRing = ring.transform;
        bf.shockRingRenderer = ring.GetComponent<MeshRenderer>();
        EffectKit.FlashLight(flash, 420f, 9f, 3.2f);
        var dustRing = flash.CreateChild("GroundDust");
        dustRing.transform.localPosition = new Vector3(0, -NuclearController.BlastHeight + 1f, 0);
        var dust = EffectKit.DustPuff(dustRing, 4f, 90);
        // DustPuff has already set up the system it returns, so these overrides must come after
        // the call.
        dust.startSpeed = new MinMax(35f, 60f); dust.drag = 1.6f; dust.startLifetime = new MinMax(4f, 7f);
        dust.shape = ParticleShape.Hemisphere;
        // Eight seconds outlasts the longest dust lifetime of 7 set above; raising that lifetime
        // calls for raising this too, or the dust vanishes in mid-air.
        flash.AddComponent<SelfDisable>().seconds = 8f;
        flash.SetActive(false);
        nc.explodeSource = flash;

        // Kept apart from the flash so that the wave and the light show each have their own
        // switch, though both sit at the same height.
        var blast = root.CreateChild("BlastWave");
        blast.transform.localPosition = above;
        blast.AddComponent<NuclearBlast>();
        blast.SetActive(false);
        nc.explodeNuclear = blast;
        return root;
    }

    private static GameObject BuildMushroomCloud()
    {
        // This name differs from the bomb template's only in the case of its first letter, so a
        // search by object name has to respect case.
        var root = GameObject.CreateTemplate("nuclearBomb");
        // The root's own system is the fireball at the foot; the others hang under it and play with it.
        var core = root.AddComponent<ParticleSystem>();
        core.simulationSpace = ParticleSystemSimulationSpace.World;
        core.loop = false; core.duration = 1.2f; core.rateOverTime = 20f;
        // The burst of 40 plus 20 per second over 1.2 s makes 64 particles, which fits under the
        // cap of 80. The other systems below are budgeted likewise; the cap's 40 × 3 = 120 exactly
        // fills its limit.
        core.bursts.Add(new ParticleBurst(0f, 40));
        core.shape = ParticleShape.Hemisphere; core.shapeRadius = 10f;
        core.startLifetime = new MinMax(1.5f, 3f); core.startSpeed = new MinMax(4f, 12f); core.startSize = new MinMax(14f, 24f);
        core.drag = 1.5f; core.startRotation = new MinMax(0, 360); core.rotationOverLifetime = new MinMax(-30, 30);
        core.startColor = new Color(1f, 0.8f, 0.45f, 0.9f); core.startColorRandom = new Color(1f, 0.45f, 0.15f, 0.9f);
        core.colorOverLifetime = new Gradient(new Color(1f, 0.95f, 0.8f, 1f), new Color(0.5f, 0.15f, 0.05f, 0f));
        core.material = EffectKit.Fire; core.maxParticles = 80;

        var stem = root.CreateChild("Stem");
        stem.transform.localRotation = MathUtil.Euler(-90, 0, 0); // cone along +y
        var s = stem.AddComponent<ParticleSystem>();
        s.simulationSpace = ParticleSystemSimulationSpace.World; s.loop = false; s.duration = 5f; s.rateOverTime = 26f;
        s.shape = ParticleShape.Cone; s.shapeAngle = 4f; s.shapeRadius = 5f;
        s.startLifetime = new MinMax(4.5f, 6f); s.startSpeed = new MinMax(10f, 16f); s.startSize = new MinMax(7f, 11f); s.drag = 0.35f;
        s.startColor = new Color(0.45f, 0.38f, 0.32f, 0.85f); s.startColorRandom = new Color(0.62f, 0.5f, 0.4f, 0.8f);
        s.startRotation = new MinMax(0, 360); s.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.6f);
        var sg = new Gradient();
        // The colour starts warm and reaches white, which leaves the start colour as it is, at 30%
        // of a particle's life. Alpha peaks at 10% and drops from 70% on: for a particle living 5
        // s, full at 0.5 s and fading from 3.5 s.
        sg.SetKeys(new[] { new Gradient.ColorKey(new Color(1f, 0.7f, 0.4f), 0), new Gradient.ColorKey(Color.white, 0.3f), new Gradient.ColorKey(Color.white, 1) },
            new[] { new Gradient.AlphaKey(0.2f, 0), new Gradient.AlphaKey(1f, 0.1f), new Gradient.AlphaKey(0.8f, 0.7f), new Gradient.AlphaKey(0, 1) });
        s.colorOverLifetime = sg; s.material = EffectKit.Smoke; s.maxParticles = 200;

        var cap = root.CreateChild("Cap");
        var cf = cap.AddComponent<ParticleSystem>();
        cf.simulationSpace = ParticleSystemSimulationSpace.World; cf.loop = false; cf.duration = 3f; cf.rateOverTime = 40f;
        cf.shape = ParticleShape.Sphere; cf.shapeRadius = 12f;
        cf.startLifetime = new MinMax(1.2f, 2.2f); cf.startSpeed = new MinMax(2f, 6f); cf.startSize = new MinMax(12f, 20f); cf.drag = 1f;
        cf.startColor = new Color(1f, 0.6f, 0.25f, 0.85f); cf.startColorRandom = new Color(1f, 0.38f, 0.12f, 0.85f);
        cf.colorOverLifetime = new Gradient(new Color(1f, 0.9f, 0.6f, 1f), new Color(0.45f, 0.12f, 0.04f, 0f));
        cf.startRotation = new MinMax(0, 360); cf.material = EffectKit.Fire; cf.maxParticles = 120;
        // A child of the cap, so if the cap moves, both emitters move together. Puffs already
        // emitted stay where they are, because the simulation runs in world space.
        var smokeGo = cap.CreateChild("CapSmoke");
        var cs = smokeGo.AddComponent<ParticleSystem>();
        cs.simulationSpace = ParticleSystemSimulationSpace.World; cs.loop = false; cs.duration = 5.5f; cs.rateOverTime = 34f;
        cs.shape = ParticleShape.Sphere; cs.shapeRadius = 16f;
        cs.startLifetime = new MinMax(7f, 10f); cs.startSpeed = new MinMax(3f, 7f); cs.startSize = new MinMax(16f, 26f); cs.drag = 0.6f;
        cs.startColor = new Color(0.5f, 0.42f, 0.36f, 0.9f); cs.startColorRandom = new Color(0.7f, 0.6f, 0.5f, 0.85f);
        // A constant push along +x and up makes the smoke lean to one side as it ages instead of
        // rising straight.
        cs.forceOverLifetime = new Vector3(0.8f, 0.6f, 0f); cs.startRotation = new MinMax(0, 360); cs.rotationOverLifetime = new MinMax(-12, 12);
        cs.sizeOverLifetime = AnimationCurve.Linear(0, 0.7f, 1, 1.8f);
        var cg = new Gradient();
        cg.SetKeys(new[] { new Gradient.ColorKey(new Color(1f, 0.65f, 0.35f), 0), new Gradient.ColorKey(Color.white, 0.25f), new Gradient.ColorKey(new Color(0.8f, 0.78f, 0.76f), 1) },
            new[] { new Gradient.AlphaKey(0.3f, 0), new Gradient.AlphaKey(1f, 0.12f), new Gradient.AlphaKey(0.85f, 0.7f), new Gradient.AlphaKey(0, 1) });
        cs.colorOverLifetime = cg; cs.material = EffectKit.Smoke; cs.maxParticles = 260;

        var baseRing = root.CreateChild("BaseDust");
        baseRing.transform.localPosition = new Vector3(0, 2f, 0);
        var b = EffectKit.DustPuff(baseRing, 3f, 70);
        b.duration = 1f; b.startSpeed = new MinMax(18f, 32f); b.drag = 1.2f; b.startLifetime = new MinMax(5f, 8f);
        b.shape = ParticleShape.Hemisphere; b.maxParticles = 70;

        var mushroom = root.AddComponent<MushroomCloud>();
        mushroom.cap = cap.transform;
        // Capsmoke is the slowest to clear: emission ends at 5.5 s and a puff lives up to 10 s, so
        // the last is gone by 15.5 s. Longer smoke needs a longer time here.
        root.AddComponent<SelfDisable>().seconds = 16f;
        return root;
    }

    // ------------------------------------------------------------------ building dust and fire

    private static GameObject BuildImpactDust()
    {
        var root = GameObject.CreateTemplate("ImpactP");
        // This is the DustPuff component, not the EffectKit.DustPuff method used by the other
        // builders; no particle values are set here.
        root.AddComponent<DustPuff>();
        return root;
    }

    private static GameObject BuildBuildingFire()
    {
        var root = GameObject.CreateTemplate("BuildingFire");
        EffectKit.BurningFire(root, 14f);
        EffectKit.FlashLight(root, 30f, 2.5f, 14f);
        // The fire and its light are both given 14, so the 20 s here leaves 6 s for what is still
        // in the air before the object goes.
        root.AddComponent<SelfDespawn>().seconds = 20f;
        return root;
    }

    // ------------------------------------------------------------------ ice block

    private static GameObject BuildIceCube()
    {
        var root = GameObject.CreateTemplate("IceCube");
        root.layer = ArsenalLayers.Projectile;
        root.transform.localRotation = MathUtil.Euler(90, 0, 0); // forward points down, where it falls
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 50f;
        // The ice gets no speed here, unlike the rocket and the bomb: its fall comes from gravity,
        // scaled by this component.
        root.AddComponent<CustomGravity>().gravityScale = 2.5f;
        var ice = root.AddComponent<IceCubeController>();
        ice.layerMask = HitMask;
        ice.radius = 1.4f;
        ice.timeDestroy = 1.2f;
        ice.ExplosionRadius = 2f;
        // Part returns the block it made, so the controller can act on the visible ice while the
        // shards and mist, its siblings, stay independent.
        ice.modelRocket = Part(root, "Block", Cube, IceMaterial, Vector3.Zero, Vector3.One * 2.4f);
        var shatter = root.CreateChild("Shatter");
        var shards = EffectKit.GlassShards(shatter, 1.6f, 40);
        shards.startColor = new Color(0.8f, 0.95f, 1f, 0.9f);
        // Both the shards and the mist start switched off, otherwise the block would appear to
        // break as soon as it is spawned.
        shatter.SetActive(false);
        ice.explode = shatter;
        var mist = root.CreateChild("Mist");
        var puff = EffectKit.DustPuff(mist, 1.2f, 6);
        puff.startColor = new Color(0.85f, 0.93f, 1f, 0.5f); puff.startColorRandom = new Color(0.75f, 0.85f, 0.95f, 0.45f);
        mist.SetActive(false);
        ice.eplodeSource = mist;
        return root;
    }
}

/// <summary>Sets its rigid body moving along the forward axis at <see cref="speed"/> on every spawn.</summary>
public sealed class LaunchForward : MonoBehaviour
{
    /// <summary>
    /// Read only when the component is enabled, so a new value set during flight takes effect at
    /// the next enable.
    /// </summary>
    public float speed = 40f;
    /// <summary>
    /// Uses OnEnable because a pooled object is switched on again for each reuse. The rotation has
    /// to be set before that moment, since the direction is taken from it here and not updated
    /// later.
    /// </summary>
    protected override void OnEnable()
    {
        // Assigns the velocity rather than adding to it, so what was left from an earlier flight
        // is overwritten; spin is not touched. Without a rigid body nothing happens.
        if (GetComponent<Rigidbody>() is { } rb) rb.velocity = transform.forward * speed;
    }
}

/// <summary>The physics layers of the arsenal and the city layers it aims at.</summary>
public static class ArsenalLayers
{
    /// <summary>The city's layers (named by the city's content).</summary>
    public const int Ground = 8, Building = 9, Vehicle = 10;
    /// <summary>Rockets, bombs and falling ice: they never count as targets of each other.</summary>
    public const int Projectile = 11;
    public const string ProjectileName = "Projectile";

    /// <summary>
    /// Only gives layer 11 its name. Code using the Projectile number works without this call,
    /// while a lookup by name needs it to have run first.
    /// </summary>
    public static void Name() => LayerMask.SetLayerName(Projectile, ProjectileName);
}
