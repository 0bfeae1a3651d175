/*
 * Checks what AudioManager does with its two channels, sound and music, by calling it directly or
 * posting events and then reading the AudioSource state. AudioRig builds the host, stores the
 * switches, brings up the persistent manager and optionally loads a scene; a test then moves the
 * clock and looks at clip, volume, mute, loop and the number of running one-shots. Effects run as
 * one-shots that may overlap, while music and the sun-ray loop occupy a channel's clip.
 * RenderedMusicTests sets up its own host instead, because it needs a device that reports itself
 * as real before the manager starts.
 */
namespace Rubble.Game.Tests.Audio;

/// <summary>The persistent audio manager with the game's own clips (no sound card: the null device).</summary>
public sealed class AudioRig : IDisposable
{
    public readonly TestHost h;
    public readonly AudioManager am;

    /// <summary>
    /// The switches are stored before EnsurePersistent brings up the manager, so it starts with
    /// them, and two frames pass before the manager is read. Without a scene name none is loaded
    /// here, which keeps scene music and the play controller out of the test.
    /// </summary>
    public AudioRig(int sound = 1, int music = 1, string? scene = null)
    {
        h = TestHost.Game();
        AudioInstaller.Install(h.Engine);
        PlayerPrefs.SetInt("_FirstTime", 1); // not a first run: the switches stay as set here
        PlayerPrefs.SetInt("sound", sound);
        PlayerPrefs.SetInt("music", music);
        GameBootstrap.EnsurePersistent();
        if (scene != null) h.Engine.Scenes.LoadImmediately(scene);
        h.Step(2);
        am = AudioManager.instance!;
    }

    public AudioSource Sound => am.sound!;
    public AudioSource Music => am.music!;
    public double Now => h.Engine.Clock.time;
    public void Seconds(float s) => h.Host.RunSeconds(s);
    /// <summary>
    /// Runs to a time measured from a noted start, so checks at 9.45, 9.55 and 12 s do not add up
    /// the rounding of separate waits as Seconds would. The 1e-6 s of slack keeps a rounding error
    /// in the clock from costing one frame more.
    /// </summary>
    public void Until(double from, double t) { while (h.Engine.Clock.time < from + t - 1e-6) h.Step(); }
    public void Post(EventID id, object? arg = null) => EventDispatcher.Instance.PostEvent(id, arg);

    /// <summary>A silent clip long enough that one-shots of it pile up while a test counts them.</summary>
    public static AudioClip Long(string name) => AudioClip.Create(name, 44100 * 40, 1, 44100);

    public void Dispose() => h.Dispose();
}

public class AudioManagerTests
{
    [Theory]
    [InlineData(0, "explosion")]
    [InlineData(1, "rocket_launch")]
    [InlineData(2, "plane_gun_burst")]
    [InlineData(4, "bomb_explosion")]
    [InlineData(5, "c4_placed")]
    [InlineData(6, "earthquake")]
    [InlineData(7, "black_hole")]
    [InlineData(11, "magnetic_storm_start")]
    [InlineData(12, "magnetic_storm_end")]
    [InlineData(13, "meteor_impact")]
    [InlineData(14, "meteor_fall")]
    [InlineData(15, "nuclear_blast")]
    [InlineData(16, "nuclear_flash")]
    [InlineData(17, "spike_wheel_roll")]
    [InlineData(18, "spike_wheel_land")]
    [InlineData(22, "lightning_strike")]
    [InlineData(23, "thunder_storm")]
    [InlineData(24, "tornado_wind")]
    public void Each_posted_sound_index_plays_its_clip_once_on_the_effect_channel(int index, string clip)
    {
        using var r = new AudioRig();
        Assert.True(r.am.soundEffects.Count >= 25);
        Assert.Equal(clip, r.am.soundEffects[index].name);
        Assert.True(r.am.soundEffects[index].length > 0.1f);
        r.Post(EventID.PlaySoundOneShot, index);
        Assert.Equal(1, r.Sound.oneShotCount);
        Assert.True(r.Sound.isPlaying);
        Assert.Null(r.Sound.clip); // a one-shot, not the channel's loop
    }

