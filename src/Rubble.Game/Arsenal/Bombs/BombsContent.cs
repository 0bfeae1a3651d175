/*
 * Builds the bomb templates in code and hands the registry one builder for each resource name. A
 * builder that needs another template loads it by name, so the cluster bomb leads to its burst,
 * its knock-back and the bomblet, and the bomblet to its blast. Small helpers assemble the shared
 * pieces: visible parts, the flash, the chunk breaker and the knock-back. The behaviours on the
 * finished objects do the work in play: they read the fields filled in here and switch on the
 * blast children or spawn the effect templates from the pool. Effects spawned on their own carry a
 * SelfDespawn, because the bombs keep no hold on them.
 */
namespace Rubble.Game;

/// <summary>
/// The templates of the bombs: the C4 charge (a brick with a blinking light) and its blast, the cluster bomb with
/// its burst, bomblets and knock-back, and the plain heavy bomb with its blast. Sized for the overview camera,
/// about twice life size, like the rocket.
/// </summary>
public static class BombsContent
{
    /// <summary>
    /// These strings are both the names given to Register and the names the builders load, so a
    /// change here moves both ends together. C4 and Bombi take their values from ArsenalContent and
    /// must stay equal to it.
    /// </summary>
    public const string C4 = ArsenalContent.C4;
    public const string C4Explosion = "Arsenal/C4Explosion";
    public const string Bombi = ArsenalContent.Bombi;
    public const string BombiBurst = "Arsenal/BombiBurst";
    public const string BombiForce = "Arsenal/BombiForce";
    public const string Bomblet = "Arsenal/Bomblet";
    public const string BombletBlast = "Arsenal/BombletBlast";
    public const string Bomb = "Arsenal/Bomb";
    public const string BombExplosion = "Arsenal/BombExplosion";

    /// <summary>Reach and push of a charge's blast: the piece it sits on and its neighbours.</summary>
    public const float C4BlastRadius = 6f, C4BlastForce = 45000f;
    /// <summary>Reach and push of a bomblet's blast.</summary>
    public const float BombletBlastRadius = 4.5f, BombletBlastForce = 30000f;
    /// <summary>Reach and push of the heavy bomb: more than the rocket's, far less than the nuclear blast's.</summary>
    public const float BombBlastRadius = 17f, BombBlastForce = 200000f;
    /// <summary>Height the cluster bomb and the heavy bomb are dropped from (above the tallest roofs).</summary>
    public const float BombiHeight = 130f, BombHeight = 140f;

    /// <summary>Everything but the arsenal's own projectiles: a blast does not throw the other bomblets away.</summary>
    public static int NotProjectiles => Physics.AllLayers & ~(1 << ArsenalLayers.Projectile);

    /// <summary>
    /// Hands over builders without calling them here. C4 comes before C4Explosion although its
    /// builder loads that name, so the order of these lines is free only as long as a builder first
    /// runs after its dependencies are registered. Builders that load others get the registry
    /// through a lambda; the rest are passed directly.
    /// </summary>
    public static void Register(ResourceRegistry r)
    {
        r.Register(C4, () => BuildC4(r));
        r.Register(C4Explosion, BuildC4Explosion);
        r.Register(Bombi, () => BuildBombi(r));
        r.Register(BombiBurst, BuildBombiBurst);
        r.Register(BombiForce, BuildBombiForce);
        r.Register(Bomblet, () => BuildBomblet(r));
        r.Register(BombletBlast, BuildBombletBlast);
        r.Register(Bomb, () => BuildBomb(r));
        r.Register(BombExplosion, BuildBombExplosion);
    }

    // ------------------------------------------------------------------ materials and parts

