namespace Rubble.Engine.Raylib;

/// <summary>What renderers must share to be merged into one mesh: the look, with the emission and whether it casts
/// shadows (both are per page instead of per instance here).</summary>
internal readonly record struct MergeKey(Texture2D? texture, bool unlit, BlendMode blend, bool doubleSided, float smoothness, Vector4 uv, int queue, Vector3 emission, bool casts);

/// <summary>
/// Geometry of renderers whose meshes are (nearly) unique, such as the chunks of a fractured building, merged in
/// world space so that a whole city of them costs a few draw calls. Renderers that keep still sit in static pages
/// (at most 65 535 vertices each, rebuilt only when a member joins, leaves or changes). Renderers that move sit in
/// dynamic pages of their own (at most <see cref="DynamicPageVertices"/> vertices): a dynamic page keeps its members
/// and its index, uv and colour arrays from frame to frame, and only the positions and normals of members whose
/// transform changed are written again, in place, so the GPU copy is updated rather than remade. A renderer moves
/// from its static page to a dynamic one when it starts moving and back once it has kept still for
/// <see cref="SettleFrames"/> frames. Every page is culled as a whole by its bounds.
/// </summary>
internal sealed class MergedGeometry
{
    public const int PageVertices = 65535;
    /// <summary>Vertex budget of a static page of pieces that came to rest after moving (settling debris joins often,
    /// so its pages are laid out again often: small ones cost little each time).</summary>
    public const int SettledPageVertices = 8192;
    /// <summary>Vertex budget of one page of moving renderers (small enough that a member joining or leaving
    /// rebuilds little, large enough that thousands of falling chunks stay a handful of draws).</summary>
    public const int DynamicPageVertices = 32768;
    /// <summary>Frames a renderer must keep still before it joins a static page.</summary>
    public const int SettleFrames = 2;
    /// <summary>Below this many vertices to transform in a frame the work stays on the calling thread.</summary>
    public const int ParallelVertices = 16384;

    internal sealed class Member
    {
        public MeshRenderer renderer = null!;
        public MergeSet set = null!;
        public Page? page;
        public DynamicPage? dynamicPage;
        public int dynamicOffset;
        public bool poseDirty;
        /// <summary>Slot in its static or moving page's member list (removal by swapping in the last member).</summary>
        public int slot;
        /// <summary>First vertex in its static page's mesh (-1 until the page is laid out with it).</summary>
        public int pageOffset = -1;
        /// <summary>It moved before it came to rest (settled debris): it joins the small pages.</summary>
        public bool wasMoving;
        public Matrix4x4 matrix;
        public int transformVersion = int.MinValue, meshVersion;
        public Mesh? mesh;
        public Color color;
        public int stable, seenFrame;
        public bool interpolated;
        public Material? material;
        public int materialVersion;
        public Color emission;
        public bool casts;
        // World-space copy of the mesh (made when it settles).
        public Vector3[] positions = Array.Empty<Vector3>(), normals = Array.Empty<Vector3>();
        public Vector2[] uv = Array.Empty<Vector2>();
        public Color32[] colors = Array.Empty<Color32>();
        public Bounds bounds;
    }

    internal sealed class Page
    {
        public readonly List<Member> members = new();
        /// <summary>Vertices of the laid-out mesh: the members' and the holes left by members that went.</summary>
        public int vertexCount;
        public bool dirty;
        /// <summary>A page of settled debris (small, see <see cref="SettledPageVertices"/>).</summary>
        public bool settled;
        /// <summary>Vertices of members that left since the last layout: collapsed to a point in place, so their
        /// triangles draw nothing, and only that range goes to the GPU.</summary>
        public int holeVertices;
        public readonly List<(int start, int count)> holes = new();
        public readonly Mesh mesh = new() { name = "Merged page" };
        public Bounds bounds;
    }

    /// <summary>Moving members of one look, transformed into one mesh whose layout only changes when a member joins
    /// or leaves.</summary>
    internal sealed class DynamicPage
    {
        public readonly List<Member> members = new();
        public int vertexCount;
        /// <summary>Members joined or left: indices, uv and colours are laid out again (a full upload).</summary>
        public bool layoutDirty;
        /// <summary>Positions were rewritten in place this frame (only those go to the GPU).</summary>
        public bool posesChanged;
        public readonly Mesh mesh = new() { name = "Merged moving" };
        public Bounds bounds;
        public Batch? draw, shadow;
    }

