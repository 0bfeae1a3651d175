/*
 * Builds the flyers, their weapons, the thrown vehicles and their effects, by taking a model from
 * AircraftModels and adding behaviours, physics and tuning numbers. Register ties a path to a
 * builder; a builder that needs another template loads it by path, so loading the fighter also
 * builds its bullet, which loads its hit effect. Blast, fire and tractor beam children are wired
 * up switched off, for the behaviours to turn on. The methods near the end work on live scene
 * objects instead: they set up the missile plane, its camera and the beam saucer, and
 * MissilePlaneFlight then moves the plane frame by frame.
 */
namespace Rubble.Game;

/// <summary>
/// The aircraft-and-vehicles templates (registered as resources, built on first load) and the scene parts their
/// behaviours build when they are set up: the missile plane circling over the city with its camera, and the
/// steerable saucer of the beam mode in its camera rig.
/// </summary>
public static class AircraftContent
{
    /// <summary>
    /// These strings are the keys in Register as well as the keys the builders load by, so both
    /// sides must go through the constants, and two templates must not share a value.
    /// </summary>
    public const string DragonPath = "Arsenal/FlightPathDragon";
    public const string StrafePath = "Arsenal/FlightPathStrafe";
    public const string BomberPath = "Arsenal/FlightPathBomber";
    /// <summary>
    /// This is the aircraft, made by BuildBomber; the bomb it drops is the next entry, whose object
    /// is named PlaneBombBomb.
    /// </summary>
    public const string PlaneBomb = "Arsenal/PlaneBomb";
    public const string Bomb = "Arsenal/PlaneBombBomb";
    public const string PlaneBullet = "Arsenal/PlaneBullet";
    public const string BulletHit = "Arsenal/BulletHit";
    public const string BreathHit = "Arsenal/BreathHit";
    public const string BeamBurn = "Arsenal/BeamBurn";
    public const string UFOBeam = "Arsenal/UFOBeam";
    public const string Saucer = "Arsenal/UFO";
    public const string Balloon = "Arsenal/Balloon";

    /// <summary>Flight speeds along the paths, in units per second.</summary>
    public const float DragonSpeed = 38f, FighterSpeed = 70f, BomberSpeed = 45f;
    /// <summary>Masses of the thrown vehicles (kg): they hit with them.</summary>
    public const float HelicopterMass = 5000f, BusMass = 11000f;

    /// <summary>Where the missile plane circles: round this point, at this radius, this fast (units per second).</summary>
    public static readonly Vector3 MissilePlaneOrbitCentre = new(0f, 150f, -40f);
    /// <summary>
    /// At 14 units per second a lap of 2 x pi x 150, about 942 units, takes roughly 67 seconds.
    /// </summary>
    public const float MissilePlaneOrbitRadius = 150f, MissilePlaneSpeed = 14f;
    /// <summary>Where the beam-mode saucer starts, over the middle of the city.</summary>
    public static readonly Vector3 BeamSaucerStart = new(0f, 62f, 0f);

    /// <summary>Layers a flyer's weapons and the thrown vehicles aim at and hit.</summary>
    public static int HitMask => ArsenalContent.HitMask;

    /// <summary>
    /// Nothing is built during this call: the registry receives one builder per path, and nested
    /// templates are loaded inside the builders when those run. The lines can therefore stand in
    /// any order, but they must all have run before the first of these paths is loaded.
    /// </summary>
    public static void Register(ResourceRegistry r)
    {
        // The pass crosses the view from left to right and is lowest, 24 units up, right over the
        // point. Its straight segments add up to about 366 units, which DragonSpeed covers in a
        // little under ten seconds.
        r.Register(DragonPath, () => BuildPath("FlightPathDragon", (-175, 55, -25), (-70, 34, -8), (0, 24, 0), (70, 30, 8), (180, 60, 25)));
        // The strafing run: a dive whose line runs just short of the point and sweeps across it, then a climb away.
        r.Register(StrafePath, () => BuildPath("FlightPathStrafe", (-120, 78, -32), (-70, 42, -19), (-25, 20, -7), (15, 21, 4), (80, 45, 22), (190, 88, 50)));
        // Height stays between 78 and 80 units from x = -90 to x = 90, so the run over the point
        // is almost level. The 480 units across take about 10.7 seconds at BomberSpeed.
        r.Register(BomberPath, () => BuildPath("FlightPathBomber", (-240, 80, -12), (-90, 78, -4), (0, 78, 0), (90, 80, 4), (240, 86, 12)));
        r.Register(ArsenalContent.DinaFly, BuildDragon);
        r.Register(ArsenalContent.PlaneShoot, () => BuildFighter(r));
        r.Register(PlaneBomb, () => BuildBomber(r));
        r.Register(Bomb, () => BuildBomb(r));
        r.Register(PlaneBullet, () => BuildBullet(r));
        r.Register(BulletHit, BuildBulletHit);
        r.Register(BreathHit, BuildBreathHit);
        r.Register(BeamBurn, BuildBeamBurn);
        r.Register(ArsenalContent.PlaneMistleMissile, () => BuildPlaneMissile(r));
        r.Register(ArsenalContent.Helicopter, () => BuildHelicopter(r));
        r.Register(ArsenalContent.Bus, () => BuildBus(r));
        r.Register(UFOBeam, () => BuildBeam(r));
        r.Register(Saucer, BuildSaucerFlight);
        r.Register(Balloon, () => BuildBalloon(r));
    }

