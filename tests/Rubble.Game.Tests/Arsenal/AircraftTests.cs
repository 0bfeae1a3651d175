/*
 * Checks the aircraft, missile, vehicle, saucer and balloon attacks by posting their launch events
 * and watching what the spawned objects do. The arc tests stand apart: one evaluates curve points
 * directly, the other steps a single mover in a plain host. The others build an ArsenalRig, mostly
 * with a tower of chunks, post an event, look up the spawned controller and then step frames while
 * reading its state. Damage is judged by comparing chunksLeft with the chunk total, and sounds,
 * camera shakes and analytics by the records the rig keeps. Objects are fetched soon after the
 * post, because many are destroyed or deactivated when their attack ends.
 */
namespace Rubble.Game.Tests.Arsenal;

public class ArcTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(7, 8)]
    [InlineData(12, 13)]
    [InlineData(15, 16)]
    [InlineData(40, 41)]
    [InlineData(100, 101)]
    public void An_arc_of_n_steps_has_n_plus_one_points_from_start_to_end(int count, int points)
    {
        // Start and end lie on different axes at lengths 10 and 20, so the arc must turn 90
        // degrees and grow by 10 at once. That lets the loop below check angle and length
        // separately.
        var start = new Vector3(10, 0, 0);
        var end = new Vector3(0, 0, 20);
        var centre = Vector3.Zero;
        var arc = CurveSlerp.EvaluateSlerpPoints(start, end, centre, count).ToList();
        Assert.Equal(points, arc.Count);
        Assert.Equal(start, arc[0], new Vec3Near(1e-4f));
        Assert.Equal(end, arc[^1], new Vec3Near(1e-4f));
        // The direction turns evenly about the centre while the length changes linearly.
        for (int i = 0; i < arc.Count; i++)
        {
            // For 40 steps, point 20 has t = 0.5, so it must lie 15 from the centre at 45 degrees.
            float t = i / (float)count;
            Assert.Equal(10f + 10f * t, arc[i].Length(), 3);
            Assert.Equal(90f * t, MathF.Atan2(arc[i].Z, arc[i].X) * MathUtil.Rad2Deg, 2);
        }
    }

    [Fact]
    public void The_mover_halves_the_gap_each_frame_takes_every_point_in_turn_and_stays_at_the_end()
    {
        using var h = new TestHost();
        var root = new GameObject("Arc");
        // Local helper that makes a named child at a position, since the mover takes transforms
        // and not plain vectors.
        Transform At(string name, Vector3 p) { var t = root.CreateChild(name).transform; t.position = p; return t; }
        var obj = At("Obj", new Vector3(0, 0, 0));
        var mover = root.AddComponent<CurveSlerp>();
        mover._obj = obj;
        mover._start = At("Start", new Vector3(10, 0, 0));
        mover._center = At("Centre", Vector3.Zero);
        mover._end = At("End", new Vector3(0, 10, 0));
        h.Step();
        // The mover has its points after one frame: 16 of them, which by the n + 1 rule above
        // means 15 steps.
        Assert.Equal(16, mover.curpos.Count);
        // The first frame halves the way to the first point.
        Assert.Equal(new Vector3(5, 0, 0), obj.position, new Vec3Near(1e-3f));
        h.Step(400);
        Assert.True(mover.Done);
        // Halving the gap never closes it completely, so arrival is judged by a distance and not
        // by equality.
        Assert.True(Vector3.Distance(obj.position, new Vector3(0, 10, 0)) < CurveSlerp.ArrivedDistance);
        var rest = obj.position;
        mover._end.position = new Vector3(50, 50, 50); // computed once: moving the points afterwards changes nothing
        h.Step(10);
        // Exact equality is meant here: once done, the mover must not write the position again,
        // not even by a tiny amount.
        Assert.Equal(rest, obj.position);
    }
}

public class FlightTests
{
    private static readonly Vector3 Point = new(10f, 0f, 20f);

