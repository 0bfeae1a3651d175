/*
 * Checks the shipped city data against the rules the game relies on: buildings inside lots and off
 * the roads, catalogue ids that match their index, and solid ground at the right heights. Layout
 * and shape tests work on the loaded data alone, while the ground tests cast physics rays in the
 * play scene. Another test feeds the loader a deliberately damaged copy of the building catalogue
 * and expects a ContentException. It does so by redirecting the static GameContent.Root, which
 * must be put back afterwards.
 */
namespace Rubble.Game.Tests.City;

public class CityLayoutTests
{
    public static TheoryData<int> MapIds() => new() { 0, 1, 2, 3, 4 };

    /// <summary>
    /// The position is the centre of the footprint: a width of 10 at x = 5 covers 0 to 10. Height
    /// is ignored.
    /// </summary>
    private static (float x0, float z0, float x1, float z1) Footprint(BuildingType t, Vector3 pos) =>
        (pos.X - t.Width / 2, pos.Z - t.Depth / 2, pos.X + t.Width / 2, pos.Z + t.Depth / 2);

    [Theory]
    [MemberData(nameof(MapIds))]
    public void Every_building_stands_inside_one_lot_clear_of_roads_and_of_its_neighbours(int mapid)
    {
        using var h = TestHost.Game();
        var layout = CityTestKit.ShippedMaps().mapBuildingBros[mapid];
        var ground = CityContent.LoadGround(layout.idRoad);
        var types = CityTestKit.Types();
        Assert.InRange(layout.buildings.Count, 25, 60);
        var boxes = new List<(float x0, float z0, float x1, float z1)>();
        foreach (var b in layout.buildings)
        {
            var t = types.types[b.idBuilding];
            var f = Footprint(t, b.pos);
            Assert.Equal(0f, b.pos.Y);
            // The whole rectangle must fit in one block, edges included; index 0 is X and index 1
            // is Z. No match gives null and fails below, while SingleOrDefault throws if two
            // blocks both contain it.
            var lot = ground.blocks.SingleOrDefault(l => l.min[0] <= f.x0 && f.x1 <= l.max[0] && l.min[1] <= f.z0 && f.z1 <= l.max[1]);
            Assert.True(lot != null, $"{t.name} at {b.pos} is not inside one block");
            Assert.Equal("lot", lot!.kind);
            // Samples the four corners and the centre.
            foreach (var (x, z) in new[] { (f.x0, f.z0), (f.x1, f.z0), (f.x0, f.z1), (f.x1, f.z1), ((f.x0 + f.x1) / 2, (f.z0 + f.z1) / 2) })
                Assert.False(ground.OnRoad(x, z), $"{t.name} at {b.pos} reaches a road");
            // Two rectangles are apart if they are separated along at least one axis; shared edges
            // are allowed. The list holds only the buildings already visited, so each pair is
            // compared once.
            foreach (var o in boxes)
                Assert.True(f.x1 <= o.x0 || f.x0 >= o.x1 || f.z1 <= o.z0 || f.z0 >= o.z1, $"{t.name} at {b.pos} overlaps another building");
            boxes.Add(f);
            // Where the playable characters can walk up to it.
            Assert.InRange(f.x0, -180f, 180f); Assert.InRange(f.x1, -180f, 180f);
            Assert.InRange(f.z0, -110f, 120f); Assert.InRange(f.z1, -110f, 120f);
        }
    }

    [Fact]
    public void Every_tier_of_every_type_fits_its_footprint_and_the_catalogue_is_in_id_order()
    {
        var types = CityTestKit.Types();
        Assert.Equal(12, types.types.Count);
        // Other code looks a type up with types[id], which works only while each id equals its
        // index.
        Assert.Equal(Enumerable.Range(0, 12), types.types.Select(t => t.id));
        Assert.Equal(new[] { 0, 1, 2 }, types.types.Select(t => t.editorTab).Distinct().Order());
        using var h = TestHost.Game();
        foreach (var t in types.types)
        {
            var shape = BuildingShapeBuilder.Build(t, types.cellPixels);
            // Only pieces with the role "body" are held to the footprint; other pieces may reach
            // beyond it.
            foreach (var p in shape.pieces.Where(p => p.role == "body"))
            {
                var b = p.bounds;
                Assert.True(b.min.X >= -t.Width / 2 - 1e-3f && b.max.X <= t.Width / 2 + 1e-3f && b.min.Z >= -t.Depth / 2 - 1e-3f && b.max.Z <= t.Depth / 2 + 1e-3f,
                    $"{t.name}: {p.name} {b} leaves the footprint {t.Width} x {t.Depth}");
            }
            Assert.Equal(0f, shape.pieces.Min(p => p.bounds.min.Y), 3);
        }
    }

