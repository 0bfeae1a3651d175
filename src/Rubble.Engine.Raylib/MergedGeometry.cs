namespace Rubble.Engine.Raylib;

/// <summary>What renderers must share to be merged into one mesh: the look, with the emission and whether it casts
/// shadows (both are per page instead of per instance here).</summary>
internal readonly record struct MergeKey(Texture2D? texture, bool unlit, BlendMode blend, bool doubleSided, float smoothness, Vector4 uv, int queue, Vector3 emission, bool casts);

/// <summary>
/// Geometry of renderers whose meshes are (nearly) unique, such as the chunks of a fractured building, merged in
/// world space so that a whole city of them costs a few draw calls. Renderers that keep still sit in static pages
/// (at most 65 535 vertices each, rebuilt only when a member joins, leaves or changes). Renderers that move sit in
/// dynamic pages of their own (at most <see cref="DynamicPageVertices"/> vertices): a dynamic page holds its
/// members' meshes as they are (in their own space, each vertex tagged with its member's slot) and, per member, the
/// rows of its model matrix (<see cref="DynamicPage.poses"/>); the vertex shader places every vertex by its
/// member's matrix. So while the members stay the same, a frame sends 48 bytes per member that moved instead of its
/// vertices, and the page's vertex buffers are sent only when a member joins or leaves. A renderer moves
/// from its static page to a dynamic one when it starts moving and back once it has kept still for
/// <see cref="SettleFrames"/> frames. Every page is culled as a whole by its bounds.
/// </summary>
internal sealed class MergedGeometry
{
    public const int PageVertices = 65535;
    /// <summary>Vertex budget of a static page of pieces that came to rest after moving (settling debris joins often,
    /// so its pages are laid out again often: small ones cost little each time).</summary>
    public const int SettledPageVertices = 8192;
    /// <summary>Vertex budget of one page of moving renderers (small enough that laying out the open page when
    /// pieces join sends little, large enough that thousands of falling chunks stay a handful of draws).</summary>
    public const int DynamicPageVertices = 4096;
    /// <summary>Frames a renderer must keep still before it joins a static page.</summary>
    public const int SettleFrames = 2;
    /// <summary>Members per row of a dynamic page's pose texture (three texels each: the rows of a 3×4 matrix).</summary>
    public const int PosesPerRow = 256;
    /// <summary>Floats of one member's pose.</summary>
    public const int PoseFloats = 12;

    internal sealed class Member
    {
        public MeshRenderer renderer = null!;
        public MergeSet set = null!;
        public Page? page;
        public DynamicPage? dynamicPage;
        public int dynamicOffset;
        /// <summary>Its slot in its dynamic page's poses (what its vertices are tagged with).</summary>
        public int poseSlot;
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
        /// <summary>Vertices of the members (the mesh also holds those of members that left since the last layout).</summary>
        public int vertexCount;
        /// <summary>Pose slots in use: the members' and the holes of members that left since the last layout.</summary>
        public int slotCount;
        /// <summary>Vertices in the mesh of members that left: their pose is all zeros, so they draw nothing.</summary>
        public int holeVertices;
        /// <summary>A member joined (or mostly holes are left): the page's mesh is laid out again (a full upload).</summary>
        public bool layoutDirty;
        /// <summary>A member left this frame: its pose was cleared, the poses go to the GPU.</summary>
        public bool holeMade;
        /// <summary>Full: no member joins it any more (see <c>JoinDynamic</c>).</summary>
        public bool closed;
        /// <summary>A member's pose changed this frame (the poses go to the GPU).</summary>
        public bool posesChanged;
        /// <summary>The members' meshes in their own space, one after another (sent when the layout changes).</summary>
        public readonly Mesh mesh = new() { name = "Merged moving" };
        /// <summary>Per vertex of <see cref="mesh"/>: the slot of the member it belongs to.</summary>
        public float[] memberSlots = Array.Empty<float>();
        /// <summary>Per member slot, <see cref="PoseFloats"/> floats: the three rows of its model matrix that give
        /// world x, y and z from (x, y, z, 1); whole rows of <see cref="PosesPerRow"/> members (the pose texture).</summary>
        public float[] poses = Array.Empty<float>();
        /// <summary>Rows of the pose texture in use.</summary>
        public int poseRows => Math.Max(1, (slotCount + PosesPerRow - 1) / PosesPerRow);
        public Bounds bounds;
        public Batch? draw, shadow;
        /// <summary>The backend's pose texture and its rows.</summary>
        public uint posesTexture;
        public int posesTextureRows;

