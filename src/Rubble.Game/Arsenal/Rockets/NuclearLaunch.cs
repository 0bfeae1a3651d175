namespace Rubble.Game;

/// <summary>The nuclear bomb's launcher: a tap drops the bomb from its template height over the target.</summary>
public sealed class NuclearLaunch : TapLauncher
{
    /// <summary>The bomb template; its height is the drop height and its forward axis the falling direction.</summary>
    public GameObject? nuclear;

    protected override void OnLaunch(Vector3 target) => SpawnNuclear(target);

    /// <summary>Drops one bomb over <paramref name="hit"/>. No sound at launch: the blast makes its own.</summary>
    public void SpawnNuclear(Vector3 hit)
    {
        var t = nuclear!.transform;
        Pool.Spawn(nuclear, new Vector3(hit.X, t.position.Y, hit.Z), t.rotation);
        SpawnMarker(hit);
        LogLaunch();
    }
}
