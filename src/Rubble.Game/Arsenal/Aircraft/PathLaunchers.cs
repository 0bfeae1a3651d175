namespace Rubble.Game;

/// <summary>
/// Shared part of the two flight launchers: a flight is a new copy of a ready-shaped path, placed at the tapped
/// point and turned with the camera, and a new flyer put on it. These launchers post the raw hit point (the world
/// origin when the tap hits nothing).
/// </summary>
public abstract class PathLauncher : TapLauncher
{
    /// <summary>The path template (a shaped <see cref="SplinePath"/>).</summary>
    public GameObject? pathPrefab;
    /// <summary>The flyer template (a <see cref="PathFollower"/> with its own speed and end rule).</summary>
    public GameObject? followerPrefab;

    /// <summary>Places a new path at <paramref name="pos"/> with the camera's rotation and puts a new flyer on it.</summary>
    protected GameObject CreateFlight(Vector3 pos)
    {
        var camera = cam != null ? cam : Camera.main;
        var rotation = camera != null ? camera.transform.rotation : Quaternion.Identity;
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
