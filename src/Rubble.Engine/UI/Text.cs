using System.Text;

namespace Rubble.Engine;

public enum TextAnchor { UpperLeft = 0, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
public enum FontStyle { Normal = 0, Bold = 1 }

/// <summary>One placed character: <see cref="position"/> is the left end of its advance on the baseline, in the text's local space.</summary>
public readonly record struct TextGlyph(int codepoint, Vector2 position, float size, float advance, int line, Color? color, bool bold);

/// <summary>A laid-out line: its characters' range in <see cref="TextLayout.glyphs"/>, where it starts, its width (without trailing spaces) and its baseline.</summary>
public readonly record struct TextLine(int firstGlyph, int glyphCount, float x, float width, float baseline, string text);

/// <summary>The result of laying out a text in a rectangle (local units).</summary>
public sealed class TextLayout
{
    public readonly List<TextGlyph> glyphs = new();
    public readonly List<TextLine> lines = new();
    /// <summary>The font size actually used (differs from the requested one with best fit).</summary>
    public float fontSize;
    /// <summary>Width of the widest line and height of the block of lines.</summary>
    public Vector2 size;
    /// <summary>True when lines were dropped because they did not fit the rectangle's height.</summary>
    public bool truncated;

    public IEnumerable<string> LineTexts => lines.Select(l => l.text);
}

/// <summary>
/// A text label. Line breaks come from "\n" and from the rich-text tag <c>&lt;br&gt;</c>; with rich text on,
/// <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> and <c>&lt;b&gt;…&lt;/b&gt;</c> are understood too. Text wraps at spaces and between
/// Chinese characters (never before closing punctuation), aligns by <see cref="alignment"/>, and is laid out with the
/// font's real metrics, headless too.
/// </summary>
public class Text : Graphic
{
    private string _text = "";
    public Font? font;
    public int fontSize = 32;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    public bool supportRichText = true;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    [RuntimeState] private TextLayout? _layout;
    [RuntimeState] private LayoutKey _layoutKey;

    public virtual string text { get => _text; set => _text = value ?? ""; }

    public Font usedFont => font ?? Font.Default;

    /// <summary>The layout for the current rectangle and settings (cached until one of them changes).</summary>
    public TextLayout layout
    {
        get
        {
            var r = rectTransform.rect;
            var key = new LayoutKey(_text, usedFont, fontSize, fontStyle, alignment, horizontalOverflow, verticalOverflow, lineSpacing,
                supportRichText, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, r);
            if (_layout != null && key.Equals(_layoutKey)) return _layout;
            _layoutKey = key;
            return _layout = TextLayouter.Layout(this, r);
        }
    }

    /// <summary>Width of the text on one line per explicit break (no wrapping), in local units.</summary>
    public float preferredWidth => TextLayouter.Layout(this, new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity), wrap: false).size.X;

    /// <summary>Height of the text wrapped at the current width, in local units.</summary>
    public float preferredHeight =>
        TextLayouter.Layout(this, new Rect(0, 0, rectTransform.rect.width, float.PositiveInfinity), truncate: false).size.Y;

    /// <summary>The characters of the text (tags removed) that the font cannot draw.</summary>
    public string missingCharacters
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var g in TextLayouter.Parse(_text, supportRichText))
                if (g.codepoint is not ('\n' or ' ' or '\t') && !usedFont.metrics.HasGlyph(g.codepoint) && sb.ToString().IndexOf(char.ConvertFromUtf32(g.codepoint), StringComparison.Ordinal) < 0)
                    sb.Append(char.ConvertFromUtf32(g.codepoint));
            return sb.ToString();
        }
    }

    /// <summary>The text as shown: tags removed, <c>&lt;br&gt;</c> turned into line breaks.</summary>
    public string displayedText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var g in TextLayouter.Parse(_text, supportRichText)) sb.Append(char.ConvertFromUtf32(g.codepoint));
            return sb.ToString();
        }
    }

    public override void SetNativeSize()
    {
        rectTransform.sizeDelta = new Vector2(MathF.Ceiling(preferredWidth), MathF.Ceiling(TextLayouter.Layout(this, new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity), wrap: false, truncate: false).size.Y));
    }

    /// <summary>Glyphs have no triangles of their own headless; the backend draws them from the layout. This gives their boxes.</summary>
    public override void PopulateMesh(UIMesh mesh, Color color)
    {
        mesh.Clear();
        var m = rectTransform.localToScreenMatrix;
        var f = usedFont;
        foreach (var g in layout.glyphs)
        {
            if (g.codepoint is ' ' or '\t') continue;
            var box = Rect.MinMaxRect(g.position.X, g.position.Y - f.descentEm * g.size, g.position.X + g.advance, g.position.Y + f.ascentEm * g.size);
            Graphic.AddRectQuad(mesh, m, box, Vector2.Zero, Vector2.Zero, (Color32)(g.color ?? color));
        }
    }

    private readonly record struct LayoutKey(string text, Font font, int size, FontStyle style, TextAnchor align, HorizontalWrapMode h, VerticalWrapMode v,
        float spacing, bool rich, bool bestFit, int min, int max, Rect rect);
}

