/*
 * Renders one frame of a GraphicsWorld through raylib and its lower-level Rlgl calls. Render is
 * the entry point: it decides whether the frame needs an off-screen target, calls DrawWorld, then
 * runs the post shader over the picture. DrawWorld fills _queue with batches, and Upload packs
 * their instances into one buffer and stores an offset on each batch, which DrawInstances reads
 * later, so that order is fixed. The uniform setters write to whichever shader is bound, so a pass
 * enables its shader first. Raylib's deferred batch shares GL state with the direct calls and is
 * flushed before that state changes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using EColor = Rubble.Engine.Color;
using EMesh = Rubble.Engine.Mesh;
using ETexture = Rubble.Engine.Texture2D;
using EMaterial = Rubble.Engine.Material;
using ECamera = Rubble.Engine.Camera;

namespace Rubble.Engine.Raylib;

using Shader = Raylib_cs.Shader;

/// <summary>
/// Draws the engine's graphics world into the window: sky, shadow map, lit instanced meshes batched by mesh and
/// look, outlines, transparent meshes, particles, lines and trails, then the screen effects. One instance buffer
/// is filled and uploaded per frame; every batch is one instanced draw call, so the number of draw calls depends on
/// how many different meshes and looks are on screen, not on how many objects.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int Stride = InstanceData.Size;
    private const int CullFront = 0, CullBack = 1;

    private readonly RenderQueue _queue = new();
    private readonly List<Light> _pointLights = new();
    /// <summary>
    /// CPU staging copy of the frame's instances. It is kept between frames and only grows, so a
    /// steady scene allocates nothing here.
    /// </summary>
    private InstanceData[] _upload = new InstanceData[1024];
    private uint _instanceVbo;
    /// <summary>
    /// Size of _instanceVbo counted in instances, not bytes; Upload multiplies by Stride when it
    /// allocates.
    /// </summary>
    private int _instanceCapacity;

    private Shader _lit, _depth, _outlineShader, _sky, _post;
    /// <summary>
    /// Uniform locations by shader id and name. The id is part of the key because the same name can
    /// sit at a different location in each program.
    /// </summary>
    private readonly Dictionary<(uint, string), int> _locs = new();
    private uint _shadowFbo, _shadowTex;
    /// <summary>
    /// True while the world is being drawn into _target. DrawShadowPass reads it to know which
    /// framebuffer to bind again when it is done.
    /// </summary>
    private bool _drawingToTarget;
    private int _shadowRes;
    private RenderTexture2D _target;
    private Raylib_cs.Texture2D _particleTex;
    private readonly Stopwatch _watch = new();
    private int _frame;

    public int DrawCalls { get; private set; }

    public SceneRenderer()
    {
        _lit = Load("lit", Shaders.LitVertex, Shaders.LitFragment);
        _depth = Load("depth", Shaders.DepthVertex, Shaders.DepthFragment);
        _outlineShader = Load("outline", Shaders.LitVertex, Shaders.OutlineFragment);
        _sky = Load("sky", Shaders.SkyVertex, Shaders.SkyFragment);
        _post = Load("post", null, Shaders.PostFragment);
        // A white dot whose alpha falls from 255 at the centre to 0 at the rim, used for particles
        // without a texture of their own. White leaves the particle's colour unchanged when
        // multiplied. The CPU image can be unloaded once the texture has been made from it.
        var dot = RL.GenImageGradientRadial(64, 64, 0.0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTex = RL.LoadTextureFromImage(dot);
        RL.UnloadImage(dot);
        RL.SetTextureFilter(_particleTex, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Compiles a shader from source. A null vertex source makes raylib use its default vertex
    /// shader, which is what the post pass relies on.
    /// </summary>
    private static Shader Load(string name, string? vs, string? fs)
    {
        var s = RL.LoadShaderFromMemory(vs!, fs!);
        // Raylib falls back to its default shader when compilation fails, and that one counts as
        // valid, so the id is compared as well. Without this check a broken shader would draw
        // wrongly instead of stopping at start-up.
        if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The built-in \"{name}\" shader did not compile on this OpenGL driver (see the raylib log).");
        return s;
    }

    /// <summary>
    /// Looks a uniform up once and remembers the answer, including -1 for a name the program does
    /// not have. The setters skip negative locations, so setting a uniform that one shader lacks
    /// does nothing.
    /// </summary>
    private int Loc(Shader s, string name)
    {
        if (_locs.TryGetValue((s.Id, name), out var l)) return l;
        l = RL.GetShaderLocation(s, name);
        _locs[(s.Id, name)] = l;
        return l;
    }

    /// <summary>
    /// This setter and the ones below act on the program that is bound at the moment of the call;
    /// the shader argument only serves to find the location. Call Rlgl.EnableShader with the same
    /// shader first, or the value lands in another program.
    /// </summary>
    private void SetF(Shader s, string n, float v) { int l = Loc(s, n); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Float, 1); }
    private void SetI(Shader s, string n, int v) { int l = Loc(s, n); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Int, 1); }
    private void SetV3(Shader s, string n, Vector3 v) { int l = Loc(s, n); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private void SetV4(Shader s, string n, Vector4 v) { int l = Loc(s, n); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec4, 1); }
    private void SetV2(Shader s, string n, Vector2 v) { int l = Loc(s, n); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec2, 1); }
    /// <summary>
    /// Sends only red, green and blue, scaled by k, which callers use for light intensity. Alpha is
    /// dropped; use SetV4 where it matters.
    /// </summary>
    private void SetC(Shader s, string n, EColor c, float k = 1) => SetV3(s, n, new Vector3(c.r, c.g, c.b) * k);
    // Engine matrices are row-vector; GLSL multiplies column vectors: upload the transpose.
    private void SetM(Shader s, string n, Matrix4x4 m) { int l = Loc(s, n); if (l >= 0) Rlgl.SetUniformMatrix(l, Matrix4x4.Transpose(m)); }

    // ------------------------------------------------------------------ matrices

    /// <summary>Projection of a left-handed camera space (+z forward) to OpenGL clip space (z in [-w, w]).</summary>
    internal static Matrix4x4 GlProjection(ECamera cam, float aspect)
    {
        // With near 1 and far 3 the perspective z terms are 2 and -3. A point at z = 1 gives clip
        // z -1 and w 1, so depth -1; a point at z = 3 gives 3 and 3, so depth 1. The 1 in the
        // third row copies view z into w, positive in front of the camera.
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        if (cam.orthographic)
        {
            // orthographicSize is half the view height, so a size of 5 at aspect 2 shows 10 units
            // vertically and 20 horizontally.
            float h = cam.orthographicSize, w = h * aspect;
            return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, 2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad), x = y / aspect;
        return new Matrix4x4(x, 0, 0, 0, 0, y, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2 * f * n / (f - n), 0);
    }

    private static Matrix4x4 GlOrtho(float halfW, float halfH, float n, float f) =>
        new(1 / halfW, 0, 0, 0, 0, 1 / halfH, 0, 0, 0, 0, 2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);

    // ------------------------------------------------------------------ the frame

    /// <summary>Draws the world for the main camera into the current target (the window).</summary>
    public void Render(GraphicsWorld world, int width, int height, float time)
    {
        _watch.Restart();
        // UploadedBytes is a running total, so the frame's share is the difference between this
        // reading and the one taken at the end.
        long uploaded0 = GpuMesh.UploadedBytes;
        DrawCalls = 0;
        var stats = world.Stats;
        stats.instances = stats.culled = stats.particles = 0;
        // Unused GPU resources are swept every 600th frame, to keep the cost of the sweep out of
        // the others.
        if (++_frame % 600 == 0) RaylibResources.CollectGarbage();

        var cam = world.MainCamera;
        var settings = world.Settings;
        var fx = world.ScreenEffectState;
        Span<ScreenLens> lenses = stackalloc ScreenLens[GraphicsWorld.MaxLenses];
        int lensCount = cam != null ? world.ScreenLenses(cam, width, height, lenses) : 0;
        var focus = cam != null ? world.ActiveDepthOfField : null;
        // The off-screen route is taken only if some effect would show. Otherwise the world goes
        // straight to the window and the extra full-screen pass is saved. Values up to 0.001 count
        // as off.
        bool post = fx.greyscale > 0.001f || fx.noise > 0.001f || fx.vignette > 0.001f || lensCount > 0 || focus != null;
        if (post) EnsureTarget(width, height);

        if (post) RL.BeginTextureMode(_target);
        _drawingToTarget = post;
        if (cam == null)
        {
            RL.ClearBackground(new RColor(20, 22, 28, 255));
        }
        else
        {
            // Any mode other than SolidColor clears to the horizon colour; in Skybox mode the sky
            // pass then paints over it.
            RL.ClearBackground(ToRl(cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : settings.skyHorizonColor));
            DrawWorld(world, cam, width, height, time);
        }
        if (post)
        {
            // The target must be closed before it is sampled, since a texture cannot be read
            // reliably while it is being drawn into. EndTextureMode also brings back the window's
            // framebuffer and viewport.
            _drawingToTarget = false;
            RL.EndTextureMode();
            var picture = focus != null ? DrawDepthOfField(focus, cam!, width, height) : _target.Texture;
            RL.BeginShaderMode(_post);
            // The uniforms go to the bound program: bind the screen pass now (the batch binds it again to draw).
            Rlgl.EnableShader(_post.Id);
            SetF(_post, "greyscale", fx.greyscale);
            SetC(_post, "tint", fx.tint);
            SetF(_post, "noise", fx.noise);
            SetF(_post, "vignette", fx.vignette);
            SetF(_post, "time", time);
            SetV2(_post, "resolution", new Vector2(width, height));
            SetLenses(lenses[..lensCount]);
            // Render textures are stored bottom row first, so the negative source height flips the
            // picture upright.
            RL.DrawTextureRec(picture, new Rectangle(0, 0, picture.Width, -picture.Height), Vector2.Zero, RColor.White);
            RL.EndShaderMode();
            DrawCalls++;
        }
        stats.drawCalls = DrawCalls;
        stats.vertexBytesUploaded = GpuMesh.UploadedBytes - uploaded0;
        stats.rendererCpuMs = _watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The lenses of the screen pass: centre and radius in pixels, strength; ripple height, count, speed.</summary>
    private void SetLenses(ReadOnlySpan<ScreenLens> lenses)
    {
        // Both arrays are sent at their full MaxLenses length, and lensCount tells the shader how
        // many entries are filled. Render has already cut the span to that count, so the loop
        // stays within the arrays.
        SetI(_post, "lensCount", lenses.Length);
        Span<Vector4> shape = stackalloc Vector4[GraphicsWorld.MaxLenses];
        Span<Vector4> waves = stackalloc Vector4[GraphicsWorld.MaxLenses];
        for (int i = 0; i < lenses.Length; i++)
        {
            var l = lenses[i];
            shape[i] = new Vector4(l.center.X, l.center.Y, l.radiusPixels, l.strength);
            // The fourth component carries the lens core next to the three ripple values.
            waves[i] = new Vector4(l.ripple, l.rippleCount, l.rippleSpeed, l.core);
        }
        int a = Loc(_post, "lensShape"), b = Loc(_post, "lensWave");
        fixed (Vector4* ps = shape) if (a >= 0) Rlgl.SetUniform(a, ps, (int)ShaderUniformDataType.Vec4, GraphicsWorld.MaxLenses);
        fixed (Vector4* pw = waves) if (b >= 0) Rlgl.SetUniform(b, pw, (int)ShaderUniformDataType.Vec4, GraphicsWorld.MaxLenses);
    }

    /// <summary>
    /// Keeps _target at the window's size. It is reused while the size matches and rebuilt after a
    /// resize; an id of 0 means none exists yet.
    /// </summary>
    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        // Its depth is a texture, which the depth of field reads.
        _target = LoadTargetWithDepthTexture(w, h);
    }

    /// <summary>
    /// Draws every pass of the world in a fixed order: gather and upload, shadow map, sky, opaque,
    /// outlines, transparent, then particles, lines and trails. Later passes test against the depth
    /// the opaque pass wrote, and the lit passes sample the shadow map, so neither can be moved
    /// behind its users.
    /// </summary>
    private void DrawWorld(GraphicsWorld world, ECamera cam, int width, int height, float time)
    {
        var settings = world.Settings;
        // A minimised window can report height 0; the Max keeps the division finite.
        float aspect = width / (float)Math.Max(1, height);
        var view = cam.worldToCameraMatrix;
        var viewProj = view * GlProjection(cam, aspect);
        // Culling uses the camera's own projection rather than the OpenGL one above, because the
        // two differ in depth range and Frustum.FromMatrix is also fed a 0 to 1 depth matrix for
        // the light.
        var frustum = Frustum.FromMatrix(view * cam.Projection(aspect));
        var camPos = cam.transform.position;

        // Sun and shadow volume.
        var sun = world.Sun;
        var q = QualitySettings.current;
        bool shadows = sun != null && QualitySettings.shadowsEnabled && sun.shadows != LightShadows.None && sun.shadowStrength > 0;
        // Without a sun a fixed slanting direction stands in, so the shaders still get a unit
        // vector. The sun's intensity is sent as 0 in that case, so it adds no light.
        Vector3 sunDir = sun != null ? Vector3.Normalize(sun.direction) : Vector3.Normalize(new Vector3(0.3f, -1, 0.4f));
        Matrix4x4 lightViewProj = Matrix4x4.Identity;
        Frustum lightFrustum = default;
        if (shadows)
        {
            // Must come before ShadowMatrix, which reads _shadowRes to work out the texel size it
            // snaps to.
            EnsureShadowMap(q.shadowResolution);
            lightViewProj = ShadowMatrix(cam, sunDir, q.shadowDistance, out var lightCull);
            lightFrustum = Frustum.FromMatrix(lightCull);
        }

        var t0 = _watch.Elapsed.TotalMilliseconds;
        _queue.Gather(world, cam, frustum, shadows, lightFrustum);
        world.Stats.instances = _queue.instances;
        world.Stats.culled = _queue.culled;
        world.Stats.batches = _queue.BatchCount;
        world.Stats.opaqueBatches = _queue.opaque.Count;
        world.Stats.transparentBatches = _queue.transparent.Count;
        world.Stats.shadowBatches = _queue.shadow.Count;
        world.Stats.staticPages = _queue.merged.PageCount;
        world.Stats.movingPages = _queue.merged.DynamicPageCount;
        // Needs the gathered lists and must precede every draw, since it sets the offsets the
        // draws read.
        Upload();
        // Moving merged geometry: positions and normals rewritten in place go to the GPU buffers in place.
        long sent0 = GpuMesh.UploadedBytes;
        // The page geometry goes up first and the member poses in a second loop, so that the byte
        // counter can be read in between. poseBytes is the second part alone, while
        // vertexBytesMoving covers both loops.
        foreach (var dp in _queue.merged.changedDynamicPages) GpuMesh.ForPosedPage(dp);
        long sentPoses = GpuMesh.UploadedBytes;
        foreach (var dp in _queue.merged.changedDynamicPages) GpuMesh.UploadPoses(dp);
        world.Stats.poseBytes = GpuMesh.UploadedBytes - sentPoses;
        foreach (var id in _queue.merged.releasedPoseTextures) Rlgl.UnloadTexture(id);
        // Cleared at once so that the same texture ids are not unloaded again next frame, when the
        // driver may have given them to other textures.
        _queue.merged.releasedPoseTextures.Clear();
        long sent1 = GpuMesh.UploadedBytes;
        // Static pages a member left: only its collapsed vertices.
        foreach (var (mesh, start, count) in _queue.merged.changedStaticRanges) GpuMesh.UpdatePositionRange(mesh, start, count);
        world.Stats.vertexBytesMoving = sent1 - sent0;
        world.Stats.vertexBytesRanges = GpuMesh.UploadedBytes - sent1;
        world.Stats.prepareMs = _watch.Elapsed.TotalMilliseconds - t0;

        if (shadows) DrawShadowPass(lightViewProj, width, height);

        // Sky.
        Rlgl.DrawRenderBatchActive();
        if (cam.clearFlags == CameraClearFlags.Skybox)
        {
            // The inverse lets the sky shader turn a screen position back into a view ray. Depth
            // test and depth writes are off, so the sky covers the background and leaves the depth
            // buffer clear for the meshes.
            Matrix4x4.Invert(viewProj, out var inv);
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.EnableShader(_sky.Id);
            SetM(_sky, "invViewProj", inv);
            SetC(_sky, "skyTop", settings.skyTopColor);
            SetC(_sky, "skyHorizon", settings.skyHorizonColor);
            SetC(_sky, "skyBottom", settings.skyBottomColor);
            SetV3(_sky, "sunDir", sunDir);
            SetC(_sky, "sunColor", sun?.color ?? EColor.white, sun != null ? sun.intensity : 0);
            Rlgl.LoadDrawQuad();
            DrawCalls++;
            Rlgl.DisableShader();
        }

        // Opaque meshes.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront); // our front faces reach OpenGL clockwise (left-handed world)
        Rlgl.EnableShader(_lit.Id);
        SetLitUniforms(world, sun, sunDir, camPos, viewProj, lightViewProj, shadows);
        // Opaque surfaces replace what is behind them, so blending is off here and a texture's or
        // colour's alpha cannot make them see-through.
        Rlgl.DisableColorBlend();
        foreach (var b in _queue.opaque) DrawBatch(_lit, b, true);
        Rlgl.EnableColorBlend();

        // Outlines: the back faces of a slightly inflated copy, in the outline colour.
        if (_queue.outlineDraws.Count > 0)
        {
            Rlgl.EnableShader(_outlineShader.Id);
            SetM(_outlineShader, "viewProj", viewProj);
            // The outline shader shares its vertex stage with the lit shader, so that stage's
            // uniforms need values here too: identity for the light matrix and a neutral scale and
            // offset for the texture coordinates.
            SetM(_outlineShader, "lightViewProj", Matrix4x4.Identity);
            SetV4(_outlineShader, "uvTransform", new Vector4(1, 1, 0, 0));
            // Culling is swapped so that only the far side of the inflated shell is drawn. The
            // depth already written by the object hides the shell's middle and leaves a rim;
            // normal culling would cover the object itself.
            Rlgl.SetCullFace(CullBack);
            foreach (var (o, b) in _queue.outlineDraws)
            {
                SetF(_outlineShader, "inflate", o.width);
                SetV4(_outlineShader, "outlineColor", new Vector4(o.color.r, o.color.g, o.color.b, o.color.a));
                DrawInstances(b, _outlineShader);
            }
            SetF(_outlineShader, "inflate", 0);
            Rlgl.SetCullFace(CullFront);
        }

        // Transparent meshes, far to near.
        if (_queue.transparent.Count > 0)
        {
            foreach (var b in _queue.transparent)
            {
                // A batch is sorted as a whole by the position of its first instance, so instances
                // inside one batch are not ordered against other batches.
                var p = b.items[0].model.Translation;
                b.sortDistance = Vector3.DistanceSquared(p, camPos);
            }
            // The lower queue goes first, whatever the distance. Within one queue the larger
            // squared distance goes first, so 100 is drawn before 25. Sorting after Upload is fine
            // because each batch carries its own offset.
            _queue.transparent.Sort((a, b) => a.key.queue != b.key.queue ? a.key.queue.CompareTo(b.key.queue) : b.sortDistance.CompareTo(a.sortDistance));
            Rlgl.EnableShader(_lit.Id);
            // Transparent meshes are tested against depth but do not write it, so a near one
            // cannot cut out a farther one drawn after it.
            Rlgl.DisableDepthMask();
            foreach (var b in _queue.transparent)
            {
                Rlgl.SetBlendMode(b.key.blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                DrawBatch(_lit, b, false);
            }
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);

        // Immediate-mode effects with raylib's own batch, using our matrices.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlProjection(cam, aspect)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawParticles(world, cam);
        DrawLines(world, cam);
        DrawTrails(world, cam, time);
        // The queued quads have to be drawn before depth writes come back on, or they would write
        // depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        RL.EndMode3D();
        // Returns to the state raylib's own 2D drawing expects: alpha blending, back faces culled
        // and no depth test. The post pass and anything drawn over the world rely on it.
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private void SetLitUniforms(GraphicsWorld world, Light? sun, Vector3 sunDir, Vector3 camPos, Matrix4x4 viewProj, Matrix4x4 lightViewProj, bool shadows)
    {
        var s = world.Settings;
        var sh = _lit;
        SetM(sh, "viewProj", viewProj);
        SetM(sh, "lightViewProj", lightViewProj);
        SetV3(sh, "sunDir", sunDir);
        SetC(sh, "sunColor", sun?.color ?? EColor.black, sun?.intensity ?? 0);
        SetC(sh, "ambientSky", s.ambientSkyColor, s.ambientIntensity);
        SetC(sh, "ambientGround", s.ambientGroundColor, s.ambientIntensity);
        SetV3(sh, "cameraPos", camPos);
        SetC(sh, "fogColor", s.fogColor);
        // The fog mode travels as a float in the first component: 0 for no fog, 1 linear, 2
        // exponential, 3 for any other mode.
        float mode = !s.fog ? 0 : s.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        SetV4(sh, "fogParams", new Vector4(mode, s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        SetI(sh, "useShadow", shadows ? 1 : 0);
        SetF(sh, "shadowStrength", sun?.shadowStrength ?? 0);
        SetF(sh, "shadowTexel", 1f / Math.Max(1, _shadowRes));
        SetF(sh, "inflate", 0);
        // Texture units are fixed across the renderer: 0 for the mesh texture, 1 for the shadow
        // map, 2 for member poses. Code that binds unit 1 or 2 switches back to 0 afterwards,
        // because later binds go to the active unit.
        SetI(sh, "texture0", 0);
        SetI(sh, "shadowMap", 1);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadowTex);
            Rlgl.ActiveTextureSlot(0);
        }
        // The brightest point lights near the camera.
        _pointLights.Clear();
        foreach (var l in world.Lights) if (l.type == LightType.Point && l.intensity > 0) _pointLights.Add(l);
        // The shader takes four point lights. With more, they are ranked by distance to the camera
        // minus range, which is how far the camera is from the edge of their reach. A light 10
        // away with range 8 scores 2 and beats one 5 away with range 1, which scores 4. Intensity
        // only decides whether a light enters the list.
        if (_pointLights.Count > 4)
            _pointLights.Sort((a, b) => (Vector3.Distance(a.transform.position, camPos) - a.range).CompareTo(Vector3.Distance(b.transform.position, camPos) - b.range));
        int n = Math.Min(4, _pointLights.Count);
        var pos = stackalloc Vector4[4];
        var col = stackalloc Vector4[4];
        for (int i = 0; i < n; i++)
        {
            var l = _pointLights[i];
            // Position and range share one vector. The range is kept at 0.01 or more so that a
            // division by it stays finite.
            pos[i] = new Vector4(l.transform.position, MathF.Max(0.01f, l.range));
            col[i] = new Vector4(l.color.r, l.color.g, l.color.b, 1) * l.intensity;
        }
        SetI(sh, "pointCount", n);
        int lp = Loc(sh, "pointPos"), lc = Loc(sh, "pointColor");
        if (lp >= 0 && n > 0) Rlgl.SetUniform(lp, pos, (int)ShaderUniformDataType.Vec4, n);
        if (lc >= 0 && n > 0) Rlgl.SetUniform(lc, col, (int)ShaderUniformDataType.Vec4, n);
    }

    /// <summary>
    /// Lays the instances of all batches end to end in one array and sends them in a single update.
    /// Batches of 3, 5 and 2 instances get offsets 0, 3 and 8. With nothing to draw it returns
    /// early and leaves the old buffer alone.
    /// </summary>
    private void Upload()
    {
        int total = 0;
        foreach (var l in _queue.allLists) foreach (var b in l) total += b.count;
        if (total == 0) return;
        // Grows to at least double, so a slowly rising count does not reallocate each frame: from
        // 1024, a need of 1500 gives 2048, while 5000 gives 5000. The old contents are not copied,
        // as the loop below rewrites them.
        if (_upload.Length < total) _upload = new InstanceData[Math.Max(total, _upload.Length * 2)];
        int at = 0;
        foreach (var l in _queue.allLists)
            foreach (var b in l)
            {
                b.offset = at;
                Array.Copy(b.items, 0, _upload, at, b.count);
                at += b.count;
            }
        fixed (InstanceData* p = _upload)
        {
            if (_instanceVbo == 0 || _instanceCapacity < total)
            {
                if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
                _instanceCapacity = Math.Max(total, _instanceCapacity * 2);
                // The buffer is created empty and marked dynamic, since the update below refills
                // it on each frame that has instances.
                _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceCapacity * Stride, true);
            }
            Rlgl.UpdateVertexBuffer(_instanceVbo, p, total * Stride, 0);
        }
    }

    // ------------------------------------------------------------------ drawing

    private void DrawBatch(Shader sh, Batch b, bool opaque)
    {
        var k = b.key;
        var tex = k.texture != null ? RaylibResources.GetTexture(k.texture) : RaylibResources.White;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex.Id);
        SetF(sh, "smoothness", k.smoothness);
        SetI(sh, "unlit", k.unlit ? 1 : 0);
        SetI(sh, "doubleSided", k.doubleSided ? 1 : 0);
        SetV4(sh, "uvTransform", k.uv);
        if (k.doubleSided) Rlgl.DisableBackfaceCulling();
        DrawInstances(b, sh);
        // Culling is restored straight away because the next batch assumes it is on.
        if (k.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Issues one instanced draw for a batch in the shader that is currently bound; the lit,
    /// outline and depth passes all come through here. An empty batch, or a mesh without a vertex
    /// array, is skipped and not counted as a draw call.
    /// </summary>
    private void DrawInstances(Batch b, Shader sh)
    {
        if (b.count == 0) return;
        var posed = b.posed;
        var gpu = posed != null ? GpuMesh.ForPosedPage(posed) : GpuMesh.For(b.key.mesh);
        if (gpu.vao == 0) return;
        // Covers a page whose pose texture has not been made by the time it is drawn; the shader
        // needs it to place the page's members.
        if (posed != null && posed.posesTexture == 0) GpuMesh.UploadPoses(posed);
        SetI(sh, "posedByMember", posed != null ? 1 : 0);
        if (posed != null)
        {
            Rlgl.ActiveTextureSlot(2);
            Rlgl.EnableTexture(posed.posesTexture);
            SetI(sh, "memberPoses", 2);
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.EnableVertexArray(gpu.vao);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        // The batch's place in the shared buffer is given through the attribute offsets. They
        // belong to the mesh's vertex array, which other batches may point elsewhere, so they are
        // set again for each draw.
        int baseOffset = b.offset * Stride;
        // A matrix attribute takes four consecutive locations of four floats, 16 bytes apart. The
        // matrix fills bytes 0 to 63 of an instance, colour starts at 64 and emission at 80, so
        // this must match the field order of InstanceData. Divisor 1 advances the attributes once
        // per instance instead of once per vertex.
        for (int c = 0; c < 4; c++)
        {
            uint loc = (uint)(Shaders.LocInstanceMatrix + c);
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, Stride, baseOffset + c * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.SetVertexAttribute(Shaders.LocInstanceColor, 4, Rlgl.FLOAT, false, Stride, baseOffset + 64);
        Rlgl.EnableVertexAttribute(Shaders.LocInstanceColor);
        Rlgl.SetVertexAttributeDivisor(Shaders.LocInstanceColor, 1);
        Rlgl.SetVertexAttribute(Shaders.LocInstanceEmission, 4, Rlgl.FLOAT, false, Stride, baseOffset + 80);
        Rlgl.EnableVertexAttribute(Shaders.LocInstanceEmission);
        Rlgl.SetVertexAttributeDivisor(Shaders.LocInstanceEmission, 1);
        if (gpu.indexed) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.indexCount, null, b.count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.vertexCount, b.count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    /// <summary>
    /// Builds a framebuffer with only a depth texture, and rebuilds it when the resolution setting
    /// changes. It is a texture rather than a renderbuffer because the lit shader samples it.
    /// </summary>
    private void EnsureShadowMap(int res)
    {
        if (_shadowFbo != 0 && _shadowRes == res) return;
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
        _shadowRes = res;
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTex = Rlgl.LoadTextureDepth(res, res, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) Debug.LogWarning("The shadow map framebuffer is incomplete; shadows may be missing.");
        // Clamp so that samples outside the map read as lit.
        Rlgl.TextureParameters(_shadowTex, 0x2802, 0x812F);
        Rlgl.TextureParameters(_shadowTex, 0x2803, 0x812F);
    }

    /// <summary>An orthographic sun view around what the camera looks at, snapped to texels so shadows do not swim.</summary>
    private Matrix4x4 ShadowMatrix(ECamera cam, Vector3 sunDir, float distance, out Matrix4x4 cullMatrix)
    {
        var t = cam.transform;
        var fwd = t.forward;
        // By default the shadow area is centred 45% of the shadow distance ahead of the camera,
        // which puts most of it in view.
        var focus = t.position + fwd * (distance * 0.45f);
        if (fwd.Y < -0.05f)
        {
            // When the camera looks down, the centre moves to where its view line meets the plane
            // y = 0. At height 10 with forward y -0.5 the hit is 20 units ahead. The -0.05 limit
            // avoids near-level views, where the hit would be very far off or undefined.
            float hit = -t.position.Y / fwd.Y;
            if (hit > 0 && hit < distance) focus = t.position + fwd * hit;
        }
        float radius = distance * 0.6f;
        // A sun close to vertical is nearly parallel to the Y axis, which then cannot serve as the
        // up direction, so Z is used instead.
        var rot = MathUtil.LookRotation(sunDir, MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var lightView = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));
        // Snap the focus in light space.
        var f = Vector3.Transform(focus, lightView);
        // The focus moves in whole shadow texels. With distance 50 the radius is 30, and a 1024
        // map has texels of 60 / 1024 = 0.0586, so a light-space x of 1 becomes 17 texels, or
        // 0.996. This works because the radius depends on the distance setting alone, which keeps
        // the texel size constant while the camera moves.
        float texel = 2 * radius / Math.Max(1, _shadowRes);
        f.X = MathF.Floor(f.X / texel) * texel;
        f.Y = MathF.Floor(f.Y / texel) * texel;
        float depth = radius * 3f;
        // Puts the focus in the middle of the depth range. With radius 30, depth is 90 and the
        // range runs from 0 to 180, so casters well above the focus still reach the map.
        var view = lightView * Matrix4x4.CreateTranslation(-f.X, -f.Y, -f.Z + depth);
        // Same volume as the returned matrix, but with depth mapped to 0 to 1 for culling, where
        // the drawing matrix maps it to -1 to 1 for OpenGL.
        cullMatrix = view * new Matrix4x4(1 / radius, 0, 0, 0, 0, 1 / radius, 0, 0, 0, 0, 1 / (depth * 2), 0, 0, 0, 0, 1);
        return view * GlOrtho(radius, radius, 0, depth * 2);
    }

    /// <summary>
    /// Draws the shadow batches from the sun's view, writing depth only. Framebuffer, viewport and
    /// colour mask are changed here and have to be put back, or the main passes would draw into the
    /// map, at its size, or without colour.
    /// </summary>
    private void DrawShadowPass(Matrix4x4 lightViewProj, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowRes, _shadowRes);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableShader(_depth.Id);
        SetM(_depth, "viewProj", lightViewProj);
        foreach (var b in _queue.shadow) DrawInstances(b, _depth);
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        // Back to the screen effects' target when the frame is drawn into it (the default framebuffer otherwise).
        if (_drawingToTarget) Rlgl.EnableFramebuffer(_target.Id);
        Rlgl.Viewport(0, 0, width, height);
    }

    // ------------------------------------------------------------------ immediate-mode effects

    private readonly List<ParticleSystem> _particleOrder = new();
    private Comparison<ParticleSystem>? _particleComparison;
    /// <summary>
    /// Camera position for CompareParticles, held in a field so that one cached delegate can be
    /// reused without a new closure each frame. DrawParticles sets it before sorting.
    /// </summary>
    private Vector3 _particleCamPos;

    /// <summary>
    /// Orders systems by blend group first, then by sortingOrder, then far to near. Additive
    /// systems come last whatever their sortingOrder, and a system without a material counts as
    /// alpha-blended.
    /// </summary>
    private int CompareParticles(ParticleSystem a, ParticleSystem b)
    {
        bool aa = a.material?.blendMode == BlendMode.Additive, ba = b.material?.blendMode == BlendMode.Additive;
        if (aa != ba) return aa ? 1 : -1;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return Vector3.DistanceSquared(b.transform.position, _particleCamPos).CompareTo(Vector3.DistanceSquared(a.transform.position, _particleCamPos));
    }

    private void DrawParticles(GraphicsWorld world, ECamera cam)
    {
        var right = cam.transform.right;
        var up = cam.transform.up;
        var forward = cam.transform.forward;
        var camPos = cam.transform.position;
        var systems = world.ParticleSystems;
        // Alpha-blended systems far to near, then the additive ones (order-free).
        var order = _particleOrder;
        order.Clear();
        foreach (var ps in systems) if (ps.particleCount > 0) order.Add(ps);
        _particleCamPos = camPos;
        order.Sort(_particleComparison ??= CompareParticles);
        Raylib_cs.BlendMode? current = null;
        uint currentTex = uint.MaxValue;
        int total = 0;
        foreach (var ps in order)
        {
            var mat = ps.material;
            var blend = mat?.blendMode == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha;
            var tex = mat?.mainTexture != null ? RaylibResources.GetTexture(mat.mainTexture) : _particleTex;
            // Consecutive systems with the same blend mode and texture share one draw call. On a
            // change the pending quads are flushed first, because they must be drawn with the old
            // blend mode. The first group has nothing pending, so no call is counted for it.
            if (current != blend || currentTex != tex.Id)
            {
                Rlgl.DrawRenderBatchActive();
                if (current != null) DrawCalls++;
                Rlgl.SetBlendMode(blend);
                current = blend;
                currentTex = tex.Id;
            }
            var tint = mat?.color ?? EColor.white;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            int n = ps.particleCount;
            bool world3 = ps.simulationSpace == ParticleSystemSimulationSpace.World;
            var m = ps.transform.localToWorldMatrix;
            for (int i = 0; i < n; i++)
            {
                // World-space systems store final positions; others store them relative to the
                // system and need its matrix. Velocities are treated the same way below, but
                // without the translation.
                var p = world3 ? ps.positions[i] : Vector3.Transform(ps.positions[i], m);
                float s = ps.sizes[i] * 0.5f;
                // A puff right in front of the lens would fill the screen (the third-person views walk through
                // smoke): it thins out as it comes within one and a half times its size, and one behind the lens is not drawn.
                float near = NearFade(Vector3.Dot(p - camPos, forward), s);
                if (near <= 0) continue;
                var c = ps.colors[i] * tint;
                c.a *= near;
                Vector3 r, u;
                if (ps.renderMode == ParticleRenderMode.StretchedBillboard)
                {
                    var v = world3 ? ps.velocities[i] : Vector3.TransformNormal(ps.velocities[i], m);
                    float len = v.Length();
                    // A particle that barely moves has no usable direction, so it stretches along
                    // the camera's up. If it flies straight along the view line the cross product
                    // vanishes and the camera's right is used, which keeps the quad from
                    // collapsing.
                    var dir = len > 1e-4f ? v / len : up;
                    var side = MathUtil.NormalizedOrZero(Vector3.Cross(dir, p - camPos));
                    if (side == Vector3.Zero) side = right;
                    r = side * s;
                    // Length grows with speed: half-size 0.5, speed 10 and velocityScale 0.1 give
                    // 0.5 + 0.5 = 1, a quad 2 long and 1 wide.
                    u = dir * (s + len * ps.velocityScale * 0.5f);
                }
                else if (ps.renderMode == ParticleRenderMode.HorizontalBillboard)
                {
                    float a = ps.rotations[i] * MathUtil.Deg2Rad;
                    // Both axes lie in the ground plane, so the quad stays flat wherever the
                    // camera is. At 0 degrees they are world X and world Z.
                    r = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * s;
                    u = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * s;
                }
                else
                {
                    float a = ps.rotations[i] * MathUtil.Deg2Rad;
                    float ca = MathF.Cos(a), sa = MathF.Sin(a);
                    // Turns the camera's right and up axes within the screen plane. At 90 degrees
                    // r points up and u points left.
                    r = (right * ca + up * sa) * s;
                    u = (up * ca - right * sa) * s;
                }
                byte cr = B(c.r), cg = B(c.g), cb = B(c.b), ca2 = B(c.a);
                Rlgl.Color4ub(cr, cg, cb, ca2);
                Rlgl.TexCoord2f(0, 1); V(p - r - u);
                Rlgl.TexCoord2f(1, 1); V(p + r - u);
                Rlgl.TexCoord2f(1, 0); V(p + r + u);
                Rlgl.TexCoord2f(0, 0); V(p - r + u);
            }
            // Counts the whole system, including particles the near fade skipped.
            total += n;
            Rlgl.End();
        }
        if (current != null) { Rlgl.DrawRenderBatchActive(); DrawCalls++; }
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        world.Stats.particles = total;
    }

    /// <summary>How much of a particle of half-size <paramref name="halfSize"/> shows at <paramref name="depth"/> metres in
    /// front of the camera: all of it from three half-sizes (a metre at least) on, fading to nothing at the lens.</summary>
    internal static float NearFade(float depth, float halfSize)
    {
        if (depth <= 0) return 0;
        // A half-size of 0.5 gives a full distance of 1.5, so at depth 0.75 half the alpha is
        // left. The floor of 1 keeps small particles fading over a metre rather than popping out
        // at the lens.
        float full = MathF.Max(1f, halfSize * 3f);
        return depth >= full ? 1f : depth / full;
    }

    private void DrawLines(GraphicsWorld world, ECamera cam)
    {
        if (world.LineRenderers.Count == 0) return;
        var camPos = cam.transform.position;
        bool any = false;
        foreach (var lr in world.LineRenderers)
        {
            int n = lr.positionCount;
            // One point makes no segment, and it would also make the n - 1 divisor below zero.
            if (n < 2) continue;
            any = true;
            var mat = lr.sharedMaterial;
            Rlgl.SetBlendMode(mat?.blendMode == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(mat?.mainTexture != null ? RaylibResources.GetTexture(mat.mainTexture).Id : RaylibResources.White.Id);
            var tint = mat?.color ?? EColor.white;
            // A loop gets one more segment, from the last point back to the first, through the
            // modulo below.
            int segments = lr.loop ? n : n - 1;
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = 0; i < segments; i++)
            {
                var a = lr.GetWorldPosition(i);
                var b = lr.GetWorldPosition((i + 1) % n);
                // Width and colour are looked up by point index, not by length. For a loop of 3
                // points the segments run 0 to 0.5, 0.5 to 1, then 1 to 1: the clamp makes the
                // closing segment keep the end width and colour.
                float ta = i / (float)(n - 1), tb = Math.Min(1f, (i + 1) / (float)(n - 1));
                Ribbon(a, b, lr.WidthAt(ta), lr.WidthAt(tb), lr.ColorAt(ta) * tint, lr.ColorAt(tb) * tint, camPos);
            }
            Rlgl.End();
            // Flushed per renderer, since the next one may set another blend mode that must not
            // apply to these quads.
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        if (any) { Rlgl.SetTexture(0); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); }
    }

    private void DrawTrails(GraphicsWorld world, ECamera cam, float time)
    {
        if (world.TrailRenderers.Count == 0) return;
        var camPos = cam.transform.position;
        float now = (float)world.Engine.Clock.time;
        foreach (var tr in world.TrailRenderers)
        {
            int n = tr.positionCount;
            if (n < 1) continue;
            var mat = tr.sharedMaterial;
            Rlgl.SetBlendMode(mat?.blendMode == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(mat?.mainTexture != null ? RaylibResources.GetTexture(mat.mainTexture).Id : RaylibResources.White.Id);
            var tint = mat?.color ?? EColor.white;
            Rlgl.Begin((int)DrawMode.Quads);
            // Oldest point first; the head is drawn at the object itself.
            var head = tr.emitting ? tr.transform.position : tr.GetPosition(n - 1);
            for (int i = 0; i < n; i++)
            {
                var a = tr.GetPosition(i);
                var b = i + 1 < n ? tr.GetPosition(i + 1) : head;
                if (Vector3.DistanceSquared(a, b) < 1e-8f) continue;
                // Age is the blend factor from start to end values, and the head has age 0. With
                // startWidth 1 and endWidth 0, a point of age 0.25 is 0.75 wide.
                float ageA = tr.GetAge(i, now), ageB = i + 1 < n ? tr.GetAge(i + 1, now) : 0f;
                float wa = tr.startWidth + (tr.endWidth - tr.startWidth) * ageA, wb = tr.startWidth + (tr.endWidth - tr.startWidth) * ageB;
                var ca = EColor.LerpUnclamped(tr.startColor, tr.endColor, ageA) * tint;
                var cb = EColor.LerpUnclamped(tr.startColor, tr.endColor, ageB) * tint;
                Ribbon(a, b, wa, wb, ca, cb, camPos);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>A camera-facing quad from a to b.</summary>
    private static void Ribbon(Vector3 a, Vector3 b, float wa, float wb, EColor ca, EColor cb, Vector3 camPos)
    {
        var dir = b - a;
        // The side is perpendicular to both the segment and the line from the camera to its
        // midpoint, which turns the flat face to the viewer. A segment of no length, or one seen
        // exactly end on, has no such direction and is not drawn.
        var side = MathUtil.NormalizedOrZero(Vector3.Cross(dir, (a + b) * 0.5f - camPos));
        if (side == Vector3.Zero) return;
        var sa = side * (wa * 0.5f); var sb = side * (wb * 0.5f);
        // Colour is set once per end and holds for the two vertices that follow, so the GPU blends
        // from ca to cb along the ribbon. The first texture coordinate runs along the segment, the
        // second across it.
        Rlgl.Color4ub(B(ca.r), B(ca.g), B(ca.b), B(ca.a));
        Rlgl.TexCoord2f(0, 0); V(a - sa);
        Rlgl.TexCoord2f(0, 1); V(a + sa);
        Rlgl.Color4ub(B(cb.r), B(cb.g), B(cb.b), B(cb.a));
        Rlgl.TexCoord2f(1, 1); V(b + sb);
        Rlgl.TexCoord2f(1, 0); V(b - sb);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.5 becomes 128, while 2 becomes 255 and negative
    /// values 0, so bright colours saturate rather than wrap around.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
    internal static RColor ToRl(EColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    /// <summary>
    /// Frees the GPU objects this renderer made, skipping those with id 0, which were never
    /// created. It issues GL calls, so it has to run while the window and its context still exist.
    /// </summary>
    public void Dispose()
    {
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        DisposeDepthOfField();
        if (_particleTex.Id != 0) RL.UnloadTexture(_particleTex);
        foreach (var s in new[] { _lit, _depth, _outlineShader, _sky, _post }) if (s.Id != 0) RL.UnloadShader(s);
        _instanceVbo = _shadowFbo = 0;
    }
}
