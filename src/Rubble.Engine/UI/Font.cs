using System.Buffers.Binary;

namespace Rubble.Engine;

/// <summary>What text layout needs from a font: metrics in font units and the characters it can draw.</summary>
public interface IFontMetrics
{
    int unitsPerEm { get; }
    /// <summary>Height above the baseline (font units, positive).</summary>
    int ascender { get; }
    /// <summary>Depth below the baseline (font units, negative).</summary>
    int descender { get; }
    int lineGap { get; }
    bool HasGlyph(int codepoint);
    /// <summary>Horizontal advance of a character in font units (the missing-glyph advance for unknown ones).</summary>
    float Advance(int codepoint);
    /// <summary>Every character the font maps, ascending.</summary>
    IReadOnlyList<int> codepoints { get; }
}

/// <summary>
/// A font for <see cref="Text"/>: metrics for layout (headless and windowed share them, so measured text matches the
/// drawn text) and the TrueType bytes the windowed backend rasterises. <see cref="Default"/> is the interface font,
/// a subset of WenQuanYi Micro Hei with ASCII and the game's Chinese characters.
/// </summary>
public sealed class Font
{
    private static Font? s_default;
    private const string DefaultResource = "Rubble.Engine.Fonts.Interface.ttf";
    private const string CharactersResource = "Rubble.Engine.Fonts.Characters.txt";

    public string name { get; }
    public IFontMetrics metrics { get; }
    /// <summary>The TrueType file's bytes, or null for a metrics-only font.</summary>
    public byte[]? data { get; }

    /// <summary>
    /// The characters a backend rasterises up front; others the font has are added when a text first uses them.
    /// By default every character of a small font, and the Latin ones of a large font.
    /// </summary>
    public IReadOnlyList<int> coreCodepoints { get; }

    public const int SmallFontCharacters = 2000;

    public Font(string name, IFontMetrics metrics, byte[]? data = null, IReadOnlyList<int>? core = null)
    {
        this.name = name; this.metrics = metrics; this.data = data;
        coreCodepoints = core ?? (metrics.codepoints.Count <= SmallFontCharacters ? metrics.codepoints : metrics.codepoints.Where(c => c < 0x2E80).ToArray());
    }

    /// <summary>The interface font shipped with the engine.</summary>
    public static Font Default => s_default ??= LoadDefault();

    private static Font LoadDefault()
    {
        using var s = typeof(Font).Assembly.GetManifestResourceStream(DefaultResource);
        if (s == null)
        {
            Debug.LogError($"The interface font resource {DefaultResource} is missing from the engine; text is measured with fixed metrics.");
            return new Font("fallback", new FixedFontMetrics());
        }
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        var data = ms.ToArray();
        var metrics = TrueTypeMetrics.Parse(data);
        // The interface's own texts use the listed characters: those are made at start, typed ones on demand.
        var core = new SortedSet<int>(metrics.codepoints.Where(c => c < 0x2E80));
        using (var list = typeof(Font).Assembly.GetManifestResourceStream(CharactersResource))
        {
            if (list != null)
                foreach (var line in new StreamReader(list).ReadToEnd().Split('\n'))
                {
                    if (line.StartsWith('#')) continue;
                    foreach (var r in line.EnumerateRunes())
                        if (metrics.HasGlyph(r.Value)) core.Add(r.Value);
                }
        }
        return new Font("Interface", metrics, data, core.ToArray());
    }

    /// <summary>A font from TrueType bytes; a clear <see cref="InvalidDataException"/> when they are not a usable font.</summary>
    public static Font FromTrueType(string name, byte[] data) => new(name, TrueTypeMetrics.Parse(data), data);

    /// <summary>A font from a .ttf file (collections, .ttc, are refused: convert them to .ttf first).</summary>
    public static Font Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Font file not found: {path}", path);
        return FromTrueType(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    /// <summary>Line height in units of the em (ascent + descent + gap).</summary>
    public float lineHeightEm => (metrics.ascender - metrics.descender + metrics.lineGap) / (float)metrics.unitsPerEm;
    public float ascentEm => metrics.ascender / (float)metrics.unitsPerEm;
    public float descentEm => -metrics.descender / (float)metrics.unitsPerEm;

    /// <summary>Advance of a character at an em size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size) => metrics.Advance(codepoint) * size / metrics.unitsPerEm;

    public override string ToString() => $"Font {name} ({metrics.codepoints.Count} characters)";
}

/// <summary>Approximate metrics for when no font file is at hand: ASCII half an em wide, other characters a full em.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    private static readonly int[] s_codepoints = Enumerable.Range(0x20, 0x5F).ToArray();
    public int unitsPerEm => 1000;
    public int ascender => 800;
    public int descender => -200;
    public int lineGap => 0;
    public bool HasGlyph(int codepoint) => codepoint >= 0x20;
    public float Advance(int codepoint) => codepoint == ' ' ? 300 : codepoint < 0x2E80 ? 550 : 1000;
    public IReadOnlyList<int> codepoints => s_codepoints;
}

