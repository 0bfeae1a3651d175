namespace Rubble.Game;

/// <summary>The monsters panel: monsters dropped on the city and monsters steered in third person.</summary>
public sealed class MonsterHolderController : HolderControllerBase
{
    public RectTransform? BtnMonsterHolder;
    public Image? dinasaurCooldownImg;
    public float DinasaurCooldown = 3f;
    public Image? flyDinasaurCooldownImg;
    public float FlyDinasaurCooldown = 6f;
    public Image? MamutCooldownImg;
    public float MamutCooldown = 6f;
    public Image? giantWormCooldownImg;
    public float giantWormCooldown = 6f;
    public Image? GodzillaCooldownImg;
    public float GodzillaCooldown = 6f;
    public Image? KongCooldownImg;
    public float KongCooldown = 6f;

    private Action<object?>? _cooldownDinasaur, _cooldownFlyDinasaur, _cooldownMamut, _cooldownGiantWorm, _cooldownGodzilla, _cooldownKong;
    private Action<object?>? _chooseGodzillaBtn, _chooseKongBtn, _chooseGolemBtn, _chooseMamutBtn, _chooseDinaFireBtn, _chooseWormBtn;

    /// <summary>Seconds between choosing the fire dragon and its first breath of fire.</summary>
    public const float FireBreathDelay = 0.5f;

    protected override void Start()
    {
        TakeControllers();
        Listen(EventID.CooldownDinasaur, out _cooldownDinasaur, OnCooldownDinasaur);
        Listen(EventID.CooldownFlyDinasaur, out _cooldownFlyDinasaur, OnCooldownFlyDinasaur);
        Listen(EventID.CooldownMamut, out _cooldownMamut, OnCooldownMamut);
        Listen(EventID.CooldownGiantWorm, out _cooldownGiantWorm, OnCooldownGiantWorm);
        Listen(EventID.CooldownGodzilla, out _cooldownGodzilla, OnCooldownGodzilla);
        Listen(EventID.CooldownKong, out _cooldownKong, OnCooldownKong);
        Listen(EventID.ChooseGodzillaBtn, out _chooseGodzillaBtn, ChooseTPSGodzilla);
        Listen(EventID.ChooseKongBtn, out _chooseKongBtn, ChooseKong);
        Listen(EventID.ChooseTPSGolemBtn, out _chooseGolemBtn, ChooseTPSGolem);
        Listen(EventID.ChooseMamutBtn, out _chooseMamutBtn, ChooseGodzilla);
        Listen(EventID.ChooseDinaFireBtn, out _chooseDinaFireBtn, ChooseTPSDinaFire);
        Listen(EventID.ChooseWormBtn, out _chooseWormBtn, ChooseTPSWorm);
    }

    public void ChoseDinasaur() => ClosingItem(RocketType.Dinasaur, BtnMonsterHolder);
    public void ChoseFlyDinasaur() => TapItem(RocketType.FlyDinasaur, keepHolder: true);
    public void ChooseMamut() => ClosingItem(RocketType.Mamut, BtnMonsterHolder);
    public void ChooseGodzilla() => ClosingItem(RocketType.Godzilla, BtnMonsterHolder);
    public void ChooseKong() => ClosingItem(RocketType.KingKong, BtnMonsterHolder);
    public void ChooseGiantWorm() => ClosingItem(RocketType.GiantWorm, BtnMonsterHolder);

    public void ChooseTPSGodzilla() => MonsterItem(RocketType.TPSGodzilla, 1, EventID.ActiveGodzillaTPSCam, Smash);
    public void ChooseTPSDinasaur() => MonsterItem(RocketType.TPSDinasaur, 1, EventID.ActiveDinasaurTPSCam, Smash);
    public void ChooseTPSGolem() => MonsterItem(RocketType.TPSGiantGolum, 1, EventID.ActiveGolemTPSCam, Smash);
    public void ChooseTPSMamut() => MonsterItem(RocketType.TPSMamut, 1, EventID.ActiveMamutTPSCam, Smash);
    public void ChooseTPSKong() => MonsterItem(RocketType.TPSKong, 1, EventID.ActiveKongTPSCam, Smash);
    public void ChooseTPSWorm() => MonsterItem(RocketType.TPSWorm, 1, EventID.ActiveWormTPSCam, Smash);
    public void ChooseTPSHulk() => MonsterItem(RocketType.TPSHulk, 3, EventID.ActiveHulkCam, Smash);

    /// <summary>The fire dragon: the launch button is shown but does nothing; the dragon breathes fire once, shortly after.</summary>
    public void ChooseTPSDinaFire()
    {
        MonsterItem(RocketType.TPSDragonFire, 3, EventID.ActiveDragonFireCam, null);
        StartCoroutine(FireBreath());
    }

    private IEnumerator FireBreath()
    {
        yield return new WaitForSeconds(FireBreathDelay);
        this.PostEvent(EventID.DinaSpitFire);
    }

    public void OnCooldownDinasaur() => StartCooldown(dinasaurCooldownImg, () => DinasaurCooldown, v => uiController!.isDinasaurCooldown = v);
    public void OnCooldownFlyDinasaur() => StartCooldown(flyDinasaurCooldownImg, () => FlyDinasaurCooldown, v => uiController!.isFlyDinasaurCooldown = v);
    public void OnCooldownMamut() => StartCooldown(MamutCooldownImg, () => MamutCooldown, v => uiController!.isMamutCooldown = v);
    public void OnCooldownGiantWorm() => StartCooldown(giantWormCooldownImg, () => giantWormCooldown, v => uiController!.isGiantWormCooldown = v);
    public void OnCooldownGodzilla() => StartCooldown(GodzillaCooldownImg, () => GodzillaCooldown, v => uiController!.isGodzillaCooldown = v);
    public void OnCooldownKong() => StartCooldown(KongCooldownImg, () => KongCooldown, v => uiController!.isKongCooldown = v);
}
