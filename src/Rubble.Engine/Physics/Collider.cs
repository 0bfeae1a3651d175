using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rubble.Engine;

/// <summary>
/// A collision shape on a game object. It belongs to the nearest <see cref="Rigidbody"/> on its object or an ancestor
/// and moves with it; without one it is a static collider that follows its own transform when a script moves it.
/// A trigger reports overlaps (<see cref="ITriggerEnterHandler"/> and friends) but never pushes anything.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private float _friction = 0.5f;
    private float _bounciness;

    [RuntimeState] internal PhysicsBody? body;
    [RuntimeState] internal RigidBodyShape? shape;
    [RuntimeState] internal bool queued;
    /// <summary>A property that changes the shape was set: the body must rebuild its shapes.</summary>
    [RuntimeState] internal bool shapeDirty;
    [RuntimeState] internal bool triggerRegistered;
    [RuntimeState] internal List<Collider>? triggerOverlaps;
    // The building chunk this collider belongs to, looked up once (reset when the object moves in the hierarchy).
    [RuntimeState] internal FractureChunk? chunkCache;
    [RuntimeState] internal bool chunkResolved;

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; MarkShapeDirty(); }
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; MarkShapeDirty(); }
    }

    /// <summary>Sliding friction (0 = ice). A body with several colliders uses the first one's value.</summary>
    public float friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); ApplySurface(); }
    }

    /// <summary>Restitution in [0, 1] (1 = perfectly bouncy). A body with several colliders uses the first one's value.</summary>
    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); ApplySurface(); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (body != null) return body.rb;
            return gameObjectRef == null ? null : PhysicsWorld.FindRigidbody(this);
        }
    }

    /// <summary>Whether the collider takes part in the simulation now (enabled, on an active object).</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObjectRef is { activeInHierarchy: true };

    /// <summary>The world-space bounding box of the collider as the physics sees it (zero size when not in the world).</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        PhysicsWorld.Current?.Flush();
        if (shape == null) { min = max = transform.position; return; }
        var b = shape.WorldBoundingBox;
        min = b.Min.ToV();
        max = b.Max.ToV();
    }

    /// <summary>The centre of the collider's world bounding box.</summary>
    public Vector3 worldCenter
    {
        get { GetWorldBounds(out var mn, out var mx); return (mn + mx) * 0.5f; }
    }

    /// <summary>Surface values go straight to the body (no rebuild); a body takes them from its first collider.</summary>
    private void ApplySurface()
    {
        var pb = body;
        if (pb == null || pb.removed || pb.colliders.Count == 0 || pb.colliders[0] != this) return;
        pb.jb.Friction = _friction;
        pb.jb.Restitution = _bounciness;
    }

    /// <summary>Tells the physics that a property changed; the collider is rebuilt before the next step or query.</summary>
    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        MarkDirty();
    }

    protected void MarkDirty()
    {
        if (gameObjectRef is null or { isTemplate: true }) return;
        PhysicsWorld.Current?.MarkDirty(this);
    }

    protected internal override void OnActiveChanged(bool active) => MarkDirty();
    protected internal override void OnParentChanged()
    {
        chunkResolved = false;
        MarkDirty();
    }
    protected internal override void OnComponentDestroyed() => MarkDirty();

    protected internal override void OnCloned(Component original)
    {
        body = null;
        shape = null;
        queued = false;
        triggerRegistered = false;
        triggerOverlaps = null;
        chunkCache = null;
        chunkResolved = false;
    }

    /// <summary>
    /// The shape in the collider's own frame, with the given world scale baked in; <paramref name="offset"/> is the
    /// shape's centre and <paramref name="rotation"/> its extra rotation, both in the collider's frame (offset scaled).
    /// </summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    internal const float MinExtent = 0.001f;
}

/// <summary>An axis-aligned box in the object's frame: <see cref="center"/> and full <see cref="size"/>, scaled by the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public Vector3 size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var s = Vector3.Max(Abs(_size * scale), new Vector3(MinExtent));
        offset = _center * scale;
        rotation = Quaternion.Identity;
        return new BoxShape(s.ToJ());
    }
}

/// <summary>A sphere: <see cref="center"/> and <see cref="radius"/> (scaled by the largest scale component).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = _center * scale;
        rotation = Quaternion.Identity;
        return new SphereShape(MathF.Max(MinExtent, MathF.Abs(_radius) * MaxAbs(scale)));
    }
}

/// <summary>
/// A capsule: total <see cref="height"/> (end to end, including the caps), <see cref="radius"/>, and the axis it runs
/// along (<see cref="direction"/>: 0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    public float height { get => _height; set { _height = value; MarkShapeDirty(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var a = Abs(scale);
        float along = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(MinExtent, MathF.Abs(_radius) * across);
        float h = MathF.Abs(_height) * along;
        float length = MathF.Max(0f, h - 2f * r);
        offset = _center * scale;
        rotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return length <= 0f ? new SphereShape(r) : new CapsuleShape(r, length);
    }
}

/// <summary>
/// Convex point data shared by every copy of a convex collider (hull vertices in the collider's frame). The physics
/// shape is computed once per hull and cloned for each body, so many copies of a building cost little to create.
/// </summary>
public sealed class ConvexHull
{
    private readonly Vector3[] _points;
    private PointCloudShape? _prototype;
    /// <summary>The inverse inertia of a body of this hull alone, unscaled, at mass 1 (set by the first such body).</summary>
    internal Jitter2.LinearMath.JSymmetricMatrix unitInverseInertia;
    internal bool hasUnitInverseInertia;

    public ConvexHull(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 4) throw new ArgumentException("A convex hull needs at least four points.", nameof(points));
        _points = (Vector3[])points.Clone();
    }

    /// <summary>The hull's vertices in the collider's frame.</summary>
    public ReadOnlySpan<Vector3> points => _points;

    internal RigidBodyShape CreateShape(Vector3 scale)
    {
        if (Vector3.DistanceSquared(scale, Vector3.One) > 1e-10f)
        {
            var pts = new JVector[_points.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = (_points[i] * scale).ToJ();
            return new PointCloudShape(pts);
        }
        // Made once (two threads racing here each make one and one wins: harmless); cloned per body.
        var proto = Volatile.Read(ref _prototype);
        if (proto == null)
        {
            var pts = new JVector[_points.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = _points[i].ToJ();
            proto = Interlocked.CompareExchange(ref _prototype, new PointCloudShape(pts), null) ?? _prototype!;
        }
        return proto.Clone();
    }
}

/// <summary>A convex hull of points (building chunks and other irregular pieces).</summary>
public sealed class ConvexCollider : Collider
{
    private ConvexHull? _hull;

    /// <summary>The hull; shared, never copied, by instantiation.</summary>
    public ConvexHull? hull { get => _hull; set { _hull = value; MarkShapeDirty(); } }

    /// <summary>Sets the hull from points in the object's frame.</summary>
    public void SetPoints(Vector3[] points) => hull = new ConvexHull(points);

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        return _hull?.CreateShape(scale);
    }
}
