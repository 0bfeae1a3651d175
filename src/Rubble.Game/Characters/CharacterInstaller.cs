namespace Rubble.Game;

/// <summary>
/// Puts the cast into the game: registers every character's model ("Characters/&lt;name&gt;") and the effects they
/// share, and fills the play scene's third-person rigs ("CameraRigs/Rig/&lt;mode&gt;") with the character of that mode:
/// its model, a follow camera behind and above it, its steering, the body that breaks what it walks into, its
/// smash and its attack.
/// </summary>
public static class CharacterInstaller
{
    public const string ModelPrefix = "Characters/";
    public const string BeamBurst = "Characters/BeamBurst", ShellBurst = "Characters/ShellBurst";
    /// <summary>Where a steered character starts: the south end of an avenue, looking up it.</summary>
    public static readonly Vector3 RigStart = new(90f, 0f, -100f);
    /// <summary>Priority of the character cameras (above the overview and the first-person head).</summary>
    public const int FollowPriority = 20;
    /// <summary>The first-person carrier's speed factor (about 5 m/s).</summary>
    public const float FirstPersonSpeed = 18f;

    /// <summary>Marks an engine whose play scenes get the cast (the arsenal registers the templates alone).</summary>
    public const string Installed = "Characters/Installed";

    private static readonly Action<SceneParts> s_play = parts =>
    {
        if (GameEngine.TryCurrent?.Resources.Has(Installed) ?? false) BuildPlay(parts);
    };

    public static void Install(GameEngine engine)
    {
        Register(engine.Resources);
        engine.Resources.Register(Installed, () => new object());
        if (!GameSceneBuilders.Extensions.TryGetValue(GameScenes.Play, out var list) || !list.Contains(s_play))
            GameSceneBuilders.Extend(GameScenes.Play, s_play);
    }

    /// <summary>
    /// Registers the models, the shared effects and the tap monsters' templates. The arsenal calls it too, since the
    /// monsters' item definitions name their templates.
    /// </summary>
    public static void Register(ResourceRegistry r)
    {
        foreach (var d in CharacterDesigns.All)
        {
            var design = d;
            r.Register(ModelPrefix + d.name, () => CharacterDesigns.BuildTemplate(design));
        }
        r.Register(BeamBurst, () => Burst("BeamBurst", 11f, 1.4f));
        r.Register(ShellBurst, () => Burst("ShellBurst", 5.5f, 0.8f));
        RampageContent.Register(r);
    }

    /// <summary>Fills the play scene's rigs (the controller is still inactive).</summary>
    public static void BuildPlay(SceneParts parts)
    {
        var gc = parts.gameController;
        if (gc == null) return;
        if (gc.mainFPS != null && gc.mainFPS.speed == 0f) gc.mainFPS.speed = FirstPersonSpeed;
        var toggle = new GameObject("ViewToggle").AddComponent<ViewToggle>();
        toggle.gameController = gc;
        foreach (var rig in gc.Cams)
        {
            if (rig == null || CharacterDesigns.ForMode(rig.typeCamera) is not { } d) continue;
            if (BuildRig(rig, d).eyes is { } eyes) toggle.eyes.Add(eyes);
        }
    }

    /// <summary>What <see cref="BuildRig"/> made for one character (for tests and tools).</summary>
    public sealed class RigParts
    {
        public CameraMovement rig = null!;
        public Transform body = null!;
        public Animator animator = null!;
        public VirtualCamera camera = null!;
        public BreakAhead breaker = null!;
        public SmashBlast? smash;
        /// <summary>The view from the character's eyes (F), when it has a head.</summary>
        public VirtualCamera? eyes;
    }

