namespace Rubble.Game;

/// <summary>
/// Sense checks of loaded catalogues before they replace the shared ones: a record that is unusable as a whole
/// (missing lists, no maps at all) is refused, and a layout that names a building or a ground the game does not
/// have is replaced by the shipped layout, so a damaged save never builds an empty city or throws later.
/// </summary>
public static class CatalogueCheck
{
    /// <summary>Why <paramref name="loaded"/> cannot be used at all, or null. A usable record is completed in place
    /// from <paramref name="shipped"/> (entries missing at the end are taken from it, extra ones dropped) and
    /// every change goes to <paramref name="notes"/>.</summary>
    public static string? Items(TrapDataSO loaded, TrapDataSO shipped, List<string> notes)
    {
        if (loaded.trapInfos == null) return "the record has no item list";
        for (int i = 0; i < loaded.trapInfos.Count; i++)
            if (loaded.trapInfos[i] == null) return $"item {i} is empty";
        if (loaded.totalCoin < 0) return $"the coin balance {loaded.totalCoin} is negative";
        int expected = shipped.trapInfos.Count;
        if (expected > 0 && loaded.trapInfos.Count != expected)
        {
            notes.Add($"the record has {loaded.trapInfos.Count} items where the game has {expected}; " +
                      (loaded.trapInfos.Count < expected ? "the missing ones are taken from the shipped catalogue" : "the extra ones are dropped"));
            if (loaded.trapInfos.Count > expected) loaded.trapInfos.RemoveRange(expected, loaded.trapInfos.Count - expected);
            for (int i = loaded.trapInfos.Count; i < expected; i++) loaded.trapInfos.Add(shipped.trapInfos[i].Clone());
        }
        for (int i = 0; i < loaded.trapInfos.Count; i++)
        {
            var t = loaded.trapInfos[i];
            if (t.id != i || !Enum.IsDefined(t.rocketType))
            {
                if (i >= shipped.trapInfos.Count) return $"item {i} has id {t.id} and type {t.rocketType}";
                notes.Add($"item {i} had id {t.id} and type {t.rocketType}; the shipped entry is used");
                loaded.trapInfos[i] = shipped.trapInfos[i].Clone();
            }
            loaded.trapInfos[i].name ??= shipped.trapInfos.Count > i ? shipped.trapInfos[i].name : "";
        }
        return null;
    }

    /// <summary>Why <paramref name="loaded"/> cannot be used at all, or null; see <see cref="Items"/>. A layout with a
    /// building id or a ground id out of range is replaced by the shipped layout at its index (the first shipped
    /// layout past the shipped ones).</summary>
    public static string? Maps(MapData loaded, MapData shipped, List<string> notes, int? buildingTypes, Func<int, bool> groundExists)
    {
        if (loaded.mapBuildingBros == null) return "the record has no layout list";
        if (loaded.mapBuildingBros.Count == 0) return "the record holds no layout";
        loaded.mapEaches ??= new List<MapEach>();
        if (loaded.mapEaches.Any(e => e == null)) return "a play counter is empty";
        for (int i = 0; i < loaded.mapBuildingBros.Count; i++)
        {
            var layout = loaded.mapBuildingBros[i];
            string? problem = layout == null ? "it is empty" : LayoutProblem(layout, buildingTypes, groundExists);
            if (problem == null) continue;
            if (shipped.mapBuildingBros.Count == 0) return $"layout {i}: {problem}";
            var fallback = shipped.mapBuildingBros[i < shipped.mapBuildingBros.Count ? i : 0];
            notes.Add($"layout {i} (\"{layout?.name}\"): {problem}; the shipped layout \"{fallback.name}\" is used instead");
            var copy = fallback.Clone();
            if (layout != null && i >= shipped.mapBuildingBros.Count)
            {
                copy.idMAp = layout.idMAp;
                copy.isLevelEditor = layout.isLevelEditor;
                copy.name = layout.name ?? copy.name;
            }
            loaded.mapBuildingBros[i] = copy;
        }
        return null;
    }

    /// <summary>Why a layout cannot be built (a building or ground the game does not have, a position that is not a
    /// number), or null.</summary>
    public static string? LayoutProblem(MapBuildingBro layout, int? buildingTypes, Func<int, bool> groundExists)
    {
        if (layout.buildings == null) return "it has no building list";
        if (!groundExists(layout.idRoad)) return $"ground {layout.idRoad} does not exist";
        foreach (var b in layout.buildings)
        {
            if (b == null) return "a building entry is empty";
            if (b.idBuilding < 0 || (buildingTypes.HasValue && b.idBuilding >= buildingTypes.Value))
                return $"building id {b.idBuilding} is out of range (0 to {(buildingTypes ?? 1) - 1})";
            if (!float.IsFinite(b.pos.X) || !float.IsFinite(b.pos.Y) || !float.IsFinite(b.pos.Z))
                return "a building stands at a position that is not a number";
        }
        layout.name ??= "";
        return null;
    }

    /// <summary>How many building types the running game has (null when the city content is not registered).</summary>
    public static int? BuildingTypeCount()
    {
        var r = GameEngine.Current.Resources;
        return r.Has(CityContent.BuildingTypesPath) ? r.Load<BuildingTypeCatalogue>(CityContent.BuildingTypesPath).types.Count : null;
    }

    /// <summary>Whether the ground resource "BasedGround/CityMaker{idRoad}" exists (any id 0 or more when no ground
    /// is registered at all, as in a bare engine).</summary>
    public static bool GroundExists(int idRoad)
    {
        if (idRoad < 0) return false;
        var r = GameEngine.Current.Resources;
        return r.Has(GameResources.GroundPrefix + idRoad) || !r.Paths.Any(p => p.StartsWith(GameResources.GroundPrefix, StringComparison.Ordinal));
    }
}
