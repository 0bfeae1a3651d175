/*
 * Tests SetUpMap in a small hand-made scene with three simple templates instead of the real city.
 * Build sets the persistent game state, registers and loads the scene, and returns its objects in
 * a Scene holder. Each test then compares the buildings under parentB, the selection tool and the
 * map name in the HUD with the layout it passed in. The editor flag decides whether anything
 * should be placed at all.
 */
namespace Rubble.Game.Tests.City;

public class SetUpMapTests
{
    /// <summary>
    /// Filled in by Build while the scene loads; the fields are null until then.
    /// </summary>
    private sealed class Scene
    {
        public SetUpMap setUp = null!;
        public UIController hud = null!;
        public GameObject selection = null!;
        public GameController gc = null!;
    }

    private static Scene Build(TestHost h, MapBuildingBro layout, bool editor)
    {
        // The mode and map id are set before loading, since the builder reads them when the scene
        // comes up. Map 0 is the only layout in the catalogue.
        var gm = GameBootstrap.EnsurePersistent();
        gm.isEditor = editor;
        gm.mapid = 0;
        var s = new Scene();
        // The callback runs when the scene is loaded, not when it is added, so s can be read only
        // after LoadImmediately.
        h.Engine.Scenes.Add("CityTest", () =>
        {
            s.gc = new GameObject("GameController").AddComponent<GameController>();
            s.setUp = new GameObject("SetUpMap").AddComponent<SetUpMap>();
            s.setUp.mapData = new MapData { mapBuildingBros = { layout } };
            s.setUp.parentB = new GameObject("Buildings").transform;
            for (int i = 0; i < 3; i++)
            {
                var t = GameObject.CreateTemplate("Template" + i);
                // Each template gets its own height scale, 2 + i, so a copy shows which template
                // it came from: template 1 has 3, template 2 has 4.
                t.transform.localScale = new Vector3(1, 2 + i, 1);
                t.transform.localRotation = MathUtil.Euler(0, 90, 0);
                t.AddComponent<BuildingController>().idBuilding = i;
                t.AddComponent<FracturedObject>();
                s.setUp.buildings.Add(t);
            }
            s.selection = new GameObject("Selection");
            s.setUp.selectionObj = s.selection;
        });
        h.Engine.Scenes.LoadImmediately("CityTest");
        s.hud = UIController.instance!; // the HUD the controller spawned
        // Written before the first step as a marker. In play mode the builder replaces it during
        // that step; in editor mode it has to survive.
        s.hud.SetMapName("unchanged");
        h.Step();
        return s;
    }

    [Fact]
    public void Every_building_of_the_layout_stands_at_its_position_with_the_template_rotation_and_scale()
    {
        using var h = TestHost.Game();
        var layout = new MapBuildingBro
        {
            name = "河滨",
            buildings =
            {
                new MapBuildings { idBuilding = 1, pos = new Vector3(10, 0, 5) },
                new MapBuildings { idBuilding = 1, pos = new Vector3(-20, 0, 30) },
                new MapBuildings { idBuilding = 2, pos = new Vector3(0, 0, -40) },
            },
        };
        var s = Build(h, layout, editor: false);
        var placed = s.setUp.parentB!.gameObject.GetComponentsInChildren<BuildingController>();
        Assert.Equal(new[] { 1, 1, 2 }, placed.Select(b => b.idBuilding));
        Assert.Equal(layout.buildings.Select(b => b.pos), placed.Select(b => b.transform.position));
        Assert.NotSame(placed[0].gameObject, placed[1].gameObject);
        Assert.Equal(new Vector3(1, 3, 1), placed[0].transform.localScale);
        Assert.Equal(new Vector3(1, 4, 1), placed[2].transform.localScale);
        // One announcement to the controller for each building placed.
        Assert.Equal(3, s.gc.m_aFracturedObjects.Count);
        Assert.False(s.selection.activeSelf);
        Assert.Equal("地图: 河滨", s.hud.mapName!.text);
    }

    [Fact]
    public void A_layout_without_buildings_gives_an_empty_city_with_its_name_shown()
    {
        using var h = TestHost.Game();
        var s = Build(h, new MapBuildingBro { name = "empty" }, editor: false);
        Assert.Empty(s.setUp.parentB!.gameObject.GetComponentsInChildren<BuildingController>());
        Assert.Equal("地图: empty", s.hud.mapName!.text);
    }

    [Fact]
    public void In_editor_mode_nothing_is_placed_the_name_stays_and_the_selection_tool_shows()
    {
        using var h = TestHost.Game();
        // The layout does hold a building, so an empty result can only come from editor mode.
        var layout = new MapBuildingBro { name = "x", buildings = { new MapBuildings { idBuilding = 0 } } };
        var s = Build(h, layout, editor: true);
        Assert.Empty(s.setUp.parentB!.gameObject.GetComponentsInChildren<BuildingController>());
        Assert.True(s.selection.activeSelf);
        Assert.Equal("unchanged", s.hud.mapName!.text);
        Assert.Contains("is Editor Mode", h.Lines(LogLevel.Info));
    }
}
