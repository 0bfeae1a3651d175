namespace Rubble.Game;

/// <summary>
/// The rate prompt's board: five stars ("Star/1".."Star/5"), the rate button "Btn/Rate" (clickable once a star is
/// chosen) and the cancel button "Btn/RateLater" (shown after <see cref="CancelDelaySeconds"/>). Four or five stars
/// mark the game as rated and open the store page; in the coin variant (the "RateType" preference 1) they also give
/// <see cref="CoinReward"/> coins, saved with the item catalogue at once. The game pauses while the prompt is up.
/// </summary>
public sealed class RateControl : MonoBehaviour
{
    public const int CoinReward = 2000;
    public const float CancelDelaySeconds = 3f, CancelFadeSeconds = 1f, OpenSeconds = 0.3f, CloseDelaySeconds = 0.2f;

    [RuntimeState] public AudioManager? audioManager;
    [RuntimeState] public GameManager? gameManager;
    public RectTransform? boardRect;
    public Image[] stars = new Image[5];
    public Sprite? goldStar, grayStar;
    public Button? RateBtn;
    public GameObject? CancelBtn;
    public Text? cancelText, tapStarsText, DialogText;
    public int starsPress;

    [RuntimeState] private GameController? _paused;
    private bool _closing;

    protected override void Awake()
    {
        gameManager = GameManager.instance;
        if (boardRect != null) boardRect.transform.localScale = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        foreach (var s in stars) if (s != null) s.sprite = grayStar;
        starsPress = 0;
        if (RateBtn != null) RateBtn.interactable = false;
        CancelBtn?.SetActive(false);
        if (cancelText != null) cancelText.color = cancelText.color with { a = 0f };
        tapStarsText?.gameObject.SetActive(true);
        DialogText?.Localize(AnalyticsManager.RateType == 1 ? TextId.RateCoins : TextId.RatePlain);
        StartCoroutine(NotNowDelay());
        var gc = GameController.instance;
        if (gc != null && gc.gameState == GameState.Playing)
        {
            gc.gameState = GameState.Pausing;
            _paused = gc;
        }
    }

    protected override void Start()
    {
        audioManager = AudioManager.instance;
        boardRect?.transform.DOScale(1f, OpenSeconds);
    }

    protected override void OnDestroy()
    {
        // The city plays on once the prompt goes (unless something else paused it meanwhile).
        if (IsAlive(_paused) && _paused!.gameState == GameState.Pausing) _paused.gameState = GameState.Playing;
    }

    public IEnumerator NotNowDelay()
    {
        yield return new WaitForSeconds(CancelDelaySeconds);
        CancelBtn?.SetActive(true);
        cancelText?.DOFade(1f, CancelFadeSeconds);
    }

    public void ChooseStar(int i)
    {
        starsPress = Math.Clamp(i, 0, stars.Length);
        for (int s = 0; s < stars.Length; s++)
            if (stars[s] != null) stars[s].sprite = s < starsPress ? goldStar : grayStar;
        if (RateBtn != null)
        {
            RateBtn.gameObject.SetActive(true);
            RateBtn.interactable = true;
        }
        tapStarsText?.gameObject.SetActive(false);
    }

    public void RatePress()
    {
        if (starsPress == 0 || _closing) return; // no star chosen yet: the button is not clickable
        if (starsPress > 3)
        {
            GameDataPref.isRatedData = 1;
            PlayerPrefs.Save();
            if (AnalyticsManager.RateType == 1) GiveCoins();
            TavrinBridge.instance?.RateGame();
            Debug.Log("Rate success!");
        }
        Close();
    }

    public void CancelRate()
    {
        if (!_closing) Close();
    }

    private void Close()
    {
        _closing = true;
        var canvas = transform.parent != null ? transform.parent.gameObject : gameObject;
        Destroy(canvas, CloseDelaySeconds);
    }

    // The coins go into the catalogue and are saved at once, so a quit right after keeps them.
    private void GiveCoins()
    {
        var ui = UIController.Instance;
        var save = (gameManager ?? GameManager.instance)?.saveNLoad;
        var catalogue = ui?.trapData ?? save?.trapDataSO;
        if (catalogue == null) return;
        catalogue.totalCoin += CoinReward;
        ui?.UpdateCoin();
        save?.SaveTrapDataSO();
    }
}
