using System.Diagnostics;

namespace Rubble.Game.Tests.Ads;

/// <summary>The publisher bridge: remote values key by key, the consent step before the ads, the store link, the promotion picture.</summary>
public sealed class PublisherTests : IDisposable
{
    private readonly TestHost h;

    public PublisherTests()
    {
        GameEngine.TryCurrent?.Dispose();
        h = new TestHost();
        GameInstaller.Install(h.Engine);
        h.Host.FrameTime = 0.05f;
        h.Engine.Scenes.Add("Blank", () => { });
    }

    public void Dispose()
    {
        Application.UrlOpener = null;
        h.Dispose();
    }

    private sealed class FakeConfig(Dictionary<string, string?> values) : IRemoteConfig
    {
        public readonly List<string> read = new();
        public ConfigValue GetValue(string key)
        {
            read.Add(key);
            return new ConfigValue(values.TryGetValue(key, out var v) ? v : null);
        }
    }

    private static readonly Dictionary<string, string?> Good = new()
    {
        ["game_rate_dialog"] = "1", ["game_time_show_ad"] = "30", ["spam_ads_time_check"] = "20",
        ["spam_ads_editor_time_check"] = "90", ["inter_spam_type"] = "1", ["save_map_rewarded"] = "1",
        ["crosspromotion_url_game"] = "https://games.example.org/other", ["image_url_game"] = "https://games.example.org/other.png",
    };

    // What each key stores, read back from the preferences.
    private static readonly Dictionary<string, Func<float>> Stored = new()
    {
        ["game_rate_dialog"] = () => AnalyticsManager.RateType,
        ["game_time_show_ad"] = () => AdsBridge.TimeShowAds,
        ["spam_ads_time_check"] = () => AdsBridge.TimeShowAdsSpam,
        ["spam_ads_editor_time_check"] = () => AdsControllerEditor.TimeShowAdsSpamEditor,
        ["inter_spam_type"] = () => TavrinBridge.InterSpamType,
        ["save_map_rewarded"] = () => TavrinBridge.SaveMapReward,
    };

    private static readonly Dictionary<string, float> Previous = new()
    {
        ["game_rate_dialog"] = 0, ["game_time_show_ad"] = 45, ["spam_ads_time_check"] = 30,
        ["spam_ads_editor_time_check"] = 60, ["inter_spam_type"] = 0, ["save_map_rewarded"] = 0,
    };

    private AnalyticsManager Manager(IRemoteConfig config)
    {
        PlayerPrefs.SetInt(LocalConsent.ChoiceKey, (int)ConsentChoice.Agreed);
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately("Blank");
        var a = TavrinBridge.instance!.analytics!;
        a.remoteConfig = config;
        return a;
    }

    [Theory]
    // key, remote text (null: missing), what is stored
    [InlineData("game_rate_dialog", "0", 0f)]
    [InlineData("game_rate_dialog", null, 0f)]
    [InlineData("game_rate_dialog", "yes", 0f)]
    [InlineData("game_rate_dialog", " 1 ", 1f)]
    [InlineData("game_time_show_ad", "60", 60f)]
    [InlineData("game_time_show_ad", null, 45f)]
    [InlineData("game_time_show_ad", "4.5", 45f)]
    [InlineData("game_time_show_ad", "0", 10f)]   // the shortest pause stays
    [InlineData("game_time_show_ad", "-5", 10f)]
    [InlineData("spam_ads_time_check", null, 30f)]
    [InlineData("spam_ads_time_check", "0", 0f)]
    [InlineData("spam_ads_editor_time_check", "abc", 60f)]
    [InlineData("spam_ads_editor_time_check", "99999999999", 60f)]
    [InlineData("inter_spam_type", null, 0f)]
    [InlineData("inter_spam_type", "0", 0f)]
    [InlineData("save_map_rewarded", "", 0f)]
    public void Each_remote_value_is_read_on_its_own_and_a_bad_one_keeps_the_stored_value(string key, string? text, float expected)
    {
        var values = new Dictionary<string, string?>(Good);
        if (text == null) values.Remove(key);
        else values[key] = text;
        var config = new FakeConfig(values);
        var a = Manager(config);
        a.GetData();

        Assert.Equal(AnalyticsManager.RemoteKeys, config.read);
        Assert.Equal(expected, Stored[key]());
        foreach (var (other, read) in Stored)
            if (other != key) Assert.Equal(float.Parse(Good[other]!, System.Globalization.CultureInfo.InvariantCulture), read());
        if (key == "game_time_show_ad") Assert.Equal(expected, TavrinBridge.TimeShowAds);
        var promo = TavrinBridge.instance!.promo!;
        Assert.Equal(Good["crosspromotion_url_game"], promo.CrossPromotionUrl);
        Assert.Equal(1, promo.position);
        Assert.Equal(0.15f * h.Engine.ScreenWidth, promo.size.X, 3);
    }

