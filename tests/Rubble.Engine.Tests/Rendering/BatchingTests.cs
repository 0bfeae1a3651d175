/*
 * Checks how RenderQueue.Gather turns the renderers of the current GraphicsWorld into opaque,
 * transparent and shadow batches, using only the camera and its frustum. The first tests switch
 * mergeUniqueMeshes off to look at plain instancing, where renderers sharing a mesh and look fall
 * into one batch. The later ones leave it at its default and call Gather repeatedly through
 * Frames, because renderers with their own meshes count as moving until they have stayed still for
 * a few frames and are then baked into shared pages. That state lives in the queue, so a test must
 * keep passing the same one.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Raylib;

namespace Rubble.Engine.Tests.Rendering;

/// <summary>The drawing list the windowed renderer builds each frame (no GPU needed): one batch per mesh and look.</summary>
public class BatchingTests
{
    /// <summary>
    /// Looks down from a height of 300 with the far plane at 1000, so the chunk grids near the
    /// origin stay in view. The small step back in z keeps the view direction from being parallel
    /// to the up axis, which would leave LookAt without a defined roll.
    /// </summary>
    private static Camera TopCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 300, -1);
        cam.transform.LookAt(Vector3.Zero);
        cam.farClipPlane = 1000;
        return cam;
    }

    private static MeshRenderer Chunk(Mesh mesh, Material mat, Vector3 pos)
    {
        var go = new GameObject("Chunk");
        go.transform.position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return r;
    }

    /// <summary>
    /// Gathers one frame with the camera's frustum for both the view and the shadows. Passing an
    /// earlier queue reuses what it remembers, as a second frame would; leaving it out starts
    /// afresh with merging off.
    /// </summary>
    private static RenderQueue Gather(Camera cam, RenderQueue? q = null)
    {
        q ??= new RenderQueue { mergeUniqueMeshes = false };
        var f = cam.frustum;
        q.Gather(GraphicsWorld.Current, cam, f, true, f);
        return q;
    }

    [Theory]
    [InlineData(100)]
    [InlineData(5000)]
    public void Batches_do_not_grow_with_the_number_of_chunks(int chunks)
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var box = Mesh.CreateBox(1);
        var colours = new[] { Color.red, Color.green, Color.blue, Color.white }.Select(c => new Material(c)).ToArray();
        var window = new Material(Color.white) { mainTexture = new Texture2D(2, 2) };
        // Every tenth chunk gets the textured material and the rest cycle through four colours,
        // laid out in rows of 100 centred near the origin.
        for (int i = 0; i < chunks; i++)
            Chunk(box, i % 10 == 0 ? window : colours[i % 4], new Vector3(i % 100 - 50, 0, i / 100 - 25));
        var q = Gather(cam);
        // Colours travel per instance: every untextured box is one batch, the textured ones a second.
        Assert.Equal(2, q.opaque.Count);
        Assert.Equal(chunks, q.opaque.Sum(b => b.count));
        Assert.Equal(chunks, q.instances);
        Assert.Single(q.shadow);
        Assert.Equal(chunks, q.shadow[0].count);
        // Only the first count entries of items belong to the batch, so the rest of the array must
        // not be counted.
        var red = q.opaque.SelectMany(b => b.items.Take(b.count)).Count(d => d.color == new Vector4(1, 0, 0, 1));
        // Red goes to multiples of 4 that are not multiples of 10. For 100 chunks that is 25
        // multiples of 4 less the 5 multiples of 20, so 20.
        Assert.Equal(Enumerable.Range(0, chunks).Count(i => i % 10 != 0 && i % 4 == 0), red);
    }

    [Fact]
    public void Looks_that_cannot_share_a_draw_get_their_own_batch()
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var box = Mesh.CreateBox(1);
        var sphere = Mesh.CreateSphere(0.5f);
        var shared = new Material(Color.gray);
        Chunk(box, shared, Vector3.Zero);
        Chunk(box, shared, Vector3.One);
        Chunk(sphere, shared, new Vector3(3, 0, 0));                       // another mesh
        var own = Chunk(box, shared, new Vector3(-3, 0, 0));
        // Reading material rather than sharedMaterial gives this renderer its own copy, so the new
        // smoothness leaves the other users of shared alone.
        own.material.smoothness = 0.9f;                                     // a private material with another sheen
        var glass = Chunk(box, new Material(Color.white) { blendMode = BlendMode.Transparent }, new Vector3(0, 0, 3));
        var q = Gather(cam);
        // The three are the two shared boxes, the sphere, and the box with the private material.
        Assert.Equal(3, q.opaque.Count);
        Assert.Single(q.transparent);
        Assert.Equal(2, q.shadow.Count);                                    // per mesh; the transparent one casts none
        Assert.Equal(4, q.shadow.Sum(b => b.count));

        // Changing what a material batches by moves its renderers next frame (the cache notices).
        shared.doubleSided = true;
        q = Gather(cam, q);
        // The count stays at three: the shared boxes and the sphere change their key together,
        // while the private copy was made earlier and stays single sided.
        Assert.Equal(3, q.opaque.Count);
        Assert.Contains(q.opaque, b => b.key.doubleSided && b.count == 2 && b.key.mesh == box);
        glass.enabled = false;
        q = Gather(cam, q);
        Assert.Empty(q.transparent);
    }

    [Fact]
    public void What_the_camera_cannot_see_is_culled_but_may_still_cast_a_shadow()
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var box = Mesh.CreateBox(1);
        var mat = new Material(Color.gray);
        var seen = Chunk(box, mat, Vector3.Zero);
        var behind = Chunk(box, mat, new Vector3(0, 400, -50));             // behind the camera
        // It stands well inside the view, so only its layer can hide it.
        var hidden = Chunk(box, mat, new Vector3(5, 0, 0));
        hidden.gameObject.layer = 8;
        // Clears bit 8 and leaves the other layers visible.
        cam.cullingMask = ~(1 << 8);
        var f = cam.frustum;
        // Spans 1000 units either way in x and y and 2000 in z, so the box at (0, 400, -50) is
        // inside the shadow volume although the camera looks away from it.
        var everywhere = Frustum.FromMatrix(Matrix4x4.CreateOrthographic(2000, 2000, -2000, 2000));
        var q = new RenderQueue { mergeUniqueMeshes = false };
        q.Gather(GraphicsWorld.Current, cam, f, true, everywhere);
        Assert.Equal(1, q.instances);
        Assert.True(seen.isVisible);
        Assert.False(behind.isVisible);
        Assert.False(hidden.isVisible);
        // The box on the masked layer is missing from the shadows too: the culling mask applies to
        // both lists, the view frustum only to the visible one.
        Assert.Equal(2, q.shadow.Sum(b => b.count));                       // the one behind still throws its shadow
    }

    /// <summary>
    /// Makes a separate Mesh object per call, with sides from 1 up in steps of 0.001, so renderers
    /// cannot be instanced together. The triangles of the unit box fit because a box has the same
    /// 24 vertices in the same order at any size.
    /// </summary>
    private static Mesh UniqueBox(int i) => Mesh.FromArrays(Mesh.CreateBox(1 + i * 0.001f).vertices, Mesh.CreateBox(1).triangles);

    /// <summary>
    /// Gathers n frames in a row into the same queue. The frame count matters, since a mesh has to
    /// stay still over several gathers before it moves into a settled page.
    /// </summary>
    private static RenderQueue Frames(Camera cam, RenderQueue q, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var f = cam.frustum;
            q.Gather(GraphicsWorld.Current, cam, f, true, f);
        }
        return q;
    }

    [Fact]
    public void Renderers_with_their_own_meshes_settle_into_one_merged_page_per_look()
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var mats = new[] { new Material(Color.red), new Material(Color.green), new Material(Color.blue) };
        for (int i = 0; i < 300; i++) Chunk(UniqueBox(i), mats[i % 3], new Vector3(i % 20 - 10, 0, i / 20 - 7));
        var q = Frames(cam, new RenderQueue(), 1);
        // Still settling: drawn as moving geometry, already a draw per full moving page.
        int movingPages = (300 * 24 + MergedGeometry.DynamicPageVertices - 1) / MergedGeometry.DynamicPageVertices;
        // The page count is 7,200 vertices divided by the moving page size, rounded up. The -1
        // makes the check fail if nothing is counted as moving, instead of passing on an already
        // settled queue.
        Assert.Equal(movingPages, q.merged.MovingCount > 0 ? q.opaque.Count : -1);
        Frames(cam, q, 3);
        Assert.Equal(0, q.merged.MovingCount);
        Assert.Equal(1, q.merged.PageCount);
        // Three materials end in one page because they differ only in colour, which is stored per
        // vertex.
        var page = Assert.Single(q.opaque);
        Assert.Equal(300 * 24, page.key.mesh.vertexCount);
        Assert.Single(q.shadow);
        Assert.Equal(300, q.instances);
        // Colours are baked into the page: a third of the vertices are red.
        Assert.Equal(100 * 24, page.key.mesh.colors.Count(c => c == new Color32(255, 0, 0, 255)));
    }

    [Fact]
    public void A_page_is_rebuilt_only_when_a_member_moves_joins_or_leaves()
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var mat = new Material(Color.gray);
        // ToList runs the lazy query once. Without it, each later enumeration would create another
        // 50 chunks.
        var chunks = Enumerable.Range(0, 50).Select(i => Chunk(UniqueBox(i), mat, new Vector3(i % 10, 0, i / 10))).ToList();
        var q = Frames(cam, new RenderQueue(), 4);
        var pageMesh = q.opaque[0].key.mesh;
        // The version changes when the mesh is rebuilt, so comparing it later shows whether the
        // page was left alone.
        int v0 = pageMesh.version;
        Frames(cam, q, 3);
        Assert.Equal(v0, pageMesh.version);                           // nothing changed: no rebuild

        chunks[7].transform.position += new Vector3(0, 5, 0);         // a chunk flies off
        Frames(cam, q, 1);
        Assert.Equal(v0, pageMesh.version);                           // it leaves a hole: no rebuild
        Assert.Equal(50 * 24, pageMesh.vertexCount);
        Assert.Equal(1, q.merged.MovingCount);
        Assert.Equal(2, q.opaque.Count);                              // the page and the moving mesh
        // Moving the chunk before each gather restarts its settling, so it stays in the moving set
        // however many frames pass.
        for (int k = 0; k < 3; k++) { chunks[7].transform.position += new Vector3(0, 1, 0); Frames(cam, q, 1); }
        Assert.Equal(1, q.merged.MovingCount);
        Frames(cam, q, 3);                                            // it came to rest: into a page of settled pieces
        Assert.Equal(0, q.merged.MovingCount);
        Assert.Equal(v0, pageMesh.version);
        Assert.Equal(2, q.opaque.Count);
        // The rested chunk sits alone in a second page of 24 vertices; the first page is not
        // rebuilt to take it back.
        Assert.Equal(24, q.opaque.Single(b => b.key.mesh != pageMesh).key.mesh.vertexCount);

        chunks[3].enabled = false;
        mat.color = Color.red;                                        // a colour change rebakes
        Frames(cam, q, 4);
        // The rebake also drops what no longer belongs: 49 enabled chunks of 24 vertices give
        // 1,176, with no hole left for the one that flew off or the one disabled.
        Assert.Equal(49 * 24, q.opaque.Sum(b => b.key.mesh.vertexCount));
        Assert.All(q.opaque[0].key.mesh.colors, c => Assert.Equal(new Color32(255, 0, 0, 255), c));
    }

    [Fact]
    public void Merged_pages_stay_under_the_sixteen_bit_index_limit()
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var mat = new Material(Color.gray);
        var sphere = Mesh.CreateSphere(0.5f, 40, 24);                 // 1 025 vertices
        for (int i = 0; i < 130; i++) Chunk(Mesh.FromArrays(sphere.vertices, sphere.triangles, sphere.normals), mat, new Vector3(i % 13 * 2, 0, i / 13 * 2));
        var q = Frames(cam, new RenderQueue(), 4);
        // At most 63 spheres of 1,025 vertices fit below 65,536 (64,575 in all), so two pages
        // could hold only 126 of the 130.
        Assert.Equal(3, q.merged.PageCount);
        Assert.All(q.opaque, b => Assert.True(b.key.mesh.vertexCount <= MergedGeometry.PageVertices));
        Assert.Equal(130 * sphere.vertexCount, q.opaque.Sum(b => b.key.mesh.vertexCount));
    }
}
