namespace Rubble.Game;

/// <summary>A marker that faces the camera and goes back to the pool half a second after each spawn.</summary>
public sealed class HoverControl : MonoBehaviour
{
    public const float LifeSeconds = 0.5f;
    [RuntimeState] private Camera? _camera;

    protected override void Start() => _camera = Camera.main;

    protected override void OnEnable()
    {
        Face();
        DisableObj();
    }

    protected override void Update() => Face();

    /// <summary>Distance from the camera at which the marker has its modelled size; farther away it grows (up to 5 times).</summary>
    public const float ScreenSizeDistance = 60f;

    // Turned to the view, and about the same size on screen however far the camera is.
    private void Face()
    {
        var cam = _camera != null ? _camera : Camera.main;
        if (cam == null) return;
        transform.rotation = cam.transform.rotation;
        float scale = Math.Clamp(Vector3.Distance(cam.transform.position, transform.position) / ScreenSizeDistance, 1f, 5f);
        transform.localScale = new Vector3(scale, scale, scale);
    }

    /// <summary>Starts the half-second return to the pool.</summary>
    public void DisableObj() => Pool.Despawn(gameObject, LifeSeconds);
}

/// <summary>
/// The editor's hover markers: while the mouse rests over a placed building (no button down, not over the
/// interface), a marker from the pool floats over its roof. Each marker returns itself to the pool after
/// <see cref="HoverControl.LifeSeconds"/>; a new one is spawned a little before, so the marker stays while the mouse
/// does and is gone half a second after it leaves.
/// </summary>
public sealed class HoverMarkers : MonoBehaviour
{
    /// <summary>The marker template (carries <see cref="HoverControl"/>).</summary>
    public GameObject? marker;
    /// <summary>Height of the marker above the building's roof.</summary>
    public float aboveRoof = 5f;
    /// <summary>Seconds between spawns over the same building (less than a marker's life, so it never blinks).</summary>
    public float respawnSeconds = 0.4f;
    public LayerMask layerB = new(1 << CityLayers.Building);
    public DeleteBuilding? deleteBuilding;
    [RuntimeState] private Transform? _hovered;
    [RuntimeState] private float _nextSpawn;
    [RuntimeState] private Camera? _camera;
    [RuntimeState] private readonly Dictionary<Transform, float> _roofs = new();

    /// <summary>The building the mouse rests over, or null.</summary>
    public Transform? hovered => _hovered;

    protected override void Start() => _camera = Camera.main;

    protected override void Update()
    {
        var building = Hovered();
        if (building == null)
        {
            _hovered = null;
            return;
        }
        if (building != _hovered || Time.time >= _nextSpawn)
        {
            _hovered = building;
            _nextSpawn = Time.time + respawnSeconds;
            if (marker != null) Pool.Spawn(marker, position: building.position + new Vector3(0, Roof(building) + aboveRoof, 0));
        }
    }

    private Transform? Hovered()
    {
        if (Input.touchCount != 0) return null;   // a press: the selection's outline answers it
        if (TapDispatch.PressedOnInterface(Input.mousePosition)) return null;
        var cam = _camera != null ? _camera : Camera.main;
        if (cam == null || !Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit)) return null;
        var building = SelectionController.BuildingOf(hit.transform);
        if (building == null || (layerB.value & (1 << building.gameObject.layer)) == 0) return null;
        // The delete marker already stands over this one.
        if (deleteBuilding != null && deleteBuilding.isActiveAndEnabled && deleteBuilding.currentBuilding == building) return null;
        return building;
    }

    // Height of the building's roof above its origin (its renderers' top), measured once per building.
    private float Roof(Transform building)
    {
        if (_roofs.TryGetValue(building, out float roof)) return roof;
        float top = 0f;
        foreach (var r in building.gameObject.GetComponentsInChildren<MeshRenderer>())
            top = MathF.Max(top, r.bounds.max.Y - building.position.Y);
        _roofs[building] = top;
        return top;
    }

    /// <summary>Forgets a building that left the scene (removed or returned to the pool).</summary>
    public void Forget(Transform building)
    {
        _roofs.Remove(building);
        if (_hovered == building) _hovered = null;
    }
}
