/*
 * Wraps Tweener.To in extension methods, each passing the object as first argument, a getter and
 * setter for one value, the end value and the duration, and returning the tween.
 */
namespace Rubble.Engine;

/// <summary>Tweens of rendering and audio values (volumes fade, lights dim, lenses zoom, materials recolour).</summary>
public static class RenderTweens
{
    public static ValueTween<float> DOFade(this AudioSource s, float volume, float duration) =>
        Tweener.To(s, () => s.volume, v => s.volume = v, volume, duration);

    public static ValueTween<float> DOPitch(this AudioSource s, float pitch, float duration) =>
        Tweener.To(s, () => s.pitch, v => s.pitch = v, pitch, duration);

    public static ValueTween<float> DOIntensity(this Light l, float intensity, float duration) =>
        Tweener.To(l, () => l.intensity, v => l.intensity = v, intensity, duration);

    public static ValueTween<Color> DOColor(this Light l, Color color, float duration) =>
        Tweener.To(l, () => l.color, v => l.color = v, color, duration);

    /// <summary>
    /// On a camera driven by CameraBrain this holds only between lens changes: a blend or a new
    /// lens on the live shot overwrites the value.
    /// </summary>
    public static ValueTween<float> DOFieldOfView(this Camera c, float fov, float duration) =>
        Tweener.To(c, () => c.fieldOfView, v => c.fieldOfView = v, fov, duration);

    /// <summary>
    /// CameraBrain copies each changed value to the output camera while this shot is live.
    /// </summary>
    public static ValueTween<float> DOFieldOfView(this VirtualCamera c, float fov, float duration) =>
        Tweener.To(c, () => c.fieldOfView, v => c.fieldOfView = v, fov, duration);

    /// <summary>Recolours a material (every renderer sharing it changes).</summary>
    public static ValueTween<Color> DOColor(this Material m, Color color, float duration) =>
        Tweener.To(m, () => m.color, v => m.color = v, color, duration);

    /// <summary>
    /// The setter rereads the colour at each write and replaces only alpha, so red, green and blue
    /// changed meanwhile survive.
    /// </summary>
    public static ValueTween<float> DOFade(this Material m, float alpha, float duration) =>
        Tweener.To(m, () => m.color.a, v => m.color = m.color.WithAlpha(v), alpha, duration);

    public static ValueTween<float> DOFloat(this Material m, string property, float value, float duration)
    {
        // Resolved once here, so both lambdas capture the id and don't look the name up on each
        // call.
        int id = Shader.PropertyToID(property);
        return Tweener.To(m, () => m.GetFloat(id), v => m.SetFloat(id, v), value, duration);
    }
}
