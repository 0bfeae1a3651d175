/*
 * Checks the moving traffic and the map pictures against the city ground they belong to. The
 * traffic tests start a play scene through CityTestKit, read car positions and headings by index
 * from its TrafficSystem, and hold them against the roads of the ground loaded for the same
 * number. The picture tests need only a game host: one compares the five stored sprites with each
 * other, the other draws a layout with and without its buildings and samples pixels at world
 * positions.
 */
namespace Rubble.Game.Tests.City;

public class TrafficTests
{
    [Fact]
    public void Cars_drive_on_the_asphalt_along_their_roads_and_go_back_to_the_pool_when_the_traffic_stops()
    {
        using var h = CityTestKit.PlayScene(0);
        var traffic = GameController.Instance!.trafficSystem!.GetComponent<TrafficSystem>()!;
        Assert.True(traffic.isActiveAndEnabled);
        var ground = CityContent.LoadGround(0);
        // The count is taken once and is the index range for both position readings, so a car has
        // to keep its index over the two seconds for the distances to mean anything.
        int n = traffic.ActiveCars;
        Assert.InRange(n, 8, 90);
        var before = Enumerable.Range(0, n).Select(traffic.CarPosition).ToArray();
        h.Host.RunSeconds(2f);
        var (ex0, ez0, ex1, ez1) = ground.Extent;
        int moved = 0;
        for (int i = 0; i < n; i++)
        {
            var p = traffic.CarPosition(i);
            Assert.Equal(GroundBuilder.RoadLevel, p.Y, 3);
            // A car beyond the extent is held only to the road height and the distance count, not
            // to the road test.
            bool inCity = p.X > ex0 && p.X < ex1 && p.Z > ez0 && p.Z < ez1;
            if (inCity) Assert.True(ground.OnRoad(p.X, p.Z), $"car {i} at {p} is off the road");
            float d = Vector3.Distance(before[i], p);
            if (d > 10f && d < 30f) moved++; // 2 s at 7 to 13 m/s (a few came back in elsewhere)
        }
        Assert.True(moved > n / 2, $"only {moved} of {n} cars drove on");

        var kit = h.Engine.Resources.Load<CarKit>(CityContent.CarsPath);
        Assert.Equal(n, kit.templates.Sum(t => h.Engine.Pool.LiveCount(t)));
        // No frame runs between this line and the counts, so switching the object off must hand
        // the cars back at once: live falls from n to 0 and idle ends at n.
        traffic.gameObject.SetActive(false);
        Assert.Equal(0, kit.templates.Sum(t => h.Engine.Pool.LiveCount(t)));
        Assert.Equal(n, kit.templates.Sum(t => h.Engine.Pool.IdleCount(t)));
    }

    [Fact]
    public void Cars_keep_to_the_right_of_the_centre_line()
    {
        using var h = CityTestKit.PlayScene(1);
        var traffic = GameController.Instance!.trafficSystem!.GetComponent<TrafficSystem>()!;
        var ground = CityContent.LoadGround(1);
        h.Step(30);
        for (int i = 0; i < traffic.ActiveCars; i++)
        {
            var p = traffic.CarPosition(i);
            var fwd = traffic.CarForward(i);
            // The nearest road whose direction the car follows; its centre line must be on the car's left.
            var road = ground.roads.Where(r => r.IsAlongZ == (MathF.Abs(fwd.Z) > 0.5f))
                .OrderBy(r => MathF.Abs((r.IsAlongZ ? p.X : p.Z) - r.Line)).First();
            // Turns the heading a quarter to the right in the ground plane: heading +Z, (0, 0, 1),
            // gives +X, (1, 0, 0).
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            // Shares the car's coordinate along the road, so the dot product holds only the
            // sideways offset. On a road along Z with its line at 10, a car at X 12 heading +Z
            // scores 2 and passes; heading -Z it scores -2 and fails.
            var centre = road.IsAlongZ ? new Vector3(road.Line, p.Y, p.Z) : new Vector3(p.X, p.Y, road.Line);
            Assert.True(Vector3.Dot(p - centre, right) > 0.5f, $"car {i} at {p} heading {fwd} drives on the left");
        }
    }
}

public class MapPictureTests
{
    [Fact]
    public void Every_built_in_map_has_its_picture_and_the_pictures_differ()
    {
        using var h = TestHost.Game();
        var pictures = Enumerable.Range(0, 5).Select(i => h.Engine.Resources.Load<Sprite>(CityContent.MapSpritePrefix + i)).ToList();
        Assert.All(pictures, p => Assert.Equal(MapPicture.Width, p.texture.width));
        for (int i = 0; i < 5; i++)
            for (int j = i + 1; j < 5; j++)
                Assert.False(pictures[i].texture.pixels.AsSpan().SequenceEqual(pictures[j].texture.pixels), $"pictures {i} and {j} are the same");
    }

    [Fact]
    public void A_picture_shows_the_buildings_of_its_layout_where_they_stand_and_the_roads_of_its_ground()
    {
        using var h = TestHost.Game();
        var layout = CityTestKit.ShippedMaps().mapBuildingBros[0];
        var ground = CityContent.LoadGround(layout.idRoad);
        var types = CityTestKit.Types();
        int seed = CityGround.SeedFor(layout.idRoad);
        var full = MapPicture.Draw(ground, seed, layout, types);
        // Same ground and seed but no buildings, so a difference between the two pictures can come
        // only from the layout.
        var empty = MapPicture.Draw(ground, seed, new MapBuildingBro { idRoad = layout.idRoad }, types);

        var (ex0, ez0, ex1, ez1) = ground.Extent;
        // The picture covers the extent plus a margin of 6 on each side, and its rows run from
        // high Z to low Z. With an extent of -50 to 50 and a width of 224, s is 2, so X -50 falls
        // on column 12 and Z 50 on row 12.
        float x0 = ex0 - 6, z1 = ez1 + 6, s = full.width / (ex1 - ex0 + 12);
        Color32 At(PixelBuffer p, float x, float z) => p.GetPixel((int)((x - x0) * s), (int)((z1 - z) * s));
        static float Diff(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

        // Every building changes the picture where it stands.
        foreach (var b in layout.buildings)
            Assert.True(Diff(At(full, b.pos.X, b.pos.Z), At(empty, b.pos.X, b.pos.Z)) > 20, $"building {b.idBuilding} at {b.pos} is not in the picture");
        // Roads are drawn as asphalt: dark and grey.
        var road = ground.RoadsAlongX.First();
        // Sampled 3.2 beside the centre line and in the picture without buildings, so that no
        // building can cover the spot.
        var px = (Color)At(empty, -5, road.Line + 3.2f);
        Assert.InRange(px.grayscale, 0.1f, 0.4f);
        Assert.InRange(MathF.Abs(px.r - px.b), 0f, 0.08f);
        // The park is green.
        var park = ground.blocks.First(b => b.kind == "park");
        // Two units inside the corner with the lowest X and highest Z, which keeps the sample off
        // the park's edge.
        var g = (Color)At(empty, park.min[0] + 2, park.max[1] - 2);
        Assert.True(g.g > g.r && g.g > g.b, $"the park reads {g}");
    }
}