/// <summary>Reads the tables of a TrueType font that text layout needs (head, hhea, maxp, hmtx, cmap).</summary>
public sealed class TrueTypeMetrics : IFontMetrics
{
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;
    private readonly int[] _codepoints;

    public int unitsPerEm { get; }
    public int ascender { get; }
    public int descender { get; }
    public int lineGap { get; }
    public int glyphCount { get; }
    public IReadOnlyList<int> codepoints => _codepoints;

    private TrueTypeMetrics(int upem, int asc, int desc, int gap, int glyphs, ushort[] advances, Dictionary<int, int> cmap)
    {
        unitsPerEm = upem; ascender = asc; descender = desc; lineGap = gap; glyphCount = glyphs;
        _advances = advances; _glyphOf = cmap;
        _codepoints = cmap.Keys.OrderBy(c => c).ToArray();
    }

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    public int GlyphIndex(int codepoint) => _glyphOf.TryGetValue(codepoint, out var g) ? g : 0;

    public float Advance(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        return g < _advances.Length ? _advances[g] : _advances[^1];
    }

    public static TrueTypeMetrics Parse(byte[] data)
    {
        try { return ParseUnchecked(data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or KeyNotFoundException)
        {
            throw new InvalidDataException("The font data is truncated or malformed.", e);
        }
    }

    private static TrueTypeMetrics ParseUnchecked(byte[] data)
    {
        var span = data.AsSpan();
        if (data.Length < 12) throw new InvalidDataException("The font data is too short to be a TrueType font.");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (tag == 0x74746366) throw new InvalidDataException("This is a font collection (.ttc); extract one face to a .ttf (see scripts/subset-font.sh).");
        if (tag != 0x00010000 && tag != 0x74727565) throw new InvalidDataException("Not a TrueType font (unknown header).");
        int numTables = U16(span, 4);
        var tables = new Dictionary<string, (int off, int len)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[name] = ((int)U32(span, rec + 8), (int)U32(span, rec + 12));
        }
        foreach (var need in new[] { "head", "hhea", "maxp", "hmtx", "cmap" })
            if (!tables.ContainsKey(need)) throw new InvalidDataException($"The font has no '{need}' table.");

        int upem = U16(span, tables["head"].off + 18);
        int hhea = tables["hhea"].off;
        int asc = (short)U16(span, hhea + 4), desc = (short)U16(span, hhea + 6), gap = (short)U16(span, hhea + 8);
        int numHMetrics = U16(span, hhea + 34);
        int glyphs = U16(span, tables["maxp"].off + 4);
        var adv = new ushort[Math.Max(glyphs, numHMetrics)];
        int hmtx = tables["hmtx"].off;
        for (int g = 0; g < adv.Length; g++)
            adv[g] = (ushort)U16(span, hmtx + Math.Min(g, numHMetrics - 1) * 4);

        var cmap = ReadCmap(span, tables["cmap"].off);
        if (upem <= 0) throw new InvalidDataException("The font's units per em is not positive.");
        return new TrueTypeMetrics(upem, asc, desc, gap, glyphs, adv, cmap);
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int n = U16(s, cmap + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int off = cmap + (int)U32(s, rec + 4);
            int format = U16(s, off);
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = off; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");
        var map = new Dictionary<int, int>();
        int fmt = U16(s, best);
        if (fmt == 4)
        {
            int segX2 = U16(s, best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int i = 0; i < segX2 / 2; i++)
            {
                int end = U16(s, ends + i * 2), start = U16(s, starts + i * 2);
                short delta = (short)U16(s, deltas + i * 2);
                int rangeOff = U16(s, ranges + i * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    if (rangeOff == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        int gi = U16(s, ranges + i * 2 + rangeOff + (c - start) * 2);
                        g = gi == 0 ? 0 : (gi + delta) & 0xFFFF;
                    }
                    if (g != 0) map[c] = g;
                }
            }
        }
        else
        {
            uint groups = U32(s, best + 12);
            for (uint i = 0; i < groups; i++)
            {
                int rec = best + 16 + (int)i * 12;
                uint start = U32(s, rec), end = U32(s, rec + 4), g0 = U32(s, rec + 8);
                for (uint c = start; c <= end; c++) if (g0 + (c - start) != 0) map[(int)c] = (int)(g0 + (c - start));
            }
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> s, int o) => BinaryPrimitives.ReadUInt16BigEndian(s[o..]);
    private static uint U32(ReadOnlySpan<byte> s, int o) => BinaryPrimitives.ReadUInt32BigEndian(s[o..]);
}