    /// <summary>
    /// Pairs each launch event with the resource of the flyer it should spawn; the test uses the
    /// resource's name to find that flyer among the path followers.
    /// </summary>
    public static TheoryData<EventID, string> Flights => new()
    {
        { EventID.CreatePathDinaFly, ArsenalContent.DinaFly },
        { EventID.CreatePathPlaneShoot, ArsenalContent.PlaneShoot },
        { EventID.CreatePathPlane, AircraftContent.PlaneBomb },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void A_flight_passes_over_the_tapped_point_and_its_flyer_and_path_are_gone_at_the_end(EventID launch, string flyer)
    {
        using var r = new ArsenalRig();
        var flyerName = Resources.Load<GameObject>(flyer).name;
        EventDispatcher.Instance.PostEvent(launch, Point);
        r.Step();
        // Single also fails on a second flyer of that name, so one tap must give exactly one
        // flight.
        var follower = EngineObject.FindObjectsOfType<PathFollower>().Single(f => f.gameObject.name == flyerName);
        var path = follower.path!;
        float length = path.length;
        float bestAcross = float.MaxValue, heightThere = 0;
        // Walks the path in steps of one unit and keeps the sample nearest to the point on the
        // ground plane. Height is left out of the distance and stored separately, so a high pass
        // straight overhead still counts as close.
        for (float d = 0; d <= length; d += 1f)
        {
            var p = path.EvaluatePosition(d);
            float across = new Vector2(p.X - Point.X, p.Z - Point.Z).Length();
            if (across < bestAcross) { bestAcross = across; heightThere = p.Y - Point.Y; }
        }
        Assert.True(bestAcross < 8f, $"the flight passes {bestAcross:0.0} m from the point");
        Assert.InRange(heightThere, 10f, 90f);

        // Path length over speed is the flight time; the extra half second leaves room for the
        // clean-up at the end.
        r.Seconds(length / follower.speed + 0.5f);
        Assert.False(EngineObject.IsAlive(follower));
        Assert.False(EngineObject.IsAlive(path));
        // Only active paths count, so a path object that is present but inactive does not fail the
        // test.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<SplinePath>(), p => p.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void A_flight_is_turned_with_the_camera_heading_and_keeps_passing_over_the_point(float yaw)
    {
        using var r = new ArsenalRig();
        foreach (var v in EngineObject.FindObjectsOfType<VirtualCamera>()) v.enabled = false; // hold the camera where the test puts it
        // The camera is pitched by 40 degrees as well as turned, so the test can show that the
        // path takes over the heading but stays level.
        r.cam.transform.rotation = MathUtil.Euler(40f, yaw, 0f);
        EventDispatcher.Instance.PostEvent(EventID.CreatePathDinaFly, Point);
        var path = EngineObject.FindObjectsOfType<SplinePath>().Single(p => p.gameObject.activeInHierarchy);
        // DeltaAngle makes the comparison independent of how the angle is stored: 225 and -135
        // degrees both come out as -135.
        Assert.Equal(yaw, MathUtil.DeltaAngle(0, path.transform.eulerAngles.Y), 1);
        Assert.Equal(0f, MathUtil.DeltaAngle(0, path.transform.eulerAngles.X), 1);
        // The flight runs across the view: from the camera's left to its right.
        var right = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, yaw, 0));
        // The sign matters as much as the size: a path flown from right to left would give a
        // negative dot product.
        Assert.True(Vector3.Dot(path.EvaluatePosition(path.length) - path.EvaluatePosition(0), right) > 200f);
    }

    [Fact]
    public void The_plane_fires_five_bullets_a_tenth_apart_from_0_3_s_each_with_its_rotation_then()
    {
        using var r = new ArsenalRig();
        double start = r.h.Engine.Clock.time;
        EventDispatcher.Instance.PostEvent(EventID.CreatePathPlaneShoot, Point);
        var plane = EngineObject.FindObjectsOfType<PlaneShootController>().Single();
        var spawns = new List<(double t, Quaternion bullet, Quaternion plane)>();
        // The fifth bullet is due at 0.3 + 4 × 0.1 = 0.7 s, so the frames must run past that, with
        // room to catch a surplus sixth.
        for (int f = 0; f < 60; f++)
        {
            r.Step();
            // A bullet that has not flown yet left the gun in this frame (pooled copies come back).
            foreach (var b in EngineObject.FindObjectsOfType<PlaneBullet>())
                if (b.age == 0f) spawns.Add((r.h.Engine.Clock.time - start, b.transform.rotation, plane.transform.rotation));
        }
        Assert.Equal(PlaneShootController.Bullets, spawns.Count);
        for (int i = 0; i < spawns.Count; i++)
        {
            Assert.InRange(spawns[i].t, 0.3 + 0.1 * i - 0.02, 0.3 + 0.1 * i + 0.02);
            Assert.True(MathUtil.Angle(spawns[i].bullet, spawns[i].plane) < 0.5f);
        }
        // The sound belongs to the whole burst, so five bullets must still give a single post.
        Assert.Single(r.Posts(EventID.PlaySoundOneShot), p => (int)p.arg! == PlaneShootController.BurstSound);
        Assert.Single(r.analytics, a => a.name == "planeshoot");
    }