/// <summary>Text layout shared by headless measuring and the windowed drawing.</summary>
public static class TextLayouter
{
    internal readonly record struct Char(int codepoint, Color? color, bool bold);

    /// <summary>Splits a text into characters, turning <c>&lt;br&gt;</c> into '\n' and reading colour and bold tags.</summary>
    internal static List<Char> Parse(string text, bool rich)
    {
        var result = new List<Char>(text.Length);
        var colors = new Stack<Color>();
        int bold = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && TryTag(text, i, rich, out int len, out var tag))
            {
                switch (tag.kind)
                {
                    case TagKind.Break: result.Add(new Char('\n', null, false)); break;
                    case TagKind.ColorOpen: colors.Push(tag.color); break;
                    case TagKind.ColorClose: if (colors.Count > 0) colors.Pop(); break;
                    case TagKind.BoldOpen: bold++; break;
                    case TagKind.BoldClose: if (bold > 0) bold--; break;
                }
                i += len - 1;
                continue;
            }
            if (ch == '\r') continue;
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            result.Add(new Char(cp, colors.Count > 0 ? colors.Peek() : null, bold > 0));
        }
        return result;
    }

    private enum TagKind { Break, ColorOpen, ColorClose, BoldOpen, BoldClose }
    private readonly record struct Tag(TagKind kind, Color color);

    private static bool TryTag(string s, int i, bool rich, out int len, out Tag tag)
    {
        tag = default; len = 0;
        int close = s.IndexOf('>', i);
        if (close < 0) return false;
        var body = s.AsSpan(i + 1, close - i - 1).Trim();
        len = close - i + 1;
        // <br> is always a line break: the game's texts rely on it.
        if (body.Equals("br", StringComparison.OrdinalIgnoreCase) || body.Equals("br/", StringComparison.OrdinalIgnoreCase) || body.Equals("br /", StringComparison.OrdinalIgnoreCase))
        { tag = new Tag(TagKind.Break, default); return true; }
        if (!rich) return false;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.BoldOpen, default); return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.BoldClose, default); return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.ColorClose, default); return true; }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParseHex(body[6..].Trim().Trim('"').ToString(), out var c))
        { tag = new Tag(TagKind.ColorOpen, c); return true; }
        return false;
    }

    /// <summary>Lays out a text component's text in a rectangle (local units).</summary>
    public static TextLayout Layout(Text t, Rect r, bool? wrap = null, bool? truncate = null)
    {
        var chars = Parse(t.text, t.supportRichText);
        bool doWrap = wrap ?? t.horizontalOverflow == HorizontalWrapMode.Wrap;
        bool doTruncate = truncate ?? t.verticalOverflow == VerticalWrapMode.Truncate;
        if (!t.resizeTextForBestFit)
            return Layout(chars, t.usedFont, t.fontSize, t.lineSpacing, t.alignment, r, doWrap, doTruncate, t.fontStyle == FontStyle.Bold);
        // Best fit: the largest size in range whose wrapped text fits the rectangle.
        int lo = Math.Max(1, t.resizeTextMinSize), hi = Math.Max(lo, t.resizeTextMaxSize);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            var trial = Layout(chars, t.usedFont, mid, t.lineSpacing, t.alignment, r, doWrap, false, t.fontStyle == FontStyle.Bold);
            if (Fits(trial, r)) lo = mid; else hi = mid - 1;
        }
        return Layout(chars, t.usedFont, lo, t.lineSpacing, t.alignment, r, doWrap, doTruncate, t.fontStyle == FontStyle.Bold);
    }

    private static bool Fits(TextLayout l, Rect r) => l.size.Y <= r.height + 0.01f && l.size.X <= r.width + 0.01f;

    /// <summary>Lays out plain text with explicit settings (local units; the rectangle's top-left is the start).</summary>
    public static TextLayout Layout(string text, Font font, float size, Rect r, TextAnchor alignment = TextAnchor.UpperLeft, bool wrap = true, float lineSpacing = 1f)
        => Layout(Parse(text, true), font, size, lineSpacing, alignment, r, wrap, false, false);

    private static TextLayout Layout(List<Char> chars, Font font, float size, float lineSpacing, TextAnchor alignment, Rect r, bool wrap, bool truncate, bool boldAll)
    {
        var result = new TextLayout { fontSize = size };
        float maxWidth = wrap ? r.width : float.PositiveInfinity;
        var lines = new List<(int start, int end)>(); // ranges in chars, end exclusive, without the break character
        var adv = new float[chars.Count];
        for (int i = 0; i < chars.Count; i++) adv[i] = chars[i].codepoint == '\n' ? 0 : font.Advance(chars[i].codepoint == '\t' ? ' ' : chars[i].codepoint, size) * (chars[i].codepoint == '\t' ? 4 : 1);

        int lineStart = 0;
        while (lineStart <= chars.Count)
        {
            float w = 0; int lastBreak = -1; int i = lineStart; bool explicitBreak = false;
            for (; i < chars.Count; i++)
            {
                int cp = chars[i].codepoint;
                if (cp == '\n') { explicitBreak = true; break; }
                if (i > lineStart && CanBreakBefore(chars, i)) lastBreak = i;
                if (w + adv[i] > maxWidth + 0.001f && i > lineStart && !IsSpace(cp))
                {
                    int cut = lastBreak > lineStart ? lastBreak : i;
                    i = cut;
                    break;
                }
                w += adv[i];
            }
            lines.Add((lineStart, i));
            if (i >= chars.Count) break;
            lineStart = explicitBreak ? i + 1 : SkipSpaces(chars, i);
            if (explicitBreak && lineStart == chars.Count) { lines.Add((lineStart, lineStart)); break; }
        }

        float lineHeight = font.lineHeightEm * size * lineSpacing;
        float ascent = font.ascentEm * size, descent = font.descentEm * size;
        int count = lines.Count;
        if (truncate && r.height < float.PositiveInfinity)
        {
            int fit = count == 0 ? 0 : 1 + (int)MathF.Floor((r.height - (ascent + descent)) / lineHeight + 0.001f);
            fit = Math.Clamp(fit, Math.Min(1, count), count);
            result.truncated = fit < count;
            count = fit;
        }
        float blockHeight = count == 0 ? 0 : (count - 1) * lineHeight + ascent + descent;
        int v = (int)alignment / 3, h = (int)alignment % 3;
        float top = float.IsInfinity(r.height) ? r.y + blockHeight : v switch
        {
            0 => r.yMax,
            1 => r.y + (r.height + blockHeight) * 0.5f,
            _ => r.yMin + blockHeight,
        };
        float widest = 0;
        for (int li = 0; li < count; li++)
        {
            var (s, e) = lines[li];
            int te = e;
            while (te > s && IsSpace(chars[te - 1].codepoint)) te--;
            float lw = 0;
            for (int k = s; k < te; k++) lw += adv[k];
            widest = MathF.Max(widest, lw);
            float baseline = top - ascent - li * lineHeight;
            float x = float.IsInfinity(r.width) ? r.x : h switch { 0 => r.xMin, 1 => r.x + (r.width - lw) * 0.5f, _ => r.xMax - lw };
            int first = result.glyphs.Count;
            float lineX = x;
            var sb = new StringBuilder();
            for (int k = s; k < e; k++)
            {
                var c = chars[k];
                result.glyphs.Add(new TextGlyph(c.codepoint, new Vector2(x, baseline), size, adv[k], li, c.color, boldAll || c.bold));
                sb.Append(char.ConvertFromUtf32(c.codepoint));
                x += adv[k];
            }
            result.lines.Add(new TextLine(first, result.glyphs.Count - first, lineX, lw, baseline, sb.ToString()));
        }
        result.size = new Vector2(widest, blockHeight);
        return result;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    private static int SkipSpaces(List<Char> chars, int i)
    {
        while (i < chars.Count && IsSpace(chars[i].codepoint)) i++;
        return i;
    }

    // A line may break before character i: after a space, or around ideographs (keeping closing punctuation
    // with the character before it and opening punctuation with the one after).
    private static bool CanBreakBefore(List<Char> chars, int i)
    {
        int cur = chars[i].codepoint, prev = chars[i - 1].codepoint;
        if (IsSpace(cur)) return false;
        if (IsSpace(prev)) return true;
        if (IsClosing(cur) || IsOpening(prev)) return false;
        return IsWide(cur) || IsWide(prev);
    }

    private static bool IsWide(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF || cp >= 0x20000;
    private static bool IsClosing(int cp) => "，。！？：；、）》」』】〕…—～,.!?:;)]}%".IndexOf((char)cp) >= 0 || cp == 0x201D || cp == 0x2019;
    private static bool IsOpening(int cp) => "（《「『【〔([{".IndexOf((char)cp) >= 0 || cp == 0x201C || cp == 0x2018;
}
