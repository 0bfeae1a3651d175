namespace Rubble.Game;

/// <summary>The plain rocket's launcher: each tap sends one rocket from one of the first three launch points.</summary>
public sealed class RocketLaunch : TapLauncher
{
    /// <summary>Launch points; at least three (indices 0 to 2 are drawn).</summary>
    public List<Transform> pos = new();
    /// <summary>The rocket template (flies and explodes by itself).</summary>
    public GameObject? rocket;

    protected override void OnLaunch(Vector3 target) => SpawnRocket(target);

    /// <summary>Sends one rocket at <paramref name="hit"/> from a launch point other than the last one used.</summary>
    public void SpawnRocket(Vector3 hit)
    {
        var from = pos[GetRandom(0, 3)].position;
        Pool.Spawn(rocket!, from, Facing(from, hit));
        SpawnMarker(hit);
        this.PostEvent(EventID.PlaySoundOneShot, 1);
        LogLaunch();
    }
}
