/*
 * Places one house in the editor, moves the mouse over it and away again, and watches the hover
 * markers. The OnFrame callback measures every marker on each frame it is called and collects the
 * results in locals, because the two snapshots catch just two moments. The snapshots then give the
 * pool's live and idle counts while hovering and after leaving.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.Editor;

/// <summary>The editor's hover markers, driven through the real game by a scenario.</summary>
public class HoverMarkerTests
{
    private static void InstallGame(GameEngine e)
    {
        GameInstaller.Install(e);
        CameraInstaller.Install(e);
        ArsenalInstaller.Install(e);
    }

    [Fact]
    public void A_marker_floats_over_the_building_under_the_mouse_faces_the_camera_and_goes_back_to_the_pool()
    {
        // The mouse rests on the house from 2.0 and leaves at 3.1 for a far corner. The second
        // snapshot comes 0.7 later, enough for the marker to expire.
        string json = $$"""
            {
              "dataDir": {{JsonSerializer.Serialize(TestHost.NewDataDir())}},
              "start": "MainGame",
              "gameManager": { "mapid": 0, "isEditor": true },
              "steps": [
                { "at": 1.0, "click": "Tab/Building1" },
                { "at": 1.3, "click": "Building/0" },
                { "at": 1.6, "tapWorld": [20, 0, 10] },
                { "at": 2.0, "hoverWorld": [20, 3, 10] },
                { "at": 3.0, "snapshot": true },
                { "at": 3.1, "hoverWorld": [-200, 0, -200] },
                { "at": 3.8, "snapshot": true }
              ]
            }
            """;
        var text = new StringWriter();
        var faced = new List<float>();
        int most = 0;
        // Starts true and is cleared by a single bad frame, so one low marker fails the test.
        bool overRoof = true;
        using (var trace = new TraceWriter(text))
        {
            var runner = new ScenarioRunner(Scenario.Parse(json), trace, InstallGame);
            runner.OnFrame = e =>
            {
                var cam = Camera.main;
                var markers = EngineObject.FindObjectsOfType<HoverControl>().ToList();
                most = Math.Max(most, markers.Count);
                var building = EngineObject.FindObjectOfType<HoverMarkers>()?.hovered;
                foreach (var m in markers)
                {
                    // q and -q are the same rotation, hence the absolute value. 1 means marker and
                    // camera are turned alike; the limit of 0.9999 below allows about 1.6 degrees.
                    if (cam != null) faced.Add(MathF.Abs(Quaternion.Dot(m.transform.rotation, cam.transform.rotation)));
                    // With no building hovered there is nothing to measure against, so a marker
                    // still fading out is not judged.
                    if (building != null && m.transform.position.Y < building.position.Y + 5f) overRoof = false;
                }
            };
            Assert.Equal(0, runner.Run());
        }
        var snaps = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(l => l.TryGetProperty("snapshot", out _)).Select(l => l.GetProperty("snapshot")).ToList();
        var hovering = snaps[0].GetProperty("pool").GetProperty(EditorContent.HoverMarkerName);
        Assert.InRange(hovering.GetProperty("live").GetInt32(), 1, 2);        // one marker, its successor spawned just before it goes
        var after = snaps[1].GetProperty("pool").GetProperty(EditorContent.HoverMarkerName);
        Assert.Equal(0, after.GetProperty("live").GetInt32());                  // gone half a second after the mouse left
        Assert.True(after.GetProperty("idle").GetInt32() >= 1);                 // back in the pool, not destroyed
        Assert.InRange(most, 1, 2);                                             // reused from the pool while hovering
        // Assert.All passes on an empty list, so this makes sure that at least one marker was
        // measured.
        Assert.NotEmpty(faced);
        Assert.All(faced, d => Assert.True(d > 0.9999f, $"a marker turned away from the camera ({d})"));
        Assert.True(overRoof);
    }
}
