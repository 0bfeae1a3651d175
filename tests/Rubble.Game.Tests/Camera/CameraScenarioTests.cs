/*
 * Runs the camera scenario file from the repository through a ScenarioRunner and checks the JSON
 * trace it writes, one object a line. The snapshots' camera fields are read by position, so the
 * indices 0 to 5 follow the order in which the snapshots appear in the trace.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.CameraTests;

public class CameraScenarioTests
{
    [Fact]
    public void The_shipped_camera_scenario_frames_orbits_zooms_and_looks_through_the_lizards_eyes()
    {
        var text = new StringWriter();
        int exit;
        // The block closes the trace writer before the text is read, so that nothing it still
        // holds is missing from the lines.
        using (var trace = new TraceWriter(text))
            exit = new ScenarioRunner(Scenario.Load(TestHost.RepoFile("scenarios/camera-overview.json")), trace, GameSetup.InstallContent).Run();
        Assert.Equal(0, exit);
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        // A step may be skipped only if it is a screenshot.
        Assert.All(lines.Where(l => l.TryGetProperty("skipped", out _)), l => Assert.True(l.TryGetProperty("screenshot", out _), l.ToString()));
        var cams = lines.Where(l => l.TryGetProperty("snapshot", out _)).Select(l => l.GetProperty("snapshot").GetProperty("camera")).ToList();
        Assert.Equal(6, cams.Count);
        bool InView(int i) => cams[i].GetProperty("cityInView").GetBoolean();
        float F(int i, string k) => cams[i].GetProperty(k).GetSingle();
        Assert.False(InView(0));                         // the opening view is close
        Assert.True(InView(1));                          // Home: the whole city
        Assert.Equal(65f, F(2, "yaw"), 1);               // 260 px of right-drag
        Assert.True(InView(4));                          // the wheel all the way out shows it all again
        Assert.Equal(60f, F(4, "fieldOfView"), 1);
        Assert.True(F(3, "distance") < F(4, "distance"));
        Assert.True(cams[5].GetProperty("firstPerson").GetBoolean());
    }
}
