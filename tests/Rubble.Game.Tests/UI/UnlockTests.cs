/*
 * Follows a locked item from the click on its button to the saved result: the click opens the
 * reward panel and pauses the game, the confirm shows a video through LocalAdService, and a video
 * watched to its end pays coins or adds to the item's count. Rig prepares a HUD with a video
 * ready, and Unlock walks the whole path. The lock is held both on the button and in the catalogue
 * entry at the same index, and the tests that look at saving open a second HudRig on the same data
 * folder.
 */
namespace Rubble.Game.Tests.UI;

/// <summary>Locked items: the offer, the confirm wiring, paying with coins or counting videos, and saving at once.</summary>
public sealed class UnlockTests
{
    private const int Dragon = 6;    // a coin item priced 500
    private const int BlackHole = 23; // a video item needing 3 videos

    private static LocalAdService Ads(HudRig r) => r.Engine.GetSystem<LocalAdService>()!;

    // The HUD is up and a rewarded video has loaded; videos count down 1 s here.
    private static HudRig Rig(string? dataDir = null, Action<GameManager>? manager = null)
    {
        var r = new HudRig(dataDir: dataDir, manager: manager);
        r.Step(2);
        // The reward time is shortened before any video is shown. The wait that follows lets the
        // first video load, and the assert stops a test here if none is ready.
        Ads(r).Settings.rewardSeconds = 1f;
        r.Seconds(0.7f);
        Assert.True(AdsBridge.instance!.adsManager!.isAvailableVideo());
        return r;
    }

    private static BtnTrapDetails1 Button(HudRig r, int id) => r.ui.trapDetails[id];

    // Opens the offer, confirms it after the wiring pause and watches the video to its end.
    private static void Unlock(HudRig r, int id, bool watchToEnd = true)
    {
        Button(r, id).button!.onClick.Invoke();
        // The confirm button starts to work only a tenth of a second after the panel opens, so a
        // shorter wait would make the next click do nothing.
        r.Seconds(0.15f);
        r.ui.rewardPanel!.GetComponent<RewardPanelController>()!.btnWatchAds!.onClick.Invoke();
        Assert.NotNull(Ads(r).Showing);
        // Rewarded videos last 1 s here, so 1.1 s earns the reward and 0.3 s closes too early. The
        // wait after Close lets the outcome reach the panel and the button, and the next video
        // load.
        r.Seconds(watchToEnd ? 1.1f : 0.3f);
        Ads(r).Close();
        r.Seconds(0.7f);
    }

    /// <summary>
    /// The price is 500: 1000 coins leave 500 and unlock the item, while 400 coins stay at 400 and
    /// the item stays locked although the video was watched. The panel closes and play goes on in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, false)]
    [InlineData(400, 400, true)]
    public void A_coin_item_is_paid_after_the_video_only_when_the_coins_cover_its_price(int coins, int coinsAfter, bool stillLocked)
    {
        var dir = TestHost.NewDataDir();
        using (var r = Rig(dir))
        {
            r.ui.trapData!.totalCoin = coins;
            Unlock(r, Dragon);
            Assert.Equal(coinsAfter, r.ui.trapData.totalCoin);
            Assert.Equal(stillLocked, Button(r, Dragon).haveReward);
            Assert.Equal(stillLocked, Button(r, Dragon).coin!.activeSelf);
            Assert.False(r.ui.rewardPanel!.activeSelf);
            Assert.Equal(GameState.Playing, r.gc.gameState);
            if (!stillLocked)
            {
                Button(r, Dragon).button!.onClick.Invoke();
                Assert.Equal(RocketType.FlyDinasaur, r.gc.rocketType);
            }
        }
        // The catalogue was saved at once: a new run reads the same coins and lock.
        using var again = new HudRig(dataDir: dir);
        again.Step(2);
        Assert.Equal(coinsAfter, again.ui.trapData!.totalCoin);
        Assert.Equal(stillLocked, again.ui.trapData.trapInfos[Dragon].haveReward);
        Assert.Equal(stillLocked, Button(again, Dragon).haveReward);
    }

    [Fact]
    public void An_item_unlocked_before_a_restart_of_the_play_scene_stays_unlocked_and_chooses_at_once()
    {
        using var r = Rig();
        Unlock(r, Dragon);
        r.Click("Btn/Restart");
        r.Seconds(UIController.LeaveFadeSeconds + 0.2f);
        // The restart brings up a new UIController, so the rig's reference must be renewed before
        // the buttons and the panel are read again.
        r.ui = UIController.instance!;
        var button = Button(r, Dragon);
        Assert.False(button.haveReward);
        Assert.False(button.coin!.activeSelf);
        // 1000 starting coins less the price of 500, and the restart does not charge again.
        Assert.Equal(500, r.ui.trapData!.totalCoin);
        button.button!.onClick.Invoke();
        Assert.Equal(RocketType.FlyDinasaur, r.gc.rocketType);
        Assert.False(r.ui.rewardPanel!.activeSelf);
        Assert.Equal(1, AdsBridge.instance!.adsManager!.shownReward); // no second video
    }

