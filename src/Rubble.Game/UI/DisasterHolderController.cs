namespace Rubble.Game;

/// <summary>
/// The natural-disasters panel. Besides its own items it offers eight items of the aircraft and space panels;
/// those choose the same item as their namesakes, and their cooldowns stay with the panel that owns them.
/// </summary>
public sealed class DisasterHolderController : HolderControllerBase
{
    public RectTransform? BtnDisasterHolder;
    public Image? earthquakeCooldownImg;
    public float EarthquakeCooldown = 3f;
    public Image? lightningCooldownImg;
    public float LightningCooldown = 2f;
    public Image? multiLightningCooldownImg;
    public float MultiLightningCooldown = 6f;
    public Image? tornadoCooldownImg;
    public float TornadoCooldown = 8f;
    public Image? spikeWheelCooldownImg;
    public float SpikeWheelCooldown = 2f;
    public Image? gasCooldownImg;
    public float GasCooldown = 2f;
    public Image? rainKickCooldownImg;
    public float RainKickCooldown = 7f;

    private Action<object?>? _cooldownEarthquake, _cooldownLightning, _cooldownMultiLightning, _cooldownTornado,
        _cooldownSpikeWheel, _cooldownGas, _cooldownRainKick;
    private Action<object?>? _chooseRainKickBtn, _chooseMultiLightningBtn;

    protected override void Start()
    {
        TakeControllers();
        Listen(EventID.CooldownEarthquake, out _cooldownEarthquake, OnCooldownEarthquake);
        Listen(EventID.CooldownLightning, out _cooldownLightning, OnCooldownLightning);
        Listen(EventID.CooldownMultiLightning, out _cooldownMultiLightning, OnCooldownMultiLightning);
        Listen(EventID.CooldownTornado, out _cooldownTornado, OnCooldownTornado);
        Listen(EventID.CooldownSpikeWheel, out _cooldownSpikeWheel, OnCooldownSpikeWheel);
        Listen(EventID.CooldownGas, out _cooldownGas, OnCooldownGas);
        Listen(EventID.CooldownRainKick, out _cooldownRainKick, OnCooldownRainKick);
        Listen(EventID.ChooseRainKick, out _chooseRainKickBtn, ChoseRainKick);
        Listen(EventID.ChooseMultiLighting, out _chooseMultiLightningBtn, ChoseMultiLightning);
    }

    public void ChoseEarthquake() => TapItem(RocketType.Earthquake);
    public void ChoseLightning() => TapItem(RocketType.Lightning);
    public void ChoseMultiLightning() => TapItem(RocketType.MultiLightning);
    public void ChoseTornado() => TapItem(RocketType.Tornado);
    public void ChoseSpikeWheel() => TapItem(RocketType.SpikeWheel);
    public void ChoseGasTank() => TapItem(RocketType.GasTank);
    public void ChoseRainKick() => TapItem(RocketType.RainKick);

    /// <summary>Steering the tornado: no launcher objects of its own, the launch button hidden.</summary>
    public void ChooseTPSTornado()
    {
        if (uiController != null) uiController.chooseHolder = ChooseHolderType.None;
        if (gameController != null) gameController.rocketType = RocketType.TPSTornado;
        this.PostEvent(EventID.CheckTrapSpawn);
        this.PostEvent(EventID.ResetTouch);
        this.PostEvent(EventID.OffPinchZoom);
        uiController?.RemoveLaunchHandlers();
        if (uiController?.launchBtn != null) uiController.launchBtn.gameObject.SetActive(false);
        SetCrosshair(false);
        this.PostEvent(EventID.ActiveTornadoTPSCam);
    }

    // The items of other panels offered here.
    public void ChosePlaneBomb() => TapItem(RocketType.PlaneBomb, pinchZoom: false);
    public void ChosePlaneShoot() => TapItem(RocketType.PlaneShoot, pinchZoom: false);
    public void ChoseMagneticStorm() => TapItem(RocketType.MagneticStorm);
    public void ChoseMeteor() => TapItem(RocketType.Meteor);
    public void ChoseUFO() => TapItem(RocketType.UFO, pinchZoom: false);
    public void ChoseBlackhole() => TapItem(RocketType.BlackHole, pinchZoom: false);
    public void ChoseBalloon() => TapItem(RocketType.Balloon, pinchZoom: false);
    public void ChoseSunRay() => TapItem(RocketType.Sunray);

    public void OnCooldownEarthquake() => StartCooldown(earthquakeCooldownImg, () => EarthquakeCooldown, v => uiController!.isEarthquakeCooldown = v);
    public void OnCooldownLightning() => StartCooldown(lightningCooldownImg, () => LightningCooldown, v => uiController!.isLightningCooldown = v);
    public void OnCooldownMultiLightning() => StartCooldown(multiLightningCooldownImg, () => MultiLightningCooldown, v => uiController!.isMultiLightningCooldown = v);
    public void OnCooldownTornado() => StartCooldown(tornadoCooldownImg, () => TornadoCooldown, v => uiController!.isTornadoCooldown = v);
    public void OnCooldownSpikeWheel() => StartCooldown(spikeWheelCooldownImg, () => SpikeWheelCooldown, v => uiController!.isSpikeWheelCooldown = v);
    public void OnCooldownGas() => StartCooldown(gasCooldownImg, () => GasCooldown, v => uiController!.isGasCooldown = v);
    public void OnCooldownRainKick() => StartCooldown(rainKickCooldownImg, () => RainKickCooldown, v => uiController!.isRainKickCooldown = v);
}
