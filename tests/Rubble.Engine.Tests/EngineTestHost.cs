using Rubble.Engine;

namespace Rubble.Engine.Tests;

/// <summary>A headless engine for one test, disposed at the end of it.</summary>
public static class EngineTestHost
{
    public static HeadlessHost Create(int seed = 1, int width = 1280, int height = 720, string? dataDir = null)
    {
        GameEngine.TryCurrent?.Dispose();
        return new HeadlessHost(new EngineOptions { Headless = true, Seed = seed, ScreenWidth = width, ScreenHeight = height, DataDirectory = dataDir });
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

/// <summary>A log shared by copies: a plain class is copied by reference (lists in fields are copied per instance).</summary>
public sealed class SharedLog
{
    public readonly List<string> lines = new();
    public void Clear() => lines.Clear();
}

/// <summary>Records hook calls as "label:Hook" into a <see cref="SharedLog"/> that instantiated copies keep sharing.</summary>
public class HookProbe : MonoBehaviour
{
    public SharedLog? sink;
    public string label = "";
    private void Add(string hook) => sink?.lines.Add(label + ":" + hook);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}
