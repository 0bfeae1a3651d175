namespace Rubble.Game;

/// <summary>The single lightning bolt's launcher: a tap strikes one bolt exactly at the target.</summary>
public sealed class SpawnLightning : TapLauncher
{
    public GameObject? lightningPrefab;

    protected override void OnLaunch(Vector3 target) => SetLightning(target);

    public void SetLightning(Vector3 hit)
    {
        Pool.Spawn(lightningPrefab!, hit);
        SpawnMarker(hit);
    }
}
