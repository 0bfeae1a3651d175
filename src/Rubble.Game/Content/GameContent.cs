using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rubble.Game;

/// <summary>Raised when a content file is missing or does not read as the data it should hold.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The game's data files (catalogues, layouts, settings) in the Content folder next to the program, or in
/// $RUBBLE_CONTENT_DIR. Layouts and catalogues live there as JSON, never in code.
/// </summary>
public static class GameContent
{
    private static string? s_root;
    private static GameSettings? s_settings;

    /// <summary>The content folder; set it to read content from elsewhere (tests).</summary>
    public static string Root
    {
        get => s_root ??= DefaultRoot();
        set { s_root = value; s_settings = null; }
    }

    private static string DefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("RUBBLE_CONTENT_DIR");
        return !string.IsNullOrWhiteSpace(env) ? Path.GetFullPath(env) : Path.Combine(AppContext.BaseDirectory, "Content");
    }

    /// <summary>Serializer settings of the content files: public fields, enums by name, comments allowed.</summary>
    public static JsonSerializerOptions JsonOptions { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = true,
            TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly();
        return o;
    }

    public static string PathOf(string relativePath) => Path.Combine(Root, relativePath);

    public static bool Exists(string relativePath) => File.Exists(PathOf(relativePath));

    /// <summary>Reads a content file as <typeparamref name="T"/>; a missing or malformed file is a <see cref="ContentException"/> naming it.</summary>
    public static T LoadJson<T>(string relativePath)
    {
        var path = PathOf(relativePath);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"Content file {path} cannot be read: {e.Message}", e);
        }
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonOptions)
                   ?? throw new ContentException($"Content file {path} holds null instead of a {typeof(T).Name}.");
        }
        catch (JsonException e)
        {
            throw new ContentException($"Content file {path} is not a valid {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>The game's build settings (Settings/game.json, with environment overrides).</summary>
    public static GameSettings Settings
    {
        get => s_settings ??= GameSettings.Load();
        set => s_settings = value;
    }
}

/// <summary>Build settings of the game, read from Settings/game.json.</summary>
public sealed class GameSettings
{
    public SaveFileSettings save = new();

    public const string FileName = "Settings/game.json";

    /// <summary>Reads the settings file; RUBBLE_SAVE_PASSWORD and RUBBLE_SAVE_ENCRYPTION (0/1) override it.</summary>
    public static GameSettings Load()
    {
        var s = GameContent.Exists(FileName) ? GameContent.LoadJson<GameSettings>(FileName) : new GameSettings();
        var pw = Environment.GetEnvironmentVariable("RUBBLE_SAVE_PASSWORD");
        if (!string.IsNullOrEmpty(pw)) s.save.password = pw;
        var enc = Environment.GetEnvironmentVariable("RUBBLE_SAVE_ENCRYPTION");
        if (enc is "0" or "1") s.save.isEncryption = enc == "1";
        return s;
    }
}

/// <summary>Where and how the two catalogues are saved.</summary>
public sealed class SaveFileSettings
{
    public bool isEncryption;
    public string password = "";
    public string namepath = "testvosk";
    public string namepathMap = "mapData";
}
