/*
 * Mirrors LocalAdService.Showing on screen in each LateUpdate; the seconds left and the ad's
 * format come from the service, and no time is counted here. The step from no ad to an ad,
 * remembered in _wasShowing, picks the next card, while later frames refresh only the countdown
 * and the close button. The canvas is built for the first ad and reused. Closing goes through the
 * service, and the card disappears once Showing reads null.
 */
namespace Rubble.Game;

/// <summary>
/// Draws the local ad service's house ads: a full-screen card (a tip, a map or an item of the game) with its
/// countdown and the close button "Ad/Close". An interstitial or app-open card can be closed once its countdown
/// ends; a rewarded card can be closed at any time, but grants its reward only when its countdown has ended.
/// It runs on real time, so it counts down while the game clock is stopped.
/// </summary>
public sealed class HouseAdCard : MonoBehaviour
{
    [RuntimeState] private GameObject? _root;
    [RuntimeState] private Text? _count, _title, _body;
    [RuntimeState] private Image? _picture;
    [RuntimeState] private Button? _close;
    /// <summary>
    /// Whether the last LateUpdate saw an ad. The card changes only after a LateUpdate without one,
    /// so an ad that directly follows another keeps the same card.
    /// </summary>
    private bool _wasShowing;
    private int _next;

    /// <summary>
    /// The array order is the rotation order, whatever the ad's format.
    /// </summary>
    private static readonly (TextId title, TextId body, RocketType picture)[] Cards =
    [
        (TextId.AdNuclearTitle, TextId.AdNuclearBody, RocketType.Nuclear),
        (TextId.AdMonsterTitle, TextId.AdMonsterBody, RocketType.Dinasaur),
        (TextId.AdMeteorTitle, TextId.AdMeteorBody, RocketType.Meteor),
        (TextId.AdMapsTitle, TextId.AdMapsBody, RocketType.Rocket),
        (TextId.AdTornadoTitle, TextId.AdTornadoBody, RocketType.Tornado),
    ];

    protected override void LateUpdate()
    {
        var service = GameEngine.Current.GetSystem<LocalAdService>();
        var showing = service?.Showing;
        // A missing service and a service with no ad both give null and end here.
        if (showing is not { } s)
        {
            if (_wasShowing && _root != null) _root.SetActive(false);
            _wasShowing = false;
            return;
        }
        if (_root == null) Build();
        if (!_wasShowing)
        {
            // With five cards, the first ad takes index 0 and the sixth (_next = 5) wraps to 0
            // again.
            var card = Cards[_next++ % Cards.Length];
            _title!.Localize(card.title);
            _body!.Localize(card.body);
            _picture!.sprite = HudIcons.Item(card.picture);
            _root!.SetActive(true);
        }
        _wasShowing = true;
        // Rounding up keeps the number above 0 until the time is really out: 4.2 shows 5 and 0.3
        // shows 1, so the text and the close button change together.
        int left = (int)MathF.Ceiling(s.secondsLeft);
        bool rewarded = s.format == AdFormat.Rewarded;
        _count!.text = left > 0
            ? GameText.Format(rewarded ? TextId.AdRewardIn : TextId.AdCloseIn, left)
            : (rewarded ? GameText.Get(TextId.AdRewarded) : "");
        // This only decides whether the button can be seen. An early close of a rewarded ad makes
        // the same Close() call as a late one, so the reward is not decided here.
        _close!.gameObject.SetActive(rewarded || left <= 0);
    }

    private void Build()
    {
        var canvas = MenuCanvas.Root("HouseAd", sortingOrder: 100);
        canvas.transform.SetParent(transform, false);
        _root = canvas.gameObject;
        var shade = _root.CreateUIChild<Image>("Shade");
        shade.color = new Color(0.02f, 0.03f, 0.07f, 0.94f);
        MenuCanvas.Stretch(shade.gameObject);
        var box = HudContent.Rounded(_root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 640), 48, Color.FromHex("#1B2340"));
        var tag = HudContent.Rounded(box.gameObject, "Tag", new Vector2(0, 1), new Vector2(28, -28), new Vector2(110, 48), 24, Color.FromHex("#FFC94A"), new Vector2(0, 1));
        HudContent.Label(tag.gameObject, "Text", GameText.Get(TextId.AdTag), 30, Color.FromHex("#10152E"), TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(110, 48));
        var glow = HudContent.Circle(box.gameObject, "Glow", new Vector2(0.5f, 1), new Vector2(0, -70), 260, Color.FromHex("#2E3B6E"), new Vector2(0.5f, 1));
        glow.raycastTarget = false;
        // The rocket only fills the slot; LateUpdate sets the chosen card's picture before the
        // canvas is switched on.
        _picture = HudContent.Icon(box.gameObject, "Picture", HudIcons.Item(RocketType.Rocket), new Vector2(0.5f, 1), new Vector2(0, -200), 230, Color.white);
        // Title, body and countdown are stacked by offset and height: the title (80 high at -40)
        // ends at -80, and the body (60 high at -120) starts at -90. A taller text box needs the
        // offsets below it moved.
        _title = HudContent.Label(box.gameObject, "Title", "", 60, Color.white, TextAnchor.MiddleCenter, new Vector2(0, -40), new Vector2(820, 80));
        _title.fontStyle = FontStyle.Bold;
        _body = HudContent.Label(box.gameObject, "Body", "", 36, Color.FromHex("#C9D2F0"), TextAnchor.MiddleCenter, new Vector2(0, -120), new Vector2(820, 60));
        _count = HudContent.Label(box.gameObject, "Countdown", "", 34, Color.FromHex("#FFC94A"), TextAnchor.MiddleCenter, new Vector2(0, -250), new Vector2(820, 50));
        _close = HudContent.RoundButton(box.gameObject, "Ad/Close", SpriteIcons.Get("close"), new Vector2(1, 1), new Vector2(22, 22), 86, HudContent.Danger, new Vector2(1, 1));
        // The service is looked up at click time, and the canvas is left for LateUpdate to hide.
        _close.onClick.AddListener(() => GameEngine.Current.GetSystem<LocalAdService>()?.Close());
        _root.SetActive(false);
    }
}
