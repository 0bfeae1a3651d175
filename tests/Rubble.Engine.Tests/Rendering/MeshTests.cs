/*
 * Checks mesh building and the scene bookkeeping around meshes. The shape tests build each closed
 * solid by name and test its winding through signed volume and normals, using only the vertex,
 * index and normal arrays. The later tests run inside an engine host, because they create game
 * objects and read what their renderers report: bounds, registration, material copies and user
 * counts. Those tests are sequences in which each assertion depends on the changes made before it.
 */
using System.Numerics;
using Rubble.Engine;

namespace Rubble.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Exact volumes from the sizes used in Build: 24 for the box, 2π for the cylinder, a third of
    /// that for the cone, 12 for the extruded square, and 9 - 4 = 5 for the L.
    /// </summary>
    public static TheoryData<string, float> ClosedShapes() => new()
    {
        { "box", 2 * 3 * 4 },
        { "cylinder", MathF.PI * 1 * 1 * 2 },
        { "cone", MathF.PI * 1 * 1 * 2 / 3 },
        { "sphere", 4f / 3 * MathF.PI },
        { "extruded-ccw", 2 * 2 * 3 },
        { "extruded-cw", 2 * 2 * 3 },
        { "extruded-L", 3 * 3 * 1 - 2 * 2 * 1 },
    };

    /// <summary>
    /// The names must match those in ClosedShapes; an unknown one throws. Round shapes use many
    /// segments because a faceted solid holds less than the true one: a 128-sided cylinder falls
    /// short by about 0.04%, well inside the 1% tolerance. The two squares have the same corners in
    /// opposite order, and both must come out facing outwards.
    /// </summary>
    private static Mesh Build(string name) => name switch
    {
        "box" => Mesh.CreateBox(new Vector3(2, 3, 4)),
        "cylinder" => Mesh.CreateCylinder(1, 2, 128),
        "cone" => Mesh.CreateCone(1, 2, 128),
        "sphere" => Mesh.CreateSphere(1, 96, 64),
        "extruded-ccw" => Mesh.CreateExtruded(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(0, 2) }, 3),
        "extruded-cw" => Mesh.CreateExtruded(new[] { new Vector2(0, 0), new Vector2(0, 2), new Vector2(2, 2), new Vector2(2, 0) }, 3),
        // An L: a 3x3 square with a 2x2 bite, so ear clipping must handle a reflex corner.
        "extruded-L" => Mesh.CreateExtruded(new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) }, 1),
        _ => throw new ArgumentException(name),
    };

    // The signed volume is positive only if every triangle is wound with its front outwards.
    [Theory, MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_are_wound_outwards_and_enclose_their_volume(string shape, float volume)
    {
        var m = Build(shape);
        double v = 0;
        var t = m.triangles; var p = m.vertices;
        // Each triangle forms a tetrahedron with the origin, with a volume of a · (b × c) / 6,
        // negative if its front faces the origin. On a closed mesh the sum is the enclosed volume
        // wherever the origin lies. For the 2 × 3 × 4 box each of the 12 triangles adds 2, giving
        // 24.
        for (int i = 0; i < t.Length; i += 3) v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]])) / 6.0;
        Assert.Equal(volume, (float)v, volume * 0.01f);
    }

    [Theory, MemberData(nameof(ClosedShapes))]
    public void Vertex_normals_agree_with_the_face_winding(string shape, float _)
    {
        var m = Build(shape);
        var t = m.triangles; var p = m.vertices; var n = m.normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            // A triangle without area has no facing direction, so there is nothing to compare.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum of the three corner normals is used, so smooth normals may tilt away from
            // the flat face as long as together they point to its front.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{shape}: triangle {i / 3} faces against its normals");
        }
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_the_camera()
    {
        var plane = Mesh.CreatePlane(4, 2, 3, 2);
        // 3 × 2 cells of two triangles each make 12 triangles.
        Assert.Equal(12 * 3, plane.triangles.Length);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(4, 0, 2)), plane.bounds);
        var t = plane.triangles; var p = plane.vertices;
        for (int i = 0; i < t.Length; i += 3) Assert.True(Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]).Y > 0);
        var quad = Mesh.CreateQuad();
        var q = quad.vertices; var qt = quad.triangles;
        // The front points towards -Z, so a camera looking along +Z sees it.
        Assert.True(Vector3.Cross(q[qt[1]] - q[qt[0]], q[qt[2]] - q[qt[0]]).Z < 0);
    }

    [Fact]
    public void FromArrays_checks_indices_and_computes_normals()
    {
        // In the order 0, 1, 2 the edges are +Z and +X, and their cross product is +Y, the normal
        // expected for each vertex.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) };
        var m = Mesh.FromArrays(v, new[] { 0, 1, 2 });
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
        // Index 3 is one past the last vertex; the next call fails because two indices don't make
        // a whole triangle.
        Assert.Throws<ArgumentException>(() => Mesh.FromArrays(v, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => Mesh.FromArrays(v, new[] { 0, 1 }));
    }

    [Fact]
    public void Combine_moves_parts_and_keeps_mirrored_parts_outwards()
    {
        var box = Mesh.CreateBox(1);
        var combined = Mesh.Combine(new[]
        {
            (box, Matrix4x4.CreateTranslation(10, 0, 0)),
            (box, Matrix4x4.CreateScale(-2, 1, 1)),   // mirrored: winding must be flipped back
        });
        Assert.Equal(48, combined.vertexCount);
        // The moved box sets x, 10 + 0.5, while both boxes reach 0.5 in y and z.
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), combined.bounds.max);
        double v = 0;
        var t = combined.triangles; var p = combined.vertices;
        for (int i = 0; i < t.Length; i += 3) v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]])) / 6.0;
        // The volumes are 1 and 2 × 1 × 1 = 2. Were the mirrored box left inside out, the sum
        // would be 1 - 2 = -1.
        Assert.Equal(3.0, v, 3);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform_and_the_mesh()
    {
        using var host = EngineTestHost.Create();
        var go = new GameObject("Box");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.CreateBox(2);
        go.transform.position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(6, 1, 1), r.bounds.max);
        go.transform.localScale = new Vector3(3, 1, 1);
        Assert.Equal(new Vector3(8, 1, 1), r.bounds.max);
        go.transform.rotation = MathUtil.Euler(0, 90, 0);
        // The quarter turn about Y swings the long half-extent of 3 from the X axis onto Z.
        Assert.Equal(3, r.bounds.max.Z, 3);
        // Only the mesh changes here, not the transform, so bounds cached per transform alone
        // would still give 3.
        r.mesh.vertices = r.mesh.vertices.Select(p => p * 2).ToArray();
        Assert.Equal(6, r.bounds.max.Z, 3);
    }

    [Fact]
    public void Registry_tracks_enabled_renderers_across_activation_copies_and_destruction()
    {
        using var host = EngineTestHost.Create();
        var world = GraphicsWorld.Current;
        var template = GameObject.CreateTemplate("Chunk");
        template.AddComponent<MeshRenderer>().mesh = Mesh.CreateBox(1);
        Assert.Empty(world.MeshRenderers);
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.Equal(2, world.MeshRenderers.Count);
        Assert.Same(a.GetComponent<MeshRenderer>()!.mesh, b.GetComponent<MeshRenderer>()!.mesh); // shared: batches together
        a.SetActive(false);
        Assert.Single(world.MeshRenderers);
        a.SetActive(true);
        // This is the second way out of the registry: the object stays active and only its
        // component is switched off.
        b.GetComponent<MeshRenderer>()!.enabled = false;
        Assert.Same(a.GetComponent<MeshRenderer>(), Assert.Single(world.MeshRenderers));
        EngineObject.Destroy(a);
        // The registry is read only after a step has followed Destroy. It is then empty, since b's
        // renderer is still disabled.
        host.Step();
        Assert.Empty(world.MeshRenderers);
    }

    [Fact]
    public void Material_getter_makes_a_private_copy_and_copies_keep_their_own()
    {
        using var host = EngineTestHost.Create();
        var shared = new Material(Color.red);
        var go = new GameObject("A");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        // The first read replaces the renderer's shared material with a private copy; later reads
        // return that same copy.
        var own = r.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.material);
        Assert.Same(own, r.sharedMaterial);
        own.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        var copy = EngineObject.Instantiate(go).GetComponent<MeshRenderer>()!;
        Assert.NotSame(own, copy.material);
        Assert.Equal(Color.blue, copy.material.color);
        // The copy's material already exists by now, so this write must not reach it; an unset
        // float reads as 0.
        own.SetFloat("_FlipX", 1);
        Assert.Equal(0, copy.material.GetFloat("_FlipX"));
    }

    [Fact]
    public void A_mesh_counts_the_enabled_renderers_showing_it()
    {
        using var host = EngineTestHost.Create();
        var a = Mesh.CreateBox(1); var b = Mesh.CreateBox(2);
        var template = GameObject.CreateTemplate("Chunk");
        template.AddComponent<MeshRenderer>().mesh = a;
        Assert.Equal(0, a.renderUsers);                       // templates show nothing
        var x = EngineObject.Instantiate(template);
        var y = EngineObject.Instantiate(template);
        Assert.Equal(2, a.renderUsers);
        x.SetActive(false);
        Assert.Equal(1, a.renderUsers);
        y.GetComponent<MeshRenderer>()!.mesh = b;
        // x is switched off and y now shows b, so a has no users left.
        Assert.Equal((0, 1), (a.renderUsers, b.renderUsers));
        x.SetActive(true);
        EngineObject.Destroy(y);
        host.Step();
        Assert.Equal((1, 0), (a.renderUsers, b.renderUsers));
    }
}
