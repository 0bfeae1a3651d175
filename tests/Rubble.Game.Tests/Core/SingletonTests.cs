/*
 * Tests the two singleton bases through three small components. AliveManager survives scene loads
 * and counts its awakenings, SceneManagerLike adds nothing to its base, and SelfAwake leaves out
 * the registration. The tests tell two ways in apart: the instance field shows only what is
 * registered, while the Instance property also searches the scene or logs an error.
 */
namespace Rubble.Game.Tests.Core;

public sealed class AliveManager : SingletonBindAlive<AliveManager>
{
    public int awakenings;
    protected override void OnAwake() => awakenings++;
}

public sealed class SceneManagerLike : SingletonBind<SceneManagerLike> { }

/// <summary>Like the play-scene controller: its own creation hook skips the registration.</summary>
public sealed class SelfAwake : SingletonBind<SelfAwake>
{
    protected override void Awake() { }
}

public class SingletonTests
{
    [Fact]
    public void A_reloaded_scene_brings_a_duplicate_that_warns_and_destroys_itself_and_the_first_survives()
    {
        using var h = new TestHost();
        // The builder runs on each load of the scene, so the second load makes another
        // AliveManager beside the survivor of the first.
        h.Engine.Scenes.Add("Menu", () => new GameObject("GameManager").AddComponent<AliveManager>());
        h.Engine.Scenes.LoadImmediately("Menu");
        var first = AliveManager.instance!;
        Assert.NotNull(first);
        Assert.Equal(1, first.awakenings);

        SceneManager.LoadScene("Menu");
        h.Step();

        Assert.True(EngineObject.IsAlive(first));
        Assert.Equal(new[] { "[MonoSingleton] Class AliveManager is initialized multiple times" }, h.Lines(LogLevel.Warning));
        Assert.Single(EngineObject.FindObjectsOfType<AliveManager>());
        // The duplicate's destruction leaves the survivor registered.
        Assert.Same(first, AliveManager.instance);
        Assert.Same(first, AliveManager.Instance);
        Assert.Equal(1, first.awakenings);
    }

    [Fact]
    public void A_duplicate_is_gone_within_the_same_frame_with_its_whole_object()
    {
        using var h = new TestHost();
        var a = new GameObject("A").AddComponent<AliveManager>();
        var b = new GameObject("B");
        var child = b.CreateChild("child");
        b.AddComponent<AliveManager>();
        // No frame is stepped after the component is added, so the duplicate must destroy its
        // object, child included, during its own creation.
        Assert.False(EngineObject.IsAlive(b));
        Assert.False(EngineObject.IsAlive(child));
        Assert.True(EngineObject.IsAlive(a));
    }

    [Fact]
    public void Instance_without_an_object_logs_the_error_and_yields_nothing()
    {
        using var h = new TestHost();
        // With nothing in the scene the property gives null and logs an error; it does not create
        // an object, unlike the event bus.
        Assert.Null(SceneManagerLike.Instance);
        Assert.Equal(new[] { "[Singleton] Class SceneManagerLike must be added to scene before run!" }, h.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_singleton_that_skips_registration_is_found_by_the_scene_search()
    {
        using var h = new TestHost();
        // Made first, so a search that accepted inactive objects could return this one and fail
        // the test.
        new GameObject("inactive").AddComponent<SelfAwake>().gameObject.SetActive(false);
        var live = new GameObject("live").AddComponent<SelfAwake>();
        Assert.Null(SelfAwake.instance);
        // Reading the property searches the scene and stores what it finds, which is why the
        // field, null one line earlier, holds the object afterwards.
        Assert.Same(live, SelfAwake.Instance);
        Assert.Same(live, SelfAwake.instance);
    }

    [Fact]
    public void Destroying_the_registered_object_empties_the_field()
    {
        using var h = new TestHost();
        var m = new GameObject("m").AddComponent<SceneManagerLike>();
        Assert.Same(m, SceneManagerLike.instance);
        EngineObject.DestroyImmediate(m.gameObject);
        // Assert.Null compares the reference, so the field itself must be emptied; a reference to
        // a destroyed object would not pass.
        Assert.Null(SceneManagerLike.instance);
    }
}
