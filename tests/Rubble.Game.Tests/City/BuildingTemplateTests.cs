/*
 * Verifies the twelve building templates and how they behave once placed. Template tests load a
 * prefab by id and compare its chunks with the type catalogue and with the shape that
 * BuildingShapeBuilder makes from it: supports, connections, facade coordinates and overlaps. Two
 * further tests open the real play scene to see that untouched buildings keep still and that an
 * impact removes only some chunks. The last one registers a callback in the static
 * CityContent.TemplateDecorators, which has to be removed again afterwards.
 */
namespace Rubble.Game.Tests.City;

public class BuildingTemplateTests
{
    public static TheoryData<int> TypeIds() { var d = new TheoryData<int>(); for (int i = 0; i < 12; i++) d.Add(i); return d; }

    [Theory]
    [MemberData(nameof(TypeIds))]
    public void Each_type_breaks_into_its_chunk_count_standing_on_supports_at_the_ground_and_hanging_together(int id)
    {
        using var h = TestHost.Game();
        var type = CityTestKit.Types().types[id];
        var template = h.Engine.Resources.Load<GameObject>(CityContent.BuildingPrefix + id);
        Assert.Equal(id, template.GetComponent<BuildingController>()!.idBuilding);
        var fo = template.GetComponent<FracturedObject>()!;
        Assert.InRange(fo.chunks.Count, 60, 200);
        Assert.Equal(type.chunks, fo.chunks.Count);

        foreach (var c in fo.chunks)
        {
            // Mesh vertices are relative to the chunk's rest position, so the two are added to get
            // the height of its lowest point above the ground.
            float bottom = c.restPosition.Y + c.chunkMesh!.boundsMin.Y;
            if (c.isSupport) Assert.Equal(0f, bottom, 3);
            else Assert.True(bottom > 1e-3f, $"{c.name} reaches the ground without being a support");
            Assert.True(c.GetComponent<Rigidbody>()!.isKinematic, $"{c.name} is not held still");
            Assert.Equal(CityLayers.Building, c.gameObject.layer);
        }
        // Every chunk reaches a support through its neighbours: nothing floats.
        var seen = new HashSet<FractureChunk>(fo.chunks.Where(c => c.isSupport));
        // Flood fill starting from all supports at once. HashSet.Add returns false for a chunk
        // already reached, so each is pushed at most once and the loop ends even though neighbours
        // point back at each other. A final count below the total means some group of chunks has
        // no path to a support.
        var stack = new Stack<FractureChunk>(seen);
        while (stack.Count > 0)
            foreach (var n in stack.Pop().adjacent)
                if (seen.Add(n)) stack.Push(n);
        Assert.Equal(fo.chunks.Count, seen.Count);
        // Supports stand on the ground under the whole building (not only under a chimney).
        var supports = fo.chunks.Where(c => c.isSupport).ToList();
        Assert.InRange(supports.Count, 4, fo.chunks.Count);
    }

