using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EMesh = Rubble.Engine.Mesh;
using ETexture = Rubble.Engine.Texture2D;

namespace Rubble.Engine.Raylib;

using Shader = Raylib_cs.Shader;

/// <summary>
/// GPU copies of engine resources for the windowed backend: textures (for the 3D renderer and the interface) and
/// shaders by name. Everything here needs the window's OpenGL context, so it is only valid while a
/// <see cref="RaylibHost"/> runs.
/// </summary>
public static class RaylibResources
{
    private static readonly Dictionary<string, Shader> s_shaders = new();
    private static readonly List<(WeakReference<ETexture> owner, GpuTexture gpu)> s_textures = new();
    private static Raylib_cs.Texture2D s_white;

    internal sealed class GpuTexture
    {
        public Raylib_cs.Texture2D texture;
        public int version = -1;
    }

    internal static void Init()
    {
        RegisterShader("Rubble/Noise", null, Shaders.UiNoiseFragment);
        RegisterShader("Rubble/Greyscale", null, Shaders.UiGreyscaleFragment);
        var img = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
        s_white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    internal static void Shutdown()
    {
        foreach (var s in s_shaders.Values) RL.UnloadShader(s);
        s_shaders.Clear();
        foreach (var (_, gpu) in s_textures) { RL.UnloadTexture(gpu.texture); gpu.texture = default; gpu.version = -1; }
        s_textures.Clear();
        GpuMesh.FreeAll();
        if (s_white.Id != 0) RL.UnloadTexture(s_white);
        s_white = default;
    }

    /// <summary>A 1×1 white texture (the look of "no texture").</summary>
    public static Raylib_cs.Texture2D White => s_white;

    /// <summary>
    /// Compiles a shader under a name that materials can use (<see cref="Material.shader"/>). A null vertex or fragment
    /// source takes raylib's default stage. Throws with the name when it does not compile.
    /// </summary>
    public static Shader RegisterShader(string name, string? vertex, string? fragment)
    {
        var sh = RL.LoadShaderFromMemory(vertex!, fragment!);
        if (!RL.IsShaderValid(sh) || sh.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"Shader \"{name}\" did not compile (see the raylib log above).");
        if (s_shaders.Remove(name, out var old)) RL.UnloadShader(old);
        s_shaders[name] = sh;
        return sh;
    }

    /// <summary>The shader registered under <paramref name="name"/>; false if none.</summary>
    public static bool TryGetShader(string name, out Shader shader) => s_shaders.TryGetValue(name, out shader);

    public static Shader GetShader(string name) =>
        s_shaders.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No shader is registered as \"{name}\".");