    [Fact]
    public void The_bullets_break_chunks_along_a_line_across_the_target()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(10f, 0, 20f), width: 24f, storeys: 10, chunks: 160);
        r.Step();
        int total = tower.chunks.Count;
        // The tower is centred at z = 20 and 24 wide, so z = 8 is its near face, and the tap is 12
        // up that face.
        EventDispatcher.Instance.PostEvent(EventID.CreatePathPlaneShoot, new Vector3(10f, 12f, 8f));
        var hits = new List<Vector3>();
        for (int f = 0; f < 90; f++)
        {
            r.Step();
            foreach (var b in EngineObject.FindObjectsOfType<PlaneBullet>())
                if (b.spent && !hits.Any(h => Vector3.Distance(h, b.transform.position) < 0.01f)) hits.Add(b.transform.position);
        }
        // One of the five bullets may miss, or land on an earlier hit, without failing the test.
        Assert.True(hits.Count >= 4, $"{hits.Count} bullets hit");
        Assert.True(total - tower.chunksLeft > 0, "the bullets broke chunks");
        // The hits walk along a line: they spread out, each next one further along the same way.
        var span = hits[^1] - hits[0];
        Assert.True(span.Length() > 2f, $"the hits spread over {span.Length():0.0} m");
        var dir = Vector3.Normalize(span);
        // Each step is measured along the line from first to last hit. A step back of up to half a
        // unit is allowed, since the surface hit is uneven.
        for (int i = 1; i < hits.Count; i++) Assert.True(Vector3.Dot(hits[i] - hits[i - 1], dir) > -0.5f);
    }

    [Fact]
    public void The_dragon_breathes_fire_that_burns_into_the_building_and_the_camera_shakes_2_1_s_after_the_tap()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(10f, 0, 20f), width: 16f, storeys: 8, chunks: 120);
        r.Step();
        int total = tower.chunks.Count;
        double start = r.h.Engine.Clock.time;
        // The tap is on the near face again: centre z = 20 less half of the width 16 gives 12.
        EventDispatcher.Instance.PostEvent(EventID.CreatePathDinaFly, new Vector3(10f, 12f, 12f));
        var dragon = EngineObject.FindObjectsOfType<DragonBreath>().Single();
        bool breathed = false;
        // The flag is gathered over all the frames because the dragon need not still be breathing
        // when the loop ends.
        for (int f = 0; f < 60 * 8; f++) { r.Step(); breathed |= dragon.breathing; }
        Assert.True(breathed);
        // A crater around the point, not one hole the stream then breathes through (that broke about a dozen).
        Assert.True(total - tower.chunksLeft >= 40, $"the fire broke {total - tower.chunksLeft} chunks");
        // Only the first shake is timed; later ones may follow without affecting the check.
        var shake = r.Posts(EventID.CamShakeOnce).First();
        Assert.InRange(shake.time - start, PathSpawnDinaFly.ShakeSeconds - 0.02, PathSpawnDinaFly.ShakeSeconds + 0.02);
        Assert.Single(r.analytics, a => a.name == "dinafly");
    }

    [Fact]
    public void The_bomber_lays_its_stick_across_the_point()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(10f, 0, 20f), width: 20f, storeys: 6, chunks: 120);
        r.Step();
        int total = tower.chunks.Count;
        EventDispatcher.Instance.PostEvent(EventID.CreatePathPlane, new Vector3(10f, 18f, 20f));
        var blasts = new List<Vector3>();
        // A bomb that has exploded may still be found in later frames. The set lets each one add
        // its blast once, so the list follows the order of the explosions.
        var seen = new HashSet<FallingBomb>();
        for (int f = 0; f < 60 * 12; f++)
        {
            r.Step();
            foreach (var b in EngineObject.FindObjectsOfType<FallingBomb>())
                if (b.exploded && seen.Add(b)) blasts.Add(b.transform.position);
        }
        Assert.Equal(6, blasts.Count);
        // With six blasts the middle of the row lies between the third and fourth, at indices 2
        // and 3. It is compared with the tap on the ground plane only.
        var mid = (blasts[2] + blasts[3]) / 2;
        Assert.True(new Vector2(mid.X - 10f, mid.Z - 20f).Length() < 12f, $"the stick's middle is at {mid}");
        // The distance between first and last blast rules out a stick that is centred correctly
        // but falls in one heap.
        Assert.True(Vector3.Distance(blasts[0], blasts[^1]) > 15f, "the bombs land in a row");
        Assert.True(total - tower.chunksLeft > 10);
        Assert.Contains(r.Posts(EventID.PlaySoundOneShot), p => (int)p.arg! == FallingBomb.BlastSound);
    }
}

