/*
 * Overwrites the shared graphics settings for sky, fog and ambient light in OnEnable and writes
 * the earlier values back in OnDisable. The two are joined by _saved, which is filled before the
 * first overwrite and cleared after the restore, so the next enable takes a fresh snapshot. The
 * sun, when one is assigned, also gets its colour, intensity and angle in OnEnable.
 */
namespace Rubble.Game;

/// <summary>
/// The menu's light: a clear sky, haze thin enough to see the whole city from the orbit and a warm sun.
/// The scene-wide settings it changes are put back when the menu goes away.
/// </summary>
public sealed class MenuAtmosphere : MonoBehaviour
{
    public Light? sun;
    public Color skyTop = Color.FromHex("#3170C8");
    public Color skyHorizon = Color.FromHex("#DCE6F0");
    public Color skyBottom = Color.FromHex("#A9B4BF");
    public Color fogColor = Color.FromHex("#D3DFEB");
    public float fogDensity = 0.0016f;
    public Color ambientSky = new(0.58f, 0.64f, 0.78f);
    public Color sunColor = new(1f, 0.9f, 0.76f);
    public float sunIntensity = 1.12f;
    public Vector3 sunEuler = new(42f, -20f, 0f);

    [RuntimeState] private Saved? _saved;

    private sealed record Saved(Color skyTop, Color skyHorizon, Color skyBottom, Color fogColor, float fogDensity, Color ambientSky);

    protected override void OnEnable()
    {
        var s = GraphicsWorld.Current.Settings;
        // Taken before the assignments below; ??= keeps an existing snapshot, so a repeated
        // OnEnable cannot save the menu's own colours.
        _saved ??= new Saved(s.skyTopColor, s.skyHorizonColor, s.skyBottomColor, s.fogColor, s.fogDensity, s.ambientSkyColor);
        s.skyTopColor = skyTop;
        s.skyHorizonColor = skyHorizon;
        s.skyBottomColor = skyBottom;
        s.fogColor = fogColor;
        s.fogDensity = fogDensity;
        s.ambientSkyColor = ambientSky;
        if (sun != null)
        {
            sun.color = sunColor;
            sun.intensity = sunIntensity;
            sun.transform.rotation = MathUtil.Euler(sunEuler.X, sunEuler.Y, sunEuler.Z);
        }
    }

    protected override void OnDisable()
    {
        // With no snapshot, no current engine or no graphics world there is nothing to restore.
        if (_saved == null || GameEngine.TryCurrent?.GetSystem<GraphicsWorld>() is not { } world) return;
        var s = world.Settings;
        s.skyTopColor = _saved.skyTop;
        s.skyHorizonColor = _saved.skyHorizon;
        s.skyBottomColor = _saved.skyBottom;
        s.fogColor = _saved.fogColor;
        s.fogDensity = _saved.fogDensity;
        s.ambientSkyColor = _saved.ambientSky;
        _saved = null;
    }
}