    [Theory]
    [InlineData("facade", "\"facade\": \"sash\"", "\"facade\": \"gothic\"", "unknown facade 'gothic'")]
    [InlineData("roof", "\"kind\": \"gable\", \"height\": 3.4", "\"kind\": \"dome\", \"height\": 3.4", "unknown roof 'dome'")]
    [InlineData("ids", "\"id\": 1,", "\"id\": 7,", "has id 7")]
    [InlineData("tab", "\"editorTab\": 0, \"footprint\": [10, 10]", "\"editorTab\": 4, \"footprint\": [10, 10]", "editor tab 4")]
    public void A_broken_building_catalogue_is_refused_with_a_message_naming_the_file_and_the_fault(string what, string from, string to, string message)
    {
        var dir = TestHost.NewDataDir();
        var shipped = GameContent.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Buildings"));
            var text = File.ReadAllText(Path.Combine(shipped, CityContent.BuildingTypesFile));
            // Guards the test itself: if the shipped text no longer held this fragment, Replace
            // would change nothing and the catalogue would load without an error.
            Assert.Contains(from, text);
            File.WriteAllText(Path.Combine(dir, CityContent.BuildingTypesFile), text.Replace(from, to));
            // From here on the loader reads the temporary folder, which holds only the altered
            // catalogue.
            GameContent.Root = dir;
            var e = Assert.Throws<ContentException>(CityContent.LoadBuildingTypes);
            Assert.Contains(message, e.Message);
            Assert.Contains("BuildingTypes.json", e.Message);
            _ = what;
        }
        finally { GameContent.Root = shipped; }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_ground_is_solid_under_every_fixed_area_of_the_game(int idRoad)
    {
        using var h = CityTestKit.PlayScene(MapWithGround(idRoad));
        int mask = 1 << CityLayers.Ground;
        // The characters' area, the overview camera's area, the ice rain's area and under the storm cloud.
        var areas = new (float x0, float x1, float z0, float z1)[] { (-180, 180, -110, 120), (-150, 150, -100, 90), (-100, 300, -55, 20), (202, 222, -348, -328) };
        // Walks each area in twelfths of its sides, roughly 13 by 13 rays. Each ray starts at
        // height 50 and reaches down to -50.
        foreach (var (x0, x1, z0, z1) in areas)
            for (float x = x0; x <= x1; x += (x1 - x0) / 12)
                for (float z = z0; z <= z1; z += (z1 - z0) / 12)
                {
                    Assert.True(Physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var hit, 100, mask), $"no ground at ({x}, {z})");
                    // Whatever is hit may be a road, a pavement or a lot, so any height from road
                    // level up to 0 is accepted, with 0.01 to spare.
                    Assert.InRange(hit.point.Y, GroundBuilder.RoadLevel - 0.01f, 0.01f);
                    Assert.Equal(CityLayers.Ground, hit.collider.gameObject.layer);
                }
    }

    [Fact]
    public void Roads_lie_a_kerb_below_the_pavements_and_lots_they_run_between()
    {
        using var h = CityTestKit.PlayScene(0);
        var ground = CityContent.LoadGround(0);
        int mask = 1 << CityLayers.Ground;
        var road = ground.RoadsAlongZ.First();
        var lot = ground.blocks.First(b => b.kind == "lot");
        float Height(float x, float z)
        {
            Assert.True(Physics.Raycast(new Vector3(x, 20, z), -Vector3.UnitY, out var hit, 50, mask));
            return hit.point.Y;
        }
        Assert.Equal(GroundBuilder.RoadLevel, Height(road.Line, 0), 3);
        Assert.Equal(0f, Height(lot.Center.X, lot.Center.Y), 3);
        // Half the road plus half the pavement from the centre line is the middle of the pavement:
        // with a road 8 wide and a pavement of 3, 5.5 units out.
        Assert.Equal(0f, Height(road.Line + road.width / 2 + ground.pavement / 2, lot.Center.Y), 3); // the pavement
    }

    [Fact]
    public void The_ground_draws_with_few_meshes_each_small_enough_for_16_bit_indices()
    {
        using var h = TestHost.Game();
        foreach (var id in GameResources.GroundIds())
        {
            var ground = h.Engine.Resources.Load<GameObject>(GameResources.GroundPrefix + id);
            var renderers = ground.GetComponentsInChildren<MeshRenderer>(true);
            Assert.InRange(renderers.Length, 2, 12);
            // A 16-bit index can address only a limited number of vertices, so the limit applies
            // to each mesh separately and not to the ground as a whole.
            Assert.All(renderers, r => Assert.InRange(r.mesh!.vertexCount, 1, MeshKit.MaxVertices));
            Assert.InRange(renderers.Select(r => r.sharedMaterial).Distinct().Count(), 1, 3);
        }
    }

    /// <summary>
    /// Finds the first map that uses this ground; FindIndex gives -1 when there is none.
    /// </summary>
    private static int MapWithGround(int idRoad) =>
        CityTestKit.ShippedMaps().mapBuildingBros.FindIndex(b => b.idRoad == idRoad);
}
