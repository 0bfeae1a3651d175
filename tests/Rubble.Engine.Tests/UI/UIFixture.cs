using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.UI;

/// <summary>A headless engine with one scaled canvas, an event system and scripted pointer input.</summary>
internal sealed class UIFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public EventSystem Events { get; }
    public ScriptedUIInput Input { get; }

    public UIFixture(int width = 1920, int height = 1080)
    {
        Host = EngineTestHost.Create(width: width, height: height);
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        Scaler = root.AddComponent<CanvasScaler>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Input = ScriptedUIInput.Install();
    }

    public GameObject Root => Canvas.gameObject;

    /// <summary>An image at a point anchor of its parent (canvas units), pivot in the middle.</summary>
    public static Image Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = parent.CreateUIChild<Image>(name);
        img.rectTransform.Place(anchor, size, position, new Vector2(0.5f, 0.5f));
        return img;
    }

    public Button ButtonAt(GameObject parent, string name, Vector2 center, Vector2 size)
    {
        var img = Box(parent, name, Vector2.Zero, center, size);
        return img.gameObject.AddComponent<Button>();
    }

    public void Screen(int w, int h) { Host.Engine.ScreenWidth = w; Host.Engine.ScreenHeight = h; }

    /// <summary>Press in one frame, release in the next.</summary>
    public void Tap(Vector2 at, int pointer = 0)
    {
        Input.Press(at, pointer); Host.Step();
        Input.Release(pointer); Host.Step();
    }

    public GameObject? HitAt(Vector2 screen) => UISystem.Ensure().Raycast(screen) is { isValid: true } r ? r.gameObject : null;

    public void Dispose() => Host.Dispose();
}
