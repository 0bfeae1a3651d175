/*
 * Holds the GLSL text for drawing meshes (lit, depth and outline), the sky, the finished picture
 * and two interface effects. The mesh vertex stages are joined from shared snippets, so LitVertex
 * and DepthVertex read the same attributes and place a vertex with the same modelMatrix function.
 * The sources for the screen and interface passes have only a fragment stage and take fragTexCoord
 * and fragColor from raylib's default vertex stage. Uniforms are found by name at run time, so
 * renaming one here also means changing the code that sets it; the C# compiler will not notice a
 * mismatch.
 */
namespace Rubble.Engine.Raylib;

/// <summary>GLSL 330 sources of the built-in shaders.</summary>
internal static class Shaders
{
    // Attribute locations shared by every mesh shader (the mesh and instance buffers are laid out for them).
    public const int LocPosition = 0, LocTexCoord = 1, LocNormal = 2, LocColor = 3, LocMember = 4;
    /// <summary>
    /// A mat4 attribute takes four consecutive locations, one per column, so the instance matrix
    /// fills 8 to 11 and the colour can start no earlier than 12. The GLSL in InstanceInputs
    /// repeats these numbers as literals, so both places have to change together.
    /// </summary>
    public const int LocInstanceMatrix = 8, LocInstanceColor = 12, LocInstanceEmission = 13;

