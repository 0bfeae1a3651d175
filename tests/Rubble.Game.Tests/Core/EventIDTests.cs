/*
 * Locks the numeric values of EventID, so that inserting, removing or reordering a member fails
 * here.
 */
namespace Rubble.Game.Tests.Core;

public class EventIDTests
{
    [Fact]
    public void The_identifiers_are_dense_from_0_to_194()
    {
        // GetValues returns the members sorted by value and keeps duplicates, so a gap, a shared
        // number or a missing member breaks the match with 0 to 194.
        var values = Enum.GetValues<EventID>().Select(v => (int)v).ToArray();
        Assert.Equal(Enumerable.Range(0, 195), values);
    }

    [Theory]
    [InlineData(EventID.CreatePathDinaFly, 14)]
    [InlineData(EventID.RocketLaunch, 45)]
    [InlineData(EventID.BazokaLaunch, 56)]
    [InlineData(EventID.ResetTouch, 74)]
    [InlineData(EventID.FadeIn, 82)]
    [InlineData(EventID.CooldownRocketAction, 86)]
    [InlineData(EventID.OnEarthquake, 131)]
    [InlineData(EventID.SaveMapEditor, 142)]
    [InlineData(EventID.ActiveMainCam, 157)]
    [InlineData(EventID.PlaySoundOneShot, 176)]
    [InlineData(EventID.ActiveUFOTPSCam, 184)]
    [InlineData(EventID.UpdateRewardBtn, 193)]
    [InlineData(EventID.SpawnBomb, 194)]
    public void Numbers_are_fixed(EventID id, int number) => Assert.Equal(number, (int)id);
}
