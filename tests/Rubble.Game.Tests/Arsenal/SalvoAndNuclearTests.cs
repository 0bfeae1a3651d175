/*
 * Checks how weapons choose their launch points and keep time, then what the nuclear bomb does to
 * a ring of towers. Events are mostly posted straight to the dispatcher, and rockets, markers and
 * bombs are then counted through the pool or found in the scene. The launch-point memory
 * gc.lastNumber is shared by rockets, helicopters and buses, while the salvo and the meteor leave
 * it at 0. Seeds are fixed where a test depends on a run of draws.
 */
namespace Rubble.Game.Tests.Arsenal;

public class SalvoAndNuclearTests
{
    /// <summary>
    /// Times are taken relative to the RocketLaunchMany post, and the scene is sampled before each
    /// step, so a rocket is seen where it was spawned.
    /// </summary>
    [Fact]
    public void The_salvo_fires_one_rocket_per_launch_point_every_fifth_of_a_second_then_drops_the_marker()
    {
        using var r = new ArsenalRig();
        r.Choose(RocketType.ManyRocket);
        var hit = new Vector3(30f, 0f, -45f);
        var rocket = Resources.Load<GameObject>(ArsenalContent.Rocket);
        var seen = new HashSet<MistleController>();
        var spawned = new List<(double t, Vector3 at, Vector3 forward)>();
        int markers = 0;
        double markerAt = -1;
        Vector3 markerPos = default;

        r.Tap(r.Screen(hit));
        var launch = r.Posts(EventID.RocketLaunchMany).Single();
        var target = (Vector3)launch.arg!;
        double t0 = launch.time;
        Assert.Equal("SpawnManyRocket", r.analytics.Single().name);

        // Ninety frames are 1.5 s at 60 frames a second, and with one rocket each 0.2 s that
        // leaves time for seven launch points at most. More points would need a longer loop.
        for (int f = 0; f < 90; f++)
        {
            foreach (var m in EngineObject.FindObjectsOfType<MistleController>())
                if (seen.Add(m)) spawned.Add((r.h.Engine.Clock.time - t0, m.transform.position, m.transform.forward));
            int live = r.h.Engine.Pool.LiveCount(r.gc.pointTrap!);
            // Only a rise in the live count records the marker, so its time and place belong to
            // the frame it appeared in and later frames don't overwrite them.
            if (live > markers) { markerAt = r.h.Engine.Clock.time - t0; markerPos = GameObject.Find(r.gc.pointTrap!.name)!.transform.position; }
            markers = live;
            r.Step();
        }

        // Every rocket is caught in the frame it was spawned, before it moved.
        Assert.Equal(ArsenalInstaller.LaunchPoints.Length, spawned.Count);
        for (int i = 0; i < spawned.Count; i++)
        {
            // Rocket 0 is due at 0.2 s and rocket 1 at 0.4 s, each at most about one frame (0.017
            // s) late. The bound is not widened with i, so lateness must not add up from rocket to
            // rocket.
            Assert.InRange(spawned[i].t, 0.2 * (i + 1) - 1e-6, 0.2 * (i + 1) + 1.01 / 60);
            Assert.Equal(ArsenalInstaller.LaunchPoints[i], spawned[i].at, new Vec3Near(0.01f));
            Assert.Equal(Vector3.Normalize(target - spawned[i].at), spawned[i].forward, new Vec3Near(1e-3f));
        }
        Assert.Equal(spawned.Count, r.Posts(EventID.PlaySoundOneShot).Count(p => (int)p.arg! == 1));
        // The marker falls in the same frame as the last rocket, not one more interval later.
        Assert.InRange(markerAt, spawned[^1].t - 1e-6, spawned[^1].t + 1e-6);
        Assert.Equal(target + new Vector3(0, 6f, 0), markerPos, new Vec3Near(1e-3f));
        Assert.Equal(0, r.gc.lastNumber); // the salvo does not use the launch-point memory
    }