    [Fact]
    public void Three_explosions_within_a_second_overlap()
    {
        using var r = new AudioRig();
        r.Post(EventID.PlaySoundOneShot, 4);
        r.Seconds(0.4f);
        r.Post(EventID.PlaySoundOneShot, 4);
        r.Seconds(0.4f);
        r.Post(EventID.PlaySoundOneShot, 4);
        // The posts fall at 0, 0.4 and 0.8 s, so three running one-shots mean the first still
        // sounds 0.8 s after it began and the later ones did not cut it.
        Assert.Equal(3, r.Sound.oneShotCount);
        r.Seconds(r.am.soundEffects[4].length + 0.1f);
        Assert.Equal(0, r.Sound.oneShotCount);
    }

    [Fact]
    public void A_crumble_request_plays_one_of_the_crumbling_sounds()
    {
        using var r = new AudioRig();
        Assert.True(r.am.detachSounds.Count >= 2);
        r.Post(EventID.PlayDetachSound);
        r.Post(EventID.PlayDetachSound);
        Assert.Equal(2, r.Sound.oneShotCount);
    }

    [Theory]
    [InlineData(1, 1, false, false)]
    [InlineData(0, 1, true, false)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 0, true, true)]
    public void The_switches_mute_their_channel_just_after_start_and_a_muted_channel_still_plays(int sound, int music, bool soundMuted, bool musicMuted)
    {
        using var r = new AudioRig(sound, music);
        Assert.Equal(soundMuted, r.Sound.mute);
        Assert.Equal(musicMuted, r.Music.mute);
        r.Post(EventID.PlaySoundOneShot, 0);
        Assert.Equal(1, r.Sound.oneShotCount);
    }

    [Fact]
    public void Fading_the_effect_channel_during_the_sun_ray_loop_silences_it_and_resets_the_channel()
    {
        using var r = new AudioRig();
        r.am.PlaySunRaySound();
        // 1.2 s is late enough for the start clip to have given way to the loop, SunraySound[1],
        // which sits in the channel's clip rather than playing as a one-shot.
        r.Seconds(1.2f);
        Assert.Same(r.am.SunraySound[1], r.Sound.clip);
        Assert.True(r.Sound.loop);
        var start = r.Now;
        r.Post(EventID.FadeStopSound);
        r.Until(start, 0.1);
        Assert.InRange(r.Sound.volume, 0.05f, 0.95f);
        r.Until(start, 0.22);
        Assert.False(r.Sound.isPlaying);
        Assert.Null(r.Sound.clip);
        Assert.False(r.Sound.loop);
        // The volume returns to 1 after the fade; left at 0 it would silence the effects that
        // follow on this shared channel.
        Assert.Equal(1f, r.Sound.volume);
    }

    [Fact]
    public void Stopping_the_sun_ray_always_ends_with_its_end_sound_even_before_the_loop()
    {
        using var r = new AudioRig();
        r.am.PlaySunRaySound();
        r.Seconds(0.5f);
        r.am.StopSunRaySound();
        Assert.Equal(1, r.Sound.oneShotCount); // the end clip; the start clip was cut
        r.Seconds(1f);
        Assert.Null(r.Sound.clip); // the loop never started
        Assert.Equal(1f, r.Sound.volume);
    }

    [Fact]
    public void The_dinosaur_takes_nineteen_steps_and_the_mammoth_walks_until_stopped()
    {
        using var r = new AudioRig();
        // A single 40-second clip keeps earlier steps sounding while later ones begin, so the
        // one-shot count equals the steps taken.
        r.am.footSteps = new List<AudioClip> { AudioRig.Long("step") };
        var start = r.Now;
        r.am.PlayDinasaurFootstepSound();
        r.Until(start, 9.45);
        // Steps half a second apart, the first at 0.5 s, fit these counts: the 18th at 9.0 s and
        // the 19th at 9.5 s. At 12 s the count would be about 24 if the walk did not end.
        Assert.Equal(18, r.Sound.oneShotCount);
        r.Until(start, 9.55);
        Assert.Equal(19, r.Sound.oneShotCount);
        r.Until(start, 12);
        Assert.Equal(19, r.Sound.oneShotCount);

        r.Sound.Stop();
        start = r.Now;
        r.am.PlayMamutFootstepSound();
        r.Until(start, 21.05);
        // Thirty steps in 21 s is one per 0.7 s, and the first is still sounding because its clip
        // lasts 40 s.
        Assert.Equal(30, r.Sound.oneShotCount);
        r.am.StopMamutFootstepSound();
        r.Seconds(3f);
        Assert.Equal(0, r.Sound.oneShotCount); // the fade-stop cut them; no more steps
    }

    [Fact]
    public void Music_operations_fade_to_their_volumes()
    {
        using var r = new AudioRig();
        var start = r.Now;
        r.am.PlayMainMenuBGM();
        Assert.Equal("music_menu", r.Music.clip!.name);
        Assert.True(r.Music.isPlaying);
        Assert.True(r.Music.loop);
        r.Until(start, 0.25);
        Assert.InRange(r.Music.volume, 0.2f, 0.95f);
        r.Until(start, 0.55);
        Assert.Equal(1f, r.Music.volume);

        start = r.Now;
        r.am.PlayStageBGM();
        Assert.Equal("music_map_choice", r.Music.clip!.name);
        Assert.Equal(0f, r.Music.volume);
        r.Until(start, 0.55);
        Assert.Equal(0.8f, r.Music.volume, 4);

        r.am.PlayIngameBGM(0);
        Assert.Equal("music_in_game", r.Music.clip!.name);
        // Read straight after the call with no step between, so the in-game track does not start
        // from volume 0 as the stage track does.
        Assert.Equal(0.8f, r.Music.volume, 4);

        r.am.PlayWinLoseSound(0);
        Assert.False(r.Music.isPlaying);
        Assert.Equal(1, r.Sound.oneShotCount);
    }

    [Fact]
    public void Pause_fades_out_in_real_time_then_pauses_and_resume_brings_the_music_back()
    {
        using var r = new AudioRig();
        r.am.PlayIngameBGM(0);
        r.am.ingameBGM[0] = AudioRig.Long("long track");
        // The second call picks up the replaced entry; its 40 seconds outlast the test, so the
        // halt seen below comes from Pause and not from the track running out.
        r.am.PlayIngameBGM(0);
        r.h.Engine.Clock.timeScale = 0f; // the game is paused; the fade still runs
        r.am.Pause(0.5f);
        // 0.3 s lies inside the 0.5 s fade and 0.6 s lies beyond it. With timeScale at 0, a fade
        // run on game time would not move at all.
        r.h.Host.RunSeconds(0.3f);
        Assert.True(r.Music.isPlaying);
        Assert.True(r.Music.volume < 0.8f);
        r.h.Host.RunSeconds(0.3f);
        Assert.True(r.Music.isPaused);
        Assert.Equal(0f, r.Music.volume);
        r.am.Resume();
        Assert.False(r.Music.isPaused);
        r.h.Host.RunSeconds(2.1f);
        // Resume fades to 1, not back to the 0.8 the track had before the pause.
        Assert.Equal(1f, r.Music.volume);
        r.h.Engine.Clock.timeScale = 1f;

        r.am.FadeStopMusic();
        r.Seconds(1.1f);
        Assert.Equal(0f, r.Music.volume);
        Assert.True(r.Music.isPlaying); // silent, still playing
        r.am.SetRainSound();
        Assert.Same(r.am.RainSound, r.Music.clip);
        Assert.True(r.Music.loop);
        r.am.StopRainSound();
        Assert.False(r.Music.isPlaying);
    }

    [Fact]
    public void Each_scene_starts_its_own_music_and_the_switch_keeps_it_silent()
    {
        // The using block ends this rig before the next is built, since the engine is a singleton
        // for the whole process while it runs.
        using (var r = new AudioRig(scene: GameScenes.Menu))
        {
            Assert.Equal("music_menu", r.Music.clip!.name);
            Assert.True(r.Music.isPlaying);
            Assert.False(r.Music.mute);
        }
        using (var r = new AudioRig(music: 0, scene: GameScenes.Play))
        {
            Assert.Equal("music_in_game", r.Music.clip!.name);
            Assert.True(r.Music.isPlaying);
            Assert.Equal(0.8f, r.Music.volume, 4);
            Assert.True(r.Music.mute);
        }
    }

    [Fact]
    public void A_play_scene_hears_each_sound_once_however_it_was_reached()
    {
        // Started right in the play scene: the manager's own registration and the controller's meet on one bus.
        using var r = new AudioRig(scene: GameScenes.Play);
        r.Post(EventID.PlaySoundOneShot, 1);
        // Two registrations on the same bus would play the clip twice and give 2 here.
        Assert.Equal(1, r.Sound.oneShotCount);
        // A reloaded play scene has a new bus; the controller registers the manager there.
        r.h.Engine.Scenes.LoadImmediately(GameScenes.Play);
        r.h.Step(2);
        r.Sound.Stop();
        r.Post(EventID.PlaySoundOneShot, 1);
        Assert.Equal(1, r.Sound.oneShotCount);
        Assert.Same(r.am, AudioManager.instance);
    }

    [Fact]
    public void Buttons_click_through_the_audio_manager_but_the_settings_switches_click_on_their_own()
    {
        using var r = new AudioRig(scene: GameScenes.Menu);
        var clicks = EngineObject.FindObjectOfType<UIClickSound>()!;
        Assert.True(clicks.wired > 0);
        var play = EngineObject.FindObjectsOfType<Button>(true).First(b => b.gameObject.name == "Btn/Play");
        var toggle = new GameObject("Toggle/Music").AddComponent<Button>();
        var extra = new GameObject("Btn/Extra").AddComponent<Button>();
        int before = clicks.wired;
        clicks.WireScene();
        clicks.WireScene();
        // Two buttons were added and WireScene ran twice, yet the count rises by one: the toggle
        // is left out, and a button already wired is not wired again, which would double its
        // click.
        Assert.Equal(before + 1, clicks.wired);

        extra.onClick.Invoke();
        Assert.Equal(1, r.Sound.oneShotCount);
        toggle.onClick.Invoke();
        Assert.Equal(1, r.Sound.oneShotCount);
        play.onClick.RemoveAllListeners(); // run-time handlers go; the click stays
        play.onClick.Invoke();
        Assert.Equal(2, r.Sound.oneShotCount);
    }
}

