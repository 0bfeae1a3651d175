namespace Rubble.Engine;

/// <summary>
/// Full-screen effects applied after the 3D scene and before the interface: a greyscale filter and film noise.
/// Put one of the effect behaviours on any object and enable it; while several are on, the strongest wins.
/// Headless the values are only state (the windowed backend draws them).
/// </summary>
public abstract class ScreenEffect : Behaviour
{
    protected override void OnEnable() => GraphicsWorld.Of(GameEngine.Current).screenEffects.Add(this);
    protected override void OnDisable() => GameEngine.TryCurrent?.GetSystem<GraphicsWorld>()?.screenEffects.Remove(this);
}

/// <summary>Drains the colour from the picture (1 = fully grey).</summary>
public sealed class GreyscaleEffect : ScreenEffect
{
    public float amount = 1f;
    /// <summary>Colour multiplied with the grey picture (a thermal-camera tint, for example).</summary>
    public Color tint = Color.white;
}

/// <summary>Animated grain and scan lines over the picture.</summary>
public sealed class NoiseEffect : ScreenEffect
{
    public float intensity = 0.25f;
    /// <summary>Darkening towards the corners, 0..1.</summary>
    public float vignette = 0.3f;
}

public sealed partial class GraphicsWorld
{
    internal readonly List<ScreenEffect> screenEffects = new();

    /// <summary>The combined strength of the enabled effects this frame.</summary>
    public (float greyscale, Color tint, float noise, float vignette) ScreenEffectState
    {
        get
        {
            float g = 0, n = 0, v = 0; Color tint = Color.white;
            foreach (var e in screenEffects)
                switch (e)
                {
                    case GreyscaleEffect ge when ge.amount > g: g = Math.Clamp(ge.amount, 0, 1); tint = ge.tint; break;
                    case NoiseEffect ne: n = MathF.Max(n, ne.intensity); v = MathF.Max(v, ne.vignette); break;
                }
            return (g, tint, n, v);
        }
    }
}
