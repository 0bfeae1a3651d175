namespace Rubble.Game;

/// <summary>The black hole's launcher: opens the black hole 50 units beyond the target.</summary>
public sealed class SpawnBlackHole : DropLauncher
{
    public GameObject? BlackHole;
    public AudioManager? audioManager;

    protected override GameObject? Drop => BlackHole;
    protected override float BeyondZ => 50f;

    protected override void Start()
    {
        base.Start();
        audioManager = AudioManager.instance;
    }

    protected override void Dropped(Vector3 target) => audioManager?.SoundPlayOneShot(0);
}

/// <summary>The magnetic storm's launcher: opens the storm over the target.</summary>
public sealed class SpawnMegnaticStorm : DropLauncher
{
    public GameObject? MagneticStormGO;
    protected override GameObject? Drop => MagneticStormGO;
}

/// <summary>The meteor's launcher: a rock from one of the first three launch points (repeats allowed), facing the target.</summary>
public sealed class SpawnMeteorite : TapLauncher
{
    public List<Transform> pos = new();
    public GameObject? Meteor;

    protected override void OnLaunch(Vector3 target) => SpawnMeteor(target);

    public void SpawnMeteor(Vector3 hit)
    {
        var from = pos[Rng.Range(0, 3)].position;
        Pool.Spawn(Meteor!, from, Facing(from, hit));
        LogLaunch();
    }
}