    [Theory]
    [MemberData(nameof(TypeIds))]
    public void The_facade_picture_stays_on_the_walls_of_every_chunk_and_broken_faces_are_plain_concrete(int id)
    {
        using var h = TestHost.Game();
        var catalogue = CityTestKit.Types();
        var type = catalogue.types[id];
        var shape = BuildingShapeBuilder.Build(type, catalogue.cellPixels);
        var template = h.Engine.Resources.Load<GameObject>(CityContent.BuildingPrefix + id);
        var fo = template.GetComponent<FracturedObject>()!;
        float texH = shape.facade.height, cell = catalogue.cellPixels;
        // The chunks carry the picture's coordinates moved into the city's facade atlas.
        var atlas = FacadeAtlas.Of(catalogue);
        // Corners without a picture share this one coordinate, moved into the atlas like the rest;
        // the loop below uses it to tell plain corners from facade corners.
        var whiteUv = atlas.ToAtlas(id, shape.whiteUv);

        // Height → row of the facade picture, from the type's tiers (the ground floor is row 0 with its own height).
        var bands = new List<(float y0, float y1, int row0, int rows)>();
        // Builds the bands bottom up, with y and row as running totals. For example, a ground
        // floor 4 high under a first tier of 3 storeys of 3 gives (0, 4, row 0, 1 row) and (4, 10,
        // row 1, 2 rows), and the next tier starts at y 10, row 3.
        float y = 0; int row = 0;
        for (int i = 0; i < type.tiers.Count; i++)
        {
            var t = type.tiers[i];
            if (i == 0 && type.groundFloor != null)
            {
                bands.Add((0, type.groundFloor.height, 0, 1));
                y = type.groundFloor.height; row = 1;
                // The ground floor counts as one of the first tier's storeys, hence storeys - 1.
                // With a single storey no second band is added, and row is already 1.
                if (t.storeys > 1) { bands.Add((y, y + (t.storeys - 1) * t.storeyHeight, 1, t.storeys - 1)); y += (t.storeys - 1) * t.storeyHeight; row = t.storeys; }
                continue;
            }
            bands.Add((y, y + t.storeys * t.storeyHeight, row, t.storeys));
            y += t.storeys * t.storeyHeight; row += t.storeys;
        }
        // Interpolates inside the band that holds the height. In the example above, height 7 is
        // halfway through the second band: 1 + 3 / 6 * 2 = row 2, so V is 2 * cell / texH. Where
        // two bands meet, both give the same row, so it does not matter which matches first. A
        // height outside the bands gives NaN instead of a plausible coordinate.
        float ExpectedV(float height)
        {
            foreach (var (y0, y1, r0, n) in bands)
                if (height >= y0 - 1e-3f && height <= y1 + 1e-3f) return (r0 + (height - y0) / (y1 - y0) * n) * cell / texH;
            return float.NaN;
        }

        int wallCorners = 0, broken = 0;
        foreach (var c in fo.chunks)
        {
            var m = c.chunkMesh!;
            for (int i = 0; i < m.vertices.Length; i++)
            {
                var uv = m.uv[i];
                // Has to come before the general skip below, because broken faces use the same
                // plain coordinate and would otherwise go uncounted.
                if (m.colors[i] == BuildingTemplateBuilder.InteriorColor && Vector2.Distance(uv, whiteUv) < 1e-6f) { broken++; continue; }
                if (Vector2.Distance(uv, whiteUv) < 1e-6f || MathF.Abs(m.normals[i].Y) > 0.01f) continue; // roofs, details: plain colours
                float height = c.restPosition.Y + m.vertices[i].Y;
                var lo = atlas.ToAtlas(id, Vector2.Zero);
                var hi = atlas.ToAtlas(id, Vector2.One);
                // V is compared with the value computed from the height, while U only has to stay
                // within this building's share of the atlas, so that a wall never shows a
                // neighbour's picture.
                Assert.Equal(atlas.ToAtlas(id, new Vector2(0, ExpectedV(height))).Y, uv.Y, 4);
                Assert.InRange(uv.X, lo.X - 1e-4f, hi.X + 1e-4f);
                Assert.Equal(MeshKit.White, m.colors[i]);
                wallCorners++;
            }
        }
        // These minimums stop the test from passing merely because the loop skipped nearly all
        // corners.
        Assert.True(wallCorners > 100, $"only {wallCorners} facade corners");
        Assert.True(broken > 100, $"only {broken} broken-face corners");
    }

