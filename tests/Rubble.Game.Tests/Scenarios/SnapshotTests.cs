/*
 * Checks the chunk counters of ScenarioSnapshot.Take against figures summed straight from the
 * scene's FracturedObject instances, first on the untouched city and again after two chunks are
 * detached by hand.
 */
namespace Rubble.Game.Tests.Scenarios;

/// <summary>The snapshot's figures follow the play scene as it is broken.</summary>
public class SnapshotTests
{
    private static (int total, int detached) Chunks(Dictionary<string, object?> snap)
    {
        var c = Assert.IsType<Dictionary<string, object?>>(snap["chunks"]);
        return ((int)c["total"]!, (int)c["detached"]!);
    }

    [Fact]
    public void Chunk_counters_count_the_placed_buildings_and_what_came_off_them()
    {
        using var h = City.CityTestKit.PlayScene(0);
        var buildings = EngineObject.FindObjectsOfType<FracturedObject>();
        Assert.NotEmpty(buildings);
        int expected = buildings.Sum(b => b.chunks.Count);

        var (total, detached) = Chunks(ScenarioSnapshot.Take());
        Assert.True(total > 0, "the city of the first map stands in chunks");
        Assert.Equal(expected, total);
        Assert.Equal(0, detached);

        // Three chunks or more, so that the two detached below are not the whole building.
        var building = buildings.First(b => b.chunks.Count >= 3);
        building.chunks[0].Detach();
        building.chunks[1].Detach();
        h.Step(2);

        (total, detached) = Chunks(ScenarioSnapshot.Take());
        Assert.Equal(expected, total);
        // Taken from chunksLeft and not fixed at 2, since further chunks may drop during the two
        // frames; the total still includes the detached ones.
        Assert.Equal(building.chunks.Count - building.chunksLeft, detached);
        Assert.True(detached >= 2, $"two chunks came off ({detached} counted)");
    }
}
