using Rubble.Engine;

namespace Rubble.Engine.Tests;

/// <summary>A headless engine for one test, disposed at the end of it.</summary>
public static class EngineTestHost
{
    public static HeadlessHost Create(int seed = 1, int width = 1280, int height = 720)
    {
        GameEngine.TryCurrent?.Dispose();
        return new HeadlessHost(new EngineOptions { Headless = true, Seed = seed, ScreenWidth = width, ScreenHeight = height });
    }
}

/// <summary>Records hook calls as "name:Hook" lines into a shared log.</summary>
public class Recorder : MonoBehaviour
{
    public List<string> log = new();
    public string label = "";
    protected override void Awake() => log.Add(label + ":Awake");
    protected override void OnEnable() => log.Add(label + ":OnEnable");
    protected override void Start() => log.Add(label + ":Start");
    protected override void Update() => log.Add(label + ":Update");
    protected override void OnDisable() => log.Add(label + ":OnDisable");
    protected override void OnDestroy() => log.Add(label + ":OnDestroy");
}
