namespace Rubble.Game.Tests.CameraTests;

/// <summary>The keyboard pan of the overview stays inside the camera clamp and moves the overview rig.</summary>
public class KeyboardPanTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 60f, 0f)]
    [InlineData(0f, 0f, 0f, -1f, 0.5f, 0f, -30f)]
    [InlineData(140f, 0f, 1f, 0f, 1f, 150f, 0f)]       // stops at the east edge
    [InlineData(0f, -90f, 0f, -1f, 1f, 0f, -100f)]     // and at the south edge
    [InlineData(-149f, 89f, -1f, 1f, 2f, -150f, 90f)]  // a corner
    public void Pan_moves_at_its_rate_and_stays_inside_the_clamp(float x, float z, float dx, float dz, float seconds, float ex, float ez)
    {
        var p = KeyboardPan.Pan(new Vector3(x, 3f, z), new Vector2(dx, dz), 60f, seconds);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(3f, p.Y);
        Assert.Equal(ez, p.Z, 3);
    }

    [Fact]
    public void The_d_key_slides_the_overview_rig_east_even_while_paused()
    {
        var xs = new List<(double t, float x)>();
        var runner = new ScenarioRunner(Scenario.Parse("""
        { "start": "MainGame", "steps": [
          { "at": 1.0, "key": "D" }, { "at": 1.5, "key": "Space" }, { "at": 2.0, "key": "D" }, { "at": 2.5, "quit": true } ] }
        """), null, e => { GameInstaller.Install(e); CameraInstaller.Install(e); });
        runner.OnFrame = e =>
        {
            var rig = GameObject.Find("CameraRig/Overview");
            if (rig != null) xs.Add((e.Clock.unscaledTime, rig.transform.position.X));
        };
        Assert.Equal(0, runner.Run());
        float X(double t) => xs.Last(p => p.t <= t).x;
        Assert.Equal(X(0.9) + 1f, X(1.4), 2);   // one frame held: 60 units/s × 1/60 s
        Assert.Equal(X(1.9) + 1f, X(2.4), 2);
    }
}
