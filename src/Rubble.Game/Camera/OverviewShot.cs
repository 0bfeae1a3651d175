namespace Rubble.Game;

/// <summary>
/// The overview shot that is live whenever no other virtual camera is: the overview virtual camera
/// (<see cref="GameController.mainCam"/>) is switched on only for the blend back from another mode, so this
/// always-on shot on the same rig carries the player's view, its shake, and the lens the zoom slider sets on the
/// overview virtual camera.
/// </summary>
public sealed class OverviewShot : MonoBehaviour
{
    public VirtualCamera? shot;
    public GameController? gameController;

    protected override void Start()
    {
        shot ??= GetComponent<VirtualCamera>();
        gameController ??= GameController.Instance;
    }

    protected override void LateUpdate()
    {
        var lens = gameController?.mainCam;
        if (shot == null || lens == null) return;
        if (shot.fieldOfView != lens.fieldOfView) shot.fieldOfView = lens.fieldOfView;
    }
}
