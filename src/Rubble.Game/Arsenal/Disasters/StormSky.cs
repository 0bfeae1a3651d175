namespace Rubble.Game;

/// <summary>
/// The sky's mood under the weather, one per scene (made on first use): storm clouds darken the light of the whole
/// scene while they stand (<see cref="Darken"/>), and every lightning strike floods it with a white flash
/// (<see cref="Flash"/>). It works on top of whatever the scene's light is: it keeps the undisturbed values while it
/// acts and puts them back once the sky is clear and the last flash has faded.
/// </summary>
[ExecutionOrder(900)]
public sealed class StormSky : MonoBehaviour
{
    /// <summary>How dark a full storm makes the sun and the ambient light (share that is kept).</summary>
    public float sunUnderCloud = 0.3f, ambientUnderCloud = 0.5f;
    /// <summary>Seconds the darkness takes to come and to go.</summary>
    public float darkenSeconds = 1.2f;
    /// <summary>Seconds a flash takes to fade, and how bright a full one makes the sun on top of its own light.</summary>
    public float flashSeconds = 0.3f, flashSun = 1.1f, flashAmbient = 0.3f;
    public Color stormSkyTop = new(0.16f, 0.18f, 0.23f), stormSkyHorizon = new(0.36f, 0.38f, 0.42f), stormFog = new(0.33f, 0.35f, 0.39f);
    public Color flashColor = new(0.9f, 0.93f, 1f);

    private static StormSky? s_current;
    [RuntimeState] private readonly HashSet<object> _clouds = new();
    [RuntimeState] private float _dark, _flash;
    [RuntimeState] private bool _acting;
    [RuntimeState] private Color _ambientSky, _ambientGround, _skyTop, _skyHorizon, _fog, _sunColor;
    [RuntimeState] private float _sunIntensity;
    [RuntimeState] private Light? _sun;

    /// <summary>How dark the scene is now (0 clear, 1 a full storm).</summary>
    public float Darkness => _dark;
    /// <summary>How bright the current flash still is (0 none, 1 at its peak).</summary>
    public float FlashLevel => _flash;
    /// <summary>The sun's undisturbed intensity while the sky acts.</summary>
    public float BaseSunIntensity => _acting ? _sunIntensity : (GraphicsWorld.Current.Sun?.intensity ?? 0f);

    /// <summary>The scene's storm sky, made on first use.</summary>
    public static StormSky Current
    {
        get
        {
            if (s_current) return s_current!;
            return s_current = new GameObject("StormSky").AddComponent<StormSky>();
        }
    }

    /// <summary>The scene's storm sky if one was made.</summary>
    public static StormSky? Existing => s_current ? s_current : null;

    /// <summary>A cloud (any object standing for it) starts or stops darkening the scene.</summary>
    public void Darken(object cloud, bool on)
    {
        if (on) _clouds.Add(cloud); else _clouds.Remove(cloud);
    }

    /// <summary>A lightning flash: the scene lights up white and fades back within <see cref="flashSeconds"/>.</summary>
    public void Flash(float strength = 1f) => _flash = MathF.Max(_flash, Math.Clamp(strength, 0f, 1.5f));

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        float target = _clouds.Count > 0 ? 1f : 0f;
        _dark = MathUtil.MoveTowards(_dark, target, darkenSeconds > 0f ? dt / darkenSeconds : 1f);
        _flash = MathF.Max(0f, _flash - (flashSeconds > 0f ? dt / flashSeconds : 1f));
        if (_dark <= 0f && _flash <= 0f)
        {
            if (_acting) Restore();
            return;
        }
        if (!_acting) Capture();
        Apply();
    }

    protected override void OnDisable()
    {
        if (_acting) Restore();
    }

    protected override void OnDestroy()
    {
        // By reference: a destroyed object already compares equal to null, and the scene must not stay held here.
        if (ReferenceEquals(s_current, this)) s_current = null;
        _sun = null;
        _clouds.Clear();
    }

    private void Capture()
    {
        var s = GraphicsWorld.Current.Settings;
        _ambientSky = s.ambientSkyColor; _ambientGround = s.ambientGroundColor;
        _skyTop = s.skyTopColor; _skyHorizon = s.skyHorizonColor; _fog = s.fogColor;
        _sun = GraphicsWorld.Current.Sun;
        if (_sun != null) { _sunIntensity = _sun.intensity; _sunColor = _sun.color; }
        _acting = true;
    }

    private void Apply()
    {
        var s = GraphicsWorld.Current.Settings;
        // A flash flickers: a couple of quick dips on its way out.
        float f = _flash * (0.75f + 0.25f * MathF.Cos(_flash * 40f));
        float amb = MathUtil.LerpUnclamped(1f, ambientUnderCloud, _dark);
        s.ambientSkyColor = Color.Lerp(_ambientSky * amb, flashColor, Math.Clamp(f * flashAmbient, 0f, 1f));
        s.ambientGroundColor = Color.Lerp(_ambientGround * amb, flashColor * 0.6f, Math.Clamp(f * flashAmbient, 0f, 1f));
        s.skyTopColor = Color.Lerp(Color.Lerp(_skyTop, stormSkyTop, _dark), flashColor, Math.Clamp(f * 0.6f, 0f, 1f));
        s.skyHorizonColor = Color.Lerp(Color.Lerp(_skyHorizon, stormSkyHorizon, _dark), flashColor, Math.Clamp(f * 0.6f, 0f, 1f));
        s.fogColor = Color.Lerp(Color.Lerp(_fog, stormFog, _dark), flashColor, Math.Clamp(f * 0.5f, 0f, 1f));
        if (_sun != null)
        {
            _sun.intensity = _sunIntensity * MathUtil.LerpUnclamped(1f, sunUnderCloud, _dark) + f * flashSun;
            _sun.color = Color.Lerp(_sunColor, flashColor, Math.Clamp(f, 0f, 1f));
        }
    }

    private void Restore()
    {
        if (GameEngine.TryCurrent?.GetSystem<GraphicsWorld>() is not { } world) { _acting = false; return; }
        var s = world.Settings;
        s.ambientSkyColor = _ambientSky; s.ambientGroundColor = _ambientGround;
        s.skyTopColor = _skyTop; s.skyHorizonColor = _skyHorizon; s.fogColor = _fog;
        if (_sun) { _sun!.intensity = _sunIntensity; _sun.color = _sunColor; }
        _acting = false;
    }
}
