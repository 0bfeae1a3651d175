namespace Rubble.Engine;

/// <summary>
/// Depth of field: the picture is sharp at the focus distance and blurs in front of it and behind it, as through a
/// camera lens with its aperture open. Drawn in the screen pass after the 3D scene, before the other screen effects;
/// the first enabled one counts. Headless the values are only state.
/// </summary>
public sealed class DepthOfField : ScreenEffect
{
    /// <summary>Distance in world units from the camera that is sharp; 0 or less focuses on what the middle of the picture shows.</summary>
    public float focusDistance;
    /// <summary>How quickly the picture blurs away from the focus (a wider aperture blurs more).</summary>
    public float aperture = 2.5f;
    /// <summary>The widest blur in pixels of a 720-pixel-high picture (it scales with the picture's height).</summary>
    public float maxBlur = 10f;
}

public sealed partial class GraphicsWorld
{
    /// <summary>The enabled depth of field the screen pass draws, if any.</summary>
    public DepthOfField? ActiveDepthOfField
    {
        get
        {
            foreach (var e in screenEffects)
                if (e is DepthOfField d && d.maxBlur > 0f && d.aperture > 0f) return d;
            return null;
        }
    }
}
