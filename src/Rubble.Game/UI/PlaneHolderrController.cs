namespace Rubble.Game;

/// <summary>
/// The aircraft-and-vehicles panel: bombers and strafing flyers, the saucer, balloon, falling helicopter and bus,
/// and the steered saucer beam, missile plane and tank. The beam and the cannon fire at most once per second.
/// </summary>
public sealed class PlaneHolderrController : HolderControllerBase
{
    public RectTransform? BtnPlaneHolder;
    public Image? planeBombCooldownImg;
    public float PlaneBombCooldown = 3f;
    public Image? planeShootCooldownImg;
    public float PlaneShootCooldown = 3f;
    public Image? uFOCooldownImg;
    public float UFOCooldown = 3f;
    public Image? balloonCooldownImg;
    public float BalloonCooldown = 3f;
    public Image? helicopterFallCooldownImg;
    public float HelicopterFallCooldown = 3f;
    public Image? busFallCooldownImg;
    public float BusFallCooldown = 3f;
    public Image? uFOShootCooldownImg;
    public float UFOShootCooldown = 3f;
    /// <summary>The once-per-second guards of the tank cannon and the saucer beam.</summary>
    public bool tankFire, UFOBeam;
    public Image? MistlePlaneCooldownImg;
    public float MistlePlaneCooldown = 3f;

    private Action<object?>? _cooldownPlaneBomb, _cooldownPlaneShoot, _cooldownUFO, _cooldownBalloon, _cooldownHelicopterFall,
        _cooldownBusFall, _cooldownUFOShoot, _cooldownMistlePlane;
    private Action<object?>? _chooseHelicopterBtn, _chooseBusBtn, _chooseUFOShootBtn;

    /// <summary>Seconds a beam or a cannon shot blocks the next one.</summary>
    public const float ShotGuardSeconds = 1f;

    protected override void Start()
    {
        TakeControllers();
        Listen(EventID.CooldownPlaneBomb, out _cooldownPlaneBomb, OnCooldownPlaneBomb);
        Listen(EventID.CooldownPlaneShoot, out _cooldownPlaneShoot, OnCooldownPlaneShoot);
        Listen(EventID.CooldownUFO, out _cooldownUFO, OnCooldownUFO);
        Listen(EventID.CooldownBalloon, out _cooldownBalloon, OnCooldownBalloon);
        Listen(EventID.CooldownHelicopterFall, out _cooldownHelicopterFall, OnCooldownHelicopterFall);
        Listen(EventID.CooldownBusFall, out _cooldownBusFall, OnCooldownBusFall);
        Listen(EventID.CooldownUFOShoot, out _cooldownUFOShoot, OnCooldownUFOShoot);
        Listen(EventID.CooldownMistlePlane, out _cooldownMistlePlane, OnCoolDownMistlePlane);
        Listen(EventID.ChooseHelicopterBtn, out _chooseHelicopterBtn, ChoseHelicopterFall);
        Listen(EventID.ChooseBusBtn, out _chooseBusBtn, ChoseBusFall);
        Listen(EventID.ChooseUFOShootBtn, out _chooseUFOShootBtn, ChoseUFOShoot);
    }

    public void ChosePlaneBomb() => ClosingItem(RocketType.PlaneBomb, BtnPlaneHolder);
    public void ChosePlaneShoot() => TapItem(RocketType.PlaneShoot, keepHolder: true);
    public void ChoseUFO() => ClosingItem(RocketType.UFO, BtnPlaneHolder);
    public void ChoseBalloon() => ClosingItem(RocketType.Balloon, BtnPlaneHolder);
    public void ChoseHelicopterFall() => TapItem(RocketType.Helicopter);
    public void ChoseBusFall() => TapItem(RocketType.Bus);
    public void ChoseUFOShoot() => VehicleItem(RocketType.UFOShoot, 2, EventID.ActiveUFOTPSCam, UFOShootBeam);
    public void ChooseTank() => VehicleItem(RocketType.TPSTank, 0, EventID.ActiveTankCam, TankShotCanon);

    /// <summary>The guided missile plane: the overview first, then its own camera; the launch button stays hidden.</summary>
    public void ChosePlaneMistle() => VehicleItem(RocketType.PlaneMistle, 0, EventID.ActivePlaneMistleCam, null, launchButton: false);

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

    public void OnCooldownPlaneBomb() => StartCooldown(planeBombCooldownImg, () => PlaneBombCooldown, v => uiController!.isPlaneBombCooldown = v);
    public void OnCooldownPlaneShoot() => StartCooldown(planeShootCooldownImg, () => PlaneShootCooldown, v => uiController!.isPlaneShootCooldown = v);
    public void OnCooldownUFO() => StartCooldown(uFOCooldownImg, () => UFOCooldown, v => uiController!.isUFOCooldown = v);
    public void OnCooldownBalloon() => StartCooldown(balloonCooldownImg, () => BalloonCooldown, v => uiController!.isBalloonCooldown = v);
    public void OnCooldownHelicopterFall() => StartCooldown(helicopterFallCooldownImg, () => HelicopterFallCooldown, v => uiController!.isHelicopterCooldown = v);
    public void OnCooldownBusFall() => StartCooldown(busFallCooldownImg, () => BusFallCooldown, v => uiController!.isBusCooldown = v);
    public void OnCooldownUFOShoot() => StartCooldown(uFOShootCooldownImg, () => UFOShootCooldown, v => uiController!.isUFOShootCooldown = v);
    public void OnCoolDownMistlePlane() => StartCooldown(MistlePlaneCooldownImg, () => MistlePlaneCooldown, v => uiController!.isMistlePlaneCooldown = v);
}
