namespace Rubble.Game;

/// <summary>
/// Puts the camera control and the screen effects into the play scene: the overview rig with its shots, the
/// first-person body, the shake listener, the drag area that pans the overview (the rig's <see cref="OverviewCamera"/>
/// orbits, dollies and frames it), and the overlay canvases (black
/// fade and iris on top of everything, the thermal filter under the HUD).
/// </summary>
public static class CameraInstaller
{
    /// <summary>Resource with the two screen-noise materials (normal, strong); it also marks an engine with cameras installed.</summary>
    public const string NoiseMaterials = "Camera/NoiseMaterials";

    /// <summary>Where the overview rig starts: the point of the city the camera looks at.</summary>
    public static readonly Vector3 OverviewStart = new(0f, 0f, -5f);
    /// <summary>Where the overview camera sits relative to its rig, and how far it looks down (degrees).</summary>
    public static readonly Vector3 OverviewOffset = new(0f, 145f, -128f);
    public static readonly float OverviewPitch = MathF.Atan2(145f, 128f) * MathUtil.Rad2Deg;
    /// <summary>The overview lens: the zoom slider's widest setting.</summary>
    public const float OverviewFieldOfView = ZoomController.WideFieldOfView;
    public const float FarClip = 1500f;
    /// <summary>
    /// Where the first-person body stands: on the ground at the city's southern edge, facing the skyline, on the edge
    /// of the area the steered rigs are kept in (z ≥ −110), so the movement's clamp leaves it where it is.
    /// </summary>
    public static readonly Vector3 FirstPersonStart = new(0f, 0.05f, CameraMovement.MinZ);
    public const float EyeHeight = 1.62f;

    public const int OverviewPriority = 1, MainCamPriority = 5, FirstPersonPriority = 10;
    /// <summary>Canvas order of the drag area (under the HUD), the thermal filter (under the HUD) and the fades (over all).</summary>
    public const int PanSortingOrder = -10, ThermalSortingOrder = 5, FadeSortingOrder = 1000;
    /// <summary>Diameter in canvas units of the iris hole before it grows (×50 at the end).</summary>
    public const float IrisHole = 64f;

    /// <summary>The thermal picture's tint: grey with a faint green, as a white-hot sensor shows it.</summary>
    public static readonly Color ThermalTint = new(0.9f, 1f, 0.92f);

    private static readonly Action<SceneParts> s_play = parts =>
    {
        if (GameEngine.TryCurrent?.Resources.Has(NoiseMaterials) ?? false) BuildPlay(parts);
    };

    public static void Install(GameEngine engine)
    {
        engine.Resources.Register(NoiseMaterials, () => CreateNoiseMaterials());
        if (!GameSceneBuilders.Extensions.TryGetValue(GameScenes.Play, out var list) || !list.Contains(s_play))
            GameSceneBuilders.Extend(GameScenes.Play, s_play);
    }

    /// <summary>Entry 0 the thermal view's normal noise, entry 1 the strong noise while the view goes off.</summary>
    public static List<Material> CreateNoiseMaterials()
    {
        Material M(string name, float grain, float scan, float roll, float vignette)
        {
            var m = new Material { name = name, shader = ScreenShaders.ThermalNoise, blendMode = BlendMode.Transparent };
            m.SetFloat(ScreenShaders.Intensity, grain);
            m.SetFloat(ScreenShaders.Scanlines, scan);
            m.SetFloat(ScreenShaders.Roll, roll);
            m.SetFloat(ScreenShaders.Vignette, vignette);
            return m;
        }
        return new List<Material> { M("ThermalNoise", 0.14f, 0.6f, 0.15f, 0.85f), M("ThermalNoiseStrong", 0.9f, 1f, 1f, 0.9f) };
    }

