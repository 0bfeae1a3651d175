namespace Rubble.Game;

/// <summary>
/// F12 anywhere in the game takes a picture (<see cref="Screenshots"/>) and shows the "已保存" ("Saved") toast for
/// <see cref="ToastSeconds"/> of real time. In photo mode its hints are left out of the picture. Lives on the
/// persistent game manager, with its own toast canvas over everything.
/// </summary>
public sealed class ScreenshotKey : MonoBehaviour
{
    public const string Shot = "Screenshot";
    public const float ToastSeconds = 1.6f;
    public const int ToastSortingOrder = 1200;

    public GameObject? toast;
    public Text? toastLabel, toastFile;

    [RuntimeState] private InputAction? _shot;
    [RuntimeState] private bool _taking;
    [RuntimeState] private Coroutine? _hide;

    /// <summary>The file of the last picture taken (null before the first).</summary>
    public string? lastFile;

    protected override void OnEnable()
    {
        _shot = PhotoKeys.Create(Shot);
        _shot.Enable();
    }

    protected override void OnDisable() => _shot?.Disable();

    protected override void Update()
    {
        if (_shot!.WasPressedThisFrame() && !PlayKeys.Typing) TakePicture();
    }

    /// <summary>Takes a picture of the next frame (one at a time), then shows the toast.</summary>
    public void TakePicture()
    {
        if (_taking) return;
        _taking = true;
        if (toast != null) toast.SetActive(false);
        var photo = PhotoMode.Current;
        photo?.HideHintsForPicture(true);
        Screenshots.Take((file, problem) =>
        {
            _taking = false;
            photo?.HideHintsForPicture(false);
            if (file != null) lastFile = file;
            ShowToast(file != null ? TextId.PhotoSaved : TextId.PhotoNotSaved, file != null ? Path.GetFileName(file) : problem ?? "");
        });
    }

    /// <summary>Whether <paramref name="c"/> is the toast's canvas (photo mode leaves it on).</summary>
    public static bool IsToastCanvas(Canvas c) => c.transform.parent?.gameObject.GetComponent<ScreenshotKey>() != null;

    public void ShowToast(TextId text, string detail)
    {
        if (toast == null) BuildToast();
        toastLabel!.Localize(text);
        toastFile!.text = detail;
        toast!.SetActive(true);
        if (_hide != null) StopCoroutine(_hide);
        _hide = StartCoroutine(HideToast());
    }

    private IEnumerator HideToast()
    {
        yield return new WaitForSecondsRealtime(ToastSeconds);
        if (toast != null) toast.SetActive(false);
        _hide = null;
    }

    private void BuildToast()
    {
        var root = gameObject.CreateChild("CanvasToast");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = ToastSortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 0.5f;
        var box = HudContent.Rounded(root, "Toast/Saved", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(560, 118), 40, HudContent.Night.WithAlpha(0.92f), new Vector2(0.5f, 1));
        box.raycastTarget = false;
        HudContent.Icon(box.gameObject, "Icon", SpriteIcons.Get("check"), new Vector2(0, 0.5f), new Vector2(60, 0), 54, HudContent.Confirm);
        toastLabel = HudContent.Label(box.gameObject, "Label", "", 38, Color.white, TextAnchor.MiddleLeft, new Vector2(110, 18), new Vector2(430, 56), new Vector2(0, 0.5f));
        toastLabel.fontStyle = FontStyle.Bold;
        toastFile = HudContent.Label(box.gameObject, "File", "", 22, new Color(0.72f, 0.76f, 0.86f), TextAnchor.MiddleLeft, new Vector2(110, -24), new Vector2(430, 36), new Vector2(0, 0.5f));
        toast = box.gameObject;
        toast.SetActive(false);
    }
}
