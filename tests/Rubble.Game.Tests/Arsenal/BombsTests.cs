/*
 * Sets the bombs off in a live scene and judges them by the posts the rig recorded, the chunks
 * left in a tower and the pool's live and idle counts. Most tests start a weapon by posting its
 * event on the bus, then step the clock at 60 frames a second until the effect is due. Charges
 * need two stages: Place sticks them on, and ActivateC4 later sets off the chain. Blasts turns the
 * recorded sound posts into times relative to a start the test noted, so that start must be read
 * before the detonation is triggered.
 */
namespace Rubble.Game.Tests.Arsenal;

/// <summary>The C4 charges, the cluster bomb with its bomblets, the knock-back and the plain heavy bomb.</summary>
public class BombsTests
{
    /// <summary>
    /// One step of game time in seconds. Blasts can only happen on a frame, so the upper time
    /// limits below allow one and a half of these.
    /// </summary>
    private const double Frame = 1.0 / 60;

    private static SpawnC4Bomb C4(ArsenalRig r) => EngineObject.FindObjectOfType<SpawnC4Bomb>()!;
    private static GameObject Template(string path) => Resources.Load<GameObject>(path);

    /// <summary>Sticks a charge at <paramref name="at"/> onto <paramref name="on"/>, as a tap does.</summary>
    private static void Place(Vector3 at, Transform? on = null)
    {
        // The parent is posted first because SpawnC4 carries only a position; the charge created
        // by the second post ends up under the transform named in the first.
        EventDispatcher.Instance.PostEvent(EventID.SetParrentC4, on);
        EventDispatcher.Instance.PostEvent(EventID.SpawnC4, at);
    }

    /// <summary>Game times of the charge blasts (each posts the bomb sound once) after <paramref name="since"/>.</summary>
    private static List<double> Blasts(ArsenalRig r, double since) =>
        r.Posts(EventID.PlaySoundOneShot).Where(p => p.time > since && Equals(p.arg, 4)).Select(p => p.time - since).ToList();

    /// <summary>
    /// With three charges the blasts are due 0.1, 0.4 and 0.7 s after the activation; a single
    /// charge goes at 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Charges_blow_in_placement_order_from_a_tenth_of_a_second_every_three_tenths_and_go_back_to_the_pool(int n)
    {
        using var r = new ArsenalRig();
        var launcher = C4(r);
        var template = Template(ArsenalContent.C4);
        for (int i = 0; i < n; i++) Place(new Vector3(30f * i, 0.2f, -40f));
        // A copy is needed because the launcher's own list is empty once the chain has finished,
        // and the blast order is compared with this one.
        var placed = launcher.bombC4s.ToList();
        Assert.Equal(n, r.h.Engine.Pool.LiveCount(template));

        double t0 = r.h.Engine.Clock.time;
        EventDispatcher.Instance.PostEvent(EventID.ActivateC4);
        var order = new List<BombC4Controller>();
        // Ninety frames are 1.5 s, well past the last blast at 0.7 s. Looking after every single
        // step is what reveals the order in which the charges blow.
        for (int f = 0; f < 90; f++)
        {
            r.Step();
            foreach (var c in placed) if (c.blown && !order.Contains(c)) order.Add(c);
        }
        Assert.Equal(placed, order);
        var times = Blasts(r, t0);
        Assert.Equal(n, times.Count);
        // For the third charge (k = 2) the accepted range is 0.7 to 0.725 s; the tiny amount taken
        // off the lower end absorbs rounding.
        for (int k = 0; k < n; k++) Assert.InRange(times[k], 0.1 + 0.3 * k - 1e-6, 0.1 + 0.3 * k + 1.5 * Frame);
        Assert.Equal(n, r.Posts(EventID.CamShakeLight).Count());
        Assert.Equal(n, r.Posts(EventID.PlayDetachSound).Count());
        Assert.Empty(launcher.bombC4s);
        Assert.Equal(0, r.h.Engine.Pool.LiveCount(template));
        // The idle count shows that the charges were handed back for reuse; a live count of zero
        // alone would also fit destroyed objects.
        Assert.Equal(n, r.h.Engine.Pool.IdleCount(template));
    }

