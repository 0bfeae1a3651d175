namespace Rubble.Game;

/// <summary>The building catalogue as stored in Content/Buildings/BuildingTypes.json.</summary>
public sealed class BuildingTypeCatalogue
{
    /// <summary>Texture pixels per window bay and per storey of the facade pictures.</summary>
    public int cellPixels = 32;
    public List<BuildingType> types = new();

    /// <summary>Checks the catalogue; returns the first problem, or null.</summary>
    public string? Validate()
    {
        if (types.Count == 0) return "it lists no building types";
        for (int i = 0; i < types.Count; i++)
        {
            var t = types[i];
            string who = $"type {i} ({t.name})";
            if (t.id != i) return $"{who} has id {t.id}; ids must be 0, 1, 2... in order";
            if (t.footprint is not { Length: 2 } || t.footprint[0] <= 0 || t.footprint[1] <= 0) return $"{who} needs a footprint [width, depth]";
            if (t.tiers.Count == 0) return $"{who} has no tiers";
            foreach (var tier in t.tiers)
            {
                if (tier.storeys <= 0 || tier.storeyHeight <= 0) return $"{who} has a tier without storeys or storey height";
                if (tier.shape is not ("box" or "octagon")) return $"{who} has a tier of unknown shape '{tier.shape}'";
            }
            if (!FacadePainter.IsStyle(t.facade)) return $"{who} has an unknown facade '{t.facade}'";
            foreach (var tier in t.tiers)
                if (tier.facade != null && !FacadePainter.IsStyle(tier.facade)) return $"{who} has a tier with an unknown facade '{tier.facade}'";
            if (t.groundFloor != null && !FacadePainter.IsGroundStyle(t.groundFloor.style)) return $"{who} has an unknown ground floor '{t.groundFloor.style}'";
            if (t.roof.kind is not ("flat" or "gable" or "hip" or "sawtooth" or "spire" or "pyramid")) return $"{who} has an unknown roof '{t.roof.kind}'";
            foreach (var d in t.details)
                if (!BuildingShapeBuilder.IsDetail(d.kind)) return $"{who} has an unknown detail '{d.kind}'";
            if (t.chunks < 1) return $"{who} needs a chunk target";
            if (StructuralMaterial.Named(t.material) == null) return $"{who} has an unknown material '{t.material}'; materials are {string.Join(", ", StructuralMaterial.Names)}";
            if (t.editorTab is < 0 or > 2) return $"{who} has editor tab {t.editorTab}; tabs are 0, 1 and 2";
        }
        return null;
    }
}

/// <summary>One building type: its shape, facade, roof, details, colours and how finely it breaks.</summary>
public sealed class BuildingType
{
    public int id;
    public string name = "";
    /// <summary>Which of the map editor's three tabs offers it (0 small, 1 medium, 2 towers).</summary>
    public int editorTab;
    /// <summary>Width (x) and depth (z) of the plot the building stands on, centred on its position.</summary>
    public float[] footprint = { 10, 10 };
    /// <summary>How many chunks the fracturing aims for.</summary>
    public int chunks = 80;
    /// <summary>Keep-out radius in the map editor.</summary>
    public float editorDistance = 16;
    public float bayWidth = 3f;
    /// <summary>Window style of the storeys (see <see cref="FacadePainter"/>).</summary>
    public string facade = "punched";
    public GroundFloorSpec? groundFloor;
    public List<TierSpec> tiers = new();
    public RoofSpec roof = new();
    public List<DetailSpec> details = new();
    public PaletteSpec palette = new();
    public int seed = 1;
    /// <summary>What holds its pieces together: "concrete", "brick", "glass" or "steel" (see <see cref="StructuralMaterial"/>).</summary>
    public string material = "concrete";
    /// <summary>Pieces are bonded and fail under the building's weight, and what comes loose falls as whole parts; off, every loose piece falls on its own.</summary>
    public bool structural = true;

    public float Width => footprint[0];
    public float Depth => footprint[1];
}

public sealed class GroundFloorSpec
{
    /// <summary>"shopfront", "lobby", "door", "loading" or "same".</summary>
    public string style = "same";
    public float height = 4f;
}

/// <summary>A stack of storeys of one outline; each tier stands on the one below it.</summary>
public sealed class TierSpec
{
    public int storeys = 1;
    public float storeyHeight = 3.2f;
    /// <summary>Explicit size (x, z); when absent the tier is the one below minus <see cref="inset"/> on each side.</summary>
    public float[]? size;
    public float inset;
    public float[] offset = { 0, 0 };
    /// <summary>"box" or "octagon" (corners cut by <see cref="chamfer"/>).</summary>
    public string shape = "box";
    public float chamfer = 2f;
    /// <summary>Overrides the building's facade style for this tier.</summary>
    public string? facade;
}

public sealed class RoofSpec
{
    /// <summary>"flat", "gable", "hip", "sawtooth", "spire" or "pyramid".</summary>
    public string kind = "flat";
    public float height = 3f;
    public float overhang = 0.4f;
    /// <summary>Ridge direction of a gable or sawtooth: "x" or "z".</summary>
    public string axis = "x";
    public int count = 4;
}

/// <summary>A small part: a chimney, a water tank, an antenna, an awning, a sign...</summary>
public sealed class DetailSpec
{
    public string kind = "box";
    /// <summary>Centre (x, z) relative to the building; y is above the base it sits on.</summary>
    public float[] pos = { 0, 0, 0 };
    public float[] size = { 1, 1, 1 };
    /// <summary>"roof" (on top of the highest tier), "ground", or "tier" with <see cref="tier"/>.</summary>
    public string on = "roof";
    public int tier;
    /// <summary>For facade parts: the side "+x", "-x", "+z" or "-z".</summary>
    public string side = "+z";
    /// <summary>Palette colour name or a "#rrggbb" colour.</summary>
    public string color = "trim";
    public string? color2;
}

/// <summary>The colours of a building ("#rrggbb").</summary>
public sealed class PaletteSpec
{
    public string wall = "#d8cfc0";
    /// <summary>Further wall colours given to groups of bays (row houses); empty for one colour.</summary>
    public List<string> wallCycle = new();
    public int bayGroup = 2;
    public string trim = "#f2eee6";
    public string window = "#3f5a70";
    public string frame = "#e8e6e0";
    public string accent = "#8e3b2e";
    public string roof = "#6d6a66";
    public string plinth = "#8d877d";
    public string door = "#5b3b28";

    public Color32 Resolve(string nameOrHex) => nameOrHex switch
    {
        "wall" => MeshKit.Hex(wall),
        "trim" => MeshKit.Hex(trim),
        "window" => MeshKit.Hex(window),
        "frame" => MeshKit.Hex(frame),
        "accent" => MeshKit.Hex(accent),
        "roof" => MeshKit.Hex(roof),
        "plinth" => MeshKit.Hex(plinth),
        "door" => MeshKit.Hex(door),
        _ when Color.TryParseHex(nameOrHex, out var c) => c,
        _ => throw new InvalidDataException($"'{nameOrHex}' is neither a palette colour nor a #rrggbb colour."),
    };
}
