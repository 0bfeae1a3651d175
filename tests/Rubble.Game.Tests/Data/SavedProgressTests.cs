/*
 * Starts the game repeatedly over one data directory and checks what a later start makes of the
 * files an earlier one left. PlayedInstall plays the first session and leaves known progress on
 * disk; a test then damages the preferences or the save files and starts again. The loaded state
 * is read back through Resources, which needs a running TestHost session, so the hosts are opened
 * and disposed one after another and the directory alone carries state between them.
 */
using System.Text;

namespace Rubble.Game.Tests.Data;

/// <summary>Saved progress survives whatever happens to the preferences file, and damaged saves never half-apply.</summary>
public class SavedProgressTests
{
    /// <summary>
    /// Follows the game's own encryption flag and password, so a SaveStore opened by a test reads
    /// and writes the files just as the running game does.
    /// </summary>
    private static SaveSettings GameSettings(SaveAndLoad s) => s.isEncryption ? SaveSettings.Encrypted(s.password) : SaveSettings.Default;

    // A first run, then progress: 700 coins, item 2 unlocked, a custom map, the sound switched off.
    private static string PlayedInstall()
    {
        // The directory outlives this session: the host is disposed on return, and the caller gets
        // the path to start the next game on.
        var dir = TestHost.NewDataDir();
        using var h = TestHost.Game(dir);
        var gm = GameBootstrap.EnsurePersistent();
        // Edits to the loaded catalogue stay in memory until the matching Save call below writes
        // them.
        var trap = gm.saveNLoad!.trapDataSO!;
        trap.totalCoin = 700;
        trap.trapInfos[2].haveReward = false;
        gm.saveNLoad.SaveTrapDataSO();
        var maps = gm.saveNLoad.mapData!;
        // The shipped catalogue has five layouts, so this one lands at index 5 and the count
        // becomes 6. Later checks rely on both numbers.
        maps.mapBuildingBros.Add(new MapBuildingBro { idMAp = 5, idRoad = 0, isLevelEditor = true, name = "mine", buildings = { new MapBuildings { idBuilding = 1, pos = new Vector3(3, 0, 4) } } });
        gm.saveNLoad.SaveMapDataSO();
        // A fresh start gives 1, so a 0 read later proves the preferences were kept and a 1 proves
        // they began again.
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.Save();
        return dir;
    }

    /// <summary>
    /// The ordinal sort gives two calls the same file order, so their results can be compared entry
    /// by entry and byte by byte.
    /// </summary>
    private static byte[][] Saves(string dir) =>
        Directory.GetFiles(Path.Combine(dir, "saves")).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();

    /// <summary>
    /// Looks at the catalogues the running game holds, not at the files, so call it after
    /// EnsurePersistent.
    /// </summary>
    private static void AssertProgress()
    {
        var trap = Resources.Load<TrapDataSO>(GameResources.TrapData);
        Assert.Equal(700, trap.totalCoin);
        Assert.False(trap.trapInfos[2].haveReward);
        var maps = Resources.Load<MapData>(GameResources.MapData);
        Assert.Equal(6, maps.mapBuildingBros.Count);
        Assert.Equal("mine", maps.mapBuildingBros[5].name);
    }

