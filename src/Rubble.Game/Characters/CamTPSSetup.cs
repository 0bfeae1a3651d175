/*
 * Replaces the animator a CameraMovement drives, through a listener registered in Start.
 */
namespace Rubble.Game;

/// <summary>Hands a character another animator when <see cref="EventID.ChangeAnimTPS"/> brings one.</summary>
public sealed class CamTPSSetup : MonoBehaviour
{
    public Animator? animator;
    public CameraMovement? cameraMovement;
    private Action<object?>? _ChangeAnim;

    protected override void Start()
    {
        // A null or non-Animator payload fails the pattern and changes nothing.
        _ChangeAnim = a => { if (a is Animator anim) ChangeAnimator(anim); };
        this.RegisterListener(EventID.ChangeAnimTPS, _ChangeAnim);
    }

    public void ChangeAnimator(Animator anim)
    {
        // The rig reads this field afresh, so its next movement step drives the new animator.
        if (cameraMovement != null) cameraMovement.animator = anim;
    }
}
