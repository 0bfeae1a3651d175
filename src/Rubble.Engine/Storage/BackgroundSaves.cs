namespace Rubble.Engine;

/// <summary>
/// Saves that must not hold up a frame (a game paying its coins in the middle of a collapse): the caller hands over a
/// snapshot of the record it will not touch again, and a pool thread writes it through the save store, in the order
/// the saves were asked for. A save asked for while an older one of the same record still waits replaces it (only
/// the newest is written). <see cref="Flush"/> waits until everything asked for is on disk; the engine's shutdown
/// flushes, so nothing asked for is lost on quit. A save that fails is reported through the given callback (on the
/// writing thread); the file stays as the store leaves a failed save.
/// </summary>
public sealed class BackgroundSaves : EngineSystem
{
    private sealed class Job(SaveStore store, string key, string file, Func<SaveStore, string, string, Exception?> write, Action<Exception>? onError)
    {
        public readonly SaveStore store = store;
        public readonly string key = key, file = file;
        public readonly Func<SaveStore, string, string, Exception?> write = write;
        public readonly Action<Exception>? onError = onError;
    }

    private readonly object _gate = new();
    private readonly Dictionary<(string directory, string file, string key), Job> _newest = new();
    private Task _tail = Task.CompletedTask;
    private int _pending;

    /// <summary>The running engine's background saves, created on first use.</summary>
    public static BackgroundSaves Of(GameEngine engine) => engine.GetSystem<BackgroundSaves>() ?? engine.AddSystem(new BackgroundSaves());

    /// <summary>Saves asked for and not yet written (or skipped for a newer one).</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>
    /// Queues <paramref name="snapshot"/> to be saved under <paramref name="key"/> in <paramref name="file"/> of
    /// <paramref name="store"/> (see <see cref="SaveStore.Save{T}"/>). The snapshot is serialised on the writing
    /// thread: it must be a copy nothing else changes.
    /// </summary>
    public void Save<T>(SaveStore store, string key, T snapshot, string file, SaveSettings? settings, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(key);
        store.PathOf(file); // a bad file name is the caller's error, said at once
        var job = new Job(store, key, file, (s, k, f) =>
        {
            try { s.Save(k, snapshot, f, settings); return null; }
            catch (Exception e) when (e is SaveStoreException or IOException or UnauthorizedAccessException or ArgumentException) { return e; }
        }, onError);
        var id = (store.Directory, file, key);
        lock (_gate)
        {
            _newest[id] = job;
            _pending++;
            _tail = _tail.ContinueWith(_ => Run(id, job), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void Run((string, string, string) id, Job job)
    {
        try
        {
            lock (_gate) if (!ReferenceEquals(_newest.GetValueOrDefault(id), job)) return; // a newer snapshot follows
            var failure = job.write(job.store, job.key, job.file);
            if (failure != null) job.onError?.Invoke(failure);
        }
        catch (Exception e) { Debug.LogException(e); } // nothing escapes into the queue: the saves after it still run
        finally
        {
            lock (_gate)
            {
                if (ReferenceEquals(_newest.GetValueOrDefault(id), job)) _newest.Remove(id);
                _pending--;
            }
        }
    }

    /// <summary>Waits until every save asked for so far is written.</summary>
    public void Flush()
    {
        Task tail;
        lock (_gate) tail = _tail;
        try { tail.Wait(); }
        catch (AggregateException e) { Debug.LogException(e); }
    }

    protected internal override void OnShutdown() => Flush();
}
