namespace Rubble.Game.Tests.Ads;

/// <summary>The ad layer on the local ad service: retries, pacing, the close callback and the rewarded completion.</summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly TestHost h;
    private readonly LocalAdService service;
    private readonly AdsManager m;
    private readonly AdsBridge bridge;

    public AdsManagerTests()
    {
        GameEngine.TryCurrent?.Dispose();
        h = new TestHost();
        GameInstaller.Install(h.Engine);
        h.Host.FrameTime = 0.05f;
        h.Engine.Scenes.Add("Blank", () => { });
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately("Blank");
        h.Step(2);
        service = h.Engine.GetSystem<LocalAdService>()!;
        bridge = AdsBridge.instance!;
        m = bridge.adsManager!;
        service.Settings.interSeconds = 1f;
        service.Settings.rewardSeconds = 2f;
        h.Host.RunSeconds(0.7f);
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void Failed_loads_wait_two_to_the_failures_capped_at_sixty_four_seconds()
    {
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f }, Enumerable.Range(1, 7).Select(AdsManager.RetryDelay));
    }

    [Fact]
    public void A_failing_interstitial_is_asked_again_after_each_wait_and_the_count_resets_on_a_load()
    {
        service.Settings.fillRate = 0f;
        service.Settings.loadLatency = 0f;
        Assert.True(m.ShowInterstitial(null));
        service.Close();        // the next load starts and fails
        h.Step(2);
        Assert.Equal(1, m.retryAttemptInter);
        h.Host.RunSeconds(2.1f); // retried after 2 s, failed again
        Assert.Equal(2, m.retryAttemptInter);
        h.Host.RunSeconds(3.8f); // not yet: the second wait is 4 s
        Assert.Equal(2, m.retryAttemptInter);
        service.Settings.fillRate = 1f;
        h.Host.RunSeconds(0.4f);
        Assert.Equal(0, m.retryAttemptInter);
        Assert.True(m.isAvailableInter());
    }

    [Fact]
    public void A_rewarded_video_that_keeps_failing_is_asked_again_after_2_4_8_16_32_64_and_64_seconds()
    {
        service.Settings.fillRate = 0f;
        service.Settings.loadLatency = 0f;
        Assert.True(m.ShowReward(null));
        service.Close(); // the next load starts and fails at once
        var failedAt = new List<double>();
        int seen = 0;
        while (failedAt.Count < 8 && h.Engine.Clock.unscaledTime < 400)
        {
            h.Step();
            if (m.retryAttemptReward != seen) { seen = m.retryAttemptReward; failedAt.Add(h.Engine.Clock.unscaledTime); }
        }
        var waits = failedAt.Zip(failedAt.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, waits);
        Assert.False(m.isAvailableVideo());
    }

    [Fact]
    public void No_interstitial_shows_within_TimeShowAds_of_game_time_and_the_close_runs_once()
    {
        PlayerPrefs.SetFloat("Adnet_TimeShowAds", 10f);
        bridge.lastTimeShowAd = -100f;
        int closes = 0;
        Assert.True(bridge.ShowInterAds(() => closes++));
        Assert.Equal(1, m.shownInter);
        h.Host.RunSeconds(1.1f);
        service.Close();
        service.Close();
        h.Step(3);
        Assert.Equal(1, closes);
        h.Host.RunSeconds(1f); // the next one has loaded, but pacing holds it back
        Assert.True(m.isAvailableInter());
        Assert.False(bridge.CheckShowAds());
        Assert.False(bridge.ShowInterAds(() => closes++));
        h.Host.RunSeconds(8.5f);
        Assert.True(bridge.ShowInterAds(() => closes++));
        Assert.Equal(2, m.shownInter);
    }

    [Theory]
    [InlineData(2.1f, true)]
    [InlineData(1.0f, false)]
    public void A_rewarded_video_completes_only_when_its_reward_came_before_its_close(float watched, bool completed)
    {
        int done = 0, failed = 0;
        Assert.True(bridge.ShowRewardAds(() => done++, () => failed++));
        h.Host.RunSeconds(watched);
        service.Close();
        h.Step(2);
        Assert.Equal(completed ? 1 : 0, done);
        Assert.Equal(completed ? 0 : 1, failed);
    }

    [Fact]
    public void No_video_ready_returns_false_and_never_calls_back()
    {
        int calls = 0;
        Assert.True(m.ShowReward(() => calls++, () => calls++));
        Assert.False(m.ShowReward(() => calls++, () => calls++)); // the first is still on screen
        service.Close();
        h.Step(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Every_shown_ad_is_appended_to_the_revenue_file()
    {
        Assert.True(m.ShowReward(null));
        h.Engine.GetSystem<LineAppender>()?.Flush();
        var lines = File.ReadAllLines(AdRevenue.FilePath!);
        Assert.Contains(lines, l => l.Contains("\"ad_format\":\"REWARDED\"") && l.Contains("\"currency\":\"USD\"") && l.Contains(m.adUnitIdReward));
    }

    [Fact]
    public void The_app_open_ad_shows_on_start_up_once_and_on_a_return_after_TimeShowAOA()
    {
        bridge.CheckOpenAds();
        Assert.Equal(1, m.shownAppOpen);
        service.Close();
        h.Host.RunSeconds(0.7f);
        var t = DateTime.UtcNow;
        m.OnApplicationPause(true, t);
        m.OnApplicationPause(false, t.AddSeconds(5));
        Assert.Equal(1, m.shownAppOpen);
        m.OnApplicationPause(true, t);
        m.OnApplicationPause(false, t.AddSeconds(16));
        Assert.Equal(2, m.shownAppOpen);
    }

    // The window loses the focus, stays away, and gets it back, through the engine's focus hook.
    private void Away(float seconds)
    {
        var focus = AppFocus.Of(h.Engine);
        focus.Report(false);
        h.Step();
        h.Host.RunSeconds(seconds);
        focus.Report(true);
        h.Step();
    }

    [Theory]
    [InlineData(14.0f, 0)]
    [InlineData(16.0f, 1)]
    public void Leaving_the_window_for_longer_than_TimeShowAOA_shows_an_app_open_ad_on_return(float away, int shown)
    {
        Assert.True(service.IsReady(AdFormat.AppOpen));
        Away(away);
        Assert.Equal(shown, m.shownAppOpen);
        Assert.Equal(shown == 1 ? AdFormat.AppOpen : null, service.Showing?.format);
    }

    [Fact]
    public void A_return_after_a_rewarded_video_shows_no_app_open_ad_but_the_next_return_does()
    {
        Assert.True(bridge.ShowRewardAds(null));
        h.Host.RunSeconds(2.1f);
        service.Close();
        Away(20f);
        Assert.Equal(0, m.shownAppOpen);
        Away(20f);
        Assert.Equal(1, m.shownAppOpen);
    }

    [Fact]
    public void The_key_and_unit_ids_come_from_the_settings_file()
    {
        var file = AdsSettings.File;
        Assert.Equal(86, file.sdkKey.Length);
        Assert.Equal(file.sdkKey, service.SdkKey);
        foreach (var id in new[] { m.bannerAdUnitID, m.adUnitIdInter, m.adUnitIdReward, m.appOpenId })
            Assert.Matches("^[0-9a-f]{16}$", id);
    }
}
