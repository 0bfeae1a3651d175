using System.Runtime.CompilerServices;

namespace Rubble.Game.Tests.Flow;

/// <summary>What one play scene leaves behind after it is reloaded: nothing.</summary>
public class SceneReloadTests
{
    private static readonly string[] SceneOwnedPools = { "StormCloud", "StormRainKick", "nuclearBomb" };

    // Restarts from the HUD and waits for the new scene; returns the old controller, weakly. (A method of its own,
    // so no local of the test keeps the old scene reachable.)
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RestartOnce(TestHost h)
    {
        var old = EngineObject.FindObjectOfType<GameController>()!;
        EngineObject.FindObjectOfType<UIController>()!.RestartGame();
        Assert.True(h.Host.RunUntil(() => !EngineObject.IsAlive(old), 600));
        h.Step(5);
        return new WeakReference(old);
    }

    private static int Live(GameEngine e, string template) => e.Pool.Counters().TryGetValue(template, out var c) ? c.live : 0;

    [Fact]
    public void Restarting_the_play_scene_leaves_no_input_action_controller_or_pooled_copy_behind()
    {
        using var h = new TestHost(seed: 2);
        Rubble.GameSetup.InstallContent(h.Engine);
        h.Engine.Input.Source = new InputInjector();
        GameBootstrap.EnsurePersistent().mapid = 0;
        h.Engine.Scenes.LoadImmediately(GameScenes.Play);
        h.Step(5);

        int actions = h.Engine.Input.EnabledActionCount;
        var pools = SceneOwnedPools.ToDictionary(p => p, p => Live(h.Engine, p));
        Assert.All(SceneOwnedPools, p => Assert.Equal(1, pools[p]));   // one each in a play scene
        var controllers = new List<WeakReference>();
        for (int load = 0; load < 4; load++)
        {
            controllers.Add(RestartOnce(h));
            Assert.Equal(actions, h.Engine.Input.EnabledActionCount);
            Assert.All(SceneOwnedPools, p => Assert.Equal(pools[p], Live(h.Engine, p)));
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(controllers, w => Assert.False(w.IsAlive, "a reloaded scene's GameController is still held"));
    }
}