    private static Material Putty => ArsenalLooks.Solid("Arsenal/C4Putty", new Color(0.82f, 0.78f, 0.64f), 0.15f);
    private static Material Tape => ArsenalLooks.Solid("Arsenal/C4Tape", new Color(0.08f, 0.08f, 0.09f), 0.35f);
    private static Material Box => ArsenalLooks.Solid("Arsenal/C4Box", new Color(0.2f, 0.22f, 0.2f), 0.5f);
    /// <summary>
    /// Unlit with emission, so the lamp keeps its red in shadow or at night.
    /// </summary>
    private static Material Led => ArsenalLooks.Unlit("Arsenal/C4Led", new Color(1f, 0.12f, 0.08f), emission: new Color(1f, 0.1f, 0.05f));
    private static Material WireRed => ArsenalLooks.Solid("Arsenal/WireRed", new Color(0.8f, 0.1f, 0.08f), 0.4f);
    private static Material WireBlue => ArsenalLooks.Solid("Arsenal/WireBlue", new Color(0.1f, 0.25f, 0.8f), 0.4f);
    private static Material ClusterBody => ArsenalLooks.Solid("Arsenal/ClusterBody", new Color(0.3f, 0.33f, 0.3f), 0.45f);
    private static Material ClusterBand => ArsenalLooks.Solid("Arsenal/ClusterBand", new Color(0.95f, 0.55f, 0.08f), 0.3f);
    private static Material BombletSkin => ArsenalLooks.Solid("Arsenal/Bomblet", new Color(0.98f, 0.78f, 0.12f), 0.4f);
    private static Material Fuse => ArsenalLooks.Unlit("Arsenal/Fuse", new Color(1f, 0.55f, 0.15f), emission: new Color(1f, 0.5f, 0.1f));
    private static Material HeavyBody => ArsenalLooks.Solid("Arsenal/HeavyBomb", new Color(0.16f, 0.17f, 0.18f), 0.5f);
    private static Material HeavyBand => ArsenalLooks.Solid("Arsenal/HeavyBombBand", new Color(0.75f, 0.12f, 0.08f), 0.35f);
    /// <summary>
    /// Double-sided so the flat ring shows from below as well as from above; additive blending
    /// brightens what lies behind it instead of covering it.
    /// </summary>
    private static Material RingMaterial => ArsenalLooks.Unlit("Arsenal/BlastRing", new Color(1f, 0.85f, 0.6f, 0.5f), BlendMode.Additive, doubleSided: true);

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3? euler = null, bool shadows = true) =>
        ArsenalContent.Part(parent, name, mesh, material, position, scale, euler, shadows);

    private static Mesh Cube => ArsenalLooks.Box();
    /// <summary>
    /// Part scales treat this sphere as one unit across, so a scale is a diameter: the cluster
    /// bomb's nose at 1.6 matches its body's radius of 0.8, and the heavy bomb's nose at 2 matches
    /// a radius of 1.
    /// </summary>
    private static Mesh Sphere => ArsenalLooks.Sphere(20, 14);
    private static Mesh RingMesh => ArsenalLooks.Ring(0.42f, 0.5f, 48);

    /// <summary>A fireball that swells and fades and a shock ring that runs out over the ground.</summary>
    private static BlastFlash Flash(GameObject parent, float fireball, float fireballSeconds, float ring, float ringSeconds)
    {
        // Both meshes start at scale one and unplaced; their sizes and times go to BlastFlash,
        // which holds the transforms and renderers it needs to animate them. The returned
        // component lets a caller switch off a piece it doesn't want.
        var go = parent.CreateChild("BlastFlash");
        var bf = go.AddComponent<BlastFlash>();
        var ball = Part(go, "Fireball", Sphere, EffectKit.Flash, Vector3.Zero, Vector3.One, shadows: false);
        bf.fireball = ball.transform;
        bf.fireballRenderer = ball.GetComponent<MeshRenderer>();
        var shock = Part(go, "ShockRing", RingMesh, RingMaterial, Vector3.Zero, Vector3.One, shadows: false);
        bf.shockRing = shock.transform;
        bf.shockRingRenderer = shock.GetComponent<MeshRenderer>();
        bf.fireballRadius = fireball; bf.fireballSeconds = fireballSeconds;
        bf.ringRadius = ring; bf.ringSeconds = ringSeconds;
        bf.groundOffset = 0f;
        return bf;
    }

    /// <summary>
    /// Takes HitMask, the same mask the bombs use to detect contact, so what sets a bomb off is
    /// also what its blast looks for.
    /// </summary>
    private static ChunkBlast Breaker(GameObject parent, float radius, float force)
    {
        var go = parent.CreateChild("ChunkBlast");
        var cb = go.AddComponent<ChunkBlast>();
        cb.radius = radius;
        cb.force = force;
        cb.layerMask = ArsenalContent.HitMask;
        return cb;
    }

    /// <summary>
    /// One reach fills both radius and forceRadius, so the two can't drift apart. Push is on
    /// another scale than Breaker's force: 8 to 18 in the calls below against 30000 to 200000, so
    /// values can't be carried from one to the other.
    /// </summary>
    private static ExplosionForceB Knock(GameObject parent, float reach, float push)
    {
        var go = parent.CreateChild("KnockBack");
        var k = go.AddComponent<ExplosionForceB>();
        k.radius = reach;
        k.force = push;
        k.forceRadius = reach;
        k.layerMask = NotProjectiles;
        return k;
    }

    // ------------------------------------------------------------------ C4

    private static GameObject BuildC4(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("C4");
        var c4 = root.AddComponent<BombC4Controller>();
        // BlowC4 spawns this without a position, then moves it to the charge and plays its
        // particle systems.
        c4.explodeP = r.Load<GameObject>(C4Explosion);

        // The brick lies on its back: local y is the surface normal.
        var model = root.CreateChild("C4Model");
        // Each block is 0.8 wide and centred 0.42 off the middle, which leaves a 0.04 gap between
        // them. The tape, 1.72 wide and 0.6 high, stands 0.04 proud at the sides and 0.02 on top,
        // so its faces don't flicker against the putty.
        Part(model, "BlockA", Cube, Putty, new Vector3(-0.42f, 0.3f, 0f), new Vector3(0.8f, 0.56f, 1.3f));
        Part(model, "BlockB", Cube, Putty, new Vector3(0.42f, 0.3f, 0f), new Vector3(0.8f, 0.56f, 1.3f));
        Part(model, "TapeFront", Cube, Tape, new Vector3(0f, 0.3f, 0.36f), new Vector3(1.72f, 0.6f, 0.16f));
        Part(model, "TapeBack", Cube, Tape, new Vector3(0f, 0.3f, -0.36f), new Vector3(1.72f, 0.6f, 0.16f));
        Part(model, "Detonator", Cube, Box, new Vector3(0f, 0.72f, -0.05f), new Vector3(0.62f, 0.3f, 0.5f));
        Part(model, "WireRed", Cube, WireRed, new Vector3(-0.22f, 0.62f, 0.32f), new Vector3(0.06f, 0.06f, 0.5f), new Vector3(-25f, 0f, 0f), shadows: false);
        Part(model, "WireBlue", Cube, WireBlue, new Vector3(0.22f, 0.62f, 0.32f), new Vector3(0.06f, 0.06f, 0.5f), new Vector3(-25f, 0f, 0f), shadows: false);
        var lamp = model.CreateChild("Lamp");
        // The detonator's top lies at 0.72 + 0.15 = 0.87, so a lamp centred at 0.9 with a 0.2 LED
        // sits partly sunk into it. Move the two together.
        lamp.transform.localPosition = new Vector3(0.14f, 0.9f, 0.05f);
        Part(lamp, "Led", Sphere, Led, Vector3.Zero, Vector3.One * 0.2f, shadows: false);
        Part(lamp, "Halo", Sphere, EffectKit.Flash, Vector3.Zero, Vector3.One * 0.9f, shadows: false);
        var glow = lamp.CreateChild("Glow").AddComponent<Light>();
        glow.type = LightType.Point; glow.range = 7f; glow.intensity = 3f; glow.color = new Color(1f, 0.15f, 0.08f); glow.shadows = LightShadows.None;
        // The blinker sits on the model and not on the lamp it switches: on the lamp, its first
        // switch-off would also stop its own Update and the light would stay dark. Hiding the
        // model at the blast stops the blinking too.
        var blink = model.AddComponent<BlinkLight>();
        blink.lamp = lamp;
        c4.c4fbx = model;

        var explode = root.CreateChild("Explode");
        // The fireball, ring and light all last one launcher interval, so changing
        // SpawnC4Bomb.Interval also changes how long this flash runs.
        Flash(explode, 7f, SpawnC4Bomb.Interval, 12f, SpawnC4Bomb.Interval);
        EffectKit.FlashLight(explode, 45f, 6f, SpawnC4Bomb.Interval);
        c4.Explode = explode.transform;

        var force = root.CreateChild("ExplodeForce");
        Breaker(force, C4BlastRadius, C4BlastForce);
        Knock(force, 10f, 14f);
        c4.ExplodeForce = force.transform;
        // Switching these two on is what sets the blast off, so the template leaves them off; a
        // spawned charge then doesn't depend on OnEnable alone to keep them quiet.
        explode.SetActive(false);
        force.SetActive(false);
        return root;
    }

    private static GameObject BuildC4Explosion()
    {
        var root = GameObject.CreateTemplate("C4Explosion");
        EffectKit.FireBurst(root, 2.2f, 44);
        EffectKit.SmokeCloud(root, 2.2f, 30, 2.5f);
        EffectKit.Sparks(root, 1.8f, 70);
        EffectKit.ConcreteDebris(root, 2.2f, 40);
        root.AddComponent<SelfDespawn>().seconds = 6f;
        return root;
    }

    // ------------------------------------------------------------------ cluster bomb

    private static GameObject BuildBombi(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("Bombi");
        root.layer = ArsenalLayers.Projectile;
        root.transform.localPosition = new Vector3(0f, BombiHeight, 0f);
        // BombBi gives its drop speed to this body; without one the bomb would hang at its spawn
        // point and burst there. The 45 start speed alone covers about 90 of the 130 units in the
        // 2 s before the burst; gravity adds to that and drag takes a little away.
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 40f;
        rb.drag = 0.1f;
        // Tied to BombBi.scatterStart: this radius of 1 plus the bomblet's 0.4 gives exactly the
        // 1.4 at which bomblets appear. If either collider grows, raise scatterStart too, or the
        // bomblets start inside the bomb and get shoved out by the physics.
        root.AddComponent<SphereCollider>().radius = 1f;
        var bomb = root.AddComponent<BombBi>();
        bomb.bombChild = r.Load<GameObject>(Bomblet);
        bomb.partical = r.Load<GameObject>(BombiBurst);
        bomb.force = r.Load<GameObject>(BombiForce);

        // Nose down: the canister stands along y.
        var model = root.CreateChild("Model");
        Part(model, "Body", Mesh.CreateCylinder(0.8f, 3f, 18), ClusterBody, Vector3.Zero, Vector3.One);
        Part(model, "Nose", Sphere, ClusterBody, new Vector3(0, -1.5f, 0), Vector3.One * 1.6f);
        Part(model, "BandA", Mesh.CreateCylinder(0.83f, 0.3f, 18), ClusterBand, new Vector3(0, 0.6f, 0), Vector3.One);
        Part(model, "BandB", Mesh.CreateCylinder(0.83f, 0.3f, 18), ClusterBand, new Vector3(0, -0.5f, 0), Vector3.One);
        var finMesh = Mesh.CreateBox(new Vector3(0.1f, 1.2f, 1.1f));
        for (int i = 0; i < 4; i++)
        {
            float yaw = 45 + 90 * i;
            // The offset is turned by the same yaw as the fin, so each fin points straight out
            // from the body. For i = 0 the yaw is 45 and the fin lands near (0.64, 1.7, 0.64). It
            // spans 0.35 to 1.45 from the axis, so its inner edge is buried in the 0.8 body.
            var at = Vector3.Transform(new Vector3(0f, 1.7f, 0.9f), MathUtil.Euler(0, yaw, 0));
            Part(model, "Fin" + i, finMesh, ClusterBand, at, Vector3.One, new Vector3(0, yaw, 0));
        }
        return root;
    }

    private static GameObject BuildBombiBurst()
    {
        var root = GameObject.CreateTemplate("BombiBurst");
        // The burst happens in the air or wherever the bomb lies, so the ground ring gets radius 0
        // and is switched off. Flash has just set shockRing, which is why the null check can be
        // waived. There is no breaker or knock-back here; this template is only for show.
        Flash(root, 3.5f, 0.4f, 0f, 0.1f).shockRing!.gameObject.SetActive(false);
        EffectKit.FireBurst(root, 1.2f, 24);
        EffectKit.SmokeCloud(root, 1.1f, 12, 0.6f);
        EffectKit.Sparks(root, 1.4f, 60);
        EffectKit.FlashLight(root, 30f, 5f, 0.5f);
        root.AddComponent<SelfDespawn>().seconds = 4f;
        return root;
    }

    private static GameObject BuildBombiForce()
    {
        var root = GameObject.CreateTemplate("BombiForce");
        var k = root.AddComponent<ExplosionForceB>();
        // Spawned 0.1 s after the bomblets, while they are still close by; the mask leaves out
        // their layer, so this push doesn't spoil the scatter.
        k.radius = 12f; k.force = 10f; k.forceRadius = 12f; k.layerMask = NotProjectiles;
        root.AddComponent<SelfDespawn>().seconds = 1f;
        return root;
    }

    private static GameObject BuildBomblet(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("Bomblet");
        root.layer = ArsenalLayers.Projectile;
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 4f;
        rb.drag = 0.05f;
        root.AddComponent<SphereCollider>().radius = 0.4f;
        var child = root.AddComponent<BombiChild>();
        // Wider than the 0.4 collider by 0.2. The collider holds the bomblet's centre about 0.4
        // from a surface, so a contact sphere no larger than that could miss what the bomblet
        // rests on. explosionSource and explode stay unset, and BombiChild skips them.
        child.radius = 0.6f;
        child.layer = ArsenalContent.HitMask;
        child.particle = r.Load<GameObject>(BombletBlast);

        Part(root, "Shell", Sphere, BombletSkin, Vector3.Zero, Vector3.One * 0.9f);
        Part(root, "Band", Mesh.CreateCylinder(0.47f, 0.18f, 16), ClusterBand, Vector3.Zero, Vector3.One);
        Part(root, "Fuse", Sphere, Fuse, new Vector3(0f, 0.45f, 0f), Vector3.One * 0.26f, shadows: false);
        // A smoking, sparking fuse, so the scatter reads from far away.
        var trail = root.CreateChild("Trail");
        var tr = trail.AddComponent<TrailRenderer>();
        tr.time = 0.9f; tr.startWidth = 0.9f; tr.endWidth = 2.6f; tr.minVertexDistance = 0.4f;
        tr.startColor = new Color(0.9f, 0.88f, 0.84f, 0.75f); tr.endColor = new Color(0.5f, 0.5f, 0.52f, 0f);
        tr.sharedMaterial = EffectKit.Smoke;
        var sparks = trail.AddComponent<ParticleSystem>();
        // At 40 sparks a second living at most 0.35 s, about 14 are alive at once, below the cap
        // of 20. A rate above roughly 57 would run into the cap and thin the trail.
        sparks.shape = ParticleShape.Point; sparks.rateOverTime = 40f; sparks.loop = true; sparks.duration = 1f;
        sparks.startLifetime = new MinMax(0.15f, 0.35f); sparks.startSpeed = new MinMax(1f, 4f); sparks.startSize = new MinMax(0.3f, 0.6f);
        sparks.startColor = new Color(1f, 0.8f, 0.35f); sparks.material = EffectKit.Fire; sparks.maxParticles = 20;
        // World space leaves the sparks behind along the path instead of carrying them with the
        // bomblet.
        sparks.simulationSpace = ParticleSystemSimulationSpace.World;
        return root;
    }

    private static GameObject BuildBombletBlast()
    {
        var root = GameObject.CreateTemplate("BombletBlast");
        Flash(root, 3.5f, 0.5f, 6f, 0.6f);
        EffectKit.FireBurst(root, 1.4f, 30);
        EffectKit.SmokeCloud(root, 1.3f, 16, 1.2f);
        EffectKit.Sparks(root, 1.3f, 50);
        EffectKit.ConcreteDebris(root, 1.4f, 24);
        EffectKit.FlashLight(root, 28f, 5f, 0.6f);
        // Breaking and knock-back are part of this template, so BombiChild only has to spawn it at
        // the contact point. The push reaches 6, past the 4.5 of the breaking, so loose bodies
        // just outside the broken area move as well.
        Breaker(root, BombletBlastRadius, BombletBlastForce);
        Knock(root, 6f, 8f);
        root.AddComponent<SelfDespawn>().seconds = 4f;
        return root;
    }

    // ------------------------------------------------------------------ heavy bomb

    private static GameObject BuildBomb(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("Bomb");
        root.layer = ArsenalLayers.Projectile;
        // BombLaunch reads the drop height and rotation from this template and takes only x and z
        // from the target. Falling from 140 at 40, gaining 15 a second, takes about 2.4 s to reach
        // height zero, well inside BombController's 10 s lifetime.
        root.transform.localPosition = new Vector3(0f, BombHeight, 0f);
        root.transform.localRotation = MathUtil.Euler(90, 0, 0); // forward points down: the falling direction
        // No Rigidbody is added: BombController moves the bomb itself and finds contact by ray and
        // sphere tests against this mask.
        var bc = root.AddComponent<BombController>();
        bc.layerMask = ArsenalContent.HitMask;
        bc.explodeP = r.Load<GameObject>(BombExplosion);

        var model = root.CreateChild("Model");
        Part(model, "Body", Mesh.CreateCylinder(1f, 4f, 20), HeavyBody, Vector3.Zero, Vector3.One, new Vector3(90, 0, 0));
        Part(model, "Nose", Sphere, HeavyBody, new Vector3(0, 0, 2f), Vector3.One * 2f);
        // The body ends at z = -2 and the 1.6 long tail, centred at -2.8, starts right there. The
        // turn is -90 where the body has 90, so the narrow end points backwards.
        Part(model, "Tail", Mesh.CreateFrustum(1f, 0.4f, 1.6f, 20), HeavyBody, new Vector3(0, 0, -2.8f), Vector3.One, new Vector3(-90, 0, 0));
        Part(model, "Band", Mesh.CreateCylinder(1.03f, 0.4f, 20), HeavyBand, new Vector3(0, 0, 1.1f), Vector3.One, new Vector3(90, 0, 0));
        var finMesh = Mesh.CreateBox(new Vector3(0.12f, 1.4f, 1.4f));
        for (int i = 0; i < 4; i++)
        {
            float roll = 45 + 90 * i;
            // Here the fins go round z, the bomb's long axis, with position and part turned by the
            // same roll. For i = 0 the fin's centre lands near (-0.71, 0.71, -3.2).
            var at = Vector3.Transform(new Vector3(0, 1f, -3.2f), MathUtil.Euler(0, 0, roll));
            Part(model, "Fin" + i, finMesh, HeavyBody, at, Vector3.One, new Vector3(0, 0, roll));
        }
        bc.model = model;

        // This is a child of the bomb, so it lives only as long as the bomb stays out. The longest
        // piece here, the 1.6 s light, fits in the 3 s of despawnSeconds; keep it that way when
        // lengthening the flash.
        var blast = root.CreateChild("Blast");
        Flash(blast, 14f, 1.2f, 30f, 1.4f);
        EffectKit.FlashLight(blast, 120f, 8f, 1.6f);
        Breaker(blast, BombBlastRadius, BombBlastForce);
        Knock(blast, 25f, 18f);
        blast.SetActive(false);
        bc.blast = blast;
        return root;
    }

    private static GameObject BuildBombExplosion()
    {
        // Fire and smoke are kept apart from the Blast child because they outlast the bomb, which
        // goes back to the pool 3 s after contact.
        var root = GameObject.CreateTemplate("BombExplosion");
        EffectKit.FireBurst(root, 4.5f, 70);
        EffectKit.SmokeCloud(root, 4f, 40, 3f);
        EffectKit.Sparks(root, 3.5f, 120);
        EffectKit.ConcreteDebris(root, 4f, 70);
        EffectKit.GlassShards(root, 3f, 40);
        var ground = root.CreateChild("GroundDust");
        var dust = EffectKit.DustPuff(ground, 3f, 40);
        // Replaces DustPuff's own settings: a fast start with strong drag throws the dust out wide
        // and then lets it hang. Its longest life of 5 s fits within the 8 s before the effect is
        // despawned.
        dust.shape = ParticleShape.Hemisphere; dust.startSpeed = new MinMax(14f, 26f); dust.drag = 1.4f; dust.startLifetime = new MinMax(3f, 5f);
        root.AddComponent<SelfDespawn>().seconds = 8f;
        return root;
    }
}