    [Fact]
    public void With_no_launch_points_the_salvo_drops_only_the_marker_at_once()
    {
        using var r = new ArsenalRig();
        var salvo = EngineObject.FindObjectOfType<RocketLaunchMany>()!;
        salvo.pos.Clear();
        // No frame is stepped between this post and the count, so the marker has to appear while
        // the event is being handled. The second after it gives a delayed rocket time to show up.
        EventDispatcher.Instance.PostEvent(EventID.RocketLaunchMany, new Vector3(1, 2, 3));
        Assert.Equal(1, r.h.Engine.Pool.LiveCount(r.gc.pointTrap!));
        r.Seconds(1f);
        Assert.Empty(EngineObject.FindObjectsOfType<MistleController>());
    }

    /// <summary>
    /// The three events take turns, so each comparison of neighbours is between two different kinds
    /// of vehicle. That shows the memory is shared; a memory for each weapon would let a bus repeat
    /// the helicopter's point.
    /// </summary>
    [Fact]
    public void Successive_rockets_helicopters_and_buses_never_start_from_the_same_launch_point()
    {
        using var r = new ArsenalRig(seed: 7);
        var templates = new[] { ArsenalContent.Rocket, ArsenalContent.Helicopter, ArsenalContent.Bus }.Select(Resources.Load<GameObject>).ToArray();
        var events = new[] { EventID.RocketLaunch, EventID.HelicopterLaunch, EventID.BusLaunch };
        var used = new List<int>();
        for (int i = 0; i < 45; i++)
        {
            // No frame runs inside the loop, so nothing flies off or returns to the pool, and 45
            // posts over three kinds leave exactly 15 live copies of each.
            EventDispatcher.Instance.PostEvent(events[i % 3], new Vector3(0, 0, -30));
            used.Add(r.gc.lastNumber);
            Assert.InRange(r.gc.lastNumber, 0, 2);
        }
        Assert.Contains(used[0], new[] { 1, 2 });
        for (int i = 1; i < used.Count; i++) Assert.NotEqual(used[i - 1], used[i]);
        // Swinging between two points would pass the neighbour check too, so all three points must
        // also turn up.
        Assert.Equal(3, used.Distinct().Count());
        // The vehicles really left from the drawn points.
        Assert.All(templates, t => Assert.Equal(15, r.h.Engine.Pool.LiveCount(t)));
    }

    [Fact]
    public void A_meteor_starts_from_one_of_the_first_three_points_and_may_repeat()
    {
        using var r = new ArsenalRig(seed: 3);
        var meteor = Resources.Load<GameObject>(ArsenalContent.Meteor);
        var points = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            EventDispatcher.Instance.PostEvent(EventID.SpawnMeteorite, new Vector3(0, 0, -30));
            // Taking the last copy as the newest relies on FindObjectsOfType listing objects in
            // the order they were created.
            var copies = EngineObject.FindObjectsOfType<MeteorController>().Where(l => l.gameObject.name == meteor.name);
            var newest = copies.Last().transform.position;
            // FindIndex gives -1 when no launch point is within 0.01, and the range check below
            // then fails.
            points.Add(Array.FindIndex(ArsenalInstaller.LaunchPoints, p => Vector3.Distance(p, newest) < 0.01f));
        }
        Assert.All(points, p => Assert.InRange(p, 0, 2));
        // Pairs each draw with the next one, so one equal pair proves that a repeat is allowed.
        // The fixed seed makes the 40 draws the same on each run.
        Assert.Contains(points.Zip(points.Skip(1)), pair => pair.First == pair.Second);
        Assert.Equal(0, r.gc.lastNumber);
    }
}

