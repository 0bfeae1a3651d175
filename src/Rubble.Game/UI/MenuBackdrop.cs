namespace Rubble.Game;

/// <summary>
/// The menu's backdrop city: one copy of every building of the first layout of the map catalogue, from the
/// building catalogue the play scene uses, and the orbiting camera centred on them.
/// </summary>
public sealed class MenuBackdrop : MonoBehaviour
{
    /// <summary>Index of the layout shown behind the menu.</summary>
    public int mapIndex;
    public MenuCameraOrbit? orbit;
    /// <summary>Where the buildings are placed.</summary>
    public Transform? parent;

    [RuntimeState] private int _placed;

    /// <summary>Buildings placed by the last <see cref="Build"/>.</summary>
    public int placed => _placed;

    protected override void Start() => Build();

    public void Build()
    {
        var maps = Resources.TryLoad<MapData>(GameResources.MapData);
        var templates = Resources.TryLoad<List<GameObject>>(GameResources.BuildingCatalogue);
        if (maps == null || templates == null || mapIndex < 0 || mapIndex >= maps.mapBuildingBros.Count) return;
        var layout = maps.mapBuildingBros[mapIndex];
        var sum = Vector3.Zero;
        _placed = 0;
        foreach (var b in layout.buildings)
        {
            if (b.idBuilding < 0 || b.idBuilding >= templates.Count) continue;
            var go = Pool.Spawn(templates[b.idBuilding], parent: parent, keepLocalPlacement: true);
            go.transform.position = b.pos;
            sum += b.pos;
            _placed++;
        }
        if (orbit != null && _placed > 0)
        {
            orbit.pivot = new Vector3(sum.X / _placed, 0f, sum.Z / _placed);
            orbit.Apply();
        }
    }

    /// <summary>Dresses the menu scene's camera as the orbiting backdrop camera and adds the backdrop city.</summary>
    public static MenuBackdrop Create(Camera camera)
    {
        var orbit = camera.gameObject.AddComponent<MenuCameraOrbit>();
        var backdrop = new GameObject("MenuBackdrop").AddComponent<MenuBackdrop>();
        backdrop.orbit = orbit;
        backdrop.parent = new GameObject("MenuCity").transform;
        return backdrop;
    }
}
