/*
 * Builds the time badges, the help overlay and the pause menu in code under one HUD root. Each
 * build method adds a component to the root, creates the visuals, switches off those that start
 * hidden and stores them in the component's fields. The calls depend on order: BuildHelp looks up
 * an EyeController on the root and a child named RewardPanel, and BuildPauseMenu picks up the
 * overlay that BuildHelp stored in PlayHotkeys.
 */
namespace Rubble.Game;

/// <summary>
/// The desktop play controls on the in-game HUD: the time controller with its "paused" and "slow motion" badges
/// (top centre, under the map name row).
/// </summary>
public static class PlayControlsContent
{
    public static void Build(GameObject root, UIController ui)
    {
        var time = root.AddComponent<TimeController>();
        var paused = HudContent.Rounded(root, "Badge/Paused", new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(330, 70), 35, HudContent.Glass, new Vector2(0.5f, 1));
        // The badge is display only; with raycasts off, presses go through it to whatever lies
        // beneath.
        paused.raycastTarget = false;
        HudContent.Icon(paused.gameObject, "Icon", SpriteIcons.Get("pause"), new Vector2(0, 0.5f), new Vector2(40, 0), 36, HudContent.Gold);
        HudContent.Label(paused.gameObject, "Label", "", 32, Color.white, TextAnchor.MiddleLeft, new Vector2(70, 0), new Vector2(250, 70), new Vector2(0, 0.5f)).Localize(TextId.Paused).fontStyle = FontStyle.Bold;
        paused.gameObject.SetActive(false);
        time.pausedBadge = paused.gameObject;

        // Both badges can show together: the upper one starts at 34 and is 70 high, so it ends at
        // 104, 10 units above this one.
        var slow = HudContent.Rounded(root, "Badge/Slow", new Vector2(0.5f, 1), new Vector2(0, -114), new Vector2(330, 56), 28, HudContent.Glass, new Vector2(0.5f, 1));
        slow.raycastTarget = false;
        time.slowLabel = HudContent.Label(slow.gameObject, "Label", TimeController.SlowText(0.5f), 28, HudContent.Gold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(320, 56));
        slow.gameObject.SetActive(false);
        time.slowBadge = slow.gameObject;
    }

