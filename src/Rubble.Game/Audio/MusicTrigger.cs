namespace Rubble.Game;

/// <summary>
/// A scene's own music cue: when the scene starts it asks the audio manager for its track (as soon as the track is
/// rendered). The music channel carries the player's music switch, so with music off the track plays silently.
/// </summary>
public sealed class MusicTrigger : MonoBehaviour
{
    public enum Track { Menu, MapChoice, InGame }

    public Track track = Track.Menu;
    /// <summary>Which in-game track (for <see cref="Track.InGame"/>).</summary>
    public int ingameIndex;
    /// <summary>True once the track was started.</summary>
    [RuntimeState] public bool started;

    protected override void Start() => StartCoroutine(StartWhenReady());

    private IEnumerator StartWhenReady()
    {
        yield return new WaitUntil(() => ClipOf(AudioManager.instance) != null);
        var am = AudioManager.instance!;
        switch (track)
        {
            case Track.Menu: am.PlayMainMenuBGM(); break;
            case Track.MapChoice: am.PlayStageBGM(); break;
            default: am.PlayIngameBGM(ingameIndex); break;
        }
        started = true;
    }

    private AudioClip? ClipOf(AudioManager? am)
    {
        if (!IsAlive(am)) return null;
        return track switch
        {
            Track.Menu => am!.MainMenuBGM,
            Track.MapChoice => am!.LevelSelectShopBGM,
            _ => ingameIndex >= 0 && ingameIndex < am!.ingameBGM.Count ? am.ingameBGM[ingameIndex] : null,
        };
    }
}
