/*
 * Checks what the "CanvasIngame" HUD shows and how it is laid out, mostly by reading live
 * components through r.ui a few frames after a HudRig has spawned it. Expected values come from
 * the catalogue in trapData or from worked pixel positions. Each test builds its own rig and
 * disposes it with `using`, so no HUD state passes between them. The drag test also sends pointer
 * input, and OwnerPanel helps the cooldown test pair a controller with its panel.
 */
using System.Reflection;
using System.Text.Json;

namespace Rubble.Game.Tests.UI;

/// <summary>The "CanvasIngame" template: its wiring, its names, its texts and its scrolling rows.</summary>
public class HudContentTests
{
    [Fact]
    public void Item_button_i_shows_catalogue_entry_i_and_every_second_button_shows_its_own_entry()
    {
        using var r = new HudRig();
        r.Step(2);
        var infos = r.ui.trapData!.trapInfos;
        // The index serves as position in trapInfos, position in trapDetails and the button's id,
        // so reordering one list without the other fails the loop below.
        Assert.Equal(infos.Count, r.ui.trapDetails.Count);
        for (int i = 0; i < infos.Count; i++)
        {
            var b = r.ui.trapDetails[i];
            Assert.Equal(i, b.id);
            Assert.Equal(infos[i].rocketType, b.rocketType);
            Assert.Equal(infos[i].name, b.trapName);
            Assert.Equal(infos[i].goldAmount, b.price);
            Assert.Equal(infos[i].haveReward, b.haveReward);
            Assert.Equal(infos[i].isAdsReward, b.isAdsRewards);
            Assert.Equal("Item/" + infos[i].rocketType, b.gameObject.name);
        }
        // Second buttons live in a list of their own and carry the suffix #2, which keeps names
        // unique. Sorting makes their order in the list irrelevant.
        var seconds = r.ui.duplicateDetails.Select(d => d.gameObject.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Item/Balloon#2", "Item/BlackHole#2", "Item/MagneticStorm#2", "Item/Meteor#2", "Item/PlaneBomb#2",
            "Item/PlaneShoot#2", "Item/Sunray#2", "Item/UFO#2" }, seconds);
        Assert.All(r.ui.duplicateDetails, d => Assert.Equal(infos[d.id].rocketType, d.rocketType));
    }

    [Fact]
    public void A_price_badge_shows_on_locked_coin_items_and_a_video_badge_on_video_items()
    {
        using var r = new HudRig();
        r.Step(3);
        foreach (var b in r.ui.trapDetails)
        {
            // Two flags give three outcomes: a reward item without a video shows its price, a
            // video item shows the video icon, and an item with neither flag shows no badge.
            bool coin = b.haveReward && !b.isAdsRewards;
            Assert.Equal(coin, b.coin!.activeSelf);
            if (coin) Assert.Equal(b.price.ToString(), b.textCoin!.text);
            Assert.Equal(b.isAdsRewards, b.iconAds != null);
        }
    }

    [Fact]
    public void Every_cooldown_image_of_every_panel_is_a_draining_image_of_the_owning_panel()
    {
        using var r = new HudRig();
        // Reflection visits each public instance Image field, so a field added later is covered
        // without editing the test, but it must then be a filled image too.
        foreach (var panel in r.ui.gameObject.GetComponents<HolderControllerBase>())
            foreach (var f in panel.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(Image)))
            {
                var img = (Image?)f.GetValue(panel);
                Assert.True(img != null, $"{panel.GetType().Name}.{f.Name}");
                Assert.Equal(Image.Type.Filled, img!.type);
                // Climbs from the image to its scroll row and on to the row's parent, which must
                // be the panel's own rectangle. An image wired from another panel would pass the
                // checks above and fail here.
                Assert.Same(panel.GetComponent<UIController>()!.HolderRect(OwnerPanel(panel)), img.GetComponentInParent<HudScrollRow>()!.transform.parent!.gameObject.GetRectTransform());
            }
    }

    /// <summary>
    /// The last arm catches whatever is not named above it, so a new controller type counts as the
    /// universe panel until it gets its own arm.
    /// </summary>
    private static ChooseHolderType OwnerPanel(HolderControllerBase p) => p switch
    {
        RocketHolderController => ChooseHolderType.ChooseRocketHolder,
        MonsterHolderController => ChooseHolderType.ChooseMonsterHolder,
        DisasterHolderController => ChooseHolderType.ChooseDisasterHolder,
        PlaneHolderrController => ChooseHolderType.ChoosePlaneHolder,
        _ => ChooseHolderType.ChooseUniverseHolder,
    };

    [Fact]
    public void Interactive_elements_have_unique_stable_names_and_every_text_is_in_the_interface_font()
    {
        using var r = new HudRig();
        r.Step(2);
        var root = r.ui.gameObject;
        var names = root.GetComponentsInChildren<Selectable>(includeInactive: true).Select(s => s.gameObject.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var n in new[] { "Btn/Settings", "Btn/Map", "Btn/Restart", "Btn/Home", "Btn/Launch", "Btn/C4", "Btn/Eye",
            "Btn/BottomToggle", "Btn/Unlock", "Btn/RewardClose", "Btn/CloseSettings", "Btn/CloseMap" })
            Assert.Contains(n, names);
        foreach (var t in Enum.GetValues<ChooseHolderType>().Where(t => t != ChooseHolderType.None)) Assert.Contains("Tab/" + t, names);
        foreach (var t in Enum.GetValues<RocketType>().Where(t => t != RocketType.none)) Assert.Contains("Item/" + t, names);

        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            Assert.True(text.missingCharacters == "", $"{text.gameObject.name}: \"{text.text}\" needs {text.missingCharacters}");
        // Texts the HUD writes later.
        var probe = root.GetComponentsInChildren<Text>(includeInactive: true)[0];
        foreach (var s in new[] { "观看视频", "你想解锁这个吗？", "观看视频2 次来解锁", "地图: 市中心 河滨 老城区 工业园 天际线" })
        {
            probe.text = s;
            Assert.Equal("", probe.missingCharacters);
        }
    }

    [Fact]
    public void A_drag_along_a_row_scrolls_it_between_its_ends_without_choosing_the_item_under_the_finger()
    {
        using var r = new HudRig();
        r.Step(2);
        r.Click("Tab/ChooseDisasterHolder");
        r.Seconds(0.3f);
        var item = r.Find("Item/Lightning");
        var row = item.GetComponentInParent<HudScrollRow>()!;
        Assert.True(row.MaxScroll > 0);
        var before = r.gc.rocketType;
        var from = r.Centre(item);
        // Two moves of 300 pixels to the left total 600, and the content must end 600 units left
        // of its start. The unchanged rocketType shows that releasing over the row did not press a
        // button.
        r.input.Press(from).NextFrame().Move(from + new Vector2(-300, 0)).NextFrame().Move(from + new Vector2(-600, 0)).NextFrame().Release();
        r.Step(5);
        Assert.Equal(before, r.gc.rocketType);
        Assert.Equal(-600f, row.content!.anchoredPosition.X, 1);

        // From -600 this asks for 4000 more, so the content stops at -MaxScroll; the 9000 back to
        // the right stops at 0 in the same way.
        r.input.Press(from).NextFrame().Move(from + new Vector2(-4000, 0)).NextFrame().Release();
        r.Step(4);
        Assert.Equal(-row.MaxScroll, row.content.anchoredPosition.X, 1);
        r.input.Press(from).NextFrame().Move(from + new Vector2(9000, 0)).NextFrame().Release();
        r.Step(4);
        Assert.Equal(0f, row.content.anchoredPosition.X, 1);
    }

    [Fact]
    public void The_hud_scales_with_the_window_keeping_its_corners()
    {
        using var r = new HudRig(width: 1280, height: 720);
        r.Step(2);
        var settings = r.Find("Btn/Settings").GetRectTransform().GetScreenRect();
        // The layout is measured against a height of 1080, so 720 gives about 0.667. The right
        // margin of 34 becomes about 22.7 pixels (xMax near 1257.3) and the top margin of 30
        // becomes 20 (yMax 700).
        var scale = 720f / 1080f;
        Assert.Equal(1280 - 34 * scale, settings.xMax, 1);
        Assert.Equal(720 - 30 * scale, settings.yMax, 1);
        var bar = r.ui.BottomUI!.GetScreenRect();
        Assert.Equal(0f, bar.yMin, 1);
        Assert.Equal(HudContent.BottomHeight * scale, bar.height, 1);
    }
}
