namespace Rubble.Game;

/// <summary>
/// Gives every button of the scene the interface click: when the scene starts, each button (shown or hidden)
/// gets a handler that plays the click through the audio manager. The settings switches ("Toggle/…") play their own
/// click and are left alone.
/// </summary>
public sealed class UIClickSound : MonoBehaviour
{
    /// <summary>Entry of the audio manager's interface sounds that a click plays.</summary>
    public int clickSound = AudioLibrary.ButtonClick;
    /// <summary>Buttons given the click so far.</summary>
    [RuntimeState] public int wired;

    public const string TogglePrefix = "Toggle/";

    protected override void Start() => WireScene();

    /// <summary>Adds the click to every button in the loaded scenes that does not have it yet.</summary>
    public void WireScene()
    {
        foreach (var b in FindObjectsOfType<Button>(includeInactive: true))
        {
            if (b.gameObject.name.StartsWith(TogglePrefix, StringComparison.Ordinal) || b.GetComponent<ClickSoundMark>() != null) continue;
            b.gameObject.AddComponent<ClickSoundMark>();
            int id = clickSound;
            // Kept by RemoveAllListeners (the launch button's handlers are swapped at run time).
            b.onClick.AddPersistentListener(() => AudioManager.instance?.SoundUIPlay(id));
            wired++;
        }
    }
}

/// <summary>Marks a button that already plays the click.</summary>
public sealed class ClickSoundMark : MonoBehaviour { }
