/*
 * Checks how the overview camera is placed around its rig: distance, yaw, tilt and lens angle from
 * the wheel, the Home key and right drags, and the rig's position from keys and left drags. The
 * tests that need a scene load a map through Play, wait 0.3 s, inject input, step frames and then
 * compare the rig and the camera. Framing tests collect the city's points as viewport coordinates
 * and demand that they lie above the arsenal bar. The geometry of the fitted distance and of the
 * key pan is tested by calling static methods without a scene.
 */
namespace Rubble.Game.Tests.CameraTests;

/// <summary>The overview's framing: the widest zoom and Home show the whole city, the orbit, the pans and the settings' rates.</summary>
public class OverviewCameraTests
{
    /// <summary>
    /// The callback runs before the play scene loads, so the edited map data and the chosen map id
    /// are in place when the city is built. PlayRig calls EnsurePersistent again afterwards, so
    /// this relies on that call leaving mapid as set.
    /// </summary>
    private static PlayRig Play(int mapid, Action<MapData>? maps = null) => new(beforeLoad: _ =>
    {
        if (maps != null) maps(Resources.Load<MapData>("MapData"));
        GameBootstrap.EnsurePersistent().mapid = mapid;
    });

    /// <summary>Every intact building's pieces (and the ground's street grid) as the main camera sees them.</summary>
    private static List<Vector3> CityInViewport(PlayRig r)
    {
        var points = new List<Vector3>();
        var box = r.Find<OverviewCamera>().CityBounds();
        // The three low bits of i pick min or max for X, Y and Z, which gives the eight corners; i
        // = 5 is max X, min Y, max Z.
        for (int i = 0; i < 8; i++)
            points.Add(r.cam.WorldToViewportPoint(new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z)));
        // Chunks are taken at their rest positions, turned into world space by their building, so
        // the points describe the intact city.
        foreach (var f in r.gc.m_aFracturedObjects)
            foreach (var c in f.chunks)
                points.Add(r.cam.WorldToViewportPoint(f.transform.TransformPoint(c.restPosition)));
        return points;
    }

    private static void AssertAllInView(IEnumerable<Vector3> viewport)
    {
        float bar = OverviewCamera.BottomCover(); // nothing of the city hides under the arsenal bar
        Assert.True(bar > 0.1f);
        foreach (var v in viewport)
        {
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, bar, 1f);
            // A point behind the camera can still project into 0..1, so its depth is checked too.
            Assert.True(v.Z > 0);
        }
    }

    private static bool AnyOutOfView(IEnumerable<Vector3> viewport) => viewport.Any(v => v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1);

    [Theory]
    [InlineData(0f, 48.5f, 16f / 9f, 0f)]
    [InlineData(0f, 48.5f, 16f / 9f, 0.3f)]
    [InlineData(90f, 30f, 4f / 3f, 0.2f)]
    [InlineData(-135f, 80f, 1f, 0f)]
    public void The_fitted_distance_is_the_least_at_which_every_corner_is_in_view_above_the_bar(float yaw, float pitch, float aspect, float cover)
    {
        var box = Bounds.FromMinMax(new Vector3(-190, 0, -130), new Vector3(190, 90, 140));
        var pivot = new Vector3(10, 0, -5);
        float d = OverviewCamera.FitDistance(box, pivot, yaw, pitch, 60f, aspect, cover);
        // Tests the eight corners in camera space, where a corner at depth Z is visible up to
        // tan(30°) times Z vertically, from half of the 60 degree lens, and aspect times that
        // sideways. The covered share raises the lower edge: cover 0.3 leaves -(1 - 0.6) = -0.4 of
        // the half height, which is viewport height 0.3. A corner level with or behind the camera
        // fails at once.
        bool Inside(float dist)
        {
            var (offset, rot) = OverviewCamera.Placement(yaw, pitch, dist);
            var rotInv = Quaternion.Inverse(rot);
            float tanV = MathF.Tan(30f * MathUtil.Deg2Rad), tanH = tanV * aspect;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
                var p = Vector3.Transform(c - (pivot + offset), rotInv);
                if (p.Z <= 0 || MathF.Abs(p.X) > tanH * p.Z + 1e-3f || p.Y > tanV * p.Z + 1e-3f || p.Y < -(1 - 2 * cover) * tanV * p.Z - 1e-3f) return false;
            }
            return true;
        }
        Assert.True(Inside(d));
        // Going 15 percent nearer must lose a corner, which rules out a distance that is merely
        // large enough.
        Assert.False(Inside(d * 0.85f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Home_frames_the_whole_city_of_every_built_in_map(int mapid)
    {
        using var r = Play(mapid);
        r.Seconds(0.3f);
        Assert.True(AnyOutOfView(CityInViewport(r))); // the opening view is closer than the whole city
        r.input.TapKey(KeyCode.Home);
        r.Seconds(OverviewCamera.HomeSeconds + 0.1f);
        var overview = r.Find<OverviewCamera>();
        Assert.False(overview.isFraming);
        Assert.Equal(OverviewCamera.WideFieldOfView, r.cam.fieldOfView);
        AssertAllInView(CityInViewport(r));
        Assert.Equal(CameraInstaller.OverviewPitch, overview.pitch, 3);
    }

    [Fact]
    public void The_widest_zoom_shows_the_whole_custom_city_and_zooming_in_comes_back_to_the_overview_distance()
    {
        // A custom map with towers out at the ground's corners, beyond where the camera rig may go.
        using var r = Play(5, maps => maps.mapBuildingBros.Add(new MapBuildingBro
        {
            idMAp = 5, idRoad = 1, isLevelEditor = true, name = "角落",
            buildings =
            {
                new MapBuildings { idBuilding = 8, pos = new Vector3(180, 0, 130) },
                new MapBuildings { idBuilding = 8, pos = new Vector3(-180, 0, -125) },
                new MapBuildings { idBuilding = 0, pos = new Vector3(0, 0, 0) },
            },
        }));
        r.Seconds(0.3f);
        // Shows that the custom map was loaded: its id 5 matches the mapid given to Play, and it
        // has three buildings.
        Assert.Equal(3, r.gc.m_aFracturedObjects.Count);
        var overview = r.Find<OverviewCamera>();
        r.cam.fieldOfView = 40f;
        // At 1.2 degrees a notch the lens needs 17 notches from 40 to 60, so most of the 80 are
        // left to take the camera back to the widest distance.
        for (int i = 0; i < 80; i++) { r.input.Scroll(1); r.Step(); }
        Assert.Equal(60f, r.cam.fieldOfView, 3);
        var (pivot, widest) = overview.Widest();
        Assert.Equal(widest, overview.distance, 2);
        Assert.Equal(pivot, overview.transform.position, new Rubble.Game.Tests.Arsenal.Vec3Near(0.01f));
        Assert.True(overview.distance > OverviewCamera.BaseDistance);
        r.Step();
        AssertAllInView(CityInViewport(r));

        // In again: the distance first, then the lens.
        for (int i = 0; i < 80; i++) { r.input.Scroll(-1); r.Step(); }
        Assert.Equal(OverviewCamera.BaseDistance, overview.distance, 3);
        Assert.True(r.cam.fieldOfView < 60f);
    }

    [Fact]
    public void A_right_drag_orbits_about_the_point_under_the_centre_and_keeps_the_tilt_in_its_limits()
    {
        using var r = Play(0);
        r.Seconds(0.3f);
        var overview = r.Find<OverviewCamera>();
        var rig = overview.transform;
        var pivot = rig.position;
        r.input.Press(new Vector2(640, 400), button: 1);
        r.Step();
        // The pointer ends at y -200, outside the window; the orbit goes on following a drag that
        // began inside, as the full 90 degrees of yaw show.
        for (int i = 1; i <= 6; i++) { r.input.Move(640 + 60 * i, 400 - 100 * i); r.Step(); }
        r.input.Release(1);
        r.Step(2);
        Assert.Equal(360f * 0.25f, overview.yaw, 3);            // 360 px right
        Assert.Equal(OverviewCamera.MaxPitch, overview.pitch);  // 600 px down tilts until the limit
        Assert.Equal(pivot, rig.position);
        var t = r.cam.transform;
        // The camera stays on a sphere around the pivot and looks at it; a dot product above
        // 0.9999 allows less than one degree of error.
        Assert.Equal(overview.distance, Vector3.Distance(t.position, pivot), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(pivot - t.position), t.forward) > 0.9999f);
        var clamp = CameraClamp.Clamp(rig.position);
        Assert.Equal(clamp, rig.position);

        // Upwards the tilt stops at its flattest.
        r.input.Press(new Vector2(640, 250), button: 1);
        r.Step();
        for (int i = 1; i <= 5; i++) { r.input.Move(640, 250 + 80 * i); r.Step(); }
        r.input.Release(1);
        r.Step();
        Assert.Equal(OverviewCamera.MinPitch, overview.pitch);
    }

    [Fact]
    public void A_right_press_on_a_button_does_not_orbit()
    {
        using var r = Play(0);
        r.Seconds(0.3f);
        var overview = r.Find<OverviewCamera>();
        Assert.True(ScenarioClicks.TryScreenPoint(GameObject.Find("Btn/Settings")!, out var at));
        r.input.Press(at, button: 1);
        r.Step();
        // The same drag on free ground would turn the view: 200 px at 0.25 degrees a pixel is 50
        // degrees.
        for (int i = 1; i <= 4; i++) { r.input.Move(at.X - 50 * i, at.Y); r.Step(); }
        r.input.Release(1);
        r.Step();
        Assert.Equal(0f, overview.yaw);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)]      // W: up the screen, which is north unturned
    [InlineData(90f, 0f, 1f, 1f, 0f)]     // turned a quarter: up the screen is east
    [InlineData(180f, 1f, 0f, -1f, 0f)]   // turned about: D is west
    public void Keys_pan_along_the_screen_whichever_way_the_overview_is_turned(float yaw, float dx, float dy, float ex, float ez)
    {
        // Rate 10 for 1 s makes each pan 10 units long, so the expected unit direction only needs
        // scaling. The rows fit x = dx cos yaw + dy sin yaw and z = dy cos yaw - dx sin yaw.
        var p = KeyboardPan.Pan(Vector3.Zero, new Vector2(dx, dy), 10f, 1f, yaw);
        Assert.Equal(ex * 10f, p.X, 3);
        Assert.Equal(ez * 10f, p.Z, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(120f)]
    public void Orbit_then_keys_and_drags_never_take_the_rig_out_of_the_clamp(float yaw)
    {
        using var r = Play(0);
        r.Seconds(0.3f);
        var overview = r.Find<OverviewCamera>();
        overview.OrbitBy(yaw, 0);
        var rig = overview.transform;
        r.input.KeyDown(KeyCode.D).KeyDown(KeyCode.W);
        r.Seconds(6f); // 60 units/s: far past every edge
        r.input.KeyUp(KeyCode.D).KeyUp(KeyCode.W);
        r.Step();
        // Clamping a position already inside changes nothing, so equality means that the rig is
        // within the limits. The next check makes sure that it really got to an edge, else this
        // one would prove little.
        Assert.Equal(CameraClamp.Clamp(rig.position), rig.position);
        Assert.True(rig.position.X == CameraClamp.MinX || rig.position.X == CameraClamp.MaxX || rig.position.Z == CameraClamp.MinZ || rig.position.Z == CameraClamp.MaxZ);

        // A long drag the other way while paused (no clamp step runs) stops at the edge too.
        r.input.TapKey(KeyCode.Space);
        r.Step(2);
        // One drag of 1100 px moves the rig about 44 units at 0.04 units a pixel, less than the
        // clamp's width, so twelve are made.
        for (int drag = 0; drag < 12; drag++)
        {
            r.input.Press(1200, 650);
            r.Step();
            for (int i = 1; i <= 10; i++) { r.input.Move(1200 - 110 * i, 650 - 55 * i); r.Step(); }
            r.input.Release();
            r.Step();
        }
        Assert.Equal(CameraClamp.Clamp(rig.position), rig.position);
        Assert.True(rig.position.X == CameraClamp.MinX || rig.position.X == CameraClamp.MaxX || rig.position.Z == CameraClamp.MinZ || rig.position.Z == CameraClamp.MaxZ);
    }

    [Fact]
    public void Grab_the_city_keeps_the_ground_point_under_the_cursor()
    {
        using var r = Play(0);
        DesktopSettings.GrabTheCity = true;
        r.Seconds(0.3f);
        var from = new Vector2(500, 300);
        var ground = Ground(r.cam, from);
        r.input.Press(from);
        r.Step();
        var to = from;
        for (int i = 1; i <= 10; i++)
        {
            to = from + new Vector2(30 * i, 12 * i);
            r.input.Move(to);
            r.Step();
        }
        r.Step(); // the camera follows its rig
        var under = Ground(r.cam, to);
        Assert.True(Vector3.Distance(ground, under) < 0.05f, $"{ground} vs {under}");
        r.input.Release();
        r.Step();
    }

    private static Vector3 Ground(Camera cam, Vector2 screen)
    {
        // Follows the ray to height 0: with the origin 90 up and a direction Y of -0.6 the factor
        // is 150. The ray must slope, since a level one would divide by zero.
        var ray = cam.ScreenPointToRay(screen);
        return ray.origin + ray.direction * (-ray.origin.Y / ray.direction.Y);
    }

    [Fact]
    public void The_settings_pan_and_zoom_speeds_scale_the_keys_the_drag_and_the_wheel()
    {
        using var r = Play(0);
        r.Seconds(0.3f);
        DesktopSettings.PanSpeed = 2f;
        DesktopSettings.ZoomSpeed = 3f;
        var rig = r.Find<OverviewCamera>().transform;
        float x0 = rig.position.X;
        r.input.KeyDown(KeyCode.D);
        r.Step(2);
        r.input.KeyUp(KeyCode.D);
        r.Step();
        Assert.Equal(x0 + 2f * 60f * 2f / 60f, rig.position.X, 2);

        r.cam.fieldOfView = 40f;
        r.input.Scroll(1);
        r.Step();
        Assert.Equal(40f + 3f * 1.2f, r.cam.fieldOfView, 3);

        var start = rig.position;
        r.input.Press(640, 360);
        r.Step();
        r.input.Move(650, 360);
        r.Step();
        // A fifth of the way to 10 px × 0.2 × 2.
        Assert.Equal(start.X + 0.8f, rig.position.X, 3);
        r.input.Release();
        r.Step();
    }
}
