namespace Rubble.Game;

/// <summary>
/// Destruction statistics of one game (one life of the play scene) and the coins they earn. Every frame it reads the
/// fracture counters of the placed buildings (<see cref="GameController.m_aFracturedObjects"/>): chunks broken off,
/// buildings levelled (more than half of a building's chunks came off) and the biggest single blast (the most chunks
/// broken off in one burst: detachments with no quiet gap longer than <see cref="BlastGapSeconds"/> of game time).
/// One coin is earned per <see cref="ChunksPerCoin"/> chunks and <see cref="CoinsPerLevelled"/> per levelled
/// building; the coins go to the item catalogue's balance, which is saved at once, when a blast has settled (and
/// when the game ends). The totals over every game live in the preferences (<see cref="StatsTotals"/>).
/// </summary>
public sealed class DestructionStats : MonoBehaviour
{
    public const int ChunksPerCoin = 20, CoinsPerLevelled = 25;
    /// <summary>Seconds of game time without a chunk coming off that end a blast.</summary>
    public const float BlastGapSeconds = 1f;
    /// <summary>A blast that goes on longer than this (a monster's rampage) pays what it has earned so far.</summary>
    public const float PayEverySeconds = 5f;

    /// <summary>The stats of the play scene now running (null outside it).</summary>
    public static DestructionStats? Current { get; private set; }

    public GameController? gameController;
    public UIController? ui;

    /// <summary>This game's figures.</summary>
    public int chunks, levelled, biggest;
    /// <summary>Chunks of the blast going on now (0 when none is).</summary>
    public int blast;
    /// <summary>Coins this game has paid into the balance.</summary>
    public int coinsPaid;
    /// <summary>Chunks and levelled buildings already added to the totals.</summary>
    [RuntimeState] internal int recordedChunks, recordedLevelled;

    private sealed class Track
    {
        public int seen;
        public bool levelled;
        public int frame = -1;
    }

    [RuntimeState] private Dictionary<FracturedObject, Track>? _tracks;
    [RuntimeState] private double _lastDetach = double.NegativeInfinity, _lastPay;
    [RuntimeState] private bool _ended;

    /// <summary>Raised after the figures changed (the HUD counter redraws on it).</summary>
    public event Action? Changed;

    /// <summary>The coins the figures have earned in all (paid or not yet).</summary>
    public static int CoinsFor(int chunks, int levelled) => chunks / ChunksPerCoin + levelled * CoinsPerLevelled;

    /// <summary>Coins earned and not yet paid.</summary>
    public int CoinsOwed => CoinsFor(chunks, levelled) - coinsPaid;

    protected override void Awake() => Current = this;

    protected override void Start()
    {
        gameController ??= GameController.Instance;
        ui ??= UIController.Instance;
    }

