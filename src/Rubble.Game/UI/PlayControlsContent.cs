namespace Rubble.Game;

/// <summary>
/// The desktop play controls on the in-game HUD: the time controller with its "paused" and "slow motion" badges
/// (top centre, under the map name row).
/// </summary>
public static class PlayControlsContent
{
    public static void Build(GameObject root)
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
}
