/*
 * Checks the arsenal's item definitions from file to gameplay. The shipped set is compared with
 * the RocketType values, the registered templates, the cooldown flags and the panels' choose
 * methods, partly by reflection because definitions refer to members by name. The failure tests
 * alter one name in the valid definition Good, write it to a temporary file with WriteItems, and
 * expect a ContentException when it is loaded or when its templates are checked. The last test
 * adds an item through CrateItem.json, CrateDropLauncher and a registered template, and plays it
 * from card to cooldown.
 */
using System.Reflection;

namespace Rubble.Game.Tests.Arsenal;

/// <summary>A launcher defined only by the tests: a tap drops one crate on the target.</summary>
public sealed class CrateDropLauncher : TapLauncher
{
    /// <summary>
    /// Nothing in this class assigns it; the test expects it to be filled by the time the rig has
    /// started, and OnLaunch relies on that.
    /// </summary>
    public GameObject? crate;

    protected override void OnLaunch(Vector3 target)
    {
        Pool.Spawn(crate!, target);
        SpawnMarker(target);
        LogLaunch();
    }
}

/// <summary>
/// Carries no behaviour; it sits on the crate template so that a test can find and count the
/// spawned crates by type.
/// </summary>
public sealed class CrateMark : MonoBehaviour { }

/// <summary>The item definitions: every shipped one reads and fits the game, wrong names stop the start, a new item costs one definition.</summary>
public class ItemDefinitionTests
{
    /// <summary>
    /// Resolved against the test output directory, so the data file has to be copied there by the
    /// build.
    /// </summary>
    private static readonly string CrateFile = Path.Combine(AppContext.BaseDirectory, "Arsenal", "Data", "CrateItem.json");
    /// <summary>
    /// An enum value without a declared member prints as its number, which matches the object names
    /// "Launcher/90" and "Item/90" looked up below.
    /// </summary>
    private const RocketType Crate = (RocketType)90;

    [Fact]
    public void Every_item_is_defined_once_and_every_template_path_is_registered_by_the_installers()
    {
        using var h = TestHost.Game();
        ArsenalInstaller.Install(h.Engine);
        var items = ArsenalItems.Current;
        var all = Enum.GetValues<RocketType>().Where(t => t != RocketType.none).ToList();
        // Both sides are sorted and compared as whole sequences, so a missing item and one defined
        // twice both fail.
        Assert.Equal(all.OrderBy(t => t), items.All.Select(d => d.item).OrderBy(t => t));
        items.CheckTemplates(h.Engine.Resources);
        // The tapped items of the launcher table, the five monsters of a tap, the bomber, the saucer and the balloon,
        // and the plain bomb, and only they, have a tap launcher.
        Assert.Equal(29, items.All.Count(d => d.IsTapped));
        Assert.All(items.All.Where(d => d.IsTapped), d => Assert.NotNull(d.cooldown));
    }

    [Fact]
    public void Each_named_cooldown_flag_reads_the_row_of_the_item_whose_definition_names_it()
    {
        using var r = new Rubble.Game.Tests.UI.HudRig();
        r.Step(2);
        // The flags are found by type and name ending, so a new bool property ending in "Cooldown"
        // joins the list and changes the count below.
        var flags = typeof(UIController).GetProperties().Where(p => p.PropertyType == typeof(bool) && p.Name.EndsWith("Cooldown", StringComparison.Ordinal)).ToList();
        Assert.Equal(30, flags.Count);
        foreach (var d in ArsenalItems.Current.All.Where(d => d.cooldown?.flag != null))
        {
            var flag = flags.Single(f => f.Name == d.cooldown!.flag);
            Assert.False((bool)flag.GetValue(r.ui)!);
            // Only this row is set, so exactly one true flag proves that the named flag reads it
            // and that no other flag does.
            r.ui.cooldowns!.Rows[d.item].cooling = true;
            Assert.True((bool)flag.GetValue(r.ui)!, d.item.ToString());
            Assert.Equal(1, flags.Count(f => (bool)f.GetValue(r.ui)!));
            // Cleared again, because the next item also expects exactly one flag to be true.
            r.ui.cooldowns.Rows[d.item].cooling = false;
        }
    }

