/*
 * Registers a play-scene extension that creates the DestructionStats object, and a snapshot
 * provider that reports its figures. The stats object publishes itself as
 * DestructionStats.Current, and both Snapshot and the counter's Start pick it up there, so nothing
 * here passes a reference between them. BuildCounter only lays out the panel and hands its text
 * cells to a StatsCounter, which fills in the numbers when it redraws.
 */
namespace Rubble.Game;

/// <summary>
/// Puts the destruction statistics into the play scene: the <see cref="DestructionStats"/> object, the HUD's counter
/// (built by <see cref="BuildCounter"/> from the HUD template) and the snapshot's "stats" figures.
/// </summary>
public static class StatsContent
{
    private static readonly Action<SceneParts> s_play = parts =>
    {
        var go = new GameObject("DestructionStats");
        var stats = go.AddComponent<DestructionStats>();
        stats.gameController = parts.gameController;
    };

    public static void Install()
    {
        // Contains works because s_play is one stored delegate. Without the check a second Install
        // would add a second stats object, and both would count and pay for the same chunks.
        if (!GameSceneBuilders.Extensions.TryGetValue(GameScenes.Play, out var list) || !list.Contains(s_play))
            GameSceneBuilders.Extend(GameScenes.Play, s_play);
        ScenarioSnapshot.Providers["stats"] = Snapshot;
    }

    /// <summary>The snapshot's "stats": this game's chunks, levelled buildings and biggest blast (null outside play).</summary>
    public static object? Snapshot()
    {
        var s = DestructionStats.Current;
        if (s == null || !EngineObject.IsAlive(s)) return null;
        return new Dictionary<string, object?> { ["chunks"] = s.chunks, ["levelled"] = s.levelled, ["biggest"] = s.biggest };
    }

    /// <summary>The counter on the HUD: top left under the map name, hidden with the rest by the eye switch.</summary>
    public static StatsCounter BuildCounter(GameObject root, EyeController? eye)
    {
        // The height is 42 + 3 * 40 + 16 = 178; the rows centre at y = -62, -102 and -142, leaving
        // 16 below the last.
        const float w = 560, rowH = 40, top = 42;
        float h = top + 3 * rowH + 16;
        var box = HudContent.Rounded(root, "StatsCounter", new Vector2(0, 1), new Vector2(34, -196), new Vector2(w, h), 26, HudContent.Glass, new Vector2(0, 1));
        box.raycastTarget = false;
        var counter = box.gameObject.AddComponent<StatsCounter>();
        counter.panel = box.gameObject;
        var g = box.gameObject;
        Text Cell(string name, TextId? id, float x, float y, float width, Color color, TextAnchor align, int size = 26)
        {
            var t = HudContent.Label(g, name, "0", size, color, align, new Vector2(x, y), new Vector2(width, rowH), new Vector2(0, 0.5f));
            // Number cells pass a null id, so no localized text is bound to them and they show "0"
            // until the first redraw.
            if (id is { } text) t.Localize(text);
            // Anchored to the panel's top left corner, which is why every y passed in is negative.
            t.rectTransform.anchorMin = t.rectTransform.anchorMax = new Vector2(0, 1);
            return t;
        }
        Color dim = new(0.72f, 0.76f, 0.86f);
        Cell("Head/Game", TextId.StatsGame, 262, -top / 2 - 2, 130, dim, TextAnchor.MiddleRight, 25);
        Cell("Head/Total", TextId.StatsTotal, 402, -top / 2 - 2, 130, dim, TextAnchor.MiddleRight, 25);
        var rows = new[] { TextId.StatsChunks, TextId.StatsLevelled, TextId.StatsBiggest };
        var cells = new Text[3, 2];
        for (int i = 0; i < 3; i++)
        {
            float y = -top - rowH * i - rowH / 2;
            Cell("Row" + i, rows[i], 20, y, 250, Color.white, TextAnchor.MiddleLeft);
            cells[i, 0] = Cell("Game" + i, null, 262, y, 130, HudContent.Gold, TextAnchor.MiddleRight, 28);
            cells[i, 0].fontStyle = FontStyle.Bold;
            cells[i, 1] = Cell("Total" + i, null, 402, y, 130, Color.white, TextAnchor.MiddleRight);
        }
        // Replaces the loop's "Game0" to "Game2" names; the total cells keep theirs.
        cells[0, 0].gameObject.name = "Label/StatsChunks";
        cells[1, 0].gameObject.name = "Label/StatsLevelled";
        cells[2, 0].gameObject.name = "Label/StatsBiggest";
        // Column 0 is this game and column 1 the total; the row indexes must follow the order of
        // rows.
        counter.gameChunks = cells[0, 0]; counter.gameLevelled = cells[1, 0]; counter.gameBiggest = cells[2, 0];
        counter.totalChunks = cells[0, 1]; counter.totalLevelled = cells[1, 1]; counter.totalBiggest = cells[2, 1];
        eye?.btns.Add(box.gameObject);
        return counter;
    }
}
