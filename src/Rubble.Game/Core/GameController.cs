namespace Rubble.Game;

/// <summary>
/// The play scene's shared state: whether play runs, the chosen item, the camera mode, and the few objects many
/// effects need. At start it puts the HUD and the chosen city's ground into the scene; it switches camera modes
/// on request, under a one-second fade.
/// </summary>
public sealed class GameController : SingletonBind<GameController>
{
    public RocketType rocketType;
    public TypeCamera typeCamera;
    public List<FracturedObject> m_aFracturedObjects = new();
    public ParticleSystem? nuclearP;
    public GameManager? gameManager;
    public Transform? basedGroundTrf;
    public GameObject? trafficSystem;
    public GameState gameState;
    public Camera? cam;
    public int lastNumber;
    public VirtualCamera? mainCam;
    public VirtualCamera? fpsCam;
    public CameraMovement? mainFPS;
    public List<CameraMovement> Cams = new();
    public int buildingId;
    public bool canBuild;
    public GameObject? pointTrap;
    public GameObject? thermalFilter;
    public RawImage? noiseImage;
    public bool canRotate;
    public SetUpMap? SetUpMap;

    private Action<object?>? _activeMainCam, _actionGroundFPS, _actionGolemTPS, _actionGodzillaTPS, _actionDinasaurTPS,
        _actionTornadoTPS, _actionMamutTPS, _actionKongTPS, _actionWormTPS, _actionSunrayTPS, _actionUFOShootTPS,
        _actionSupermanShootTPS, _actionIronmanShootTPS, _actionDragonFireTPS, _actionHulkTPS, _actionMermaidTPS,
        _actionOptimusTPS, _actionPlaneMistleTPS, _actionTankTPS;

    /// <summary>Seconds of the fade that covers a camera-mode switch.</summary>
    public const float ModeFadeSeconds = 1f;

    /// <summary>Seconds the overview virtual camera stays enabled after a return to the overview.</summary>
    public const float MainCamBlendSeconds = 1.6f;

    // Not the registering creation hook of the singleton base: the controller is always found by the scene search.
    protected override void Awake()
    {
        Pool.Spawn(Resources.Load<GameObject>("CanvasIngame"));

        _activeMainCam = _ => MainCamOn();
        _actionGroundFPS = _ => FPSCamOn();
        _actionGolemTPS = _ => TPSGolemCamOn();
        _actionGodzillaTPS = _ => TPSGodzillaCamOn();
        _actionDinasaurTPS = _ => TPSDinasaurCamOn();
        _actionTornadoTPS = _ => TPSTornadoCamOn();
        _actionMamutTPS = _ => TPSMamutCamOn();
        _actionKongTPS = _ => TPSKongCamOn();
        _actionWormTPS = _ => TPSWormCamOn();
        _actionSunrayTPS = _ => TPSSunrayCamOn();
        _actionUFOShootTPS = _ => TPSUFOShootCamOn();
        _actionSupermanShootTPS = _ => TPSSupermanShootCamOn();
        _actionIronmanShootTPS = _ => TPSIronmanShootCamOn();
        _actionDragonFireTPS = _ => TPSDinaFireCamOn();
        _actionHulkTPS = _ => TPSHulkCamOn();
        _actionMermaidTPS = _ => TPSMermaidCamOn();
        _actionOptimusTPS = _ => TPSOptimusCamOn();
        _actionPlaneMistleTPS = _ => TPSPlaneMistleCamOn();
        _actionTankTPS = _ => TPSTankCamOn();

        this.RegisterListener(EventID.ActiveMainCam, _activeMainCam);
        this.RegisterListener(EventID.ActiveFPSCam, _actionGroundFPS);
        this.RegisterListener(EventID.ActiveGolemTPSCam, _actionGolemTPS);
        this.RegisterListener(EventID.ActiveGodzillaTPSCam, _actionGodzillaTPS);
        this.RegisterListener(EventID.ActiveDinasaurTPSCam, _actionDinasaurTPS);
        this.RegisterListener(EventID.ActiveTornadoTPSCam, _actionTornadoTPS);
        this.RegisterListener(EventID.ActiveMamutTPSCam, _actionMamutTPS);
        this.RegisterListener(EventID.ActiveKongTPSCam, _actionKongTPS);
        this.RegisterListener(EventID.ActiveWormTPSCam, _actionWormTPS);
        this.RegisterListener(EventID.ActiveSunrayTPSCam, _actionSunrayTPS);
        this.RegisterListener(EventID.ActiveUFOTPSCam, _actionUFOShootTPS);
        this.RegisterListener(EventID.ActiveSupermanTPSCam, _actionSupermanShootTPS);
        this.RegisterListener(EventID.ActiveIronmanTPSCam, _actionIronmanShootTPS);
        this.RegisterListener(EventID.ActiveDragonFireCam, _actionDragonFireTPS);
        this.RegisterListener(EventID.ActiveHulkCam, _actionHulkTPS);
        this.RegisterListener(EventID.ActiveMermaidCam, _actionMermaidTPS);
        this.RegisterListener(EventID.ActiveOptimusCam, _actionOptimusTPS);
        this.RegisterListener(EventID.ActivePlaneMistleCam, _actionPlaneMistleTPS);
        this.RegisterListener(EventID.ActiveTankCam, _actionTankTPS);

        canRotate = true;
    }

