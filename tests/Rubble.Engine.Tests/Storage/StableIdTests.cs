/*
 * Checks that objects with a stable id are saved as that id alone and that a load looks the id up
 * in AssetIds. The tests register pictures, save a catalogue that refers to them and load it
 * again, expecting the registered instances themselves and not copies. A load therefore depends on
 * what is registered at that moment, not on what was registered at the save.
 */
using Rubble.Engine;

namespace Rubble.Engine.Tests.Storage;

/// <summary>Stands in for a picture: heavy contents, known by its id.</summary>
public sealed class FakePicture : IStableId
{
    public FakePicture(string id) => StableId = id;
    public string StableId { get; }
    /// <summary>
    /// A public field that would appear in the file if the picture were saved by its contents; a
    /// test searches the text for its name.
    /// </summary>
    public byte[] pixels = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();
}

public class ItemEntry
{
    public int id;
    public string name = "";
    public FakePicture? icon;
}

public class ItemCatalogue
{
    public List<ItemEntry> items = new();
    public FakePicture? banner;
}

public class StableIdTests : IDisposable
{
    /// <summary>
    /// AssetIds is static, and xUnit builds a new instance of this class for each test, so clearing
    /// here and in Dispose keeps registrations from leaking between tests.
    /// </summary>
    public StableIdTests() => AssetIds.Clear();
    public void Dispose() => AssetIds.Clear();

    [Fact]
    public void Picture_fields_are_stored_by_id_and_come_back_as_the_same_instance()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        var rocket = AssetIds.Register(new FakePicture("icons/rocket"));
        var nuke = AssetIds.Register(new FakePicture("icons/nuke"));
        var cat = new ItemCatalogue
        {
            banner = nuke,
            items = { new() { id = 0, name = "Rocket", icon = rocket }, new() { id = 1, name = "Nuke", icon = nuke }, new() { id = 2, name = "Bare" } },
        };
        store.Save("saveTrapData", cat, "testvosk");
        string text = File.ReadAllText(store.PathOf("testvosk"));
        Assert.Contains("\"icon\":\"icons/rocket\"", text);
        Assert.DoesNotContain("pixels", text);

        var back = store.Load<ItemCatalogue>("saveTrapData", "testvosk", SaveSettings.Default);
        Assert.Same(rocket, back.items[0].icon);
        Assert.Same(nuke, back.items[1].icon);
        // The same picture is referenced from an item and from the banner, and both references
        // come back as one instance.
        Assert.Same(nuke, back.banner);
        Assert.Null(back.items[2].icon);
    }

    [Fact]
    public void An_unregistered_id_loads_as_none_with_a_warning_and_the_rest_survives()
    {
        using var dir = new TempDir();
        var store = new SaveStore(dir.Path);
        var gone = AssetIds.Register(new FakePicture("icons/removed"));
        var kept = AssetIds.Register(new FakePicture("icons/kept"));
        store.Save("k", new ItemCatalogue { items = { new() { name = "a", icon = gone }, new() { name = "b", icon = kept } } }, "f", SaveSettings.Encrypted("pw123456"));
        // Unregistered only after the save, so the file still holds an id that nothing answers to.
        Assert.True(AssetIds.Unregister("icons/removed"));

        using var log = new LogCapture();
        var back = store.Load<ItemCatalogue>("k", "f", SaveSettings.Encrypted("pw123456"));
        Assert.Null(back.items[0].icon);
        Assert.Same(kept, back.items[1].icon);
        Assert.Equal("a", back.items[0].name);
        // Exactly one warning is expected, so the icon that was found must not add another.
        Assert.Contains("icons/removed", Assert.Single(log.Of(LogLevel.Warning)));
    }

    [Fact]
    public void Registering_under_an_id_that_is_not_the_object_s_own_is_refused()
    {
        // This overload takes the id separately and requires it to equal the object's StableId.
        Assert.Throws<ArgumentException>(() => AssetIds.Register("icons/a", new FakePicture("icons/b")));
        var first = AssetIds.Register(new FakePicture("icons/a"));
        var second = AssetIds.Register(new FakePicture("icons/a"));   // a rebuilt asset replaces the old one
        Assert.Same(second, AssetIds.Find<FakePicture>("icons/a"));
        Assert.NotSame(first, second);
    }
}
