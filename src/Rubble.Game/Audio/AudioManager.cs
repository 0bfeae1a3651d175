namespace Rubble.Game;

/// <summary>
/// Plays every sound of the game through two sources: <see cref="music"/> (background music, long loops, the rain)
/// and <see cref="sound"/> (effects: one-shots layered on each other, and the loop of a character or effect in
/// progress). Effects never hold sounds: they post <see cref="EventID.PlaySoundOneShot"/> with an index into
/// <see cref="soundEffects"/>, or <see cref="EventID.PlayDetachSound"/>. The manager lives for the whole run;
/// the play-scene controller asks it to <see cref="Register"/> on each new play scene's bus.
/// </summary>
public sealed class AudioManager : SingletonBindAlive<AudioManager>
{
    public GameManager? gameManager;
    public AudioClip? MainMenuBGM;
    public AudioClip? LevelSelectShopBGM;
    /// <summary>Effect sounds by the index posted with <see cref="EventID.PlaySoundOneShot"/>.</summary>
    public List<AudioClip> soundEffects = new();
    /// <summary>Interface sounds: 0 the settings toggles' click, 1 a button click.</summary>
    public List<AudioClip> soundUI = new();
    /// <summary>0 the giant creatures' step.</summary>
    public List<AudioClip> footSteps = new();
    /// <summary>0 sun-ray start, 1 sun-ray loop, 2 sun-ray end.</summary>
    public List<AudioClip> SunraySound = new();
    public List<AudioClip> UFOSound = new();
    public List<AudioClip> DinasaurSound = new();
    public List<AudioClip> flyDinasaurSound = new();
    public List<AudioClip> MamutSound = new();
    public List<AudioClip> GiantWormSound = new();
    /// <summary>Crumbling sounds, one picked at random per request.</summary>
    public List<AudioClip> detachSounds = new();
    public List<AudioClip> coinsSound = new();
    public List<AudioClip> ingameBGM = new();
    public List<AudioClip> winLoseSound = new();
    public List<AudioClip> gunSound = new();
    public AudioClip? RainSound;
    public AudioSource? music;
    public AudioSource? sound;
    [RuntimeState] public Coroutine? demo, sunraySoundCo, DinasaurFootstepCo, MamutFootstepCo;
    private Action<object?>? _playSoundOneShot, _playDetachSound, _fadeStopSound;
    [RuntimeState] private EventDispatcher? _registeredOn;

    public const float SetUpDelay = 0.01f;
    public const float MenuFadeSeconds = 0.5f, StageVolume = 0.8f, IngameVolume = 0.8f;
    public const float EffectMusicFadeSeconds = 3f, DemoPlaySeconds = 15f;
    public const float FadeStopSeconds = 0.2f, FadeStopMusicSeconds = 1f, ResumeFadeSeconds = 2f;
    public const float SunRayLoopDelay = 1f, LoopStartDelay = 0.5f;
    public const int DinasaurSteps = 19;
    public const float DinasaurStepSeconds = 0.5f, MamutStepSeconds = 0.7f;
    public const float MamutCallDelay = 1f, MamutCallRepeat = 3.5f, FlyDinaDelay = 0.3f, WormDelay = 0.1f;

    [RuntimeState] private Action<string>? _settingChanged;

    protected override void Start()
    {
        gameManager = GameManager.instance;
        Register();
        // A volume slider of the settings is heard at once.
        _settingChanged = key =>
        {
            if (IsAlive(this) && key is DesktopSettings.MasterVolumeKey or DesktopSettings.MusicVolumeKey or DesktopSettings.EffectsVolumeKey)
                ApplyPreferences();
        };
        DesktopSettings.Changed += _settingChanged;
        StartCoroutine(SetUp());
    }

    protected override void OnDestroy()
    {
        if (_settingChanged != null) DesktopSettings.Changed -= _settingChanged;
        base.OnDestroy();
    }

    private IEnumerator SetUp()
    {
        yield return new WaitForSeconds(SetUpDelay);
        ApplyPreferences();
    }

    /// <summary>
    /// Mutes each channel whose preference is off and unmutes it otherwise, and sets the channels' volumes: the music
    /// under the music volume, the effects under the effects volume, both under the master volume.
    /// </summary>
    public void ApplyPreferences()
    {
        if (music != null)
        {
            music.mute = GameDataPref.MusicData == 0;
            music.channelVolume = DesktopSettings.MusicVolume;
        }
        if (sound != null)
        {
            sound.mute = GameDataPref.SoundData == 0;
            sound.channelVolume = DesktopSettings.EffectsVolume;
        }
        AudioListener.volume = DesktopSettings.MasterVolume;
    }

