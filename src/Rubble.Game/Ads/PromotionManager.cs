namespace Rubble.Game;

/// <summary>
/// The cross-promotion card: a button with the promoted game's picture in a corner of the screen (<see cref="position"/>
/// 0 top left, 1 top right, 2 bottom left, 3 bottom right), 10 pixels from the edges, <see cref="size"/> pixels large.
/// It shows while <see cref="canShow"/> is set and the picture has loaded; a click opens <see cref="CrossPromotionUrl"/>
/// and logs "click_cross_promotion". The picture's address comes from remote configuration, so it is loaded by
/// <see cref="RemotePicture"/>: https only (or a file: path in the data folder), at most the size cap of
/// Settings/publisher.json, decoded off the main thread; a refused picture is logged and skipped.
/// </summary>
public sealed class PromotionManager : MonoBehaviour
{
    public const string ButtonName = "Btn/CrossPromotion";
    public const float EdgePixels = 10f;

    public string CrossPromotionUrl = "", ImageUrl = "";
    /// <summary>The loaded picture, null until then.</summary>
    [RuntimeState] public Sprite? TextureLoaded;
    public bool canShow;
    /// <summary>The card's size in screen pixels.</summary>
    public Vector2 size = new(192, 192);
    public int position;

    [RuntimeState] private Task<RemotePictureResult>? _loading;
    [RuntimeState] private string _loadingUrl = "";
    [RuntimeState] private Canvas? _canvas;
    [RuntimeState] private RectTransform? _card;
    [RuntimeState] private Image? _picture;
    private int _pictures;

    public void SetData(string link, string picture, Vector2 pictureSize)
    {
        CrossPromotionUrl = link ?? "";
        size = pictureSize;
        if (picture != ImageUrl) TextureLoaded = null;
        ImageUrl = picture ?? "";
        LoadImage();
    }

    public void SetPosition(int corner) => position = Math.Clamp(corner, 0, 3);
    public void ShowPromotion() => canShow = true;
    public void HidePromotion() => canShow = false;

    /// <summary>True while a picture is being fetched or decoded.</summary>
    public bool Loading => _loading != null;

    /// <summary>Starts loading the picture when both the link and the picture's address are set; never waits for it.</summary>
    public void LoadImage()
    {
        if (string.IsNullOrEmpty(CrossPromotionUrl) || string.IsNullOrEmpty(ImageUrl)) return;
        if (TextureLoaded != null || (_loading != null && _loadingUrl == ImageUrl)) return;
        _loadingUrl = ImageUrl;
        _loading = RemotePicture.LoadAsync(ImageUrl, Application.persistentDataPath, PublisherSettings.File.promotion.maxBytes);
    }

    protected override void Update()
    {
        if (_loading is { IsCompleted: true } done)
        {
            _loading = null;
            var result = done.Result;
            if (_loadingUrl != ImageUrl) LoadImage(); // the address changed meanwhile
            else if (result.Ok) TextureLoaded = new Sprite($"promotion/{++_pictures}", result.pixels!);
            else Debug.LogWarning($"Cross-promotion picture {_loadingUrl} skipped: {result.problem}.");
        }
    }

    protected override void LateUpdate()
    {
        bool show = canShow && TextureLoaded != null;
        if (!show)
        {
            if (_canvas != null && _canvas.gameObject.activeSelf) _canvas.gameObject.SetActive(false);
            return;
        }
        if (_canvas == null) Build();
        if (!_canvas!.gameObject.activeSelf) _canvas.gameObject.SetActive(true);
        if (_picture!.sprite != TextureLoaded) _picture.sprite = TextureLoaded;
        Place();
    }

    private void Place()
    {
        // Screen pixels into the canvas's units.
        float k = 1f / MathF.Max(0.0001f, _canvas!.scaleFactor);
        var anchor = position switch { 0 => new Vector2(0, 1), 2 => new Vector2(0, 0), 3 => new Vector2(1, 0), _ => new Vector2(1, 1) };
        var edge = new Vector2(anchor.X < 0.5f ? EdgePixels : -EdgePixels, anchor.Y < 0.5f ? EdgePixels : -EdgePixels) * k;
        _card!.anchorMin = _card.anchorMax = _card.pivot = anchor;
        _card.anchoredPosition = edge;
        _card.sizeDelta = size * k;
    }

    private void Click()
    {
        TavrinBridge.LogEvent("click_cross_promotion");
        Application.OpenURL(CrossPromotionUrl);
    }

    private void Build()
    {
        _canvas = MenuCanvas.Root("CrossPromotion", sortingOrder: 90);
        _canvas.transform.SetParent(transform, false);
        var frame = HudContent.Rounded(_canvas.gameObject, ButtonName, new Vector2(1, 1), Vector2.Zero, new Vector2(192, 192), 28, Color.white, new Vector2(1, 1));
        _card = frame.rectTransform;
        var button = frame.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        button.onClick.AddListener(Click);
        _picture = frame.gameObject.CreateUIChild<Image>("Picture");
        _picture.preserveAspect = true;
        _picture.raycastTarget = false;
        _picture.rectTransform.Stretch(8, 8, 8, 8);
        var tag = HudContent.Rounded(frame.gameObject, "Tag", new Vector2(0.5f, 0), new Vector2(0, -14), new Vector2(170, 40), 20, HudContent.Gold, new Vector2(0.5f, 0));
        tag.raycastTarget = false;
        var text = HudContent.Label(tag.gameObject, "Text", "", 22, HudContent.PaperInk, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(170, 40));
        text.Localize(TextId.PromotionTag);
        text.fontStyle = FontStyle.Bold;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 12;
        text.resizeTextMaxSize = 22;
        _canvas.gameObject.SetActive(false);
    }
}
