namespace Rubble.Engine;

public enum LightType { Directional, Point }
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. A directional light (the sun) shines along its transform's forward and may cast shadows; point lights
/// (flashes, fires) light what is within <see cref="range"/>. The backend uses the sun and the few brightest point
/// lights near the camera.
/// </summary>
public sealed class Light : Behaviour, IIndexedItem
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;
    public LightShadows shadows = LightShadows.Soft;
    /// <summary>0 = shadows invisible, 1 = fully dark.</summary>
    public float shadowStrength = 0.75f;

    [RuntimeState] private int _slot;
    int IIndexedItem.ListSlot { get => _slot; set => _slot = value; }

    /// <summary>Direction the light travels (directional lights).</summary>
    public Vector3 direction => transform.forward;

    protected override void OnEnable() => GraphicsWorld.Of(GameEngine.Current).lights.Add(this);
    protected override void OnDisable() => GameEngine.TryCurrent?.GetSystem<GraphicsWorld>()?.lights.Remove(this);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: ambient light, sky gradient and fog. One per engine (<see cref="RenderSettings"/>).</summary>
public sealed class RenderSettingsData
{
    /// <summary>Ambient light from the sky (lights surfaces facing up).</summary>
    public Color ambientSkyColor = new(0.55f, 0.62f, 0.75f);
    /// <summary>Ambient light bounced from the ground (lights surfaces facing down).</summary>
    public Color ambientGroundColor = new(0.32f, 0.3f, 0.28f);
    public float ambientIntensity = 1f;

    /// <summary>Sky gradient behind everything: zenith, horizon and below the horizon.</summary>
    public Color skyTopColor = new(0.30f, 0.52f, 0.85f);
    public Color skyHorizonColor = new(0.78f, 0.86f, 0.94f);
    public Color skyBottomColor = new(0.62f, 0.66f, 0.70f);

    public bool fog = true;
    public FogMode fogMode = FogMode.Exponential;
    public Color fogColor = new(0.74f, 0.82f, 0.91f);
    public float fogDensity = 0.004f;
    public float fogStartDistance = 50f;
    public float fogEndDistance = 400f;

    /// <summary>The light used as the sun; null picks the brightest directional light.</summary>
    public Light? sun;
}

/// <summary>The running engine's render settings.</summary>
public static class RenderSettings
{
    private static RenderSettingsData S => GraphicsWorld.Current.Settings;

    public static Color ambientLight { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static Color ambientSkyColor { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static Color ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color skyTopColor { get => S.skyTopColor; set => S.skyTopColor = value; }
    public static Color skyHorizonColor { get => S.skyHorizonColor; set => S.skyHorizonColor = value; }
    public static Color skyBottomColor { get => S.skyBottomColor; set => S.skyBottomColor = value; }
    public static Light? sun { get => S.sun; set => S.sun = value; }
}
