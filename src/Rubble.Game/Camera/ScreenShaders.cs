namespace Rubble.Game;

/// <summary>
/// The game's own interface shaders (GLSL 330 on raylib's default vertex stage). The windowed host compiles them
/// under these names; materials refer to them by <see cref="Material.shader"/>. Headless they are names only.
/// </summary>
public static class ScreenShaders
{
    /// <summary>The thermal view's screen noise: grain, scan lines, a rolling band and dark corners.</summary>
    public const string ThermalNoise = "Rubble/ThermalNoise";

    /// <summary>Float properties of <see cref="ThermalNoise"/>.</summary>
    public const string Intensity = "_Intensity", Scanlines = "_Scanlines", Roll = "_Roll", Vignette = "_Vignette";

    /// <summary>
    /// Grain of 2-pixel cells redrawn about 15 times a second, horizontal scan lines drifting down, a bright band
    /// rolling up the screen (a lost signal, <c>_Roll</c>) and darkened corners. White grain and black corners are
    /// combined over the picture with their own coverage, then tinted and faded by the vertex colour.
    /// </summary>
    public const string ThermalNoiseFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float time;
        uniform float _Intensity;
        uniform float _Scanlines;
        uniform float _Roll;
        uniform float _Vignette;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            float frame = floor(time * 15.0);
            vec2 cell = floor(gl_FragCoord.xy / 2.0);
            float n = hash(cell + vec2(frame * 17.0, frame * 31.0));
            float grain = n * _Intensity;
            float scan = 0.5 + 0.5 * sin(gl_FragCoord.y * 1.3 - time * 9.0);
            grain += _Scanlines * 0.10 * scan;
            float band = fract(fragTexCoord.y * 0.8 + time * 0.7);
            grain += _Roll * (smoothstep(0.0, 0.06, band) - smoothstep(0.06, 0.22, band)) * (0.35 + 0.5 * n);
            grain = clamp(grain, 0.0, 1.0);
            vec2 q = fragTexCoord - 0.5;
            float dark = _Vignette * smoothstep(0.18, 0.62, dot(q, q) * 2.0);
            float alpha = 1.0 - (1.0 - grain) * (1.0 - dark);
            vec3 rgb = alpha > 0.0001 ? vec3(0.6 + 0.4 * n) * grain * (1.0 - dark) / alpha : vec3(0.0);
            finalColor = vec4(rgb, alpha) * fragColor;
        }
        """;

    /// <summary>Every shader of the game by name, for the windowed host to compile.</summary>
    public static IReadOnlyList<(string name, string fragment)> All { get; } = new[] { (ThermalNoise, ThermalNoiseFragment) };
}