    /// <summary>
    /// Carries no version line, because GLSL wants that first; the constants that join the snippets
    /// put it in front. A raw string has no line break after its last line, so the next snippet
    /// continues on the same line: one ending in a line comment or starting with a preprocessor
    /// directive would break the joined source. vertexMember arrives as a float, which is why
    /// modelMatrix adds 0.5 before truncating; slot 300, for example, reads texels 132 to 134 of
    /// row 1.
    /// </summary>
    private const string InstanceInputs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceEmission;
        layout(location = 4) in float vertexMember;
        """;

    /// <summary>
    /// The model matrix of a vertex: the instance's, and for a page of moving pieces (posedByMember) times the matrix
    /// of the piece the vertex belongs to, read from the page's pose texture (three texels of matrix rows per piece).
    /// </summary>
    private const string ModelMatrix = """
        uniform int posedByMember;
        uniform sampler2D memberPoses;
        mat4 modelMatrix()
        {
            if (posedByMember == 0) return instanceTransform;
            int slot = int(vertexMember + 0.5);
            int x = (slot % 256) * 3, y = slot / 256;   // 256: MergedGeometry.PosesPerRow
            vec4 r0 = texelFetch(memberPoses, ivec2(x, y), 0);
            vec4 r1 = texelFetch(memberPoses, ivec2(x + 1, y), 0);
            vec4 r2 = texelFetch(memberPoses, ivec2(x + 2, y), 0);
            return instanceTransform * transpose(mat4(r0, r1, r2, vec4(0.0, 0.0, 0.0, 1.0)));
        }
        """;

    /// <summary>Normal matrix from the cofactors of the model matrix (no inverse needed, any scale).</summary>
    private const string NormalTransform = """
        vec3 transformNormal(mat4 m, vec3 n)
        {
            vec3 c0 = m[0].xyz, c1 = m[1].xyz, c2 = m[2].xyz;
            mat3 cof = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            float det = dot(c0, cross(c1, c2));
            return normalize(cof * n) * sign(det);
        }
        """;

    /// <summary>
    /// InstanceInputs has to come before ModelMatrix, which reads instanceTransform and
    /// vertexMember, and both functions must stand before main. The outline push happens after the
    /// model matrix, so its width does not grow with the object's scale, and the small share of the
    /// normal gives a vertex lying exactly at the origin a direction to normalise. The normal is
    /// multiplied by the sign of the determinant because the cofactors of a mirrored matrix would
    /// otherwise turn it inwards. A texture coordinate of (1, 1) with uvTransform (2, 2, 0.5, 0)
    /// becomes (2.5, 2).
    /// </summary>
    public const string LitVertex = "#version 330\n" + InstanceInputs + NormalTransform + ModelMatrix + """

        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform vec4 uvTransform;     // scale xy, offset zw
        uniform float inflate;        // outline: push along the normal (world units)
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec3 fragEmission;
        out vec4 fragLightPos;
        void main()
        {
            mat4 model = modelMatrix();
            vec3 n = transformNormal(model, vertexNormal);
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Outlines push the copy out from the object's origin (a closed shell even where flat faces split normals).
            if (inflate > 0.0) world.xyz += normalize(world.xyz - model[3].xyz + n * 1e-3) * inflate;
            fragPos = world.xyz;
            fragNormal = n;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor * instanceColor;
            fragEmission = instanceEmission.rgb;
            fragLightPos = lightViewProj * world;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// Light is summed first, then emission, then fog, so unlit surfaces still glow and fade, and
    /// fog leaves alpha alone. shadowAt averages four taps: with three lit it returns 0.75, which a
    /// shadowStrength of 0.8 turns into 0.8. Points outside the shadow map count as lit, and the
    /// depth bias grows as the light grazes the surface. Linear fog from 10 to 50 leaves half the
    /// colour at distance 30. The fog mode is a float, hence the comparisons at 1.5 and 2.5.
    /// pointCount must stay within the four array entries.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        in vec3 fragEmission;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec3 sunDir;          // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;       // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
        uniform float smoothness;
        uniform int useShadow;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform int unlit;
        uniform int doubleSided;
        uniform int pointCount;
        uniform vec4 pointPos[4];     // xyz, range
        uniform vec4 pointColor[4];   // rgb * intensity
        out vec4 finalColor;

        float shadowAt(vec3 n, vec3 l)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, l)), 0.0006);
            float lit = 0.0;
            for (int i = -1; i <= 1; i += 2)
                for (int j = -1; j <= 1; j += 2)
                {
                    float d = texture(shadowMap, p.xy + vec2(i, j) * 0.75 * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            return lit * 0.25;
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragUV) * fragColor;
            vec3 n = normalize(fragNormal);
            // Our front faces reach OpenGL as its back faces (left-handed world): flip for the far side.
            if (doubleSided == 1 && gl_FrontFacing) n = -n;
            vec3 color;
            if (unlit == 1) color = albedo.rgb;
            else
            {
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float sh = 1.0;
                if (useShadow == 1 && ndl > 0.0) sh = mix(1.0, shadowAt(n, l), shadowStrength);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                // A little darkening close to the ground grounds buildings and debris.
                float ao = mix(0.78, 1.0, clamp(fragPos.y * 0.35, 0.0, 1.0));
                color = albedo.rgb * (ambient * ao + sunColor * ndl * sh);
                if (smoothness > 0.0)
                {
                    vec3 v = normalize(cameraPos - fragPos);
                    vec3 h = normalize(l + v);
                    float highlight = pow(max(dot(n, h), 0.0), mix(8.0, 256.0, smoothness)) * smoothness;
                    color += sunColor * highlight * ndl * sh;
                }
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i].xyz - fragPos;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                    color += albedo.rgb * pointColor[i].rgb * max(dot(n, d / max(dist, 1e-4)), 0.0) * att * att;
                }
            }
            color += fragEmission;
            if (fogParams.x > 0.0)
            {
                float dist = length(cameraPos - fragPos);
                float f;
                if (fogParams.x < 1.5) f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 1e-3), 0.0, 1.0);
                else if (fogParams.x < 2.5) f = exp(-fogParams.y * dist);
                else f = exp(-pow(fogParams.y * dist, 2.0));
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>
    /// Shares modelMatrix with LitVertex, so moving pieces land in the same place in both passes; a
    /// change to posing in only one of them would pull shadows away from their objects. The product
    /// applies from the right: the piece's pose, then the instance, then viewProj. Normals and the
    /// outline push are left out, since only the position matters here.
    /// </summary>
    public const string DepthVertex = "#version 330\n" + InstanceInputs + ModelMatrix + """

        uniform mat4 viewProj;
        void main() { gl_Position = viewProj * modelMatrix() * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The depth value comes from gl_Position through the rasteriser, so the colour written is a
    /// constant. No texture is read and nothing is discarded, which means a texel with zero alpha
    /// still writes depth like a solid one.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Declares no inputs, so it links with LitVertex, whose inflate uniform makes the enlarged
    /// copy, and simply ignores what that stage passes on. The result is one flat colour with its
    /// own alpha, without light, shadow or fog.
    /// </summary>
    public const string OutlineFragment = """
        #version 330
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main() { finalColor = outlineColor; }
        """;

    /// <summary>The sky behind everything: a gradient by view direction with a glow around the sun.</summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec3 viewDir;
        void main()
        {
            vec4 far = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            vec4 near = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            viewDir = far.xyz / far.w - near.xyz / near.w;
            gl_Position = vec4(vertexPosition.xy, 0.9999, 1.0);
        }
        """;

    /// <summary>
    /// The direction is normalised per pixel because interpolation changes its length. Splitting at
    /// the horizon keeps the base of pow from going negative, where GLSL leaves the result
    /// undefined. Exponents below 1 make the colour change fastest near the horizon: at d.y = 0.25
    /// the sky is already about 47 percent skyTop. sunDir is the way the light travels, so its
    /// negative points at the sun and has to be of unit length. The 600th power gives a small disc
    /// and the 12th a wide glow; ten degrees off centre the disc is gone and the glow adds about
    /// 0.15 of sunColor.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 viewDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(viewDir);
            vec3 c = d.y >= 0.0 ? mix(skyHorizon, skyTop, pow(d.y, 0.55)) : mix(skyHorizon, skyBottom, pow(-d.y, 0.4));
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(s, 600.0) * 4.0 + pow(s, 12.0) * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Screen pass (raylib's default vertex stage): greyscale, tint, grain, scan lines and vignette.</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float greyscale;
        uniform vec3 tint;
        uniform float noise;
        uniform float vignette;
        uniform float time;
        uniform vec2 resolution;
        uniform int lensCount;
        uniform vec4 lensShape[4];   // centre x, y and radius in pixels (origin bottom-left), strength
        uniform vec4 lensWave[4];    // ripple height, ripples across the radius, cycles per second, core share
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        // Bends the picture around each lens: a pixel near the centre shows what lies farther out (light pulled
        // round the mass), with rings running outwards; the pull fades to nothing at the lens edge.
        vec2 lensed(vec2 uv)
        {
            vec2 px = uv * resolution; // the off-screen picture's rows run from the bottom, like window pixels
            vec2 shift = vec2(0.0);
            for (int i = 0; i < lensCount; i++)
            {
                vec2 d = px - lensShape[i].xy;
                float r = length(d);
                float R = lensShape[i].z;
                if (r >= R || r < 0.001) continue;
                float u = r / R;
                float core = lensWave[i].w;
                // The body in the middle stays as it is; just outside it the pull is strongest (a bright ring of
                // what lies beyond), fading out to the edge.
                float outside = core > 0.0 ? smoothstep(core * 0.92, core * 1.08, u) : 1.0;
                float v = core > 0.0 ? clamp((u - core) / (1.0 - core), 0.0, 1.0) : u;
                float fall = (1.0 - v) * (1.0 - v);
                float wave = sin(u * lensWave[i].y * 6.2831 - time * lensWave[i].z * 6.2831) * lensWave[i].x;
                shift += (d / r) * R * fall * outside * (lensShape[i].w * (1.0 - v) + wave * 0.15);
            }
            px += shift;
            return px / resolution;
        }
        void main()
        {
            vec2 uv = lensCount > 0 ? lensed(fragTexCoord) : fragTexCoord;
            vec3 c = texture(texture0, clamp(uv, vec2(0.001), vec2(0.999))).rgb;
            float g = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(c, vec3(g) * tint, greyscale);
            if (noise > 0.0)
            {
                vec2 px = floor(fragTexCoord * resolution);
                float n = hash(px + fract(time * 13.7) * 1000.0) - 0.5;
                float scan = 0.5 + 0.5 * sin(fragTexCoord.y * resolution.y * 1.5 + time * 8.0);
                c += n * noise * 0.6;
                c *= 1.0 - noise * 0.25 * scan;
            }
            if (vignette > 0.0)
            {
                vec2 q = fragTexCoord - 0.5;
                c *= 1.0 - vignette * smoothstep(0.25, 0.75, dot(q, q) * 2.0);
            }
            finalColor = vec4(c, 1.0) * fragColor;
        }
        """;

    /// <summary>Noise for the interface (a raw image with the "Rubble/Noise" material).</summary>
    public const string UiNoiseFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float time;
        uniform float _Intensity;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            float n = hash(floor(gl_FragCoord.xy) + fract(time * 7.3) * 1000.0);
            float k = _Intensity > 0.0 ? _Intensity : 1.0;
            finalColor = vec4(vec3(n), n * k) * fragColor;
        }
        """;

    /// <summary>
    /// The vertex colour is multiplied in before the grey value is taken, so a tint changes only
    /// the brightness and loses its hue. The weights add up to 1, which keeps white white, while
    /// pure red becomes 0.299. Alpha passes through, so fading and shape edges still work.
    /// </summary>
    public const string UiGreyscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(g), c.a);
        }
        """;
}
