/*
 * Keeps a tree of transforms in which only the local position, rotation and scale are stored as
 * the truth, and world values are worked out through the parent chain when asked for. World
 * setters convert their value into the parent's space and go through the local setters. Every pose
 * change ends in MarkChanged, which marks the whole subtree stale, and localToWorldMatrix rebuilds
 * lazily on the next read. SetParent keeps parentRef and the parent's child list in step, so links
 * should change through it.
 */
namespace Rubble.Engine;

public enum Space { World = 0, Self = 1 }

/// <summary>
/// Position, rotation and scale of a game object in a parent hierarchy.
/// World convention: y up, +z forward, +x right; angles in degrees; Euler order is z, then x, then y.
/// The world matrix is cached and recomputed only after a change to this transform or an ancestor.
/// </summary>
public class Transform : Component
{
    internal Transform? parentRef;
    internal readonly List<Transform> children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>Set whenever this transform or an ancestor changes; cleared by whoever consumes it (physics sync, renderer).</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Bumped on every change of this transform or an ancestor; cheap change detection for caches.</summary>
    public int version { get; private set; }

    /// <summary>Bumped on every change of any transform: lets the physics skip its transform scan when nothing moved.</summary>
    internal static int s_changeStamp;

    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t.parentRef != null) t = t.parentRef; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkChanged(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkChanged(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkChanged(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // A rebuild reads the parent's matrix through the same property, so stale ancestors
            // are refreshed first. A clean matrix therefore implies clean ancestors.
            if (_worldDirty)
            {
                // Vectors are rows here, so factors apply left to right: scale, rotate, translate,
                // then the parent. A local x of 1 under an unrotated parent at x 5 with scale 2
                // lands at 1 * 2 + 5 = 7.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = parentRef == null ? local : local * parentRef.localToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale on an axis, yields identity,
    /// so points then pass through unconverted.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parentRef == null ? _localPosition : Vector3.Transform(_localPosition, parentRef.localToWorldMatrix);
        set => localPosition = parentRef == null ? value : parentRef.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // The right-hand factor applies first: the local turn, then the parent's. This is
        // recomputed up to the root on each read and leaves scale out.
        get => parentRef == null ? _localRotation : parentRef.rotation * _localRotation;
        set => localRotation = parentRef == null ? value : Quaternion.Inverse(parentRef.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies per axis and ignores rotations, so it is only approximate when a rotated
            // child sits under a non-uniformly scaled parent.
            for (var p = parentRef; p != null; p = p.parentRef) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentRef) return;
        // The walk starts at the new parent itself, so parenting to oneself throws too. It runs
        // before any link changes, leaving the tree intact on failure.
        for (var p = newParent; p != null; p = p.parentRef)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values must be read while the old parent is still linked, because the getters go
        // through parentRef.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        parentRef?.children.Remove(this);
        parentRef = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            // Writes the fields directly so that the subtree is notified once, below. With a world
            // x of 7 and an unrotated parent at x 5 with scale 2, the local x becomes 1.
            _localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
            _localRotation = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed even when the local values are kept, since a new parent changes the world pose.
        MarkChanged();
        GameEngine.TryCurrent?.OnParentChanged(gameObject);
        // A zero parent scale on an axis keeps the world scale as the local one instead of
        // dividing by zero.
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentRef == null) return;
        parentRef.children.Remove(this);
        // The index counts siblings without this one, as it was just removed. With three children,
        // int.MaxValue clamps to 2, which is the end.
        parentRef.children.Insert(Math.Clamp(index, 0, parentRef.children.Count), this);
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public int GetSiblingIndex() => parentRef?.children.IndexOf(this) ?? 0;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // The offset is rotated but not scaled, so a self-space step of 2 covers 2 world units
        // even under a scaled parent.
        if (relativeTo == Space.Self) position += TransformDirection(translation);
        else position += translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = MathUtil.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes; on the left, as below,
        // about the world axes.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathUtil.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathUtil.Deg2Rad);
        // Turns the offset from the pivot: around the origin, 90 degrees about y takes (1, 0, 0)
        // to (0, 0, -1).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Direct child by name, or a slash path of names below this transform.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Takes the first name match at each level without backtracking: if the first "A" has no
        // "B", "A/B" gives null even when a second "A" has one.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parentRef) if (t == other) return true;
        return false;
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkChanged();
    }

    /// <summary>Sets the world pose with one change notification (the physics writes thousands of bodies per step).</summary>
    internal void SetWorldPose(Vector3 worldPosition, Quaternion worldRotation)
    {
        // Without a parent, local and world values coincide. The rotation is stored as passed,
        // without the setter's normalising, so callers should supply a unit quaternion.
        if (parentRef == null)
        {
            _localPosition = worldPosition;
            _localRotation = worldRotation;
            MarkChanged();
            return;
        }
        SetPositionAndRotation(worldPosition, worldRotation);
    }

    internal void MarkChanged()
    {
        _worldDirty = true;
        hasChanged = true;
        version++;
        s_changeStamp++;
        var c = children;
        // Recurses even into children already stale, because their version and hasChanged must
        // still register this change.
        for (int i = 0; i < c.Count; i++) c[i].MarkChanged();
    }
}
