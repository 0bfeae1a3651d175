namespace Rubble.Game.Tests.Arsenal;

public class MissilePlaneModeTests
{
    [Fact]
    public void The_missile_plane_mode_ends_when_its_missile_is_destroyed_filter_off_camera_back_and_the_hud_shown()
    {
        using var r = new ArsenalRig();
        r.ui.gameObject.GetComponent<PlaneHolderrController>()!.ChosePlaneMistle();
        r.Step();
        r.Tap(r.Screen(new Vector3(10f, 0f, -40f)));
        Assert.Single(r.Posts(EventID.FadeThermalIn));
        Assert.Single(r.Posts(EventID.SwitchEye));
        Assert.False(r.ui.isEyeOn);
        var launcher = EngineObject.FindObjectOfType<PlaneMistleLaunch>()!;
        Assert.NotSame(launcher.transform.parent, launcher.mistleCam!.follow);

        r.Seconds(8f); // the missile flies, hits the ground and is destroyed after its hit
        Assert.Single(r.Posts(EventID.FadeThermalOut));
        Assert.Equal(2, r.Posts(EventID.SwitchEye).Count());
        Assert.True(r.ui.isEyeOn);
        Assert.Same(launcher.transform.parent, launcher.mistleCam.follow);
        // The missile standing at the launch point never ends a mode of its own.
        Assert.False(launcher.rocketTrf!.gameObject.activeSelf);
    }
}
