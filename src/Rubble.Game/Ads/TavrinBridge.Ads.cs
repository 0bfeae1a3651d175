namespace Rubble.Game;

public partial class TavrinBridge
{
    /// <summary>Seconds in the background after which a return to the game shows an app-open ad.</summary>
    public static float TimeShowAOA => PlayerPrefs.GetFloat("TimeShowAOA", 15f);

    /// <summary>1 switches the editor's countdown interstitial on.</summary>
    public static int InterSpamType { get => PlayerPrefs.GetInt("InterSpamType", 0); set => PlayerPrefs.SetInt("InterSpamType", value); }
}