    [Fact]
    public void A_charge_placed_during_a_detonation_waits_for_the_next_press_and_keeps_the_button()
    {
        using var r = new ArsenalRig();
        var launcher = C4(r);
        for (int i = 0; i < 3; i++) Place(new Vector3(30f * i, 0.2f, -40f));
        double t0 = r.h.Engine.Clock.time;
        r.ui.ActivateC4(); // the HUD button: hides itself and posts ActivateC4
        Assert.False(r.ui.btnC4Bomb!.activeSelf);
        r.Seconds(0.6f); // the last of the three is still to blow
        // This lands between the second blast at 0.4 s and the third at 0.7 s, while the chain is
        // still running.
        Place(new Vector3(0f, 0.2f, 20f));
        var late = launcher.bombC4s[^1];
        Assert.True(r.ui.btnC4Bomb.activeSelf);
        // This brings the clock to 1.8 s. Had the late charge joined the running chain, it would
        // have blown at about 1.0 s and made a fourth blast.
        r.Seconds(1.2f);
        Assert.Equal(3, Blasts(r, t0).Count);
        Assert.False(late.blown);
        Assert.Equal(new[] { late }, launcher.bombC4s);
        Assert.True(r.ui.btnC4Bomb.activeSelf, "the button stays while a charge remains");

        double t1 = r.h.Engine.Clock.time;
        r.ui.ActivateC4();
        r.Seconds(0.5f);
        var second = Blasts(r, t1);
        // A new press starts its own chain, so the delay is again a tenth of a second and does not
        // continue the earlier spacing.
        Assert.InRange(Assert.Single(second), 0.1 - 1e-6, 0.1 + 1.5 * Frame);
        r.Seconds(0.3f);
        Assert.Empty(launcher.bombC4s);
        Assert.Equal(0, r.h.Engine.Pool.LiveCount(Template(ArsenalContent.C4)));
    }

    /// <summary>
    /// The charge is placed while the launcher is still active, so only the detonation has to work
    /// after the launcher's object is switched off.
    /// </summary>
    [Fact]
    public void The_button_works_with_another_item_chosen()
    {
        using var r = new ArsenalRig();
        Place(new Vector3(0f, 0.2f, -40f));
        C4(r).gameObject.SetActive(false); // choosing another item switches the C4 launcher off
        double t0 = r.h.Engine.Clock.time;
        r.ui.ActivateC4();
        r.Seconds(0.5f);
        Assert.Single(Blasts(r, t0));
    }

