/*
 * Turns the draw items collected by the UI system into rlgl triangles, one item after another.
 * Draw prepares the shared resources, then sets the clip for each item and calls DrawItem, which
 * lays down the shadow, opens a mask or material shader and sends the geometry through DrawMesh.
 * rlgl queues vertices and draws them later with whatever state is current at that moment, so the
 * queue is flushed before the scissor, shader or culling changes. The helpers rely on the screen
 * height and clip that Draw sets. Textures and font atlases are made on first use and kept until
 * Dispose.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EFont = Rubble.Engine.Font;
using RColor = Raylib_cs.Color;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Rubble.Engine.Raylib.UI;

/// <summary>
/// Draws every canvas of the running engine over the 3D view, bottom canvas first: images (plain, 9-sliced,
/// filled), raw images, text in the interface font, soft shadows, rectangle clipping, shape masks and the inverted
/// cutout (iris). Everything is built as textured triangles from the same geometry the headless components compute,
/// so what is drawn is what hit testing and tests see. Call <see cref="Draw"/> inside raylib's BeginDrawing, in
/// screen space (the window's pass list does this).
/// </summary>
public sealed unsafe class CanvasRenderPass : IDisposable
{
    private readonly GameEngine _engine;
    /// <summary>
    /// Draw passes this list on without clearing it, so dropping the previous frame's items is up
    /// to CollectDrawItems.
    /// </summary>
    private readonly List<UIDrawItem> _items = new();
    /// <summary>
    /// Scratch geometry shared by shadows, text and the caret. Whoever fills it must draw it before
    /// another user starts: DrawText sends its last run before calling DrawCaret, which clears the
    /// mesh.
    /// </summary>
    private readonly UIMesh _mesh = new();
    /// <summary>
    /// Weak keys, so caching a texture does not keep its pixel buffer alive.
    /// </summary>
    private readonly ConditionalWeakTable<PixelBuffer, GpuPixels> _pixels = new();
    /// <summary>
    /// Holds the records strongly, so Dispose can still unload a texture after its key has been
    /// collected from the weak tables.
    /// </summary>
    private readonly List<GpuPixels> _allPixels = new();
    private readonly Dictionary<EFont, UIFontAtlas> _fonts = new();
    private RShader _mask;
    /// <summary>
    /// Set once when compiling fails, which stops a new attempt each frame and makes DrawItem treat
    /// graphics as unmasked.
    /// </summary>
    private bool _maskFailed;
    private int _locMaskTex, _locMaskU, _locMaskV, _locMaskUv, _locMaskInvert, _locMaskTextured;
    private readonly HashSet<string> _missingShaders = new();
    /// <summary>
    /// One white pixel for shapes without an image: multiplied by white, the vertex colour stays as
    /// it is, so they can go through the same DrawMesh.
    /// </summary>
    private RTexture _white;
    private int _screenH;
    /// <summary>
    /// The clip open in raylib right now, or null for none; SetScissor compares against it to avoid
    /// needless flushes.
    /// </summary>
    private Rect? _scissor;

    /// <summary>Graphics drawn in the last frame (for diagnostics and tests).</summary>
    public int DrawnGraphics { get; private set; }

    private sealed class GpuPixels
    {
        public RTexture texture;
        /// <summary>
        /// Marks a record with nothing uploaded, so the first comparison with the source's version
        /// fails and triggers the upload.
        /// </summary>
        public int version = -1;
    }

    public CanvasRenderPass(GameEngine engine) { _engine = engine; }

    /// <summary>GPU texture of an engine texture (raw images); the pass uploads its own copy when this is not set.</summary>
    public Func<Texture2D, RTexture>? TextureResolver { get; set; }

    /// <summary>The shader registered under a material's shader name, if any (noise, greyscale...).</summary>
    public Func<string, RShader?>? ShaderResolver { get; set; }

    private readonly ConditionalWeakTable<Texture2D, GpuPixels> _textures = new();

    public void Draw()
    {
        var ui = _engine.GetSystem<UISystem>();
        DrawnGraphics = 0;
        if (ui == null) return;
        EnsureResources();
        _screenH = _engine.ScreenHeight;
        ui.CollectDrawItems(_items);
        if (_items.Count == 0) return;
        // Flushes what was queued before the interface, so it is still drawn with culling on. The
        // interface needs culling off because the y flip in DrawMesh reverses the winding, and a
        // mirrored transform would reverse it again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _scissor = null;
        try
        {
            foreach (var item in _items)
            {
                if (item.hiddenMaskShape) continue;
                SetScissor(item.clip);
                DrawItem(item);
                // Counts the items handed to DrawItem, including those it then leaves out as
                // transparent; hidden mask shapes are not counted.
                DrawnGraphics++;
            }
        }
        finally
        {
            // Flushes before the scissor closes, so the last triangles are still clipped. Being in
            // finally, this restores the scissor and culling even when a graphic throws.
            Rlgl.DrawRenderBatchActive();
            if (_scissor != null) RL.EndScissorMode();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Runs at each Draw rather than in the constructor, since textures and shaders need a live
    /// graphics context. Zero ids mean not made yet, so after the first frame this costs two
    /// comparisons.
    /// </summary>
    private void EnsureResources()
    {
        if (_white.Id == 0)
        {
            var img = RL.GenImageColor(1, 1, RColor.White);
            _white = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
        }
        if (_mask.Id == 0 && !_maskFailed)
        {
            _mask = RL.LoadShaderFromMemory(null!, UIShaders.MaskFragment);
            // raylib can hand back its default shader when compiling fails, and that one passes as
            // valid, so the id is compared as well.
            if (!RL.IsShaderValid(_mask) || _mask.Id == Rlgl.GetShaderIdDefault())
            {
                _maskFailed = true;
                Debug.LogError("The interface mask shader did not compile; masks and the iris are drawn unmasked.");
                return;
            }
            _locMaskTex = RL.GetShaderLocation(_mask, "maskTexture");
            _locMaskU = RL.GetShaderLocation(_mask, "maskU");
            _locMaskV = RL.GetShaderLocation(_mask, "maskV");
            _locMaskUv = RL.GetShaderLocation(_mask, "maskUv");
            _locMaskInvert = RL.GetShaderLocation(_mask, "maskInvert");
            _locMaskTextured = RL.GetShaderLocation(_mask, "maskTextured");
        }
    }

    private void SetScissor(Rect? clip)
    {
        // An unchanged clip returns early, which lets neighbouring items share one batch.
        if (clip == _scissor) return;
        Rlgl.DrawRenderBatchActive();
        if (_scissor != null) RL.EndScissorMode();
        _scissor = clip;
        if (clip is { } c)
        {
            // Rounds outwards so partly covered pixels stay visible, and turns y around because
            // raylib counts from the top. On a 600 pixel high screen, x 10.4 to 20.2 and y 100.5
            // to 200.5 give x 10, top 399, width 11 and height 101.
            int x = (int)MathF.Floor(c.xMin), top = (int)MathF.Floor(_screenH - c.yMax);
            RL.BeginScissorMode(x, top, Math.Max(0, (int)MathF.Ceiling(c.xMax) - x), Math.Max(0, (int)MathF.Ceiling(_screenH - c.yMin) - top));
        }
    }

    private void DrawItem(in UIDrawItem item)
    {
        var g = item.graphic;
        var color = g.DrawColor(item.alpha);
        // A graphic is not masked by the mask it supplies itself. A CutoutMask looks up its own
        // mask and is drawn inverted; if it finds none, it is drawn plain.
        bool masked = !_maskFailed && (item.mask != null && item.mask.graphic != g || g is CutoutMask);
        var mask = g is CutoutMask cm ? cm.FindMask() : item.mask;
        // Only one shader can be active, so a mask takes precedence over the graphic's material.
        bool shaded = g.material != null && !masked;

        // Drawn before any shader opens, so neither the mask nor the material affects the shadow,
        // and it lies beneath the graphic.
        if (g.GetComponent<Shadow>() is { isActiveAndEnabled: true } shadow) DrawShadow(g, shadow, item.alpha);
        if (color.a <= 0.001f && g is not Text) return;

        if (masked && mask != null) BeginMask(mask, g is CutoutMask);
        else if (shaded) BeginMaterial(g.material!);
        switch (g)
        {
            case Text t: DrawText(t, color, Vector2.Zero, null); break;
            // Each graphic keeps its triangles and builds them again only when something they depend on changed.
            case RawImage raw:
                DrawMesh(raw.GetDrawMesh(color), raw.mainTexture != null ? TextureOf(raw.mainTexture) : _white);
                break;
            case Image img:
                DrawMesh(img.GetDrawMesh(color), img.sprite != null ? TextureOf(img.sprite.texture) : _white);
                break;
            default:
                DrawMesh(g.GetDrawMesh(color), _white);
                break;
        }
        // The condition mirrors the two Begin calls above, so a shader is closed exactly when one
        // was opened.
        if (masked && mask != null || shaded) { Rlgl.DrawRenderBatchActive(); RL.EndShaderMode(); }
    }

    private void DrawShadow(Graphic g, Shadow s, float groupAlpha)
    {
        var c = s.effectColor;
        // The shadow fades with both the group and the graphic: an effect alpha of 0.5, a group
        // alpha of 0.5 and a graphic alpha of 0.8 give 0.2.
        c.a *= groupAlpha * g.DrawColor(1f).a;
        if (c.a <= 0.001f) return;
        if (g is Text t) { DrawText(t, c, s.effectDistance, c); return; }
        if (g is Image img && s.SoftShadowFor(img) is var (sprite, rect))
        {
            _mesh.Clear();
            var m = img.rectTransform.localToScreenMatrix;
            var b = sprite.border;
            // Sliced by hand: the shadow sprite's border is in canvas units at supersample 1.
            float refPpu = img.canvas?.referencePixelsPerUnit ?? 100f;
            var lb = b / (sprite.pixelsPerUnit / refPpu);
            // Borders too wide for the rectangle shrink together: 30 and 30 in a width of 40
            // become 20 and 20. The middle column then has no width and is skipped below. The
            // texture coordinates keep the full border, so corners are squeezed rather than cut.
            float sx = lb.X + lb.Z > rect.width ? rect.width / (lb.X + lb.Z) : 1f, sy = lb.Y + lb.W > rect.height ? rect.height / (lb.Y + lb.W) : 1f;
            lb = new Vector4(lb.X * sx, lb.Y * sy, lb.Z * sx, lb.W * sy);
            Span<float> xs = [rect.xMin, rect.xMin + lb.X, rect.xMax - lb.Z, rect.xMax];
            Span<float> ys = [rect.yMin, rect.yMin + lb.Y, rect.yMax - lb.W, rect.yMax];
            float w = sprite.rect.width, h = sprite.rect.height;
            Span<float> us = [0, b.X, w - b.Z, w];
            Span<float> vs = [0, b.Y, h - b.W, h];
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                {
                    if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                    AddQuad(_mesh, m, Rect.MinMaxRect(xs[i], ys[j], xs[i + 1], ys[j + 1]), sprite.UV(us[i], vs[j]), sprite.UV(us[i + 1], vs[j + 1]), c);
                }
            DrawMesh(_mesh, TextureOf(sprite.texture));
            return;
        }
        g.PopulateMesh(_mesh, c);
        // TransformNormal leaves out the translation, so the distance turns and scales with the
        // graphic without adding its position a second time.
        var offset = Vector2.TransformNormal(s.effectDistance, g.rectTransform.localToScreenMatrix);
        for (int i = 0; i < _mesh.vertices.Count; i++)
        {
            var v = _mesh.vertices[i];
            v.position += offset;
            _mesh.vertices[i] = v;
        }
        DrawMesh(_mesh, g is Image { sprite: { } sp } ? TextureOf(sp.texture) : _white);
    }

    /// <summary>
    /// Transforms each corner on its own, so rotated graphics work. The order is bottom left, top
    /// left, top right, bottom right, with uvMin at the bottom left.
    /// </summary>
    private static void AddQuad(UIMesh mesh, in Matrix3x2 m, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        mesh.AddQuad(
            new UIVertex(Vector2.Transform(new Vector2(r.xMin, r.yMin), m), new Vector2(uvMin.X, uvMin.Y), c),
            new UIVertex(Vector2.Transform(new Vector2(r.xMin, r.yMax), m), new Vector2(uvMin.X, uvMax.Y), c),
            new UIVertex(Vector2.Transform(new Vector2(r.xMax, r.yMax), m), new Vector2(uvMax.X, uvMax.Y), c),
            new UIVertex(Vector2.Transform(new Vector2(r.xMax, r.yMin), m), new Vector2(uvMax.X, uvMin.Y), c));
    }

    private void DrawMesh(UIMesh mesh, RTexture texture)
    {
        int n = mesh.indices.Count;
        if (n == 0) return;
        // Each index is sent as a vertex of its own, so the index count is the room needed in the
        // batch.
        Rlgl.CheckRenderBatchLimit(n);
        // rlgl quirk: Begin with a new mode resets the draw's texture, and a texture change opens a draw in the
        // default mode; setting the texture on both sides of Begin gives a triangle draw with this texture.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        for (int i = 0; i < n; i++)
        {
            var v = mesh.vertices[mesh.indices[i]];
            // Colour and texture coordinate must precede the position, because Vertex2f stores the
            // vertex with whatever values are current.
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
            Rlgl.Vertex2f(v.position.X, _screenH - v.position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------------------------------------------------------------- text

    private void DrawText(Text t, Color color, Vector2 offset, Color? overrideColor)
    {
        var layout = t.layout;
        var font = t.usedFont;
        var m = t.rectTransform.localToScreenMatrix;
        // The length of the transformed x axis, which is the number of screen pixels per local
        // unit even under rotation.
        float pxPerUnit = new Vector2(m.M11, m.M12).Length();
        var metrics = font.metrics;
        // Glyph sizes are in ems, while atlases are chosen by line height. With ascender 1900,
        // descender -500 and 2000 units per em the factor is 1.2, so size 20 at 1.5 pixels per
        // unit asks for 36 pixels.
        float emToLine = (metrics.ascender - metrics.descender) / (float)metrics.unitsPerEm;
        if (!_fonts.TryGetValue(font, out var atlases)) _fonts[font] = atlases = new UIFontAtlas(font);

        // Announces all characters before an atlas is chosen, so the choice is made with the whole
        // text known.
        foreach (var g in layout.glyphs) atlases.Require(g.codepoint);
        _mesh.Clear();
        RTexture? tex = null;
        foreach (var g in layout.glyphs)
        {
            if (g.codepoint is ' ' or '\t' or '\n' or 0x3000) continue;
            var atlas = atlases.For(g.size * emToLine * pxPerUnit);
            if (atlas == null) return;
            // Glyphs of different sizes can come from different atlases, and one draw takes one
            // texture, so the run so far is sent when the texture changes.
            if (tex is { } cur && cur.Id != atlas.font.Texture.Id) { DrawMesh(_mesh, cur); _mesh.Clear(); }
            tex = atlas.font.Texture;
            if (!atlas.index.TryGetValue(g.codepoint, out int gi)) continue;
            var f = atlas.font;
            var info = f.Glyphs[gi];
            var rec = f.Recs[gi];
            float pad = f.GlyphPadding;
            float k = g.size * emToLine / atlas.baseSize; // local units per atlas pixel
            float left = g.position.X + offset.X + (info.OffsetX - pad) * k;
            // The glyph position is on the baseline, while OffsetY counts down from the top of the
            // line. With baseline 100, ascentPx 38, OffsetY 10, pad 4 and k 0.5 the top lies at
            // 116.
            float top = g.position.Y + offset.Y + (atlas.ascentPx - info.OffsetY + pad) * k;
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
            var c = (Color32)(overrideColor ?? (g.color is { } gc ? gc.WithAlpha(gc.a * color.a) : color));
            // Atlas rows count downwards, so the lower edge of the box takes the larger v.
            var uvMin = new Vector2((rec.X - pad) / f.Texture.Width, (rec.Y + rec.Height + pad) / f.Texture.Height);
            var uvMax = new Vector2((rec.X + rec.Width + pad) / f.Texture.Width, (rec.Y - pad) / f.Texture.Height);
            var box = new Rect(left, top - h, w, h);
            AddQuad(_mesh, m, box, uvMin, uvMax, c);
            if (g.bold)
            {
                // Bold is a second copy shifted right by 3.5 percent of the size, but by at least
                // 0.7 screen pixels so that it shows on small text.
                float dx = MathF.Max(g.size * 0.035f, 0.7f / MathF.Max(pxPerUnit, 1e-4f));
                AddQuad(_mesh, m, new Rect(left + dx, top - h, w, h), uvMin, uvMax, c);
            }
        }
        if (tex is { } last) DrawMesh(_mesh, last);
        // An override colour means this is the shadow pass, which must not draw a second caret.
        if (overrideColor == null) DrawCaret(t, color, m);
    }

    private void DrawCaret(Text t, Color color, in Matrix3x2 m)
    {
        var field = t.GetComponentInParent<InputField>();
        if (field == null || field.textComponent != t || !field.caretVisible) return;
        var layout = t.layout;
        var font = t.usedFont;
        float size = layout.fontSize;
        float x, baseline;
        int caret = field.caretPosition;
        // With no glyphs the caret stands at the start of the first line, or at zero without one.
        // Otherwise it stands before the glyph at its index, or after the last glyph's advance
        // once it is past the end.
        if (layout.glyphs.Count == 0)
        {
            var line = layout.lines.Count > 0 ? layout.lines[0] : default;
            x = line.x; baseline = line.baseline;
        }
        else if (caret < layout.glyphs.Count) { x = layout.glyphs[caret].position.X; baseline = layout.glyphs[caret].position.Y; }
        else { var g = layout.glyphs[^1]; x = g.position.X + g.advance; baseline = g.position.Y; }
        float pxPerUnit = MathF.Max(new Vector2(m.M11, m.M12).Length(), 1e-4f);
        float w = MathF.Max(size * 0.06f, 2f / pxPerUnit); // at least two screen pixels wide
        _mesh.Clear();
        AddQuad(_mesh, m, new Rect(x, baseline - font.descentEm * size, w, (font.ascentEm + font.descentEm) * size), Vector2.Zero, Vector2.One, field.caretColor.WithAlpha(field.caretColor.a * color.a));
        DrawMesh(_mesh, _white);
    }

    // ---------------------------------------------------------------- masks and materials

    private void BeginMask(Mask mask, bool invert)
    {
        Rlgl.DrawRenderBatchActive();
        var g = mask.graphic!;
        var rt = g.rectTransform;
        var r = g is Image img ? img.DrawingRect() : rt.rect;
        Matrix3x2.Invert(rt.localToScreenMatrix, out var inv);
        // Window pixel -> normalised mask coordinates: local = p * inv; n = (local - r.min) / r.size.
        float sx = r.width == 0 ? 0 : 1f / r.width, sy = r.height == 0 ? 0 : 1f / r.height;
        // Coefficients for x, y and 1 that take a screen position to 0..1 across the mask. For a
        // rectangle starting at 10, 200 wide and moved by 50, u is (0.005, 0, -0.3), so pixel 160
        // gives 0.5.
        var u = new Vector3(inv.M11 * sx, inv.M21 * sx, (inv.M31 - r.x) * sx);
        var v = new Vector3(inv.M12 * sy, inv.M22 * sy, (inv.M32 - r.y) * sy);
        var sprite = (g as Image)?.sprite;
        var tex = sprite != null ? TextureOf(sprite.texture) : _white;
        var uv = sprite != null
            ? new Vector4(sprite.rect.x / sprite.texture.width, sprite.rect.y / sprite.texture.height, sprite.rect.width / sprite.texture.width, sprite.rect.height / sprite.texture.height)
            : new Vector4(0, 0, 1, 1);
        // Must come before the mask texture is set: changing the shader flushes the batch, and
        // raylib forgets extra textures at a flush.
        RL.BeginShaderMode(_mask);
        RL.SetShaderValueTexture(_mask, _locMaskTex, tex);
        RL.SetShaderValue(_mask, _locMaskU, u, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_mask, _locMaskV, v, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_mask, _locMaskUv, uv, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_mask, _locMaskInvert, invert ? 1f : 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(_mask, _locMaskTextured, sprite != null ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private void BeginMaterial(Material mat)
    {
        if (ShaderResolver?.Invoke(mat.shader) is not { } sh)
        {
            if (_missingShaders.Add(mat.shader)) Debug.LogWarning($"No interface shader \"{mat.shader}\" is registered; the graphic is drawn plain.");
            // Opens the default shader, so the EndShaderMode in DrawItem still has a partner.
            RL.BeginShaderMode(RL.LoadMaterialDefault().Shader);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(sh);
        int loc = RL.GetShaderLocation(sh, "time");
        if (loc >= 0) RL.SetShaderValue(sh, loc, (float)_engine.Clock.time, ShaderUniformDataType.Float);
        // Properties reach the shader by exact name, such as _Intensity in the noise shader; a
        // name the shader lacks has a negative location and is skipped.
        foreach (var (id, value) in mat.FloatProperties)
        {
            int l = RL.GetShaderLocation(sh, Shader.NameOf(id));
            if (l >= 0) RL.SetShaderValue(sh, l, value, ShaderUniformDataType.Float);
        }
        foreach (var (id, value) in mat.VectorProperties)
        {
            int l = RL.GetShaderLocation(sh, Shader.NameOf(id));
            if (l >= 0) RL.SetShaderValue(sh, l, value, ShaderUniformDataType.Vec4);
        }
    }

    // ---------------------------------------------------------------- textures

    private RTexture TextureOf(Texture2D tex)
    {
        if (TextureResolver != null) return TextureResolver(tex);
        var gpu = _textures.GetValue(tex, _ => { var g = new GpuPixels(); _allPixels.Add(g); return g; });
        // Any change of version replaces the whole texture, and an unchanged one costs only this
        // comparison.
        if (gpu.version == tex.version) return gpu.texture;
        if (gpu.texture.Id != 0) RL.UnloadTexture(gpu.texture);
        // Engine texture rows go bottom-up: the first row in memory is v = 0, as raw images expect.
        fixed (Color32* p = tex.pixels)
        {
            uint id = Rlgl.LoadTexture(p, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu.texture = new RTexture { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        RL.SetTextureFilter(gpu.texture, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu.texture, tex.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        gpu.version = tex.version;
        return gpu.texture;
    }

    private RTexture TextureOf(PixelBuffer buf)
    {
        var gpu = _pixels.GetValue(buf, _ => { var g = new GpuPixels(); _allPixels.Add(g); return g; });
        if (gpu.version == buf.version) return gpu.texture;
        var data = Bleed(buf);
        if (gpu.texture.Id != 0) RL.UnloadTexture(gpu.texture);
        fixed (Color32* p = data)
        {
            uint id = Rlgl.LoadTexture(p, buf.width, buf.height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu.texture = new RTexture { Id = id, Width = buf.width, Height = buf.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        // Has to run before the filter is set, as raylib uses trilinear filtering only on a
        // texture that already has mipmaps.
        RL.GenTextureMipmaps(ref gpu.texture);
        RL.SetTextureFilter(gpu.texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(gpu.texture, TextureWrap.Clamp);
        gpu.version = buf.version;
        return gpu.texture;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours, so filtering at shape edges blends
    /// towards the shape's colour instead of towards black (no dark fringes).
    /// </summary>
    internal static Color32[] Bleed(PixelBuffer buf)
    {
        var src = buf.pixels;
        var dst = (Color32[])src.Clone();
        int w = buf.width, h = buf.height;
        var filled = new bool[src.Length];
        for (int i = 0; i < src.Length; i++) filled[i] = src[i].a > 0;
        var next = new List<int>();
        // Each pass grows the colour by one pixel, so it reaches at most eight pixels from the
        // shape. An image that is fully opaque or fully transparent stops after the first pass.
        for (int pass = 0; pass < 8; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            // The unsigned cast turns -1 into a huge number, so one comparison
                            // covers both edges.
                            if ((uint)xx >= (uint)w || (uint)yy >= (uint)h) continue;
                            int j = yy * w + xx;
                            if (!filled[j]) continue;
                            r += dst[j].r; g += dst[j].g; b += dst[j].b; n++;
                        }
                    if (n == 0) continue;
                    dst[i] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 0);
                    // Marked as filled only after the whole pass; otherwise colour would run along
                    // the scan direction within a single pass.
                    next.Add(i);
                }
            if (next.Count == 0) break;
            foreach (var i in next) filled[i] = true;
        }
        return dst;
    }

    public void Dispose()
    {
        foreach (var g in _allPixels) if (g.texture.Id != 0) { RL.UnloadTexture(g.texture); g.texture = default; g.version = -1; }
        _allPixels.Clear();
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        // After a failed compile the id may belong to raylib's own default shader, which must not
        // be unloaded here.
        if (_mask.Id != 0 && !_maskFailed) RL.UnloadShader(_mask);
        _mask = default;
        if (_white.Id != 0) RL.UnloadTexture(_white);
        _white = default;
    }
}
