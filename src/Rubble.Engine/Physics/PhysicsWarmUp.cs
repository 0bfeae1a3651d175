using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rubble.Engine;

/// <summary>
/// The first contacts of a run ran the physics library's collision and solver code for the very first time, inside
/// the step of a blast (15 ms of compiling for eight contacts, on top of the collapse). Once per process, before the
/// first world is made, a small pile of pieces like the city's (hulls, a box, a sphere, a capsule) is dropped in a
/// world of its own and stepped, on the worker threads as the game steps, and thrown away.
/// </summary>
internal static class PhysicsWarmUp
{
    private static int s_done;

    public static void Once()
    {
        if (Interlocked.Exchange(ref s_done, 1) != 0) return;
        using var world = new World();
        world.Gravity = new JVector(0f, -9.81f, 0f);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(40f, 1f, 40f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        var hull = new JVector[]
        {
            new(-0.5f, -0.4f, -0.5f), new(0.5f, -0.4f, -0.5f), new(0.5f, -0.4f, 0.5f), new(-0.5f, -0.4f, 0.5f),
            new(-0.4f, 0.4f, -0.4f), new(0.45f, 0.4f, -0.4f), new(0.4f, 0.45f, 0.4f), new(-0.4f, 0.4f, 0.45f),
        };
        for (int i = 0; i < 24; i++)
        {
            var b = world.CreateRigidBody();
            RigidBodyShape shape = (i % 8) switch
            {
                5 => new BoxShape(0.8f),
                6 => new SphereShape(0.4f),
                7 => new CapsuleShape(0.3f, 0.6f),
                _ => new PointCloudShape(hull),
            };
            // A few pieces carry their shape off-centre, as the pieces of a falling cluster do.
            if (i % 4 == 3) shape = new TransformedShape(shape, new JVector(0.2f, 0f, 0f), JMatrix.Identity);
            b.AddShape(shape);
            b.Position = new JVector((i % 4) * 0.9f - 1.35f, 0.6f + (i / 4) * 0.9f, (i % 3) * 0.3f);
            b.Velocity = new JVector(0f, -2f, 0f);
        }
        for (int step = 0; step < 40; step++) world.Step(1f / 50f, multiThread: step % 2 == 0);
    }
}
