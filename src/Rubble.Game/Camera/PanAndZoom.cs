namespace Rubble.Game;

/// <summary>
/// A screen area that slides the overview camera rig: while a press that began on the area drags, the rig moves
/// sideways with the drag's x and forwards with its y (along the screen's axes, whichever way the overview is
/// turned), eased by <see cref="smoothModifier"/> each frame and scaled by the settings' pan speed. With "grab the
/// city" chosen in the settings the drag instead keeps the ground point under the cursor under it, one to one.
/// The rig stays inside <see cref="CameraClamp"/>'s bounds (also while paused, when the clamp's step does not run).
/// </summary>
public sealed class PanAndZoom : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The last first-touch record.</summary>
    public Touch touch;
    /// <summary>World units per pixel of drag.</summary>
    public float speedModifier = 0.2f;
    /// <summary>Fraction of the way to the target taken each frame.</summary>
    public float smoothModifier = 0.2f;
    /// <summary>The camera rig that is moved.</summary>
    public Transform? FPSCTrf;
    /// <summary>True between a press on the area and its release.</summary>
    public bool isCheckPan;

    protected override void Update()
    {
        if (Input.touchCount <= 0) return;
        touch = Input.GetTouch(0);
        if (touch.phase != TouchPhase.Moved || !isCheckPan || FPSCTrf == null) return;
        // An item that drags for itself (the sun ray) owns the finger: the view stays put.
        if (GameController.Instance is { } gc && ArsenalItems.Current.OwnsDrag(gc.rocketType)) return;
        if (DesktopSettings.GrabTheCity)
        {
            if (Camera.main is { } cam && Grab(cam, FPSCTrf.position, touch.position - touch.deltaPosition, touch.position) is { } moved)
                FPSCTrf.position = CameraClamp.Clamp(moved);
            return;
        }
        float yaw = FPSCTrf.GetComponent<OverviewCamera>()?.yaw ?? 0f;
        var local = FPSCTrf.localPosition;
        var target = local + OverviewCamera.ScreenAxes(touch.deltaPosition * speedModifier * DesktopSettings.PanSpeed, yaw);
        float fraction = Math.Clamp(smoothModifier, 0f, 1f);
        var old = FPSCTrf.position;
        FPSCTrf.position = CameraClamp.Clamp(old + (target - old) * fraction);
    }

    /// <summary>
    /// "Grab the city": where the rig must go so that the ground point seen at <paramref name="from"/> is seen at
    /// <paramref name="to"/> (the camera moves with its rig). Null when either point does not see the ground.
    /// </summary>
    public static Vector3? Grab(Camera cam, Vector3 rig, Vector2 from, Vector2 to)
    {
        if (Ground(cam.ScreenPointToRay(from), rig.Y) is not { } a || Ground(cam.ScreenPointToRay(to), rig.Y) is not { } b) return null;
        return rig + (a - b);
    }

    private static Vector3? Ground(Ray ray, float height)
    {
        if (ray.direction.Y > -1e-4f) return null;
        float t = (height - ray.origin.Y) / ray.direction.Y;
        return t > 0 ? ray.origin + ray.direction * t : null;
    }

    public void OnPointerDown(PointerEventData eventData) => isCheckPan = true;

    public void OnPointerUp(PointerEventData eventData) => isCheckPan = false;
}
