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
        paused.raycastTarget = false;
        HudContent.Icon(paused.gameObject, "Icon", SpriteIcons.Get("pause"), new Vector2(0, 0.5f), new Vector2(40, 0), 36, HudContent.Gold);
        HudContent.Label(paused.gameObject, "Label", "已暂停 / Paused", 32, Color.white, TextAnchor.MiddleLeft, new Vector2(70, 0), new Vector2(250, 70), new Vector2(0, 0.5f)).fontStyle = FontStyle.Bold;
        paused.gameObject.SetActive(false);
        time.pausedBadge = paused.gameObject;

        var slow = HudContent.Rounded(root, "Badge/Slow", new Vector2(0.5f, 1), new Vector2(0, -114), new Vector2(330, 56), 28, HudContent.Glass, new Vector2(0.5f, 1));
        slow.raycastTarget = false;
        time.slowLabel = HudContent.Label(slow.gameObject, "Label", TimeController.SlowText(0.5f), 28, HudContent.Gold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(320, 56));
        slow.gameObject.SetActive(false);
        time.slowBadge = slow.gameObject;
    }

    /// <summary>The pause menu; built after the other panels so it covers them.</summary>
    public static void BuildPauseMenu(GameObject root, UIController ui)
    {
        var menu = root.AddComponent<PauseMenu>();
        menu.ui = ui;
        var panel = root.CreateUIChild("PauseMenu");
        panel.GetRectTransform().Stretch();
        var shade = panel.CreateUIChild<Image>("BG");
        shade.color = new Color(0, 0, 0, 0.55f);
        shade.rectTransform.Stretch();
        var box = HudContent.Rounded(panel, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 780), 44, HudContent.Night.WithAlpha(0.96f));
        HudContent.Label(box.gameObject, "Title", "已暂停 / Paused", 52, HudContent.Gold, TextAnchor.MiddleCenter, new Vector2(0, 300), new Vector2(560, 90)).fontStyle = FontStyle.Bold;
        var rows = new (string name, string caption, string icon, Action action, Color color)[]
        {
            ("Btn/Resume", "继续 / Resume", "play", menu.Resume, HudContent.Confirm),
            ("Btn/PauseSettings", "设置 / Settings", "gear", menu.OpenSettings, HudContent.CardColor),
            ("Btn/PauseHelp", "帮助 / Help", "star", menu.OpenHelp, HudContent.CardColor),
            ("Btn/PauseHome", "主菜单 / Home", "home", menu.Home, HudContent.CardColor),
            ("Btn/Quit", "退出 / Quit", "close", menu.Quit, HudContent.Danger),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            var b = HudContent.Rounded(box.gameObject, r.name, new Vector2(0.5f, 0.5f), new Vector2(0, 170 - i * 118), new Vector2(500, 96), 48, r.color);
            HudContent.Icon(b.gameObject, "Icon", SpriteIcons.Get(r.icon), new Vector2(0, 0.5f), new Vector2(64, 0), 44, Color.white);
            HudContent.Label(b.gameObject, "Caption", r.caption, 38, Color.white, TextAnchor.MiddleLeft, new Vector2(112, 0), new Vector2(370, 96), new Vector2(0, 0.5f)).fontStyle = FontStyle.Bold;
            b.gameObject.AddComponent<Button>().onClick.AddPersistentListener(r.action);
        }
        panel.SetActive(false);
        menu.panel = panel;
    }
}
