/*
 * Exercises the giant monsters inside a CharacterRig and judges them by what can be seen from
 * outside: the events posted, the positions reached and the chunks left on a tower. A tap is
 * imitated by choosing an item, posting CheckTrapSpawn, stepping a frame and then tapping a screen
 * point, in that order. The RampageMonster that results is looked up among the active objects and
 * followed as game time advances. Entry points are tested apart from this, through direct calls to
 * EntryFor and SpawnMonster.
 */
namespace Rubble.Game.Tests.Characters;

public class RampageTests
{
    [Theory]
    [InlineData(RocketType.Dinasaur, EventID.CooldownDinasaur, EventID.SpawnGodzilla, "MonsterDinosaur")]
    [InlineData(RocketType.Mamut, EventID.CooldownMamut, EventID.SpawnMamut, "MonsterMammoth")]
    [InlineData(RocketType.Godzilla, EventID.CooldownGodzilla, EventID.SpawnGodzilla, "MonsterGiantLizard")]
    [InlineData(RocketType.KingKong, EventID.CooldownKong, EventID.SpawnKong, "MonsterGiantApe")]
    [InlineData(RocketType.GiantWorm, EventID.CooldownGiantWorm, EventID.SpawnGiantWorm, "MonsterGiantWorm")]
    public void A_tap_brings_the_monster_which_wrecks_the_tapped_block_and_goes(RocketType item, EventID cooldown, EventID spawn, string monster)
    {
        using var r = new CharacterRig();
        var point = new Vector3(40f, 0f, 30f);
        var tower = r.a.Tower(point, width: 16f, storeys: 10, chunks: 120);
        r.a.Step(2);
        r.a.Seconds(2f); // the start-up iris covers the screen at first
        r.a.Choose(item);
        EventDispatcher.Instance.PostEvent(EventID.CheckTrapSpawn);
        r.a.Step();
        // Aims 12 units up the tower; the check on the spawn target below therefore drops Y and
        // compares only the ground distance.
        r.a.Tap(r.a.Screen(point + new Vector3(0, 12f, 0)));
        var seq = r.a.Sequence(cooldown, spawn);
        // The cooldown must be posted before the spawn, and the spawn event carries the target
        // point as its argument.
        Assert.Equal(new[] { cooldown, spawn }, seq.Select(s => s.id));
        var target = (Vector3)seq[1].arg!;
        Assert.True(Vector3.Distance(new Vector3(target.X, 0, target.Z), point) < 12f);

        var m = EngineObject.FindObjectsOfType<RampageMonster>().Single(x => x.gameObject.activeInHierarchy);
        Assert.Equal(monster, m.gameObject.name.Replace("(Clone)", "").Trim());
        r.a.Seconds(13f);
        Assert.True(m.strikes >= 1);
        // 120 * 0.8 is 96, so at least 25 chunks must have come off.
        Assert.True(tower.chunksLeft < 120 * 0.8f, $"{tower.chunksLeft} of 120 chunks still stand");
        // Every piece that came off lies near the tapped block, not somewhere else in the city.
        foreach (var c in tower.GetComponentsInChildren<FractureChunk>(true).Where(c => c.isDetached && c.gameObject.activeInHierarchy))
            Assert.True(Vector2.Distance(new Vector2(c.transform.position.X, c.transform.position.Z), new Vector2(point.X, point.Z)) < 90f);
        r.a.Seconds(20f);
        Assert.False(m.gameObject.activeInHierarchy);   // it has left (or burrowed away) and gone back to the pool
    }

    [Fact]
    public void A_monster_comes_in_from_the_edge_of_the_block_the_worm_from_under_the_point()
    {
        var entry = RampageMonster.EntryFor(new Vector3(40, 0, 30), 45f);
        Assert.Equal(45f, Vector3.Distance(entry, new Vector3(40, 0, 30)), 3);
        // The point lies 50 units from the origin, so the entry must lie farther out than that.
        Assert.True(entry.Length() > new Vector3(40, 0, 30).Length()); // from the outside of the city inwards

        using var r = new CharacterRig();
        var launcher = EngineObject.FindObjectsOfType<SpawnGiantWorm>(includeInactive: true).Single();
        var worm = launcher.SpawnMonster(new Vector3(-20, 0, 10))!;
        r.a.Step();
        Assert.True(worm.transform.position.Y < -10f);
        Assert.Equal(-20f, worm.transform.position.X, 2);
        r.a.Seconds(2f);
        Assert.Equal(0f, worm.transform.position.Y, 2);
    }

    [Fact]
    public void A_tap_while_the_monster_cools_down_brings_nothing()
    {
        using var r = new CharacterRig();
        r.a.Seconds(2f);
        r.a.Choose(RocketType.Mamut);
        EventDispatcher.Instance.PostEvent(EventID.CheckTrapSpawn);
        r.a.Step();
        var at = r.a.Screen(new Vector3(0, 0, 0));
        r.a.Tap(at);
        r.a.Step(3);
        // The same spot is tapped again three frames later, well inside the cooldown, so one spawn
        // event in total proves the second tap was ignored.
        r.a.Tap(at);
        Assert.Single(r.a.Posts(EventID.SpawnMamut));
        Assert.Single(EngineObject.FindObjectsOfType<RampageMonster>(), x => x.gameObject.activeInHierarchy);
    }
}
