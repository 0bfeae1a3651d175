/*
 * Follows the on-screen stick into motion, for the walking characters through CameraMovement and
 * for the tank through TankMovement. The stick keeps its value until it is set again, so one
 * SetInput drives every step after it. Where exact distances matter the tests call MoveMent
 * themselves; turning, head bob and driving are watched while the whole scene runs. The rig
 * carries the position and the camera's heading, while the animated model below it turns on its
 * own.
 */
namespace Rubble.Game.Tests.Characters;

public class MovementTests
{
    [Theory]
    // stick h, v → steps of speed × 0.02 × 0.3 (1 straight, √2 diagonal, 0 in the dead zone) and "xAxis"
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(-1f, 0f, 1f, 1f)]
    [InlineData(1f, 1f, 1.41421f, 1.41421f)]
    [InlineData(-0.6f, -0.9f, 1.41421f, 1.41421f)]   // any deflection past the dead zone is a full push
    [InlineData(0.1f, -0.15f, 0f, 0f)]               // inside the dead zone
    [InlineData(0f, 0f, 0f, 0f)]
    public void One_step_moves_by_the_raw_axes_in_the_rig_frame(float h, float v, float steps, float xAxis)
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSGodzillaCam);
        r.Place(rig, new Vector3(0, 0, 0));
        rig.transform.rotation = MathUtil.Euler(0, 90, 0); // facing +x: the stick's forward is world +x
        r.stick.SetInput(h, v);
        var before = rig.transform.position;
        // Called directly, with no frame in between, so exactly one step is measured and nothing
        // else moves the rig.
        rig.MoveMent();
        var moved = rig.transform.position - before;
        // The length of one straight step. A diagonal is not shortened: (1, 1) moves one unit
        // along each axis and so √2 units in all.
        float unit = rig.speed * Time.fixedDeltaTime * rig.smoothTime;
        Assert.Equal(steps * unit, moved.Length(), 3);
        Assert.Equal(xAxis, rig.animator!.GetFloat(CameraMovement.XAxis), 3);
        // With the rig at 90 degrees the stick's vertical axis lies along world X. Only its sign
        // counts, so -0.9 gives a full step of minus one unit.
        if (v != 0 && MathF.Abs(v) > 0.2f) Assert.Equal(MathF.Sign(v) * unit, moved.X, 3);
        Assert.Equal(0f, moved.Y, 5);
    }

    [Theory]
    [InlineData(179.9f, 0f, 1f, 0f, 180f, null)]
    [InlineData(-179.9f, 0f, -1f, 1f, -180f, null)]
    [InlineData(0f, 119.9f, 1f, 1f, null, 120f)]
    [InlineData(0f, -109.9f, 0f, -1f, null, -110f)]
    public void The_city_edge_stops_one_coordinate_while_the_other_follows(float x, float z, float h, float v, float? wantX, float? wantZ)
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSGodzillaCam);
        r.Place(rig, new Vector3(x, 0, z));
        r.stick.SetInput(h, v);
        // Each row starts 0.1 short of an edge and keeps pushing towards it, so the coordinate
        // must end on the limit itself.
        for (int i = 0; i < 20; i++) rig.MoveMent();
        var p = rig.transform.position;
        if (wantX is { } wx) Assert.Equal(wx, p.X, 3);
        if (wantZ is { } wz) Assert.Equal(wz, p.Z, 3);
        // Dropping the whole move at the edge would leave this coordinate where it started; the
        // character has to slide along the border.
        if (wantX != null && v != 0) Assert.NotEqual(z, p.Z);  // the other coordinate still moved
        if (wantZ != null && h != 0) Assert.NotEqual(x, p.X);
    }

    [Fact]
    public void The_head_bob_swings_around_its_resting_height_and_never_drifts()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSGodzillaCam);
        // The bob is applied to the first-person head, whose local height at rest is the reference
        // for everything below.
        var head = r.gc.fpsCam!.transform;
        float rest = head.localPosition.Y;
        r.stick.SetInput(0, 1);
        float lo = float.MaxValue, hi = float.MinValue;
        // A bob added to the current height instead of the resting one would creep out of the
        // range over this many frames.
        for (int i = 0; i < 600; i++)
        {
            r.a.Step();
            lo = MathF.Min(lo, head.localPosition.Y);
            hi = MathF.Max(hi, head.localPosition.Y);
        }
        Assert.InRange(lo, rest - rig.shakeAmount - 1e-3f, rest);
        Assert.InRange(hi, rest, rest + rig.shakeAmount + 1e-3f);
        // The full swing may span twice shakeAmount; more than one shakeAmount rules out a head
        // that barely moves.
        Assert.True(hi - lo > rig.shakeAmount);   // it did bob
        r.stick.SetInput(0, 0);
        r.a.Step(2);
        Assert.Equal(rest, head.localPosition.Y, 4);
    }

    [Fact]
    public void Holding_the_stick_sideways_turns_the_character_and_the_camera_follows_its_heading()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSGodzillaCam);
        r.Place(rig, Vector3.Zero);
        r.stick.SetInput(1, 0);
        r.a.Seconds(0.5f);
        var model = rig.animator!.transform;
        // The model has turned towards its motion (world +x side), and the rig has begun to swing after it.
        Assert.InRange(MathUtil.DeltaAngle(0, model.eulerAngles.Y), 30f, 150f);
        // The rig turns the same way but lags well behind the model after half a second.
        Assert.InRange(MathUtil.DeltaAngle(0, rig.transform.eulerAngles.Y), 1f, 60f);
        r.stick.SetInput(0, 1);
        r.a.Seconds(3f);
        // Walking on, the rig settles behind the model.
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(rig.transform.eulerAngles.Y, model.eulerAngles.Y)), 0f, 8f);
        Assert.True(r.Rig(TypeCamera.TPSGodzillaCam).animator!.IsInState(CharacterClips.Walk));
    }

    [Fact]
    public void The_tank_drives_only_along_its_facing_turns_on_the_spot_and_is_never_clamped()
    {
        using var r = new CharacterRig();
        var rig = r.Show(TypeCamera.TPSTankCam);
        var tank = rig.GetComponentInChildren<TankMovement>()!;
        // Starts facing +x just inside the limit of 180 that holds the walking characters; getting
        // past 182 shows that the tank has none.
        tank.transform.SetPositionAndRotation(new Vector3(179f, 0, 0), MathUtil.Euler(0, 90, 0));
        r.stick.SetInput(0, 1);
        r.a.Seconds(1f);
        Assert.True(tank.transform.position.X > 182f);
        float yaw = tank.transform.eulerAngles.Y;
        r.stick.SetInput(1, 0);
        var p = tank.transform.position;
        r.a.Seconds(1f);
        // Exact equality: not even a small drift is allowed while the tank turns.
        Assert.Equal(p, tank.transform.position);                     // the horizontal axis does not drive
        // One second of full sideways stick turns it by about 45 degrees, measured from the yaw it
        // had before.
        Assert.InRange(MathUtil.DeltaAngle(yaw, tank.transform.eulerAngles.Y), 30f, 60f); // it turns the tank
    }
}
