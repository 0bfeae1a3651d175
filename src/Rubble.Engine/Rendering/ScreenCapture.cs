namespace Rubble.Engine;

/// <summary>
/// Pictures of the window: <see cref="CaptureScreenshot"/> asks for a PNG of the next frame as it is shown (3D view,
/// screen effects and every canvas); the windowed backend writes it once the frame is drawn and then tells the caller,
/// on the main thread, the file or the problem. Headless there is no picture: the caller is told so at once.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<(GameEngine engine, string path, Action<string?> done)> s_pending = new();

    /// <summary>The windowed backend's writer of the frame drawn so far (null headless).</summary>
    public static IScreenCaptureBackend? Backend { get; set; }

    /// <summary>Whether pictures can be taken (a window is open).</summary>
    public static bool Available => Backend is { Ready: true };

    /// <summary>
    /// Writes a PNG of the next drawn frame to <paramref name="path"/> (folders are made); <paramref name="done"/> gets
    /// null when it was written, else the reason it was not.
    /// </summary>
    public static void CaptureScreenshot(string path, Action<string?> done)
    {
        if (!Available) { done("there is no window to take a picture of"); return; }
        lock (s_pending) s_pending.Add((GameEngine.Current, path, done));
    }

    /// <summary>Pictures asked for and not yet written.</summary>
    public static int Pending { get { lock (s_pending) return s_pending.Count; } }

    /// <summary>Called by the backend once a frame is drawn: writes every picture asked for.</summary>
    public static void WritePending()
    {
        (GameEngine engine, string path, Action<string?> done)[] due;
        lock (s_pending)
        {
            if (s_pending.Count == 0) return;
            due = s_pending.ToArray();
            s_pending.Clear();
        }
        foreach (var (_, path, done) in due)
        {
            string? problem = null;
            try
            {
                if (Backend is not { Ready: true } b) throw new InvalidOperationException("the window is closed");
                b.Write(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                problem = e.Message;
            }
            try { done(problem); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>What a windowed backend does for <see cref="ScreenCapture"/>.</summary>
public interface IScreenCaptureBackend
{
    /// <summary>True while a window is open.</summary>
    bool Ready { get; }
    /// <summary>Writes the frame drawn so far as a PNG (throws <see cref="IOException"/> when it cannot).</summary>
    void Write(string path);
}
