/*
 * Exercises buildings made of chunks from the first hit to the removal of the debris. Most tests
 * create a host, lay a ground, build from a BuildingVolume, detach chunks by a call, an impact or
 * a collision, and then step the physics to see what falls, shrinks or is pooled. Detaching shows
 * at once in isDetached and chunksLeft, while movement, activation and debris expiry need steps or
 * seconds to pass. The debris count and the limits on it are static on FracturedObject, so they
 * span all buildings in a test.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Physics;

public class FractureTests
{
    /// <summary>
    /// The box is 1 thick and centred at y = -0.5, which puts its top at y = 0, where the buildings
    /// stand.
    /// </summary>
    private static GameObject Ground()
    {
        var g = Scene3D.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        return g;
    }

    private static FracturedObject Building(BuildingVolume v, Vector3 at)
    {
        var go = new GameObject("building");
        go.transform.position = at;
        return FracturedObject.Build(go, v);
    }

    /// <summary>A column of three chunks (one per storey): A on the ground, B on A, C on B.</summary>
    private static FracturedObject Column() => Building(new BuildingVolume
    {
        width = 2, depth = 2, storeys = 3, storeyHeight = 2.5f, irregularity = 0, targetChunks = 3,
    }, Vector3.Zero);

    /// <summary>Records the named detach notification.</summary>
    public sealed class FireHook : MonoBehaviour
    {
        /// <summary>
        /// StartFire is private and is reached by its name in detachNotifyMethod, so renaming it
        /// means changing that string too.
        /// </summary>
        public int calls;
        private void StartFire() => calls++;
    }

    [Fact]
    public void Intact_buildings_cost_no_dynamic_bodies_and_rays_find_their_chunks()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var a = Building(new BuildingVolume { width = 8, depth = 8, storeys = 5 }, new Vector3(0, 0, 0));
        var b = Building(new BuildingVolume { width = 8, depth = 8, storeys = 5, seed = 2 }, new Vector3(30, 0, 0));
        Scene3D.Steps(host, 5);
        // Chunks of an intact building are kinematic, so none of them counts as awake.
        Assert.Equal(0, Scene3D.World.AwakeBodyCount);
        Assert.Equal(a.chunks.Count, a.chunksLeft);
        var chunk = FractureChunk.ChunkRaycast(new Vector3(30, 4, -20), Vector3.UnitZ, out var hit);
        Assert.NotNull(chunk);
        Assert.Same(b, chunk!.building);
        // The building is 8 deep and centred on z = 0, so the ray along +z meets its front at z =
        // -4.
        Assert.Equal(-4f, hit.point.Z, 2);
        // Building a covers x from -4 to 4 and b from 26 to 34; a ray at x = 15 passes between
        // them.
        Assert.Null(FractureChunk.ChunkRaycast(new Vector3(15, 4, -20), Vector3.UnitZ, out _));
        // The ground is hit first: not a chunk.
        Assert.Null(FractureChunk.ChunkRaycast(new Vector3(0, 30, -20), -Vector3.UnitY, out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_impact_at_the_base_breaks_the_chunks_in_reach_and_with_the_structure_check_the_part_above_falls(bool check)
    {
        using var host = EngineTestHost.Create();
        Ground();
        // A slim tower: a 4 m radius at the base reaches every ground-floor chunk, so no piece is left standing under
        // the rest (a loose stack on a leftover pillar may rest upright, which would make the fall a matter of luck).
        var tower = Building(new BuildingVolume { width = 3, depth = 3, storeys = 8, storeyHeight = 2.5f, targetChunks = 16, irregularity = 0.3f }, Vector3.Zero);
        tower.checkStructureOnImpact = check;
        Scene3D.Steps(host, 2);
        var baseChunk = FractureChunk.ChunkRaycast(new Vector3(0, 1, -10), Vector3.UnitZ, out var hit)!;
        Assert.NotNull(baseChunk);
        // Collected before the impact, because the pieces may move afterwards and the sphere would
        // then find a different set.
        var inReach = tower.chunks.Where(c => Rubble.Engine.Physics.OverlapSphere(hit.point, 4f).Contains(c.GetComponent<Collider>())).ToList();
        // A precondition of the test: if one ground chunk were out of reach, the tower would keep
        // a support and need not fall.
        Assert.All(tower.chunks.Where(c => c.isSupport), c => Assert.Contains(c, inReach));
        baseChunk.Impact(hit.point, 10000f, 4f, true);
        // No step has run since the impact, so detaching has to happen inside the call.
        Assert.All(inReach, c => Assert.True(c.isDetached));
        Assert.Contains(tower.chunks, c => c.isSupport && c.isDetached);
        var top = tower.chunks.OrderByDescending(c => c.transform.position.Y).First();
        float topY = top.transform.position.Y;
        Scene3D.Steps(host, 60);
        if (check)
        {
            // With the check, chunks outside the radius lose their path to a support and detach
            // too, which leaves none of the building standing.
            Assert.Equal(0, tower.chunksLeft);
            Assert.True(top.transform.position.Y < topY - 2f, "the top has fallen");
        }
        else
        {
            // Without the check nothing spreads: exactly the chunks outside the sphere remain, and
            // the top keeps its height although nothing is left beneath it.
            Assert.Equal(tower.chunks.Count - inReach.Count, tower.chunksLeft);
            Assert.False(top.isDetached);
            Assert.Equal(topY, top.transform.position.Y, 3);
        }
        // The hit chunk was pushed away from the point (into the tower, +z).
        Assert.True(baseChunk.transform.position.Z > 0.5f || baseChunk.rigidbody!.velocity.Z > 0.5f);
    }

    [Fact]
    public void A_cleared_and_detached_chunk_leaves_its_neighbours_unless_they_lose_support()
    {
        using var host = EngineTestHost.Create();
        var col = Column();
        Assert.Equal(3, col.chunks.Count);
        // Chunks are numbered from the ground up in this column, and the asserts below confirm it
        // through the support flags and adjacency.
        var (a, b, c) = (col.chunks[0], col.chunks[1], col.chunks[2]);
        Assert.True(a.isSupport && !b.isSupport && !c.isSupport);
        Assert.Equal(new[] { b }, a.adjacent);
        Assert.Equal(new[] { a, c }, b.adjacent.OrderBy(k => k.index));
        // With its links cleared first, the top chunk goes without affecting the two below, which
        // still reach the ground.
        c.ClearAdjacency();
        c.Detach(checkStructure: true);
        Assert.Empty(c.adjacent);
        Assert.False(a.isDetached || b.isDetached);
        Assert.Equal(2, col.chunksLeft);

        var col2 = Building(new BuildingVolume { width = 2, depth = 2, storeys = 3, storeyHeight = 2.5f, irregularity = 0, targetChunks = 3 }, new Vector3(20, 0, 0));
        // Same steps on the middle chunk. The bottom one is a support itself and stays, but the
        // top is cut off from it and has to detach within the call, as no step runs here.
        col2.chunks[1].ClearAdjacency();
        col2.chunks[1].Detach(checkStructure: true);
        Assert.False(col2.chunks[0].isDetached);
        Assert.True(col2.chunks[2].isDetached, "the top lost its only support");
    }

    [Fact]
    public void The_detach_notification_fires_once_per_building()
    {
        using var host = EngineTestHost.Create();
        var col = Column();
        var hook = col.gameObject.AddComponent<FireHook>();
        col.detachNotifyMethod = "StartFire";
        int events = 0;
        col.chunksStartedDetaching += _ => events++;
        // Three separate detaches, one of them with a structure check, must still add up to a
        // single call of the method and a single event.
        col.chunks[2].Detach();
        col.chunks[1].Detach(true);
        col.chunks[0].Detach();
        Assert.Equal(1, hook.calls);
        Assert.Equal(1, events);
        Assert.True(col.hasStartedBreaking);
    }

    [Fact]
    public void Making_an_intact_chunk_dynamic_from_a_script_detaches_it()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var b = Building(new BuildingVolume { width = 8, depth = 8, storeys = 3 }, Vector3.Zero);
        Scene3D.Steps(host, 1);
        // What an earthquake pulse does: every body in reach becomes dynamic and is pushed.
        foreach (var c in Rubble.Engine.Physics.OverlapSphere(new Vector3(0, 1, -4), 1.5f))
            if (c.attachedRigidbody is { } rb)
            {
                // Clearing the flag is what detaches the chunk; the script never calls Detach.
                rb.isKinematic = false;
                rb.AddExplosionForce(1000f, new Vector3(0, 1, -4), 1.5f);
            }
        var loose = b.chunks.Where(c => c.isDetached).ToList();
        Assert.NotEmpty(loose);
        Assert.True(b.hasStartedBreaking);
        // A loose chunk leaves the building's hierarchy, so moving the building no longer carries
        // it along.
        Assert.All(loose, c => Assert.Null(c.transform.parent));
        Scene3D.Steps(host, 20);
        Assert.All(loose, c => Assert.False(c.rigidbody!.isKinematic));
    }

    [Fact]
    public void A_heavy_body_running_into_intact_chunks_breaks_them_a_light_one_does_not()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var b = Building(new BuildingVolume { width = 8, depth = 8, storeys = 3, seed = 3 }, Vector3.Zero);
        // The limit is compared with mass times speed at the hit, as the two bodies below show
        // from either side of it.
        b.minDetachForce = 400f;
        var light = Scene3D.DynamicSphere("pebble", new Vector3(-2, 4, -8), 0.4f, mass: 1f);
        // Without gravity the sphere flies level at y = 4 and meets the front wall instead of
        // dropping to the ground.
        light.useGravity = false;
        light.velocity = new Vector3(0, 0, 20); // 1 kg at 20 m/s: 20 < 400
        Scene3D.Steps(host, 40);
        Assert.Equal(b.chunks.Count, b.chunksLeft);
        var heavy = Scene3D.DynamicSphere("wrecking ball", new Vector3(2, 4, -8), 0.8f, mass: 100f);
        heavy.useGravity = false;
        heavy.velocity = new Vector3(0, 0, 15); // 1500 >= 400
        Scene3D.Steps(host, 40);
        Assert.True(b.chunksLeft < b.chunks.Count);
    }

    [Fact]
    public void Debris_shrinks_away_after_its_lifetime_and_goes_back_to_its_building()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var col = Column();
        col.debrisLifetime = 1f;
        col.debrisShrinkTime = 0.5f;
        var c = col.chunks[2];
        c.Detach();
        Scene3D.Steps(host, 5);
        Assert.True(c.gameObject.activeSelf);
        Assert.Equal(1, FracturedObject.liveDebrisCount);
        // Past the lifetime of 1 s but before the shrink ends at 1.5 s, so the scale lies strictly
        // between gone and full size.
        host.RunSeconds(1.2f);
        Assert.InRange(c.transform.localScale.X, 0.05f, 0.95f);
        // At least 1.7 s have now passed since the detach, beyond 1 + 0.5, so the chunk is
        // inactive and a child of its building again.
        host.RunSeconds(0.5f);
        Assert.False(c.gameObject.activeSelf);
        Assert.Same(col.transform, c.transform.parent);
        Assert.Equal(0, FracturedObject.liveDebrisCount);
        // Something else may overlap this spot, so an overlap counts against the chunk only if its
        // own collider is still active and enabled.
        Assert.False(Rubble.Engine.Physics.CheckSphere(c.transform.position, 0.1f, Rubble.Engine.Physics.AllLayers) && c.GetComponent<Collider>()!.isActiveAndEnabled);
    }

    [Fact]
    public void The_live_debris_cap_removes_the_oldest_pieces_first()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var b = Building(new BuildingVolume { width = 8, depth = 8, storeys = 4 }, Vector3.Zero);
        // A lifetime of 0 means that pieces do not expire with age, which leaves the cap as the
        // reason for any removal.
        b.debrisLifetime = 0f;
        FracturedObject.maxLiveDebris = 5;
        var order = b.chunks.Take(10).ToList();
        // One step between detaches gives the pieces a clear order of age. With a cap of 5, the
        // sixth pushes out the first, and the tenth the fifth.
        foreach (var c in order) { c.Detach(); Scene3D.Steps(host, 1); }
        Assert.Equal(5, FracturedObject.liveDebrisCount);
        host.RunSeconds(1f);
        Assert.All(order.Take(5), c => Assert.False(c.gameObject.activeSelf));
        Assert.All(order.Skip(5), c => Assert.True(c.gameObject.activeSelf));
    }

    [Theory]
    [InlineData("shrunk away")]
    [InlineData("destroyed with its building")]
    [InlineData("shrunk away behind a lasting piece")]
    public void Debris_that_is_gone_is_no_longer_referenced_by_the_debris_queues(string how)
    {
        using var host = EngineTestHost.Create();
        Ground();
        FracturedObject? lasting = null;
        if (how == "shrunk away behind a lasting piece")
        {
            // The oldest entry stays live for good, so the queue cannot simply be emptied from its head.
            lasting = Building(new BuildingVolume { width = 2, depth = 2, storeys = 1, irregularity = 0, targetChunks = 1 }, new Vector3(-40, 0, 0));
            lasting.debrisLifetime = 0f;
            lasting.chunks[0].Detach();
            Scene3D.Steps(host, 1);
        }
        var b = Building(new BuildingVolume { width = 24, depth = 24, storeys = 8, targetChunks = 400 }, Vector3.Zero);
        // In the destroy case the pieces would last for good, so only the destruction can take
        // them off the count. Otherwise they are gone after 0.5 + 0.2 s, well inside the 1.5 s run
        // below.
        b.debrisLifetime = how == "destroyed with its building" ? 0f : 0.5f;
        b.debrisShrinkTime = 0.2f;
        var fallen = b.chunks.Take(Math.Min(b.chunks.Count, FractureSystem.StaleEntrySlack + 40)).ToList();
        // Take is limited by the number of chunks, so this makes sure that enough pieces fall to
        // exceed the slack for stale entries; with fewer, the test would not exercise the
        // clean-up.
        Assert.True(fallen.Count > FractureSystem.StaleEntrySlack);
        foreach (var c in fallen) c.Detach();
        Scene3D.Steps(host, 2);
        Assert.Equal(fallen.Count + (lasting != null ? 1 : 0), FracturedObject.liveDebrisCount);
        if (how == "destroyed with its building") EngineObject.Destroy(b.gameObject);
        host.RunSeconds(1.5f);

        int stillLive = lasting != null ? 1 : 0;
        Assert.Equal(stillLive, FracturedObject.liveDebrisCount);
        // The count of live debris alone would miss entries left behind for dead pieces, so the
        // queue length is compared as well.
        Assert.Equal(stillLive, FractureSystem.Current!.DebrisEntries);
    }

    [Fact]
    public void Chunks_start_falling_a_bounded_number_per_step()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var b = Building(new BuildingVolume { width = 10, depth = 10, storeys = 6, targetChunks = 120 }, Vector3.Zero);
        FracturedObject.maxActivationsPerStep = 25;
        Scene3D.Steps(host, 1);
        foreach (var c in b.chunks) c.Detach();
        // All chunks are detached at once; what is spread over the steps is their switch from
        // kinematic to dynamic.
        Assert.Equal(0, b.chunksLeft);
        Scene3D.Steps(host, 1);
        Assert.Equal(25, b.chunks.Count(c => c.rigidbody is { isKinematic: false }));
        // Five steps at 25 each allow 125 activations, enough for the 120 chunks asked for. More
        // target chunks would need more steps here.
        Scene3D.Steps(host, 4);
        Assert.Equal(b.chunks.Count, b.chunks.Count(c => c.rigidbody is { isKinematic: false }));
    }

    [Fact]
    public void A_broken_building_spawned_again_from_the_pool_is_whole()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var template = GameObject.CreateTemplate("Office");
        var tfo = FracturedObject.Build(template, new BuildingVolume { width = 8, depth = 6, storeys = 4 });
        var go = Pool.Spawn(template, new Vector3(5, 0, 5));
        var b = go.GetComponent<FracturedObject>()!;
        Assert.NotSame(tfo, b);
        // The copy's chunks have to point to the copy; a reference left on the template would
        // break the wrong building.
        Assert.All(b.chunks, c => Assert.Same(b, c.building));
        Assert.Equal(tfo.chunks.Count, b.chunks.Count);
        var hitChunk = FractureChunk.ChunkRaycast(new Vector3(5, 1, -10), Vector3.UnitZ, out var hit)!;
        Assert.Same(b, hitChunk.building);
        hitChunk.Impact(hit.point, 10000f, 3f, true);
        Scene3D.Steps(host, 30);
        Assert.True(b.chunksLeft < b.chunks.Count);
        Pool.Despawn(go);
        // Spawning hands back the same instance, so b and its chunk list stay valid and can be
        // checked for leftovers of the collapse.
        var again = Pool.Spawn(template, new Vector3(-20, 0, 5));
        Assert.Same(go, again);
        Assert.Equal(b.chunks.Count, b.chunksLeft);
        Assert.False(b.hasStartedBreaking);
        // Detached chunks had left the hierarchy, so this shows that each one was gathered back
        // under the building.
        Assert.All(b.chunks, c => Assert.Same(b.transform, c.transform.parent));
        Assert.All(b.chunks, c => Assert.True(c.gameObject.activeInHierarchy && c.rigidbody!.isKinematic));
        Assert.NotNull(FractureChunk.ChunkRaycast(new Vector3(-20, 1, -10), Vector3.UnitZ, out _));
        Scene3D.Steps(host, 5);
        Assert.Equal(0, Scene3D.World.AwakeBodyCount);
    }
}
