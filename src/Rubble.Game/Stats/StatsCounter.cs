using System.Globalization;

namespace Rubble.Game;

/// <summary>
/// The HUD's live destruction counter (top left, under the map name): chunks broken off, buildings levelled and the
/// biggest blast, for this game and in total. It redraws when the figures change, never in between.
/// </summary>
public sealed class StatsCounter : MonoBehaviour
{
    public Text? gameChunks, gameLevelled, gameBiggest, totalChunks, totalLevelled, totalBiggest;
    public GameObject? panel;

    /// <summary>Seconds of real time between redraws while the figures run up (a blast changes them every frame).</summary>
    public const float RedrawSeconds = 0.5f;

    [RuntimeState] private DestructionStats? _stats;
    [RuntimeState] private Action? _changed;
    [RuntimeState] private bool _dirty;
    [RuntimeState] private double _nextRedraw;

    protected override void Start()
    {
        if (GameManager.instance is { isEditor: true } && panel != null) panel.SetActive(false);
        _stats = DestructionStats.Current;
        _changed = () => _dirty = true;
        if (_stats != null) _stats.Changed += _changed;
        Redraw();
    }

    protected override void OnDestroy()
    {
        if (_stats != null && _changed != null) _stats.Changed -= _changed;
    }

    // Figures that run up every frame are read at a glance twice a second (each new text is laid out again).
    protected override void Update()
    {
        if (!_dirty) return;
        double now = Time.unscaledTime;
        if (now < _nextRedraw && _stats is { blast: > 0 }) return;
        _dirty = false;
        _nextRedraw = now + RedrawSeconds;
        Redraw();
    }

    public void Redraw()
    {
        var s = _stats;
        int c = s?.chunks ?? 0, l = s?.levelled ?? 0, b = s?.biggest ?? 0;
        // The totals as they will be once this game's figures are written.
        long tc = StatsTotals.Chunks + (s != null ? c - s.recordedChunks : 0);
        long tl = StatsTotals.Levelled + (s != null ? l - s.recordedLevelled : 0);
        int tb = Math.Max(StatsTotals.Biggest, b);
        Set(gameChunks, c); Set(gameLevelled, l); Set(gameBiggest, b);
        Set(totalChunks, tc); Set(totalLevelled, tl); Set(totalBiggest, tb);
    }

    private static void Set(Text? t, long v)
    {
        if (t == null) return;
        var s = Format(v);
        if (t.text != s) t.text = s;
    }

    /// <summary>A figure with thin groups of three ("15 230").</summary>
    public static string Format(long v) => v.ToString("#,0", new NumberFormatInfo { NumberGroupSeparator = " " });
}
