using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Raylib;

namespace Rubble.Engine.Tests.Rendering;

/// <summary>
/// Bookkeeping of merged geometry (no GPU needed): renderers with their own meshes move between static pages and
/// pages of moving geometry, and what a moving page holds is exactly its members in world space.
/// </summary>
public class MergedPagesTests
{
    private static Camera TopCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 300, -1);
        cam.transform.LookAt(Vector3.Zero);
        cam.farClipPlane = 1000;
        return cam;
    }

    /// <summary>A box mesh of its own (slightly different sizes), with normals.</summary>
    private static MeshRenderer Chunk(int i, Material mat, Vector3 pos)
    {
        var box = Mesh.CreateBox(1 + i * 0.001f);
        var go = new GameObject("Chunk");
        go.transform.position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.FromArrays(box.vertices, box.triangles, box.normals);
        r.sharedMaterial = mat;
        return r;
    }

    private static RenderQueue Frames(Camera cam, RenderQueue q, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var f = cam.frustum;
            q.Gather(GraphicsWorld.Current, cam, f, true, f);
        }
        return q;
    }

    private static MergedGeometry.Member Member(MeshRenderer r) => ((RenderQueue.RendererCache)r.renderCache!).member!;

    /// <summary>The renderer's slot in its moving page holds its mesh under its current transform.</summary>
    private static void AssertPose(MeshRenderer r)
    {
        var mb = Member(r);
        var page = Assert.IsType<MergedGeometry.DynamicPage>(mb.dynamicPage);
        var m = r.transform.localToWorldMatrix;
        var src = r.mesh!;
        // The page holds the piece's own mesh, every vertex tagged with the piece's slot; where it is drawn comes from
        // the piece's pose (what the vertex shader does).
        for (int i = 0; i < src.vertexCount; i++)
        {
            int at = mb.dynamicOffset + i;
            Assert.Equal(src.vertices[i], page.mesh.vertices[at]);
            Assert.Equal(src.normals[i], page.mesh.normals[at]);
            Assert.Equal(mb.poseSlot, (int)page.memberSlots[at]);
            var want = Vector3.Transform(src.vertices[i], m);
            var got = page.WorldVertex(at);
            Assert.True(Vector3.Distance(want, got) < 1e-3f, $"vertex {i} of {r.name}: {got}, expected {want}");
        }
    }

    [Theory]
    [InlineData(false, 4)]  // four pieces shown by twenty copies each: one instanced draw per piece
    [InlineData(true, 1)]   // the same marked as building pieces: all in one merged page
    public void Meshes_shown_by_many_copies_are_instanced_unless_marked_to_merge(bool alwaysMerge, int expectedBatches)
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var mat = new Material(Color.gray);
        var meshes = Enumerable.Range(0, 4).Select(i =>
        {
            var box = Mesh.CreateBox(1 + i * 0.01f);
            var m = Mesh.FromArrays(box.vertices, box.triangles, box.normals);
            m.alwaysMerge = alwaysMerge;
            return m;
        }).ToList();
        for (int copy = 0; copy < 20; copy++)
            for (int i = 0; i < meshes.Count; i++)
            {
                var go = new GameObject("Piece");
                go.transform.position = new Vector3(copy * 3, 0, i * 3);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = meshes[i];
                r.sharedMaterial = mat;
            }
        var q = Frames(cam, new RenderQueue(), 4);
        Assert.Equal(expectedBatches, q.opaque.Count);
        Assert.Equal(alwaysMerge ? 1 : 0, q.merged.PageCount);
    }

    [Fact]
    public void A_piece_leaving_a_static_page_leaves_a_hole_and_a_page_of_mostly_holes_is_laid_out_again()
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var mat = new Material(Color.gray);
        var chunks = Enumerable.Range(0, 40).Select(i => Chunk(i, mat, new Vector3(i % 8 * 2, 0, i / 8 * 2))).ToList();
        var q = Frames(cam, new RenderQueue(), 4);
        var page = Member(chunks[0]).page!;
        var mesh = page.mesh;
        int version = mesh.version;
        var leaving = chunks[5];
        int at = Member(leaving).pageOffset, n = leaving.mesh!.vertexCount;
        leaving.transform.position += new Vector3(0, 3, 0);
        Frames(cam, q, 1);
        // Not laid out again: the piece's vertices collapsed onto one point (its triangles draw nothing), and only
        // that range is handed to the GPU.
        Assert.Equal(version, mesh.version);
        Assert.Contains((mesh, at, n), q.merged.changedStaticRanges);
        for (int i = at + 1; i < at + n; i++) Assert.Equal(mesh.vertices[at], mesh.vertices[i]);
        Assert.NotNull(Member(leaving).dynamicPage);
        // More than half gone: packed again.
        foreach (var c in chunks.Take(25)) c.transform.position += new Vector3(0, 3, 0);
        Frames(cam, q, 1);
        Assert.NotEqual(version, mesh.version);
        Assert.Equal(15 * n, mesh.vertexCount);
    }

    [Fact]
    public void A_renderer_that_starts_moving_leaves_its_static_page_and_comes_back_once_it_rests()
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var mat = new Material(Color.gray);
        var chunks = Enumerable.Range(0, 40).Select(i => Chunk(i, mat, new Vector3(i % 8 * 2, 0, i / 8 * 2))).ToList();
        var q = Frames(cam, new RenderQueue(), 4);
        Assert.Equal((1, 0), (q.merged.PageCount, q.merged.DynamicPageCount));
        var staticMesh = q.opaque[0].key.mesh;

        var flying = chunks[5];
        flying.transform.position += new Vector3(0, 3, 0);
        Frames(cam, q, 1);
        var mb = Member(flying);
        Assert.Null(mb.page);
        Assert.NotNull(mb.dynamicPage);
        Assert.Equal(39 * 12, LiveTriangles(q) - 12);                  // it left the static page (a hole there)
        Assert.Equal((1, 1, 1), (q.merged.PageCount, q.merged.DynamicPageCount, q.merged.MovingCount));
        AssertPose(flying);

        // Moving on: the page keeps its layout and its mesh version; only the pose is rewritten in place.
        var movingMesh = mb.dynamicPage!.mesh;
        int version = movingMesh.version;
        for (int k = 0; k < 3; k++)
        {
            flying.transform.position += new Vector3(0.5f, 1, 0);
            flying.transform.rotation = MathUtil.Euler(30 * k, 45, 10);
            Frames(cam, q, 1);
            Assert.Equal(version, movingMesh.version);
            Assert.Contains(mb.dynamicPage, q.merged.changedDynamicPages);
            Assert.True(mb.dynamicPage!.posesChanged);
            AssertPose(flying);
            Assert.Equal(40 * 24, staticMesh.vertexCount);            // the static page is left alone
        }

        // A frame without motion rewrites nothing; after the settle frames it is back in a static page.
        Frames(cam, q, 1);
        Assert.Empty(q.merged.changedDynamicPages);
        Assert.Equal(0, q.merged.MembersPosed);
        Frames(cam, q, MergedGeometry.SettleFrames);
        Assert.Null(Member(flying).dynamicPage);
        Assert.NotNull(Member(flying).page);
        // It rests in a page of settled pieces; the first page keeps its hole.
        Assert.Equal((2, 0, 0), (q.merged.PageCount, q.merged.DynamicPageCount, q.merged.MovingCount));
        Assert.Equal(40 * 12, LiveTriangles(q));
    }

    [Theory]
    [InlineData(false, false)]   // destroyed while resting in a static page
    [InlineData(true, false)]    // destroyed while falling, sharing a moving page with another chunk
    [InlineData(true, true)]     // switched off while falling
    public void A_destroyed_or_disabled_chunk_leaves_its_page(bool moving, bool disableOnly)
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var mat = new Material(Color.gray);
        var chunks = Enumerable.Range(0, 10).Select(i => Chunk(i, mat, new Vector3(i * 2, 0, 0))).ToList();
        var q = Frames(cam, new RenderQueue(), 4);
        int members = q.merged.MemberCount;
        if (moving)
        {
            chunks[2].transform.position += Vector3.UnitY;
            chunks[3].transform.position += Vector3.UnitY;
            Frames(cam, q, 1);
            Assert.Same(Member(chunks[2]).dynamicPage, Member(chunks[3]).dynamicPage);
        }
        var gone = chunks[2];
        if (disableOnly) gone.gameObject.SetActive(false);
        else EngineObject.DestroyImmediate(gone.gameObject);
        if (moving) chunks[3].transform.position += Vector3.UnitY;   // the other one keeps falling
        Frames(cam, q, 1);

        Assert.Equal(members - 1, q.merged.MemberCount);
        Assert.Equal(9 * 12, LiveTriangles(q));
        if (moving)
        {
            Assert.Equal((1, 1), (q.merged.DynamicPageCount, q.merged.MovingCount));
            // The one that went left a hole (its pose cleared, the page not laid out again); the other is still in place.
            Assert.Equal(48, Member(chunks[3]).dynamicPage!.mesh.vertexCount);
            AssertPose(chunks[3]);
        }
        Frames(cam, q, MergedGeometry.SettleFrames + 1);
        // The one that fell and came to rest is in a page of settled pieces.
        Assert.Equal((moving ? 2 : 1, 0), (q.merged.PageCount, q.merged.DynamicPageCount));
        Assert.Equal(9 * 12, LiveTriangles(q));
    }

    /// <summary>Triangles drawn with some area (a piece that left a static page leaves collapsed ones behind).</summary>
    private static int LiveTriangles(RenderQueue q)
    {
        int n = 0;
        foreach (var b in q.opaque)
        {
            var v = b.key.mesh.vertices; var t = b.key.mesh.triangles;
            // A moving page is drawn where its pieces' poses put its vertices.
            Vector3 At(int i) => b.posed != null ? b.posed.WorldVertex(i) : v[i];
            for (int i = 0; i + 2 < t.Length; i += 3)
                if (At(t[i]) != At(t[i + 1]) || At(t[i]) != At(t[i + 2])) n++;
        }
        return n;
    }

    [Fact]
    public void Thousands_of_falling_chunks_fill_a_few_bounded_moving_pages_that_keep_their_layout()
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var mats = new[] { new Material(Color.red), new Material(Color.blue) };
        var chunks = Enumerable.Range(0, 3000).Select(i => Chunk(i, mats[i % 2], new Vector3(i % 60 * 2 - 60, 0, i / 60 * 2 - 50))).ToList();
        var q = new RenderQueue();
        void Fall(int frame)
        {
            for (int i = 0; i < chunks.Count; i++)
            {
                var t = chunks[i].transform;
                t.position += new Vector3(0, -0.1f, 0.01f * (i % 7));
                t.rotation = MathUtil.Euler(frame * 7 + i, i * 3, 0);
                if (i % 5 == 0) t.localScale = new Vector3(1f - 0.1f * frame);   // shrinking debris
            }
        }
        Fall(0);
        Frames(cam, q, 1);
        var pages = chunks.Select(c => Member(c).dynamicPage!).Distinct().ToList();
        var versions = pages.Select(p => p.mesh.version).ToList();
        Assert.Equal(3000, q.merged.MovingCount);
        Assert.Equal(pages.Count, q.merged.DynamicPageCount);
        // 72 000 vertices of one look (colours are per vertex), pages filled one after the other
        Assert.Equal((int)Math.Ceiling(3000 / (double)(MergedGeometry.DynamicPageVertices / 24)), pages.Count);
        Assert.All(pages, p => Assert.InRange(p.mesh.vertexCount, 1, MergedGeometry.DynamicPageVertices));
        Assert.Equal(3000 * 24, pages.Sum(p => p.mesh.vertexCount));
        Assert.Equal(pages.Count, q.opaque.Count);

        for (int frame = 1; frame <= 3; frame++)
        {
            Fall(frame);
            Frames(cam, q, 1);
            Assert.Equal(3000, q.merged.MembersPosed);                  // 48 bytes each, not their 24 vertices
            Assert.Equal(0, q.merged.DynamicRebuilds);
        }
        Assert.Equal(versions, pages.Select(p => p.mesh.version).ToList());
        foreach (var c in chunks) AssertPose(c);
    }

    // A collapse keeps pieces starting to move: they all join the one open page of their look, so only that page is
    // laid out (and sent) again; the full pages keep their layout and lose members as holes.
    [Fact]
    public void Pieces_starting_to_move_join_the_open_page_and_full_pages_keep_their_layout()
    {
        using var host = EngineTestHost.Create();
        var cam = TopCamera();
        var mat = new Material(Color.gray);
        var chunks = Enumerable.Range(0, 400).Select(i => Chunk(i, mat, new Vector3(i % 20 * 2 - 20, 0, i / 20 * 2 - 20))).ToList();
        var q = Frames(cam, new RenderQueue(), 4);
        void Move(IEnumerable<MeshRenderer> which) { foreach (var c in which) c.transform.position += new Vector3(0, 0.5f, 0); }
        Move(chunks.Take(300));
        Frames(cam, q, 1);
        var pages = chunks.Take(300).Select(c => Member(c).dynamicPage!).Distinct().ToList();
        Assert.True(pages.Count >= 2);
        var versions = pages.ToDictionary(p => p, p => p.mesh.version);
        var open = pages.Single(p => !p.closed);

        // Ten more start moving while the rest keep falling, and one of the first leaves (it is destroyed).
        EngineObject.DestroyImmediate(chunks[0].gameObject);
        Move(chunks.Skip(1).Take(310));
        Frames(cam, q, 1);
        foreach (var p in pages.Where(p => p.closed && p.members.Count > 0)) Assert.Equal(versions[p], p.mesh.version);
        Assert.All(chunks.Skip(300).Take(10), c => Assert.False(Member(c).dynamicPage!.closed));
        Assert.True(pages.First().holeVertices > 0 || pages.First() == open);
        foreach (var c in chunks.Skip(1).Take(310)) AssertPose(c);
        Assert.Equal(309 * 12 + 90 * 12, LiveTriangles(q));
    }
}
