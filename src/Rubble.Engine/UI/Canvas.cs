namespace Rubble.Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1 }

/// <summary>
/// The root of a UI hierarchy drawn over the 3D view. Root canvases are drawn in ascending <see cref="sortingOrder"/>
/// (creation order breaks ties), so a higher order is on top and takes pointer presses first. A canvas further down
/// a hierarchy belongs to its root unless it sets <see cref="overrideSorting"/>, which makes it sort on its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private float _scaleFactor = 1f;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Canvas units per sprite unit: a sprite pixel is 1 canvas unit when its pixelsPerUnit equals this.</summary>
    public float referencePixelsPerUnit = 100f;
    public bool overrideSorting;

    public int sortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; UISystem.TryGet()?.MarkCanvasOrderDirty(); }
    }

    /// <summary>Screen pixels per canvas unit: the scaler's result if a <see cref="CanvasScaler"/> sits here, else the set value.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : _scaleFactor;
        }
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    /// <summary>True when no ancestor carries a rectangle transform (the canvas spans the screen).</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponent<RectTransform>() == null;

    /// <summary>True for a root canvas and for a nested canvas that sorts on its own.</summary>
    internal bool isSortingRoot => isRootCanvas || overrideSorting;

    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } p) c = p;
            return c;
        }
    }

    public RectTransform rectTransform => gameObject.GetRectTransform();

    internal long order => InstanceId;

    protected override void Awake() => gameObject.GetRectTransform();
    protected override void OnEnable() => UISystem.Ensure().Register(this);
    protected override void OnDisable() => UISystem.TryGet()?.Unregister(this);
}

/// <summary>
/// Sizes a root canvas for the screen. With <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas keeps the
/// reference resolution's proportions: the scale follows the width, the height, or a blend in log space
/// (<see cref="matchWidthOrHeight"/>: 0 width, 1 height).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1920, 1080);
    private ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float _match = 0.5f;
    private float _scaleFactor = 1f;

    public ScaleMode uiScaleMode { get => _mode; set { _mode = value; Changed(); } }
    public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; Changed(); } }
    public ScreenMatchMode screenMatchMode { get => _matchMode; set { _matchMode = value; Changed(); } }
    public float matchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); Changed(); } }
    /// <summary>The fixed scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => _scaleFactor; set { _scaleFactor = value > 0 ? value : 1f; Changed(); } }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (_mode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        if (screenWidth <= 0 || screenHeight <= 0 || _referenceResolution.X <= 0 || _referenceResolution.Y <= 0) return 1f;
        float sx = screenWidth / _referenceResolution.X, sy = screenHeight / _referenceResolution.Y;
        return _matchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, MathUtil.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), _match)),
        };
    }

    private void Changed() { if (gameObjectRef != null) transform.MarkChanged(); }
}

/// <summary>
/// Fades and gates a whole UI subtree: <see cref="alpha"/> multiplies every graphic below, <see cref="interactable"/>
/// false disables every control below, <see cref="blocksRaycasts"/> false lets presses pass through the subtree.
/// Groups nest (values multiply / combine) unless <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
