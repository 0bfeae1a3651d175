namespace Rubble.Game;

/// <summary>The menu scene: the backdrop city, and the two buttons that start free play or the map editor.</summary>
public sealed class MenuController : MonoBehaviour
{
    public GameManager? gameManager;
    /// <summary>Highlight frames of the two buttons: 0 play, 1 map editor.</summary>
    public Image?[] border = new Image?[2];
    /// <summary>The buttons' captions.</summary>
    public Graphic?[] TextP = new Graphic?[2];
    /// <summary>The buttons' backgrounds.</summary>
    public Image?[] BG = new Image?[2];
    public GameLoader? gameLoader;
    public GameObject? trafficJam;
    public GameObject? mainPanel;
    public GameObject? loadPanel;
    public AnimationCurve acCoinToBuilding = new();

    /// <summary>Seconds the pressed button shows its highlight before the loading panel replaces the menu.</summary>
    public const float PressSeconds = 0.2f;

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        Pool.Spawn(Resources.Load<GameObject>(GameResources.GroundPrefix + "0"));
        trafficJam?.SetActive(true);
    }

    public void TapToStart() => StartCoroutine(TapToStartRoutine());

    public void EnterEditorMode() => StartCoroutine(EnterEditorRoutine());

    private IEnumerator TapToStartRoutine()
    {
        ResetHighlights();
        Highlight(0);
        yield return new WaitForSeconds(PressSeconds);
        mainPanel?.SetActive(false);
        loadPanel?.SetActive(true);
        gameLoader?.LoadMainGame();
        if (ShowBanner.instance) ShowBanner.instance!.CheckBanner();
    }

    private IEnumerator EnterEditorRoutine()
    {
        ResetHighlights();
        Highlight(1);
        yield return new WaitForSeconds(PressSeconds);
        mainPanel?.SetActive(false);
        loadPanel?.SetActive(true);
        if (gameManager != null) gameManager.isEditor = true;
        gameLoader?.LoadMainGame();
        if (ShowBanner.instance) ShowBanner.instance!.CheckBanner();
        if (AdsBridge.instance) AdsBridge.instance!.ShowInterAds(() => Debug.Log("ads loaded!"));
    }

    private void Highlight(int i)
    {
        border[i]?.gameObject.SetActive(true);
        TextP[i]?.DOColor(Color.black, 0.2f);
        if (BG[i] is { } bg)
        {
            bg.DOFade(1f, 0.1f);
            bg.DOColor(Color.white, 0f);
        }
    }

    private void ResetHighlights()
    {
        foreach (var b in border) b?.gameObject.SetActive(false);
        foreach (var t in TextP) t?.DOColor(Color.white, 0.2f);
        for (int i = 0; i < BG.Length; i++)
        {
            if (BG[i] is not { } bg) continue;
            bg.DOFade(0.5f, 0.1f);
            bg.DOColor(Color.black, 0f);
        }
    }

    /// <summary>The menu's meteor show: a meteor over the city after 2.5 s, then every 2 s. Nothing starts it.</summary>
    public IEnumerator MeteorShow()
    {
        yield return new WaitForSeconds(2.5f);
        while (true)
        {
            this.PostEvent(EventID.SpawnMeteorite, ShowPoint());
            yield return new WaitForSeconds(2f);
        }
    }

    /// <summary>The menu's nuclear show: a bomb after 21 s, then every 16 s. Nothing starts it.</summary>
    public IEnumerator NuclearShow()
    {
        yield return new WaitForSeconds(21f);
        while (true)
        {
            this.PostEvent(EventID.NuclearLaunch, ShowPoint());
            yield return new WaitForSeconds(16f);
        }
    }

    private static Vector3 ShowPoint() => new(Rng.Range(0f, 400f), 39.5f, Rng.Range(-56f, 200f));
}
