namespace Rubble.Game;

/// <summary>
/// Typed access to the small preferences, and the first-run test: a fresh install seeds the switches and stores
/// the shipped catalogues; every later start loads the stored ones.
/// </summary>
public sealed class GameDataPref : MonoBehaviour
{
    public static string Sound = "sound";
    public static string Music = "music";
    public static string Vibrate = "vibrate";
    public static string MapId = "mapid";
    public static string CurrentCoin = "currentcoin";
    public static string isRated = "israted";

    public const string FirstTimeKey = "_FirstTime";

    public GameManager? gameManager;
    public SaveAndLoad? saveNLoad;

    public static int SoundData { get => PlayerPrefs.GetInt(Sound, 0); set => PlayerPrefs.SetInt(Sound, value); }
    public static int MusicData { get => PlayerPrefs.GetInt(Music, 0); set => PlayerPrefs.SetInt(Music, value); }
    public static int VibrateData { get => PlayerPrefs.GetInt(Vibrate, 0); set => PlayerPrefs.SetInt(Vibrate, value); }
    public static int MapIdData { get => PlayerPrefs.GetInt(MapId, 0); set => PlayerPrefs.SetInt(MapId, value); }
    public static int CurrentCoinData { get => PlayerPrefs.GetInt(CurrentCoin, 0); set => PlayerPrefs.SetInt(CurrentCoin, value); }
    public static int isRatedData { get => PlayerPrefs.GetInt(isRated, 0); set => PlayerPrefs.SetInt(isRated, value); }

    protected override void Awake()
    {
        _FirstTime();
        DesktopSettings.ApplyAll();
    }

    // The first-run test. The preferences alone do not decide it: a damaged, missing or unreadable "prefs.json"
    // must not make a player's saved progress look like a fresh install, so saves on the disk are always kept and
    // loaded and only the preferences are seeded again. A catalogue without a save file (a first run cut short) is
    // written from the shipped contents.
    private void _FirstTime()
    {
        bool marked = PlayerPrefs.HasKey(FirstTimeKey);
        bool saved = saveNLoad != null && (saveNLoad.HasSaveFile(saveNLoad.namepath) || saveNLoad.HasSaveFile(saveNLoad.namepathMap));
        if (!marked && !saved)
        {
            Debug.Log("First run: seeding the preferences and storing the shipped catalogues.");
            SeedPreferences();
            saveNLoad?.SaveTrapDataSO();
            saveNLoad?.SaveMapDataSO();
            // Written last: a run cut short before this point still counts as a first run next time.
            PlayerPrefs.Save();
            return;
        }
        if (!marked)
        {
            var problem = PlayerPrefs.Store.OpenProblem;
            Debug.LogWarning($"The preferences {PlayerPrefs.Store.FilePath} " + (problem != null ? $"could not be used ({problem})" : "have no first-run mark") +
                             $", but saved progress is in {saveNLoad!.SaveFolder}: the saves are kept and loaded; only the preferences are set up again.");
            SeedPreferences();
            PlayerPrefs.Save();
        }
        if (saveNLoad == null) return;
        LoadOrCreate(saveNLoad.namepath, "item", () => saveNLoad.LoadTrapData(), saveNLoad.SaveTrapDataSO);
        LoadOrCreate(saveNLoad.namepathMap, "map", () => saveNLoad.LoadMapData(), saveNLoad.SaveMapDataSO);
    }

    private void LoadOrCreate(string file, string what, Func<bool> load, Action save)
    {
        if (saveNLoad!.HasSaveFile(file))
        {
            load();
            return;
        }
        Debug.LogWarning($"The {what} catalogue has no save file \"{file}\" yet; it is written from the shipped contents.");
        save();
    }

    private static void SeedPreferences()
    {
        PlayerPrefs.SetInt(FirstTimeKey, 1);
        VibrateData = 1;
        SoundData = 1;
        MusicData = 1;
        PlayerPrefs.SetInt("Level1", 1);
        for (int i = 0; i < 10; i++) PlayerPrefs.SetInt("levelUpgrade" + (char)('0' + i), 1);
    }
}
