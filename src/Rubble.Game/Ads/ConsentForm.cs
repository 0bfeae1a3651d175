/*
 * Polls LocalConsent in each LateUpdate and makes a canvas follow its FormShowing flag. The canvas
 * is built the first time the form is due, then switched on and off and reused. A button click
 * only passes the answer to the service's Choose; the form leaves the screen when a later
 * LateUpdate reads the flag as false.
 */
namespace Rubble.Game;

/// <summary>
/// Draws the consent service's form over everything while it is due: the question, "Btn/ConsentAgree" and
/// "Btn/ConsentDecline". The answer goes to the service, which stores it and lets the consent step go on.
/// </summary>
public sealed class ConsentForm : MonoBehaviour
{
    /// <summary>
    /// Above the house ad's 100 and the cross-promotion card's 90, so the form draws over both.
    /// </summary>
    public const int SortingOrder = 200;

    /// <summary>
    /// Build sets this and _card together, so a null test on this field covers both.
    /// </summary>
    [RuntimeState] private GameObject? _root;
    [RuntimeState] private RectTransform? _card;

    protected override void LateUpdate()
    {
        var service = GameEngine.Current.GetSystem<LocalConsent>();
        // The pattern is also false for a null service, so a missing service hides the form.
        bool show = service is { FormShowing: true };
        if (!show)
        {
            if (_root != null && _root.activeSelf) _root.SetActive(false);
            return;
        }
        if (_root == null) Build();
        // Build leaves the canvas inactive, so the first showing also passes through here and gets
        // its pop-in.
        if (!_root!.activeSelf)
        {
            _root.SetActive(true);
            // The last showing's tween ended at scale 1, so the start scale has to be set again.
            _card!.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
            // SetUpdate(true) makes the tween ignore the time scale, so it also plays while the
            // game is paused.
            _card.transform.DOScale(1f, 0.2f).SetUpdate(true);
        }
    }

    private static void Answer(bool agreed) => GameEngine.Current.GetSystem<LocalConsent>()?.Choose(agreed);

    private void Build()
    {
        var canvas = MenuCanvas.Root("ConsentForm", sortingOrder: SortingOrder);
        canvas.transform.SetParent(transform, false);
        _root = canvas.gameObject;
        var shade = _root.CreateUIChild<Image>("Shade");
        shade.color = new Color(0.02f, 0.03f, 0.07f, 0.82f);
        MenuCanvas.Stretch(shade.gameObject);
        var card = HudContent.Rounded(_root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 600), 44, Color.FromHex("#F4F6FB"));
        _card = card.rectTransform;
        var head = HudContent.Rounded(card.gameObject, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000, 110), 44, Color.FromHex("#2F6FED"), new Vector2(0.5f, 1));
        head.raycastTarget = false;
        HudContent.Icon(head.gameObject, "Shield", Shield(), new Vector2(0, 0.5f), new Vector2(70, 0), 72, Color.white);
        var title = HudContent.Label(head.gameObject, "Title", "", 44, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(760, 110)).Localize(TextId.ConsentTitle);
        title.fontStyle = FontStyle.Bold;
        var body = HudContent.Label(card.gameObject, "Body", "", 32, HudContent.PaperInk, TextAnchor.UpperLeft, new Vector2(0, 40), new Vector2(880, 300)).Localize(TextId.ConsentBody);
        body.lineSpacing = 1.15f;
        // With 400 wide buttons centred at -230 and 230, they span -430 to -30 and 30 to 430: a
        // gap of 60, and 70 left to each card edge.
        Choice(card.gameObject, "Btn/ConsentDecline", TextId.ConsentDecline, new Vector2(-230, 50), Color.FromHex("#8C96AD"), () => Answer(false));
        Choice(card.gameObject, "Btn/ConsentAgree", TextId.ConsentAgree, new Vector2(230, 50), HudContent.Confirm, () => Answer(true));
        _root.SetActive(false);
    }

    private static void Choice(GameObject parent, string name, TextId caption, Vector2 pos, Color color, Action click)
    {
        var bg = HudContent.Rounded(parent, name, new Vector2(0.5f, 0), pos, new Vector2(400, 100), 50, color, new Vector2(0.5f, 0));
        var label = HudContent.Label(bg.gameObject, "Caption", "", 40, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(400, 100)).Localize(caption);
        label.fontStyle = FontStyle.Bold;
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        b.onClick.AddListener(click);
    }

    // A shield with a tick: the privacy sign of the header.
    private static Sprite Shield() => Sprite.Draw("consent/shield", 96, 96, b =>
    {
        // Corners go round the outline in order, mirrored about x = 48 (86 and 10, 82 and 14);
        // another order would make the edges cross.
        Span<Vector2> outline = stackalloc Vector2[] { new(48, 6), new(86, 20), new(82, 56), new(48, 90), new(14, 56), new(10, 20) };
        b.FillPolygon(outline, Color.white, 6f);
        // Both strokes share the point (44, 62) and use the header's blue, so the tick looks cut
        // out of the white shield.
        b.DrawLine(new Vector2(30, 48), new Vector2(44, 62), 8, Color.FromHex("#2F6FED"));
        b.DrawLine(new Vector2(44, 62), new Vector2(68, 34), 8, Color.FromHex("#2F6FED"));
    });
}
