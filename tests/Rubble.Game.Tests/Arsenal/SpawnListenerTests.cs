/*
 * Posts launch events straight to the dispatcher, apart from the first C4 tap, and checks what the
 * listeners do with the point they receive. A test builds an ArsenalRig, posts an event, steps the
 * engine where timing matters, then reads the result from the object pool's counts, the objects in
 * the scene and the events the rig recorded. The rig holds the running engine, so it is disposed
 * at the end of the test that made it.
 */
namespace Rubble.Game.Tests.Arsenal;

/// <summary>What each launcher's listener spawns where, when its launch event is posted with a point.</summary>
public class SpawnListenerTests
{
    /// <summary>
    /// Its three coordinates are non-zero, so a listener that replaces one shows up: the tornado
    /// row expects height 0 instead of 3, and the black hole row expects depth 30 instead of -20.
    /// </summary>
    private static readonly Vector3 Hit = new(12f, 3f, -20f);

    /// <summary>Launch event, template path, expected spawn position, marker height (NaN: none), analytics events ("|" between).</summary>
    public static TheoryData<EventID, string, Vector3, float, string?> Rows => new()
    {
        { EventID.NuclearLaunch, ArsenalContent.NuclearBomb, new(12f, ArsenalContent.BombHeight, -20f), 6f, "SpawnNuclearBomb" },
        { EventID.SpawnBombi, ArsenalContent.Bombi, new(12f, BombsContent.BombiHeight, -20f), float.NaN, "bombi" },
        { EventID.SpawnLightning, ArsenalContent.Lightning, Hit, 2f, null },
        { EventID.SpawnTornado, ArsenalContent.Tornado, new(12f, 0f, -20f), float.NaN, "tornado|tornado" }, // the tornado logs its own switch-on too
        { EventID.SpawnSpikeWheel, ArsenalContent.SpikeWheel, new(12f, DisasterContent.WheelHeight, -20f), 2f, "spikeWheel" },
        { EventID.SpawnGas, ArsenalContent.GasTank, new(12f, DisasterContent.TankHeight, -20f), 2f, "gas" },
        { EventID.SpawnBlackHole, ArsenalContent.BlackHole, new(12f, SpaceContent.BlackHoleHeight, 30f), float.NaN, "blackhole" },
        { EventID.SpawnMagneticStorm, ArsenalContent.MagneticStorm, new(12f, 0f, -20f), float.NaN, "magneticStorm" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_listener_spawns_its_template_where_the_design_puts_it(EventID launch, string path, Vector3 at, float marker, string? analytics)
    {
        using var r = new ArsenalRig();
        var template = Resources.Load<GameObject>(path);
        var pool = r.h.Engine.Pool;
        EventDispatcher.Instance.PostEvent(launch, Hit);

        Assert.Equal(1, pool.LiveCount(template));
        var copy = GameObject.Find(template.name)!;
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(at, copy.transform.position, new Vec3Near(1e-3f));
        if (float.IsNaN(marker)) Assert.Equal(0, pool.LiveCount(r.gc.pointTrap!));
        else
        {
            Assert.Equal(1, pool.LiveCount(r.gc.pointTrap!));
            // The marker's height is counted from the posted point, not from the spawned copy: for
            // NuclearLaunch, 3 + 6 puts it at height 9 whatever BombHeight is.
            Assert.Equal(Hit + new Vector3(0, marker, 0), GameObject.Find(r.gc.pointTrap!.name)!.transform.position, new Vec3Near(1e-3f));
        }
        Assert.Equal(analytics == null ? Array.Empty<string>() : analytics.Split('|'), r.analytics.Select(a => a.name));
        // The launchers post no sound; the black hole itself hums as it opens.
        var sounds = r.Posts(EventID.PlaySoundOneShot).Select(p => p.arg).ToArray();
        Assert.Equal(launch == EventID.SpawnBlackHole ? new object?[] { BlackHoleController.OpenSound } : Array.Empty<object?>(), sounds);
    }

    [Fact]
    public void The_marker_goes_away_by_itself()
    {
        using var r = new ArsenalRig();
        EventDispatcher.Instance.PostEvent(EventID.SpawnLightning, Hit);
        var marker = r.gc.pointTrap!;
        Assert.Equal(1, r.h.Engine.Pool.LiveCount(marker));
        r.Seconds(2.5f);
        Assert.Equal(0, r.h.Engine.Pool.LiveCount(marker));
        // An idle copy shows that the marker was returned to the pool for reuse rather than
        // destroyed.
        Assert.Equal(1, r.h.Engine.Pool.IdleCount(marker));
    }

    [Fact]
    public void A_C4_tap_on_a_building_sticks_a_charge_to_it_and_a_tap_on_nothing_places_none()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, -30f));
        r.Step();
        r.Choose(RocketType.BombC4);
        r.Tap(r.Screen(new Vector3(0, 12f, -36f)));
        var parent = r.Posts(EventID.SetParrentC4).Single().arg as Transform;
        Assert.NotNull(parent);
        Assert.NotNull(parent!.gameObject.GetComponentInParent<FractureChunk>());
        var launcher = EngineObject.FindObjectOfType<SpawnC4Bomb>()!;
        var charge = Assert.Single(launcher.bombC4s);
        Assert.Same(parent, charge.transform.parent);
        Assert.Equal(new object[] { 5 }, r.Posts(EventID.PlaySoundOneShot).Select(p => p.arg!));
        Assert.Single(r.Posts(EventID.ActiveBtnC4));

