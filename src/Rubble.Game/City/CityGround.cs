namespace Rubble.Game;

/// <summary>
/// On the root of every ground template: which road layout it is and the street grid it was built from, so the
/// traffic and the map pictures can follow the same roads.
/// </summary>
public sealed class CityGround : MonoBehaviour
{
    public int idRoad;
    public GroundLayout? layout;

    /// <summary>The seed of a ground's random details (trees, fields, lot layouts): the same for the picture and the scene.</summary>
    public static int SeedFor(int idRoad) => 7919 * (idRoad + 1);

    /// <summary>Builds the template of a ground: merged meshes on one material per kind, static colliders on the ground layer.</summary>
    public static GameObject BuildTemplate(int idRoad, GroundLayout layout, CityMaterials materials)
    {
        var geo = GroundBuilder.Build(layout, SeedFor(idRoad));
        var root = GameObject.CreateTemplate("CityMaker" + idRoad);
        root.layer = CityLayers.Ground;
        var g = root.AddComponent<CityGround>();
        g.idRoad = idRoad;
        g.layout = layout;
        root.AddComponent<CityAtmosphere>();

        void Add(string name, MeshKit kit, Material material, bool shadows)
        {
            foreach (var mesh in kit.ToMeshes(name))
            {
                var child = root.CreateChild(mesh.name);
                child.layer = CityLayers.Ground;
                var mr = child.AddComponent<MeshRenderer>();
                mr.mesh = mesh;
                mr.sharedMaterial = material;
                mr.castShadows = shadows;
            }
        }
        Add("Streets", geo.Surface, materials.Ground, false);
        Add("Water", geo.Water, materials.Water, false);
        Add("Trees and lamps", geo.Props, materials.Ground, true);

        var colliders = root.CreateChild("Colliders");
        colliders.layer = CityLayers.Ground;
        foreach (var b in geo.Colliders)
        {
            var box = colliders.AddComponent<BoxCollider>();
            box.center = b.center;
            box.size = b.size;
        }
        return root;
    }
}

/// <summary>The shared materials of the city's scenery (one per look, so the renderer batches them).</summary>
public sealed class CityMaterials
{
    /// <summary>Everything coloured by its vertices: asphalt, markings, pavements, grass, trees, lamps.</summary>
    public readonly Material Ground = new() { name = "City ground", color = Color.white, smoothness = 0.05f };
    public readonly Material Water = new() { name = "City water", color = Color.white, smoothness = 0.85f };
    /// <summary>Car bodies and glass (vertex colours).</summary>
    public readonly Material Vehicle = new() { name = "Car", color = Color.white, smoothness = 0.55f };
}

/// <summary>
/// The city's daylight: sky and ground ambient, haze that fades the country out towards the horizon. On the ground
/// template, so the menu's backdrop, the play scene and the editor show the city alike. The settings are put back
/// when the ground goes away.
/// </summary>
public sealed class CityAtmosphere : MonoBehaviour
{
    public Color ambientSky = new(0.46f, 0.5f, 0.58f);
    public Color ambientGround = new(0.3f, 0.29f, 0.27f);
    public Color fogColor = new(0.72f, 0.79f, 0.87f);
    public float fogDensity = 0.0017f;
    public Color skyTop = new(0.27f, 0.49f, 0.82f);
    public Color skyHorizon = new(0.74f, 0.82f, 0.9f);

    private sealed record Saved(Color ambientSky, Color ambientGround, bool fog, FogMode fogMode, Color fogColor, float fogDensity, Color skyTop, Color skyHorizon);

    [RuntimeState] private Saved? _saved;

    protected override void OnEnable()
    {
        var s = GraphicsWorld.Current.Settings;
        _saved ??= new Saved(s.ambientSkyColor, s.ambientGroundColor, s.fog, s.fogMode, s.fogColor, s.fogDensity, s.skyTopColor, s.skyHorizonColor);
        s.ambientSkyColor = ambientSky;
        s.ambientGroundColor = ambientGround;
        s.fog = true;
        s.fogMode = FogMode.Exponential;
        s.fogColor = fogColor;
        s.fogDensity = fogDensity;
        s.skyTopColor = skyTop;
        s.skyHorizonColor = skyHorizon;
    }

    protected override void OnDisable()
    {
        if (_saved == null || GameEngine.TryCurrent?.GetSystem<GraphicsWorld>() is not { } world) return;
        var s = world.Settings;
        s.ambientSkyColor = _saved.ambientSky;
        s.ambientGroundColor = _saved.ambientGround;
        s.fog = _saved.fog;
        s.fogMode = _saved.fogMode;
        s.fogColor = _saved.fogColor;
        s.fogDensity = _saved.fogDensity;
        s.skyTopColor = _saved.skyTop;
        s.skyHorizonColor = _saved.skyHorizon;
        _saved = null;
    }
}
