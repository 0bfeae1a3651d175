namespace Rubble.Game;

/// <summary>
/// Shared part of the flight launchers (dragon, fighter, bomber): a flight is a new copy of a ready-shaped path,
/// placed at the tapped point and turned with the camera's heading, and a new flyer put on it. These launchers post
/// the raw hit point (the world origin when the tap hits nothing).
/// </summary>
public abstract class PathLauncher : TapLauncher
{
    /// <summary>The path template (a shaped <see cref="SplinePath"/>).</summary>
    public GameObject? pathPrefab;
    /// <summary>The flyer template (a <see cref="PathFollower"/> with its own speed and end rule).</summary>
    public GameObject? followerPrefab;

    /// <summary>
    /// Places a new path at <paramref name="pos"/> turned with the camera's heading and puts a new flyer on it. Only
    /// the heading is taken, not the tilt: the paths are drawn over the point (x across the view, y up, z away from
    /// the player), and tilted with the camera they would pass metres off the point or dive into the ground.
    /// </summary>
    protected GameObject CreateFlight(Vector3 pos)
    {
        var rotation = FlightRotation(cam != null ? cam : Camera.main);
        var path = Instantiate(pathPrefab!, pos, rotation);
        var follower = Instantiate(followerPrefab!);
        path.SetActive(true);
        follower.SetActive(true);
        if (follower.GetComponent<PathFollower>() is { } f)
        {
            f.path = path.GetComponent<SplinePath>();
            // The path is this flight's own copy: it goes when the flyer is through with it.
            f.reachedEnd = () => Destroy(path);
        }
        LogLaunch();
        return follower;
    }

    /// <summary>The turn of a new flight: the camera's heading about the vertical.</summary>
    public static Quaternion FlightRotation(Camera? camera)
    {
        if (camera == null) return Quaternion.Identity;
        var f = camera.transform.forward;
        f.Y = 0;
        return f.LengthSquared() < 1e-8f ? MathUtil.Euler(0, camera.transform.eulerAngles.Y, 0) : MathUtil.LookRotation(Vector3.Normalize(f));
    }
}

/// <summary>The flying dragon's launcher: a tap sends the dragon along a path over the target.</summary>
public sealed class PathSpawnDinaFly : PathLauncher
{
    public AudioManager? audioManager;

    /// <summary>Seconds after the start of a flight at which the camera shakes.</summary>
    public const float ShakeSeconds = 2.1f;

    protected override void Awake() => audioManager = AudioManager.instance;

    protected override void OnLaunch(Vector3 target) => CreateSinglePath(target);

    public void CreateSinglePath(Vector3 pos)
    {
        audioManager?.PlayFlyDinaSound();
        StartCoroutine(ShakeLater());
        CreateFlight(pos);
    }

    private IEnumerator ShakeLater()
    {
        yield return new WaitForSeconds(ShakeSeconds);
        this.PostEvent(EventID.CamShakeOnce);
    }
}

/// <summary>The strafing plane's launcher: a tap sends the plane along a path over the target.</summary>
public sealed class PathSpawnPlaneShoot : PathLauncher
{
    protected override void OnLaunch(Vector3 target) => CreateSinglePathPlaneShoot(target);

    public void CreateSinglePathPlaneShoot(Vector3 pos) => CreateFlight(pos);
}

/// <summary>The bomber's launcher: a tap sends the bomber along a path over the target, where it drops a stick of bombs.</summary>
public sealed class PathSpawnPlaneBomb : PathLauncher
{
    protected override void OnLaunch(Vector3 target) => CreateSinglePathPlaneBomb(target);

    public void CreateSinglePathPlaneBomb(Vector3 pos) => CreateFlight(pos);
}
