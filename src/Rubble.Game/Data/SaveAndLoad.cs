namespace Rubble.Game;

/// <summary>
/// Writes the two catalogues to the save store and reads them back into the same shared objects. A load that
/// fails (no file yet, a damaged file, a wrong password) is logged and leaves both the catalogue and the file as
/// they were; a save that fails is logged and the game goes on.
/// </summary>
public sealed class SaveAndLoad : MonoBehaviour
{
    public const string TrapKey = "saveTrapData";
    public const string MapKey = "saveMapData";

    public TrapDataSO? trapDataSO;
    public MapData? mapData;
    [RuntimeState] public SaveSettings? settings;
    public bool isEncryption;
    public string namepath = "testvosk";
    public string namepathMap = "mapData";
    /// <summary>The game's password, taken from the build settings by whoever sets up this behaviour.</summary>
    public string password = "";

    /// <summary>Where the save files live; the store in the engine's data folder unless set.</summary>
    [RuntimeState] public SaveStore? store;

    // The catalogues are first read while the persistent objects wake, so the settings are made at the first
    // operation if the first frame has not come yet.
    protected override void Start() => BuildSettings();

    private void BuildSettings() => settings ??= SaveSettings.Encrypted(password);

    private SaveSettings CurrentSettings()
    {
        if (!isEncryption) return SaveSettings.Default;
        BuildSettings();
        return settings!;
    }

    private SaveStore Store => store ??= SaveStore.Default;

    public void SaveTrapDataSO()
    {
        if (trapDataSO == null) return;
        Save(TrapKey, trapDataSO, namepath);
    }

    public void LoadTrapData()
    {
        if (trapDataSO == null) return;
        if (!TryRead<TrapDataSO>(TrapKey, namepath, out var loaded)) return;
        trapDataSO.CopyFrom(loaded);
        // A save from before the pictures were stored by their ids holds none: each item gets its own sticker back.
        trapDataSO.FillMissingIcons(HudIcons.ItemOrNull);
    }

    public void SaveMapDataSO()
    {
        if (mapData == null) return;
        Save(MapKey, mapData, namepathMap);
    }

    public void LoadMapData()
    {
        if (mapData == null) return;
        if (TryRead<MapData>(MapKey, namepathMap, out var loaded)) mapData.CopyFrom(loaded);
    }

    private void Save<T>(string key, T record, string file)
    {
        try { Store.Save(key, record, file, CurrentSettings()); }
        catch (SaveStoreException e) { Debug.LogError($"Saving '{key}' failed, the game goes on without it: {e.Message}"); }
        catch (IOException e) { Debug.LogError($"Saving '{key}' failed, the game goes on without it: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Debug.LogError($"Saving '{key}' failed, the game goes on without it: {e.Message}"); }
    }

    private bool TryRead<T>(string key, string file, out T record) where T : class
    {
        record = null!;
        try
        {
            record = Store.Load<T>(key, file, CurrentSettings());
            if (record != null) return true;
            Debug.LogError($"Loading '{key}' from \"{file}\" gave nothing; the catalogue stays as it was.");
        }
        catch (SaveStoreException e) { Debug.LogError($"Loading '{key}' failed; the catalogue stays as it was and the file is kept: {e.Message}"); }
        catch (IOException e) { Debug.LogError($"Loading '{key}' failed; the catalogue stays as it was and the file is kept: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Debug.LogError($"Loading '{key}' failed; the catalogue stays as it was and the file is kept: {e.Message}"); }
        return false;
    }
}
