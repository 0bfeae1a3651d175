namespace Rubble.Game;

/// <summary>The reward panel's close button, and the return to play whenever the panel is switched off.</summary>
public sealed class RewardPanelController : MonoBehaviour
{
    public UIController? uIController;
    /// <summary>The panel's confirm button.</summary>
    public Button? btnWatchAds;
    /// <summary>The dark background behind the panel.</summary>
    public Image? BG;

    public const float FadeSeconds = 0.1f;

    protected override void Start() => uIController = UIController.Instance;

    /// <summary>The close button: the background fades, play resumes and the panel scales out.</summary>
    public void CloseReward() => StartCoroutine(CloseRoutine());

    private IEnumerator CloseRoutine()
    {
        BG?.DOFade(0f, FadeSeconds);
        SetPlaying();
        yield return new WaitForSeconds(FadeSeconds);
        uIController?.RewardPanelOff();
    }

    protected override void OnDisable()
    {
        SetPlaying();
        BG?.DOFade(0f, FadeSeconds);
    }

    private void SetPlaying()
    {
        var gc = uIController != null ? uIController.gameController : null;
        if (gc != null) gc.gameState = GameState.Playing;
    }
}
