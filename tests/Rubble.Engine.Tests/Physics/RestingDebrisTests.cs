/*
 * Follows detached chunks as they come to rest and freeze, and checks what wakes them and what
 * does not. The helpers build a chunk or a stack, detach it and run the host until IsFrozen is
 * set; each test then disturbs the piece, its support or its carrier, and steps on to compare
 * positions. Ground has to be called before FrozenBlock or FrozenStack, or the pieces would have
 * nothing to rest on. Driver moves a body at each physics step for the tests that need a steady
 * motion.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Physics;

/// <summary>Resting debris leaves the solver, keeps its collider, and moves again when something disturbs it.</summary>
public class RestingDebrisTests
{
    private static GameObject Ground() => Scene3D.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));

    private static FracturedObject Building(BuildingVolume v, Vector3 at)
    {
        var go = new GameObject("building");
        go.transform.position = at;
        return FracturedObject.Build(go, v);
    }

    /// <summary>A single 2 m cube standing on the ground, as one chunk.</summary>
    private static FractureChunk Block(Vector3 at)
    {
        var b = Building(new BuildingVolume { width = 2, depth = 2, storeys = 1, storeyHeight = 2, irregularity = 0, targetChunks = 1 }, at);
        Assert.Single(b.chunks);
        return b.chunks[0];
    }

    /// <summary>Three 2 × 2 × 2.5 boxes stacked, every one detached: the stack stands and freezes from the ground up.</summary>
    private static FracturedObject FrozenStack(HeadlessHost host, Vector3 at)
    {
        var col = Building(new BuildingVolume { width = 2, depth = 2, storeys = 3, storeyHeight = 2.5f, irregularity = 0, targetChunks = 3 }, at);
        foreach (var c in col.chunks) c.Detach();
        // The limit makes a stack that keeps moving fail here, with a clear message, rather than
        // in a later assert.
        Assert.True(host.RunUntil(() => col.chunks.All(c => c.rigidbody!.IsFrozen), 300), "the stack froze");
        return col;
    }

    private static FractureChunk FrozenBlock(HeadlessHost host, Vector3 at)
    {
        var c = Block(at);
        c.Detach();
        Assert.True(host.RunUntil(() => c.rigidbody!.IsFrozen, 200), "the block froze");
        return c;
    }

    [Fact]
    public void A_collapsed_building_comes_to_rest_frozen_and_costs_the_solver_nothing()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var b = Building(new BuildingVolume { width = 8, depth = 8, storeys = 5, targetChunks = 60, seed = 4 }, Vector3.Zero);
        Scene3D.Steps(host, 1);
        // Blown apart from inside its ground floor: every chunk is in reach.
        b.chunks[0].Impact(new Vector3(0, 1, 0), 3000f, 25f, true);
        // Zero awake bodies is not enough on its own, as an intact building has none either;
        // chunksLeft shows that it really broke.
        Assert.True(host.RunUntil(() => b.chunksLeft == 0 && Scene3D.World.AwakeBodyCount == 0, 600), "everything came to rest");

        Assert.Equal(b.chunks.Count, Scene3D.World.FrozenBodyCount);
        Assert.All(b.chunks, c => Assert.True(c.rigidbody!.IsFrozen && c.rigidbody.IsSleeping()));
        Assert.All(b.chunks, c => Assert.Equal(Vector3.Zero, c.rigidbody!.velocity));
        var poses = b.chunks.Select(c => c.transform.position).ToList();
        Scene3D.Steps(host, 30);
        // Compared exactly, without a tolerance: a frozen piece must not drift at all.
        Assert.Equal(poses, b.chunks.Select(c => c.transform.position));

        // Frozen pieces keep their colliders: rays and sphere checks find them.
        var piece = b.chunks.OrderByDescending(c => c.transform.position.Y).First();
        var top = piece.transform.position;
        // The pattern also rejects null, so the ray has to hit a chunk and that chunk has to be a
        // detached one.
        Assert.True(FractureChunk.ChunkRaycast(top + Vector3.UnitY * 30f, -Vector3.UnitY, out _) is { isDetached: true });
        Assert.Contains(piece.GetComponent<Collider>(), Rubble.Engine.Physics.OverlapSphere(top, 0.2f));

        // Nothing froze in mid-air: simulated again, the pile only settles a little (a hanging piece would drop).
        foreach (var c in b.chunks) c.rigidbody!.freezeWhenResting = false;
        // No step has run yet, so turning the option off must release a frozen body immediately.
        Assert.Equal(0, Scene3D.World.FrozenBodyCount);
        Scene3D.Steps(host, 30);
        // Positive values are drops since the poses were taken. The largest is tested, because an
        // average would hide one hanging piece.
        float drop = b.chunks.Select((c, i) => poses[i].Y - c.transform.position.Y).Max();
        Assert.True(drop < 0.5f, $"a piece dropped {drop} m once it was simulated again");
    }

    public enum Push { ImpactOnFreeChunks, ExplosionForce, Velocity, WakeUp, HeavyBallThrown, KinematicSweep }

    [Theory]
    [InlineData(Push.ImpactOnFreeChunks)]
    [InlineData(Push.ExplosionForce)]
    [InlineData(Push.Velocity)]
    [InlineData(Push.WakeUp)]
    [InlineData(Push.HeavyBallThrown)]
    [InlineData(Push.KinematicSweep)]
    public void A_frozen_chunk_that_is_hit_again_moves(Push push)
    {
        using var host = EngineTestHost.Create();
        Ground();
        var c = FrozenBlock(host, Vector3.Zero);
        var rb = c.rigidbody!;
        var start = c.transform.position;
        switch (push)
        {
            case Push.ImpactOnFreeChunks:
                // The point lies 0.2 m outside the cube's -x face, so the push goes towards +x.
                // The block is already detached, which is why the flag for free chunks is needed.
                c.Impact(start + new Vector3(-1.2f, 0, 0), 20000f, 4f, alsoImpactFreeChunks: true);
                break;
            case Push.ExplosionForce:
                // VelocityChange leaves mass out of the result, so the push does not depend on how
                // heavy the chunk is.
                rb.AddExplosionForce(30f, start + new Vector3(-2, 0, 0), 6f, 1f, ForceMode.VelocityChange);
                break;
            case Push.Velocity:
                // A pull sets the velocity it wants, exactly.
                rb.velocity = new Vector3(3, 0, 0);
                // Checked before any step: the setter itself has to unfreeze the body and must
                // keep the value it was given.
                Assert.False(rb.IsFrozen);
                Assert.Equal(new Vector3(3, 0, 0), rb.velocity);
                break;
            case Push.WakeUp:
                rb.WakeUp();
                Assert.False(rb.IsFrozen);
                // Waking alone gives the block no speed, so a push is added for the distance check
                // at the end.
                rb.AddForce(new Vector3(4, 0, 0), ForceMode.VelocityChange);
                break;
            case Push.HeavyBallThrown:
                // Five times the chunk's mass at 8 m/s, in contrast to the pebble of a twentieth
                // of its mass that must not wake it in a later test.
                var ball = Scene3D.DynamicSphere("ball", start + new Vector3(-3f, 0, 0), 0.6f, mass: 5f * rb.mass);
                ball.velocity = new Vector3(8, 0, 0);
                break;
            case Push.KinematicSweep:
                // The front face starts 1.5 m short of the block, and the box is raised by 0.2 m
                // to stay clear of the ground.
                var plough = Scene3D.StaticBox("plough", start + new Vector3(-3, 0.2f, 0), new Vector3(1, 2, 4));
                var prb = plough.AddComponent<Rigidbody>();
                prb.isKinematic = true;
                plough.AddComponent<Driver>().velocity = new Vector3(4, 0, 0);
                break;
        }
        Scene3D.Steps(host, 40);
        Assert.True(Vector3.Distance(c.transform.position, start) > 0.5f, $"{push}: the chunk stayed at {c.transform.position}");
    }

    [Fact]
    public void Light_and_slow_things_landing_on_frozen_debris_leave_it_frozen_and_an_impact_without_the_flag_too()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var c = FrozenBlock(host, Vector3.Zero);
        var start = c.transform.position;
        // Released 2.5 m above the block's centre, it falls onto the top face, which is 1 m above
        // that centre. It should rest at about 1.3 m, so the check for 0.5 m tells it from a
        // pebble that rolled off.
        var pebble = Scene3D.DynamicSphere("pebble", start + new Vector3(0, 2.5f, 0), 0.3f, mass: 0.05f * c.rigidbody!.mass);
        // The same impact as in the test above, but without the flag; the block is already free,
        // so it must be left alone.
        c.Impact(start + new Vector3(-1.2f, 0, 0), 20000f, 4f, alsoImpactFreeChunks: false);
        Scene3D.Steps(host, 60);
        Assert.True(pebble.transform.position.Y > start.Y + 0.5f, "the pebble lies on the block");
        Assert.True(c.rigidbody.IsFrozen);
        Assert.Equal(start, c.transform.position);
    }

    public enum Support { PushedAway, Destroyed, MovedByScript }

    [Theory]
    [InlineData(Support.PushedAway)]
    [InlineData(Support.Destroyed)]
    [InlineData(Support.MovedByScript)]
    public void Debris_frozen_on_a_piece_falls_when_that_piece_goes(Support how)
    {
        using var host = EngineTestHost.Create();
        Ground();
        var stack = FrozenStack(host, Vector3.Zero);
        var (bottom, middle, top) = (stack.chunks[0], stack.chunks[1], stack.chunks[2]);
        float topY = top.transform.position.Y;
        switch (how)
        {
            // The three cases remove the bottom box by physics, by destruction and by a direct
            // write to its transform. Each has to wake the middle box and, through it, the top
            // one.
            case Support.PushedAway: bottom.rigidbody!.AddForce(new Vector3(12, 0, 0), ForceMode.VelocityChange); break;
            case Support.Destroyed: EngineObject.Destroy(bottom.gameObject); break;
            case Support.MovedByScript: bottom.transform.position += new Vector3(6, 0, 0); break;
        }
        Scene3D.Steps(host, 60);
        Assert.True(top.transform.position.Y < topY - 1.5f, $"{how}: the top only fell to {top.transform.position.Y}");
        // The middle box covers heights 2.5 to 5, so its centre starts at 3.75.
        Assert.True(middle.transform.position.Y < 3.75f - 1.5f, $"{how}: the middle only fell to {middle.transform.position.Y}");
    }

    [Fact]
    public void Debris_frozen_on_an_intact_roof_falls_when_the_building_breaks_under_it()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var house = Building(new BuildingVolume { width = 6, depth = 6, storeys = 2, storeyHeight = 3, targetChunks = 8, seed = 2 }, Vector3.Zero);
        // Built away from the house, which occupies the ground at the origin, and moved onto the
        // roof while still intact.
        var c = Block(new Vector3(30, 0, 0));
        // The cube's centre is 1 m above its underside, so it starts 0.1 m above the roof.
        c.transform.position = new Vector3(0, 7.1f, 0); // dropped onto the flat roof at 6 m
        c.Detach();
        Assert.True(host.RunUntil(() => c.rigidbody!.IsFrozen, 200), "the block froze on the roof");
        float y = c.transform.position.Y;
        // Resting on the roof puts the centre near 7; a lower value would mean that the block slid
        // off or broke through.
        Assert.True(y > 6.5f);
        foreach (var k in house.chunks) k.Detach();
        // A single step has to be enough: the block must wake when its support is released, not
        // once that support has moved away.
        Scene3D.Steps(host, 1);
        Assert.False(c.rigidbody!.IsFrozen, "the roof under it moves again, so does the block");
        // The upper storey is knocked out from under it.
        foreach (var k in house.chunks.Where(k => k.transform.position.Y > 3f)) k.rigidbody!.AddForce(new Vector3(0, 0, 15), ForceMode.VelocityChange);
        Scene3D.Steps(host, 60);
        Assert.True(c.transform.position.Y < y - 2f, $"the block hangs at {c.transform.position.Y}");
    }

    public enum Carrier { KinematicPlatform, DynamicCart }

    [Theory]
    [InlineData(Carrier.KinematicPlatform)]
    [InlineData(Carrier.DynamicCart)]
    public void A_chunk_riding_a_slowly_moving_body_does_not_freeze(Carrier kind)
    {
        using var host = EngineTestHost.Create();
        Ground();
        // The deck reaches from 0.05 to 1.05, which keeps a kinematic one from touching the
        // ground.
        var deck = Scene3D.StaticBox("carrier", new Vector3(0, 0.55f, 0), new Vector3(6, 1, 6));
        var drb = deck.AddComponent<Rigidbody>();
        drb.mass = 500f;
        // Well under the chunk's rest speed: the chunk would freeze if only its own speed counted.
        var v = new Vector3(0.25f, 0, 0);
        // Driver reads a different field for each kind of body, so the speed goes into velocity
        // for the platform and into setVelocity for the cart.
        if (kind == Carrier.KinematicPlatform) { drb.isKinematic = true; deck.AddComponent<Driver>().velocity = v; }
        else deck.AddComponent<Driver>().setVelocity = v;
        var c = Block(new Vector3(40, 0, 0));
        // The underside starts at 1.1, just above the deck's top at 1.05.
        c.transform.position = new Vector3(0, 2.1f, 0);
        c.Detach();
        float x0 = c.transform.position.X, deck0 = deck.transform.position.X;
        host.RunSeconds(4f);
        Assert.False(c.rigidbody!.IsFrozen, $"{kind}: the chunk froze on a moving body");
        float carried = deck.transform.position.X - deck0;
        // 4 s at 0.25 m/s would be 1 m. The lower limit allows for a cart slowed by friction, yet
        // shows that the carrier really moved.
        Assert.True(carried > 0.4f, $"{kind}: the carrier moved {carried}");
        // The chunk has to travel with the carrier, with up to 0.15 m of slip either way.
        Assert.InRange(c.transform.position.X - x0, carried - 0.15f, carried + 0.15f);
        // On the deck its centre is near 2.05, on the ground it would be at 1.
        Assert.True(c.transform.position.Y > 1.5f, "still on the carrier");
    }

    [Fact]
    public void A_frozen_piece_reports_no_speed_and_setting_none_keeps_it_frozen()
    {
        using var host = EngineTestHost.Create();
        Ground();
        var c = FrozenBlock(host, Vector3.Zero);
        var rb = c.rigidbody!;
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Scene3D.Steps(host, 1);
        // A frozen piece offers no interpolated pose for drawing.
        Assert.False(rb.TryGetRenderPose(0.5f, out _, out _));
        // Writing a zero speed or adding a zero force asks for no motion, so neither may wake the
        // body. Scripts can do this each step without bringing settled debris back into the
        // solver.
        rb.velocity = Vector3.Zero;
        rb.AddForce(Vector3.Zero);
        Scene3D.Steps(host, 3);
        Assert.True(rb.IsFrozen);
        // A kinematic switch and back leaves a normal, awake body.
        rb.isKinematic = true;
        Assert.False(rb.IsFrozen);
        Assert.Equal(0, Scene3D.World.FrozenBodyCount);
    }

    /// <summary>Moves its object every physics step: a kinematic body with MovePosition, or a dynamic one by setting its velocity.</summary>
    public sealed class Driver : MonoBehaviour
    {
        /// <summary>
        /// Used while the body is kinematic; setVelocity is the counterpart for a dynamic body.
        /// </summary>
        public Vector3 velocity;
        public Vector3 setVelocity;

        protected override void FixedUpdate()
        {
            // Looked up on each step and requires a Rigidbody on the same object.
            var rb = GetComponent<Rigidbody>()!;
            // A kinematic body is moved by speed times step length. A dynamic one gets its
            // horizontal speed written anew each step, against friction, while its own vertical
            // speed is kept so that gravity still acts.
            if (rb.isKinematic) rb.MovePosition(rb.position + velocity * Time.fixedDeltaTime);
            else rb.velocity = new Vector3(setVelocity.X, rb.velocity.Y, setVelocity.Z);
        }
    }
}
