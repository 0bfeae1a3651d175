/*
 * Checks how preferences reach disk and come back, both through the static PlayerPrefs of a
 * running engine host and through a PreferenceStore opened directly. Each test works in its own
 * TempDir, and opening the same path again with a new host or store stands in for a restart, so
 * what comes back was read from prefs.json and not from memory. Some tests first write a damaged,
 * newer or locked file, then check what is reported in the error log or OpenProblem and that the
 * old contents survive under a name starting with prefs.json.corrupt-.
 */
using System.Text;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_into_the_next_engine_with_the_same_data_folder()
    {
        using var dir = new TempDir();
        using (EngineTestHost.Create(dataDir: dir.Path))
        {
            Assert.Equal(0, PlayerPrefs.GetInt("sound"));
            Assert.False(PlayerPrefs.HasKey("sound"));
            PlayerPrefs.SetInt("sound", 1);
            PlayerPrefs.SetInt("coins", -12345);
            PlayerPrefs.SetFloat("volume", 0.1f);
            PlayerPrefs.SetString("name", "Zoë \"the\" builder\n城市");
            // Set and deleted within one session, so the checks in the next session show that the
            // deletion holds on disk as well.
            PlayerPrefs.SetInt("gone", 7);
            PlayerPrefs.DeleteKey("gone");
            Assert.Equal(1, PlayerPrefs.GetInt("sound"));          // visible at once, before any save
            // No explicit Save: shutting the engine down writes the file.
        }
        using (EngineTestHost.Create(dataDir: dir.Path))
        {
            Assert.Equal(1, PlayerPrefs.GetInt("sound"));
            Assert.Equal(-12345, PlayerPrefs.GetInt("coins"));
            Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal("Zoë \"the\" builder\n城市", PlayerPrefs.GetString("name"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            // The default 5 differs from the deleted 7 and from the 0 that GetInt gives when no
            // default is passed, so the result can only be the argument.
            Assert.Equal(5, PlayerPrefs.GetInt("gone", 5));
            // A key keeps one type: reading it as another gives the default.
            Assert.Equal(0f, PlayerPrefs.GetFloat("sound"));
            Assert.Equal("x", PlayerPrefs.GetString("coins", "x"));
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
        }
        // A third session is needed because the second could report the keys as missing from
        // memory alone; here their absence comes from disk.
        using (EngineTestHost.Create(dataDir: dir.Path))
        {
            Assert.False(PlayerPrefs.HasKey("sound"));
            Assert.False(PlayerPrefs.HasKey("name"));
        }
    }

    /// <summary>
    /// NaN and the infinities have no JSON number literal, and float.Epsilon is the smallest
    /// positive float, so a plain or rounded number format would lose some of these.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.3333333f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_come_back_bit_for_bit(float value)
    {
        using var dir = new TempDir();
        var a = PreferenceStore.InDirectory(dir.Path);
        a.SetFloat("f", value);
        a.Save();
        var b = PreferenceStore.InDirectory(dir.Path);
        // Comparing raw bits also tells 0 from -0 and one NaN pattern from another. The default 42
        // is not among the inputs, so a lost key fails too.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(b.GetFloat("f", 42f)));
    }

    [Fact]
    public void Save_writes_at_once_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        using var host = EngineTestHost.Create(dataDir: dir.Path);
        PlayerPrefs.SetInt("_FirstTime", 1);
        // SetInt alone must not create the file, which proves that the Save below is what writes
        // it.
        Assert.False(File.Exists(dir.File("prefs.json")));
        PlayerPrefs.Save();
        // Opened while the host is still alive, so the value cannot come from the write at
        // shutdown.
        var other = new PreferenceStore(dir.File("prefs.json"));
        Assert.Equal(1, other.GetInt("_FirstTime"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// The inputs fail at different depths: no JSON, JSON cut off before its last brace, a string
    /// where an int belongs, an unknown type name, an array as the root, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"format\":\"rubble-prefs\",\"version\":1,\"values\":{\"sound\":{\"int\":1}")]   // cut short
    [InlineData("{\"format\":\"rubble-prefs\",\"version\":1,\"values\":{\"sound\":{\"int\":\"one\"}}}")]
    [InlineData("{\"format\":\"rubble-prefs\",\"version\":1,\"values\":{\"sound\":{\"colour\":1}}}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_and_moved_aside_not_lost(string contents)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, contents);
        // The capture must start before the engine can open the file, or the error would be
        // missed.
        using var log = new LogCapture();
        using (EngineTestHost.Create(dataDir: dir.Path))
        {
            Assert.False(PlayerPrefs.HasKey("sound"));
            var error = Assert.Single(log.Of(LogLevel.Error));
            Assert.Contains(path, error);
            var moved = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
            Assert.Contains(moved, error);
            Assert.Equal(contents, File.ReadAllText(moved));
            Assert.False(File.Exists(path));
            // Disposing the host writes this value, which shows that storing still works after the
            // damaged file was moved.
            PlayerPrefs.SetInt("sound", 1);
        }
        // The next file is a good one again, and the damaged copy is still kept.
        Assert.Equal(1, new PreferenceStore(path).GetInt("sound"));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
    }
}

public class PreferenceFileDamageTests
{
    /// <summary>
    /// A minimal file the store accepts, with sound set to 1. Tests use it as it is or change one
    /// detail, so that detail alone explains the outcome.
    /// </summary>
    private const string Good = "{\"format\":\"rubble-prefs\",\"version\":1,\"values\":{\"sound\":{\"int\":1}}}";

    [Fact]
    public void A_byte_order_mark_added_by_an_editor_is_read_as_the_same_values()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("prefs.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)]);
        using var log = new LogCapture();
        var store = new PreferenceStore(dir.File("prefs.json"));
        Assert.Equal(1, store.GetInt("sound"));
        Assert.Null(store.OpenProblem);
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_newer_version_is_kept_aside_with_its_number_in_the_log()
    {
        using var dir = new TempDir();
        // Only the number changes, so the text stays well-formed and the version is the sole
        // reason to refuse it.
        string text = Good.Replace("\"version\":1", "\"version\":2");
        File.WriteAllText(dir.File("prefs.json"), text);
        using var log = new LogCapture();
        var store = new PreferenceStore(dir.File("prefs.json"));
        Assert.NotNull(store.OpenProblem);
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains("version 2"));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"))));
    }

    [Fact]
    public void A_file_that_cannot_be_read_at_start_is_moved_aside_before_the_first_save_not_overwritten()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, Good);
        // Declared outside the using block because the store is built while the file is locked but
        // used after the lock is released.
        PreferenceStore store;
        using var log = new LogCapture();
        // Another program holds the file exclusively while the game starts.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = new PreferenceStore(path);
        Assert.NotNull(store.OpenProblem);
        Assert.False(store.HasKey("sound"));
        Assert.Equal(Good, File.ReadAllText(path));

        store.SetInt("music", 0);
        // The lock is gone by now, so this save can move the unread file aside before writing.
        // Writing straight over it would lose the values the store never saw.
        store.Save();
        var kept = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Equal(Good, File.ReadAllText(kept));
        Assert.Contains(log.Of(LogLevel.Error), l => l.Contains(kept));
        var reread = new PreferenceStore(path);
        // A missing key would give 5 here, so the result 0 proves that the zero was really stored.
        Assert.Equal(0, reread.GetInt("music", 5));
    }
}
