using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EFont = Rubble.Engine.Font;

namespace Rubble.Engine.Raylib.UI;

/// <summary>
/// Glyph bitmaps of one font at a few pixel sizes, rasterised by raylib from the font's TrueType bytes with every
/// character the font maps. Sizes are picked from a fixed ladder (the smallest at least as large as the text on
/// screen) and drawn slightly scaled down with mipmaps, so animated text sizes do not make new atlases.
/// </summary>
internal sealed unsafe class UIFontAtlas : IDisposable
{
    public static readonly int[] Ladder = [14, 18, 24, 30, 36, 44, 54, 66, 80, 100, 128, 160];

    private readonly EFont _font;
    private readonly Dictionary<int, Atlas> _atlases = new();
    private int[] _codepoints;
    private readonly HashSet<int> _have;
    private bool _failed;

    public sealed class Atlas
    {
        public Raylib_cs.Font font;
        public int baseSize;
        public Dictionary<int, int> index = new();
        public float ascentPx;   // raylib's integer baseline offset from the line top, at the base size
    }

    public UIFontAtlas(EFont font)
    {
        _font = font;
        _codepoints = font.coreCodepoints.ToArray();
        _have = new HashSet<int>(_codepoints);
    }

    /// <summary>
    /// Makes sure <paramref name="codepoint"/> is rasterised: a character the font has but the atlases lack (a name
    /// the player typed) joins the set, and the atlases are made again when next asked for.
    /// </summary>
    public void Require(int codepoint)
    {
        if (_have.Contains(codepoint) || !_font.metrics.HasGlyph(codepoint)) return;
        _have.Add(codepoint);
        _codepoints = _have.Order().ToArray();
        Dispose();
    }

    /// <summary>Rasterised glyphs for a line height in pixels, or null when the font has no TrueType data or failed to load.</summary>
    public Atlas? For(float linePixels)
    {
        if (_failed || _font.data == null) return null;
        int size = Ladder[^1];
        foreach (var s in Ladder) if (s >= linePixels - 0.5f) { size = s; break; }
        if (_atlases.TryGetValue(size, out var a)) return a;
        a = Load(size);
        if (a == null) { _failed = true; return null; }
        _atlases[size] = a;
        return a;
    }

    private Atlas? Load(int size)
    {
        var f = RL.LoadFontFromMemory(".ttf", _font.data!, size, _codepoints, _codepoints.Length);
        var def = RL.GetFontDefault();
        // raylib falls back to its built-in font silently (for instance on a .ttc): the glyph count tells.
        if (f.Texture.Id == 0 || f.Texture.Id == def.Texture.Id || f.GlyphCount != _codepoints.Length)
        {
            Debug.LogError($"The interface font \"{_font.name}\" did not load at {size} px (got {f.GlyphCount} of {_codepoints.Length} glyphs); text will not be drawn.");
            if (f.Texture.Id != 0 && f.Texture.Id != def.Texture.Id) RL.UnloadFont(f);
            return null;
        }
        RL.GenTextureMipmaps(ref f.Texture);
        RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        var atlas = new Atlas { font = f, baseSize = size };
        for (int i = 0; i < f.GlyphCount; i++) atlas.index[f.Glyphs[i].Value] = i;
        var m = _font.metrics;
        float scale = size / (float)(m.ascender - m.descender);
        atlas.ascentPx = (int)(m.ascender * scale);
        return atlas;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) RL.UnloadFont(a.font);
        _atlases.Clear();
    }
}
