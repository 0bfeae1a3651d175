/*
 * Breaks towers, city buildings and falling objects in a live scene and checks what follows: fire,
 * dust, loosened chunks, sounds and camera shakes. Detaching a chunk notifies the building's
 * FireBuildingSpawn, which lights the fire once, raises dust renderer by renderer and a second
 * later drops chunks with too few neighbours. Some tests enter that path through Detach, while
 * others call SpawnFire or CheckDettach directly to isolate one stage. Ice and rocket tests spawn
 * the object and run until contact. Many limits are frame or time sums, so changing a delay in the
 * game code means recalculating the steps here.
 */
namespace Rubble.Game.Tests.Arsenal;

public class DestructionTests
{
    [Fact]
    public void The_first_detach_lights_the_fire_once_dust_rises_piece_by_piece_and_weak_chunks_fall_a_second_later()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, -30f), chunks: 80);
        r.Step();
        var fire = tower.GetComponent<FireBuildingSpawn>()!;
        int renderers = fire.meshRenderers.Length;
        Assert.Equal(tower.chunks.Count, renderers);
        var flames = Resources.Load<GameObject>(ArsenalContent.BuildingFire);
        // Single throws unless exactly one chunk is held this weakly, so the test depends on the
        // tower's shape, seed and chunk count.
        var weak = tower.chunks.Single(c => c.adjacent.Count <= FireBuildingSpawn.LooseNeighbours);
        // The chunk to break must not touch the weak one in either direction, or its removal would
        // alter the neighbour count under test.
        var first = tower.chunks.Last(c => c != weak && !c.isSupport && !c.adjacent.Contains(weak) && !weak.adjacent.Contains(c));

        first.Detach(); // the facility's detach notification calls SpawnFire
        Assert.True(fire.once);
        Assert.Single(r.Posts(EventID.PlayDetachSound));
        Assert.Equal(1, r.h.Engine.Pool.LiveCount(flames));
        float scale = GameObject.Find(flames.name)!.transform.localScale.X;
        Assert.InRange(scale, FireBuildingSpawn.FireScaleMin, FireBuildingSpawn.FireScaleMax);
        Assert.Equal(1, DustField.Current.Puffs); // the first piece's dust, at once

        fire.SpawnFire(); // a second call does nothing
        Assert.Single(r.Posts(EventID.PlayDetachSound));
        Assert.Equal(1, r.h.Engine.Pool.LiveCount(flames));

        r.Step(10);
        Assert.Equal(11, DustField.Current.Puffs); // one more per frame
        // Eleven puffs are already out, so this many one-frame steps bring the last one. The waits
        // that follow check at 0.95 and 1.05 s, on either side of the one-second delay.
        r.Step(renderers - 11); // the last dust
        r.Seconds(0.95f);
        Assert.False(weak.isDetached);
        r.Seconds(0.1f);
        Assert.True(weak.isDetached, "the weakly held chunk falls a second after the last dust");
    }

    [Fact]
    public void Every_city_building_catches_fire_once_when_it_starts_to_break()
    {
        using var r = new ArsenalRig(keepCity: true);
        var buildings = EngineObject.FindObjectsOfType<FracturedObject>();
        Assert.NotEmpty(buildings);
        Assert.All(buildings, b =>
        {
            Assert.Equal(FireBuildingSpawn.NotifyMethod, b.detachNotifyMethod);
            Assert.NotNull(b.GetComponent<FireBuildingSpawn>());
        });
        var a = buildings[0];
        var b = buildings[1];
        // Building a loses two chunks in one frame and a third a frame later, while b loses one;
        // the four detachments must still give only two fires and two sounds.
        a.chunks[^1].Detach();
        a.chunks[^2].Detach();
        b.chunks[^1].Detach();
        r.Step();
        a.chunks[^3].Detach();
        Assert.True(a.GetComponent<FireBuildingSpawn>()!.once && b.GetComponent<FireBuildingSpawn>()!.once);
        Assert.Equal(2, r.Posts(EventID.PlayDetachSound).Count());
        Assert.Equal(2, r.h.Engine.Pool.LiveCount(Resources.Load<GameObject>(ArsenalContent.BuildingFire)));
        Assert.All(buildings.Skip(2), o => Assert.False(o.GetComponent<FireBuildingSpawn>()!.once));
    }

    [Fact]
    public void A_building_without_fire_still_gets_its_dust_and_loosens()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, -30f), chunks: 40);
        r.Step();
        var fire = tower.GetComponent<FireBuildingSpawn>()!;
        // Removing the flame prefab must suppress only the flames; the dust and the loosening
        // still have to run.
        fire.particalFire = null;
        var weak = tower.chunks.Single(c => c.adjacent.Count <= FireBuildingSpawn.LooseNeighbours);
        fire.SpawnFire();
        // The five spare frames would expose extra puffs, since the count must stop at one per
        // renderer.
        r.Step(fire.meshRenderers.Length + 5);
        int spawned = DustField.Current.Puffs;
        Assert.Equal(fire.meshRenderers.Length, spawned);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<ParticleSystem>(), p => p.gameObject.name == "Flames");
        r.Seconds(1.1f);
        Assert.True(weak.isDetached);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(6, false)]
    public void Loosening_detaches_the_chunks_with_three_neighbours_or_fewer(int neighbours, bool detached)
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, -30f), chunks: 40);
        r.Step();
        // Give every chunk five neighbours but the one under test, which gets exactly `neighbours`.
        var chunks = tower.chunks;
        // Each chunk is linked to the next five by index, wrapping at the end: in a list of 40,
        // chunk 38 gets 39, 0, 1, 2 and 3. Even if a chunk loses the probe as a neighbour it keeps
        // four, still above the limit of three, so only the probe can fall.
        foreach (var c in chunks)
        {
            c.adjacent.Clear();
            for (int k = 1; k <= 5; k++) c.adjacent.Add(chunks[(c.index + k) % chunks.Count]);
        }
        var probe = chunks.First(c => !c.isSupport);
        probe.adjacent.Clear();
        for (int k = 1; k <= neighbours; k++) probe.adjacent.Add(chunks[(probe.index + k) % chunks.Count]);

        tower.GetComponent<FireBuildingSpawn>()!.CheckDettach();
        Assert.Equal(detached, probe.isDetached);
        if (detached) Assert.Empty(probe.adjacent);
        Assert.All(chunks.Where(c => c != probe), c => Assert.False(c.isDetached));
    }

    [Fact]
    public void Nobody_posts_the_loosening_event_but_it_loosens_every_listening_building()
    {
        using var r = new ArsenalRig();
        var a = r.Tower(new Vector3(-20, 0, -30f), chunks: 40, seed: 4);
        var b = r.Tower(new Vector3(20, 0, -30f), chunks: 40, seed: 5);
        r.Step();
        // An emptied neighbour list is below the limit, which guarantees at least one loose chunk
        // in both towers whatever their seeds produced.
        foreach (var fo in new[] { a, b }) fo.chunks.First(c => !c.isSupport).adjacent.Clear();
        EventDispatcher.Instance.PostEvent(EventID.CheckDettach);
        Assert.True(a.chunksLeft < a.chunks.Count && b.chunksLeft < b.chunks.Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(50f)]
    public void Scaled_gravity_pulls_twice_as_hard_whatever_the_mass(float mass)
    {
        using var r = new ArsenalRig();
        var go = new GameObject("Falling");
        go.transform.position = new Vector3(0, 500, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        // Without drag the speed grows evenly, so one second of fall can be compared directly with
        // the acceleration.
        rb.drag = 0f;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        go.AddComponent<CustomGravity>().gravityScale = 2f;
        // The first step lets CustomGravity take over from the body's own gravity before the
        // starting speed is read.
        r.Step();
        Assert.False(rb.useGravity);
        var v0 = rb.velocity.Y;
        r.Seconds(1f);
        // Twice 9.81 over one second is a change of −19.62, accepted within 0.5. The object falls
        // only about 10 units from a height of 500, so it meets nothing on the way.
        Assert.Equal(2f * -9.81f, rb.velocity.Y - v0, 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ice_block_breaks_what_it_meets_and_shakes_the_camera_but_shatters_only_with_its_sound_on(bool soundOn)
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, -30f), chunks: 60);
        r.Step();
        var ice = Pool.Spawn(Resources.Load<GameObject>(ArsenalContent.IceCube), new Vector3(0.5f, 60f, -30.5f));
        var ctrl = ice.GetComponent<IceCubeController>()!;
        // Set before the block lands, because the effects are decided at the first contact.
        ctrl.soundOn = soundOn;
        // RunUntil gives up after 300 frames, or 5 s, so a block that never makes contact fails
        // here instead of hanging the test.
        Assert.True(r.h.Host.RunUntil(() => r.Posts(EventID.CamShakeLight).Any(), 5 * 60));
        Assert.Equal(soundOn, ctrl.explode!.activeSelf);
        Assert.Equal(soundOn, ctrl.eplodeSource!.activeSelf);
        r.Seconds(0.3f);
        Assert.True(tower.chunksLeft < tower.chunks.Count);
        Assert.Single(r.Posts(EventID.CamShakeLight)); // one light shake per block, at its first contact
        r.Seconds(1.5f);
        Assert.False(ice); // gone timeDestroy seconds after the first contact
    }

    [Fact]
    public void A_rocket_explodes_once_breaking_the_building_around_the_hit_and_is_gone_after_its_time()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, -30f), chunks: 80);
        r.Step();
        var rocket = Pool.Spawn(Resources.Load<GameObject>(ArsenalContent.Rocket), new Vector3(0, 12f, -80f), MathUtil.LookRotation(Vector3.UnitZ));
        var m = rocket.GetComponent<MistleController>()!;
        Assert.True(m.modelRocket!.activeSelf);
        Assert.True(m.trail!.activeSelf);
        r.Seconds(0.15f);
        Assert.False(m.trail.activeSelf); // the ignition flare is off after 0.1 s
        Assert.True(r.h.Host.RunUntil(() => m.once, 120));
        // Only the model disappears at the hit; the rocket object itself stays for a while, and
        // the assertions on its children depend on that.
        Assert.False(m.modelRocket.activeSelf);
        Assert.True(m.explode!.activeSelf && m.eplodeSource!.activeSelf);
        Assert.Same(rocket.transform, m.trailRocket!.transform.parent);
        // The blast's result is read one frame after the explosion object is switched on.
        r.Step();
        var blast = m.explode.GetComponent<ChunkBlast>()!;
        Assert.True(blast.LastBroken >= 3, $"the blast breaks the chunks around the hit ({blast.LastBroken})");
        r.Seconds(0.5f);
        Assert.False(rocket);
        Assert.Single(r.Posts(EventID.PlaySoundOneShot), p => (int)p.arg! == 0);
        Assert.Single(r.Posts(EventID.CamShakeOnce));
        // Matching frame numbers tie the building's first break to the impact itself and not to
        // the later loosening.
        var shake = r.Posts(EventID.CamShakeOnce).Single().frame;
        Assert.Contains(r.Posts(EventID.PlayDetachSound), p => p.frame == shake);
        var effect = Resources.Load<GameObject>(ArsenalContent.RocketExplosion);
        Assert.Equal(1, r.h.Engine.Pool.LiveCount(effect));
        // Together with the earlier frame and 0.5 s this reaches about 1.87 s after the hit, just
        // past the effect's 1.8 s.
        r.Seconds(1.35f);
        Assert.Equal(0, r.h.Engine.Pool.LiveCount(effect)); // the explosion goes back 1.8 s after the hit
    }

    [Fact]
    public void A_probe_that_stays_against_a_building_keeps_breaking_it()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, -30f), chunks: 80);
        r.Step();
        // A rocket creeping at 2 units a second, starting 0.2 units in front of the wall.
        var face = -36f;
        // The wall is at −36 because the tower's centre is at −30 and half its default width is 6.
        var rocket = Pool.Spawn(Resources.Load<GameObject>(ArsenalContent.Rocket), new Vector3(0.3f, 9f, face - 0.2f), MathUtil.LookRotation(Vector3.UnitZ));
        var m = rocket.GetComponent<MistleController>()!;
        m.speed = 2f;
        // The longer lifetime keeps the rocket in place for the whole test; at 2 units a second it
        // advances only about 4 units during the wait below.
        m.timeDestroy = 10f;
        int left = tower.chunksLeft;
        r.Step();
        Assert.True(tower.chunksLeft < left, "the chunk ahead breaks off at once");
        int afterFirst = tower.chunksLeft;
        r.Seconds(2f);
        Assert.True(tower.chunksLeft < afterFirst, $"the probe goes on breaking what is ahead ({afterFirst} → {tower.chunksLeft})");
    }
}
