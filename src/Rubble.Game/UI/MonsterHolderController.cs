namespace Rubble.Game;

/// <summary>The monsters panel: monsters dropped on the city and monsters steered in third person.</summary>
public sealed class MonsterHolderController : HolderControllerBase
{
    public override ChooseHolderType Panel => ChooseHolderType.ChooseMonsterHolder;

    public void ChoseDinasaur() => Choose(RocketType.Dinasaur);
    public void ChoseFlyDinasaur() => Choose(RocketType.FlyDinasaur);
    public void ChooseMamut() => Choose(RocketType.Mamut);
    public void ChooseGodzilla() => Choose(RocketType.Godzilla);
    public void ChooseKong() => Choose(RocketType.KingKong);
    public void ChooseGiantWorm() => Choose(RocketType.GiantWorm);
    public void ChooseTPSGodzilla() => Choose(RocketType.TPSGodzilla);
    public void ChooseTPSDinasaur() => Choose(RocketType.TPSDinasaur);
    public void ChooseTPSGolem() => Choose(RocketType.TPSGiantGolum);
    public void ChooseTPSMamut() => Choose(RocketType.TPSMamut);
    public void ChooseTPSKong() => Choose(RocketType.TPSKong);
    public void ChooseTPSWorm() => Choose(RocketType.TPSWorm);
    /// <summary>The fire dragon: the launch button is shown but does nothing; the dragon breathes fire once, shortly after.</summary>
    public void ChooseTPSDinaFire() => Choose(RocketType.TPSDragonFire);
    public void ChooseTPSHulk() => Choose(RocketType.TPSHulk);
}
