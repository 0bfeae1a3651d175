/*
 * Blurs the rendered picture by each pixel's distance from the focus. LoadTargetWithDepthTexture
 * makes a target whose depth can be sampled and records in _targetDepthIsTexture whether that
 * worked. DrawDepthOfField relies on that flag describing _target: when it is set, it draws
 * _target through the blur shader into _dofTarget and returns that texture, otherwise it returns
 * the picture untouched. The shader and second target are made on first use and live until
 * DisposeDepthOfField.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using ECamera = Rubble.Engine.Camera;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The depth of field pass: the off-screen picture and its depth go through a gather blur whose radius grows with
/// each pixel's distance from the focus (a golden-angle spiral of taps; sharp things in front are kept from bleeding
/// into the blur behind them), into a second picture that the screen pass then draws.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// An Id of 0 means not loaded yet, here and in _dofTarget.
    /// </summary>
    private Raylib_cs.Shader _dof;
    private bool _targetDepthIsTexture;
    private RenderTexture2D _dofTarget;

    /// <summary>A render target like raylib's, but with a depth texture (sampled by the depth of field) instead of a depth buffer.</summary>
    private RenderTexture2D LoadTargetWithDepthTexture(int w, int h)
    {
        // Cleared first so that the fallback return below leaves it false; it is set only once the
        // framebuffer is complete.
        _targetDepthIsTexture = false;
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new Raylib_cs.Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Passing false asks for a texture rather than a renderbuffer, which a shader could not
        // sample.
        t.Depth = new Raylib_cs.Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 }; // raylib's mark for depth
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Id))
        {
            // Some drivers refuse a depth texture here: fall back to raylib's own target (no depth of field then).
            Rlgl.DisableFramebuffer();
            // Rlgl deletes the attached depth along with the framebuffer, so only the colour
            // texture is left to unload by hand.
            Rlgl.UnloadFramebuffer(t.Id);
            Rlgl.UnloadTexture(t.Texture.Id);
            Debug.LogWarning("The off-screen picture cannot have a depth texture on this driver: depth of field is off.");
            return RL.LoadRenderTexture(w, h);
        }
        Rlgl.DisableFramebuffer();
        _targetDepthIsTexture = true;
        return t;
    }

    /// <summary>Blurs the off-screen picture by depth into the second target and returns it.</summary>
    private Raylib_cs.Texture2D DrawDepthOfField(DepthOfField dof, ECamera cam, int width, int height)
    {
        // Without a depth texture there is nothing to measure distance with, so the caller gets
        // the sharp picture and no draw call is counted.
        if (!_targetDepthIsTexture) return _target.Texture;
        if (_dof.Id == 0) _dof = Load("depth of field", null, DepthOfFieldFragment);
        // The second target follows the requested size; the old one is unloaded before its handle
        // is overwritten.
        if (_dofTarget.Id == 0 || _dofTarget.Texture.Width != width || _dofTarget.Texture.Height != height)
        {
            if (_dofTarget.Id != 0) RL.UnloadRenderTexture(_dofTarget);
            _dofTarget = RL.LoadRenderTexture(width, height);
        }
        RL.BeginTextureMode(_dofTarget);
        RL.BeginShaderMode(_dof);
        // BeginShaderMode only selects the shader for raylib's batch; this binds the program at
        // once, as direct uniform writes need.
        Rlgl.EnableShader(_dof.Id);
        SetF(_dof, "nearPlane", cam.nearClipPlane);
        SetF(_dof, "farPlane", cam.farClipPlane);
        SetF(_dof, "focusDistance", dof.focusDistance);
        SetF(_dof, "aperture", dof.aperture);
        // maxBlur is in pixels of a picture 720 high, so the look holds across resolutions: 8
        // becomes 12 at height 1080.
        SetF(_dof, "maxBlur", dof.maxBlur * height / 720f);
        SetV2(_dof, "resolution", new Vector2(width, height));
        int depthLoc = Loc(_dof, "depthMap");
        // Must come after BeginShaderMode and before the draw, because raylib binds the extra
        // texture when the batch is flushed. A negative location means the shader has no such
        // active uniform.
        if (depthLoc >= 0) RL.SetShaderValueTexture(_dof, depthLoc, _target.Depth);
        // The negative height flips the source, since render textures are stored bottom-up. The
        // picture is drawn at its own size, not stretched, so width and height are expected to
        // match _target.
        RL.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height), Vector2.Zero, RColor.White);
        RL.EndShaderMode();
        RL.EndTextureMode();
        DrawCalls++;
        return _dofTarget.Texture;
    }

    /// <summary>
    /// Resetting both handles makes a second call harmless and lets a later draw create them again.
    /// _target is not released here.
    /// </summary>
    private void DisposeDepthOfField()
    {
        if (_dofTarget.Id != 0) RL.UnloadRenderTexture(_dofTarget);
        if (_dof.Id != 0) RL.UnloadShader(_dof);
        _dofTarget = default;
        _dof = default;
    }

    /// <summary>
    /// linearDepth turns stored depth back into view distance: 0 gives nearPlane, 1 gives farPlane.
    /// With focus 10 and aperture 1, blurOf gives half of maxBlur at distance 20 and all of it at
    /// 5. The square root spreads the 32 taps evenly over the disc, so tap 8 lies at half the
    /// radius. A nearer sample with blur 3 found 6 pixels away weighs clamp(3 - 6 + 1) = 0; samples
    /// at the same depth or behind weigh 1. The total starts at 1 for the centre pixel, so the
    /// division never meets zero.
    /// </summary>
    private const string DepthOfFieldFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthMap;
        uniform vec2 resolution;
        uniform float nearPlane;
        uniform float farPlane;
        uniform float focusDistance;  // <= 0: what the middle of the picture shows
        uniform float aperture;
        uniform float maxBlur;        // pixels
        out vec4 finalColor;
        float linearDepth(vec2 uv)
        {
            float z = texture(depthMap, uv).r * 2.0 - 1.0;
            return 2.0 * nearPlane * farPlane / (farPlane + nearPlane - z * (farPlane - nearPlane));
        }
        float blurOf(float d, float focus) { return clamp(abs(d - focus) / max(d, 0.001) * aperture, 0.0, 1.0) * maxBlur; }
        void main()
        {
            float focus = focusDistance;
            if (focus <= 0.0)
            {
                // Focus on the middle: the nearest of five samples, so a thin subject in the centre wins over the sky behind it.
                vec2 s = 6.0 / resolution;
                focus = min(min(linearDepth(vec2(0.5)), linearDepth(vec2(0.5) + vec2(s.x, 0.0))),
                            min(min(linearDepth(vec2(0.5) - vec2(s.x, 0.0)), linearDepth(vec2(0.5) + vec2(0.0, s.y))), linearDepth(vec2(0.5) - vec2(0.0, s.y))));
            }
            float d = linearDepth(fragTexCoord);
            float c = blurOf(d, focus);
            vec3 sum = texture(texture0, fragTexCoord).rgb;
            float total = 1.0;
            const int taps = 32;
            for (int i = 1; i <= taps; i++)
            {
                float r = sqrt(float(i) / float(taps)) * max(c, 0.0);
                float a = float(i) * 2.39996;
                vec2 uv = fragTexCoord + vec2(cos(a), sin(a)) * r / resolution;
                float sd = linearDepth(uv);
                // A sample in front that is itself sharp does not reach this far; one behind never spills forward.
                float w = sd < d ? clamp(blurOf(sd, focus) - r + 1.0, 0.0, 1.0) : 1.0;
                sum += texture(texture0, uv).rgb * w;
                total += w;
            }
            finalColor = vec4(sum / total, 1.0) * fragColor;
        }
        """;
}
