namespace Rubble.Engine;

/// <summary>
/// Implemented by a component (the physics body) that knows where its object is between two fixed steps.
/// Renderers on the same object ask it every drawn frame so motion looks smooth at any frame rate.
/// </summary>
public interface IRenderInterpolated
{
    /// <summary>The pose to draw at <paramref name="alpha"/> (0 = last fixed step, 1 = the one before the next);
    /// false to use the transform as it is.</summary>
    bool TryGetRenderPose(float alpha, out Vector3 position, out Quaternion rotation);
}

public enum ShadowCastingMode { Off, On, ShadowsOnly }

/// <summary>Common part of everything drawn with a material.</summary>
public abstract class Renderer : Behaviour
{
    [RuntimeState] private Material? _instanceMaterial;
    [RuntimeState] private bool _instanceOwned;
    private Material? _sharedMaterial;

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    /// <summary>Order among transparent renderers (higher draws later).</summary>
    public int sortingOrder;

    /// <summary>Set by the windowed backend: whether the last drawn frame showed it (false headless).</summary>
    [RuntimeState] public bool isVisible;

    /// <summary>The material shared with other renderers (batched together).</summary>
    public Material? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _instanceOwned = false; _instanceMaterial = null; }
    }

    /// <summary>This renderer's own material: the first access makes a private copy of the shared one (it no longer
    /// batches with others), so changes affect this renderer only.</summary>
    public Material material
    {
        get
        {
            if (!_instanceOwned || _instanceMaterial == null)
            {
                _instanceMaterial = _sharedMaterial != null ? new Material(_sharedMaterial) { name = _sharedMaterial.name + " (Instance)" } : new Material();
                _sharedMaterial = _instanceMaterial;
                _instanceOwned = true;
            }
            return _instanceMaterial;
        }
        set => sharedMaterial = value;
    }

    public bool castShadows
    {
        get => shadowCastingMode != ShadowCastingMode.Off;
        set => shadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }

    protected internal override void OnCloned(Component original)
    {
        // A copy of a renderer with a private material gets a private material of its own.
        if (original is Renderer r && r._instanceOwned && r._instanceMaterial != null)
        {
            _instanceMaterial = new Material(r._instanceMaterial);
            _sharedMaterial = _instanceMaterial;
            _instanceOwned = true;
        }
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer, IIndexedItem
{
    private Mesh? _mesh;

    public Mesh? mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            if (_slot > 0 && _mesh != null) _mesh.renderUsers--;
            _mesh = value;
            if (_slot > 0 && value != null) value.renderUsers++;
        }
    }

    [RuntimeState] private int _slot;
    [RuntimeState] private IRenderInterpolated? _interp;
    [RuntimeState] private int _boundsVersion = -1;
    [RuntimeState] private int _boundsMeshVersion = -1;
    [RuntimeState] private Mesh? _boundsMesh;
    [RuntimeState] private Bounds _bounds;
    /// <summary>The backend's memory of where this renderer was batched.</summary>
    [RuntimeState] internal object? renderCache;

    int IIndexedItem.ListSlot { get => _slot; set => _slot = value; }

    /// <summary>Alias of <see cref="mesh"/> for code that thinks in shared meshes.</summary>
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }

    protected override void OnEnable()
    {
        _interp = GetComponent<IRenderInterpolated>();
        GraphicsWorld.Of(GameEngine.Current).meshRenderers.Add(this);
        if (_slot > 0 && _mesh != null) _mesh.renderUsers++;
    }

    protected override void OnDisable()
    {
        if (_slot > 0 && _mesh != null) _mesh.renderUsers--;
        GameEngine.TryCurrent?.GetSystem<GraphicsWorld>()?.meshRenderers.Remove(this);
        _slot = 0;
    }

    /// <summary>Looks again for the component that interpolates this object (after adding a body later).</summary>
    public void RefreshInterpolationSource() => _interp = GetComponent<IRenderInterpolated>();

    /// <summary>The axis-aligned box around the mesh in world space (from the transform, not interpolated).</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            if (mesh == null) return new Bounds(t.position, Vector3.Zero);
            if (_boundsVersion != t.version || _boundsMesh != mesh || _boundsMeshVersion != mesh.version)
            {
                _bounds = mesh.bounds.Transform(t.localToWorldMatrix);
                _boundsVersion = t.version; _boundsMesh = mesh; _boundsMeshVersion = mesh.version;
            }
            return _bounds;
        }
    }

    /// <summary>The world matrix to draw with: the interpolated physics pose when there is one, else the transform's.</summary>
    public Matrix4x4 GetRenderMatrix(float alpha, out bool interpolated)
    {
        var t = transform;
        if (_interp != null && _interp.TryGetRenderPose(alpha, out var p, out var r))
        {
            interpolated = true;
            return Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
        }
        interpolated = false;
        return t.localToWorldMatrix;
    }
}
