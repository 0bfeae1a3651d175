using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Rubble.Engine;

/// <summary>What went wrong in a <see cref="SaveStore"/> operation.</summary>
public enum SaveStoreError
{
    /// <summary>Neither the file nor its backup exists.</summary>
    FileNotFound,
    /// <summary>The file is readable but holds no record under the key.</summary>
    KeyNotFound,
    /// <summary>The record is encrypted and no password was given.</summary>
    PasswordRequired,
    /// <summary>The password does not open the record (or the record's key-derivation data was altered).</summary>
    WrongPassword,
    /// <summary>The encrypted record failed its authentication: it was altered after it was written.</summary>
    Tampered,
    /// <summary>The file (and its backup) cannot be read as a save file: damaged, truncated or altered.</summary>
    Corrupt,
    /// <summary>The stored record does not fit the requested type, or the record cannot be written as JSON.</summary>
    BadRecord,
    /// <summary>The operating system refused to read or write the file.</summary>
    Io,
}

/// <summary>A save or load that did not happen; the message names the file, the key and the reason.</summary>
public sealed class SaveStoreException : Exception
{
    public SaveStoreError Error { get; }
    public string FilePath { get; }
    public string? Key { get; }

    public SaveStoreException(SaveStoreError error, string filePath, string? key, string message, Exception? inner = null)
        : base(message, inner)
    {
        Error = error;
        FilePath = filePath;
        Key = key;
    }
}

/// <summary>How a record is written: in the clear (the default) or encrypted with a password.</summary>
public sealed class SaveSettings
{
    public const int MinimumIterations = 100_000;
    internal const int MaximumIterations = 10_000_000;

    /// <summary>Null: records are stored as plain JSON. Otherwise they are encrypted with a key derived from it.</summary>
    public string? Password { get; init; }

    /// <summary>PBKDF2 iterations for new encrypted records (at least <see cref="MinimumIterations"/>). Loading
    /// uses the count stored with the record.</summary>
    public int Iterations { get; init; } = MinimumIterations;

    public static SaveSettings Default { get; } = new();

    /// <summary>Settings that encrypt with <paramref name="password"/>.</summary>
    public static SaveSettings Encrypted(string password) => new() { Password = password };
}

/// <summary>
/// Stores whole records (any class with public fields or properties, nested lists included) as JSON under string
/// keys; several keys share one file. Files live in <see cref="Directory"/> as "&lt;file&gt;.json".
/// </summary>
/// <remarks>
/// <para>Guarantees. Every write goes to a temporary file that is flushed to the disk and then renamed over the
/// save file, and the file it replaces is kept as "&lt;file&gt;.json.bak": a crash or a kill at any moment leaves
/// the last good file complete. A load reads the main file; only when that is missing or cannot be read as a save
/// file (damaged, truncated, checksum mismatch) does it fall back to the backup, with a warning in the log. A save
/// onto a damaged main file builds on the backup (or on nothing, when there is no good backup) and first moves the
/// damaged file aside as "&lt;file&gt;.json.corrupt-&lt;UTC time&gt;" with an error in the log: a damaged file is
/// always reported and kept, never silently replaced.</para>
/// <para>Errors. Every failure is a <see cref="SaveStoreException"/> whose <see cref="SaveStoreException.Error"/>
/// says what happened. A missing file or key is <see cref="SaveStoreError.FileNotFound"/> /
/// <see cref="SaveStoreError.KeyNotFound"/>; <see cref="TryLoad{T}"/> turns just those two into a false return.
/// A wrong password or an altered record throws and writes nothing: a save never overwrites an encrypted record
/// that the given password does not open.</para>
/// <para>On-disk format (UTF-8 JSON, compact):
/// <code>
/// {"format":"rubble-save","version":1,"sha256":"&lt;hex SHA-256 of the bytes of the records value&gt;",
///  "records":{"&lt;key&gt;":&lt;payload&gt;, ...}}
/// plain payload:     {"encoding":"json","data":&lt;the record as JSON&gt;}
/// encrypted payload: {"encoding":"aes-256-gcm","kdf":"pbkdf2-sha256","iterations":N,
///                     "salt":b64(16 bytes),"check":b64(32),"nonce":b64(12),"tag":b64(16),"data":b64(ciphertext)}
/// </code>
/// For an encrypted record, master = PBKDF2-SHA256(UTF-8 password, salt, N iterations, 32 bytes) with a fresh random
/// salt per password and run (the derived keys are kept in memory for the run, so saving mid-play costs no
/// derivation); the AES-256 key is HMAC-SHA256(master, "rubble-save enc") and the password check value is
/// HMAC-SHA256(master, "rubble-save check"), so a wrong password is told apart from altered data. The record's
/// UTF-8 JSON is sealed with AES-256-GCM under a random nonce, with the associated data "rubble-save/1:&lt;key&gt;"
/// (a record moved to another key fails authentication). Records may use different passwords in one file.
/// A plain record loads whatever settings are given. The checksum catches accidental damage to any record; GCM
/// catches deliberate edits of an encrypted one.
/// Fields of <see cref="IStableId"/> types are written as their id and come back as the registered instance
/// (<see cref="AssetIds"/>); enums are written by name.</para>
/// </remarks>
public sealed class SaveStore
{
    private const string Format = "rubble-save";
    private const int Version = 1;
    private const string PlainEncoding = "json";
    private const string AesEncoding = "aes-256-gcm";
    private const string Kdf = "pbkdf2-sha256";
    private const int SaltSize = 16, NonceSize = 12, TagSize = 16, KeySize = 32;

