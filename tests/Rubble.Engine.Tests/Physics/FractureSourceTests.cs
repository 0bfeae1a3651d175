/*
 * Feeds FractureGenerator solids that the caller supplies and checks the pieces that come back.
 * Box builds painted boxes, Tower stacks three of them, and the tests inspect the pieces' meshes,
 * volumes, support flags and neighbour lists; one test also takes the source through
 * FracturedObject.Build and an instantiated template. The expected planes, heights and volumes
 * follow from the box sizes in Tower, so a change there means recalculating them.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Physics;

/// <summary>Pre-fracturing the caller's own solids: the look of their faces survives the cuts.</summary>
public class FractureSourceTests
{
    private static readonly Color32 Red = new(200, 40, 30, 255);
    private static readonly Color32 Grey = new(120, 120, 120, 255);

    /// <summary>An axis-aligned box; its -z face is painted with u = x / 3 and v = y / 4 (a facade), the rest plain red.</summary>
    private static ConvexSolid Box(Vector3 min, Vector3 max)
    {
        var s = new ConvexSolid();
        Vector3 P(float x, float y, float z) => new(x, y, z);
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        // The colour selects the mapping, so the facade has to use ChunkMesh.OutsideColor: its
        // corner at x = 6, y = 12 gets uv (2, 3), while a corner in another colour gets the fixed
        // (0.9, 0.9).
        void Face(Color32 c, params Vector3[] corners) =>
            s.faces.Add(new SolidFace { corners = corners, uv = corners.Select(p => c == ChunkMesh.OutsideColor ? new Vector2(p.X / 3f, p.Y / 4f) : new Vector2(0.9f, 0.9f)).ToArray(), color = c });
        // Corners counter-clockwise about the outward normal (the renderer's front order).
        Face(Red, P(x0, y1, z0), P(x0, y1, z1), P(x1, y1, z1), P(x1, y1, z0));             // top
        Face(Red, P(x0, y0, z1), P(x0, y0, z0), P(x1, y0, z0), P(x1, y0, z1));             // bottom
        Face(ChunkMesh.OutsideColor, P(x0, y0, z0), P(x0, y1, z0), P(x1, y1, z0), P(x1, y0, z0)); // -z: the facade
        Face(Red, P(x1, y0, z1), P(x1, y1, z1), P(x0, y1, z1), P(x0, y0, z1));             // +z
        Face(Red, P(x1, y0, z0), P(x1, y1, z0), P(x1, y1, z1), P(x1, y0, z1));             // +x
        Face(Red, P(x0, y0, z1), P(x0, y1, z1), P(x0, y1, z0), P(x0, y0, z0));             // -x
        return s;
    }

    /// <summary>
    /// Each box starts at the height where the one below ends (12 and 20), so they touch without
    /// overlapping. The interior grey differs from the colours Box is given, which lets a test
    /// recognise cut faces by colour.
    /// </summary>
    private static FractureSource Tower(int target = 80) => new()
    {
        solids = { Box(new(-6, 0, -5), new(6, 12, 5)), Box(new(-4, 12, -3), new(4, 20, 3)), Box(new(1, 20, 0), new(2.2f, 23, 1.2f)) },
        storeyHeight = 4, targetChunks = target, seed = 3, interiorUv = new Vector2(0.25f, 0.75f), interiorColor = Grey,
    };

    [Fact]
    public void Outside_faces_keep_their_texture_mapping_and_colour_and_cut_faces_get_the_interior_look()
    {
        var pieces = FractureGenerator.Generate(Tower());
        Assert.Equal(80, pieces.Count);
        int facade = 0, interior = 0;
        foreach (var p in pieces)
        {
            var m = p.mesh;
            for (int i = 0; i < m.vertices.Length; i++)
            {
                // Vertices are relative to their piece; adding the position gives back the
                // coordinates of the source boxes.
                var world = m.vertices[i] + p.position;
                var n = m.normals[i];
                // Grey is tested first because a cut face can point to -z as well. The facade
                // plane then depends on height: z = -5 below 12, -3 below 20 and 0 for the
                // chimney.
                if (m.colors[i] == Grey)
                {
                    Assert.Equal(new Vector2(0.25f, 0.75f), m.uv[i]);
                    interior++;
                }
                else if (n.Z < -0.999f && MathF.Abs(world.Z - (world.Y < 12 ? -5 : world.Y < 20 ? -3 : 0)) < 1e-3f)
                {
                    // On a facade plane: the painted mapping, wherever the cuts went.
                    Assert.Equal(ChunkMesh.OutsideColor, m.colors[i]);
                    Assert.Equal(world.X / 3f, m.uv[i].X, 3);
                    Assert.Equal(world.Y / 4f, m.uv[i].Y, 3);
                    facade++;
                }
                else if (m.colors[i] == Red) Assert.Equal(new Vector2(0.9f, 0.9f), m.uv[i]);
            }
        }
        // The checks in the loop say nothing if no corner reaches their branch, so the counts show
        // that both kinds were met.
        Assert.True(facade > 40 && interior > 100, $"{facade} facade and {interior} interior corners");
        // 1440 + 384 + 4.32 = 1828.32, with 0.2 percent (about 3.7) allowed for rounding in the
        // cuts.
        float volume = 12 * 12 * 10 + 8 * 8 * 6 + 1.2f * 3 * 1.2f;
        Assert.Equal(volume, pieces.Sum(p => p.volume), volume * 0.002f);
    }

    [Fact]
    public void Stacked_solids_hang_together_the_small_one_stays_whole_and_only_the_ground_floor_is_support()
    {
        var pieces = FractureGenerator.Generate(Tower());
        Assert.All(pieces, p => Assert.Equal(p.position.Y + p.mesh.boundsMin.Y < 1e-3f, p.isSupport));
        // The 1.2 m chimney on top is one piece, and it rests on the upper block.
        var chimney = pieces.Single(p => p.position.Y + p.mesh.boundsMin.Y > 19.99f);
        Assert.Equal(1.2f * 3 * 1.2f, chimney.volume, 3);
        Assert.Contains(chimney.neighbours, j => pieces[j].position.Y < 20);
        // Everything reaches a support through neighbours.
        var seen = new HashSet<int>(Enumerable.Range(0, pieces.Count).Where(i => pieces[i].isSupport));
        // Flood fill from the supports over neighbour indices; Add returns false for a piece
        // already seen, so loops in the graph end.
        var stack = new Stack<int>(seen);
        while (stack.Count > 0)
            foreach (int j in pieces[stack.Pop()].neighbours)
                if (seen.Add(j)) stack.Push(j);
        Assert.Equal(pieces.Count, seen.Count);
    }

    [Fact]
    public void A_building_made_from_a_source_has_its_chunks_and_keeps_them_kinematic_until_hit()
    {
        using var e = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("Tower");
        var fo = FracturedObject.Build(template, Tower(60), new Material());
        Assert.Equal(60, fo.chunks.Count);
        var copy = EngineObject.Instantiate(template);
        e.Run(3);
        var chunks = copy.GetComponent<FracturedObject>()!.chunks;
        Assert.All(chunks, c => Assert.True(c.rigidbody!.isKinematic));
        Assert.All(chunks, c => Assert.Same(c.chunkMesh!.mesh, c.GetComponent<MeshRenderer>()!.mesh));
    }

    [Fact]
    public void A_solid_without_volume_is_refused_with_its_index()
    {
        // One triangle in the plane y = 0 encloses nothing. It comes second, so the zero-based
        // index in the message is 1.
        var flat = new ConvexSolid { faces = { new SolidFace { corners = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ } } } };
        var src = new FractureSource { solids = { Box(Vector3.Zero, Vector3.One * 3), flat } };
        var ex = Assert.Throws<ArgumentException>(() => FractureGenerator.Generate(src));
        Assert.Contains("Solid 1", ex.Message);
    }
}
