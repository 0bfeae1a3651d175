namespace Rubble.Engine;

/// <summary>The low-poly solids a character's parts are made of (all unit-sized, centred on the origin).</summary>
public enum PartShape
{
    /// <summary>A unit cube.</summary>
    Box,
    /// <summary>A faceted ball of diameter 1.</summary>
    Ball,
    /// <summary>An eight-sided upright cylinder, diameter and height 1.</summary>
    Cylinder,
    /// <summary>An eight-sided upright cone, base diameter 1, tip at +0.5.</summary>
    Cone,
    /// <summary>An eight-sided upright frustum narrowing to 0.6 of its width at the top (limbs, necks, tails).</summary>
    Tapered,
    /// <summary>A four-sided pyramid, base 1 × 1, tip at +0.5 (spikes, plates, teeth, claws).</summary>
    Spike,
}

/// <summary>
/// A character built of segmented parts on a bone hierarchy: the bones are plain transforms with a
/// <see cref="Bone"/> rest pose, each part is a shared unit mesh scaled and coloured under its bone. Parts of one
/// shape share one mesh and materials differ only in colour, so the renderer draws a whole cast in a few
/// instanced calls.
/// </summary>
public sealed class CharacterModel : Component
{
    /// <summary>Every bone, root first (references inside the model: copies point at their own bones).</summary>
    public List<Transform> bones = new();
    /// <summary>Slash path of each bone below the model's object, in the order of <see cref="bones"/>.</summary>
    public List<string> bonePaths = new();
    /// <summary>Height of the model standing at rest (world units at scale 1).</summary>
    public float height;

    /// <summary>The bone of that name, or null.</summary>
    public Transform? Bone(string name)
    {
        foreach (var b in bones) if (b != null && b.gameObject.name == name) return b;
        return null;
    }

    /// <summary>The slash path of a bone by name (for clip tracks), or null.</summary>
    public string? PathOf(string name)
    {
        for (int i = 0; i < bones.Count; i++) if (bones[i] != null && bones[i].gameObject.name == name) return bonePaths[i];
        return null;
    }

    /// <summary>Puts every bone back into its rest pose.</summary>
    public void ResetPose()
    {
        foreach (var b in bones) b?.GetComponent<Bone>()?.ResetPose();
    }
}

/// <summary>Builds a <see cref="CharacterModel"/> by code: bones first, then the parts that ride on them.</summary>
public sealed class CharacterBuilder
{
    private static readonly Dictionary<PartShape, Mesh> s_meshes = new();
    private static readonly Dictionary<(Color, Color, float), Material> s_materials = new();
    private static readonly object s_lock = new();

    public readonly GameObject root;
    public readonly CharacterModel model;
    private int _parts;

    public CharacterBuilder(GameObject root)
    {
        this.root = root;
        model = root.GetComponent<CharacterModel>() ?? root.AddComponent<CharacterModel>();
    }

    /// <summary>The shared unit mesh of a shape.</summary>
    public static Mesh MeshOf(PartShape shape)
    {
        lock (s_lock)
        {
            if (s_meshes.TryGetValue(shape, out var m)) return m;
            m = shape switch
            {
                PartShape.Box => Mesh.CreateBox(1f),
                PartShape.Ball => Mesh.CreateSphere(0.5f, 8, 6),
                PartShape.Cylinder => Mesh.CreateCylinder(0.5f, 1f, 8),
                PartShape.Cone => Mesh.CreateCone(0.5f, 1f, 8),
                PartShape.Tapered => Mesh.CreateFrustum(0.5f, 0.3f, 1f, 8),
                _ => Pyramid(),
            };
            m.name = "Part/" + shape;
            return s_meshes[shape] = m;
        }
    }

    /// <summary>A shared opaque material of one colour (materials of different colours still batch together).</summary>
    public static Material MaterialOf(Color color, Color emission = default, float smoothness = 0.25f)
    {
        lock (s_lock)
        {
            var key = (color, emission, smoothness);
            if (s_materials.TryGetValue(key, out var m)) return m;
            m = new Material(color) { name = "Character", smoothness = smoothness, emission = emission };
            return s_materials[key] = m;
        }
    }

    private static Mesh Pyramid()
    {
        var top = new Vector3(0, 0.5f, 0);
        var c = new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f) };
        var tris = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < 4; i++) tris.Add((c[i], top, c[(i + 1) % 4]));
        tris.Add((c[0], c[1], c[2]));
        tris.Add((c[0], c[2], c[3]));
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        foreach (var tri in tris)
        {
            var (a, b, d) = tri;
            var normal = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            // Clockwise seen from the front: the front is the side the cross product points to; keep it outwards.
            if (Vector3.Dot(normal, (a + b + d) / 3f) < 0) { (b, d) = (d, b); normal = -normal; }
            int s = v.Count;
            v.Add(a); v.Add(b); v.Add(d);
            n.Add(normal); n.Add(normal); n.Add(normal);
            idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
        }
        return Mesh.FromArrays(v.ToArray(), idx.ToArray(), n.ToArray(), name: "Spike");
    }

    /// <summary>Adds a bone under <paramref name="parent"/> (null: the model's object) at a rest pose.</summary>
    public Transform Bone(string name, Transform? parent, Vector3 localPosition, Vector3 restEuler = default)
    {
        var p = parent ?? root.transform;
        var go = p.gameObject.CreateChild(name);
        go.layer = root.layer;
        go.transform.localPosition = localPosition;
        go.transform.localRotation = MathUtil.Euler(restEuler);
        var bone = go.AddComponent<Bone>();
        bone.restPosition = localPosition;
        bone.restRotation = go.transform.localRotation;
        model.bones.Add(go.transform);
        string path = name;
        for (var t = p; t != null && t != root.transform; t = t.parent) path = t.gameObject.name + "/" + path;
        model.bonePaths.Add(path);
        return go.transform;
    }

    /// <summary>
    /// Adds a part to a bone: <paramref name="shape"/> scaled to <paramref name="size"/>, centred at
    /// <paramref name="center"/> in the bone's space and turned by <paramref name="euler"/>.
    /// </summary>
    public MeshRenderer Part(Transform bone, PartShape shape, Vector3 center, Vector3 size, Color color,
        Vector3 euler = default, Color emission = default, float smoothness = 0.25f)
    {
        var go = bone.gameObject.CreateChild("Part" + (_parts++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.layer = root.layer;
        go.transform.localPosition = center;
        go.transform.localRotation = MathUtil.Euler(euler);
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMesh = MeshOf(shape);
        r.sharedMaterial = MaterialOf(color, emission, smoothness);
        return r;
    }

    /// <summary>The same part on both sides: at <paramref name="center"/> under <paramref name="left"/> and mirrored in x under <paramref name="right"/>.</summary>
    public void Pair(Transform left, Transform right, PartShape shape, Vector3 center, Vector3 size, Color color, Vector3 euler = default, Color emission = default)
    {
        Part(left, shape, center, size, color, euler, emission);
        Part(right, shape, new Vector3(-center.X, center.Y, center.Z), size, color, new Vector3(euler.X, -euler.Y, -euler.Z), emission);
    }
}
