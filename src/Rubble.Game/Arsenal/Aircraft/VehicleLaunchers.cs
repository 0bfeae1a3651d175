namespace Rubble.Game;

/// <summary>
/// A launcher that sends its one template from a launch point other than the last one used, facing the target
/// (the falling helicopter and bus).
/// </summary>
public abstract class FallLauncher : TapLauncher
{
    public List<Transform> pos = new();
    protected abstract GameObject? Vehicle { get; }

    protected override void OnLaunch(Vector3 target)
    {
        var from = pos[GetRandom(0, 3)].position;
        Pool.Spawn(Vehicle!, from, Facing(from, target));
        LogLaunch();
    }
}

/// <summary>The falling helicopter's launcher.</summary>
public sealed class HelicopterLaunch : FallLauncher
{
    public GameObject? helicopter;
    protected override GameObject? Vehicle => helicopter;
}

/// <summary>The falling bus's launcher.</summary>
public sealed class BusLaunch : FallLauncher
{
    public GameObject? bus;
    protected override GameObject? Vehicle => bus;
}

/// <summary>
/// The missile plane's launcher: a tap fires one missile from where the missile template stands towards the
/// target, hides the HUD and puts the thermal filter on.
/// </summary>
public sealed class PlaneMistleLaunch : TapLauncher
{
    /// <summary>The missile's template, as registered.</summary>
    public GameObject? missile;
    /// <summary>The missile standing, switched off, at the launch point; each shot is a copy of it.</summary>
    public Transform? rocketTrf;
    /// <summary>The HUD again, for its hide/show state.</summary>
    public UIController? uIController;
    /// <summary>The missile camera: it follows the last missile fired, or this launcher's parent when none flies.</summary>
    public VirtualCamera? mistleCam;

    /// <summary>
    /// Builds the missile plane around the launcher: the plane circling over the city, its gimbal (looking at the
    /// city) as the launcher's parent, the missile standing switched off on the plane's belly, and the missile camera
    /// in the missile plane's camera rig, so that it is live exactly in that mode.
    /// </summary>
    public override void SetUp(ItemDefinition definition)
    {
        base.SetUp(definition);
        var gimbal = AircraftContent.BuildMissilePlane(transform.parent != null ? transform.parent.gameObject : null);
        transform.SetParent(gimbal, false);
        if (missile != null)
        {
            var m = Instantiate(missile, transform.position, Quaternion.Identity, transform);
            m.name = "MistleRocket";
            m.transform.localPosition = AircraftContent.MissileOnPlane;
            m.transform.localRotation = Quaternion.Identity;
            rocketTrf = m.transform;
            if (m.GetComponent<MistlePlaneController>() is { } mc) mc.planeMistleLaunch = this;
        }
        var rig = AircraftContent.Rig(TypeCamera.TPSPlaneMistle, gameObject);
        mistleCam = AircraftContent.MissileCamera(rig != null ? rig.gameObject : gameObject, gimbal, enabled: rig != null);
    }

    protected override void RegisterListeners()
    {
        uIController = UIController.Instance;
        base.RegisterListeners();
    }

    protected override void OnLaunch(Vector3 target) => SpawnPlaneMistle(target);

    public void SpawnPlaneMistle(Vector3 hit)
    {
        if (uIController != null && uIController.isEyeOn) this.PostEvent(EventID.SwitchEye);
        this.PostEvent(EventID.FadeThermalIn);
        var from = rocketTrf!.position;
        var shot = Pool.Spawn(rocketTrf.gameObject, from, Facing(from, hit));
        if (mistleCam != null) mistleCam.follow = shot.transform;
        SpawnMarker(hit);
        this.PostEvent(EventID.PlaySoundOneShot, 1);
    }

    /// <summary>Points the missile camera back at the plane (the launcher's parent).</summary>
    public void ResetMistleCamPos()
    {
        if (mistleCam != null) mistleCam.follow = transform.parent;
    }
}
