namespace Rubble.Game;

/// <summary>
/// Bridges the missile plane's noise events to the thermal filter: each turns the filter on or off and takes the
/// HUD's bottom bar and launch button out of the way.
/// </summary>
public sealed class NoiseController : MonoBehaviour
{
    public GameObject? noiseCanvas;
    public UIController? uIController;
    private Action<object?>? _actionMistlePlaneOn, _actionMistlePlaneOff;

    protected override void Start()
    {
        uIController = UIController.Instance;
        _actionMistlePlaneOn = _ => { this.PostEvent(EventID.FadeThermalIn); HideHud(); };
        _actionMistlePlaneOff = _ => { this.PostEvent(EventID.FadeThermalOut); HideHud(); };
        this.RegisterListener(EventID.PlaneMistleNoiseOn, _actionMistlePlaneOn);
        this.RegisterListener(EventID.PlaneMistleNoiseOff, _actionMistlePlaneOff);
    }

    private void HideHud()
    {
        if (uIController == null) return;
        uIController.DownBottom();
        if (uIController.launchBtn != null) uIController.launchBtn.gameObject.SetActive(false);
    }
}
