using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rubble.Engine;

/// <summary>
/// An asset (a picture, a sound) that saved records refer to by name rather than by contents. The id must stay
/// the same from one run of the game to the next.
/// </summary>
public interface IStableId
{
    string StableId { get; }
}

/// <summary>
/// The registry that turns stable ids back into the live asset objects. Assets register themselves when they are
/// created; the save store writes a reference field as its id and, on load, puts back the registered object, so a
/// reloaded record points at the very same instance. Registering another object under a taken id replaces the old
/// one (the newest asset of that name is the live one).
/// </summary>
public static class AssetIds
{
    private static readonly Dictionary<string, IStableId> s_byId = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Registers <paramref name="asset"/> under its own <see cref="IStableId.StableId"/>.</summary>
    public static T Register<T>(T asset) where T : class, IStableId => Register(asset.StableId, asset);

    /// <summary>Registers <paramref name="asset"/> under <paramref name="id"/>, which must equal its StableId.</summary>
    public static T Register<T>(string id, T asset) where T : class, IStableId
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("A stable id must not be empty.", nameof(id));
        if (asset.StableId != id)
            throw new ArgumentException($"Asset id mismatch: registering under \"{id}\" an object whose StableId is \"{asset.StableId}\".", nameof(id));
        lock (s_lock) s_byId[id] = asset;
        return asset;
    }

    public static bool Unregister(string id) { lock (s_lock) return s_byId.Remove(id); }

    public static void Clear() { lock (s_lock) s_byId.Clear(); }

    public static bool TryGet(string id, out IStableId asset)
    {
        lock (s_lock) return s_byId.TryGetValue(id, out asset!);
    }

    /// <summary>The asset registered under <paramref name="id"/>, or null when none (or one of another type) is.</summary>
    public static T? Find<T>(string id) where T : class, IStableId =>
        TryGet(id, out var a) ? a as T : null;
}

/// <summary>
/// JSON converter for every <see cref="IStableId"/> type: writes the id as a string (null stays null) and reads it
/// back through <see cref="AssetIds"/>. An id that is not registered (an asset removed from the game) reads as
/// null with a warning in the log, so one lost picture does not make a whole saved catalogue unreadable.
/// </summary>
public sealed class StableIdJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeof(IStableId).IsAssignableFrom(typeToConvert) && !typeToConvert.IsValueType;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<T> : JsonConverter<T> where T : class, IStableId
    {
        public override bool HandleNull => false;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"Expected the stable id of a {typeof(T).Name} (a string), found {reader.TokenType}.");
            string id = reader.GetString()!;
            if (!AssetIds.TryGet(id, out var asset))
            {
                Debug.LogWarning($"Saved data refers to {typeof(T).Name} \"{id}\", which is not registered; it loads as none.");
                return null;
            }
            if (asset is not T typed)
            {
                Debug.LogWarning($"Saved data refers to {typeof(T).Name} \"{id}\", but that id belongs to a {asset.GetType().Name}; it loads as none.");
                return null;
            }
            return typed;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.StableId);
    }
}
