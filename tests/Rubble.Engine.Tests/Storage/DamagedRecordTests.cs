/*
 * Checks how SaveStore handles records it cannot use and how its files are replaced on disk. Spoil
 * picks one kind of damage and Forge writes it into a save file with a fresh checksum, so the
 * store gets past the container check and fails on the record itself. The damage tests run once
 * with a backup and once without, and compare file bytes before and after to see exactly what the
 * store wrote. The last tests cover refused passwords and writers working at the same time.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Storage;

/// <summary>Save files whose container is sound (the checksum matches) but whose record cannot be used.</summary>
public class DamagedRecordTests
{
    private const string Pw = "k8#Lm2qZ";

    public sealed class Wallet
    {
        public int coins;
        public List<string> items = new();
    }

    /// <summary>
    /// The coins tell the generations apart: 100, 200 and 300 for the first, second and third save.
    /// </summary>
    private static Wallet Gen(int g) => new() { coins = 100 * g, items = { "gen" + g } };

    // Rewrites the records of a save file and puts a matching checksum back, as an editor or a forger would.
    private static void Forge(string path, Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var records = root["records"]!.AsObject();
        edit(records);
        // The checksum covers this exact text, and the same string is pasted into the file below.
        // Serialising the records a second time could change the bytes and break the match.
        string recText = records.ToJsonString();
        string sum = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(recText)));
        File.WriteAllText(path, "{\"format\":\"rubble-save\",\"version\":1,\"sha256\":\"" + sum + "\",\"records\":" + recText + "}");
    }

    /// <summary>
    /// The names must match the cases in Spoil, since an unknown name would change nothing. A null
    /// password means a plain record; the ciphertext and iterations rows need an encrypted one.
    /// </summary>
    public static TheoryData<string, string?> Damage => new()
    {
        { "altered ciphertext", Pw },
        { "unknown encoding", null },
        { "unknown encoding", Pw },
        { "record of another shape", null },
        { "iterations as a string", Pw },
    };

    private static void Spoil(string path, string damage) => Forge(path, r =>
    {
        var k = r["k"]!.AsObject();
        switch (damage)
        {
            case "altered ciphertext":
                var data = Convert.FromBase64String((string)k["data"]!);
                // Flipping one bit keeps the base64 valid and the length unchanged, so the damage
                // can only come to light while decrypting.
                data[0] ^= 0x40;
                k["data"] = Convert.ToBase64String(data);
                break;
            case "unknown encoding": k["encoding"] = "rot13"; break;
            // Still valid JSON, but text for a number and a number for a list cannot become a
            // Wallet.
            case "record of another shape": k["data"] = JsonNode.Parse("{\"coins\":\"lots\",\"items\":7}"); break;
            case "iterations as a string": k["iterations"] = "100000"; break;
        }
    });

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_record_that_cannot_be_decoded_falls_back_to_the_backup_and_the_next_save_keeps_that_backup(string damage, string? password)
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        var settings = password == null ? null : SaveSettings.Encrypted(password);
        store.Save("k", Gen(1), "f", settings);
        store.Save("k", Gen(2), "f", settings);     // the backup holds generation 1
        string path = store.PathOf("f");
        Spoil(path, damage);
        byte[] spoiled = File.ReadAllBytes(path);
        byte[] backup = File.ReadAllBytes(path + ".bak");

        // Starts after the set-up, so only messages from the load and save below are captured.
        using var log = new LogCapture();
        // The answer must be 100 from the backup, not 200 from the spoiled file.
        Assert.Equal(100, store.Load<Wallet>("k", "f", settings).coins);
        Assert.Contains(log.Of(LogLevel.Warning), l => l.Contains(path) && l.Contains("backup"));
        Assert.Equal(spoiled, File.ReadAllBytes(path));   // a load writes nothing

        // Saving over a damaged file must set it aside under a corrupt name. Rotating it into the
        // backup as usual would destroy the last good copy.
        store.Save("k", Gen(3), "f", settings);
        Assert.Equal(backup, File.ReadAllBytes(path + ".bak"));   // not rotated away
        var moved = Assert.Single(Directory.GetFiles(dir.Path, "f.json.corrupt-*"));
        Assert.Equal(spoiled, File.ReadAllBytes(moved));
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains(moved));
        Assert.Equal(300, store.Load<Wallet>("k", "f", settings).coins);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Without_a_backup_the_damage_is_the_store_own_error_and_nothing_is_written(string damage, string? password)
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        var settings = password == null ? null : SaveSettings.Encrypted(password);
        store.Save("k", Gen(1), "f", settings);
        string path = store.PathOf("f");
        Spoil(path, damage);
        byte[] spoiled = File.ReadAllBytes(path);

        var e = Assert.Throws<SaveStoreException>(() => store.Load<Wallet>("k", "f", settings));
        Assert.Contains(path, e.Message);
        Assert.Contains("'k'", e.Message);
        Assert.Equal(spoiled, File.ReadAllBytes(path));
        // The listing proves that the failed load left no backup, no set-aside copy and no
        // temporary file.
        Assert.Equal(new[] { "f.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void An_empty_password_is_the_store_own_error_on_save_and_on_load()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        store.Save("k", Gen(1), "f", SaveSettings.Encrypted(Pw));
        var onLoad = Assert.Throws<SaveStoreException>(() => store.Load<Wallet>("k", "f", SaveSettings.Encrypted("")));
        Assert.Equal(SaveStoreError.PasswordRequired, onLoad.Error);
        // Taken before the refused save, so the final comparison shows that the existing record
        // survived byte for byte.
        var before = File.ReadAllBytes(store.PathOf("f"));
        var onSave = Assert.Throws<SaveStoreException>(() => store.Save("k", Gen(2), "f", SaveSettings.Encrypted("")));
        Assert.Equal(SaveStoreError.PasswordRequired, onSave.Error);
        Assert.Contains("nothing was written", onSave.Message);
        Assert.Equal(before, File.ReadAllBytes(store.PathOf("f")));
    }

    [Fact]
    public void Two_writers_of_one_file_never_share_a_temporary_file_and_leave_none_behind()
    {
        using var dir = new TempDir();
        string target = dir.File("prefs.json");
        // Two calls for one target must give different names, or two writers could fill the same
        // temporary file. The name begins with the target's full path, which keeps it in the same
        // folder.
        var a = AtomicFile.TempPathFor(target);
        var b = AtomicFile.TempPathFor(target);
        Assert.NotEqual(a, b);
        Assert.StartsWith(target + ".", a);

        // A link planted where a temporary file might go is never written through.
        string victim = dir.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        // The link sits at the easily guessed name; a writer that used it would overwrite the
        // victim's text.
        File.CreateSymbolicLink(target + ".tmp", victim);
        // Each save uses its own SaveStore, so the writers share the file but no store instance.
        Parallel.For(0, 8, i => new SaveStore(dir.Path).Save("k" + i, Gen(i), "prefs"));
        Assert.Equal("keep me", File.ReadAllText(victim));
        // Only the planted link may match, so each of the eight writers has cleared up its own
        // temporary file.
        Assert.Equal(new[] { target + ".tmp" }, Directory.GetFiles(dir.Path, "*.tmp"));
    }
}
