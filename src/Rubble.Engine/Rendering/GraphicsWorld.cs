namespace Rubble.Engine;

/// <summary>
/// The engine's registry of everything that can be seen: renderers, cameras, lights, particle systems, lines and
/// trails, plus the scene-wide render settings. It is added to an engine on first use, so components work the same
/// headless and windowed; the windowed backend reads it in its render hook. It also advances the effects that have
/// real state headless (particles, trails, virtual cameras).
/// </summary>
public sealed partial class GraphicsWorld : EngineSystem
{
    // Late in every phase: after game systems moved things, before the backend draws (which runs at 1000).
    public override int Order => 900;

    internal readonly IndexedList<MeshRenderer> meshRenderers = new();
    internal readonly IndexedList<Camera> cameras = new();
    internal readonly IndexedList<Light> lights = new();
    internal readonly IndexedList<ParticleSystem> particleSystems = new();
    internal readonly IndexedList<LineRenderer> lineRenderers = new();
    internal readonly IndexedList<TrailRenderer> trailRenderers = new();
    internal readonly IndexedList<Outline> outlines = new();

    public RenderSettingsData Settings { get; } = new();

    /// <summary>Statistics the windowed backend fills in every drawn frame (0 headless).</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>How far the frame is between the last fixed step and the next, in [0, 1].</summary>
    public float InterpolationAlpha
    {
        get
        {
            var c = Engine.Clock;
            return c.fixedDeltaTime <= 0 ? 1f : Math.Clamp((float)(c.accumulator / c.fixedDeltaTime), 0f, 1f);
        }
    }

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers.Items;
    public IReadOnlyList<Camera> Cameras => cameras.Items;
    public IReadOnlyList<Light> Lights => lights.Items;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems.Items;
    public IReadOnlyList<LineRenderer> LineRenderers => lineRenderers.Items;
    public IReadOnlyList<TrailRenderer> TrailRenderers => trailRenderers.Items;
    public IReadOnlyList<Outline> Outlines => outlines.Items;

    /// <summary>The world of the running engine (added on first use).</summary>
    public static GraphicsWorld Current => Of(GameEngine.Current);

    public static GraphicsWorld Of(GameEngine engine) => engine.GetSystem<GraphicsWorld>() ?? engine.AddSystem(new GraphicsWorld());

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var c in cameras.Items)
            {
                if (c.CompareTag("MainCamera")) return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>The sun: <see cref="RenderSettingsData.sun"/> if set and enabled, else the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            if (Settings.sun is { } s && s.isActiveAndEnabled) return s;
            Light? best = null;
            foreach (var l in lights.Items)
                if (l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    protected internal override void OnUpdate()
    {
        float dt = Engine.Clock.deltaTime;
        var ps = particleSystems.Items;
        for (int i = 0; i < ps.Count; i++)
        {
            try { ps[i].Simulate(dt); } catch (Exception e) { Debug.LogException(e); }
        }
        // A system may stop itself (and be removed) while simulating: finish its stop actions afterwards.
        FlushParticleStopActions();
    }

    protected internal override void OnLateUpdate()
    {
        float now = (float)Engine.Clock.time;
        var tr = trailRenderers.Items;
        for (int i = 0; i < tr.Count; i++) tr[i].Sample(now);
        CameraBrainLateUpdate();
    }

    partial void CameraBrainLateUpdate();
}

/// <summary>Numbers about the last drawn frame (filled by the windowed backend).</summary>
public sealed class RenderStats
{
    public int drawCalls;
    public int instances;
    public int culled;
    public int batches;
    /// <summary>Batches of the frame by pass (each one draw), and the merged pages among them.</summary>
    public int opaqueBatches, transparentBatches, shadowBatches, staticPages, movingPages;
    public int particles;
    /// <summary>CPU time of the whole scene drawing call (our preparation plus the OpenGL driver's work), in milliseconds.</summary>
    public double rendererCpuMs;
    /// <summary>CPU time of our own preparation: culling, batching and filling the instance buffer, in milliseconds.</summary>
    public double prepareMs;
    /// <summary>Bytes of mesh vertex and index data sent to the GPU in the frame (merged pages, new meshes).</summary>
    public long vertexBytesUploaded;
    /// <summary>Of those, the moving merged pages' per-frame updates, and the ranges of static pages that members left.</summary>
    public long vertexBytesMoving, vertexBytesRanges;
    /// <summary>Of the moving pages' bytes, the poses (the rest is pages laid out again when pieces joined).</summary>
    public long poseBytes;
}

/// <summary>A list with O(1) removal by swapping in the last item; items remember their slot (index + 1, 0 = none).</summary>
internal sealed class IndexedList<T> where T : class, IIndexedItem
{
    private readonly List<T> _items = new();
    public List<T> Items => _items;
    public int Count => _items.Count;

    public void Add(T item)
    {
        if (item.ListSlot > 0) return;
        _items.Add(item);
        item.ListSlot = _items.Count;
    }

    public void Remove(T item)
    {
        int i = item.ListSlot - 1;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) { item.ListSlot = 0; return; }
        int last = _items.Count - 1;
        if (i != last) { _items[i] = _items[last]; _items[i].ListSlot = i + 1; }
        _items.RemoveAt(last);
        item.ListSlot = 0;
    }
}

/// <summary>Something kept in an <see cref="IndexedList{T}"/>; the slot must be a [RuntimeState] field so copies start outside.</summary>
internal interface IIndexedItem
{
    int ListSlot { get; set; }
}