    // ------------------------------------------------------------------ paths

    /// <summary>
    /// A flight path drawn over the tapped point: x across the view, height above the point, depth away from the
    /// player (the path is placed at the point, turned with the camera's heading).
    /// </summary>
    private static GameObject BuildPath(string name, params (float x, float h, float d)[] points)
    {
        // The path is a template of its own, apart from the flyers, so one flyer template can be
        // sent over whatever point was tapped.
        var root = GameObject.CreateTemplate(name);
        var path = root.AddComponent<SplinePath>();
        // Height goes to y and depth to z: the dragon's middle point (0, 24, 0) lies 24 units
        // straight above the place where the path is put.
        path.points = points.Select(p => new Vector3(p.x, p.h, p.d)).ToList();
        return root;
    }

    /// <summary>
    /// Sets the speed and makes the flyer despawn at the end of its path, so a pass cleans up after
    /// itself. No path is assigned here; the template carries none.
    /// </summary>
    private static PathFollower Follow(GameObject root, float speed)
    {
        var f = root.AddComponent<PathFollower>();
        f.speed = speed;
        f.endRule = PathEndRule.Despawn;
        return f;
    }

    // ------------------------------------------------------------------ flyers

    private static GameObject BuildDragon()
    {
        // Behaviours sit on the unscaled root, which follows the path, while the looks hang under
        // Model. The 1.6 scale therefore enlarges the dragon without touching its speed: a wing
        // tip 16.8 units from the middle ends up about 27 units out.
        var root = GameObject.CreateTemplate("DinaFly");
        Follow(root, DragonSpeed);
        var model = root.CreateChild("Model");
        model.transform.localScale = Vector3.One * 1.6f;
        var parts = AircraftModels.Dragon(model);
        // WingFlap gets the two shoulder hinges, not the wing meshes, so turning them swings each
        // wing about its root and leaves the body still.
        var flap = root.AddComponent<WingFlap>();
        flap.left = parts.leftWing;
        flap.right = parts.rightWing;
        var breath = root.AddComponent<DragonBreath>();
        breath.mouth = parts.mouth;
        // This builder takes no registry argument and loads through Resources instead; the path
        // must be registered there all the same before the dragon is first built.
        breath.burnEffect = Resources.Load<GameObject>(BreathHit);
        // The stream is a child of the mouth joint, so its origin and direction go along with the
        // head.
        breath.fire = FireStream(parts.mouth.gameObject);
        return root;
    }

