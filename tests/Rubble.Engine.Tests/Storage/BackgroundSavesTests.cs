/*
 * Checks that saves queued through BackgroundSaves reach the SaveStore in order, that a failing
 * save reports to its callback without holding up the others, and that closing the engine finishes
 * what is still queued. The tests queue snapshots, then call Flush or dispose the host, and only
 * then read back through the store. A bad file name is the exception: it must throw from the Save
 * call itself.
 */
using Rubble.Engine;

namespace Rubble.Engine.Tests.Storage;

public class BackgroundSavesTests
{
    public sealed class Counter
    {
        public int value;
        public List<int> history = new();
    }

    /// <summary>
    /// The list length follows from the value, 200 giving 200 % 7 = 4, so a record mixed from two
    /// snapshots would show. Each call builds new objects, so queued saves share no list.
    /// </summary>
    private static Counter Snapshot(int v) => new() { value = v, history = Enumerable.Range(0, v % 7).ToList() };

    [Fact]
    public void Saves_land_in_order_the_newest_wins_and_a_failure_does_not_stop_the_rest()
    {
        using var dir = new TempDir();
        using var host = EngineTestHost.Create();
        var store = new SaveStore(dir.Path);
        // Shares file "f" with the coins, so the failing saves below hit the very file that the
        // good ones keep writing.
        store.Save("locked", Snapshot(1), "f", SaveSettings.Encrypted("right"));
        var saves = BackgroundSaves.Of(host.Engine);
        var failures = new List<Exception>();
        for (int i = 1; i <= 200; i++)
        {
            saves.Save(store, "coins", Snapshot(i), "f", null);
            // The callback may run on another thread, hence the lock around the list.
            if (i % 50 == 0) saves.Save(store, "locked", Snapshot(i), "f", SaveSettings.Encrypted("wrong"), e => { lock (failures) failures.Add(e); });
            if (i % 3 == 0) saves.Save(store, "other", Snapshot(1000 + i), "g", null);
        }
        saves.Flush();
        Assert.Equal(0, saves.Pending);
        Assert.Equal(200, store.Load<Counter>("coins", "f").value);
        Assert.Equal(200 % 7, store.Load<Counter>("coins", "f").history.Count);
        // The last multiple of 3 up to 200 is 198, which gives 1198.
        Assert.Equal(1198, store.Load<Counter>("other", "g").value);
        // A wrong password never overwrites the record it cannot open, and says so; the saves after it went on.
        Assert.NotEmpty(failures);
        Assert.All(failures, e => Assert.Equal(SaveStoreError.WrongPassword, Assert.IsType<SaveStoreException>(e).Error));
        Assert.Equal(1, store.Load<Counter>("locked", "f", SaveSettings.Encrypted("right")).value);
    }

    [Fact]
    public void The_engine_writes_what_was_asked_for_before_it_shuts_down()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        using (var host = EngineTestHost.Create())
        {
            // The long list makes the write slow enough that it is likely still going when the
            // host closes. There is no Flush: leaving the using block must do the waiting.
            var big = new Counter { value = 42, history = Enumerable.Range(0, 200_000).ToList() };
            BackgroundSaves.Of(host.Engine).Save(store, "coins", big, "f", SaveSettings.Encrypted("pw"));
        }
        var back = store.Load<Counter>("coins", "f", SaveSettings.Encrypted("pw"));
        Assert.Equal(42, back.value);
        Assert.Equal(200_000, back.history.Count);
    }

    [Fact]
    public void A_bad_file_name_is_said_at_once()
    {
        using var dir = new TempDir();
        using var host = EngineTestHost.Create();
        Assert.Throws<ArgumentException>(() => BackgroundSaves.Of(host.Engine).Save(new SaveStore(dir.Path), "k", Snapshot(1), "../up", null));
        // The rejected save must not stay counted as pending.
        Assert.Equal(0, BackgroundSaves.Of(host.Engine).Pending);
    }
}
