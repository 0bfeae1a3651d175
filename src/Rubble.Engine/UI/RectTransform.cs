namespace Rubble.Engine;

/// <summary>
/// The layout rectangle of a UI object, kept next to its <see cref="Transform"/>. The rectangle is placed inside the
/// parent's rectangle by anchors (fractions of the parent's size), a pivot (a fraction of its own size), an anchored
/// position (the pivot's offset from the anchor reference point) and a size delta (its size beyond the anchors' span).
/// Scale and rotation come from the transform (<c>transform.localScale</c>, <c>localEulerAngles.z</c>), so tweens of either
/// move the rectangle. A canvas root's rectangle is the screen divided by the canvas scale factor.
/// Units are canvas units; <see cref="GetScreenRect"/> and <see cref="ScreenToLocal"/> work in screen pixels
/// (origin bottom-left, y up).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Layout cache: valid while the transform's version and the parent's layout stamp are unchanged (at a root:
    // the screen size and the canvas scale factor).
    private static int s_stamps;
    [RuntimeState] private int _cacheVersion = -1;
    [RuntimeState] private int _cacheParentStamp;
    [RuntimeState] private int _cacheScreenW, _cacheScreenH;
    [RuntimeState] private float _cacheScale;
    [RuntimeState] private int _stamp;
    [RuntimeState] private Rect _rect;
    [RuntimeState] private Matrix3x2 _localToScreen;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>The transform's local scale (x and y are used).</summary>
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }

    /// <summary>The rotation in degrees about the screen's normal (the transform's local z angle).</summary>
    public float rotation
    {
        get => transform.localEulerAngles.Z;
        set => transform.localEulerAngles = new Vector3(0, 0, value);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in this object's own space (the pivot is the origin), in canvas units.</summary>
    public Rect rect { get { Refresh(); return _rect; } }

    /// <summary>From this object's own space to screen pixels (rotation, scale, position and the canvas scale).</summary>
    public Matrix3x2 localToScreenMatrix { get { Refresh(); return _localToScreen; } }

    /// <summary>The parent's rectangle transform, or null at a canvas root.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Stretches over the whole parent with the given margins (canvas units).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left - (left + right) * _pivot.X, bottom - (bottom + top) * _pivot.Y);
        Changed();
    }

    /// <summary>Places the rectangle at a single anchor point with a size and a position (pivot defaults to the anchor).</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
        Changed();
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Sets the size along an axis keeping the anchors (size delta becomes size minus the anchor span).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRectSize();
        int i = (int)axis;
        var sd = _sizeDelta;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>The rectangle's four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect; var m = localToScreenMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle on screen, in pixels.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>A screen point (pixels) in this object's own space; false when the transform is degenerate (zero scale).</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(localToScreenMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>True when the screen point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenToLocal(screenPoint, out var l) && rect.Contains(l);

    /// <summary>A point in this object's own space to screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, localToScreenMatrix);

    /// <summary>Scale from canvas units to screen pixels of the canvas this object belongs to.</summary>
    public float canvasScale => CanvasOf()?.scaleFactor ?? 1f;

    private Canvas? CanvasOf()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && t.parent?.gameObject.GetComponent<RectTransform>() == null) return c;
        }
        return null;
    }

    private Vector2 ParentRectSize()
    {
        var p = parentRect;
        if (p != null) return p.rect.size;
        float s = GetComponent<Canvas>()?.scaleFactor ?? 1f;
        return new Vector2(Screen.width / s, Screen.height / s);
    }

    private void Changed()
    {
        _cacheVersion = -1;
        if (gameObjectRef != null) transform.MarkChanged();
    }

    private void Refresh()
    {
        var t = transform;
        var parent = parentRect;
        int sw = 0, sh = 0; float scale = 0f; int parentStamp = 0;
        if (parent == null)
        {
            sw = GameEngine.TryCurrent?.ScreenWidth ?? 0;
            sh = GameEngine.TryCurrent?.ScreenHeight ?? 0;
            scale = GetComponent<Canvas>()?.scaleFactor ?? 1f;
            if (scale <= 0) scale = 1f;
            if (_stamp != 0 && _cacheVersion == t.version && sw == _cacheScreenW && sh == _cacheScreenH && scale == _cacheScale) return;
        }
        else
        {
            parent.Refresh();
            parentStamp = parent._stamp;
            if (_stamp != 0 && _cacheVersion == t.version && parentStamp == _cacheParentStamp) return;
        }

        if (parent == null)
        {
            // A root: the screen (in canvas units) is the rectangle, its pivot at the pivot's point of the screen.
            var size = new Vector2(sw / scale, sh / scale);
            _rect = new Rect(-_pivot * size, size);
            _localToScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(new Vector2(sw, sh) * _pivot);
        }
        else
        {
            var pr = parent._rect;
            var aMin = pr.PointAt(_anchorMin);
            var aMax = pr.PointAt(_anchorMax);
            var size = aMax - aMin + _sizeDelta;
            var pivotPos = Vector2.Lerp(aMin, aMax, _pivot) + _anchoredPosition;
            _rect = new Rect(-_pivot * size, size);
            var sc = t.localScale;
            var local = Matrix3x2.CreateScale(sc.X, sc.Y) * RotationOf(t.localRotation) * Matrix3x2.CreateTranslation(pivotPos);
            _localToScreen = local * parent._localToScreen;
        }
        _cacheVersion = t.version; _cacheParentStamp = parentStamp;
        _cacheScreenW = sw; _cacheScreenH = sh; _cacheScale = scale;
        _stamp = Interlocked.Increment(ref s_stamps);
    }

    // The 2D part of a rotation: the image of the x and y axes projected onto the screen plane.
    private static Matrix3x2 RotationOf(Quaternion q)
    {
        if (q == Quaternion.Identity) return Matrix3x2.Identity;
        var m = Matrix4x4.CreateFromQuaternion(q);
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, 0, 0);
    }
}

/// <summary>Helpers to build UI objects: every UI object carries a <see cref="RectTransform"/>.</summary>
public static class UIObjects
{
    /// <summary>The object's rectangle transform, added if it has none.</summary>
    public static RectTransform GetRectTransform(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static RectTransform GetRectTransform(this Component c) => c.gameObject.GetRectTransform();

    /// <summary>Creates a UI child (with a rectangle transform) under <paramref name="parent"/>.</summary>
    public static GameObject CreateUIChild(this GameObject parent, string name)
    {
        var child = parent.CreateChild(name);
        child.layer = parent.layer;
        child.AddComponent<RectTransform>();
        return child;
    }

    /// <summary>Creates a UI child with one component and returns the component.</summary>
    public static T CreateUIChild<T>(this GameObject parent, string name) where T : Component, new()
        => parent.CreateUIChild(name).AddComponent<T>();
}
