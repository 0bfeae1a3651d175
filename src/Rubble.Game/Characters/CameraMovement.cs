namespace Rubble.Game;

/// <summary>A camera rig (first- or third-person) that is shown only in its own camera mode.</summary>
public partial class CameraMovement : MonoBehaviour
{
    /// <summary>The camera mode in which this rig is active.</summary>
    public TypeCamera typeCamera;
}
