namespace Rubble.Game;

/// <summary>
/// The first-person bazooka: the rocket template, and in the play scene the weapon held in the first-person view
/// (tube, grip, sight, the muzzle flash) with its recoil and sway; <see cref="SpawnBazoka"/> builds it and keeps a rocket in it.
/// </summary>
public static class BazookaContent
{
    public const string Rocket = "Arsenal/BazokaRocket";

    /// <summary>Rocket speed, seconds it flies on after its hit, and the reach and push of its blast.</summary>
    public const float RocketSpeed = 70f, AfterHitSeconds = 0.35f, BlastRadius = 5f, BlastForce = 40000f, BlastDepth = 2f;
    /// <summary>Where the weapon sits in the view: right of and below the eye, forward.</summary>
    public static readonly Vector3 HoldOffset = new(0.27f, -0.27f, 0.38f);
    /// <summary>Where the loaded rocket sits in the tube (the gun's local frame).</summary>
    public static readonly Vector3 MuzzleAt = new(0f, 0f, 0.66f);

    public static void Register(ResourceRegistry r) => r.Register(Rocket, () => BuildRocket(r));

    private static Material Tube => ArsenalLooks.Solid("Arsenal/BazookaTube", new Color(0.29f, 0.34f, 0.22f), 0.35f);
    private static Material Dark => ArsenalLooks.Solid("Arsenal/BazookaDark", new Color(0.09f, 0.09f, 0.1f), 0.45f);
    private static Material Warhead => ArsenalLooks.Solid("Arsenal/BazookaWarhead", new Color(0.42f, 0.45f, 0.3f), 0.5f);
    private static Material SightGlass => ArsenalLooks.Unlit("Arsenal/BazookaSight", new Color(0.35f, 0.8f, 0.55f), emission: new Color(0.2f, 0.6f, 0.35f));

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null, Vector3? scale = null) =>
        ArsenalContent.Part(parent, name, mesh, material, position, scale ?? Vector3.One, euler, shadows: false);

    // ------------------------------------------------------------------ rocket

    private static GameObject BuildRocket(ResourceRegistry r)
    {
        var root = GameObject.CreateTemplate("BazokaRocket");
        root.layer = ArsenalLayers.Projectile;
        var rocket = root.AddComponent<BazokaRocket>();
        rocket.speed = RocketSpeed;
        rocket.layerMask = ArsenalContent.HitMask;
        rocket.timeDestroy = AfterHitSeconds;
        rocket.explodeP = r.Load<GameObject>(ArsenalContent.RocketExplosion);

        // Cylinders and cones stand along +y: a quarter turn about x lays them along +z, the flight direction.
        var model = root.CreateChild("Model");
        Part(model, "Body", Mesh.CreateCylinder(0.038f, 0.5f, 12), Dark, new Vector3(0, 0, -0.12f), new Vector3(90, 0, 0));
        Part(model, "Warhead", Mesh.CreateFrustum(0.04f, 0.075f, 0.12f, 16), Warhead, new Vector3(0, 0, 0.19f), new Vector3(90, 0, 0));
        Part(model, "Nose", Mesh.CreateCone(0.075f, 0.2f, 16), Warhead, new Vector3(0, 0, 0.35f), new Vector3(90, 0, 0));
        var fin = Mesh.CreateBox(new Vector3(0.006f, 0.09f, 0.12f));
        for (int i = 0; i < 4; i++)
            Part(model, "Fin" + i, fin, Dark, Vector3.Transform(new Vector3(0, 0.045f, -0.33f), MathUtil.Euler(0, 0, 90 * i)), new Vector3(0, 0, 90 * i));
        rocket.modelRocket = model;

        var trail = root.CreateChild("SmokeTrail");
        trail.transform.localPosition = new Vector3(0, 0, -0.4f);
        var tr = trail.AddComponent<TrailRenderer>();
        tr.time = 1.2f; tr.startWidth = 0.12f; tr.endWidth = 1.4f; tr.minVertexDistance = 0.5f; tr.emitting = false;
        tr.startColor = new Color(0.95f, 0.93f, 0.9f, 0.6f); tr.endColor = new Color(0.62f, 0.62f, 0.64f, 0f);
        tr.sharedMaterial = EffectKit.Smoke;
        var flame = trail.AddComponent<ParticleSystem>();
        flame.shape = ParticleShape.Point; flame.rateOverTime = 90f; flame.loop = true; flame.duration = 1f;
        flame.startLifetime = new MinMax(0.06f, 0.14f); flame.startSpeed = 0.5f; flame.startSize = new MinMax(0.9f, 1.5f);
        flame.startColor = new Color(1f, 0.78f, 0.35f); flame.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.2f);
        flame.material = EffectKit.Fire; flame.simulationSpace = ParticleSystemSimulationSpace.World; flame.maxParticles = 30;
        // Puffs left along the path: seen from behind they read as a line of smoke running to the target.
        var puffs = trail.CreateChild("Puffs").AddComponent<ParticleSystem>();
        puffs.shape = ParticleShape.Point; puffs.rateOverTime = 70f; puffs.loop = true; puffs.duration = 1f;
        puffs.startLifetime = new MinMax(1.2f, 2f); puffs.startSpeed = new MinMax(0.2f, 0.8f); puffs.startSize = new MinMax(0.5f, 0.9f);
        puffs.startColor = new Color(0.92f, 0.9f, 0.87f, 0.55f); puffs.startColorRandom = new Color(0.75f, 0.74f, 0.72f, 0.45f);
        puffs.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 4f); puffs.drag = 1f; puffs.startRotation = new MinMax(0, 360);
        puffs.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1f), new Color(1, 1, 1, 0f));
        puffs.material = EffectKit.Smoke; puffs.simulationSpace = ParticleSystemSimulationSpace.World; puffs.maxParticles = 160;
        trail.SetActive(false);
        rocket.trailRocket = trail;

        var ignition = root.CreateChild("Ignition");
        ignition.transform.localPosition = new Vector3(0, 0, -0.6f);
        Part(ignition, "Flare", Mesh.CreateSphere(0.5f, 16, 10), EffectKit.Flash, Vector3.Zero, scale: Vector3.One * 0.7f);
        ignition.SetActive(false);
        rocket.trail = ignition;

        var blast = root.CreateChild("Blast");
        blast.transform.localPosition = new Vector3(0, 0, BlastDepth);
        var cb = blast.AddComponent<ChunkBlast>();
        cb.radius = BlastRadius;
        cb.force = BlastForce;
        cb.layerMask = ArsenalContent.HitMask;
        blast.SetActive(false);
        rocket.explode = blast;
        var glow = root.CreateChild("BlastGlow");
        EffectKit.FlashLight(glow, 30f, 5f, AfterHitSeconds);
        glow.SetActive(false);
        rocket.eplodeSource = glow;
        return root;
    }

    // ------------------------------------------------------------------ the weapon in the play scene

    /// <summary>
    /// Puts the weapon on the first-person rig <paramref name="rig"/> (it moves under the rig's head when the rig first
    /// wakes), with its recoil, sway and bob and the muzzle flash. Returns the point the loaded rocket sits under.
    /// </summary>
    public static Transform BuildWeapon(GameObject rig)
    {
        var mount = rig.CreateChild("BazookaMount");
        mount.transform.localPosition = new Vector3(0f, CameraInstaller.EyeHeight, 0f);
        mount.AddComponent<WeaponMount>().headName = "Head";
        var pivot = mount.CreateChild("Weapon");
        pivot.transform.localPosition = HoldOffset;
        pivot.transform.localRotation = MathUtil.Euler(0f, -1.5f, 0f);
        var sway = pivot.CreateChild("Sway");
        var gun = sway.CreateChild("Gun");
        gun.AddComponent<ProceduralRecoil>();
        BuildModel(gun);

        var muzzle = gun.CreateChild("Muzzle");
        muzzle.transform.localPosition = MuzzleAt;
        var flashRoot = gun.CreateChild("MuzzleFlash");
        flashRoot.transform.localPosition = MuzzleAt + new Vector3(0, 0, 0.42f);
        var mf = flashRoot.AddComponent<MuzzleFlash>();
        var flame = flashRoot.CreateChild("Flame");
        Part(flame, "Core", Mesh.CreateSphere(0.5f, 16, 10), EffectKit.Flash, Vector3.Zero, scale: new Vector3(0.32f, 0.32f, 0.6f));
        Part(flame, "Star", Mesh.CreateBox(1f), EffectKit.Flash, Vector3.Zero, new Vector3(0, 0, 45), new Vector3(0.7f, 0.08f, 0.05f));
        Part(flame, "Star2", Mesh.CreateBox(1f), EffectKit.Flash, Vector3.Zero, new Vector3(0, 0, -45), new Vector3(0.7f, 0.08f, 0.05f));
        var light = flame.CreateChild("Light").AddComponent<Light>();
        light.type = LightType.Point; light.range = 12f; light.intensity = 6f; light.color = new Color(1f, 0.75f, 0.4f); light.shadows = LightShadows.None;
        flame.SetActive(false);
        mf.flash = flame;
        var smokeGo = flashRoot.CreateChild("Smoke");
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.playOnAwake = false; smoke.loop = false; smoke.rateOverTime = 0f;
        smoke.simulationSpace = ParticleSystemSimulationSpace.World;
        smoke.shape = ParticleShape.Sphere; smoke.shapeRadius = 0.12f;
        smoke.startLifetime = new MinMax(0.8f, 1.6f); smoke.startSpeed = new MinMax(0.4f, 1.6f); smoke.startSize = new MinMax(0.3f, 0.7f);
        smoke.startColor = new Color(0.8f, 0.78f, 0.75f, 0.5f); smoke.drag = 1.5f; smoke.forceOverLifetime = new Vector3(0, 0.4f, 0);
        smoke.sizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 2.4f);
        smoke.colorOverLifetime = new Gradient(new Color(1, 1, 1, 0.6f), new Color(1, 1, 1, 0f));
        smoke.material = EffectKit.Smoke; smoke.maxParticles = 30;
        mf.smoke = smoke;

        var bob = rig.GetComponent<WeaponSwayAndBob>() ?? rig.AddComponent<WeaponSwayAndBob>();
        bob.weapon = sway.transform;
        bob.bobOverrides = new[] { IdleBob() };
        return muzzle.transform;
    }

    /// <summary>The slow breathing of a weapon held still: a figure of eight a few millimetres across.</summary>
    private static BobOverride IdleBob()
    {
        AnimationCurve Wave(float phase)
        {
            var c = new AnimationCurve(
                new Keyframe(0f, MathF.Sin(phase)), new Keyframe(0.25f, MathF.Sin(phase + MathF.PI / 2)),
                new Keyframe(0.5f, MathF.Sin(phase + MathF.PI)), new Keyframe(0.75f, MathF.Sin(phase + 1.5f * MathF.PI)),
                new Keyframe(1f, MathF.Sin(phase)));
            c.SmoothTangents();
            c.preWrapMode = c.postWrapMode = WrapMode.Loop;
            return c;
        }
        return new BobOverride
        {
            minSpeed = 0f, maxSpeed = 0.5f,
            speedX = 4f, intensityX = 0.006f, bobX = Wave(0f),
            speedY = 8f, intensityY = 0.005f, bobY = Wave(MathF.PI / 2),
        };
    }

    /// <summary>The bazooka of our own design: an olive tube with a flared muzzle and a venturi, grip, shoulder pad and a sight.</summary>
    private static void BuildModel(GameObject gun)
    {
        var model = gun.CreateChild("Model");
        Part(model, "Tube", Mesh.CreateCylinder(0.05f, 1.2f, 24, caps: false), Tube, new Vector3(0, 0, 0.08f), new Vector3(90, 0, 0));
        Part(model, "TubeInside", Mesh.CreateCylinder(0.045f, 1.2f, 24, caps: false), Dark, new Vector3(0, 0, 0.08f), new Vector3(90, 0, 0));
        Part(model, "MuzzleRing", Mesh.CreateFrustum(0.052f, 0.066f, 0.07f, 24, caps: false), Dark, new Vector3(0, 0, 0.66f), new Vector3(90, 0, 0));
        Part(model, "Venturi", Mesh.CreateFrustum(0.052f, 0.085f, 0.14f, 24, caps: false), Dark, new Vector3(0, 0, -0.52f), new Vector3(-90, 0, 0));
        Part(model, "BandFront", Mesh.CreateCylinder(0.054f, 0.04f, 24), Dark, new Vector3(0, 0, 0.45f), new Vector3(90, 0, 0));
        Part(model, "BandRear", Mesh.CreateCylinder(0.054f, 0.04f, 24), Dark, new Vector3(0, 0, -0.3f), new Vector3(90, 0, 0));
        Part(model, "ShoulderPad", Mesh.CreateBox(new Vector3(0.08f, 0.04f, 0.2f)), Dark, new Vector3(0, -0.06f, -0.2f));
        Part(model, "Grip", Mesh.CreateBox(new Vector3(0.03f, 0.12f, 0.045f)), Dark, new Vector3(0, -0.1f, 0.05f), new Vector3(-12, 0, 0));
        Part(model, "FrontGrip", Mesh.CreateBox(new Vector3(0.03f, 0.09f, 0.04f)), Dark, new Vector3(0, -0.085f, 0.3f), new Vector3(-8, 0, 0));
        Part(model, "TriggerGuard", Mesh.CreateBox(new Vector3(0.01f, 0.01f, 0.06f)), Dark, new Vector3(0, -0.09f, 0.1f));
        // A slim scope on the left side of the tube, well ahead of the eye, and a front post at the muzzle.
        Part(model, "ScopeMount", Mesh.CreateBox(new Vector3(0.012f, 0.035f, 0.05f)), Dark, new Vector3(-0.045f, 0.045f, 0.24f));
        Part(model, "Scope", Mesh.CreateCylinder(0.016f, 0.13f, 16), Dark, new Vector3(-0.045f, 0.07f, 0.24f), new Vector3(90, 0, 0));
        Part(model, "ScopeLens", Mesh.CreateCylinder(0.013f, 0.004f, 16), SightGlass, new Vector3(-0.045f, 0.07f, 0.174f), new Vector3(90, 0, 0));
        Part(model, "FrontPost", Mesh.CreateBox(new Vector3(0.008f, 0.035f, 0.008f)), Dark, new Vector3(0, 0.065f, 0.6f));
        Part(model, "Sling", Mesh.CreateBox(new Vector3(0.01f, 0.016f, 0.5f)), Dark, new Vector3(0.052f, 0f, 0.05f));
    }
}

/// <summary>
/// Holds the first-person weapon in front of the eye: as the rig wakes, the weapon moves under the rig's head (the
/// object that tilts with the look), keeping its place, so it follows both turn and tilt.
/// </summary>
public sealed class WeaponMount : MonoBehaviour
{
    public string headName = "Head";

    protected override void Awake()
    {
        var head = transform.parent?.Find(headName);
        if (head == null || head == transform.parent) return;
        var local = transform.localPosition - head.localPosition;
        transform.SetParent(head, false);
        transform.localPosition = local;
        transform.localRotation = Quaternion.Identity;
    }
}
