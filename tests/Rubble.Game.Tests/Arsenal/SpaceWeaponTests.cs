/*
 * Runs the black hole, the magnetic storm, the meteor and the sun ray against towers, loose pieces
 * and the whole city. Most tests post a spawn event or feed touches, step the rig past each
 * stage's time limit and check the state on both sides of it. AssertNothingFloats is the shared
 * rule that a damaged building must keep no intact chunk without a path to a support. The drag
 * tests tie finger pixels to beam movement through speedModifier, and the city tests only ask for
 * a minimum of damage.
 */
namespace Rubble.Game.Tests.Arsenal;

/// <summary>The black hole, the magnetic storm, the meteor and the sun ray at work on real buildings.</summary>
public class SpaceWeaponTests
{
    /// <summary>A loose piece on the building layer: a dynamic box without gravity, so only the pulls move it.</summary>
    private static Rigidbody Loose(Vector3 at)
    {
        var go = new GameObject("Loose") { layer = ArsenalLayers.Building };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        return rb;
    }

    /// <summary>Every intact chunk of the building is connected to a support through intact chunks.</summary>
    private static void AssertNothingFloats(FracturedObject building)
    {
        // A flood fill: it starts from the intact support chunks and spreads over adjacent intact
        // ones. Add returns false for a chunk already reached, which keeps the walk from going
        // round in circles. Detached and destroyed chunks are skipped and so carry no support
        // onwards.
        var reached = new HashSet<FractureChunk>();
        var stack = new Stack<FractureChunk>(building.chunks.Where(c => c && !c.isDetached && c.isSupport));
        foreach (var c in stack) reached.Add(c);
        while (stack.Count > 0)
            foreach (var n in stack.Pop().adjacent)
                if (n && !n.isDetached && reached.Add(n)) stack.Push(n);
        // Intact chunks the fill didn't reach have lost each path to a support and should have
        // come off.
        var floating = building.chunks.Where(c => c && !c.isDetached && !reached.Contains(c)).ToList();
        Assert.True(floating.Count == 0, $"{floating.Count} intact chunks hang without support");
    }

    /// <summary>
    /// The cycle has limits at 1 s, 6 s and 9 s. The steps stop just before or just after them, so
    /// changing a duration in the controller means changing the waits here.
    /// </summary>
    [Fact]
    public void The_black_hole_arms_for_a_second_pulls_for_five_fades_for_three_and_goes_back_to_the_pool()
    {
        using var r = new ArsenalRig();
        var template = Resources.Load<GameObject>(ArsenalContent.BlackHole);
        EventDispatcher.Instance.PostEvent(EventID.SpawnBlackHole, new Vector3(0f, 0f, -80f));
        var hole = GameObject.Find(template.name)!.GetComponent<BlackHoleController>()!;
        // The hole opens 50 further along Z than the requested point: -80 becomes -30. Its height
        // comes from the constant, not from the request.
        Assert.Equal(new Vector3(0f, SpaceContent.BlackHoleHeight, -30f), hole.transform.position, new Vec3Near(1e-3f));
        Assert.Equal(new object?[] { BlackHoleController.OpenSound }, r.Posts(EventID.PlaySoundOneShot).Select(p => p.arg));

        // A loose piece in reach keeps still while the hole arms.
        var piece = Loose(hole.transform.position + new Vector3(20f, 0f, 0f));
        // Stops 0.05 s short of the end of arming; the 0.1 s step further down goes the same
        // amount past it.
        r.Seconds(0.95f);
        Assert.False(hole.isPull);
        Assert.False(hole.explosionSource!.activeSelf);
        Assert.Equal(Vector3.Zero, piece.velocity);
        Assert.Empty(r.Posts(EventID.CamShakeCustom));

        r.Seconds(0.1f);
        Assert.True(hole.isPull);
        Assert.True(hole.explosionSource.activeSelf);
        Assert.Equal(new object?[] { BlackHoleController.PullShake }, r.Posts(EventID.CamShakeCustom).Select(p => p.arg));
        r.Step();
        // Replaced, not added to: pullForce × the frame time towards the centre, turned by the swirl.
        var expected = BlackHoleController.PullVelocity(piece.transform.position, hole.transform.position, hole.pullForce * Time.deltaTime, hole.swirl);
        r.Step();
        // A dot product above 0.95 allows about 18 degrees between the two directions, since the
        // piece has moved a little since the expected value was worked out.
        Assert.True(Vector3.Dot(Vector3.Normalize(piece.velocity), Vector3.Normalize(expected)) > 0.95f, $"pulled at {piece.velocity}, expected about {expected}");
        // The swirl adds a sideways part that is swirl times as long as the pull, at right angles
        // to it, hence the root. A swirl of 0.75 would make the speed 1.25 times the plain pull.
        Assert.Equal(hole.pullForce * Time.deltaTime * MathF.Sqrt(1f + hole.swirl * hole.swirl), piece.velocity.Length(), 1);

        // About 6.1 s after the spawn the pull has ended but the object is still live, because the
        // fade has three seconds to run. The next wait reaches 9.1 s, when it must be back in the
        // pool.
        r.Seconds(5f);
        Assert.False(hole.isPull);
        Assert.False(hole.explosionSource.activeSelf);
        Assert.Equal(1, r.h.Engine.Pool.LiveCount(template));
        r.Seconds(3f);
        Assert.Equal(0, r.h.Engine.Pool.LiveCount(template));
        Assert.Equal(1, r.h.Engine.Pool.IdleCount(template));

        // Spawned again from the pool, it runs its cycle again.
        r.posts.Clear();
        EventDispatcher.Instance.PostEvent(EventID.SpawnBlackHole, new Vector3(0f, 0f, -80f));
        Assert.Single(r.Posts(EventID.PlaySoundOneShot));
        // The old reference still serves because the pool gives out the same object. It must arm
        // for a full second again.
        r.Seconds(1.05f);
        Assert.True(hole.isPull);
    }

