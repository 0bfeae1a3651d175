using System.Numerics;
using Raylib_cs;
using Rubble.Engine;
using Rubble.Engine.Raylib.UI;
using RL = Raylib_cs.Raylib;

namespace Rubble.Engine.Tests.UI;

/// <summary>A test that needs a display (scripts/test.sh runs everything under Xvfb when there is none).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: windowed UI drawing is checked only with one (run scripts/test.sh, which uses xvfb-run).";
    }
}

public class WindowedUITests
{
    private const int W = 1280, H = 720;

    private static (Raylib_cs.Image img, Func<Vector2, Color> at) Render(HeadlessHost host, Color background, string? savePath = null)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(W, H, "ui test");
        Assert.True(RL.IsWindowReady(), "the window did not open");
        using var pass = new CanvasRenderPass(host.Engine);
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color((byte)(background.r * 255), (byte)(background.g * 255), (byte)(background.b * 255), (byte)255));
        pass.Draw();
        var img = RL.LoadImageFromScreen();
        RL.EndDrawing();
        if (savePath != null) RL.ExportImage(img, savePath);
        return (img, p =>
        {
            var c = RL.GetImageColor(img, (int)p.X, H - 1 - (int)p.Y);
            return new Color(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
        });
    }

    private static float Dist(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    [DisplayFact]
    public void Showcase_panel_with_chinese_text_is_drawn_with_the_expected_colours()
    {
        using var host = EngineTestHost.Create(width: W, height: H);
        var canvas = UIShowcase.Build();
        host.Step();
        var bg = new Color(0.2f, 0.35f, 0.5f);
        var shot = Path.Combine(AppContext.BaseDirectory, "ui-showcase.png");
        RectTransform Rt(string path) => canvas.transform.Find(path)!.gameObject.GetRectTransform();
        var panel = Rt("RewardPanel").GetScreenRect();
        var title = Rt("RewardPanel/RewardText");
        var confirm = Rt("RewardPanel/RewardBtn").GetScreenRect();
        var iris = Rt("IrisSample/CutoutImg").GetScreenRect();
        var tab1 = Rt("BottomUI/Tab1").GetScreenRect();
        var titleText = title.GetComponent<Text>()!;
        Assert.Equal("", titleText.missingCharacters);

        var (img, at) = Render(host, bg, shot);
        try
        {
            // The panel is white away from its content, and its rounded corner shows the background.
            Assert.True(Dist(at(new Vector2(panel.xMin + 40, panel.center.Y)), Color.white) < 0.08f);
            Assert.True(Dist(at(new Vector2(panel.xMin + 1, panel.yMax - 1)), Color.white) > 0.5f);
            // A soft shadow below the panel: darker than the background but far from black.
            var below = at(new Vector2(panel.center.X - 200, panel.yMin - 4));
            Assert.True(below.grayscale < bg.grayscale - 0.03f && below.grayscale > 0.05f, $"shadow pixel {below}");
            Assert.True(Dist(at(new Vector2(panel.center.X - 200, panel.yMin - 60)), bg) < 0.05f);
            // The confirm button is green at its edge.
            Assert.True(Dist(at(new Vector2(confirm.xMin + 20, confirm.center.Y)), UIShowcase.Confirm) < 0.1f);

            // The Chinese title: its glyph boxes hold plenty of dark ink, and the gaps between lines stay white.
            int ink = 0, total = 0;
            foreach (var g in titleText.layout.glyphs)
            {
                var lo = title.LocalToScreen(new Vector2(g.position.X, g.position.Y - 0.1f * g.size));
                var hi = title.LocalToScreen(new Vector2(g.position.X + g.advance, g.position.Y + 0.8f * g.size));
                for (int y = (int)lo.Y; y < (int)hi.Y; y++)
                    for (int x = (int)lo.X; x < (int)hi.X; x++)
                    {
                        total++;
                        if (at(new Vector2(x, y)).grayscale < 0.5f) ink++;
                    }
            }
            Assert.True(total > 0);
            Assert.True(ink > total * 0.12f, $"only {ink} of {total} pixels in the title's glyph boxes are ink");
            var above = title.GetScreenRect();
            Assert.True(Dist(at(new Vector2(above.center.X, above.yMax + 6)), Color.white) < 0.08f);

            // The iris: clear in the middle of the hole, nearly black at the corner outside the circle.
            Assert.True(at(iris.center).grayscale > 0.4f);
            Assert.True(at(new Vector2(iris.xMax - 2, iris.yMax - 2)).grayscale < 0.15f);

            // The cooldown sweep (62% clockwise from 12 o'clock) darkens the right side of the second tab, not its top-left.
            var covered = at(new Vector2(tab1.center.X + tab1.width * 0.4f, tab1.center.Y));
            var open = at(new Vector2(tab1.center.X - tab1.width * 0.4f, tab1.center.Y + tab1.height * 0.4f));
            Assert.True(covered.grayscale < open.grayscale - 0.05f, $"covered {covered}, open {open}");
        }
        finally
        {
            RL.UnloadImage(img);
            RL.CloseWindow();
        }
    }
}