    internal sealed class MergeSet
    {
        public MergeKey key;
        public bool alive = true;
        public readonly List<Page> pages = new();
        public readonly List<DynamicPage> dynamicPages = new();
        public readonly Dictionary<Page, (Batch draw, Batch shadow)> pageBatches = new();
    }

    private readonly Dictionary<MergeKey, MergeSet> _sets = new();
    private readonly List<Member> _members = new();
    private readonly List<Member> _poseWork = new();
    private readonly Action<int> _poseBody;
    private int _frame;

    public MergedGeometry() => _poseBody = i => WritePose(_poseWork[i]);

    public int PageCount { get; private set; }
    public int DynamicPageCount { get; private set; }
    public int MovingCount { get; private set; }
    public int MemberCount => _members.Count;
    /// <summary>Vertices transformed this frame (moving members whose pose changed, and dynamic pages laid out again).</summary>
    public int VerticesTransformed { get; private set; }
    /// <summary>Dynamic pages laid out again this frame.</summary>
    public int DynamicRebuilds { get; private set; }

    /// <summary>Dynamic page meshes of this frame whose vertices changed, for the backend to send to the GPU: after a
    /// layout change the mesh's <see cref="Mesh.version"/> moved (upload it whole), otherwise only its positions and
    /// normals were rewritten in place (<see cref="DynamicPage.posesChanged"/>).</summary>
    public readonly List<DynamicPage> changedDynamicPages = new();

    /// <summary>Vertex ranges of static page meshes collapsed this frame (members that left): the backend rewrites
    /// just these positions in the page's GPU buffer.</summary>
    public readonly List<(Mesh mesh, int start, int count)> changedStaticRanges = new();

    public void BeginFrame()
    {
        _frame++;
        changedDynamicPages.Clear();
        changedStaticRanges.Clear();
    }

