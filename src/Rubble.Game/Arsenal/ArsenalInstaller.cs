namespace Rubble.Game;

/// <summary>
/// Puts the arsenal into the game: registers its templates, decorates the building templates with their fire, and
/// adds the launchers and their launch points to the play scene.
/// </summary>
public static class ArsenalInstaller
{
    /// <summary>Name of the play-scene object that holds every launcher ("Launcher/&lt;item&gt;") and the launch points.</summary>
    public const string RootName = "Arsenal";

    /// <summary>
    /// Launch points around the city edge, high up: the first three serve rockets, helicopters, buses and meteors,
    /// the salvo uses all of them.
    /// </summary>
    public static readonly Vector3[] LaunchPoints =
    {
        new(-170f, 130f, -230f),
        new(170f, 130f, -230f),
        new(0f, 170f, -260f),
        new(-240f, 110f, 40f),
        new(240f, 110f, 40f),
    };

    /// <summary>Where the missile plane's missile starts.</summary>
    public static readonly Vector3 PlaneMistleStart = new(0f, 160f, -250f);

    // Engines that did not install the arsenal (tests of other parts) get a play scene without it.
    private static readonly Action<SceneParts> s_buildPlay = parts =>
    {
        if (GameEngine.Current.Resources.Has(ArsenalContent.Rocket)) BuildPlay(parts);
    };

    public static void Install(GameEngine engine)
    {
        ArsenalLayers.Name();
        ArsenalContent.Register(engine.Resources);
        // The city's building templates get their fire as they are made (the list is process-wide: add once).
        if (!CityContent.TemplateDecorators.Contains(s_decorate)) CityContent.TemplateDecorators.Add(s_decorate);
        // The scene builders are process-wide (the hook reads the running engine's resources when it runs): once.
        if (!GameSceneBuilders.Extensions.TryGetValue(GameScenes.Play, out var list) || !list.Contains(s_buildPlay))
            GameSceneBuilders.Extend(GameScenes.Play, s_buildPlay);
    }

    private static readonly Action<GameObject> s_decorate = root =>
    {
        if (GameEngine.Current.Resources.Has(ArsenalContent.ImpactP)) DecorateBuilding(root);
    };

    /// <summary>The building templates' decorator: their detach notification lights the building's fire.</summary>
    public static void DecorateBuilding(GameObject templateRoot) =>
        FireBuildingSpawn.Decorate(templateRoot, Resources.Load<GameObject>(ArsenalContent.ImpactP), Resources.Load<GameObject>(ArsenalContent.BuildingFire));