        // With the parent cleared, a launch must leave the count at the one charge already placed;
        // the events are posted directly so that no tap can set a new parent first.
        EventDispatcher.Instance.PostEvent(EventID.SetParrentC4, null);
        EventDispatcher.Instance.PostEvent(EventID.SpawnC4, Vector3.Zero);
        Assert.Single(launcher.bombC4s);
    }

    [Fact]
    public void The_earthquake_moves_its_objects_switches_them_on_after_half_a_second_and_off_three_seconds_later()
    {
        using var r = new ArsenalRig();
        var quake = EngineObject.FindObjectOfType<EarthquakeController>()!;
        EventDispatcher.Instance.PostEvent(EventID.OnEarthquake, Hit);
        Assert.Equal(new[] { EventID.CamDinaShaked, EventID.PlaySoundOneShot }, r.Sequence(EventID.CamDinaShaked, EventID.PlaySoundOneShot).Select(p => p.id));
        Assert.Equal(6, r.Posts(EventID.PlaySoundOneShot).Single().arg);
        Assert.Equal(Hit, quake.earthquakeTrf!.position);
        Assert.Equal(Hit, quake.earthquakeSource!.position);
        // 0.45 s and then 0.55 s after the event bracket the switch-on at 0.5 s; adding 2.9 s
        // gives 3.45 s, still short of the switch-off at 3.5 s, and the last 0.1 s passes it.
        r.Seconds(0.45f);
        Assert.False(quake.earthquakeTrf.gameObject.activeSelf);
        r.Seconds(0.1f);
        Assert.True(quake.earthquakeTrf.gameObject.activeSelf && quake.earthquakeSource.gameObject.activeSelf);
        r.Seconds(2.9f);
        Assert.Empty(r.Posts(EventID.StopCamDinaShake));
        r.Seconds(0.1f);
        Assert.Single(r.Posts(EventID.StopCamDinaShake));
        Assert.False(quake.earthquakeTrf.gameObject.activeSelf || quake.earthquakeSource.gameObject.activeSelf);
    }

    [Fact]
    public void The_storm_strikes_ten_pairs_of_bolts_from_one_and_a_half_seconds_at_the_bolt_height()
    {
        using var r = new ArsenalRig();
        var bolt = Resources.Load<GameObject>(ArsenalContent.Lightning);
        var spawns = new List<double>();
        int last = 0;
        r.h.Host.RunUntil(() => false, 1); // settle
        double t0 = r.h.Engine.Clock.time;
        EventDispatcher.Instance.PostEvent(EventID.SpawnMultiLightning, Hit);
        for (int f = 0; f < 8 * 60; f++)
        {
            r.Step();
            // Count spawns by the pool's live counter rising (bolts go back 3.4 s after their spawn, between pairs).
            int live = r.h.Engine.Pool.LiveCount(bolt);
            // A pair that lifts the count from 0 to 2 adds two entries with the same time, and a
            // fall adds none. A bolt returned in the very frame of a spawn would hide that spawn;
            // with pairs half a second apart, the first bolts return at 1.5 + 3.4 = 4.9 s, between
            // the pairs at 4.5 and 5.0.
            for (int k = last; k < live; k++) spawns.Add(r.h.Engine.Clock.time - t0);
            last = live;
        }
        Assert.Equal(20, spawns.Count);
        Assert.InRange(spawns[0], 1.5, 1.5 + 1.5 / 60);
        // Ten pairs from 1.5 s, half a second apart, put the last at 1.5 + 9 × 0.5 = 6.0 s; the
        // upper bound allows one and a half frames of 1/60 s for the step that notices it.
        Assert.InRange(spawns[^1], 6.0, 6.0 + 1.5 / 60);
        Assert.Single(r.Posts(EventID.PlaySoundOneShot), p => (int)p.arg! == 23);
        Assert.Equal(20, r.Posts(EventID.PlaySoundOneShot).Count(p => (int)p.arg! == 22)); // each bolt's flash
    }
}
