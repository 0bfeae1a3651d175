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

    /// <summary>The tips shown while the city loads, one per visit.</summary>
    public static readonly string[] Tips =
    [
        "滚轮缩放镜头，拖动或 WASD 移动视角",
        "空格键暂停，T 键慢动作，F1 查看全部按键",
        "核弹威力巨大，但冷却时间也很长",
        "在地图编辑器中放置建筑，保存成你自己的城市",
        "观看视频可以解锁更多武器",
        "控制怪兽时用摇杆移动，按攻击键摧毁建筑",
        "地震和龙卷风会让整条街道一起倒塌",
    ];

    public const string TipPrefix = "提示：";

    private static int s_nextTip;

    protected override void OnEnable()
    {
        if (tip != null)
        {
            // The next tip of the list on each visit.
            tip.text = Tips[s_nextTip % Tips.Length];
            s_nextTip = (s_nextTip + 1) % Tips.Length;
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
