namespace Rubble.Engine;

/// <summary>A vertex of UI geometry: screen position in pixels (origin bottom-left), texture coordinate (u right, v down) and colour.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;

    public UIVertex(Vector2 position, Vector2 uv, Color32 color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>Triangles of a graphic in screen space, rebuilt by the graphic when it is drawn or measured.</summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> vertices = new();
    public readonly List<int> indices = new();

    public void Clear() { vertices.Clear(); indices.Clear(); }

    public int AddVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        vertices.Add(new UIVertex(position, uv, color));
        return vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    /// <summary>Adds a quad from four vertices in order (bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(UIVertex bl, UIVertex tl, UIVertex tr, UIVertex br)
    {
        int i = vertices.Count;
        vertices.Add(bl); vertices.Add(tl); vertices.Add(tr); vertices.Add(br);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>Total area of the triangles in square pixels.</summary>
    public float Area()
    {
        float a = 0;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            var p0 = vertices[indices[i]].position; var p1 = vertices[indices[i + 1]].position; var p2 = vertices[indices[i + 2]].position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
        }
        return a;
    }

    /// <summary>True when a screen point lies in one of the triangles.</summary>
    public bool Covers(Vector2 p)
    {
        for (int i = 0; i + 2 < indices.Count; i += 3)
            if (InTriangle(p, vertices[indices[i]].position, vertices[indices[i + 1]].position, vertices[indices[i + 2]].position)) return true;
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
        static float Cross(Vector2 p, Vector2 a, Vector2 b) => (a.X - p.X) * (b.Y - p.Y) - (b.X - p.X) * (a.Y - p.Y);
    }
}

/// <summary>
/// Base of everything a canvas draws (images, raw images, text). A graphic has a colour (with alpha) and takes
/// pointer presses inside its rectangle while <see cref="raycastTarget"/> is set. The colour that is drawn is
/// <see cref="color"/> times the control tint (a button's state colour) times the canvas groups' alpha.
/// </summary>
public abstract class Graphic : MonoBehaviour
{
    private Color _color = Color.white;
    public bool raycastTarget = true;
    /// <summary>A material to draw with instead of the plain UI one (shader effects such as noise); null = plain.</summary>
    public Material? material;

    // Tint set by controls (button state colours), faded over time by the UI system.
    [RuntimeState] internal Color tint = Color.white;
    [RuntimeState] internal Color tintFrom = Color.white, tintTo = Color.white;
    [RuntimeState] internal float tintElapsed, tintDuration;
    [RuntimeState] internal bool tintIgnoreTimeScale;

    public virtual Color color { get => _color; set => _color = value; }

    // The tint is runtime state: a copy starts untinted (white), not with the cleared value of its type.
    protected internal override void OnCloned(Component original)
    {
        tint = tintFrom = tintTo = Color.white;
        tintElapsed = tintDuration = 0f;
    }

    /// <summary>The colour's alpha, for fades.</summary>
    public float alpha { get => color.a; set => color = color.WithAlpha(value); }

    public RectTransform rectTransform => gameObject.GetRectTransform();

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>The control tint currently applied (white when none).</summary>
    public Color currentTint => tint;

