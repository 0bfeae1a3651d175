/*
 * Checks what the renderer puts on screen by running the game as a child process that writes a
 * screenshot, then reading pixels back from it. CalibrationShot takes one picture on demand for
 * the tests of WindowedRenderTests, and the same scene installed in a headless host tells, through
 * its camera, which pixel a world point must land on. The greyscale and showcase tests take their
 * own pictures, and HostStartTests also checks refused command lines by exit code and output.
 * Engine screen points count y from the bottom while image rows count from the top, so projected
 * points are flipped before a pixel is read.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Rubble.Engine;
using Rubble.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Rubble.Engine.Tests.Rendering;

/// <summary>Needs a display; skipped with a message otherwise (scripts/test.sh runs the tests under Xvfb).</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is set, so the choice is made while the attribute
    /// is built. Either variable is enough, and an empty one counts as unset.
    /// </summary>
    public WindowedFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: the windowed renderer is checked from screenshots only with one (scripts/test.sh uses xvfb-run).";
    }
}

/// <summary>Runs the game executable as a child process (a window of its own, away from the test host).</summary>
internal static class RubbleProcess
{
    /// <summary>
    /// The path is read from metadata stored in the test assembly under this key; First throws if
    /// the entry is absent.
    /// </summary>
    public static string Path => typeof(RubbleProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RubblePath").Value!;

    /// <summary>
    /// Returns the exit code and all of stdout followed by all of stderr, so the two streams are
    /// not in the order they were written. On a timeout it throws instead of returning.
    /// </summary>
    public static (int code, string output) Run(string args, Action<ProcessStartInfo>? tweak = null, int timeoutSeconds = 180)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Path}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A data folder per run: the game allows one instance per data folder, and windowed tests of several
        // classes (or several checkouts on one machine) run at the same time.
        var dataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"rubble-render-tests-{Environment.ProcessId}-{Guid.NewGuid():N}");
        psi.Environment["RUBBLE_DATA_DIR"] = dataDir;
        // Runs after the data folder is set, so a caller can add, remove or replace any start
        // setting, including that one.
        tweak?.Invoke(psi);
        try
        {
            using var p = Process.Start(psi)!;
            // Both streams must be drained while the child runs. If they were read only after the
            // wait, a child that filled a pipe would block and end in the timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Kill(true) ends the whole process tree, so nothing started by the child outlives the
            // test.
            if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); throw new TimeoutException($"rubble {args} did not finish in {timeoutSeconds} s"); }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            // Cleanup is best effort: an exception leaving this finally block would replace the
            // test's real failure.
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>One screenshot of the calibration scene, shared by the checks below.</summary>
public sealed class CalibrationShot : IDisposable
{
    /// <summary>
    /// The same size goes to the game's command line and to the headless host; if they differed,
    /// projected points would miss their pixels.
    /// </summary>
    public const int W = 1280, H = 720;
    /// <summary>
    /// The process id keeps test runs going on at the same time from writing to one picture.
    /// </summary>
    public readonly string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"rubble-calibration-{Environment.ProcessId}.png");
    public int exitCode;
    public string output = "";
    private Raylib_cs.Image _img;
    private bool _loaded;

    /// <summary>
    /// Each test calls this first. The process starts on the first call, not in the constructor, so
    /// creating the fixture costs nothing by itself. xUnit runs the tests of one class one after
    /// another, so the flag needs no lock, and a run that fails before the image is loaded is tried
    /// again by the next test.
    /// </summary>
    public void EnsureTaken()
    {
        if (_loaded) return;
        (exitCode, output) = RubbleProcess.Run($"demo --scene calibration --size {W}x{H} --screenshot \"{path}\" --at 0.5");
        Assert.True(exitCode == 0, $"rubble exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(path), "no screenshot written:\n" + output);
        _img = RL.LoadImage(path);
        // Set before the size check, so that Dispose releases the image even when that check
        // fails.
        _loaded = true;
        Assert.Equal((W, H), (_img.Width, _img.Height));
    }

    /// <summary>The colour at an engine screen point (pixels, origin bottom-left).</summary>
    public Color At(Vector2 p)
    {
        // Flips y, so engine row 0 reads image row 719, and clamps, so a point off the picture
        // reads the nearest border pixel instead of going out of range.
        var c = RL.GetImageColor(_img, Math.Clamp((int)p.X, 0, W - 1), Math.Clamp(H - 1 - (int)p.Y, 0, H - 1));
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f);
    }

    public void Dispose()
    {
        if (_loaded) RL.UnloadImage(_img);
        try { File.Delete(path); } catch (IOException) { }
    }
}

public class WindowedRenderTests : IClassFixture<CalibrationShot>
{
    private readonly CalibrationShot _shot;

    public WindowedRenderTests(CalibrationShot shot) { _shot = shot; }

    /// <summary>The same scene built headless: its camera says where each thing must appear on the screenshot.</summary>
    private static Vector2 Screen(Vector3 world)
    {
        // The host lives only for this call; just the plain coordinates leave it.
        using var host = EngineTestHost.Create(width: CalibrationShot.W, height: CalibrationShot.H);
        CalibrationScene.Install(host.Engine);
        var s = Camera.main!.WorldToScreenPoint(world);
        // A point behind the camera would still give x and y, but they would not be where it
        // appears on the picture.
        Assert.True(s.Z > 0);
        return new Vector2(s.X, s.Y);
    }

    private static string Show(Color c) => $"({c.r:0.00}, {c.g:0.00}, {c.b:0.00})";

    [WindowedFact]
    public void Lit_boxes_appear_where_the_camera_maths_puts_them_with_their_colours()
    {
        _shot.EnsureTaken();
        // The fronts of the boxes face the camera and the sun.
        var redAt = Screen(CalibrationScene.RedBox - new Vector3(0, 0, 1.01f));
        // The face lies 1 unit from the centre towards -z; 1.01 puts the point just in front of
        // it, not inside the box.
        var blueAt = Screen(CalibrationScene.BlueBox - new Vector3(0, 0, 1.01f));
        var red = _shot.At(redAt);
        var blue = _shot.At(blueAt);
        Assert.True(red.r > 0.55f && red.g < 0.2f && red.b < 0.2f, $"red box front {Show(red)}");
        Assert.True(blue.b > 0.55f && blue.r < 0.2f && blue.g < 0.3f, $"blue box front {Show(blue)}");
        // +x is on the right of the screen (left-handed world drawn through a right-handed API).
        Assert.True(blueAt.X > CalibrationShot.W / 2 && redAt.X < CalibrationShot.W / 2);
        // The side facing away from the sun (+x face) is darker than the lit front.
        var redSide = _shot.At(Screen(CalibrationScene.RedBox + new Vector3(1.01f, 0, -0.5f)));
        // Compared with the front of the same box, so the check depends on the shading and not on
        // an absolute brightness.
        Assert.True(redSide.r < red.r - 0.1f, $"shaded side {Show(redSide)} vs front {Show(red)}");
        // Sky above the floor's far edge.
        var sky = _shot.At(new Vector2(CalibrationShot.W / 2f, CalibrationShot.H - 20));
        Assert.True(sky.b > sky.r + 0.1f && sky.b > 0.6f, $"sky {Show(sky)}");
    }

    [WindowedFact]
    public void The_pillar_casts_its_shadow_along_the_sun()
    {
        _shot.EnsureTaken();
        var inShadow = _shot.At(Screen(CalibrationScene.PillarShadowPoint(0.6f)));
        // The same floor, just beside the shadow, is in the sun.
        var sunlit = _shot.At(Screen(CalibrationScene.PillarShadowPoint(0.6f) + new Vector3(2.5f, 0, 0)));
        // A ratio between two spots of the same floor keeps the check independent of overall
        // brightness; the shadow must be at least 30 % darker.
        Assert.True(inShadow.grayscale < sunlit.grayscale * 0.7f, $"shadow {Show(inShadow)} vs sunlit floor {Show(sunlit)}");
        Assert.True(MathF.Abs(sunlit.r - sunlit.b) < 0.05f, $"the floor is grey: {Show(sunlit)}");
    }

    [WindowedFact]
    public void Additive_and_alpha_particles_are_drawn_as_billboards()
    {
        _shot.EnsureTaken();
        var glowAt = Screen(CalibrationScene.GreenGlow);
        var glow = _shot.At(glowAt);
        // Sky 120 pixels to the side stands in for what lies behind the glow.
        var skyBeside = _shot.At(glowAt + new Vector2(120, 0));
        // Green must gain more than 0.15 over the sky and also 0.1 more than red gains, so a white
        // glow would fail. For example, gains of 0.20 in green and 0.05 in red pass, while 0.20 in
        // both do not.
        Assert.True(glow.g > skyBeside.g + 0.15f && glow.g - skyBeside.g > glow.r - skyBeside.r + 0.1f,
            $"glow {Show(glow)} over sky {Show(skyBeside)}");
        var puff = _shot.At(Screen(CalibrationScene.DarkPuff));
        // Additive blending can only brighten what is behind it, so a dark pixel needs the alpha
        // blend.
        Assert.True(puff.grayscale < 0.2f, $"dark puff {Show(puff)}");
    }

    [WindowedFact]
    public void Outline_rims_the_blue_box_and_the_line_is_drawn_across_the_floor()
    {
        _shot.EnsureTaken();
        // The box's right silhouette is its front-right edge; just outside it lies the outline.
        var edge = Screen(CalibrationScene.BlueBox + new Vector3(1, 0, -1));
        // Three pixels out is still within the outline; forty pixels out is past it and must show
        // plain grey floor, which proves the rim is narrow.
        var rim = _shot.At(edge + new Vector2(3, 0));
        var floor = _shot.At(edge + new Vector2(40, 0));
        var o = CalibrationScene.OutlineColor;
        // The three channel differences are added up, so the 0.25 is a budget for the colour as a
        // whole.
        Assert.True(MathF.Abs(rim.r - o.r) + MathF.Abs(rim.g - o.g) + MathF.Abs(rim.b - o.b) < 0.25f, $"rim {Show(rim)}");
        Assert.True(MathF.Abs(floor.r - floor.b) < 0.05f, $"floor beyond the rim {Show(floor)}");
        var line = _shot.At(Screen(Vector3.Lerp(CalibrationScene.LineFrom, CalibrationScene.LineTo, 0.5f)));
        Assert.True(line.r > 0.7f && line.b > 0.6f && line.g < 0.3f, $"line {Show(line)}");
    }

    [WindowedFact]
    public void Interface_panel_with_chinese_text_is_drawn_over_the_scene()
    {
        _shot.EnsureTaken();
        using var host = EngineTestHost.Create(width: CalibrationShot.W, height: CalibrationShot.H);
        CalibrationScene.Install(host.Engine);
        host.Step();
        var panel = GameObject.Find("Canvas/Panel")!.GetComponent<RectTransform>()!.GetScreenRect();
        var caption = GameObject.Find("Canvas/Panel/Caption")!.GetComponent<Text>()!;
        // Checks that the font covers the whole caption; the ink count below could not tell real
        // glyphs from placeholder marks.
        Assert.Equal("", caption.missingCharacters);
        // White panel away from the caption, dark ink inside the caption's glyphs.
        var margin = _shot.At(new Vector2(panel.xMin + 12, panel.center.Y));
        Assert.True(margin.grayscale > 0.93f, $"panel {Show(margin)}");
        // The 4 pixel inset leaves the panel's edges out. Ink must cover between 4 % and 50 %: too
        // little means no caption was drawn, too much means the panel itself is dark. For 20,000
        // pixels that is 800 to 10,000.
        int ink = 0, total = 0;
        for (int y = (int)panel.yMin + 4; y < (int)panel.yMax - 4; y++)
            for (int x = (int)panel.xMin + 4; x < (int)panel.xMax - 4; x++)
            {
                total++;
                if (_shot.At(new Vector2(x, y)).grayscale < 0.35f) ink++;
            }
        Assert.True(ink > total * 0.04f && ink < total * 0.5f, $"{ink} ink pixels of {total} in the panel");
    }
}

public class ScreenEffectTests
{
    [WindowedFact]
    public void Greyscale_drains_the_scene_but_not_the_interface_drawn_after_it()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"rubble-grey-{Environment.ProcessId}.png");
        try
        {
            // No size is given, so the default window must be 1280 by 720 for the projection below
            // to match.
            var (code, output) = RubbleProcess.Run($"demo --scene calibration --effect greyscale --screenshot \"{path}\" --at 0.5");
            Assert.True(code == 0, output);
            Vector2 red;
            using (var host = EngineTestHost.Create(width: 1280, height: 720))
            {
                CalibrationScene.Install(host.Engine);
                var s = Camera.main!.WorldToScreenPoint(CalibrationScene.RedBox - new Vector3(0, 0, 1.01f));
                red = new Vector2(s.X, s.Y);
            }
            var img = RL.LoadImage(path);
            try
            {
                // Row 719 is the last of 720, so this is the same flip from bottom-left to
                // top-left as in CalibrationShot.At.
                var c = RL.GetImageColor(img, (int)red.X, 719 - (int)red.Y);
                // Channels here are bytes: differences under 8 of 255 count as grey, and the 30 to
                // 140 range rules out a black or washed-out pixel.
                Assert.True(Math.Abs(c.R - c.G) < 8 && Math.Abs(c.G - c.B) < 8 && c.R > 30 && c.R < 140, $"red box under greyscale: {c.R},{c.G},{c.B}");
                // Given directly in image coordinates, 20 rows below the top edge, so no flip is
                // needed.
                var sky = RL.GetImageColor(img, 640, 20);
                Assert.True(Math.Abs(sky.R - sky.B) < 8 && sky.R > 150, $"sky under greyscale: {sky.R},{sky.G},{sky.B}");
                // The interface is drawn after the effect: the panel stays white.
                var panel = RL.GetImageColor(img, 60, 60);
                Assert.True(panel.R > 235 && panel.G > 235 && panel.B > 235, $"panel: {panel.R},{panel.G},{panel.B}");
            }
            finally { RL.UnloadImage(img); }
        }
        finally { File.Delete(path); }
    }
}

public class HostStartTests
{
    [Fact]
    public void Without_a_display_the_window_refuses_with_a_clear_hint()
    {
        var (code, output) = RubbleProcess.Run("demo --frames 2", psi =>
        {
            // The child inherits the test's environment, so both variables are removed to get the
            // same refusal on a machine that has a display. That is also why this is a plain Fact.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, code);
        Assert.Contains("No display", output);
        Assert.Contains("--headless", output);
        Assert.Contains("xvfb-run", output);
    }

    [Fact]
    public void Screenshot_is_refused_headless()
    {
        var (code, output) = RubbleProcess.Run("demo --headless --screenshot x.png");
        // The exact code is left open here; a failing exit and the message are what count.
        Assert.NotEqual(0, code);
        Assert.Contains("--screenshot needs the window", output);
    }

    [WindowedFact]
    public void Showcase_screenshot_holds_sky_city_and_interface()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"rubble-showcase-{Environment.ProcessId}.png");
        try
        {
            var (code, output) = RubbleProcess.Run($"demo --screenshot \"{path}\" --at 2 --verbose");
            Assert.True(code == 0, output);
            var img = RL.LoadImage(path);
            try
            {
                Assert.Equal((1280, 720), (img.Width, img.Height));
                // Many different colours (a real scene, not a cleared screen), and a handful of draw calls.
                var seen = new HashSet<int>();
                // Sampling every 8th pixel both ways gives 160 x 90 = 14,400 readings, plenty for
                // counting colours.
                for (int y = 0; y < img.Height; y += 8)
                    for (int x = 0; x < img.Width; x += 8)
                    {
                        var c = RL.GetImageColor(img, x, y);
                        // Keeps the top 5 bits of each channel and packs them into 15 bits, so
                        // near-equal shades count as one colour. For example, (255, 128, 0)
                        // becomes 31, 16, 0 and packs to 32256.
                        seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
                    }
                Assert.True(seen.Count > 300, $"only {seen.Count} colours");
            }
            finally { RL.UnloadImage(img); }
            var m = System.Text.RegularExpressions.Regex.Match(output, @"(\d+) draw calls, (\d+) instances");
            Assert.True(m.Success, output);
            // Few draw calls together with over 1000 instances show that objects are drawn in
            // batches; one call per object would break the upper limit.
            Assert.InRange(int.Parse(m.Groups[1].Value), 3, 50);
            Assert.True(int.Parse(m.Groups[2].Value) > 1000);
        }
        finally { File.Delete(path); }
    }
}
