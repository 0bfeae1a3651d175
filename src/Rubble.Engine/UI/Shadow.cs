namespace Rubble.Engine;

/// <summary>
/// Draws its graphic's shadow first: text and plain images repeat their shape offset by <see cref="effectDistance"/>
/// in <see cref="effectColor"/>; with <see cref="blur"/> above 0 an image gets a soft rounded shadow instead
/// (its corner radius from the sprite's 9-slice border unless <see cref="cornerRadius"/> is set).
/// </summary>
public sealed class Shadow : MonoBehaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.35f);
    /// <summary>Offset in canvas units (negative y = below).</summary>
    public Vector2 effectDistance = new(0f, -4f);
    /// <summary>Softness in canvas units (0 = a hard copy).</summary>
    public float blur;
    /// <summary>Corner radius of the soft shadow in canvas units; negative = take it from the image's border.</summary>
    public float cornerRadius = -1f;

    /// <summary>The soft shadow's sprite and its local rectangle for an image, or null for a hard shadow.</summary>
    public (Sprite sprite, Rect rect)? SoftShadowFor(Image image)
    {
        if (blur <= 0f) return null;
        var r = image.DrawingRect();
        float radius = cornerRadius >= 0 ? cornerRadius : image.type == Image.Type.Sliced ? image.AdjustedBorder(r).X : 0f;
        var s = Sprite.SoftShadow(MathF.Round(radius), MathF.Round(blur));
        float pad = MathF.Round(blur);
        return (s, new Rect(r.x - pad + effectDistance.X, r.y - pad + effectDistance.Y, r.width + 2 * pad, r.height + 2 * pad));
    }
}