public class MissilePlaneTests
{
    /// <summary>
    /// Hands the rig over undisposed, so each caller must put it in a using of its own.
    /// </summary>
    private static (ArsenalRig r, PlaneMistleLaunch launcher) Rig()
    {
        var r = new ArsenalRig();
        var launcher = EngineObject.FindObjectOfType<PlaneMistleLaunch>()!;
        return (r, launcher);
    }

    /// <summary>
    /// Run with the HUD shown and hidden, because SwitchEye toggles it: posting the event for a HUD
    /// that is already hidden would bring it up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_missile_hides_the_hud_and_its_end_fades_the_thermal_view_out_brings_the_camera_back_and_shows_the_hud(bool hudShown)
    {
        var (r, launcher) = Rig();
        using var _ = r;
        var tower = r.Tower(new Vector3(0, 0, 10f), width: 20f, storeys: 10, chunks: 100);
        r.Step();
        if (!hudShown) { EventDispatcher.Instance.PostEvent(EventID.SwitchEye); r.Step(); }
        Assert.Equal(hudShown, r.ui.isEyeOn);
        // Clears the record so that the SwitchEye posted above to hide the HUD is not counted as
        // one from the launch.
        r.posts.Clear();

        EventDispatcher.Instance.PostEvent(EventID.PlaneMistleLaunch, new Vector3(0, 15f, 0f));
        Assert.False(r.ui.isEyeOn);
        // The launch posts the toggle once for a shown HUD and not at all for a hidden one; either
        // way it ends up hidden.
        Assert.Equal(hudShown ? 1 : 0, r.Posts(EventID.SwitchEye).Count());
        Assert.Single(r.Posts(EventID.FadeThermalIn));
        var missile = EngineObject.FindObjectsOfType<MistlePlaneController>().Single(m => m.gameObject.activeInHierarchy);
        Assert.Same(missile.transform, launcher.mistleCam!.follow);
        Assert.Contains(r.Posts(EventID.PlaySoundOneShot), p => (int)p.arg! == 1);

        // Stays at -1 until the missile has gone off, so the check after the loop can tell a hit
        // from a missile that never exploded.
        double hit = -1;
        // Ends as soon as the missile is destroyed, with six seconds' worth of frames as the limit
        // so that a stuck missile fails the test instead of hanging it.
        for (int f = 0; f < 60 * 6 && EngineObject.IsAlive(missile); f++)
        {
            r.Step();
            // The missile can be destroyed by the step just taken, so it is tested again before
            // its flag is read. The first frame with the flag set gives the hit time.
            if (hit < 0 && EngineObject.IsAlive(missile) && missile.once) hit = r.h.Engine.Clock.time;
        }
        Assert.True(hit > 0, "the missile hit");
        Assert.False(EngineObject.IsAlive(missile));
        var fadeOut = r.Posts(EventID.FadeThermalOut).Single();
        // The fade out is tied to the missile's removal, timeDestroy after the hit, and not to the
        // hit itself. The tolerance is 0.03 s either way.
        Assert.InRange(fadeOut.time - hit, missile.timeDestroy - 0.03, missile.timeDestroy + 0.03);
        Assert.Same(launcher.transform.parent, launcher.mistleCam.follow);
        // Holds in both cases: even a HUD that was hidden before the launch is shown at the end.
        Assert.True(r.ui.isEyeOn, "the HUD is shown again");
        Assert.True(tower.chunksLeft < tower.chunks.Count);
        Assert.Contains(r.Posts(EventID.PlaySoundOneShot), p => (int)p.arg! == 0);
        Assert.NotEmpty(r.Posts(EventID.CamShakeOnce));
    }

