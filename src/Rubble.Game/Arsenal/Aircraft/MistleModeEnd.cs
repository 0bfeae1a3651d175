namespace Rubble.Game;

/// <summary>
/// The end of a missile-plane shot: when the missile goes (it is destroyed after its hit), the thermal filter fades
/// out, the missile camera returns to the plane and the HUD is shown again. It sits on the missile of the stand-in
/// template; the missile plane's own missile behaviour takes this over.
/// </summary>
public sealed class MistleModeEnd : MonoBehaviour
{
    /// <summary>The launcher whose missile camera is reset when the missile ends.</summary>
    public PlaneMistleLaunch? planeMistleLaunch;
    [RuntimeState] private bool _flying;

    protected override void OnEnable() => _flying = true;

    protected override void OnDisable()
    {
        if (!_flying) return;
        _flying = false;
        // Switched off while the scene is torn down after its bus: nobody is left to tell (and a post would make a
        // new bus that outlives the scene).
        if (!EventDispatcher.HasInstance) return;
        this.PostEvent(EventID.FadeThermalOut);
        planeMistleLaunch?.ResetMistleCamPos();
        if (UIController.Instance is { isEyeOn: false }) this.PostEvent(EventID.SwitchEye);
    }
}
