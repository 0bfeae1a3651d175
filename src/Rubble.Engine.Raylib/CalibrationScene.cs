namespace Rubble.Engine.Raylib;

/// <summary>
/// A small scene with known colours at known places, for checking the windowed renderer from a screenshot:
/// a red box on the left, a blue box on the right (+x), a tall pillar throwing a shadow on a grey floor, a green
/// additive glow high up and a dark alpha-blended puff in front. Tests build it headless too and use the camera to
/// find where each thing must appear on the screen.
/// </summary>
public static class CalibrationScene
{
    public const string Name = "Calibration";

    public static readonly Vector3 CameraPosition = new(0, 7, -15);
    public static readonly Vector3 LookAt = new(0, 1.5f, 0);
    public static readonly Vector3 RedBox = new(-3.5f, 1, 0);
    public static readonly Vector3 BlueBox = new(3.5f, 1, 0);
    public static readonly Vector3 Pillar = new(0, 3, 4);
    public const float PillarHeight = 6;
    /// <summary>High enough to be seen against the sky.</summary>
    public static readonly Vector3 GreenGlow = new(5.5f, 7f, 2);
    public static readonly Vector3 DarkPuff = new(0, 1.2f, -4);
    /// <summary>The sun's rotation (Euler degrees): it shines down and towards +z, a little towards -x.</summary>
    public static readonly Vector3 SunEuler = new(55, -20, 0);

    public static readonly Color Floor = new(0.62f, 0.62f, 0.62f);
    public static readonly Color OutlineColor = new(1f, 0.85f, 0.1f);
    public const float OutlineWidth = 0.15f;
    public static readonly Color LineColor = new(0.95f, 0.1f, 0.9f);
    public static readonly Vector3 LineFrom = new(-7, 0.05f, -6), LineTo = new(-2, 0.05f, -6);
    public static readonly Color Red = new(0.9f, 0.08f, 0.06f);
    public static readonly Color Blue = new(0.08f, 0.18f, 0.9f);

    /// <summary>The interface panel: white, at the top-left, with the map caption in dark ink.</summary>
    public const string PanelText = "地图: 市中心";
    public static readonly Color PanelInk = new(0.1f, 0.1f, 0.14f);

    public static void Install(GameEngine engine)
    {
        engine.Scenes.Add(Name, Build);
        engine.Scenes.LoadImmediately(Name);
    }

    /// <summary>Where the pillar's top casts its shadow on the floor (y = 0).</summary>
    public static Vector3 PillarShadowPoint(float heightFraction)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(SunEuler));
        var top = new Vector3(Pillar.X, PillarHeight * heightFraction, Pillar.Z);
        return top + dir * (-top.Y / dir.Y);
    }

    public static void Build()
    {
        var s = GraphicsWorld.Current.Settings;
        s.fog = false;
        s.skyTopColor = new Color(0.2f, 0.4f, 0.85f);
        s.skyHorizonColor = new Color(0.7f, 0.8f, 0.95f);
        s.ambientSkyColor = new Color(0.35f, 0.35f, 0.38f);
        s.ambientGroundColor = new Color(0.3f, 0.3f, 0.3f);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathUtil.Euler(SunEuler);
        sun.color = Color.white;
        sun.intensity = 1f;
        sun.shadowStrength = 1f;

        var cube = Mesh.CreateBox(1);
        Add("Floor", cube, new Material(Floor), new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        Add("Red box", cube, new Material(Red), RedBox, new Vector3(2));
        var blue = Add("Blue box", cube, new Material(Blue), BlueBox, new Vector3(2));
        var outline = blue.AddComponent<Outline>();
        outline.color = OutlineColor;
        outline.width = OutlineWidth;

        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, LineFrom);
        line.SetPosition(1, LineTo);
        line.startWidth = line.endWidth = 0.35f;
        line.startColor = line.endColor = LineColor;
        Add("Pillar", cube, new Material(Color.white), Pillar, new Vector3(1, PillarHeight, 1));

        var glow = new GameObject("Green glow");
        glow.transform.position = GreenGlow;
        var ps = glow.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Point; ps.startSpeed = 0; ps.startLifetime = 100; ps.startSize = 2.5f;
        ps.rateOverTime = 0; ps.loop = false; ps.bursts.Add(new ParticleBurst(0, 1));
        ps.startColor = new Color(0.1f, 0.9f, 0.2f);
        ps.material = new Material(Color.white) { blendMode = BlendMode.Additive };

        var puff = new GameObject("Dark puff");
        puff.transform.position = DarkPuff;
        var pp = puff.AddComponent<ParticleSystem>();
        pp.shape = ParticleShape.Point; pp.startSpeed = 0; pp.startLifetime = 100; pp.startSize = 2.5f;
        pp.rateOverTime = 0; pp.loop = false; pp.bursts.Add(new ParticleBurst(0, 12));
        pp.startColor = new Color(0.05f, 0.05f, 0.05f, 1f);
        pp.material = new Material(Color.white) { blendMode = BlendMode.Transparent };

        var ui = new GameObject("Canvas");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        ui.AddComponent<CanvasScaler>();
        var panel = ui.CreateUIChild<Image>("Panel");
        panel.sprite = Sprite.RoundedRect(24);
        panel.type = Image.Type.Sliced;
        panel.color = Color.white;
        panel.rectTransform.Place(new Vector2(0, 1), new Vector2(560, 150), new Vector2(40, -40), new Vector2(0, 1));
        var caption = panel.gameObject.CreateUIChild<Text>("Caption");
        caption.text = PanelText; caption.fontSize = 64; caption.color = PanelInk; caption.alignment = TextAnchor.MiddleCenter;
        caption.rectTransform.Stretch();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = CameraPosition;
        camGo.transform.LookAt(LookAt);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50;
    }

    private static GameObject Add(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return go;
    }
}