    [Fact]
    public void A_three_video_item_counts_each_completed_video_and_unlocks_on_the_last()
    {
        var dir = TestHost.NewDataDir();
        using (var r = Rig(dir))
        {
            // Progress is set on the button and in the catalogue entry so that the two agree. With
            // 1 of 3 videos seen, the offer must say that 2 are left.
            Button(r, BlackHole).currentReward = 1;
            r.ui.trapData!.trapInfos[BlackHole].currentViews = 1;
            Button(r, BlackHole).button!.onClick.Invoke();
            Assert.Equal("观看视频2 次来解锁", r.ui.rewardText!.text);
            Assert.Equal(GameState.Pausing, r.gc.gameState);
            r.Seconds(0.15f);
            r.ui.rewardPanel!.GetComponent<RewardPanelController>()!.btnWatchAds!.onClick.Invoke();
            r.Seconds(1.1f);
            Ads(r).Close();
            r.Seconds(0.7f);
            // This video brings the count from 1 to 2, which is still short of 3, so the item
            // stays locked until Unlock plays one more.
            Assert.Equal(2, Button(r, BlackHole).currentReward);
            Assert.True(Button(r, BlackHole).haveReward);
            Unlock(r, BlackHole);
            Assert.False(Button(r, BlackHole).haveReward);
            Assert.False(Button(r, BlackHole).iconAds!.activeSelf);
            // A video item costs no coins, so the starting 1000 are untouched.
            Assert.Equal(1000, r.ui.trapData.totalCoin);
        }
        using var again = new HudRig(dataDir: dir);
        again.Step(2);
        var entry = again.ui.trapData!.trapInfos[BlackHole];
        Assert.False(entry.haveReward);
        Assert.False(entry.isAdsReward);
        Assert.Equal(3, entry.currentViews);
    }

    [Fact]
    public void A_coin_item_offer_asks_whether_to_unlock_it_and_does_not_choose_the_locked_item()
    {
        using var r = Rig();
        Button(r, Dragon).button!.onClick.Invoke();
        Assert.Equal("你想解锁这个吗？", r.ui.rewardText!.text);
        Assert.True(r.ui.rewardPanel!.activeSelf);
        r.Step(2);
        // Rocket is the item chosen at the start, so the click on a locked item has left the
        // choice alone.
        Assert.Equal(RocketType.Rocket, r.gc.rocketType);
    }

    [Fact]
    public void A_confirm_within_a_tenth_of_a_second_does_nothing()
    {
        using var r = Rig();
        Button(r, Dragon).button!.onClick.Invoke();
        // Two frames are far less than a tenth of a second, so the confirm that follows must
        // neither show a video nor raise the count of videos shown.
        r.Step(2);
        r.ui.rewardPanel!.GetComponent<RewardPanelController>()!.btnWatchAds!.onClick.Invoke();
        Assert.Null(Ads(r).Showing);
        Assert.Equal(0, AdsBridge.instance!.adsManager!.shownReward);
    }

    [Fact]
    public void A_video_closed_before_its_reward_changes_nothing_and_the_offer_stays()
    {
        using var r = Rig();
        // The video is closed after 0.3 s of its 1 s, so no reward is given: the coins and the
        // lock stay as they were, and the game stays paused behind the open offer.
        Unlock(r, Dragon, watchToEnd: false);
        Assert.Equal(1000, r.ui.trapData!.totalCoin);
        Assert.True(Button(r, Dragon).haveReward);
        Assert.True(r.ui.rewardPanel!.activeSelf);
        Assert.Equal(GameState.Pausing, r.gc.gameState);
    }

    [Fact]
    public void An_unlocked_item_still_marked_as_a_video_item_chooses_its_item()
    {
        // The entry is edited through the manager callback, so the HUD starts with it. haveReward
        // alone decides whether the item is locked; isAdsReward left at true must not bring up the
        // offer.
        using var r = new HudRig(manager: gm =>
        {
            var e = gm.saveNLoad!.trapDataSO!.trapInfos[BlackHole];
            e.haveReward = false;
            e.isAdsReward = true;
        });
        r.Step(2);
        Button(r, BlackHole).button!.onClick.Invoke();
        r.Step(2);
        Assert.Equal(RocketType.BlackHole, r.gc.rocketType);
    }
}
