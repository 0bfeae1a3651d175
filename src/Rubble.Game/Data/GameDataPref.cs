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

    private void _FirstTime()
    {
        if (PlayerPrefs.HasKey(FirstTimeKey))
        {
            saveNLoad?.LoadTrapData();
            saveNLoad?.LoadMapData();
            return;
        }
        PlayerPrefs.SetInt(FirstTimeKey, 1);
        VibrateData = 1;
        SoundData = 1;
        MusicData = 1;
        PlayerPrefs.SetInt("Level1", 1);
        for (int i = 0; i < 10; i++) PlayerPrefs.SetInt("levelUpgrade" + (char)('0' + i), 1);
        PlayerPrefs.Save();
        saveNLoad?.SaveTrapDataSO();
        saveNLoad?.SaveMapDataSO();
    }
}
