/*
 * Runs the rate prompt inside a live engine host and checks it through player preferences, the
 * scene's UI and a list that captures opened links. The constructor builds the host, Play loads
 * the play scene, and Open forces the prompt up for tests that don't go through map choices. The
 * engine and Application.UrlOpener are reached statically, so construction first disposes an
 * engine still current, and Dispose clears the opener along with the host. RateType is written
 * before the scene loads.
 */
namespace Rubble.Game.Tests.Ads;

/// <summary>The rate prompt: opened every fifth map choice, stars, the store link and the coin variant's saved reward.</summary>
public sealed class RatePromptTests : IDisposable
{
    private TestHost h;
    private readonly List<string> opened = new();

    public RatePromptTests()
    {
        GameEngine.TryCurrent?.Dispose();
        h = Start(TestHost.NewDataDir());
    }

    /// <summary>
    /// Takes the folder as a parameter so that the restart test can start a second host on the data
    /// the first one left.
    /// </summary>
    private TestHost Start(string dir)
    {
        var host = new TestHost(dataDir: dir);
        Rubble.GameSetup.InstallContent(host.Engine);
        host.Engine.Input.Source = new InputInjector();
        // At 0.05 s a frame, Step(6) covers 0.3 s, enough for the prompt's 0.2 s closing delay.
        host.Host.FrameTime = 0.05f;
        PlayerPrefs.SetInt(LocalConsent.ChoiceKey, (int)ConsentChoice.Agreed);
        PlayerPrefs.SetInt("Adnet_CanShowAd", 0); // no interstitial over the map choice
        Application.UrlOpener = opened.Add;
        return host;
    }

    public void Dispose()
    {
        Application.UrlOpener = null;
        h.Dispose();
    }

    private void Play()
    {
        GameBootstrap.EnsurePersistent().mapid = 0;
        h.Engine.Scenes.LoadImmediately(GameScenes.Play);
        h.Step(5);
    }

    private static RateControl? Prompt() => EngineObject.FindObjectOfType<RateControl>();

    private RateControl Open()
    {
        RateInstance.Instance.ShowRatePopup();
        h.Step(2);
        return Prompt()!;
    }

    [Fact]
    public void The_prompt_opens_when_the_play_scene_starts_after_every_fifth_map_choice()
    {
        Play();
        var opens = new List<bool>();
        for (int choice = 1; choice <= 10; choice++)
        {
            // The controller of the outgoing scene is kept because its death is the sign that the
            // chosen map has replaced that scene.
            var old = EngineObject.FindObjectOfType<GameController>()!;
            // A prompt left open by the fifth choice is cancelled and given time to close, so it
            // cannot be counted again for the sixth.
            if (Prompt() is { } p) { p.CancelRate(); h.Step(6); }
            UIController.Instance!.ChoseMapOn();
            h.Step(2);
            GameObject.Find("Map/1")!.GetComponent<Button>()!.onClick.Invoke();
            Assert.True(h.Host.RunUntil(() => !EngineObject.IsAlive(old), 600));
            h.Step(5);
            opens.Add(Prompt() != null);
        }
        Assert.Equal(new[] { false, false, false, false, true, false, false, false, false, true }, opens);
    }

    /// <summary>
    /// The three-star row uses the coin variant, which shows that the variant alone pays nothing
    /// without enough stars.
    /// </summary>
    [Theory]
    // stars, RateType, rated, store opened, coins given
    [InlineData(3, 1, false, false, 0)]
    [InlineData(4, 0, true, true, 0)]
    [InlineData(5, 0, true, true, 0)]
    [InlineData(5, 1, true, true, RateControl.CoinReward)]
    public void Four_or_five_stars_rate_the_game_and_only_the_coin_variant_pays(int stars, int rateType, bool rated, bool store, int coins)
    {
        PlayerPrefs.SetInt("RateType", rateType);
        Play();
        var ui = UIController.Instance!;
        int before = ui.trapData!.totalCoin;
        var prompt = Open();
        Assert.Equal(rateType == 1 ? "Rate us 5 stars to get 2000 coins" : "Like our game? Please let us know", prompt.DialogText!.text);
        Assert.Equal(GameState.Pausing, GameController.instance!.gameState);
        prompt.RatePress(); // no star yet: nothing happens
        Assert.False(prompt.RateBtn!.interactable);
        h.Step(6);
        Assert.NotNull(Prompt());

        GameObject.Find($"Star/{stars}")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(stars, prompt.starsPress);
        Assert.Equal(stars, prompt.stars.Count(s => s.sprite == prompt.goldStar));
        Assert.True(prompt.RateBtn.interactable);
        prompt.RatePress();
        h.Step(6); // closed 0.2 s later
        Assert.Null(Prompt());
        Assert.Equal(GameState.Playing, GameController.instance!.gameState);
        Assert.Equal(rated ? 1 : 0, GameDataPref.isRatedData);
        Assert.Equal(store ? new[] { PublisherSettings.File.storeUrl } : Array.Empty<string>(), opened);
        Assert.Equal(before + coins, ui.trapData.totalCoin);
        Assert.Equal(HudContent.Number(before + coins), GameObject.Find("Label/Coin")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_cancel_button_shows_after_three_seconds()
    {
        Play();
        var prompt = Open();
        // Open has already run two frames (0.1 s), so the checks fall at about 2.9 s and 3.3 s,
        // either side of the three seconds.
        h.Host.RunSeconds(2.8f);
        Assert.False(prompt.CancelBtn!.activeSelf);
        h.Host.RunSeconds(0.4f);
        Assert.True(prompt.CancelBtn.activeSelf);
    }

    [Fact]
    public void The_coin_reward_is_saved_at_once_and_survives_a_restart()
    {
        var dir = h.DataDir;
        PlayerPrefs.SetInt("RateType", 1);
        Play();
        int before = UIController.Instance!.trapData!.totalCoin;
        var prompt = Open();
        prompt.ChooseStar(5);
        prompt.RatePress();
        h.Dispose(); // quit at once, before anything else saves

        h = Start(dir);
        var gm = GameBootstrap.EnsurePersistent();
        // The total is read without loading the play scene, so it comes from what the first host
        // saved.
        Assert.Equal(before + RateControl.CoinReward, gm.saveNLoad!.trapDataSO!.totalCoin);
        Assert.Equal(1, GameDataPref.isRatedData);
    }
}
