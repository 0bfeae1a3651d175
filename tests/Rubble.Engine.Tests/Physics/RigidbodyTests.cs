/*
 * Checks rigid body behaviour by stepping a small world and comparing the result with
 * hand-computed values or with a body built directly in the physics library. A test creates its
 * host first, because time, physics queries and the pool are reached through statics, and the host
 * is disposed when the test ends. Bodies come from Scene3D helpers, components or templates. The
 * test then changes a body, advances a fixed number of steps and reads position or velocity. Step
 * counts are part of the expected values, so adding or dropping a step changes the arithmetic.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Mass 1 alone could not tell the modes apart, as dividing by 1 changes nothing. At mass 250
    /// the impulse of 50 must give 50 / 250 = 0.2, while the velocity change still gives 5.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(250f)]
    public void Acceleration_and_velocity_change_ignore_mass_while_force_and_impulse_divide_by_it(float mass)
    {
        using var host = EngineTestHost.Create();
        // The boxes stand 10 apart so that none touches another and contacts cannot disturb the
        // velocities.
        var a = Scene3D.FloatingBox("a", new Vector3(0, 0, 0), mass);
        var b = Scene3D.FloatingBox("b", new Vector3(10, 0, 0), mass);
        var c = Scene3D.FloatingBox("c", new Vector3(20, 0, 0), mass);
        var d = Scene3D.FloatingBox("d", new Vector3(30, 0, 0), mass);
        Scene3D.Steps(host, 1);
        float dt = Time.fixedDeltaTime;
        a.AddForce(new Vector3(0, 0, 5), ForceMode.Acceleration);
        b.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        c.AddForce(new Vector3(0, 0, 50), ForceMode.Force);
        d.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
        // Exactly one step follows the pushes. Acceleration and Force act over that step and so
        // carry a factor dt, while VelocityChange and Impulse arrive in full.
        Scene3D.Steps(host, 1);
        Assert.Equal(5f * dt, a.velocity.Z, 4);
        Assert.Equal(5f, b.velocity.Z, 4);
        Assert.Equal(50f / mass * dt, c.velocity.Z, 4);
        Assert.Equal(50f / mass, d.velocity.Z, 4);
    }

    // Chunks share their hull; the inertia of a body of one hull is worked out once and scaled by mass, and must be
    // what the library works out from the shape itself, whatever the mass and whether the mass was set while the
    // body was still kinematic (as falling debris gets it).
    [Theory]
    [InlineData(3f, false)]
    [InlineData(7f, true)]
    [InlineData(0.2f, true)]
    public void A_hull_body_gets_the_inertia_the_library_computes_for_its_shape(float mass, bool massWhileKinematic)
    {
        using var host = EngineTestHost.Create();
        var points = new[] { new Vector3(-1, 0, -0.5f), new Vector3(1.5f, 0, -0.5f), new Vector3(0, 0, 1), new Vector3(0.2f, 2, 0.1f), new Vector3(-0.4f, 1.2f, 0.8f) };
        var hull = new ConvexHull(points);
        // Builds a body that starts kinematic, so the caller decides whether the mass is set
        // before or after it becomes dynamic.
        Rigidbody Make(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<ConvexCollider>().hull = hull;
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.isKinematic = true;
            return rb;
        }
        // Both bodies use the same hull object, so the comparison covers a second user of the
        // shared inertia as well as the first.
        var first = Make("first", new Vector3(0, 10, 0));
        var second = Make("second", new Vector3(10, 10, 0));
        Scene3D.Steps(host, 1);
        foreach (var rb in new[] { first, second })
        {
            // The two branches differ only in order: the mass is set either side of the switch to
            // dynamic, and both orders must end with the same inertia.
            if (massWhileKinematic) rb.mass = mass;
            rb.isKinematic = false;
            if (!massWhileKinematic) rb.mass = mass;
        }
        Scene3D.Steps(host, 1);

        // The reference lives in a separate library world and is built from the same points. The
        // shape must be added before SetMassInertia, which derives the inertia from the attached
        // shapes.
        using var world = new Jitter2.World();
        var reference = world.CreateRigidBody();
        reference.AddShape(new Jitter2.Collision.Shapes.PointCloudShape(points.Select(p => new Jitter2.LinearMath.JVector(p.X, p.Y, p.Z)).ToArray()));
        reference.SetMassInertia(mass);
        foreach (var rb in new[] { first, second })
        {
            var got = rb.body!.jb.InverseInertia;
            var want = reference.InverseInertia;
            Assert.Equal(mass, rb.body.jb.Mass, 4);
            // An inertia matrix is symmetric, so six entries describe it. The tolerance is
            // relative for large entries and absolute for small ones: 50 allows an error of 0.005,
            // while 0.3 allows 0.0001. A light body has large inverse entries, which a fixed
            // tolerance would judge too strictly.
            foreach (var (g, w) in new[] { (got.M11, want.M11), (got.M22, want.M22), (got.M33, want.M33), (got.M12, want.M12), (got.M13, want.M13), (got.M23, want.M23) })
                Assert.Equal(w, g, MathF.Max(1e-4f, MathF.Abs(w) * 1e-4f));
        }
    }

    // Explosion of force 100 and radius 4 at the origin; boxes of mass 2 at these distances on the x axis.
    [Theory]
    [InlineData(1f, 0.75f)]
    [InlineData(2f, 0.5f)]
    [InlineData(3f, 0.25f)]
    [InlineData(4.5f, 0f)]
    [InlineData(9f, 0f)]
    public void Explosion_force_falls_off_linearly_and_is_zero_outside_the_radius(float distance, float falloff)
    {
        using var host = EngineTestHost.Create();
        var body = Scene3D.FloatingBox("b", new Vector3(distance, 0, 0), mass: 2f);
        Scene3D.Steps(host, 1);
        // With no upwards modifier the push runs straight along x, which is why Y must stay 0.
        body.AddExplosionForce(100f, Vector3.Zero, 4f, 0f, ForceMode.Impulse);
        Scene3D.Steps(host, 1);
        // At distance 1 the falloff is 1 - 1/4 = 0.75, so the speed is 100 * 0.75 / 2 = 37.5. At
        // 4.5 the linear formula would turn negative, and the expected 0 shows that it must not
        // pull the body inwards.
        Assert.Equal(100f * falloff / 2f, body.velocity.X, 3);
        Assert.Equal(0f, body.velocity.Y, 3);
    }

    [Fact]
    public void Upwards_modifier_lifts_the_push()
    {
        using var host = EngineTestHost.Create();
        var body = Scene3D.FloatingBox("b", new Vector3(2, 0, 0));
        Scene3D.Steps(host, 1);
        // Radius 0 is expected to mean no falloff: the box is 2 away and still gets the full 10.
        // VelocityChange keeps its mass out of the result.
        body.AddExplosionForce(10f, Vector3.Zero, 0f, 2f, ForceMode.VelocityChange);
        Scene3D.Steps(host, 1);
        // Pushed from (0, -2, 0): the direction is (2, 2, 0) normalised.
        Assert.Equal(10f / MathF.Sqrt(2f), body.velocity.X, 3);
        // Equal X and Y of about 7.07 have a combined length of 10, so the modifier turns the push
        // without making it stronger.
        Assert.Equal(10f / MathF.Sqrt(2f), body.velocity.Y, 3);
    }

    [Fact]
    public void Gravity_drives_the_transform_and_kinematic_bodies_stay_put()
    {
        using var host = EngineTestHost.Create();
        var falling = Scene3D.DynamicSphere("falling", new Vector3(0, 100, 0));
        // Drag would slow the fall and spoil the comparison with the drag-free parabola.
        falling.drag = 0f;
        var held = Scene3D.DynamicSphere("held", new Vector3(5, 100, 0));
        held.isKinematic = true;
        int steps = 50;
        Scene3D.Steps(host, steps);
        float t = steps * Time.fixedDeltaTime;
        // Within a few percent of the exact parabola (the integrator lags by one step).
        float y = falling.transform.position.Y;
        // Over 50 steps, being one step ahead or behind changes the drop by about 1/50, to 1.02 or
        // 0.98 of the exact value. Both fit the range.
        Assert.InRange(100f - y, 0.5f * 9.81f * t * t * 0.97f, 0.5f * 9.81f * t * t * 1.06f);
        // The library applies gravity to the velocity at the end of a step, so it can lag by one step.
        Assert.InRange(falling.velocity.Y, -9.81f * t - 0.01f, -9.81f * (t - Time.fixedDeltaTime) + 0.01f);
        // Compared without a tolerance, because a kinematic body must not drift at all, neither
        // under gravity nor after the large force below.
        Assert.Equal(100f, held.transform.position.Y);
        held.AddForce(Vector3.UnitY * 1000f);
        Scene3D.Steps(host, 2);
        Assert.Equal(100f, held.transform.position.Y);
    }

    [Fact]
    public void Making_a_kinematic_body_dynamic_lets_it_fall_and_forces_then_apply()
    {
        using var host = EngineTestHost.Create();
        var body = Scene3D.DynamicSphere("b", new Vector3(0, 50, 0));
        body.isKinematic = true;
        Scene3D.Steps(host, 5);
        body.isKinematic = false;
        // The explosion follows the switch with no step between, so the impulse must not be lost
        // while the body changes over. At distance 1 of radius 5 the falloff is 0.8, an impulse of
        // 80 along +x.
        body.AddExplosionForce(100f, new Vector3(-1, 50, 0), 5f, 0f, ForceMode.Impulse);
        Scene3D.Steps(host, 5);
        Assert.True(body.transform.position.Y < 50f);
        Assert.True(body.velocity.X > 10f);
    }

    [Fact]
    public void Moving_a_kinematic_body_pushes_a_dynamic_one()
    {
        using var host = EngineTestHost.Create();
        Scene3D.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var pusher = Scene3D.FloatingBox("pusher", new Vector3(-3, 0.5f, 0));
        pusher.isKinematic = true;
        var ball = Scene3D.DynamicSphere("ball", new Vector3(0, 0.5f, 0));
        Scene3D.Steps(host, 10);
        for (int i = 0; i < 60; i++)
        {
            // The target is relative to the current position, so one step must follow each move.
            // Sixty moves of 0.1 take the pusher from -3 to 3.
            pusher.MovePosition(pusher.position + new Vector3(0.1f, 0, 0));
            Scene3D.Steps(host, 1);
        }
        Assert.InRange(pusher.position.X, 2.9f, 3.1f);
        // The ball began at 0, so a position past 3.4 puts it ahead of the pusher's centre and
        // shows that it was pushed, not passed through.
        Assert.True(ball.position.X > 3.4f, $"ball at {ball.position}");
    }

    [Fact]
    public void A_body_at_rest_sleeps_and_a_force_wakes_it()
    {
        using var host = EngineTestHost.Create();
        Scene3D.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = Scene3D.FloatingBox("box", new Vector3(0, 0.5f, 0));
        // Floating boxes come without gravity; it is switched on here so that the box settles on
        // the ground and can fall asleep.
        box.useGravity = true;
        Assert.True(host.RunUntil(() => box.IsSleeping(), 600));
        box.AddForce(Vector3.UnitY * 5f, ForceMode.VelocityChange);
        Scene3D.Steps(host, 2);
        Assert.False(box.IsSleeping());
        // Rising 0.05 above the starting height shows that the waking push also moved the box,
        // beyond clearing its sleeping state.
        Assert.True(box.position.Y > 0.55f);
    }

    [Fact]
    public void Instantiated_copies_get_their_own_bodies()
    {
        using var host = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>();
        var trb = template.AddComponent<Rigidbody>();
        trb.useGravity = false;
        var a = EngineObject.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        // The second copy is made from the first live copy instead of the template, so cloning a
        // live object must also yield a separate body.
        var b = EngineObject.Instantiate(a.gameObject, new Vector3(10, 0, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        Scene3D.Steps(host, 1);
        a.velocity = new Vector3(0, 0, 3);
        Scene3D.Steps(host, 10);
        Assert.True(a.position.Z > 0.5f);
        Assert.Equal(0f, b.position.Z, 4);
        Assert.Equal(10f, b.position.X, 4);
        // The query at b's place confirms that its collider is present there, which its unchanged
        // position alone would not prove.
        Assert.True(Rubble.Engine.Physics.CheckSphere(new Vector3(10, 0, 0), 0.1f));
    }

    [Fact]
    public void Pooled_bodies_leave_the_world_when_despawned_and_return_at_the_new_place()
    {
        using var host = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("ball");
        template.AddComponent<SphereCollider>();
        template.AddComponent<Rigidbody>().useGravity = false;
        var go = Pool.Spawn(template, new Vector3(0, 0, 0));
        Scene3D.Steps(host, 2);
        Assert.True(Rubble.Engine.Physics.CheckSphere(Vector3.Zero, 0.1f));
        int bodies = Scene3D.World.BodyCount;
        Pool.Despawn(go);
        // No step runs between the despawn and this query, so the body has to leave the world at
        // once, not at the next step.
        Assert.False(Rubble.Engine.Physics.CheckSphere(Vector3.Zero, 0.1f));
        Assert.Equal(bodies - 1, Scene3D.World.BodyCount);
        var again = Pool.Spawn(template, new Vector3(7, 0, 0));
        // The same object must come back. Otherwise the checks below would cover a newly created
        // body and not one returning to the world.
        Assert.Same(go, again);
        Assert.True(Rubble.Engine.Physics.CheckSphere(new Vector3(7, 0, 0), 0.1f));
        Assert.False(Rubble.Engine.Physics.CheckSphere(Vector3.Zero, 0.1f));
    }

    [Fact]
    public void Bodies_below_the_kill_height_are_removed()
    {
        using var host = EngineTestHost.Create();
        // Falling from 0 to -5 takes about one second, as the root of 2 * 5 / 9.81 is 1.01.
        Rubble.Engine.Physics.killHeight = -5f;
        var template = GameObject.CreateTemplate("rock");
        template.AddComponent<SphereCollider>();
        template.AddComponent<Rigidbody>();
        var pooled = Pool.Spawn(template, new Vector3(0, 0, 0));
        var plain = Scene3D.DynamicSphere("plain", new Vector3(5, 0, 0));
        // The two bodies end differently: the pooled one is only deactivated and goes back to its
        // pool, as the idle count confirms, while the plain one is destroyed.
        Assert.True(host.RunUntil(() => !pooled.activeSelf && !EngineObject.IsAlive(plain), 300));
        Assert.Equal(1, host.Engine.Pool.IdleCount(template));
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_steps()
    {
        using var host = EngineTestHost.Create();
        var body = Scene3D.FloatingBox("b", Vector3.Zero);
        Scene3D.Steps(host, 1);
        body.velocity = new Vector3(10, 0, 0);
        // Two steps at full speed put both remembered poses on the moving path, 10 * dt apart.
        Scene3D.Steps(host, 2);
        var x1 = body.position.X;
        Assert.True(body.TryGetRenderPose(0f, out var p0, out _));
        Assert.True(body.TryGetRenderPose(1f, out var p1, out _));
        Assert.True(body.TryGetRenderPose(0.5f, out var ph, out _));
        // Fraction 1 is the pose after the latest step, 0 the one before it, and 0.5 their
        // midpoint.
        Assert.Equal(x1, p1.X, 4);
        Assert.Equal(x1 - 10f * Time.fixedDeltaTime, p0.X, 3);
        Assert.Equal((p0.X + p1.X) / 2f, ph.X, 4);
        body.velocity = Vector3.Zero;
        body.isKinematic = true;
        Scene3D.Steps(host, 1);
        // Once stopped and kinematic, the body reports that it has no interpolated pose to offer.
        Assert.False(body.TryGetRenderPose(0.5f, out _, out _));
    }
}
