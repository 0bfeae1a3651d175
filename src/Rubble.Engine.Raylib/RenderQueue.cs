using System.Runtime.InteropServices;

namespace Rubble.Engine.Raylib;

/// <summary>One instance in the frame's instance buffer: world matrix (row-vector layout, read by the shaders as the
/// columns of its transpose), colour and emission.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 model;
    public Vector4 color;
    public Vector4 emission;

    public const int Size = 96;
}

/// <summary>What renderers must share to be drawn in one instanced call: the mesh and the look (colour and emission
/// vary per instance).</summary>
internal readonly record struct BatchKey(Mesh mesh, Texture2D? texture, bool unlit, BlendMode blend, bool doubleSided, float smoothness, Vector4 uv, int queue);

internal sealed class Batch
{
    public BatchKey key;
    public InstanceData[] items = new InstanceData[16];
    public int count;
    public int offset;          // in instances, inside the frame's buffer
    public int idleFrames;
    public float sortDistance;
    public bool alive = true;
    /// <summary>A page of moving pieces: its vertices are placed by their piece's pose (see <see cref="MergedGeometry"/>).</summary>
    public MergedGeometry.DynamicPage? posed;

    public void Add(in Matrix4x4 m, Vector4 c, Vector4 e)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        ref var d = ref items[count++];
        d.model = m; d.color = c; d.emission = e;
    }
}

