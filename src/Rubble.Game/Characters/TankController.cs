namespace Rubble.Game;

/// <summary>
/// The tank's cannon: each <see cref="EventID.LaunchCanonTank"/> spawns one copy of the shell that stands at the
/// muzzle (<see cref="canon"/>), where it stands and facing where it faces, with no parent. The launch button lets
/// at most one shot through per second; the shell's flight and blast are its own.
/// </summary>
public sealed class TankController : MonoBehaviour
{
    /// <summary>The shell at the muzzle: the template of every shot.</summary>
    public Transform? canon;
    private Action<object?>? _actionLaunchCanon;

    protected override void Start()
    {
        _actionLaunchCanon = _ => LaunchCanonTank();
        this.RegisterListener(EventID.LaunchCanonTank, _actionLaunchCanon);
    }

    /// <summary>One shot.</summary>
    public void LaunchCanonTank()
    {
        if (canon == null) return;
        var shell = Pool.Spawn(canon.gameObject, canon.position, canon.rotation);
        shell.SetActive(true);
    }
}
