/*
 * Launches each disaster by posting its event, or by spawning its template straight from the pool,
 * and checks what follows against the game clock. A test builds an ArsenalRig, adds towers if it
 * needs something to break, launches, steps frames, and then reads components, pool counts, posted
 * events or remaining chunks. Times are measured from a clock reading taken just before the
 * launch, either through Until, which steps until a condition holds, or in a frame loop of the
 * test's own. Waits end on whole frames, so timing checks allow a few frames of lateness but none
 * of earliness.
 */
namespace Rubble.Game.Tests.Arsenal;

/// <summary>The natural disasters: their timings on game time, the damage each does near its point, and the mends.</summary>
public class DisasterTests
{
    private const double Frame = 1.0 / 60;
    private static readonly Vector3 Point = new(10f, 0f, -30f);

    /// <summary>Runs until <paramref name="done"/> holds (at most <paramref name="seconds"/>) and returns the game time it took from <paramref name="t0"/>.</summary>
    private static double Until(ArsenalRig r, double t0, Func<bool> done, float seconds = 20f)
    {
        // The limit is counted in steps, 60 to a second, so the default of 20 seconds allows 1200
        // steps. It equals game time only while a step lasts 1/60 s.
        for (int f = 0; f < seconds * 60; f++)
        {
            // The condition is tested before the first step, so one that already holds gives 0 and
            // leaves the world unstepped.
            if (done()) return r.h.Engine.Clock.time - t0;
            r.Step();
        }
        // NaN marks a timeout. Comparison sorts it below every number, so Assert.InRange rejects
        // it at the lower bound; a caller without a range check has to test for NaN itself.
        return double.NaN;
    }

    /// <summary>
    /// Single throws when no active T exists or more than one does, so a condition built on this
    /// ends the test with an exception instead of just being false.
    /// </summary>
    private static T Live<T>() where T : Component => EngineObject.FindObjectsOfType<T>().Single(c => c.gameObject.activeInHierarchy);

