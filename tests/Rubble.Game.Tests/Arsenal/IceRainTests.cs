/*
 * Launches one ice rain and requires its light camera shakes to fall in distinct frames, numbering
 * from ten up to one per block.
 */
namespace Rubble.Game.Tests.Arsenal;

public class IceRainTests
{
    [Fact]
    public void The_ice_rain_shakes_the_camera_once_per_landing_block_and_never_twice_in_a_frame()
    {
        using var r = new ArsenalRig();
        EventDispatcher.Instance.PostEvent(EventID.SpawnRainKick, Vector3.Zero);
        r.Seconds(9f);
        var shakes = r.Posts(EventID.CamShakeLight).ToList();
        Assert.InRange(shakes.Count, 10, RainKick.Blocks);
        Assert.Equal(shakes.Count, shakes.Select(s => s.frame).Distinct().Count());
    }
}
