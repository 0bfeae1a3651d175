namespace Rubble.Engine;

/// <summary>How a material's colour combines with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Writes depth, hides what is behind.</summary>
    Opaque,
    /// <summary>Alpha blending, drawn after opaque geometry from far to near.</summary>
    Transparent,
    /// <summary>Adds its colour (fire, glows, sparks).</summary>
    Additive,
}

/// <summary>Shader property names as small integers (cheaper lookups than strings).</summary>
public static class Shader
{
    private static readonly Dictionary<string, int> s_ids = new();
    private static readonly List<string> s_names = new();

    public static int PropertyToID(string name)
    {
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out var id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id) { lock (s_ids) return (uint)id < (uint)s_names.Count ? s_names[id] : $"#{id}"; }

    internal static readonly int ColorId = PropertyToID("_Color");
    internal static readonly int EmissionId = PropertyToID("_EmissionColor");
    internal static readonly int MainTexId = PropertyToID("_MainTex");
}

/// <summary>
/// Surface appearance: a base colour, an optional texture, emission, a blend mode and named properties that custom
/// shaders read. Materials are shared objects: every renderer that uses the same material (and mesh) is drawn in one
/// batch, so prefer one material per look over one per object.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture2D?> _textures = new();

    public string name { get; set; } = "Material";

    private string _shader = "Lit";
    private Texture2D? _mainTexture;
    private Vector2 _mainTextureScale = Vector2.One, _mainTextureOffset = Vector2.Zero;
    private float _smoothness = 0.1f;
    private BlendMode _blendMode = BlendMode.Opaque;
    private bool _doubleSided;
    private int _renderQueue;

    /// <summary>Bumped when anything that decides how the material batches changes (not colour or emission, which
    /// are drawn per instance).</summary>
    public int batchVersion { get; private set; }

    /// <summary>"Lit" (sun, ambient, shadows, fog), "Unlit", or a name the backend registered for a custom shader.</summary>
    public string shader { get => _shader; set { _shader = value ?? "Lit"; batchVersion++; } }

    public Color color = Color.white;
    public Texture2D? mainTexture { get => _mainTexture; set { _mainTexture = value; batchVersion++; } }
    public Vector2 mainTextureScale { get => _mainTextureScale; set { _mainTextureScale = value; batchVersion++; } }
    public Vector2 mainTextureOffset { get => _mainTextureOffset; set { _mainTextureOffset = value; batchVersion++; } }
    /// <summary>Light the surface gives off regardless of lighting (windows at night, lava, lasers).</summary>
    public Color emission = Color.black;
    /// <summary>0 = matte, 1 = a sharp highlight of the sun.</summary>
    public float smoothness { get => _smoothness; set { _smoothness = value; batchVersion++; } }
    public BlendMode blendMode { get => _blendMode; set { _blendMode = value; batchVersion++; } }
    public bool doubleSided { get => _doubleSided; set { _doubleSided = value; batchVersion++; } }
    /// <summary>Order among transparent materials (higher draws later).</summary>
    public int renderQueue { get => _renderQueue; set { _renderQueue = value; batchVersion++; } }

    public Material() { }

    public Material(Color color, string shader = "Lit") { this.color = color; this.shader = shader; }

    /// <summary>A copy with its own properties (same texture objects).</summary>
    public Material(Material source)
    {
        name = source.name; shader = source.shader; color = source.color; mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale; mainTextureOffset = source.mainTextureOffset; emission = source.emission;
        smoothness = source.smoothness; blendMode = source.blendMode; doubleSided = source.doubleSided; renderQueue = source.renderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public bool isTransparent => blendMode != BlendMode.Opaque;

    public void SetFloat(string property, float value) => SetFloat(Shader.PropertyToID(property), value);
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(string property) => GetFloat(Shader.PropertyToID(property));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    public void SetInt(string property, int value) => SetFloat(property, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public int GetInt(string property) => (int)GetFloat(property);
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetVector(string property, Vector4 value) => SetVector(Shader.PropertyToID(property), value);
    public void SetVector(int id, Vector4 value) => _vectors[id] = value;
    public Vector4 GetVector(string property) => GetVector(Shader.PropertyToID(property));
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public void SetColor(string property, Color value) => SetColor(Shader.PropertyToID(property), value);
    public void SetColor(int id, Color value)
    {
        if (id == Shader.ColorId) color = value;
        else if (id == Shader.EmissionId) emission = value;
        else _vectors[id] = value;
    }
    public Color GetColor(string property) => GetColor(Shader.PropertyToID(property));
    public Color GetColor(int id) => id == Shader.ColorId ? color : id == Shader.EmissionId ? emission : GetVector(id);

    public void SetTexture(string property, Texture2D? value) => SetTexture(Shader.PropertyToID(property), value);
    public void SetTexture(int id, Texture2D? value) { if (id == Shader.MainTexId) mainTexture = value; else _textures[id] = value; }
    public Texture2D? GetTexture(string property) => GetTexture(Shader.PropertyToID(property));
    public Texture2D? GetTexture(int id) => id == Shader.MainTexId ? mainTexture : _textures.GetValueOrDefault(id);

    public bool HasProperty(string property) => HasProperty(Shader.PropertyToID(property));
    public bool HasProperty(int id) =>
        id == Shader.ColorId || id == Shader.EmissionId || id == Shader.MainTexId || _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    /// <summary>Every float property (custom shaders upload these as uniforms).</summary>
    public IEnumerable<KeyValuePair<int, float>> FloatProperties => _floats;
    public IEnumerable<KeyValuePair<int, Vector4>> VectorProperties => _vectors;
    public IEnumerable<KeyValuePair<int, Texture2D?>> TextureProperties => _textures;

    public override string ToString() => $"{name} ({shader}, {blendMode})";
}

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>An RGBA texture made in code. Change pixels, then <see cref="Apply"/> so the backend uploads them.</summary>
public sealed class Texture2D
{
    private readonly Color32[] _pixels;

    public string name { get; set; } = "Texture";
    public int width { get; }
    public int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    /// <summary>Bumped by <see cref="Apply"/>.</summary>
    public int version { get; private set; }

    [RuntimeState] internal object? backendData;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is outside 1..8192.");
        this.width = width; this.height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Pixels row by row from the BOTTOM row up (x right, y up), like screen coordinates.</summary>
    public ReadOnlySpan<Color32> pixels => _pixels;

    public void SetPixel(int x, int y, Color c) { if ((uint)x < (uint)width && (uint)y < (uint)height) _pixels[y * width + x] = c; }
    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    /// <summary>Bilinear sample at texture coordinates in [0, 1].</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * width - 0.5f, y = v * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(a, b, fy);
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels, got {colors.Length}.");
        colors.CopyTo(_pixels);
    }

    public void Fill(Color c) => Array.Fill(_pixels, (Color32)c);

    public void Apply() => version++;

    /// <summary>A texture drawn by a function of the pixel's centre in [0, 1]².</summary>
    public static Texture2D Generate(int width, int height, Func<float, float, Color> paint, string name = "Generated")
    {
        var t = new Texture2D(width, height) { name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t._pixels[y * width + x] = paint((x + 0.5f) / width, (y + 0.5f) / height);
        t.Apply();
        return t;
    }
}