    [Fact]
    public void The_black_hole_tears_the_tower_next_to_it_apart_swallows_what_reaches_its_core_and_leaves_nothing_hanging()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0f, 0f, 0f), width: 14f, storeys: 14, chunks: 160);
        // A piece of something else on the building layer, without a rigid body, right in the core.
        var wall = new GameObject("Wall") { layer = ArsenalLayers.Building };
        var template = Resources.Load<GameObject>(ArsenalContent.BlackHole);
        // The hole opens at z -50 + 50 = 0, level with the tower. Its centre at x 14 is 7 from the
        // side wall, as the tower is 14 wide.
        EventDispatcher.Instance.PostEvent(EventID.SpawnBlackHole, new Vector3(14f, 0f, -50f));
        var hole = GameObject.Find(template.name)!.GetComponent<BlackHoleController>()!;
        wall.transform.position = hole.transform.position;
        wall.AddComponent<BoxCollider>().size = Vector3.One * 2f;
        r.Step();

        // One second of arming plus 0.2 s of pull, so the wall goes almost as soon as the pull
        // begins.
        r.Seconds(1.2f);
        Assert.False(EngineObject.IsAlive(wall), "what reaches the core goes, rigid body or not");
        // Brings the total to 9.2 s, past the nine-second cycle, so the counts below are final and
        // not taken in mid-pull.
        r.Seconds(8f);
        var tear = hole.explosionSource!.GetComponent<GravityTear>()!;
        int detached = tower.chunks.Count(c => c.isDetached);
        Assert.True(detached >= tower.chunks.Count / 3, $"only {detached} of {tower.chunks.Count} chunks came off");
        Assert.True(tear.Torn > 0);
        // Swallowed pieces are switched off rather than destroyed, so they can still be counted
        // through the building's chunk list.
        int swallowed = tower.chunks.Count(c => c.isDetached && !c.gameObject.activeSelf);
        Assert.True(swallowed > 20, $"only {swallowed} pieces were swallowed");
        Assert.True(tower.chunks.All(c => c.isDetached || c.gameObject.activeSelf), "an intact chunk was taken away");
        AssertNothingFloats(tower);
        // The swallowed pieces went back under their building, so a building spawned again comes back whole.
        Assert.All(tower.chunks.Where(c => !c.gameObject.activeSelf), c => Assert.Same(tower.transform, c.transform.parent));
    }

    [Fact]
    public void The_storm_lifts_loose_pieces_onto_its_ring_for_three_and_a_half_seconds_then_lets_them_fall()
    {
        using var r = new ArsenalRig();
        // The tower is 10 wide and centred 12 from the storm's centre, so it covers x 7 to 17 and
        // stands close enough for the arcs.
        var tower = r.Tower(new Vector3(12f, 0f, -40f), width: 10f, storeys: 8, chunks: 80);
        EventDispatcher.Instance.PostEvent(EventID.SpawnMagneticStorm, new Vector3(0f, 0f, -40f));
        var storm = EngineObject.FindObjectOfType<MagneticUniverse>()!;
        // Kept apart from the component so that the test can still ask whether the object is alive
        // after the storm has been destroyed.
        var stormObject = storm.gameObject;
        Assert.Equal(new Vector3(0f, 0f, -40f), storm.transform.position, new Vec3Near(1e-3f));
        var piece = Loose(storm.transform.position + new Vector3(-25f, 2f, 0f));
        // Gravity is switched back on, because the end of the test needs the piece to fall once
        // the storm lets go.
        piece.useGravity = true;
        r.Step(2);
        Assert.True(storm.isPull);
        Assert.Equal(new (EventID, object?)[] { (EventID.CamShakeCustom, MagneticUniverse.StartShake), (EventID.PlaySoundOneShot, MagneticUniverse.StartSound) },
            r.Sequence(EventID.CamShakeCustom, EventID.CamShakeCustomStrong, EventID.PlaySoundOneShot));

        r.Seconds(3f);
        // Up off the ground and onto the ring round the eye.
        var eye = storm.tordadoCenter!.position;
        var p = piece.transform.position;
        // The horizontal distance from the eye less the ring's radius: 0 means the piece is right
        // on the ring. Height is checked separately.
        float fromRing = MathF.Abs(new Vector2(p.X - eye.X, p.Z - eye.Z).Length() - storm.ringRadius);
        Assert.True(p.Y > 15f, $"the piece is only {p.Y} up");
        Assert.True(fromRing < 4f && MathF.Abs(p.Y - eye.Y) < 4f, $"the piece is {fromRing} off the ring at height {p.Y}");
        var arcs = stormObject.GetComponent<MagneticArcs>()!;
        Assert.True(arcs.Strikes >= 1);
        Assert.True(tower.chunks.Count(c => c.isDetached) > 10, "the arcs break the building under the storm");

        // 3 s + 0.6 s goes just past the 3.5 s of pull.
        r.Seconds(0.6f);
        Assert.False(storm.isPull);
        // The full list is compared again, so a start shake or sound posted twice would fail here
        // too, not only a missing end.
        Assert.Equal(new (EventID, object?)[] { (EventID.CamShakeCustom, MagneticUniverse.StartShake), (EventID.PlaySoundOneShot, MagneticUniverse.StartSound),
            (EventID.CamShakeCustomStrong, MagneticUniverse.EndShake), (EventID.PlaySoundOneShot, MagneticUniverse.EndSound) },
            r.Sequence(EventID.CamShakeCustom, EventID.CamShakeCustomStrong, EventID.PlaySoundOneShot));
        float released = piece.transform.position.Y;
        r.Seconds(1f);
        Assert.True(piece.transform.position.Y < released - 2f, $"let go, the piece falls: {released} -> {piece.transform.position}, v {piece.velocity}, {piece.useGravity} {piece.IsSleeping()}");
        // The storm let go at 3.5 s and it is now about 4.6 s, so the object must still be there.
        // One more second passes the 5.5 s at which it is destroyed.
        Assert.True(EngineObject.IsAlive(stormObject));
        r.Seconds(1f);
        Assert.False(EngineObject.IsAlive(stormObject), "the storm is destroyed two seconds after it lets go");
    }

    [Fact]
    public void A_meteor_from_a_far_launch_point_arrives_whole_smashes_the_tower_explodes_once_and_leaves_its_trail()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0f, 0f, 0f), width: 14f, storeys: 10, chunks: 120);
        var target = new Vector3(0f, 20f, 0f);
        EventDispatcher.Instance.PostEvent(EventID.SpawnMeteorite, target);
        var meteor = EngineObject.FindObjectOfType<MeteorController>()!;
        var start = meteor.transform.position;
        Assert.Contains(start, ArsenalInstaller.LaunchPoints.Take(3));
        // The distance keeps the flight long enough for the check after 1.5 s to find the meteor
        // still in the air.
        Assert.True(Vector3.Distance(start, target) > 250f);
        r.Step();
        Assert.Equal(new object?[] { MeteorController.FallSound }, r.Posts(EventID.PlaySoundOneShot).Select(p => p.arg));

        // Well past the moment the old shrink began, still in flight and full size.
        r.Seconds(1.5f);
        Assert.False(meteor.once);
        Assert.Equal(Vector3.One, meteor.transform.localScale);
        Assert.True(meteor.meteorModel!.activeSelf);

        // Steps frame by frame so the checks below see the very frame of impact. The limit of 400
        // frames, about 6.7 s, ends the test if the meteor misses.
        for (int i = 0; i < 400 && !meteor.once; i++) r.Step();
        Assert.True(meteor.once, "the meteor reached the tower");
        var trail = meteor.trail!;
        // Destroying an object takes its children with it, so the trail has to leave its parent at
        // impact to outlast the meteor.
        Assert.Null(trail.transform.parent);
        Assert.False(meteor.meteorModel.activeSelf);
        Assert.True(meteor.explode!.activeSelf && meteor.explosionSource!.activeSelf);

        r.Seconds(0.5f);
        // Half a second on there is still just one shake, so touching more of the tower doesn't
        // set off a second explosion.
        Assert.Single(r.Posts(EventID.CamShakeOnce));
        Assert.Equal(new object?[] { MeteorController.FallSound, MeteorController.ImpactSound }, r.Posts(EventID.PlaySoundOneShot).Select(p => p.arg));
        Assert.True(tower.chunks.Count(c => c.isDetached) >= 15, $"only {tower.chunks.Count(c => c.isDetached)} chunks broke");
        Assert.Equal(Vector3.One, meteor.transform.localScale);

        // Half a second of the delay has already gone by, so this wait ends safely after the
        // shrink.
        r.Seconds(MeteorController.ShrinkDelay + MeteorController.ShrinkSeconds);
        Assert.True(meteor.transform.localScale.X < 0.01f, "it shrinks away after the explosion");
        r.Seconds(meteor.timeDestroy);
        Assert.False(EngineObject.IsAlive(meteor.gameObject));
        Assert.True(EngineObject.IsAlive(trail) && trail.activeSelf, "the trail stays behind in the scene");
        AssertNothingFloats(tower);
    }

    [Fact]
    public void Each_chunk_the_meteor_probe_meets_takes_an_impact_and_a_small_blast()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0f, 0f, 0f), width: 14f, storeys: 10, chunks: 120);
        var smash = Resources.Load<GameObject>(SpaceContent.MeteorSmash);
        var meteor = EngineObject.Instantiate(Resources.Load<GameObject>(ArsenalContent.Meteor), new Vector3(0f, 12f, -7.2f), Quaternion.Identity).GetComponent<MeteorController>()!;
        // Without speed the meteor stays where it was placed, in front of the tower. Both fields
        // must be set before the first step, or it would already have moved.
        meteor.speed = 0f;
        meteor.layerMask = 0; // nothing makes it explode: only the probe acts
        r.Step(3);
        Assert.True(meteor.Smashes >= 1);
        Assert.True(r.h.Engine.Pool.LiveCount(smash) >= 1);
        Assert.Contains(tower.chunks, c => c.isDetached);
        // The flag is still unset, so the detached chunks come from the probe and not from the
        // main explosion.
        Assert.False(meteor.once);
    }

    [Fact]
    public void The_sun_ray_burns_what_is_under_it_and_leaves_a_scar_only_while_its_item_is_chosen()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0f, 0f, 0f), width: 12f, storeys: 6, chunks: 80);
        var ray = EngineObject.FindObjectOfType<SunRayControl>()!;
        ray.transform.position = new Vector3(0f, 0f, 0f);
        var at = new Vector2(400, 300);

        // Another item chosen: touches neither light nor move the beam.
        r.Choose(RocketType.Rocket);
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        r.input.Touch(0, TouchPhase.Moved, at + new Vector2(30, 0));
        r.Step();
        Assert.False(ray.rayP!.activeSelf);
        Assert.Equal(Vector3.Zero, ray.transform.position);
        // The finger is lifted and two frames run before the item changes, so the sun ray starts
        // from a new touch and not from the end of this one.
        r.input.Touch(0, TouchPhase.Ended, at + new Vector2(30, 0));
        r.Step(2);

        r.Choose(RocketType.Sunray);
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        Assert.True(ray.rayP.activeSelf && ray.explosion!.activeSelf && ray.explosion1!.activeSelf && ray.explodeSource!.activeSelf);
        // Holds the finger still for 40 frames, about two thirds of a second, feeding the touch
        // anew each frame so that the beam goes on burning in one place.
        for (int i = 0; i < 40; i++)
        {
            r.input.Touch(0, TouchPhase.Stationary, at);
            r.Step();
        }
        var beam = ray.rayP.GetComponent<SunRayBeam>()!;
        Assert.True(beam.ImpactPoint.Y > 5f, "the beam lands on the roof");
        // The explosion effect has to follow the point where the beam lands, not the ray's own
        // position on the ground.
        Assert.Equal(beam.ImpactPoint, ray.explosion.transform.position, new Vec3Near(1e-3f));
        int burnt = tower.chunks.Count(c => c.isDetached);
        Assert.True(burnt >= 3, $"only {burnt} chunks burnt off");
        Assert.True(BurnScar.Current.Made >= 1);

        // Dragged off the building: the scar grows along the way.
        int marks = BurnScar.Current.Made;
        for (int i = 1; i <= 30; i++)
        {
            r.input.Touch(0, TouchPhase.Moved, at + new Vector2(4 * i, 0));
            r.Step();
        }
        // Thirty moves of 4 pixels make 120 pixels. The ray started at x 0, so its x is simply
        // that distance times speedModifier.
        Assert.Equal(120 * ray.speedModifier, ray.transform.position.X, 2);
        Assert.True(BurnScar.Current.Made >= marks + 10, "the beam scars its way");
        r.input.Touch(0, TouchPhase.Ended, at + new Vector2(120, 0));
        r.Step(2);
        Assert.False(ray.rayP.activeSelf);
        AssertNothingFloats(tower);
    }
}

