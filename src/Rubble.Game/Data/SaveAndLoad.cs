namespace Rubble.Game;

/// <summary>
/// Writes the two catalogues to the save store and reads them back into the same shared objects. A load applies
/// all or nothing: one that fails (no file yet, a damaged file, a wrong password, a record that makes no sense)
/// is logged and leaves both the catalogue and the file as they were; a save that fails is logged and the game
/// goes on. Loaded records are checked before use (<see cref="CatalogueCheck"/>).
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

    private void BuildSettings()
    {
        if (settings != null) return;
        settings = SaveSettings.Encrypted(password);
        // The item catalogue is saved mid-play (coins): its contract and key are made now, off the main thread.
        _ = SaveStore.Prepare(typeof(TrapDataSO), isEncryption ? settings : SaveSettings.Default);
    }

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

    /// <summary>
    /// Saves the item catalogue without holding up the frame (coins paid in the middle of a collapse): a copy is
    /// written by a pool thread. Every other save and load of this behaviour waits for it first, so they stay in order.
    /// </summary>
    public void SaveTrapDataSOInBackground()
    {
        if (trapDataSO == null) return;
        if (GameEngine.TryCurrent is not { } engine) { SaveTrapDataSO(); return; }
        try
        {
            BackgroundSaves.Of(engine).Save(Store, TrapKey, trapDataSO.Clone(), namepath, CurrentSettings(),
                e => Debug.LogError($"Saving '{TrapKey}' failed, the game goes on without it: {e.Message}"));
        }
        catch (ArgumentException e) { Debug.LogError($"Saving '{TrapKey}' failed, the game goes on without it: {e.Message}"); }
    }

    /// <summary>Waits for the catalogue saves still being written in the background.</summary>
    private static void WaitForBackgroundSaves() => GameEngine.TryCurrent?.GetSystem<BackgroundSaves>()?.Flush();

    /// <summary>Reads the item catalogue into <see cref="trapDataSO"/>; false (logged) when nothing was applied.</summary>
    public bool LoadTrapData()
    {
        if (trapDataSO == null) return false;
        if (!TryRead<TrapDataSO>(TrapKey, namepath, out var loaded)) return false;
        var notes = new List<string>();
        if (!Checked(TrapKey, namepath, CatalogueCheck.Items(loaded, trapDataSO, notes), notes)) return false;
        trapDataSO.CopyFrom(loaded);
        // A save from before the pictures were stored by their ids holds none: each item gets its own sticker back.
        trapDataSO.FillMissingIcons(HudIcons.ItemOrNull);
        return true;
    }

    public void SaveMapDataSO()
    {
        if (mapData == null) return;
        Save(MapKey, mapData, namepathMap);
    }

    /// <summary>Reads the map catalogue into <see cref="mapData"/>; false (logged) when nothing was applied.</summary>
    public bool LoadMapData()
    {
        if (mapData == null) return false;
        if (!TryRead<MapData>(MapKey, namepathMap, out var loaded)) return false;
        var notes = new List<string>();
        var problem = CatalogueCheck.Maps(loaded, mapData, notes, CatalogueCheck.BuildingTypeCount(), CatalogueCheck.GroundExists);
        if (!Checked(MapKey, namepathMap, problem, notes)) return false;
        mapData.CopyFrom(loaded);
        return true;
    }

    /// <summary>Whether the save file <paramref name="file"/> (or its backup) is on the disk.</summary>
    public bool HasSaveFile(string file)
    {
        try
        {
            string path = Store.PathOf(file);
            return File.Exists(path) || File.Exists(path + ".bak");
        }
        catch (ArgumentException) { return false; }
    }

    /// <summary>The folder the save files live in.</summary>
    public string SaveFolder => Store.Directory;

    private static bool Checked(string key, string file, string? problem, List<string> notes)
    {
        if (problem != null)
        {
            Debug.LogError($"Loading '{key}' from \"{file}\": the record cannot be used ({problem}); the catalogue stays as it was and the file is kept.");
            return false;
        }
        foreach (var n in notes) Debug.LogWarning($"Loading '{key}' from \"{file}\": {n}.");
        return true;
    }

    private void Save<T>(string key, T record, string file)
    {
        WaitForBackgroundSaves();
        try { Store.Save(key, record, file, CurrentSettings()); }
        catch (Exception e) when (e is SaveStoreException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"Saving '{key}' failed, the game goes on without it: {e.Message}");
        }
    }

    private bool TryRead<T>(string key, string file, out T record) where T : class
    {
        record = null!;
        WaitForBackgroundSaves();
        try
        {
            record = Store.Load<T>(key, file, CurrentSettings());
            if (record != null) return true;
            Debug.LogError($"Loading '{key}' from \"{file}\" gave nothing; the catalogue stays as it was.");
        }
        catch (Exception e) when (e is SaveStoreException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"Loading '{key}' failed; the catalogue stays as it was and the file is kept: {e.Message}");
        }
        return false;
    }
}