    /// <summary>The GPU texture of an engine texture, uploaded on first use and again after each <see cref="ETexture.Apply"/>.</summary>
    public static unsafe Raylib_cs.Texture2D GetTexture(ETexture? texture)
    {
        if (texture == null) return s_white;
        if (texture.backendData is not GpuTexture gpu)
        {
            gpu = new GpuTexture();
            texture.backendData = gpu;
            s_textures.Add((new WeakReference<ETexture>(texture), gpu));
        }
        if (gpu.version != texture.version)
        {
            // Engine rows go bottom-up; OpenGL textures start at the first row in memory, which we treat as v = 0.
            fixed (Color32* p = texture.pixels)
            {
                if (gpu.texture.Id == 0 || gpu.texture.Width != texture.width || gpu.texture.Height != texture.height)
                {
                    if (gpu.texture.Id != 0) RL.UnloadTexture(gpu.texture);
                    uint id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                    gpu.texture = new Raylib_cs.Texture2D { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
                else Rlgl.UpdateTexture(gpu.texture.Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            RL.SetTextureFilter(gpu.texture, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(gpu.texture, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.version = texture.version;
        }
        return gpu.texture;
    }

    /// <summary>Frees GPU copies of textures and meshes the game no longer holds (called now and then by the renderer).</summary>
    internal static void CollectGarbage()
    {
        for (int i = s_textures.Count - 1; i >= 0; i--)
            if (!s_textures[i].owner.TryGetTarget(out _))
            {
                RL.UnloadTexture(s_textures[i].gpu.texture);
                s_textures.RemoveAt(i);
            }
        GpuMesh.CollectGarbage();
    }
}

/// <summary>Vertex and index buffers of one engine mesh, laid out for the built-in shaders.</summary>
internal sealed class GpuMesh
{
    private static readonly List<(WeakReference<EMesh> owner, GpuMesh gpu)> s_all = new();

    public uint vao, vboPos, vboUv, vboNormal, vboColor, ebo;
    public int indexCount, vertexCount;
    public bool indexed;
    public int version = -1;

    /// <summary>Bytes of vertex and index data sent so far (the renderer reports the difference per frame).</summary>
    public static long UploadedBytes;

    public static GpuMesh For(EMesh mesh)
    {
        if (mesh.backendData is not GpuMesh gpu)
        {
            gpu = new GpuMesh();
            mesh.backendData = gpu;
            s_all.Add((new WeakReference<EMesh>(mesh), gpu));
        }
        if (gpu.version != mesh.version) gpu.Upload(mesh);
        return gpu;
    }

    /// <summary>
    /// The GPU copy of a page of moving pieces: the mesh (uploaded again when its version moved) with the member slot
    /// of every vertex as one more attribute, and the page's poses sent into its pose texture when they changed.
    /// </summary>
    public static unsafe GpuMesh ForPosedPage(MergedGeometry.DynamicPage page)
    {
        var mesh = page.mesh;
        var gpu = For(mesh);
        if (gpu.vao != 0 && gpu._memberVersion != gpu.version && page.memberSlots.Length == gpu.vertexCount)
        {
            Rlgl.EnableVertexArray(gpu.vao);
            fixed (float* p = page.memberSlots) gpu._vboMember = Rlgl.LoadVertexBuffer(p, page.memberSlots.Length * 4, false);
            Rlgl.SetVertexAttribute(Shaders.LocMember, 1, 0x1406, false, 0, 0);
            Rlgl.EnableVertexAttribute(Shaders.LocMember);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            gpu._memberVersion = gpu.version;
            UploadedBytes += page.memberSlots.Length * 4L;
        }
        return gpu;
    }

    /// <summary>Sends a page's poses (the rows in use) into its pose texture, making the texture when it is missing or too small.</summary>
    public static unsafe void UploadPoses(MergedGeometry.DynamicPage page)
    {
        int rows = page.poseRows, width = MergedGeometry.PosesPerRow * 3;
        if (page.poses.Length < rows * width * 4) return;
        fixed (float* p = page.poses)
        {
            if (page.posesTexture == 0 || page.posesTextureRows < rows)
            {
                if (page.posesTexture != 0) Rlgl.UnloadTexture(page.posesTexture);
                int make = Math.Max(rows, page.poses.Length / (width * 4));
                page.posesTexture = Rlgl.LoadTexture(p, width, make, PixelFormat.UncompressedR32G32B32A32, 1);
                page.posesTextureRows = make;
                UploadedBytes += make * width * 16L;
                return;
            }
            // Only the slots in use: whole rows, then the used part of the last one.
            int full = page.slotCount / MergedGeometry.PosesPerRow, rest = page.slotCount % MergedGeometry.PosesPerRow;
            if (full > 0) Rlgl.UpdateTexture(page.posesTexture, 0, 0, width, full, PixelFormat.UncompressedR32G32B32A32, p);
            if (rest > 0) Rlgl.UpdateTexture(page.posesTexture, 0, full, rest * 3, 1, PixelFormat.UncompressedR32G32B32A32, p + full * width * 4);
        }
        UploadedBytes += page.slotCount * (long)MergedGeometry.PoseFloats * 4;
    }

    /// <summary>
    /// Rewrites the positions of <paramref name="count"/> vertices from <paramref name="start"/> of a mesh that is on
    /// the GPU as it is (same version): a merged page whose member left. Anything else waits for the next full upload.
    /// </summary>
    public static unsafe void UpdatePositionRange(EMesh mesh, int start, int count)
    {
        if (mesh.backendData is not GpuMesh gpu || gpu.version != mesh.version || gpu.vao == 0 || !gpu.indexed
            || gpu.vertexCount != mesh.vertexCount || start < 0 || count <= 0 || start + count > mesh.vertexCount) return;
        fixed (Vector3* p = mesh.vertices) Rlgl.UpdateVertexBuffer(gpu.vboPos, p + start, count * 12, start * 12);
        UploadedBytes += count * 12L;
    }

    private uint _vboMember;
    private int _memberVersion = -1;

    private unsafe void Upload(EMesh m)
    {
        Free();
        version = m.version;
        int n = m.vertexCount;
        var tris = m.triangles;
        Vector3[] pos = m.vertices, nrm = m.normals.Length == n ? m.normals : new Vector3[n];
        Vector2[] uv = m.uv.Length == n ? m.uv : new Vector2[n];
        Color32[] col = m.colors.Length == n ? m.colors : Fill(n);
        indexed = n <= ushort.MaxValue;
        if (!indexed)
        {
            // Too many vertices for 16-bit indices: expand to a plain triangle list.
            pos = tris.Select(i => m.vertices[i]).ToArray();
            nrm = tris.Select(i => nrm[i]).ToArray();
            uv = tris.Select(i => uv[i]).ToArray();
            col = tris.Select(i => col[i]).ToArray();
            n = pos.Length;
        }
        vertexCount = n;
        indexCount = tris.Length;
        if (n == 0 || tris.Length == 0) return;
        UploadedBytes += n * 36L + (indexed ? tris.Length * 2L : 0);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = pos) vboPos = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(Shaders.LocPosition, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.LocPosition);
        fixed (Vector2* p = uv) vboUv = Rlgl.LoadVertexBuffer(p, n * 8, false);
        Rlgl.SetVertexAttribute(Shaders.LocTexCoord, 2, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.LocTexCoord);
        fixed (Vector3* p = nrm) vboNormal = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(Shaders.LocNormal, 3, 0x1406, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.LocNormal);
        fixed (Color32* p = col) vboColor = Rlgl.LoadVertexBuffer(p, n * 4, false);
        Rlgl.SetVertexAttribute(Shaders.LocColor, 4, 0x1401, true, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.LocColor);
        if (indexed)
        {
            var idx = new ushort[tris.Length];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)tris[i];
            fixed (ushort* p = idx) ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        }
        Rlgl.DisableVertexArray();
    }

    private static Color32[] Fill(int n)
    {
        var c = new Color32[n];
        Array.Fill(c, new Color32(255, 255, 255));
        return c;
    }

    public void Free()
    {
        version = -1;
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        foreach (var b in new[] { vboPos, vboUv, vboNormal, vboColor, ebo, _vboMember }) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        vao = vboPos = vboUv = vboNormal = vboColor = ebo = _vboMember = 0;
        _memberVersion = -1;
        version = -1;
    }

    public static void CollectGarbage()
    {
        for (int i = s_all.Count - 1; i >= 0; i--)
            if (!s_all[i].owner.TryGetTarget(out _)) { s_all[i].gpu.Free(); s_all.RemoveAt(i); }
    }

    public static void FreeAll()
    {
        foreach (var (_, g) in s_all) g.Free();
        s_all.Clear();
    }
}