/// <summary>Dragging the sun ray over the city moves the beam, and only the beam.</summary>
public class SunRayDragTests
{
    /// <summary>
    /// The rig is built with the camera here, because the same one-finger drag could also pan the
    /// overview.
    /// </summary>
    [Fact]
    public void A_one_finger_drag_of_the_sun_ray_moves_the_beam_and_not_the_overview_camera()
    {
        using var r = new ArsenalRig(withCamera: true);
        var rig = GameObject.Find("CameraRig/Overview")!.transform;
        var ray = EngineObject.FindObjectOfType<SunRayControl>()!;
        r.ui.GetComponent<UniverseHolderController>()!.ChoseSunRay();
        r.Seconds(2.5f); // the mode switch's fade is over: nothing covers the city
        // Both positions are read after the mode switch has settled, so any movement found later
        // comes from the drag.
        var camera = rig.position;
        var start = ray.transform.position;
        var at = new Vector2(640, 300);
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        for (int i = 1; i <= 30; i++)
        {
            r.input.Touch(0, TouchPhase.Moved, at + new Vector2(10 * i, 0));
            r.Step();
        }
        r.input.Touch(0, TouchPhase.Ended, at + new Vector2(300, 0));
        r.Step(3);
        // The finger goes 30 × 10 = 300 pixels to the right. The beam moves along X by that times
        // speedModifier, and its Y and Z stay as they were.
        Assert.Equal(start + new Vector3(300 * ray.speedModifier, 0f, 0f), ray.transform.position, new Vec3Near(1e-2f));
        Assert.Equal(camera, rig.position, new Vec3Near(1e-3f));
    }
}

