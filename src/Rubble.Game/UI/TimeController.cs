namespace Rubble.Game;

/// <summary>
/// Pause and slow motion of the play scene. Space or P pauses and resumes the game (physics, effects and routines
/// stop; the interface and the camera keep working), `.` steps one physics step while paused, T cycles the speed
/// 1 → 0.5 → 0.25 → 1. Everything in the game runs on scaled game time, so a slowed blast plays out exactly as at
/// full speed, only longer; the effect sounds' pitch follows the speed. Two badges on the HUD show the state.
/// </summary>
public sealed class TimeController : SingletonBind<TimeController>
{
    /// <summary>The speeds T cycles through, in order.</summary>
    public static readonly float[] Speeds = { 1f, 0.5f, 0.25f };

    public bool paused;
    /// <summary>The chosen speed (also kept while paused).</summary>
    public float timeScale = 1f;
    public GameObject? pausedBadge;
    public GameObject? slowBadge;
    public Text? slowLabel;

    [RuntimeState] private InputAction? _pause, _step, _slow;

    protected override void OnAwake() { }

    protected override void OnEnable()
    {
        _pause = PlayKeys.Create(PlayKeys.Pause);
        _step = PlayKeys.Create(PlayKeys.Step);
        _slow = PlayKeys.Create(PlayKeys.SlowMotion);
        _pause.Enable(); _step.Enable(); _slow.Enable();
        Apply();
    }

    protected override void OnDisable()
    {
        _pause?.Disable(); _step?.Disable(); _slow?.Disable();
    }

    // Leaving the play scene never leaves the rest of the game paused or slowed.
    protected override void OnDestroy()
    {
        if (GameEngine.TryCurrent is { } e) e.Clock.timeScale = 1f;
        SetSoundPitch(1f, false);
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (PlayKeys.Typing || PauseMenu.instance != null && IsAlive(PauseMenu.instance) && PauseMenu.instance.isOpen) return;
        if (_pause!.WasPressedThisFrame()) TogglePause();
        if (_slow!.WasPressedThisFrame()) CycleSpeed();
        if (_step!.WasPressedThisFrame()) StepOnce();
    }

    public void TogglePause()
    {
        if (paused) Resume(); else Pause();
    }

    public void Pause()
    {
        paused = true;
        Apply();
    }

    public void Resume()
    {
        paused = false;
        GameEngine.Current.Clock.pendingSingleSteps = 0;
        Apply();
    }

    /// <summary>The next speed of <see cref="Speeds"/> (after 0.25 back to 1).</summary>
    public void CycleSpeed()
    {
        int i = Array.IndexOf(Speeds, timeScale);
        timeScale = Speeds[(i + 1) % Speeds.Length];
        Apply();
    }

    /// <summary>While paused: runs exactly one physics step at the next frame.</summary>
    public void StepOnce()
    {
        if (paused) GameEngine.Current.StepOnce();
    }

    private void Apply()
    {
        Time.timeScale = paused ? 0f : timeScale;
        SetSoundPitch(timeScale, paused);
        if (pausedBadge != null) pausedBadge.SetActive(paused);
        if (slowBadge != null) slowBadge.SetActive(timeScale < 1f);
        slowLabel?.Show(() => SlowText(timeScale));
    }

    /// <summary>The slow-motion badge's text for a speed.</summary>
    public static string SlowText(float speed) => GameText.Format(TextId.SlowMotion, speed.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // The effect sounds slow down with the game and hold while it is paused; the music plays on.
    private static void SetSoundPitch(float pitch, bool hold)
    {
        var src = AudioManager.instance != null && IsAlive(AudioManager.instance) ? AudioManager.instance.sound : null;
        if (src == null || !IsAlive(src)) return;
        src.pitch = pitch;
        if (hold) src.Pause(); else src.UnPause();
    }
}
