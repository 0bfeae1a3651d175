namespace Rubble.Game;

/// <summary>Feeds the HUD's look area's drag of the last frame into the first-person controller's look input.</summary>
public sealed class RotateController : MonoBehaviour
{
    public FixedTouchField? fixedTouch;
    public RigidbodyFirstPersonController? FPS;
    public UIController? uIController;

    protected override void Start()
    {
        FPS = GetComponent<RigidbodyFirstPersonController>();
        uIController = UIController.Instance;
    }

    protected override void Update()
    {
        var field = uIController != null && uIController.fixedTouch != null ? uIController.fixedTouch : fixedTouch;
        if (FPS == null || field == null) return;
        FPS.lookInput = field.TouchDist;
    }
}
