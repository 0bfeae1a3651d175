namespace Rubble.Engine;

/// <summary>
/// A picture for UI images: a region of a <see cref="PixelBuffer"/> with a 9-slice border and a density.
/// The project draws its sprites with shapes (<see cref="RoundedRect"/>, <see cref="Circle"/>, <see cref="SpriteIcons"/>)
/// and keeps them in <see cref="SpriteRegistry"/> under stable ids. Sprites are white unless they are pictures, so
/// an image's colour tints them.
/// </summary>
public sealed class Sprite
{
    public string id { get; }
    public PixelBuffer texture { get; }
    /// <summary>The region in the texture, in pixels from the texture's top-left corner.</summary>
    public Rect rect { get; }
    /// <summary>9-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    /// <summary>Texture pixels per sprite unit; a canvas with the default reference of 100 shows 100 / this canvas units per pixel.</summary>
    public float pixelsPerUnit { get; }

    public Sprite(string id, PixelBuffer texture, Rect? rect = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        this.id = id;
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public string name => id;
    public bool hasBorder => border != Vector4.Zero;

    /// <summary>The size of the sprite in canvas units on a canvas with the default reference of 100 pixels per unit.</summary>
    public Vector2 nativeSize => rect.size * (100f / pixelsPerUnit);

    /// <summary>Texture coordinates (u right, v down) of a point given in sprite pixels from the sprite's bottom-left.</summary>
    public Vector2 UV(float px, float py) =>
        new((rect.x + px) / texture.width, (rect.y + rect.height - py) / texture.height);

    /// <summary>Alpha (0..1) of the sprite at normalised coordinates (0,0 bottom-left to 1,1 top-right).</summary>
    public float AlphaAt(Vector2 normalized)
    {
        var uv = UV(normalized.X * rect.width, normalized.Y * rect.height);
        return texture.Sample(uv.X, uv.Y).a;
    }

    public override string ToString() => $"Sprite {id} ({rect.width}x{rect.height})";

    // ---------------------------------------------------------------- procedural sprites

    /// <summary>
    /// A white rounded rectangle for 9-sliced panels and buttons: corners of <paramref name="radius"/> canvas units,
    /// drawn at <paramref name="supersample"/> times that resolution so it stays crisp on large screens.
    /// </summary>
    public static Sprite RoundedRect(float radius, int supersample = 2) =>
        SpriteRegistry.GetOrCreate(FormattableString.Invariant($"rounded-rect/{radius:0.##}/x{supersample}"), id =>
        {
            float r = MathF.Max(1f, radius * supersample);
            int size = (int)MathF.Ceiling(r) * 2 + 4;
            var buf = new PixelBuffer(size, size);
            buf.FillRoundedRect(0, 0, size, size, r, Color.white);
            float b = MathF.Ceiling(r);
            return new Sprite(id, buf, null, new Vector4(b, b, b, b), 100f * supersample);
        });

    /// <summary>A rounded frame (the outline only), <paramref name="thickness"/> canvas units wide, for highlight borders.</summary>
    public static Sprite RoundedFrame(float radius, float thickness, int supersample = 2) =>
        SpriteRegistry.GetOrCreate(FormattableString.Invariant($"rounded-frame/{radius:0.##}/{thickness:0.##}/x{supersample}"), id =>
        {
            float r = MathF.Max(1f, radius * supersample), t = thickness * supersample;
            int size = (int)MathF.Ceiling(MathF.Max(r, t)) * 2 + 4;
            var buf = new PixelBuffer(size, size);
            buf.StrokeRoundedRect(0, 0, size, size, r, t, Color.white);
            float b = MathF.Ceiling(MathF.Max(r, t));
            return new Sprite(id, buf, null, new Vector4(b, b, b, b), 100f * supersample);
        });

    /// <summary>
    /// A soft shadow for a rounded rectangle: 9-sliced, to be drawn <paramref name="blur"/> canvas units larger than
    /// the panel on every side (see <see cref="Shadow"/>).
    /// </summary>
    public static Sprite SoftShadow(float radius, float blur, int supersample = 1) =>
        SpriteRegistry.GetOrCreate(FormattableString.Invariant($"soft-shadow/{radius:0.##}/{blur:0.##}/x{supersample}"), id =>
        {
            float r = MathF.Max(1f, radius * supersample), bl = MathF.Max(1f, blur * supersample);
            int edge = (int)MathF.Ceiling(r + bl * 2);
            int size = edge * 2 + 4;
            var buf = new PixelBuffer(size, size);
            buf.FillRoundedRect(bl, bl, size - 2 * bl, size - 2 * bl, r, Color.white, bl * 2);
            return new Sprite(id, buf, null, new Vector4(edge, edge, edge, edge), 100f * supersample);
        });

    /// <summary>A white disc <paramref name="diameter"/> canvas units wide (anti-aliased).</summary>
    public static Sprite Circle(float diameter = 64, int supersample = 2) =>
        SpriteRegistry.GetOrCreate(FormattableString.Invariant($"circle/{diameter:0.##}/x{supersample}"), id =>
        {
            int size = Math.Max(2, (int)MathF.Ceiling(diameter * supersample));
            var buf = new PixelBuffer(size, size);
            buf.FillCircle(size / 2f, size / 2f, size / 2f - 0.5f, Color.white);
            return new Sprite(id, buf, null, default, 100f * supersample);
        });

    /// <summary>A white ring <paramref name="diameter"/> canvas units wide with a line of <paramref name="thickness"/>.</summary>
    public static Sprite Ring(float diameter, float thickness, int supersample = 2) =>
        SpriteRegistry.GetOrCreate(FormattableString.Invariant($"ring/{diameter:0.##}/{thickness:0.##}/x{supersample}"), id =>
        {
            int size = Math.Max(2, (int)MathF.Ceiling(diameter * supersample));
            float t = thickness * supersample;
            var buf = new PixelBuffer(size, size);
            buf.StrokeCircle(size / 2f, size / 2f, size / 2f - t / 2 - 0.5f, t, Color.white);
            return new Sprite(id, buf, null, default, 100f * supersample);
        });

    /// <summary>
    /// A vertical colour gradient through evenly spaced <paramref name="stops"/> (first at the top), a few pixels wide
    /// and <paramref name="height"/> tall: stretched over a backdrop, the texture filtering keeps it smooth. Unlike the
    /// shape sprites it carries its colours, so leave the image white.
    /// </summary>
    public static Sprite VerticalGradient(string id, int height, params Color[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one colour.", nameof(stops));
        return SpriteRegistry.GetOrCreate("gradient/" + id, key =>
        {
            int h = Math.Max(2, height);
            var buf = new PixelBuffer(4, h);
            for (int y = 0; y < h; y++)
            {
                var c = stops[0];
                if (stops.Length > 1)
                {
                    float t = y / (float)(h - 1) * (stops.Length - 1);
                    int i = Math.Min((int)t, stops.Length - 2);
                    c = Color.Lerp(stops[i], stops[i + 1], t - i);
                }
                for (int x = 0; x < 4; x++) buf.pixels[y * 4 + x] = c;
            }
            return new Sprite(key, buf);
        });
    }

    /// <summary>
    /// A soft round glow <paramref name="diameter"/> canvas units wide: white, opaque in the middle and fading to
    /// nothing at the rim (falloff squared), for halos, spotlights and vignettes.
    /// </summary>
    public static Sprite Glow(float diameter = 128, int supersample = 1) =>
        SpriteRegistry.GetOrCreate(FormattableString.Invariant($"glow/{diameter:0.##}/x{supersample}"), id =>
        {
            int size = Math.Max(4, (int)MathF.Ceiling(diameter * supersample));
            var buf = new PixelBuffer(size, size);
            float c = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float r = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
                    float a = r >= 1f ? 0f : (1f - r) * (1f - r);
                    buf.pixels[y * size + x] = new Color(1f, 1f, 1f, a);
                }
            return new Sprite(id, buf, null, default, 100f * supersample);
        });

    /// <summary>A sprite drawn by code into a fresh transparent buffer of the given pixel size, registered under <paramref name="id"/>.</summary>
    public static Sprite Draw(string id, int width, int height, Action<PixelBuffer> draw, float pixelsPerUnit = 100f, Vector4 border = default) =>
        SpriteRegistry.GetOrCreate(id, _ =>
        {
            var buf = new PixelBuffer(width, height);
            draw(buf);
            return new Sprite(id, buf, null, border, pixelsPerUnit);
        });
}

/// <summary>
/// Every sprite the game uses, by a stable id. Factories run once, on the first request; the windowed backend
/// uploads each sprite's buffer once and again only when its version changes.
/// </summary>
public static class SpriteRegistry
{
    private static readonly Dictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Sprite>> s_factories = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Registers a factory for an id (replacing an earlier one; an already made sprite is dropped).</summary>
    public static void Register(string id, Func<Sprite> factory)
    {
        lock (s_lock) { s_factories[id] = factory; s_sprites.Remove(id); }
    }

