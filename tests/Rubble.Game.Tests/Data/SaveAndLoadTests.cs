/*
 * Tests saving and loading of the item and map catalogues through SaveAndLoad, along with the
 * shipped content they start from. Facade builds a component with chosen settings; a test saves
 * with one component and loads with another, or swaps in an empty catalogue first, so the values
 * it checks must come from the file. Loads fill the existing catalogue object, and a failed load
 * leaves both that object and the file alone. The icon tests cover pictures, which are saved as
 * ids and come back as the same registered sprites.
 */
namespace Rubble.Game.Tests.Data;

public class SaveAndLoadTests
{
    /// <summary>
    /// The object stays inactive until its fields are set, so activation hooks see the final
    /// settings. A catalogue that is not given becomes a new one, and a new TrapDataSO starts with
    /// 1000 coins, a value some tests rely on.
    /// </summary>
    private static SaveAndLoad Facade(string password = "pass1234", bool encrypt = true, MapData? maps = null, TrapDataSO? items = null)
    {
        var go = new GameObject("save");
        go.SetActive(false);
        var s = go.AddComponent<SaveAndLoad>();
        s.isEncryption = encrypt;
        s.password = password;
        s.mapData = maps ?? new MapData();
        s.trapDataSO = items ?? new TrapDataSO();
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// Each value follows from the index, so a map can be recognised after it moves: map 4 has road
    /// 1 (4 % 3), position (4, 0, -4) and, like map 3, the level editor flag.
    /// </summary>
    private static MapData FiveMaps()
    {
        var m = new MapData();
        for (int i = 0; i < 5; i++)
            m.mapBuildingBros.Add(new MapBuildingBro
            {
                idMAp = i, idRoad = i % 3, name = "map" + i, isLevelEditor = i >= 3,
                buildings = { new MapBuildings { idBuilding = i, pos = new Vector3(i, 0, -i) } },
            });
        return m;
    }

    [Fact]
    public void Deleting_the_map_at_index_3_of_5_shifts_the_later_one_down_and_the_file_keeps_the_new_order()
    {
        var dir = TestHost.NewDataDir();
        using (var h = new TestHost(dataDir: dir))
        {
            var s = Facade(maps: FiveMaps());
            s.mapData!.mapBuildingBros.RemoveAt(3);
            s.SaveMapDataSO();
        }
        using (var h = new TestHost(dataDir: dir))
        {
            var s = Facade();
            // Kept from before the load to show that the list is filled in place and the catalogue
            // object is not exchanged.
            var shared = s.mapData!;
            s.LoadMapData();
            Assert.Same(shared, s.mapData);
            Assert.Equal(new[] { "map0", "map1", "map2", "map4" }, shared.mapBuildingBros.Select(b => b.name));
            var moved = shared.mapBuildingBros[3];
            // The map now sits at index 3 but keeps its id 4. After a deletion index and idMAp no
            // longer agree, so one cannot stand in for the other.
            Assert.Equal(4, moved.idMAp);
            Assert.True(moved.isLevelEditor);
            Assert.Equal(new Vector3(4, 0, -4), moved.buildings[0].pos);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    [InlineData("wrong password")]
    public void A_failed_load_keeps_the_catalogue_and_the_file_and_logs_the_failure(string fault)
    {
        var dir = TestHost.NewDataDir();
        string file = Path.Combine(dir, "saves", "testvosk.json");
        using (var h = new TestHost(dataDir: dir))
        {
            // In the missing case nothing is saved, so the loader finds no file at all. The other
            // two cases start from a good save with 42 coins.
            if (fault != "missing")
            {
                var s = Facade(password: "right123", items: new TrapDataSO { totalCoin = 42 });
                s.SaveTrapDataSO();
            }
            if (fault == "corrupt")
            {
                var bytes = File.ReadAllBytes(file);
                // XOR with a nonzero value always changes the byte. The backup, if there is one,
                // is deleted too, so no intact copy of the save is left beside the damaged file.
                bytes[bytes.Length / 2] ^= 0x5A;
                File.WriteAllBytes(file, bytes);
                if (File.Exists(file + ".bak")) File.Delete(file + ".bak");
            }
        }
        // Stays null in the missing case, which skips the final comparison; otherwise the failed
        // load must leave the file the same byte for byte.
        byte[]? before = File.Exists(file) ? File.ReadAllBytes(file) : null;

        using var h2 = new TestHost(dataDir: dir);
        // Differs from the saved catalogue in both coins and entries (1000 against 42, one against
        // none), so even a half-applied load would show.
        var shipped = new TrapDataSO { totalCoin = 1000, trapInfos = { new TrapInfo { id = 0, name = "Rocket" } } };
        // The corrupt case uses the right password, so its failure comes from the damaged byte
        // alone.
        var loader = Facade(password: fault == "wrong password" ? "wrong123" : "right123", items: shipped);
        loader.LoadTrapData();

        Assert.Equal(1000, shipped.totalCoin);
        Assert.Single(shipped.trapInfos);
        Assert.Contains(h2.Lines(LogLevel.Error), l => l.Contains("saveTrapData") && l.Contains("stays as it was"));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void Without_encryption_the_file_is_plain_and_with_it_the_password_is_needed()
    {
        var dir = TestHost.NewDataDir();
        using var h = new TestHost(dataDir: dir);
        var plain = Facade(encrypt: false, items: new TrapDataSO { totalCoin = 7 });
        plain.SaveTrapDataSO();
        Assert.Contains("\"totalCoin\":7", File.ReadAllText(Path.Combine(dir, "saves", "testvosk.json")));

        var secret = Facade(password: "abcdefgh", items: new TrapDataSO { totalCoin = 9 });
        // A file name of its own keeps this save apart from the plain one written above.
        secret.namepath = "secret";
        secret.SaveTrapDataSO();
        Assert.DoesNotContain("totalCoin", File.ReadAllText(Path.Combine(dir, "saves", "secret.json")));

        var other = Facade(password: "zzzzzzzz");
        other.namepath = "secret";
        other.LoadTrapData();
        // The 1000 is what a new catalogue starts with: the load with the wrong password failed
        // and changed nothing. With the right password the stored 9 arrives.
        Assert.Equal(1000, other.trapDataSO!.totalCoin);
        var same = Facade(password: "abcdefgh");
        same.namepath = "secret";
        same.LoadTrapData();
        Assert.Equal(9, same.trapDataSO!.totalCoin);
    }

    [Fact]
    public void The_shipped_item_catalogue_has_one_entry_per_item_with_its_index_as_id()
    {
        using var h = TestHost.Game();
        var items = Resources.Load<TrapDataSO>(GameResources.TrapData);
        Assert.Equal(1000, items.totalCoin);
        var types = Enum.GetValues<RocketType>().Where(t => t != RocketType.none).ToArray();
        Assert.Equal(types.Length, items.trapInfos.Count);
        // Both sides are sorted, so this compares contents and not order. Together with the equal
        // counts it means that each item type appears exactly once.
        Assert.Equal(types.OrderBy(t => t), items.trapInfos.Select(t => t.rocketType).OrderBy(t => t));
        for (int i = 0; i < items.trapInfos.Count; i++)
        {
            var t = items.trapInfos[i];
            // The id must equal the list position in the shipped catalogue.
            Assert.Equal(i, t.id);
            Assert.False(string.IsNullOrWhiteSpace(t.name));
            if (!t.haveReward) Assert.False(t.isAdsReward); // a free item needs no unlock
            if (t.haveReward && t.isAdsReward) Assert.InRange(t.viewRewards, 1, 5);
            // Locked items come in two kinds: those unlocked by ads need 1 to 5 views, the others
            // need a price above zero.
            if (t.haveReward && !t.isAdsReward) Assert.True(t.goldAmount > 0);
        }
        // The rules in the loop hold trivially for a kind that does not occur, so each of the
        // three kinds must be present at least once.
        Assert.Contains(items.trapInfos, t => !t.haveReward);
        Assert.Contains(items.trapInfos, t => t.haveReward && t.isAdsReward);
        Assert.Contains(items.trapInfos, t => t.haveReward && !t.isAdsReward);
    }

    [Fact]
    public void An_empty_or_small_map_catalogue_loads()
    {
        var dir = TestHost.NewDataDir();
        Directory.CreateDirectory(Path.Combine(dir, "Maps"));
        File.WriteAllText(Path.Combine(dir, "Maps", "MapData.json"),
            """{ "mapBuildingBros": [ { "idMAp": 0, "idRoad": 1, "name": "tiny", "buildings": [ { "idBuilding": 2, "pos": [1.5, 0, -3] } ] } ] }""");
        // The content root is static, so it is put back in the finally block; otherwise later
        // tests would read their content from this temporary directory.
        var old = GameContent.Root;
        try
        {
            GameContent.Root = dir;
            var m = GameResources.LoadMapCatalogue();
            // The JSON has no mapEaches, and a list that is left out loads as empty, not null. The
            // "{}" case below shows the same for the maps.
            Assert.Empty(m.mapEaches);
            Assert.Equal(new Vector3(1.5f, 0, -3), Assert.Single(Assert.Single(m.mapBuildingBros).buildings).pos);

            File.WriteAllText(Path.Combine(dir, "Maps", "MapData.json"), "{}");
            Assert.Empty(GameResources.LoadMapCatalogue().mapBuildingBros);

            // A position needs three numbers. With two the load throws, and the message names the
            // file so that the faulty content can be found.
            File.WriteAllText(Path.Combine(dir, "Maps", "MapData.json"), """{ "mapBuildingBros": [ { "buildings": [ { "pos": [1, 2] } ] } ] }""");
            var e = Assert.Throws<ContentException>(() => GameResources.LoadMapCatalogue());
            Assert.Contains("MapData.json", e.Message);
        }
        finally { GameContent.Root = old; }
    }
}

public class ItemIconTests
{
    [Fact]
    public void An_item_picture_comes_back_from_the_save_as_the_same_registered_sprite()
    {
        var dir = TestHost.NewDataDir();
        // The registry is what makes the round trip work: the save holds only the sprite's id, and
        // loading looks that id up to return this same instance.
        var sprite = SpriteRegistry.Add(Sprite.Draw("item/test-icon", 8, 8, b => { }));
        using var h = new TestHost(dataDir: dir);
        var go = new GameObject("save");
        var s = go.AddComponent<SaveAndLoad>();
        s.trapDataSO = new TrapDataSO { trapInfos = { new TrapInfo { id = 0, icon = sprite }, new TrapInfo { id = 1 } } };
        s.SaveTrapDataSO();
        // An empty catalogue takes the place of the saved one, so both entries and the picture can
        // come only from the file.
        s.trapDataSO = new TrapDataSO();
        s.LoadTrapData();
        Assert.Same(sprite, s.trapDataSO.trapInfos[0].icon);
        Assert.Null(s.trapDataSO.trapInfos[1].icon);
    }

    [Fact]
    public void The_shipped_catalogue_saves_each_item_sticker_by_its_id_and_loads_the_same_pictures_back()
    {
        var dir = TestHost.NewDataDir();
        using var h = TestHost.Game(dataDir: dir);
        var catalogue = h.Engine.Resources.Load<TrapDataSO>(GameResources.TrapData);
        // Sets the ground for the comparison below: each shipped item already carries the sticker
        // that belongs to its type.
        Assert.All(catalogue.trapInfos, t => Assert.Same(HudIcons.Item(t.rocketType), t.icon));
        var go = new GameObject("save");
        var s = go.AddComponent<SaveAndLoad>();
        // Works on a clone, so the shipped catalogue stays untouched as the expected side of the
        // comparison.
        s.trapDataSO = catalogue.Clone();
        s.SaveTrapDataSO();
        var text = File.ReadAllText(Path.Combine(dir, "saves", "testvosk.json"));
        // The text can be searched because this component, left at its default settings, writes
        // the file unencrypted.
        Assert.Contains("\"icon\":\"hud/item/Rocket\"", text);
        Assert.DoesNotContain("\"icon\":null", text);

        s.trapDataSO = new TrapDataSO();
        s.LoadTrapData();
        Assert.Equal(catalogue.trapInfos.Count, s.trapDataSO.trapInfos.Count);
        for (int i = 0; i < catalogue.trapInfos.Count; i++) Assert.Same(catalogue.trapInfos[i].icon, s.trapDataSO.trapInfos[i].icon);
    }

    [Fact]
    public void A_save_from_before_the_pictures_had_ids_loads_with_each_item_sticker()
    {
        var dir = TestHost.NewDataDir();
        using var h = TestHost.Game(dataDir: dir);
        var go = new GameObject("save");
        var s = go.AddComponent<SaveAndLoad>();
        s.trapDataSO = new TrapDataSO { trapInfos = { new TrapInfo { id = 0, rocketType = RocketType.Rocket }, new TrapInfo { id = 1, rocketType = RocketType.ManyRocket } } };
        s.SaveTrapDataSO(); // pictures null, as old saves hold them
        s.trapDataSO = new TrapDataSO();
        s.LoadTrapData();
        // The file holds no picture, so the load picks the sticker by the item's rocketType; the
        // two types differ, which shows that the choice is made per item.
        Assert.Same(HudIcons.Item(RocketType.Rocket), s.trapDataSO.trapInfos[0].icon);
        Assert.Same(HudIcons.Item(RocketType.ManyRocket), s.trapDataSO.trapInfos[1].icon);
    }
}
