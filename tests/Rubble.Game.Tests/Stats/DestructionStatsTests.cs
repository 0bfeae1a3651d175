using System.Text.Json;

namespace Rubble.Game.Tests.Stats;

/// <summary>Chunks broken off, buildings levelled, the biggest blast and the coins they pay, from scripted blasts.</summary>
public class DestructionStatsTests
{
    private static void InstallGame(GameEngine e)
    {
        GameInstaller.Install(e);
        CameraInstaller.Install(e);
        AudioInstaller.Install(e);
        ArsenalInstaller.Install(e);
    }

    private sealed record End(int chunks, int levelled, int biggest, int blast, int coinsPaid, int coins, int savedCoins, int detached, int totalChunks, int totalLevelled, int totalBiggest, Dictionary<string, object?> snapshot);

    private static (End end, List<JsonElement> lines) Run(string steps, Action<GameEngine>? onFrame = null)
    {
        End? end = null;
        var text = new StringWriter();
        using (var trace = new TraceWriter(text))
        {
            var runner = new ScenarioRunner(Scenario.Parse($$"""
            { "seed": 2, "start": "MainGame", "unlock": "all", "coins": 1000, "gameManager": { "mapid": 0 }, "steps": [ {{steps}} ] }
            """), trace, InstallGame);
            runner.OnFrame = onFrame;
            runner.OnFinished = e =>
            {
                var s = DestructionStats.Current!;
                var save = GameManager.instance!.saveNLoad!;
                int coins = save.trapDataSO!.totalCoin;
                // What is on disk: the catalogue read back over a wrong balance.
                save.trapDataSO.totalCoin = 7;
                Assert.True(save.LoadTrapData());
                int saved = save.trapDataSO.totalCoin;
                save.trapDataSO.totalCoin = coins;
                int detached = EngineObject.FindObjectsOfType<FracturedObject>().Sum(f => f.chunks.Count - f.chunksLeft);
                end = new End(s.chunks, s.levelled, s.biggest, s.blast, s.coinsPaid, coins, saved, detached, StatsTotals.Chunks, StatsTotals.Levelled, StatsTotals.Biggest, ScenarioSnapshot.Take());
            };
            Assert.Equal(0, runner.Run());
        }
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (end!, lines);
    }

    [Theory]
    [InlineData("Item/Rocket", "[71.5, 14, -76]", 10, 0)]
    [InlineData("Item/Nuclear", "[0, 0, 0]", 800, 5)]
    public void A_blast_is_counted_and_pays_its_coins_into_the_saved_catalogue(string item, string target, int minChunks, int minLevelled)
    {
        var (end, _) = Run($$"""
            { "at": 1.0, "click": "Tab/ChooseRocketHolder" },
            { "at": 1.4, "click": "{{item}}" },
            { "at": 1.6, "click": "Btn/BottomToggle" },
            { "at": 2.2, "tapWorld": {{target}} },
            { "at": 90.0, "quit": true }
        """, e =>
        {
            // The run ends once the blast has settled (debris may knock a last chunk off long after the bang).
            if (e.Clock.unscaledTime > 8 && DestructionStats.Current is { blast: 0, chunks: > 0 }) e.RequestQuit();
        });
        Assert.True(end.chunks >= minChunks, $"{end.chunks} chunks");
        Assert.True(end.levelled >= minLevelled, $"{end.levelled} levelled");
        // Every chunk the city lost is counted once; one blast is the biggest.
        Assert.Equal(end.detached, end.chunks);
        Assert.InRange(end.biggest, 1, end.chunks);
        // The blast has settled: its coins are in the balance and on disk.
        Assert.Equal(0, end.blast);
        int earned = end.chunks / 20 + 25 * end.levelled;
        Assert.Equal(earned, end.coinsPaid);
        Assert.Equal(1000 + earned, end.coins);
        Assert.Equal(end.coins, end.savedCoins);
        Assert.Equal((end.chunks, end.levelled, end.biggest), (end.totalChunks, end.totalLevelled, end.totalBiggest));

        var stats = (Dictionary<string, object?>)end.snapshot["stats"]!;
        Assert.Equal(end.chunks, stats["chunks"]);
        Assert.Equal(end.levelled, stats["levelled"]);
        Assert.Equal(end.biggest, stats["biggest"]);
        Assert.Equal(end.coins, end.snapshot["coins"]);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(19, 0, 0)]
    [InlineData(20, 0, 1)]
    [InlineData(59, 2, 52)]
    public void Coins_are_one_per_twenty_chunks_and_twenty_five_per_levelled_building(int chunks, int levelled, int coins) =>
        Assert.Equal(coins, DestructionStats.CoinsFor(chunks, levelled));

    [Fact]
    public void Restarting_shows_the_summary_card_over_the_next_game_which_starts_from_zero()
    {
        var seen = new List<(double t, bool card, int chunks)>();
        var toggleReachable = new List<bool>();
        GameSummary? shown = null;
        var (end, _) = Run("""
            { "at": 1.0, "click": "Tab/ChooseRocketHolder" },
            { "at": 1.4, "click": "Item/ManyRocket" },
            { "at": 1.6, "click": "Btn/BottomToggle" },
            { "at": 2.2, "tapWorld": [0, 10, 0] },
            { "at": 9.0, "click": "Btn/Restart" },
            { "at": 16.0, "quit": true }
        """, e =>
        {
            var card = GameSummaryCard.Shown;
            if (card != null && shown == null) shown = card.summary;
            seen.Add((e.Clock.unscaledTime, card != null, DestructionStats.Current?.chunks ?? -1));
            // The card leaves the new game's arsenal panel (open at the start) within reach: its toggle stays pressable.
            if (card != null && e.Clock.unscaledTime > 11 && GameObject.Find("Btn/BottomToggle") is { } toggle)
                toggleReachable.Add(ScenarioClicks.TryScreenPoint(toggle, out _));
        });
        Assert.NotEmpty(toggleReachable);
        Assert.All(toggleReachable, Assert.True);
        Assert.NotNull(shown);
        var first = shown!.Value;
        Assert.True(first.chunks > 20);
        Assert.Equal(first.chunks / 20 + 25 * first.levelled, first.coins);
        Assert.Equal(first.chunks, first.totalChunks);
        // Over the leaving fade and into the new game, gone after its five seconds.
        Assert.True(seen.Where(s => s.t is > 9.1 and < 13.5).All(s => s.card));
        Assert.False(seen.Last().card);
        // The new game counts from zero; the totals keep the first game.
        Assert.Equal(0, end.chunks);
        Assert.Equal(first.chunks, end.totalChunks);
        Assert.Equal(1000 + first.coins, end.coins);
    }
}
