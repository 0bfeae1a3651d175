namespace Rubble.Game;

/// <summary>
/// The C4 charge's launcher: a tap sticks a charge onto whatever it hits (and moves with it). It has no default
/// target: a tap on nothing starts the cooldown and places nothing.
/// </summary>
public sealed class SpawnC4Bomb : TapLauncher
{
    /// <summary>The charges placed and not yet blown, in placement order.</summary>
    public List<GameObject> bombC4s = new();
    /// <summary>The charge template.</summary>
    public GameObject? C4bomb;
    private Action<object?>? _setParrentC4;
    /// <summary>The object the last tap hit; the next charge is attached to it.</summary>
    public Transform? trfTemp;

    protected override void RegisterListeners()
    {
        base.RegisterListeners();
        _setParrentC4 = p => SetParrentC4(p as Transform);
        this.RegisterListener(EventID.SetParrentC4, _setParrentC4);
    }

    /// <summary>Cooldown, then the object hit (none on a miss), then the raw hit point.</summary>
    public override void Launch(Vector3 target, RaycastHit hit)
    {
        PostCooldown();
        this.PostEvent(EventID.SetParrentC4, hit.collider != null ? hit.collider.transform : null);
        this.PostEvent(EventID.SpawnC4, target);
    }

    protected override void OnLaunch(Vector3 target) => SetPosC4(target);

    public void SetParrentC4(Transform? trf) => trfTemp = trf;

    /// <summary>Places one charge at <paramref name="hit"/> as a child of the object hit; nothing for the zero point.</summary>
    public void SetPosC4(Vector3 hit)
    {
        if (hit == Vector3.Zero || C4bomb == null) return;
        var charge = Pool.Spawn(C4bomb, hit, null, trfTemp);
        charge.SetActive(true);
        bombC4s.Add(charge);
        charge.transform.position = hit;
        this.PostEvent(EventID.PlaySoundOneShot, 5);
        this.PostEvent(EventID.ActiveBtnC4);
        LogLaunch();
    }
}