    [Fact]
    public void No_two_parts_of_a_building_overlap()
    {
        using var h = TestHost.Game();
        var catalogue = CityTestKit.Types();
        foreach (var type in catalogue.types)
        {
            var shape = BuildingShapeBuilder.Build(type, catalogue.cellPixels);
            var solids = shape.pieces.Select(p => Planes(p.mesh)).ToList();
            // Seeding with the type id repeats the same sample points on each run, so a failure
            // can be reproduced.
            var rng = new Random(type.id);
            for (int a = 0; a < shape.pieces.Count; a++)
            {
                var ba = shape.pieces[a].bounds;
                for (int b = a + 1; b < shape.pieces.Count; b++)
                {
                    var bb = shape.pieces[b].bounds;
                    // Parts whose bounding boxes are apart cannot overlap, which spares them the
                    // 400 samples.
                    if (!ba.Intersects(bb)) continue;
                    // Points well inside one part must not be inside the other.
                    for (int k = 0; k < 400; k++)
                    {
                        // Picks a random point in the first part's box. It may still lie outside
                        // the part itself, so both parts are tested.
                        var p = ba.min + new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * ba.size;
                        if (Inside(solids[a], p, 0.02f) && Inside(solids[b], p, 0.02f))
                            Assert.Fail($"{type.name}: {shape.pieces[a].name} and {shape.pieces[b].name} overlap at {p}");
                    }
                }
            }
        }

        // Turns each triangle into its plane, as a unit normal and its distance from the origin
        // along that normal.
        static List<(Vector3 n, float d)> Planes(Mesh m)
        {
            var list = new List<(Vector3, float)>();
            var v = m.vertices; var t = m.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var c = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // A triangle with almost no area has no usable normal, and normalizing a zero
                // vector would give NaN.
                if (c.LengthSquared() < 1e-10f) continue;
                var n = Vector3.Normalize(c);
                list.Add((n, Vector3.Dot(n, v[t[i]])));
            }
            return list;
        }
        // True when the point lies more than margin behind all planes, which describes the inside
        // only for a convex mesh with outward normals. With a top face at height 3, a point at
        // 2.99 is only 0.01 behind it and does not count at margin 0.02, so parts that merely
        // touch pass.
        static bool Inside(List<(Vector3 n, float d)> planes, Vector3 p, float margin) => planes.All(q => Vector3.Dot(q.n, p) - q.d < -margin);
    }

    [Fact]
    public void Intact_buildings_of_the_city_stay_where_they_stand_until_something_hits_them()
    {
        using var h = CityTestKit.PlayScene(0, frames: 2);
        var buildings = EngineObject.FindObjectsOfType<FracturedObject>();
        Assert.Equal(CityTestKit.ShippedMaps().mapBuildingBros[0].buildings.Count, buildings.Count);
        // Both snapshots walk the same building list in the same order, so they can be compared
        // element by element, without a tolerance.
        var before = buildings.SelectMany(b => b.chunks).Select(c => c.transform.position).ToList();
        h.Host.RunSeconds(2f);
        var after = buildings.SelectMany(b => b.chunks).Select(c => c.transform.position).ToList();
        Assert.Equal(before, after);
        Assert.All(buildings, b => Assert.Equal(b.chunks.Count, b.chunksLeft));
    }

    [Fact]
    public void A_hit_breaks_chunks_out_of_a_placed_building_and_the_rest_still_stands()
    {
        using var h = CityTestKit.PlayScene(0, frames: 2);
        var building = EngineObject.FindObjectsOfType<FracturedObject>().First(b => b.chunks.Count >= 150);
        var centre = building.transform.position;
        // Starts 60 units in front of the building and 20 up, looking along +Z. Another building
        // in the way would be hit first, which the Assert.Same below catches.
        var origin = centre + new Vector3(0, 20, -60);
        var chunk = FractureChunk.ChunkRaycast(origin, Vector3.UnitZ, out var hit);
        Assert.NotNull(chunk);
        Assert.Same(building, chunk!.building);
        chunk.Impact(hit.point, 10000f, 4f, true);
        h.Step(30);
        // At least two chunks must go and at least half must stay: for 150 chunks, between 75 and
        // 148 left.
        Assert.InRange(building.chunksLeft, building.chunks.Count / 2, building.chunks.Count - 2);
        Assert.True(building.hasStartedBreaking);
    }

    [Fact]
    public void The_decorators_run_once_on_each_template_before_it_is_handed_out()
    {
        var seen = new List<string>();
        Action<GameObject> decorate = go => seen.Add(go.name + (go.GetComponent<FracturedObject>() != null ? " fractured" : ""));
        // Registered before the host is created, so that it is in place when the templates are
        // made.
        CityContent.TemplateDecorators.Add(decorate);
        try
        {
            using var h = TestHost.Game();
            var list = h.Engine.Resources.Load<List<GameObject>>(GameResources.BuildingCatalogue);
            // Loading one template after the whole catalogue must not decorate it again; a repeat
            // would add a thirteenth name to the list.
            h.Engine.Resources.Load<GameObject>(CityContent.BuildingPrefix + 3);
            Assert.Equal(CityTestKit.Types().types.Select(t => t.name + " fractured"), seen);
            Assert.Equal(12, list.Count);
        }
        finally { CityContent.TemplateDecorators.Remove(decorate); }
    }
}