    [Fact]
    public void Until_remote_values_are_stored_the_defaults_hold_and_an_empty_fetch_changes_nothing()
    {
        var a = Manager(new FakeConfig(new()));
        a.GetData();
        foreach (var (key, read) in Stored) Assert.Equal(Previous[key], read());
        Assert.Equal(45f, TavrinBridge.TimeShowAds);
    }

    [Theory]
    [InlineData("Success", "Fetch completed successfully!", 1)]
    [InlineData("Failure", "Fetch failed for unknown reason", 0)]
    [InlineData("Throttled", "Fetch throttled until ", 0)]
    [InlineData("Pending", "Latest Fetch call still pending.", 0)]
    public void The_remote_file_is_fetched_at_start_and_each_outcome_is_reported(string outcome, string logged, int rateType)
    {
        File.WriteAllText(Path.Combine(h.DataDir, "remote_config.json"), """{ "game_rate_dialog": "1", "game_time_show_ad": 30 }""");
        PlayerPrefs.SetString("Publisher.fetchOutcome", outcome);
        PlayerPrefs.SetInt(LocalConsent.ChoiceKey, (int)ConsentChoice.Agreed);
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately("Blank");
        Assert.True(WaitFor(() => h.Lines(LogLevel.Info).Any(l => l.StartsWith(logged, StringComparison.Ordinal))));
        Assert.Equal(rateType, AnalyticsManager.RateType);
        Assert.Equal(rateType == 1 ? 30f : 45f, AdsBridge.TimeShowAds);
    }

    [Fact]
    public void A_malformed_remote_file_fails_the_fetch_and_keeps_the_stored_values()
    {
        File.WriteAllText(Path.Combine(h.DataDir, "remote_config.json"), "{ not json");
        PlayerPrefs.SetInt("RateType", 1);
        PlayerPrefs.SetInt(LocalConsent.ChoiceKey, (int)ConsentChoice.Agreed);
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately("Blank");
        Assert.True(WaitFor(() => h.Lines(LogLevel.Info).Any(l => l.StartsWith("Fetch failed", StringComparison.Ordinal))));
        Assert.Contains("Fetch encountered an error.", h.Lines(LogLevel.Info));
        Assert.Equal(1, AnalyticsManager.RateType);
    }

    // ---------------------------------------------------------------- consent

    private static GameObject? Active(string name) => GameObject.Find(name);