    [Fact]
    public void A_missile_that_meets_nothing_blows_after_its_lifetime_and_the_view_comes_back()
    {
        var (r, launcher) = Rig();
        using var _ = r;
        // Straight up into the empty sky.
        var up = launcher.rocketTrf!.position + new Vector3(0, 500f, 0);
        EventDispatcher.Instance.PostEvent(EventID.PlaneMistleLaunch, up);
        var missile = EngineObject.FindObjectsOfType<MistlePlaneController>().Single(m => m.gameObject.activeInHierarchy);
        // Stops 0.2 s before the lifetime runs out. The second wait then goes 0.1 s past the
        // blast, and on through timeDestroy with another 0.1 s to spare.
        r.Seconds(MistlePlaneController.DefaultLifetime - 0.2f);
        Assert.False(missile.once);
        Assert.Empty(r.Posts(EventID.FadeThermalOut));
        r.Seconds(0.3f + missile.timeDestroy + 0.1f);
        Assert.False(EngineObject.IsAlive(missile));
        Assert.Single(r.Posts(EventID.FadeThermalOut));
        Assert.Same(launcher.transform.parent, launcher.mistleCam!.follow);
        Assert.True(r.ui.isEyeOn);
    }

    [Fact]
    public void The_blast_objects_stay_where_the_missile_exploded_after_it_is_gone()
    {
        var (r, _) = Rig();
        using var __ = r;
        r.Tower(new Vector3(0, 0, 10f), width: 20f, storeys: 10, chunks: 100);
        r.Step();
        EventDispatcher.Instance.PostEvent(EventID.PlaneMistleLaunch, new Vector3(0, 15f, 0f));
        var missile = EngineObject.FindObjectsOfType<MistlePlaneController>().Single(m => m.gameObject.activeInHierarchy);
        // The blast object is taken from the missile while it still exists, since the checks below
        // run after the missile is gone.
        var blast = missile.explode!;
        for (int f = 0; f < 60 * 6 && !missile.once; f++) r.Step();
        // Read at the first frame after the explosion, to compare with the place once the missile
        // has been removed.
        var where = blast.transform.position;
        r.Seconds(missile.timeDestroy + 0.2f);
        Assert.False(EngineObject.IsAlive(missile));
        // Being alive is not enough: the blast must also remain active, or its effect would vanish
        // with the missile.
        Assert.True(EngineObject.IsAlive(blast) && blast.activeSelf);
        Assert.Equal(where, blast.transform.position, new Vec3Near(1e-3f));
    }
}

public class VehicleAndSaucerTests
{
    public static TheoryData<EventID> Vehicles => new() { EventID.HelicopterLaunch, EventID.BusLaunch };

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_thrown_vehicle_lands_on_the_target_breaks_chunks_there_and_burns(EventID launch)
    {
        using var r = new ArsenalRig();
        // Centred at z = -30 and 14 wide, the tower has a face at z = -37, which is where the
        // target below is set.
        var tower = r.Tower(new Vector3(0, 0, -30f), width: 14f, storeys: 8, chunks: 100);
        r.Step();
        var target = new Vector3(0, 14f, -37f); // the tower's face towards the launch points
        EventDispatcher.Instance.PostEvent(launch, target);
        var vehicle = EngineObject.FindObjectsOfType<FallingVehicle>().Single(v => v.gameObject.activeInHierarchy);
        // The helicopter's mass is the lower bound for both vehicles, so the bus may be heavier
        // but not lighter.
        Assert.True(vehicle.GetComponent<Rigidbody>()!.mass >= AircraftContent.HelicopterMass);
        for (int f = 0; f < 60 * 6 && !vehicle.crashed; f++) r.Step();
        Assert.True(vehicle.crashed);
        // The vehicle is a physics body, so its centre is only required to be within 12 units of
        // the target, not on it.
        Assert.True(Vector3.Distance(vehicle.transform.position, target) < 12f, $"it came down at {vehicle.transform.position}");
        r.Seconds(1f);
        Assert.True(tower.chunksLeft < tower.chunks.Count, "it broke chunks where it landed");
        Assert.True(vehicle.fire!.activeSelf);
    }

