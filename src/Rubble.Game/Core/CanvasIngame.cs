namespace Rubble.Game;

/// <summary>The in-game canvas registry: the labels and panels the editor's ad countdown shows and hides.</summary>
public sealed class CanvasIngame : MonoBehaviour
{
    public static CanvasIngame? instance;

    public Text? labelCount;
    public Text? labelWaiting;
    public GameObject? bg;
    public GameObject? banner;

    protected override void Awake() => instance = this;
}
