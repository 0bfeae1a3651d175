namespace Rubble.Game;

/// <summary>The rockets-and-bombs panel: rocket, salvo, nuclear bomb, bomb, C4, cluster bomb and the bazooka.</summary>
public sealed class RocketHolderController : HolderControllerBase
{
    public RectTransform? BtnRocketHolder;
    public Image? rocketCooldownImg;
    public float RocketCooldown = 0.5f;
    public Image? manyRocketsCooldownImg;
    public float manyRocketsCooldown = 1f;
    public Image? nuclearCooldownImg;
    public float NuclearCooldown = 1f;
    public Image? bombCooldownImg;
    public float BombCooldown = 1f;
    public Image? C4CooldownImg;
    public float C4Cooldown = 1f;
    public Image? BombiCooldownImg;
    public float BombiCooldown = 1f;

    private Action<object?>? _cooldownRocket, _cooldownManyRockets, _cooldownNuclear, _cooldownBomb, _cooldownC4, _cooldownBombi;
    private Action<object?>? _chooseNuclearBtn, _chooseC4Btn;

    protected override void Start()
    {
        TakeControllers();
        if (rocketCooldownImg != null) rocketCooldownImg.fillAmount = 1f;
        if (nuclearCooldownImg != null) nuclearCooldownImg.fillAmount = 1f;
        Listen(EventID.CooldownRocketAction, out _cooldownRocket, OnCooldownRocket);
        Listen(EventID.CooldownManyRocketsAction, out _cooldownManyRockets, OnCooldownManyRockets);
        Listen(EventID.CooldownNuclearAction, out _cooldownNuclear, OnCooldownNuclear);
        Listen(EventID.CooldownBombAction, out _cooldownBomb, OnCooldownBomb);
        Listen(EventID.CooldownC4, out _cooldownC4, OnCooldownC4);
        Listen(EventID.CooldownBombi, out _cooldownBombi, OnCooldownBombi);
        Listen(EventID.NuclearBtn, out _chooseNuclearBtn, ChoseNuclearBomb);
        Listen(EventID.C4ChoseBtn, out _chooseC4Btn, ChoseC4);
    }

    public void ChoseRocket() => TapItem(RocketType.Rocket);
    public void ChoseManyRockets() => TapItem(RocketType.ManyRocket);
    public void ChoseNuclearBomb() => TapItem(RocketType.Nuclear);
    public void ChoseBomb() => TapItem(RocketType.Bomb, keepHolder: true, trapSpawn: false);
    public void ChoseC4() => TapItem(RocketType.BombC4);
    public void ChoseBombi() => TapItem(RocketType.Bombi);

    public void ChoseFPSBazoka()
    {
        if (uiController != null) uiController.chooseHolder = ChooseHolderType.None;
        if (gameController != null) gameController.rocketType = RocketType.FPSBazoka;
        this.PostEvent(EventID.OffPinchZoom);
        this.PostEvent(EventID.CheckTrapSpawn);
        this.PostEvent(EventID.ResetTouch);
        uiController?.FPSOn();
    }

    public void OnCooldownRocket() => StartCooldown(rocketCooldownImg, () => RocketCooldown, v => uiController!.isRocketCooldown = v);
    public void OnCooldownManyRockets() => StartCooldown(manyRocketsCooldownImg, () => manyRocketsCooldown, v => uiController!.isManyRocketsCooldown = v);
    public void OnCooldownNuclear() => StartCooldown(nuclearCooldownImg, () => NuclearCooldown, v => uiController!.isNuclearCooldown = v);
    public void OnCooldownBomb() => StartCooldown(bombCooldownImg, () => BombCooldown, v => uiController!.isBombCooldown = v);
    public void OnCooldownC4() => StartCooldown(C4CooldownImg, () => C4Cooldown, v => uiController!.isC4Cooldown = v);
    public void OnCooldownBombi() => StartCooldown(BombiCooldownImg, () => BombiCooldown, v => uiController!.isBombiCooldown = v);
}
