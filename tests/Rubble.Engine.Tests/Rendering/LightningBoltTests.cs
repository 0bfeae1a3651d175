/*
 * Checks the shape of generated lightning bolts and how they are drawn. The geometry tests give
 * BoltGenerator seeded randoms and compare the returned strokes as plain data, so they need no
 * engine host. The display test creates one, because BoltLines is a component and its lines are
 * counted in GraphicsWorld.Current. It shows a large bolt, then a small one, then hides, and each
 * step builds on the state left by the one before.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Rendering;

public class LightningBoltTests
{
    private static readonly Vector3 Top = new(10, 140, -5), Ground = new(12, 0, -3);

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void The_channel_runs_exactly_from_end_to_end_and_stays_near_the_straight_line(int generations)
    {
        // Without branching the main channel is the only stroke, which the single-stroke check
        // relies on.
        var s = new BoltSettings { generations = generations, branchChance = 0f };
        var bolt = BoltGenerator.Generate(Top, Ground, new Random(3), s);
        var pts = bolt.Main.points;
        Assert.Single(bolt.strokes);
        // Each generation splits every segment in two, so 1, 4 and 6 generations give 3, 17 and 65
        // points.
        Assert.Equal((1 << generations) + 1, pts.Length);
        Assert.Equal(Top, pts[0]);
        Assert.Equal(Ground, pts[^1]);
        // Each halving kinks by at most its share, halving each time: the sum bounds the distance from the line.
        float length = Vector3.Distance(Top, Ground);
        // The shares 1 + 1/2 + 1/4 + ... stay below 2, and √2 is the diagonal of two equal
        // sideways offsets at right angles.
        float bound = s.jaggedness * length * 2f * MathF.Sqrt(2f);
        var dir = Vector3.Normalize(Ground - Top);
        foreach (var p in pts)
        {
            var rel = p - Top;
            // Taking away the part of rel that runs along dir leaves the perpendicular distance
            // from the straight line.
            float off = (rel - dir * Vector3.Dot(rel, dir)).Length();
            Assert.InRange(off, 0f, bound);
        }
        // Jagged: longer than the straight line (one halving or more).
        Assert.True(BoltGenerator.Length(pts) > length * 1.01f);
    }

    [Fact]
    public void Forks_leave_from_points_of_their_parent_and_are_shorter_and_limited()
    {
        var s = new BoltSettings { branchChance = 0.3f, maxStrokes = 12 };
        for (int seed = 0; seed < 20; seed++)
        {
            var bolt = BoltGenerator.Generate(Top, Ground, new Random(seed), s);
            Assert.InRange(bolt.strokes.Count, 1, s.maxStrokes);
            Assert.Equal(0, bolt.Main.depth);
            for (int i = 1; i < bolt.strokes.Count; i++)
            {
                var f = bolt.strokes[i];
                var parent = bolt.strokes[f.parent];
                Assert.True(f.parent < i);
                Assert.Equal(parent.depth + 1, f.depth);
                // The channel has depth 0 and a fork is one deeper than its parent, so a parent at
                // maxDepth gives the upper limit.
                Assert.InRange(f.depth, 1, s.maxDepth + 1);
                Assert.Equal(parent.points[f.parentPoint], f.points[0]);
                // The parent's two end points are excluded: a fork starts at an inner point.
                Assert.InRange(f.parentPoint, 1, parent.points.Length - 2);
                Assert.True(Vector3.Distance(f.points[0], f.points[^1]) < Vector3.Distance(parent.points[0], parent.points[^1]));
            }
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_bolt_and_another_seed_another()
    {
        var a = BoltGenerator.Generate(Top, Ground, new Random(11));
        var b = BoltGenerator.Generate(Top, Ground, new Random(11));
        var c = BoltGenerator.Generate(Top, Ground, new Random(12));
        Assert.Equal(a.strokes.Count, b.strokes.Count);
        Assert.Equal(a.Main.points, b.Main.points);
        Assert.NotEqual(a.Main.points, c.Main.points);
    }

    [Fact]
    public void Bolt_lines_show_a_core_and_a_glow_per_stroke_reuse_them_and_hide()
    {
        using var host = EngineTestHost.Create();
        var lines = new GameObject("Bolt").AddComponent<BoltLines>();
        var big = BoltGenerator.Generate(Top, Ground, new Random(1), new BoltSettings { branchChance = 0.4f, maxStrokes = 8 });
        lines.Show(big);
        // With a lone stroke the check on thinner forks would pass on an empty list.
        Assert.True(big.strokes.Count > 1);
        Assert.Equal(big.strokes.Count, lines.Cores.Count());
        Assert.Equal(2 * big.strokes.Count, GraphicsWorld.Current.LineRenderers.Count);
        var main = lines.Cores.First();
        Assert.Equal(big.Main.points.Length, main.positionCount);
        Assert.Equal(Top, main.GetWorldPosition(0));
        // Forks are thinner than the channel.
        Assert.All(lines.Cores.Skip(1), l => Assert.True(l.startWidth < main.startWidth));

        var small = BoltGenerator.Generate(Top, Ground, new Random(2), new BoltSettings { branchChance = 0f });
        lines.Show(small, 0.5f);
        Assert.Single(lines.Cores);
        Assert.Equal(2, GraphicsWorld.Current.LineRenderers.Count); // the spare lines are switched off, not added to
        Assert.Equal(0.5f, lines.Cores.First().startColor.a, 3);
        lines.Hide();
        Assert.Empty(GraphicsWorld.Current.LineRenderers);
        Assert.Null(lines.Shown);
    }
}
