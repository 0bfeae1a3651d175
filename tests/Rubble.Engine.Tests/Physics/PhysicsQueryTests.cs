/*
 * Checks what rays and sphere overlaps find: the nearest hit, distance limits, layer masks, and
 * colliders that were just moved, disabled or deactivated. Most tests place a few static boxes or
 * one sphere around the origin and query without stepping, so changes to the scene have to be
 * visible at once. Expected distances are measured to surfaces, not centres.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// Layer indices, not masks; a query needs 1 &lt;&lt; Near and so on.
    /// </summary>
    private const int Near = 8, Mid = 9, Far = 10;

    private static (GameObject near, GameObject mid, GameObject far) ThreeWalls()
    {
        // Walls 1 unit thick across the +x axis at x = 5, 10, 15, on three layers.
        var near = Scene3D.StaticBox("near", new Vector3(5, 0, 0), new Vector3(1, 4, 4), Near);
        var mid = Scene3D.StaticBox("mid", new Vector3(10, 0, 0), new Vector3(1, 4, 4), Mid);
        var far = Scene3D.StaticBox("far", new Vector3(15, 0, 0), new Vector3(1, 4, 4), Far);
        return (near, mid, far);
    }

    /// <summary>
    /// The masks are all layers, all but the near wall's, the far wall's alone, and a layer without
    /// a wall. Distances are half a unit short of the centres because the walls are 1 thick: 5 -
    /// 0.5 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(~0, "near", 4.5f)]
    [InlineData(~(1 << Near), "mid", 9.5f)]
    [InlineData(1 << Far, "far", 14.5f)]
    [InlineData(1 << 3, null, 0f)]
    public void Raycast_hits_the_nearest_collider_on_the_mask(int mask, string? expected, float distance)
    {
        using var host = EngineTestHost.Create();
        ThreeWalls();
        // The direction has length 2 on purpose: the distance must still come out in world units,
        // 4.5 and not 2.25.
        bool hit = Rubble.Engine.Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), out var info, float.PositiveInfinity, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.collider.gameObject.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), info.point);
        Assert.Equal(-1f, info.normal.X, 3);
        // A collider without a rigidbody reports its own transform; with one, the hit reports the
        // body's, as a later test shows.
        Assert.Same(info.collider.transform, info.transform);
        Assert.Null(info.rigidbody);
    }

    [Fact]
    public void Raycast_respects_max_distance_and_ignores_the_collider_it_starts_in()
    {
        using var host = EngineTestHost.Create();
        ThreeWalls();
        // 4.4 and 4.6 lie on either side of the near wall's face at 4.5.
        Assert.False(Rubble.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 4.4f));
        Assert.True(Rubble.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 4.6f));
        // Starting inside the near wall: the mid wall is the first hit.
        Assert.True(Rubble.Engine.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal("mid", hit.collider.name);
        Assert.True(Rubble.Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 0), new Vector3(3, 0, 0)), out hit, 100f, 1 << Far));
        Assert.Equal("far", hit.collider.name);
        // Within 12 lie the faces at 4.5 and 9.5, but not the one at 14.5. The comparison is
        // ordered, so hits have to come nearest first.
        var all = Rubble.Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 12f);
        Assert.Equal(new[] { "near", "mid" }, all.Select(h => h.collider.name));
    }

    [Fact]
    public void Raycast_reports_the_rigid_body_and_sees_moved_static_colliders_at_once()
    {
        using var host = EngineTestHost.Create();
        var wall = Scene3D.StaticBox("wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        var body = Scene3D.FloatingBox("body", new Vector3(0, 0, 8));
        // The step lets the physics take in the wall at its first position, so the query below has
        // to notice the move to x = 3, with the face at 2.5.
        host.Step();
        wall.transform.position = new Vector3(3, 0, 0); // moved by a script, no physics step in between
        Assert.True(Rubble.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.True(Rubble.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(body, hit.rigidbody);
        Assert.Same(body.transform, hit.transform);
    }

    // Sphere colliders of radius 0.5 on the x axis at these distances; the query sphere of radius 2 at the origin
    // reaches a collider when its centre is closer than 2.5.
    [Theory]
    [InlineData(2f, 0f, true)]
    [InlineData(2.45f, 0f, true)]
    [InlineData(2.55f, 0f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(1.7f, 1.7f, true)]   // 2.40 away diagonally
    [InlineData(1.8f, 1.8f, false)]  // 2.55 away diagonally
    public void OverlapSphere_finds_exactly_the_colliders_within_reach(float x, float y, bool expected)
    {
        using var host = EngineTestHost.Create();
        var go = new GameObject("ball");
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent<SphereCollider>().radius = 0.5f;
        var found = Rubble.Engine.Physics.OverlapSphere(Vector3.Zero, 2f);
        // The ball is the one collider in the scene, so a length of 1 means that it was found.
        // CheckSphere has to agree with the list in every case.
        Assert.Equal(expected, found.Length == 1);
        Assert.Equal(expected, Rubble.Engine.Physics.CheckSphere(Vector3.Zero, 2f));
    }

    [Fact]
    public void OverlapSphere_counts_boxes_by_their_surface_and_respects_masks()
    {
        using var host = EngineTestHost.Create();
        // A long box whose centre is far away but whose end is near the query point.
        Scene3D.StaticBox("beam", new Vector3(6, 0, 0), new Vector3(10, 1, 1), Near);
        Scene3D.StaticBox("other", new Vector3(0, 0, 1.8f), new Vector3(1, 1, 1), Mid);
        // Sorted by name so that the test does not depend on the order in which overlaps are
        // returned.
        var all = Rubble.Engine.Physics.OverlapSphere(Vector3.Zero, 1.5f).Select(c => c.name).OrderBy(n => n);
        Assert.Equal(new[] { "beam", "other" }, all);
        Assert.Equal(new[] { "other" }, Rubble.Engine.Physics.OverlapSphere(Vector3.Zero, 1.5f, 1 << Mid).Select(c => c.name));
        Assert.False(Rubble.Engine.Physics.CheckSphere(Vector3.Zero, 1.5f, 1 << Far));
    }

    [Fact]
    public void Inactive_objects_leave_the_world_and_come_back_when_activated()
    {
        using var host = EngineTestHost.Create();
        var wall = Scene3D.StaticBox("wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        Assert.True(Rubble.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX));
        wall.SetActive(false);
        Assert.False(Rubble.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX));
        wall.SetActive(true);
        Assert.True(Rubble.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX));
        // Disabling the collider alone must have the same effect on rays as deactivating the whole
        // object.
        wall.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(Rubble.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX));
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        LayerMask.SetLayerName(12, "Building");
        Assert.Equal(12, LayerMask.NameToLayer("Building"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        // Bits 12 and 0 give 4097, and the unknown name must add nothing. Shifting by its index of
        // -1 would set bit 31 in C#.
        Assert.Equal((1 << 12) | 1, LayerMask.GetMask("Building", "Default", "NoSuchLayer"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        // Layer 2 is the one named Ignore Raycast, so the default mask has to leave its bit clear.
        Assert.Equal(0, Rubble.Engine.Physics.DefaultRaycastLayers & (1 << 2));
    }
}
