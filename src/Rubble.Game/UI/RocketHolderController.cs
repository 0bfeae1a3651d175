namespace Rubble.Game;

/// <summary>
/// The rockets-and-bombs panel: rocket, salvo, nuclear bomb, bomb, C4, cluster bomb and the bazooka. Its choose
/// operations are the names its item buttons are bound to; what each does is the item's definition.
/// </summary>
public sealed class RocketHolderController : HolderControllerBase
{
    public override ChooseHolderType Panel => ChooseHolderType.ChooseRocketHolder;

    public void ChoseRocket() => Choose(RocketType.Rocket);
    public void ChoseManyRockets() => Choose(RocketType.ManyRocket);
    public void ChoseNuclearBomb() => Choose(RocketType.Nuclear);
    public void ChoseBomb() => Choose(RocketType.Bomb);
    public void ChoseC4() => Choose(RocketType.BombC4);
    public void ChoseBombi() => Choose(RocketType.Bombi);
    public void ChoseFPSBazoka() => Choose(RocketType.FPSBazoka);
}
