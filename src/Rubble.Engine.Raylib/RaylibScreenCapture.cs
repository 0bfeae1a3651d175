using RL = Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The window's side of <see cref="ScreenCapture"/>: every window gets a last overlay pass that writes the pictures
/// asked for, once the 3D view and every canvas of the frame are drawn.
/// </summary>
internal sealed class RaylibScreenCapture : IScreenCaptureBackend
{
    public static readonly RaylibScreenCapture Instance = new();

    /// <summary>Called by a window as it opens, after its interface pass.</summary>
    internal static void Attach(RaylibHost host)
    {
        ScreenCapture.Backend = Instance;
        host.OverlayPasses.Add(ScreenCapture.WritePending);
    }

    public bool Ready => RaylibHost.Current != null;

    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(img, full)) throw new IOException($"the picture could not be written to {full}");
        }
        finally { RL.UnloadImage(img); }
    }
}
