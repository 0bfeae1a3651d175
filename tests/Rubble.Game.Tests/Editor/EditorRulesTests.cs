namespace Rubble.Game.Tests.Editor;

/// <summary>The editor's placement rule, the current map after a deletion and the name check.</summary>
public class EditorRulesTests
{
    [Theory]
    // point, placed building, its radius, placed?
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 16f, false)]      // on top of it
    [InlineData(16f, 0f, 0f, 0f, 0f, 0f, 16f, false)]     // exactly at the radius: rejected
    [InlineData(16.01f, 0f, 0f, 0f, 0f, 0f, 16f, true)]   // a hair farther: placed
    [InlineData(0f, 0f, 30f, 0f, 0f, 0f, 20f, true)]      // each building keeps its own radius
    [InlineData(0f, 0f, 19f, 0f, 0f, 0f, 20f, false)]
    [InlineData(100f, 0.99f, 0f, 0f, 0f, 0f, 16f, true)]  // just under a unit above its base
    [InlineData(100f, 1f, 0f, 0f, 0f, 0f, 16f, false)]    // a unit above its base, however far: a roof
    [InlineData(100f, 30f, 0f, 0f, 0f, 0f, 16f, false)]
    [InlineData(100f, 5f, 0f, 0f, 6f, 0f, 16f, true)]     // measured from that building's own base
    public void The_distance_rule(float px, float py, float pz, float bx, float by, float bz, float radius, bool placed) =>
        Assert.Equal(placed, EditorModeController.KeepsDistance(new Vector3(px, py, pz), new Vector3(bx, by, bz), radius));

    private static List<MapBuildingBro> Maps(string kinds) =>
        kinds.Select((c, i) => new MapBuildingBro { name = "m" + i, isLevelEditor = c == 'c' }).ToList();

    [Theory]
    // catalogue after the deletion (b built-in, c custom), current map, deleted map, current map after
    [InlineData("bbbbbcc", 6, 5, 5)]   // a custom map before the current one: it moves down with its map
    [InlineData("bbbbbcc", 5, 6, 5)]   // after it: unchanged
    [InlineData("bbbbbcc", 2, 6, 2)]   // a built-in current map stays
    [InlineData("bbbbbc", 6, 6, 0)]    // the current map itself: the first built-in map
    [InlineData("cbbbbb", 0, 0, 1)]    // ... which need not be at index 0
    [InlineData("", 0, 0, 0)]          // nothing left at all
    public void The_current_map_after_a_deletion(string remaining, int mapid, int deleted, int expected) =>
        Assert.Equal(expected, MapChoosing.MapIdAfterDelete(mapid, deleted, Maps(remaining)));

    [Theory]
    [InlineData("我的城市", true)]
    [InlineData("市中心", false)]
    [InlineData("Town", true)]     // letter case counts
    [InlineData("town", false)]
    [InlineData("town ", true)]    // so does a trailing space
    [InlineData("", true)]         // an empty name is not refused by the check
    public void The_name_check_is_exact(string name, bool free) =>
        Assert.Equal(free, SettingController.NameIsFree(name, new[] { "市中心", "town" }));
}