    /// <summary>Adds everything to the play scene being built (the controller is still inactive) and wires its fields.</summary>
    public static CameraParts BuildPlay(SceneParts parts)
    {
        var gc = parts.gameController;
        var cam = parts.camera;
        var c = new CameraParts();

        // Overview: a rig on the ground that pans and is kept inside the city, and two shots on it.
        var rig = new GameObject("CameraRig/Overview");
        rig.transform.position = OverviewStart;
        rig.AddComponent<CameraClamp>();
        var overview = rig.AddComponent<OverviewCamera>();
        rig.AddComponent<KeyboardPan>().overview = overview;
        c.overviewRig = rig.transform;
        c.overview = overview;
        c.overviewShot = Shot(rig, "CM Overview", OverviewPriority);
        c.overviewShot.gameObject.AddComponent<OverviewShot>().shot = c.overviewShot;
        c.mainCam = Shot(rig, "CM MainCam", MainCamPriority);
        c.mainCam.enabled = false; // on only for the blend back to the overview
        overview.shots.Add(c.overviewShot);
        overview.shots.Add(c.mainCam);

        // The main camera starts where the overview shot is, shakes with every impulse and carries the greyscale.
        cam.transform.SetPositionAndRotation(c.overviewShot.transform.position, c.overviewShot.transform.rotation);
        cam.fieldOfView = OverviewFieldOfView;
        cam.farClipPlane = FarClip;
        cam.gameObject.AddComponent<ImpulseListener>();
        var grey = cam.gameObject.AddComponent<GreyscaleEffect>();
        grey.tint = ThermalTint;
        grey.enabled = false;
        c.greyScale = grey;

        // First person: the rig of the first-person mode gets the body, the look and the head camera.
        if (gc?.mainFPS is { } fps) c.firstPerson = BuildFirstPerson(fps.gameObject, out c.fpsCam);

        var shake = new GameObject("ShakeCamListener");
        var source = shake.AddComponent<ImpulseSource>();
        // A hit should be felt, not only seen: a short hold before the decay that each event sets.
        source.attackTime = 0.02f;
        source.sustainTime = 0.12f;
        c.shake = shake.AddComponent<ShakeCamListener>();
        c.noise = new GameObject("NoiseController").AddComponent<NoiseController>();

        c.pan = BuildPanArea(rig.transform);
        BuildThermal(c);
        c.fade = BuildFades(c, grey);

        if (gc != null)
        {
            gc.mainCam = c.mainCam;
            if (c.fpsCam != null) gc.fpsCam = c.fpsCam;
            gc.thermalFilter = c.thermalFilter;
            gc.noiseImage = c.noiseImage;
        }
        return c;
    }

    private static VirtualCamera Shot(GameObject rig, string name, int priority)
    {
        var go = rig.CreateChild(name);
        go.transform.localPosition = OverviewOffset;
        go.transform.localRotation = MathUtil.Euler(OverviewPitch, 0, 0);
        var v = go.AddComponent<VirtualCamera>();
        v.priority = priority;
        v.fieldOfView = OverviewFieldOfView;
        v.farClipPlane = FarClip;
        return v;
    }

