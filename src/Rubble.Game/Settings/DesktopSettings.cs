namespace Rubble.Game;

/// <summary>
/// The desktop's own settings, kept in the preference store and applied as soon as they change and at every start:
/// the graphics quality level and the master volume.
/// </summary>
public static class DesktopSettings
{
    public const string QualityKey = "quality", MasterVolumeKey = "volume_master";

    /// <summary>Graphics quality level (0 low, 1 medium, 2 high); the highest until the player picks one.</summary>
    public static int Quality
    {
        get => PlayerPrefs.GetInt(QualityKey, QualitySettings.levels.Count - 1);
        set
        {
            int v = Math.Clamp(value, 0, QualitySettings.levels.Count - 1);
            PlayerPrefs.SetInt(QualityKey, v);
            PlayerPrefs.Save();
            QualitySettings.SetQualityLevel(v);
        }
    }

    /// <summary>Volume of everything the game plays, 0..1.</summary>
    public static float MasterVolume
    {
        get => Math.Clamp(PlayerPrefs.GetFloat(MasterVolumeKey, 1f), 0f, 1f);
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            PlayerPrefs.SetFloat(MasterVolumeKey, v);
            PlayerPrefs.Save();
            AudioListener.volume = v;
        }
    }

    /// <summary>Applies every stored setting (at start).</summary>
    public static void ApplyAll()
    {
        QualitySettings.SetQualityLevel(Quality);
        AudioListener.volume = MasterVolume;
    }
}
