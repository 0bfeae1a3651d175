namespace Rubble.Game;

/// <summary>
/// The menu's entrance: the title drops in and then floats gently, the buttons grow in one after the other and the
/// play button breathes to invite a press. Buttons scale about their centre, so a press lands on them at any time.
/// </summary>
public sealed class MenuIntro : MonoBehaviour
{
    public RectTransform? title;
    public CanvasGroup? titleGroup;
    public List<RectTransform> buttons = new();
    public RectTransform? breathing;
    public List<CanvasGroup> fadeIns = new();

    public const float TitleSeconds = 0.6f;
    public const float ButtonSeconds = 0.35f;

    [RuntimeState] private float _elapsed;
    [RuntimeState] private Vector2 _titleHome;

    protected override void Start()
    {
        if (title != null)
        {
            _titleHome = title.anchoredPosition;
            title.anchoredPosition = _titleHome + new Vector2(0, 90);
            title.DOAnchorPos(_titleHome, TitleSeconds).SetEase(Ease.OutBack);
        }
        if (titleGroup != null)
        {
            titleGroup.alpha = 0f;
            titleGroup.DOFade(1f, TitleSeconds * 0.7f);
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            b.localScale = new Vector3(0.8f, 0.8f, 1f);
            b.transform.DOScale(1f, ButtonSeconds).SetEase(Ease.OutBack).SetDelay(0.15f + 0.1f * i);
        }
        foreach (var g in fadeIns)
        {
            g.alpha = 0f;
            g.DOFade(1f, 0.4f).SetDelay(0.2f);
        }
        if (breathing != null)
            breathing.transform.DOScale(1.045f, 0.9f).SetDelay(0.15f + 0.1f * buttons.Count + ButtonSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        // After the drop, the title bobs a few units up and down.
        if (title != null && _elapsed > TitleSeconds)
            title.anchoredPosition = _titleHome + new Vector2(0, MathF.Sin((_elapsed - TitleSeconds) * 1.6f) * 4f);
    }
}
