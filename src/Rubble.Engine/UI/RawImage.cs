namespace Rubble.Engine;

/// <summary>
/// Draws a texture (or, without one, its material's texture) over its rectangle, optionally through a material's
/// shader (the screen noise overlay): <see cref="uvRect"/> picks the part of the texture, and scrolling it animates.
/// </summary>
public class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>The part of the texture shown, in texture coordinates (x, y of the bottom-left corner; width, height).</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    /// <summary>The texture drawn: the own one, else the material's main texture.</summary>
    public Texture2D? mainTexture => texture ?? material?.mainTexture;

    public override void SetNativeSize()
    {
        var t = mainTexture;
        if (t == null) return;
        rectTransform.sizeDelta = new Vector2(t.width * uvRect.width, t.height * uvRect.height);
    }

    [RuntimeState] private Rect _builtUv;
    protected override bool LookChanged() => uvRect != _builtUv;
    protected override void RememberLook() => _builtUv = uvRect;

    /// <summary>One quad. Texture2D rows go bottom-up, so here v grows upwards like the uv rectangle.</summary>
    public override void PopulateMesh(UIMesh mesh, Color color)
    {
        mesh.Clear();
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        Graphic.AddRectQuad(mesh, rectTransform.localToScreenMatrix, r, new Vector2(uvRect.xMin, uvRect.yMin), new Vector2(uvRect.xMax, uvRect.yMax), color);
    }
}