    [Fact]
    public void The_beam_drops_ten_units_under_the_saucer_and_burns_a_shaft_down_through_the_building()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, 0), width: 16f, storeys: 10, chunks: 160);
        r.Step();
        // Inactive objects are included because the beam mode's rig is not active until the next
        // line turns its parent on.
        var ufo = EngineObject.FindObjectsOfType<UFOShootControl>(includeInactive: true).Single();
        ufo.gameObject.transform.parent!.gameObject.SetActive(true); // the beam mode's rig
        ufo.transform.position = new Vector3(0, 60f, 0);
        r.Step();
        EventDispatcher.Instance.PostEvent(EventID.UFOBeamSpawn);
        var beam = EngineObject.FindObjectsOfType<UFOBeam>().Single();
        // The saucer was put at height 60, so ten units under it is 50.
        Assert.Equal(new Vector3(0, 50f, 0), beam.transform.position, new Vec3Near(1e-3f));
        // Measured before the beam has burnt its way down, because loose chunks would no longer
        // show where the roof was.
        float roof = tower.chunks.Max(c => c.transform.position.Y);
        // Looks at the damage 0.1 s before the beam ends; the 0.3 s waited further down then
        // passes the end by 0.2 s, when the beam must be inactive.
        r.Seconds(beam.seconds - 0.1f);
        Assert.True(beam.chunksBroken > 5, $"{beam.chunksBroken} chunks burnt");
        // A shaft: the chunks straight under the beam are gone from the roof down, those at the edge stay.
        var under = tower.chunks.Where(c => new Vector2(c.restPosition.X, c.restPosition.Z).Length() < 2.5f).ToList();
        var edge = tower.chunks.Where(c => new Vector2(c.restPosition.X, c.restPosition.Z).Length() > 7f).ToList();
        Assert.Contains(under, c => c.isDetached && c.restPosition.Y > roof - 8f);
        // The comparison is strict, so it also fails if no edge chunks were found: 0 is not less
        // than 0.
        Assert.True(edge.Count(c => c.isDetached) < edge.Count / 2);
        r.Seconds(0.3f);
        Assert.False(beam.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_saucer_comes_in_over_the_point_burns_its_top_lifts_the_loose_pieces_and_drops_them()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, 0), width: 16f, storeys: 6, chunks: 120);
        r.Step();
        EventDispatcher.Instance.PostEvent(EventID.SpawnUFO, new Vector3(0, 18f, 0));
        var saucer = EngineObject.FindObjectsOfType<SaucerController>().Single();
        // Stops in the first frame after the arrival, so the beam time measured below starts close
        // to the beam's real start.
        for (int f = 0; f < 60 * 10 && saucer.phase == SaucerPhase.Arriving; f++) r.Step();
        Assert.Equal(SaucerPhase.Beaming, saucer.phase);
        Assert.True(new Vector2(saucer.saucer!.position.X, saucer.saucer.position.Z).Length() < 1f);
        // At four fifths of the beam the pieces are still held up; a check after the beam would
        // find them dropped.
        r.Seconds(saucer.beamSeconds * 0.8f);
        Assert.True(saucer.chunksBroken > 0);
        Assert.NotEmpty(saucer.Lifted);
        float highest = saucer.Lifted.Max(b => b.transform.position.Y);
        // The tap was at height 18, so a piece must rise above 23 to count as lifted and not just
        // shaken loose.
        Assert.True(highest > 18f + 5f, $"the highest lifted piece is at {highest:0.0} m ");
        // Waits for the remaining fifth of the beam, the departure and half a second more before
        // the saucer must be inactive.
        r.Seconds(saucer.beamSeconds * 0.2f + SaucerController.LeaveSeconds + 0.5f);
        Assert.False(saucer.gameObject.activeInHierarchy);
        Assert.Single(r.analytics, a => a.name == "ufo");
    }

    [Fact]
    public void The_balloon_drifts_down_onto_the_point_and_bursts_into_a_blast()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, 0), width: 16f, storeys: 6, chunks: 120);
        r.Step();
        EventDispatcher.Instance.PostEvent(EventID.SpawnBalloon, new Vector3(0, 18f, 0));
        var balloon = EngineObject.FindObjectsOfType<BalloonBomb>().Single();
        Assert.Equal(18f + BalloonBomb.StartHeight, balloon.transform.position.Y, 2);
        // Three seconds in, the balloon must still be whole, which rules out a burst at the start
        // height.
        r.Seconds(3f);
        Assert.False(balloon.burst);
        for (int f = 0; f < 60 * 10 && !balloon.burst; f++) r.Step();
        Assert.True(balloon.burst);
        // Drift is allowed for: the burst may be up to 5 units to the side of the tapped point.
        Assert.True(new Vector2(balloon.transform.position.X, balloon.transform.position.Z).Length() < 5f);
        // A few frames are given for the blast to reach the chunks before they are counted.
        r.Step(3);
        Assert.True(tower.chunks.Count - tower.chunksLeft > 10);
        Assert.Contains(r.Posts(EventID.PlaySoundOneShot), p => (int)p.arg! == BalloonBomb.BurstSound);
        Assert.NotEmpty(r.Posts(EventID.CamShakeOnce));
    }
}
