namespace Rubble.Game;

/// <summary>
/// Puts the sound into the game: the audio manager with its two channels on the persistent "GameManager" object,
/// filled from the synthesised bank; the music triggers of the menu and the play scene; the click sound of every
/// button.
/// </summary>
public static class AudioInstaller
{
    /// <summary>Resource that marks an engine with sound installed (the library of clips).</summary>
    public const string LibraryResource = "Audio/Library";

    // The scene hooks are process-wide; each acts only in engines that installed the sound.
    private static readonly Action<GameObject> s_persistent = go => { if (Installed) AddTo(go); };
    private static readonly Action<SceneParts> s_menu = _ => { if (Installed) AddSceneTriggers(MusicTrigger.Track.Menu); };
    private static readonly Action<SceneParts> s_play = _ => { if (Installed) AddSceneTriggers(MusicTrigger.Track.InGame); };

    private static bool Installed => GameEngine.TryCurrent?.Resources.Has(LibraryResource) ?? false;

    public static void Install(GameEngine engine)
    {
        engine.Resources.Register(LibraryResource, () => AudioLibrary.Shared);
        if (!GameBootstrap.PersistentParts.Contains(s_persistent)) GameBootstrap.PersistentParts.Add(s_persistent);
        ExtendOnce(GameScenes.Menu, s_menu);
        ExtendOnce(GameScenes.Play, s_play);
    }

    private static void ExtendOnce(string scene, Action<SceneParts> build)
    {
        if (!GameSceneBuilders.Extensions.TryGetValue(scene, out var list) || !list.Contains(build))
            GameSceneBuilders.Extend(scene, build);
    }

    /// <summary>
    /// Adds the audio manager to a persistent object (inactive while it is put together): a looping "Music" channel,
    /// a "Sound" channel for effects, every clip table. The music arrives when rendered (at once without a sound card).
    /// </summary>
    public static AudioManager AddTo(GameObject persistent)
    {
        var am = persistent.AddComponent<AudioManager>();
        var music = persistent.CreateChild("Music").AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.loop = true;
        var sound = persistent.CreateChild("Sound").AddComponent<AudioSource>();
        sound.playOnAwake = false;
        am.music = music;
        am.sound = sound;
        Resources.Load<AudioLibrary>(LibraryResource).FillEffects(am);
        if (AudioSystem.Current.Device.IsReal) persistent.AddComponent<MusicLoader>().audioManager = am;
        else AudioLibrary.FillMusic(am, AudioLibrary.SilentMusic);
        return am;
    }

    private static void AddSceneTriggers(MusicTrigger.Track track)
    {
        var go = new GameObject("SceneAudio");
        go.AddComponent<MusicTrigger>().track = track;
        go.AddComponent<UIClickSound>();
    }
}

/// <summary>Hands the rendered music to the audio manager as soon as the worker threads have it.</summary>
public sealed class MusicLoader : MonoBehaviour
{
    public AudioManager? audioManager;
    [RuntimeState] private Task<AudioLibrary.MusicClips>? _task;

    protected override void Awake() => _task = AudioLibrary.RenderMusicAsync();

    protected override void Update()
    {
        if (_task is not { IsCompleted: true } t) return;
        if (t.IsCompletedSuccessfully && audioManager != null) AudioLibrary.FillMusic(audioManager, t.Result);
        else if (t.Exception != null) Debug.LogError("The music could not be made: " + t.Exception.GetBaseException().Message);
        enabled = false;
    }
}
