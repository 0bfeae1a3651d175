namespace Rubble.Game;

/// <summary>
/// A screen area that slides the overview camera rig: while a press that began on the area drags, the rig moves
/// sideways with the drag's x and forwards with its y, eased by <see cref="smoothModifier"/> each frame.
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
        var local = FPSCTrf.localPosition;
        var target = new Vector3(local.X + touch.deltaPosition.X * speedModifier, local.Y, local.Z + touch.deltaPosition.Y * speedModifier);
        float fraction = Math.Clamp(smoothModifier, 0f, 1f);
        var old = FPSCTrf.position;
        FPSCTrf.position = old + (target - old) * fraction;
    }

    public void OnPointerDown(PointerEventData eventData) => isCheckPan = true;

    public void OnPointerUp(PointerEventData eventData) => isCheckPan = false;
}
