namespace Rubble.Game;

/// <summary>
/// The natural-disasters panel. Besides its own items it offers eight items of the aircraft and space panels;
/// those choose the same item as their namesakes, and their cooldowns stay with the panel that owns them.
/// </summary>
public sealed class DisasterHolderController : HolderControllerBase
{
    public override ChooseHolderType Panel => ChooseHolderType.ChooseDisasterHolder;

    public void ChoseEarthquake() => Choose(RocketType.Earthquake);
    public void ChoseLightning() => Choose(RocketType.Lightning);
    public void ChoseMultiLightning() => Choose(RocketType.MultiLightning);
    public void ChoseTornado() => Choose(RocketType.Tornado);
    public void ChoseSpikeWheel() => Choose(RocketType.SpikeWheel);
    public void ChoseGasTank() => Choose(RocketType.GasTank);
    public void ChoseRainKick() => Choose(RocketType.RainKick);
    /// <summary>Steering the tornado: no launcher of its own, the launch button hidden.</summary>
    public void ChooseTPSTornado() => Choose(RocketType.TPSTornado);

    // The items of other panels offered here.
    public void ChosePlaneBomb() => Choose(RocketType.PlaneBomb);
    public void ChosePlaneShoot() => Choose(RocketType.PlaneShoot);
    public void ChoseMagneticStorm() => Choose(RocketType.MagneticStorm);
    public void ChoseMeteor() => Choose(RocketType.Meteor);
    public void ChoseUFO() => Choose(RocketType.UFO);
    public void ChoseBlackhole() => Choose(RocketType.BlackHole);
    public void ChoseBalloon() => Choose(RocketType.Balloon);
    public void ChoseSunRay() => Choose(RocketType.Sunray);
}
