/*
 * Follows analytics events from TavrinBridge.LogEvent to their two ends: the static EventObserver
 * hook and the file that LocalAnalytics keeps in the data folder, one JSON object per line. The
 * file is written from a queue, so a test calls LocalAnalytics.Flush or disposes the host before
 * it reads. The cases cover order and frame stamps, a folder that cannot be written, an event
 * raised by play, and a queue still full at quit.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.UI;

public class AnalyticsTests
{
    [Fact]
    public void Events_are_appended_to_the_data_folder_in_order_and_reach_the_trace_hook()
    {
        using var h = new TestHost();
        var seen = new List<string>();
        // The hook is static, so the finally clears it; otherwise later tests would go on adding
        // to this list.
        TavrinBridge.EventObserver = seen.Add;
        try
        {
            h.Step(3);
            TavrinBridge.LogEvent("SpawnBazoka");
            h.Step();
            TavrinBridge.LogEvent("watch_ads_get_Rocket Salvo");
        }
        finally { TavrinBridge.EventObserver = null; }

        Assert.Equal(new[] { "SpawnBazoka", "watch_ads_get_Rocket Salvo" }, seen);
        LocalAnalytics.Flush();
        var lines = File.ReadAllLines(Path.Combine(h.DataDir, LocalAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        var second = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("SpawnBazoka", first.GetProperty("event").GetString());
        // Three frames had run at the first event and one more at the second, hence 3 and then 4.
        Assert.Equal(3, first.GetProperty("frame").GetInt32());
        Assert.Equal("watch_ads_get_Rocket Salvo", second.GetProperty("event").GetString());
        Assert.Equal(4, second.GetProperty("frame").GetInt32());
        Assert.True(second.GetProperty("t").GetDouble() > first.GetProperty("t").GetDouble());
        Assert.True(DateTime.TryParse(first.GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_reported_once_and_the_events_still_reach_the_hook()
    {
        // A plain file stands at the path of the data folder, so nothing can be created beneath
        // it.
        var blocked = Path.Combine(TestHost.NewDataDir(), "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        using var h = new TestHost(dataDir: blocked);
        var seen = new List<string>();
        TavrinBridge.EventObserver = seen.Add;
        try
        {
            TavrinBridge.LogEvent("golem");
            TavrinBridge.LogEvent("kong");
        }
        finally { TavrinBridge.EventObserver = null; }
        Assert.Equal(new[] { "golem", "kong" }, seen);
        LocalAnalytics.Flush();
        // Two events were logged, yet one warning is allowed: the failure is not repeated for each
        // event.
        Assert.Single(h.Lines(LogLevel.Warning), l => l.Contains("Analytics events cannot be written"));
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocked));
    }

    [Fact]
    public void A_steered_mode_logs_its_analytics_event_through_the_local_service()
    {
        using var r = new HudRig();
        r.Step(2);
        r.Panel<MonsterHolderController>().ChooseTPSGolem();
        r.Seconds(1.1f);
        Assert.Contains("golem", r.analytics.Select(a => a.name));
        LocalAnalytics.Flush();
        var file = File.ReadAllText(Path.Combine(r.h.DataDir, LocalAnalytics.FileName));
        Assert.Contains("\"event\":\"golem\"", file);
    }

    [Fact]
    public void Events_still_queued_when_the_game_quits_are_written_in_order()
    {
        string dir;
        using (var h = new TestHost())
        {
            // Kept outside the using block, because the file is read after the host is gone.
            dir = h.DataDir;
            // No Flush follows: disposing the host must write the whole queue. The comparison
            // below fails on a lost, doubled or swapped event.
            for (int i = 0; i < 500; i++) TavrinBridge.LogEvent("e" + i);
        }
        var names = File.ReadAllLines(Path.Combine(dir, LocalAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToArray();
        Assert.Equal(Enumerable.Range(0, 500).Select(i => "e" + i), names);
    }
}
