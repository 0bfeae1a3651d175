namespace Rubble.Game;

/// <summary>The tornado's launcher: a tap drops the tornado over the target.</summary>
public sealed class SpawnTornado : DropLauncher
{
    public GameObject? tornadoGO;
    protected override GameObject? Drop => tornadoGO;
}

/// <summary>The spike wheel's launcher: a tap drops the wheel over the target.</summary>
public sealed class SpawnSpikeWheel : DropLauncher
{
    public GameObject? spikeWheel;
    protected override GameObject? Drop => spikeWheel;
}

/// <summary>The gas tank's launcher: a tap drops the tank over the target.</summary>
public sealed class SpawnGasTank : DropLauncher
{
    public GameObject? gasTank;
    protected override GameObject? Drop => gasTank;
}
