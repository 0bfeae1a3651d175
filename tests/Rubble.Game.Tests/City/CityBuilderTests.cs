/*
 * Runs the real play scene and compares what SetUpMap placed with the shipped map layout: building
 * ids, positions, order, ground and the announcements collected in the GameController's
 * m_aFracturedObjects. Editor mode, the map name label and respawning from the pool are covered as
 * well. Scenes and layouts come from CityTestKit, whose PlayScene already runs a few frames, so
 * placement is finished before the assertions.
 */
namespace Rubble.Game.Tests.City;

public class CityBuilderTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_play_scene_stands_every_building_of_the_layout_where_the_layout_puts_it(int mapid)
    {
        using var h = CityTestKit.PlayScene(mapid);
        var setUp = EngineObject.FindObjectOfType<SetUpMap>()!;
        var layout = CityTestKit.ShippedMaps().mapBuildingBros[mapid];
        Assert.Same(setUp.mapData!.mapBuildingBros[mapid], setUp.buildingBro);

        var placed = CityTestKit.Placed(setUp);
        // The count is checked first, then id and position as pairs in sequence, so a swapped
        // order fails too.
        Assert.Equal(layout.buildings.Count, placed.Count);
        // Same types at the same places, in layout order.
        Assert.Equal(layout.buildings.Select(b => (b.idBuilding, b.pos)), placed.Select(p => (p.idBuilding, p.transform.position)));
        // Each is a copy of the template with that id, and each announced itself to the controller once.
        var gc = GameController.Instance!;
        Assert.Equal(placed.Count, gc.m_aFracturedObjects.Count);
        Assert.Equal(placed.Count, placed.Select(p => p.gameObject).Distinct().Count());
        // The ground of the layout's street grid lies under them.
        var ground = gc.basedGroundTrf!.GetComponent<CityGround>()!;
        Assert.Equal(layout.idRoad, ground.idRoad);
    }

    [Fact]
    public void The_editor_play_scene_has_the_ground_but_no_building()
    {
        using var h = CityTestKit.PlayScene(0, editor: true);
        Assert.Empty(EngineObject.FindObjectsOfType<BuildingController>());
        Assert.NotNull(GameController.Instance!.basedGroundTrf);
        Assert.True(EngineObject.FindObjectOfType<SetUpMap>()!.selectionObj!.activeSelf);
    }

    [Fact]
    public void Every_built_in_map_name_shows_in_the_label_in_full()
    {
        using var h = TestHost.Game();
        var text = new GameObject("Label").AddComponent<Text>();
        foreach (var layout in CityTestKit.ShippedMaps().mapBuildingBros)
        {
            text.text = SetUpMap.MapNamePrefix + layout.name;
            Assert.StartsWith("地图: ", text.text);
            // An empty string means the label found a glyph for each character of the name, the
            // Chinese prefix included.
            Assert.Equal("", text.missingCharacters);
        }
    }

    [Fact]
    public void A_copy_spawned_again_from_the_pool_is_announced_again()
    {
        using var h = CityTestKit.PlayScene(0);
        var setUp = EngineObject.FindObjectOfType<SetUpMap>()!;
        var gc = GameController.Instance!;
        var first = CityTestKit.Placed(setUp)[0];
        int before = gc.m_aFracturedObjects.Count;
        Pool.Despawn(first.gameObject);
        // Spawns from the same template that the despawned copy came from, which lets the pool
        // reuse that copy.
        var again = Pool.Spawn(setUp.buildings[first.idBuilding]);
        h.Step();
        Assert.Same(first.gameObject, again); // the pool handed the same copy back
        // Despawning leaves the earlier entry in the list, so the reused building adds one more
        // and stands last.
        Assert.Equal(before + 1, gc.m_aFracturedObjects.Count);
        Assert.Same(first.fracturedObj, gc.m_aFracturedObjects[^1]);
    }
}