/// <summary>
/// The frame's drawing list, made without touching the GPU: every visible mesh renderer goes into the batch of its
/// mesh and look, every shadow caster into the shadow batch of its mesh. Renderers remember their batch, so the
/// common case costs a few comparisons instead of a dictionary lookup.
/// </summary>
internal sealed class RenderQueue
{
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly Dictionary<Mesh, Batch> _shadowBatches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Mesh, float), Batch> _outlineBatches = new();
    private readonly Material _defaultMaterial = new(new Color(0.8f, 0.8f, 0.8f)) { name = "Default" };
    private int _frame;

    public readonly List<Batch> opaque = new(), transparent = new(), shadow = new(), outline = new();
    /// <summary>The four lists in upload order (kept, so walking them allocates nothing).</summary>
    public readonly List<Batch>[] allLists;
    private readonly List<MeshRenderer> _outlineRenderers = new();

    public RenderQueue() => allLists = new[] { opaque, transparent, shadow, outline };
    public readonly List<(Outline o, Batch b)> outlineDraws = new();
    public int instances, culled, shadowCasters;

    public int BatchCount => opaque.Count + transparent.Count;

    /// <summary>Per renderer: the batch it went into last time and what that depended on.</summary>
    internal sealed class RendererCache
    {
        public Batch? batch, shadowBatch;
        public Mesh? mesh;
        public Material? material;
        public int materialVersion;
        public MergedGeometry.Member? member;
    }

    /// <summary>Meshes used by at least this many renderers are drawn instanced; the others are merged.</summary>
    public int instanceThreshold = 16;
    /// <summary>Off: every mesh is drawn instanced (one draw per distinct mesh and look).</summary>
    public bool mergeUniqueMeshes = true;
    public readonly MergedGeometry merged = new();

    public void Gather(GraphicsWorld world, Camera cam, in Frustum frustum, bool shadows, in Frustum lightFrustum)
    {
        _frame++;
        foreach (var l in allLists) foreach (var b in l) b.count = 0;
        opaque.Clear(); transparent.Clear(); shadow.Clear(); outline.Clear(); outlineDraws.Clear();

        float alpha = world.InterpolationAlpha;
        int mask = cam.cullingMask;
        var list = world.meshRenderers.Items;
        int culledCount = 0, visibleCount = 0, casters = 0;
        merged.BeginFrame();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.triangleCount == 0 || (mask & (1 << (r.gameObjectRef!.layer & 31))) == 0) { r.isVisible = false; continue; }
            var m = r.GetRenderMatrix(alpha, out bool interpolated);
            var bounds = interpolated ? mesh.bounds.Transform(m) : r.bounds;
            var mat = r.sharedMaterial ?? _defaultMaterial;
            var cache = r.renderCache as RendererCache;
            if (cache == null) r.renderCache = cache = new RendererCache();
            if (mergeUniqueMeshes && (mesh.renderUsers < instanceThreshold || mesh.alwaysMerge) && r.shadowCastingMode != ShadowCastingMode.ShadowsOnly)
            {
                merged.Touch(r, ref cache.member, mesh, mat, m, bounds, interpolated, r.shadowCastingMode != ShadowCastingMode.Off);
                r.isVisible = frustum.Intersects(bounds);
                if (r.isVisible) visibleCount++; else culledCount++;
                continue;
            }
            bool visible = r.shadowCastingMode != ShadowCastingMode.ShadowsOnly && frustum.Intersects(bounds);
            bool casts = shadows && !mat.isTransparent && r.shadowCastingMode != ShadowCastingMode.Off && lightFrustum.Intersects(bounds);
            r.isVisible = visible;
            if (!visible && !casts) { culledCount++; continue; }

            if (cache.mesh != mesh || cache.material != mat || cache.materialVersion != mat.batchVersion)
            {
                cache.mesh = mesh; cache.material = mat; cache.materialVersion = mat.batchVersion;
                cache.batch = cache.shadowBatch = null;
            }
            if (visible)
            {
                var b = cache.batch;
                if (b == null || !b.alive) cache.batch = b = BatchFor(mesh, mat);
                if (b.count == 0) (mat.isTransparent ? transparent : opaque).Add(b);
                b.idleFrames = 0;
                var c = mat.color; var e = mat.emission;
                b.Add(m, new Vector4(c.r, c.g, c.b, c.a), new Vector4(e.r, e.g, e.b, 0));
                visibleCount++;
            }
            else culledCount++;
            if (casts)
            {
                var sb = cache.shadowBatch;
                if (sb == null || !sb.alive) cache.shadowBatch = sb = ShadowBatchFor(mesh);
                if (sb.count == 0) shadow.Add(sb);
                sb.idleFrames = 0;
                sb.Add(m, default, default);
                casters++;
            }
        }
        merged.EndFrame(frustum, shadows, lightFrustum, opaque, transparent, shadow);
        foreach (var o in world.Outlines)
        {
            _outlineRenderers.Clear();
            o.gameObject.GetComponentsInChildren(_outlineRenderers);
            foreach (var r in _outlineRenderers)
            {
                if (!r.isActiveAndEnabled || r.mesh == null || !r.isVisible) continue;
                var k = (r.mesh, o.width);
                if (!_outlineBatches.TryGetValue(k, out var b)) _outlineBatches[k] = b = new Batch { key = new BatchKey(r.mesh, null, true, BlendMode.Opaque, false, 0, default, 0) };
                b.count = 0;
                b.idleFrames = 0;
                b.Add(r.GetRenderMatrix(alpha, out _), default, default);
                outline.Add(b);
                outlineDraws.Add((o, b));
            }
        }
        instances = visibleCount;
        culled = culledCount;
        shadowCasters = casters;
        if (_frame % 120 == 0)
        {
            Prune(_batches);
            Prune(_shadowBatches);
            Prune(_outlineBatches);
        }
    }

    private Batch BatchFor(Mesh mesh, Material mat)
    {
        var key = new BatchKey(mesh, mat.mainTexture, mat.shader == "Unlit", mat.blendMode, mat.doubleSided, mat.smoothness,
            new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y), mat.isTransparent ? mat.renderQueue : 0);
        if (!_batches.TryGetValue(key, out var b)) _batches[key] = b = new Batch { key = key };
        return b;
    }

    private Batch ShadowBatchFor(Mesh mesh)
    {
        if (!_shadowBatches.TryGetValue(mesh, out var sb))
            _shadowBatches[mesh] = sb = new Batch { key = new BatchKey(mesh, null, false, BlendMode.Opaque, false, 0, default, 0) };
        return sb;
    }

    /// <summary>Forgets batches unused for a while (their meshes may be gone).</summary>
    private void Prune<TK>(Dictionary<TK, Batch> d) where TK : notnull
    {
        foreach (var b in d.Values) b.idleFrames += b.count == 0 ? 120 : 0;
        List<TK>? dead = null;
        foreach (var kv in d) if (kv.Value.idleFrames > 300) (dead ??= new()).Add(kv.Key);
        if (dead == null) return;
        foreach (var k in dead) { d[k].alive = false; d.Remove(k); }
    }
}
