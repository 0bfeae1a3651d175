namespace Rubble.Game.Tests.City;

/// <summary>Shared set-ups of the city tests: the real play scene, or a small scene with only the city builder.</summary>
internal static class CityTestKit
{
    /// <summary>The game with the play scene of map <paramref name="mapid"/> shown and its first frames run.</summary>
    public static TestHost PlayScene(int mapid, bool editor = false, int frames = 3)
    {
        var h = TestHost.Game();
        var gm = GameBootstrap.EnsurePersistent();
        gm.mapid = mapid;
        gm.isEditor = editor;
        h.Engine.Scenes.LoadImmediately(GameScenes.Play);
        h.Step(frames);
        return h;
    }

    /// <summary>A scene holding only a city builder over <paramref name="layout"/> (with the real templates) and a HUD.</summary>
    public static (SetUpMap setUp, UIController hud, GameObject selection) BuilderScene(TestHost h, MapBuildingBro layout, bool editor = false)
    {
        var gm = GameBootstrap.EnsurePersistent();
        gm.isEditor = editor;
        var catalogue = new MapData();
        catalogue.mapBuildingBros.Add(layout);
        gm.mapid = 0;
        SetUpMap setUp = null!;
        UIController hud = null!;
        GameObject selection = null!;
        h.Engine.Scenes.Add("CityBuilderTest", () =>
        {
            hud = new GameObject("HUD").AddComponent<UIController>();
            selection = new GameObject("SelectionTool");
            selection.SetActive(!editor); // the builder must switch it to the mode's state
            var go = new GameObject("SetUpMap");
            go.SetActive(false);
            setUp = go.AddComponent<SetUpMap>();
            setUp.mapData = catalogue;
            setUp.buildings = CityContent.BuildingTemplates(h.Engine.Resources);
            setUp.parentB = new GameObject("Buildings").transform;
            setUp.selectionObj = selection;
            go.SetActive(true);
        });
        h.Engine.Scenes.LoadImmediately("CityBuilderTest");
        h.Step(2);
        return (setUp, hud, selection);
    }

    public static List<BuildingController> Placed(SetUpMap s) =>
        s.parentB!.gameObject.GetComponentsInChildren<BuildingController>().ToList();

    public static MapData ShippedMaps() => GameResources.LoadMapCatalogue();

    public static BuildingTypeCatalogue Types() => CityContent.LoadBuildingTypes();
}
