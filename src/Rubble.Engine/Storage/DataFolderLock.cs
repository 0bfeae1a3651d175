namespace Rubble.Engine;

/// <summary>
/// One running game per data folder: an exclusive lock on "&lt;folder&gt;/rubble.lock", held for the whole run.
/// Two games writing the same preferences, saves and log would undo each other's changes, so the second one is
/// refused. The lock goes with the process, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "rubble.lock";

    private readonly FileStream _file;

    /// <summary>The folder this lock holds.</summary>
    public string Folder { get; }

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>How trying to take the lock went.</summary>
    public enum Outcome
    {
        /// <summary>The lock is held.</summary>
        Held,
        /// <summary>Another process holds it.</summary>
        InUse,
        /// <summary>The folder cannot be created or written.</summary>
        NotWritable,
    }

    /// <summary>Creates <paramref name="folder"/> if needed and takes its lock. <paramref name="message"/> is one line
    /// for the player when the outcome is not <see cref="Outcome.Held"/>.</summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string message)
    {
        held = null;
        folder = Path.GetFullPath(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // A link planted in place of the lock file is replaced, not followed.
            if (new FileInfo(path).LinkTarget != null) File.Delete(path);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            fs.Write(pid);
            fs.Flush();
            held = new DataFolderLock(folder, fs);
            message = "";
            return Outcome.Held;
        }
        catch (IOException e) when (File.Exists(path) && IsSharingViolation(e))
        {
            message = $"Another Rubble is already running with the data folder {folder}; close it first (or use --data-dir).";
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            message = $"The data folder {folder} cannot be written ({e.Message}).";
            return Outcome.NotWritable;
        }
    }

    // The runtime reports a lock held elsewhere as a sharing violation ("... being used by another process").
    private static bool IsSharingViolation(IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) &&
        e.Message.Contains("used by another process", StringComparison.OrdinalIgnoreCase);

    public void Dispose() => _file.Dispose();
}