    /// <summary>
    /// What happens when, after the launch event: the name of the moment and the game time it is due at. Every row
    /// spawns the effect with its launch event at <see cref="Point"/> and measures when the moment is first seen.
    /// </summary>
    public static TheoryData<string, double> Moments => new()
    {
        { "quake first pulse", 0.7 },
        { "quake off", 3.5 },
        { "bolt flash", 0.1 },
        { "bolt strike", 0.4 },
        { "bolt back in the pool", 3.4 },
        { "wheel rolls", 3.0 },
        { "wheel back in the pool", 7.0 },
        { "gas blast", 3.0 },
        { "gas tank back in the pool", 3.1 },
        { "tornado pulls", 2.0 },
        { "tornado thins out", 12.0 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_comes_on_time(string moment, double due)
    {
        using var r = new ArsenalRig();
        r.Tower(Point + new Vector3(0, 0, 8f));
        r.Step();
        var pool = r.h.Engine.Pool;
        // The argument is unboxed as an int, so a one-shot sound posted with null or another type
        // would throw here rather than be skipped.
        int Sounds(int index) => r.Posts(EventID.PlaySoundOneShot).Count(p => (int)p.arg! == index);
        Func<bool> seen;
        EventID launch;
        // This only picks the event and builds the condition; the condition first runs inside
        // Until, after the launch. It may therefore refer to objects that do not exist yet. A new
        // row in Moments needs a case of exactly the same name, or the default branch throws.
        switch (moment)
        {
            case "quake first pulse":
                launch = EventID.OnEarthquake;
                // The pattern is false both when no EarthQuake is found and when it has not
                // pulsed, so the wait can begin before the quake is active.
                seen = () => EngineObject.FindObjectOfType<EarthQuake>() is { PulseCount: > 0 };
                break;
            case "quake off":
                launch = EventID.OnEarthquake;
                seen = () => r.Posts(EventID.StopCamDinaShake).Any();
                break;
            case "bolt flash":
                launch = EventID.SpawnLightning;
                seen = () => Sounds(22) > 0 && pool.LiveCount(Resources.Load<GameObject>(DisasterContent.LightningFlash)) == 1;
                break;
            case "bolt strike":
                launch = EventID.SpawnLightning;
                // Until tests this before stepping, so the bolt has to be live as soon as
                // PostEvent returns; otherwise Live throws.
                seen = () => Live<LightningController>().Explode!.gameObject.activeSelf && Live<LightningController>().ExplodeForce!.gameObject.activeSelf;
                break;
            case "bolt back in the pool":
                launch = EventID.SpawnLightning;
                // Zero live objects is also true when nothing was ever spawned. In that case Until
                // returns 0, which is below the lower bound of 3.4 s, and the row still fails.
                seen = () => pool.LiveCount(Resources.Load<GameObject>(ArsenalContent.Lightning)) == 0
                    && pool.LiveCount(Resources.Load<GameObject>(DisasterContent.LightningFlash)) == 0;
                break;
            case "wheel rolls":
                launch = EventID.SpawnSpikeWheel;
                seen = () => Sounds(17) > 0;
                break;
            case "wheel back in the pool":
                launch = EventID.SpawnSpikeWheel;
                seen = () => pool.LiveCount(Resources.Load<GameObject>(ArsenalContent.SpikeWheel)) == 0;
                break;
            case "gas blast":
                launch = EventID.SpawnGas;
                seen = () => Sounds(4) > 0;
                break;
            case "gas tank back in the pool":
                launch = EventID.SpawnGas;
                seen = () => pool.LiveCount(Resources.Load<GameObject>(ArsenalContent.GasTank)) == 0;
                break;
            case "tornado pulls":
                launch = EventID.SpawnTornado;
                seen = () => Live<TornadoTrap>().isPull;
                break;
            case "tornado thins out":
                launch = EventID.SpawnTornado;
                // isPull is also false during the first two seconds, before the pull begins. The
                // age condition skips that stretch, so only the end of the pull counts.
                seen = () => { var t = Live<TornadoTrap>(); return t.Age > 2.5f && !t.isPull; };
                break;
            default: throw new ArgumentException(moment);
        }
        double t0 = r.h.Engine.Clock.time;
        EventDispatcher.Instance.PostEvent(launch, Point);
        // For a moment due at 3.0 s the accepted window is 3.0 to 3.05 s, since three frames of
        // 1/60 s make 0.05 s.
        double at = Until(r, t0, seen);
        // Chained waits each end in the first frame at or after their time: a frame or so late per link at most.
        Assert.InRange(at, due - 1e-6, due + 3 * Frame + 1e-6);
    }

    [Fact]
    public void The_quake_pulses_every_tenth_of_a_second_while_it_is_on_and_never_outside()
    {
        using var r = new ArsenalRig();
        r.Tower(Point);
        r.Step();
        var quake = EngineObject.FindObjectOfType<EarthquakeController>()!;
        var eq = quake.earthquakeTrf!.GetComponent<EarthQuake>()!;
        double t0 = r.h.Engine.Clock.time;
        EventDispatcher.Instance.PostEvent(EventID.OnEarthquake, Point);
        var pulses = new List<double>();
        int last = 0;
        for (int f = 0; f < 5 * 60; f++)
        {
            r.Step();
            // A pulse is recorded when the counter has risen since the last look, stamped with the
            // clock after the step. Several pulses within one frame would give a single entry.
            if (eq.gameObject.activeSelf && eq.PulseCount > last) { pulses.Add(r.h.Engine.Clock.time - t0); last = eq.PulseCount; }
        }
        // Indexing the first entry also makes an empty list fail here, before the loop below could
        // pass over nothing.
        Assert.InRange(pulses[0], 0.7 - 1e-6, 0.7 + Frame + 1e-6);
        // Six frames make 0.1 s and seven make about 0.117 s, so a gap is one or the other. The
        // 2.8 s from 0.7 to 3.5 hold 28 gaps of six frames or 24 of seven, which are the bounds on
        // the count below.
        for (int i = 1; i < pulses.Count; i++) Assert.InRange(pulses[i] - pulses[i - 1], 0.1 - 1e-6, 0.1 + Frame + 1e-6);
        Assert.True(pulses[^1] < 3.5, $"a pulse at {pulses[^1]}, after the switch-off");
        // 0.7 s to 3.5 s at one a tenth, give or take the frame the waits round up to.
        Assert.InRange(pulses.Count, 24, 28);
        Assert.False(eq.gameObject.activeSelf);
    }

    /// <summary>Launch event and the fewest chunks of the towers around the point it must break.</summary>
    public static TheoryData<EventID, int> Damage => new()
    {
        { EventID.OnEarthquake, 150 },
        { EventID.SpawnLightning, 3 },
        { EventID.SpawnMultiLightning, 10 },
        { EventID.SpawnTornado, 150 },
        { EventID.SpawnSpikeWheel, 10 },
        { EventID.SpawnGas, 20 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Each_effect_breaks_chunks_of_the_buildings_near_its_point(EventID launch, int atLeast)
    {
        using var r = new ArsenalRig();
        // A ring of towers around the point, touching at their corners, and (but for the wheel, which rolls off
        // into the ring whichever way it heads) one on it.
        var towers = new List<FracturedObject>();
        if (launch != EventID.SpawnSpikeWheel) towers.Add(r.Tower(Point, width: 10f, storeys: 8));
        for (int i = 0; i < 8; i++)
        {
            // Steps of 45 degrees at radius 19 put neighbouring centres about 14.5 apart, just
            // over the towers' width of 14. Radius and width have to change together to keep the
            // ring closed.
            float a = i * MathF.Tau / 8;
            towers.Add(r.Tower(Point + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 19f, width: 14f, storeys: 6, seed: 10 + i));
        }
        r.Step();
        int before = towers.Sum(t => t.chunksLeft);
        EventDispatcher.Instance.PostEvent(launch, Point);
        // The tornado starts to pull only after 2 s and goes on until about 12 s, so it gets a
        // longer run than the others.
        r.Seconds(launch == EventID.SpawnTornado ? 12f : 8f);
        int broken = before - towers.Sum(t => t.chunksLeft);
        Assert.True(broken >= atLeast, $"{launch} broke {broken} chunks, fewer than {atLeast}");
    }

    [Fact]
    public void The_ice_falls_over_the_city_of_the_current_layout_and_breaks_some_of_it()
    {
        using var r = new ArsenalRig(keepCity: true);
        var layout = r.gc.SetUpMap!.buildingBro!.buildings;
        // The bounds come from the positions in the layout, the same data the ice is expected to
        // follow. Value throws if no bounds can be made.
        var bounds = CityBounds.Of(layout.Select(b => b.pos))!.Value;
        var ice = Resources.Load<GameObject>(ArsenalContent.IceCube);
        var seen = new HashSet<IceCubeController>();
        var drops = new List<Vector3>();
        int before = r.gc.m_aFracturedObjects.Sum(b => b.chunksLeft);
        EventDispatcher.Instance.PostEvent(EventID.SpawnRainKick, new Vector3(500f, 0f, 500f)); // the target is not used
        for (int f = 0; f < 9 * 60; f++)
        {
            r.Step();
            // Add returns true only the first time a component is met, so the position kept is
            // that of the first frame in which the block is seen, before it has fallen far. A
            // block reused from the pool would be entered once, so the count below also needs
            // every block to be a separate object.
            foreach (var c in EngineObject.FindObjectsOfType<IceCubeController>())
                if (seen.Add(c)) drops.Add(c.transform.position);
        }
        Assert.Equal(RainKick.Blocks, drops.Count);
        Assert.All(drops, p => Assert.True(bounds.Contains(p.X, p.Z), $"ice at {p} outside {bounds}"));
        // Spread over the city, not over a corner of it.
        Assert.True(drops.Max(p => p.X) - drops.Min(p => p.X) > bounds.Width * 0.5f);
        Assert.True(drops.Max(p => p.Z) - drops.Min(p => p.Z) > bounds.Depth * 0.5f);
        var rain = EngineObject.FindObjectOfType<RainKick>()!;
        // The height passed in is the cloud's own, so this checks where over the city the cloud
        // stands and not a fixed height.
        Assert.Equal(bounds.CloudStand(rain.start.Y), rain.start, new Vec3Near(1e-3f));
        Assert.Equal(rain.start + RainKick.RestOffset, rain.end, new Vec3Near(1e-3f));
        Assert.True(before - r.gc.m_aFracturedObjects.Sum(b => b.chunksLeft) > 0, "the ice broke nothing");
    }

    [Fact]
    public void A_tornado_taken_from_the_pool_again_waits_two_seconds_before_it_pulls_again()
    {
        using var r = new ArsenalRig();
        var template = Resources.Load<GameObject>(ArsenalContent.Tornado);
        var pool = r.h.Engine.Pool;
        EventDispatcher.Instance.PostEvent(EventID.SpawnTornado, Point);
        var first = Live<TornadoTrap>();
        // The limit is raised to 30 s because the tornado still pulls until about 12 s and has to
        // thin out after that. The value itself is only tested for a timeout.
        double gone = Until(r, r.h.Engine.Clock.time, () => pool.LiveCount(template) == 0, 30f);
        Assert.False(double.IsNaN(gone), "the tornado never went away");
        // One idle instance means the tornado went back to the pool, ready for the second launch
        // to take.
        Assert.Equal(1, pool.IdleCount(template));

        double t0 = r.h.Engine.Clock.time;
        EventDispatcher.Instance.PostEvent(EventID.SpawnTornado, Point);
        var again = Live<TornadoTrap>();
        // Being the same object is what gives the next checks their meaning: they show that state
        // left by the first run is reset on reuse. They run before any step, so the reset has to
        // happen during the spawn.
        Assert.Same(first, again);
        Assert.False(again.isPull);
        Assert.False(again.pull!.pulling);
        double pulls = Until(r, t0, () => again.isPull);
        Assert.InRange(pulls, 2.0 - 1e-6, 2.0 + 2 * Frame + 1e-6);
        Assert.Equal(2, r.Posts(EventID.PlaySoundOneShot).Count(p => (int)p.arg! == 24));
        Assert.Equal(4, r.analytics.Count(a => a.name == "tornado")); // the launcher's and the tornado's own, twice
    }

    [Fact]
    public void The_tornado_tears_pieces_out_of_a_building_it_stands_in_and_carries_loose_ones_up()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(Point, width: 12f, storeys: 10);
        r.Step();
        EventDispatcher.Instance.PostEvent(EventID.SpawnTornado, Point);
        var trap = Live<TornadoTrap>();
        trap.wanderRadius = 0f; // stays on the tower
        // Stops a tenth of a second before the pull is due at 2.0 s, so the tower must still be
        // whole.
        r.Seconds(1.9f);
        Assert.Equal(tower.chunks.Count, tower.chunksLeft); // nothing before the pull
        r.Seconds(3f);
        Assert.True(trap.pull!.Ripped > 30, $"only {trap.pull.Ripped} torn out");
        // Max throws on an empty sequence, so this line also fails if no chunk is detached.
        float highest = tower.chunks.Where(c => c.isDetached).Max(c => c.transform.position.Y);
        Assert.True(highest > 20f, $"the loose pieces stay low ({highest})");
    }

    [Fact]
    public void A_spike_wheel_never_heads_between_0_and_30_degrees()
    {
        using var r = new ArsenalRig(seed: 3);
        var template = Resources.Load<GameObject>(ArsenalContent.SpikeWheel);
        var headings = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            // No frame is stepped between spawn and despawn, so the heading has to be set by the
            // spawn itself, also when the wheel is reused.
            var go = Pool.Spawn(template, new Vector3(0, 40f, 0));
            var f = go.transform.forward;
            // Atan2 with X first measures the angle from +Z towards +X. A forward of (1, 0, 0)
            // gives 90, while (-1, 0, 0) gives -90, which the added 360 and the remainder turn
            // into 270.
            float yaw = (MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg + 360f) % 360f;
            headings.Add(yaw);
            Pool.Despawn(go);
        }
        Assert.All(headings, h => Assert.InRange(h, 30f - 1e-3f, 360f));
        Assert.True(headings.Min() < 45f && headings.Max() > 340f); // the whole range is used
    }

    [Fact]
    public void A_spike_wheel_that_never_lands_still_rolls_at_three_seconds_and_goes_at_seven_without_the_landing_sound()
    {
        using var r = new ArsenalRig();
        var template = Resources.Load<GameObject>(ArsenalContent.SpikeWheel);
        double t0 = r.h.Engine.Clock.time;
        var go = Pool.Spawn(template, new Vector3(0f, 900f, 0f));
        // With gravity switched off before the first step the wheel hangs at height 900, so only
        // its timers can move it on.
        go.GetComponent<Rigidbody>()!.useGravity = false;
        double gone = Until(r, t0, () => r.h.Engine.Pool.LiveCount(template) == 0);
        Assert.InRange(gone, 7.0 - 1e-6, 7.0 + 3 * Frame + 1e-6);
        Assert.Single(r.Posts(EventID.PlaySoundOneShot), p => (int)p.arg! == 17);
        Assert.DoesNotContain(r.Posts(EventID.PlaySoundOneShot), p => (int)p.arg! == 18);
    }

    [Fact]
    public void The_storm_darkens_the_scene_while_its_cloud_stands_and_a_strike_flashes_it()
    {
        using var r = new ArsenalRig();
        var sun = GraphicsWorld.Current.Sun;
        // Read before the launch, as the baseline both for the darkening and for the full return
        // at the end.
        float ambient = GraphicsWorld.Current.Settings.ambientSkyColor.g;
        EventDispatcher.Instance.PostEvent(EventID.SpawnMultiLightning, Point);
        // Stops just before the first pair of bolts at 1.5 s, so the darkness is measured without
        // a flash on top.
        r.Seconds(1.45f);
        var sky = StormSky.Existing!;
        Assert.True(sky.Darkness > 0.9f);
        Assert.True(GraphicsWorld.Current.Settings.ambientSkyColor.g < ambient * 0.7f);
        // A bolt strikes 0.4 s after each pair (the first at 1.5 s): the scene flashes.
        r.Seconds(0.5f);
        // The run now stands at about 1.95 s, just past the first strike at 1.5 + 0.4 = 1.9 s.
        Assert.True(sky.FlashLevel > 0.3f);
        if (sun != null) Assert.True(sun.intensity > sky.BaseSunIntensity);
        r.Seconds(7f);
        Assert.Equal(0f, sky.Darkness);
        Assert.Equal(ambient, GraphicsWorld.Current.Settings.ambientSkyColor.g, 4);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_tornado_pulls_the_same_at_any_frame_rate(float frameTime)
    {
        // The same pull over the same game time at 60 frames per second and at this rate.
        Vector3 Pulled(float ft)
        {
            using var r = new ArsenalRig();
            // Set before the launch, so the wait before the pull runs at the tested rate as well.
            r.h.Host.FrameTime = ft;
            EventDispatcher.Instance.PostEvent(EventID.SpawnTornado, Point);
            var trap = Live<TornadoTrap>();
            trap.wanderRadius = 0f;
            // Passes the 2.0 s at which the pull begins, so the body added below is pulled for the
            // whole 0.4 s at either rate.
            r.Seconds(2.1f);
            Assert.True(trap.isPull);
            var body = new GameObject("Loose") { layer = CityLayers.Building };
            body.transform.position = Point + new Vector3(12f, 5f, 0f);
            var rb = body.AddComponent<Rigidbody>();
            rb.mass = 50f;
            // Without gravity the velocity read at the end comes from the tornado and not from
            // falling.
            rb.useGravity = false;
            body.AddComponent<SphereCollider>().radius = 0.5f;
            r.Seconds(0.4f);
            return rb.velocity;
        }
        var reference = Pulled(1f / 60f);
        var other = Pulled(frameTime);
        // The tolerance below is 15 percent of this length, so a reference near zero would make
        // the comparison meaningless.
        Assert.True(reference.Length() > 1f, $"hardly pulled ({reference})");
        Assert.True(Vector3.Distance(reference, other) < reference.Length() * 0.15f, $"{other} at {1 / frameTime:0} fps against {reference} at 60");
    }
}
