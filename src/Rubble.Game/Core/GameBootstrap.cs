namespace Rubble.Game;

/// <summary>
/// Creates the objects that live for the whole run (the manager with its save façade and preferences). Every
/// scene asks for them, so any scene can be the first one; only the first request makes them.
/// </summary>
public static class GameBootstrap
{
    /// <summary>Other persistent objects (audio, publisher bridge, ads) add themselves to the manager's set here.</summary>
    public static readonly List<Action<GameObject>> PersistentParts = new();

    private static GameManager? s_building;

    /// <summary>The run's <see cref="GameManager"/>, made (with the save façade and the first-run test) if there is none.</summary>
    public static GameManager EnsurePersistent()
    {
        if (EngineObject.IsAlive(GameManager.instance)) return GameManager.instance!;
        // A scene that is being built holds its objects inactive until it is shown: hand out the one already made.
        if (EngineObject.IsAlive(s_building) && s_building!.gameObject.Scene is { isLoadedScene: false }) return s_building;

        var settings = GameContent.Settings.save;
        var go = new GameObject("GameManager");
        go.SetActive(false); // wake the parts together, once every field is set
        var save = go.AddComponent<SaveAndLoad>();
        save.trapDataSO = Resources.Load<TrapDataSO>(GameResources.TrapData);
        save.mapData = Resources.Load<MapData>(GameResources.MapData);
        save.isEncryption = settings.isEncryption;
        save.password = settings.password;
        save.namepath = settings.namepath;
        save.namepathMap = settings.namepathMap;
        var gm = go.AddComponent<GameManager>();
        gm.saveNLoad = save;
        var prefs = go.AddComponent<GameDataPref>();
        prefs.gameManager = gm;
        prefs.saveNLoad = save;
        foreach (var part in PersistentParts) part(go);
        s_building = gm;
        go.SetActive(true);
        return gm;
    }
}