/// <summary>Each space weapon used once over the central block of map 0 ("市中心"), with the whole city standing.</summary>
public class SpaceWeaponCityTests
{
    /// <summary>The department store in the middle of the city, just north of the central plaza.</summary>
    private static readonly Vector3 CentralBlock = new(-8.5f, 12f, 39f);

    /// <summary>
    /// Adds up the chunks missing from each building in the scene, so it is 0 while the city is
    /// untouched.
    /// </summary>
    private static int Detached() =>
        EngineObject.FindObjectsOfType<FracturedObject>().Sum(b => b.chunks.Count - b.chunksLeft);

    /// <summary>
    /// Each row gives the item, the seconds to wait and the fewest chunks that must come off. Ten
    /// seconds cover the black hole's nine-second cycle, and six cover the storm's 5.5 s. Only the
    /// black hole has to do heavy damage; for the others one chunk is enough.
    /// </summary>
    [Theory]
    [InlineData(RocketType.BlackHole, 10f, 200)]
    [InlineData(RocketType.MagneticStorm, 6f, 1)]
    [InlineData(RocketType.Meteor, 6f, 1)]
    public void A_tap_over_the_central_block_breaks_the_city(RocketType item, float seconds, int atLeast)
    {
        using var r = new ArsenalRig(keepCity: true, mapid: 0);
        // The city must start whole, or chunks lost while it was being built would count as damage
        // by the weapon.
        Assert.Equal(0, Detached());
        r.Choose(item);
        r.Tap(r.Screen(CentralBlock));
        // One cooldown post shows that the tap was taken, and taken once. Matching the start of
        // the name lets the same check serve each item.
        Assert.Single(r.posts, p => p.id.ToString().StartsWith("Cooldown"));
        r.Seconds(seconds);
        int detached = Detached();
        Assert.True(detached >= atLeast, $"{item} detached {detached} chunks");
        // A building either has all its chunks or is marked as having started to break, so no
        // chunk may come off without that mark being set.
        Assert.All(EngineObject.FindObjectsOfType<FracturedObject>(), b => Assert.True(b.chunksLeft == b.chunks.Count || b.hasStartedBreaking));
    }

