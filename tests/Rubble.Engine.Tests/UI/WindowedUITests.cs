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
