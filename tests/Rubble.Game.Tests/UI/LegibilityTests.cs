/*
 * Opens the game's screens at 800×600 and fails with a list of the texts drawn too small.
 * At800x600 builds the host and loads a scene, Click or a direct call opens a panel, and TooSmall
 * then scans the texts showing at that moment. A text is therefore covered only if some test
 * brings it on screen before the scan.
 */
namespace Rubble.Game.Tests.UI;

/// <summary>At 800×600, the smallest window the game is made for, no text on the screen is smaller than 12 pixels.</summary>
public class LegibilityTests
{
    public const float MinimumPixels = 12f;

    /// <summary>
    /// Builds the path from the root down to the object, so a failure message shows which of
    /// several equally named texts is meant.
    /// </summary>
    private static string PathOf(Transform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;

    /// <summary>Every text on the screen now that is drawn smaller than the minimum, with its size in pixels.</summary>
    public static List<string> TooSmall()
    {
        var small = new List<string>();
        foreach (var t in EngineObject.FindObjectsOfType<Text>())
        {
            // Skips what the player can't read on screen anyway: disabled or blank texts, texts
            // without a canvas and, on the next line, almost transparent ones.
            if (!t.isActiveAndEnabled || string.IsNullOrWhiteSpace(t.text) || t.canvas is not { } canvas) continue;
            if (t.color.a <= 0.01f) continue;
            // Layout size times canvas scale gives pixels: a font size of 24 at a scale of 0.5 is
            // 12 and passes. The 0.05 allowance below absorbs rounding.
            float px = t.layout.fontSize * canvas.scaleFactor;
            if (px < MinimumPixels - 0.05f) small.Add($"{PathOf(t.transform)} \"{t.text}\" {px:0.0} px");
        }
        return small;
    }

    /// <summary>
    /// The window size and the `before` step come ahead of loading the scene, so the HUD is built
    /// with them. The 1.5 s afterwards let the opening settle before texts are measured.
    /// </summary>
    private static TestHost At800x600(string scene, Action<TestHost>? before = null)
    {
        var h = TestHost.Game();
        CameraInstaller.Install(h.Engine);
        ArsenalInstaller.Install(h.Engine);
        CharacterInstaller.Install(h.Engine);
        h.Engine.ScreenWidth = 800;
        h.Engine.ScreenHeight = 600;
        before?.Invoke(h);
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately(scene);
        h.Host.RunSeconds(1.5f);
        return h;
    }

    /// <summary>
    /// Invokes onClick directly instead of sending a pointer press, so the button's position or
    /// anything covering it has no influence. The wait gives the panel time to open.
    /// </summary>
    private static void Click(TestHost h, string name)
    {
        var go = GameObject.Find(name) ?? throw new InvalidOperationException("no " + name);
        go.GetComponent<Button>()!.onClick.Invoke();
        h.Host.RunSeconds(0.8f);
    }

    [Theory]
    [InlineData(GameScenes.Splash)]
    [InlineData(GameScenes.Menu)]
    public void The_splash_and_the_menu(string scene)
    {
        using var h = At800x600(scene);
        { var small = TooSmall(); Assert.True(small.Count == 0, string.Join("\n", small)); }
    }

    /// <summary>
    /// The null row measures the play screen as it opens, with no click.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Tab/ChooseRocketHolder")]
    [InlineData("Tab/ChooseMonsterHolder")]
    [InlineData("Tab/ChooseDisasterHolder")]
    [InlineData("Tab/ChoosePlaneHolder")]
    [InlineData("Tab/ChooseUniverseHolder")]
    [InlineData("Btn/Settings")]
    [InlineData("Btn/Map")]
    [InlineData("Btn/Help")]
    public void The_play_screen_and_its_panels(string? open)
    {
        using var h = At800x600(GameScenes.Play);
        if (open != null) Click(h, open);
        { var small = TooSmall(); Assert.True(small.Count == 0, string.Join("\n", small)); }
    }

    [Theory]
    [InlineData("Tab/Building1")]
    [InlineData("Tab/Building2")]
    [InlineData("Tab/Building3")]
    [InlineData("Btn/Settings")]
    public void The_map_editor_and_its_tabs(string open)
    {
        // isEditor has to be set before the Play scene loads, which is why it goes in through the
        // `before` callback.
        using var h = At800x600(GameScenes.Play, _ => GameBootstrap.EnsurePersistent().isEditor = true);
        Click(h, open);
        { var small = TooSmall(); Assert.True(small.Count == 0, string.Join("\n", small)); }
    }

    [Fact]
    public void The_pause_menu_and_the_slow_motion_badge()
    {
        using var h = At800x600(GameScenes.Play);
        EngineObject.FindObjectOfType<TimeController>()!.CycleSpeed();
        EngineObject.FindObjectOfType<PauseMenu>()!.Open();
        h.Host.RunSeconds(0.5f);
        { var small = TooSmall(); Assert.True(small.Count == 0, string.Join("\n", small)); }
    }
}
