using Rubble.Game.Audio;

namespace Rubble.Game;

/// <summary>
/// The clips of the audio manager's tables, made once per process from the synthesised sound bank. The effects are
/// ready at once; the three music tracks take a few seconds to render, so with a real sound device they render on
/// worker threads and appear when done (<see cref="MusicReady"/>). Without a sound card (headless, tests) the music
/// slots hold short silent clips of the same names, so everything that starts music behaves the same.
/// </summary>
public sealed class AudioLibrary
{
    public IReadOnlyList<AudioClip> soundEffects { get; }
    public IReadOnlyList<AudioClip> soundUI { get; }
    public IReadOnlyList<AudioClip> footSteps { get; }
    public IReadOnlyList<AudioClip> SunraySound { get; }
    public IReadOnlyList<AudioClip> UFOSound { get; }
    public IReadOnlyList<AudioClip> DinasaurSound { get; }
    public IReadOnlyList<AudioClip> flyDinasaurSound { get; }
    public IReadOnlyList<AudioClip> MamutSound { get; }
    public IReadOnlyList<AudioClip> GiantWormSound { get; }
    public IReadOnlyList<AudioClip> detachSounds { get; }
    public IReadOnlyList<AudioClip> coinsSound { get; }
    public IReadOnlyList<AudioClip> winLoseSound { get; }
    public IReadOnlyList<AudioClip> gunSound { get; }
    public AudioClip RainSound { get; }

    /// <summary>Interface sound played by every button click (the settings toggles play entry 0 themselves).</summary>
    public const int ButtonClick = 1;

    private static readonly Lazy<AudioLibrary> s_shared = new(() => new AudioLibrary(SoundBank.Shared), LazyThreadSafetyMode.ExecutionAndPublication);
    private static Task<MusicClips>? s_rendered;
    private static MusicClips? s_silent;
    private static readonly object s_lock = new();

    /// <summary>The process's library (made on first use, from <see cref="SoundBank.Shared"/>).</summary>
    public static AudioLibrary Shared => s_shared.Value;

    private AudioLibrary(SoundBank bank)
    {
        soundEffects = SoundBank.CreateClips(bank.SoundEffects);
        soundUI = SoundBank.CreateClips(bank.SoundUI);
        footSteps = SoundBank.CreateClips(bank.FootSteps);
        SunraySound = SoundBank.CreateClips(bank.SunraySound);
        UFOSound = SoundBank.CreateClips(bank.UFOSound);
        DinasaurSound = SoundBank.CreateClips(bank.DinasaurSound);
        flyDinasaurSound = SoundBank.CreateClips(bank.FlyDinasaurSound);
        MamutSound = SoundBank.CreateClips(bank.MamutSound);
        GiantWormSound = SoundBank.CreateClips(bank.GiantWormSound);
        detachSounds = SoundBank.CreateClips(bank.DetachSounds);
        coinsSound = SoundBank.CreateClips(bank.CoinsSound);
        winLoseSound = SoundBank.CreateClips(bank.WinLoseSound);
        gunSound = SoundBank.CreateClips(bank.GunSound);
        RainSound = SoundBank.CreateClip(bank.RainSound);
    }

    /// <summary>The music clips: menu, map choice, and the in-game tracks.</summary>
    public sealed record MusicClips(AudioClip MainMenuBGM, AudioClip LevelSelectShopBGM, IReadOnlyList<AudioClip> ingameBGM);

    /// <summary>Starts rendering the real music (once per process) and returns the task that yields it.</summary>
    public static Task<MusicClips> RenderMusicAsync()
    {
        lock (s_lock)
        {
            return s_rendered ??= Task.Run(async () =>
            {
                var bank = SoundBank.Shared;
                await bank.WarmMusicAsync().ConfigureAwait(false);
                return new MusicClips(SoundBank.CreateClip(bank.MainMenuBGM), SoundBank.CreateClip(bank.LevelSelectShopBGM),
                    SoundBank.CreateClips(bank.IngameBGM));
            });
        }
    }

    /// <summary>Silent one-second stand-ins with the music's names, for engines without a sound card.</summary>
    public static MusicClips SilentMusic
    {
        get
        {
            lock (s_lock)
            {
                return s_silent ??= new MusicClips(Silent("music_menu"), Silent("music_map_choice"), new[] { Silent("music_in_game") });
            }
        }
    }

    private static AudioClip Silent(string name) => AudioClip.Create(name, SoundBank.SampleRate, 2, SoundBank.SampleRate);

    /// <summary>Copies every effect table into the manager (each manager gets lists of its own).</summary>
    public void FillEffects(AudioManager am)
    {
        am.soundEffects = new List<AudioClip>(soundEffects);
        am.soundUI = new List<AudioClip>(soundUI);
        am.footSteps = new List<AudioClip>(footSteps);
        am.SunraySound = new List<AudioClip>(SunraySound);
        am.UFOSound = new List<AudioClip>(UFOSound);
        am.DinasaurSound = new List<AudioClip>(DinasaurSound);
        am.flyDinasaurSound = new List<AudioClip>(flyDinasaurSound);
        am.MamutSound = new List<AudioClip>(MamutSound);
        am.GiantWormSound = new List<AudioClip>(GiantWormSound);
        am.detachSounds = new List<AudioClip>(detachSounds);
        am.coinsSound = new List<AudioClip>(coinsSound);
        am.winLoseSound = new List<AudioClip>(winLoseSound);
        am.gunSound = new List<AudioClip>(gunSound);
        am.RainSound = RainSound;
    }

    public static void FillMusic(AudioManager am, MusicClips music)
    {
        am.MainMenuBGM = music.MainMenuBGM;
        am.LevelSelectShopBGM = music.LevelSelectShopBGM;
        am.ingameBGM = new List<AudioClip>(music.ingameBGM);
    }
}
