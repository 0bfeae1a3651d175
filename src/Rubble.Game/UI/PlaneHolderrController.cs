namespace Rubble.Game;

/// <summary>
/// The aircraft-and-vehicles panel: bombers and strafing flyers, the saucer, balloon, falling helicopter and bus,
/// and the steered saucer beam, missile plane and tank. The beam and the cannon fire at most once per second.
/// </summary>
public sealed class PlaneHolderrController : HolderControllerBase
{
    /// <summary>The once-per-second guards of the tank cannon and the saucer beam.</summary>
    public bool tankFire, UFOBeam;

    /// <summary>Seconds a beam or a cannon shot blocks the next one.</summary>
    public const float ShotGuardSeconds = 1f;

    public override ChooseHolderType Panel => ChooseHolderType.ChoosePlaneHolder;

    public void ChosePlaneBomb() => Choose(RocketType.PlaneBomb);
    public void ChosePlaneShoot() => Choose(RocketType.PlaneShoot);
    public void ChoseUFO() => Choose(RocketType.UFO);
    public void ChoseBalloon() => Choose(RocketType.Balloon);
    public void ChoseHelicopterFall() => Choose(RocketType.Helicopter);
    public void ChoseBusFall() => Choose(RocketType.Bus);
    public void ChoseUFOShoot() => Choose(RocketType.UFOShoot);
    public void ChooseTank() => Choose(RocketType.TPSTank);
    /// <summary>The guided missile plane: the overview first, then its own camera; the launch button stays hidden.</summary>
    public void ChosePlaneMistle() => Choose(RocketType.PlaneMistle);

    /// <summary>The launch button in the saucer mode: drops a beam, at most once per second.</summary>
    public void UFOShootBeam()
    {
        if (UFOBeam) return;
        this.PostEvent(EventID.UFOBeamSpawn);
        WaitUFOBeam(ShotGuardSeconds);
    }

    public void WaitUFOBeam(float duration) => HoldGuard(duration, v => UFOBeam = v);

    /// <summary>The launch button in the tank mode: fires the cannon, at most once per second.</summary>
    public void TankShotCanon()
    {
        if (tankFire) return;
        this.PostEvent(EventID.LaunchCanonTank);
        WaitTankFire(ShotGuardSeconds);
    }

    public void WaitTankFire(float duration) => HoldGuard(duration, v => tankFire = v);
}
