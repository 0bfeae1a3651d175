namespace Rubble.Engine;

/// <summary>
/// How strongly the chunks of a building hold together: the bonds between touching chunks, what they carry under
/// the building's own weight, and how hard a falling group of chunks must hit something before it breaks up.
/// Loads are in the chunks' own mass units (a chunk of mass 2 puts a load of 2 on the bonds that carry it).
/// </summary>
public sealed class StructuralMaterial
{
    /// <summary>Name as the building types give it ("concrete", "brick", "glass", "steel").</summary>
    public string name = "concrete";
    /// <summary>How many times the load it carries in the intact building a chunk's bonds hold before they fail.</summary>
    public float safetyFactor = 3f;
    /// <summary>
    /// What a chunk's bonds hold at least, as a multiple of the chunk's mass: a piece that carried only itself in the
    /// intact building holds an overhang of about this many pieces like it hanging from it.
    /// </summary>
    public float bondStrength = 3f;
    /// <summary>Speed (units/s) of a hit above which a falling group of chunks breaks where it hits.</summary>
    public float breakSpeed = 3f;

    public static StructuralMaterial Concrete() => new() { name = "concrete", safetyFactor = 3f, bondStrength = 3f, breakSpeed = 3f };
    public static StructuralMaterial Brick() => new() { name = "brick", safetyFactor = 2.5f, bondStrength = 2f, breakSpeed = 2.5f };
    public static StructuralMaterial Glass() => new() { name = "glass", safetyFactor = 2.2f, bondStrength = 1.2f, breakSpeed = 1.5f };
    public static StructuralMaterial Steel() => new() { name = "steel", safetyFactor = 4f, bondStrength = 6f, breakSpeed = 5f };

    /// <summary>The material of a name (case does not matter); null for an unknown name.</summary>
    public static StructuralMaterial? Named(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "concrete" => Concrete(),
        "brick" => Brick(),
        "glass" => Glass(),
        "steel" or "steel frame" or "steelframe" => Steel(),
        _ => null,
    };

    /// <summary>The names <see cref="Named"/> knows.</summary>
    public static readonly string[] Names = { "concrete", "brick", "glass", "steel" };

    /// <summary>
    /// The load a chunk's bonds hold: <see cref="safetyFactor"/> times what it carries in the intact building, and at
    /// least <see cref="bondStrength"/> times the mean mass of the two chunks (of the chunk itself when both are it).
    /// </summary>
    public float Capacity(float designLoad, float massA, float massB) =>
        MathF.Max(designLoad * safetyFactor, bondStrength * 0.5f * (massA + massB));

    /// <summary>Whether a bond holds a load.</summary>
    public bool Holds(float load, float designLoad, float massA, float massB) => load <= Capacity(designLoad, massA, massB);
}