    public static RigParts BuildRig(CameraMovement rig, CharacterDesign d)
    {
        var root = rig.gameObject;
        root.transform.SetPositionAndRotation(RigStart + new Vector3(0, d.hover, 0), Quaternion.Identity);
        var p = new RigParts { rig = rig };
        bool tank = d.mode == TypeCamera.TPSTankCam;
        float H = d.height;

        // The tank drives on its own (the rig stays where it is); everything else is moved by the rig.
        var body = root;
        if (tank)
        {
            body = root.CreateChild("Tank");
            body.AddComponent<TankMovement>().speed = d.speed;
            body.AddComponent<CharacterSteering>().turnInPlace = true;
            rig.speed = 0f;
        }
        else rig.speed = d.speed;
        p.body = body.transform;

        var model = EngineObject.Instantiate(Resources.Load<GameObject>(ModelPrefix + d.name), body.transform, false);
        model.name = "Model";
        model.transform.localPosition = Vector3.Zero;
        p.animator = model.GetComponent<Animator>()!;
        rig.animator = p.animator;
        var bones = model.GetComponent<CharacterModel>()!;
        var setup = root.AddComponent<CamTPSSetup>();
        setup.animator = p.animator;
        setup.cameraMovement = rig;
        if (!tank) body.AddComponent<CharacterSteering>().model = model.transform;

        // Footstep dust, in the world.
        var dust = EffectKit.DustPuff(root, H * 0.06f, 0);
        dust.loop = false;
        dust.playOnAwake = false;
        var fx = model.GetComponent<CharacterFx>()!;
        fx.stepDust = dust;
        if (d.hover > 0) fx.footL = fx.footR = null; // a flyer has no footsteps to raise dust

        // The camera: behind and above, looking a little ahead of the character.
        var look = body.CreateChild("LookAt");
        look.transform.localPosition = new Vector3(0, H * 0.55f, H * 0.9f);
        var camObject = root.CreateChild("CM Follow");
        var cam = camObject.AddComponent<VirtualCamera>();
        cam.priority = FollowPriority;
        cam.follow = body.transform;
        cam.followOffset = new Vector3(0, H * d.cameraUp, -H * d.cameraBack);
        cam.followOffsetSpace = FollowOffsetSpace.TargetYaw;
        cam.followDamping = 0.35f;
        cam.lookAt = look.transform;
        cam.lookAtDamping = 0.2f;
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = CameraInstaller.FarClip;
        p.camera = cam;
        var pivot = body.CreateChild("CameraPivot");
        pivot.transform.localPosition = new Vector3(0, H * (tank ? 0.8f : 0.95f), 0);
        var guard = camObject.AddComponent<FollowCameraGuard>();
        guard.shot = cam;
        guard.pivot = pivot.transform;
        guard.baseOffset = cam.followOffset;
        guard.step = MathF.Max(0.5f * H, 18f);

        p.eyes = ViewToggle.AddEyes(root, model.transform, H);

        var breaker = body.AddComponent<BreakAhead>();
        breaker.facing = tank ? body.transform : model.transform;
        breaker.height = H;
        breaker.radiusFactor = d.bodyRadius;
        breaker.aheadFactor = tank ? 1.4f : 0.3f;
        p.breaker = breaker;

        // The smash: a blow that lands in front of the character at the attack's impact frame.
        var smash = root.CreateChild("Smash");
        var blast = smash.AddComponent<SmashBlast>();
        blast.radius = d.smashRadius * H;
        blast.force = 60000f + 1000f * H;
        blast.delay = d.impactDelay;
        blast.owner = rig;
        blast.anchor = model.transform;
        blast.offset = new Vector3(0, d.smashHeight, d.smashReach);
        var smashDust = EffectKit.DustPuff(smash, H * 0.12f, 30);
        smashDust.playOnAwake = false;
        blast.dust = smashDust;
        EffectKit.ConcreteDebris(smash, H * 0.06f, 40).playOnAwake = false;
        EffectKit.GlassShards(smash, H * 0.05f, 30).playOnAwake = false;
        smash.SetActive(false);
        rig.explodes.Add(smash);
        p.smash = blast;

        switch (d.mode)
        {
            case TypeCamera.TPSSupermanCam: EyeLasers(root, bones, model.transform); break;
            case TypeCamera.TPSIronManCam: PalmBeam(root, bones, model.transform); break;
            case TypeCamera.TPSDragonFireCam: DragonBreath(root, bones, model.transform); break;
            case TypeCamera.TPSMermaidCam: rig.explodes.Add(TridentBeam(root, bones, model.transform)); break;
            case TypeCamera.TPSOptimusCam: rig.explodes.Add(ChestBeam(root, bones, model.transform)); break;
            case TypeCamera.TPSTankCam: Cannon(body, bones); break;
            case TypeCamera.TPSTornado: Whirl(root); break;
        }
        return p;
    }

    // ------------------------------------------------------------------ attacks

    private static readonly Color LaserRed = new(1f, 0.25f, 0.15f), BeamCyan = new(0.45f, 0.95f, 1f), BeamGold = new(1f, 0.85f, 0.4f);

