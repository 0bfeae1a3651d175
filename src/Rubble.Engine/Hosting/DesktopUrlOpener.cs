using System.Diagnostics;

namespace Rubble.Engine;

/// <summary>
/// Opens a web link in the desktop's browser. Only an absolute https link of printable characters is opened, and it
/// goes to the desktop's opener ("xdg-open", "open" on macOS, "explorer.exe" on Windows) as one argument of the
/// process: no shell ever sees it, so nothing in the link can become a command.
/// </summary>
public static class DesktopUrlOpener
{
    public const int MaxLength = 2048;

    /// <summary>Whether <paramref name="url"/> may be opened: absolute https with a host, no spaces or control
    /// characters, no user name or password, at most <see cref="MaxLength"/> characters.</summary>
    public static bool IsSafe(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (char c in url)
            if (c <= ' ' || c == '\u007f' || char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo);
    }

    /// <summary>The process that opens <paramref name="url"/>, or null when the link is refused.</summary>
    public static ProcessStartInfo? StartInfo(string url)
    {
        if (!IsSafe(url)) return null;
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    /// <summary>Opens <paramref name="url"/>; a refused link or a missing opener is logged and nothing else happens.</summary>
    public static bool Open(string url) => Open(url, psi => Process.Start(psi));

    /// <summary>As <see cref="Open(string)"/>, with the process start given (tests record it instead).</summary>
    public static bool Open(string url, Func<ProcessStartInfo, Process?> start)
    {
        var psi = StartInfo(url);
        if (psi == null)
        {
            Debug.LogWarning("A link that is not a plain https address was not opened.");
            return false;
        }
        try
        {
            using var p = start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning($"The link could not be opened ({psi.FileName}: {e.Message}).");
            return false;
        }
    }
}