    /// <summary>Fades the control tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0 = at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        if (!useAlpha) target.a = tint.a;
        if (duration <= 0f || !isActiveAndEnabled) { tint = tintTo = target; tintDuration = 0; return; }
        tintFrom = tint; tintTo = target; tintElapsed = 0; tintDuration = duration; tintIgnoreTimeScale = ignoreTimeScale;
        UISystem.Ensure().AddTintFade(this);
    }

    /// <summary>Fades the tint's alpha only.</summary>
    public void CrossFadeAlpha(float targetAlpha, float duration, bool ignoreTimeScale = true) =>
        CrossFadeColor(tint.WithAlpha(targetAlpha), duration, ignoreTimeScale, true);

    internal bool StepTint(float dt)
    {
        tintElapsed += dt;
        float k = tintDuration <= 0 ? 1f : Math.Clamp(tintElapsed / tintDuration, 0f, 1f);
        tint = Color.Lerp(tintFrom, tintTo, k);
        return k < 1f;
    }

    /// <summary>The colour drawn for this graphic given the alpha of the canvas groups above it.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = color * tint;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>True when the screen point should hit this graphic (inside its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => rectTransform.ContainsScreenPoint(screenPoint);

    // The triangles last built for drawing and what they were built from: a graphic whose placement, colour and
    // own look have not changed since is drawn from them as they are.
    [RuntimeState] private UIMesh? _drawMesh;
    [RuntimeState] private bool _drawMeshValid;
    [RuntimeState] private Matrix3x2 _drawMatrix;
    [RuntimeState] private Rect _drawRect;
    [RuntimeState] private Color _drawColor;

    /// <summary>How many times the drawing triangles were built (a screen that does not change builds none per frame).</summary>
    public int meshRebuildCount { get; private set; }

    /// <summary>Makes the next draw build the triangles again (for a look that changed in a way the graphic cannot see).</summary>
    public void SetVerticesDirty() => _drawMeshValid = false;

    /// <summary>
    /// The triangles to draw with <paramref name="color"/>: the ones built last time when nothing they depend on
    /// changed (the rectangle and its place on screen, the colour, the graphic's own look), else built anew.
    /// </summary>
    public UIMesh GetDrawMesh(Color color)
    {
        var rt = rectTransform;
        var m = rt.localToScreenMatrix;
        var r = rt.rect;
        if (_drawMesh != null && _drawMeshValid && m == _drawMatrix && r == _drawRect && color == _drawColor && !LookChanged())
            return _drawMesh;
        _drawMesh ??= new UIMesh();
        PopulateMesh(_drawMesh, color);
        RememberLook();
        _drawMatrix = m;
        _drawRect = r;
        _drawColor = color;
        _drawMeshValid = true;
        meshRebuildCount++;
        return _drawMesh;
    }

    /// <summary>Whether the graphic's own look (what its triangles depend on beyond rectangle and colour) changed since <see cref="RememberLook"/>.</summary>
    protected virtual bool LookChanged() => false;

    /// <summary>Remembers the graphic's own look as the triangles are built.</summary>
    protected virtual void RememberLook() { }

    /// <summary>Builds the graphic's triangles in screen space (text builds glyph quads elsewhere; see <see cref="Text"/>).</summary>
    public virtual void PopulateMesh(UIMesh mesh, Color color)
    {
        mesh.Clear();
        AddRectQuad(mesh, rectTransform.localToScreenMatrix, rectTransform.rect, new Vector2(0, 1), new Vector2(1, 0), color);
    }

    /// <summary>Sets the rectangle's size to the content's natural size (a sprite's or a texture's pixels).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>
    /// A quad over a local rectangle; <paramref name="uvMin"/> is the texture coordinate at the rectangle's
    /// bottom-left corner and <paramref name="uvMax"/> at its top-right (v grows downwards in the texture).
    /// </summary>
    internal static void AddRectQuad(UIMesh mesh, in Matrix3x2 m, Rect local, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        mesh.AddQuad(
            new UIVertex(Vector2.Transform(new Vector2(local.xMin, local.yMin), m), new Vector2(uvMin.X, uvMin.Y), color),
            new UIVertex(Vector2.Transform(new Vector2(local.xMin, local.yMax), m), new Vector2(uvMin.X, uvMax.Y), color),
            new UIVertex(Vector2.Transform(new Vector2(local.xMax, local.yMax), m), new Vector2(uvMax.X, uvMax.Y), color),
            new UIVertex(Vector2.Transform(new Vector2(local.xMax, local.yMin), m), new Vector2(uvMax.X, uvMin.Y), color));
    }
}