    private static RigidbodyFirstPersonController BuildFirstPerson(GameObject body, out VirtualCamera head)
    {
        body.transform.SetPositionAndRotation(FirstPersonStart, Quaternion.Identity);
        body.layer = 2; // "Ignore Raycast": taps and projectiles look through the player
        var rb = body.AddComponent<Rigidbody>();
        rb.mass = 70f;
        rb.freezeRotation = true;
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 0.9f, 0);
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        var eye = body.CreateChild("Head");
        eye.layer = 2;
        eye.transform.localPosition = new Vector3(0, EyeHeight, 0);
        head = eye.AddComponent<VirtualCamera>();
        head.priority = FirstPersonPriority;
        head.fieldOfView = 60f;
        head.nearClipPlane = 0.1f;
        head.farClipPlane = FarClip;
        var controller = body.AddComponent<RigidbodyFirstPersonController>();
        controller.cam = eye.transform;
        body.AddComponent<RotateController>();
        return controller;
    }

    private static Canvas OverlayCanvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    private static PanAndZoom BuildPanArea(Transform rig)
    {
        var canvas = OverlayCanvas("CanvasCameraControl", PanSortingOrder);
        var area = canvas.gameObject.CreateUIChild<Image>("PanArea");
        area.color = Color.clear;
        area.rectTransform.Stretch();
        var pan = area.gameObject.AddComponent<PanAndZoom>();
        pan.FPSCTrf = rig;
        return pan;
    }

    private static void BuildThermal(CameraParts c)
    {
        var canvas = OverlayCanvas("CanvasThermal", ThermalSortingOrder);
        var filter = canvas.gameObject.CreateUIChild("ThermalFilter");
        filter.GetRectTransform().Stretch();
        var noise = filter.CreateUIChild<RawImage>("Noise");
        noise.rectTransform.Stretch();
        noise.raycastTarget = false;
        noise.material = Resources.Load<List<Material>>(NoiseMaterials)[0];
        var reticle = filter.CreateUIChild<Image>("Reticle");
        reticle.sprite = ThermalReticle();
        reticle.color = new Color(1f, 1f, 1f, 0.75f);
        reticle.raycastTarget = false;
        reticle.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1080, 640), Vector2.Zero);
        filter.SetActive(false);
        c.thermalFilter = filter;
        c.noiseImage = noise;
    }

    private static FadeUI BuildFades(CameraParts c, GreyscaleEffect grey)
    {
        var canvas = OverlayCanvas("CanvasFade", FadeSortingOrder);
        var root = canvas.gameObject;

        var iris = root.CreateUIChild<Image>("CutoutImg");
        iris.sprite = Sprite.Circle(IrisHole * 4);
        iris.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(IrisHole, IrisHole), Vector2.Zero);
        iris.raycastTarget = false;
        iris.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var cover = iris.gameObject.CreateUIChild<UICutoutMask>("Cover");
        cover.color = Color.black;
        cover.raycastTarget = false;
        // Big enough to cover the screen around the small hole (it grows with the hole).
        cover.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(4400, 4400), Vector2.Zero);
        iris.gameObject.SetActive(false);

        // The covers only hide the view: taps go through them (a mode switch does not swallow taps for its 1.3 s).
        var blacka = root.CreateUIChild<Image>("Blacka");
        blacka.color = Color.black;
        blacka.raycastTarget = false;
        blacka.rectTransform.Stretch();

        var fadeImg = root.CreateUIChild<Image>("FadeImg");
        fadeImg.color = new Color(0, 0, 0, 0);
        fadeImg.raycastTarget = false;
        fadeImg.rectTransform.Stretch();
        fadeImg.gameObject.SetActive(false);

        var fade = root.AddComponent<FadeUI>();
        fade.fadeImg = fadeImg;
        fade.greyScale = grey;
        fade.noiseMaterials = new List<Material>(Resources.Load<List<Material>>(NoiseMaterials));
        fade.cutoutImg = iris.rectTransform;
        fade.blacka = blacka.gameObject;
        c.cutout = cover;
        return fade;
    }

    /// <summary>The thermal sight: corner brackets, a centre cross with a gap, and range ticks.</summary>
    private static Sprite ThermalReticle() => Sprite.Draw("thermal/reticle", 540, 320, b =>
    {
        var w = Color.white;
        float W = 540, H = 320, L = 46, t = 3;
        foreach (var (x, y, dx, dy) in new[] { (2f, 2f, 1f, 1f), (W - 2, 2f, -1f, 1f), (2f, H - 2, 1f, -1f), (W - 2, H - 2, -1f, -1f) })
        {
            b.DrawLine(new Vector2(x, y), new Vector2(x + dx * L, y), t, w);
            b.DrawLine(new Vector2(x, y), new Vector2(x, y + dy * L), t, w);
        }
        float cx = W / 2, cy = H / 2;
        b.DrawLine(new Vector2(cx - 40, cy), new Vector2(cx - 10, cy), 2, w);
        b.DrawLine(new Vector2(cx + 10, cy), new Vector2(cx + 40, cy), 2, w);
        b.DrawLine(new Vector2(cx, cy - 40), new Vector2(cx, cy - 10), 2, w);
        b.DrawLine(new Vector2(cx, cy + 10), new Vector2(cx, cy + 40), 2, w);
        b.StrokeCircle(cx, cy, 64, 2, w.WithAlpha(0.6f));
        for (int i = -4; i <= 4; i++)
        {
            if (i == 0) continue;
            b.DrawLine(new Vector2(cx + i * 22, 18), new Vector2(cx + i * 22, i % 2 == 0 ? 30 : 24), 2, w);
        }
    }, pixelsPerUnit: 50f);
}

/// <summary>What the camera installer put into a play scene (for tests and tools).</summary>
public sealed class CameraParts
{
    public Transform overviewRig = null!;
    public OverviewCamera overview = null!;
    public VirtualCamera overviewShot = null!;
    public VirtualCamera mainCam = null!;
    public VirtualCamera? fpsCam;
    public RigidbodyFirstPersonController? firstPerson;
    public GreyscaleEffect greyScale = null!;
    public ShakeCamListener shake = null!;
    public NoiseController noise = null!;
    public PanAndZoom pan = null!;
    public GameObject thermalFilter = null!;
    public RawImage noiseImage = null!;
    public UICutoutMask cutout = null!;
    public FadeUI fade = null!;
}
