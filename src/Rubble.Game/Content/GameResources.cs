namespace Rubble.Game;

/// <summary>Resource paths of the game and the loaders of its data files.</summary>
public static class GameResources
{
    public const string MapData = "MapData";
    public const string TrapData = "TrapDataSO";
    public const string CanvasIngame = "CanvasIngame";
    public const string NuclearFlash = "Particals/nuclearBomb";
    public const string GroundPrefix = "BasedGround/CityMaker";
    /// <summary>The building templates of the city builder, as a list indexed by idBuilding.</summary>
    public const string BuildingCatalogue = "BuildingCatalogue";

    public const string MapDataFile = "Maps/MapData.json";
    public const string TrapDataFile = "Catalogues/TrapDataSO.json";

    /// <summary>Registers the catalogues, and plain fallbacks for the objects that the city, the interface and the arsenal register for real (engines of tests that install only part of the game use them).</summary>
    public static void Register(GameEngine engine)
    {
        var r = engine.Resources;
        r.Register(MapData, () => LoadMapCatalogue());
        r.Register(TrapData, () =>
        {
            // The pictures are named by their sprite ids: every item's sticker is known before the file is read.
            HudIcons.RegisterItemStickers(engine.Resources.Load<ArsenalItems>(ArsenalItems.ResourcePath));
            var t = GameContent.LoadJson<TrapDataSO>(TrapDataFile);
            t.FillMissingIcons(HudIcons.ItemOrNull);
            t.name = TrapData;
            return t;
        });

        r.Register(ArsenalItems.ResourcePath, () => ArsenalItems.LoadShipped());
        HudContent.Register(r);
        RegisterIfMissing(r, CanvasIngame, () => Template(CanvasIngame, go => go.AddComponent<CanvasIngame>()));
        RegisterIfMissing(r, NuclearFlash, () => Template("nuclearBomb", go => go.AddComponent<ParticleSystem>()));
        foreach (var id in GroundIds())
            RegisterIfMissing(r, GroundPrefix + id, () => Template("CityMaker" + id, _ => { }));
        RegisterIfMissing(r, BuildingCatalogue, () => PlainBuildings());
    }

    /// <summary>The shipped map catalogue; an absent file gives an empty catalogue (with an error in the log).</summary>
    public static MapData LoadMapCatalogue()
    {
        MapData m;
        if (GameContent.Exists(MapDataFile)) m = GameContent.LoadJson<MapData>(MapDataFile);
        else
        {
            Debug.LogError($"The map catalogue {GameContent.PathOf(MapDataFile)} is missing; the game starts with no maps.");
            m = new MapData();
        }
        m.name = MapData;
        return m;
    }

    /// <summary>Road layouts shipped in Content/Grounds (CityMaker0.json, CityMaker1.json, ...).</summary>
    public static IEnumerable<int> GroundIds()
    {
        var dir = GameContent.PathOf("Grounds");
        if (!Directory.Exists(dir)) return new[] { 0 };
        var ids = Directory.GetFiles(dir, "CityMaker*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)["CityMaker".Length..])
            .Where(s => int.TryParse(s, out _)).Select(int.Parse).OrderBy(i => i).ToList();
        return ids.Count > 0 ? ids : new List<int> { 0 };
    }

    public static void RegisterIfMissing(ResourceRegistry r, string path, Func<object> factory)
    {
        if (!r.Has(path)) r.Register(path, factory);
    }

    private static GameObject Template(string name, Action<GameObject> build)
    {
        var root = GameObject.CreateTemplate(name);
        build(root);
        return root;
    }

    // Twelve plain blocks: the building templates of an engine without the city's fracturable ones.
    private static List<GameObject> PlainBuildings()
    {
        var list = new List<GameObject>();
        var material = new Material { name = "PlainBuilding", color = new Color(0.72f, 0.7f, 0.66f) };
        for (int i = 0; i < 12; i++)
        {
            float h = 8f + 4f * i;
            var root = GameObject.CreateTemplate("Building" + i);
            root.AddComponent<BuildingController>().idBuilding = i;
            var body = root.CreateChild("Body");
            body.transform.localPosition = new Vector3(0, h / 2f, 0);
            var mr = body.AddComponent<MeshRenderer>();
            mr.mesh = Mesh.CreateBox(new Vector3(10f, h, 10f));
            mr.sharedMaterial = material;
            list.Add(root);
        }
        return list;
    }
}
