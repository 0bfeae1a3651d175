using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rubble.Game;

/// <summary>
/// The map catalogue: every city layout that can be played (built-in and made in the editor). The index in
/// <see cref="mapBuildingBros"/> is the map id. One shared object; loads copy into it.
/// </summary>
public sealed class MapData : DataAsset
{
    public List<MapEach> mapEaches = new();
    public List<MapBuildingBro> mapBuildingBros = new();

    /// <summary>Takes over the values of <paramref name="other"/> (deep), so every holder of this object sees them.</summary>
    public void CopyFrom(MapData other)
    {
        mapEaches = other.mapEaches.Select(e => e.Clone()).ToList();
        mapBuildingBros = other.mapBuildingBros.Select(b => b.Clone()).ToList();
    }

    public MapData Clone()
    {
        var c = new MapData { name = name };
        c.CopyFrom(this);
        return c;
    }
}

/// <summary>Per-map play counters.</summary>
public sealed class MapEach
{
    public bool isPlayable;
    public int totalPlayToUnlock;
    public int currentPlayTimes;

    public MapEach Clone() => (MapEach)MemberwiseClone();
}

/// <summary>One city layout: the ground it stands on and its placed buildings.</summary>
public sealed class MapBuildingBro
{
    public int idMAp;
    public int idRoad;
    public bool isLevelEditor;
    public string name = "";
    public List<MapBuildings> buildings = new();

    public MapBuildingBro Clone()
    {
        var c = (MapBuildingBro)MemberwiseClone();
        c.buildings = buildings.Select(b => b.Clone()).ToList();
        return c;
    }
}

/// <summary>One placed building: a template index and a world position.</summary>
public sealed class MapBuildings
{
    public int idBuilding;

    [JsonConverter(typeof(Vector3ArrayConverter))]
    public Vector3 pos;

    public MapBuildings Clone() => (MapBuildings)MemberwiseClone();
}

/// <summary>Writes a vector as [x, y, z] (the layout files use that form); reads the same.</summary>
public sealed class Vector3ArrayConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"A position must be an array [x, y, z], found {reader.TokenType}.");
        Span<float> v = stackalloc float[3];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n >= 3)
                throw new JsonException("A position must be an array of exactly three numbers [x, y, z].");
            v[n++] = reader.GetSingle();
        }
        if (n != 3) throw new JsonException($"A position must be an array of exactly three numbers [x, y, z], found {n}.");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
