/*
 * Finds the object's material once in Start; each later flip call inverts a public flag and writes
 * it to the shader as 1 or 0.
 */
namespace Rubble.Game;

/// <summary>Mirrors a screen material horizontally or vertically (the "_FlipX" / "_FlipY" switches of its shader).</summary>
public sealed class BlurController : MonoBehaviour
{
    [RuntimeState] private Material? _material;
    private int _flipXId, _flipYId;
    public bool isFlipX, isFlipY;

    public Material? material => _material;

    protected override void Start()
    {
        _flipXId = Shader.PropertyToID("_FlipX");
        _flipYId = Shader.PropertyToID("_FlipY");
        // The Graphic's material wins; the Renderer's is read only when that gives null.
        _material = GetComponent<Graphic>()?.material ?? GetComponent<Renderer>()?.sharedMaterial;
        if (_material == null) throw new InvalidOperationException("Material not found");
    }

    public void SetFlipX()
    {
        isFlipX = !isFlipX;
        _material?.SetFloat(_flipXId, isFlipX ? 1f : 0f);
    }

    public void SetFlipY()
    {
        isFlipY = !isFlipY;
        // Until Start has set the material, only the flag changes.
        _material?.SetFloat(_flipYId, isFlipY ? 1f : 0f);
    }
}