    /// <summary>The dragon's stream of fire: a tight cone of flame that widens and reddens, with smoke at its end.</summary>
    private static ParticleSystem FireStream(GameObject mouth)
    {
        var go = mouth.CreateChild("FireStream");
        var ps = go.AddComponent<ParticleSystem>();
        // World space leaves flames already emitted where they are; in local space the whole
        // stream would be dragged along rigidly by the flying dragon.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // With playOnAwake off the stream stays silent on spawn, until the breath behaviour
        // holding it starts it. Once playing it loops, so it also has to be stopped from outside.
        ps.playOnAwake = false; ps.loop = true; ps.duration = 1f; ps.rateOverTime = 150f;
        ps.shape = ParticleShape.Cone; ps.shapeAngle = 4f; ps.shapeRadius = 0.4f;
        // Speed times lifetime gives the reach: from about 52 units (58 x 0.9) to about 86 (72 x
        // 1.2) before drag shortens it. Change these together with the breath's range of effect,
        // or flames and burns will no longer meet.
        ps.startLifetime = new MinMax(0.9f, 1.2f); ps.startSpeed = new MinMax(58f, 72f); ps.startSize = new MinMax(2.2f, 3.4f);
        ps.startColor = new Color(1f, 0.75f, 0.3f, 0.9f); ps.startColorRandom = new Color(1f, 0.45f, 0.1f, 0.9f);
        ps.drag = 0.25f; ps.startRotation = new MinMax(0, 360); ps.rotationOverLifetime = new MinMax(-120, 120);
        ps.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 4f);
        var g = new Gradient();
        // Colour runs from pale yellow through orange at 40% of a particle's life to dark red, and
        // the alpha ends at 0, so flames fade out and do not pop away.
        g.SetKeys(new[] { new Gradient.ColorKey(new Color(1f, 0.95f, 0.7f), 0), new Gradient.ColorKey(new Color(1f, 0.5f, 0.12f), 0.4f), new Gradient.ColorKey(new Color(0.35f, 0.1f, 0.05f), 1) },
            new[] { new Gradient.AlphaKey(1, 0), new Gradient.AlphaKey(0.9f, 0.5f), new Gradient.AlphaKey(0, 1) });
        ps.colorOverLifetime = g;
        ps.material = EffectKit.Fire;
        // At 150 particles a second living at most 1.2 seconds, up to 180 are alive at once, which
        // the cap of 220 leaves room for. Raise the cap along with the rate or the lifetime, or
        // the stream will show gaps.
        ps.maxParticles = 220;
        return ps;
    }

    /// <summary>
    /// Loading the bullet through the registry builds that template too if it does not exist yet.
    /// The gun behaviour then receives all it drives: bullet, muzzle, flash and barrels.
    /// </summary>
    private static GameObject BuildFighter(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("PlaneShoot");
        Follow(root, FighterSpeed);
        var model = root.CreateChild("Model");
        // Muzzle, gun and contrail lie under this scaled child, so their positions are multiplied
        // by 1.8 as well and stay in place on the enlarged jet.
        model.transform.localScale = Vector3.One * 1.8f;
        var hull = AircraftModels.Paint("FighterHull", new Color(0.42f, 0.5f, 0.55f), 0.45f);
        var trim = AircraftModels.Paint("FighterTrim", new Color(0.95f, 0.5f, 0.12f));
        var parts = AircraftModels.Jet(model, hull, trim);
        var gun = root.AddComponent<PlaneShootController>();
        gun.bullet = r.Load<GameObject>(PlaneBullet);
        gun.muzzle = parts.muzzle;
        gun.muzzleFlash = parts.muzzleFlash;
        // The spin goes on the gun joint, whose children are the barrels and their housing; the
        // muzzle is a separate joint and does not turn with them.
        var barrels = parts.gun.gameObject.AddComponent<RotorSpin>();
        barrels.axis = Vector3.UnitZ;
        barrels.speed = 2400f;
        // The barrels stand still at first; the gun holds this component so that it can enable it
        // while firing.
        barrels.enabled = false;
        gun.barrels = barrels;
        // The afterburner sits at z = -6.4, so the trail starts just behind it; after the model's
        // scale that is about 11.9 units behind the root.
        Contrail(model, new Vector3(0, 0, -6.6f), 1.2f);
        return root;
    }

    /// <summary>
    /// Length follows from flight speed: 1.4 seconds of trail is about 98 units behind the fighter
    /// at 70 units per second and 63 behind the bomber at 45. The ribbon widens threefold and fades
    /// to nothing toward its old end.
    /// </summary>
    private static void Contrail(GameObject parent, Vector3 at, float width)
    {
        var go = parent.CreateChild("Contrail");
        go.transform.localPosition = at;
        var tr = go.AddComponent<TrailRenderer>();
        tr.time = 1.4f; tr.startWidth = width; tr.endWidth = width * 3f; tr.minVertexDistance = 1.5f;
        tr.startColor = new Color(0.95f, 0.95f, 0.95f, 0.5f); tr.endColor = new Color(0.8f, 0.8f, 0.82f, 0f);
        tr.sharedMaterial = EffectKit.Smoke;
    }

    /// <summary>
    /// Unlike the bomb, the bullet is given no Rigidbody: PlaneBullet gets the layers it may hit
    /// and the effect for the place of the hit.
    /// </summary>
    private static GameObject BuildBullet(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("PlaneBullet");
        root.layer = ArsenalLayers.Projectile;
        var b = root.AddComponent<PlaneBullet>();
        b.layerMask = HitMask;
        b.hitEffect = r.Load<GameObject>(BulletHit);
        // A sphere stretched to 7 along z reads as a streak in the direction of flight. It is
        // additive light, so it casts no shadow.
        AircraftModels.Part(root, "Tracer", AircraftModels.Sphere, AircraftModels.Light("Tracer", new Color(1f, 0.85f, 0.4f)), Vector3.Zero, new Vector3(0.9f, 0.9f, 7f), shadows: false);
        var trail = root.CreateChild("Trail");
        var tr = trail.AddComponent<TrailRenderer>();
        tr.time = 0.12f; tr.startWidth = 1.3f; tr.endWidth = 0.2f; tr.minVertexDistance = 2f;
        tr.startColor = new Color(1f, 0.9f, 0.5f, 0.9f); tr.endColor = new Color(1f, 0.5f, 0.2f, 0f);
        tr.sharedMaterial = EffectKit.Fire;
        return root;
    }

    /// <summary>
    /// The parts share one root, and SelfDespawn removes them together. Its time has to cover the
    /// slowest of them, or that one is cut off in mid-air; the same holds for the two effects
    /// below.
    /// </summary>
    private static GameObject BuildBulletHit()
    {
        var root = GameObject.CreateTemplate("BulletHit");
        EffectKit.Sparks(root, 1.2f, 40);
        EffectKit.FireBurst(root, 0.5f, 8);
        EffectKit.DustPuff(root, 1.2f, 6);
        EffectKit.ConcreteDebris(root, 1f, 14);
        EffectKit.FlashLight(root, 25f, 4f, 0.2f);
        root.AddComponent<SelfDespawn>().seconds = 2f;
        return root;
    }

    /// <summary>
    /// The dragon loads this as its burnEffect. It stays for 3 seconds, longer than the bullet's
    /// hit.
    /// </summary>
    private static GameObject BuildBreathHit()
    {
        var root = GameObject.CreateTemplate("BreathHit");
        EffectKit.FireBurst(root, 0.9f, 14);
        EffectKit.SmokeCloud(root, 0.6f, 5, 0.6f);
        root.AddComponent<SelfDespawn>().seconds = 3f;
        return root;
    }

    /// <summary>
    /// The beam's burn is an ordinary fire burst tinted green. The tint is set on the particle
    /// system that FireBurst returns, so the shared fire material is not changed for other effects.
    /// </summary>
    private static GameObject BuildBeamBurn()
    {
        var root = GameObject.CreateTemplate("BeamBurn");
        var fire = EffectKit.FireBurst(root, 0.7f, 10);
        fire.startColor = new Color(0.5f, 1f, 0.7f, 0.8f); fire.startColorRandom = new Color(0.9f, 1f, 0.5f, 0.8f);
        EffectKit.Sparks(root, 0.5f, 16);
        EffectKit.SmokeCloud(root, 0.5f, 4, 0.5f);
        root.AddComponent<SelfDespawn>().seconds = 2.5f;
        return root;
    }

    /// <summary>
    /// This model keeps a scale of 1, so positions inside AircraftModels.Bomber can be used here as
    /// they are. The propellers need no wiring, as their spin components are left enabled.
    /// </summary>
    private static GameObject BuildBomber(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("PlaneBomb");
        Follow(root, BomberSpeed);
        var model = root.CreateChild("Model");
        var parts = AircraftModels.Bomber(model);
        var bay = root.AddComponent<BomberController>();
        bay.bomb = r.Load<GameObject>(Bomb);
        bay.bay = parts.bay;
        bay.doorLeft = parts.doorLeft;
        bay.doorRight = parts.doorRight;
        // The x values repeat the engine positions in AircraftModels.Bomber, and z = 1.6 is just
        // behind the engines' rear end at 1.7. Moving an engine means moving its trail here too.
        foreach (float x in new[] { -12f, -6f, 6f, 12f }) Contrail(model, new Vector3(x, -0.2f, 1.6f), 0.6f);
        return root;
    }

    /// <summary>
    /// Gravity pulls the bomb down through its Rigidbody, while FallingBomb holds the mask, the
    /// model, the explosion and the blast it needs for the impact.
    /// </summary>
    private static GameObject BuildBomb(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("PlaneBombBomb");
        root.layer = ArsenalLayers.Projectile;
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 250f;
        rb.useGravity = true;
        var fb = root.AddComponent<FallingBomb>();
        fb.layerMask = HitMask;
        // Bomb returns its Model child, not the root, so the behaviour can treat the visible part
        // apart from the body and the blast.
        fb.model = AircraftModels.Bomb(root);
        fb.explodeP = r.Load<GameObject>(ArsenalContent.RocketExplosion);
        var blast = root.CreateChild("Blast");
        var cb = blast.AddComponent<ChunkBlast>();
        cb.radius = 6f;
        cb.force = 50000f;
        cb.layerMask = HitMask;
        // Kept off so that its ChunkBlast does not run while the bomb is still in the air;
        // fb.blast is the handle for switching it on at the hit.
        blast.SetActive(false);
        fb.blast = blast;
        return root;
    }

    // ------------------------------------------------------------------ missile plane

    private static GameObject BuildPlaneMissile(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("PlaneMistleMissile");
        root.layer = ArsenalLayers.Projectile;
        var rb = root.AddComponent<Rigidbody>();
        // With gravity off, the missile's course is left to its controller and does not sag on a
        // long flight.
        rb.useGravity = false;
        var mc = root.AddComponent<MistlePlaneController>();
        // Speed, time after the hit and blast figures come from ArsenalContent, so tuning them
        // there changes this missile as well.
        mc.speed = ArsenalContent.RocketSpeed;
        mc.layerMask = HitMask;
        mc.timeDestroy = ArsenalContent.RocketAfterHitSeconds;
        mc.explodeP = r.Load<GameObject>(ArsenalContent.RocketExplosion);
        var model = AircraftModels.Missile(root);
        mc.modelRocket = model;
        var trail = model.CreateChild("Trail");
        // The body is 4 units long and centred, so its tail is at -2.0 and the trail begins just
        // behind it. Smoke and flame share this object and can be switched off in one step.
        trail.transform.localPosition = new Vector3(0, 0, -2.1f);
        var tr = trail.AddComponent<TrailRenderer>();
        tr.time = 2.2f; tr.startWidth = 1f; tr.endWidth = 5f; tr.minVertexDistance = 1f;
        tr.startColor = new Color(0.95f, 0.93f, 0.9f, 0.85f); tr.endColor = new Color(0.6f, 0.6f, 0.62f, 0f);
        tr.sharedMaterial = EffectKit.Smoke;
        var flame = trail.AddComponent<ParticleSystem>();
        flame.shape = ParticleShape.Point; flame.rateOverTime = 60f; flame.loop = true; flame.duration = 1f;
        flame.startLifetime = new MinMax(0.08f, 0.16f); flame.startSpeed = 1f; flame.startSize = new MinMax(1.2f, 2f);
        flame.startColor = new Color(1f, 0.75f, 0.3f); flame.material = EffectKit.Fire;
        // World space lets the flame lag behind the moving missile. At 60 a second and 0.16
        // seconds at most, about ten particles live at once, well inside the cap of 24.
        flame.simulationSpace = ParticleSystemSimulationSpace.World; flame.maxParticles = 24;
        mc.trailRocket = trail;
        // Mind the two names: mc.trail is this flash at the tail, while the smoke and flame are
        // mc.trailRocket.
        mc.trail = AircraftModels.Part(root, "Ignition", AircraftModels.Sphere, EffectKit.Flash, new Vector3(0, 0, -2.8f), Vector3.One * 3f, shadows: false);

        var blast = root.CreateChild("Blast");
        // The offset runs along the missile's own z axis, so the centre of the blast lies on the
        // line of flight, wherever the missile points.
        blast.transform.localPosition = new Vector3(0, 0, ArsenalContent.RocketBlastDepth);
        var cb = blast.AddComponent<ChunkBlast>();
        cb.radius = ArsenalContent.RocketBlastRadius;
        cb.force = ArsenalContent.RocketBlastForce;
        cb.layerMask = HitMask;
        blast.SetActive(false);
        mc.explode = blast;
        // Light and smoke live in an object of their own, so they can be shown independently of
        // the ChunkBlast that pushes the debris.
        var glow = root.CreateChild("BlastGlow");
        EffectKit.FlashLight(glow, 30f, 5f, 1.5f);
        EffectKit.SmokeCloud(glow, 1.6f, 16, 1.5f);
        glow.SetActive(false);
        mc.eplodeSource = glow;
        // Among the templates here this is the one whose root is switched off as well, so a
        // missile does nothing until something activates it.
        root.SetActive(false);
        return root;
    }

    // ------------------------------------------------------------------ vehicles

    private static GameObject BuildHelicopter(ResourceRegistry r)
    {
        // The collider sits on the unscaled root, so its size is in final units: the cabin is 3.4
        // x 1.6 = 5.44 wide, hence 5.4. Shifted back by 1.8, the box spans z from about -8 to 4.5;
        // the end of the tail and the blades reach outside it.
        var root = GameObject.CreateTemplate("Helicopter");
        var model = root.CreateChild("Model");
        model.transform.localScale = Vector3.One * 1.6f;
        var parts = AircraftModels.Helicopter(model);
        var v = Vehicle(root, r, HelicopterMass, new Vector3(5.4f, 5.2f, 12.5f), new Vector3(0, 0, -1.8f), launchSound: 8);
        v.rotors.AddRange(parts.rotors);
        return root;
    }

    /// <summary>
    /// Here too the box follows the scaled body: 2.6 x 1.4 = 3.64 wide and 11.6 x 1.4 = 16.24 long.
    /// The wheels travel in the rotors list, and tumble is set for the bus alone; the helicopter
    /// keeps the component's default.
    /// </summary>
    private static GameObject BuildBus(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("Bus");
        var model = root.CreateChild("Model");
        model.transform.localScale = Vector3.One * 1.4f;
        var parts = AircraftModels.Bus(model);
        var v = Vehicle(root, r, BusMass, new Vector3(3.7f, 4f, 16.3f), Vector3.Zero, launchSound: 9);
        v.rotors.AddRange(parts.rotors);
        v.tumble = new Vector3(1.4f, 0.4f, 0.5f);
        return root;
    }

    /// <summary>
    /// Shared by both vehicles: adds body, box, behaviour and fire, and returns the behaviour so
    /// that the caller can add its rotors. The model has to be hung under the root by the caller.
    /// </summary>
    private static FallingVehicle Vehicle(GameObject root, ResourceRegistry r, float mass, Vector3 size, Vector3 centre, int launchSound)
    {
        root.layer = ArsenalLayers.Vehicle;
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = true;
        rb.angularDrag = 0.2f;
        var box = root.AddComponent<BoxCollider>();
        box.size = size;
        box.center = centre;
        box.friction = 0.6f;
        var v = root.AddComponent<FallingVehicle>();
        // Clears the vehicle layer's bit from the mask, so aiming does not settle on another
        // vehicle, or on this one. With mask 0b1110 and a vehicle layer of 2, the result would be
        // 0b1010.
        v.aimMask = HitMask & ~(1 << ArsenalLayers.Vehicle);
        v.crashEffect = r.Load<GameObject>(ArsenalContent.RocketExplosion);
        v.launchSound = launchSound;
        var fire = root.CreateChild("Fire");
        VehicleFire(fire);
        // The fire's particle systems loop, so the whole group must be off in the template, or the
        // vehicle would burn from the moment it is thrown.
        fire.SetActive(false);
        v.fire = fire;
        return v;
    }

    /// <summary>A wreck's fire: flames licking up from it and a column of black smoke.</summary>
    private static void VehicleFire(GameObject parent)
    {
        var flames = parent.CreateChild("Flames");
        // Turning by -90 about x makes the emitter's z axis point up, so the flames rise from the
        // wreck.
        flames.transform.localRotation = MathUtil.Euler(-90, 0, 0);
        var f = flames.AddComponent<ParticleSystem>();
        f.simulationSpace = ParticleSystemSimulationSpace.World; f.loop = true; f.duration = 1f; f.rateOverTime = 40f;
        // The box is measured in the turned axes: its y, 9 units, lies along the vehicle and its
        // z, 2 units, is the height. Swapping the two would make a tall, short fire.
        f.shape = ParticleShape.Box; f.shapeBoxSize = new Vector3(3.5f, 9f, 2f);
        f.startLifetime = new MinMax(0.5f, 1.1f); f.startSpeed = new MinMax(2f, 5f); f.startSize = new MinMax(2f, 4f);
        f.startColor = new Color(1f, 0.6f, 0.2f, 0.85f); f.startColorRandom = new Color(1f, 0.35f, 0.08f, 0.85f);
        f.startRotation = new MinMax(0, 360); f.sizeOverLifetime = AnimationCurve.Linear(0, 1f, 1, 0.3f);
        f.colorOverLifetime = new Gradient(new Color(1f, 0.9f, 0.6f, 1f), new Color(0.5f, 0.1f, 0.03f, 0f));
        f.material = EffectKit.Fire; f.maxParticles = 60;
        var smoke = parent.CreateChild("Smoke");
        smoke.transform.localPosition = new Vector3(0, 2f, 0);
        smoke.transform.localRotation = MathUtil.Euler(-90, 0, 0);
        var s = smoke.AddComponent<ParticleSystem>();
        // Ten puffs a second living up to 6 seconds make at most about 60, under the cap of 70. In
        // world space the column stays behind when the wreck moves.
        s.simulationSpace = ParticleSystemSimulationSpace.World; s.loop = true; s.duration = 1f; s.rateOverTime = 10f;
        s.shape = ParticleShape.Cone; s.shapeAngle = 12f; s.shapeRadius = 1.5f;
        s.startLifetime = new MinMax(4f, 6f); s.startSpeed = new MinMax(4f, 7f); s.startSize = new MinMax(3f, 5f);
        s.startColor = new Color(0.16f, 0.15f, 0.14f, 0.7f); s.startColorRandom = new Color(0.3f, 0.28f, 0.27f, 0.6f);
        // A steady push on top of the upward start speed makes the column lean, and the puffs grow
        // from 0.6 to 3 times their size as they age.
        s.forceOverLifetime = new Vector3(0.8f, 0.4f, 0.3f); s.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 3f);
        s.startRotation = new MinMax(0, 360);
        s.colorOverLifetime = new Gradient(new Color(1f, 1f, 1f, 0.9f), new Color(1f, 1f, 1f, 0f));
        s.material = EffectKit.Smoke; s.maxParticles = 70;
        var light = EffectKit.FlashLight(parent, 25f, 2.5f, 14f);
        light.color = new Color(1f, 0.6f, 0.3f);
    }

    // ------------------------------------------------------------------ saucers

    private static GameObject BuildBeam(ResourceRegistry r)
    {
        // The beam is split into a column, which gets stretched, and a foot, which does not:
        // lights and sparks at the ground would be distorted if they hung under the column.
        var root = GameObject.CreateTemplate("UFOBeam");
        var beam = root.AddComponent<UFOBeam>();
        beam.layerMask = HitMask;
        beam.burnEffect = r.Load<GameObject>(BeamBurn);
        var column = root.CreateChild("Column");
        // The cylinders hang from the column's origin; the column is stretched to the ground each frame.
        AircraftModels.Part(column, "Outer", AircraftModels.Cylinder, AircraftModels.Light("BeamOuter", new Color(0.25f, 0.75f, 0.5f, 0.45f)), new Vector3(0, -0.5f, 0), new Vector3(7f, 1f, 7f), shadows: false);
        // A cylinder one unit high, centred half a unit down, fills 0 to -1, so the column's y
        // scale equals the beam's length: 40 reaches 40 units down. Outer and core must keep the
        // same offset and height to end together.
        AircraftModels.Part(column, "Core", AircraftModels.Cylinder, AircraftModels.Light("BeamCore", new Color(0.7f, 1f, 0.85f, 0.9f)), new Vector3(0, -0.5f, 0), new Vector3(2.2f, 1f, 2.2f), shadows: false);
        beam.column = column.transform;
        var foot = root.CreateChild("Foot");
        AircraftModels.Part(foot, "Glow", AircraftModels.Sphere, AircraftModels.Light("BeamFoot", new Color(0.6f, 1f, 0.8f)), Vector3.Zero, new Vector3(9f, 2.5f, 9f), shadows: false);
        var sparks = EffectKit.Sparks(foot, 0.5f, 20);
        // Sparks comes as a short burst effect; looping it with a rate of 50 a second turns it
        // into a steady spray for as long as the beam is on.
        sparks.loop = true; sparks.duration = 0.5f; sparks.rateOverTime = 50f; sparks.startColor = new Color(0.7f, 1f, 0.8f);
        var light = foot.CreateChild("Light").AddComponent<Light>();
        light.type = LightType.Point; light.range = 30f; light.intensity = 4f; light.color = new Color(0.5f, 1f, 0.75f); light.shadows = LightShadows.None;
        beam.foot = foot.transform;
        return root;
    }

    /// <summary>
    /// The flying saucer's visit, placed at the tapped point: the saucer, the arc it comes in on (from high up on
    /// the left, round a centre behind the point, to its hovering place over the point), and its beam.
    /// </summary>
    private static GameObject BuildSaucerFlight()
    {
        var root = GameObject.CreateTemplate("UFO");
        // The three joints are children of the root, so the arc moves and turns with the visit.
        // Start lies about 151 units from the centre and end about 42, so the saucer closes in as
        // it swings round.
        var start = AircraftModels.Joint(root, "ArcStart", new Vector3(-150f, 95f, -30f));
        var centre = AircraftModels.Joint(root, "ArcCenter", new Vector3(-10f, 40f, -40f));
        var end = AircraftModels.Joint(root, "ArcEnd", new Vector3(0f, SaucerHover, 0f));
        var saucer = root.CreateChild("Saucer");
        // Placing the saucer at the start keeps it from showing up at the tapped point before the
        // curve first moves it.
        saucer.transform.localPosition = start.transform.localPosition;
        AircraftModels.Saucer(saucer);
        var curve = root.AddComponent<CurveSlerp>();
        curve._obj = saucer.transform;
        curve._start = start.transform;
        curve._center = centre.transform;
        curve._end = end.transform;
        curve._count = 40;
        var beam = saucer.CreateChild("Beam");
        // Hung half its height below the saucer, the column reaches 34 units down: exactly to the
        // tapped point's height once the saucer hovers at 34. Using SaucerHover for both keeps
        // them in step.
        AircraftModels.Part(beam, "Column", AircraftModels.Cylinder, AircraftModels.Light("TractorBeam", new Color(0.4f, 0.7f, 1f, 0.55f)), new Vector3(0, -SaucerHover / 2, 0), new Vector3(14f, SaucerHover, 14f), shadows: false);
        AircraftModels.Part(beam, "Core", AircraftModels.Cylinder, AircraftModels.Light("TractorCore", new Color(0.75f, 0.9f, 1f, 0.8f)), new Vector3(0, -SaucerHover / 2, 0), new Vector3(4f, SaucerHover, 4f), shadows: false);
        var glow = beam.CreateChild("Light").AddComponent<Light>();
        glow.type = LightType.Point; glow.range = 40f; glow.intensity = 3f; glow.color = new Color(0.5f, 0.75f, 1f); glow.shadows = LightShadows.None;
        // At the hovering height this puts the light 4 units above the ground (34 - 34 + 4); the
        // ring of sparks below ends up 2 units above it.
        glow.transform.localPosition = new Vector3(0, -SaucerHover + 4f, 0);
        var ring = EffectKit.Sparks(beam, 0.4f, 20);
        // The negative gravity makes the sparks float up toward the saucer, as if drawn in by the
        // beam.
        ring.loop = true; ring.duration = 0.5f; ring.rateOverTime = 30f; ring.gravityModifier = -0.6f; ring.startColor = new Color(0.6f, 0.8f, 1f);
        ring.transform.localPosition = new Vector3(0, -SaucerHover + 2f, 0);
        // Off during the approach; the controller holds both curve and beam and so can light it on
        // arrival.
        beam.SetActive(false);
        var c = root.AddComponent<SaucerController>();
        c.curve = curve;
        c.saucer = saucer.transform;
        c.beam = beam;
        c.layerMask = HitMask;
        return root;
    }

    /// <summary>Height of the visiting saucer over the tapped point.</summary>
    public const float SaucerHover = 34f;

    /// <summary>
    /// Model must be a child of the root before AircraftModels.Balloon runs, since that method
    /// hangs the probe on the model's parent. The probe therefore stays in place if the model is
    /// hidden.
    /// </summary>
    private static GameObject BuildBalloon(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("Balloon");
        root.layer = ArsenalLayers.Projectile;
        var model = root.CreateChild("Model");
        var b = root.AddComponent<BalloonBomb>();
        b.probe = AircraftModels.Balloon(model);
        b.model = model;
        b.layerMask = HitMask;
        b.explodeP = r.Load<GameObject>(ArsenalContent.RocketExplosion);
        var blast = root.CreateChild("Blast");
        var cb = blast.AddComponent<ChunkBlast>();
        cb.radius = 9f;
        cb.force = 90000f;
        cb.layerMask = HitMask;
        // Burst and flash hang under the blast object, so they start with it in one switch. Radius
        // and force are 9 and 90000, against 6 and 50000 for the falling bomb.
        EffectKit.FireBurst(blast, 2.2f, 40);
        EffectKit.FlashLight(blast, 60f, 6f, 0.8f);
        blast.SetActive(false);
        b.blast = blast;
        return root;
    }

    // ------------------------------------------------------------------ the play scene

    /// <summary>Where the missile stands on the plane's gimbal, under the belly.</summary>
    public static readonly Vector3 MissileOnPlane = new(0f, -4f, 2f);

    /// <summary>
    /// The camera rig of a camera mode in the scene of <paramref name="sceneOf"/> (the rigs are still switched off).
    /// On a restart the old scene is still being torn down and has rigs of its own: a rig from it would keep that
    /// whole scene alive and leave the new missile camera hanging on a dead rig.
    /// </summary>
    public static CameraMovement? Rig(TypeCamera mode, GameObject sceneOf) =>
        EngineObject.FindObjectsOfType<CameraMovement>(includeInactive: true)
            .FirstOrDefault(c => c.typeCamera == mode && EngineObject.IsAlive(c) && c.gameObject.Scene == sceneOf.Scene);

    /// <summary>
    /// The missile plane under <paramref name="parent"/> (or at the scene's root): it circles high over the city
    /// (shown only in its own camera mode); returns its gimbal, which keeps looking at the city and carries the launcher.
    /// </summary>
    public static Transform BuildMissilePlane(GameObject? parent)
    {
        // This is a live object, not a template. The fields of the flight are filled in right
        // after it is added, before its Start and first Update.
        var plane = parent != null ? parent.CreateChild("MissilePlane") : new GameObject("MissilePlane");
        var flight = plane.AddComponent<MissilePlaneFlight>();
        flight.centre = MissilePlaneOrbitCentre;
        flight.radius = MissilePlaneOrbitRadius;
        flight.speed = MissilePlaneSpeed;
        var model = plane.CreateChild("Model");
        model.transform.localScale = Vector3.One * 1.5f;
        var hull = AircraftModels.Paint("MissilePlaneHull", new Color(0.3f, 0.32f, 0.36f), 0.45f);
        var trim = AircraftModels.Paint("MissilePlaneTrim", new Color(0.85f, 0.85f, 0.8f));
        AircraftModels.Jet(model, hull, trim);
        // One missile hangs under each wing, 4 units out before the 1.5 scale. They are
        // decoration: the missile that flies comes from BuildPlaneMissile.
        foreach (float x in new[] { -4f, 4f })
        {
            var pylon = AircraftModels.Joint(model, "Pylon", new Vector3(x, -0.7f, -1f));
            AircraftModels.Missile(pylon).transform.localScale = Vector3.One * 0.7f;
        }
        // The flight hides just this child, so the plane goes on circling and the gimbal goes on
        // turning while another camera mode is in use.
        flight.model = model;
        flight.typeCamera = TypeCamera.TPSPlaneMistle;
        // A sibling of Model, the gimbal is neither hidden nor scaled with it, so what hangs on it
        // keeps its size and stays active.
        var gimbal = plane.CreateChild("Gimbal");
        flight.gimbal = gimbal.transform;
        flight.lookAt = new Vector3(0f, 0f, 10f);
        return gimbal.transform;
    }

    /// <summary>The missile camera under <paramref name="parent"/>: over the shoulder of what it follows (the plane's gimbal, or the missile).</summary>
    public static VirtualCamera MissileCamera(GameObject parent, Transform follow, bool enabled)
    {
        var cam = parent.CreateChild("MistleCam").AddComponent<VirtualCamera>();
        // The missile and saucer cameras share one priority, so priority alone cannot choose
        // between them; it also takes their being enabled and their rigs being on.
        cam.priority = CameraInstaller.FirstPersonPriority;
        cam.follow = follow;
        cam.followOffset = new Vector3(0f, 7f, -34f);
        cam.followDamping = 0.15f;
        cam.fieldOfView = 45f;
        cam.farClipPlane = CameraInstaller.FarClip;
        cam.enabled = enabled;
        return cam;
    }

    /// <summary>The beam mode's saucer on <paramref name="ufo"/> (its model and stick steering) and its chase camera under <paramref name="rig"/>.</summary>
    public static void BuildBeamSaucer(GameObject ufo, GameObject rig)
    {
        // The hover is given the body, not ufo itself. The camera follows ufo, so what the hover
        // does to the body does not shake the view.
        ufo.transform.position = BeamSaucerStart;
        var body = AircraftModels.Saucer(ufo).body;
        ufo.AddComponent<UFOHover>().body = body.transform;
        var cam = rig.CreateChild("UFOCam").AddComponent<VirtualCamera>();
        cam.priority = CameraInstaller.FirstPersonPriority;
        cam.follow = ufo.transform;
        cam.followOffset = new Vector3(0f, 38f, -62f);
        // In world space the camera keeps its side when the saucer turns: at the start it stands
        // at (0, 100, -62), 38 above and 62 behind.
        cam.followOffsetSpace = FollowOffsetSpace.World;
        cam.followDamping = 0.25f;
        cam.lookAt = ufo.transform;
        // The aim is below and ahead of the saucer, at (0, 34, 18) for the start position, so the
        // camera looks down by about 40 degrees and shows the ground the beam works on.
        cam.lookAtOffset = new Vector3(0f, -28f, 18f);
        cam.fieldOfView = 55f;
        cam.farClipPlane = CameraInstaller.FarClip;
    }
}

