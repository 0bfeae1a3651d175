/*
 * Checks collision and trigger callbacks, layer filters and compound bodies, first in plain scenes
 * and then in a large pile stepped on worker threads. Scenes are built from static boxes and
 * dynamic spheres, the host is run for a number of steps or until a condition holds, and the
 * results are read from contact logs, body positions or raycasts. Ground boxes are centred at y =
 * -0.5 with height 1, so their top is at y = 0 and a sphere at rest has its centre near 0.5.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Collision_enter_fires_once_on_both_objects_then_stay_then_exit()
    {
        using var host = EngineTestHost.Create();
        var ground = Scene3D.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = Scene3D.DynamicSphere("ball", new Vector3(0, 3, 0));
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        Assert.True(host.RunUntil(() => ballLog.enter > 0, 300));
        // The ball rests for a while so that stay calls pile up, and so that a repeated enter
        // would show in the counts checked next.
        Scene3D.Steps(host, 30);
        Assert.Equal(1, ballLog.enter);
        Assert.Equal(1, groundLog.enter);
        Assert.True(ballLog.stay > 10);
        Assert.Same(ground.GetComponent<BoxCollider>(), ballLog.lastOther);
        Assert.Same(ball.GetComponent<SphereCollider>(), groundLog.lastOther);
        // The ball sees the ground's normal pointing up at it, and the ground coming up at it.
        Assert.True(ballLog.lastNormal.Y > 0.9f, $"normal {ballLog.lastNormal}");
        Assert.True(groundLog.lastNormal.Y < -0.9f, $"normal {groundLog.lastNormal}");
        Assert.True(ballLog.lastRelativeVelocity.Y > 3f, $"relative velocity {ballLog.lastRelativeVelocity}");
        Assert.True(groundLog.lastRelativeVelocity.Y < -3f);
        // The contact lies on the ground's top face at y = 0, with some room for overlap between
        // the shapes.
        Assert.InRange(ballLog.lastPoint.Y, -0.1f, 0.1f);
        Assert.Equal(0, ballLog.exit);
        // An upward push breaks the contact, which is the only way to get an exit here, as the
        // ball would otherwise stay at rest.
        ball.velocity = new Vector3(0, 8, 0);
        Assert.True(host.RunUntil(() => ballLog.exit > 0, 60));
        Assert.Equal(1, groundLog.exit);
    }

    /// <summary>
    /// The second sphere, on layer 0, is the control: it lands on the same ground, so the first one
    /// falls through because of the layer pair and not because the ground is missing. The pair has
    /// no order, since it is set as (14, 15) and read as (15, 14).
    /// </summary>
    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var host = EngineTestHost.Create();
        Rubble.Engine.Physics.IgnoreLayerCollision(14, 15);
        Scene3D.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 14);
        var ghost = Scene3D.DynamicSphere("ghost", new Vector3(0, 2, 0), layer: 15);
        var solid = Scene3D.DynamicSphere("solid", new Vector3(3, 2, 0), layer: 0);
        Scene3D.Steps(host, 120);
        Assert.True(ghost.position.Y < -3f);
        Assert.InRange(solid.position.Y, 0.4f, 0.6f);
        Assert.True(Rubble.Engine.Physics.GetIgnoreLayerCollision(15, 14));
    }

    [Fact]
    public void Trigger_reports_enter_and_exit_once_and_never_blocks()
    {
        using var host = EngineTestHost.Create();
        // The zone spans y = -1 to 1. Waiting until the ball is below -5 means it has gone in and
        // come out again, so both the enter and the exit counts are final, and getting that far
        // shows that it was not blocked.
        var zone = Scene3D.StaticBox("zone", new Vector3(0, 0, 0), new Vector3(4, 2, 4));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = Scene3D.DynamicSphere("ball", new Vector3(0, 5, 0));
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        Assert.True(host.RunUntil(() => ball.position.Y < -5f, 300));
        Assert.Equal(1, zoneLog.triggerEnter);
        Assert.Equal(1, ballLog.triggerEnter);
        Assert.Equal(1, zoneLog.triggerExit);
        Assert.Equal(1, ballLog.triggerExit);
        Assert.True(zoneLog.triggerStay > 0);
        Assert.Equal(0, ballLog.enter);
        Assert.Same(ball.GetComponent<SphereCollider>(), zoneLog.lastOther);
    }

    /// <summary>
    /// The box sits on a child without a body of its own, so hits on it must name the parent's
    /// Rigidbody. Gravity is off, so the only motion is the velocity set later.
    /// </summary>
    [Fact]
    public void Child_colliders_move_with_their_rigid_body_and_report_it()
    {
        using var host = EngineTestHost.Create();
        var root = new GameObject("car");
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var child = new GameObject("bumper");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 2);
        child.AddComponent<BoxCollider>();
        Scene3D.Steps(host, 1);
        Assert.True(Rubble.Engine.Physics.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.rigidbody);
        rb.velocity = new Vector3(5, 0, 0);
        Scene3D.Steps(host, 10);
        // The old spot must now be empty, while a ray at the body's new x still hits. Together
        // they show that the collider moved along and left nothing behind.
        Assert.False(Rubble.Engine.Physics.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, 10f));
        Assert.True(Rubble.Engine.Physics.Raycast(new Vector3(rb.position.X, 5, 2), -Vector3.UnitY, 10f));
    }
}

/// <summary>
/// Runs the physics step with worker threads switched on and checks that the results still obey the
/// same rules of contact and filtering.
/// </summary>
public class ThreadedStepTests
{
    [Fact]
    public void A_pile_stepped_on_worker_threads_settles_on_the_ground_with_layer_filters_applied()
    {
        using var host = EngineTestHost.Create();
        Scene3D.World.multiThreaded = true;
        // The threshold is static and outlives this host, so it is saved here and put back in a
        // finally block, even when an assertion in the pile fails.
        int threshold = PhysicsWorld.ParallelWriteBackThreshold;
        PhysicsWorld.ParallelWriteBackThreshold = 1; // transforms written on the worker threads too
        try { Pile(host); }
        finally { PhysicsWorld.ParallelWriteBackThreshold = threshold; }
    }

    private static void Pile(HeadlessHost host)
    {
        Rubble.Engine.Physics.IgnoreLayerCollision(16, 17);
        // The dropped spheres must ignore the kept ones as well as the ground, or they could come
        // to rest on the pile instead of falling through.
        Rubble.Engine.Physics.IgnoreLayerCollision(0, 17);
        Scene3D.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), layer: 16);
        var kept = new List<Rigidbody>();
        var dropped = new List<Rigidbody>();
        for (int i = 0; i < 300; i++)
        {
            // Lays out 15 columns and 20 rows, with z staggered in steps of 0.3. The row uses
            // integer division: i = 47 gives column 2, row 3 and z index 5, so the position is
            // (-5.8, 4.3, 1.5). Every fifth sphere goes to the ignored layer, 60 of the 300.
            var pos = new Vector3(i % 15 * 1.1f - 8f, 1f + i / 15 * 1.1f, (i % 7) * 0.3f);
            (i % 5 == 0 ? dropped : kept).Add(Scene3D.DynamicSphere("s" + i, pos, 0.5f, layer: i % 5 == 0 ? 17 : 0));
        }
        // A body under a parent object is written on the main thread and must follow as well.
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(20, 0, 0);
        var nested = Scene3D.DynamicSphere("nested", new Vector3(20, 5, 0));
        // Keeps the world position, so the sphere still starts at (20, 5, 0) and lands clear of
        // the pile.
        nested.transform.SetParent(holder.transform, true);
        var ghost = Scene3D.DynamicSphere("ghost", new Vector3(-20, 2, 0));
        ghost.detectCollisions = false;
        Scene3D.Steps(host, 200);
        // The limit is below the resting height of 0.5 to allow for some overlap under the weight
        // of the pile, yet well above anything that has sunk through.
        Assert.All(kept, b => Assert.True(b.position.Y > 0.3f, $"{b.name} at {b.position}"));
        Assert.All(dropped, b => Assert.True(b.position.Y < 0f, $"{b.name} at {b.position}"));
        Assert.InRange(nested.position.Y, 0.4f, 0.6f);
        Assert.True(ghost.position.Y < -5f, "a body without collisions falls through the ground");
    }
}