    [Fact]
    public void A_drag_of_the_sun_ray_over_the_central_block_burns_it()
    {
        using var r = new ArsenalRig(keepCity: true, mapid: 0);
        var ray = EngineObject.FindObjectOfType<SunRayControl>()!;
        ray.transform.position = new Vector3(-30f, 0f, 39f);
        r.Choose(RocketType.Sunray);
        var at = new Vector2(300, 300);
        r.input.Touch(0, TouchPhase.Began, at);
        r.Step();
        // Across the store from west to east at 0.8 px a frame: 40 m in 4 s.
        for (int i = 1; i <= 240; i++)
        {
            // The finger's whole way is 40 / speedModifier pixels, split evenly over the 240
            // frames, so the beam covers 40 m whatever the modifier is.
            r.input.Touch(0, TouchPhase.Moved, at + new Vector2(i * (40f / ray.speedModifier) / 240f, 0));
            r.Step();
        }
        // The finger lifts exactly where the last move left it, so the end of the touch adds no
        // distance and x comes to -30 + 40 = 10.
        r.input.Touch(0, TouchPhase.Ended, at + new Vector2(40f / ray.speedModifier, 0));
        r.Step(2);
        Assert.Equal(10f, ray.transform.position.X, 1);
        Assert.True(Detached() >= 1, "the beam burnt nothing");
    }
}
