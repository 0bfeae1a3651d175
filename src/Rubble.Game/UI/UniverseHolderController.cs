namespace Rubble.Game;

/// <summary>
/// The space panel: magnetic storm, meteor shower, black hole and sun ray, and the heroes steered in third
/// person, two of whom fire a laser while the launch button is held.
/// </summary>
public sealed class UniverseHolderController : HolderControllerBase
{
    public RectTransform? BtnUniverseHolder;
    public Image? blackHoleCooldownImg;
    public float BlackHoleCooldown = 5f;
    public Image? meteorCooldownImg;
    public float MeteorCooldown = 1.5f;
    public Image? magneticStormCooldownImg;
    public float MagneticStormCooldown = 5f;

    private Action<object?>? _cooldownBlackHole, _cooldownMeteor, _cooldownMagneticStorm;

    protected override void Start()
    {
        TakeControllers();
        Listen(EventID.CooldownBlackHole, out _cooldownBlackHole, OnCooldownBlackHole);
        Listen(EventID.CooldownMeteor, out _cooldownMeteor, OnCooldownMeteor);
        Listen(EventID.CooldownMagneticStorm, out _cooldownMagneticStorm, OnCooldownMagneticStorm);
    }

    public void ChoseMagneticStorm() => TapItem(RocketType.MagneticStorm);
    public void ChoseMeteor() => TapItem(RocketType.Meteor);
    public void ChoseBlackhole() => TapItem(RocketType.BlackHole);

    /// <summary>The sun ray: its own camera; the launch button keeps whatever the previous choice left on it.</summary>
    public void ChoseSunRay()
    {
        this.PostEvent(EventID.ActiveSunrayTPSCam);
        if (uiController != null) uiController.chooseHolder = ChooseHolderType.None;
        if (gameController != null) gameController.rocketType = RocketType.Sunray;
        this.PostEvent(EventID.OffPinchZoom);
        this.PostEvent(EventID.ResetTouch);
        this.PostEvent(EventID.CheckTrapSpawn);
    }

    public void ChooseSuperman() => HeroItem(RocketType.TPSSuperman, EventID.ActiveSupermanTPSCam, crosshair: true, AddEventShootLaser);
    public void ChooseIronman() => HeroItem(RocketType.TPSIronMan, EventID.ActiveIronmanTPSCam, crosshair: true, AddEventShootLaser);
    public void ChooseMermaid() => HeroItem(RocketType.TPSMermaid, EventID.ActiveMermaidCam, crosshair: false, AddSmash);
    public void ChooseOptimus() => HeroItem(RocketType.TPSOptimus, EventID.ActiveOptimusCam, crosshair: false, AddSmash);

    private void AddSmash() => uiController?.launchBtn?.onClick.AddListener(Smash);

    /// <summary>
    /// Gives the launch button a press-and-hold trigger: the laser fires from press to release. The launch-button
    /// set-up of every mode takes it off again, so the button never carries more than one.
    /// </summary>
    public void AddEventShootLaser()
    {
        var ui = uiController;
        if (ui?.launchBtn == null) return;
        var trigger = ui.launchBtn.gameObject.AddComponent<EventTrigger>();
        var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        down.callback.AddListener(_ => SupLaserOn());
        var up = new EventTrigger.Entry { eventID = EventTriggerType.PointerUp };
        up.callback.AddListener(_ => SupLaserOff());
        trigger.triggers.Add(down);
        trigger.triggers.Add(up);
        ui.launchHoldTrigger = trigger;
    }

    public void SupLaserOn() => this.PostEvent(EventID.SupermanShotLaser, true);
    public void SupLaserOff() => this.PostEvent(EventID.SupermanShotLaser, false);

    public void OnCooldownBlackHole() => StartCooldown(blackHoleCooldownImg, () => BlackHoleCooldown, v => uiController!.isBlackHoleCooldown = v);
    public void OnCooldownMeteor() => StartCooldown(meteorCooldownImg, () => MeteorCooldown, v => uiController!.isMeteorCooldown = v);
    public void OnCooldownMagneticStorm() => StartCooldown(magneticStormCooldownImg, () => MagneticStormCooldown, v => uiController!.MagneticStormCooldown = v);
}