    /// <summary>Registers a finished sprite under its own id.</summary>
    public static Sprite Add(Sprite sprite)
    {
        lock (s_lock) { s_sprites[sprite.id] = sprite; s_factories.Remove(sprite.id); }
        return sprite;
    }

    public static bool Has(string id) { lock (s_lock) return s_sprites.ContainsKey(id) || s_factories.ContainsKey(id); }

    /// <summary>The sprite with this id; a clear error names an unknown id.</summary>
    public static Sprite Get(string id) =>
        TryGet(id) ?? throw new KeyNotFoundException($"No sprite is registered with id \"{id}\".");

    public static Sprite? TryGet(string id)
    {
        Func<Sprite>? f;
        lock (s_lock)
        {
            if (s_sprites.TryGetValue(id, out var s)) return s;
            if (!s_factories.TryGetValue(id, out f)) return SpriteIcons.TryCreate(id) is { } icon ? Add(icon) : null;
        }
        var made = f();
        lock (s_lock) { s_sprites[id] = made; }
        return made;
    }

    internal static Sprite GetOrCreate(string id, Func<string, Sprite> create)
    {
        lock (s_lock) { if (s_sprites.TryGetValue(id, out var s)) return s; }
        var made = create(id);
        lock (s_lock)
        {
            if (s_sprites.TryGetValue(id, out var raced)) return raced;
            s_sprites[id] = made;
        }
        return made;
    }

    public static IReadOnlyCollection<string> Ids { get { lock (s_lock) return s_sprites.Keys.Concat(s_factories.Keys).Distinct().ToArray(); } }
}