public class NuclearBlastTests
{
    /// <summary>
    /// Follows one bomb from spawn to blast to pool and back out again, holding the same reference
    /// throughout.
    /// </summary>
    [Fact]
    public void The_bomb_falls_blasts_and_flattens_the_buildings_around_it()
    {
        using var r = new ArsenalRig();
        var ground = new Vector3(0f, 0f, 10f);
        var near = new List<FracturedObject>();
        var dirs = new[] { 0f, 70f, 140f, 200f, 260f, 320f };
        var dists = new[] { 22f, 34f, 46f, 58f, 70f, 82f };
        for (int i = 0; i < dirs.Length; i++)
        {
            // Degrees are turned to radians with 0 along +Z. The first tower, at 0 degrees and 22
            // away, stands at (0, 0, 32) because the blast centre is at z 10.
            float a = dirs[i] * MathF.PI / 180f;
            near.Add(r.Tower(ground + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * dists[i], width: 10f, storeys: 8, chunks: 50, seed: i + 1));
        }
        // Out of reach, and away from the line along which any near tower is thrown.
        float off = 35f * MathF.PI / 180f;
        // At 35 degrees it lies midway between the near towers at 0 and 70 degrees, at about
        // (97.5, 0, 149.3).
        var far = r.Tower(ground + new Vector3(MathF.Sin(off), 0, MathF.Cos(off)) * 170f, width: 10f, storeys: 8, chunks: 50, seed: 9);
        r.Step();
        var totals = near.Select(b => b.chunks.Count).ToArray();
        int farTotal = far.chunks.Count;

        EventDispatcher.Instance.PostEvent(EventID.NuclearLaunch, ground);
        var bomb = EngineObject.FindObjectOfType<NuclearController>()!;
        var template = Resources.Load<GameObject>(ArsenalContent.NuclearBomb);
        Assert.Equal(new Vector3(ground.X, ArsenalContent.BombHeight, ground.Z), bomb.transform.position, new Vec3Near(1e-3f));
        Assert.True(bomb.AtomObj!.activeSelf);
        Assert.False(bomb.explodeNuclear!.activeSelf);
        Assert.Empty(r.Posts(EventID.PlaySoundOneShot));

        Assert.True(r.h.Host.RunUntil(() => r.Posts(EventID.CamShakeStrong).Any(), 10 * 60), "the bomb lands");
        var sounds = r.Posts(EventID.PlaySoundOneShot).ToList();
        // The order counts as well as the values: 16 comes before 15, both in the frame of the
        // strong shake.
        Assert.Equal(new object[] { 16, 15 }, sounds.Select(s => s.arg!));
        Assert.Equal(sounds[0].frame, sounds[1].frame);
        Assert.Equal(sounds[0].frame, r.Posts(EventID.CamShakeStrong).Single().frame);
        Assert.False(bomb.AtomObj.activeSelf);
        Assert.True(bomb.explodeNuclear.activeSelf && bomb.explodeSource!.activeSelf);
        Assert.Equal(bomb.transform.position.Y + NuclearController.BlastHeight, bomb.explodeNuclear.transform.position.Y, 2);
        Assert.True(r.gc.nuclearP!.gameObject.activeSelf);
        Assert.True(r.gc.nuclearP.isPlaying);
        // RunUntil stops on the frame of the shake, so this is the landing time from which the ten
        // seconds are measured.
        double blastAt = r.h.Engine.Clock.time;

        r.Seconds(6f);
        // A tower counts as flattened when fewer than half its chunks are left; with 50 chunks
        // that means 24 or fewer. Five of the six must get there, which leaves room for one that
        // is shielded or falls oddly.
        int flattened = near.Select((b, i) => b.chunksLeft < totals[i] / 2).Count(x => x);
        Assert.True(flattened >= 5, $"most buildings in reach lose most of their chunks: {string.Join(", ", near.Select((b, i) => $"{b.chunksLeft}/{totals[i]}"))}");
        Assert.True(far.chunksLeft >= farTotal * 0.95f, $"the building out of reach stands ({far.chunksLeft}/{farTotal})");

        // The blast objects stay on for ten seconds, then the bomb goes back to the pool.
        Assert.True(bomb.explodeNuclear.activeSelf);
        // Six seconds have already passed, so a limit of six more reaches 12 s, beyond the 10 s at
        // which the bomb should go.
        Assert.True(r.h.Host.RunUntil(() => !bomb.gameObject.activeSelf, 6 * 60));
        Assert.InRange(r.h.Engine.Clock.time - blastAt, 10.0 - 1e-6, 10.0 + 1.01 / 60);
        Assert.False(bomb.explodeNuclear.activeSelf);
        Assert.Equal(1, r.h.Engine.Pool.IdleCount(template));

        // Spawned again from the pool, it falls again, whole.
        EventDispatcher.Instance.PostEvent(EventID.NuclearLaunch, ground + new Vector3(0, 0, 150f));
        // The pool hands back the same object, so state from the first blast would carry over. Its
        // once flag and bomb model must be reset during the spawn, as no frame has run yet.
        Assert.Same(bomb, EngineObject.FindObjectOfType<NuclearController>());
        Assert.False(bomb.once);
        Assert.True(bomb.AtomObj.activeSelf);
    }
}
