/*
 * Checks a spline path and the follower that travels along it, with points whose distances can be
 * worked out by hand. Line builds a path in the live host; the tests then query it by distance or
 * by point index, or give it to a PathFollower and run simulated time. Apart from the looped
 * square, the points lie on a straight line along z, so a distance travelled reads directly as a z
 * coordinate in the path's own space.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Rendering;

public class PathTests
{
    private static SplinePath Line(params Vector3[] pts)
    {
        var p = new GameObject("Path").AddComponent<SplinePath>();
        p.points.AddRange(pts);
        return p;
    }

    /// <summary>
    /// One distance covers all three axes, and the tolerance absorbs the rounding of spline and
    /// rotation arithmetic, which exact equality would not.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a, float tol = 1e-2f) => Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    [Fact]
    public void Evenly_spaced_points_on_a_line_give_a_straight_path_measured_by_length()
    {
        using var host = EngineTestHost.Create();
        var p = Line(Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        Assert.Equal(20, p.length, 2);
        Near(new Vector3(0, 0, 5), p.EvaluatePosition(5));
        // A distance beyond the path is held at its end: 99 on a path of length 20 gives the last
        // point.
        Near(new Vector3(0, 0, 20), p.EvaluatePosition(99));
        Near(Vector3.UnitZ, p.EvaluateTangent(7));
        // The path is in its object's space: move and turn the object, the path follows.
        p.transform.position = new Vector3(100, 0, 0);
        p.transform.rotation = MathUtil.Euler(0, 90, 0);
        // A yaw of 90 degrees turns +z into +x, so local (0, 0, 5) becomes (5, 0, 0), and the
        // object's position adds 100.
        Near(new Vector3(105, 0, 0), p.EvaluatePosition(5));
    }

    [Fact]
    public void A_looped_path_closes_and_passes_through_every_point()
    {
        using var host = EngineTestHost.Create();
        var p = Line(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10));
        p.looped = true;
        Assert.InRange(p.length, 38, 46);                // a square of side 10, swinging a little outside its corners
        // The length includes the closing side, so distance 0 and the full length meet at one
        // place.
        Near(p.EvaluatePosition(0), p.EvaluatePosition(p.length));
        // EvaluateLocal takes a point index, not a distance, so a whole number i must land on
        // point i. Its result is in path space and needs TransformPoint.
        foreach (var (pt, i) in p.points.Select((x, i) => (x, i)))
            Near(pt, p.transform.TransformPoint(p.EvaluateLocal(i)));
    }

    [Theory]
    [InlineData(PathEndRule.Stop, 20f, true)]
    [InlineData(PathEndRule.Loop, 5f, false)]
    public void Follower_moves_at_its_speed_and_applies_its_end_rule(PathEndRule rule, float expectedZ, bool atEnd)
    {
        using var host = EngineTestHost.Create();
        var p = Line(Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        var f = new GameObject("Plane").AddComponent<PathFollower>();
        f.speed = 10; f.endRule = rule;
        int ends = 0;
        f.reachedEnd = () => ends++;
        f.path = p;
        host.RunSeconds(1f);
        Assert.InRange(f.transform.position.Z, 9.5f, 10.5f);
        Near(Vector3.UnitZ, f.transform.forward);
        // The total is now 2.5 s at speed 10, or 25 units on a path of 20: Stop holds the follower
        // at 20, Loop wraps it to 25 - 20 = 5.
        host.RunSeconds(1.5f);
        Assert.InRange(f.transform.position.Z, expectedZ - 0.5f, expectedZ + 0.5f);
        Assert.Equal(atEnd, f.atEnd);
        // Stop reports the end once even though the follower then rests there for about half a
        // second; wrapping under Loop does not call reachedEnd.
        Assert.Equal(atEnd ? 1 : 0, ends);
    }

    [Fact]
    public void Despawn_rule_removes_a_plain_follower_and_returns_a_pooled_one()
    {
        using var host = EngineTestHost.Create();
        var p = Line(Vector3.Zero, new Vector3(0, 0, 5));
        var plain = new GameObject("Dragon").AddComponent<PathFollower>();
        plain.speed = 10; plain.endRule = PathEndRule.Despawn; plain.path = p;

        var template = GameObject.CreateTemplate("Plane");
        var tf = template.AddComponent<PathFollower>();
        tf.speed = 10; tf.endRule = PathEndRule.Despawn;
        var pooled = Pool.Spawn(template).GetComponent<PathFollower>()!;
        pooled.path = p;

        // The 5 unit path takes 0.5 s at speed 10, so both followers are well past the end after 1
        // s.
        host.RunSeconds(1f);
        Assert.False(plain);
        // The plain follower was destroyed, but the pooled one is still a live object, merely
        // switched off and counted as idle for its template.
        Assert.True(pooled);
        Assert.False(pooled.gameObject.activeSelf);
        Assert.Equal(1, GameEngine.Current.Pool.IdleCount(template));
    }

    [Fact]
    public void A_path_made_from_a_template_keeps_its_own_points()
    {
        using var host = EngineTestHost.Create();
        var template = GameObject.CreateTemplate("Flight");
        var tp = template.AddComponent<SplinePath>();
        tp.points.AddRange(new[] { Vector3.Zero, new Vector3(0, 0, 10) });
        var copy = EngineObject.Instantiate(template, new Vector3(0, 20, 0), MathUtil.Euler(0, 180, 0)).GetComponent<SplinePath>()!;
        // Editing the copy's list must leave the template's points alone, which a shared list
        // reference would break.
        copy.points[1] = new Vector3(0, 0, 30);
        Assert.Equal(new Vector3(0, 0, 10), tp.points[1]);
        // The length follows the edited point, so the end is local z = 30; the half turn makes
        // that -30 and the spawn position adds 20 to y.
        Near(new Vector3(0, 20, -30), copy.EvaluatePosition(copy.length));
    }
}
