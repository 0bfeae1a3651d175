/*
 * Sends a single rocket from a screen tap to a breaking tower on the ArsenalRig and reads the road
 * back from the events that were posted. The test checks the launch posts first, then a tap
 * refused during the cooldown, then the hit, so the later stages depend on the earlier ones having
 * run on the same rig. Vec3Near gives xUnit's Equal a tolerance for positions that come out of
 * float arithmetic.
 */
namespace Rubble.Game.Tests.Arsenal;

public class RocketRoadTests
{
    private static readonly Vector3 TowerAt = new(0f, 0f, -30f);

    [Fact]
    public void A_tap_on_a_tower_sends_a_rocket_that_breaks_it()
    {
        using var r = new ArsenalRig();
        var tower = r.Tower(TowerAt);
        r.Step();
        int total = tower.chunks.Count;
        r.Choose(RocketType.Rocket);
        // The aim is 15 up and 6 in front of the tower's centre, so z is -30 - 6 = -36, the plane
        // the hit is checked against below.
        var aim = TowerAt + new Vector3(0f, 15f, -6f);

        r.Tap(r.Screen(aim));

        var launch = r.Sequence(EventID.CooldownRocketAction, EventID.RocketLaunch);
        Assert.Equal(new[] { EventID.CooldownRocketAction, EventID.RocketLaunch }, launch.Select(p => p.id));
        var cd = r.Posts(EventID.CooldownRocketAction).Single();
        var rl = r.Posts(EventID.RocketLaunch).Single();
        Assert.Equal(cd.frame, rl.frame);
        var hit = Assert.IsType<Vector3>(rl.arg);
        Assert.True(MathF.Abs(hit.Z - (TowerAt.Z - 6f)) < 0.01f, $"the hit lies on the tower's front face, got {hit}");
        Assert.InRange(hit.Y, 10f, 20f);

        var rocket = EngineObject.FindObjectsOfType<MistleController>().Single();
        // The launch-point memory starts at 0 and a draw never repeats it, which leaves 1 or 2 for
        // the first rocket.
        Assert.Contains(r.gc.lastNumber, new[] { 1, 2 });
        Assert.Equal(ArsenalInstaller.LaunchPoints[r.gc.lastNumber], rocket.transform.position, new Vec3Near(0.01f));
        Assert.Equal(1, r.Posts(EventID.PlaySoundOneShot).Single().arg);
        Assert.Equal("SpawnRocket", r.analytics.Single().name);

        // A second tap while the rocket cools down (the rockets panel keeps the flag for 0.5 s) posts nothing.
        Assert.True(r.ui.isRocketCooldown);
        r.posts.Clear();
        r.Tap(r.Screen(aim));
        Assert.DoesNotContain(r.posts, p => p.id is EventID.CooldownRocketAction or EventID.RocketLaunch);

        Assert.True(r.h.Host.RunUntil(() => r.Posts(EventID.CamShakeOnce).Any(), 600), "the rocket hits within ten seconds");
        var hitSeq = r.Sequence(EventID.PlaySoundOneShot, EventID.PlayDetachSound, EventID.CamShakeOnce);
        // The argument tells the sounds apart: 1 was the launch, 0 is the explosion. The next
        // index counts only within the three filtered events, so other posts may lie between them.
        int i0 = hitSeq.FindIndex(p => p.id == EventID.PlaySoundOneShot && (int)p.arg! == 0);
        Assert.True(i0 >= 0, "the explosion sound is posted");
        Assert.Equal(EventID.PlayDetachSound, hitSeq[i0 + 1].id);
        Assert.Contains(hitSeq.Skip(i0 + 2), p => p.id == EventID.CamShakeOnce);
        r.Seconds(1f);
        Assert.True(tower.chunksLeft < total, $"chunks detach ({tower.chunksLeft} of {total} left)");
        Assert.True(tower.GetComponent<FireBuildingSpawn>()!.once, "the building caught fire as it started to break");
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
public sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that differ in their bits can still be equal within eps, so they must share a hash;
    /// a constant is the simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
