namespace Rubble.Game;

/// <summary>
/// The persistent entry point of the ad layer, as far as the scene flow calls it. The desktop build has no ad
/// network: there is never an app-open ad or an interstitial ready to show.
/// </summary>
public partial class AdsBridge : MonoBehaviour
{
    public static AdsBridge? instance;

    /// <summary>Shows the app-open ad of the start-up when one is ready.</summary>
    public void CheckOpenAds() { }

    /// <summary>Shows an interstitial when pacing allows and one is ready; <paramref name="onClose"/> runs when it closes. False when none was shown.</summary>
    public bool ShowInterAds(Action? onClose) => false;
}

/// <summary>The banner's scene helper.</summary>
public partial class ShowBanner : MonoBehaviour
{
    public static ShowBanner? instance;

    /// <summary>Shows or hides the banner as the ad layer allows; without an ad network there is none.</summary>
    public void CheckBanner() { }
}