public class RenderedMusicTests
{
    /// <summary>Stands for a sound card: takes the mix and throws it away.</summary>
    private sealed class FakeCard : IAudioDevice
    {
        public bool IsReal => true;
        public int SampleRate => 44100;
        public int QueuedFrames => 0;
        public void Submit(ReadOnlySpan<float> stereo) { }
        public void Dispose() { }
    }

    [Fact]
    public void With_a_sound_card_the_menu_music_starts_once_the_real_track_is_rendered()
    {
        using var h = TestHost.Game();
        AudioInstaller.Install(h.Engine);
        // The device goes in before the manager and the scene exist, so both start with a card
        // present.
        AudioSystem.Of(h.Engine).SetDevice(new FakeCard());
        PlayerPrefs.SetInt("_FirstTime", 1);
        PlayerPrefs.SetInt("music", 1);
        GameBootstrap.EnsurePersistent();
        h.Engine.Scenes.LoadImmediately(GameScenes.Menu);
        var am = AudioManager.instance!;
        // The worker threads render the tracks; wait for that work itself (a generous bound for a busy machine),
        // then the hand-over takes a frame or two.
        var rendering = AudioLibrary.RenderMusicAsync();
        // Blocks this thread without stepping the engine, so the scene cannot start the music
        // meanwhile; that happens in the frames RunUntil steps below.
        Assert.True(SpinWait.SpinUntil(() => rendering.IsCompleted, TimeSpan.FromMinutes(5)), "the music was not rendered");
        Assert.True(h.Host.RunUntil(() => am.music!.isPlaying && am.music.clip != null, 10));
        Assert.Equal("music_menu", am.music!.clip!.name);
        Assert.True(am.music.clip.length > 20f); // the real track, not the silent stand-in
        Assert.Equal("music_in_game", am.ingameBGM[0].name);
        Assert.True(EngineObject.FindObjectOfType<MusicTrigger>()!.started);
    }
}
