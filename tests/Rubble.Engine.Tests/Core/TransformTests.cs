/*
 * Checks the rotation conventions of MathUtil.Euler and how Transform derives world placement from
 * parent and local values. Each test that uses transforms creates a headless engine first and then
 * reads results back directly, without stepping a frame. Rotations are compared by the angle
 * between them and most positions through AssertNear, because float rounding rules out exact
 * equality.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(80, 0, 0)]
    [InlineData(300, 10, 20)]      // pitch up: reads back as 300 (= -60)
    [InlineData(0, 359, 0)]
    [InlineData(45, 90, 180)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        using var host = EngineTestHost.Create();
        var t = new GameObject("t").transform;
        var e = new Vector3(x, y, z);
        t.eulerAngles = e;
        var back = t.eulerAngles;
        for (int i = 0; i < 3; i++)
        {
            // DeltaAngle takes the shortest way round the circle, so 0 read back as 359.999 still
            // counts as equal.
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(e[i], back[i])) < 0.01f, $"{e} read back as {back}");
            Assert.InRange(back[i], 0f, 360f);
        }
    }

    /// <summary>
    /// At x = 90 or -90, y and z turn about the same axis, and beyond that the angles can be
    /// rewritten: (120, 30, 40) is the same rotation as (60, 210, 220). The test therefore compares
    /// the rotations and not the three numbers.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 30, 0)]
    [InlineData(90, 0, 40)]
    [InlineData(120, 30, 40)]      // x beyond 90: another triple describes the same rotation
    [InlineData(-170, 10, 5)]
    public void Euler_angles_always_describe_the_same_rotation(float x, float y, float z)
    {
        using var host = EngineTestHost.Create();
        var t = new GameObject("t").transform;
        var q = MathUtil.Euler(x, y, z);
        t.rotation = q;
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(t.eulerAngles)) < 0.05f, $"{t.eulerAngles}");
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y_and_turns_left_handed()
    {
        var q = MathUtil.Euler(30, 45, 60);
        // In a quaternion product the right-hand factor acts first, so this reads z, then x, then
        // y.
        var composed = MathUtil.Euler(0, 45, 0) * MathUtil.Euler(30, 0, 0) * MathUtil.Euler(0, 0, 60);
        Assert.True(MathUtil.Angle(q, composed) < 0.01f);
        // +90 about y turns forward (+z) to the right (+x); +90 about x pitches forward down.
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0)));
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 0, 90)));
    }

    [Fact]
    public void Set_parent_keeping_world_placement_and_keeping_local_placement()
    {
        using var host = EngineTestHost.Create();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 2, -3);
        parent.eulerAngles = new Vector3(0, 90, 0);
        // The scale is the same on each axis, so a turned child's world scale can be kept exactly
        // by changing its local scale.
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 1, 1);
        child.eulerAngles = new Vector3(0, 30, 0);
        child.localScale = new Vector3(4, 4, 4);

        child.SetParent(parent, true);
        AssertNear(new Vector3(1, 1, 1), child.position);
        Assert.True(MathUtil.Angle(child.rotation, MathUtil.Euler(0, 30, 0)) < 0.01f);
        AssertNear(new Vector3(4, 4, 4), child.lossyScale);
        // World scale 4 under a parent of scale 2 leaves 4 / 2 = 2 locally, and world yaw 30 under
        // a yaw of 90 leaves 30 - 90 = -60.
        AssertNear(new Vector3(2, 2, 2), child.localScale);
        Assert.True(MathUtil.Angle(child.localRotation, MathUtil.Euler(0, -60, 0)) < 0.01f);

        // Moving the parent carries the child along.
        parent.position += new Vector3(0, 5, 0);
        AssertNear(new Vector3(1, 6, 1), child.position);

        child.SetParent(null, true);
        AssertNear(new Vector3(1, 6, 1), child.position);
        // Without a parent, local scale equals world scale, so it goes from 2 back to 4.
        AssertNear(new Vector3(4, 4, 4), child.localScale);

        var other = new GameObject("o").transform;
        other.localPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, false);
        // Exact equality holds because passing false leaves the local values untouched; only the
        // world position changes.
        Assert.Equal(new Vector3(1, 0, 0), other.localPosition);
        // Local +x under a parent turned 90 degrees about y and scaled 2 is world -z * 2.
        AssertNear(parent.position + new Vector3(0, 0, -2), other.position);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var host = EngineTestHost.Create();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused call must leave the hierarchy as it was, with a still a root.
        Assert.Null(a.parent);
    }

    [Fact]
    public void Translate_in_self_and_world_space_and_look_at()
    {
        using var host = EngineTestHost.Create();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        // With no space given, the move follows the object's own axes: after a yaw of 90, local +z
        // is world +x.
        t.Translate(new Vector3(0, 0, 2));
        AssertNear(new Vector3(2, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        AssertNear(new Vector3(2, 0, 2), t.position);
        // The target differs from the position (2, 0, 2) only in z, so looking at it undoes the
        // yaw and the three axes line up with the world's.
        t.LookAt(new Vector3(2, 0, 10));
        AssertNear(Vector3.UnitZ, t.forward);
        AssertNear(Vector3.UnitY, t.up);
        AssertNear(Vector3.UnitX, t.right);
    }

    /// <summary>
    /// Compares by straight-line distance with an absolute tolerance, so the allowed error does not
    /// grow with the size of the coordinates.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
