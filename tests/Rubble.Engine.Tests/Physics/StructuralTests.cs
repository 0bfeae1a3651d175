/*
 * Tests how fractured buildings lose support, break their bonds and fall, using generated towers
 * and a hand-made wall of cubes. A test builds on a shared ground slab, lets the scene settle for
 * a few steps, then removes chunks by detaching them or by an impact. CheckStructure gives its
 * result at once, whereas RequestStructureCheck needs steps afterwards before the result can be
 * read. Chunks that lose their support either join a falling cluster, which moves as one body
 * until it breaks, or fall singly. The tests follow this through detach flags, cluster references,
 * counters and the number of awake bodies.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Physics;

/// <summary>Bonds, the stress pass and falling clusters of structural buildings.</summary>
public class StructuralTests
{
    /// <summary>
    /// The slab is 1 thick and centred at -0.5, so its top lies at y = 0. Its width leaves room for
    /// two towers 40 apart.
    /// </summary>
    private static void Ground() => Scene3D.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(300, 1, 300));

    /// <summary>
    /// Eight storeys of 2.5 make a tower 20 high on a 3 by 3 footprint. The other tests rely on
    /// these sizes for their ray heights and clearances.
    /// </summary>
    private static FracturedObject Tower(Vector3 at, bool structural = true)
    {
        var go = new GameObject("tower");
        go.transform.position = at;
        var fo = FracturedObject.Build(go, new BuildingVolume { width = 3, depth = 3, storeys = 8, storeyHeight = 2.5f, targetChunks = 16, irregularity = 0.3f });
        fo.structural = structural;
        return fo;
    }

    /// <summary>Takes the ground floor out from under a tower at once (gone, as if vaporised): the rest has nothing under it.</summary>
    private static void RemoveBase(FracturedObject tower)
    {
        // The list is copied first, so detaching and deactivating chunks cannot disturb the
        // enumeration.
        foreach (var c in tower.chunks.Where(c => c.isSupport).ToList())
        {
            c.Detach();
            // A detached chunk left active could still prop up what is above it, so it is taken
            // out of the scene as well.
            c.gameObject.SetActive(false);
        }
        // Runs the check immediately, which lets callers read fallingCluster straight after this
        // method without a step.
        tower.CheckStructure();
    }

    /// <summary>Blows away every ground-floor chunk of a slim tower: everything above loses its support.</summary>
    private static void CutBase(FracturedObject tower)
    {
        var x = tower.transform.position.X;
        // The ray enters at height 1, inside the 2.5 high ground floor, and at the tower's own x,
        // so the helper also works for the tower moved to x = 40.
        var chunk = FractureChunk.ChunkRaycast(new Vector3(x, 1, -10), Vector3.UnitZ, out var hit)!;
        Assert.NotNull(chunk);
        // The reach of 4 is greater than the tower's width of 3, so one hit takes in the ground
        // floor from its front face.
        chunk.Impact(hit.point, 10000f, 4f, true);
    }

    /// <summary>
    /// Builds the unit cube whose lower corner is at (x, y, 0). Neighbouring cells share exact face
    /// coordinates, so the cubes touch without gaps.
    /// </summary>
    private static ConvexSolid Cube(int x, int y)
    {
        var s = new ConvexSolid();
        float x0 = x, y0 = y, z0 = 0, x1 = x + 1, y1 = y + 1, z1 = 1;
        void Face(params Vector3[] c) => s.faces.Add(new SolidFace { corners = c, uv = new Vector2[c.Length] });
        Vector3 P(float a, float b, float c) => new(a, b, c);
        // Corners are ordered so that the cross product of the first two edges points out of the
        // cube. Here, on the top face, +z followed by +x gives +y. A face listed the other way
        // round would point inwards.
        Face(P(x0, y1, z0), P(x0, y1, z1), P(x1, y1, z1), P(x1, y1, z0));
        Face(P(x0, y0, z1), P(x0, y0, z0), P(x1, y0, z0), P(x1, y0, z1));
        Face(P(x0, y0, z0), P(x0, y1, z0), P(x1, y1, z0), P(x1, y0, z0));
        Face(P(x1, y0, z1), P(x1, y1, z1), P(x0, y1, z1), P(x0, y0, z1));
        Face(P(x1, y0, z0), P(x1, y1, z0), P(x1, y1, z1), P(x1, y0, z1));
        Face(P(x0, y0, z1), P(x0, y1, z1), P(x0, y1, z0), P(x0, y0, z0));
        return s;
    }

    /// <summary>
    /// A wall of unit cubes (mass 1 each): a pier three wide and six high at x = -2..0 and, beside it, an arm of
    /// <paramref name="arm"/> cubes in row 2 standing on two rows of props. Blowing the props away leaves the arm
    /// hanging from the pier by one side bond that carries the whole arm.
    /// </summary>
    private static (FracturedObject wall, List<FractureChunk> arm, List<FractureChunk> props) Overhang(int arm, StructuralMaterial mat)
    {
        var source = new FractureSource { storeyHeight = 1, irregularity = 0, minChunkSize = 0.5f };
        for (int x = -2; x <= 0; x++) for (int y = 0; y < 6; y++) source.solids.Add(Cube(x, y));
        for (int x = 1; x <= arm; x++) for (int y = 0; y <= 2; y++) source.solids.Add(Cube(x, y));
        // One chunk is asked for per cube, so that a chunk count equals a weight. An arm of 4
        // gives 18 pier cubes and 12 beside them, 30 in total, and the assertion below confirms
        // that none was split or merged.
        source.targetChunks = source.solids.Count;
        var go = new GameObject("wall");
        var fo = FracturedObject.Build(go, source);
        fo.structuralMaterial = mat;
        fo.minClusterChunks = 100; // what breaks off falls as single pieces here
        fo.checkStructureOnImpact = true;
        Assert.Equal(source.solids.Count, fo.chunks.Count);
        // Finds a chunk by the centre of its cube, so cell (1, 2) is looked up at (1.5, 2.5).
        // Single throws if no chunk or more than one matches, which exposes a changed layout
        // early.
        FractureChunk At(int x, int y) => fo.chunks.Single(c => MathF.Abs(c.restPosition.X - (x + 0.5f)) < 0.01f && MathF.Abs(c.restPosition.Y - (y + 0.5f)) < 0.01f);
        // The arm is row 2, and the props are rows 0 and 1 beneath it.
        return (fo, Enumerable.Range(1, arm).Select(x => At(x, 2)).ToList(),
            Enumerable.Range(1, arm).SelectMany(x => new[] { At(x, 0), At(x, 1) }).ToList());
    }

    [Theory]
    // material, arm length, whether the arm breaks off (the piece it hangs from holds about max(safety factor,
    // bond strength) pieces: concrete 3, glass 2.2, brick 2.5, steel 6)
    [InlineData("concrete", 2, false)]
    [InlineData("concrete", 4, true)]
    [InlineData("glass", 1, false)]
    [InlineData("glass", 3, true)]
    [InlineData("brick", 1, false)]
    [InlineData("brick", 3, true)]
    [InlineData("steel", 4, false)]
    public void An_overhang_left_by_a_blast_breaks_off_when_it_weighs_more_than_its_bond_holds(string material, int arm, bool breaks)
    {
        using var host = EngineTestHost.Create();
        Ground();
        var (wall, armChunks, props) = Overhang(arm, StructuralMaterial.Named(material)!);
        Scene3D.Steps(host, 2);
        // Props are detached directly, not hit, so no blast force reaches the arm and its weight
        // alone decides the outcome.
        foreach (var p in props) p.Detach();
        wall.RequestStructureCheck();
        Scene3D.Steps(host, 3);
        Assert.True(wall.stressPassCount > 0);
        // The arm is expected to go or stay as a whole, because the bond next to the pier carries
        // the full load. In concrete, 4 cubes exceed the 3 it holds and 2 do not; in steel, 4 stay
        // below 6.
        Assert.All(armChunks, c => Assert.Equal(breaks, c.isDetached));
        // The column itself stands either way.
        Assert.All(wall.chunks.Where(c => c.restPosition.X < 1f), c => Assert.False(c.isDetached));
    }

    [Fact]
    public void The_bond_table_holds_the_built_load_times_the_safety_factor_and_a_side_load_by_the_bond_strength()
    {
        var concrete = StructuralMaterial.Concrete();
        // The limit itself still holds, and 0.1 beyond it fails. With a design load of 10, the
        // bond takes 10 times the safety factor.
        Assert.True(concrete.Holds(load: 10f * concrete.safetyFactor, designLoad: 10f, 1f, 1f));
        Assert.False(concrete.Holds(load: 10f * concrete.safetyFactor + 0.1f, designLoad: 10f, 1f, 1f));
        // A bond with no design load has nothing to multiply, so its strength sets the limit, here
        // doubled along with the last two arguments.
        Assert.True(concrete.Holds(load: concrete.bondStrength * 2f, designLoad: 0f, 2f, 2f));
        Assert.False(concrete.Holds(load: concrete.bondStrength * 2f + 0.1f, designLoad: 0f, 2f, 2f));
        // An unknown name gives null instead of an exception, and the listed names must resolve.
        Assert.Null(StructuralMaterial.Named("cardboard"));
        Assert.All(StructuralMaterial.Names, n => Assert.NotNull(StructuralMaterial.Named(n)));
    }

    [Fact]
    public void A_tower_cut_at_its_base_falls_as_one_body_and_breaks_where_it_lands()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var tower = Tower(Vector3.Zero);
        Scene3D.Steps(host, 2);
        // Taken before the cut as the baseline, since later assertions count only the bodies added
        // to it.
        int awakeBefore = Scene3D.World.AwakeBodyCount;
        RemoveBase(tower);
        var upper = tower.chunks.Where(c => !c.isSupport).ToList();
        var cluster = upper[0].fallingCluster!;
        Assert.NotNull(cluster);
        Assert.All(upper, c => Assert.Same(cluster, c.fallingCluster));
        // Falling chunks no longer count as standing, even while they hold together in a cluster.
        Assert.Equal(0, tower.chunksLeft);
        Scene3D.Steps(host, 1);
        // Everything above the missing floor is one body.
        Assert.Equal(awakeBefore + 1, Scene3D.World.AwakeBodyCount);
        var top = upper.OrderByDescending(c => c.transform.position.Y).First();
        float topY = top.transform.position.Y;
        host.RunUntil(() => cluster.isBroken, 240);
        // The wait stops after 240 steps whether or not the cluster broke, so the outcome is
        // asserted separately.
        Assert.True(cluster.isBroken, "the cluster broke when it landed");
        Assert.True(top.transform.position.Y < topY - 1f, "it fell before it broke");
        Scene3D.Steps(host, 1);
        Assert.True(Scene3D.World.AwakeBodyCount > awakeBefore + 3, $"the break made pieces of it: {Scene3D.World.AwakeBodyCount} awake");
        // One free, dynamic chunk is enough here, because a break may leave other chunks together
        // in a cluster.
        Assert.Contains(upper, c => c.fallingCluster == null && c.rigidbody is { isKinematic: false });
    }

    [Fact]
    public void A_cluster_breaking_hands_its_motion_to_its_pieces_and_tells_its_building()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var tower = Tower(Vector3.Zero);
        Scene3D.Steps(host, 2);
        var upper = tower.chunks.Where(c => !c.isSupport).ToList();
        // Set before the base goes, so that it is in force when the cluster forms and when it
        // later shatters.
        tower.minClusterChunks = 4;
        RemoveBase(tower);
        var cluster = upper.First(c => c.fallingCluster != null).fallingCluster!;
        int told = 0;
        // The handler adds up the reported counts, so the total is right whether the break is
        // announced once or in several parts. It must equal the number of chunks above the base.
        tower.clusterBroke += (_, _, n) => told += n;
        Scene3D.Steps(host, 3);
        var v = cluster.velocity;
        Assert.True(v.Y < -0.3f, "falling");
        // Breaks the cluster in mid-air, so landing forces do not affect the velocities handed
        // over.
        cluster.Shatter();
        Scene3D.Steps(host, 1);
        Assert.True(cluster.isBroken);
        Assert.Equal(upper.Count, told);
        // Chunks still in a cluster are skipped, as they do not move on their own. The bound is a
        // little looser than the cluster's -0.3, yet with a step of 0.02, for example, a piece
        // starting from rest would reach only about -0.196.
        foreach (var c in upper.Where(c => c.fallingCluster == null))
            Assert.True(c.rigidbody!.velocity.Y < -0.2f, "pieces keep falling with the cluster's velocity");
    }

    [Theory]
    [InlineData(false)] // set down upright: it stays one piece
    [InlineData(true)]  // come to rest on its side: it gives way under its own weight
    public void A_cluster_at_rest_breaks_up_when_it_lies_tilted_and_stays_whole_upright(bool onItsSide)
    {
        using var host = EngineTestHost.Create();
        Ground();
        var tower = Tower(Vector3.Zero);
        Scene3D.Steps(host, 2);
        RemoveBase(tower);
        var cluster = tower.chunks.First(c => !c.isSupport).fallingCluster!;
        // Put it down gently, just above the ground (a fall would break it on landing).
        float low = tower.chunks.Where(c => !c.isSupport).Min(c => c.transform.position.Y) - 1.25f;
        // Low is the underside of the cluster: the lowest chunk centre less half a storey. A
        // centre at 3.75 gives 2.5, and moving down by 2.45 leaves a gap of 0.05.
        var t = cluster.transform;
        if (onItsSide)
        {
            // A quarter turn about z lays the tower along x. Half its width is 1.5, so a height of
            // 1.6 leaves about 0.1 to drop.
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            t.position = new Vector3(0, 1.6f, 0);
        }
        else t.position -= new Vector3(0, low - 0.05f, 0);
        Scene3D.Steps(host, 200);
        Assert.Equal(onItsSide, cluster.isBroken);
    }

    [Fact]
    public void Switched_off_a_cut_gives_the_same_detach_flags_counts_and_notification_and_every_chunk_falls_on_its_own()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var on = Tower(Vector3.Zero, structural: true);
        // Both towers use the same build settings and get the same cut, differing only in place
        // and in the structural switch. Comparing their flags in sequence relies on both builds
        // listing chunks in the same order.
        var off = Tower(new Vector3(40, 0, 0), structural: false);
        int notifiedOn = 0, notifiedOff = 0;
        on.chunksStartedDetaching += _ => notifiedOn++;
        off.chunksStartedDetaching += _ => notifiedOff++;
        Scene3D.Steps(host, 2);
        CutBase(on);
        CutBase(off);
        // Compared before any step, so the flags and counts must already agree when the impact
        // returns.
        Assert.Equal(off.chunksLeft, on.chunksLeft);
        Assert.Equal(off.chunks.Select(c => c.isDetached), on.chunks.Select(c => c.isDetached));
        // One cut raises one notification, however many chunks it loosens.
        Assert.Equal(1, notifiedOn);
        Assert.Equal(1, notifiedOff);
        Assert.All(off.chunks, c => Assert.Null(c.fallingCluster));
        Scene3D.Steps(host, 2);
        // Off: every detached chunk is a body of its own, and no stress pass ran.
        Assert.All(off.chunks, c => Assert.False(c.rigidbody!.isKinematic));
        Assert.Equal(0, off.stressPassCount);
        Assert.Equal(0, off.brokenBondCount);
    }

    [Fact]
    public void The_stress_pass_runs_only_for_buildings_that_changed()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var hit = Tower(Vector3.Zero);
        var untouched = Tower(new Vector3(40, 0, 0));
        Scene3D.Steps(host, 2);
        // Height 12 is about mid-tower and the reach is only 0.5, so the damage stays local. No
        // check is requested, so the impact itself has to bring about the stress pass.
        var chunk = FractureChunk.ChunkRaycast(new Vector3(0, 12, -10), Vector3.UnitZ, out var rayHit)!;
        chunk.Impact(rayHit.point, 10000f, 0.5f, true);
        Scene3D.Steps(host, 10);
        Assert.True(hit.stressPassCount > 0);
        Assert.Equal(0, untouched.stressPassCount);
        Assert.Equal(untouched.chunks.Count, untouched.chunksLeft);
    }

    [Fact]
    public void A_building_with_its_base_half_blown_away_comes_down()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var go = new GameObject("block");
        var block = FracturedObject.Build(go, new BuildingVolume { width = 8, depth = 8, storeys = 10, storeyHeight = 3f, targetChunks = 120, irregularity = 0.3f });
        Scene3D.Steps(host, 2);
        // Every support on the -x half goes (blown out of the way).
        foreach (var c in block.chunks.Where(c => c.isSupport && c.restPosition.X < 0.5f)) { c.Detach(); c.gameObject.SetActive(false); }
        // Requested once after the whole half is gone, so the check sees the finished damage and
        // not a partly removed base.
        block.RequestStructureCheck();
        float topY = block.chunks.Max(c => c.transform.position.Y);
        // Exact float comparison works here because the maximum is one of these same values and no
        // step has moved a chunk since.
        var top = block.chunks.First(c => c.transform.position.Y == topY);
        Scene3D.Steps(host, 20);
        Assert.True(top.isDetached, "the top has come loose");
        Assert.NotNull(top.fallingCluster);
        Assert.True(block.chunksLeft < block.chunks.Count / 3, $"left standing {block.chunksLeft} of {block.chunks.Count}");
        // It leans over as one piece on what is left of its base.
        Scene3D.Steps(host, 300);
        // A drop of 3 is one full storey, more than a slight sag or tilt would explain.
        Assert.True(top.transform.position.Y < topY - 3f, $"the top came down: {top.transform.position.Y} from {topY}");
    }

    [Fact]
    public void A_broken_structural_building_spawned_again_is_whole_with_its_bonds()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var tower = Tower(Vector3.Zero);
        Scene3D.Steps(host, 2);
        CutBase(tower);
        Scene3D.Steps(host, 5);
        // Switching the object off and on stands in for a respawn. The assertions that follow run
        // without a step, so the reset must be complete on activation.
        tower.gameObject.SetActive(false);
        tower.gameObject.SetActive(true);
        Assert.Equal(tower.chunks.Count, tower.chunksLeft);
        Assert.Equal(0, tower.brokenBondCount);
        // Clusters may have moved chunks elsewhere in the hierarchy, so they must be back under
        // the tower, or they would no longer follow it.
        Assert.All(tower.chunks, c => { Assert.Null(c.fallingCluster); Assert.True(c.transform.IsChildOf(tower.transform)); });
        // The extra steps show that the repaired tower stands by itself and that no check left
        // over from the earlier cut detaches anything.
        Scene3D.Steps(host, 30);
        Assert.Equal(tower.chunks.Count, tower.chunksLeft);
        Assert.All(tower.chunks, c => Assert.True(c.rigidbody!.isKinematic));
    }
}
