namespace Rubble.Game;

/// <summary>Turns a world-space label to look away from the camera, so that its front reads from the camera.</summary>
public sealed class RotateUI : MonoBehaviour
{
    public Camera? cam;

    protected override void Start() => cam = Camera.main;

    protected override void Update()
    {
        if (cam == null) return;
        var away = transform.position - cam.transform.position;
        if (away.LengthSquared() < 1e-10f) return;
        transform.rotation = MathUtil.LookRotation(away, Vector3.UnitY);
    }
}
