namespace Rubble.Game.Tests.Ads;

/// <summary>The editor's countdown interstitial and the game clock it stops.</summary>
public sealed class EditorCountdownTests : IDisposable
{
    private readonly TestHost h;
    private AdsControllerEditor? editor;
    private Text? label;

    public EditorCountdownTests()
    {
        GameEngine.TryCurrent?.Dispose();
        h = new TestHost();
        GameInstaller.Install(h.Engine);
        h.Host.FrameTime = 0.05f;
        PlayerPrefs.SetFloat("TimeShowAdsSpamEditor", 1f);
        PlayerPrefs.SetInt("InterSpamType", 1);
        PlayerPrefs.SetFloat("Adnet_TimeShowAds", 0f);
        h.Engine.Scenes.Add("Edit", () =>
        {
            var canvas = new GameObject("CanvasIngame").AddComponent<CanvasIngame>();
            label = canvas.gameObject.CreateUIChild<Text>("Count");
            canvas.labelCount = label;
            label.gameObject.SetActive(false);
            editor = new GameObject("AdsControllerEditor").AddComponent<AdsControllerEditor>();
        });
        h.Engine.Scenes.Add("Other", () => { });
        GameBootstrap.EnsurePersistent().isEditor = true;
        h.Engine.Scenes.LoadImmediately("Edit");
        h.Step(2);
        h.Engine.GetSystem<LocalAdService>()!.Settings.interSeconds = 1f;
    }

    public void Dispose() => h.Dispose();

    // A period of 1 s, then "Ads in 4 seconds" … "Ads in 0 seconds" and 0.2 s: the interstitial is on screen.
    private void RunToTheAd()
    {
        var seen = new List<string>();
        for (int i = 0; i < 140 && Time.timeScale > 0f; i++)
        {
            h.Step();
            if (label!.gameObject.activeSelf && (seen.Count == 0 || seen[^1] != label.text)) seen.Add(label.text);
        }
        Assert.Equal(new[] { "Ads in 4 seconds", "Ads in 3 seconds", "Ads in 2 seconds", "Ads in 1 seconds", "Ads in 0 seconds" }, seen);
        Assert.Equal(0f, Time.timeScale);
        Assert.NotNull(h.Engine.GetSystem<LocalAdService>()!.Showing);
    }

    [Fact]
    public void The_clock_runs_again_when_the_ad_closes()
    {
        RunToTheAd();
        h.Host.RunSeconds(1.1f);
        h.Engine.GetSystem<LocalAdService>()!.Close();
        h.Step(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(editor!.countTime);
    }

    [Fact]
    public void The_clock_comes_back_when_the_ad_never_closes()
    {
        RunToTheAd();
        h.Host.RunSeconds(AdsControllerEditor.CloseTimeoutSeconds - 1f);
        Assert.Equal(0f, Time.timeScale);
        h.Host.RunSeconds(1.2f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Leaving_the_scene_while_the_ad_shows_restores_the_clock()
    {
        RunToTheAd();
        h.Engine.Scenes.LoadImmediately("Other");
        h.Step(2);
        Assert.Equal(1f, Time.timeScale);
    }
}