    /// <summary>
    /// Registers the three listeners on the current scene's bus. Asking again on the same bus changes nothing, so a
    /// scene in which both the manager's own set-up and the play-scene controller register plays each sound once.
    /// </summary>
    public void Register()
    {
        var bus = EventDispatcher.Instance;
        if (ReferenceEquals(_registeredOn, bus) && IsAlive(bus)) return;
        _registeredOn = bus;
        _playSoundOneShot = id => SoundPlayOneShot((int)id!);
        _playDetachSound = _ => PlayDetachSound();
        _fadeStopSound = _ => FadeStopSound();
        this.RegisterListener(EventID.PlaySoundOneShot, _playSoundOneShot);
        this.RegisterListener(EventID.PlayDetachSound, _playDetachSound);
        this.RegisterListener(EventID.FadeStopSound, _fadeStopSound);
    }

    // ---------------------------------------------------------------- one-shots

    public void SoundPlayOneShot(int id) => sound?.PlayOneShot(soundEffects[id]);

    public void SoundUIPlay(int id) => sound?.PlayOneShot(soundUI[id]);

    public void PlayDetachSound() => PlayRandom(detachSounds);

    public void PlayFootStepSound() => PlayRandom(footSteps);

    public void PlayCoinsSound() => PlayRandom(coinsSound);

    public void PlayGunSound(int id) => sound?.PlayOneShot(gunSound[id]);

    public void PlayWinLoseSound(int id)
    {
        sound?.PlayOneShot(winLoseSound[id]);
        music?.Stop();
    }

    private void PlayRandom(List<AudioClip> table)
    {
        if (table.Count == 0) return;
        sound?.PlayOneShot(table[Rng.Range(0, table.Count)]);
    }

    // ---------------------------------------------------------------- music

    public void PlayMainMenuBGM() => PlayMusic(MainMenuBGM, 1f, MenuFadeSeconds);

    public void PlayStageBGM() => PlayMusic(LevelSelectShopBGM, StageVolume, MenuFadeSeconds);

    public void PlayIngameBGM(int id) => PlayMusic(ingameBGM[id], IngameVolume, 0f);

    /// <summary>Plays effect <paramref name="id"/> on the music channel from <paramref name="time"/> s into it, fading in over 3 s.</summary>
    public void Play(int id, float time)
    {
        if (music == null) return;
        PlayMusic(soundEffects[id], 1f, EffectMusicFadeSeconds);
        music.time = time;
    }

    private void PlayMusic(AudioClip? clip, float volume, float fade)
    {
        if (music == null) return;
        Tweener.Kill(music);
        music.clip = clip;
        music.volume = 0f;
        music.Play();
        if (fade > 0f) music.DOFade(volume, fade);
        else music.volume = volume;
    }

    /// <summary>Stops the music channel and starts the preview loop of in-game track <paramref name="id"/>: 15 s played, faded in and out.</summary>
    public void PlayDemo(int id)
    {
        Stop();
        if (music != null && id >= 0 && id < ingameBGM.Count) music.clip = ingameBGM[id];
        demo = StartCoroutine(DemoLoop(DemoPlaySeconds));
    }

    private IEnumerator DemoLoop(float playTime)
    {
        while (true)
        {
            if (music == null) yield break;
            music.volume = 0f;
            music.Play();
            music.DOFade(1f, EffectMusicFadeSeconds);
            music.time = 0f;
            yield return new WaitForSeconds(playTime);
            music.DOFade(0f, EffectMusicFadeSeconds);
            yield return new WaitForSeconds(EffectMusicFadeSeconds);
        }
    }

    public void Stop()
    {
        if (music != null)
        {
            music.pitch = 1f;
            music.Stop();
        }
        if (demo != null) StopCoroutine(demo);
        demo = null;
    }

    /// <summary>Fades the music out over <paramref name="time"/> s of real time, then pauses it.</summary>
    public void Pause(float time)
    {
        if (music == null) return;
        music.DOFade(0f, time).SetUpdate(true);
        StartCoroutine(PauseAfter(time));
    }

    private IEnumerator PauseAfter(float time)
    {
        yield return new WaitForSecondsRealtime(time);
        music?.Pause();
    }

    public void Resume()
    {
        if (music == null) return;
        music.UnPause();
        music.DOFade(1f, ResumeFadeSeconds).SetUpdate(true);
    }

