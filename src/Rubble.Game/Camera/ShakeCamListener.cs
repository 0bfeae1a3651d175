namespace Rubble.Game;

/// <summary>
/// Turns the shake events of explosions, impacts and quakes into camera-shake impulses of fixed strengths and decay
/// times (the virtual cameras listen to them); light and strong shakes also call the controller's haptic hooks.
/// </summary>
public sealed class ShakeCamListener : MonoBehaviour
{
    private Action<object?>? _camShakeOnce, _camShakeLight, _camShakeStrong, _camDinaShake, _camShakeCustom,
        _camShakeCustomStrong, _stopDinaShake;
    public ImpulseSource? impulseSource;
    [RuntimeState] public Coroutine? shakeDinaCo;
    public GameController? gameController;

    public const float OnceDecay = 0.05f, OnceStrength = 10f;
    public const float LightDecay = 0.05f, LightStrength = 2f;
    public const float StrongDecay = 1.1f, StrongStrength = 30f;
    public const float CustomStrength = 35f, CustomStrongStrength = 40f;
    public const float RepeatDecay = 0.1f, RepeatStrength = 10f, RepeatInterval = 0.4f;

    protected override void Start()
    {
        impulseSource = GetComponent<ImpulseSource>();
        _camShakeOnce = _ => CamShakeOnce();
        _camShakeLight = _ => CamShakeLight();
        _camShakeStrong = _ => CamShakeStrong();
        _camDinaShake = _ => OnCamShake();
        _camShakeCustom = t => CamShakeCustomTime((float)t!);
        _camShakeCustomStrong = t => CamShakeStrongCustomTime((float)t!);
        _stopDinaShake = _ => StopCamShake();
        this.RegisterListener(EventID.CamShakeOnce, _camShakeOnce);
        this.RegisterListener(EventID.CamShakeLight, _camShakeLight);
        this.RegisterListener(EventID.CamShakeStrong, _camShakeStrong);
        this.RegisterListener(EventID.CamDinaShaked, _camDinaShake);
        this.RegisterListener(EventID.CamShakeCustom, _camShakeCustom);
        this.RegisterListener(EventID.CamShakeCustomStrong, _camShakeCustomStrong);
        this.RegisterListener(EventID.StopCamDinaShake, _stopDinaShake);
        gameController = GameController.Instance;
        ResetShake();
    }

    /// <summary>Drops every impulse still ringing (a shake of the previous scene does not carry over).</summary>
    public void ResetShake() => GraphicsWorld.Current.Impulses.Clear();

    public void CamShakeOnce() => Shake(OnceDecay, OnceStrength);

    public void CamShakeLight()
    {
        Shake(LightDecay, LightStrength);
        gameController?.VibrationLight();
    }

    public void CamShakeStrong()
    {
        Shake(StrongDecay, StrongStrength);
        gameController?.VibrationStrong();
    }

    public void CamShakeCustomTime(float time)
    {
        Shake(time, CustomStrength);
        gameController?.VibrationLight();
    }

    public void CamShakeStrongCustomTime(float time)
    {
        Shake(time, CustomStrongStrength);
        gameController?.VibrationStrong();
    }

    /// <summary>Starts (or restarts) the repeated shake of a quake: one impulse every 0.4 s, the first 0.4 s from now.</summary>
    public void OnCamShake()
    {
        if (shakeDinaCo != null) StopCoroutine(shakeDinaCo);
        shakeDinaCo = StartCoroutine(RepeatShake());
    }

    public void StopCamShake()
    {
        if (shakeDinaCo != null) StopCoroutine(shakeDinaCo);
        shakeDinaCo = null;
    }

    private IEnumerator RepeatShake()
    {
        while (true)
        {
            if (impulseSource != null) impulseSource.decayTime = RepeatDecay;
            yield return new WaitForSeconds(RepeatInterval);
            impulseSource?.GenerateImpulse(RepeatStrength);
        }
    }

    private void Shake(float decay, float strength)
    {
        if (impulseSource == null) return;
        impulseSource.decayTime = decay;
        impulseSource.GenerateImpulse(strength);
    }
}

/// <summary>On animated objects: an animation event calls <see cref="ShockWaveEvent"/>, which runs the configured callbacks.</summary>
public sealed class ShakeCamEvent : MonoBehaviour
{
    public UIEvent shake = new();

    public void ShockWaveEvent() => shake.Invoke();
}