        /// <summary>Where vertex <paramref name="i"/> of the page is drawn (what the vertex shader computes).</summary>
        public Vector3 WorldVertex(int i)
        {
            int at = (int)memberSlots[i] * PoseFloats;
            var p = mesh.vertices[i];
            var q = poses.AsSpan(at, PoseFloats);
            return new Vector3(
                q[0] * p.X + q[1] * p.Y + q[2] * p.Z + q[3],
                q[4] * p.X + q[5] * p.Y + q[6] * p.Z + q[7],
                q[8] * p.X + q[9] * p.Y + q[10] * p.Z + q[11]);
        }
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
    private int _frame;

    public int PageCount { get; private set; }
    public int DynamicPageCount { get; private set; }
    public int MovingCount { get; private set; }
    public int MemberCount => _members.Count;
    /// <summary>Moving members whose pose was written this frame (those that moved, and all of a page laid out again).</summary>
    public int MembersPosed { get; private set; }
    /// <summary>Dynamic pages laid out again this frame.</summary>
    public int DynamicRebuilds { get; private set; }

    /// <summary>Dynamic pages of this frame whose poses or layout changed, for the backend to send to the GPU: after a
    /// layout change the mesh's <see cref="Mesh.version"/> moved (upload it whole with its member slots), otherwise
    /// only the poses (<see cref="DynamicPage.posesChanged"/>).</summary>
    public readonly List<DynamicPage> changedDynamicPages = new();

    /// <summary>Vertex ranges of static page meshes collapsed this frame (members that left): the backend rewrites
    /// just these positions in the page's GPU buffer.</summary>
    public readonly List<(Mesh mesh, int start, int count)> changedStaticRanges = new();

    /// <summary>Pose textures of dynamic pages that went, for the backend to free.</summary>
    public readonly List<uint> releasedPoseTextures = new();

    public void BeginFrame()
    {
        _frame++;
        changedDynamicPages.Clear();
        changedStaticRanges.Clear();
    }

    private void Drop(DynamicPage dp)
    {
        dp.mesh.Clear();
        if (dp.posesTexture != 0) releasedPoseTextures.Add(dp.posesTexture);
        dp.posesTexture = 0;
        dp.posesTextureRows = 0;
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
        int pages = 0, dynamicPages = 0, moving = 0, posed = 0, rebuilds = 0;
        List<MergeKey>? emptySets = null;
        foreach (var set in _sets.Values)
        {
            for (int p = set.dynamicPages.Count - 1; p >= 0; p--)
            {
                var dp = set.dynamicPages[p];
                dp.posesChanged = dp.holeMade;
                dp.holeMade = false;
                if (dp.members.Count == 0) { set.dynamicPages.RemoveAt(p); Drop(dp); continue; }
                if (dp.layoutDirty) { Layout(dp); rebuilds++; posed += dp.members.Count; dp.posesChanged = true; }
                else foreach (var mb in dp.members)
                    if (mb.poseDirty) { WritePose(mb); dp.posesChanged = true; posed++; }
            }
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
                dp.draw ??= NewBatch(dp.mesh, set.key, dp);
                dp.shadow ??= NewBatch(dp.mesh, set.key, dp);
                Emit(set, dp.draw, dp.shadow, dp.bounds, frustum, shadows, lightFrustum, opaque, transparent, shadow);
            }
            if (set.pages.Count == 0 && set.dynamicPages.Count == 0) (emptySets ??= new()).Add(set.key);
        }
        if (emptySets != null) foreach (var k in emptySets) { _sets[k].alive = false; _sets.Remove(k); }
        PageCount = pages;
        DynamicPageCount = dynamicPages;
        MovingCount = moving;
        MembersPosed = posed;
        DynamicRebuilds = rebuilds;
    }