/// <summary>
/// Flies the missile plane round its circle over the city; its gimbal keeps looking at the city, and its model is
/// shown only in the missile plane's camera mode.
/// </summary>
public sealed class MissilePlaneFlight : MonoBehaviour
{
    /// <summary>
    /// BuildMissilePlane overwrites these values; the defaults for radius and speed equal its
    /// constants.
    /// </summary>
    public Vector3 centre;
    public float radius = 150f;
    public float speed = 14f;
    public GameObject? model;
    public Transform? gimbal;
    public Vector3 lookAt;
    public TypeCamera typeCamera = TypeCamera.TPSPlaneMistle;
    /// <summary>
    /// In radians, and it just keeps growing; sine and cosine repeat, so it needs no wrapping. Zero
    /// is the point of the circle on the -z side.
    /// </summary>
    [RuntimeState] private float _angle;
    [RuntimeState] private GameController? _gameController;

    /// <summary>
    /// Looked up once. If there is no controller at this moment the field stays null, and the model
    /// then remains hidden.
    /// </summary>
    protected override void Start() => _gameController = GameController.Instance;

    /// <summary>
    /// Position and heading of the plane come first and the gimbal after them, because the gimbal
    /// is a child and would otherwise aim from last frame's place. Model visibility does not affect
    /// the flight.
    /// </summary>
    protected override void Update()
    {
        // Arc length over radius gives the angle: 14 / 150 is about 0.093 radians per second. The
        // floor of 1 prevents a division by zero when the radius is 0.
        _angle += speed / MathF.Max(1f, radius) * Time.deltaTime;
        // At angle 0 the offset is (0, 0, -150), which with the usual centre puts the plane at (0,
        // 150, -190).
        var offset = new Vector3(MathF.Sin(_angle), 0, -MathF.Cos(_angle)) * radius;
        transform.position = centre + offset;
        // This is the derivative of the offset by the angle, so it points along the direction of
        // travel and already has length 1. Changing a sign above means changing it here too, or
        // the plane will fly sideways.
        var heading = new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle));
        // The extra 18 degrees are a roll about the plane's own nose axis, a constant bank for the
        // constant turn.
        transform.rotation = MathUtil.LookRotation(heading) * MathUtil.Euler(0, 0, 18f);
        if (gimbal != null)
        {
            var d = lookAt - gimbal.position;
            // Nearer than 0.01 units the gimbal keeps its last rotation, as normalising a zero
            // vector would give NaN. From (0, 150, -190) the vector to (0, 0, 10) is 250 long and
            // points about 37 degrees down.
            if (d.LengthSquared() > 1e-4f) gimbal.rotation = MathUtil.LookRotation(Vector3.Normalize(d));
        }
        bool shown = _gameController != null && _gameController.typeCamera == typeCamera;
        // Compares first, so SetActive is called on a change of mode and not in every frame.
        if (model != null && model.activeSelf != shown) model.SetActive(shown);
    }
}
