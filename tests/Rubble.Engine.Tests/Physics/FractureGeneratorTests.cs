/*
 * Checks the generator that cuts a building volume into convex chunks with meshes, hulls,
 * neighbour lists and support flags. Each test generates pieces afresh and examines them as plain
 * data, without a host or a physics step. Neighbours are indices into the returned list, and mesh
 * vertices are relative to the piece's own position, so the two must be added to get a place in
 * the building.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Physics;

public class FractureGeneratorTests
{
    /// <summary>
    /// Builds a new volume on each call, so no test can affect another. The set-back and the hip
    /// roof make the shape more than a plain box, and only the seed varies.
    /// </summary>
    private static BuildingVolume Tower(int seed = 7) => new()
    {
        width = 12, depth = 9, storeys = 10, storeyHeight = 3f, seed = seed,
        setBacks = { new SetBack(6, 1.5f) }, roof = RoofKind.Hip, roofHeight = 3f,
    };

    /// <summary>
    /// Positions are compared exactly, without a tolerance, so generation has to be repeatable down
    /// to the last bit for a given seed.
    /// </summary>
    [Fact]
    public void Same_seed_gives_the_same_chunks_and_another_seed_other_chunks()
    {
        var a = FractureGenerator.Generate(Tower(7));
        var b = FractureGenerator.Generate(Tower(7));
        var c = FractureGenerator.Generate(Tower(8));
        Assert.Equal(a.Select(p => p.position), b.Select(p => p.position));
        Assert.Equal(a.Select(p => p.neighbours.Length), b.Select(p => p.neighbours.Length));
        Assert.NotEqual(a.Select(p => p.position), c.Select(p => p.position));
    }

    [Theory]
    [InlineData(6f, 6f, 2, RoofKind.Gable, 0)]     // a house
    [InlineData(12f, 9f, 10, RoofKind.Hip, 0)]     // an office block
    [InlineData(16f, 16f, 40, RoofKind.Flat, 0)]   // a skyscraper
    [InlineData(10f, 10f, 5, RoofKind.Flat, 120)]  // asked for 120
    public void Chunks_fill_the_volume_exactly_within_the_count_range(float w, float d, int storeys, RoofKind roof, int target)
    {
        var v = new BuildingVolume { width = w, depth = d, storeys = storeys, storeyHeight = 3f, roof = roof, roofHeight = 2.5f, targetChunks = target };
        var pieces = FractureGenerator.Generate(v);
        // A requested count is an upper limit with a tenth of slack below it: 120 allows 108 to
        // 120. Zero means no request, and the generator's default range applies.
        if (target > 0) Assert.InRange(pieces.Count, target * 9 / 10, target);
        else Assert.InRange(pieces.Count, FractureGenerator.MinDefaultChunks, FractureGenerator.MaxDefaultChunks);
        float roofVolume = roof switch
        {
            RoofKind.Gable => w * d * 2.5f / 2f,
            // Hip: the gable prism minus a wedge at each end (each end leans in by half the short side s): s²h/12 each.
            RoofKind.Hip => w * d * 2.5f / 2f - MathF.Min(w, d) * MathF.Min(w, d) * 2.5f / 6f,
            _ => 0f,
        };
        // For the house this is 6 * 6 * 2 * 3 = 216 plus a gable of 45, so 261, with about 0.52
        // allowed either way. Gaps would lower the sum of the pieces and overlaps would raise it.
        float expected = w * d * storeys * 3f + roofVolume;
        Assert.Equal(expected, pieces.Sum(p => p.volume), expected * 0.002f);
        Assert.All(pieces, p => Assert.True(p.mesh.boundsMax.Y - p.mesh.boundsMin.Y >= v.minChunkSize - 1e-3f));
    }

    [Fact]
    public void Adjacency_is_symmetric_supports_stand_on_the_ground_and_everything_hangs_together()
    {
        var pieces = FractureGenerator.Generate(Tower());
        for (int i = 0; i < pieces.Count; i++)
            foreach (int j in pieces[i].neighbours)
            {
                Assert.NotEqual(i, j);
                Assert.Contains(i, pieces[j].neighbours);
            }
        // The flag must match in both directions: a piece is a support exactly when its lowest
        // point, position plus mesh minimum, is at ground level within a millimetre-sized
        // tolerance.
        foreach (var p in pieces)
            Assert.Equal(p.position.Y + p.mesh.boundsMin.Y < 1e-3f, p.isSupport);
        Assert.Contains(pieces, p => p.isSupport);
        Assert.Contains(pieces, p => !p.isSupport);
        // Every chunk is reachable from the ground through neighbours (set-back tier and roof included).
        var seen = new HashSet<int>();
        // Flood fill that starts from all supports at once. A piece may be pushed several times,
        // but only its first visit expands it, so the loop ends even though the neighbour links
        // run both ways.
        var stack = new Stack<int>(Enumerable.Range(0, pieces.Count).Where(i => pieces[i].isSupport));
        while (stack.Count > 0) { int i = stack.Pop(); if (seen.Add(i)) foreach (int j in pieces[i].neighbours) stack.Push(j); }
        Assert.Equal(pieces.Count, seen.Count);
    }

    [Fact]
    public void Chunk_meshes_face_outwards_and_their_hulls_hold_every_vertex()
    {
        foreach (var p in FractureGenerator.Generate(Tower()))
        {
            var m = p.mesh;
            Assert.Equal(0, m.indices.Length % 3);
            for (int t = 0; t < m.indices.Length; t += 3)
            {
                var a = m.vertices[m.indices[t]];
                var b = m.vertices[m.indices[t + 1]];
                var c = m.vertices[m.indices[t + 2]];
                // The winding order gives the direction of the front side. A triangle without area
                // gives a zero vector and fails the next check too.
                var front = Vector3.Cross(b - a, c - a);
                // Convex pieces are centred on their centroid: every face's front side looks away from it.
                Assert.True(Vector3.Dot(front, (a + b + c) / 3f) > 0f);
                // The stored normal has to agree with the winding; it is read from the triangle's
                // first corner.
                Assert.True(Vector3.Dot(Vector3.Normalize(front), m.normals[m.indices[t]]) > 0.999f);
            }
            var hull = m.hull.points.ToArray();
            // The distance is squared, so 1e-6 means that a hull point lies within 0.001 of each
            // mesh vertex.
            Assert.All(m.vertices, v => Assert.Contains(hull, h => Vector3.DistanceSquared(h, v) < 1e-6f));
        }
    }

    [Fact]
    public void Bad_volumes_are_refused_with_a_clear_message()
    {
        // Zero storeys leaves no body to cut. The message has to mention the storeys, so the
        // caller can tell which setting was refused.
        var e = Assert.Throws<ArgumentException>(() => FractureGenerator.Generate(new BuildingVolume { storeys = 0 }));
        Assert.Contains("storey", e.Message);
    }
}
