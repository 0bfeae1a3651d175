using System.Globalization;

namespace Rubble.Game;

/// <summary>
/// How a run ended, for comparing two runs of one scenario: chunks detached, dynamic and sleeping bodies, the coin
/// balance, this game's destruction figures, the frames run and a checksum of every rigid body's pose (positions and
/// rotations bit for bit, in creation order), which tells "the same chunks came off and lie in the same places".
/// </summary>
public readonly record struct ReplayState(int frames, int chunksDetached, int dynamicBodies, int sleepingBodies, int? coins, int statsChunks, int statsLevelled, int statsBiggest, ulong poses)
{
    public static ReplayState Take()
    {
        var engine = GameEngine.Current;
        int detached = 0;
        foreach (var fo in EngineObject.FindObjectsOfType<FracturedObject>()) detached += fo.chunks.Count - fo.chunksLeft;
        int dyn = 0, sleeping = 0;
        ulong hash = 14695981039346656037UL;
        void Mix(float v)
        {
            hash ^= BitConverter.SingleToUInt32Bits(v);
            hash *= 1099511628211UL;
        }
        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            if (rb.isKinematic) continue;
            dyn++;
            if (rb.IsSleeping()) sleeping++;
            var t = rb.transform;
            var p = t.position;
            var q = t.rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        var s = DestructionStats.Current;
        bool live = s != null && EngineObject.IsAlive(s);
        return new ReplayState(engine.Clock.frameCount, detached, dyn, sleeping, GameManager.instance?.saveNLoad?.trapDataSO?.totalCoin,
            live ? s!.chunks : 0, live ? s!.levelled : 0, live ? s!.biggest : 0, hash);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{chunksDetached} chunks detached, {dynamicBodies} dynamic bodies ({sleepingBodies} asleep), {(coins?.ToString(CultureInfo.InvariantCulture) ?? "no")} coins, " +
        $"stats {statsChunks}/{statsLevelled}/{statsBiggest}, {frames} frames, poses {poses:x16}");

    /// <summary>What differs between two end states (empty when they are the same).</summary>
    public static List<string> Differences(ReplayState a, ReplayState b)
    {
        var d = new List<string>();
        void Cmp<T>(string what, T x, T y)
        {
            if (!EqualityComparer<T>.Default.Equals(x, y)) d.Add(string.Create(CultureInfo.InvariantCulture, $"{what} {x} vs {y}"));
        }
        Cmp("frames", a.frames, b.frames);
        Cmp("chunks detached", a.chunksDetached, b.chunksDetached);
        Cmp("dynamic bodies", a.dynamicBodies, b.dynamicBodies);
        Cmp("sleeping bodies", a.sleepingBodies, b.sleepingBodies);
        Cmp("coins", a.coins, b.coins);
        Cmp("chunks broken off", a.statsChunks, b.statsChunks);
        Cmp("buildings levelled", a.statsLevelled, b.statsLevelled);
        Cmp("biggest blast", a.statsBiggest, b.statsBiggest);
        if (a.poses != b.poses) d.Add($"body poses {a.poses:x16} vs {b.poses:x16}");
        return d;
    }
}

/// <summary>
/// `rubble --replay-check FILE`: runs a scenario (a recorded game) twice headless, each in a fresh data folder, and
/// says whether both runs ended in the same state (<see cref="ReplayState"/>).
/// </summary>
public static class ReplayCheck
{
    public sealed record Result(ReplayState first, ReplayState second, List<string> differences)
    {
        public bool Same => differences.Count == 0;
    }

    /// <summary>Runs the scenario twice; a malformed file throws <see cref="ScenarioFormatException"/> before anything runs.</summary>
    public static Result Run(Scenario scenario, Action<GameEngine> install)
    {
        var states = new ReplayState[2];
        for (int i = 0; i < 2; i++)
        {
            // The same start for both: its own fresh folder (a named data folder would carry the first run's saves over).
            scenario.dataDir = null;
            var runner = new ScenarioRunner(scenario, null, install);
            int n = i;
            runner.OnFinished = _ => states[n] = ReplayState.Take();
            int code = runner.Run();
            if (code != 0) throw new ScenarioFormatException($"run {i + 1} ended with exit code {code}.");
        }
        return new Result(states[0], states[1], ReplayState.Differences(states[0], states[1]));
    }
}
