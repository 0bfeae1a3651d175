namespace Rubble.Game;

/// <summary>Tags a launcher object with the item whose launcher it carries.</summary>
public sealed class TrapType : MonoBehaviour
{
    public RocketType type;
}

/// <summary>
/// Switches on the launcher objects of the chosen item and every other launcher object off, whenever a panel or
/// an item button asks (<see cref="EventID.CheckTrapSpawn"/>). An item without launcher objects (a first- or
/// third-person item) leaves them all off.
/// </summary>
public sealed class CheckTrapSpawn : MonoBehaviour
{
    private Action<object?>? _checkTrapSpawn;
    /// <summary>Every launcher object of the play scene.</summary>
    public List<TrapType> traps = new();
    public GameController? gameController;

    protected override void Start()
    {
        gameController = GameController.Instance;
        _checkTrapSpawn = _ => Check();
        this.RegisterListener(EventID.CheckTrapSpawn, _checkTrapSpawn);
    }

    public void Check()
    {
        if (gameController == null) return;
        var chosen = gameController.rocketType;
        foreach (var t in traps)
            if (t != null) t.gameObject.SetActive(t.type == chosen);
    }

    /// <summary>Adds every tagged launcher object under <paramref name="root"/> (inactive ones included) to <see cref="traps"/>.</summary>
    public void Collect(GameObject root)
    {
        foreach (var t in root.GetComponentsInChildren<TrapType>(includeInactive: true))
            if (!traps.Contains(t)) traps.Add(t);
    }
}