    // Frames until the condition holds; a picture decodes on a pool thread, so frames wait a moment for it.
    private bool WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 2000; i++)
        {
            if (condition()) return true;
            h.Step();
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void On_a_first_run_the_consent_form_comes_first_and_the_ads_start_only_after_the_answer()
    {
        TestHost.NeverAnsweredConsent = true;
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately("Blank");
        h.Host.RunSeconds(2f);
        var ads = h.Engine.GetSystem<LocalAdService>();
        var consent = h.Engine.GetSystem<LocalConsent>()!;
        Assert.True(consent.FormShowing);
        Assert.NotNull(Active("Btn/ConsentAgree"));
        Assert.False(ads is { Initialized: true });
        Assert.False(TavrinBridge.instance!.gdpr!.ShowGDPRPopupDone);
        Assert.True(TavrinBridge.instance.isHaveGDPR);

        Active("Btn/ConsentDecline")!.GetComponent<Button>()!.onClick.Invoke();
        h.Step(3);
        Assert.Null(Active("Btn/ConsentAgree"));
        Assert.True(TavrinBridge.instance.gdpr.ShowGDPRPopupDone);
        Assert.True(h.Engine.GetSystem<LocalAdService>()!.Initialized);
        Assert.Equal(ConsentChoice.Declined, LocalConsent.Choice);

        // The settings' consent button shows the form again; the ads go on meanwhile.
        TavrinBridge.instance.OnCornfirmAds();
        h.Step(2);
        Assert.NotNull(Active("Btn/ConsentAgree"));
        Active("Btn/ConsentAgree")!.GetComponent<Button>()!.onClick.Invoke();
        h.Step(2);
        Assert.Equal(ConsentChoice.Agreed, LocalConsent.Choice);
    }

    [Fact]
    public void The_answer_is_kept_so_the_next_run_starts_the_ads_without_the_form()
    {
        var dir = h.DataDir;
        TestHost.NeverAnsweredConsent = true;
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately("Blank");
        h.Step(4);
        Assert.True(h.Engine.GetSystem<LocalConsent>()!.FormShowing);
        h.Engine.GetSystem<LocalConsent>()!.Choose(false);
        h.Dispose();

        using var next = new TestHost(dataDir: dir);
        GameInstaller.Install(next.Engine);
        next.Engine.Scenes.Add("Blank", () => { });
        GameBootstrap.EnsurePersistent();
        next.Engine.Scenes.LoadImmediately("Blank");
        next.Step(5);
        Assert.False(next.Engine.GetSystem<LocalConsent>()!.FormShowing);
        Assert.Equal(ConsentChoice.Declined, LocalConsent.Choice);
        Assert.True(next.Engine.GetSystem<LocalAdService>()!.Initialized);
    }

    [Theory]
    [InlineData(0, "")]                    // not asked where no consent is needed
    [InlineData(1, "consent server down")] // an error does not stop the ads
    public void Without_a_form_the_ads_start_a_frame_after_the_consent_answer(int required, string error)
    {
        PlayerPrefs.SetInt("Publisher.consentRequired", required);
        PlayerPrefs.SetString("Publisher.consentError", error);
        TestHost.NeverAnsweredConsent = true;
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately("Blank");
        h.Step(5);
        Assert.False(h.Engine.GetSystem<LocalConsent>()!.FormShowing);
        Assert.True(TavrinBridge.instance!.gdpr!.ShowGDPRPopupDone);
        Assert.True(h.Engine.GetSystem<LocalAdService>()!.Initialized);
        Assert.Equal(required == 1, TavrinBridge.instance.isHaveGDPR);
        if (error.Length > 0) Assert.Contains(error, h.Lines(LogLevel.Info));
    }

    // ---------------------------------------------------------------- store link

    [Theory]
    [InlineData("https://rubble-game.example.org/store/rubble")]
    [InlineData("https://x.example.org/a;b&c|d$(reboot)`id`'\"")]
    public void A_link_goes_to_the_desktop_opener_as_one_argument_and_never_to_a_shell(string url)
    {
        var psi = DesktopUrlOpener.StartInfo(url)!;
        Assert.False(psi.UseShellExecute);
        Assert.DoesNotContain(Path.GetFileName(psi.FileName), new[] { "sh", "bash", "dash", "zsh", "cmd.exe", "cmd", "powershell", "pwsh" });
        Assert.Equal(new[] { url }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Theory]
    [InlineData("http://rubble-game.example.org/store")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/a\nb")]
    [InlineData("https://user:secret@example.org/")]
    [InlineData("--help")]
    [InlineData("")]
    public void A_link_that_is_not_plain_https_is_never_started(string url)
    {
        Assert.Null(DesktopUrlOpener.StartInfo(url));
        var started = new List<ProcessStartInfo>();
        Assert.False(DesktopUrlOpener.Open(url, psi => { started.Add(psi); return null; }));
        Assert.Empty(started);
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        Application.OpenURL(url);
        Assert.Empty(opened);
    }

    [Fact]
    public void Rating_opens_the_store_page_from_the_settings()
    {
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        GameBootstrap.EnsurePersistent();
        TavrinBridge.instance!.RateGame();
        Assert.Equal(new[] { PublisherSettings.File.storeUrl }, opened);
        Assert.StartsWith("https://", PublisherSettings.File.storeUrl, StringComparison.Ordinal);
    }

    // ---------------------------------------------------------------- promotion picture

    private string Png(string name, int w, int hgt)
    {
        var b = new PixelBuffer(w, hgt);
        b.Clear(new Color(1f, 0.5f, 0f, 1f));
        var path = Path.Combine(h.DataDir, name);
        b.SavePng(path);
        return path;
    }

    [Fact]
    public void A_small_picture_in_the_data_folder_is_decoded_off_the_main_thread_and_shown_on_the_card()
    {
        var path = Png("promo.png", 64, 48);
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately("Blank");
        var promo = TavrinBridge.instance!.promo!;
        promo.SetData("https://games.example.org/other", new Uri(path).AbsoluteUri, new Vector2(192, 192));
        Assert.True(promo.Loading);
        Assert.True(WaitFor(() => promo.TextureLoaded != null));
        Assert.Equal(64, promo.TextureLoaded!.texture.width);
        Assert.Equal(new Color32(255, 128, 0, 255), promo.TextureLoaded.texture.GetPixel(10, 10));
        Assert.Null(Active(PromotionManager.ButtonName)); // nothing shows it yet
        TavrinBridge.instance.ShowPromotion();
        h.Step(2);
        Assert.NotNull(Active(PromotionManager.ButtonName));
    }

    [Fact]
    public void Pictures_that_are_not_https_lie_outside_the_data_folder_or_are_too_big_are_refused()
    {
        var outside = Path.Combine(TestHost.NewDataDir(), "elsewhere.png");
        new PixelBuffer(8, 8).SavePng(outside);
        var huge = Path.Combine(h.DataDir, "huge.bin");
        File.WriteAllBytes(huge, new byte[RemotePicture.MaxBytes + 1]);
        var wide = Png("wide.png", RemotePicture.MaxSide + 1, 2);
        var notPicture = Path.Combine(h.DataDir, "text.png");
        File.WriteAllText(notPicture, "not a picture");
        var cases = new Dictionary<string, string>
        {
            ["http://games.example.org/p.png"] = "only https",
            ["ftp://games.example.org/p.png"] = "only https",
            ["p.png"] = "absolute",
            [new Uri(outside).AbsoluteUri] = "inside the data folder",
            [new Uri(Path.Combine(h.DataDir, "..", Path.GetFileName(Path.GetDirectoryName(outside)!), "elsewhere.png")).AbsoluteUri] = "inside the data folder",
            [new Uri(huge).AbsoluteUri] = "more than",
            [new Uri(wide).AbsoluteUri] = "a side",
            [new Uri(notPicture).AbsoluteUri] = "not a picture",
        };
        foreach (var (address, why) in cases)
        {
            var r = Load(address);
            Assert.False(r.Ok, address);
            Assert.Contains(why, r.problem);
        }
    }

    // The load runs on a pool thread and never waits for the main thread, so waiting for it here is safe.
    private RemotePictureResult Load(string address)
    {
        var task = RemotePicture.LoadAsync(address, h.DataDir);
        while (!task.IsCompleted) Thread.Sleep(2);
        return task.Result;
    }

    [Fact]
    public void A_refused_picture_is_logged_and_skipped_and_the_card_stays_hidden()
    {
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately("Blank");
        var promo = TavrinBridge.instance!.promo!;
        promo.ShowPromotion();
        promo.SetData("https://games.example.org/other", "http://games.example.org/p.png", new Vector2(192, 192));
        Assert.True(WaitFor(() => !promo.Loading));
        h.Step(2);
        Assert.Null(promo.TextureLoaded);
        Assert.Null(Active(PromotionManager.ButtonName));
        Assert.Contains(h.Lines(LogLevel.Warning), l => l.Contains("Cross-promotion picture") && l.Contains("only https"));
    }
}