    /// <summary>Fades the effect channel out over 0.2 s, then stops and resets it (no clip, no loop, full volume).</summary>
    public void FadeStopSound()
    {
        if (sound == null) return;
        sound.DOFade(0f, FadeStopSeconds);
        StartCoroutine(ResetSoundAfter(FadeStopSeconds));
    }

    private IEnumerator ResetSoundAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        ResetSound();
    }

    private void ResetSound()
    {
        if (sound == null) return;
        Tweener.Kill(sound);
        sound.Stop();
        sound.volume = 1f;
        sound.loop = false;
        sound.clip = null;
    }

    /// <summary>Fades the music to silence over 1 s; it keeps playing.</summary>
    public void FadeStopMusic() => music?.DOFade(0f, FadeStopMusicSeconds);

    public void SetRainSound()
    {
        if (music == null) return;
        music.clip = RainSound;
        music.loop = true;
        music.Play();
    }

    public void StopRainSound() => music?.Stop();

    // ---------------------------------------------------------------- loops of characters and effects

    public void PlaySunRaySound()
    {
        if (sunraySoundCo != null) StopCoroutine(sunraySoundCo);
        sunraySoundCo = StartCoroutine(SunRay());
    }

    private IEnumerator SunRay()
    {
        sound?.PlayOneShot(SunraySound[0]);
        yield return new WaitForSeconds(SunRayLoopDelay);
        Loop(SunraySound[1]);
    }

    /// <summary>Ends the sun-ray loop (started or not) and plays the end sound.</summary>
    public void StopSunRaySound()
    {
        if (sunraySoundCo != null) StopCoroutine(sunraySoundCo);
        sunraySoundCo = null;
        ResetSound();
        sound?.PlayOneShot(SunraySound[2]);
    }

    public void PlayUFOSound() => StartCoroutine(After(LoopStartDelay, () => Loop(UFOSound[0])));

    public void StopUFOSound() => ResetSound();

    public void PlayDinasaurFootstepSound()
    {
        if (DinasaurFootstepCo != null) StopCoroutine(DinasaurFootstepCo);
        DinasaurFootstepCo = StartCoroutine(Steps(DinasaurStepSeconds, DinasaurSteps));
    }

    public void StopDinasaurFootstepSound()
    {
        if (DinasaurFootstepCo != null) StopCoroutine(DinasaurFootstepCo);
        DinasaurFootstepCo = null;
        FadeStopSound();
        if (sound != null) sound.clip = null;
    }

    public void PlayMamutFootstepSound()
    {
        if (MamutFootstepCo != null) StopCoroutine(MamutFootstepCo);
        MamutFootstepCo = StartCoroutine(Steps(MamutStepSeconds, -1));
    }

    public void StopMamutFootstepSound()
    {
        if (MamutFootstepCo != null) StopCoroutine(MamutFootstepCo);
        MamutFootstepCo = null;
        FadeStopSound();
        if (sound != null) sound.clip = null;
    }

    // count < 0: until stopped.
    private IEnumerator Steps(float interval, int count)
    {
        for (int i = 0; count < 0 || i < count; i++)
        {
            yield return new WaitForSeconds(interval);
            sound?.PlayOneShot(footSteps[0]);
        }
    }

    public void PlayDinasaurSound() => StartCoroutine(After(LoopStartDelay, () => Loop(DinasaurSound[0])));

    public void StopDinasaurSound()
    {
        FadeStopSound();
        if (sound != null) sound.clip = null;
    }

    public void PlayMamutSound() => StartCoroutine(MamutCalls());

    private IEnumerator MamutCalls()
    {
        yield return new WaitForSeconds(MamutCallDelay);
        sound?.PlayOneShot(MamutSound[0]);
        yield return new WaitForSeconds(MamutCallRepeat);
        sound?.PlayOneShot(MamutSound[0]);
    }

    public void StopMamutSound()
    {
        FadeStopSound();
        if (sound != null) sound.clip = null;
    }

    public void PlayFlyDinaSound() => StartCoroutine(After(FlyDinaDelay, () => PlayOnce(flyDinasaurSound[0])));

    public void PlayWormSound() => StartCoroutine(After(WormDelay, () => PlayOnce(GiantWormSound[0])));

    public void PlayTest(AudioClip clip) => music?.PlayOneShot(clip);

    public void VibrateStart() { }

    public void PlayGunDrawSound(int id) { }

    private void Loop(AudioClip clip)
    {
        if (sound == null) return;
        sound.clip = clip;
        sound.loop = true;
        sound.Play();
    }

    private void PlayOnce(AudioClip clip)
    {
        if (sound == null) return;
        sound.clip = clip;
        sound.loop = false;
        sound.Play();
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
