/*
 * Checks the game's texts at two levels: GameText lookups under a bare TestHost, and the labels of
 * a running HUD under HudRig. DesktopSettings.Language is static and decides which language a
 * lookup without an explicit one returns, so the tests that use it do so only once a host or rig
 * is up. The last test opens two rigs on one data folder to show that the choice is stored there.
 */
namespace Rubble.Game.Tests.UI;

public class TextTableTests
{
    [Fact]
    public void Every_text_has_a_chinese_and_an_english_row_the_font_can_draw()
    {
        using var h = TestHost.Game();
        var missing = Enum.GetValues<TextId>().Where(id => !GameText.Has(id)).ToList();
        Assert.Empty(missing);
        var probe = new GameObject("Probe").AddComponent<Text>();
        foreach (var id in Enum.GetValues<TextId>())
        {
            Assert.False(string.IsNullOrWhiteSpace(GameText.Get(id, GameText.Chinese)), $"{id} has no Chinese");
            foreach (var lang in new[] { GameText.Chinese, GameText.English })
            {
                // Setting the text makes the probe work out which of its characters the font
                // lacks, so one Text component can check the whole table.
                probe.text = GameText.Get(id, lang);
                Assert.True(probe.missingCharacters == "", $"{id} ({lang}) lacks {probe.missingCharacters}");
            }
        }
    }

    [Theory]
    [InlineData(TextId.SaveMap, "保存地图")]
    [InlineData(TextId.SaveMapVideo, "      观看视频 <br> 保存新地图")]
    [InlineData(TextId.MapNamePrefix, "地图: ")]
    [InlineData(TextId.UnlockQuestion, "你想解锁这个吗？")]
    [InlineData(TextId.AdsCountdown, "Ads in {0} seconds")]
    public void The_games_own_texts_are_unchanged_in_chinese(TextId id, string text)
    {
        using var h = TestHost.Game();
        // Get without a language follows the current setting, so this first makes sure that a
        // fresh host starts in Chinese.
        Assert.Equal(GameText.Chinese, DesktopSettings.Language);
        Assert.Equal(text, GameText.Get(id));
    }

    /// <summary>
    /// The name in the data is the lookup key and may be in either language: "Rocket" gives 火箭 in
    /// Chinese, while 市中心 gives Downtown in English.
    /// </summary>
    [Theory]
    [InlineData("Rocket", "火箭", "Rocket")]
    [InlineData("市中心", "市中心", "Downtown")]
    [InlineData("Glass Tower", "玻璃大厦", "Glass Tower")]
    [InlineData("我的城", "我的城", "我的城")]   // a name of the player's own is shown as it is
    public void Data_names_follow_the_language(string dataName, string zh, string en)
    {
        using var h = TestHost.Game();
        Assert.Equal(zh, GameText.Name(dataName));
        DesktopSettings.Language = GameText.English;
        Assert.Equal(en, GameText.Name(dataName));
    }

    [Fact]
    public void Switching_the_language_changes_the_labels_on_screen_at_once_and_survives_a_restart()
    {
        var dir = TestHost.NewDataDir();
        using (var rig = new HudRig(dataDir: dir))
        {
            var tab = rig.Find("Tab/ChooseRocketHolder").transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            Assert.Equal("火箭", tab.text);
            // Many texts are called "Name", so the parent picks out the card; passing true also
            // finds cards that are hidden at the moment.
            var card = EngineObject.FindObjectsOfType<Text>(true).First(t => t.gameObject.name == "Name" && t.transform.parent?.gameObject.name == "Item/Rocket");
            Assert.Equal("火箭", card.text);
            // A hidden panel's label changes too, and shows the new language when it opens.
            var settingsTitle = rig.ui.SettingPanel!.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == "Title");
            Assert.Equal("设置", settingsTitle.text);

            // The Text objects found above are kept across the switch, so the checks below prove
            // that labels are updated in place. The tab is read without a frame in between, which
            // means the setter itself must trigger the change.
            DesktopSettings.Language = GameText.English;
            Assert.Equal("Rockets", tab.text);
            rig.Click("Tab/ChooseRocketHolder");
            Assert.Equal("Rocket", card.text);
            rig.ui.SettingPanel!.SetActive(true);
            rig.Step();
            Assert.Equal("Settings", settingsTitle.text);
        }
        // The first rig has been disposed by now, so English can reach this one only through the
        // data folder.
        using (var rig = new HudRig(dataDir: dir))
        {
            Assert.Equal(GameText.English, DesktopSettings.Language);
            var tab = rig.Find("Tab/ChooseRocketHolder").transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            Assert.Equal("Rockets", tab.text);
            DesktopSettings.Language = GameText.Chinese;
            Assert.Equal("火箭", tab.text);
        }
    }
}
