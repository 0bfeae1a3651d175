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

    /// <summary>
    /// Shows a rewarded video; <paramref name="onCompleted"/> runs when it has been watched to the end. Without an ad
    /// network every request completes at once. False when no video was started.
    /// </summary>
    public bool ShowRewardAds(Action? onCompleted, Action? onFailed)
    {
        onCompleted?.Invoke();
        return true;
    }

    /// <summary>Runs a rewarded-video request through the ad layer when there is one, else completes it at once.</summary>
    public static void RequestReward(Action onCompleted)
    {
        if (instance != null) instance.ShowRewardAds(onCompleted, null);
        else onCompleted();
    }
}

/// <summary>The banner's scene helper.</summary>
public partial class ShowBanner : MonoBehaviour
{
    public static ShowBanner? instance;

    /// <summary>Shows or hides the banner as the ad layer allows; without an ad network there is none.</summary>
    public void CheckBanner() { }
}
