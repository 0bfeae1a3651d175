namespace Rubble.Game;

/// <summary>
/// The splash's show: the title pops in and settles, chunks crumble off its underside, the tagline fades in and
/// the bar fills over the splash's time.
/// </summary>
public sealed class SplashIntro : MonoBehaviour
{
    public RectTransform? logo;
    public CanvasGroup? logoGroup;
    public CanvasGroup? tagline;
    public Image? progressFill;
    public Text? progressLabel;
    /// <summary>The loose chunks (children under the logo), reused as they fall.</summary>
    public List<RectTransform> chunks = new();
    /// <summary>Width of the title in canvas units, where the chunks break off.</summary>
    public float logoWidth = 700f;
    public float duration = GameLoaderStart.SplashSeconds;

    public const float PopSeconds = 0.8f;
    public static string LoadingCaption => GameText.Get(TextId.SplashLoading);

    // Cosmetic randomness of its own, so the show never shifts the game's seeded random sequence.
    [RuntimeState] private Random? _random;
    [RuntimeState] private float _elapsed;
    [RuntimeState] private ChunkState[] _chunks = Array.Empty<ChunkState>();

    private struct ChunkState
    {
        public float wait, age, life, vx, vy, spin;
        public Vector2 start;
    }

    /// <summary>Seconds since the splash started.</summary>
    public float elapsed => _elapsed;

    /// <summary>Fraction of the bar shown at <paramref name="t"/> seconds: eases in and reaches 1 at the end of the splash.</summary>
    public static float ProgressAt(float t, float duration)
    {
        float k = Math.Clamp(t / MathF.Max(duration, 1e-3f), 0f, 1f);
        return k * (1.3f - 0.3f * k);
    }

    private float Range(float min, float max) => min + (float)(_random ??= new Random(6)).NextDouble() * (max - min);

    protected override void Start()
    {
        if (logo != null)
        {
            logo.localScale = new Vector3(0.55f, 0.55f, 1f);
            var rt = logo;
            // Pop in, then breathe slowly while the splash lasts.
            logo.transform.DOScale(1f, PopSeconds).SetEase(Ease.OutBack)
                .OnComplete(() => rt.transform.DOScale(1.02f, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
        }
        if (logoGroup != null)
        {
            logoGroup.alpha = 0f;
            logoGroup.DOFade(1f, PopSeconds * 0.6f);
        }
        if (tagline != null)
        {
            tagline.alpha = 0f;
            tagline.DOFade(1f, 0.6f).SetDelay(PopSeconds);
        }
        _chunks = new ChunkState[chunks.Count];
        for (int i = 0; i < _chunks.Length; i++)
        {
            _chunks[i] = NewChunk(i);
            _chunks[i].wait = PopSeconds + 0.15f * i + Range(0f, 0.4f);
            chunks[i].gameObject.SetActive(false);
        }
        Refresh();
    }

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        for (int i = 0; i < _chunks.Length; i++) StepChunk(i, Time.deltaTime);
        Refresh();
    }

    private void Refresh()
    {
        float p = ProgressAt(_elapsed, duration);
        if (progressFill != null) progressFill.fillAmount = p;
        if (progressLabel != null) progressLabel.text = $"{LoadingCaption}… {(int)MathF.Round(p * 100)}%";
    }

    private ChunkState NewChunk(int i) => new()
    {
        start = new Vector2(Range(-logoWidth * 0.42f, logoWidth * 0.42f), Range(-70f, -40f)),
        vx = Range(-35f, 35f),
        vy = Range(-20f, 40f),
        spin = Range(-260f, 260f),
        life = Range(0.7f, 1.0f),
        wait = Range(0.2f, 1.2f),
    };

    private void StepChunk(int i, float dt)
    {
        ref var c = ref _chunks[i];
        var rt = chunks[i];
        if (c.wait > 0f)
        {
            c.wait -= dt;
            if (c.wait > 0f) return;
            rt.gameObject.SetActive(true);
            c.age = 0f;
        }
        c.age += dt;
        if (c.age >= c.life)
        {
            rt.gameObject.SetActive(false);
            c = NewChunk(i);
            return;
        }
        const float gravity = -520f;
        var pos = c.start + new Vector2(c.vx * c.age, c.vy * c.age + 0.5f * gravity * c.age * c.age);
        rt.anchoredPosition = pos;
        rt.rotation = c.spin * c.age;
        float fade = 1f - Math.Clamp((c.age - c.life * 0.4f) / (c.life * 0.6f), 0f, 1f);
        if (rt.gameObject.GetComponent<Image>() is { } img) img.alpha = fade;
    }
}
