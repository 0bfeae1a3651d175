namespace Rubble.Game;

/// <summary>The cluster bomb's launcher: a tap drops the bomb from its template height over the target.</summary>
public sealed class SpawnBombBi : DropLauncher
{
    public GameObject? bombBi;
    protected override GameObject? Drop => bombBi;
}