    [Fact]
    public void Each_named_choose_operation_chooses_the_item_of_its_definition()
    {
        using var r = new Rubble.Game.Tests.UI.HudRig();
        r.Step(2);
        foreach (var d in ArsenalItems.Current.All)
            foreach (var c in d.panels.Where(c => c.choose != null))
            {
                var panel = r.ui.gameObject.GetComponents<HolderControllerBase>().Single(p => p.Panel == c.panel);
                // Reset first, so that the item chosen in the previous round cannot satisfy the
                // check.
                r.gc.rocketType = RocketType.none;
                panel.GetType().GetMethod(c.choose!)!.Invoke(panel, null);
                Assert.Equal(d.item, r.gc.rocketType);
            }
    }

    // A definition that reads; each case below breaks one name in it.
    private const string Good = """
        { "item": "Rocket", "sticker": "Rocket", "panels": [ { "panel": "ChooseRocketHolder", "choose": "ChoseRocket", "steps": "A" } ],
          "cooldown": { "seconds": 0.5, "event": "CooldownRocketAction", "flag": "isRocketCooldown" },
          "launcher": { "behaviour": "RocketLaunch", "launchEvent": "RocketLaunch", "launchPoints": true },
          "templates": { "rocket": "Arsenal/Rocket" } }
        """;

    /// <summary>
    /// Each row holds the text to find in Good, its misspelt replacement, and the part of the error
    /// message that must point at the field.
    /// </summary>
    public static TheoryData<string, string, string> WrongNames => new()
    {
        { "\"item\": \"Rocket\"", "\"item\": \"Rockit\"", "field item" },
        { "\"sticker\": \"Rocket\"", "\"sticker\": \"Rockets\"", "field sticker" },
        { "\"panel\": \"ChooseRocketHolder\"", "\"panel\": \"ChooseRocket\"", "field panels[0].panel" },
        { "\"choose\": \"ChoseRocket\"", "\"choose\": \"ChooseRocket\"", "field panels[0].choose" },
        { "\"steps\": \"A\"", "\"steps\": \"Z\"", "field panels[0].steps" },
        { "\"steps\": \"A\"", "\"stepList\": [ \"SetItem\", \"FPSOf\" ]", "field panels[0].stepList" },
        { "\"event\": \"CooldownRocketAction\"", "\"event\": \"CooldownRocket\"", "field cooldown.event" },
        { "\"flag\": \"isRocketCooldown\"", "\"flag\": \"isRocketCoolDown\"", "field cooldown.flag" },
        { "\"behaviour\": \"RocketLaunch\"", "\"behaviour\": \"RocketLauncher\"", "field launcher.behaviour" },
        { "\"launchEvent\": \"RocketLaunch\"", "\"launchEvent\": \"RocketLaunched\"", "field launcher.launchEvent" },
        { "\"rocket\": \"Arsenal/Rocket\"", "\"missile\": \"Arsenal/Rocket\"", "field templates.missile" },
        { "\"seconds\": 0.5", "\"secs\": 0.5", "secs" },
    };

