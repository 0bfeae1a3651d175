using System.Numerics;
namespace Rubble.Engine.Raylib.UI;

/// <summary>GLSL of the interface pass (raylib's default vertex stage feeds them).</summary>
internal static class UIShaders
{
    /// <summary>
    /// Multiplies the fragment's alpha by a mask shape: the mask sprite's alpha over the mask's rectangle, mapped
    /// from window pixels (gl_FragCoord, origin bottom-left like the engine's screen) by two affine rows.
    /// Inverted, it keeps only what lies outside the shape (the iris cutout).
    /// </summary>
    public const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTexture;
        uniform vec3 maskU;
        uniform vec3 maskV;
        uniform vec4 maskUv;
        uniform float maskInvert;
        uniform float maskTextured;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = gl_FragCoord.xy;
            vec2 n = vec2(dot(maskU.xy, p) + maskU.z, dot(maskV.xy, p) + maskV.z);
            float a = step(0.0, n.x) * step(n.x, 1.0) * step(0.0, n.y) * step(n.y, 1.0);
            if (maskTextured > 0.5) a *= texture(maskTexture, maskUv.xy + vec2(n.x, 1.0 - n.y) * maskUv.zw).a;
            if (maskInvert > 0.5) a = 1.0 - a;
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;
}
