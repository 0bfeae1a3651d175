namespace Rubble.Game;

/// <summary>
/// An image drawn everywhere except inside the mask of its parent: under a masking circle it covers the screen
/// with a round hole. It renders with its own copy of the interface material whose stencil comparison is
/// "not equal" (6), the state a stencil-based renderer reads; this engine's canvas draws the cut-out from the
/// mask itself.
/// </summary>
public sealed class UICutoutMask : CutoutMask
{
    public const string StencilCompProperty = "_StencilComp";
    /// <summary>The stencil comparison "not equal".</summary>
    public const int StencilNotEqual = 6;

    /// <summary>The normal interface material that the cut-out copies.</summary>
    public static Material DefaultUIMaterial { get; } = new() { name = "Default UI Material", shader = "UI/Default", blendMode = BlendMode.Transparent };

    [RuntimeState] private Material? _cutoutMaterial;

    /// <summary>The material the cut-out renders with: a copy of the normal one with the not-equal stencil test.</summary>
    public Material materialForRendering
    {
        get
        {
            if (_cutoutMaterial == null)
            {
                _cutoutMaterial = new Material(material ?? DefaultUIMaterial) { name = "Cutout Material" };
                _cutoutMaterial.SetInt(StencilCompProperty, StencilNotEqual);
            }
            return _cutoutMaterial;
        }
    }
}