    private static Batch NewBatch(Mesh mesh, MergeKey k, DynamicPage? posed = null)
    {
        var b = new Batch { key = new BatchKey(mesh, k.texture, k.unlit, k.blend, k.doubleSided, k.smoothness, k.uv, k.queue), posed = posed };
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
        // Pieces that start moving all go into the one open page of their look, which is laid out again when they
        // join; a full page is closed (it only loses members from then on, leaving holes), so a collapse sends one
        // small page a frame rather than every page that had room.
        foreach (var p in set.dynamicPages) if (!p.closed) { page = p; break; }
        if (page != null && page.vertexCount + n > DynamicPageVertices && page.members.Count > 0) { page.closed = true; page = null; }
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
        int n = mb.mesh!.vertexCount;
        page.vertexCount -= n;
        if (!page.layoutDirty && page.members.Count > 0)
        {
            // A hole instead of a new layout (a piece settles out of the page every few frames in a collapse): its
            // pose becomes all zeros, so its vertices fall onto one point and draw nothing; the page is packed
            // again at the next join, or once it is mostly holes.
            page.poses.AsSpan(mb.poseSlot * PoseFloats, PoseFloats).Clear();
            page.holeVertices += n;
            page.holeMade = true;
            if (page.holeVertices > page.vertexCount) page.layoutDirty = true;
        }
        else page.layoutDirty = true;
        mb.dynamicPage = null;
    }

    /// <summary>Lays a dynamic page out again: members packed in order, their meshes as they are with their slot on
    /// every vertex, uv and colours, and every pose.</summary>
    private static void Layout(DynamicPage page)
    {
        int nv = 0, nt = 0;
        foreach (var mb in page.members) { nv += mb.mesh!.vertexCount; nt += mb.mesh.triangles.Length; }
        page.vertexCount = nv;
        var pos = new Vector3[nv]; var nrm = new Vector3[nv]; var uv = new Vector2[nv]; var col = new Color32[nv]; var tris = new int[nt];
        var slots = new float[nv];
        int at = 0, ti = 0;
        for (int s = 0; s < page.members.Count; s++)
        {
            var mb = page.members[s];
            mb.poseSlot = s;
            var mesh = mb.mesh!;
            int n = mesh.vertexCount;
            var v = mesh.vertices; var nr = mesh.normals; var u = mesh.uv; var c = mesh.colors;
            Array.Copy(v, 0, pos, at, n);
            if (nr.Length >= n) Array.Copy(nr, 0, nrm, at, n);
            else nrm.AsSpan(at, n).Fill(Vector3.UnitY);
            for (int i = 0; i < n; i++)
            {
                uv[at + i] = i < u.Length ? u[i] : default;
                Color vc = i < c.Length ? c[i] : Color.white;
                col[at + i] = vc * mb.color;
            }
            slots.AsSpan(at, n).Fill(s);
            foreach (var t in mesh.triangles) tris[ti++] = t + at;
            mb.dynamicOffset = at;
            at += n;
        }
        Assign(page.mesh, pos, nrm, uv, col, tris);
        page.memberSlots = slots;
        page.slotCount = page.members.Count;
        page.holeVertices = 0;
        int need = page.poseRows * PosesPerRow * PoseFloats;
        if (page.poses.Length < need) page.poses = new float[need];
        foreach (var mb in page.members) WritePose(mb);
    }

    /// <summary>Writes one moving member's model matrix into its slot of its dynamic page's poses.</summary>
    private static void WritePose(Member mb)
    {
        ref readonly var m = ref mb.matrix;
        var q = mb.dynamicPage!.poses.AsSpan(mb.poseSlot * PoseFloats, PoseFloats);
        // Row-vector matrices: world x = x·M11 + y·M21 + z·M31 + M41, and so on.
        q[0] = m.M11; q[1] = m.M21; q[2] = m.M31; q[3] = m.M41;
        q[4] = m.M12; q[5] = m.M22; q[6] = m.M32; q[7] = m.M42;
        q[8] = m.M13; q[9] = m.M23; q[10] = m.M33; q[11] = m.M43;
        mb.poseDirty = false;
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
