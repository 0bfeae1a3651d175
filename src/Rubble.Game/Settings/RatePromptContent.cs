/*
 * Registers the builder of the rate prompt under the name that RateInstance.ShowRatePopup loads,
 * and lays out the object tree that is copied for a showing. Build puts a RateControl on the board
 * and fills in the fields which that class later uses to grow the board, colour the stars and
 * switch the buttons. Presses run the other way: a star goes through RateStar.Press to ChooseStar,
 * while the two buttons call RatePress and CancelRate. The star sprites must be set before the
 * star loop, which takes its first picture from the control.
 */
namespace Rubble.Game;

/// <summary>
/// Builds the rate prompt's template "PrefabsRate/RateCanvas": a screen-wide canvas with a dim back and the board of
/// <see cref="RateControl"/> (title ribbon, message, five stars, the hint, the rate and cancel buttons).
/// </summary>
public static class RatePromptContent
{
    public const int SortingOrder = 60;

    public static void Register(ResourceRegistry r) => r.RegisterTemplate(RateInstance.PromptResource, Build);

    private static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = MenuCanvas.ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        // The dim back: a square far larger than any screen, centred (it needs no stretching to the copy's canvas).
        var dim = root.CreateUIChild<Image>("BG");
        dim.color = new Color(0, 0, 0, 0.6f);
        dim.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(8000, 8000), Vector2.Zero, new Vector2(0.5f, 0.5f));

        var board = HudContent.Rounded(root, "Board", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(720, 500), 40, Color.FromHex("#F4F6FB"));
        // RateControl.Close destroys the parent of this object, so the board has to stay a direct
        // child of the root; one level deeper, the dim back would stay on screen after closing.
        var control = board.gameObject.AddComponent<RateControl>();
        control.boardRect = board.rectTransform;
        control.goldStar = Star(true);
        control.grayStar = Star(false);

        var ribbon = HudContent.Rounded(board.gameObject, "Ribbon", new Vector2(0.5f, 1), new Vector2(0, 30), new Vector2(460, 80), 40, Color.FromHex("#FF8A1F"), new Vector2(0.5f, 1));
        ribbon.raycastTarget = false;
        HudContent.Label(ribbon.gameObject, "Title", "", 38, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(440, 80)).Localize(TextId.RateTitle).fontStyle = FontStyle.Bold;
        control.DialogText = HudContent.Label(board.gameObject, "Message", "", 34, HudContent.PaperInk, TextAnchor.MiddleCenter, new Vector2(0, 130), new Vector2(640, 60));
        control.DialogText.fontStyle = FontStyle.Bold;

        for (int i = 0; i < 5; i++)
        {
            var img = board.gameObject.CreateUIChild<Image>($"Star/{i + 1}");
            img.sprite = control.grayStar;
            img.preserveAspect = true;
            // Pixels with less alpha than this take no press, so the clear corners around a star's
            // points don't choose it.
            img.alphaHitTestMinimumThreshold = 0.3f;
            // Centres lie at x = -224, -112, 0, 112 and 224; with stars 96 wide that leaves gaps
            // of 16.
            img.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2((i - 2) * 112, 30), new Vector2(0.5f, 0.5f));
            var star = img.gameObject.AddComponent<RateStar>();
            star.index = i + 1;
            star.control = control;
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddPersistentListener(star.Press);
            control.stars[i] = img;
        }
        control.tapStarsText = HudContent.Label(board.gameObject, "Label/TapStars", "", 28, Color.FromHex("#6B7385"), TextAnchor.MiddleCenter, new Vector2(0, -45), new Vector2(600, 40)).Localize(TextId.RateTapStars);

        var rate = HudContent.Rounded(board.gameObject, "Btn/Rate", new Vector2(0.5f, 0), new Vector2(170, 36), new Vector2(300, 96), 48, HudContent.Confirm, new Vector2(0.5f, 0));
        HudContent.Label(rate.gameObject, "Caption", "", 40, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(300, 96)).Localize(TextId.RateButton).fontStyle = FontStyle.Bold;
        control.RateBtn = rate.gameObject.AddComponent<Button>();
        control.RateBtn.targetGraphic = rate;
        control.RateBtn.onClick.AddPersistentListener(control.RatePress);

        var later = HudContent.Rounded(board.gameObject, "Btn/RateLater", new Vector2(0.5f, 0), new Vector2(-170, 36), new Vector2(300, 96), 48, Color.FromHex("#AEB6C8"), new Vector2(0.5f, 0));
        control.cancelText = HudContent.Label(later.gameObject, "Caption", "", 36, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(280, 96)).Localize(TextId.RateLater);
        control.cancelText.fontStyle = FontStyle.Bold;
        control.cancelText.horizontalOverflow = HorizontalWrapMode.Overflow;
        var laterBtn = later.gameObject.AddComponent<Button>();
        laterBtn.targetGraphic = later;
        laterBtn.onClick.AddPersistentListener(control.CancelRate);
        // RateControl.OnEnable hides this whole object and clears the caption's alpha, then
        // NotNowDelay brings both back, so nothing is hidden here.
        control.CancelBtn = later.gameObject;
    }

    // A five-pointed star with a soft rim: gold when chosen, grey otherwise.
    private static Sprite Star(bool gold) => Sprite.Draw(gold ? "rate/star-gold" : "rate/star-gray", 128, 128, b =>
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float r = k % 2 == 0 ? 58f : 25f;
            float a = MathF.PI * (-0.5f + k / 5f);
            // Tips (even k, radius 58) and notches (odd k, radius 25) alternate every 36 degrees
            // from straight up: k = 0 gives (64, 10), k = 1 about (78.7, 47.8). The centre sits at
            // 68, not 64, because the lower tips reach only to about y = 115.
            pts[k] = new Vector2(64 + r * MathF.Cos(a), 68 + r * MathF.Sin(a));
        }
        b.FillPolygon(pts, gold ? Color.FromHex("#C9821A") : Color.FromHex("#9AA2B4"), 6f);
        // Shrinks the same points towards the star's centre, moving the top tip from y = 10 to
        // about 20.4. The darker, larger star must be filled first, as what stays visible of it is
        // the rim.
        for (int k = 0; k < 10; k++) pts[k] = new Vector2(64, 68) + (pts[k] - new Vector2(64, 68)) * 0.82f;
        b.FillPolygon(pts, gold ? Color.FromHex("#FFD54A") : Color.FromHex("#D5DAE4"), 4f);
    });
}

/// <summary>One star of the rate prompt: a press chooses that many stars.</summary>
public sealed class RateStar : MonoBehaviour
{
    /// <summary>
    /// Counts from 1, unlike the control's stars array: index 3 turns stars[0] to stars[2] gold,
    /// and 4 is the first that makes RatePress open the store page.
    /// </summary>
    public int index;
    public RateControl? control;

    public void Press() => control?.ChooseStar(index);
}