    [Theory]
    [InlineData("byte-order mark")]
    [InlineData("truncated")]
    [InlineData("newer version")]
    [InlineData("missing")]
    [InlineData("first-run mark deleted")]
    [InlineData("cannot be read")]
    public void A_damaged_or_missing_preferences_file_never_wipes_the_saved_progress(string damage)
    {
        var dir = PlayedInstall();
        string prefs = Path.Combine(dir, "prefs.json");
        byte[] original = File.ReadAllBytes(prefs);
        switch (damage)
        {
            // Three bytes go in front and the JSON stays whole, which is why this case expects the
            // sound switch to survive.
            case "byte-order mark": File.WriteAllBytes(prefs, [0xEF, 0xBB, 0xBF, .. original]); break;
            case "truncated": File.WriteAllBytes(prefs, original[..(original.Length / 2)]); break;
            // The replacement matches the exact spacing of the written JSON. If that format
            // changed, nothing would be replaced, the sound would stay 0 and the check for 1 below
            // would fail.
            case "newer version": File.WriteAllText(prefs, Encoding.UTF8.GetString(original).Replace("\"version\": 1", "\"version\": 2")); break;
            case "missing": File.Delete(prefs); break;
            // The sound value of 0 is still in this file, yet the test expects 1 afterwards:
            // without the mark, the start resets the preferences.
            case "first-run mark deleted":
                var p = new PreferenceStore(prefs);
                p.DeleteKey("_FirstTime");
                p.Save();
                break;
        }
        // Taken after the damage and before the start, so a difference later can come from the
        // start alone.
        var savesBefore = Saves(dir);

        using (var h = TestHost.Game(dir))
        {
            // FileShare.None makes another open of the file fail while the start runs. In the
            // other cases holder is null, which a using statement accepts, and the handle is gone
            // before the checks.
            FileStream? holder = damage == "cannot be read" ? new FileStream(prefs, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null;
            using (holder) GameBootstrap.EnsurePersistent();

            AssertProgress();
            // Equal bytes show that the start did not even rewrite the saves with the same
            // content.
            Assert.Equal(savesBefore, Saves(dir));
            if (damage == "byte-order mark") Assert.Equal(0, GameDataPref.SoundData);  // read as it was
            else
            {
                Assert.Equal(1, GameDataPref.SoundData);                              // only the preferences start again
                Assert.Contains(h.Lines(LogLevel.Warning), l => l.Contains("saves are kept"));
            }
        }
        // The locked file was intact, so exactly one copy must have been set aside, with its bytes
        // unchanged.
        if (damage == "cannot be read")
        {
            var kept = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            Assert.Equal(original, File.ReadAllBytes(kept));
        }
        // And the start after that is an ordinary one.
        using var again = TestHost.Game(dir);
        GameBootstrap.EnsurePersistent();
        AssertProgress();
        Assert.Empty(again.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_first_run_cut_short_after_the_preferences_creates_the_missing_catalogues_from_the_shipped_ones()
    {
        var dir = TestHost.NewDataDir();
        using (var h = TestHost.Game(dir))
        {
            // What a kill right after the preference save leaves behind: the mark, and no save files.
            PlayerPrefs.SetInt("_FirstTime", 1);
            PlayerPrefs.Save();
        }
        using (var h = TestHost.Game(dir))
        {
            var gm = GameBootstrap.EnsurePersistent();
            Assert.Empty(h.Lines(LogLevel.Error));
            // Reading through a separate SaveStore proves that the catalogues reached the disk,
            // not just the game's memory. 1000 coins and five layouts are the shipped values.
            var settings = GameSettings(gm.saveNLoad!);
            var store = new SaveStore(gm.saveNLoad!.SaveFolder);
            Assert.Equal(1000, store.Load<TrapDataSO>("saveTrapData", "testvosk", settings).totalCoin);
            Assert.Equal(5, store.Load<MapData>("saveMapData", "mapData", settings).mapBuildingBros.Count);
        }
        using var third = TestHost.Game(dir);
        GameBootstrap.EnsurePersistent();
        Assert.Empty(third.Lines(LogLevel.Error));
        Assert.Empty(third.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("item list null")]
    [InlineData("an item entry null")]
    [InlineData("building id out of range")]
    [InlineData("negative building id")]
    [InlineData("ground id out of range")]
    [InlineData("no layouts")]
    [InlineData("layout list null")]
    public void A_saved_record_that_makes_no_sense_is_reported_and_never_half_applied(string damage)
    {
        var dir = PlayedInstall();
        using (var h = TestHost.Game(dir))
        {
            var gm = GameBootstrap.EnsurePersistent();
            var store = new SaveStore(gm.saveNLoad!.SaveFolder);
            var settings = GameSettings(gm.saveNLoad);
            var trap = gm.saveNLoad.trapDataSO!.Clone();
            var maps = gm.saveNLoad.mapData!.Clone();
            switch (damage)
            {
                // The record is written with the right settings, so it decrypts and parses; just
                // its content is wrong. The 5 coins differ from both 700 and 1000, so a
                // half-applied record would show.
                case "item list null": store.Save("saveTrapData", new { totalCoin = 5, trapInfos = (object?)null }, "testvosk", settings); break;
                case "an item entry null":
                    // A good entry stands before the null one, so a loader that applied entries as
                    // it went would be caught.
                    store.Save("saveTrapData", new { totalCoin = 5, trapInfos = new object?[] { trap.trapInfos[0], null } }, "testvosk", settings);
                    break;
                case "building id out of range": maps.mapBuildingBros[1].buildings[0].idBuilding = 999; break;
                case "negative building id": maps.mapBuildingBros[5].buildings[0].idBuilding = -1; break;
                case "ground id out of range": maps.mapBuildingBros[1].idRoad = 99; break;
                case "no layouts": maps.mapBuildingBros.Clear(); break;
                case "layout list null": store.Save("saveMapData", new { mapEaches = Array.Empty<object>(), mapBuildingBros = (object?)null }, "mapData", settings); break;
            }
            // The three excluded cases have written their record already. Saving maps for them too
            // would replace the null layout list with a good one.
            if (damage is not ("item list null" or "an item entry null" or "layout list null")) store.Save("saveMapData", maps, "mapData", settings);
        }

        using var run = TestHost.Game(dir);
        var shippedMaps = GameResources.LoadMapCatalogue();
        GameBootstrap.EnsurePersistent();
        var items = Resources.Load<TrapDataSO>(GameResources.TrapData);
        var loadedMaps = Resources.Load<MapData>(GameResources.MapData);
        Assert.NotEmpty(run.Lines(LogLevel.Error).Concat(run.Lines(LogLevel.Warning)));
        switch (damage)
        {
            case "item list null" or "an item entry null":
                Assert.Equal(1000, items.totalCoin);            // the shipped catalogue, whole
                Assert.Equal(46, items.trapInfos.Count);
                Assert.Equal(6, loadedMaps.mapBuildingBros.Count); // and the map catalogue still loaded
                break;
            // The two catalogues fall back separately: the coins stay at 700 while the layouts
            // return to the shipped ones, without the custom map.
            case "no layouts" or "layout list null":
                Assert.Equal(700, items.totalCoin);
                Assert.Equal(shippedMaps.mapBuildingBros.Count, loadedMaps.mapBuildingBros.Count);
                break;
            default:
                Assert.Equal(700, items.totalCoin);
                Assert.Equal(6, loadedMaps.mapBuildingBros.Count);
                // One bad layout is replaced and the other five stay. Layout 1 gets shipped layout
                // 1 back; layout 5 is the custom map with no shipped counterpart, so shipped
                // layout 0 takes its place.
                int bad = damage == "negative building id" ? 5 : 1;
                var shippedLayout = shippedMaps.mapBuildingBros[damage == "negative building id" ? 0 : 1];
                Assert.Equal(shippedLayout.idRoad, loadedMaps.mapBuildingBros[bad].idRoad);
                Assert.Equal(shippedLayout.buildings.Count, loadedMaps.mapBuildingBros[bad].buildings.Count);
                Assert.Contains(run.Lines(LogLevel.Warning), l => l.Contains($"layout {bad}"));
                break;
        }
    }
}
