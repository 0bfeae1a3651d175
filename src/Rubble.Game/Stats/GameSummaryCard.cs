namespace Rubble.Game;

/// <summary>
/// The small card that sums a game up when the player goes home or restarts: chunks, levelled buildings, the biggest
/// blast, the coins earned and the totals. It lives outside the scenes (over the leaving fade and into the next
/// scene) for <see cref="ShowSeconds"/> of real time, or until "Btn/CloseSummary" is pressed.
/// </summary>
public sealed class GameSummaryCard : MonoBehaviour
{
    public const float ShowSeconds = 5f;
    /// <summary>Over the fades (1000) and every scene's interface.</summary>
    public const int SortingOrder = 1100;
    /// <summary>How far above the screen's middle the card sits (reference pixels of a 1920×1080 screen).</summary>
    public const float RaiseBy = 70f;

    /// <summary>The card on screen now, if any.</summary>
    public static GameSummaryCard? Shown { get; private set; }

    public GameSummary summary;

    /// <summary>Shows the card for a finished game (replacing one still on screen).</summary>
    public static GameSummaryCard Show(GameSummary s)
    {
        if (Shown != null && IsAlive(Shown)) DestroyImmediate(Shown.gameObject);
        var go = new GameObject("SummaryCard");
        DontDestroyOnLoad(go);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 0.5f;
        var card = go.AddComponent<GameSummaryCard>();
        card.summary = s;
        Build(go, card);
        Shown = card;
        return card;
    }

    private static void Build(GameObject root, GameSummaryCard card)
    {
        var s = card.summary;
        const float w = 640, h = 470;
        // A little above the middle: centred, its lower edge covered the open arsenal panel's toggle.
        var box = HudContent.Rounded(root, "Box", new Vector2(0.5f, 0.5f), new Vector2(0, RaiseBy), new Vector2(w, h), 40, HudContent.Night.WithAlpha(0.95f));
        var frame = box.gameObject.CreateUIChild<Image>("Frame");
        frame.sprite = Sprite.RoundedFrame(40, 3);
        frame.type = Image.Type.Sliced;
        frame.color = HudContent.Gold.WithAlpha(0.6f);
        frame.raycastTarget = false;
        frame.rectTransform.Stretch();
        var g = box.gameObject;
        HudContent.Label(g, "Title", "", 44, HudContent.Gold, TextAnchor.MiddleCenter, new Vector2(0, 180), new Vector2(560, 70)).Localize(TextId.SummaryTitle).fontStyle = FontStyle.Bold;
        HudContent.Label(g, "Head/Game", "", 24, new Color(0.72f, 0.76f, 0.86f), TextAnchor.MiddleRight, new Vector2(80, 122), new Vector2(160, 40)).Localize(TextId.StatsGame);
        HudContent.Label(g, "Head/Total", "", 24, new Color(0.72f, 0.76f, 0.86f), TextAnchor.MiddleRight, new Vector2(220, 122), new Vector2(160, 40)).Localize(TextId.StatsTotal);
        var rows = new (TextId name, int game, int total)[]
        {
            (TextId.StatsChunks, s.chunks, s.totalChunks), (TextId.StatsLevelled, s.levelled, s.totalLevelled), (TextId.StatsBiggest, s.biggest, s.totalBiggest),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 70 - i * 56;
            HudContent.Label(g, "Row" + i, "", 32, Color.white, TextAnchor.MiddleLeft, new Vector2(44, y), new Vector2(300, 56), new Vector2(0, 0.5f)).Localize(rows[i].name);
            var v = HudContent.Label(g, "Game" + i, StatsCounter.Format(rows[i].game), 34, HudContent.Gold, TextAnchor.MiddleRight, new Vector2(80, y), new Vector2(160, 56));
            v.fontStyle = FontStyle.Bold;
            HudContent.Label(g, "Total" + i, StatsCounter.Format(rows[i].total), 30, Color.white, TextAnchor.MiddleRight, new Vector2(220, y), new Vector2(160, 56));
        }
        var coins = HudContent.Rounded(g, "Coins", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(540, 72), 36, HudContent.Gold.WithAlpha(0.16f));
        coins.raycastTarget = false;
        HudContent.Icon(coins.gameObject, "CoinIcon", SpriteIcons.Get("coin"), new Vector2(0, 0.5f), new Vector2(46, 0), 54, Color.white);
        HudContent.Label(coins.gameObject, "Label", "", 28, Color.white, TextAnchor.MiddleLeft, new Vector2(84, 0), new Vector2(340, 72), new Vector2(0, 0.5f)).Localize(TextId.SummaryCoins);
        var amount = HudContent.Label(coins.gameObject, "Label/SummaryCoins", "+" + StatsCounter.Format(s.coins), 36, HudContent.Gold, TextAnchor.MiddleRight, new Vector2(-28, 0), new Vector2(130, 72), new Vector2(1, 0.5f));
        amount.rectTransform.anchorMin = amount.rectTransform.anchorMax = new Vector2(1, 0.5f);
        amount.fontStyle = FontStyle.Bold;
        var close = HudContent.Rounded(g, "Btn/CloseSummary", new Vector2(0.5f, 0.5f), new Vector2(0, -192), new Vector2(260, 66), 33, HudContent.Confirm);
        HudContent.Label(close.gameObject, "Caption", "", 30, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(260, 66)).Localize(TextId.SummaryOk).fontStyle = FontStyle.Bold;
        close.gameObject.AddComponent<Button>().onClick.AddListener(card.Close);
    }

    protected override void Start() => StartCoroutine(Expire());

    private IEnumerator Expire()
    {
        yield return new WaitForSecondsRealtime(ShowSeconds);
        Close();
    }

    public void Close()
    {
        if (ReferenceEquals(Shown, this)) Shown = null;
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Shown, this)) Shown = null;
    }
}
