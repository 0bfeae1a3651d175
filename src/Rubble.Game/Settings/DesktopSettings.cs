namespace Rubble.Game;

/// <summary>
/// The desktop's own settings, kept in the preference store and applied as soon as they change and at every start.
/// Each property stores its value, saves the preferences and raises <see cref="Changed"/> with its key; whoever applies
/// a setting (the audio, the window host, the camera, the text table) reads the property or listens for its key.
/// </summary>
public static class DesktopSettings
{
    public const string QualityKey = "quality", MasterVolumeKey = "volume_master", MusicVolumeKey = "volume_music",
        EffectsVolumeKey = "volume_effects", FullscreenKey = "fullscreen", VSyncKey = "vsync",
        WindowWidthKey = "window_width", WindowHeightKey = "window_height", GrabTheCityKey = "pan_grab",
        PanSpeedKey = "pan_speed", ZoomSpeedKey = "zoom_speed", LanguageKey = "language", ShadowsKey = "shadows",
        ParticlesKey = "particles", DebrisCapKey = "debris_cap", RecordGamesKey = "record_games";

    /// <summary>Raised with the key of a setting after it changed and was saved.</summary>
    public static event Action<string>? Changed;

    /// <summary>Graphics quality level (0 low, 1 medium, 2 high); the highest until the player picks one.</summary>
    public static int Quality
    {
        get => PlayerPrefs.GetInt(QualityKey, QualitySettings.levels.Count - 1);
        set
        {
            int v = Math.Clamp(value, 0, QualitySettings.levels.Count - 1);
            PlayerPrefs.SetInt(QualityKey, v);
            Saved(QualityKey);
            QualitySettings.SetQualityLevel(v);
        }
    }

    /// <summary>Volume of everything the game plays, 0..1.</summary>
    public static float MasterVolume
    {
        get => Unit(MasterVolumeKey, 1f);
        set
        {
            SetUnit(MasterVolumeKey, value);
            AudioListener.volume = MasterVolume;
        }
    }

    /// <summary>Volume of the music, 0..1 (under the master volume).</summary>
    public static float MusicVolume { get => Unit(MusicVolumeKey, 1f); set => SetUnit(MusicVolumeKey, value); }

    /// <summary>Volume of the sound effects, 0..1 (under the master volume).</summary>
    public static float EffectsVolume { get => Unit(EffectsVolumeKey, 1f); set => SetUnit(EffectsVolumeKey, value); }

    /// <summary>Fullscreen (true) or a window (false).</summary>
    public static bool Fullscreen { get => Flag(FullscreenKey, false); set => SetFlag(FullscreenKey, value); }

    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public static bool VSync { get => Flag(VSyncKey, true); set => SetFlag(VSyncKey, value); }

    /// <summary>The window's size when it is not fullscreen; 0 until the player resized it once.</summary>
    public static int WindowWidth { get => PlayerPrefs.GetInt(WindowWidthKey, 0); set => SetInt(WindowWidthKey, Math.Max(0, value)); }

    public static int WindowHeight { get => PlayerPrefs.GetInt(WindowHeightKey, 0); set => SetInt(WindowHeightKey, Math.Max(0, value)); }

    /// <summary>
    /// Drag direction of the overview: false keeps the game's own direction and rate, true moves the city one-to-one
    /// under the cursor ("grab the city").
    /// </summary>
    public static bool GrabTheCity { get => Flag(GrabTheCityKey, false); set => SetFlag(GrabTheCityKey, value); }

    /// <summary>Pan speed factor, 0.25..4 (1 is the game's own rate).</summary>
    public static float PanSpeed { get => Factor(PanSpeedKey); set => SetFactor(PanSpeedKey, value); }

    /// <summary>Zoom speed factor, 0.25..4 (1 is the game's own rate).</summary>
    public static float ZoomSpeed { get => Factor(ZoomSpeedKey); set => SetFactor(ZoomSpeedKey, value); }

    /// <summary>Interface language: "zh" (the default) or "en".</summary>
    public static string Language
    {
        get => PlayerPrefs.GetString(LanguageKey, "zh") == "en" ? "en" : "zh";
        set
        {
            PlayerPrefs.SetString(LanguageKey, value == "en" ? "en" : "zh");
            Saved(LanguageKey);
        }
    }

    /// <summary>Whether the sun casts shadows.</summary>
    public static bool Shadows { get => Flag(ShadowsKey, true); set => SetFlag(ShadowsKey, value); }

    /// <summary>Amount of particles of the effects, 0..1 (1 is everything the effect emits).</summary>
    public static float Particles { get => Unit(ParticlesKey, 1f); set => SetUnit(ParticlesKey, value); }

    /// <summary>Most loose debris pieces kept moving at once, 500..20000.</summary>
    public static int DebrisCap
    {
        get => Math.Clamp(PlayerPrefs.GetInt(DebrisCapKey, 8000), 500, 20000);
        set => SetInt(DebrisCapKey, Math.Clamp(value, 500, 20000));
    }

    /// <summary>Record every game played in the window as a replayable scenario (read at launch; see GameRecordings).</summary>
    public static bool RecordGames { get => Flag(RecordGamesKey, false); set => SetFlag(RecordGamesKey, value); }

    /// <summary>Applies every stored setting (at start).</summary>
    public static void ApplyAll()
    {
        QualitySettings.SetQualityLevel(Quality);
        AudioListener.volume = MasterVolume;
    }

    private static float Unit(string key, float fallback) => Math.Clamp(PlayerPrefs.GetFloat(key, fallback), 0f, 1f);

    private static void SetUnit(string key, float value)
    {
        PlayerPrefs.SetFloat(key, Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f));
        Saved(key);
    }

    private static float Factor(string key)
    {
        float v = PlayerPrefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0.25f, 4f) : 1f;
    }

    private static void SetFactor(string key, float value)
    {
        PlayerPrefs.SetFloat(key, Math.Clamp(float.IsFinite(value) ? value : 1f, 0.25f, 4f));
        Saved(key);
    }

    private static bool Flag(string key, bool fallback) => PlayerPrefs.GetInt(key, fallback ? 1 : 0) != 0;

    private static void SetFlag(string key, bool value) => SetInt(key, value ? 1 : 0);

    private static void SetInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        Saved(key);
    }

    private static void Saved(string key)
    {
        PlayerPrefs.Save();
        Changed?.Invoke(key);
    }
}