    private static LineRenderer Beam(GameObject go, Color c, float width)
    {
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.startWidth = width;
        line.endWidth = width * 1.6f;
        line.startColor = c;
        line.endColor = c.WithAlpha(0.85f);
        line.sharedMaterial = EffectKit.Fire;
        line.castShadows = false;
        return line;
    }

    /// <summary>The impact of a beam: sparks, fire and a light at the hit, breaking what it burns.</summary>
    private static Transform BeamHit(GameObject parent, string name, Color c, float radius)
    {
        var hit = parent.CreateChild(name);
        var burn = hit.AddComponent<BeamBurn>();
        burn.radius = radius;
        var sparks = EffectKit.Sparks(hit, 0.8f, 0);
        sparks.loop = true; sparks.rateOverTime = 60f;
        var fire = EffectKit.FireBurst(hit, 0.7f, 0);
        fire.loop = true; fire.rateOverTime = 25f;
        EffectKit.FlashLight(hit, radius * 6f, 2.5f, 1000f).color = c;
        hit.SetActive(false);
        return hit.transform;
    }

    private static int BeamMask => (1 << 0) | (1 << CityLayers.Ground) | (1 << CityLayers.Building) | (1 << CityLayers.Vehicle);

    private static void EyeLasers(GameObject root, CharacterModel bones, Transform model)
    {
        var head = bones.Bone("Head")!;
        var eyes = root.CreateChild("Eyes");
        var follow = eyes.AddComponent<AttachTo>();
        follow.bone = head; follow.facing = model;
        var second = eyes.CreateChild("Eye2");
        var laser = eyes.AddComponent<LaserSuperman>();
        laser._lineRenderer = Beam(eyes, LaserRed, 0.35f);
        laser._lineRenderer2 = Beam(second, LaserRed, 0.35f);
        laser.layerMask = BeamMask;
        laser.maxDistance = 320f;
        laser.explodeSources = new[] { BeamHit(root, "LaserHit", LaserRed, 3.2f) };
        laser.origin = head;
    }

    private static void PalmBeam(GameObject root, CharacterModel bones, Transform model)
    {
        var hand = bones.Bone("HandR")!;
        var palm = root.CreateChild("Palm");
        var follow = palm.AddComponent<AttachTo>();
        follow.bone = hand; follow.facing = model;
        var beam = palm.AddComponent<BeamIronman>();
        beam._lineRenderer = Beam(palm, BeamCyan, 0.6f);
        beam.layerMask = BeamMask;
        beam.maxDistance = 320f;
        beam.explodeSources = new[] { BeamHit(root, "BeamHit", BeamCyan, 4f) };
        beam.origin = hand;
    }

    private static void DragonBreath(GameObject root, CharacterModel bones, Transform model)
    {
        var mouth = bones.Bone("Mouth")!;
        var jet = root.CreateChild("Flame");
        var follow = jet.AddComponent<AttachTo>();
        follow.bone = mouth; follow.facing = model; follow.pitch = 12f;
        var flame = EffectKit.FireBurst(jet, 1.2f, 0);
        flame.loop = true; flame.rateOverTime = 120f;
        flame.shape = ParticleShape.Cone; flame.shapeRadius = 0.6f;
        flame.startSpeed = new MinMax(26f, 38f);
        flame.startLifetime = new MinMax(0.5f, 0.8f);
        flame.drag = 0.6f;
        flame.playOnAwake = true;
        EffectKit.FlashLight(jet, 30f, 2f, 1000f).color = new Color(1f, 0.6f, 0.25f);
        jet.SetActive(false);

        // The hooks listen from the start of the scene, beside the dragon's rig (which appears only after the fade).
        var hooks = root.transform.parent!.gameObject.CreateChild("DragonFire");
        var fire = hooks.AddComponent<DragonFire>();
        fire.flameP = flame;
        fire.dragon = root;
        // The flame's impacts follow the mouth on their own, so they come on a second after a press even if the flame is out by then.
        var reach = root.CreateChild("FlameReach");
        var reachFollow = reach.AddComponent<AttachTo>();
        reachFollow.bone = mouth; reachFollow.facing = model; reachFollow.pitch = 12f;
        for (int i = 0; i < 3; i++)
        {
            var hit = reach.CreateChild("FlameHit" + i);
            hit.transform.localPosition = new Vector3(0, 0, 9f + 8f * i);
            var burn = hit.AddComponent<BeamBurn>();
            burn.radius = 4f + i;
            burn.interval = 0.2f;
            var f = EffectKit.FireBurst(hit, 1f + 0.3f * i, 0);
            f.loop = true; f.rateOverTime = 20f;
            hit.SetActive(false);
            fire.explodes.Add(hit);
        }
    }

