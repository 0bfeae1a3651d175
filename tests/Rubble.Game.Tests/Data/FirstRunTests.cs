/*
 * Tests what the game stores at its first start and what later starts read back.
 * GameBootstrap.EnsurePersistent does the work in each run: it seeds the preferences when the
 * first-time key is missing, and saves or loads the item and map catalogues. Runs that belong
 * together share a data directory, and each host is disposed before the next opens it, so only
 * what was written there carries over.
 */
namespace Rubble.Game.Tests.Data;

public class FirstRunTests
{
    /// <summary>
    /// The order counts as well as the names: the first-run test compares this list with the stored
    /// keys one by one.
    /// </summary>
    private static readonly string[] SeededKeys =
    {
        "_FirstTime", "vibrate", "sound", "music", "Level1",
        "levelUpgrade0", "levelUpgrade1", "levelUpgrade2", "levelUpgrade3", "levelUpgrade4",
        "levelUpgrade5", "levelUpgrade6", "levelUpgrade7", "levelUpgrade8", "levelUpgrade9",
    };

    private static SaveStore Store(TestHost h) => SaveStore.Default;

    [Fact]
    public void Before_the_seeding_the_switches_read_off()
    {
        using var h = TestHost.Game();
        Assert.Equal(0, GameDataPref.SoundData);
        Assert.Equal(0, GameDataPref.MusicData);
        Assert.Equal(0, GameDataPref.VibrateData);
        // Reading a switch that was not stored gives 0 and must not write the key as a side
        // effect.
        Assert.Empty(PlayerPrefs.Store.Keys);
    }

    [Fact]
    public void The_first_run_writes_exactly_the_listed_keys_in_order_and_stores_both_catalogues()
    {
        using var h = TestHost.Game();
        var gm = GameBootstrap.EnsurePersistent();

        Assert.Equal(SeededKeys, PlayerPrefs.Store.Keys);
        Assert.All(SeededKeys, k => Assert.Equal(1, PlayerPrefs.GetInt(k)));

        // The catalogues have to be read with the settings they were saved with, so these are
        // taken from the component that saved them.
        var settings = gm.saveNLoad!.isEncryption ? SaveSettings.Encrypted(gm.saveNLoad.password) : SaveSettings.Default;
        var trap = Store(h).Load<TrapDataSO>("saveTrapData", "testvosk", settings);
        var maps = Store(h).Load<MapData>("saveMapData", "mapData", settings);
        Assert.Equal(1000, trap.totalCoin);
        Assert.Equal(46, trap.trapInfos.Count);
        Assert.Equal(gm.saveNLoad.mapData!.mapBuildingBros.Count, maps.mapBuildingBros.Count);
        Assert.Equal(gm.saveNLoad.mapData.mapBuildingBros[0].buildings.Count, maps.mapBuildingBros[0].buildings.Count);
    }

    [Fact]
    public void A_second_run_loads_what_the_first_saved_into_the_shared_catalogues_and_changes_no_preference()
    {
        var dir = TestHost.NewDataDir();
        using (var first = TestHost.Game(dir))
        {
            var gm = GameBootstrap.EnsurePersistent();
            var trap = gm.saveNLoad!.trapDataSO!;
            trap.totalCoin = 700;
            // Differs from the shipped catalogue in three places, so the second run can tell
            // loaded values from shipped ones.
            trap.trapInfos[2].haveReward = false;
            trap.trapInfos[2].currentViews = 3;
            gm.saveNLoad.SaveTrapDataSO();
            PlayerPrefs.SetInt("sound", 0); // the player switched the sound off
            PlayerPrefs.Save();
        }

        using var second = TestHost.Game(dir);
        // Fetched before the start-up code runs, so the checks below prove that the load fills
        // this same object: 1000 coins become 700 without a new instance, and holders of the
        // reference see the change.
        var shared = Resources.Load<TrapDataSO>(GameResources.TrapData);
        Assert.Equal(1000, shared.totalCoin); // shipped contents until the load
        var keysBefore = PlayerPrefs.Store.Keys.ToArray();
        var gm2 = GameBootstrap.EnsurePersistent();

        Assert.Same(shared, gm2.saveNLoad!.trapDataSO);
        Assert.Equal(700, shared.totalCoin);
        Assert.False(shared.trapInfos[2].haveReward);
        Assert.Equal(3, shared.trapInfos[2].currentViews);
        // Same keys in the same order, and the sound switch stays at 0: a second start does not
        // seed again.
        Assert.Equal(keysBefore, PlayerPrefs.Store.Keys);
        Assert.Equal(0, GameDataPref.SoundData);
        // The stored maps replace the shipped ones; a load that appended them would leave twice as
        // many.
        Assert.Equal(5, Resources.Load<MapData>(GameResources.MapData).mapBuildingBros.Count);
    }

    [Fact]
    public void Deleting_the_first_time_key_alone_seeds_the_preferences_again_and_keeps_the_stored_catalogues()
    {
        var dir = TestHost.NewDataDir();
        using (var first = TestHost.Game(dir))
        {
            var gm = GameBootstrap.EnsurePersistent();
            gm.saveNLoad!.trapDataSO!.totalCoin = 5;
            gm.saveNLoad.SaveTrapDataSO();
            PlayerPrefs.SetInt("music", 0);
            // Only the marker goes. Music at 0 shows whether seeding ran again, since seeding sets
            // it to 1, and the 5 coins show whether the stored catalogue was overwritten.
            PlayerPrefs.DeleteKey("_FirstTime");
            PlayerPrefs.Save();
        }
        using (var second = TestHost.Game(dir))
        {
            GameBootstrap.EnsurePersistent();
            Assert.Equal(1, GameDataPref.MusicData);
            Assert.Equal(1, PlayerPrefs.GetInt("_FirstTime"));
            // The player's progress is not a fresh install's: it stays.
            Assert.Equal(5, Resources.Load<TrapDataSO>(GameResources.TrapData).totalCoin);
        }
        // The second run could have kept the coins in memory and still written the shipped
        // catalogue to disk. This further start reads the file again and rules that out.
        using var third = TestHost.Game(dir);
        GameBootstrap.EnsurePersistent();
        Assert.Equal(5, Resources.Load<TrapDataSO>(GameResources.TrapData).totalCoin);
    }
}
