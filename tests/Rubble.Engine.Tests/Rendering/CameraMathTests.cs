/*
 * Checks the camera's conversions between screen and world, its frustum test and the choice of
 * Camera.main against values worked out by hand. The tests open a host, with a fixed screen size
 * where the aspect matters, place a camera through MakeCamera and compare points with Near. Screen
 * points have their origin at the bottom left and carry depth along the camera's forward axis in
 * z, and rays start on the near plane. The round trip test joins the three conversions, so an
 * error in one of them shows up as a mismatch with another.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Rendering;

public class CameraMathTests
{
    /// <summary>
    /// The default field of view of 90 degrees keeps the hand sums simple: the tangent of half of
    /// it is 1, so the half height of the view equals the depth.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 90f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Compares by distance, not per component, so the tolerance bounds the whole error vector.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // Screen 200x100 (aspect 2), fov 90: at depth d the half height is d and the half width 2d.
    [Theory]
    [InlineData(100, 50, 10, 0, 0, 10)]      // centre
    [InlineData(200, 100, 10, 20, 10, 10)]   // top-right corner (origin is bottom-left)
    [InlineData(0, 0, 10, -20, -10, 10)]     // bottom-left corner
    [InlineData(150, 25, 4, 4, -2, 4)]
    public void ScreenToWorldPoint_matches_hand_computed_points(float sx, float sy, float depth, float wx, float wy, float wz)
    {
        using var host = EngineTestHost.Create(width: 200, height: 100);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // For (150, 25) at depth 4 the point lies half way from the centre to the right edge and
        // half way to the bottom. The half sizes are 8 and 4, which gives x = 4 and y = -2.
        Near(new Vector3(wx, wy, wz), cam.ScreenToWorldPoint(new Vector3(sx, sy, depth)));
    }

    [Fact]
    public void Yawed_camera_maps_screen_right_to_its_own_right()
    {
        using var host = EngineTestHost.Create(width: 200, height: 100);
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        // Forward is +x, right is -z after a 90 degree turn to the right.
        Near(new Vector3(11, 2, 3), cam.ScreenToWorldPoint(100, 50, 10));
        // The right edge is 20 units out at depth 10, and right is -z here, so z is 3 - 20 = -17.
        Near(new Vector3(11, 2, -17), cam.ScreenToWorldPoint(200, 50, 10));
        var ray = cam.ScreenPointToRay(new Vector2(100, 50));
        // The ray starts on the near plane, not at the camera: 0.3 along +x from x = 1. Changing
        // the default near distance would break this number.
        Near(new Vector3(1.3f, 2, 3), ray.origin);
        Near(Vector3.UnitX, ray.direction);
    }

    [Fact]
    public void Camera_looking_down_at_45_degrees_sees_the_ground_point_in_the_middle()
    {
        using var host = EngineTestHost.Create(width: 1280, height: 720);
        var cam = MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0), fov: 60);
        var s = cam.WorldToScreenPoint(Vector3.Zero);
        // The camera is 10 up and 10 back and looks down at 45 degrees, so the origin is straight
        // ahead at a depth of 10 times the square root of 2.
        Near(new Vector3(640, 360, 10 * MathF.Sqrt(2)), s);
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        // Intersect with y = 0.
        float t = -ray.origin.Y / ray.direction.Y;
        Near(Vector3.Zero, ray.GetPoint(t));
        // A point higher on the screen lies farther away on the ground (+z).
        var up = cam.ScreenPointToRay(new Vector2(640, 600));
        float tu = -up.origin.Y / up.direction.Y;
        Assert.True(up.GetPoint(tu).Z > 1f);
        // Right of the screen is +x.
        var right = cam.ScreenPointToRay(new Vector2(1200, 360));
        Assert.True(right.GetPoint(-right.origin.Y / right.direction.Y).X > 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldToScreenPoint_round_trips(bool ortho)
    {
        using var host = EngineTestHost.Create(width: 1280, height: 720);
        var cam = MakeCamera(new Vector3(5, 30, -40), new Vector3(35, -20, 3), fov: 50);
        cam.orthographic = ortho;
        cam.orthographicSize = 12;
        // A fixed seed gives the same 50 points on each run, so a failure can be repeated.
        var rnd = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var p = new Vector3(rnd.NextSingle() * 60 - 30, rnd.NextSingle() * 20, rnd.NextSingle() * 60 - 30);
            var s = cam.WorldToScreenPoint(p);
            // A depth of zero or less would put the point beside or behind the camera, where the
            // perspective way back would prove nothing.
            Assert.True(s.Z > 0);
            Near(p, cam.ScreenToWorldPoint(s), 1e-2f);
            // The ray through the screen point passes through the world point.
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // Projects the point onto the ray to find the nearest spot on it. This holds only
            // while the ray direction has unit length.
            var closest = ray.GetPoint(Vector3.Dot(p - ray.origin, ray.direction));
            Near(p, closest, 1e-2f);
        }
    }

    [Fact]
    public void Orthographic_screen_points_use_the_size_and_aspect()
    {
        using var host = EngineTestHost.Create(width: 200, height: 100);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.orthographic = true;
        cam.orthographicSize = 5;
        // The size is half the view height, so the top is y = 5 and the right edge, at aspect 2,
        // is x = 10. Depth moves only z and does not widen the view as it does in perspective.
        Near(new Vector3(10, 5, 3), cam.ScreenToWorldPoint(200, 100, 3));
        var ray = cam.ScreenPointToRay(new Vector2(0, 0));
        Near(new Vector3(-10, -5, cam.nearClipPlane), ray.origin);
        Near(Vector3.UnitZ, ray.direction);
    }

    [Fact]
    public void Frustum_keeps_what_is_in_front_and_drops_what_is_behind_or_aside()
    {
        using var host = EngineTestHost.Create(width: 200, height: 100);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.farClipPlane = 100;
        var f = cam.frustum;
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        // The box spans x from 19.5 + 0.4 to 20.9, so it straddles the edge at depth 10; a test of
        // its centre alone would drop it.
        Assert.True(f.Intersects(new Bounds(new Vector3(20.4f, 0, 10), Vector3.One)));  // overlaps the right edge (x = 20)
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, -5), Vector3.One)));     // behind
        // Its left side is at 24.5, while the view is only 21 wide to the right at the box's far
        // face.
        Assert.False(f.Intersects(new Bounds(new Vector3(25, 0, 10), Vector3.One)));    // beside
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 150), Vector3.One)));    // beyond far
        // The box ends at z = 0.15, short of the near plane at 0.3.
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 0.1f), new Vector3(0.1f)))); // before near
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_one_and_follows_enabling()
    {
        using var host = EngineTestHost.Create();
        var other = new GameObject("Other").AddComponent<Camera>();
        // With no tagged camera about, an enabled untagged one is used instead.
        Assert.Same(other, Camera.main);
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Same(other, Camera.main);
        // Deactivating the object takes its camera out of the choice just as disabling the
        // component does, which leaves none.
        other.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}
