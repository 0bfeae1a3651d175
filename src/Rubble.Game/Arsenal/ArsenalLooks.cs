using System.Collections.Concurrent;

namespace Rubble.Game;

/// <summary>
/// The one cache of the meshes and materials that the arsenal's models are made of. Every family's content class
/// asks here instead of keeping lazy fields of its own: a mesh is made once per shape and size, a material once per
/// name, and every template that uses the same one shares it (so their renderers batch together). Built on first use,
/// for the whole process; safe to ask from several threads (tests build templates in parallel).
/// </summary>
public static class ArsenalLooks
{
    private static readonly ConcurrentDictionary<string, Lazy<Mesh>> s_meshes = new();
    private static readonly ConcurrentDictionary<string, Lazy<Material>> s_materials = new();

    /// <summary>The mesh cached under <paramref name="key"/>, made by <paramref name="make"/> the first time.</summary>
    public static Mesh Mesh(string key, Func<Mesh> make) =>
        s_meshes.GetOrAdd(key, _ => new Lazy<Mesh>(make)).Value;

    /// <summary>The material named <paramref name="name"/>, made by <paramref name="make"/> the first time.</summary>
    public static Material Material(string name, Func<Material> make) =>
        s_materials.GetOrAdd(name, _ => new Lazy<Material>(make)).Value;

    // ------------------------------------------------------------------ shapes

    private static string Key(string shape, params float[] sizes) =>
        shape + ":" + string.Join(",", sizes.Select(s => s.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>A box of the given size (a unit cube by default).</summary>
    public static Mesh Box(float x = 1f, float y = 1f, float z = 1f) =>
        Mesh(Key("box", x, y, z), () => Rubble.Engine.Mesh.CreateBox(new Vector3(x, y, z)));

    /// <summary>A sphere of radius 0.5 with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(int segments, int rings) =>
        Mesh(Key("sphere", segments, rings), () => Rubble.Engine.Mesh.CreateSphere(0.5f, segments, rings));

    /// <summary>An upright cylinder (along +y, centred).</summary>
    public static Mesh Cylinder(float radius, float height, int segments) =>
        Mesh(Key("cylinder", radius, height, segments), () => Rubble.Engine.Mesh.CreateCylinder(radius, height, segments));

    /// <summary>An upright cone (its tip up).</summary>
    public static Mesh Cone(float radius, float height, int segments) =>
        Mesh(Key("cone", radius, height, segments), () => Rubble.Engine.Mesh.CreateCone(radius, height, segments));

    /// <summary>A flat ring in the x-z plane, seen from both sides (an inner radius of 0 makes a disc).</summary>
    public static Mesh Ring(float inner, float outer, int segments) =>
        Mesh(Key("ring", inner, outer, segments), () => ArsenalContent.Annulus(inner, outer, segments));

    // ------------------------------------------------------------------ materials

    /// <summary>A lit, opaque material of one colour.</summary>
    public static Material Solid(string name, Color color, float smoothness = 0.2f) =>
        Material(name, () => EffectKit.Solid(name, color, smoothness));

    /// <summary>An unlit material: a glow (with <paramref name="emission"/>), a decal or a see-through ring.</summary>
    public static Material Unlit(string name, Color color, BlendMode blend = BlendMode.Opaque, bool doubleSided = false, Color? emission = null) =>
        Material(name, () =>
        {
            var m = new Material(color, "Unlit") { name = name, blendMode = blend, doubleSided = doubleSided };
            if (emission is { } e) m.emission = e;
            return m;
        });
}
