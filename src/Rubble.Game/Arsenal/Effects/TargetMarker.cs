namespace Rubble.Game;

/// <summary>
/// The target marker (<see cref="GameController.pointTrap"/>): a ring and an arrow over the target that spin, pop
/// up and shrink away, then return to the pool by themselves — the launchers never take it back.
/// </summary>
public sealed class TargetMarker : MonoBehaviour
{
    /// <summary>Seconds the marker shows.</summary>
    public float lifetime = 1.6f;
    /// <summary>Degrees per second of the spin.</summary>
    public float spin = 180f;
    [RuntimeState] private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        transform.localScale = Vector3.One * 0.2f;
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        float u = lifetime > 0f ? _age / lifetime : 1f;
        if (u >= 1f)
        {
            Pool.Despawn(gameObject);
            return;
        }
        // Pop in over the first fifth, hold, then shrink away over the last third.
        float s = u < 0.2f ? 0.2f + 0.8f * Easing.Evaluate(Ease.OutBack, u / 0.2f) : u > 0.67f ? 1f - (u - 0.67f) / 0.33f : 1f;
        transform.localScale = Vector3.One * MathF.Max(0.01f, s);
        transform.rotation = MathUtil.Euler(0f, _age * spin, 0f);
    }
}
