/*
 * Checks the scene list against the names the game uses, and measures how much memory a frame of
 * play allocates. Both tests build a TestHost, load a scene at once and step the engine frame by
 * frame on the test's own thread.
 */
using System.Reflection;

namespace Rubble.Game.Tests.Flow;

/// <summary>The game on the engine's frame loop: its scenes, and what a frame of play costs the heap.</summary>
public class GameLoopTests
{
    [Fact]
    public void Every_scene_the_game_loads_by_name_is_in_the_build_and_an_unknown_name_stays_put()
    {
        using var h = TestHost.Game();
        // Reflection collects the public string constants, so a new scene name is checked for
        // registration without being listed here; the count below must then be raised.
        var names = typeof(GameScenes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Equal(3, names.Count);
        Assert.All(names, n => Assert.True(h.Engine.Scenes.IndexOf(n) >= 0, $"scene \"{n}\" is not registered"));
        Assert.Equal(GameScenes.Splash, h.Engine.Scenes.NameOf(0));

        h.Engine.Scenes.LoadImmediately(GameScenes.Menu);
        var loader = new GameObject("loader").AddComponent<GameLoaderStart>();
        // Both calls ask for scenes that are not registered. After the steps the menu must still
        // be active, with one error logged for each name.
        loader.LoadSceneLoading();
        loader.LoadSceneMenu();
        h.Step(3);
        Assert.Equal(GameScenes.Menu, SceneManager.GetActiveScene().name);
        Assert.Contains(h.Lines(LogLevel.Error), l => l.Contains("no scene \"Loading\""));
        Assert.Contains(h.Lines(LogLevel.Error), l => l.Contains("no scene \"Menu\""));
    }

    [Fact]
    public void A_frame_of_play_allocates_next_to_nothing_on_the_main_thread()
    {
        using var h = new TestHost(seed: 4);
        Rubble.GameSetup.InstallContent(h.Engine);
        h.Engine.Input.Source = new InputInjector();
        GameBootstrap.EnsurePersistent().mapid = 0;
        h.Engine.Scenes.LoadImmediately(GameScenes.Play);
        h.Step(240);   // the iris, the fade and the first traffic are done; caches are warm

        // The counter covers the current thread alone, so work done on other threads is not
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(120);
        // Integer division rounds down, so the limit below allows a total of up to 245,759 bytes
        // over the 120 frames.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        Assert.True(perFrame < 2048, $"{perFrame} bytes per frame");
    }
}
