using Rubble.Game.Tests.Arsenal;

namespace Rubble.Game.Tests.UI;

/// <summary>A slowed blast plays out exactly as at full speed, only longer.</summary>
public class SlowMotionNukeTests
{
    private sealed record Run(HashSet<(int building, int chunk)> detached, double firstDetachUnscaled, double frontDoneUnscaled);

    // Map 0, a nuclear bomb on the block at its middle, the game at one speed from before the launch; one physics thread.
    private static Run Nuke(float speed)
    {
        using var r = new ArsenalRig(seed: 5, keepCity: true, mapid: 0);
        PhysicsWorld.Current!.multiThreaded = false;
        var time = EngineObject.FindObjectOfType<TimeController>()!;
        while (Math.Abs(time.timeScale - speed) > 1e-6f) time.CycleSpeed();
        // The launch at the same game time in both runs (on both speeds' frame times, between two physics steps).
        while (r.h.Engine.Clock.time < 0.55 - 1e-6) r.Step();
        var buildings = r.gc.m_aFracturedObjects.ToList();
        double start = r.h.Engine.Clock.unscaledTime;
        EventDispatcher.Instance.PostEvent(EventID.NuclearLaunch, new Vector3(0f, 0f, -5f));
        var bomb = EngineObject.FindObjectOfType<NuclearController>()!;
        double firstDetach = -1, frontDone = -1;
        // The same stretch of game time in both runs: the fall, the front and the pieces' first seconds.
        while (r.h.Engine.Clock.time < 12.0)
        {
            r.Step();
            double now = r.h.Engine.Clock.unscaledTime - start;
            if (firstDetach < 0 && buildings.Any(b => b.chunksLeft < b.chunks.Count)) firstDetach = now;
            if (frontDone < 0 && bomb.once && bomb.explodeNuclear!.GetComponent<NuclearBlast>() is { Done: true }) frontDone = now;
        }
        var set = new HashSet<(int, int)>();
        for (int b = 0; b < buildings.Count; b++)
            foreach (var c in buildings[b].chunks)
                if (c.isDetached) set.Add((b, c.index));
        return new Run(set, firstDetach, frontDone);
    }

    [Fact]
    public void A_nuke_at_a_quarter_speed_detaches_the_same_chunks_and_its_timings_stretch_by_four()
    {
        var full = Nuke(1f);
        var slow = Nuke(0.25f);
        Assert.True(full.detached.Count > 500, $"the blast breaks the middle of the city ({full.detached.Count} chunks)");
        Assert.Equal(full.detached.Count, slow.detached.Count);
        Assert.Empty(full.detached.Except(slow.detached));
        Assert.True(full.firstDetachUnscaled > 0 && full.frontDoneUnscaled > full.firstDetachUnscaled);
        // In real time everything takes four times as long (to within a frame of the slowed run).
        Assert.Equal(4 * full.firstDetachUnscaled, slow.firstDetachUnscaled, 1.5 / 60);
        Assert.Equal(4 * full.frontDoneUnscaled, slow.frontDoneUnscaled, 4.5 / 60);
    }
}