    [Fact]
    public void A_charge_rides_on_the_piece_it_sticks_to_when_that_piece_falls()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, -30f));
        r.Step();
        var chunk = tower.chunks.OrderByDescending(c => c.transform.position.Y).First();
        // Dropping Y leaves the horizontal direction from the tower's axis to the piece, so the
        // throw carries it clear of the walls. The piece must not sit exactly on the axis, as a
        // zero vector cannot be normalized.
        var outward = Vector3.Normalize((chunk.transform.position - tower.transform.position) with { Y = 0f });
        var at = chunk.transform.position + outward;
        Place(at, chunk.transform);
        var charge = Assert.Single(C4(r).bombC4s);
        var offset = charge.transform.position - chunk.transform.position;
        // Scaling by the mass makes the throw equally strong whatever the chosen piece weighs.
        chunk.Detach(outward * chunk.rigidbody!.mass * 400f); // thrown off the roof
        r.Seconds(2f);
        Assert.True(chunk.transform.position.Y < at.Y - 1.5f, $"the piece fell: {at} -> {chunk.transform.position} detached {chunk.isDetached} kin {chunk.rigidbody!.isKinematic} v {chunk.rigidbody.velocity}");
        Assert.Same(chunk.transform, charge.transform.parent);
        // Lengths are compared, not vectors, because a tumbling piece turns the offset with it
        // while the distance stays the same.
        Assert.True(Vector3.Distance(charge.transform.position - chunk.transform.position, Vector3.Zero) - offset.Length() < 1e-3f);
    }

    [Fact]
    public void Fifty_uses_leave_the_pools_flat()
    {
        using var r = new ArsenalRig();
        var pool = r.h.Engine.Pool;
        var c4 = Template(ArsenalContent.C4);
        var bombi = Template(ArsenalContent.Bombi);
        var bomblet = Template(BombsContent.Bomblet);
        var idle = new List<(int c4, int bombi, int bomblet)>();
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 10; i++)
            {
                Place(new Vector3(-100f + 20f * i, 0.2f, -60f));
                EventDispatcher.Instance.PostEvent(EventID.SpawnBombi, new Vector3(-100f + 20f * i, 0f, 60f));
            }
            EventDispatcher.Instance.PostEvent(EventID.ActivateC4);
            // Ten charges need 0.1 + 9 × 0.3 = 2.8 s and the cluster bombs burst after 2 s, so 8 s
            // leaves time for the bomblets to land and return.
            r.Seconds(8f);
            Assert.Equal(0, pool.LiveCount(c4));
            Assert.Equal(0, pool.LiveCount(bombi));
            Assert.Equal(0, pool.LiveCount(bomblet));
            idle.Add((pool.IdleCount(c4), pool.IdleCount(bombi), pool.IdleCount(bomblet)));
        }
        // Equal idle counts after all five rounds mean that later rounds reuse the objects of the
        // first; a leak or needless creation would make the numbers drift.
        Assert.All(idle, i => Assert.Equal(idle[0], i));
        Assert.Equal(10, idle[0].c4);
        Assert.Equal(10, idle[0].bombi);
        // Ten bombs of five bomblets need at most 50 objects; fewer suffice when a returned
        // bomblet is reused within the same round.
        Assert.InRange(idle[0].bomblet, 5, 50);
    }

    [Fact]
    public void The_cluster_bomb_bursts_two_seconds_after_its_spawn_in_the_air_into_five_scattering_bomblets()
    {
        using var r = new ArsenalRig();
        var pool = r.h.Engine.Pool;
        var bomblet = Template(BombsContent.Bomblet);
        double t0 = r.h.Engine.Clock.time;
        EventDispatcher.Instance.PostEvent(EventID.SpawnBombi, new Vector3(0f, 0f, -40f));
        var bomb = EngineObject.FindObjectOfType<BombBi>()!;
        // Checks on each frame before the two seconds are up that no bomblet exists yet. The small
        // tolerance keeps clock rounding from adding one more frame after the burst.
        while (r.h.Engine.Clock.time - t0 < 2f - 1e-4) { Assert.Equal(0, pool.LiveCount(bomblet)); r.Step(); }
        Assert.Equal(BombBi.Bomblets, pool.LiveCount(bomblet));
        Assert.True(bomb.transform.position.Y > 5f, "it burst before it landed");
        Assert.Equal(new object[] { 4 }, r.Posts(EventID.PlaySoundOneShot).Select(p => p.arg!));
        var children = EngineObject.FindObjectsOfType<BombiChild>();
        // The bomblets and the burst point are captured on the burst frame, because the bomb is
        // switched off shortly afterwards.
        var centre = bomb.transform.position;
        r.Seconds(0.12f);
        Assert.False(bomb.gameObject.activeSelf);
        // Giving both points the same Y measures horizontal distance only, so falling does not
        // pass for scattering.
        Assert.Equal(1, pool.LiveCount(Template(BombsContent.BombiForce)));
        // They fly apart: every bomblet is further from the burst point than at its start.
        Assert.All(children, c => Assert.True(Vector3.Distance(c.transform.position with { Y = centre.Y }, centre) > bomb.scatterStart + 0.2f));
        r.Seconds(8f);
        Assert.Equal(0, pool.LiveCount(bomblet));
        // One sound for the burst and one for each bomblet, six in all.
        Assert.Equal(1 + BombBi.Bomblets, r.Posts(EventID.PlaySoundOneShot).Count());
        Assert.Equal(BombBi.Bomblets, r.Posts(EventID.CamShakeLight).Count());
    }

    [Fact]
    public void A_bomblet_on_the_ground_blows_only_once_armed()
    {
        using var r = new ArsenalRig();
        var template = Template(BombsContent.Bomblet);
        var b = Pool.Spawn(template, new Vector3(0f, 0.3f, -40f));
        var child = b.GetComponent<BombiChild>()!;
        // Without this overlap, surviving the first eight frames would prove nothing about arming.
        Assert.True(Physics.CheckSphere(b.transform.position, child.radius, child.layer), "it touches the ground from the start");
        r.Step(8); // 0.133 s
        Assert.True(b.activeSelf);
        Assert.Empty(r.Posts(EventID.PlaySoundOneShot));
        // Ten frames are about 0.167 s, so the bomblet must become armed between 0.133 and 0.167 s
        // after its spawn.
        r.Step(2);
        Assert.False(b.activeSelf);
        Assert.Equal(new object[] { 4 }, r.Posts(EventID.PlaySoundOneShot).Select(p => p.arg!));
        Assert.Equal(1, r.h.Engine.Pool.IdleCount(template));
    }

    [Fact]
    public void The_knock_back_pushes_once_per_switch_on()
    {
        using var r = new ArsenalRig();
        var body = new GameObject("Crate");
        body.transform.position = new Vector3(3f, 20f, -40f);
        body.AddComponent<BoxCollider>();
        var rb = body.AddComponent<Rigidbody>();
        // Without gravity, and at a height of 20, the crate's speed can come only from the push.
        rb.useGravity = false;
        var go = new GameObject("Knock");
        // The object is switched off while its component is added and configured, so the first
        // switch-on already uses the radius and force set here.
        go.SetActive(false);
        go.transform.position = new Vector3(0f, 20f, -40f);
        var k = go.AddComponent<ExplosionForceB>();
        k.radius = 8f; k.force = 12f; k.forceRadius = 8f;
        go.SetActive(true);
        r.Step(3);
        float speed = rb.velocity.Length();
        // A linear falloff over 8 units leaves 12 × (1 − 3.5 / 8) = 6.75 at a distance of 3.5.
        // Taking a tenth off gives a floor of about 6.08, and the full force of 12 is the ceiling.
        Assert.InRange(speed, 12f * (1f - 3.5f / 8f) * 0.9f, 12f);
        // Half a second later the speed must be unchanged; a push repeated on every frame would
        // keep raising it.
        r.Step(30);
        Assert.Equal(speed, rb.velocity.Length(), 2);
        go.SetActive(false);
        go.SetActive(true);
        r.Step(2);
        Assert.True(rb.velocity.Length() > speed + 1f, "a new switch-on pushes again");
    }

    [Fact]
    public void The_plain_bomb_falls_with_its_whistle_and_blows_a_hole_between_the_rocket_and_the_nuclear_bomb()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(new Vector3(0, 0, -30f), width: 14f, storeys: 12, chunks: 120);
        r.Step();
        var roof = new Vector3(0f, 30f, -30f);
        EventDispatcher.Instance.PostEvent(EventID.SpawnBomb, roof);
        // No frame has run since the post, so the whistle, the analytics entry and the marker must
        // all come from handling the event itself.
        Assert.Equal(new object[] { BombLaunch.WhistleSound }, r.Posts(EventID.PlaySoundOneShot).Select(p => p.arg!));
        Assert.Equal(new[] { "SpawnBomb" }, r.analytics.Select(a => a.name));
        Assert.Equal(1, r.h.Engine.Pool.LiveCount(r.gc.pointTrap!));
        r.Seconds(4f);
        Assert.Equal(new object[] { BombLaunch.WhistleSound, BombController.BlastSound, BombController.ImpactSound },
            r.Posts(EventID.PlaySoundOneShot).Select(p => p.arg!));
        Assert.Single(r.Posts(EventID.CamShakeCustom));
        int broken = tower.chunks.Count - tower.chunksLeft;
        Assert.True(broken >= 15, $"broke {broken}");
        Assert.True(tower.chunksLeft > 0, "a single bomb does not level the tower");
        r.Seconds(2f);
        Assert.Equal(0, r.h.Engine.Pool.LiveCount(Template(BombsContent.Bomb)));
    }

    /// <summary>
    /// With no collision to end its flight, only elapsed time can return the bomb, so the wait is
    /// far longer than the 4 s that cover a normal fall and blast.
    /// </summary>
    [Fact]
    public void Bombs_that_hit_nothing_still_go_back_to_the_pool()
    {
        using var r = new ArsenalRig();
        // No ground under the point: the test slab is 1200 m wide, so drop well outside it.
        EventDispatcher.Instance.PostEvent(EventID.SpawnBomb, new Vector3(2000f, 0f, 0f));
        r.Seconds(11f);
        Assert.Equal(0, r.h.Engine.Pool.LiveCount(Template(BombsContent.Bomb)));
    }

    [Fact]
    public void A_charge_at_the_base_and_a_cluster_bomb_over_the_roof_break_chunks()
    {
        using var r = new ArsenalRig();
        var a = r.Tower(new Vector3(-40f, 0, -30f));
        var b = r.Tower(new Vector3(40f, 0, -30f));
        r.Step();
        // The ray starts 24 units in front of the tower's near wall at a height of 1.5 and runs
        // along +Z, giving both the contact point and the chunk that the charge is parented to.
        var hit = FractureChunk.ChunkRaycast(new Vector3(-40f, 1.5f, -60f), Vector3.UnitZ, out var rh)!;
        Place(rh.point, hit.transform);
        EventDispatcher.Instance.PostEvent(EventID.ActivateC4);
        EventDispatcher.Instance.PostEvent(EventID.SpawnBombi, new Vector3(40f, 0f, -30f));
        r.Seconds(8f);
        Assert.True(a.chunks.Count - a.chunksLeft >= 5, $"the charge broke {a.chunks.Count - a.chunksLeft}");
        Assert.True(b.chunks.Count - b.chunksLeft > 0, "the bomblets broke the roof");
    }
}