    /// <summary>The controls overlay, the "?" button that opens it, the first play's hint and the hotkeys.</summary>
    public static void BuildHelp(GameObject root, UIController ui)
    {
        var keys = root.AddComponent<PlayHotkeys>();
        keys.ui = ui;
        // Null when the root has no EyeController yet; the help button is then left out of its
        // btns list.
        keys.eye = root.GetComponent<EyeController>();

        var q = HudContent.Circle(root, "Btn/Help", new Vector2(1, 1), new Vector2(-34 - 114, -30 - 114), 96, HudContent.Glass);
        HudContent.Label(q.gameObject, "Caption", "?", 56, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(96, 96)).fontStyle = FontStyle.Bold;
        q.gameObject.AddComponent<Button>().onClick.AddPersistentListener(keys.ToggleHelp);
        keys.eye?.btns.Add(q.gameObject);

        var hint = HudContent.Rounded(root, "Hint", new Vector2(0.5f, 0), new Vector2(0, HudContent.BottomHeight + 40), new Vector2(900, 72), 36, HudContent.Glass, new Vector2(0.5f, 0));
        hint.raycastTarget = false;
        HudContent.Label(hint.gameObject, "Label", "", 32, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(880, 72)).Localize(TextId.Hint);
        hint.gameObject.SetActive(false);
        keys.hint = hint.gameObject;
        // The button and the hint belong to the play view: under the panels and offers that open over it.
        int under = root.transform.Children.ToList().FindIndex(c => c.gameObject.name == "RewardPanel");
        // FindIndex gives -1 when there is no RewardPanel, and both objects then keep their place
        // as the newest children. Otherwise each insert pushes the panel back: with the panel at
        // 5, the button takes 5, the hint takes 6 and the panel ends at 7, drawn over both.
        if (under >= 0)
        {
            q.transform.SetSiblingIndex(under);
            hint.transform.SetSiblingIndex(under + 1);
        }

        var help = root.CreateUIChild("HelpOverlay");
        help.GetRectTransform().Stretch();
        // Unlike the badges, the shade keeps its raycasts, so presses beside the box don't reach
        // the HUD underneath.
        var shade = help.CreateUIChild<Image>("BG");
        shade.color = new Color(0, 0, 0, 0.6f);
        shade.rectTransform.Stretch();
        var rows = PlayKeys.HelpRows().ToList();
        const float rowH = 50;
        // The box grows with the rows. Ten rows give 690: the first row is centred at 345 - 130 =
        // 215 and the last at -235, 110 above the bottom edge.
        float height = 190 + rows.Count * rowH;
        var box = HudContent.Rounded(help, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240, height), 40, HudContent.Night.WithAlpha(0.96f));
        HudContent.Label(box.gameObject, "Title", "", 48, HudContent.Gold, TextAnchor.MiddleCenter, new Vector2(0, height / 2 - 60), new Vector2(1000, 70)).Localize(TextId.HelpTitle).fontStyle = FontStyle.Bold;
        for (int i = 0; i < rows.Count; i++)
        {
            float y = height / 2 - 130 - i * rowH;
            var k = HudContent.Label(box.gameObject, "Keys" + i, rows[i].keys, 28, HudContent.Gold, TextAnchor.MiddleRight, new Vector2(40, y), new Vector2(440, rowH), new Vector2(0, 0.5f));
            k.fontStyle = FontStyle.Bold;
            // A row with a mouse text shows that localized text; the others keep their literal key
            // names.
            if (rows[i].mouse is { } mouse) k.Localize(mouse);
            HudContent.Label(box.gameObject, "What" + i, "", 28, Color.white, TextAnchor.MiddleLeft, new Vector2(520, y), new Vector2(680, rowH), new Vector2(0, 0.5f)).Localize(rows[i].what);
        }
        var close = HudContent.RoundButton(box.gameObject, "Btn/CloseHelp", SpriteIcons.Get("close"), new Vector2(1, 1), new Vector2(-24, -24), 80, HudContent.Danger);
        close.onClick.AddPersistentListener(keys.ToggleHelp);
        help.SetActive(false);
        keys.help = help;
    }

    /// <summary>The pause menu; built after the other panels so it covers them.</summary>
    public static void BuildPauseMenu(GameObject root, UIController ui)
    {
        // The component sits on the root, not on the panel, so its Update still runs and hears
        // Escape while the panel is inactive.
        var menu = root.AddComponent<PauseMenu>();
        menu.ui = ui;
        var panel = root.CreateUIChild("PauseMenu");
        panel.GetRectTransform().Stretch();
        var shade = panel.CreateUIChild<Image>("BG");
        shade.color = new Color(0, 0, 0, 0.55f);
        shade.rectTransform.Stretch();
        var box = HudContent.Rounded(panel, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 780), 44, HudContent.Night.WithAlpha(0.96f));
        HudContent.Label(box.gameObject, "Title", "", 52, HudContent.Gold, TextAnchor.MiddleCenter, new Vector2(0, 300), new Vector2(560, 90)).Localize(TextId.PauseTitle).fontStyle = FontStyle.Bold;
        var rows = new (string name, TextId caption, string icon, Action action, Color color)[]
        {
            ("Btn/Resume", TextId.PauseResume, "play", menu.Resume, HudContent.Confirm),
            ("Btn/PauseSettings", TextId.PauseSettings, "gear", menu.OpenSettings, HudContent.CardColor),
            ("Btn/PauseHelp", TextId.PauseHelp, "star", menu.OpenHelp, HudContent.CardColor),
            ("Btn/PauseHome", TextId.PauseHome, "home", menu.Home, HudContent.CardColor),
            ("Btn/Quit", TextId.PauseQuit, "close", menu.Quit, HudContent.Danger),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            // Five rows are centred at 170, 52, -66, -184 and -302, with 22 units between buttons.
            // The last ends at -350 inside a box that reaches -390, so a sixth row needs a taller
            // box or a smaller step.
            var b = HudContent.Rounded(box.gameObject, r.name, new Vector2(0.5f, 0.5f), new Vector2(0, 170 - i * 118), new Vector2(500, 96), 48, r.color);
            HudContent.Icon(b.gameObject, "Icon", SpriteIcons.Get(r.icon), new Vector2(0, 0.5f), new Vector2(64, 0), 44, Color.white);
            HudContent.Label(b.gameObject, "Caption", "", 38, Color.white, TextAnchor.MiddleLeft, new Vector2(112, 0), new Vector2(370, 96), new Vector2(0, 0.5f)).Localize(r.caption).fontStyle = FontStyle.Bold;
            b.gameObject.AddComponent<Button>().onClick.AddPersistentListener(r.action);
        }
        panel.SetActive(false);
        menu.panel = panel;
        // Stays null if BuildHelp has not run before; OpenHelp then returns without hiding the
        // menu, and Escape skips its help step.
        menu.help = root.GetComponent<PlayHotkeys>()?.help;
    }
}
