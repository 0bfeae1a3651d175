namespace Rubble.Game;

/// <summary>Keeps its object inside the city's bounds (x in [−150, 150], z in [−100, 90]) at every physics step.</summary>
public sealed class CameraClamp : MonoBehaviour
{
    public const float MinX = -150f, MaxX = 150f, MinZ = -100f, MaxZ = 90f;

    /// <summary>The point moved inside the bounds (y is kept).</summary>
    public static Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, MinX, MaxX), p.Y, Math.Clamp(p.Z, MinZ, MaxZ));

    protected override void FixedUpdate() => transform.position = Clamp(transform.position);
}