    private static readonly object s_writeLock = new();

    /// <summary>The serializer settings records are written with.</summary>
    public static JsonSerializerOptions JsonOptions { get; } = CreateJsonOptions();

    /// <summary>The folder holding the save files.</summary>
    public string Directory { get; }

    public SaveStore(string directory) => Directory = Path.GetFullPath(directory);

    /// <summary>The store in the running engine's data folder (its "saves" sub-folder).</summary>
    public static SaveStore Default =>
        new(Path.Combine(DataPaths.Resolve(GameEngine.Current.Options.DataDirectory), "saves"));

    /// <summary>Full path of the save file called <paramref name="file"/>.</summary>
    public string PathOf(string file)
    {
        if (string.IsNullOrWhiteSpace(file) || file is "." or ".." ||
            file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || file.Contains('/') || file.Contains('\\'))
            throw new ArgumentException($"\"{file}\" is not a valid save file name (a plain name without folders).", nameof(file));
        return Path.Combine(Directory, file + ".json");
    }

    // ------------------------------------------------------------------ public operations

    /// <summary>Stores <paramref name="record"/> under <paramref name="key"/> in <paramref name="file"/>, keeping the
    /// file's other records.</summary>
    public void Save<T>(string key, T record, string file, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        settings ??= SaveSettings.Default;
        string path = PathOf(file);
        byte[] json;
        try { json = JsonSerializer.SerializeToUtf8Bytes(record, JsonOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new SaveStoreException(SaveStoreError.BadRecord, path, key,
                $"Cannot save '{key}' to {path}: the record cannot be written as JSON ({e.Message}).", e);
        }

        if (settings.Password is { Length: 0 })
            throw new SaveStoreException(SaveStoreError.PasswordRequired, path, key, $"Cannot save '{key}' to {path}: the password is empty; nothing was written.");

        lock (s_writeLock)
        {
            var basis = ReadForUpdate(path, key, "save");
            if (basis.Records.TryGetValue(key, out var existing))
            {
                string? damage = CheckMayOverwrite<T>(existing, key, path, settings);
                // A main file that passes its checksum but whose record cannot be decoded is no good backup:
                // keep it aside and leave the readable backup where it is instead of rotating over it.
                if (damage != null && basis.MainIsGood && BackupRecordIsGood<T>(path, key, settings))
                {
                    basis.MainIsGood = false;
                    basis.MoveMainAside = true;
                    basis.Problem = damage;
                }
            }
            basis.Records[key] = EncodePayload(key, json, settings, path);
            Commit(path, basis);
        }
    }

    /// <summary>The record stored under <paramref name="key"/> in <paramref name="file"/>. Throws a
    /// <see cref="SaveStoreException"/> for a missing file or key, a wrong password and a damaged or altered file;
    /// nothing else escapes. A main file whose record cannot be decoded (failed authentication, an unknown encoding,
    /// a record that does not fit <typeparamref name="T"/>) falls back to the backup like a damaged one.</summary>
    public T Load<T>(string key, string file, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        settings ??= SaveSettings.Default;
        string path = PathOf(file);
        var (records, source) = ReadForLoad(path, key);
        if (!records.TryGetValue(key, out var payload))
            throw new SaveStoreException(SaveStoreError.KeyNotFound, path, key, $"Cannot load '{key}' from {source}: the file holds no record under that key.");
        try
        {
            return Decode<T>(payload, key, path, source, settings);
        }
        catch (SaveStoreException e) when (source == path && e.Error != SaveStoreError.PasswordRequired)
        {
            string bak = path + ".bak";
            var backup = ReadFile(bak, key);
            if (backup.Status != ReadStatus.Ok || !backup.Records.TryGetValue(key, out var older)) throw;
            T fromBackup;
            try { fromBackup = Decode<T>(older, key, path, bak, settings); }
            catch (SaveStoreException) { throw e; }
            Debug.LogWarning($"Save store: the record '{key}' in {path} cannot be used ({e.Message}); reading its backup {bak}.");
            return fromBackup;
        }
    }

    // The payload's record as a T; every failure is the store's own error.
    private static T Decode<T>(JsonElement payload, string key, string path, string source, SaveSettings settings)
    {
        byte[] json = DecodePayload(payload, key, source, settings);
        try
        {
            return JsonSerializer.Deserialize<T>(json, JsonOptions)!;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            throw new SaveStoreException(SaveStoreError.BadRecord, path, key,
                $"Cannot load '{key}' from {source}: the stored record does not fit {typeof(T).Name} ({e.Message}).", e);
        }
    }

    /// <summary>Like <see cref="Load{T}"/>, but a missing file or key gives false instead of an exception. Every
    /// other failure (wrong password, damaged file) still throws.</summary>
    public bool TryLoad<T>(string key, string file, out T record, SaveSettings? settings = null)
    {
        try
        {
            record = Load<T>(key, file, settings);
            return true;
        }
        catch (SaveStoreException e) when (e.Error is SaveStoreError.FileNotFound or SaveStoreError.KeyNotFound)
        {
            record = default!;
            return false;
        }
    }

    /// <summary>Loads the record and copies its values into <paramref name="target"/> (every member the serializer
    /// writes), so that everyone holding <paramref name="target"/> sees them. On failure target is untouched.</summary>
    public void LoadInto<T>(string key, string file, T target, SaveSettings? settings = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        T loaded = Load<T>(key, file, settings);
        if (loaded == null)
            throw new SaveStoreException(SaveStoreError.BadRecord, PathOf(file), key, $"Cannot load '{key}' from {PathOf(file)} into an object: the stored record is null.");
        var info = JsonOptions.GetTypeInfo(target.GetType());
        foreach (var p in info.Properties)
            if (p.Get != null && p.Set != null) p.Set(target, p.Get(loaded));
    }

    /// <summary>True when <paramref name="file"/> (or, if it is unreadable, its backup) holds <paramref name="key"/>.</summary>
    public bool Exists(string key, string file)
    {
        string path = PathOf(file);
        try { return ReadForLoad(path, key).Records.ContainsKey(key); }
        catch (SaveStoreException e) when (e.Error == SaveStoreError.FileNotFound) { return false; }
    }

    /// <summary>Removes <paramref name="key"/> from <paramref name="file"/> (written like a save, backup kept).
    /// False when there was no such record.</summary>
    public bool Delete(string key, string file)
    {
        string path = PathOf(file);
        lock (s_writeLock)
        {
            if (!File.Exists(path) && !File.Exists(path + ".bak")) return false;
            var basis = ReadForUpdate(path, key, "delete");
            if (!basis.Records.Remove(key)) return false;
            Commit(path, basis);
            return true;
        }
    }

    // ------------------------------------------------------------------ reading and writing files

    private enum ReadStatus { Ok, Missing, Unreadable }

    private readonly record struct ReadResult(ReadStatus Status, Dictionary<string, JsonElement> Records, string? Problem);

    private sealed class UpdateBasis
    {
        public required Dictionary<string, JsonElement> Records;
        public bool MainIsGood;       // replace it and keep it as the backup
        public bool MoveMainAside;    // damaged: keep it under another name and build on the backup
        public string? Problem;       // why the main file was set aside, when its container was readable
    }

    private static ReadResult ReadFile(string path, string? key)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new(ReadStatus.Missing, new(), null);
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException) { return new(ReadStatus.Missing, new(), null); }
        catch (DirectoryNotFoundException) { return new(ReadStatus.Missing, new(), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveStoreException(SaveStoreError.Io, path, key, $"Cannot read {path}: {e.Message}", e);
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Bad("it is not a JSON object");
            if (!root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.String || fmt.GetString() != Format)
                return Bad("it is not a save file (no \"format\":\"rubble-save\")");
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int v) || v != Version)
                return Bad("unsupported version");
            if (!root.TryGetProperty("records", out var recs) || recs.ValueKind != JsonValueKind.Object)
                return Bad("no \"records\" object");
            if (!root.TryGetProperty("sha256", out var sum) || sum.ValueKind != JsonValueKind.String)
                return Bad("no checksum");
            string actual = Convert.ToHexStringLower(SHA256.HashData(JsonMarshal.GetRawUtf8Value(recs)));
            if (!string.Equals(actual, sum.GetString(), StringComparison.Ordinal))
                return Bad("checksum mismatch: the file was altered or damaged");
            var records = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var r in recs.EnumerateObject())
            {
                if (r.Value.ValueKind != JsonValueKind.Object) return Bad($"record '{r.Name}' is not an object");
                records[r.Name] = r.Value.Clone();
            }
            return new(ReadStatus.Ok, records, null);
        }
        catch (JsonException e)
        {
            return Bad($"it is not valid JSON ({e.Message})");
        }

        static ReadResult Bad(string problem) => new(ReadStatus.Unreadable, new(), problem);
    }

    private static (Dictionary<string, JsonElement> Records, string Source) ReadForLoad(string path, string key)
    {
        var main = ReadFile(path, key);
        if (main.Status == ReadStatus.Ok) return (main.Records, path);
        string bak = path + ".bak";
        var backup = ReadFile(bak, key);
        if (backup.Status == ReadStatus.Ok)
        {
            Debug.LogWarning(main.Status == ReadStatus.Missing
                ? $"Save store: {path} is missing; reading its backup {bak}."
                : $"Save store: {path} cannot be read ({main.Problem}); reading its backup {bak}.");
            return (backup.Records, bak);
        }
        if (main.Status == ReadStatus.Missing && backup.Status == ReadStatus.Missing)
            throw new SaveStoreException(SaveStoreError.FileNotFound, path, key, $"Cannot load '{key}': there is no save file {path}.");
        string mainText = main.Status == ReadStatus.Missing ? "it is missing" : $"it cannot be read ({main.Problem})";
        string bakText = backup.Status == ReadStatus.Missing ? "there is no backup" : $"its backup cannot be read either ({backup.Problem})";
        throw new SaveStoreException(SaveStoreError.Corrupt, path, key, $"Cannot load '{key}' from {path}: {mainText} and {bakText}. The files were left as they are.");
    }

    private static UpdateBasis ReadForUpdate(string path, string key, string op)
    {
        var main = ReadFile(path, key);
        if (main.Status == ReadStatus.Ok) return new UpdateBasis { Records = main.Records, MainIsGood = true };
        var backup = ReadFile(path + ".bak", key);
        if (main.Status == ReadStatus.Missing)
        {
            if (backup.Status == ReadStatus.Ok)
                Debug.LogWarning($"Save store: {path} is missing; the {op} of '{key}' builds on its backup.");
            return new UpdateBasis { Records = backup.Status == ReadStatus.Ok ? backup.Records : new(StringComparer.Ordinal) };
        }
        return new UpdateBasis
        {
            Records = backup.Status == ReadStatus.Ok ? backup.Records : new(StringComparer.Ordinal),
            MoveMainAside = true,
        };
    }

    private static void Commit(string path, UpdateBasis basis)
    {
        byte[] bytes = WriteContainer(basis.Records);
        try
        {
            if (basis.MoveMainAside)
            {
                bool haveBackup = ReadFile(path + ".bak", null).Status == ReadStatus.Ok;
                string moved = AtomicFile.MoveAside(path);
                if (basis.Problem != null)
                    Debug.LogError($"Save store: {path} held a record that cannot be used ({basis.Problem}); it was moved to {moved} and the backup was kept.");
                else
                    Debug.LogError($"Save store: {path} was damaged; it was moved to {moved}. " +
                                   (haveBackup ? "The new file builds on the backup." : "There was no good backup: the new file holds only the records saved from now on."));
            }
            AtomicFile.Write(path, bytes, basis.MainIsGood ? path + ".bak" : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveStoreException(SaveStoreError.Io, path, null, $"Cannot write {path}: {e.Message}", e);
        }
    }

    private static byte[] WriteContainer(Dictionary<string, JsonElement> records)
    {
        var recs = new MemoryStream();
        using (var w = new Utf8JsonWriter(recs))
        {
            w.WriteStartObject();
            foreach (var (k, payload) in records.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(k);
                payload.WriteTo(w);
            }
            w.WriteEndObject();
        }
        var recBytes = recs.GetBuffer().AsSpan(0, (int)recs.Length);
        var file = new MemoryStream((int)recs.Length + 160);
        using (var w = new Utf8JsonWriter(file))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(recBytes)));
            w.WritePropertyName("records");
            w.WriteRawValue(recBytes, skipInputValidation: true);
            w.WriteEndObject();
        }
        return file.ToArray();
    }

    // ------------------------------------------------------------------ payloads and encryption

    private static JsonElement EncodePayload(string key, byte[] json, SaveSettings settings, string path)
    {
        var buf = new MemoryStream(json.Length + 256);
        using (var w = new Utf8JsonWriter(buf))
        {
            w.WriteStartObject();
            if (settings.Password == null)
            {
                w.WriteString("encoding", PlainEncoding);
                w.WritePropertyName("data");
                w.WriteRawValue(json, skipInputValidation: true);
            }
            else
            {
                if (settings.Password.Length == 0) throw new ArgumentException("An empty password cannot encrypt a record.", nameof(settings));
                if (settings.Iterations < SaveSettings.MinimumIterations || settings.Iterations > SaveSettings.MaximumIterations)
                    throw new ArgumentException($"Iterations must be between {SaveSettings.MinimumIterations} and {SaveSettings.MaximumIterations}.", nameof(settings));
                byte[] salt = SessionSalt(settings.Password, settings.Iterations);
                byte[] nonce = RandomNumberGenerator.GetBytes(NonceSize);
                var (aesKey, check) = DeriveKeys(settings.Password, salt, settings.Iterations);
                byte[] cipher = new byte[json.Length];
                byte[] tag = new byte[TagSize];
                using (var aes = new AesGcm(aesKey, TagSize)) aes.Encrypt(nonce, json, cipher, tag, AssociatedData(key));
                CryptographicOperations.ZeroMemory(aesKey);
                w.WriteString("encoding", AesEncoding);
                w.WriteString("kdf", Kdf);
                w.WriteNumber("iterations", settings.Iterations);
                w.WriteBase64String("salt", salt);
                w.WriteBase64String("check", check);
                w.WriteBase64String("nonce", nonce);
                w.WriteBase64String("tag", tag);
                w.WriteBase64String("data", cipher);
            }
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buf.ToArray());
        return doc.RootElement.Clone();
    }

    private static byte[] DecodePayload(JsonElement payload, string key, string source, SaveSettings settings)
    {
        if (payload.ValueKind != JsonValueKind.Object) throw Corrupt(key, source, "the record is not an object");
        string encoding = Str(payload, "encoding", key, source);
        if (encoding == PlainEncoding)
        {
            if (!payload.TryGetProperty("data", out var data)) throw Corrupt(key, source, "the record has no data");
            return JsonMarshal.GetRawUtf8Value(data).ToArray();
        }
        if (encoding != AesEncoding) throw Corrupt(key, source, $"unknown encoding \"{encoding}\"");
        var sealedRecord = ReadSealed(payload, key, source);
        if (string.IsNullOrEmpty(settings.Password))
            throw new SaveStoreException(SaveStoreError.PasswordRequired, source, key, $"Cannot load '{key}' from {source}: the record is encrypted and no password was given.");
        var (aesKey, check) = DeriveKeys(settings.Password, sealedRecord.Salt, sealedRecord.Iterations);
        try
        {
            if (!CryptographicOperations.FixedTimeEquals(check, sealedRecord.Check))
                throw new SaveStoreException(SaveStoreError.WrongPassword, source, key, $"Cannot load '{key}' from {source}: wrong password (or the record's key data was altered).");
            byte[] plain = new byte[sealedRecord.Cipher.Length];
            try
            {
                using var aes = new AesGcm(aesKey, TagSize);
                aes.Decrypt(sealedRecord.Nonce, sealedRecord.Cipher, sealedRecord.Tag, plain, AssociatedData(key));
            }
            catch (AuthenticationTagMismatchException e)
            {
                throw new SaveStoreException(SaveStoreError.Tampered, source, key, $"Cannot load '{key}' from {source}: the encrypted record failed its integrity check; it was altered after it was saved.", e);
            }
            return plain;
        }
        finally { CryptographicOperations.ZeroMemory(aesKey); }
    }

    // Refuses to overwrite an encrypted record that the given settings cannot open: a wrong password must not
    // destroy the data it failed to read. Otherwise returns why the stored record cannot be used (damaged, altered,
    // not a T), or null when it is sound.
    private static string? CheckMayOverwrite<T>(JsonElement existing, string key, string path, SaveSettings settings)
    {
        try
        {
            Decode<T>(existing, key, path, path, settings);
            return null;
        }
        catch (SaveStoreException e) when (e.Error is SaveStoreError.PasswordRequired)
        {
            throw new SaveStoreException(SaveStoreError.PasswordRequired, path, key, $"Cannot save '{key}' to {path}: the stored record is encrypted and no password was given; nothing was written.");
        }
        catch (SaveStoreException e) when (e.Error is SaveStoreError.WrongPassword)
        {
            throw new SaveStoreException(SaveStoreError.WrongPassword, path, key, $"Cannot save '{key}' to {path}: wrong password for the stored record; nothing was written.");
        }
        catch (SaveStoreException e) { return e.Message; }
    }

    private static bool BackupRecordIsGood<T>(string path, string key, SaveSettings settings)
    {
        string bak = path + ".bak";
        try
        {
            var backup = ReadFile(bak, key);
            if (backup.Status != ReadStatus.Ok || !backup.Records.TryGetValue(key, out var older)) return false;
            Decode<T>(older, key, path, bak, settings);
            return true;
        }
        catch (SaveStoreException) { return false; }
    }

    private readonly record struct SealedRecord(int Iterations, byte[] Salt, byte[] Check, byte[] Nonce, byte[] Tag, byte[] Cipher);

    private static SealedRecord ReadSealed(JsonElement p, string key, string source)
    {
        if (Str(p, "kdf", key, source) != Kdf) throw Corrupt(key, source, "unknown key derivation");
        if (!p.TryGetProperty("iterations", out var it) || it.ValueKind != JsonValueKind.Number || !it.TryGetInt32(out int iterations) ||
            iterations < SaveSettings.MinimumIterations || iterations > SaveSettings.MaximumIterations)
            throw Corrupt(key, source, "bad iteration count");
        return new SealedRecord(iterations,
            Bytes(p, "salt", SaltSize, key, source), Bytes(p, "check", KeySize, key, source),
            Bytes(p, "nonce", NonceSize, key, source), Bytes(p, "tag", TagSize, key, source),
            Bytes(p, "data", -1, key, source));
    }

    // Deriving the master key is deliberately slow (tens of milliseconds), and a game saves its coins mid-play: the
    // keys of a (password, salt, iterations) are derived once per run and kept in memory (the password is there
    // anyway), and the records a run writes share one fresh salt per password, each with a fresh nonce.
    private static readonly Dictionary<(string password, string salt, int iterations), (byte[] aesKey, byte[] check)> s_keys = new();
    private static readonly Dictionary<(string password, int iterations), byte[]> s_sessionSalts = new();
    private const int MaxCachedKeys = 32;

    private static byte[] SessionSalt(string password, int iterations)
    {
        lock (s_keys)
        {
            if (!s_sessionSalts.TryGetValue((password, iterations), out var salt))
            {
                if (s_sessionSalts.Count >= MaxCachedKeys) s_sessionSalts.Clear();
                s_sessionSalts[(password, iterations)] = salt = RandomNumberGenerator.GetBytes(SaltSize);
            }
            return salt;
        }
    }

    /// <summary>
    /// Gets ready, on a pool thread, for saving records of <paramref name="recordType"/> with
    /// <paramref name="settings"/>: the type's JSON contract is built and, for encrypted records, the keys derived,
    /// so the first such save of the run costs neither (a game saving its coins mid-play).
    /// </summary>
    public static Task Prepare(Type recordType, SaveSettings settings)
    {
        ArgumentNullException.ThrowIfNull(recordType);
        string? password = settings.Password;
        int iterations = settings.Iterations;
        bool keys = !string.IsNullOrEmpty(password) && iterations >= SaveSettings.MinimumIterations && iterations <= SaveSettings.MaximumIterations;
        return Task.Run(() =>
        {
            try { JsonOptions.GetTypeInfo(recordType); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { } // the save itself will say so
            if (keys) DeriveKeys(password!, SessionSalt(password!, iterations), iterations);
        });
    }

    /// <summary>The AES key and the password check value (copies: the caller wipes its key after use).</summary>
    private static (byte[] AesKey, byte[] Check) DeriveKeys(string password, byte[] salt, int iterations)
    {
        var id = (password, Convert.ToBase64String(salt), iterations);
        lock (s_keys)
            if (s_keys.TryGetValue(id, out var known)) return ((byte[])known.aesKey.Clone(), (byte[])known.check.Clone());
        byte[] master = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, KeySize);
        byte[] aesKey = HMACSHA256.HashData(master, "rubble-save enc"u8);
        byte[] check = HMACSHA256.HashData(master, "rubble-save check"u8);
        CryptographicOperations.ZeroMemory(master);
        lock (s_keys)
        {
            if (s_keys.Count >= MaxCachedKeys)
            {
                foreach (var k in s_keys.Values) CryptographicOperations.ZeroMemory(k.aesKey);
                s_keys.Clear();
            }
            s_keys[id] = ((byte[])aesKey.Clone(), check);
            // The salt of a record this run has read serves its next saves too (no second derivation).
            if (s_sessionSalts.Count < MaxCachedKeys) s_sessionSalts.TryAdd((password, iterations), (byte[])salt.Clone());
        }
        return (aesKey, (byte[])check.Clone());
    }

    private static byte[] AssociatedData(string key) => Encoding.UTF8.GetBytes("rubble-save/1:" + key);

    private static string Str(JsonElement p, string name, string key, string source) =>
        p.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Corrupt(key, source, $"the record has no \"{name}\"");

    private static byte[] Bytes(JsonElement p, string name, int size, string key, string source)
    {
        if (!p.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || !v.TryGetBytesFromBase64(out var bytes))
            throw Corrupt(key, source, $"the record's \"{name}\" is missing or not base64");
        if (size >= 0 && bytes.Length != size) throw Corrupt(key, source, $"the record's \"{name}\" has the wrong length");
        return bytes;
    }

    private static SaveStoreException Corrupt(string key, string source, string what) =>
        new(SaveStoreError.Corrupt, source, key, $"Cannot load '{key}' from {source}: {what}.");

    private static JsonSerializerOptions CreateJsonOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        o.Converters.Add(new StableIdJsonConverter());
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly();
        return o;
    }
}
