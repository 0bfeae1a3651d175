/*
 * Drives the link between DesktopSettings, which stores the player's window choices, and
 * WindowControl, which holds what is asked of the window. Settings flow to the window at start and
 * on each change made here; Report plays the other direction, a window changed by the player,
 * whose size is stored only after it has stayed still for DesktopWindow.SettleSeconds. These tests
 * run headless, except the last, which starts the real program and measures its screenshot.
 */
using System.Diagnostics;

namespace Rubble.Game.Tests.SettingsTests;

/// <summary>The window settings: restored at start, applied when the settings change, what the player does to the window remembered.</summary>
public class DesktopWindowTests
{
    /// <summary>
    /// Makes the persistent objects, then runs one frame so that they start and the stored settings
    /// reach the window before a test looks.
    /// </summary>
    private static TestHost Started(string dir)
    {
        var h = TestHost.Game(dir);
        GameBootstrap.EnsurePersistent();
        h.Step();
        return h;
    }

    /// <summary>
    /// The values are a raw JSON fragment placed after a comma, so an empty string would leave the
    /// file malformed. The tests write it before they make the engine.
    /// </summary>
    private static void Prefs(string dir, string values) =>
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"format\":\"rubble-prefs\",\"version\":1,\"values\":{\"_FirstTime\":{\"int\":1}," + values + "}}");

    [Fact]
    public void The_remembered_size_fullscreen_and_vsync_are_asked_of_the_window_at_start()
    {
        var dir = TestHost.NewDataDir();
        Prefs(dir, "\"window_width\":{\"int\":1000},\"window_height\":{\"int\":640},\"fullscreen\":{\"int\":1},\"vsync\":{\"int\":0}");
        using var h = Started(dir);
        var w = WindowControl.Of(h.Engine);
        Assert.True(w.isFullscreen);
        Assert.False(w.vSync);
        Assert.Equal((1000, 640), (w.windowedWidth, w.windowedHeight));
    }

    [Fact]
    public void Changing_a_setting_asks_the_window_at_once()
    {
        using var h = Started(TestHost.NewDataDir());
        // The data folder is new, so the next two checks show the defaults: windowed, with vsync
        // on.
        var w = WindowControl.Of(h.Engine);
        Assert.False(w.isFullscreen);
        Assert.True(w.vSync);
        DesktopSettings.Fullscreen = true;
        Assert.True(w.isFullscreen);
        DesktopSettings.VSync = false;
        Assert.False(w.vSync);
        DesktopSettings.Fullscreen = false;
        Assert.False(w.isFullscreen);
        DesktopSettings.WindowWidth = 900;
        DesktopSettings.WindowHeight = 700;
        Assert.Equal((900, 700), (w.windowedWidth, w.windowedHeight));
    }

    [Fact]
    public void F11_and_a_resize_by_the_player_are_remembered_the_size_once_it_has_settled()
    {
        var dir = TestHost.NewDataDir();
        using var h = Started(dir);
        var w = WindowControl.Of(h.Engine);
        var saved = new List<string>();
        // Changed is static and outlives this engine: the filter drops changes raised while
        // another engine is current, and the finally below takes the handler off again.
        Action<string> record = k => { if (GameEngine.TryCurrent == h.Engine) saved.Add(k); };
        DesktopSettings.Changed += record;
        try
        {
            // No frame runs between a report and its check: fullscreen is stored at once, unlike
            // the size.
            w.Report(true, 1920, 1080); // the player pressed F11
            Assert.True(DesktopSettings.Fullscreen);
            w.Report(false, 1280, 720);
            Assert.False(DesktopSettings.Fullscreen);

            // A drag of the window's edge: many sizes, one save once it stops.
            for (int i = 0; i < 10; i++)
            {
                // The last round, i = 9, reports 1000 + 90 by 600 + 45, which gives the 1090 by
                // 645 expected below.
                w.Report(false, 1000 + 10 * i, 600 + 5 * i);
                h.Step();
            }
            // Still 0, the value of a width never stored: each new size came before the previous
            // one had settled.
            Assert.Equal(0, DesktopSettings.WindowWidth);
            h.Host.RunSeconds(DesktopWindow.SettleSeconds + 0.1f);
            Assert.Equal((1090, 645), (DesktopSettings.WindowWidth, DesktopSettings.WindowHeight));
            Assert.Equal((1090, 645), (w.windowedWidth, w.windowedHeight)); // saving asks for nothing new
            // Fullscreen on and off give the first two entries; the ten sizes of the drag add a
            // single width and a single height.
            Assert.Equal(new[] { DesktopSettings.FullscreenKey, DesktopSettings.FullscreenKey, DesktopSettings.WindowWidthKey, DesktopSettings.WindowHeightKey }, saved);
        }
        finally { DesktopSettings.Changed -= record; }
        // A second store reads the file itself, while the engine still runs, so the size must
        // already have reached the disk.
        var store = new PreferenceStore(Path.Combine(dir, "prefs.json"));
        Assert.Equal(1090, store.GetInt(DesktopSettings.WindowWidthKey));
    }

    [Fact]
    public void A_size_fixed_at_launch_is_kept_and_not_remembered()
    {
        var dir = TestHost.NewDataDir();
        Prefs(dir, "\"window_width\":{\"int\":1000},\"window_height\":{\"int\":640}");
        using var h = TestHost.Game(dir);
        var w = WindowControl.Of(h.Engine);
        // Attached before the persistent objects exist, so the window already counts as fixed when
        // the remembered size is asked of it.
        w.Attach(fixedSize: true, 1280, 720, vSyncOn: true);
        GameBootstrap.EnsurePersistent();
        h.Step();
        Assert.True(w.TakeRequests(out _, out _, out int rw, out int rh));
        Assert.Equal((1000, 640), (rw, rh)); // asked, but the host keeps its size
        // The host answers with its own size, not the one asked; the stored width must stay 1000
        // even after time to settle.
        w.Report(false, 1280, 720);
        h.Host.RunSeconds(1f);
        Assert.Equal(1000, DesktopSettings.WindowWidth);
    }

    [WindowedFact]
    public void The_window_opens_at_the_remembered_size()
    {
        var dir = TestHost.NewDataDir();
        Prefs(dir, "\"window_width\":{\"int\":800},\"window_height\":{\"int\":600}");
        var png = Path.Combine(dir, "shot.png");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(global::Rubble.Cli).Assembly.Location, "--data-dir", dir, "--screenshot", png, "--at", "1" }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both streams are drained while the game runs; a full pipe would block it and the wait
        // below would time out.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not stop");
        Assert.True(game.ExitCode == 0, output.Result + errors.Result);
        // A PNG holds its width and height at bytes 16 to 23, as two big-endian 32-bit numbers:
        // 800 is stored as 0, 0, 3, 32, and 3 × 256 + 32 = 800.
        var header = File.ReadAllBytes(png).AsSpan(16, 8).ToArray();
        int W = header[0] << 24 | header[1] << 16 | header[2] << 8 | header[3], H = header[4] << 24 | header[5] << 16 | header[6] << 8 | header[7];
        Assert.Equal((800, 600), (W, H));
    }
}

/// <summary>Needs a display; skipped with a message otherwise (scripts/test.sh runs the tests under Xvfb).</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        // Either variable is enough for the test to run; it is skipped when both are missing or
        // empty.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: the window is checked only with one (scripts/test.sh uses xvfb-run).";
    }
}
