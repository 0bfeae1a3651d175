using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rubble.Game;

/// <summary>The item catalogue: the player's coins and, per arsenal item, whether and how it is unlocked.</summary>
public sealed class TrapDataSO : DataAsset
{
    public int totalCoin = 1000;
    public List<TrapInfo> trapInfos = new();

    /// <summary>Takes over the values of <paramref name="other"/> (deep), so every holder of this object sees them.</summary>
    public void CopyFrom(TrapDataSO other)
    {
        totalCoin = other.totalCoin;
        trapInfos = other.trapInfos.Select(t => t.Clone()).ToList();
    }

    /// <summary>Gives every entry without a picture the one <paramref name="pictureOf"/> names for its item.</summary>
    public void FillMissingIcons(Func<RocketType, Sprite?> pictureOf)
    {
        foreach (var t in trapInfos) t.icon ??= pictureOf(t.rocketType);
    }

    public TrapDataSO Clone()
    {
        var c = new TrapDataSO { name = name };
        c.CopyFrom(this);
        return c;
    }
}

/// <summary>One arsenal item of the catalogue; an item button's id is its index in the list.</summary>
public sealed class TrapInfo
{
    public int id;
    public string name = "";
    /// <summary>The item's picture (its sticker), saved by its sprite id ("hud/item/&lt;RocketType&gt;") and read back as the registered sprite.</summary>
    [JsonConverter(typeof(SpriteIdConverter))]
    public Sprite? icon;
    public RocketType rocketType;
    public int goldAmount;
    /// <summary>True while the item is locked.</summary>
    public bool haveReward;
    /// <summary>True when videos unlock it, false when coins buy it.</summary>
    public bool isAdsReward;
    public int viewRewards;
    public int currentViews;

    public TrapInfo Clone() => (TrapInfo)MemberwiseClone();
}

/// <summary>Writes a sprite as its id and reads it back as the registered sprite of that id (null when none is).</summary>
public sealed class SpriteIdConverter : JsonConverter<Sprite?>
{
    public override bool HandleNull => true;

    public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"A picture must be a sprite id (a string), found {reader.TokenType}.");
        var id = reader.GetString()!;
        return SpriteRegistry.Has(id) ? SpriteRegistry.Get(id) : null;
    }

    public override void Write(Utf8JsonWriter writer, Sprite? value, JsonSerializerOptions options)
    {
        if (value == null) writer.WriteNullValue();
        else writer.WriteStringValue(value.id);
    }
}