    /// <summary>Takes a renderer for this frame (visible or not: pages do not depend on the camera).</summary>
    public void Touch(MeshRenderer r, ref Member? member, Mesh mesh, Material mat, in Matrix4x4 m, in Bounds worldBounds, bool interpolated, bool casts)
    {
        if (member == null) { member = new Member { renderer = r }; _members.Add(member); }
        var mb = member;
        MergeSet set;
        if (mb.set != null && mb.material == mat && mb.materialVersion == mat.batchVersion && mb.emission == mat.emission && mb.casts == casts && mb.set.alive)
            set = mb.set;
        else
        {
            var e = mat.emission;
            var key = new MergeKey(mat.mainTexture, mat.shader == "Unlit", mat.blendMode, mat.doubleSided, mat.smoothness,
                new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y), mat.isTransparent ? mat.renderQueue : 0,
                new Vector3(e.r, e.g, e.b), casts);
            if (!_sets.TryGetValue(key, out set!)) _sets[key] = set = new MergeSet { key = key };
            mb.material = mat; mb.materialVersion = mat.batchVersion; mb.emission = mat.emission; mb.casts = casts;
        }
        mb.seenFrame = _frame;
        int tv = r.transform.version;
        bool sameShape = mb.set == set && mb.mesh == mesh && mb.meshVersion == mesh.version && mb.color == mat.color;
        bool same = sameShape && mb.transformVersion == tv && !interpolated && !mb.interpolated;
        if (!sameShape)
        {
            if (mb.page != null) Leave(mb);
            if (mb.dynamicPage != null) LeaveDynamic(mb);
        }
        mb.set = set;
        if (!same)
        {
            // It moved out of a static page: when it comes to rest it goes into the small pages of settled pieces.
            if (mb.page != null) { Leave(mb); mb.wasMoving = true; }
            mb.mesh = mesh; mb.meshVersion = mesh.version; mb.transformVersion = tv; mb.color = mat.color; mb.interpolated = interpolated;
            mb.stable = 0;
        }
        else if (mb.page == null) mb.stable++;
        if (mb.page != null) return;
        if (mb.stable >= SettleFrames)
        {
            if (mb.dynamicPage != null) LeaveDynamic(mb);
            Bake(mb, mesh, m, mat.color);
            Join(set, mb);
            return;
        }
        if (!same || mb.dynamicPage == null)
        {
            mb.matrix = m;
            mb.bounds = worldBounds;
            mb.poseDirty = true;
        }
        if (mb.dynamicPage == null) JoinDynamic(set, mb);
    }

    /// <summary>After every renderer was touched: drops the ones that are gone, rebuilds changed pages, rewrites the
    /// moving members that moved, and hands out the batches to draw.</summary>
    public void EndFrame(in Frustum frustum, bool shadows, in Frustum lightFrustum, List<Batch> opaque, List<Batch> transparent, List<Batch> shadow)
    {
        for (int i = _members.Count - 1; i >= 0; i--)
        {
            var mb = _members[i];
            if (mb.seenFrame == _frame) continue;
            if (mb.page != null) Leave(mb);
            if (mb.dynamicPage != null) LeaveDynamic(mb);
            if (mb.renderer.renderCache is RenderQueue.RendererCache rc && rc.member == mb) rc.member = null;
            _members[i] = _members[^1];
            _members.RemoveAt(_members.Count - 1);
        }
        int pages = 0, dynamicPages = 0, moving = 0, transformed = 0, rebuilds = 0;
        List<MergeKey>? emptySets = null;
        // Layouts first (whole pages), then every moved member of the untouched pages in one parallel sweep.
        _poseWork.Clear();
        foreach (var set in _sets.Values)
        {
            for (int p = set.dynamicPages.Count - 1; p >= 0; p--)
            {
                var dp = set.dynamicPages[p];
                dp.posesChanged = false;
                if (dp.members.Count == 0) { set.dynamicPages.RemoveAt(p); dp.mesh.Clear(); continue; }
                if (dp.layoutDirty) { Layout(dp); rebuilds++; transformed += dp.vertexCount; }
                else foreach (var mb in dp.members)
                    if (mb.poseDirty) { _poseWork.Add(mb); dp.posesChanged = true; transformed += mb.mesh!.vertexCount; }
            }
        }
        if (_poseWork.Count > 0)
        {
            if (transformed >= ParallelVertices && Environment.ProcessorCount > 1) Parallel.For(0, _poseWork.Count, _poseBody);
            else foreach (var mb in _poseWork) WritePose(mb);
            _poseWork.Clear();
        }
        foreach (var set in _sets.Values)
        {
            for (int p = set.pages.Count - 1; p >= 0; p--)
            {
                var page = set.pages[p];
                if (page.members.Count == 0) { set.pages.RemoveAt(p); set.pageBatches.Remove(page); page.mesh.Clear(); continue; }
                if (page.dirty) Rebuild(page);
                else if (page.holes.Count > 0)
                {
                    foreach (var (start, count) in page.holes) changedStaticRanges.Add((page.mesh, start, count));
                    page.holes.Clear();
                }
                pages++;
                if (!set.pageBatches.TryGetValue(page, out var pb))
                    set.pageBatches[page] = pb = (NewBatch(page.mesh, set.key), NewBatch(page.mesh, set.key));
                Emit(set, pb.draw, pb.shadow, page.bounds, frustum, shadows, lightFrustum, opaque, transparent, shadow);
            }
            foreach (var dp in set.dynamicPages)
            {
                dynamicPages++;
                moving += dp.members.Count;
                var b = dp.members[0].bounds;
                for (int i = 1; i < dp.members.Count; i++) b.Encapsulate(dp.members[i].bounds);
                dp.bounds = b;
                dp.mesh.bounds = b;
                if (dp.posesChanged || dp.layoutDirty) changedDynamicPages.Add(dp);
                dp.layoutDirty = false;
                dp.draw ??= NewBatch(dp.mesh, set.key);
                dp.shadow ??= NewBatch(dp.mesh, set.key);
                Emit(set, dp.draw, dp.shadow, dp.bounds, frustum, shadows, lightFrustum, opaque, transparent, shadow);
            }
            if (set.pages.Count == 0 && set.dynamicPages.Count == 0) (emptySets ??= new()).Add(set.key);
        }
        if (emptySets != null) foreach (var k in emptySets) { _sets[k].alive = false; _sets.Remove(k); }
        PageCount = pages;
        DynamicPageCount = dynamicPages;
        MovingCount = moving;
        VerticesTransformed = transformed;
        DynamicRebuilds = rebuilds;
    }

    private static Batch NewBatch(Mesh mesh, MergeKey k)
    {
        var b = new Batch { key = new BatchKey(mesh, k.texture, k.unlit, k.blend, k.doubleSided, k.smoothness, k.uv, k.queue) };
        return b;
    }

    private static void Emit(MergeSet set, Batch draw, Batch shadowBatch, in Bounds bounds, in Frustum frustum, bool shadows, in Frustum lightFrustum,
        List<Batch> opaque, List<Batch> transparent, List<Batch> shadow)
    {
        var e = set.key.emission;
        if (frustum.Intersects(bounds))
        {
            draw.count = 0;
            draw.Add(Matrix4x4.Identity, Vector4.One, new Vector4(e, 0));
            (set.key.blend == BlendMode.Opaque ? opaque : transparent).Add(draw);
        }
        if (shadows && set.key.casts && set.key.blend == BlendMode.Opaque && lightFrustum.Intersects(bounds))
        {
            shadowBatch.count = 0;
            shadowBatch.Add(Matrix4x4.Identity, default, default);
            shadow.Add(shadowBatch);
        }
    }

    private static void Bake(Member mb, Mesh mesh, in Matrix4x4 m, Color tint)
    {
        int n = mesh.vertexCount;
        var v = mesh.vertices; var nr = mesh.normals; var uv = mesh.uv; var c = mesh.colors;
        if (mb.positions.Length != n)
        {
            mb.positions = new Vector3[n]; mb.normals = new Vector3[n]; mb.uv = new Vector2[n]; mb.colors = new Color32[n];
        }
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int i = 0; i < n; i++)
        {
            mb.positions[i] = Vector3.Transform(v[i], m);
            mb.normals[i] = i < nr.Length ? MathUtil.NormalizedOrZero(Vector3.TransformNormal(nr[i], nm)) : Vector3.UnitY;
            mb.uv[i] = i < uv.Length ? uv[i] : default;
            Color vc = i < c.Length ? c[i] : Color.white;
            mb.colors[i] = vc * tint;
        }
        mb.bounds = mesh.bounds.Transform(m);
    }

    private static void Join(MergeSet set, Member mb)
    {
        int n = mb.positions.Length;
        bool settled = mb.wasMoving;
        int budget = settled ? SettledPageVertices : PageVertices;
        Page? page = null;
        foreach (var p in set.pages) if (p.settled == settled && p.vertexCount + n <= budget) { page = p; break; }
        if (page == null) { page = new Page { settled = settled }; set.pages.Add(page); }
        mb.slot = page.members.Count;
        page.members.Add(mb);
        page.vertexCount += n;
        page.dirty = true;
        mb.page = page;
    }

    /// <summary>O(1) removal: the last member takes the leaving one's slot (page layouts do not depend on the order).</summary>
    private static void RemoveAt(List<Member> members, Member mb)
    {
        int i = mb.slot;
        if ((uint)i >= (uint)members.Count || members[i] != mb) i = members.IndexOf(mb);
        var last = members[^1];
        members[i] = last;
        last.slot = i;
        members.RemoveAt(members.Count - 1);
    }

    private static void Leave(Member mb)
    {
        var page = mb.page!;
        RemoveAt(page.members, mb);
        int n = mb.positions.Length;
        var v = page.mesh.vertices;
        if (!page.dirty && mb.pageOffset >= 0 && mb.pageOffset + n <= v.Length && page.members.Count > 0)
        {
            // Leave a hole instead of laying the page out again: its vertices collapse onto one point.
            var p0 = v[mb.pageOffset];
            for (int i = mb.pageOffset + 1; i < mb.pageOffset + n; i++) v[i] = p0;
            page.holes.Add((mb.pageOffset, n));
            page.holeVertices += n;
            // Mostly holes: lay it out again, packed.
            if (page.holeVertices * 2 > page.vertexCount) page.dirty = true;
        }
        else page.dirty = true;
        mb.page = null;
        mb.pageOffset = -1;
        mb.stable = 0;
    }

    private static void Rebuild(Page page)
    {
        int nv = 0, nt = 0;
        foreach (var mb in page.members) { nv += mb.positions.Length; nt += mb.mesh!.triangles.Length; }
        page.vertexCount = nv;
        page.holeVertices = 0;
        page.holes.Clear();
        var pos = new Vector3[nv]; var nrm = new Vector3[nv]; var uv = new Vector2[nv]; var col = new Color32[nv]; var tris = new int[nt];
        int at = 0, ti = 0;
        Bounds? b = null;
        foreach (var mb in page.members)
        {
            int n = mb.positions.Length;
            mb.pageOffset = at;
            Array.Copy(mb.positions, 0, pos, at, n); Array.Copy(mb.normals, 0, nrm, at, n);
            Array.Copy(mb.uv, 0, uv, at, n); Array.Copy(mb.colors, 0, col, at, n);
            foreach (var t in mb.mesh!.triangles) tris[ti++] = t + at;
            at += n;
            if (b is { } bb) { bb.Encapsulate(mb.bounds); b = bb; } else b = mb.bounds;
        }
        Assign(page.mesh, pos, nrm, uv, col, tris);
        page.bounds = b ?? default;
        page.dirty = false;
    }

    private static void JoinDynamic(MergeSet set, Member mb)
    {
        int n = mb.mesh!.vertexCount;
        DynamicPage? page = null;
        foreach (var p in set.dynamicPages) if (p.vertexCount + n <= DynamicPageVertices || p.members.Count == 0) { page = p; break; }
        if (page == null) { page = new DynamicPage(); set.dynamicPages.Add(page); }
        mb.slot = page.members.Count;
        page.members.Add(mb);
        page.vertexCount += n;
        page.layoutDirty = true;
        mb.dynamicPage = page;
    }

    private static void LeaveDynamic(Member mb)
    {
        var page = mb.dynamicPage!;
        RemoveAt(page.members, mb);
        page.vertexCount -= mb.mesh!.vertexCount;
        page.layoutDirty = true;
        mb.dynamicPage = null;
    }

    /// <summary>Lays a dynamic page out again: members packed in order, their indices, uv and colours, and every pose.</summary>
    private static void Layout(DynamicPage page)
    {
        int nv = 0, nt = 0;
        foreach (var mb in page.members) { nv += mb.mesh!.vertexCount; nt += mb.mesh.triangles.Length; }
        page.vertexCount = nv;
        var pos = new Vector3[nv]; var nrm = new Vector3[nv]; var uv = new Vector2[nv]; var col = new Color32[nv]; var tris = new int[nt];
        int at = 0, ti = 0;
        foreach (var mb in page.members)
        {
            var mesh = mb.mesh!;
            int n = mesh.vertexCount;
            var u = mesh.uv; var c = mesh.colors;
            for (int i = 0; i < n; i++)
            {
                uv[at + i] = i < u.Length ? u[i] : default;
                Color vc = i < c.Length ? c[i] : Color.white;
                col[at + i] = vc * mb.color;
            }
            foreach (var t in mesh.triangles) tris[ti++] = t + at;
            mb.dynamicOffset = at;
            at += n;
        }
        Assign(page.mesh, pos, nrm, uv, col, tris);
        foreach (var mb in page.members) WritePose(mb);
    }

    /// <summary>Writes one moving member's vertices in world space into its slot of its dynamic page's arrays.</summary>
    private static void WritePose(Member mb)
    {
        var page = mb.dynamicPage!;
        var mesh = mb.mesh!;
        ref readonly var m = ref mb.matrix;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var v = mesh.vertices.AsSpan(); var nr = mesh.normals;
        int n = v.Length;
        var pos = page.mesh.vertices.AsSpan(mb.dynamicOffset, n);
        var nrm = page.mesh.normals.AsSpan(mb.dynamicOffset, n);
        for (int i = 0; i < n; i++) pos[i] = Vector3.Transform(v[i], m);
        if (nr.Length < n) { nrm.Fill(Vector3.UnitY); mb.poseDirty = false; return; }
        var ns = nr.AsSpan(0, n);
        if (IsRotation(nm))
            for (int i = 0; i < n; i++) nrm[i] = Vector3.TransformNormal(ns[i], nm);   // unit normals stay unit
        else
            for (int i = 0; i < n; i++) nrm[i] = MathUtil.NormalizedOrZero(Vector3.TransformNormal(ns[i], nm));
        mb.poseDirty = false;
    }

    /// <summary>True when the upper 3×3 of the matrix is a rotation (orthonormal rows): normals need no renormalising.</summary>
    private static bool IsRotation(in Matrix4x4 a)
    {
        var x = new Vector3(a.M11, a.M12, a.M13); var y = new Vector3(a.M21, a.M22, a.M23); var z = new Vector3(a.M31, a.M32, a.M33);
        const float e = 1e-4f;
        return MathF.Abs(x.LengthSquared() - 1) < e && MathF.Abs(y.LengthSquared() - 1) < e && MathF.Abs(z.LengthSquared() - 1) < e
            && MathF.Abs(Vector3.Dot(x, y)) < e && MathF.Abs(Vector3.Dot(y, z)) < e && MathF.Abs(Vector3.Dot(z, x)) < e;
    }

    private static void Assign(Mesh mesh, Vector3[] pos, Vector3[] nrm, Vector2[] uv, Color32[] col, int[] tris)
    {
        mesh.Clear();
        mesh.vertices = pos;
        mesh.normals = nrm;
        mesh.uv = uv;
        mesh.colors = col;
        mesh.triangles = tris;
    }
}
