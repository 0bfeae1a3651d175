namespace Rubble.Game;

/// <summary>
/// The first-person bazooka's behaviour (the item's definition names it): it puts the weapon into the first-person
/// view and loads it, one rocket at the start of play and another on every <see cref="EventID.ChargeBazoka"/> (the
/// HUD posts it 2 s after each shot), placed in the weapon's tube under <see cref="parent"/>. Only one rocket sits
/// in the tube at a time: a reload while one is loaded does nothing.
/// </summary>
public sealed class SpawnBazoka : MonoBehaviour
{
    /// <summary>The rocket template (it carries <see cref="BazokaRocket"/>).</summary>
    public GameObject? bazokaRocket;
    /// <summary>The point of the weapon under which loaded rockets sit.</summary>
    public Transform? parent;
    private Action<object?>? _chargeBazoka;

    /// <summary>The rocket in the tube, if any.</summary>
    [RuntimeState] public BazokaRocket? loaded;

    protected override void Start()
    {
        // The weapon goes onto the first-person rig (or, in a scene without one, under this object).
        if (parent == null)
        {
            var gc = GameController.Instance;
            var rig = gc != null && gc.mainFPS != null ? gc.mainFPS.gameObject : gameObject;
            parent = BazookaContent.BuildWeapon(rig);
        }
        _chargeBazoka = _ => ChargeBazoka();
        this.RegisterListener(EventID.ChargeBazoka, _chargeBazoka);
        ChargeBazoka();
    }

    /// <summary>Whether a rocket sits in the tube, ready to fire.</summary>
    public bool IsLoaded => loaded != null && EngineObject.IsAlive(loaded) && !loaded.move && loaded.gameObject.activeSelf && loaded.transform.parent == parent;

    /// <summary>Puts a rocket in the tube, keeping the template's placement under <see cref="parent"/>.</summary>
    public void ChargeBazoka()
    {
        if (bazokaRocket == null || parent == null || IsLoaded) return;
        loaded = Pool.Spawn(bazokaRocket, null, null, parent).GetComponent<BazokaRocket>();
    }
}
