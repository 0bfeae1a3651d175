namespace Rubble.Game;

/// <summary>
/// The loading panel's show: the card pops in (shown at once: loading can be quick), a tip is chosen, the percentage follows the bar and the spinner turns.
/// </summary>
public sealed class LoadingScreen : MonoBehaviour
{
    public Slider? bar;
    public Text? percent;
    public Text? tip;
    public RectTransform? card;
    public RectTransform? spinner;

    private static readonly TextId[] s_tips = [TextId.Tip1, TextId.Tip2, TextId.Tip3, TextId.Tip4, TextId.Tip5, TextId.Tip6, TextId.Tip7];

    /// <summary>The tips shown while the city loads, one per visit (in the current language).</summary>
    public static string[] Tips => s_tips.Select(GameText.Get).ToArray();

    public static string TipPrefix => GameText.Get(TextId.TipPrefix);

    private static int s_nextTip;

    protected override void OnEnable()
    {
        if (tip != null)
        {
            // The next tip of the list on each visit.
            tip.Localize(s_tips[s_nextTip % s_tips.Length]);
            s_nextTip = (s_nextTip + 1) % s_tips.Length;
        }
        if (card != null)
        {
            card.localScale = new Vector3(0.94f, 0.94f, 1f);
            card.transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
        }
        Refresh();
    }

    // After the loader's routine has moved the bar this frame.
    protected override void LateUpdate()
    {
        if (spinner != null) spinner.rotation = (spinner.rotation - 300f * Time.unscaledDeltaTime) % 360f;
        Refresh();
    }

    private void Refresh()
    {
        if (bar != null && percent != null) percent.text = $"{(int)MathF.Round(bar.normalizedValue * 100)}%";
    }
}
