namespace Rubble.Game;

/// <summary>Breaks the building chunks that a moving object runs into (the forward chunk probe, every frame).</summary>
public sealed class CustomDestroy : MonoBehaviour
{
    public LayerMask layerMask;
    public float ExplosionForce = 10000f;
    public float ExplosionRadius = 1f;

    protected override void Update() => ChunkProbe.Run(transform, ExplosionForce, ExplosionRadius, alsoDetached: true);
}