public class WindowHostUITests
{
    [DisplayFact]
    public void Window_draws_the_noise_overlay_through_its_material_and_the_caret_of_a_focused_field()
    {
        GameEngine.TryCurrent?.Dispose();
        var path = Path.Combine(AppContext.BaseDirectory, "ui-window.png");
        if (File.Exists(path)) File.Delete(path);
        const int w = 640, h = 360;
        using (var host = new Rubble.Engine.Raylib.RaylibHost(new Rubble.Engine.Raylib.RaylibHostOptions
               { Width = w, Height = h, Hidden = true, VSync = false, FixedFrameTime = 1f / 60f, ScreenshotPath = path, ScreenshotAt = 0.05f }))
        {
            var root = new GameObject("Canvas"); root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>(); root.AddComponent<CanvasScaler>();
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var back = root.CreateUIChild<Image>("Back"); back.rectTransform.Stretch(); back.color = new Color(0.1f, 0.1f, 0.1f);
            var noise = root.CreateUIChild<RawImage>("Noise");
            noise.rectTransform.Stretch(0, 0, 960, 0);          // the left half
            noise.material = new Material { shader = "Rubble/Noise" };
            var fieldBg = root.CreateUIChild<Image>("Field");
            fieldBg.rectTransform.Place(new Vector2(0.75f, 0.5f), new Vector2(600, 120), Vector2.Zero);
            var field = fieldBg.gameObject.AddComponent<InputField>();
            var label = fieldBg.gameObject.CreateUIChild<Text>("Text");
            label.rectTransform.Stretch(20, 0, 20, 0);
            label.fontSize = 60; label.color = Color.black; label.alignment = TextAnchor.MiddleLeft;
            field.textComponent = label;
            field.text = "河滨";
            field.caretColor = new Color(1, 0, 0);
            field.ActivateInputField();
            Assert.True(field.isFocused);
            host.Run();
            var glyphs = label.layout.glyphs;
            var caretLocal = new Vector2(glyphs[^1].position.X + glyphs[^1].advance + 1.5f, glyphs[^1].position.Y + 10);
            var caretAt = label.rectTransform.LocalToScreen(caretLocal);
            var inside = label.rectTransform.LocalToScreen(new Vector2(glyphs[^1].position.X + glyphs[^1].advance + 40, glyphs[^1].position.Y + 10));

            Assert.True(File.Exists(path), "no screenshot was written");
            var img = RL.LoadImage(path);
            try
            {
                Color At(Vector2 p) { var c = RL.GetImageColor(img, (int)p.X, h - 1 - (int)p.Y); return new Color(c.R / 255f, c.G / 255f, c.B / 255f); }
                // Noise: many different grey levels over the left half; the right half stays plain.
                var levels = new HashSet<int>();
                for (int i = 0; i < 300; i++) levels.Add((int)(At(new Vector2(7 + i % 30 * 10, 20 + i / 30 * 30)).r * 255));
                Assert.True(levels.Count > 30, $"only {levels.Count} grey levels in the noise");
                Assert.Equal(0.1f, At(new Vector2(w * 0.75f, 20)).r, 1);
                // The red caret right after the last character, white field beyond it.
                var caret = At(caretAt);
                Assert.True(caret.r > 0.7f && caret.g < 0.4f, $"caret pixel {caret}");
                Assert.True(At(inside).grayscale > 0.9f);
            }
            finally { RL.UnloadImage(img); }
        }
    }
}
