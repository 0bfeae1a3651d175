namespace Rubble.Game;

/// <summary>
/// The editor's selection: outlines the placed building under the pointer, keeps one building selected (outlined),
/// and shows the delete marker over a building when a touch ends on it while it is not the selected one.
/// Its object is switched on by the city builder in editor mode only.
/// </summary>
public sealed class SelectionController : MonoBehaviour
{
    /// <summary>Height of the delete marker above the building's origin.</summary>
    public const float MarkerHeight = 22f;

    [RuntimeState] public Transform? highlight;
    [RuntimeState] public Transform? selection;
    public RaycastHit raycastHit;
    /// <summary>The layers of the placed editor buildings.</summary>
    public LayerMask layerB = new(1 << CityLayers.Building);
    /// <summary>An icon shown in editor mode (optional).</summary>
    public Transform? hoverIcon;
    public DeleteBuilding? deleteBuilding;
    public float timeTouch;
    private Action<object?>? _ResetTouch;
    [RuntimeState] private Camera? _camera;

    protected override void Start()
    {
        if (GameManager.instance is { isEditor: true } && hoverIcon != null) hoverIcon.gameObject.SetActive(true);
        _camera = Camera.main;
        _ResetTouch = _ => timeTouch = 10000f;
        this.RegisterListener(EventID.ResetTouch, _ResetTouch);
    }

    protected override void Update()
    {
        if (highlight != null)
        {
            SetOutline(highlight, false);
            highlight = null;
        }
        var cam = _camera != null ? _camera : Camera.main;
        if (cam != null && Input.touchCount == 1 && Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out raycastHit))
        {
            var t = Input.GetTouch(0);
            var building = BuildingOf(raycastHit.transform);
            if (building != null && (layerB.value & (1 << building.gameObject.layer)) != 0 && building != selection && !JustPlaced(building))
            {
                highlight = building;
                SetOutline(highlight, true);
                if (t.phase == TouchPhase.Ended && deleteBuilding != null)
                {
                    deleteBuilding.gameObject.SetActive(true);
                    deleteBuilding.transform.position = building.position + new Vector3(0, MarkerHeight, 0);
                    deleteBuilding.currentBuilding = building;
                }
            }
        }
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            if (highlight != null)
            {
                if (selection != null) SetOutline(selection, false);
                selection = highlight;
                SetOutline(selection, true);
                highlight = null;
            }
            else if (selection != null)
            {
                SetOutline(selection, false);
                selection = null;
                if (deleteBuilding != null)
                {
                    deleteBuilding.gameObject.SetActive(false);
                    deleteBuilding.currentBuilding = null;
                }
            }
        }
    }

    [RuntimeState] private EditorModeController? _editor;

    // The finger that places a building lifts over it: that is no request to delete it.
    private bool JustPlaced(Transform building)
    {
        _editor ??= FindObjectOfType<EditorModeController>();
        return _editor != null && _editor.lastPlaced != null && _editor.lastPlaced.transform == building && _editor.lastPlacedFrame == Time.frameCount;
    }

    /// <summary>The placed building a hit belongs to (a chunk's building root), or null.</summary>
    public static Transform? BuildingOf(Transform? hit) =>
        hit == null ? null : hit.gameObject.GetComponentInParent<BuildingEditorDetail>()?.transform;

    private static void SetOutline(Transform t, bool on)
    {
        var o = t.gameObject.GetComponent<Outline>();
        if (o != null) o.enabled = on;
    }

    /// <summary>Forgets a building that left the scene (removed or returned to the pool).</summary>
    public void Forget(Transform t)
    {
        if (selection == t) { SetOutline(t, false); selection = null; }
        if (highlight == t) { SetOutline(t, false); highlight = null; }
    }
}

/// <summary>
/// The delete marker over the selected building: a tap on it removes the building (<see cref="EventID.RemoveBuilding"/>)
/// and placing pauses until half a second after the marker goes away.
/// </summary>
public sealed class DeleteBuilding : MonoBehaviour
{
    public GameController? gameController;
    public RaycastHit raycastHit;
    /// <summary>The placed building the marker removes.</summary>
    public Transform? currentBuilding;
    [RuntimeState] private Camera? _camera;
    /// <summary>Distance from the camera at which the marker has its modelled size; farther away it grows.</summary>
    public const float ScreenSizeDistance = 110f;

    protected override void Start()
    {
        gameController = GameController.Instance;
        _camera = Camera.main;
    }

    protected override void Update()
    {
        var cam = _camera != null ? _camera : Camera.main;
        if (cam != null)
        {
            // The marker turns to the view like the hover markers and keeps about the same size on screen.
            transform.rotation = cam.transform.rotation;
            float scale = Math.Clamp(Vector3.Distance(cam.transform.position, transform.position) / ScreenSizeDistance, 1f, 4f);
            transform.localScale = new Vector3(scale, scale, scale);
        }
        if (cam == null || Input.touchCount != 1 || Input.GetTouch(0).phase != TouchPhase.Ended) return;
        if (!IsUnder(cam.ScreenPointToRay(Input.mousePosition))) return;
        Debug.Log("remove");
        var building = currentBuilding;
        if (building != null)
        {
            FindObjectOfType<SelectionController>()?.Forget(building);
            FindObjectOfType<HoverMarkers>()?.Forget(building);
            this.PostEvent(EventID.RemoveBuilding, building.gameObject.GetComponent<BuildingEditorDetail>());
        }
        if (gameController != null) gameController.canBuild = false;
        currentBuilding = null;
        gameObject.SetActive(false);
    }

    /// <summary>Radius of the marker's touch area at its modelled size.</summary>
    public const float TouchRadius = 4.6f;

    /// <summary>Whether a ray passes through the marker's touch area (a sphere that scales with the marker).</summary>
    public bool IsUnder(Ray ray)
    {
        var centre = transform.position;
        float r = TouchRadius * transform.localScale.X;
        var d = Vector3.Normalize(ray.direction);
        float along = Vector3.Dot(centre - ray.origin, d);
        if (along < 0) return false;
        return Vector3.DistanceSquared(ray.origin + d * along, centre) <= r * r;
    }

    /// <summary>The marker is the editor's own overlay: the placement tap ignores taps on it.</summary>
    public bool IsShownUnder(Vector2 screen)
    {
        var cam = _camera != null ? _camera : Camera.main;
        return isActiveAndEnabled && cam != null && IsUnder(cam.ScreenPointToRay(screen));
    }

    protected override void OnDisable()
    {
        (gameController ?? GameController.instance)?.SetCanBuildEditor();
    }
}