    /// <summary>The sea guardian's smash also throws a beam from its trident that runs out along its facing and bursts.</summary>
    private static GameObject TridentBeam(GameObject root, CharacterModel bones, Transform model)
    {
        var go = root.CreateChild("TridentBeam");
        var follow = go.AddComponent<AttachTo>();
        follow.bone = bones.Bone("Chest")!; follow.facing = model; follow.pitch = 8f;
        var k = go.AddComponent<KameLineController>();
        var lineObject = go.CreateChild("Line");
        var line = Beam(lineObject, BeamGold, 1.4f);
        line.useWorldSpace = false;
        line.SetPosition(0, Vector3.Zero);
        k.line = line;
        var src = go.CreateChild("ExplosionSource");
        EffectKit.FlashLight(src, 20f, 2f, 1000f).color = BeamGold;
        k.explosionSource = src.transform;
        var tip = go.CreateChild("Explode");
        tip.AddComponent<BeamBurn>().radius = 3.5f;
        k.explode = tip.transform;
        k.particalExplode = Resources.Load<GameObject>(BeamBurst);
        go.SetActive(false);
        return go;
    }

    /// <summary>The robot's smash also fires the beam of its chest lamp, which burns for as long as the smash effects are on.</summary>
    private static GameObject ChestBeam(GameObject root, CharacterModel bones, Transform model)
    {
        var go = root.CreateChild("ChestBeam");
        var follow = go.AddComponent<AttachTo>();
        follow.bone = bones.Bone("Chest")!; follow.facing = model; follow.pitch = 14f;
        var beam = go.AddComponent<LaserInfinity>();
        beam._lineRenderer = Beam(go, BeamCyan, 1.1f);
        beam.layerMask = BeamMask;
        beam.maxDistance = 180f;
        beam.explodeSources = new[] { BeamHit(root, "ChestBeamHit", BeamCyan, 4.5f) };
        go.SetActive(false);
        return go;
    }

    private static void Cannon(GameObject tank, CharacterModel bones)
    {
        var muzzle = tank.CreateChild("Muzzle");
        var follow = muzzle.AddComponent<AttachTo>();
        follow.bone = bones.Bone("Muzzle")!; follow.facing = tank.transform;
        var shell = muzzle.CreateChild("Canon");
        var s = shell.AddComponent<TankShell>();
        s.burst = Resources.Load<GameObject>(ShellBurst);
        var mr = shell.AddComponent<MeshRenderer>();
        mr.sharedMesh = CharacterBuilder.MeshOf(PartShape.Cylinder);
        mr.sharedMaterial = EffectKit.Flash;
        shell.transform.localScale = new Vector3(0.35f, 0.35f, 1.4f);
        var trail = shell.AddComponent<TrailRenderer>();
        trail.time = 0.25f; trail.startWidth = 0.5f; trail.endWidth = 0f;
        trail.startColor = new Color(1f, 0.8f, 0.5f, 0.9f); trail.endColor = new Color(1f, 0.5f, 0.2f, 0f);
        trail.sharedMaterial = EffectKit.Fire;
        shell.SetActive(false);
        var controller = tank.AddComponent<TankController>();
        controller.canon = shell.transform;
    }

    /// <summary>The steered storm: the disasters' own tornado (funnel and pull) on the rig, pulling while it is steered.</summary>
    private static void Whirl(GameObject root)
    {
        var (_, pull) = DisasterContent.Storm(root);
        pull.pulling = true;
    }

    /// <summary>A burst: a ball of fire, smoke, debris and a flash that breaks what is within <paramref name="radius"/>.</summary>
    private static GameObject Burst(string name, float radius, float scale)
    {
        var go = GameObject.CreateTemplate(name);
        var b = go.AddComponent<BurstBlast>();
        b.radius = radius;
        EffectKit.FireBurst(go, scale * 1.4f, 50);
        EffectKit.SmokeCloud(go, scale * 1.5f, 24);
        EffectKit.ConcreteDebris(go, scale, 40);
        EffectKit.FlashLight(go, radius * 4f, 4f, 0.4f);
        return go;
    }
}
