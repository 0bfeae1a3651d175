namespace Rubble.Game;

/// <summary>
/// A screen area whose drag turns the first-person view: while it is pressed (and no pinch is going on) it
/// reports the pointer's movement of the last frame in <see cref="TouchDist"/>, in pixels.
/// </summary>
public sealed class FixedTouchField : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 TouchDist;
    public Vector2 PointerOld;
    public int PointerId;
    public bool Pressed;
    public GameController? gameController;

    protected override void Start() => gameController = GameController.Instance;

    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed = true;
        PointerId = eventData.pointerId;
        PointerOld = eventData.position;
    }

    public void OnPointerUp(PointerEventData eventData) => Pressed = false;

    protected override void Update()
    {
        if (!Pressed || gameController == null || !gameController.canRotate)
        {
            TouchDist = Vector2.Zero;
            return;
        }
        if (PointerId >= 0 && PointerId < Input.touchCount)
        {
            var p = Input.GetTouch(PointerId).position;
            TouchDist = p - PointerOld;
            PointerOld = p;
        }
        else
        {
            var p = Input.mousePosition;
            TouchDist = p - PointerOld;
            PointerOld = p;
        }
    }
}
