using System.IO.Compression;

namespace Rubble.Engine;

/// <summary>
/// An RGBA image in memory (row 0 at the top, like image files), with anti-aliased shape drawing. Sprites are drawn
/// into these once; the windowed backend uploads them as textures, headless code and tests read the same pixels.
/// Shape coordinates are in pixels with the origin at the top-left corner; a pixel's centre is at (x + 0.5, y + 0.5).
/// Colours are stored straight (not premultiplied); drawing blends source-over.
/// </summary>
public sealed class PixelBuffer
{
    public int width { get; }
    public int height { get; }
    public Color32[] pixels { get; }
    /// <summary>Bumped by every change, so uploaded copies know when to refresh.</summary>
    public int version { get; private set; }

    public PixelBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A pixel buffer needs a positive size.");
        this.width = width; this.height = height;
        pixels = new Color32[width * height];
    }

    public Color32 GetPixel(int x, int y) => pixels[y * width + x];
    public void SetPixel(int x, int y, Color32 c) { pixels[y * width + x] = c; version++; }

    /// <summary>Bilinear sample at normalised coordinates (u right, v down, both 0..1).</summary>
    public Color Sample(float u, float v)
    {
        float fx = Math.Clamp(u * width - 0.5f, 0, width - 1), fy = Math.Clamp(v * height - 0.5f, 0, height - 1);
        int x0 = (int)fx, y0 = (int)fy, x1 = Math.Min(x0 + 1, width - 1), y1 = Math.Min(y0 + 1, height - 1);
        float tx = fx - x0, ty = fy - y0;
        var top = Color.Lerp(GetPixel(x0, y0), GetPixel(x1, y0), tx);
        var bottom = Color.Lerp(GetPixel(x0, y1), GetPixel(x1, y1), tx);
        return Color.Lerp(top, bottom, ty);
    }

    public void Clear(Color c)
    {
        Array.Fill(pixels, (Color32)c);
        version++;
    }

    public enum Blend { Over, Replace, Erase }

    /// <summary>Blends <paramref name="c"/> with the given coverage (0..1) into one pixel.</summary>
    public void Plot(int x, int y, Color c, float coverage, Blend mode = Blend.Over)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || coverage <= 0f) return;
        coverage = MathF.Min(coverage, 1f);
        ref var dst = ref pixels[y * width + x];
        Color d = dst;
        switch (mode)
        {
            case Blend.Replace:
                dst = Color.Lerp(d, c, coverage);
                break;
            case Blend.Erase:
                dst = new Color(d.r, d.g, d.b, d.a * (1f - coverage * c.a));
                break;
            default:
                float sa = c.a * coverage;
                float oa = sa + d.a * (1f - sa);
                if (oa <= 0f) { dst = new Color32(0, 0, 0, 0); break; }
                dst = new Color(
                    (c.r * sa + d.r * d.a * (1f - sa)) / oa,
                    (c.g * sa + d.g * d.a * (1f - sa)) / oa,
                    (c.b * sa + d.b * d.a * (1f - sa)) / oa,
                    oa);
                break;
        }
    }

    /// <summary>
    /// Fills the shape given by a signed distance function (negative inside, in pixels) over a bounding box,
    /// with coverage fading over <paramref name="softness"/> pixels across the edge (1 = crisp anti-aliasing,
    /// larger values blur, e.g. for shadows).
    /// </summary>
    public void FillSdf(Func<Vector2, float> sdf, Rect bounds, Color c, float softness = 1f, Blend mode = Blend.Over)
    {
        softness = MathF.Max(softness, 0.0001f);
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.xMin - softness)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(bounds.xMax + softness));
        int y0 = Math.Max(0, (int)MathF.Floor(bounds.yMin - softness)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(bounds.yMax + softness));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                float cov = softness <= 1.0001f ? Math.Clamp(0.5f - d, 0f, 1f) : SmoothCoverage(d, softness);
                if (cov > 0f) Plot(x, y, c, cov, mode);
            }
        version++;
    }

    /// <summary>
    /// Like the single-colour fill, but each covered pixel takes its colour from <paramref name="paint"/> (called
    /// with the pixel's centre): gradients, bevels and patterns inside any shape.
    /// </summary>
    public void FillSdf(Func<Vector2, float> sdf, Rect bounds, Func<Vector2, Color> paint, float softness = 1f, Blend mode = Blend.Over)
    {
        softness = MathF.Max(softness, 0.0001f);
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.xMin - softness)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(bounds.xMax + softness));
        int y0 = Math.Max(0, (int)MathF.Floor(bounds.yMin - softness)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(bounds.yMax + softness));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                float cov = softness <= 1.0001f ? Math.Clamp(0.5f - d, 0f, 1f) : SmoothCoverage(d, softness);
                if (cov > 0f) Plot(x, y, paint(p), cov, mode);
            }
        version++;
    }

    /// <summary>A rounded rectangle filled with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillRoundedRectGradient(float x, float y, float w, float h, float radius, Color top, Color bottom, float softness = 1f)
    {
        var center = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2);
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        FillSdf(p => Sdf.RoundedBox(p - center, half, r), new Rect(x, y, w, h),
            p => Color.Lerp(top, bottom, Math.Clamp((p.Y - y) / MathF.Max(h, 1e-4f), 0f, 1f)), softness);
    }

    private static float SmoothCoverage(float d, float softness)
    {
        float t = Math.Clamp(0.5f - d / softness, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public void FillRect(float x, float y, float w, float h, Color c, Blend mode = Blend.Over) =>
        FillRoundedRect(x, y, w, h, 0, c, 1f, mode);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c, float softness = 1f, Blend mode = Blend.Over)
    {
        var center = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2);
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        FillSdf(p => Sdf.RoundedBox(p - center, half, r), new Rect(x, y, w, h), c, softness, mode);
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, inside its bounds.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color c, Blend mode = Blend.Over)
    {
        var center = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2);
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        float t = thickness / 2;
        FillSdf(p => MathF.Abs(Sdf.RoundedBox(p - center, half - new Vector2(t), MathF.Max(0, r - t))) - t, new Rect(x, y, w, h), c, 1f, mode);
    }

    public void FillCircle(float cx, float cy, float radius, Color c, float softness = 1f, Blend mode = Blend.Over)
    {
        var ctr = new Vector2(cx, cy);
        FillSdf(p => Vector2.Distance(p, ctr) - radius, new Rect(cx - radius, cy - radius, radius * 2, radius * 2), c, softness, mode);
    }

    /// <summary>A ring: the circle's outline, centred on the radius, <paramref name="thickness"/> pixels wide.</summary>
    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color c, Blend mode = Blend.Over)
    {
        var ctr = new Vector2(cx, cy);
        float R = radius + thickness / 2;
        FillSdf(p => MathF.Abs(Vector2.Distance(p, ctr) - radius) - thickness / 2, new Rect(cx - R, cy - R, R * 2, R * 2), c, 1f, mode);
    }

    /// <summary>A line with round caps, <paramref name="thickness"/> pixels wide.</summary>
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c, Blend mode = Blend.Over)
    {
        float r = thickness / 2;
        var bounds = Rect.MinMaxRect(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
        FillSdf(p => Sdf.Segment(p, a, b) - r, bounds, c, 1f, mode);
    }

    /// <summary>A polyline with round joins and caps.</summary>
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color c, Blend mode = Blend.Over)
    {
        if (points.Length < 2) return;
        var pts = points.ToArray();
        float r = thickness / 2;
        FillSdf(p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Sdf.Segment(p, pts[i], pts[i + 1]));
            return d - r;
        }, Bounds(pts, r), c, 1f, mode);
    }

    /// <summary>A filled polygon (any simple polygon, either winding), optionally with rounded corners.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c, float cornerRadius = 0f, float softness = 1f, Blend mode = Blend.Over)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        FillSdf(p => Sdf.Polygon(p, pts) - cornerRadius, Bounds(pts, cornerRadius), c, softness, mode);
    }

    private static Rect Bounds(Vector2[] pts, float pad)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return Rect.MinMaxRect(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
    }

    /// <summary>Copies another buffer onto this one at (x, y), blending over.</summary>
    public void Draw(PixelBuffer src, int x, int y)
    {
        for (int sy = 0; sy < src.height; sy++)
            for (int sx = 0; sx < src.width; sx++)
            {
                Color c = src.GetPixel(sx, sy);
                if (c.a > 0) Plot(x + sx, y + sy, c, 1f);
            }
        version++;
    }

    /// <summary>A box blur of the alpha channel with the given radius (soft shadows); colour becomes <paramref name="tint"/>.</summary>
    public void BlurAlpha(int radius, Color tint)
    {
        if (radius <= 0) return;
        var a = new float[pixels.Length];
        for (int i = 0; i < a.Length; i++) a[i] = pixels[i].a / 255f;
        var tmp = new float[a.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            BoxBlur(a, tmp, width, height, radius, true);
            BoxBlur(tmp, a, width, height, radius, false);
        }
        for (int i = 0; i < a.Length; i++) pixels[i] = tint.WithAlpha(tint.a * a[i]);
        version++;
    }

    private static void BoxBlur(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int n = horizontal ? w : h, lines = horizontal ? h : w;
        float inv = 1f / (2 * r + 1);
        for (int line = 0; line < lines; line++)
        {
            float sum = 0;
            for (int k = -r; k <= r; k++) sum += At(Math.Clamp(k, 0, n - 1));
            for (int i = 0; i < n; i++)
            {
                Set(i, sum * inv);
                sum += At(Math.Min(i + r + 1, n - 1)) - At(Math.Max(i - r, 0));
            }

            float At(int i) => horizontal ? src[line * w + i] : src[i * w + line];
            void Set(int i, float v) { if (horizontal) dst[line * w + i] = v; else dst[i * w + line] = v; }
        }
    }

    /// <summary>Writes the buffer as a PNG file (8-bit RGBA).</summary>
    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodePng());
    }

    public byte[] EncodePng()
    {
        var raw = new byte[(width * 4 + 1) * height];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0;
            for (int x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                raw[o++] = p.r; raw[o++] = p.g; raw[o++] = p.b; raw[o++] = p.a;
            }
        }
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width); WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; WriteBE(len, 0, (uint)data.Length); s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes); s.Write(data);
        uint crc = Crc(typeBytes, 0xFFFFFFFFu); crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4]; WriteBE(c, 0, crc); s.Write(c);
    }

    private static void WriteBE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    private static readonly uint[] s_crcTable = BuildCrc();
    private static uint[] BuildCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++) { uint c = n; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1; t[n] = c; }
        return t;
    }
    private static uint Crc(byte[] data, uint crc) { foreach (var b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8); return crc; }
}

/// <summary>Signed distance functions (negative inside) for shape drawing.</summary>
public static class Sdf
{
    /// <summary>Box of half size <paramref name="half"/> centred at the origin, corners rounded by <paramref name="r"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float len2 = ba.LengthSquared();
        float h = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
        return (pa - ba * h).Length();
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            float len2 = e.LengthSquared();
            var b = w - e * (len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f));
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }
}
