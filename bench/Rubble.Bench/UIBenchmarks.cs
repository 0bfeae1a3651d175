using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rubble.Engine;

namespace Rubble.Bench;

/// <summary>
/// Cost of the interface per frame on a HUD of about 300 graphics (5 panels of 12 item buttons, each a rounded
/// image, an icon, a caption and a radial cooldown): pointer processing with a held finger, gathering what to draw,
/// building every graphic's triangles, and re-laying out a label whose text changes.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private HeadlessHost _host = null!;
    private ScriptedUIInput _input = null!;
    private UISystem _ui = null!;
    private readonly List<UIDrawItem> _items = new();
    private readonly UIMesh _mesh = new();
    private Text _coins = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { Headless = true, ScreenWidth = 1920, ScreenHeight = 1080 });
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _input = ScriptedUIInput.Install();
        var rounded = Sprite.RoundedRect(24);
        for (int p = 0; p < 5; p++)
        {
            var panel = root.CreateUIChild<Image>("Panel" + p);
            panel.sprite = rounded; panel.type = Image.Type.Sliced;
            panel.rectTransform.Place(new Vector2(0, 0), new Vector2(360, 1000), new Vector2(20 + p * 380, 40), Vector2.Zero);
            for (int i = 0; i < 12; i++)
            {
                var b = panel.gameObject.CreateUIChild<Image>("Item" + i);
                b.sprite = rounded; b.type = Image.Type.Sliced;
                b.rectTransform.Place(new Vector2(0, 1), new Vector2(150, 140), new Vector2(20 + i % 2 * 170, -20 - i / 2 * 160), new Vector2(0, 1));
                b.gameObject.AddComponent<Button>().onClick.AddListener(() => _n++);
                var icon = b.gameObject.CreateUIChild<Image>("Icon");
                icon.sprite = SpriteIcons.Get("star"); icon.preserveAspect = true; icon.raycastTarget = false;
                icon.rectTransform.Place(new Vector2(0.5f, 0.6f), new Vector2(70, 70), Vector2.Zero);
                var cap = b.gameObject.CreateUIChild<Text>("Text");
                cap.text = "火箭 " + i; cap.fontSize = 28; cap.alignment = TextAnchor.LowerCenter; cap.raycastTarget = false;
                cap.rectTransform.Stretch(4, 4, 4, 4);
                var cd = b.gameObject.CreateUIChild<Image>("Cooldown");
                cd.type = Image.Type.Filled; cd.fillAmount = 0.4f; cd.raycastTarget = false;
                cd.rectTransform.Stretch();
            }
        }
        _coins = root.CreateUIChild<Text>("Coins");
        _coins.rectTransform.Place(new Vector2(0, 1), new Vector2(300, 80), new Vector2(20, -20), new Vector2(0, 1));
        _ui = UISystem.Ensure();
        _input.Press(new Vector2(100, 1000));
        _host.Run(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A whole frame with one finger held on a button (raycast and event processing).</summary>
    [Benchmark]
    public void FrameFingerHeld() => _host.Step();

    /// <summary>Gathering the drawing order with group alpha, clipping and masks.</summary>
    [Benchmark]
    public int CollectDrawItems()
    {
        _ui.CollectDrawItems(_items);
        return _items.Count;
    }

    /// <summary>Triangles of every image (what the backend builds each frame before drawing).</summary>
    [Benchmark]
    public int BuildAllImageMeshes()
    {
        _ui.CollectDrawItems(_items);
        int v = 0;
        foreach (var it in _items)
        {
            if (it.graphic is not Image img) continue;
            img.PopulateMesh(_mesh, Color.white);
            v += _mesh.vertices.Count;
        }
        return v;
    }

    /// <summary>A top-most hit test at a point over a button.</summary>
    [Benchmark]
    public bool Raycast() => _ui.Raycast(new Vector2(100, 1000)).isValid;

    /// <summary>A coin counter whose text changes every frame: one re-layout.</summary>
    [Benchmark]
    public int RelayoutChangingLabel()
    {
        _coins.text = (1000 + (_n++ & 1023)).ToString();
        return _coins.layout.glyphs.Count;
    }
}