    /// <summary>Adds the launchers to the play scene being built.</summary>
    public static GameObject BuildPlay(SceneParts parts)
    {
        var root = new GameObject(RootName);
        var pointsRoot = root.CreateChild("LaunchPoints");
        var points = new List<Transform>();
        for (int i = 0; i < LaunchPoints.Length; i++)
        {
            var p = pointsRoot.CreateChild(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            p.transform.position = LaunchPoints[i];
            points.Add(p.transform);
        }
        GameObject T(string path) => Resources.Load<GameObject>(path);

        if (parts.gameController != null) parts.gameController.pointTrap = T(ArsenalContent.PointTrap);

        Add<RocketLaunch>(root, RocketType.Rocket, l => { l.pos = new List<Transform>(points); l.rocket = T(ArsenalContent.Rocket); });
        Add<RocketLaunchMany>(root, RocketType.ManyRocket, l => { l.pos = new List<Transform>(points); l.rocket = T(ArsenalContent.Rocket); });
        Add<NuclearLaunch>(root, RocketType.Nuclear, l => l.nuclear = T(ArsenalContent.NuclearBomb));
        Add<SpawnC4Bomb>(root, RocketType.BombC4, l => l.C4bomb = T(ArsenalContent.C4).GetComponent<BombC4Controller>());
        Add<SpawnBombBi>(root, RocketType.Bombi, l => l.bombBi = T(ArsenalContent.Bombi));
        Add<EarthquakeController>(root, RocketType.Earthquake, l =>
        {
            var quake = l.gameObject.CreateChild("Earthquake");
            quake.SetActive(false);
            var source = l.gameObject.CreateChild("EarthquakeSource");
            var dust = EffectKit.DustPuff(source, 3f, 40);
            dust.loop = true; dust.duration = 1f; dust.rateOverTime = 30f; dust.startSpeed = new MinMax(6f, 14f);
            source.SetActive(false);
            l.earthquakeTrf = quake.transform;
            l.earthquakeSource = source.transform;
        });
        Add<SpawnLightning>(root, RocketType.Lightning, l => l.lightningPrefab = T(ArsenalContent.Lightning));
        Add<SpawnMultiLightning>(root, RocketType.MultiLightning, l => l.lightningPrefab = T(ArsenalContent.Lightning));
        Add<RainKick>(root, RocketType.RainKick, l => l.icePrefab = T(ArsenalContent.IceCube));
        Add<SpawnTornado>(root, RocketType.Tornado, l => l.tornadoGO = T(ArsenalContent.Tornado));
        Add<SpawnSpikeWheel>(root, RocketType.SpikeWheel, l => l.spikeWheel = T(ArsenalContent.SpikeWheel));
        Add<SpawnGasTank>(root, RocketType.GasTank, l => l.gasTank = T(ArsenalContent.GasTank));
        Add<PathSpawnDinaFly>(root, RocketType.FlyDinasaur, l => { l.pathPrefab = T(ArsenalContent.FlightPath); l.followerPrefab = T(ArsenalContent.DinaFly); });
        Add<PathSpawnPlaneShoot>(root, RocketType.PlaneShoot, l => { l.pathPrefab = T(ArsenalContent.FlightPath); l.followerPrefab = T(ArsenalContent.PlaneShoot); });
        Add<PlaneMistleLaunch>(root, RocketType.PlaneMistle, l =>
        {
            // The missile template stands, switched off, at the launch point; copies start where it stands.
            var missile = EngineObject.Instantiate(T(ArsenalContent.PlaneMistleMissile), PlaneMistleStart, Quaternion.Identity, l.transform);
            missile.name = "MistleRocket";
            l.rocketTrf = missile.transform;
            // The missile camera waits switched off; the missile plane's camera mode decides when it is live.
            var cam = l.gameObject.CreateChild("MistleCam").AddComponent<VirtualCamera>();
            cam.enabled = false;
            cam.followOffset = new Vector3(0f, 1.5f, -7f);
            l.mistleCam = cam;
        });
        Add<HelicopterLaunch>(root, RocketType.Helicopter, l => { l.pos = new List<Transform>(points); l.helicopter = T(ArsenalContent.Helicopter); });
        Add<BusLaunch>(root, RocketType.Bus, l => { l.pos = new List<Transform>(points); l.bus = T(ArsenalContent.Bus); });
        Add<SpawnBlackHole>(root, RocketType.BlackHole, l => l.BlackHole = T(ArsenalContent.BlackHole));
        Add<SpawnMegnaticStorm>(root, RocketType.MagneticStorm, l => l.MagneticStormGO = T(ArsenalContent.MagneticStorm));
        Add<SpawnMeteorite>(root, RocketType.Meteor, l => { l.pos = new List<Transform>(points); l.Meteor = T(ArsenalContent.Meteor); });
        BuildSunRay(root);
        // The plain bomb's choice switches no launchers, so its launcher stays on (its tap test checks the item).
        root.CreateChild("Launcher/" + RocketType.Bomb).AddComponent<BombLaunch>().bomb = T(BombsContent.Bomb);
        BazookaContent.BuildPlay(root, parts);

        var check = EngineObject.FindObjectOfType<CheckTrapSpawn>() ?? new GameObject("CheckTrapSpawn").AddComponent<CheckTrapSpawn>();
        check.Collect(root);
        return root;
    }

    private static T Add<T>(GameObject root, RocketType item, Action<T> setUp) where T : TapLauncher, new()
    {
        var go = root.CreateChild("Launcher/" + item);
        go.AddComponent<TrapType>().type = item;
        var launcher = go.AddComponent<T>();
        setUp(launcher);
        return launcher;
    }

    private static void BuildSunRay(GameObject root)
    {
        var go = root.CreateChild("Launcher/" + RocketType.Sunray);
        go.transform.position = new Vector3(0f, 0f, 0f);
        go.AddComponent<TrapType>().type = RocketType.Sunray;
        var ray = go.AddComponent<SunRayControl>();
        var beamMaterial = new Material(new Color(1f, 0.9f, 0.55f, 0.8f), "Unlit") { name = "Arsenal/SunRay", blendMode = BlendMode.Additive, emission = new Color(1f, 0.85f, 0.5f) };
        var beam = go.CreateChild("Ray");
        beam.transform.localPosition = new Vector3(0f, 90f, 0f);
        var mr = beam.AddComponent<MeshRenderer>();
        mr.mesh = Mesh.CreateCylinder(3f, 180f, 16);
        mr.sharedMaterial = beamMaterial;
        mr.castShadows = false;
        var glow = go.CreateChild("Glow");
        EffectKit.FireBurst(glow, 0.8f, 20).loop = true;
        var smoke = go.CreateChild("Smoke");
        EffectKit.SmokeCloud(smoke, 0.6f, 10, 1f).loop = true;
        var light = go.CreateChild("Light");
        EffectKit.FlashLight(light, 40f, 3f, 1000f);
        ray.rayP = beam; ray.explosion = glow; ray.explosion1 = smoke; ray.explodeSource = light;
        foreach (var o in new[] { beam, glow, smoke, light }) o.SetActive(false);
    }
}
