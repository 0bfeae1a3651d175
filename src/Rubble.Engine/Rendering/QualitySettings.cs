namespace Rubble.Engine;

/// <summary>What one quality level sets.</summary>
public sealed record QualityLevel(
    string name,
    bool shadows,
    int shadowResolution,
    float shadowDistance,
    /// <summary>Multiplier of every particle system's emission and particle cap.</summary>
    float particleScale,
    /// <summary>Seconds loose debris stays before it is cleaned up.</summary>
    float debrisLifetime,
    /// <summary>Multi-sample anti-aliasing of the window (read at start-up).</summary>
    bool antiAliasing);

/// <summary>
/// Named quality levels, settable at run time (the settings panel offers them). Systems read <see cref="current"/>
/// each frame or listen to <see cref="changed"/>.
/// </summary>
public static class QualitySettings
{
    private static readonly QualityLevel[] s_levels =
    {
        new("Low", shadows: false, shadowResolution: 1024, shadowDistance: 60f, particleScale: 0.35f, debrisLifetime: 4f, antiAliasing: false),
        new("Medium", shadows: true, shadowResolution: 1024, shadowDistance: 90f, particleScale: 0.65f, debrisLifetime: 8f, antiAliasing: false),
        new("High", shadows: true, shadowResolution: 2048, shadowDistance: 140f, particleScale: 1f, debrisLifetime: 15f, antiAliasing: true),
    };

    private static int s_level = s_levels.Length - 1;

    public static string[] names => s_levels.Select(l => l.name).ToArray();
    public static IReadOnlyList<QualityLevel> levels => s_levels;
    public static QualityLevel current => s_levels[s_level];

    /// <summary>Raised after the level changed (argument: the new index).</summary>
    public static event Action<int>? changed;

    public static int GetQualityLevel() => s_level;

    /// <summary>Sets the level (clamped to the known levels); its shadows and particle amount replace any set apart.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        s_shadows = null;
        s_particleScale = null;
        index = Math.Clamp(index, 0, s_levels.Length - 1);
        if (index == s_level) return;
        s_level = index;
        changed?.Invoke(index);
    }

    /// <summary>Sets the level by name (case-insensitive); false if there is no such level.</summary>
    public static bool SetQualityLevel(string name)
    {
        int i = Array.FindIndex(s_levels, l => string.Equals(l.name, name, StringComparison.OrdinalIgnoreCase));
        if (i < 0) return false;
        SetQualityLevel(i);
        return true;
    }

    private static bool? s_shadows;
    private static float? s_particleScale;

    /// <summary>Whether the sun casts shadows: the level's choice until set apart from it (until the next level).</summary>
    public static bool shadowsEnabled { get => s_shadows ?? current.shadows; set => s_shadows = value; }

    /// <summary>Multiplier of the particles' emission and caps, 0..1: the level's until set apart from it.</summary>
    public static float particleScale
    {
        get => s_particleScale ?? current.particleScale;
        set => s_particleScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    public static float debrisLifetime => current.debrisLifetime;
}
