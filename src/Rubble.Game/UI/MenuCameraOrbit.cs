namespace Rubble.Game;

/// <summary>The menu's camera: circles slowly around the backdrop city, looking down at its centre.</summary>
public sealed class MenuCameraOrbit : MonoBehaviour
{
    /// <summary>The point circled (the city's centre on the ground).</summary>
    public Vector3 pivot;
    public float radius = 300f;
    public float height = 140f;
    /// <summary>Height above the pivot the camera looks at.</summary>
    public float lookHeight = 10f;
    /// <summary>Degrees per second around the pivot (positive = counter-clockwise seen from above).</summary>
    public float degreesPerSecond = 2.5f;
    /// <summary>Current angle in degrees; 180 puts the camera on the pivot's −z side, looking north.</summary>
    public float angle = 200f;

    protected override void Start() => Apply();

    protected override void LateUpdate()
    {
        angle = (angle + degreesPerSecond * Time.deltaTime) % 360f;
        Apply();
    }

    /// <summary>Puts the camera at the current angle.</summary>
    public void Apply()
    {
        float a = angle * MathUtil.Deg2Rad;
        var pos = pivot + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        transform.position = pos;
        transform.rotation = MathUtil.LookRotation(pivot + new Vector3(0, lookHeight, 0) - pos, Vector3.UnitY);
    }
}
