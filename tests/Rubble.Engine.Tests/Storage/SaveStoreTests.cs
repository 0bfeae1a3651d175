/*
 * Runs SaveStore against real files: records are saved under a key in a named file, plain or
 * encrypted, then loaded back, refused or recovered. MakeCatalogue builds predictable data from a
 * seed, so AssertSame can tell which save a loaded record came from, and Fails hands back the
 * exception whose Error and Message are checked. Snapshot and Forge work on the raw files, one to
 * show that nothing on disk changed, the other to edit records under a matching checksum. The
 * number and order of saves matter, because saving over a file leaves its previous state as a .bak
 * that a load can fall back to.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Storage;

public enum Kind { None, Rocket, Nuke }

public class Layout
{
    public int idMAp;
    public int idRoad;
    public bool isLevelEditor;
    public string name = "";
    public List<Placed> buildings = new();
}

public class Placed
{
    public int idBuilding;
    public Vector3 pos;
}

/// <summary>
/// Mixes public fields with one property, ratio, so a round trip covers both kinds of member.
/// totalCoin starts at 1000 while MakeCatalogue sets 4321 plus the seed, so a member that was not
/// restored shows up.
/// </summary>
public class Catalogue
{
    public int totalCoin = 1000;
    public List<Layout> layouts = new();
    public List<Kind> kinds = new();
    public float ratio { get; set; }
}

public class SaveStoreTests
{
    private const string Pw = "k8#Lm2qZ";

    /// <summary>
    /// The seed shifts totalCoin and the building ids: seed 2 gives 4323, and ids 2 and 3 in the
    /// second layout. The layouts hold 0, 2 and 4 buildings, so an empty list is covered as well.
    /// </summary>
    private static Catalogue MakeCatalogue(int seed = 0)
    {
        var c = new Catalogue { totalCoin = 4321 + seed, ratio = 0.75f, kinds = { Kind.Nuke, Kind.None, Kind.Rocket } };
        for (int m = 0; m < 3; m++)
        {
            // The name holds non-ASCII letters and quotation marks, which a JSON writer has to
            // encode or escape correctly.
            var l = new Layout { idMAp = m, idRoad = m % 2, isLevelEditor = m == 2, name = $"城市 {m} \"quoted\"" };
            // These coordinates are exact binary fractions, such as 1.5, -0.25 and -8.125, so they
            // can be compared without a tolerance.
            for (int b = 0; b < m * 2; b++) l.buildings.Add(new Placed { idBuilding = b + seed, pos = new Vector3(b * 1.5f, -0.25f, m - 10.125f) });
            c.layouts.Add(l);
        }
        return c;
    }

    /// <summary>
    /// Compares by content, because these classes define no equality of their own. The layout
    /// counts are checked before the loop, so a missing or extra layout fails as a clear mismatch
    /// and not as an index error.
    /// </summary>
    private static void AssertSame(Catalogue expected, Catalogue actual)
    {
        Assert.Equal(expected.totalCoin, actual.totalCoin);
        Assert.Equal(expected.ratio, actual.ratio);
        Assert.Equal(expected.kinds, actual.kinds);
        Assert.Equal(expected.layouts.Count, actual.layouts.Count);
        for (int m = 0; m < expected.layouts.Count; m++)
        {
            var e = expected.layouts[m]; var a = actual.layouts[m];
            Assert.Equal((e.idMAp, e.idRoad, e.isLevelEditor, e.name), (a.idMAp, a.idRoad, a.isLevelEditor, a.name));
            Assert.Equal(e.buildings.Select(b => (b.idBuilding, b.pos)), a.buildings.Select(b => (b.idBuilding, b.pos)));
        }
    }

    /// <summary>
    /// Assert.Throws accepts this exact exception type only, so any other exception escaping from
    /// the store fails the test.
    /// </summary>
    private static SaveStoreException Fails(Action a) => Assert.Throws<SaveStoreException>(a);

    /// <summary>
    /// Turns each file into one array, its name followed by its bytes, so a renamed or added file
    /// shows as well as changed contents. The sort is needed because GetFiles promises no order.
    /// </summary>
    private static byte[][] Snapshot(TempDir dir) =>
        Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal).Select(f => Encoding.UTF8.GetBytes(Path.GetFileName(f)).Concat(File.ReadAllBytes(f)).ToArray()).ToArray();

    [Theory]
    [InlineData(null)]
    [InlineData(Pw)]
    public void Nested_record_round_trips_plain_and_encrypted(string? password)
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        var settings = password == null ? null : SaveSettings.Encrypted(password);
        var original = MakeCatalogue();
        store.Save("saveMapData", original, "mapData", settings);
        AssertSame(original, store.Load<Catalogue>("saveMapData", "mapData", settings));

        string text = File.ReadAllText(store.PathOf("mapData"));
        // Encrypted files give nothing away; plain ones are readable JSON.
        Assert.Equal(password == null, text.Contains("\"buildings\""));
        // Finding Nuke in the plain file also shows that enum values are stored by name, not by
        // number.
        Assert.Equal(password == null, text.Contains("Nuke"));
    }

    [Fact]
    public void Two_keys_share_a_file_and_a_save_of_one_keeps_the_other()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        store.Save("saveTrapData", MakeCatalogue(1), "shared");
        // Encryption belongs to the record and not to the file: this sealed record sits beside a
        // plain one.
        store.Save("saveMapData", MakeCatalogue(2), "shared", SaveSettings.Encrypted(Pw));
        // This save is given no password, yet it has to carry the sealed saveMapData record along
        // intact.
        store.Save("saveTrapData", MakeCatalogue(3), "shared");   // overwrite the first key

        AssertSame(MakeCatalogue(3), store.Load<Catalogue>("saveTrapData", "shared"));
        AssertSame(MakeCatalogue(2), store.Load<Catalogue>("saveMapData", "shared", SaveSettings.Encrypted(Pw)));
        Assert.True(store.Exists("saveMapData", "shared"));
        // Three saves leave two files, the current one and a single backup.
        Assert.Equal(new[] { "shared.json", "shared.json.bak" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());

        Assert.True(store.Delete("saveTrapData", "shared"));
        Assert.False(store.Exists("saveTrapData", "shared"));
        // Deleting a key that is already gone returns false and does not throw.
        Assert.False(store.Delete("saveTrapData", "shared"));
        AssertSame(MakeCatalogue(2), store.Load<Catalogue>("saveMapData", "shared", SaveSettings.Encrypted(Pw)));
    }

    [Fact]
    public void Wrong_or_missing_password_is_a_clear_error_and_changes_nothing()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        store.Save("saveTrapData", MakeCatalogue(1), "testvosk", SaveSettings.Encrypted(Pw));
        // The second save creates the backup, so the snapshot below watches both files.
        store.Save("saveTrapData", MakeCatalogue(2), "testvosk", SaveSettings.Encrypted(Pw));
        var before = Snapshot(dir);
        string path = store.PathOf("testvosk");

        // This password differs from the right one only in the case of its last letter.
        var e = Fails(() => store.Load<Catalogue>("saveTrapData", "testvosk", SaveSettings.Encrypted("k8#Lm2qz")));
        Assert.Equal(SaveStoreError.WrongPassword, e.Error);
        Assert.Contains(path, e.Message);
        Assert.Contains("wrong password", e.Message);

        e = Fails(() => store.Load<Catalogue>("saveTrapData", "testvosk"));
        Assert.Equal(SaveStoreError.PasswordRequired, e.Error);
        Assert.Contains("encrypted", e.Message);

        // Saving over the record with the wrong password, or with none, must not destroy it.
        e = Fails(() => store.Save("saveTrapData", MakeCatalogue(9), "testvosk", SaveSettings.Encrypted("guess")));
        Assert.Equal(SaveStoreError.WrongPassword, e.Error);
        e = Fails(() => store.Save("saveTrapData", MakeCatalogue(9), "testvosk"));
        Assert.Equal(SaveStoreError.PasswordRequired, e.Error);

        // Compared after two failed loads and two failed saves, so none of the four may have
        // touched the file or its backup.
        Assert.Equal(before, Snapshot(dir));
        AssertSame(MakeCatalogue(2), store.Load<Catalogue>("saveTrapData", "testvosk", SaveSettings.Encrypted(Pw)));
    }

    [Fact]
    public void Saves_of_one_run_share_the_derived_key_but_never_a_nonce()
    {
        // The key is derived once per password and run (saving mid-play must not stall a frame on it); the
        // encryption stays sound only if every record still gets a nonce of its own.
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        string Field(JsonNode r, string name) => (string)r[name]!;
        // Reads the file anew on each call, so a result shows the records as they were at that
        // moment.
        JsonObject Records() => JsonNode.Parse(File.ReadAllText(store.PathOf("f")))!["records"]!.AsObject();
        store.Save("a", MakeCatalogue(1), "f", SaveSettings.Encrypted(Pw));
        // Must be taken before the next save replaces record a. The parsed node keeps the old salt
        // and nonce for the comparisons below.
        var first = Records()["a"]!;
        store.Save("a", MakeCatalogue(2), "f", SaveSettings.Encrypted(Pw));
        store.Save("b", MakeCatalogue(3), "f", SaveSettings.Encrypted(Pw));
        store.Save("c", MakeCatalogue(4), "f", SaveSettings.Encrypted("another one"));
        var records = Records();
        // The salt is the visible sign of a shared key: it stays the same across saves with one
        // password and differs for the other password.
        Assert.Equal(Field(first, "salt"), Field(records["a"]!, "salt"));
        Assert.Equal(Field(records["a"]!, "salt"), Field(records["b"]!, "salt"));
        Assert.NotEqual(Field(records["a"]!, "salt"), Field(records["c"]!, "salt"));
        // The first two entries are the old and new versions of record a, so saving again under
        // the same key must also produce a fresh nonce.
        var nonces = new[] { first, records["a"]!, records["b"]!, records["c"]! }.Select(r => Field(r, "nonce")).ToList();
        Assert.Equal(nonces.Count, nonces.Distinct().Count());

        AssertSame(MakeCatalogue(2), store.Load<Catalogue>("a", "f", SaveSettings.Encrypted(Pw)));
        AssertSame(MakeCatalogue(4), store.Load<Catalogue>("c", "f", SaveSettings.Encrypted("another one")));
        // Record a has just opened with this password, so the refusal shows that each of the two
        // records answers to its own password within one file.
        Assert.Equal(SaveStoreError.WrongPassword, Fails(() => store.Load<Catalogue>("c", "f", SaveSettings.Encrypted(Pw))).Error);
    }

    // Rewrites the file after an edit of its records and puts a matching checksum back, as a deliberate forger would.
    private static void Forge(string path, Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var records = root["records"]!.AsObject();
        edit(records);
        // The checksum is taken over this exact text, and the same text is pasted into the file
        // below. Serialising the records a second time could give different bytes and break the
        // match.
        string recText = records.ToJsonString();
        root["sha256"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(recText)));
        // The envelope is put together by hand so that the hashed text lands in the file
        // unchanged.
        File.WriteAllText(path, "{\"format\":\"rubble-save\",\"version\":1,\"sha256\":\"" + root["sha256"] + "\",\"records\":" + recText + "}");
    }

    [Fact]
    public void Altered_encrypted_record_fails_authentication_even_with_a_forged_checksum()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        var settings = SaveSettings.Encrypted(Pw);
        store.Save("a", MakeCatalogue(1), "f", settings);
        store.Save("b", MakeCatalogue(2), "f", settings);
        string path = store.PathOf("f");

        Forge(path, r =>
        {
            // Flips the lowest bit of the middle byte of the decoded data and encodes it again.
            // The JSON, the Base64 and the checksum all stay valid, so only the authentication of
            // the encrypted data can notice.
            var data = Convert.FromBase64String((string)r["a"]!["data"]!);
            data[data.Length / 2] ^= 0x01;
            r["a"]!["data"] = Convert.ToBase64String(data);
        });
        File.Delete(path + ".bak"); // with a good backup the load would fall back to it (DamagedRecordTests)
        // Taken after the forging, so the later comparison shows that the failed load did not
        // rewrite the file.
        var before = File.ReadAllBytes(path);
        var e = Fails(() => store.Load<Catalogue>("a", "f", settings));
        Assert.Equal(SaveStoreError.Tampered, e.Error);
        Assert.Contains(path, e.Message);
        Assert.Contains("altered", e.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        AssertSame(MakeCatalogue(2), store.Load<Catalogue>("b", "f", settings));   // the other record is untouched

        // A sealed record moved under another key does not open there.
        Forge(path, r => r["a"] = r["b"]!.DeepClone());
        // The record copied from b is intact and the password is right, so this failure shows that
        // a sealed record is bound to the key it was saved under.
        Assert.Equal(SaveStoreError.Tampered, Fails(() => store.Load<Catalogue>("a", "f", settings)).Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(Pw)]
    public void Any_flipped_bit_is_reported_as_corrupt_never_loaded(string? password)
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        var settings = password == null ? null : SaveSettings.Encrypted(password);
        // Kept small because the loop below loads the file twice for each of its bytes. Only one
        // save follows, so there is no backup that could hide the damage.
        var small = new Catalogue { totalCoin = 7, layouts = { new Layout { name = "x", buildings = { new Placed { pos = Vector3.One } } } } };
        store.Save("k", small, "f", settings);
        string path = store.PathOf("f");
        byte[] good = File.ReadAllBytes(path);
        for (int i = 0; i < good.Length; i++)
        {
            // 0x01 turns a character into its neighbour, while 0x20 swaps the case of an ASCII
            // letter, as from a (0x61) to A (0x41), which a comparison that ignores case would let
            // through.
            foreach (byte bit in new byte[] { 0x01, 0x20 })
            {
                // Starts again from the good bytes each time, so exactly one bit is wrong in each
                // attempt.
                var bad = (byte[])good.Clone();
                bad[i] ^= bit;
                File.WriteAllBytes(path, bad);
                var e = Fails(() => store.Load<Catalogue>("k", "f", settings));
                // The result is Corrupt even where the flip hits encrypted data, because the
                // checksum is not put right here as Forge does. The message names the byte and
                // bit, which a plain equality check would not.
                Assert.True(e.Error == SaveStoreError.Corrupt, $"byte {i} bit {bit:x2}: {e.Error}: {e.Message}");
                Assert.Contains(path, e.Message);
                Assert.Equal(bad, File.ReadAllBytes(path));
            }
        }
    }

    [Fact]
    public void Damaged_main_file_falls_back_to_the_backup_and_the_next_save_keeps_the_damaged_copy()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        // Saved once and not again, so it shows at the end whether a key the later saves did not
        // name survives the recovery.
        store.Save("other", MakeCatalogue(5), "f");
        store.Save("k", MakeCatalogue(1), "f");
        store.Save("k", MakeCatalogue(2), "f");            // the backup now holds generation 1
        string path = store.PathOf("f");
        byte[] full = File.ReadAllBytes(path);
        // Half of the file leaves JSON that breaks off in the middle, like a write that was
        // interrupted.
        byte[] cut = full[..(full.Length / 2)];
        File.WriteAllBytes(path, cut);

        using var log = new LogCapture();
        var before = Snapshot(dir);
        // The data of seed 1 is expected, not seed 2: the newest save is lost with the main file,
        // and the load returns the one before it with a warning.
        AssertSame(MakeCatalogue(1), store.Load<Catalogue>("k", "f"));
        var warning = Assert.Single(log.Of(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.Contains("backup", warning);
        Assert.Equal(before, Snapshot(dir));               // a load writes nothing

        // Unlike a load, a save may change the folder. It moves the damaged file to a corrupt-
        // name, logs that as an error, and writes a new main file.
        store.Save("k", MakeCatalogue(3), "f");
        var error = Assert.Single(log.Of(LogLevel.Error));
        var moved = Assert.Single(Directory.GetFiles(dir.Path, "f.json.corrupt-*"));
        Assert.Contains(moved, error);
        Assert.Equal(cut, File.ReadAllBytes(moved));
        AssertSame(MakeCatalogue(3), store.Load<Catalogue>("k", "f"));
        AssertSame(MakeCatalogue(5), store.Load<Catalogue>("other", "f")); // carried over from the backup
    }

    [Fact]
    public void Damaged_file_without_a_good_backup_is_an_error_naming_both()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        store.Save("k", MakeCatalogue(1), "f");
        store.Save("k", MakeCatalogue(2), "f");
        string path = store.PathOf("f");
        File.WriteAllText(path, "{\"format\":\"rubble-save\"");
        // With the backup emptied as well, there is nothing left to fall back to.
        File.WriteAllText(path + ".bak", "");
        var before = Snapshot(dir);
        var e = Fails(() => store.Load<Catalogue>("k", "f"));
        Assert.Equal(SaveStoreError.Corrupt, e.Error);
        Assert.Contains(path, e.Message);
        Assert.Contains("backup", e.Message);
        // Never a quiet default: TryLoad reports the damage too.
        Assert.Equal(SaveStoreError.Corrupt, Fails(() => store.TryLoad<Catalogue>("k", "f", out _)).Error);
        Assert.Equal(before, Snapshot(dir));
    }

    [Fact]
    public void Missing_file_and_missing_key_are_distinct_errors_and_TryLoad_turns_them_into_false()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        var e = Fails(() => store.Load<Catalogue>("k", "nothing"));
        Assert.Equal(SaveStoreError.FileNotFound, e.Error);
        Assert.Contains(store.PathOf("nothing"), e.Message);
        // Exists answers false for a missing file, where Load throws.
        Assert.False(store.Exists("k", "nothing"));

        store.Save("k", MakeCatalogue(), "f");
        e = Fails(() => store.Load<Catalogue>("missing", "f"));
        Assert.Equal(SaveStoreError.KeyNotFound, e.Error);
        Assert.Contains("'missing'", e.Message);

        // A missing file and a missing key both give false here, while damage still throws from
        // TryLoad. A caller can therefore take false to mean that nothing was saved yet.
        Assert.False(store.TryLoad<Catalogue>("k", "nothing", out _));
        Assert.False(store.TryLoad<Catalogue>("missing", "f", out _));
        Assert.True(store.TryLoad<Catalogue>("k", "f", out var c));
        AssertSame(MakeCatalogue(), c);
    }

    [Fact]
    public void Record_of_another_shape_is_a_bad_record_error()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        // A list is stored as a JSON array, while Catalogue needs an object. The file itself is
        // intact, which is why the error is BadRecord and not Corrupt.
        store.Save("k", new List<string> { "a", "b" }, "f");
        var e = Fails(() => store.Load<Catalogue>("k", "f"));
        Assert.Equal(SaveStoreError.BadRecord, e.Error);
        Assert.Contains(nameof(Catalogue), e.Message);
    }

    [Fact]
    public void LoadInto_fills_the_shared_object_that_others_hold()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        store.Save("saveMapData", MakeCatalogue(4), "mapData");
        var shared = new Catalogue();
        var holder = new List<Catalogue> { shared };
        // The object is passed without ref, so the store can only fill it in place, and whoever
        // already holds it sees the loaded values.
        store.LoadInto("saveMapData", "mapData", shared);
        Assert.Same(shared, holder[0]);
        AssertSame(MakeCatalogue(4), shared);

        // A failed load leaves the object as it was.
        var wrong = new Catalogue { totalCoin = 1 };
        Fails(() => store.LoadInto("nope", "mapData", wrong));
        // The value 1 differs from the initial 1000 and from the stored 4325, so both a reset and
        // a partial fill would show.
        Assert.Equal(1, wrong.totalCoin);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData("..")]
    public void File_names_cannot_leave_the_save_folder(string file)
    {
        using var dir = new TempDir();
        // A bad name is reported as an ArgumentException and not as a SaveStoreException, so code
        // that handles storage errors does not catch it by accident.
        Assert.Throws<ArgumentException>(() => new SaveStore(dir.Path).Save("k", 1, file));
    }

    [Fact]
    public void Default_store_lives_in_the_engine_data_folder()
    {
        using var dir = new TempDir();
        // The host has to exist before SaveStore.Default is used, because the default store takes
        // its folder from the engine's data folder.
        using var host = EngineTestHost.Create(dataDir: dir.Path);
        SaveStore.Default.Save("k", MakeCatalogue(), "testvosk");
        Assert.True(File.Exists(Path.Combine(dir.Path, "saves", "testvosk.json")));
        // A separate store opened on the saves subfolder reads the same record, so the default
        // store differs only in where it lives.
        AssertSame(MakeCatalogue(), new SaveStore(Path.Combine(dir.Path, "saves")).Load<Catalogue>("k", "testvosk"));
    }
}