    protected override void OnDestroy()
    {
        // A game that ends any other way (map change, quit) keeps what it earned too.
        if (!_ended) Settle();
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void LateUpdate()
    {
        var list = gameController?.m_aFracturedObjects;
        if (list == null || _ended) return;
        _tracks ??= new Dictionary<FracturedObject, Track>();
        int frame = Time.frameCount, broke = 0, flattened = 0;
        // A building that comes back from the pool is announced again: each is read once a frame.
        for (int i = 0; i < list.Count; i++)
        {
            var fo = list[i];
            if (!fo) continue;
            if (!_tracks.TryGetValue(fo, out var t)) _tracks[fo] = t = new Track();
            if (t.frame == frame) continue;
            t.frame = frame;
            int total = fo.chunks.Count, off = total - fo.chunksLeft;
            if (off < t.seen) { t.seen = off; t.levelled = false; } // put back whole
            if (off > t.seen) { broke += off - t.seen; t.seen = off; }
            if (!t.levelled && total > 0 && off * 2 > total) { t.levelled = true; flattened++; }
        }
        double now = Time.timeAsDouble;
        if (broke > 0 || flattened > 0)
        {
            if (blast == 0 || now - _lastDetach > BlastGapSeconds) { blast = 0; _lastPay = now; }
            if (broke > 0) _lastDetach = now;
            chunks += broke;
            levelled += flattened;
            blast += broke;
            if (blast > biggest) biggest = blast;
            Changed?.Invoke();
            if (now - _lastPay >= PayEverySeconds) { _lastPay = now; Pay(background: true); }
        }
        else if (blast > 0 && now - _lastDetach > BlastGapSeconds)
        {
            blast = 0;
            Pay(background: true);
            Changed?.Invoke();
        }
    }

    /// <summary>
    /// Pays the coins owed into the catalogue and saves it and the totals at once; in <paramref name="background"/>
    /// (mid-play, while things may still be falling) the catalogue is written by a pool thread, so no frame waits
    /// for the disk.
    /// </summary>
    public void Pay(bool background = false)
    {
        int owed = CoinsOwed;
        var gm = GameManager.instance;
        var trap = ui != null && ui.trapData != null ? ui.trapData : gm?.saveNLoad?.trapDataSO;
        if (owed > 0 && trap != null)
        {
            trap.totalCoin += owed;
            coinsPaid += owed;
            if (ui != null && IsAlive(ui)) ui.UpdateCoin();
            if (background) gm?.saveNLoad?.SaveTrapDataSOInBackground();
            else gm?.saveNLoad?.SaveTrapDataSO();
        }
        StatsTotals.Record(this);
    }

    /// <summary>Pays what is owed and writes the totals; the figures stay for the summary.</summary>
    private void Settle()
    {
        _ended = true;
        blast = 0;
        Pay();
    }

    /// <summary>The game ends (home, restart): pays, saves and shows the summary card when anything was broken.</summary>
    public void EndGame()
    {
        if (_ended) return;
        Settle();
        if (chunks > 0) GameSummaryCard.Show(Summary());
    }

    public GameSummary Summary() => new(chunks, levelled, biggest, coinsPaid, StatsTotals.Chunks, StatsTotals.Levelled, StatsTotals.Biggest);
}

/// <summary>What the summary card shows: this game's figures, the coins they earned and the totals.</summary>
public readonly record struct GameSummary(int chunks, int levelled, int biggest, int coins, int totalChunks, int totalLevelled, int totalBiggest);

/// <summary>
/// The destruction totals over every game, kept in the preferences ("stats_chunks", "stats_levelled", "stats_biggest";
/// the biggest blast ever). Each game adds what it has recorded since it last wrote, so a game counts once.
/// </summary>
public static class StatsTotals
{
    public const string ChunksKey = "stats_chunks", LevelledKey = "stats_levelled", BiggestKey = "stats_biggest";

    public static int Chunks => PlayerPrefs.GetInt(ChunksKey, 0);
    public static int Levelled => PlayerPrefs.GetInt(LevelledKey, 0);
    public static int Biggest => PlayerPrefs.GetInt(BiggestKey, 0);

    /// <summary>Adds the game's figures since its last record to the totals and saves the preferences.</summary>
    public static void Record(DestructionStats s)
    {
        int dc = s.chunks - s.recordedChunks, dl = s.levelled - s.recordedLevelled;
        bool bigger = s.biggest > Biggest;
        if (dc == 0 && dl == 0 && !bigger) return;
        s.recordedChunks = s.chunks;
        s.recordedLevelled = s.levelled;
        // Whole numbers in the store: the totals stop at the largest one rather than wrap round.
        PlayerPrefs.SetInt(ChunksKey, (int)Math.Min(int.MaxValue, (long)Chunks + dc));
        PlayerPrefs.SetInt(LevelledKey, (int)Math.Min(int.MaxValue, (long)Levelled + dl));
        if (bigger) PlayerPrefs.SetInt(BiggestKey, s.biggest);
        PlayerPrefs.Save();
    }
}
