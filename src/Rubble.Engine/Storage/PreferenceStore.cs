using System.Globalization;
using System.Text.Json;

namespace Rubble.Engine;

/// <summary>
/// Small typed settings (int, float, string) under string keys, kept in memory and persisted as one JSON file.
/// A key holds one value of one type; reading it as another type gives the default. Changes are visible at once
/// and reach the disk on <see cref="Save"/> (written atomically). A file that cannot be read is reported with
/// <see cref="Debug.LogError"/> and moved aside as "&lt;file&gt;.corrupt-&lt;UTC time&gt;"; the store then starts empty.
/// A file that exists but cannot be opened (permissions, a lock) stays where it is until the first save, which
/// moves it aside first and writes nothing if it cannot: a file this store could not read is never overwritten.
/// A UTF-8 byte-order mark (as some editors add) is accepted.
/// </summary>
/// <remarks>
/// File format: <c>{"format":"rubble-prefs","version":1,"values":{"sound":{"int":1},"volume":{"float":0.5},
/// "name":{"string":"Ann"}}}</c>. Non-finite floats are written as the strings "NaN", "Infinity", "-Infinity".
/// </remarks>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "prefs.json";
    private const string Format = "rubble-prefs";
    private const int Version = 1;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private bool _dirty;
    // The file was there but could not be opened: the first save keeps it aside before writing.
    private bool _unreadable;

    /// <summary>Full path of the backing file.</summary>
    public string FilePath { get; }

    /// <summary>Why the file could not be used when the store was opened (damaged, unreadable), or null when it was
    /// read or did not exist.</summary>
    public string? OpenProblem { get; private set; }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty { get { lock (_lock) return _dirty; } }

    /// <summary>Opens the store backed by <paramref name="filePath"/>, reading it if it exists.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store file inside the data folder <paramref name="dataDirectory"/>.</summary>
    public static PreferenceStore InDirectory(string dataDirectory) => new(Path.Combine(dataDirectory, DefaultFileName));

    public int GetInt(string key, int defaultValue = 0) { lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { lock (_lock) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue; }
    public string GetString(string key, string defaultValue = "") { lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    /// <summary>The stored value (an int, a float or a string), or null when the key is missing.</summary>
    public object? GetValue(string key) { lock (_lock) return _values.TryGetValue(key, out var v) ? v : null; }

    public void DeleteKey(string key) { lock (_lock) if (_values.Remove(key)) _dirty = true; }

    public void DeleteAll() { lock (_lock) { if (_values.Count > 0) _dirty = true; _values.Clear(); } }

    /// <summary>The keys currently held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys { get { lock (_lock) return _values.Keys.ToArray(); } }

    /// <summary>Writes pending changes to the file (atomically). Does nothing when there are none.</summary>
    public void Save()
    {
        lock (_lock)
        {
            if (!_dirty) return;
            if (_unreadable && File.Exists(FilePath))
            {
                string moved;
                try { moved = AtomicFile.MoveAside(FilePath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new IOException($"{FilePath} could not be read when the game started and cannot be moved aside ({e.Message}); it was not overwritten.", e);
                }
                Debug.LogError($"Preferences: {FilePath} could not be read when the game started; it was moved to {moved} before the new values were written.");
            }
            _unreadable = false;
            AtomicFile.Write(FilePath, Serialize());
            _dirty = false;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteStartObject("values");
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                    case float f: w.WriteString("float", f.ToString(CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable for now (permissions, a locked file): keep it where it is and run on defaults. The first
            // save moves it aside before it writes, so the old values are never overwritten unseen.
            OpenProblem = $"it cannot be read ({e.Message})";
            _unreadable = true;
            Debug.LogError($"Preferences: cannot read {FilePath}: {e.Message}. Running with defaults; the file is kept (moved aside before the first save).");
            _dirty = false;
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            _values.Clear();
            OpenProblem = $"it is damaged ({e.Message})";
            string moved;
            try { moved = AtomicFile.MoveAside(FilePath); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                _unreadable = true;
                Debug.LogError($"Preferences: {FilePath} is corrupt ({e.Message}) and could not be moved aside ({me.Message}). Running with defaults.");
                return;
            }
            Debug.LogError($"Preferences: {FilePath} is corrupt ({e.Message}). It was moved to {moved}; starting with empty preferences.");
        }
    }

    private void Parse(byte[] bytes)
    {
        // An editor may have put a UTF-8 byte-order mark in front; the values after it are fine.
        ReadOnlyMemory<byte> text = bytes;
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        if (!root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.String || fmt.GetString() != Format)
            throw new FormatException("not a preferences file");
        if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int version))
            throw new FormatException("no version");
        if (version != Version)
            throw new FormatException($"version {version} is not one this game reads (it reads version {Version})");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"values\" object");
        foreach (var entry in values.EnumerateObject())
        {
            var v = entry.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"entry \"{entry.Name}\" is not an object");
            using var props = v.EnumerateObject();
            if (!props.MoveNext()) throw new FormatException($"entry \"{entry.Name}\" is empty");
            var typed = props.Current;
            object value = typed.Name switch
            {
                "int" => typed.Value.GetInt32(),
                "float" when typed.Value.ValueKind == JsonValueKind.String =>
                    float.Parse(typed.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
                "float" => typed.Value.GetSingle(),
                "string" => typed.Value.GetString() ?? throw new FormatException($"entry \"{entry.Name}\" has a null string"),
                _ => throw new FormatException($"entry \"{entry.Name}\" has unknown type \"{typed.Name}\""),
            };
            if (props.MoveNext()) throw new FormatException($"entry \"{entry.Name}\" has more than one value");
            _values[entry.Name] = value;
        }
    }
}

/// <summary>Keeps the running engine's preference store and writes it when the engine shuts down.</summary>
public sealed class PreferenceSystem : EngineSystem
{
    public PreferenceStore Store { get; }

    public PreferenceSystem(PreferenceStore store) => Store = store;

    protected internal override void OnShutdown()
    {
        try { Store.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences: could not write {Store.FilePath} at shutdown: {e.Message}");
        }
    }
}

/// <summary>
/// The game's preference store: the file "prefs.json" in the running engine's data folder, opened on first use.
/// Values are visible at once; they are written by <see cref="Save"/> and when the engine shuts down.
/// A missing key reads as the given default.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The running engine's store (created, and its file read, on first use).</summary>
    public static PreferenceStore Store
    {
        get
        {
            var engine = GameEngine.Current;
            var sys = engine.GetSystem<PreferenceSystem>();
            if (sys == null)
            {
                string dir = DataPaths.Resolve(engine.Options.DataDirectory);
                sys = engine.AddSystem(new PreferenceSystem(PreferenceStore.InDirectory(dir)));
            }
            return sys.Store;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static object? GetValue(string key) => Store.GetValue(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now. A failure to write is logged and the values stay in memory (the next
    /// save or the shutdown tries again).</summary>
    public static void Save()
    {
        var store = Store;
        try { store.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences: could not write {store.FilePath}: {e.Message}");
        }
    }
}