    protected override void Start()
    {
        gameState = GameState.Playing;
        // The audio manager registers itself when it is made; the bus of each play scene is new, so it registers again.
        if (IsAlive(AudioManager.instance)) AudioManager.instance!.Register();
        gameManager = GameManager.instance;

        if (SceneManager.GetActiveScene().buildIndex != 0 && gameManager != null && SetUpMap?.mapData != null)
        {
            var layout = SetUpMap.mapData.mapBuildingBros[gameManager.mapid];
            var ground = Resources.Load<GameObject>("BasedGround/CityMaker" + layout.idRoad.ToString(System.Globalization.CultureInfo.InvariantCulture));
            basedGroundTrf = Pool.Spawn(ground).transform;
        }

        trafficSystem?.SetActive(true);

        var flash = Pool.Spawn(Resources.Load<GameObject>("Particals/nuclearBomb"));
        nuclearP = flash.GetComponent<ParticleSystem>();
        flash.SetActive(false);

        cam = Camera.main;
        this.PostEvent(EventID.FadeStopSound);
    }

    // ---------------------------------------------------------------- camera modes

    public void MainCamOn() => Switch(TypeCamera.MainCam, () =>
    {
        typeCamera = TypeCamera.MainCam;
        StartCoroutine(MainCamBlend());
        CheckActiveCam();
    });

    public void FPSCamOn() => Switch(TypeCamera.FPSCam, () =>
    {
        typeCamera = TypeCamera.FPSCam;
        CheckActiveCam();
    });

    public void TPSGolemCamOn() => SwitchThirdPerson(TypeCamera.TPSGolemCam, "golem");
    public void TPSGodzillaCamOn() => SwitchThirdPerson(TypeCamera.TPSGodzillaCam, "godzilla");
    public void TPSDinasaurCamOn() => SwitchThirdPerson(TypeCamera.TPSDinasaurCam, "dinasaur");
    public void TPSMamutCamOn() => SwitchThirdPerson(TypeCamera.TPSMamutCam, "mamut");
    public void TPSKongCamOn() => SwitchThirdPerson(TypeCamera.TPSKong, "kong");
    public void TPSTornadoCamOn() => SwitchThirdPerson(TypeCamera.TPSTornado, "tornado");
    public void TPSWormCamOn() => SwitchThirdPerson(TypeCamera.TPSWormCam, "worm");
    public void TPSSunrayCamOn() => SwitchThirdPerson(TypeCamera.TPSSunray, "sunray");
    public void TPSUFOShootCamOn() => SwitchThirdPerson(TypeCamera.TPSUFOShoot, "ufoshoot");
    public void TPSSupermanShootCamOn() => SwitchThirdPerson(TypeCamera.TPSSupermanCam, "superman");
    public void TPSIronmanShootCamOn() => SwitchThirdPerson(TypeCamera.TPSIronManCam, "ironman");
    public void TPSDinaFireCamOn() => SwitchThirdPerson(TypeCamera.TPSDragonFireCam, "dragonfire");
    public void TPSHulkCamOn() => SwitchThirdPerson(TypeCamera.TPSHulkCam, "hulk");
    public void TPSMermaidCamOn() => SwitchThirdPerson(TypeCamera.TPSMermaidCam, "mermaid");
    public void TPSOptimusCamOn() => SwitchThirdPerson(TypeCamera.TPSOptimusCam, null);
    public void TPSPlaneMistleCamOn() => SwitchThirdPerson(TypeCamera.TPSPlaneMistle, "planemistle");
    public void TPSTankCamOn() => SwitchThirdPerson(TypeCamera.TPSTankCam, "tank");

    private void SwitchThirdPerson(TypeCamera mode, string? analyticsEvent) => Switch(mode, () =>
    {
        var ui = UIController.Instance;
        if (ui != null && ui.joystick != null) ui.joystick.SetActive(true);
        typeCamera = mode;
        CheckActiveCam();
        if (analyticsEvent != null) TavrinBridge.LogEvent(analyticsEvent);
    });

    // The test is made when the request arrives; the mode changes only when the action runs, after the fade.
    private void Switch(TypeCamera mode, Action action)
    {
        if (typeCamera == mode) return;
        StartCoroutine(FadeSwitch(action));
    }

    private IEnumerator FadeSwitch(Action action)
    {
        this.PostEvent(EventID.FadeIn);
        yield return new WaitForSeconds(ModeFadeSeconds);
        this.PostEvent(EventID.FadeOut);
        action();
    }

    private IEnumerator MainCamBlend()
    {
        if (mainCam != null) mainCam.enabled = true;
        yield return new WaitForSeconds(MainCamBlendSeconds);
        if (mainCam != null) mainCam.enabled = false;
    }

    /// <summary>Shows exactly the rigs whose mode is the current one.</summary>
    public void CheckActiveCam()
    {
        if (mainFPS != null) mainFPS.gameObject.SetActive(mainFPS.typeCamera == typeCamera);
        foreach (var rig in Cams)
            if (rig != null) rig.gameObject.SetActive(rig.typeCamera == typeCamera);
    }

    // ---------------------------------------------------------------- editor and haptics

    /// <summary>
    /// Sets <see cref="canBuild"/> after <paramref name="duration"/> seconds, counted in whole milliseconds of
    /// unscaled time; returns at once. The timer belongs to no object, so it runs out even if this one goes away.
    /// </summary>
    public void WaitCanBuild(float duration)
    {
        int ms = (int)(duration * 1000f);
        GameEngine.Current.Coroutines.Start(null, CanBuildAfter(ms / 1000f));
    }

    private IEnumerator CanBuildAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        canBuild = true;
    }

    public void SetCanBuildEditor() => WaitCanBuild(0.5f);

    /// <summary>Haptic hook of light shakes: the desktop has no vibration motor, so it only reads the switch.</summary>
    public void VibrationLight() { _ = GameDataPref.VibrateData; }

    /// <summary>Haptic hook of strong shakes: the desktop has no vibration motor, so it only reads the switch.</summary>
    public void VibrationStrong() { _ = GameDataPref.VibrateData; }
}
