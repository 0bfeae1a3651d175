namespace Rubble.Game;

/// <summary>The player-facing texts of the destruction statistics (counter, summary card), in one place.</summary>
public static class StatsTexts
{
    public const string Game = "本局 / Game", Total = "总计 / Total";
    public const string Chunks = "碎块 / Chunks", Levelled = "夷平 / Levelled", Biggest = "最大一击 / Biggest";
    public const string SummaryTitle = "战绩总结 / Game summary";
    public const string CoinsEarned = "获得金币 / Coins earned";
    public const string Close = "好的 / OK";
}
