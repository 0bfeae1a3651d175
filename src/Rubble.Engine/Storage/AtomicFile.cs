using System.Runtime.InteropServices;

namespace Rubble.Engine;

/// <summary>
/// Crash-safe file replacement: the new contents go to a fresh temporary file beside the target
/// ("&lt;file&gt;.&lt;unique&gt;.tmp", created new, so two writers never share one and a link planted there is never
/// followed), are flushed to the disk, and the temporary file is then renamed over the target. A reader (or a
/// restarted game) therefore sees either the whole old file or the whole new one, never a mixture, whatever moment
/// the process dies at.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/>. With <paramref name="backupPath"/> the file that
    /// was there before is kept under that name (the old backup is dropped); the swap keeps a complete
    /// <paramref name="path"/> at every instant.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data, string? backupPath = null)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            TestHook?.Invoke(tmp);
            if (backupPath != null && File.Exists(path))
                File.Replace(tmp, path, backupPath, ignoreMetadataErrors: true);
            else
                File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        FlushDirectory(dir);
    }

    /// <summary>A temporary name beside <paramref name="path"/> that no other writer uses: "&lt;file&gt;.&lt;pid&gt;-&lt;random&gt;.tmp".</summary>
    public static string TempPathFor(string path) =>
        $"{path}.{Environment.ProcessId}-{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6))}.tmp";

    /// <summary>Called with the temporary file's path once it is complete on the disk and before it is renamed
    /// into place (the crash tests stop the process right there).</summary>
    internal static Action<string>? TestHook;

    /// <summary>Moves a damaged file out of the way as "&lt;file&gt;.corrupt-&lt;UTC time&gt;" and returns the new path.</summary>
    public static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, target);
        return target;
    }

    // A rename is only durable once the directory entry itself reached the disk. .NET has no call for that, so on
    // Unix-like systems open the directory and fsync it; where that is not possible the rename is still atomic.
    private static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
