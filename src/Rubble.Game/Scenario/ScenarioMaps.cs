namespace Rubble.Game;

/// <summary>
/// The scenario's "customMaps" field: the custom maps of the game a recording was made in, so that a replay in a
/// fresh data folder (which has only the built-in maps) plays the same city and shows the same map choice.
/// </summary>
public static class ScenarioMaps
{
    /// <summary>Adds <paramref name="maps"/> after the built-in maps of the catalogue and saves it. A data folder that
    /// already has exactly these custom maps is left as it is; one with other custom maps stops the run (they are
    /// the player's and are never replaced), as does a map naming a building or ground the game does not have.</summary>
    public static void Apply(GameManager gm, IReadOnlyList<MapBuildingBro> maps, string dataDir)
    {
        var data = gm.saveNLoad?.mapData ?? throw new ScenarioFormatException("field \"customMaps\": the map catalogue is not loaded.");
        var types = CatalogueCheck.BuildingTypeCount();
        for (int i = 0; i < maps.Count; i++)
            if (CatalogueCheck.LayoutProblem(maps[i], types, CatalogueCheck.GroundExists) is { } problem)
                throw new ScenarioFormatException($"field \"customMaps\", map {i} (\"{maps[i].name}\"): {problem}.");

        var own = data.mapBuildingBros.Where(m => m.isLevelEditor).ToList();
        if (own.Count > 0)
        {
            if (own.Count == maps.Count && own.Zip(maps).All(p => Same(p.First, p.Second))) return;
            throw new ScenarioFormatException(
                $"field \"customMaps\": the data folder {dataDir} has {own.Count} custom map(s) of its own that differ from the recording's {maps.Count}; " +
                "they are kept. Run the scenario in a fresh data folder (without \"dataDir\").");
        }
        foreach (var m in maps)
        {
            var copy = m.Clone();
            copy.isLevelEditor = true;
            if (copy.idMAp < 0) copy.idMAp = data.mapBuildingBros.Count;
            data.mapBuildingBros.Add(copy);
        }
        gm.saveNLoad!.SaveMapDataSO();
    }

    private static bool Same(MapBuildingBro a, MapBuildingBro b) =>
        a.name == b.name && a.idRoad == b.idRoad && a.buildings.Count == b.buildings.Count &&
        a.buildings.Zip(b.buildings).All(p => p.First.idBuilding == p.Second.idBuilding && p.First.pos == p.Second.pos);
}
