namespace Rubble.Game;

/// <summary>
/// Keeps a graphic in the colour of another (its alpha scaled), so a second caption line follows the main
/// caption's colour tweens.
/// </summary>
public sealed class ColorFollower : MonoBehaviour
{
    public Graphic? source;
    public Graphic? target;
    /// <summary>The follower's alpha relative to the source's.</summary>
    public float alphaScale = 1f;

    protected override void LateUpdate() => Sync();

    public void Sync()
    {
        if (source == null || target == null) return;
        var c = source.color;
        target.color = c.WithAlpha(c.a * alphaScale);
    }
}
