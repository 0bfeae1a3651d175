namespace Rubble.Game;

/// <summary>
/// Registers the city's content with the engine's resources: the grounds ("BasedGround/CityMaker{idRoad}"), the
/// building templates ("Buildings/{id}" and the ordered catalogue the city builder uses), the map pictures
/// ("MapSprite/m0".."m4") and the traffic's cars. Everything is built from the data files on first load.
/// </summary>
public static class CityContent
{
    public const string BuildingTypesFile = "Buildings/BuildingTypes.json";
    public const string BuildingPrefix = "Buildings/";
    public const string BuildingTypesPath = "Buildings/Types";
    public const string MapSpritePrefix = "MapSprite/m";
    public const string CarsPath = "City/Cars";
    public const string MaterialsPath = "City/Materials";
    /// <summary>Number of map pictures the map choice shows.</summary>
    public const int MapPictures = 5;

    /// <summary>
    /// Run on every building template right after it was made fracturable, before it is first handed out (other
    /// parts of the game add their behaviours to the buildings here, e.g. the fire when a building starts to break).
    /// </summary>
    public static readonly List<Action<GameObject>> TemplateDecorators = new();

    public static string GroundFile(int idRoad) => $"Grounds/CityMaker{idRoad}.json";

    public static void Register(ResourceRegistry r)
    {
        CityLayers.Name();
        r.Register(MaterialsPath, () => new CityMaterials());
        r.Register(BuildingTypesPath, LoadBuildingTypes);
        foreach (var id in GameResources.GroundIds())
        {
            int idRoad = id;
            r.Register(GameResources.GroundPrefix + idRoad, () => CityGround.BuildTemplate(idRoad, LoadGround(idRoad), r.Load<CityMaterials>(MaterialsPath)));
        }
        var types = LoadBuildingTypes();
        foreach (var t in types.types)
        {
            int id = t.id;
            r.Register(BuildingPrefix + id, () => BuildingTemplateBuilder.Build(r.Load<BuildingTypeCatalogue>(BuildingTypesPath), id, TemplateDecorators));
        }
        r.Register(GameResources.BuildingCatalogue, () => BuildingTemplates(r));
        r.Register(CarsPath, () => CarKit.Build(r.Load<CityMaterials>(MaterialsPath)));
        // The pictures are drawn together, in parallel, the first time any of them is asked for.
        var pictures = new Lazy<Sprite[]>(() => MapSprites(r));
        for (int i = 0; i < MapPictures; i++)
        {
            int index = i;
            r.Register(MapSpritePrefix + index, () => pictures.Value[index]);
        }
    }

    /// <summary>The building templates in catalogue order (index = idBuilding).</summary>
    public static List<GameObject> BuildingTemplates(ResourceRegistry r)
    {
        var types = r.Load<BuildingTypeCatalogue>(BuildingTypesPath);
        return types.types.Select(t => r.Load<GameObject>(BuildingPrefix + t.id)).ToList();
    }

    public static BuildingTypeCatalogue LoadBuildingTypes()
    {
        var c = GameContent.LoadJson<BuildingTypeCatalogue>(BuildingTypesFile);
        var err = c.Validate();
        if (err != null) throw new ContentException($"Content file {GameContent.PathOf(BuildingTypesFile)} is not a valid building catalogue: {err}.");
        return c;
    }

    public static GroundLayout LoadGround(int idRoad)
    {
        var g = GameContent.LoadJson<GroundLayout>(GroundFile(idRoad));
        var err = g.Validate();
        if (err != null) throw new ContentException($"Content file {GameContent.PathOf(GroundFile(idRoad))} is not a valid street grid: {err}.");
        return g;
    }

    /// <summary>
    /// The pictures of the built-in maps of the shipped catalogue, in their order (custom maps have none); a missing
    /// built-in map gets a plain picture and an error in the log.
    /// </summary>
    private static Sprite[] MapSprites(ResourceRegistry r)
    {
        var catalogue = GameResources.LoadMapCatalogue();
        var builtIn = catalogue.mapBuildingBros.Where(b => !b.isLevelEditor).ToList();
        var types = r.Load<BuildingTypeCatalogue>(BuildingTypesPath);
        var grounds = builtIn.Select(b => b.idRoad).Distinct().ToDictionary(id => id, LoadGround);
        var buffers = new PixelBuffer[MapPictures];
        Parallel.For(0, MapPictures, i =>
        {
            if (i >= builtIn.Count) return;
            var layout = builtIn[i];
            buffers[i] = MapPicture.Draw(grounds[layout.idRoad], CityGround.SeedFor(layout.idRoad), layout, types);
        });
        var sprites = new Sprite[MapPictures];
        for (int i = 0; i < MapPictures; i++)
        {
            if (buffers[i] == null)
            {
                Debug.LogError($"The map catalogue has no built-in map {i} for the picture {MapSpritePrefix}{i}.");
                buffers[i] = new PixelBuffer(MapPicture.Width, MapPicture.Width * 3 / 4);
                buffers[i].Clear(new Color(0.43f, 0.58f, 0.28f));
            }
            sprites[i] = new Sprite(MapSpritePrefix + i, buffers[i]);
        }
        return sprites;
    }
}
