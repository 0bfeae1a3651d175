using System.Globalization;
using System.Text.Json;

namespace Rubble.Engine;

/// <summary>What a fetch of the remote values does; the local service is told by its settings.</summary>
public enum RemoteFetchOutcome { Success, Failure, Throttled, Pending }

/// <summary>The service's last fetch status.</summary>
public enum LastFetchStatus { Success, Failure, Pending }

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason { Unknown, Error, Throttled }

/// <summary>One remote value as the service hands it out: its text, or nothing when the key has no value.</summary>
public readonly record struct ConfigValue(string? text)
{
    public bool HasValue => text != null;

    /// <summary>The value as a whole number; false when it is missing or not one.</summary>
    public bool TryGetLong(out long value)
    {
        value = 0;
        return text != null && long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>Reading remote-configuration values by key (the local service, or a fake in tests).</summary>
public interface IRemoteConfig
{
    /// <summary>The active value of <paramref name="key"/>; a value without text when there is none.</summary>
    ConfigValue GetValue(string key);
}

/// <summary>How the local remote configuration behaves.</summary>
public sealed class LocalRemoteConfigSettings
{
    /// <summary>The file in the data folder that holds the remote values (a JSON object, key → text or number).</summary>
    public string fileName = "remote_config.json";
    /// <summary>What a fetch does.</summary>
    public RemoteFetchOutcome fetchOutcome = RemoteFetchOutcome.Success;
    /// <summary>Seconds a throttled fetch reports until it may be tried again.</summary>
    public float throttleSeconds = 3600f;
}

/// <summary>
/// The desktop's stand-in for the remote-configuration service: the "remote" values are the JSON file
/// <see cref="LocalRemoteConfigSettings.fileName"/> in the data folder. <see cref="FetchAsync"/> reads it off the main
/// thread; the outcome (success, failure, throttled, pending) comes from <see cref="Settings"/>, so each branch of a
/// caller can be exercised. Fetched values become active with <see cref="ActivateAsync"/>. A missing file fetches as no
/// values; a malformed one fails the fetch with its reason.
/// </summary>
public sealed class LocalRemoteConfig : EngineSystem, IRemoteConfig
{
    private readonly object _gate = new();
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal), _active = new(StringComparer.Ordinal);

    public LocalRemoteConfigSettings Settings { get; set; } = new();

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Success;
    public FetchFailureReason LastFailureReason { get; private set; }
    /// <summary>When a throttled fetch may be tried again (UTC).</summary>
    public DateTime ThrottledEndTime { get; private set; }

    /// <summary>The running engine's service, created on first use.</summary>
    public static LocalRemoteConfig Of(GameEngine engine) => engine.GetSystem<LocalRemoteConfig>() ?? engine.AddSystem(new LocalRemoteConfig());

    /// <summary>Where the values are read from.</summary>
    public string FilePath => Path.Combine(DataPaths.Resolve(Engine.Options.DataDirectory), Settings.fileName);

    /// <summary>
    /// Fetches the values. The task fails when the fetch fails or is throttled (<see cref="LastFetchStatus"/> says
    /// why); a pending fetch completes with the status <see cref="LastFetchStatus.Pending"/> and no new values.
    /// </summary>
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        var outcome = Settings.fetchOutcome;
        var path = FilePath;
        switch (outcome)
        {
            case RemoteFetchOutcome.Pending:
                LastFetchStatus = LastFetchStatus.Pending;
                return;
            case RemoteFetchOutcome.Throttled:
                LastFetchStatus = LastFetchStatus.Failure;
                LastFailureReason = FetchFailureReason.Throttled;
                ThrottledEndTime = DateTime.UtcNow.AddSeconds(Math.Max(0f, Settings.throttleSeconds));
                throw new InvalidOperationException("Fetch throttled.");
            case RemoteFetchOutcome.Failure:
                LastFetchStatus = LastFetchStatus.Failure;
                LastFailureReason = FetchFailureReason.Error;
                throw new InvalidOperationException("Fetch failed.");
        }
        Dictionary<string, string> values;
        try { values = await Task.Run(() => ReadFile(path)).ConfigureAwait(true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            LastFetchStatus = LastFetchStatus.Failure;
            LastFailureReason = FetchFailureReason.Error;
            throw new InvalidOperationException($"The remote values in {path} cannot be read: {e.Message}", e);
        }
        lock (_gate) _fetched = values;
        LastFetchStatus = LastFetchStatus.Success;
    }

    /// <summary>Makes the last fetched values the active ones; true when that changed anything.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            bool changed = _fetched.Count != _active.Count || _fetched.Any(kv => !_active.TryGetValue(kv.Key, out var v) || v != kv.Value);
            _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
            return Task.FromResult(changed);
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate) return new ConfigValue(_active.TryGetValue(key, out var v) ? v : null);
    }

    /// <summary>The file's values as text: strings as they are, numbers and booleans as written, null as no value.</summary>
    public static Dictionary<string, string> ReadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                case JsonValueKind.Null: break;
                default: values[p.Name] = p.Value.GetRawText(); break;
            }
        }
        return values;
    }
}