    [Theory]
    [MemberData(nameof(WrongNames))]
    public void A_wrong_name_fails_when_the_file_is_read_naming_the_item_and_the_field(string right, string wrong, string field)
    {
        // Replace returns the text unchanged when it finds no match, so a row that has drifted
        // away from Good is reported here and not as a loader that failed to throw.
        Assert.Contains(right, Good);
        var path = WriteItems(Good.Replace(right, wrong));
        var e = Assert.Throws<ContentException>(() => ArsenalItems.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains("arsenal item Rock", e.Message); // Rocket, or the misspelt name
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void A_template_path_nobody_registered_fails_at_start_up_naming_the_item_and_the_field()
    {
        using var h = TestHost.Game();
        ArsenalInstaller.Install(h.Engine);
        // Loading succeeds even with the unknown path: names are checked on reading, but template
        // paths only against the registered resources, in CheckTemplates.
        var items = ArsenalItems.Load(WriteItems(Good.Replace("\"Arsenal/Rocket\"", "\"Arsenal/Rockett\"")));
        var e = Assert.Throws<ContentException>(() => items.CheckTemplates(h.Engine.Resources));
        Assert.Contains("Rocket, field templates.rocket", e.Message);
        Assert.Contains("Arsenal/Rockett", e.Message);
    }

    [Fact]
    public void A_new_item_is_one_definition_one_template_and_one_behaviour()
    {
        using var r = new ArsenalRig(content: engine =>
        {
            // The template, registered like any other; the definition, in a file of its own beside the shipped one.
            engine.Resources.RegisterTemplate("Test/Crate", root =>
            {
                root.AddComponent<MeshRenderer>().mesh = Mesh.CreateBox(new Vector3(4f, 4f, 4f));
                root.AddComponent<CrateMark>();
            });
            // Registered under the path the game reads its items from, so the shipped file and the
            // crate's are loaded together as one set.
            engine.Resources.Register(ArsenalItems.ResourcePath, () => ArsenalItems.Load(GameContent.PathOf(ArsenalItems.ShippedFile), CrateFile));
        });
        var launcher = EngineObject.FindObjectOfType<CrateDropLauncher>()!;
        Assert.Equal("Launcher/90", launcher.gameObject.name);
        Assert.NotNull(launcher.crate);

        // Its card sits on the rocket panel, after the shipped items, with its sticker; a click chooses it.
        var card = GameObject.Find("Item/90")!;
        Assert.NotNull(card);
        Assert.Same(HudIcons.Item(Crate), card.transform.Find("Icon")!.GetComponent<Image>()!.sprite);
        card.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(Crate, r.gc.rocketType);
        Assert.Contains(r.posts, p => p.id == EventID.OnPinchZoom);

        // A tap on the ground drops a crate there, starts its cooldown and logs its analytics name.
        var ground = new Vector3(10f, 0f, -40f);
        // Drops the posts made while choosing, so the checks from here on see only what the taps
        // cause.
        r.posts.Clear();
        r.Tap(r.Screen(ground));
        Assert.Equal(new[] { EventID.JumpTile, EventID.JumpP }, r.posts.Where(p => p.id is EventID.JumpTile or EventID.JumpP).Select(p => p.id));
        var crate = Assert.Single(EngineObject.FindObjectsOfType<CrateMark>());
        // Heights are flattened to 0, so only the place on the ground counts, to one decimal.
        Assert.Equal(0f, Vector3.Distance(new Vector3(ground.X, 0f, ground.Z), crate.transform.position with { Y = 0f }), 1);
        Assert.Contains(r.analytics, a => a.name == "crate");
        Assert.True(r.ui.IsCoolingDown(Crate));
        Assert.True(r.ui.cooldowns!.ImageOf(Crate)!.fillAmount < 1f);

        // The cooldown holds the next tap back for its two seconds.
        r.Tap(r.Screen(ground));
        // Still the single post of the first tap, which shows that the second one launched
        // nothing.
        Assert.Single(r.Posts(EventID.JumpP));
        r.Seconds(2.1f);
        Assert.False(r.ui.IsCoolingDown(Crate));
        r.Tap(r.Screen(ground));
        Assert.Equal(2, r.Posts(EventID.JumpP).Count());
    }

    private static string WriteItems(string item)
    {
        // A fresh GUID gives each call its own directory, so tests running side by side do not
        // overwrite each other's file.
        var dir = Path.Combine(Path.GetTempPath(), "rubble-items-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "items.json");
        // The wrapper supplies step list "A", which Good refers to; it defines no "Z", which is
        // why that row of WrongNames has to fail.
        File.WriteAllText(path, """{ "stepLists": { "A": [ "ClearHolder", "SetItem", "OnPinchZoom", "CheckTrapSpawn", "ResetTouch", "FPSOff" ] }, "items": [ """ + item + " ] }");
        return path;
    }
}
