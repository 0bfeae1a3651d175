/*
 * Each extension method wraps one UI property in a getter and a setter and passes them to
 * Tweener.To with the component, the end value and the duration, returning the resulting tween.
 */
namespace Rubble.Engine;

/// <summary>Tweens of UI properties (fades, colours, anchored positions, sizes, fills, slider values).</summary>
public static class UITweens
{
    /// <summary>
    /// The setter rereads the colour on each write and replaces only alpha, so red, green and blue
    /// changed meanwhile are kept.
    /// </summary>
    public static ValueTween<float> DOFade(this Graphic g, float alpha, float duration) =>
        Tweener.To(g, () => g.color.a, v => g.color = g.color.WithAlpha(v), alpha, duration);

    /// <summary>
    /// Writes alpha too, so it overwrites a DOFade running on the same graphic.
    /// </summary>
    public static ValueTween<Color> DOColor(this Graphic g, Color color, float duration) =>
        Tweener.To(g, () => g.color, v => g.color = v, color, duration);

    public static ValueTween<float> DOFade(this CanvasGroup group, float alpha, float duration) =>
        Tweener.To(group, () => group.alpha, v => group.alpha = v, alpha, duration);

    public static ValueTween<float> DOFillAmount(this Image image, float amount, float duration) =>
        Tweener.To(image, () => image.fillAmount, v => image.fillAmount = v, amount, duration);

    public static ValueTween<float> DOValue(this Slider slider, float value, float duration) =>
        Tweener.To(slider, () => slider.value, v => slider.value = v, value, duration);

    public static ValueTween<Vector2> DOAnchorPos(this RectTransform r, Vector2 position, float duration) =>
        Tweener.To(r, () => r.anchoredPosition, v => r.anchoredPosition = v, position, duration);

    /// <summary>
    /// Y is read afresh on each write, so a DOAnchorPosY can run alongside: at (0, 40), writing 5
    /// gives (5, 40).
    /// </summary>
    public static ValueTween<float> DOAnchorPosX(this RectTransform r, float x, float duration) =>
        Tweener.To(r, () => r.anchoredPosition.X, v => r.anchoredPosition = new Vector2(v, r.anchoredPosition.Y), x, duration);

    /// <summary>
    /// Mirrors DOAnchorPosX, keeping the current X.
    /// </summary>
    public static ValueTween<float> DOAnchorPosY(this RectTransform r, float y, float duration) =>
        Tweener.To(r, () => r.anchoredPosition.Y, v => r.anchoredPosition = new Vector2(r.anchoredPosition.X, v), y, duration);

    public static ValueTween<Vector2> DOSizeDelta(this RectTransform r, Vector2 size, float duration) =>
        Tweener.To(r, () => r.sizeDelta, v => r.sizeDelta = v, size, duration);
}
